/*
 * Checks what a baked NavMesh answers to its callers (paths, nearest-point samples and raycasts)
 * and what baking, clearing and a scene change do to it. A test bakes a small box level from
 * NavLevels, asks for a point or a path, and compares the result with numbers worked out from the
 * boxes' sizes, so changing a level there shifts the expected values here. Path and CrossingZ are
 * the shared helpers; the first makes the query, the second measures its legs. Every test bakes
 * its own mesh, so none depends on another's state or order.
 */
using System.Numerics;
using Sandbox.Engine.Navigation;

namespace Sandbox.Engine.Tests.Navigation;

public class NavMeshTests
{
    private const int Mask = NavMesh.WalkableMask;

    /// <summary>
    /// CalculatePath also returns true for a partial path, so passing the assert here doesn't mean
    /// the goal was reached; callers check Status for that.
    /// </summary>
    private static NavPath Path(NavMesh mesh, Vector3 from, Vector3 to)
    {
        var path = new NavPath();
        Assert.True(mesh.CalculatePath(from, to, Mask, path), "a path should be found");
        return path;
    }

    /// <summary>Where the leg a-b crosses the plane x = 0, or null when it does not.</summary>
    private static float? CrossingZ(Vector3 a, Vector3 b)
    {
        // Equal signs mean both ends lie on one side, or both on the plane. An end exactly at x =
        // 0 has sign 0 and still counts as crossing. Past this line the divisor below can't be
        // zero.
        if (MathF.Sign(a.X) == MathF.Sign(b.X) || a.X == b.X) return null;
        // The fraction of the leg walked when x reaches 0: from (-5, z 8) to (5, z 12), t = -5 /
        // -10 = 0.5 and the crossing is at z = 10.
        float t = a.X / (a.X - b.X);
        return a.Z + (b.Z - a.Z) * t;
    }

