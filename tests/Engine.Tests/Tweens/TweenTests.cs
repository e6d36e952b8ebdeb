/*
 * Drives TweenSystem through a Host frame by frame and checks the values tweens write, when they
 * complete, and how they loop, rewind and die. Each test makes tweens on plain fields through
 * getters and setters or on transforms, advances time with Run or RunFrames, then compares the
 * results. Nothing moves between frames, so the time a test sees is exactly what it asked for.
 * xUnit builds a new instance per test, so each starts with its own host and an empty tween
 * system. Easing and the punch curve are also tested directly, without a host.
 */
using System.Numerics;

namespace Sandbox.Engine.Tests.Tweens;

public class TweenTests
{
    // Steps of 1/8 s are exact in binary, so elapsed times add up without rounding.
    private const float Step = 0.125f;

    private readonly Host _host = new();
    private readonly TweenSystem _tweens;

    public TweenTests() => _tweens = _host.AddSystem(new TweenSystem(_host));

    /// <summary>
    /// Turns seconds into whole frames, so 0.5 gives 4. A time that is not a multiple of Step is
    /// rounded: 0.3 / 0.125 = 2.4 would run only 2 frames, or 0.25 s.
    /// </summary>
    private void Run(float seconds) => _host.RunFrames((int)MathF.Round(seconds / Step), Step);

    /// <summary>
    /// A class, so the getter, the setter and the assertions all work on the same field.
    /// </summary>
    private sealed class Box { public float X; }

    // ------------------------------------------------------------- basics

