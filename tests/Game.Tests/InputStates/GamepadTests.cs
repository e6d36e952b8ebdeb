/*
 * Drives the loaded game through the scripted pad: sticks and triggers are set as levels that last
 * until changed, while buttons are tapped through a helper that also runs the frames. The
 * constructor connects the pad before loading and lets three frames pass. The tests then cover
 * watching a battle, walking, looking, firing and switching guns, and working the pause menu by
 * focus. Sticks have to be set back to zero by the test, or they would keep acting in later
 * frames.
 */
using Raylib_cs;
using Sandbox.Game.Tests.Fixtures;

namespace Sandbox.Game.Tests.InputStates;

/// <summary>The whole game on a gamepad, driven through the scripted source's pad.</summary>
public sealed class GamepadTests : IDisposable
{
    private readonly GameWorld _world = new();
    private readonly GameRefs _game;

    public GamepadTests()
    {
        // Connected before LoadGame, so the pad is there from the game's first frame.
        _world.Script.GamepadConnected = true;
        _game = _world.LoadGame();
        _world.Frames(3);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Down and up are queued together and fall within one frame; a second frame lets the result
    /// show before the test looks.
    /// </summary>
    private void Tap(GamepadButton b)
    {
        _world.Script.PressGamepadButton(b);
        _world.Script.ReleaseGamepadButton(b);
        _world.Frames(2);
    }

    /// <summary>
    /// Degrees from +Z towards +X, within -180 to 180, so the sum checked below must not pass 180.
    /// </summary>
    private float Yaw
    {
        get
        {
            var f = Vector3.Transform(Vector3.UnitZ, _game.Player.PlayerRotation);
            return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        }
    }

    [Fact]
    public void Select_WatchesTheBattle_TheSticksFlyTheSeat_AndSelectGoesBackToTheBody()
    {
        var spectator = _world.Host.FindObjectOfType<Sandbox.Game.Player.WatchCamera>()!;
        var body = _game.Player.Transform.Position;
        Tap(GamepadButton.MiddleLeft);
        Assert.True(_game.Game.IsGameStarted);
        Assert.True(spectator.IsWatching);

        var seat = _game.Camera.Transform.Position;
        var facing = _game.Camera.Transform.Forward;
        _world.Script.GamepadLeftStick = new Vector2(0, 1);
        _world.Script.GamepadRightStick = new Vector2(1, 0);
        _world.Frames(30);
        _world.Script.GamepadLeftStick = Vector2.Zero;
        _world.Script.GamepadRightStick = Vector2.Zero;
        _world.Frame();
        // Both sticks were held for 30 frames: the left must have moved the camera over 2 units,
        // and the right must have turned it by more than about 8 degrees, as cos(8.1) is roughly
        // 0.99. The body must not follow.
        Assert.True(Vector3.Distance(seat, _game.Camera.Transform.Position) > 2f);
        Assert.True(Vector3.Dot(facing, _game.Camera.Transform.Forward) < 0.99f);
        Assert.True(Vector3.Distance(body, _game.Player.Transform.Position) < 0.05f);

        Tap(GamepadButton.MiddleLeft);
        Assert.False(spectator.IsWatching);
        // Leaving the seat ends the watching only; the player still counts as a spectator in the
        // running battle.
        Assert.True(_game.Health.IsSpectator);
    }

    [Fact]
    public void Sticks_WalkAndLook_TheRightTriggerFires_AndTheFaceButtonsAct()
    {
        var start = _game.Player.Transform.Position;
        _world.Script.GamepadLeftStick = new Vector2(0, 1);
        _world.Frames(30);
        _world.Script.GamepadLeftStick = Vector2.Zero;
        Assert.True(Vector3.Distance(start, _game.Player.Transform.Position) > 2f);

        float yaw = Yaw;
        _world.Script.GamepadRightStick = new Vector2(1, 0);
        _world.Frames(30); // half a second at full lean
        _world.Script.GamepadRightStick = Vector2.Zero;
        _world.Frame();
        // GamepadSensitivity acts as degrees per second at full lean, and 30 frames are half a
        // second, hence the factor 0.5. Precision 0 compares whole degrees, which leaves room for
        // frame rounding.
        Assert.Equal(yaw + _game.Settings.GamepadSensitivity * 0.5f, Yaw, 0);

        _world.Script.GamepadRightTrigger = 1f;
        _world.Frames(3);
        _world.Script.GamepadRightTrigger = 0f;
        _world.Frames(3);
        Assert.Single(_world.Host.FindObjectsOfType<PhysItem>());

        // The right shoulder button moves on to the pistol and the left one moves back to the
        // spawn gun.
        Tap(GamepadButton.RightTrigger1);
        Assert.IsType<PistolGun>(_game.Guns.CurrentGun);
        Tap(GamepadButton.LeftTrigger1);
        Assert.IsType<PlayerSpawnGun>(_game.Guns.CurrentGun);

        Tap(GamepadButton.RightFaceUp);
        Assert.True(_game.Spawn.IsOpen);
        Tap(GamepadButton.RightFaceRight);
        Assert.False(_game.Spawn.IsOpen);
    }

    [Fact]
    public void Start_Pauses_TheDpadAndA_PressAMenuButton_AndStartResumes()
    {
        Tap(GamepadButton.MiddleRight);
        Assert.Equal(0f, _world.Host.Time.TimeScale);

        Tap(GamepadButton.LeftFaceUp);
        // The first press on the D-pad must give the focus to something inside the pause menu, not
        // to a control of the HUD behind it.
        var focused = _world.Ui.Focused;
        Assert.NotNull(focused);
        var menu = _world.Host.FindObjectOfType<DesktopControls>()!._MenuPanel!;
        Assert.True(focused!.Transform.IsChildOf(menu.Transform));

        Tap(GamepadButton.MiddleRight);
        Assert.Equal(1f, _world.Host.Time.TimeScale);

        // Again, up to Resume and press it with A.
        Tap(GamepadButton.MiddleRight);
        // Four presses upward have to end on Resume, so the order of the menu's buttons matters to
        // this test.
        for (int i = 0; i < 4; i++) Tap(GamepadButton.LeftFaceUp);
        Assert.Equal("Resume", _world.Ui.Focused!.Name);
        Tap(GamepadButton.RightFaceDown);
        Assert.Equal(1f, _world.Host.Time.TimeScale);
        Assert.False(_game.Player.VerticalSpeed > 0f); // the A that pressed Resume did not jump
    }
}
