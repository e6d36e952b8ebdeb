using System.Numerics;
using Sandbox.Engine.Navigation;

namespace Sandbox.Engine.Tests.Navigation;

/// <summary>The polygons the cells are merged into, and paths searched over them and pulled through their portals.</summary>
public class NavPolygonTests
{
    private const int Mask = NavMesh.WalkableMask;

    private static NavPath Path(NavMesh mesh, Vector3 from, Vector3 to)
    {
        var path = new NavPath();
        Assert.True(mesh.CalculatePath(from, to, Mask, path), "a path should be found");
        return path;
    }

    /// <summary>
    /// Every point along every leg, every 5 cm, stands over a cell of the surface at a height between the leg's ends
    /// (a leg up a step or a ramp changes level along the way).
    /// </summary>
    private static void AssertLegsOnSurface(NavMesh mesh, NavPath path)
    {
        var g = mesh.Grid!;
        var c = path.Corners;
        for (int i = 1; i < c.Count; i++)
        {
            float len = Vector3.Distance(c[i - 1], c[i]);
            int steps = Math.Max(1, (int)(len / 0.05f));
            float lo = MathF.Min(c[i - 1].Y, c[i].Y) - 0.05f, hi = MathF.Max(c[i - 1].Y, c[i].Y) + 0.05f;
            for (int k = 0; k <= steps; k++)
            {
                var p = Vector3.Lerp(c[i - 1], c[i], k / (float)steps);
                int cx = (int)MathF.Floor((p.X - g.OriginX) / g.Cs), cz = (int)MathF.Floor((p.Z - g.OriginZ) / g.Cs);
                bool over = false;
                if (cx >= 0 && cz >= 0 && cx < g.W && cz < g.D)
                {
                    int col = cx + cz * g.W;
                    for (int n = g.ColStart[col]; n < g.ColStart[col + 1] && !over; n++)
                    {
                        float y = g.HeightAt(n, p.X, p.Z);
                        over = y >= lo && y <= hi;
                    }
                }
                Assert.True(over, $"leg {i} leaves the surface at {p}: {string.Join(" ", c)}");
            }
        }
    }

    [Fact]
    public void Cells_AreMergedIntoRectanglesOfAtMost32CellsASide_EachCellInOne()
    {
        var mesh = NavLevels.Baked(NavLevels.WallRampRoof());
        var pm = mesh.Polys!;
        var g = mesh.Grid!;

        Assert.InRange(mesh.PolygonCount, 2, mesh.CellCount / 20);
        var cells = new int[pm.PolyCount];
        for (int n = 0; n < g.NodeCount; n++)
        {
            int p = pm.PolyOf[n];
            Assert.InRange(p, 0, pm.PolyCount - 1);
            int col = g.NodeCol[n];
            Assert.InRange(col % g.W, pm.X0[p], pm.X1[p]);
            Assert.InRange(col / g.W, pm.Z0[p], pm.Z1[p]);
            cells[p]++;
        }
        for (int p = 0; p < pm.PolyCount; p++)
        {
            int w = pm.X1[p] - pm.X0[p] + 1, h = pm.Z1[p] - pm.Z0[p] + 1;
            Assert.InRange(w, 1, NavPolyMesh.MaxSide);
            Assert.InRange(h, 1, NavPolyMesh.MaxSide);
            // A full rectangle: one cell of the polygon in every column it spans.
            Assert.Equal(w * h, cells[p]);
        }
    }

