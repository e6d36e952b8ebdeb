using System.Diagnostics;
using System.Numerics;
using Sandbox.Engine;
using Sandbox.Game;

namespace Sandbox.Bench;

/// <summary>
/// The headless game tick on "Street" with 100, 300, 1000 and 2000 props placed in piles and left to settle
/// for 10 s of game time: the median and 95th percentile of the frame after that, and how many bodies sleep.
/// </summary>
public sealed class GameTickBench : IBenchSuite
{
    private const int SettleFrames = 600, MeasuredFrames = 180;

    public string Name => "gametick";

    public void Run(TextWriter output)
    {
        foreach (int props in new[] { 100, 300, 1000, 2000 })
        {
            // As the windowed game runs (physics on worker threads), then on one thread as headless runs and tests do.
            Measure(props, multiThreaded: true, "", output);
            Measure(props, multiThreaded: false, "_one_thread", output);
        }
    }

    private static void Measure(int props, bool multiThreaded, string suffix, TextWriter output)
    {
        using var game = GameFrameBench.HeadlessGame.Start(0, "Street");
        game.Host.Time.MaxFixedStepsPerFrame = GameLauncher.MaxFixedStepsPerFrame;
        game.Host.GetSystem<PhysicsWorld>()!.MultiThreaded = multiThreaded;
        PlacePiles(game.Host, props);
        for (int i = 0; i < SettleFrames; i++) game.Host.RunFrame(1f / 60f);

        var ms = new double[MeasuredFrames];
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            game.Host.RunFrame(1f / 60f);
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(ms);
        int bodies = 0, asleep = 0;
        foreach (var b in game.Host.FindObjectsOfType<RigidBody>())
        {
            if (b.IsKinematic) continue;
            bodies++;
            if (b.IsSleeping) asleep++;
        }
        output.WriteLine($"tick_median_ms_{props}{suffix}: {ms[MeasuredFrames / 2]:F3}");
        output.WriteLine($"tick_p95_ms_{props}{suffix}: {ms[MeasuredFrames * 95 / 100]:F3}");
        output.WriteLine($"asleep_share_{props}{suffix}: {(bodies == 0 ? 0 : (double)asleep / bodies):F3}");
    }

    // Mixed props in piles: a 10x20 grid, 3.5 m apart, in layers 3 m above each other, dropped onto each other.
    internal static void PlacePiles(Host host, int count)
    {
        var spawn = host.FindObjectOfType<SpawnManager>() ?? throw new InvalidOperationException("the game scene has no spawn manager");
        var player = host.FindObjectOfType<PlayerController>()!;
        var items = host.FindObjectOfType<MapLayout>()!._SpawnItemsSO.Where(s => s is SpawnItemPropSO && s.ItemPrefab is not null).ToList();
        var origin = player.Transform.Position;
        for (int i = 0; i < count; i++)
        {
            spawn.SelectItem(items[i % items.Count]);
            var at = origin + new Vector3((i % 10 - 4.5f) * 3.5f, 1.5f + i / 200 * 3f, 5f + i / 10 % 20 * 3.5f);
            spawn.SpawnSelectedItem(at, Quaternion.Identity);
        }
    }
}
