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
public sealed class MobBench : IBenchSuite, IBenchOptions
{
    private const int Warmup = 120;
    private static readonly int HoldWarmup = int.TryParse(Environment.GetEnvironmentVariable("MOB_HOLD_WARMUP"), out int w) ? w : 600;
    private const int Frames = 600;

    private int Mobs = 100;
    private int Props = 300;
    // The mobs take no damage: the crowd stays whole for the steady state's figure.
    private bool _hold;

    public string Name => "mobs";

    public IReadOnlyCollection<string> Flags => ["--hold"];

    public bool TrySet(string option, string value, out string error)
    {
        error = "";
        switch (option)
        {
            case "--workers" when value is "on" or "off":
                GameFrameBench.HeadlessGame.WorkerThreads = value == "on";
                return true;
            case "--poses" when value is "view" or "all":
                GameFrameBench.HeadlessGame.PosesInView = value == "view";
                return true;
            case "--hold":
                _hold = true;
                return true;
            case "--mobs" or "--props":
                if (!int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n < 0 || n > 100_000)
                {
                    error = $"mobs: {option} needs a whole number from 0 to 100000, not '{value}'";
                    return false;
                }
                if (option == "--mobs") Mobs = n;
                else Props = n;
                return true;
            default:
                error = $"mobs: unknown option {option} {value}; it takes --mobs N, --props N, --workers on|off, --poses view|all and --hold";
                return false;
        }
    }

