/*
 * Bakes a fresh nav mesh for the largest bench map and then for each game map that has a nav
 * surface, printing the bake time before handing the mesh to NavigationBench for the query
 * figures.
 */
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
        // The bench map's figures keep their bare names, while a game map adds its lower-cased
        // name, as in nav_bake_seconds_street for a level named Street.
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
        // Timed once with no warm-up.
        mesh.Bake(boxes, settings);
        double bake = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        output.WriteLine($"nav_bake_seconds{suffix}: {bake:0.000}");
        NavigationBench.MeasureQueries(mesh, output, suffix);
    }
}
