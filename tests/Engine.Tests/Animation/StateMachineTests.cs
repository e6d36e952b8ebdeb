/*
 * Checks how an animator moves between states: by bool, float and trigger conditions, by exit
 * time, by direct calls, and through timed fades. Mob builds the shared graph, while the tests of
 * exit times and blending build small graphs of their own. States with a clip hold the arm at
 * their own x, so its position tells which state is posed and how far a fade has come. Parameters
 * are set between frames and tested when the next frame steps the animator by 0.125 s.
 */
using System.Numerics;
using Sandbox.Engine.Animation;
using static Sandbox.Engine.Tests.Animation.AnimationRig;

namespace Sandbox.Engine.Tests.Animation;

public class StateMachineTests
{
    private readonly AnimationRig _rig = new();

    // The mob's graph: Idle, Run on the bool "Run", Attack on the trigger from anywhere, back to Idle at the end.
    private static AnimatorController Mob(float fade = 0f)
    {
        var c = new AnimatorController("mob").AddBool("Run").AddTrigger("Attack").AddFloat("Height");
        var idle = c.AddState("Idle", HoldArmAt("idle", 0f));
        var run = c.AddState("Run", HoldArmAt("run", 2f));
        var attack = c.AddState("Attack", HoldArmAt("attack", 5f, loop: false));
        var jump = c.AddState("Jump");
        var crouch = c.AddState("Crouch");
        // Declared ahead of the way to Jump, which it therefore beats when both conditions hold;
        // reordering these lines changes the result.
        idle.To(run).When("Run", true).Fade(fade);
        run.To(idle).When("Run", false).Fade(fade);
        // Jump and Crouch have no clip and no way back to Idle; only the attack trigger leads out
        // of them.
        idle.To(jump).WhenGreater("Height", 1f);
        idle.To(crouch).WhenLess("Height", -1f);
        c.FromAnyState(attack).WhenTrigger("Attack").Fade(fade);
        attack.To(idle).AtExitTime(1f).Fade(fade);
        return c;
    }

    [Theory]
    [InlineData(false, 0f, "Idle")]
    [InlineData(true, 0f, "Run")]
    [InlineData(false, 1f, "Idle")]   // greater means above, not at
    [InlineData(false, 1.5f, "Jump")]
    [InlineData(false, -1.5f, "Crouch")]
    [InlineData(true, 1.5f, "Run")]   // the first passing transition in order wins
    public void BoolAndFloatConditions_PickTheTransition(bool run, float height, string expected)
    {
        var animator = _rig.Animate(Mob());
        Assert.Equal("Idle", animator.StateName);

        animator.SetBool("Run", run);
        animator.SetFloat("Height", height);
        _rig.Frames(1);

        Assert.Equal(expected, animator.StateName);
        Assert.Equal(Animator.StringToHash(expected), animator.StateHash);
        Assert.True(animator.IsInState(expected));
        Assert.Equal(run, animator.GetBool("Run"));
        Assert.Equal(height, animator.GetFloat("Height"));
    }

    [Fact]
    public void Bool_SwitchesBackAndForth_AndMovesTheArm()
    {
        var animator = _rig.Animate(Mob());
        _rig.Frames(2);
        Near(Vector3.Zero, _rig.Arm.LocalPosition);

        animator.SetBool("Run", true);
        _rig.Frames(1);
        Assert.Equal("Run", animator.StateName);
        // The pose already belongs to Run in the frame that made the switch, so the arm does not
        // lag a frame behind the state.
        Near(new Vector3(2f, 0f, 0f), _rig.Arm.LocalPosition);

        animator.SetBool("Run", false);
        _rig.Frames(1);
        Assert.Equal("Idle", animator.StateName);
        Near(Vector3.Zero, _rig.Arm.LocalPosition);
    }

