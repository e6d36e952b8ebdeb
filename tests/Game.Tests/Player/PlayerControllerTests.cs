/*
 * Checks the player's vertical motion, view rotation and return to the start by stepping a game
 * world with fixed frame times. Most tests on falling and jumping begin with Grounded, because a
 * jump counts only from the floor. Expected speeds follow from a jump speed of 19.8, a pull of 40
 * per second squared and a fall limit of 19.8. The view tests run a frame before they call
 * RotateView, since its step depends on the last frame time.
 */
namespace Sandbox.Game.Tests.Player;

public class PlayerControllerTests
{
    /// <summary>
    /// At this step the pull changes the speed by 40 / 60, about 0.667 a frame.
    /// </summary>
    private const float Dt = 1f / 60f;

    private static GameRefs Grounded(GameWorld w)
    {
        var g = w.LoadGame();
        // The cap keeps a player who never lands from hanging the test; the assert below then
        // reports it.
        for (int i = 0; i < 120 && !g.Player.IsGrounded; i++) w.Frame();
        w.Frames(60); // standing presses down at full fall speed once the first half second is over
        Assert.True(g.Player.IsGrounded);
        return g;
    }

    [Fact]
    public void Jump_OnTheGround_Gives198_TheNextStepSubtracts40Dt_AndAJumpInTheAirDoesNothing()
    {
        using var w = new GameWorld();
        var g = Grounded(w);
        // A standing player keeps the full fall speed instead of 0, so stepping off an edge starts
        // at that speed.
        Assert.Equal(-19.8f, g.Player.VerticalSpeed);

        g.InGame.PressButtonJump();
        Assert.Equal(19.8f, g.Player.VerticalSpeed);
        w.Frame(Dt);
        float rising = 19.8f - 40f * Dt;
        Assert.Equal(rising, g.Player.VerticalSpeed, 1e-5f);
        Assert.False(g.Player.IsGrounded);

        // No frame runs between this press and the check, so any change in speed could come only
        // from the jump.
        g.InGame.PressButtonJump();
        Assert.Equal(rising, g.Player.VerticalSpeed, 1e-5f);
    }

    [Fact]
    public void Ceiling_WhileRising_EndsTheRiseAtFullFallSpeed()
    {
        using var w = new GameWorld();
        var g = Grounded(w);
        var p = g.Player.Transform.Position;
        var ceiling = w.Host.CreateObject("Ceiling");
        // The box is 0.2 thick, so its underside is 2.5 above the player's position, low enough to
        // be hit early in the rise.
        ceiling.Transform.Position = p + new Vector3(0, 2.6f, 0);
        ceiling.AddComponent<BoxCollider>().Size = new Vector3(6, 0.2f, 6);
        w.Frame();

        g.InGame.PressButtonJump();
        // After 15 free frames the speed would still be about 19.8 - 15 * 0.667 = 9.8 upwards, so
        // -19.8 can appear only through the ceiling. Each frame is noted because the hit may come
        // at any of them.
        var speeds = new List<float>();
        for (int i = 0; i < 15; i++)
        {
            w.Frame(Dt);
            speeds.Add(g.Player.VerticalSpeed);
        }

        // Without the ceiling the rise would last about half a second (30 frames).
        Assert.Contains(-19.8f, speeds);
        Assert.True(g.Player.Transform.Position.Y < p.Y + 1f);
    }