    public void Run(TextWriter output)
    {
        // A whole battle first, in its own game, so that code first met deep in a battle (deaths, blasts, the second
        // death stage) is past the JIT's early tiers when the measured battle meets it.
        using (var warm = GameFrameBench.HeadlessGame.Start(0, "Street"))
        {
            PlaceProps(warm.Host, Props);
            for (int i = 0; i < 300; i++) warm.Host.RunFrame(1f / 60f);
            PlaceMobs(warm.Host, Mobs);
            if (_hold) Hold(warm.Host);
            for (int i = 0; i < Warmup + Frames; i++) warm.Host.RunFrame(1f / 60f);
        }

        var timer = new StepTimer();
        using var game = GameFrameBench.HeadlessGame.Start(0, "Street", timer.Before, timer.After);
        var host = game.Host;
        PlaceProps(host, Props);
        // The props settle before the battle, as a built layout has.
        for (int i = 0; i < 300; i++) host.RunFrame(1f / 60f);
        int placed = PlaceMobs(host, Mobs);
        if (_hold) Hold(host);
        // Held, the crowd's fights spread for a while yet (more shots, more effects under way at once): the steady
        // state's figures start once they have, after ten seconds (MOB_HOLD_WARMUP=frames sets it).
        for (int i = 0; i < (_hold ? HoldWarmup : Warmup); i++) host.RunFrame(1f / 60f);

        // The setup's garbage (the warm game, the placing) is collected before the frames are timed, so a collection
        // counted below is the battle's own.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var ticks = new double[Frames];
        var physics = new double[Frames];
        var bytes = new double[Frames];
        // MOB_ALLOC=1 names what the measured frames allocate (a sample per ~100 KB), for finding garbage.
        using var allocTypes = Environment.GetEnvironmentVariable("MOB_ALLOC") is null ? null : new AllocTypes();
        if (allocTypes is not null) allocTypes.On = true;
        var effects = host.FindObjectOfType<Sandbox.Game.Presentation.VfxManager>();
        int made0 = effects?.Made ?? 0, reused0 = effects?.Reused ?? 0;
        // MOB_JITTER=1 adds up the physics library's own stages over the measured frames (the last step of each).
        var jitterStages = Environment.GetEnvironmentVariable("MOB_JITTER") is null ? null : new double[(int)Jitter2.World.Timings.Last];
        int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
        for (int i = 0; i < Frames; i++)
        {
            timer.Elapsed = 0;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame(1f / 60f);
            ticks[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - b0;
            physics[i] = timer.Elapsed * 1000.0 / Stopwatch.Frequency;
            if (jitterStages is not null)
            {
                var t = host.GetSystem<PhysicsWorld>()!.JitterWorld.DebugTimings;
                for (int k = 0; k < jitterStages.Length && k < t.Length; k++) jitterStages[k] += t[k];
            }
            if (ticks[i] > 12 && Environment.GetEnvironmentVariable("MOB_PHASES") is not null)
            {
                double ms(long a, long b) => (b - a) * 1000.0 / Stopwatch.Frequency;
                Console.WriteLine($"frame {i}: tick {ticks[i]:F1} physics {physics[i]:F1} components {ms(timer.AfterSteps, timer.SystemsUpdate):F1} systems {ms(timer.SystemsUpdate, timer.LateStart):F1} late+render {ms(timer.LateStart, Stopwatch.GetTimestamp()):F1}");
            }
        }
        if (allocTypes is not null)
        {
            allocTypes.On = false;
            foreach (var (type, n) in allocTypes.Counts.OrderByDescending(p => p.Value).Take(15)) Console.WriteLine($"alloc sample: {n} {type}");
        }
        if (allocTypes is not null && host.FindObjectOfType<Sandbox.Game.Presentation.VfxManager>() is { } vfx)
            Console.WriteLine($"effects made {vfx.Made - made0}, played again {vfx.Reused - reused0} in the measured frames; rounds waiting {Sandbox.Game.Damage.Rounds.Of(host).Waiting}");
        if (jitterStages is not null)
            for (int k = 0; k < jitterStages.Length; k++) Console.WriteLine($"physics stage {(Jitter2.World.Timings)k}: {jitterStages[k] / Frames:F3} ms a frame");
        int alive = host.FindObjectsOfType<Mob>().Count;
        string collections = $"{GC.CollectionCount(0) - gc0}/{GC.CollectionCount(1) - gc1}/{GC.CollectionCount(2) - gc2}";
        double physicsTotal = physics.Sum(), tickTotal = ticks.Sum();
        // The slowest frames, and how much of each was the physics step: a spike is either a crowd or a pile.
        var worst = Enumerable.Range(0, Frames).OrderByDescending(i => ticks[i]).Take(6).Select(i => $"{ticks[i]:F1}/{physics[i]:F1}");
        output.WriteLine($"mob_battle_worst_frames_ms_tick_over_physics: {string.Join(" ", worst)}");
        Array.Sort(ticks);
        Array.Sort(bytes);
        output.WriteLine($"mob_battle_mobs_placed: {placed}");
        output.WriteLine($"mob_battle_hold: {(_hold ? "yes" : "no")}");
        output.WriteLine($"mob_battle_poses: {(GameFrameBench.HeadlessGame.PosesInView ? "in the player's view, far ones less often" : "every pose every frame")}");
        output.WriteLine($"mob_battle_props_placed: {host.FindObjectsOfType<PhysItem>().Count}");
        output.WriteLine($"mob_battle_tick_median_ms: {ticks[Frames / 2]:F3}");
        output.WriteLine($"mob_battle_tick_p99_ms: {ticks[(int)(Frames * 0.99)]:F3}");
        output.WriteLine($"mob_battle_alloc_bytes_per_frame: {bytes[Frames / 2]:F0}");
        output.WriteLine($"mob_battle_physics_share: {physicsTotal / tickTotal:F2}");
        output.WriteLine($"mob_battle_gc_collections_gen0_gen1_gen2: {collections}");
        int dead = host.FindObjectsOfType<Mob>().Count(m => m.HealthController.IsDead);
        output.WriteLine($"mob_battle_mobs_dead_or_gone: {placed - alive + dead} of {placed}");
    }

    /// <summary>
    /// Props spread over the street as a player builds: each on the walkable ground, dropped from a little above it,
    /// none closer than three units to another, so none starts inside another.
    /// </summary>
    internal static void PlaceProps(Host host, int count)
    {
        var spawn = host.FindObjectOfType<SpawnManager>()!;
        var props = host.FindObjectOfType<MapLayout>()!._SpawnItemsSO.Where(s => s is SpawnItemPropSO && s.ItemPrefab is not null).ToList();
        var nav = host.GetSystem<NavMesh>()!;
        var rng = new Random(4);
        var start = host.FindObjectOfType<PlayerController>()!.Transform.Position;
        var taken = new List<Vector3>();
        for (int tries = 0; taken.Count < count && tries < count * 100; tries++)
        {
            var p = start + new Vector3(rng.NextSingle() * 90f - 45f, 0.5f, rng.NextSingle() * 90f - 45f);
            if (!nav.SamplePosition(p, out Vector3 at, 2f, NavMesh.WalkableMask) || taken.Any(t => Vector3.DistanceSquared(t, at) < 9f)) continue;
            taken.Add(at);
            spawn.SelectItem(props[taken.Count % props.Count]);
            spawn.SpawnSelectedItem(at + new Vector3(0, 0.6f, 0), Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6.28f, 0, 0));
        }
    }

    /// <summary>Places <paramref name="count"/> mobs of every kind round the start, keeps the player out of it and starts the battle.</summary>
    internal static int PlaceMobs(Host host, int count, bool startBattle = true)
    {
        var spawn = host.FindObjectOfType<SpawnManager>()!;
        var mobs = host.FindObjectOfType<MapLayout>()!._SpawnItemsSO.Where(s => s.ItemPrefab is Mob).ToList();
        if (mobs.Count == 0) throw new InvalidOperationException("the spawn manager offers no mobs");
        var nav = host.GetSystem<NavMesh>()!;
        var rng = new Random(21);
        var player = host.FindObjectOfType<PlayerController>()!;
        var start = player.Transform.Position;
        int placed = 0;
        for (int tries = 0; placed < count && tries < count * 50; tries++)
        {
            // Spread over the street in a wide square round the start, so sides meet over a few seconds rather than at once.
            var p = start + new Vector3(rng.NextSingle() * 80f - 40f, 0.5f, rng.NextSingle() * 80f - 40f);
            if (!nav.SamplePosition(p, out Vector3 at, 2f, NavMesh.WalkableMask)) continue;
            spawn.SelectItem(mobs[placed % mobs.Count]);
            spawn.SpawnSelectedItem(at, Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6.28f, 0, 0));
            placed++;
        }
        if (!startBattle) return placed;
        // The player cannot be killed: the battle is the mobs'.
        player._HealthPlayer.TakeDamage(-1e9f, Vector3.Zero, Vector3.Zero);
        host.FindObjectOfType<GameManager>()!.StartGame();
        return placed;
    }