    [Fact]
    public void Trigger_IsUsedUpByTheTransitionThatTakesIt_SoItAttacksOnce()
    {
        var animator = _rig.Animate(Mob());
        animator.SetTrigger("Attack");
        // GetBool also reads a trigger: true while it waits, false once a transition has taken it.
        Assert.True(animator.GetBool("Attack"));

        _rig.Frames(1);
        Assert.Equal("Attack", animator.StateName);
        Assert.False(animator.GetBool("Attack"));

        int attacks = 0;
        string last = "Attack";
        // Forty frames are 5 s, five times the attack's length, so a trigger that stayed set would
        // show up as a second attack. Starting last at Attack keeps the first one out of the
        // count.
        for (int i = 0; i < 40; i++)
        {
            _rig.Frames(1);
            if (animator.StateName == "Attack" && last != "Attack") attacks++;
            last = animator.StateName!;
        }
        Assert.Equal("Idle", animator.StateName);
        Assert.Equal(0, attacks);
    }

    [Fact]
    public void Trigger_SetWhereNothingUsesIt_WaitsUntilUsed_OrUntilReset()
    {
        var animator = _rig.Animate(Mob());
        animator.SetTrigger("Attack");
        _rig.Frames(1);

        // From any state skips the state already playing, so a second trigger waits for the way back to Idle.
        animator.SetTrigger("Attack");
        _rig.Frames(4);
        Assert.Equal("Attack", animator.StateName);
        Assert.True(animator.GetBool("Attack"));
        // About 1.5 s have passed since the first attack began, so its 1 s is over and the queued
        // one is under way.
        _rig.Run(1f);
        Assert.Equal("Attack", animator.StateName); // back in Idle for a frame, then straight into the queued attack
        Assert.False(animator.GetBool("Attack"));

        // The reset takes the trigger back before a frame sees it, so nothing starts a third
        // attack when the second ends.
        animator.SetTrigger("Attack");
        animator.ResetTrigger("Attack");
        _rig.Run(2f);
        Assert.Equal("Idle", animator.StateName);
    }

    [Fact]
    public void UnknownOrMistypedNames_WarnOnce_AndChangeNothing()
    {
        var animator = _rig.Animate(Mob());
        using var log = Log.Capture();

        // Twelve bad calls give four warnings, since each bad name is reported the first time
        // only.
        for (int i = 0; i < 3; i++)
        {
            animator.SetBool("Fly", true);
            animator.SetFloat("Run", 3f);    // a bool, not a float
            animator.SetTrigger("Dance");
            animator.Play("Sleep");
        }
        _rig.Frames(2);

        Assert.Equal(4, log.Warnings.Count());
        Assert.Contains(log.Warnings, w => w.Contains("'Fly'"));
        Assert.Contains(log.Warnings, w => w.Contains("'Run'") && w.Contains("Bool"));
        Assert.Contains(log.Warnings, w => w.Contains("'Dance'"));
        Assert.Contains(log.Warnings, w => w.Contains("'Sleep'"));
        Assert.False(animator.GetBool("Run"));
        Assert.False(animator.GetBool("Fly"));
        Assert.Equal("Idle", animator.StateName);
    }

    [Theory]
    [InlineData(true, 6)]    // looping: crossed at 0.75 of the first pass
    [InlineData(false, 6)]
    public void ExitTime_TransitionWaitsForThePlaybackToReachIt(bool loop, int expectedFrame)
    {
        var c = new AnimatorController();
        var a = c.AddState("A", HoldArmAt("a", 1f, loop));
        var b = c.AddState("B", HoldArmAt("b", 3f));
        a.To(b).AtExitTime(0.75f);
        var animator = _rig.Animate(c);

        int frame = 0;
        // StateName is already A before any frame has run, and the limit of 40 ends the loop if
        // the transition never comes.
        while (animator.StateName == "A" && frame < 40)
        {
            _rig.Frames(1);
            frame++;
        }

        // 0.75 of the 1 s clip is reached after 6 times 0.125 s, with or without looping.
        Assert.Equal(expectedFrame, frame);
        Near(new Vector3(3f, 0f, 0f), _rig.Arm.LocalPosition);
    }

