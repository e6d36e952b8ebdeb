/*
 * Checks the battle's speed control against the host's clock, from the bar's buttons, the keys,
 * stopped time, pausing panels and the ways out of a battle. The chosen speed lives in
 * BattleSpeed, apart from the clock's TimeScale: pausing or stopping time changes the scale but
 * keeps the choice, which returns afterwards. The physics step must shrink or grow along with the
 * scale, so most checks go through AssertRunsAt. StartBattle has to come first wherever a speed
 * should take effect.
 */
using Raylib_cs;
using Sandbox.Game.Screens;

namespace Sandbox.Game.Tests.Frame;

public sealed class BattleSpeedTests : IDisposable
{
    private readonly GameWorld _w = new();
    private readonly GameRefs _g;
    private readonly float _step;

    public BattleSpeedTests()
    {
        _g = _w.LoadGame();
        _w.Frames(3);
        // Read before any speed is chosen, so it is the step at 1x from which the expected steps
        // are worked out.
        _step = _w.Host.Time.FixedDeltaTime;
    }

    public void Dispose() => _w.Dispose();

    private Time Time => _w.Host.Time;

    private SceneObject Bar => _w.Host.FindObjectOfType<BattleSpeedBar>()!._Bar!;

    private string Shown => _w.Host.FindObjectOfType<BattleSpeedBar>()!._Label!.Value;

    /// <summary>
    /// Checks scale and step together: at 0.25 the scale must be 0.25 and the step a quarter of
    /// _step. Were only the scale to change, physics would run fewer or more steps for each real
    /// second.
    /// </summary>
    private void AssertRunsAt(float speed, string because)
    {
        Assert.True(Math.Abs(Time.TimeScale - speed) < 1e-6f, $"{because}: the scale is {Time.TimeScale}, not {speed}");
        Assert.True(Math.Abs(Time.FixedDeltaTime - _step * speed) < 1e-7f, $"{because}: the step is {Time.FixedDeltaTime}, not {_step * speed}");
    }

    /// <summary>
    /// Starts the battle without a shot; the frame after it is needed for the bar to appear.
    /// </summary>
    private void StartBattle()
    {
        _g.Game.StartGame();
        _w.Frame();
        Assert.True(Bar.ActiveSelf);
    }

    [Theory]
    [InlineData("PressButtonSpeedQuarter", 0.25f, "0.25x")]
    [InlineData("PressButtonSpeedHalf", 0.5f, "0.5x")]
    [InlineData("PressButtonSpeedNormal", 1f, "1x")]
    [InlineData("PressButtonSpeedDouble", 2f, "2x")]
    public void EachSpeedOfTheBar_RunsTheBattleAtIt_WithThePhysicsStepInProportion_AndPauseHoldsItThere(string button, float speed, string name)
    {
        StartBattle();
        _w.Press(button);
        AssertRunsAt(speed, button);
        Assert.Equal(speed, _g.Game.BattleSpeed);
        _w.Frame();
        Assert.Equal(name, Shown);

        double before = Time.FixedTime;
        _w.Frames(60);
        // Sixty frames are one real second, so game time must advance by the speed itself, such as
        // 0.25 s at a quarter. The tolerance allows for fixed time moving in whole steps.
        Assert.Equal(speed, Time.FixedTime - before, 0.05);

        _w.Press("PressButtonPauseBattle");
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal("Paused", Shown);
        before = Time.FixedTime;
        _w.Frames(30);
        // Compared exactly, since not one physics step may run during the pause.
        Assert.Equal(before, Time.FixedTime);

        _w.Press("PressButtonPauseBattle");
        AssertRunsAt(speed, "resumed");
        Assert.Equal(name, Shown);
    }

    [Fact]
    public void TheKeys_StepThroughTheSpeeds_StopAtEitherEnd_AndPauseAndResume()
    {
        StartBattle();
        (KeyboardKey Key, float Speed, bool Paused)[] steps =
        [
            (KeyboardKey.RightBracket, 2f, false),
            (KeyboardKey.KpAdd, 2f, false),
            (KeyboardKey.LeftBracket, 1f, false),
            (KeyboardKey.KpSubtract, 0.5f, false),
            (KeyboardKey.LeftBracket, 0.25f, false),
            (KeyboardKey.LeftBracket, 0.25f, false),
            (KeyboardKey.P, 0.25f, true),
            (KeyboardKey.P, 0.25f, false),
            (KeyboardKey.P, 0.25f, true),
            (KeyboardKey.RightBracket, 0.5f, false), // a new speed lets a paused battle run on
        ];
        // Each row starts from the speed the row before it left, beginning at 1x, so their order
        // matters. The second and sixth presses come at the fastest and slowest speeds and must
        // change nothing.
        foreach (var (key, speed, paused) in steps)
        {
            _w.TapKey(key);
            Assert.Equal(speed, _g.Game.BattleSpeed);
            // A pause leaves BattleSpeed alone, so the chosen speed and the paused state are
            // checked separately.
            Assert.Equal(paused, _g.Game.IsBattlePaused);
            if (paused) Assert.Equal(0f, Time.TimeScale);
            else AssertRunsAt(speed, $"after {key}");
        }
    }