    [Fact]
    public void Portals_ComeInPairs_AndJoinStepsAndRampFeet()
    {
        var mesh = NavLevels.Baked(NavLevels.Stairs(0.3f, 6, 0.5f));
        var pm = mesh.Polys!;
        // Every edge has its way back, with the same portal.
        for (int e = 0; e < pm.EdgeCount; e++)
        {
            int a = pm.EdgeFrom[e], b = pm.EdgeTo[e];
            var mid = (pm.EdgeLeft[e] + pm.EdgeRight[e]) * 0.5f;
            int back = pm.FindEdge(b, a, mid.X, mid.Y);
            Assert.True(back >= 0, $"edge {e} from {a} to {b} has no way back");
            Assert.True(pm.DistanceToPortal(back, mid.X, mid.Y) < 1e-3f);
        }
        // Six steps, each its own level, and the platform: the polygons of the flight are chained by portals.
        var g = mesh.Grid!;
        int Poly(Vector3 p)
        {
            Assert.True(g.FindNearest(p, 0.5f, 0.2f, -1, out int node, out _, out _), $"no cell at {p}");
            return pm.PolyOf[node];
        }
        int ground = Poly(new Vector3(1.5f, 0, 0));
        int step1 = Poly(new Vector3(2.25f, 0.3f, 0));
        int step2 = Poly(new Vector3(2.75f, 0.6f, 0));
        Assert.NotEqual(ground, step1);
        Assert.NotEqual(step1, step2);
        Assert.True(pm.FindEdge(ground, step1, 2f, 0) >= 0, "no portal from the ground up the first step");
        Assert.True(pm.FindEdge(step1, step2, 2.5f, 0) >= 0, "no portal up the second step");
    }

    [Fact]
    public void CalculatePath_AroundAnObstacle_HugsItsCorners()
    {
        var mesh = NavLevels.Baked(NavLevels.Pillar());
        var path = Path(mesh, new Vector3(-6, 0, -1), new Vector3(6, 0, 1));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        AssertLegsOnSurface(mesh, path);
        // Round one side of the block, turning close by its corners (the surface ends 0.5 to 0.8 from it, by how the
        // cells fall, and corners keep a little further off).
        Assert.InRange(path.Corners.Count, 4, 6);
        for (int i = 1; i < path.Corners.Count - 1; i++)
        {
            var c = path.Corners[i];
            float gap = new Vector2(MathF.Max(MathF.Abs(c.X) - 2f, 0f), MathF.Max(MathF.Abs(c.Z) - 2f, 0f)).Length();
            Assert.InRange(gap, 0.4f, 1.1f);
        }
        // Shortest way round a 5 x 5 square (the block grown by the radius): to a corner, along a side, to the goal.
        float best = MathF.Min(
            Vector2.Distance(new(-6, -1), new(-2.5f, -2.5f)) + 5f + Vector2.Distance(new(2.5f, -2.5f), new(6, 1)),
            Vector2.Distance(new(-6, -1), new(-2.5f, 2.5f)) + 5f + Vector2.Distance(new(2.5f, 2.5f), new(6, 1)));
        Assert.InRange(path.Length, best - 0.3f, best * 1.06f);
    }

    [Fact]
    public void CalculatePath_UpStairs_ToAnUpperFloor_AndUnderneathIt()
    {
        var mesh = NavLevels.Baked(NavLevels.Storeys());

        var up = Path(mesh, new Vector3(-5, 0, 4), new Vector3(10, 3.3f, 3));
        Assert.Equal(NavPathStatus.Complete, up.Status);
        Assert.InRange(up.Corners[^1].Y, 3.29f, 3.31f);
        AssertLegsOnSurface(mesh, up);
        // It climbs the flight: somewhere between its foot and its top it is on the stairs, and it never goes down.
        Assert.Contains(up.Corners, c => c.X is > -0.5f and < 4.5f && MathF.Abs(c.Z) < 1.5f || c.X > 4.4f && c.Y > 3.2f);
        for (int i = 1; i < up.Corners.Count; i++) Assert.True(up.Corners[i].Y >= up.Corners[i - 1].Y - 0.01f, string.Join(" ", up.Corners));

        // Under the deck is another floor: reached on the ground, not over the deck.
        var under = Path(mesh, new Vector3(-5, 0, 4), new Vector3(10, 0, 3));
        Assert.Equal(NavPathStatus.Complete, under.Status);
        Assert.All(under.Corners, c => Assert.InRange(c.Y, -0.01f, 0.01f));
        AssertLegsOnSurface(mesh, under);
    }

