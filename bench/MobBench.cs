using System.Diagnostics;
using System.Numerics;
using Sandbox.Engine;
using Sandbox.Engine.Navigation;
using Sandbox.Game;

namespace Sandbox.Bench;

/// <summary>
/// A battle in the real game scene, headless: 100 mobs of all three sides and 300 props on "Street", after the first
/// shot. The mobs patrol, spot each other, chase, shoot and die as in play; the figures are the frame's cost, its
/// garbage, and how much of the frame the physics step takes.
/// </summary>
public sealed class MobBench : IBenchSuite
{
    private const int Mobs = 100;
    private const int Props = 300;
    private const int Warmup = 120;
    private const int Frames = 600;

    public string Name => "mobs";

    public void Run(TextWriter output)
    {
        var timer = new StepTimer();
        using var game = GameFrameBench.HeadlessGame.Start(Props, "Street", timer.Before, timer.After);
        var host = game.Host;
        var spawn = host.FindObjectOfType<SpawnManager>()!;
        var mobs = spawn._SpawnItemsSO.Where(s => s.ItemPrefab is Mob).ToList();
        if (mobs.Count == 0) throw new InvalidOperationException("the spawn manager offers no mobs");
        var nav = host.GetSystem<NavMesh>()!;
        var rng = new Random(21);
        var start = host.FindObjectOfType<PlayerController>()!.Transform.Position;
        int placed = 0;
        for (int tries = 0; placed < Mobs && tries < Mobs * 50; tries++)
        {
            // Spread over the street in a wide ring round the start, so sides meet over a few seconds rather than at once.
            var p = start + new Vector3(rng.NextSingle() * 80f - 40f, 0.5f, rng.NextSingle() * 80f - 40f);
            if (!nav.SamplePosition(p, out Vector3 at, 2f, NavMesh.WalkableMask)) continue;
            spawn.SelectItem(mobs[placed % mobs.Count]);
            spawn.SpawnSelectedItem(at, Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6.28f, 0, 0));
            placed++;
        }
        // Keep the player out of it: the battle is the mobs'.
        var player = host.FindObjectOfType<PlayerController>()!;
        player._HealthPlayer.TakeDamage(-1e9f, Vector3.Zero, Vector3.Zero);
        host.FindObjectOfType<GameManager>()!.StartGame();
        for (int i = 0; i < Warmup; i++) host.RunFrame(1f / 60f);

        var ticks = new double[Frames];
        var physics = new double[Frames];
        var bytes = new double[Frames];
        int alive0 = host.FindObjectsOfType<Mob>().Count;
        for (int i = 0; i < Frames; i++)
        {
            timer.Elapsed = 0;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame(1f / 60f);
            ticks[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - b0;
            physics[i] = timer.Elapsed * 1000.0 / Stopwatch.Frequency;
        }
        int alive = host.FindObjectsOfType<Mob>().Count;
        double physicsTotal = physics.Sum(), tickTotal = ticks.Sum();
        Array.Sort(ticks);
        Array.Sort(bytes);
        output.WriteLine($"mob_battle_mobs_placed: {placed}");
        output.WriteLine($"mob_battle_tick_median_ms: {ticks[Frames / 2]:F3}");
        output.WriteLine($"mob_battle_tick_p99_ms: {ticks[(int)(Frames * 0.99)]:F3}");
        output.WriteLine($"mob_battle_alloc_bytes_per_frame: {bytes[Frames / 2]:F0}");
        output.WriteLine($"mob_battle_physics_share: {physicsTotal / tickTotal:F2}");
        output.WriteLine($"mob_battle_mobs_left_of_placed: {alive}/{placed} (at the start of the timed frames {alive0})");
    }

    /// <summary>Two systems either side of physics: the time between them is the physics step.</summary>
    private sealed class StepTimer
    {
        public long Elapsed;
        private long _started;
        public readonly IEngineSystem Before, After;

        public StepTimer()
        {
            Before = new Mark(this, start: true);
            After = new Mark(this, start: false);
        }

        private sealed class Mark(StepTimer timer, bool start) : IEngineSystem
        {
            public void FixedStep(float dt)
            {
                if (start) timer._started = Stopwatch.GetTimestamp();
                else timer.Elapsed += Stopwatch.GetTimestamp() - timer._started;
            }
        }
    }
}
