using System.Diagnostics;
using System.Numerics;
using Sandbox.Engine;
using Sandbox.Engine.Navigation;
using EngineBody = Sandbox.Engine.RigidBody;

namespace Sandbox.Bench;

/// <summary>
/// A battle's frame on the largest bench map: 200 agents in four groups, each group chasing one of four targets that
/// walk random routes at 15 units/s. Every agent, every frame, sets its destination to its target, looks round with
/// two sphere overlaps, casts a ray at its target and turns to face it. Beside them 500 props fall in piles, awake
/// while the frames are measured. The ratio against the same props alone is the figure that holds across machines.
/// </summary>
public sealed class BattleBench : IBenchSuite
{
    private const int Agents = 200;
    private const int Targets = 4;
    private const int Props = 500;
    private const float Dt = 0.02f;
    private const int Warmup = 60;
    private const int Frames = 300;
    private const int Rounds = 3;

    public string Name => "battle";

    public void Run(TextWriter output)
    {
        // A whole run of each first, so the JIT's later tiers are in before anything is timed: a short warm-up left
        // whichever case ran first on slower code and skewed the ratio.
        Measure(withAgents: false, Frames, out _, out _);
        Measure(withAgents: true, Frames, out _, out _);
        // The two cases take turns, and every round's frames count: a machine that speeds up or slows down over the
        // run moves both alike instead of skewing the ratio.
        var physicsRounds = new List<double>();
        var battleRounds = new List<double>();
        var allocRounds = new List<double>();
        double stats = 0;
        for (int round = 0; round < Rounds; round++)
        {
            physicsRounds.AddRange(Measure(withAgents: false, Frames, out _, out _));
            battleRounds.AddRange(Measure(withAgents: true, Frames, out var roundAlloc, out stats));
            allocRounds.AddRange(roundAlloc);
        }
        var physics = Sorted(physicsRounds);
        var battle = Sorted(battleRounds);
        var alloc = Sorted(allocRounds);
        double median = Percentile(battle, 0.5), p99 = Percentile(battle, 0.99);
        output.WriteLine($"battle_tick_median_ms: {median:F3}");
        output.WriteLine($"battle_tick_p99_ms: {p99:F3}");
        output.WriteLine($"battle_alloc_bytes_per_frame: {Percentile(alloc, 0.5):F0}");
        output.WriteLine($"battle_physics_only_median_ms: {Percentile(physics, 0.5):F3}");
        output.WriteLine($"battle_physics_only_p99_ms: {Percentile(physics, 0.99):F3}");
        output.WriteLine($"battle_vs_physics_ratio: {median / Percentile(physics, 0.5):F3}");
        output.WriteLine($"battle_agents_chasing_fraction: {stats:F2}");
    }

    private static double[] Sorted(List<double> values)
    {
        var a = values.ToArray();
        Array.Sort(a);
        return a;
    }

    private static double Percentile(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];

    /// <summary>Frame times in milliseconds (sorted) and bytes allocated per frame (sorted).</summary>
    private static double[] Measure(bool withAgents, int frames, out double[] alloc, out double chasing)
    {
        var host = new Host();
        // The props never sleep here, in either case: the figure compares the agents' work with the step of 500
        // awake props, and settled piles that fall asleep would leave the physics-only case with nothing to time.
        host.AddSystem(new PhysicsWorld(host) { SleepThreshold = (0f, 0f, 1e6f) });
        var nav = host.AddSystem(new NavMesh());
        var boxes = NavigationBench.BuildLargestMap();
        var chasers = new List<Chaser>();
        host.Scenes.Register("Battle", h =>
        {
            foreach (var b in boxes)
            {
                var o = h.CreateObject("Map");
                o.Transform.Position = b.Center;
                o.Transform.Rotation = Quaternion.CreateFromRotationMatrix(new Matrix4x4(
                    b.AxisX.X, b.AxisX.Y, b.AxisX.Z, 0, b.AxisY.X, b.AxisY.Y, b.AxisY.Z, 0, b.AxisZ.X, b.AxisZ.Y, b.AxisZ.Z, 0, 0, 0, 0, 1));
                o.AddComponent<BoxCollider>().Size = b.HalfExtents * 2f;
            }
            var rng = new Random(11);
            // Ten piles of fifty, dropped from high enough that they are still tumbling when the frames are timed.
            for (int i = 0; i < Props; i++)
            {
                int pile = i % 10;
                var at = new Vector3(-60 + pile * 13f + rng.NextSingle() * 2f, 4f + i / 10 * 1.3f, 68f + rng.NextSingle() * 2f);
                var o = h.CreateObject("Prop");
                o.Transform.Position = at;
                o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6f, rng.NextSingle(), 0f);
                o.AddComponent<BoxCollider>().Size = new Vector3(0.9f);
                o.AddComponent<EngineBody>().Mass = 20f;
            }
        });
        host.Scenes.LoadNow("Battle");
        nav.Bake(boxes);