    [Theory]
    [InlineData(true, 1.5f)]     // looping: the mark was passed before the condition held, so it waits a pass
    [InlineData(false, 0.875f)]  // clamped: past the mark, it goes as soon as the condition holds
    public void ExitTime_WithACondition_OnALoopCountsOnlyWhenTheMarkIsCrossed(bool loop, float expectedAt)
    {
        var c = new AnimatorController().AddBool("Go");
        var a = c.AddState("A", HoldArmAt("a", 1f, loop));
        var b = c.AddState("B");
        a.To(b).When("Go", true).AtExitTime(0.5f);
        var animator = _rig.Animate(c);

        // The clip now stands at 0.75, past the mark at 0.5. The loop next crosses it at 1.5; the
        // clamped clip leaves on the following frame, at 0.75 + 0.125 = 0.875.
        _rig.Run(0.75f);
        animator.SetBool("Go", true);
        float takenAt = -1f;
        for (int i = 0; i < 16 && takenAt < 0f; i++)
        {
            // After the switch NormalizedTime belongs to B, so the moment is worked out from the
            // reading before the frame plus one step.
            float before = animator.NormalizedTime;
            _rig.Frames(1);
            if (animator.StateName == "B") takenAt = before + Step; // the clip is 1 s long
        }

        Near(expectedAt, takenAt);
    }

    [Fact]
    public void CrossFade_BlendsHalfwayAtHalfTheFade_OnlyOnAnimatedChannels()
    {
        var c = new AnimatorController().AddBool("Run");
        var idle = c.AddState("Idle", new AnimationClip("idle", true)
            .PositionKey("Body/ArmL", 0f, Vector3.Zero)
            .RotationKey("Body/ArmL", 0f, Quaternion.Identity)
            .ScaleKey("Body/ArmL", 0f, 1f)
            .PositionKey("Body", 0f, new Vector3(0f, 1f, 0f))
            .PositionKey("Body", 1f, new Vector3(0f, 1f, 0f)));
        var run = c.AddState("Run", new AnimationClip("run", true)
            .PositionKey("Body/ArmL", 0f, new Vector3(2f, 0f, 0f))
            .RotationKey("Body/ArmL", 0f, MathX.Euler(0f, 90f, 0f))
            .ScaleKey("Body/ArmL", 0f, 3f)
            .PositionKey("Body/ArmL", 1f, new Vector3(2f, 0f, 0f)));
        idle.To(run).When("Run", true).Fade(0.5f);
        _rig.Mob.Transform.LocalScale = new Vector3(7f);
        var animator = _rig.Animate(c);
        _rig.Frames(2);
        Near(new Vector3(0f, 1f, 0f), _rig.Body.LocalPosition);

        animator.SetBool("Run", true);
        // The frame that takes the transition starts the fade at 0: the state name is already Run,
        // but the arm still stands where Idle has it.
        _rig.Frames(1);
        Assert.True(animator.IsInTransition);
        Assert.Equal("Run", animator.StateName);
        Near(Vector3.Zero, _rig.Arm.LocalPosition);

        // Half of the 0.5 s fade lies midway between the two poses: x from 0 to 2 gives 1, scale
        // from 1 to 3 gives 2, and 90 degrees gives 45.
        _rig.Run(0.25f);
        Near(0.5f, animator.TransitionProgress);
        Near(new Vector3(1f, 0f, 0f), _rig.Arm.LocalPosition);
        Assert.InRange(MathX.Angle(_rig.Arm.LocalRotation, MathX.Euler(0f, 45f, 0f)), 0f, 0.05f);
        Near(new Vector3(2f), _rig.Arm.LocalScale);
        Near(new Vector3(0f, 0.5f, 0f), _rig.Body.LocalPosition); // only Idle moves the body: it blends toward its rest
        Near(new Vector3(7f), _rig.Mob.Transform.LocalScale);      // nobody animates the root

        _rig.Run(0.25f);
        Assert.False(animator.IsInTransition);
        Near(new Vector3(2f, 0f, 0f), _rig.Arm.LocalPosition);
        // With Idle faded out nothing drives the body, so it ends at its rest instead of keeping
        // Idle's height of 1.
        Near(Vector3.Zero, _rig.Body.LocalPosition);
    }

