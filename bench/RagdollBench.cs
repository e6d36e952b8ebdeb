using System.Diagnostics;
using System.Numerics;
using Sandbox.Engine;
using Sandbox.Engine.Navigation;
using Sandbox.Game;

namespace Sandbox.Bench;

/// <summary>
/// The dead of a battle falling at once: 32 troopers killed in the air over a yard of 100 props on "Street", their
/// jointed bodies tumbling onto the pile. The figures are the tick over the first 3 s after the deaths, and that
/// tick against the physics step alone in the same frames.
/// </summary>
public sealed class RagdollBench : IBenchSuite
{
    private const int Bodies = 32;
    private const int Props = 100;
    private const int Frames = 180;

    public string Name => "ragdoll";

    public void Run(TextWriter output)
    {
        // Once unmeasured, so the deaths' code is past the JIT's first tiers when it is timed.
        using (var warm = GameFrameBench.HeadlessGame.Start(0, "Street")) Fall(warm.Host, null, out _, out _);

        var timer = new MobBench.StepTimer();
        using var game = GameFrameBench.HeadlessGame.Start(0, "Street", timer.Before, timer.After);
        Fall(game.Host, timer, out var ticks, out var physics);
        var sortedTicks = ticks.Order().ToArray();
        var sortedPhysics = physics.Order().ToArray();
        double tick = sortedTicks[Frames / 2], step = sortedPhysics[Frames / 2];
        output.WriteLine($"ragdoll_bodies: {Ragdolls.Of(game.Host).Moving.Count}");
        output.WriteLine($"ragdoll_settle_ms: {tick:F3}");
        output.WriteLine($"ragdoll_settle_p99_ms: {sortedTicks[(int)(Frames * 0.99)]:F3}");
        output.WriteLine($"ragdoll_physics_ms: {step:F3}");
        output.WriteLine($"ragdoll_vs_physics_ratio: {(step > 0 ? tick / step : 0):F2}");
    }

    private static void Fall(Host host, MobBench.StepTimer? timer, out double[] ticks, out double[] physics)
    {
        var spawn = host.FindObjectOfType<SpawnManager>()!;
        var layout = host.FindObjectOfType<MapLayout>()!;
        var props = layout._SpawnItemsSO.Where(s => s is SpawnItemPropSO && s.ItemPrefab is not null).ToList();
        var trooper = layout._SpawnItemsSO.First(s => s.ItemName == "Trooper");
        var nav = host.GetSystem<NavMesh>()!;
        var start = host.FindObjectOfType<PlayerController>()!.Transform.Position + new Vector3(0, 0, 8f);
        // A packed yard of props, ten by ten two units apart, settled as a built layout is.
        for (int i = 0; i < Props; i++)
        {
            var p = start + new Vector3((i % 10 - 4.5f) * 2f, 0.5f, (i / 10 - 4.5f) * 2f);
            if (!nav.SamplePosition(p, out Vector3 at, 3f, NavMesh.WalkableMask)) at = p;
            spawn.SelectItem(props[i % props.Count]);
            spawn.SpawnSelectedItem(at + new Vector3(0, 0.6f, 0), Quaternion.Identity);
        }
        for (int i = 0; i < 240; i++) host.RunFrame(1f / 60f);
        for (int i = 0; i < Bodies; i++)
        {
            spawn.SelectItem(trooper);
            var at = start + new Vector3((i % 8 - 3.5f) * 2.3f, 3.5f + i % 3, (i / 8 - 1.5f) * 3f);
            spawn.SpawnSelectedItem(at, Quaternion.CreateFromYawPitchRoll(i * 0.7f, 0, 0));
        }
        var mobs = host.FindObjectsOfType<Mob>();
        var player = host.FindObjectOfType<PlayerController>()!;
        player._HealthPlayer.TakeDamage(-1e9f, Vector3.Zero, Vector3.Zero);
        host.FindObjectOfType<GameManager>()!.StartGame();
        host.RunFrame(1f / 60f);
        foreach (var mob in mobs) mob.HealthController.TakeDamage(1e4f, mob.Transform.Position + Vector3.UnitY, Vector3.UnitX);

        ticks = new double[Frames];
        physics = new double[Frames];
        for (int i = 0; i < Frames; i++)
        {
            if (timer is not null) timer.Elapsed = 0;
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame(1f / 60f);
            ticks[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            physics[i] = timer is null ? 0 : timer.Elapsed * 1000.0 / Stopwatch.Frequency;
        }
        int made = mobs.Count(m => m.Ragdoll is not null);
        if (made != mobs.Count) Console.Error.WriteLine($"warning: only {made} of {mobs.Count} killed troopers fell as bodies");
    }
}
