using Raylib_cs;
using Sandbox.Game.Tests.Fixtures;

namespace Sandbox.Game.Tests.InputStates;

public sealed class DesktopControlsTests : IDisposable
{
    private readonly GameWorld _world = new();
    private readonly GameRefs _game;

    public DesktopControlsTests()
    {
        _game = _world.LoadGame();
        _world.Frames(3);
    }

    public void Dispose() => _world.Dispose();

    private int Placed => _world.Host.FindObjectsOfType<PhysItem>().Count;

    // A spot on the right half away from every control, where the mouse both looks and fires.
    private Vector2 OpenSky => new(_world.Host.Screen.Width * 0.62f, _world.Host.Screen.Height * 0.6f);

    [Fact]
    public void MouseClick_FiresOnce_HeldStill_KeepsFiring_AndADrag_OnlyLooks()
    {
        // A click: press and release at once.
        _world.Script.PressTouch(0, OpenSky);
        _world.Frame();
        _world.Script.ReleaseTouch(0);
        _world.Frames(3);
        Assert.Equal(1, Placed);

        // Held still for a second: the spawn gun keeps placing at its own pace.
        _world.Frames(30);
        _world.Script.PressTouch(0, OpenSky);
        _world.Frames(60);
        _world.Script.ReleaseTouch(0);
        _world.Frames(3);
        int afterHold = Placed;
        Assert.InRange(afterHold, 3, 6);

        // A drag across the right half turns the view and places nothing.
        _world.Frames(30);
        float yaw = _game.Player.PlayerRotation.Y;
        _world.Script.PressTouch(0, OpenSky);
        for (int i = 1; i <= 30; i++)
        {
            _world.Script.MoveTouch(0, OpenSky + new Vector2(8 * i, 0));
            _world.Frame();
        }
        _world.Script.ReleaseTouch(0);
        _world.Frames(3);
        Assert.Equal(afterHold, Placed);
        Assert.NotEqual(yaw, _game.Player.PlayerRotation.Y);
    }

    [Fact]
    public void Keys_DoWhatTheirButtonsDo()
    {
        _world.Script.PressKey(KeyboardKey.Q);
        _world.Frame();
        _world.Script.ReleaseKey(KeyboardKey.Q);
        _world.Frame();
        Assert.True(_game.Spawn.IsOpen);

        _world.Script.PressKey(KeyboardKey.Q);
        _world.Frame();
        _world.Script.ReleaseKey(KeyboardKey.Q);
        _world.Frame();
        Assert.False(_game.Spawn.IsOpen);

        _world.Script.PressKey(KeyboardKey.Two);
        _world.Frame();
        _world.Script.ReleaseKey(KeyboardKey.Two);
        _world.Frame();
        Assert.IsType<PistolGun>(_game.Player.GunManager.CurrentGun);

        _world.Script.PressKey(KeyboardKey.One);
        _world.Frame();
        _world.Script.ReleaseKey(KeyboardKey.One);
        _world.Frame();
        Assert.IsType<PlayerSpawnGun>(_game.Player.GunManager.CurrentGun);

        _world.Script.PressKey(KeyboardKey.F);
        _world.Frames(2);
        _world.Script.ReleaseKey(KeyboardKey.F);
        _world.Frames(2);
        Assert.Equal(1, Placed);
    }

    // The question before leaving says what the map keeps: the build, or in the battle the layout of its first
    // shot. Enter answers it as Exit does; Esc as Stay.
    [Theory]
    [InlineData(false, "The map keeps what you built.")]
    [InlineData(true, "The map keeps the layout it had at the first shot.")]
    public void ExitToLobby_SaysWhatTheMapKeeps_AndEnterConfirms(bool battle, string keeps)
    {
        if (battle) _game.Game.StartGame();
        _world.Frames(2);
        var question = _game.InGame._ConfirmExitToLobby!;
        _game.InGame.PressButtonHome();
        _world.Frames(2);
        var body = question.GetComponentsInChildren<Text>().Single(t => t.SceneObject.Name == "Body");
        Assert.StartsWith(keeps, body.Value);

        _world.TapKey(KeyboardKey.Escape);
        Assert.False(question.ActiveSelf);
        _game.InGame.PressButtonHome();
        _world.Frames(2);
        _world.TapKey(KeyboardKey.Enter);
        _world.Frames(2);
        Assert.Equal(GameScenes.Lobby, _world.Host.Scenes.Current?.Name);
    }
}
