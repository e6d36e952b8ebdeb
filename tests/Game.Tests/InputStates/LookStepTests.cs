/*
 * Plays scripted touches into a full game world and checks which of them turn the player's view.
 * Each test gets its world from Game(), queues a touch action on w.Script and then runs a frame,
 * because the action takes effect in the frame after it and the look values cover just that
 * frame's movement. The last test goes through UI buttons instead and checks that the open spawn
 * menu sets the same block on looking. No world is shared: each test disposes its own through a
 * discarded using variable.
 */
namespace Sandbox.Game.Tests.InputStates;

public class LookStepTests
{
    private const float Y = 400f; // clear of the in-game buttons

    /// <summary>
    /// Runs two frames after the load, so a test starts from a world already ticking. The caller
    /// owns the returned world and has to dispose it.
    /// </summary>
    private static (GameWorld W, GameRefs G) Game()
    {
        var w = new GameWorld();
        var g = w.LoadGame();
        w.Frames(2);
        return (w, g);
    }

    [Theory]
    [InlineData(100f, false)]
    [InlineData(640f, false)] // exactly half of 1280 is not the right half
    [InlineData(641f, true)]
    public void OnlyATouchBeginningOnTheRightHalf_TurnsTheView(float x, bool looks)
    {
        var (w, g) = Game();
        using var _ = w;
        Assert.Equal(1280, w.Host.Screen.Width);
        var yaw = g.Player.PlayerRotation;

        w.Script.PressTouch(1, new Vector2(x, Y));
        w.Frame();
        // From x = 641 the touch goes to (653, 395), which gives Horizontal 12 and Vertical -5:
        // the raw difference in pixels with its sign kept.
        w.Script.MoveTouch(1, new Vector2(x + 12, Y - 5));
        w.Frame();

        Assert.Equal(looks, g.InGame.IsLooking);
        Assert.Equal(looks ? 12f : 0f, g.Input.Horizontal);
        Assert.Equal(looks ? -5f : 0f, g.Input.Vertical);
        Assert.Equal(looks, g.Player.PlayerRotation != yaw);
        if (looks) Assert.Equal(2f, g.Input.SpeedFactor); // measured from (0, 0): a fast first move

        // Without a move in the frame both axes fall back to zero, while SpeedFactor keeps its
        // last value.
        w.Frame();
        Assert.Equal((0f, 0f), (g.Input.Horizontal, g.Input.Vertical)); // no move this frame
        if (looks) Assert.Equal(2f, g.Input.SpeedFactor);
    }

    [Fact]
    public void ATouchBeginningOnAPanel_WorksThePanel_AndDoesNotTurnTheView()
    {
        var (w, g) = Game();
        using var _ = w;
        g.Settings.PressButtonOpenSettings();
        w.Frames(30);
        var ui = w.Host.GetSystem<Sandbox.Engine.UI.UiSystem>()!;
        // A point on the open panel's right half, and one clear of it.
        var onPanel = new Vector2(800, 360);
        // Guards the premise: x = 800 is on the right half, so a touch there would turn the view
        // if the panel did not cover it.
        Assert.True(ui.IsPointerOverControl(onPanel));
        var yaw = g.Player.PlayerRotation;

        w.Script.PressTouch(1, onPanel);
        w.Frame();
        // The drag ends at x = 740, still past the middle at 640, so the screen half cannot be
        // what keeps the view still.
        w.Script.MoveTouch(1, onPanel + new Vector2(-60, 0));
        w.Frame();

        Assert.False(g.InGame.IsLooking);
        Assert.Equal(yaw, g.Player.PlayerRotation);
    }

    [Fact]
    public void ANewerTouch_TakesTheLookOver_AndTheOlderOnesEndDoesNotStopIt()
    {
        var (w, g) = Game();
        using var _ = w;
        w.Script.PressTouch(1, new Vector2(900, Y));
        w.Frame();
        w.Script.PressTouch(2, new Vector2(1000, Y));
        w.Frame();

        // Finger 1 moves 30 pixels, but finger 2 has owned the look since its press, so nothing is
        // added.
        w.Script.MoveTouch(1, new Vector2(930, Y));
        w.Frame();
        Assert.Equal(0f, g.Input.Horizontal);

        w.Script.MoveTouch(2, new Vector2(1007, Y));
        w.Frame();
        Assert.Equal(7f, g.Input.Horizontal);

        w.Script.ReleaseTouch(1);
        w.Frame();
        Assert.True(g.InGame.IsLooking);
        w.Script.ReleaseTouch(2);
        w.Frame();
        Assert.False(g.InGame.IsLooking);
    }

    [Fact]
    public void BlockRotate_StopsNewLookTouches_ButNotOneAlreadyLooking()
    {
        var (w, g) = Game();
        using var _ = w;
        w.Script.PressTouch(1, new Vector2(900, Y));
        w.Frame();
        // Set after touch 1 has begun: the block is tested against a touch that is starting, not
        // one already looking.
        g.InGame.BlockRotate = true;
        w.Script.MoveTouch(1, new Vector2(905, Y));
        w.Frame();
        Assert.Equal(5f, g.Input.Horizontal);

        w.Script.PressTouch(2, new Vector2(1000, Y));
        w.Frame();
        w.Script.MoveTouch(2, new Vector2(1010, Y));
        w.Frame();
        Assert.Equal(0f, g.Input.Horizontal);
        // Measured from the touch's last position, 905, and not from its start at 900, hence 4.
        // The blocked second touch has not taken the look over.
        w.Script.MoveTouch(1, new Vector2(909, Y));
        w.Frame();
        Assert.Equal(4f, g.Input.Horizontal);
    }

    [Fact]
    public void ACancelledLookTouch_LeavesTheLookSet()
    {
        var (w, g) = Game();
        using var _ = w;
        w.Script.PressTouch(1, new Vector2(900, Y));
        w.Frame();
        w.Script.CancelTouch(1);
        w.Frame();
        Assert.True(g.InGame.IsLooking);
    }

    [Fact]
    public void TheSpawnMenu_BlocksNewLooks_AndClosingItFreesThem()
    {
        var (w, g) = Game();
        using var _ = w;
        w.Press("PressButtonOpenSpawnManager");
        Assert.True(g.Spawn.IsOpen);
        Assert.True(g.InGame.BlockRotate);
        // Scaled time stands still while the menu is open, so the close button below has to work
        // at a time scale of 0.
        Assert.Equal(0f, w.Host.Time.TimeScale);
        Assert.Single(w.Analytics.Events, e => e.Name == "open_spawn" && e.Parameters.Count == 0);
        Assert.False(g.InGame._OpenSpawnManagerAttention!.ActiveSelf);

        w.Press("PressButtonCloseSpawnManager");
        Assert.False(g.Spawn.IsOpen);
        Assert.False(g.InGame.BlockRotate);
        Assert.Equal(1f, w.Host.Time.TimeScale);
    }
}
