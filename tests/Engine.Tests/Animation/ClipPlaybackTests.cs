/*
 * Checks how one animation clip drives the transforms of a small object tree: keys, easing,
 * looping, speed, binding by child path and the lock on data in use. OneState wraps a clip in a
 * one-state controller, the rig attaches it and runs frames of 0.125 s, and the tests then read
 * the transforms and the animator's clock. Clips and controllers must be complete before they are
 * used, as later additions throw.
 */
using System.Numerics;
using Sandbox.Engine.Animation;
using static Sandbox.Engine.Tests.Animation.AnimationRig;

namespace Sandbox.Engine.Tests.Animation;

public class ClipPlaybackTests
{
    private readonly AnimationRig _rig = new();

    private static AnimatorController OneState(AnimationClip clip)
    {
        var c = new AnimatorController("one");
        c.AddState("Play", clip);
        return c;
    }

    // Keys: x = 0 at 0 s, 4 at 1 s, 0 at 2 s.
    [Theory]
    [InlineData(true, 0.5f, 2f)]
    [InlineData(true, 1f, 4f)]
    [InlineData(true, 1.5f, 2f)]
    [InlineData(true, 2.25f, 1f)]   // wrapped into the second pass
    [InlineData(true, 3.75f, 1f)]
    [InlineData(false, 0.25f, 1f)]
    [InlineData(false, 1.75f, 1f)]
    [InlineData(false, 2.25f, 0f)]  // clamped: holds the last key
    [InlineData(false, 5f, 0f)]
    public void Clip_MovesTheNamedChildBetweenKeys_LoopingOrClamped(bool loop, float seconds, float expectedX)
    {
        var clip = new AnimationClip("swing", loop)
            .PositionKey("Body/ArmL", 0f, Vector3.Zero)
            .PositionKey("Body/ArmL", 1f, new Vector3(4f, 0f, 0f))
            .PositionKey("Body/ArmL", 2f, Vector3.Zero);
        var animator = _rig.Animate(OneState(clip));

        _rig.Run(seconds);

        Near(new Vector3(expectedX, 0f, 0f), _rig.Arm.LocalPosition);
        // NormalizedTime is neither wrapped nor clamped: 2.25 s into the 2 s clip reads 1.125, and
        // 5 s on the clamped clip reads 2.5.
        Near(seconds / 2f, animator.NormalizedTime);
        Assert.Equal(Vector3.Zero, _rig.Body.LocalPosition); // not animated: never written
    }

    [Fact]
    public void RotationAndScaleKeys_SlerpLerpAndEase()
    {
        // An ease shapes the stretch that leaves its key: the arm's OutQuad sits on the key at 0 s
        // and bends the way to the key at 1 s.
        var clip = new AnimationClip("turn")
            .EulerKey("Body", 0f, Vector3.Zero)
            .EulerKey("Body", 1f, new Vector3(0f, 360f, 0f))          // Euler keys: a whole turn
            .RotationKey("Body/ArmL", 0f, Quaternion.Identity)
            .RotationKey("Body/ArmL", 1f, MathX.Euler(0f, 0f, 90f))   // quaternion keys: slerped
            .ScaleKey("", 0f, 1f)
            .ScaleKey("", 1f, 3f, Ease.Linear)
            .ScaleKey("Body/ArmL", 0f, 1f, Ease.OutQuad)
            .ScaleKey("Body/ArmL", 1f, 2f);
        _rig.Animate(OneState(clip));

        _rig.Run(0.5f);
        // The Euler angles themselves are interpolated; as quaternions, 0 and 360 degrees are the
        // same rotation and the body would not turn at all.
        Assert.InRange(MathX.Angle(_rig.Body.LocalRotation, MathX.Euler(0f, 180f, 0f)), 0f, 0.05f);
        Assert.InRange(MathX.Angle(_rig.Arm.LocalRotation, MathX.Euler(0f, 0f, 45f)), 0f, 0.05f);
        Near(new Vector3(2f), _rig.Mob.Transform.LocalScale);
        Near(new Vector3(1.75f), _rig.Arm.LocalScale); // OutQuad at one half is 0.75 of the way

        // Half a turn looks the same in either direction; 270 degrees at 0.75 s shows that the
        // turn goes forward.
        _rig.Run(0.25f);
        Assert.InRange(MathX.Angle(_rig.Body.LocalRotation, MathX.Euler(0f, 270f, 0f)), 0f, 0.05f);
    }

    [Fact]
    public void StateSpeedAndAnimatorSpeed_Multiply()
    {
        var clip = new AnimationClip("slide").PositionKey("Body", 0f, Vector3.Zero).PositionKey("Body", 4f, new Vector3(4f, 0f, 0f));
        var c = new AnimatorController();
        c.AddState("Slide", clip).WithSpeed(2f);
        var animator = _rig.Animate(c);
        animator.Speed = 0.5f;

        // 2 times 0.5 gives normal speed, so one second covers a quarter of the 4 s clip.
        _rig.Run(1f);

        Near(new Vector3(1f, 0f, 0f), _rig.Body.LocalPosition);
        Near(0.25f, animator.NormalizedTime);
    }

    [Fact]
    public void MissingPath_WarnsOnceAtBind_AndTheOtherTracksStillPlay()
    {
        var clip = new AnimationClip("partly", loop: true)
            .PositionKey("Body/Tail", 0f, Vector3.One)
            .PositionKey("Body", 0f, Vector3.Zero)
            .PositionKey("Body", 1f, new Vector3(0f, 2f, 0f));
        // Capture opens before Animate so that a warning given while the paths are bound is caught
        // too.
        using var log = Log.Capture();
        _rig.Animate(OneState(clip));

        _rig.Run(2.5f);

        Assert.Single(log.Warnings, w => w.Contains("Body/Tail"));
        // 2.5 s is half way through the third pass of the 1 s loop, so y is half of 2.
        Near(new Vector3(0f, 1f, 0f), _rig.Body.LocalPosition);
    }

    [Fact]
    public void ClonedTemplate_SharesTheController_AndAnimatesItsOwnChildren()
    {
        var template = _rig.Host.CreateTemplate("crate");
        var lid = template.CreateChild("Lid").Transform;
        var clip = new AnimationClip("open").PositionKey("Lid", 0f, Vector3.Zero).PositionKey("Lid", 1f, new Vector3(0f, 1f, 0f));
        var controller = OneState(clip);
        var onTemplate = template.AddComponent<Animator>();
        onTemplate.Controller = controller;
        onTemplate.UnscaledTime = true;

        var copy = _rig.Host.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // With game time stopped, only the copied UnscaledTime flag lets the lid move, so a height
        // of 0.5 shows that the flag works on the copy.
        _rig.Host.Time.TimeScale = 0f;
        _rig.Run(0.5f);

        var animator = copy.GetComponent<Animator>()!;
        Assert.Same(controller, animator.Controller);
        Assert.True(animator.UnscaledTime);
        Near(new Vector3(0f, 0.5f, 0f), copy.Find("Lid")!.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, lid.LocalPosition);
    }

    [Fact]
    public void UsedClipAndController_RefuseChangesThatWouldOutgrowTheirBuffers()
    {
        var clip = HoldArmAt("hold", 1f);
        var controller = OneState(clip);
        _rig.Animate(controller);
        _rig.Frames(1);

        Assert.Throws<InvalidOperationException>(() => clip.PositionKey("Body", 0f, Vector3.One));
        Assert.Throws<InvalidOperationException>(() => controller.AddBool("Late"));
        Assert.Throws<InvalidOperationException>(() => controller.AddState("Late"));
    }
}
