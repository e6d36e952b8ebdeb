/*
 * Measures the cost of physics queries and of delayed calls, writing one figure per line. Run
 * builds a single scene through Scene and times three batches of overlaps on it in turn: no
 * writes, one moved prop per overlap, fifty turned mobs per overlap. The batches share that scene
 * and one result list, so writes made by one carry into the next. Allocation is then read from the
 * thread's byte counter after a warming pass, and InvokeBytesPerCall does the same for delayed
 * calls on a host of its own.
 */
using System.Diagnostics;
using System.Numerics;
using Sandbox.Engine;

namespace Sandbox.Bench;

/// <summary>
/// What queries cost when game code writes transforms between them: 200 sphere overlaps in a scene of 500 static
/// boxes, 100 resting props and 50 mobs, first with one prop moved before each overlap, then with every mob turning
/// before each. Also the bytes a steady stream of delayed calls and list queries allocates.
/// </summary>
public sealed class QuerySyncBench : IBenchSuite
{
    /// <summary>
    /// The output names spell out 200, so they have to change together with this number.
    /// </summary>
    private const int Overlaps = 200;

    public string Name => "query_sync";

    public void Run(TextWriter output)
    {
        var (host, world, props, mobs) = Scene();
        var found = new List<Collider>();
        var span = new Collider[64];
        // Raised once per run and kept across runs, so the turning batch doesn't start over from
        // the same angles.
        int frame = 0;

        double idle = Measure.Median(() =>
        {
            for (int i = 0; i < Overlaps; i++) world.OverlapSphere(Centre(i), 3f, found);
        }, runs: 21, warmup: 5);
        output.WriteLine($"overlaps_200_no_writes_ms: {idle * 1e3:F3}");

        double oneWrite = Measure.Median(() =>
        {
            for (int i = 0; i < Overlaps; i++)
            {
                var t = props[i % props.Count].Transform;
                // With 100 props and 200 overlaps each prop is moved twice per run, at i and i +
                // 100, and every overlap follows a fresh write.
                t.Position += new Vector3(0, 0, (i & 1) == 0 ? 0.01f : -0.01f);
                world.OverlapSphere(Centre(i), 3f, found);
            }
        }, runs: 21, warmup: 5);
        output.WriteLine($"overlaps_200_one_write_each_ms: {oneWrite * 1e3:F3}");

        double turning = Measure.Median(() =>
        {
            frame++;
            for (int i = 0; i < Overlaps; i++)
            {
                // The angle differs from the one written before it: run 1 goes from 3 to 202, run
                // 2 starts at 6. Each overlap thus follows 50 changed rotations, 10,000 writes a
                // run.
                var turn = MathX.Euler(0, frame * 3f + i, 0);
                foreach (var m in mobs) m.Rotation = turn;
                world.OverlapSphere(Centre(i), 3f, found);
            }
        }, runs: 21, warmup: 5);
        output.WriteLine($"overlaps_200_50_mobs_turning_ms: {turning * 1e3:F3}");

        void Both(int i)
        {
            Physics.OverlapSphere(host, Centre(i), 3f, found);
            Physics.OverlapSphere(host, Centre(i), 3f, span.AsSpan());
        }
        // The scratch lists grow to the largest answer once; after that nothing is allocated.
        for (int i = 0; i < Overlaps; i++) Both(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Overlaps; i++) Both(i);
        // Both makes two queries per pass, hence the division by 400.
        output.WriteLine($"overlap_list_and_span_bytes_per_call: {(GC.GetAllocatedBytesForCurrentThread() - before) / (2.0 * Overlaps):F1}");

        output.WriteLine($"invoke_bytes_per_call: {InvokeBytesPerCall():F1}");
    }

    /// <summary>
    /// Spreads centres over -20 to 19 on X and Z, repeating after 40 steps; i = 3 gives (1, 1, 19).
    /// At radius 3 the spheres reach up to y = 4, while props are placed at 8 and mobs at 12.
    /// </summary>
    private static Vector3 Centre(int i) => new((i * 7 % 40) - 20f, 1f, (i * 13 % 40) - 20f);

    private static (Host, PhysicsWorld, List<SceneObject>, List<Transform>) Scene()
    {
        var host = new Host();
        var world = host.AddSystem(new PhysicsWorld(host));
        // The fixed seed gives the same layout every time; an extra draw anywhere below shifts all
        // positions after it.
        var rng = new Random(5);
        for (int i = 0; i < 500; i++)
        {
            var o = host.CreateObject("wall");
            o.Transform.Position = new Vector3(rng.NextSingle() * 60 - 30, rng.NextSingle() * 4, rng.NextSingle() * 60 - 30);
            o.AddComponent<BoxCollider>();
        }
        var props = new List<SceneObject>();
        for (int i = 0; i < 100; i++)
        {
            var o = host.CreateObject("prop");
            o.Transform.Position = new Vector3(rng.NextSingle() * 60 - 30, 8f, rng.NextSingle() * 60 - 30);
            o.AddComponent<BoxCollider>();
            o.AddComponent<Sandbox.Engine.RigidBody>().IsKinematic = true;
            props.Add(o);
        }
        var mobs = new List<Transform>();
        for (int i = 0; i < 50; i++)
        {
            var o = host.CreateObject("mob");
            o.Transform.Position = new Vector3(rng.NextSingle() * 60 - 30, 12f, rng.NextSingle() * 60 - 30);
            o.AddComponent<CharacterController>().Center = new Vector3(0, 1, 0);
            mobs.Add(o.Transform);
        }
        // One frame of zero length runs here, so first-frame work stays out of the timings.
        host.RunFrame(0f);
        return (host, world, props, mobs);
    }

    private sealed class Blinker : Component
    {
        public int Count;
        /// <summary>
        /// Reached only through the string passed to Invoke, so a rename must be made in both
        /// places.
        /// </summary>
        private void Blink() => Count++;
    }

    /// <summary>Bytes per delayed call once the pool of pending entries is warm: schedule, run, schedule again.</summary>
    private static double InvokeBytesPerCall()
    {
        var host = new Host();
        var blinkers = new List<Blinker>();
        for (int i = 0; i < 100; i++) blinkers.Add(host.CreateObject("b").AddComponent<Blinker>());
        void Round()
        {
            foreach (var b in blinkers) b.Invoke("Blink", 0f);
            host.RunFrame(1f / 60f);
        }
        for (int i = 0; i < 20; i++) Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int rounds = 50;
        for (int i = 0; i < rounds; i++) Round();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Divides by 50 rounds of 100 calls, 5000 in all; what the frames themselves allocate on
        // this thread is included.
        return (double)bytes / (rounds * blinkers.Count);
    }
}
