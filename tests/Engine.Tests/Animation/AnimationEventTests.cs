/*
 * Tests how an Animator fires the named events on its clips: when they fire, how often, and which
 * component methods they reach. Each test gets a new AnimationRig, builds a clip, puts a listening
 * component on an object and runs frames of known length, then compares the calls recorded. Times
 * are sums of powers of two, so an event can fall exactly on a frame boundary without rounding.
 */
using System.Numerics;
using Sandbox.Engine.Animation;
using static Sandbox.Engine.Tests.Animation.AnimationRig;

namespace Sandbox.Engine.Tests.Animation;

public class AnimationEventTests
{
    private readonly AnimationRig _rig = new();

    /// <summary>
    /// The methods differ in visibility and in argument on purpose, as the animator has to find
    /// them by name. Heard keeps the order of calls as well as their number.
    /// </summary>
    private class Listener : Component
    {
        public readonly List<string> Heard = new();
        private void Begin() => Heard.Add("Begin");
        private void End() => Heard.Add("End");
        public void Footstep(string side) => Heard.Add("Footstep " + side);
        protected void Hit(float damage) => Heard.Add($"Hit {damage}");
        private void Tick() => Heard.Add("Tick");
    }

    private sealed class DerivedListener : Listener
    {
        public int Bare;
        private void Shout() => Bare++;   // a float event falls back to the parameterless form
    }

    /// <summary>
    /// Makes the clip the only state of a new controller on the mob. No frame has run on return, so
    /// a caller can still set the clock or add components before the first event.
    /// </summary>
    private Animator Play(AnimationClip clip, out Listener listener, bool unscaled = false)
    {
        var c = new AnimatorController();
        c.AddState("Play", clip);
        listener = _rig.Mob.AddComponent<Listener>();
        var animator = _rig.Animate(c);
        animator.UnscaledTime = unscaled;
        return animator;
    }

    /// <summary>
    /// With 0.375 s frames the third one runs from 0.75 to 1.125: it passes End at 0.9375 and then
    /// Begin of the next pass at 1, and has to fire both in that order.
    /// </summary>
    [Theory]
    [InlineData(0.125f)]
    [InlineData(0.375f)]  // frames that straddle the wrap
    [InlineData(1f)]      // one frame per pass, landing on the wrap exactly
    public void Events_FireOncePerPass_AlsoAcrossTheLoopWrap(float frame)
    {
        var clip = new AnimationClip("cycle", loop: true)
            .PositionKey("Body", 0f, Vector3.Zero)
            .Event(0f, "Begin")
            .Event(0.9375f, "End");
        // The last event sits at 0.9375, so the length is set by hand to make a pass last a whole
        // second.
        clip.Length = 1f;
        Play(clip, out var listener);
        // Lets the 1 s frame through whole; a lower cap would cut it short and the run would no
        // longer cover 3 s.
        _rig.Host.Time.MaximumDeltaTime = 1f;

        _rig.Host.RunFrames((int)MathF.Round(3f / frame), frame);

        // 3 s: passes start at 0, 1, 2 and 3 (the last one exactly as the time runs out), and end three times.
        Assert.Equal(["Begin", "End", "Begin", "End", "Begin", "End", "Begin"], listener.Heard);
    }

    [Fact]
    public void Events_OnAClampedClip_FireOnce_AndNotWhileHeld()
    {
        var clip = new AnimationClip("once").PositionKey("Body", 0f, Vector3.Zero).Event(0.25f, "Tick").Event(0.5f, "End");
        Play(clip, out var listener);

        // Runs far beyond the last event at 0.5 s, so a clip that looped, or fired again while
        // held at its end, would add entries.
        _rig.Run(5f);

        Assert.Equal(["Tick", "End"], listener.Heard);
    }

    [Fact]
    public void Events_CallTheMethodWithItsArgument_OnEveryComponentThatHasIt()
    {
        var clip = new AnimationClip("walk")
            .Event(0.125f, "Footstep", "left")
            .Event(0.25f, "Hit", 12f)
            .Event(0.375f, "Shout", 3f)
            .Event(0.5f, "Tick");
        Play(clip, out var first);
        // Added after the animator, yet it must hear everything, so the listeners cannot be fixed
        // when the animator is created.
        var second = _rig.Mob.AddComponent<DerivedListener>();

        _rig.Run(1f);

        string[] expected = ["Footstep left", "Hit 12", "Tick"];
        Assert.Equal(expected, first.Heard);
        Assert.Equal(expected, second.Heard); // private and protected methods of base classes are found too
        // Shout carries 3 but the method takes no argument; it is still called, once.
        Assert.Equal(1, second.Bare);
    }