    [Fact]
    public void FloatTween_ReachesEndExactly_AndCompletesOnce()
    {
        // Neither 0.1 nor 7.3 is exact in binary, so the exact comparison at the end requires the
        // end value itself, not a sum that lands close to it.
        var box = new Box { X = 0.1f };
        int completes = 0, updates = 0;
        var tween = _tweens.To(() => box.X, v => box.X = v, 7.3f, 1f)
            .OnUpdate(() => updates++)
            .OnComplete(() => completes++);

        Run(0.5f);
        Assert.InRange(box.X, 0.2f, 7.2f);
        Assert.Equal(0, completes);

        Run(0.5f);
        Assert.Equal(7.3f, box.X);
        Assert.Equal(1, completes);
        // One second is 8 frames of 1/8 s, and the final frame counts as an update as well as a
        // completion.
        Assert.Equal(8, updates);
        Assert.False(tween.IsActive);
        Assert.True(tween.IsComplete);

        // A finished tween must stop calling its setter; if it went on, this 3 would be
        // overwritten with 7.3.
        box.X = 3f;
        Run(1f);
        Assert.Equal(3f, box.X);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Tween_UsesOutQuadByDefault_AndStartsInTheFrameAfterItWasMade()
    {
        var box = new Box();
        Tween? made = null;
        var maker = _host.CreateObject("maker").AddComponent<MakerOnFirstUpdate>();
        // The tween is made from inside a component's update, so the test can tell whether the
        // system steps it in that same frame.
        maker.Make = () => made = _tweens.To(() => box.X, v => box.X = v, 1f, 1f).SetEase(Ease.Linear);

        var byDefault = _tweens.To(() => 0f, _ => { }, 1f, 1f);
        Assert.Equal(Ease.OutQuad, byDefault.Ease);

        _host.RunFrame(Step); // made during this frame's updates: not stepped yet
        Assert.NotNull(made);
        Assert.Equal(0f, box.X);
        _host.RunFrame(Step);
        // Only the second frame counts: linear progress after one step of 1/8 s is 0.125. Had the
        // first frame counted too, it would be 0.25.
        Assert.Equal(Step, box.X, 5);
    }

    private sealed class MakerOnFirstUpdate : Component
    {
        public Action? Make;
        protected override void OnUpdate()
        {
            // Cleared after the first call, because a new tween on every update would restart the
            // movement from the current value.
            Make?.Invoke();
            Make = null;
        }
    }

    [Fact]
    public void SecondTween_StartsFromValueReachedSoFar_AndBothWriteUntilEachEnds()
    {
        var box = new Box { X = 1f };
        int done = 0;
        _tweens.To(() => box.X, v => box.X = v, 0f, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        Run(0.5f);
        Assert.Equal(0.5f, box.X, 5);

        // Starts from the 0.5 the first tween has reached. The first is not stopped, and both
        // write each frame in the order they were made, so the later one decides what is seen.
        _tweens.To(() => box.X, v => box.X = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        Run(0.25f);
        // The second writes last: 0.5 + 0.25 of the way to 1.
        Assert.Equal(0.625f, box.X, 5);
        Run(0.25f);
        Assert.Equal(1, done);
        // The first tween ends here and writes 0, then the second writes 0.5 + 0.5 * 0.5 = 0.75
        // over it.
        Assert.Equal(0.75f, box.X, 5);
        Run(0.5f);
        Assert.Equal(2, done);
        Assert.Equal(1f, box.X);
    }

    [Fact]
    public void Delay_HoldsTheStart_ThenTheTweenRunsItsFullLength()
    {
        var box = new Box();
        // The delay is added to the duration: movement begins at 0.5 s, is halfway at 1 s and ends
        // at 1.5 s.
        _tweens.To(() => box.X, v => box.X = v, 1f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        Run(0.5f);
        Assert.Equal(0f, box.X);
        Run(0.5f);
        Assert.Equal(0.5f, box.X, 5);
        Run(0.5f);
        Assert.Equal(1f, box.X);
    }

    [Fact]
    public void TransformForms_UseTheTransformsOwnHost_AndFailLoudlyWhereItHasNone()
    {
        // Another host's system, made after this one on the same thread, must not take this host's tweens.
        var other = new Host();
        var otherTweens = other.AddSystem(new TweenSystem(other));
        var t = _host.CreateObject("mover").Transform;
        // No system is passed in, so the tween has to find one through the transform's own host.
        // Picking the most recently made system would put it in otherTweens.
        t.TweenLocalMove(new Vector3(2f, 0f, 0f), 0.5f);
        Assert.Single(_tweens.TweensOf(t));
        Assert.Empty(otherTweens.TweensOf(t));
        Run(0.5f);
        Assert.Equal(2f, t.LocalPosition.X);

        // This host has no TweenSystem. The error must name the object, so that the caller can
        // tell which transform was used too early or in the wrong host.
        var bare = new Host().CreateObject("bare").Transform;
        var e = Assert.Throws<InvalidOperationException>(() => bare.TweenScale(2f, 1f));
        Assert.Contains("'bare'", e.Message);
        Assert.Contains("no TweenSystem", e.Message);
    }

    [Fact]
    public void BadDurationAndLoops_WarnAndFallBack()
    {
        var box = new Box();
        using var log = Log.Capture();
        int completes = 0;
        // The duration of -1 and the loop count of 0 give one warning each. The tween then runs
        // one round with no length, so the first frame writes the end value and completes it.
        var t = _tweens.To(() => box.X, v => box.X = v, 4f, -1f).SetLoops(0).OnComplete(() => completes++);
        Assert.Equal(2, log.Warnings.Count());
        Assert.Equal(1, t.Loops);
        _host.RunFrame(Step);
        Assert.Equal(4f, box.X);
        Assert.Equal(1, completes);
    }

    // ------------------------------------------------------------- eases

    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // Reads the enum itself, so an ease added later is tested without a change here.
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Ease_EndsAreExact(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Progress outside 0 to 1 is clamped, even for eases that overshoot in between, and NaN
        // counts as 0 so that it cannot spread into the tweened value.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
    }

    /// <summary>
    /// The expected values follow from the curves at 0.5: InCubic is 0.5³ = 0.125, OutCubic is 1 -
    /// 0.125 = 0.875 and InSine is 1 - cos 45° = 0.29289. InBounce mirrors OutBounce, 1 - 0.765625
    /// = 0.234375, and OutBack is already past 1 because it overshoots.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InSine, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.70710678f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.OutElastic, 1.015625f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InBounce, 0.234375f)]
    public void Ease_AtHalfway(Ease ease, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, 0.5f), 5);

    [Fact]
    public void InOutQuad_IsSymmetric()
    {
        // The two halves mirror each other around (0.5, 0.5): at 0.25 the curve gives 0.125, and
        // at 0.75 it gives 0.875.
        for (float t = 0.05f; t < 1f; t += 0.1f)
            Assert.Equal(1f - Easing.Evaluate(Ease.InOutQuad, t), Easing.Evaluate(Ease.InOutQuad, 1f - t), 5);
    }

    // ------------------------------------------------------------- loops

    [Theory]
    // Restart: each round runs 0 -> 1 again.
    [InlineData(LoopType.Restart, 3, 0.25f, 0.25f)]
    [InlineData(LoopType.Restart, 3, 1.25f, 0.25f)]
    [InlineData(LoopType.Restart, 3, 2.75f, 0.75f)]
    [InlineData(LoopType.Restart, 3, 3f, 1f)]
    // Yoyo: there, back, there.
    [InlineData(LoopType.Yoyo, 3, 0.75f, 0.75f)]
    [InlineData(LoopType.Yoyo, 3, 1.25f, 0.75f)]
    [InlineData(LoopType.Yoyo, 3, 1.75f, 0.25f)]
    [InlineData(LoopType.Yoyo, 3, 2.25f, 0.25f)]
    [InlineData(LoopType.Yoyo, 3, 3f, 1f)]
    [InlineData(LoopType.Yoyo, 2, 2f, 0f)]
    public void Loops_FollowTheirType_AndCompleteOnceAtTheVeryEnd(LoopType type, int loops, float at, float expected)
    {
        // In Yoyo every second round runs backwards: at 1.25 s the second round is a quarter done
        // on its way from 1 to 0, which gives 0.75. With two rounds the value therefore ends at 0,
        // with three at 1.
        var box = new Box();
        int completes = 0;
        _tweens.To(() => box.X, v => box.X = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completes++);
        Run(at);
        Assert.Equal(expected, box.X, 5);
        Assert.Equal(at >= loops ? 1 : 0, completes);
        // Runs on well past the end, to show that completion is reported for the whole tween once
        // and not again later.
        Run(loops);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void EndlessYoyo_KeepsRunning_AndALongFrameCarriesOverRounds()
    {
        var box = new Box();
        int completes = 0;
        var t = _tweens.To(() => box.X, v => box.X = v, 1f, 0.1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completes++);
        // About 16.7 s, or some 166 rounds of 0.1 s, so rounds end in the middle of frames many
        // times without ending the tween.
        _host.RunFrames(1000, 1f / 60f);
        Assert.True(t.IsActive);
        Assert.Equal(0, completes);
        Assert.InRange(box.X, 0f, 1f);

        // 0.25 s is two and a half rounds: the third round runs backwards and is half done.
        var single = new Box();
        _tweens.To(() => single.X, v => single.X = v, 1f, 0.1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        // One frame crosses two round ends, so the remaining 0.05 s must carry into the third
        // round. Dropping it would leave the value at an end, 0 or 1, instead of 0.5.
        _host.RunFrame(0.25f);
        Assert.Equal(0.5f, single.X, 3);
    }

    // ------------------------------------------------------------- clocks

    [Fact]
    public void RealTimeTween_RunsWhileTimeScaleIsZero_ScaledOneWaits()
    {
        var real = new Box();
        var scaled = new Box();
        // Scaled time stands still from here, so only the tween set to real time can advance.
        _host.Time.TimeScale = 0f;
        _tweens.To(() => real.X, v => real.X = v, 1f, 1f).SetRealTime();
        _tweens.To(() => scaled.X, v => scaled.X = v, 1f, 1f);
        Run(1f);
        Assert.Equal(1f, real.X);
        Assert.Equal(0f, scaled.X);

        // The scaled tween has made no progress yet. One real second at half speed moves it 0.5 s,
        // and OutQuad at 0.5 gives 0.75.
        _host.Time.TimeScale = 0.5f;
        Run(1f);
        Assert.Equal(0.75f, scaled.X, 5); // half the way in scaled time, OutQuad
    }

    // ------------------------------------------------------------- kill, rewind, link

    [Fact]
    public void KillAll_StopsWithoutCompleting_UnlessAskedTo()
    {
        var a = new Box();
        var b = new Box();
        int completes = 0;
        _tweens.To(() => a.X, v => a.X = v, 1f, 1f).OnComplete(() => completes++);
        _tweens.To(() => b.X, v => b.X = v, 1f, 1f).SetLoops(-1).OnComplete(() => completes++);
        Run(0.5f);
        float aHalf = a.X;

        // The result counts the tweens killed, including the endless one. Their values stay where
        // they were, with no jump to the end.
        Assert.Equal(2, _tweens.KillAll());
        Run(1f);
        Assert.Equal(aHalf, a.X);
        Assert.Equal(0, completes);
        Assert.Equal(0, _tweens.ActiveCount);

        _tweens.To(() => a.X, v => a.X = v, 5f, 1f).OnComplete(() => completes++);
        // No frame has run since the tween was made, so both the end value and the callback must
        // come from KillAll itself.
        _tweens.KillAll(complete: true);
        Assert.Equal(5f, a.X);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Rewind_RestoresStartAndPauses_UntilPlayed()
    {
        var t = _host.CreateObject("button").Transform;
        t.LocalScale = new Vector3(2f);
        var tween = t.TweenScale(3f, 1f).SetEase(Ease.Linear);
        Run(0.5f);
        Assert.Equal(2.5f, t.LocalScale.X, 5);

        // Takes the scale back from 2.5 to the 2 it had when the tween started. The pause matters:
        // a tween still playing would move away again in the next frame.
        Assert.Equal(1, _tweens.Rewind(t));
        Assert.Equal(new Vector3(2f), t.LocalScale);
        Assert.True(tween.IsPaused);
        Run(1f);
        Assert.Equal(new Vector3(2f), t.LocalScale);

        tween.Play();
        // Play resumes from the start and not from the halfway point reached before, so a quarter
        // second gives 2 + 0.25 = 2.25.
        Run(0.25f);
        Assert.Equal(2.25f, t.LocalScale.X, 5);
    }

    [Fact]
    public void PressOnPulsingButton_RewindAtPunchEnd_ReturnsToPulseStartAndPausesPulse()
    {
        var t = _host.CreateObject("button").Transform;
        var pulse = t.TweenScale(1.1f, 0.3f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        // 7 / 60 is about 0.117 s of a 0.3 s round, so the scale is already above 1 when the punch
        // begins and takes that as its start.
        _host.RunFrames(7, 1f / 60f);
        Assert.NotEqual(1f, t.LocalScale.X);

        var punch = t.TweenPunchScale(new Vector3(-0.1f), 0.1f, 10, 1f).SetEase(Ease.InOutQuad).SetRealTime().SetLink(t.SceneObject);
        // Rewinds every tween of the transform from inside a completion callback, while the system
        // is stepping. The punch alone would return to the scale it began from; rewinding the
        // pulse is what brings back exactly 1.
        punch.OnComplete(() => _tweens.Rewind(t));
        // The punch lasts 0.1 s, about 6 frames; the extra ones show that the paused pulse does
        // not move the scale again.
        _host.RunFrames(10, 1f / 60f);

        Assert.False(punch.IsActive);
        Assert.True(pulse.IsActive);
        Assert.True(pulse.IsPaused);
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.DoesNotContain(_tweens.TweensOf(t), x => x.IsPlaying);
    }

    [Fact]
    public void Kill_ByTarget_LeavesOtherTargetsRunning()
    {
        var a = _host.CreateObject("a").Transform;
        var b = _host.CreateObject("b").Transform;
        a.TweenLocalMove(Vector3.One, 1f);
        a.TweenLocalMoveY(5f, 1f);
        b.TweenLocalMove(Vector3.One, 1f);
        // Both tweens of a die before any frame has run, so its position must still be zero, while
        // b goes all the way.
        Assert.Equal(2, a.KillTweens());
        Run(1f);
        Assert.Equal(Vector3.Zero, a.LocalPosition);
        Assert.Equal(Vector3.One, b.LocalPosition);
    }

    [Fact]
    public void LinkedTween_DiesWithItsObject_WithoutCompleting()
    {
        var owner = _host.CreateObject("owner");
        var box = new Box();
        int completes = 0;
        var tween = _tweens.To(() => box.X, v => box.X = v, 1f, 1f).SetLink(owner).OnComplete(() => completes++);
        Run(0.25f);
        Component.Destroy(owner);
        _host.RunFrame(Step); // destruction takes effect at the end of this frame
        // Read only after the frame in which the destruction takes effect, because the tween may
        // still write during that frame.
        float last = box.X;
        Run(1f);
        Assert.False(tween.IsActive);
        // Dying with the owner leaves the tween inactive but not complete, so code waiting on
        // completion can tell the two apart.
        Assert.False(tween.IsComplete);
        Assert.Equal(0, completes);
        Assert.Equal(last, box.X);
    }

    [Fact]
    public void TransformTween_OnDestroyedTransform_DiesQuietly()
    {
        var o = _host.CreateObject("gun");
        int completes = 0;
        // No SetLink here: the tween has to notice by itself that its own transform is gone.
        var tween = o.Transform.TweenLocalMoveY(-0.45f, 1f).OnComplete(() => completes++);
        Component.Destroy(o);
        using var log = Log.Capture();
        // Longer than the tween's duration, so a tween that was wrongly kept would complete within
        // this time and be counted.
        Run(1.5f);
        Assert.False(tween.IsActive);
        Assert.Equal(0, completes);
        Assert.Empty(log.Lines);
        Assert.Equal(0, _tweens.ActiveCount);
    }

    // ------------------------------------------------------------- transform kinds

    [Fact]
    public void LocalMoveY_ChangesOnlyTheHeight()
    {
        var t = _host.CreateObject("button").Transform;
        t.LocalPosition = new Vector3(1f, 2f, 3f);
        t.TweenLocalMoveY(-0.45f, 0.5f);
        Run(0.25f);
        // Moves X while the tween is running. A tween that wrote back the whole position it
        // started with would undo the 9; this one may set only Y.
        t.LocalPosition = t.LocalPosition with { X = 9f };
        Run(0.25f);
        Assert.Equal(new Vector3(9f, -0.45f, 3f), t.LocalPosition);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void Punch_SwingsToStartPlusPunch_AndReturnsToStart(float elasticity)
    {
        var t = _host.CreateObject("button").Transform;
        // The punch has no Z part, so Z must stay at 2 in every frame, while X swings around 2 and
        // should peak at 2 + 0.5 = 2.5.
        t.LocalScale = new Vector3(2f);
        t.TweenPunchScale(new Vector3(0.5f, 0.5f, 0f), 1f, vibrato: 4, elasticity).SetEase(Ease.Linear);
        float max = float.MinValue, min = float.MaxValue;
        for (int i = 0; i < 1024; i++)
        {
            // 1/1024 is exact in binary, so 1024 frames add up to exactly 1 s, and the small step
            // catches the peaks closely enough for two decimals.
            _host.RunFrame(1f / 1024f);
            max = MathF.Max(max, t.LocalScale.X);
            min = MathF.Min(min, t.LocalScale.X);
            Assert.Equal(2f, t.LocalScale.Z);
        }
        // With elasticity 1 the lowest value is 2 - 0.4375 = 1.5625, with 0.5 it is 1.78125, and
        // with 0 the scale never drops below its start of 2.
        Assert.Equal(2.5f, max, 2);
        // The first swing back goes as far past the start as the elasticity says (its amplitude is 7/8 of the punch).
        Assert.Equal(2f - 0.5f * 0.875f * elasticity, min, 2);
        Assert.Equal(new Vector3(2f), t.LocalScale);
    }

    [Fact]
    public void Punch_CountsVibratoOscillations()
    {
        int crossings = 0;
        float prev = 0f;
        for (int i = 1; i < 10000; i++)
        {
            float v = PunchScaleTween.Curve(i / 10000f, halfSwings: 2 * 10, elasticity: 1f);
            // Counts only changes from positive to negative, which happen once per oscillation: 20
            // half swings give 10.
            if (prev > 0f && v < 0f) crossings++;
            // Skips samples that are exactly zero, so prev keeps the last sign and a crossing that
            // lands on a sample is still counted.
            if (v != 0f) prev = v;
        }
        Assert.Equal(10, crossings);
    }

    [Fact]
    public void WholeAngleRotation_MakesAFullTurn_PassingThrough180()
    {
        var whole = _host.CreateObject("whole").Transform;
        var shortest = _host.CreateObject("shortest").Transform;
        whole.TweenLocalRotate(new Vector3(0f, 360f, 0f), 1f).SetEase(Ease.Linear).SetLoops(-1);
        // As an orientation 360 degrees equals the start, so the shortest way is not to turn at
        // all. The other tween treats the same number as an angle to travel.
        shortest.TweenLocalRotate(new Vector3(0f, 360f, 0f), 1f, RotateMode.Shortest).SetEase(Ease.Linear);

        Run(0.25f);
        AssertNear(MathX.Right, whole.Forward);
        Run(0.25f);
        // Half of a full turn faces backwards. Interpolating between the start and end
        // orientations could not show this, as they are the same.
        AssertNear(-MathX.Forward, whole.Forward);
        AssertNear(MathX.Forward, shortest.Forward);
        Run(0.25f);
        AssertNear(-MathX.Right, whole.Forward);
        Run(0.5f); // a quarter into the second round
        AssertNear(MathX.Right, whole.Forward);
    }

    [Fact]
    public void WholeAngleRotation_TowardsNegativeAngles_TurnsTheOtherWay()
    {
        var t = _host.CreateObject("image").Transform;
        t.TweenLocalRotate(new Vector3(0f, 0f, -360f), 1f).SetEase(Ease.Linear);
        Run(0.25f);
        // A quarter of -360 is -90 degrees, which the Euler angles report as 270; turning the
        // other way would give 90.
        Assert.Equal(270f, t.LocalEulerAngles.Z, 2);
        Run(0.75f);
        // Compares rotations by the angle between them, because a full turn may come back as 0 or
        // as almost 360 in Euler angles.
        Assert.True(MathX.Angle(Quaternion.Identity, t.LocalRotation) < 0.01f);
    }

    [Fact]
    public void ShortestRotation_TakesTheShortWay()
    {
        var t = _host.CreateObject("door").Transform;
        t.LocalEulerAngles = new Vector3(0f, 350f, 0f);
        // From 350 to 10 is 20 degrees through 0, so halfway is the identity. Blending the plain
        // numbers would pass through 180 instead.
        t.TweenLocalRotate(new Vector3(0f, 10f, 0f), 1f, RotateMode.Shortest).SetEase(Ease.Linear);
        Run(0.5f);
        Assert.True(MathX.Angle(Quaternion.Identity, t.LocalRotation) < 0.01f);
    }

    /// <summary>
    /// Compares by distance, since directions computed from rotations carry small rounding errors
    /// in every component.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