    [Fact]
    public void CalculatePath_ToAWalledInGoal_IsPartial_AndEndsAtTheNearestReachablePoint()
    {
        var mesh = NavLevels.Baked(NavLevels.SealedRoom());
        var path = Path(mesh, new Vector3(-5, 0, 1), new Vector3(6.5f, 0, 0));

        Assert.Equal(NavPathStatus.Partial, path.Status);
        AssertLegsOnSurface(mesh, path);
        // Outside the west wall (its outer face at x = 4.7), the agent's radius off it, level with the goal.
        var end = path.Corners[^1];
        Assert.InRange(end.X, 3.8f, 4.3f);
        Assert.InRange(end.Z, -0.2f, 0.2f);
    }

    [Fact]
    public void CalculatePath_IsNoLongerThanTheCellSearch_ByMoreThanAFewPercent()
    {
        var rng = new Random(3);
        foreach (var level in new[] { NavLevels.WallRampRoof(), NavLevels.House(), NavLevels.Storeys(), NavLevels.Pillar() })
        {
            var mesh = NavLevels.Baked(level);
            var g = mesh.Grid!;
            var cells = new List<int>();
            var reference = new NavPath();
            var path = new NavPath();
            int compared = 0;
            for (int i = 0; i < 200 && compared < 40; i++)
            {
                int na = rng.Next(g.NodeCount), nb = rng.Next(g.NodeCount);
                Vector3 pa = g.Center(na), pb = g.Center(nb);
                if (!g.FindNodePath(na, nb, cells)) continue;
                g.Smooth(cells, pa, pb, reference);
                Assert.True(mesh.CalculatePath(pa, pb, Mask, path));
                Assert.Equal(NavPathStatus.Complete, path.Status);
                Assert.True(path.Length <= reference.Length * 1.08f + 0.05f,
                    $"{pa} to {pb}: {path.Length} against {reference.Length} by cells\n{string.Join(" ", path.Corners)}\n{string.Join(" ", reference.Corners)}");
                AssertLegsOnSurface(mesh, path);
                compared++;
            }
            Assert.True(compared >= 20, $"only {compared} pairs compared");
        }
    }

    [Fact]
    public void CalculatePath_AllocatesNothing_OnceWarm()
    {
        var mesh = NavLevels.Baked(NavLevels.WallRampRoof());
        var path = new NavPath();
        var from = new[] { new Vector3(-5, 0, 0), new Vector3(-12, 0, 9), new Vector3(5, 0, -12) };
        var to = new[] { new Vector3(14, 3, 0), new Vector3(12, 0, -9), new Vector3(-8, 0, 14) };
        for (int i = 0; i < 3; i++) mesh.CalculatePath(from[i], to[i], Mask, path);

        Assert.Equal(0, SteadyGarbage.Bytes(() =>
        {
            for (int r = 0; r < 20; r++)
                for (int i = 0; i < 3; i++) mesh.CalculatePath(from[i], to[i], Mask, path);
        }));
    }

    [Fact]
    public void AgentGrid_FindsEveryPairWithinACell_AndOnlyNearOnes()
    {
        var grid = new NavAgentGrid();
        var rng = new Random(9);
        var pts = new Vector2[300];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(rng.NextSingle() * 60 - 30, rng.NextSingle() * 60 - 30);
        grid.Begin(pts.Length, 1f);
        for (int i = 0; i < pts.Length; i++) grid.Add(i, pts[i].X, pts[i].Y);

        var found = new HashSet<(int, int)>();
        int candidates = 0;
        for (int i = 0; i < pts.Length; i++)
        {
            int cx = grid.CellX(i), cz = grid.CellZ(i);
            for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
                for (int j = grid.First(cx + dx, cz + dz); j >= 0; j = grid.Next(j))
                {
                    if (j <= i || !grid.InCell(j, cx + dx, cz + dz)) continue;
                    candidates++;
                    Assert.True(found.Add((i, j)), $"pair {i}, {j} met twice");
                }
        }
        for (int i = 0; i < pts.Length; i++)
            for (int j = i + 1; j < pts.Length; j++)
                if (Vector2.Distance(pts[i], pts[j]) < 1f) Assert.Contains((i, j), found);
        // Not all pairs: about 9 cells' worth of neighbours each.
        Assert.True(candidates < pts.Length * 4, $"{candidates} candidate pairs");
    }
}