    /// <summary>
    /// Every mob out of harm's way, as the bench keeps the player: a hit still lands (its effect plays, the mob is
    /// shoved) but takes a share of health so large that none falls, flees or dies.
    /// </summary>
    internal static void Hold(Host host)
    {
        foreach (var m in host.FindObjectsOfType<Mob>()) m.HealthController.TakeDamage(-1e9f, Vector3.Zero, Vector3.Zero);
    }

    /// <summary>Two systems either side of physics: the time between them is the physics step.</summary>
    internal sealed class StepTimer
    {
        public long Elapsed;
        private long _started;
        public readonly IEngineSystem Before, After;

        public StepTimer()
        {
            Before = new Mark(this, start: true);
            After = new Mark(this, start: false);
        }

        /// <summary>When the frame's component updates began (after the last step) and when the systems' updates began.</summary>
        public long AfterSteps, SystemsUpdate, LateStart;

        private sealed class Mark(StepTimer timer, bool start) : IEngineSystem
        {
            public void BeginFrame()
            {
                if (start) timer.AfterSteps = Stopwatch.GetTimestamp();
            }

            public void FixedStep(float dt)
            {
                if (start) timer._started = Stopwatch.GetTimestamp();
                else
                {
                    long now = Stopwatch.GetTimestamp();
                    timer.Elapsed += now - timer._started;
                    timer.AfterSteps = now;
                }
            }

            public void Update()
            {
                if (start) timer.SystemsUpdate = Stopwatch.GetTimestamp();
            }

            public void LateUpdate()
            {
                if (start) timer.LateStart = Stopwatch.GetTimestamp();
            }
        }
    }
}
