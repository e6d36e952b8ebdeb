/*
 * Checks that poses can be written less often, or on worker threads, without changing what they
 * show. A view tells the animation system how many frames lie between writes for a position: 0
 * means no writes, 1 every frame, 4 every fourth. Slide builds a rig whose body moves one unit a
 * second, so its x reads as the clip time of the last write. The worker test runs the same crowd
 * twice and compares the arms.
 */
using System.Numerics;
using Sandbox.Engine.Animation;

namespace Sandbox.Engine.Tests.Animation;

public class PoseViewTests
{
    private sealed class FixedView(int every) : IPoseView
    {
        public int Every = every;
        public void BeginFrame() { }
        public int Interval(Vector3 position) => Every;
    }

    private static (AnimationRig Rig, Animator Animator) Slide()
    {
        var rig = new AnimationRig();
        var clip = new AnimationClip("slide").PositionKey("Body", 0f, Vector3.Zero).PositionKey("Body", 4f, new Vector3(4f, 0f, 0f));
        var c = new AnimatorController();
        c.AddState("Slide", clip);
        return (rig, rig.Animate(c));
    }

    [Fact]
    public void APoseOutOfView_IsNotWritten_ButItsClockRuns_AndItCatchesUpOnceSeen()
    {
        var (rig, animator) = Slide();
        var view = new FixedView(0);
        rig.System.View = view;

        rig.Run(1f);
        AnimationRig.Near(Vector3.Zero, rig.Body.LocalPosition);
        AnimationRig.Near(0.25f, animator.NormalizedTime);
        // Still 1 after a whole second of frames, so the count is not a running total.
        Assert.Equal(1, rig.System.PosesSkipped);

        view.Every = 1;
        rig.Frames(1);
        // Eight unseen frames and this one make 9 times 0.125 s; had the clock stopped while
        // unseen, x would be 0.125.
        AnimationRig.Near(new Vector3(1.125f, 0f, 0f), rig.Body.LocalPosition);
    }

    [Fact]
    public void AFarPose_IsWrittenEveryFewFrames_AtItsTimeThen()
    {
        var (rig, _) = Slide();
        rig.System.View = new FixedView(4);
        var seen = new List<float>();
        // The starting 0 is one of the three distinct values, so the first write has to come later
        // than the first frame.
        for (int i = 0; i < 8; i++)
        {
            rig.Frames(1);
            seen.Add(rig.Body.LocalPosition.X);
        }
        // Two writes in eight frames, each at the clip's time in that frame.
        Assert.Equal(3, seen.Distinct().Count());
        Assert.Contains(seen, x => MathF.Abs(x % 0.125f) < 1e-4f && x > 0f);
    }

    [Fact]
    public void PosesOnWorkers_AreTheSameAsOnTheMainThread()
    {
        Vector3[] Run(WorkerPool? workers)
        {
            var rig = new AnimationRig();
            rig.System.Workers = workers;
            // Forty animators are far above this number, and the check on PosesOnWorkers makes
            // sure the pool really took part.
            rig.System.ParallelFrom = 2;
            var arms = new List<Transform>();
            for (int i = 0; i < 40; i++)
            {
                var mob = rig.Host.CreateObject("m" + i);
                var body = mob.CreateChild("Body");
                arms.Add(body.CreateChild("ArmL").Transform);
                var c = new AnimatorController();
                c.AddState("Swing", new AnimationClip("swing", loop: true)
                    .PositionKey("Body/ArmL", 0f, Vector3.Zero).PositionKey("Body/ArmL", 0.5f + i * 0.1f, new Vector3(1f, i, 0f)));
                rig.Animate(c, mob).Speed = 1f + i * 0.03f;
            }
            rig.Run(3f);
            Assert.Equal(workers is not null, rig.System.PosesOnWorkers > 0);
            return arms.Select(a => a.LocalPosition).ToArray();
        }

        using var pool = new WorkerPool(3);
        var alone = Run(null);
        var shared = Run(pool);
        // Compared without a tolerance: threading must not change the result at all.
        Assert.Equal(alone, shared);
    }
}