    [Fact]
    public void EventWithoutAnyMethod_WarnsOnce()
    {
        var clip = new AnimationClip("lost", loop: true).Event(0.5f, "Nobody");
        clip.Length = 1f;
        using var log = Log.Capture();
        Play(clip, out _);

        // The event comes up three times, at 0.5, 1.5 and 2.5 s, yet only one warning may be
        // logged.
        _rig.Run(3f);

        Assert.Single(log.Warnings, w => w.Contains("Nobody"));
    }

    [Fact]
    public void UnscaledAnimator_AnimatesAndFiresWhileTheTimeScaleIs0_AScaledOneStandsStill()
    {
        var pop = new AnimationClip("show").ScaleKey("", 0f, 0.8f).ScaleKey("", 0.25f, 1f).Event(0.25f, "End");
        var animator = Play(pop, out var listener, unscaled: true);

        // Shares the controller but runs on scaled time, which shows that playback time belongs to
        // each animator and not to the controller.
        var frozen = _rig.Host.CreateObject("frozen");
        var frozenListener = frozen.AddComponent<Listener>();
        var still = frozen.AddComponent<Animator>();
        still.Controller = animator.Controller;

        _rig.Host.Time.TimeScale = 0f;
        _rig.Run(0.125f);
        // Halfway through the 0.25 s clip the scale is halfway from 0.8 to 1. The frozen object
        // shows 0.8, so the first pose is applied even though its time stands still.
        Near(new Vector3(0.9f), _rig.Mob.Transform.LocalScale);
        Near(new Vector3(0.8f), frozen.Transform.LocalScale);

        _rig.Run(1f);
        Near(Vector3.One, _rig.Mob.Transform.LocalScale);
        Assert.Equal(["End"], listener.Heard);
        Near(new Vector3(0.8f), frozen.Transform.LocalScale);
        Assert.Empty(frozenListener.Heard);
        Near(0f, still.NormalizedTime);

        // Opening the window again pops it again.
        _rig.Mob.SetActive(false);
        // Reactivating restarts the clip: after 0.125 s the scale is 0.9 again instead of staying
        // at 1.
        _rig.Mob.SetActive(true);
        _rig.Run(0.125f);
        Near(new Vector3(0.9f), _rig.Mob.Transform.LocalScale);
    }

    /// <summary>
    /// A tie does not count as outweighing: 0.25 s into the 1 s fade the old state has 0.75 and
    /// fires, at 0.5 s both have 0.5 and it is silent.
    /// </summary>
    [Fact]
    public void StateFadingOut_FiresItsEventsOnlyWhileItOutweighsTheNewOne()
    {
        var c = new AnimatorController().AddBool("Stop");
        var walk = c.AddState("Walk", new AnimationClip("walk", loop: true).PositionKey("Body", 0f, Vector3.Zero).Event(0f, "Tick"));
        // Two frames a pass, so a Tick falls due on every second frame.
        walk.Clip!.Length = 0.25f;
        var stand = c.AddState("Stand", HoldArmAt("stand", 0f));
        walk.To(stand).When("Stop", true).Fade(1f);
        var listener = _rig.Mob.AddComponent<Listener>();
        var animator = _rig.Animate(c);

        _rig.Frames(1);                // tick at 0
        animator.SetBool("Stop", true);
        _rig.Frames(1);                // tick at 0.25; the fade starts after it
        Assert.True(animator.IsInTransition);
        Assert.Equal(2, listener.Heard.Count);

        // Eight frames cover the fade exactly, which is why the transition must be over below.
        _rig.Run(1f);                  // ticks at 0.5 (weight 0.75 left), none at 0.75 (0.5) or later

        Assert.Equal(3, listener.Heard.Count);
        Assert.False(animator.IsInTransition);
    }

    [Fact]
    public void EventThatSwitchesState_StopsTheRestOfTheOldClipsEvents()
    {
        var c = new AnimatorController();
        // Both events are due at 0.125, in the same frame, and GoNext is added first; its switch
        // has to drop the Tick still waiting.
        c.AddState("First", new AnimationClip("first").Event(0.125f, "GoNext").Event(0.125f, "Tick"));
        c.AddState("Next", HoldArmAt("next", 6f));
        var listener = _rig.Mob.AddComponent<Switcher>();
        _rig.Animate(c);

        _rig.Frames(1);

        Assert.Equal("Next", _rig.Mob.GetComponent<Animator>()!.StateName);
        Assert.Equal(0, listener.Ticks);
        // The arm is already at 6 after this single frame, so the new state's pose is applied in
        // the frame that switched.
        Near(new Vector3(6f, 0f, 0f), _rig.Arm.LocalPosition);
    }

    private sealed class Switcher : Component
    {
        public int Ticks;
        /// <summary>
        /// Calls Play from inside the animator's own event firing, so the state changes while the
        /// old clip's events are being worked through.
        /// </summary>
        private void GoNext() => GetComponent<Animator>()!.Play("Next");
        private void Tick() => Ticks++;
    }
}
