using System.Diagnostics;
using System.Numerics;
using Sandbox.Engine;
using Sandbox.Engine.Navigation;
using Sandbox.Game.Content;

namespace Sandbox.Bench;

/// <summary>Bake time and path-query times on the largest bench map and on each of the game's own maps.</summary>
public static class NavigationFigureSet
{
    public static void Print(TextWriter output)
    {
        Measure(output, "", NavigationBench.BuildLargestMap(), null);
        var host = new Host();
        host.AddSystem(new PhysicsWorld(host));
        foreach (var level in Maps.Build(host))
        {
            var surface = level.LevelPrefab?.GetComponent<NavSurface>();
            if (surface is null) continue;
            Measure(output, "_" + level.LevelName.ToLowerInvariant(), surface.CollectBoxes(), surface.Settings);
        }
    }

    private static void Measure(TextWriter output, string suffix, List<NavBox> boxes, NavSettings? settings)
    {
        var mesh = new NavMesh();
        var t0 = Stopwatch.GetTimestamp();
        mesh.Bake(boxes, settings);
        double bake = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        // The bounds of the walkable ground, to draw query ends from.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var b in boxes)
        {
            min = Vector3.Min(min, b.Center - b.HalfExtents);
            max = Vector3.Max(max, b.Center + b.HalfExtents);
        }
        var rng = new Random(7);
        var points = new List<Vector3>();
        for (int tries = 0; points.Count < 400 && tries < 40000; tries++)
        {
            var p = new Vector3(min.X + rng.NextSingle() * (max.X - min.X), min.Y + rng.NextSingle() * (max.Y - min.Y), min.Z + rng.NextSingle() * (max.Z - min.Z));
            if (mesh.SamplePosition(p, out Vector3 hit, 3f, NavMesh.WalkableMask)) points.Add(hit);
        }
        var path = new NavPath();
        for (int warm = 0; warm < 40 && warm < points.Count / 2; warm++) mesh.CalculatePath(points[warm], points[^(warm + 1)], NavMesh.WalkableMask, path);
        var times = new double[points.Count / 2];
        for (int i = 0; i < times.Length; i++)
        {
            long q = Stopwatch.GetTimestamp();
            mesh.CalculatePath(points[2 * i], points[2 * i + 1], NavMesh.WalkableMask, path);
            times[i] = Stopwatch.GetElapsedTime(q).TotalMicroseconds;
        }
        Array.Sort(times);
        output.WriteLine($"nav_bake_seconds{suffix}: {bake:0.000}");
        if (times.Length == 0) return;
        output.WriteLine($"nav_path_query_median_us{suffix}: {times[times.Length / 2]:0.0}");
        output.WriteLine($"nav_path_query_p95_us{suffix}: {times[(int)(times.Length * 0.95)]:0.0}");
    }
}
