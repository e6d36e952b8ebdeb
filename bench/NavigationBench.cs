using System.Diagnostics;
using System.Numerics;
using Sandbox.Engine;
using Sandbox.Engine.Navigation;

namespace Sandbox.Bench;

/// <summary>
/// Navigation figures on the largest bench map: baking its surface, answering path queries on it (microseconds), how
/// much longer the polygon paths are than the cell-by-cell reference search, and a frame of 200 agents chasing targets
/// that run at 15 units a second.
/// </summary>
public sealed class NavigationBench : IBenchSuite
{
    public string Name => "navigation";

    public void Run(TextWriter output)
    {
        var boxes = BuildLargestMap();
        var mesh = new NavMesh();
        double bake = Measure.Median(() => mesh.Bake(boxes), runs: 5, warmup: 1);
        output.WriteLine($"nav_bake_seconds: {bake:0.0000}");
        output.WriteLine($"nav_cells: {mesh.CellCount}");
        MeasureQueries(mesh, output, "");
        MeasureChase(boxes, output, "");
    }

    /// <summary>
    /// Prints path-query figures for a baked surface: median, 95th percentile and worst time of 200 queries between random
    /// points of the surface (microseconds, the middle of five rounds), the share that reached their goal, the surface's polygons and portals, the
    /// mean ratio of path lengths to the cell-by-cell reference search, and the cost of a surface sample.
    /// Each figure's name ends in <paramref name="suffix"/> (e.g. "_street"), so several surfaces can be printed side by side.
    /// </summary>
    public static void MeasureQueries(NavMesh mesh, TextWriter output, string suffix)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(output);
        suffix ??= "";
        output.WriteLine($"nav_polygons{suffix}: {mesh.PolygonCount}");
        output.WriteLine($"nav_portals{suffix}: {mesh.PortalCount}");
        var points = SurfacePoints(mesh, 400, seed: 7);
        if (points.Count < 4)
        {
            output.WriteLine($"nav_path_query_median_us{suffix}: n/a (no surface)");
            return;
        }
        var path = new NavPath();
        int queries = points.Count / 2;
        var times = new double[queries];
        int complete = 0;
        // Steady state: the same queries run for a second first, so the JIT's tiers are through with the search.
        var warmClock = Stopwatch.StartNew();
        while (warmClock.Elapsed.TotalSeconds < 1.0)
            for (int i = 0; i < queries; i++) mesh.CalculatePath(points[2 * i], points[2 * i + 1], NavMesh.WalkableMask, path);
        // Five rounds of the same queries, each query timed once a round; the figures are the middle round's, so that a
        // burst of load on a shared machine does not decide them.
        const int rounds = 5;
        var medians = new double[rounds];
        var p95s = new double[rounds];
        double worst = 0;
        for (int round = 0; round < rounds; round++)
        {
            complete = 0;
            for (int i = 0; i < queries; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                mesh.CalculatePath(points[2 * i], points[2 * i + 1], NavMesh.WalkableMask, path);
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                if (path.Status == NavPathStatus.Complete) complete++;
            }
            Array.Sort(times);
            medians[round] = times[queries / 2];
            p95s[round] = times[(int)(queries * 0.95)];
            worst = Math.Max(worst, times[^1]);
        }
        Array.Sort(medians);
        Array.Sort(p95s);
        output.WriteLine($"nav_path_query_median_us{suffix}: {medians[rounds / 2]:0.0}");
        output.WriteLine($"nav_path_query_p95_us{suffix}: {p95s[rounds / 2]:0.0}");
        output.WriteLine($"nav_path_query_max_us{suffix}: {worst:0.0}");
        output.WriteLine($"nav_path_query_complete_fraction{suffix}: {(double)complete / queries:0.00}");

        // Path quality against the cell-by-cell A* with string pulling the surface used to be searched with.
        var grid = mesh.Grid!;
        var cells = new List<int>();
        var reference = new NavPath();
        double ratioSum = 0, longest = 0;
        int compared = 0;
        for (int i = 0; i < Math.Min(queries, 60); i++)
        {
            Vector3 a = points[2 * i], b = points[2 * i + 1];
            if (!mesh.CalculatePath(a, b, NavMesh.WalkableMask, path) || path.Status != NavPathStatus.Complete) continue;
            if (!grid.FindNearest(a, 1f, float.PositiveInfinity, -1, out int sa, out var pa, out _)) continue;
            if (!grid.FindNearest(b, 1f, float.PositiveInfinity, -1, out int sb, out var pb, out _)) continue;
            if (!grid.FindNodePath(sa, sb, cells)) continue;
            grid.Smooth(cells, pa, pb, reference);
            float refLen = reference.Length;
            if (refLen < 1f) continue;
            double r = path.Length / refLen;
            ratioSum += r;
            longest = Math.Max(longest, r);
            compared++;
        }
        if (compared > 0)
        {
            output.WriteLine($"nav_path_length_vs_cell_path_mean{suffix}: {ratioSum / compared:0.000}");
            output.WriteLine($"nav_path_length_vs_cell_path_max{suffix}: {longest:0.000}");
        }

