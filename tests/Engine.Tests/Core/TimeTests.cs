/*
 * Checks the host's clock and what runs on it: fixed steps, delayed calls by name and routines.
 * Each test builds its own Host, adds small recording components, sets scale or step length on
 * host.Time, then advances time by hand with RunFrame, RunFrames or RunFor. The components only
 * count or list what reached them, and the assertions compare that with the amount of game time
 * that passed. Scaled time drives steps, delayed calls and Wait.Seconds, while real time goes on
 * when the scale is zero.
 */
using System.Collections;

namespace Sandbox.Engine.Tests.Core;

public class TimeTests
{
    private sealed class Stepper : Component
    {
        public int Steps;
        public float LastDelta;
        protected override void OnFixedStep()
        {
            Steps++;
            // Read inside the step, where the delta is the fixed step length and not the frame's
            // length.
            LastDelta = Time.DeltaTime;
        }
    }

    /// <summary>
    /// Its private methods are reached by name through Invoke and InvokeRepeating, so renaming one
    /// means changing the strings in the tests too.
    /// </summary>
    private sealed class Fuse : Component
    {
        public int Fired;
        public int Ticks;
        private void Boom() => Fired++;
        private void Tick() => Ticks++;
    }

    /// <summary>
    /// The step is 0.02 s, so 0.26 s owes 13 steps. With a cap of 4 the frame keeps 4 × 0.02 = 0.08
    /// s, and Slowdown is 0.08 / 0.26, about 0.31. Without capping, kept equals frame and the ratio
    /// is 1.
    /// </summary>
    [Theory]
    [InlineData(0.26f, 4, 0.08f, true)]    // a hitch owes 13 steps: four run, the rest of the time goes
    [InlineData(0.06f, 3, 0.06f, false)]   // three steps owed is under the cap: nothing is dropped
    [InlineData(0.08f, 4, 0.08f, false)]   // exactly the cap
    public void SlowFrame_RunsAtMostTheCapAndSlowsTheGame(float frame, int steps, float kept, bool capped)
    {
        var host = new Host();
        var s = host.CreateObject("s").AddComponent<Stepper>();
        host.Time.MaxFixedStepsPerFrame = 4;
        // A frame of zero length adds no time, so the steps counted next belong to the slow frame
        // alone.
        host.RunFrame(0f);
        host.RunFrame(frame);
        Assert.Equal(steps, s.Steps);
        Assert.Equal(kept, host.Time.FrameDeltaTime, 4);
        Assert.Equal(capped ? 1 : 0, host.Time.CappedFrameCount);
        Assert.Equal(kept / frame, host.Time.Slowdown, 3);
        // The next normal frame does not pay for the dropped time.
        host.RunFrame(0.02f);
        // 0.02 s pays for exactly one step. Had the 0.18 s dropped in the first case been carried
        // over, this frame would run up to the cap again.
        Assert.Equal(steps + 1, s.Steps);
        Assert.Equal(1f, host.Time.Slowdown);
    }

    [Fact]
    public void SlowFrames_InARow_NeverSpiral()
    {
        var host = new Host();
        var s = host.CreateObject("s").AddComponent<Stepper>();
        host.Time.MaxFixedStepsPerFrame = 2;
        // Each frame owes 0.3 / 0.02 = 15 steps but may run 2, so ten frames give 20 steps and 0.4
        // s of game time for 3 s of frames.
        for (int i = 0; i < 10; i++) host.RunFrame(0.3f);
        Assert.Equal(20, s.Steps);
        Assert.Equal(10, host.Time.CappedFrameCount);
        // Scaled time kept pace with the steps taken, not with the wall clock.
        Assert.Equal(host.Time.FixedTime, host.Time.ScaledTime, 3);
        // A cap of zero would let no step run, so the setter refuses it.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Time.MaxFixedStepsPerFrame = 0);
    }

    /// <summary>
    /// The expected count is seconds × scale / step: 1 × 0.001 / 0.00002 = 50 in the third case.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.02f, 1f, 50)]       // normal play
    [InlineData(0f, 0.02f, 1f, 0)]        // a pausing menu stops physics
    [InlineData(0.001f, 0.00002f, 1f, 50)] // stopped time: tiny steps, same count per real second
    [InlineData(1f, 0.01f, 1f, 100)]      // a shorter step runs more often
    public void FixedStep_FollowsScaledTimeAndStepLength(float scale, float step, float seconds, int expected)
    {
        var host = new Host();
        var s = host.CreateObject("s").AddComponent<Stepper>();
        host.Time.TimeScale = scale;
        host.Time.FixedDeltaTime = step;
        host.RunFor(seconds);
        // One step either way is allowed, since rounding may push a step across the end of the
        // run.
        Assert.InRange(s.Steps, expected - 1, expected + 1);
        // With the scale at zero no step runs and LastDelta is never set, so there is nothing to
        // compare.
        if (expected > 0) Assert.Equal(step, s.LastDelta);
    }

