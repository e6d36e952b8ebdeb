/*
 * Checks GameManager's two jobs: starting and stopping the battle, and slowing the world's clock.
 * A start saves the level, raises StartGameEvent and reports start_battle, once until StopGame
 * allows another. Stopping time moves the scale and the physics step gradually, a frame at a time,
 * so those tests run frames and then read the host's Time, while ResetStopTime acts at once.
 */
namespace Sandbox.Game.Tests.Frame;

public class GameManagerTests
{
    [Fact]
    public void StartGame_Twice_SavesRaisesAndReportsOnce_WithListenersSeeingTheBuildPhase()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        w.Frames(2);
        var seen = new List<bool>();
        // Records the flag as the listener sees it. The false expected below means that the event
        // is raised before the game counts as started, so listeners can still act as in the build
        // phase.
        g.Game.StartGameEvent.AddListener(() => seen.Add(g.Game.IsGameStarted));
        Assert.False(File.Exists(w.SavePath()));

        g.Game.StartGame();
        Assert.True(File.Exists(w.SavePath()));
        // With the file gone, a second save would be noticed by the file coming back.
        File.Delete(w.SavePath());
        g.Game.StartGame();

        Assert.False(File.Exists(w.SavePath()));
        Assert.Equal(new[] { false }, seen);
        Assert.True(g.Game.IsGameStarted);
        var battle = Assert.Single(w.Analytics.Events, e => e.Name == "start_battle");
        Assert.Equal("Roof", battle.Parameters["map_name"]);
    }

    [Fact]
    public void StopGame_ThenStartGame_SavesRaisesAndReportsAgain()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        int raised = 0;
        g.Game.StartGameEvent.AddListener(() => raised++);
        g.Game.StartGame();
        // Removed so that the file found at the end can only come from the second start.
        File.Delete(w.SavePath());

        g.Game.StopGame();
        Assert.False(g.Game.IsGameStarted);
        g.Game.StartGame();

        Assert.True(File.Exists(w.SavePath()));
        Assert.Equal(2, raised);
        Assert.Equal(2, w.Count("start_battle"));
    }

    [Fact]
    public void StopTime_FallsTowardsAThousandthOverPointSixRealSeconds_WithThePhysicsStepInProportion_AndBack()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        var time = w.Host.Time;
        float step = time.FixedDeltaTime;
        var label = g.InGame._TextStopTime!.SceneObject;
        Assert.False(label.ActiveSelf);

        g.Game.SetPauseGame(true); // the tween runs on real time, so a paused world does not hold it
        g.Game.SetStopTime();
        Assert.True(g.Game.IsStopTime);
        Assert.True(label.ActiveSelf);
        Assert.True(g.Game._Volume!.Profile!.TryGet<Vignette>(out var vignette) && vignette.Active);

        float last = 1f;
        for (int i = 0; i < 30; i++) // 0.5 s
        {
            w.Frame();
            // The first frame is not compared, and last stays at 1, so a fall is demanded from the
            // second frame on.
            if (i == 0) continue;
            Assert.True(time.TimeScale < last, $"frame {i}: {time.TimeScale} did not fall below {last}");
            Assert.Equal(step * time.TimeScale, time.FixedDeltaTime, 1e-7f);
            last = time.TimeScale;
        }
        // After 0.5 s of the 0.6 the clock must not have arrived yet; this tells a gradual fall
        // from a jump.
        Assert.True(time.TimeScale > 0.001f);
        // 38 frames in all, about 0.63 s, so the fall is over and the scale rests at a thousandth
        // rather than at 0.
        w.Frames(8); // past 0.6 s
        Assert.Equal(0.001f, time.TimeScale, 1e-6f);
        Assert.Equal(step * 0.001f, time.FixedDeltaTime, 1e-8f);

        // The same call turns it off: label and vignette go at once, while the clock needs the
        // frames below to climb back.
        g.Game.SetStopTime();
        Assert.False(label.ActiveSelf);
        Assert.False(vignette.Active);
        w.Frames(40);
        Assert.Equal(1f, time.TimeScale, 1e-6f);
        Assert.Equal(step, time.FixedDeltaTime, 1e-7f);
    }

    [Fact]
    public void Pausing_WhileTimeIsStopped_LeavesTheStoppedClockAlone()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        g.Game.SetStopTime();
        w.Frames(60);
        float stopped = w.Host.Time.TimeScale;
        Assert.Equal(0.001f, stopped, 1e-6f);

        g.Game.SetPauseGame(true);
        // Compared exactly: a pause that wrote 0, or an unpause that wrote 1, would break the
        // stopped time.
        Assert.Equal(stopped, w.Host.Time.TimeScale);
        g.Game.SetPauseGame(false);
        Assert.Equal(stopped, w.Host.Time.TimeScale);
        // The same rule through the menus, opened and closed one inside the other; each of them
        // might otherwise set the clock on its way.
        g.InGame.PressButtonOpenMenu();
        g.Spawn.OpenSpawnManager();
        g.Spawn.PressButtonCloseSpawnManager();
        g.InGame.PressButtonCloseMenu();
        Assert.Equal(stopped, w.Host.Time.TimeScale);
    }

    [Fact]
    public void ResetStopTime_RestoresScaleAndStepAtOnce()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        float step = w.Host.Time.FixedDeltaTime;
        g.Game.SetStopTime();
        w.Frames(60);

        // No frame runs between this call and the checks, so the values must be restored by the
        // call itself and not by the gradual return.
        g.Game.ResetStopTime();

        Assert.False(g.Game.IsStopTime);
        Assert.Equal(1f, w.Host.Time.TimeScale);
        Assert.Equal(step, w.Host.Time.FixedDeltaTime, 1e-7f);
    }
}