    [Fact]
    public void CalculatePath_GoesAroundWall_AndUpRampToRoof()
    {
        var mesh = NavLevels.Baked(NavLevels.WallRampRoof());
        var path = Path(mesh, new Vector3(-5, 0, 0), new Vector3(14, 3, 0));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        var end = path.Corners[^1];
        Assert.InRange(end.Y, 2.95f, 3.05f);
        Assert.True(Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(14, 0)) < 0.2f);
        // Every leg that crosses the wall's line does so beyond its end, with room for the agent's radius.
        for (int i = 1; i < path.Corners.Count; i++)
        {
            var z = CrossingZ(path.Corners[i - 1], path.Corners[i]);
            if (z is not null) Assert.True(MathF.Abs(z.Value) > 10.4f, $"leg {i} crosses the wall at z = {z}");
        }
        // The straight line through the wall would be only about 19.2 long.
        Assert.True(path.Length > 25f, $"length {path.Length} is too short to go round the wall");
        // A handful of corners (round the wall end, onto the ramp), not one per cell of the ~60 crossed.
        Assert.True(path.Corners.Count is >= 3 and <= 8, string.Join(" ", path.Corners));
    }

    [Fact]
    public void CalculatePath_OpenGround_IsOneStraightLeg()
    {
        var mesh = NavLevels.Baked(new List<NavBox> { NavLevels.Ground() });
        var path = Path(mesh, new Vector3(-12, 0, -7), new Vector3(11, 0, 9));

        Assert.Equal(2, path.Corners.Count);
        // The start must come back exactly, with no snapping to a cell centre; the end is allowed
        // a small tolerance.
        Assert.Equal(new Vector2(-12, -7), new Vector2(path.Corners[0].X, path.Corners[0].Z));
        Assert.True(Vector3.Distance(path.Corners[1], new Vector3(11, 0, 9)) < 1e-3f);
    }

    [Theory]
    [InlineData(0.2f, 0.5f, true)]
    [InlineData(0.35f, 0.5f, true)]
    [InlineData(0.2867f, 0.4f, true)]
    [InlineData(0.15f, 0.25f, true)]      // steps shallower than a cell
    [InlineData(0.5f, 0.5f, false)]
    [InlineData(0.9f, 0.5f, false)]
    public void Stairs_AreClimbable_OnlyWithinStepHeight(float rise, float depth, bool climbable)
    {
        // Enough steps to rise at least 1.8 whatever the rise: 0.5 gives ceil(3.6) = 4 steps and a
        // top at 2.
        int steps = (int)MathF.Ceiling(1.8f / rise);
        var mesh = NavLevels.Baked(NavLevels.Stairs(rise, steps, depth));
        float top = rise * steps;
        // The platform begins where the flight ends and is 5 long, so 2.5 further is its middle: 4
        // steps of depth 0.5 put the goal at x = 6.5.
        var goal = new Vector3(2f + steps * depth + 2.5f, top, 0);
        var path = Path(mesh, new Vector3(-6, 0, 0), goal);

        Assert.Equal(climbable ? NavPathStatus.Complete : NavPathStatus.Partial, path.Status);
        // With steps too high, the path must end on the ground, without having climbed even the
        // first one.
        if (climbable) Assert.InRange(path.Corners[^1].Y, top - 0.01f, top + 0.01f);
        else Assert.InRange(path.Corners[^1].Y, -0.01f, 0.01f);
    }

    [Fact]
    public void Floor_LaidFromNarrowStrips_IsOneSurface()
    {
        // Strip edges land on cell centres, where rounding could leave a centre in neither strip.
        var boxes = new List<NavBox>();
        // Strip i starts at x = -6.05 + 0.15 * i, so the 80 strips cover -6.05 to 5.95 with their
        // tops at y = 1. A lost column of cells would cut the floor across its whole width,
        // between start and goal.
        for (int i = 0; i < 80; i++)
            boxes.Add(NavBox.AxisAligned(new Vector3(-6.05f + 0.15f * i + 0.075f, 0.5f, 0), new Vector3(0.15f, 1f, 6f)));
        var mesh = NavLevels.Baked(boxes);

        var path = Path(mesh, new Vector3(-5, 1, 0), new Vector3(5, 1, 0));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(2, path.Corners.Count);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(44f, true)]
    [InlineData(50f, false)]
    public void Ramp_IsWalkable_OnlyUpToSlopeLimit(float degrees, bool walkable)
    {
        var mesh = NavLevels.Baked(new List<NavBox> { NavLevels.Ground(), NavLevels.Ramp(6, 2, degrees) });
        // Halfway up the ramp's surface.
        float run = 2f / MathF.Tan(degrees * MathX.Deg2Rad);
        // A point on the ramp's own surface: at 30 degrees the run is 3.46, so x is 4.27 at half
        // the height of 2.
        var mid = new Vector3(6 - run / 2, 1, 0);
        // The ground is 1 below, so a reach of 0.3 can't find it and pass it off as the ramp.
        bool found = mesh.SamplePosition(mid, out Vector3 hit, 0.3f, Mask);
        Assert.Equal(walkable, found);
        if (walkable) Assert.InRange(hit.Y, 0.85f, 1.15f);
    }

    [Theory]
    [InlineData(0f, 1f, 1.5f, true, 0f)]     // 1 above the floor, searching 1.5: the floor below
    [InlineData(0f, 1f, 0.9f, false, 0f)]    // the floor is 1 away, beyond the distance
    [InlineData(19.9f, 0f, 1f, true, 19.5f)]  // near the ground's edge: pulled in by about the radius
    [InlineData(25f, 0f, 2f, false, 0f)]     // far off the level
    public void SamplePosition_FindsNearestPoint_OnlyWithinDistance(float x, float y, float maxDistance, bool found, float expectX)
    {
        var mesh = NavLevels.Baked(new List<NavBox> { NavLevels.Ground() });
        bool ok = mesh.SamplePosition(new Vector3(x, y, 0), out NavHit hit, maxDistance, Mask);

        Assert.Equal(found, ok);
        // The rows that expect a miss carry 0 for expectX only as filler; it is never compared.
        if (!found) return;
        Assert.InRange(hit.Position.Y, -0.01f, 0.01f);
        // The window is lopsided because the surface stops short of the edge by the radius and
        // then by how the cells fall: for x = 19.9 it runs from 19.1 to 19.51.
        Assert.InRange(hit.Position.X, expectX - 0.4f, expectX + 0.01f);
        Assert.True(hit.Distance <= maxDistance);
    }

    /// <summary>
    /// Point and distance stay the same throughout, so only the mask can change the answer; 2 has a
    /// bit set, but not the one needed.
    /// </summary>
    [Fact]
    public void SamplePosition_NeedsAreaBitOne()
    {
        var mesh = NavLevels.Baked(new List<NavBox> { NavLevels.Ground() });
        Assert.False(mesh.SamplePosition(Vector3.Zero, out Vector3 _, 5f, 0));
        Assert.False(mesh.SamplePosition(Vector3.Zero, out Vector3 _, 5f, 2));
        Assert.True(mesh.SamplePosition(Vector3.Zero, out Vector3 _, 5f, NavMesh.AllAreas));
    }

    [Fact]
    public void House_KeepsFloorAndRoofApart_AndEntersByTheDoor()
    {
        var mesh = NavLevels.Baked(NavLevels.House());

        Assert.True(mesh.SamplePosition(new Vector3(1, 0.5f, 1), out Vector3 inside, 1f, Mask));
        Assert.InRange(inside.Y, -0.01f, 0.01f);
        // The roof's top is 0.5 below this point and the floor 3.8 below, so a reach of 1 can only
        // give the roof.
        Assert.True(mesh.SamplePosition(new Vector3(1, 3.8f, 1), out Vector3 roof, 1f, Mask));
        Assert.InRange(roof.Y, 3.29f, 3.31f);

        // From behind the house to inside it: round the side and in through the door on the far side.
        var path = Path(mesh, new Vector3(0, 0, 9), new Vector3(0, 0, 2));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // Straight through the back wall it would be just 7.
        Assert.True(path.Length > 14f, $"length {path.Length}: the path went through a wall");
        Assert.All(path.Corners, c => Assert.InRange(c.Y, -0.01f, 0.01f));
        // The roof is an island: asking for it from the ground gives a partial path.
        var up = Path(mesh, new Vector3(0, 0, 9), new Vector3(0, 3.3f, 0));
        Assert.Equal(NavPathStatus.Partial, up.Status);
    }

    [Fact]
    public void Raycast_StopsAtWall_AndPassesInTheOpen()
    {
        var mesh = NavLevels.Baked(NavLevels.WallRampRoof());

        // True means blocked. The wall's face is at x = -0.2, and the ray stops sooner, where the
        // surface ends.
        Assert.True(mesh.Raycast(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), out NavHit blocked, Mask));
        Assert.InRange(blocked.Position.X, -0.9f, -0.4f);
        // At z = 12 the ray passes beyond the wall's end at z = 10; unblocked, it returns false
        // but still fills the hit with the ray's end.
        Assert.False(mesh.Raycast(new Vector3(-5, 0, 12), new Vector3(5, 0, 12), out NavHit open, Mask));
        Assert.True(Vector3.Distance(open.Position, new Vector3(5, 0, 12)) < 1e-3f);
    }

    [Fact]
    public void Bake_IsDeterministic_AndClearEmptiesIt()
    {
        var a = NavLevels.Baked(NavLevels.WallRampRoof());
        var b = NavLevels.Baked(NavLevels.WallRampRoof());
        var pa = Path(a, new Vector3(-5, 0, 3), new Vector3(14, 3, 1));
        var pb = Path(b, new Vector3(-5, 0, 3), new Vector3(14, 3, 1));
        Assert.Equal(a.CellCount, b.CellCount);
        // Compared without tolerance: two bakes of equal boxes must lead to identical corners.
        Assert.Equal(pa.Corners, pb.Corners);

        a.Clear();
        Assert.False(a.IsBaked);
        Assert.False(a.SamplePosition(Vector3.Zero, out Vector3 _, 10f, Mask));
        // Called directly, since the Path helper would fail the test on the false expected here.
        Assert.False(a.CalculatePath(Vector3.Zero, Vector3.One, Mask, new NavPath()));
    }

    [Fact]
    public void Bake_WarnsAndFallsBack_OnBadInput()
    {
        // Capturing has to begin before the bake, which is where the warnings are logged.
        using var log = Log.Capture();
        var boxes = new List<NavBox> { NavLevels.Ground(), NavBox.AxisAligned(new Vector3(float.NaN, 0, 0), Vector3.One) };
        var mesh = NavLevels.Baked(boxes, new NavSettings { CellSize = -1f, MaxSlope = 120f });

        Assert.True(mesh.IsBaked);
        Assert.Equal(NavSettings.Default.CellSize, mesh.Settings.CellSize);
        // One for each bad value: the NaN box, the negative cell size and the slope of 120.
        Assert.Equal(3, log.Warnings.Count());
        // The bad box must not take the good ground down with it.
        Assert.True(mesh.SamplePosition(Vector3.Zero, out Vector3 _, 0.1f, Mask));
    }

    [Fact]
    public void SceneUnload_ClearsTheSurface()
    {
        var host = new Host();
        // Added to a host, unlike the meshes from NavLevels.Baked, so that scene changes reach it.
        var mesh = host.AddSystem(new NavMesh());
        host.Scenes.Register("a", _ => { });
        host.Scenes.LoadNow("a");
        mesh.Bake(NavLevels.WallRampRoof());
        Assert.True(mesh.IsBaked);

        // Loading the same scene again still unloads the current one, and the surface baked for it
        // must go too.
        host.Scenes.LoadNow("a");
        Assert.False(mesh.IsBaked);
    }
}
