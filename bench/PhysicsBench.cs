/*
 * Builds one scene twice, through the engine's host and directly in Jitter, and times the same
 * number of steps on each to get the overhead ratio. Both builders take their positions from the
 * same two functions, so a change to the layout reaches both sides. The host left by the last
 * timed run is then reused, boxes and all, for the ray, overlap and character-move figures, so
 * those depend on the stepping having run first. Instantiation and navigation figures close the
 * run.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Sandbox.Engine;
using EngineBody = Sandbox.Engine.RigidBody;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sandbox.Bench;

/// <summary>
/// The physics layer's cost: a step of 500 falling boxes and 50 characters through our layer against Jitter
/// stepping the same bodies bare, and how many ray casts, sphere overlaps and character moves a second buys.
/// </summary>
public sealed class PhysicsBench : IBenchSuite
{
    /// <summary>
    /// BoxPosition stacks these a hundred to a layer, so 500 makes five layers.
    /// </summary>
    private const int Boxes = 500;
    private const int Characters = 50;
    private const int Steps = 100;
    /// <summary>
    /// Used both as the host's fixed step and as its frame length, and as Jitter's step, so that
    /// both sides advance by equal time.
    /// </summary>
    private const float Dt = 0.02f;

    public string Name => "physics";

    public void Run(TextWriter output)
    {
        // Warm both paths up so the JIT is out of the figures.
        TimeOurs(20, out _);
        TimeJitter(20);

        var ours = new List<double>();
        var bare = new List<double>();
        Host? settled = null;
        for (int run = 0; run < 7; run++)
        {
            // The two sides take turns, so a slow spell on the machine tends to touch both rather
            // than skew the ratio.
            ours.Add(TimeOurs(Steps, out var host));
            bare.Add(TimeJitter(Steps));
            settled = host;
        }
        // Seconds for a whole run become milliseconds a step: 0.25 s over 100 steps is 2.5 ms.
        double oursMs = Median(ours) / Steps * 1000.0;
        double bareMs = Median(bare) / Steps * 1000.0;
        output.WriteLine($"physics_step_ms: {oursMs:F3}");
        output.WriteLine($"jitter_step_ms: {bareMs:F3}");
        output.WriteLine($"physics_overhead_ratio: {oursMs / bareMs:F3}");

        var world = settled!.GetSystem<PhysicsWorld>()!;
        var rng = new Random(7);
        var origins = Enumerable.Range(0, 4096).Select(_ => new Vector3(rng.NextSingle() * 40 - 20, 12f, rng.NextSingle() * 40 - 20)).ToArray();
        // Directions lean at most 0.5 sideways per unit down before normalising, so a ray from
        // height 12 drifts no more than 6 units on either axis by y = 0 and travels under 15
        // units, well within the 100 limit.
        var dirs = Enumerable.Range(0, 4096).Select(_ => Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, -1f, rng.NextSingle() - 0.5f))).ToArray();
        int hits = 0;
        double rayTime = Measure.Median(() =>
        {
            for (int i = 0; i < origins.Length; i++)
                if (world.Raycast(origins[i], dirs[i], out _, 100f)) hits++;
        }, runs: 9);
        output.WriteLine($"raycasts_per_second: {origins.Length / rayTime:F0}");

        var found = new List<Collider>();
        // ToArray draws the random heights here, once; left lazy, they would be drawn again inside
        // each timed pass.
        var centres = origins.Select(o => o with { Y = rng.NextSingle() * 4f }).ToArray();
        double overlapTime = Measure.Median(() =>
        {
            foreach (var c in centres) world.OverlapSphere(c, 2f, found);
        }, runs: 9);
        output.WriteLine($"sphere_overlaps_per_second: {centres.Length / overlapTime:F0}");

        var controllers = settled.FindObjectsOfType<CharacterController>();
        int frame = 0;
        double moveTime = Measure.Median(() =>
        {
            // Counts warm-up passes too, so the walking direction keeps turning by 0.05 radians
            // from one pass to the next.
            frame++;
            settled.RunFrame(1 / 60f);
            float a = frame * 0.05f;
            // A velocity of 10 units a second sideways and 19.8 down, divided by 60 to give one
            // frame's displacement.
            var walk = new Vector3(MathF.Cos(a) * 10f, -19.8f, MathF.Sin(a) * 10f) / 60f;
            foreach (var cc in controllers) cc.Move(walk);
        }, runs: 31, warmup: 5);
        // The frame itself is in the figure too; it is small next to fifty moves.
        output.WriteLine($"controller_moves_per_second: {controllers.Count / moveTime:F0}");
        // The count only goes up, so this prints nothing; reading it keeps the ray results in use.
        if (hits < 0) output.WriteLine("unreachable");

        // Effects, rounds and mobs are made from templates all battle long.
        output.WriteLine($"instantiate_effect_us: {InstantiateBench.EffectInstantiateMicros():F2}");
        NavigationFigures(output);
    }

    private static double Median(List<double> xs)
    {
        // Sorts a copy, leaving the caller's list in run order. Seven runs give index 3; an even
        // count would give the upper of the middle two, and an empty list throws.
        var s = xs.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }

    /// <summary>
    /// Ten by ten per layer, 1.6 apart, so unit boxes start with 0.6 gaps. Box 237 is column 7, row
    /// 3, layer 2: (3.2, 4.2, -3.2).
    /// </summary>
    private static Vector3 BoxPosition(int i) => new((i % 10) * 1.6f - 8f, 1f + (i / 100) * 1.6f, ((i / 10) % 10) * 1.6f - 8f);

    /// <summary>
    /// Rows of ten, 6 apart, starting at z = 18, beyond the boxes' last row at 6.4. Character 23
    /// stands at x = -12, z = 30.
    /// </summary>
    private static Vector3 CharacterPosition(int i) => new(-30f + (i % 10) * 6f, 0.02f, 18f + (i / 10) * 6f);

    private static double TimeOurs(int steps, out Host host)
    {
        host = new Host();
        host.Time.FixedDeltaTime = Dt;
        host.Time.MaximumDeltaTime = 1f;
        host.AddSystem(new PhysicsWorld(host));
        var floor = host.CreateObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.Transform.LocalScale = new Vector3(100, 1, 100);
        floor.AddComponent<BoxCollider>();
        for (int i = 0; i < Boxes; i++)
        {
            var o = host.CreateObject("box");
            o.Transform.Position = BoxPosition(i);
            o.AddComponent<BoxCollider>();
            o.AddComponent<EngineBody>();
        }
        for (int i = 0; i < Characters; i++)
        {
            var o = host.CreateObject("character");
            o.Transform.Position = CharacterPosition(i);
            o.AddComponent<CharacterController>().Center = new Vector3(0, 1, 0);
        }
        // A zero-length frame before the clock starts keeps the host's first-frame work out of the
        // time.
        host.RunFrame(0f);
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++) host.RunFrame(Dt);
        return Stopwatch.GetElapsedTime(t0).TotalSeconds;
    }

    private static double TimeJitter(int steps)
    {
        var world = new World { Gravity = new JVector(0, -9.81f, 0) };
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(100, 1, 100));
        floor.Position = new JVector(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;
        for (int i = 0; i < Boxes; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(1));
            b.Position = BoxPosition(i);
            b.SetMassInertia(1f);
        }
        var characters = new List<JBody>();
        for (int i = 0; i < Characters; i++)
        {
            var c = world.CreateRigidBody();
            // Radius 0.5 and length 1 make a capsule 2 high, so raising its centre by 1 puts its
            // foot at the character position's own height of 0.02.
            c.AddShape(new CapsuleShape(0.5f, 1f));
            c.MotionType = MotionType.Kinematic;
            c.Position = CharacterPosition(i) + new Vector3(0, 1, 0);
            characters.Add(c);
        }
        long t0 = Stopwatch.GetTimestamp();
        // Single-threaded, so the bare figure is the cost on one core.
        for (int i = 0; i < steps; i++) world.Step(Dt, multiThread: false);
        double elapsed = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        // Disposed only after the elapsed time is read, so teardown is not counted.
        world.Dispose();
        return elapsed;
    }

    /// <summary>Path queries and bakes on the largest bench map and on each of the game's maps.</summary>
    private static void NavigationFigures(TextWriter output) => NavigationFigureSet.Print(output);
}
