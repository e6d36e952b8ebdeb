/*
 * Times whole host frames with 500 and then 5000 animated mobs that share one controller. Each mob
 * count gets a fresh host, warmed up before any figure is taken. The steady phase runs first,
 * before any Run flag is touched; the churn phase then keeps toggling the flags, so the order
 * matters. Both phases report a median time and the average bytes allocated per frame on the
 * calling thread.
 */
using System.Numerics;
using Sandbox.Engine;
using Sandbox.Engine.Animation;

namespace Sandbox.Bench;

/// <summary>Cost of the animator pass per frame for many mobs, steady and while they keep cross-fading.</summary>
public sealed class AnimationBench : IBenchSuite
{
    public string Name => "animation";

    private sealed class Feet : Component
    {
        /// <summary>
        /// Footstep has no caller in C#: the run clip names it in its events, so renaming the
        /// method means changing those strings too.
        /// </summary>
        public int Steps;
        private void Footstep() => Steps++;
    }

    public void Run(TextWriter output)
    {
        foreach (int count in new[] { 500, 5000 })
        {
            var host = new Host();
            host.AddSystem(new AnimatorSystem(host));
            var controller = MobController();
            var animators = new Animator[count];
            for (int i = 0; i < count; i++)
            {
                // The child names form the paths the clips animate, \"Body\", \"Body/ArmL\" and
                // \"Body/ArmR\", so names and nesting must match the keys in MobController.
                var mob = host.CreateObject("mob" + i);
                var body = mob.CreateChild("Body");
                body.CreateChild("ArmL");
                body.CreateChild("ArmR");
                mob.AddComponent<Feet>();
                animators[i] = mob.AddComponent<Animator>();
                animators[i].Controller = controller;
            }
            int run = Animator.StringToHash("Run");
            host.RunFrames(120); // past the first JIT tier

            double steady = Measure.Median(() => host.RunFrame(1f / 60f), runs: 101);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(60);
            // Integer division drops the remainder: fewer than 60 bytes over the 60 frames prints
            // as 0.
            long steadyBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 60;

            // Every tenth frame half the mobs change their mind, so fades and cut-short fades run all the time.
            int frame = 0;
            void Churn()
            {
                // Frame 10 gives 10 / 10 % 2 = 1 and flips the odd mobs, frame 20 gives 0 and
                // flips the even ones, so a given mob changes state every 20 frames.
                if (++frame % 10 == 0)
                    for (int i = frame / 10 % 2; i < count; i += 2) animators[i].SetBool(run, !animators[i].GetBool(run));
                host.RunFrame(1f / 60f);
            }
            double fading = Measure.Median(Churn, runs: 101);
            before = GC.GetAllocatedBytesForCurrentThread();
            // The frame counter carries on from the timed runs, and 600 frames hold 60 flips, so
            // the average spreads the cost of a flip over the quiet frames around it.
            for (int i = 0; i < 600; i++) Churn();
            long fadingBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 600;

            // The median is in seconds: 0.001 s for 500 animators prints as 1.000 ms and 2000 ns
            // each.
            output.WriteLine($"animators {count} (3 tracks, events), steady frame: {steady * 1e3:F3} ms ({steady * 1e9 / count:F0} ns each), {steadyBytes} B allocated a frame");
            output.WriteLine($"animators {count} cross-fading, frame: {fading * 1e3:F3} ms ({fading * 1e9 / count:F0} ns each), {fadingBytes} B allocated a frame");
        }
    }

    private static AnimatorController MobController()
    {
        var idle = new AnimationClip("idle", loop: true)
            .PositionKey("Body", 0f, Vector3.Zero).PositionKey("Body", 0.5f, new Vector3(0f, 0.05f, 0f), Ease.InOutSine).PositionKey("Body", 1f, Vector3.Zero)
            .EulerKey("Body/ArmL", 0f, new Vector3(0f, 0f, 5f)).EulerKey("Body/ArmL", 1f, new Vector3(0f, 0f, -5f));
        // The arms swing in opposite phase, and only this clip keys ArmR, so a fade between the
        // states also has to deal with a track that one side lacks.
        var run = new AnimationClip("run", loop: true)
            .PositionKey("Body", 0f, Vector3.Zero).PositionKey("Body", 0.25f, new Vector3(0f, 0.1f, 0f)).PositionKey("Body", 0.5f, Vector3.Zero)
            .RotationKey("Body/ArmL", 0f, MathX.Euler(40f, 0f, 0f)).RotationKey("Body/ArmL", 0.5f, MathX.Euler(-40f, 0f, 0f))
            .RotationKey("Body/ArmR", 0f, MathX.Euler(-40f, 0f, 0f)).RotationKey("Body/ArmR", 0.5f, MathX.Euler(40f, 0f, 0f))
            .Event(0f, "Footstep").Event(0.25f, "Footstep");
        var c = new AnimatorController("mob").AddBool("Run");
        var idleState = c.AddState("Idle", idle);
        var runState = c.AddState("Run", run);
        // Both transitions test the same flag with opposite values, so flipping it once is enough
        // to send a mob to the other state.
        idleState.To(runState).When("Run", true).Fade(0.25f);
        runState.To(idleState).When("Run", false).Fade(0.25f);
        return c;
    }
}