    [Fact]
    public void Falling_AcceleratesAt40_UpToExactly198_OnRealTime_AndBelowMinus20KillsOnce()
    {
        using var w = new GameWorld();
        var g = Grounded(w);
        var start = g.Player.StartPosition;
        g.InGame.PressButtonJump(); // from standing the fall speed is already full; a jump shows the climb to it
        g.Player.SetPositionAndRotation(new Vector3(60, 10, 0), Quaternion.Identity); // beside the roof
        w.Host.Time.TimeScale = 0f; // a paused world does not hold the player
        w.Frame(Dt);
        w.Frame(Dt);

        float last = g.Player.VerticalSpeed;
        Assert.True(last > -19.8f);
        while (g.Player.VerticalSpeed > -19.8f)
        {
            w.Frame(Dt);
            float now = g.Player.VerticalSpeed;
            // The way from 19.8 to -19.8 takes 39.6 / 0.667, about 59.4 steps. The last step is
            // therefore cut short at the limit, which the first half of the condition allows.
            Assert.True(now == -19.8f || Math.Abs(last - 40f * Dt - now) < 1e-4f, $"{last} -> {now}");
            last = now;
        }
        w.Frame(Dt);
        Assert.Equal(-19.8f, g.Player.VerticalSpeed);

        while (g.Player.Transform.Position.Y >= -20f) w.Frame(Dt);
        // The body stays below the limit for these frames, so a kill repeated every frame would
        // show in the count and in the health. One loss of 1000 from 100 leaves -900.
        w.Frames(30, Dt);
        Assert.True(g.Health.IsDead);
        Assert.Equal(-900f, g.Health.Health, 1f);
        Assert.Equal(1, w.Count("player_dead"));
        Assert.Same(g.Dead, g.Input.CurrentState);
        float y = g.Player.Transform.Position.Y;
        w.Frames(10, Dt);
        Assert.True(g.Player.Transform.Position.Y < y); // the body keeps falling

        g.Player.Revoke();
        Assert.Equal(start, g.Player.Transform.Position);
        Assert.Equal(100f, g.Health.Health);
        var revive = Assert.Single(w.Analytics.Events, e => e.Name == "player_revive");
        Assert.Empty(revive.Parameters);
    }

    [Theory]
    [InlineData(0.2f, 1000f, -80f)] // dt x Sens >= 1: the whole clamped step at once
    [InlineData(0.2f, -1000f, 90f)]
    [InlineData(0.01f, -50f, 5f)] // t = 0.1 of the way to 50
    [InlineData(0.01f, 1000f, -8f)] // t = 0.1 of the way to the limit -80
    public void Pitch_StepsTowardsItsClampedTarget(float dt, float v, float expected)
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        // This frame sets the time step that RotateView uses. With the default Sens of 10, 0.01
        // gives t = 0.1, and a v of -50 then moves the pitch from 0 to 5.
        w.Frame(dt);
        g.Player.RotateView(0f, v);
        Assert.Equal(expected, g.Player.Pitch, 1e-3f);
        // Repeating the same input brings the pitch ever closer to its target, which must not
        // carry it past either limit.
        for (int i = 0; i < 50; i++) g.Player.RotateView(0f, v);
        Assert.InRange(g.Player.Pitch, -80f, 90f);
    }

    [Fact]
    public void Yaw_TurnsByHTimesT_AndClearsTheStartMarkersTilt()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        w.Frame(0.05f); // t = 0.5
        float yaw = MathX.ToEuler(g.Player.PlayerRotation).Y;
        g.Player.RotateView(40f, 0f);
        var e = MathX.ToEuler(g.Player.PlayerRotation);
        Assert.Equal(Wrap(yaw + 20f), Wrap(e.Y), 1e-2f);
        // Shifting by 180 before wrapping and back after it puts the angle between -180 and 180,
        // so a tilt read as 359.9999 counts as nearly 0.
        Assert.Equal(0f, Wrap(e.X + 180f) - 180f, 1e-3f);
    }

    /// <summary>
    /// The remainder keeps the sign of its input in C#, hence the added 360: -30 gives 330 and 370
    /// gives 10.
    /// </summary>
    private static float Wrap(float degrees) => ((degrees % 360f) + 360f) % 360f;

    [Fact]
    public void Revive_ReturnsToTheSavedStart_NotToWhereThePlayerDied()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        g.Player.SetPositionAndRotation(new Vector3(5, 0.05f, 3), Quaternion.Identity);
        // Saving and loading again makes the moved position the start position; moving the player
        // alone would not show that it is read from the save.
        g.Save.SaveLevel("Roof");
        g = w.LoadGame();
        Assert.Equal(new Vector3(5, 0.05f, 3), g.Player.StartPosition);

        var stick = w.Host.FindObjectOfType<VirtualJoystick>()!;
        stick.SetAxes(1f, 0f);
        w.Frames(30);
        stick.ClearOverride();
        // Makes sure the player dies well away from the start, or the check after the revive would
        // prove nothing.
        Assert.True(Vector3.Distance(g.Player.Transform.Position, g.Player.StartPosition) > 3f);

        g.Health.TakeDamage(100f, g.Player.Transform.Position, MathX.Up);
        g.Dead.PressButtonRevoke();
        Assert.Equal(new Vector3(5, 0.05f, 3), g.Player.Transform.Position);
        Assert.Same(g.InGame, g.Input.CurrentState);
    }
}
