using System.Diagnostics;
using System.Numerics;
using Sandbox.Engine;
using Sandbox.Engine.Navigation;

namespace Sandbox.Bench;

/// <summary>Navigation figures: baking the largest map's surface and answering path queries on it.</summary>
public sealed class NavigationBench : IBenchSuite
{
    public string Name => "navigation";

    public void Run(TextWriter output)
    {
        var boxes = BuildLargestMap();
        var mesh = new NavMesh();
        double bake = Measure.Median(() => mesh.Bake(boxes), runs: 5, warmup: 1);
        output.WriteLine($"nav_bake_seconds_largest_map: {bake:0.0000}");
        output.WriteLine($"nav_cells_largest_map: {mesh.CellCount}");

        var rng = new Random(7);
        var points = new List<Vector3>();
        while (points.Count < 400)
        {
            var p = new Vector3(rng.NextSingle() * 150f - 75f, rng.NextSingle() * 6f, rng.NextSingle() * 150f - 75f);
            if (mesh.SamplePosition(p, out Vector3 hit, 5f, NavMesh.WalkableMask)) points.Add(hit);
        }
        var path = new NavPath();
        var times = new double[points.Count / 2];
        int complete = 0;
        for (int warm = 0; warm < 20; warm++) mesh.CalculatePath(points[warm], points[^(warm + 1)], NavMesh.WalkableMask, path);
        for (int i = 0; i < times.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            mesh.CalculatePath(points[2 * i], points[2 * i + 1], NavMesh.WalkableMask, path);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (path.Status == NavPathStatus.Complete) complete++;
        }
        Array.Sort(times);
        output.WriteLine($"nav_path_query_median_ms: {times[times.Length / 2]:0.000}");
        output.WriteLine($"nav_path_query_p95_ms: {times[(int)(times.Length * 0.95)]:0.000}");
        output.WriteLine($"nav_path_query_complete_fraction: {(double)complete / times.Length:0.00}");

        var sample = Measure.Median(() =>
        {
            for (int i = 0; i < 1000; i++) mesh.SamplePosition(points[i % points.Count] + new Vector3(0.7f, 1f, -0.4f), out Vector3 _, 10f, NavMesh.WalkableMask);
        }, runs: 9, warmup: 2);
        output.WriteLine($"nav_sample_position_us: {sample * 1000:0.000}");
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
