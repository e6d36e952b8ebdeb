/*
 * Checks how InputManager switches between input states, first with states that only log their
 * calls and then with the real in-game and dead states of a loaded game. The first class uses a
 * bare Host and compares the whole call log, so a missing, extra or misplaced call fails. The
 * second class builds a GameWorld in each test and follows death and revival through canvases, the
 * joystick, the guns and the camera.
 */
namespace Sandbox.Game.Tests.InputStates;

public class InputStateMachineTests
{
    /// <summary>
    /// Writes each call under the state's own name. Several instances share one list, which is what
    /// makes the order between two states visible.
    /// </summary>
    private sealed class Recording : InputState
    {
        /// <summary>
        /// Empty until the test assigns it, which must happen before the state is first entered or
        /// updated.
        /// </summary>
        public List<string> Log = null!;
        public override void EnterState() => Log.Add(Name + ".enter");
        public override void ExitState() => Log.Add(Name + ".exit");
        public override void UpdateState() => Log.Add(Name + ".update");
        public override void Init() { }
    }

    [Fact]
    public void SetInputState_ExitsBeforeEntering_TheSameStateDoesNothing_AndPreviousFollowsTheLastLeft()
    {
        var host = new Host();
        var log = new List<string>();
        var manager = host.CreateObject("InputManager").AddComponent<InputManager>();
        Recording State(string name)
        {
            var s = host.CreateObject(name).AddComponent<Recording>();
            s.Log = log;
            return s;
        }
        var a = State("A");
        var b = State("B");

        manager.SetInputState(a);
        Assert.Null(manager.PreviousState);
        manager.SetInputState(a);
        manager.SetInputState(b);
        manager.SetInputState(b);
        Assert.Same(a, manager.PreviousState);
        // Returning is an ordinary switch: B is exited, A is entered, and B becomes the previous
        // state.
        manager.ReturnToPreviousState();
        Assert.Same(b, manager.PreviousState);
        host.RunFrame(0.1f);

        // Five calls lead to only three switches, because setting A or B a second time logs
        // nothing. The single frame then updates the current state, A, and leaves B alone.
        Assert.Equal(new[] { "A.enter", "A.exit", "B.enter", "B.exit", "A.enter", "A.update" }, log);
    }

    [Fact]
    public void DestroyedCurrentState_IsNotExited()
    {
        var host = new Host();
        var log = new List<string>();
        var manager = host.CreateObject("InputManager").AddComponent<InputManager>();
        var a = host.CreateObject("A").AddComponent<Recording>();
        var b = host.CreateObject("B").AddComponent<Recording>();
        a.Log = b.Log = log;
        manager.SetInputState(a);
        // Destruction is delayed: A still gets its update in the frame that follows and is gone
        // after it, so the switch to B finds nothing to exit.
        Component.Destroy(a.SceneObject);
        host.RunFrame(0.1f);

        manager.SetInputState(b);

        Assert.Equal(new[] { "A.enter", "A.update", "B.enter" }, log); // gone at the end of its last frame
    }
}

public class InGameAndDeadStateTests
{
    /// <summary>
    /// Entering the first state leaves no previous one, and going back must then change neither the
    /// state nor the canvases.
    /// </summary>
    [Fact]
    public void AfterInit_TheInGameStateIsCurrent_AndReturnToPreviousDoesNothing()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        Assert.Same(g.InGame, g.Input.CurrentState);
        Assert.True(g.InGame._Canvas!.SceneObject.ActiveSelf);
        Assert.False(g.Dead._Canvas!.SceneObject.ActiveSelf);

        g.Input.ReturnToPreviousState();

        Assert.Same(g.InGame, g.Input.CurrentState);
        Assert.Null(g.Input.PreviousState);
        Assert.True(g.InGame._Canvas!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The window waits 2 seconds of scaled time, so the real wait is 2 / scale: 2 s at 1 and 4 s
    /// at 0.5, each bracketed by 0.1 s on both sides. A null means the window does not appear
    /// within the time tried.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.9f, 2.1f)]
    [InlineData(0.5f, 3.9f, 4.1f)]
    [InlineData(0.001f, 100f, null)] // stopped time: about 2000 s of real time
    [InlineData(0f, 30f, null)]
    public void ReviveWindow_IsShownTwoScaledSecondsAfterDeath(float scale, float hiddenAt, float? shownAt)
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        var stick = w.Host.FindObjectOfType<VirtualJoystick>()!;
        var window = g.Dead._RevokeWindow!.SceneObject;
        w.Host.Time.TimeScale = scale;
        w.Frame();
        // The stick is pushed before the death so that its reset to zero can be seen.
        stick.SetAxes(0.5f, 0.5f);

        g.Health.TakeDamage(100f, Vector3.Zero, MathX.Up);

        Assert.True(g.Health.IsDead);
        Assert.Same(g.Dead, g.Input.CurrentState);
        Assert.False(g.InGame._Canvas!.SceneObject.ActiveSelf);
        Assert.True(g.Dead._Canvas!.SceneObject.ActiveSelf);
        Assert.Equal(Vector2.Zero, stick.Axes); // released when the in-game state was left
        Assert.False(g.Guns.SceneObject.ActiveSelf);

        w.Host.RunFor(hiddenAt, 0.05f);
        Assert.False(window.ActiveSelf);
        if (shownAt is { } t)
        {
            w.Host.RunFor(t - hiddenAt, 0.05f);
            Assert.True(window.ActiveSelf);
        }

        // Called directly, so it also runs in the rows where the window has not appeared; reviving
        // works the same there.
        g.Dead.PressButtonRevoke();
        Assert.False(window.ActiveSelf);
        Assert.False(g.Dead._Canvas!.SceneObject.ActiveSelf);
        Assert.True(g.InGame._Canvas!.SceneObject.ActiveSelf);
        Assert.Same(g.InGame, g.Input.CurrentState);
        Assert.False(g.Health.IsDead);
        Assert.True(g.Guns.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Revive_PutsTheCameraBackOnTheHead_WithoutItsPhysicsBody()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        var target = g.Health._CameraTarget!;
        g.Health.TakeDamage(150f, Vector3.Zero, MathX.Up);
        // On death the camera target leaves the head and gets a rigid body of its own. Revival has
        // to undo both, or physics would go on moving the view.
        Assert.Null(target.Parent);
        Assert.NotNull(target.SceneObject.GetComponent<RigidBody>());
        // At 60 frames a second this is just over the two seconds after which the revive window
        // appears.
        w.Frames(130);

        w.Press("PressButtonRevoke");

        Assert.Same(g.Health._HeadVertical, target.Parent);
        Assert.Equal(Vector3.Zero, target.LocalPosition);
        Assert.Null(target.SceneObject.GetComponent<RigidBody>());
        Assert.Null(target.SceneObject.GetComponent<BoxCollider>());
        Assert.Equal(100f, g.Health.Health);
        // Exactly one death event with this map name may exist; reviving must not report another.
        Assert.Single(w.Analytics.Events, e => e.Name == "player_dead" && (string)e.Parameters["map_name"] == "Roof");
    }
}