    [Fact]
    public void StoppedTime_Wins_RemembersTheSpeedChosenMeanwhile_AndHandsItBackWhenItEnds()
    {
        StartBattle();
        _g.InGame.PressButtonSpeedHalf();
        _g.Game.SetStopTime();
        // One second is longer than the 0.6 s the clock takes to fall to a thousandth.
        _w.Frames(60);
        AssertRunsAt(0.001f, "stopped");

        _g.InGame.PressButtonSpeedDouble();
        _w.Frames(5);
        // The choice is stored and shown at once, but the clock keeps to stopped time until that
        // ends.
        Assert.Equal(2f, _g.Game.BattleSpeed);
        AssertRunsAt(0.001f, "a speed chosen while stopped");
        Assert.Equal("2x", Shown);
        // The first press pauses and the second resumes; resuming must go back to stopped time,
        // not to the 2x chosen meanwhile.
        _g.InGame.PressButtonPauseBattle();
        _g.InGame.PressButtonPauseBattle();
        AssertRunsAt(0.001f, "paused and resumed while stopped");

        // The same call ends stopped time. Forty frames, about 0.67 s, cover the way back, which
        // must lead to 2x and not to the 0.5x from before.
        _g.Game.SetStopTime();
        _w.Frames(40);
        AssertRunsAt(2f, "stopped time ended");
    }

    [Fact]
    public void StoppedTime_EndingWhileTheBattleIsPaused_LeavesItPaused()
    {
        StartBattle();
        _g.Game.SetStopTime();
        _w.Frames(60);
        _g.InGame.PressButtonPauseBattle();
        _g.Game.SetStopTime();
        _w.Frames(40);
        // Stopped time has had time to run out, yet the scale must stay at 0 until the player
        // resumes.
        Assert.Equal(0f, Time.TimeScale);
        _g.InGame.PressButtonPauseBattle();
        AssertRunsAt(1f, "resumed");
    }

    [Fact]
    public void EveryPausingPanel_StopsTheWorld_AndOnClosing_ReturnsToTheChosenSpeed()
    {
        StartBattle();
        _g.InGame.PressButtonSpeedQuarter();
        (string What, Action Open, Action Close)[] panels =
        [
            ("pause menu", _g.InGame.PressButtonOpenMenu, _g.InGame.PressButtonCloseMenu),
            ("exit question", _g.InGame.PressButtonHome, _g.InGame.PressButtonCancelExitToLobby),
            ("settings", _g.Settings.PressButtonOpenSettings, _g.Settings.PressButtonSave),
        ];
        foreach (var (what, open, close) in panels)
        {
            open();
            Assert.Equal(0f, Time.TimeScale);
            // The zero must hold over several frames, not only in the moment of opening: nothing
            // that runs each frame may set the clock going again.
            _w.Frames(5);
            Assert.Equal(0f, Time.TimeScale);
            close();
            AssertRunsAt(0.25f, $"{what} closed");
        }

        _w.TapKey(KeyboardKey.Escape);
        Assert.Equal(0f, Time.TimeScale);
        _w.TapKey(KeyboardKey.Escape);
        AssertRunsAt(0.25f, "the pause menu closed by Esc");
    }

    [Fact]
    public void OutOfTheBattle_TimeRunsAt1x_TheBarHides_AndTheSpeedKeysDoNothing()
    {
        // No battle has been started yet, so neither the keys nor the bar's handler may touch the
        // clock.
        Assert.False(Bar.ActiveSelf);
        _w.TapKey(KeyboardKey.RightBracket);
        _w.TapKey(KeyboardKey.P);
        _g.InGame.PressButtonSpeedHalf();
        AssertRunsAt(1f, "build phase");
        Assert.False(_g.Game.IsBattlePaused);

        // A clear ends the battle; so does a rematch.
        StartBattle();
        _g.InGame.PressButtonSpeedDouble();
        // Leaves the battle both at 2x and paused, so the clear has to undo the two of them.
        _g.InGame.PressButtonPauseBattle();
        _g.Spawn.PressButtonConfirmClearMap();
        _w.Frame();
        AssertRunsAt(1f, "after a clear");
        Assert.Equal(1f, _g.Game.BattleSpeed);
        Assert.False(_g.Game.IsBattlePaused);
        Assert.False(Bar.ActiveSelf);

        StartBattle();
        _g.InGame.PressButtonSpeedQuarter();
        _g.InGame.PressButtonRematch();
        _w.Frame();
        AssertRunsAt(1f, "after a rematch");
        Assert.False(Bar.ActiveSelf);

        // The clock outlives the scene: the lobby runs at 1x.
        StartBattle();
        _g.InGame.PressButtonSpeedHalf();
        _g.InGame.PressButtonConfirmExitToLobby();
        _w.Frames(3);
        AssertRunsAt(1f, "in the lobby");
    }

    /// <summary>
    /// The last row shows that a pause hides the speed: 2x while paused reads as Paused.
    /// </summary>
    [Theory]
    [InlineData(0.25f, false, "0.25x")]
    [InlineData(0.5f, false, "0.5x")]
    [InlineData(1f, false, "1x")]
    [InlineData(2f, false, "2x")]
    [InlineData(2f, true, "Paused")]
    public void TheBar_NamesTheSpeed(float speed, bool paused, string name) => Assert.Equal(name, BattleSpeedBar.NameOf(speed, paused));
}