    [Fact]
    public void ChangingTheStepMidRun_AppliesFromTheNextStep()
    {
        var host = new Host();
        var s = host.CreateObject("s").AddComponent<Stepper>();
        host.RunFor(1f);
        // Kept so that the second run is counted alone: 1 / 0.02 = 50 steps before the change, 1 /
        // 0.005 = 200 after it.
        int before = s.Steps;
        host.Time.FixedDeltaTime = 0.005f;
        host.RunFor(1f);
        Assert.InRange(before, 49, 51);
        Assert.InRange(s.Steps - before, 199, 201);
    }

    [Fact]
    public void RealTime_RunsWhileScaledTimeIsFrozen()
    {
        var host = new Host();
        host.Time.TimeScale = 0f;
        host.RunFor(2f);
        Assert.Equal(0, host.Time.ScaledTime, 6);
        Assert.Equal(2, host.Time.RealtimeSinceStartup, 2);
        // RunFor advances in frames of 1/60 s, and the unscaled delta shows that length even while
        // DeltaTime is zero.
        Assert.Equal(1f / 60f, host.Time.UnscaledDeltaTime, 5);
        Assert.Equal(0f, host.Time.DeltaTime);
    }

    [Fact]
    public void DelayedCall_IsFrozenAtScaleZero_AndStretchedAtOneThousandth()
    {
        var host = new Host();
        var f = host.CreateObject("f").AddComponent<Fuse>();
        f.Invoke("Boom", 2f);

        host.Time.TimeScale = 0f;
        host.RunFor(10f);
        Assert.Equal(0, f.Fired);
        // Frozen is not cancelled: the call stays pending through ten real seconds.
        Assert.True(f.IsInvoking("Boom"));

        host.Time.TimeScale = 0.001f;
        host.RunFor(10f); // 0.01 s of game time
        Assert.Equal(0, f.Fired);

        host.Time.TimeScale = 1f;
        // About 1.99 s of the delay is left after the slow stretch, so 2.1 s at full speed is
        // enough to fire it once.
        host.RunFor(2.1f);
        Assert.Equal(1, f.Fired);
        Assert.False(f.IsInvoking("Boom"));
    }

    [Fact]
    public void RepeatingCall_FiresAtItsPeriod_UntilCancelled()
    {
        var host = new Host();
        var f = host.CreateObject("f").AddComponent<Fuse>();
        // The first call comes after 1 s, and later ones follow every 0.25 s.
        f.InvokeRepeating("Tick", 1f, 0.25f);
        // Stops just short of the first call at 1 s, which shows that the start delay is kept and
        // not replaced by the period.
        host.RunFor(0.95f);
        Assert.Equal(0, f.Ticks);
        host.RunFor(1.06f); // t = 2.01: calls at 1, 1.25, 1.5, 1.75, 2
        Assert.Equal(5, f.Ticks);
        f.CancelInvoke("Tick");
        // Without the cancel, calls from 2.25 s on would fall within this second.
        host.RunFor(1f);
        Assert.Equal(5, f.Ticks);
    }

    [Fact]
    public void DelayedCall_WithABadName_FailsAtOnceWithTheName()
    {
        var host = new Host();
        var f = host.CreateObject("f").AddComponent<Fuse>();
        // The name is looked up when the call is scheduled, so a typo fails at the line that made
        // it and not a second later.
        var e = Assert.Throws<ArgumentException>(() => f.Invoke("Bom", 1f));
        Assert.Contains("'Bom'", e.Message);
    }

    [Fact]
    public void DelayedCalls_DieWithTheirComponent_ButOutliveDeactivation()
    {
        var host = new Host();
        var dead = host.CreateObject("dead").AddComponent<Fuse>();
        var hidden = host.CreateObject("hidden").AddComponent<Fuse>();
        dead.Invoke("Boom", 0.5f);
        hidden.Invoke("Boom", 0.5f);
        Component.Destroy(dead.SceneObject);
        // Deactivation leaves a delayed call running, unlike a routine, which it stops for good.
        hidden.SceneObject.SetActive(false);
        host.RunFor(1f);
        Assert.Equal(0, dead.Fired);
        Assert.Equal(1, hidden.Fired);
    }