    [Fact]
    public void TransitionDuringAFade_StartsFromTheBlendedPose()
    {
        var c = new AnimatorController().AddTrigger("Next");
        var a = c.AddState("A", HoldArmAt("a", 0f));
        var b = c.AddState("B", HoldArmAt("b", 4f));
        var d = c.AddState("C", HoldArmAt("c", 8f));
        a.To(b).WhenTrigger("Next").Fade(1f);
        b.To(d).WhenTrigger("Next").Fade(1f);
        var animator = _rig.Animate(c);
        _rig.Frames(1);

        animator.SetTrigger("Next");
        _rig.Frames(1);
        _rig.Run(0.5f);
        Near(new Vector3(2f, 0f, 0f), _rig.Arm.LocalPosition);

        // This frame moves the first fade on to 0.625 (x = 2.5) and then cuts it short: the new fade leaves from there.
        animator.SetTrigger("Next");
        _rig.Frames(1);
        Assert.Equal("C", animator.StateName);
        Assert.True(animator.IsInTransition);
        Near(new Vector3(2.5f, 0f, 0f), _rig.Arm.LocalPosition);

        // Half way from 2.5 to 8 is 5.25; a fade that left from B's own pose at 4 would show 6
        // here.
        _rig.Run(0.5f);
        Near(new Vector3(5.25f, 0f, 0f), _rig.Arm.LocalPosition);
        _rig.Run(0.5f);
        Near(new Vector3(8f, 0f, 0f), _rig.Arm.LocalPosition);
        Assert.False(animator.IsInTransition);
    }

    [Fact]
    public void PlayAndCrossFade_ByName_AndEnablingAgainStartsOver()
    {
        var animator = _rig.Animate(Mob());
        // Run must be true, or the transition back to Idle would fire in the first frame and undo
        // Play.
        animator.SetBool("Run", true);
        animator.Play("Run");           // before the first frame: where it starts
        Assert.Equal("Run", animator.StateName);
        _rig.Frames(1);
        Near(new Vector3(2f, 0f, 0f), _rig.Arm.LocalPosition);

        // Unlike a transition taken on a condition, this fade spends no frame at 0: after 0.25 s
        // of 0.5 s the arm is midway between 2 and 5.
        animator.CrossFade("Attack", 0.5f);
        _rig.Run(0.25f);
        Assert.True(animator.IsInTransition);
        Near(new Vector3(3.5f, 0f, 0f), _rig.Arm.LocalPosition);

        animator.SetTrigger("Attack");
        animator.Enabled = false;
        // This second would be enough to finish the 1 s attack if the animator were running.
        _rig.Run(1f);
        Assert.Equal("Attack", animator.StateName); // a disabled animator stands still
        // Enabling starts over at once, with no frame needed: back to Idle, the waiting trigger
        // cleared and the fade dropped.
        animator.Enabled = true;
        Assert.Equal("Idle", animator.StateName);
        Assert.False(animator.GetBool("Attack"));
        Assert.False(animator.IsInTransition);
    }

    [Fact]
    public void ParametersSetInAnUpdate_ShowInTheSameFramesPose()
    {
        var animator = _rig.Animate(Mob());
        // The component writes the bool on every update, so the new pose can show in the same
        // frame only if the animator is stepped after the updates.
        var driver = _rig.Mob.AddComponent<RunOnUpdate>();
        _rig.Frames(1);

        driver.Run = true;
        _rig.Frames(1);

        Assert.Equal("Run", animator.StateName);
        Near(new Vector3(2f, 0f, 0f), _rig.Arm.LocalPosition);
    }

    private sealed class RunOnUpdate : Component
    {
        public bool Run;
        protected override void OnUpdate() => GetComponent<Animator>()!.SetBool("Run", Run);
    }
}
