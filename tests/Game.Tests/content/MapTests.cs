/*
 * Checks the built maps: names, looks and previews, the walkable surface baked from them, and
 * whether a body can really get where navigation says it can. Tests that need collision or paths
 * load one map through MapFixture, while the others build all maps into a bare Host. Upper levels
 * are tested twice, first by asking for a complete path and then by pushing a walker along its
 * corners. MapFixture.Walk asks a callback for a direction each frame and stops when it returns
 * null.
 */
using Sandbox.Engine.Navigation;
using Sandbox.Game.Content;

namespace Sandbox.Game.Tests.Content;

public class MapTests
{
    /// <summary>
    /// These areas are lower bounds in square units. Rows are written by hand, as are the sources
    /// in UpperLevels, whereas MapNames follows Maps.All; a new map gets the start point test by
    /// itself but needs adding here and there.
    /// </summary>
    public static TheoryData<string, float> MapsWithMinimumArea => new()
    {
        { RoofMap.Name, 1200f },
        { StreetMap.Name, 6000f },
        { WarehouseMap.Name, 3500f },
    };

    public static TheoryData<string> MapNames => new(Maps.All.Select(m => m.Name));

    public static TheoryData<string, string, Vector3> UpperLevels
    {
        get
        {
            var data = new TheoryData<string, string, Vector3>();
            foreach (var (name, p) in RoofMap.UpperLevels) data.Add(RoofMap.Name, name, p);
            foreach (var (name, p) in StreetMap.UpperLevels) data.Add(StreetMap.Name, name, p);
            foreach (var (name, p) in WarehouseMap.UpperLevels) data.Add(WarehouseMap.Name, name, p);
            return data;
        }
    }

    [Fact]
    public void Maps_HaveUniqueNames_WithRoofFirst()
    {
        var levels = Maps.Build(new Host());

        Assert.True(levels.Count >= 3);
        Assert.Equal(LevelManager.DefaultLevel, levels[0].LevelName);
        Assert.Equal(levels.Count, levels.Select(l => l.LevelName).Distinct(StringComparer.Ordinal).Count());
        Assert.All(levels, l => Assert.NotNull(l.LevelPrefab));
    }

    [Fact]
    public void EachMap_BringsItsOwnLook_AndPreviewPose()
    {
        var levels = Maps.Build(new Host());
        var looks = levels.Select(l => l.LevelPrefab!.GetComponent<RenderEnvironment>()?.Settings).ToList();

        Assert.All(looks, Assert.NotNull);
        Assert.All(levels, l => Assert.NotNull(l.LevelPrefab!.GetComponent<LevelPreview>()));
        // Two maps may share a sun direction, a horizon colour or a fog distance, but not all
        // three together.
        Assert.Equal(looks.Count, looks.Select(s => (s!.SunDirection, s.SkyHorizon, s.FogEnd)).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(MapsWithMinimumArea))]
    public void EachMap_BakesAWalkableSurface_OfReasonableSize(string map, float minArea)
    {
        var f = new MapFixture(map);

        float cell = f.Nav.Settings.CellSize;
        Assert.True(f.Nav.IsBaked);
        // Area is the cell count times the area of one cell: if cells were 0.5 wide, 4800 of them
        // would make the 1200 asked of the roof.
        Assert.True(f.Nav.CellCount * cell * cell >= minArea, $"{map}: {f.Nav.CellCount * cell * cell:0} square units walkable");
    }

    /// <summary>
    /// The overlap spheres stand for a body 2 high and 0.45 wide in radius. With radius 0.44 at
    /// heights 0.55 to 1.5 they span 0.11 to 1.94 above the feet, so they detect walls and low
    /// ceilings without touching the floor.
    /// </summary>
    [Theory]
    [MemberData(nameof(MapNames))]
    public void StartPoint_StandsJustAboveTheSurface_WithRoomAround(string map)
    {
        var f = new MapFixture(map);
        var start = f.Start;

        Assert.True(f.Nav.SamplePosition(start, out Vector3 onNav, 1f, NavMesh.WalkableMask), $"{map}: start {start} is off the surface");
        // The ray starts 1 above the start point and is 3 long, so it finds ground down to 2 below
        // the feet.
        Assert.True(Physics.Raycast(f.Host, start + Vector3.UnitY, -Vector3.UnitY, out var ground, 3f));
        Assert.InRange(start.Y - ground.Point.Y, 0.03f, 0.07f);
        Assert.InRange(onNav.Y, ground.Point.Y - 0.3f, ground.Point.Y + 0.3f);
        // The body fits where it stands, and the view ahead is open.
        foreach (float h in new[] { 0.55f, 1f, 1.5f })
            Assert.Empty(Physics.OverlapSphere(f.Host, start + new Vector3(0, h, 0), 0.44f));
        var forward = f.Level.PlayerStartPos.Forward;
        Assert.True(MathF.Abs(forward.Y) < 1e-4f, "the start point must face level");
        Assert.False(Physics.Raycast(f.Host, start + new Vector3(0, 1.55f, 0), forward, out _, 8f), $"{map}: something stands right in front of the start");
    }