        var sample = Measure.Median(() =>
        {
            for (int i = 0; i < 1000; i++) mesh.SamplePosition(points[i % points.Count] + new Vector3(0.7f, 1f, -0.4f), out Vector3 _, 10f, NavMesh.WalkableMask);
        }, runs: 9, warmup: 2);
        output.WriteLine($"nav_sample_position_us{suffix}: {sample * 1000:0.000}");
    }

    /// <summary>
    /// Prints the frame cost of 200 agents chasing 20 targets that run along the surface at 15 units a second, each agent
    /// re-aiming at its target every frame: median and 95th percentile milliseconds, searches per frame and bytes
    /// allocated per frame.
    /// </summary>
    public static void MeasureChase(IEnumerable<NavBox> level, TextWriter output, string suffix, int agents = 200, int targets = 20)
    {
        var host = new Host();
        var mesh = host.AddSystem(new NavMesh());
        mesh.Bake(level);
        var points = SurfacePoints(mesh, agents + targets * 40, seed: 11);
        var rng = new Random(5);
        // Each target runs a loop through random points, along the surface.
        var routes = new List<List<Vector3>>();
        var path = new NavPath();
        for (int t = 0; t < targets; t++)
        {
            var route = new List<Vector3>();
            var at = points[agents + t * 40];
            for (int k = 1; k < 40; k++)
            {
                var next = points[agents + t * 40 + k];
                if (!mesh.CalculatePath(at, next, NavMesh.WalkableMask, path) || path.Status != NavPathStatus.Complete) continue;
                for (int c = route.Count == 0 ? 0 : 1; c < path.Corners.Count; c++) route.Add(path.Corners[c]);
                at = next;
            }
            routes.Add(route);
        }
        var chasers = new List<NavAgent>();
        for (int i = 0; i < agents; i++)
        {
            var o = host.CreateObject("chaser");
            o.Transform.Position = points[i];
            var a = o.AddComponent<NavAgent>();
            a.Speed = 6f;
            a.Acceleration = 20f;
            a.Radius = 0.4f;
            chasers.Add(a);
        }
        var legs = new int[targets];
        var along = new float[targets];
        var where = new Vector3[targets];
        const float dt = 1f / 60f;
        const int warmup = 300, frames = 600;
        var times = new double[frames];
        int maxSearches = 0;
        long searchesBefore = 0, allocated = 0;
        for (int f = 0; f < warmup + frames; f++)
        {
            for (int t = 0; t < targets; t++) where[t] = Advance(routes[t], ref legs[t], ref along[t], 15f * dt);
            if (f == warmup)
            {
                searchesBefore = mesh.PathSearchCount;
                allocated = GC.GetAllocatedBytesForCurrentThread();
            }
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < chasers.Count; i++) chasers[i].SetDestination(where[i % targets]);
            host.RunFrame(dt);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (f >= warmup)
            {
                times[f - warmup] = ms;
                maxSearches = Math.Max(maxSearches, mesh.PathSearchesLastFrame);
            }
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        long searches = mesh.PathSearchCount - searchesBefore;
        Array.Sort(times);
        output.WriteLine($"nav_chase{agents}_frame_ms_median{suffix}: {times[frames / 2]:0.000}");
        output.WriteLine($"nav_chase{agents}_frame_ms_p95{suffix}: {times[(int)(frames * 0.95)]:0.000}");
        output.WriteLine($"nav_chase{agents}_frame_ms_max{suffix}: {times[^1]:0.000}");
        output.WriteLine($"nav_chase{agents}_searches_per_frame_mean{suffix}: {(double)searches / frames:0.00}");
        output.WriteLine($"nav_chase{agents}_searches_per_frame_max{suffix}: {maxSearches} (budget {mesh.MaxPathSearchesPerFrame})");
        output.WriteLine($"nav_chase{agents}_bytes_per_frame{suffix}: {allocated / frames}");
        int onMesh = 0;
        foreach (var a in chasers) if (a.IsOnNavMesh) onMesh++;
        output.WriteLine($"nav_chase{agents}_on_surface{suffix}: {onMesh}");
    }

    private static Vector3 Advance(List<Vector3> route, ref int leg, ref float along, float step)
    {
        if (route.Count < 2) return route.Count == 1 ? route[0] : Vector3.Zero;
        along += step;
        while (true)
        {
            int next = (leg + 1) % route.Count;
            float len = Vector3.Distance(route[leg], route[next]);
            if (along <= len) return len > 1e-5f ? Vector3.Lerp(route[leg], route[next], along / len) : route[leg];
            along -= len;
            leg = next;
        }
    }

    /// <summary>Random points on the surface, spread over its bounds.</summary>
    private static List<Vector3> SurfacePoints(NavMesh mesh, int count, int seed)
    {
        var points = new List<Vector3>();
        var g = mesh.Grid;
        if (g is null || g.NodeCount == 0) return points;
        float x0 = g.OriginX, z0 = g.OriginZ, w = g.W * g.Cs, d = g.D * g.Cs;
        float y0 = float.PositiveInfinity, y1 = float.NegativeInfinity;
        for (int i = 0; i < g.NodeCount; i++) { y0 = MathF.Min(y0, g.Y[i]); y1 = MathF.Max(y1, g.Y[i]); }
        var rng = new Random(seed);
        for (int tries = 0; points.Count < count && tries < count * 200; tries++)
        {
            var p = new Vector3(x0 + rng.NextSingle() * w, y0 + rng.NextSingle() * (y1 - y0 + 1f), z0 + rng.NextSingle() * d);
            if (mesh.SamplePosition(p, out Vector3 hit, 5f, NavMesh.WalkableMask)) points.Add(hit);
        }
        return points;
    }

    /// <summary>
    /// A 150 x 150 map: a ground slab and a 4 x 4 grid of two-storey buildings with doors, walkable roofs,
    /// a ramp up to the roof on every other building and stairs on the rest, plus scattered crates.
    /// </summary>
    public static List<NavBox> BuildLargestMap()
    {
        var boxes = new List<NavBox> { NavBox.AxisAligned(new Vector3(0, -0.5f, 0), new Vector3(150, 1, 150)) };
        var rng = new Random(3);
        for (int bz = 0; bz < 4; bz++)
        for (int bx = 0; bx < 4; bx++)
        {
            var c = new Vector3(-56 + bx * 37, 0, -56 + bz * 37);
            AddBuilding(boxes, c, 14f, 4f, bx + bz * 4);
            for (int k = 0; k < 6; k++)
            {
                var p = c + new Vector3(rng.NextSingle() * 30 - 15, 0, rng.NextSingle() * 30 - 15);
                if (MathF.Abs(p.X - c.X) < 10 && MathF.Abs(p.Z - c.Z) < 10) continue;
                boxes.Add(new NavBox(p + new Vector3(0, 0.5f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.NextSingle()), new Vector3(0.5f)));
            }
        }
        return boxes;
    }

    private static void AddBuilding(List<NavBox> boxes, Vector3 c, float size, float height, int index)
    {
        float h = size / 2, t = 0.3f, door = 2.5f;
        boxes.Add(NavBox.AxisAligned(c + new Vector3(0, height / 2, h), new Vector3(size, height, t)));
        boxes.Add(NavBox.AxisAligned(c + new Vector3(h, height / 2, 0), new Vector3(t, height, size)));
        boxes.Add(NavBox.AxisAligned(c + new Vector3(-h, height / 2, 0), new Vector3(t, height, size)));
        // The front wall has a door in the middle.
        float side = (size - door) / 2;
        boxes.Add(NavBox.AxisAligned(c + new Vector3(-h + side / 2, height / 2, -h), new Vector3(side, height, t)));
        boxes.Add(NavBox.AxisAligned(c + new Vector3(h - side / 2, height / 2, -h), new Vector3(side, height, t)));
        boxes.Add(NavBox.AxisAligned(c + new Vector3(0, height + 0.15f, 0), new Vector3(size + t, 0.3f, size + t)));
        // An inner wall splits the ground floor.
        boxes.Add(NavBox.AxisAligned(c + new Vector3(0, height / 2, 2), new Vector3(t, height, size - 6)));
        float roof = height + 0.3f;
        if (index % 2 == 0)
        {
            // A ramp on the right side, rising toward the building and meeting the roof edge head on.
            float run = roof / MathF.Tan(25 * MathX.Deg2Rad);
            float len = MathF.Sqrt(run * run + roof * roof);
            var mid = c + new Vector3(h + 0.15f + run / 2, roof / 2 - 0.15f, 0);
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -25 * MathX.Deg2Rad);
            boxes.Add(new NavBox(mid, rot, new Vector3(len / 2, 0.15f, 1.5f)));
        }
        else
        {
            // Stairs on the left side, 0.4 deep, climbing toward the roof edge.
            int steps = (int)MathF.Ceiling(roof / 0.3f);
            float rise = roof / steps;
            for (int s = 0; s < steps; s++)
            {
                float top = rise * (steps - s);
                float x = -h - 0.15f - 0.2f - s * 0.4f;
                boxes.Add(NavBox.AxisAligned(c + new Vector3(x, top / 2, 0), new Vector3(0.4f, top, 3f)));
            }
        }
    }
}