        if (withAgents)
        {
            var rng = new Random(5);
            var targets = new List<Transform>();
            for (int t = 0; t < Targets; t++)
            {
                var o = host.CreateObject("Target");
                o.Transform.Position = Sample(nav, rng);
                var agent = o.AddComponent<NavAgent>();
                agent.Speed = 15f;
                agent.Acceleration = 60f;
                var walker = o.AddComponent<Walker>();
                walker.Rng = new Random(100 + t);
                targets.Add(o.Transform);
            }
            for (int i = 0; i < Agents; i++)
            {
                var o = host.CreateObject("Agent");
                o.Transform.Position = Sample(nav, rng);
                var capsule = o.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.4f;
                capsule.Height = 1.8f;
                capsule.Center = new Vector3(0, 0.9f, 0);
                o.AddComponent<EngineBody>().IsKinematic = true;
                var agent = o.AddComponent<NavAgent>();
                agent.Speed = 6f;
                agent.Radius = 0.4f;
                var chaser = o.AddComponent<Chaser>();
                chaser.Target = targets[i % Targets];
                chasers.Add(chaser);
            }
        }

        for (int i = 0; i < Warmup; i++) host.RunFrame(Dt);
        var times = new double[frames];
        alloc = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame(Dt);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            alloc[i] = GC.GetAllocatedBytesForCurrentThread() - bytes;
        }
        int moving = 0;
        foreach (var c in chasers) if (c.Agent is { HasPath: true }) moving++;
        chasing = chasers.Count == 0 ? 0 : (double)moving / chasers.Count;
        Array.Sort(times);
        Array.Sort(alloc);
        return times;
    }

    private static Vector3 Sample(NavMesh nav, Random rng)
    {
        for (int tries = 0; tries < 200; tries++)
        {
            var p = new Vector3(rng.NextSingle() * 140f - 70f, 0.5f, rng.NextSingle() * 120f - 70f);
            if (nav.SamplePosition(p, out Vector3 hit, 3f, NavMesh.WalkableMask)) return hit;
        }
        return Vector3.Zero;
    }

    /// <summary>A target: walks to one random point after another.</summary>
    private sealed class Walker : Component
    {
        public Random Rng = new(1);
        private NavAgent? _agent;

        protected override void OnStart() => _agent = GetComponent<NavAgent>();

        protected override void OnUpdate()
        {
            if (_agent is null) return;
            if (_agent.HasPath && _agent.RemainingDistance > 1.5f) return;
            var nav = Host.GetSystem<NavMesh>()!;
            _agent.SetDestination(Sample(nav, Rng));
        }
    }

    /// <summary>A mob's frame, as the battle will run it: chase, look round, aim, turn.</summary>
    private sealed class Chaser : Component
    {
        public Transform? Target;
        public NavAgent? Agent;
        private readonly List<Collider> _near = new();
        private readonly List<Collider> _touch = new();

        protected override void OnStart() => Agent = GetComponent<NavAgent>();

        protected override void OnUpdate()
        {
            if (Target is null || Agent is null) return;
            var p = Transform.Position;
            var t = Target.Position;
            Agent.SetDestination(t);
            var world = PhysicsWorld.Of(Host);
            world.OverlapSphere(p, 10f, _near);
            world.OverlapSphere(p, 0.8f, _touch);
            var eye = p + new Vector3(0, 1.5f, 0);
            var to = t + new Vector3(0, 1f, 0) - eye;
            float d = to.Length();
            if (d > 1e-3f) world.Raycast(eye, to / d, out _, MathF.Min(d, 30f));
            var flat = new Vector3(to.X, 0, to.Z);
            if (flat.LengthSquared() > 1e-4f) Transform.Rotation = MathX.LookRotation(Vector3.Normalize(flat), MathX.Up);
        }
    }
}