    [Theory]
    [MemberData(nameof(UpperLevels))]
    public void UpperLevel_HasAPathFromTheStart(string map, string level, Vector3 point)
    {
        var f = new MapFixture(map);
        var path = new NavPath();

        Assert.True(f.Nav.SamplePosition(point, out Vector3 onNav, 0.5f, NavMesh.WalkableMask), $"{map}: the {level} point is off the surface");
        Assert.True(f.Nav.CalculatePath(f.Start, point, NavMesh.WalkableMask, path));
        // The status is checked besides the return value, so that a path which stops short of the
        // point does not count.
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // The height of the last corner tells the upper floor from the ground beneath it.
        Assert.InRange(path.Corners[^1].Y, point.Y - 0.3f, point.Y + 0.3f);
        Assert.InRange(onNav.Y, point.Y - 0.3f, point.Y + 0.3f);
    }

    [Theory]
    [MemberData(nameof(UpperLevels))]
    public void UpperLevel_IsReachedByABodyWalkingThePath(string map, string level, Vector3 point)
    {
        var f = new MapFixture(map);
        var path = new NavPath();
        Assert.True(f.Nav.CalculatePath(f.Start, point, NavMesh.WalkableMask, path));
        var corners = path.Corners.ToList();
        var cc = f.Walker(f.Start);
        // Corner 0 is where the walker already stands, so steering begins with corner 1. The
        // callback advances this index as it goes.
        int next = 1;

        // The limit is twice the time the path takes at Walk's default speed of 6, plus 4 seconds:
        // a length of 30 gives 14 seconds. A step is 0.1 per frame, well under the 0.25 at which a
        // corner counts as reached, so corners are not jumped over.
        f.Walk(cc, path.Length / 6f * 2f + 4f, at =>
        {
            while (next < corners.Count && Flat(corners[next] - at).Length() < 0.25f) next++;
            return next < corners.Count ? corners[next] - at : null;
        });

        var feet = cc.Transform.Position;
        Assert.True(Flat(feet - point).Length() < 1.5f && MathF.Abs(feet.Y - point.Y) < 0.5f,
            $"{map}: walking to the {level} ended at {feet}, corner {next} of {corners.Count}");
    }

    public static TheoryData<int, bool> RoofEdges
    {
        get
        {
            var data = new TheoryData<int, bool>();
            for (int i = 0; i < RoofMap.OpenEdges.Length; i++) data.Add(i, true);
            for (int i = 0; i < RoofMap.GuardedEdges.Length; i++) data.Add(i, false);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(RoofEdges))]
    public void Roof_WalkingOverAnOpenEdge_FallsBelowTheKillHeight_AndParapetsHold(int index, bool open)
    {
        var f = new MapFixture(RoofMap.Name);
        var (inside, outward) = open ? RoofMap.OpenEdges[index] : RoofMap.GuardedEdges[index];

        Assert.True(f.Nav.SamplePosition(inside, out Vector3 _, 1f, NavMesh.WalkableMask), $"the edge at {inside} cannot be walked to");
        // This looks for ground 1.5 beyond the edge, from 5 above it. Finding none within 200 also
        // counts as an open drop.
        bool ground = Physics.Raycast(f.Host, inside + outward * 1.5f + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 200f);
        var cc = f.Walker(inside + new Vector3(0, 0.05f, 0));
        f.Walk(cc, 4f, _ => outward);

        if (open)
        {
            Assert.True(!ground || hit.Point.Y < -20f, $"ground under the open edge at {hit.Point}");
            Assert.True(cc.Transform.Position.Y < -20f, $"the walker stopped at {cc.Transform.Position}");
        }
        else
        {
            // The range rejects both a walker that fell and one that climbed onto the parapet.
            Assert.InRange(cc.Transform.Position.Y, -0.1f, 0.5f);
        }
    }

    /// <summary>
    /// The roof is left out because walking off its open edges is meant to end in a fall.
    /// </summary>
    [Theory]
    [InlineData("Street")]
    [InlineData("Warehouse")]
    public void WalkingAwayInAnyDirection_NeverLeavesTheWorld(string map)
    {
        var f = new MapFixture(map);
        for (int i = 0; i < 8; i++)
        {
            // Eight headings, 45 degrees apart; i = 2 gives straight along +X. At speed 15 for 14
            // seconds a free walker would cover 210, far past the limit of 75, so the map itself
            // has to stop it.
            float a = i * MathF.PI / 4;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var cc = f.Walker(f.Start);
            f.Walk(cc, 14f, _ => dir, speed: 15f);
            var p = cc.Transform.Position;
            Assert.True(p.Y > -2f && MathF.Abs(p.X) < 75 && MathF.Abs(p.Z) < 75, $"{map}: walking {dir} ended at {p}");
            // The old walker is removed and a frame is run before the next one appears at the same
            // start point, so the two do not get in each other's way.
            Component.Destroy(cc.SceneObject);
            f.Host.RunFrame(1 / 60f);
        }
    }

    [Fact]
    public void Previews_WithoutARenderer_GetPlainPictures_AndAddNothingToTheScene()
    {
        var host = new Host();
        var levels = Maps.Build(host);
        int roots = host.Roots.Count;

        MapPreviews.Render(host, levels);

        Assert.All(levels, l => Assert.NotNull(l.ImagePreview));
        Assert.Equal(roots, host.Roots.Count);
    }

    /// <summary>
    /// Dropping the height makes distances horizontal, so a corner on a stair counts as reached
    /// even when the feet are a little above or below it.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