    private sealed class Walker : Component
    {
        public readonly List<string> Seen = new();

        /// <summary>
        /// Passes through the kinds of wait in turn: one frame, a second of scaled time, then a
        /// nested routine. Seen shows how far it got.
        /// </summary>
        public IEnumerator Walk()
        {
            Seen.Add("begin");
            yield return null;
            Seen.Add("next frame");
            yield return Wait.Seconds(1f);
            Seen.Add("after a second");
            // Yielding another IEnumerator runs it to its end first, so "inner" is listed before
            // "end".
            yield return Inner();
            Seen.Add("end");
        }

        private IEnumerator Inner()
        {
            // Counts real seconds, so the time scale does not stretch this wait.
            yield return Wait.RealSeconds(0.5f);
            Seen.Add("inner");
        }
    }

    [Fact]
    public void Routine_ResumesOverFrames_InScaledTime_AndNests()
    {
        var host = new Host();
        var w = host.CreateObject("w").AddComponent<Walker>();
        var r = w.StartRoutine(w.Walk());
        // No frame has run yet: StartRoutine itself runs the body up to its first yield.
        Assert.Equal(new[] { "begin" }, w.Seen);

        host.RunFrame(1f / 60f);
        Assert.Equal("next frame", w.Seen[^1]);

        host.Time.TimeScale = 0.001f;
        // Two real seconds at this scale are 0.002 s of game time, far short of the one-second
        // wait.
        host.RunFor(2f);
        Assert.Equal("next frame", w.Seen[^1]);

        host.Time.TimeScale = 1f;
        host.RunFor(1.1f);
        Assert.Equal("after a second", w.Seen[^1]);
        // Covers the 0.5 s real wait inside Inner, after which both routines finish.
        host.RunFor(0.6f);
        Assert.Equal(new[] { "begin", "next frame", "after a second", "inner", "end" }, w.Seen);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Routine_StopsWhenItsObjectIsDeactivatedOrDestroyed()
    {
        var host = new Host();
        var a = host.CreateObject("a").AddComponent<Walker>();
        var b = host.CreateObject("b").AddComponent<Walker>();
        a.StartRoutine(a.Walk());
        b.StartRoutine(b.Walk());
        a.SceneObject.SetActive(false);
        Component.Destroy(b.SceneObject);
        host.RunFrame(1f / 60f);
        // Activating the object again does not revive its routine, so a.Seen stays at "begin"
        // through the next three seconds.
        a.SceneObject.SetActive(true);
        host.RunFor(3f);
        Assert.Equal(new[] { "begin" }, a.Seen);
        // Destruction waits for the end of the frame, so b still saw that frame.
        Assert.Equal(new[] { "begin", "next frame" }, b.Seen);
    }

    [Fact]
    public void WaitUntil_ResumesOnceTheConditionHolds()
    {
        var host = new Host();
        var w = host.CreateObject("w").AddComponent<Walker>();
        bool go = false;
        // Captures go, so the condition sees the new value once the test sets it.
        IEnumerator Body()
        {
            yield return Wait.Until(() => go);
            w.Seen.Add("went");
        }
        w.StartRoutine(Body());
        host.RunFrames(5);
        Assert.Empty(w.Seen);
        go = true;
        host.RunFrame(1f / 60f);
        Assert.Equal(new[] { "went" }, w.Seen);
    }
    /// <summary>
    /// Offers one private, one virtual, one throwing and one self-scheduling method, so that lookup
    /// by name can be tested on this class and on a subclass.
    /// </summary>
    private class Beacon : Component
    {
        public readonly List<string> Heard = new();
        private void Blink() => Heard.Add($"blink {Name}");
        protected virtual void Ping() => Heard.Add("base ping");
        private void Fail() => throw new InvalidOperationException("fuse blew");
        private void Rearm()
        {
            Heard.Add("rearm");
            // The entry is added before the check, so counts 1 and 2 schedule another call and 3
            // ends the chain.
            if (Heard.Count < 3) Invoke(nameof(Rearm), 0.1f);
        }
    }

    private sealed class LoudBeacon : Beacon
    {
        protected override void Ping() => Heard.Add("loud ping");
    }

    [Fact]
    public void DelayedCalls_ReachInheritedPrivateMethods_AndTheOverride_OnEachInstance()
    {
        var host = new Host();
        var a = host.CreateObject("a").AddComponent<LoudBeacon>();
        var b = host.CreateObject("b").AddComponent<LoudBeacon>();
        var plain = host.CreateObject("plain").AddComponent<Beacon>();
        a.Invoke("Blink", 0.1f);
        b.Invoke("Blink", 0.1f);
        a.Invoke("Ping", 0.1f);
        plain.Invoke("Ping", 0.1f);
        host.RunFor(0.2f);
        // Both calls were due at the same moment, and they ran in the order in which they were
        // scheduled.
        Assert.Equal(new[] { "blink a", "loud ping" }, a.Heard);
        Assert.Equal(new[] { "blink b" }, b.Heard);
        Assert.Equal(new[] { "base ping" }, plain.Heard);
    }

    [Fact]
    public void FinishedCalls_MakeRoomForNewOnes_WithoutMixingUpNamesOrOwners()
    {
        var host = new Host();
        var a = host.CreateObject("a").AddComponent<Beacon>();
        var b = host.CreateObject("b").AddComponent<Beacon>();
        a.Invoke("Blink", 0.05f);
        host.RunFor(0.1f);
        // The finished entry is taken again by the next calls: each keeps what it was given.
        b.InvokeRepeating("Blink", 0.05f, 0.5f);
        a.Invoke("Ping", 0.05f);
        Assert.False(a.IsInvoking("Blink"));
        Assert.True(a.IsInvoking("Ping"));
        Assert.True(b.IsInvoking("Blink"));
        // b has no pending Ping, so this must touch neither b's Blink nor the Ping that belongs to
        // a.
        b.CancelInvoke("Ping");
        Assert.True(b.IsInvoking("Blink"));
        // b's first call falls due after 0.05 s and its repeat 0.5 s later, so this run holds just
        // one blink.
        host.RunFor(0.1f);
        Assert.Equal(new[] { "blink a", "base ping" }, a.Heard);
        Assert.Equal(new[] { "blink b" }, b.Heard);
        // Without a name it cancels what b has pending; otherwise the repeat would fire during the
        // next second.
        b.CancelInvoke();
        host.RunFor(1f);
        Assert.Equal(new[] { "blink b" }, b.Heard);
    }

    [Fact]
    public void ACall_MaySchedule_ItsOwnNextCall()
    {
        var host = new Host();
        var a = host.CreateObject("a").AddComponent<Beacon>();
        a.Invoke("Rearm", 0.1f);
        // The three calls come at about 0.1, 0.2 and 0.3 s, which leaves ample time for a fourth
        // to show up if the chain did not end.
        host.RunFor(1f);
        Assert.Equal(new[] { "rearm", "rearm", "rearm" }, a.Heard);
        Assert.False(a.IsInvoking("Rearm"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFailingCall_ThrowsItsOwnException_OrIsLoggedAndTheOthersRun(bool catchErrors)
    {
        var host = new Host(catchErrors);
        var a = host.CreateObject("a").AddComponent<Beacon>();
        a.Invoke("Fail", 0.05f);
        // Scheduled after Fail for the same moment, so it runs only if the failure does not stop
        // the remaining calls.
        a.Invoke("Blink", 0.05f);
        using var log = Log.Capture();
        if (!catchErrors)
        {
            // Without the guard the exception leaves RunFor with its own type and message, not
            // wrapped in a reflection exception.
            var e = Assert.Throws<InvalidOperationException>(() => host.RunFor(0.1f));
            Assert.Equal("fuse blew", e.Message);
            return;
        }
        host.RunFor(0.1f);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("fuse blew"));
        Assert.Equal(new[] { "blink a" }, a.Heard);
    }

    [Fact]
    public void AFailingRoutine_IsLoggedAndEnds_WhenCallbackErrorsAreCaught()
    {
        var host = new Host(catchCallbackErrors: true);
        var w = host.CreateObject("w").AddComponent<Walker>();
        // Gets past its first yield and then throws on being resumed, so the error arises inside a
        // frame and not in StartRoutine.
        IEnumerator Breaks()
        {
            yield return null;
            throw new InvalidOperationException("tripped");
        }
        IEnumerator Counts()
        {
            for (int i = 0; i < 3; i++)
            {
                yield return null;
                w.Seen.Add($"frame {i}");
            }
        }
        using var log = Log.Capture();
        var broken = w.StartRoutine(Breaks());
        w.StartRoutine(Counts());
        // Counts needs three frames after its start; the fourth shows that nothing more is added.
        host.RunFrames(4);
        // A routine that failed counts as done, so code that waits on IsDone is not left hanging.
        Assert.True(broken.IsDone);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("tripped"));
        Assert.Equal(new[] { "frame 0", "frame 1", "frame 2" }, w.Seen);
    }
}
