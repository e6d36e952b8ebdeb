using Raylib_cs;

namespace Sandbox.Game;

/// <summary>
/// The keyboard and mouse on top of the touch controls: every key does what its on-screen button does,
/// through the same handlers, so both ways of playing behave alike.
/// </summary>
public sealed class DesktopControls : Component
{
    public SceneObject? _MenuPanel;

    [Inject] private InputManager _inputManager = null!;
    [Inject] private SpawnManager _spawnManager = null!;
    [Inject] private SettingsManager _settings = null!;

    private bool _mouseFiring;
    private bool _keyFiring;
    // What these controls last asked of the trigger; the on-screen fire button holds it on its own.
    private bool _triggerHeld;

    protected override void OnUpdate()
    {
        var input = Host.GetSystem<Input>();
        if (input is null) return;
        var state = _inputManager.PlayerInputInGameState;
        bool inGame = _inputManager.CurrentState == state;
        var ui = Host.GetSystem<UiSystem>();

        if (input.GetKeyDown(KeyboardKey.Escape) && !(ui?.EscapeConsumed ?? false) && inGame)
        {
            if (_spawnManager.IsOpen) _spawnManager.PressButtonCloseSpawnManager();
            else if (!_settings.IsOpen) OpenMenu();
        }
        if (!inGame)
        {
            StopFiring(state);
            return;
        }

        bool menusOpen = _spawnManager.IsOpen || _settings.IsOpen || (ui?.AnyClosableOpen() ?? false);
        if (input.GetKeyDown(KeyboardKey.Q) || input.GetKeyDown(KeyboardKey.Tab))
        {
            if (_spawnManager.IsOpen) _spawnManager.PressButtonCloseSpawnManager();
            else if (!menusOpen) state.PressButtonOpenSpawnManager();
        }
        if (menusOpen)
        {
            StopFiring(state);
            return;
        }
        if (input.GetKeyDown(KeyboardKey.Space)) state.PressButtonJump();
        if (input.GetKeyDown(KeyboardKey.One)) state.PressButtonSelectSpawnGun();
        if (input.GetKeyDown(KeyboardKey.Two)) state.PressButtonSelectWeapon();
        if (input.GetKeyDown(KeyboardKey.G)) state.PressButtonDrop();
        if (input.GetKeyDown(KeyboardKey.X) || input.GetKeyDown(KeyboardKey.Delete)) state.PressButtonDelete();

        // The left button fires only when it went down away from the controls, so a tap on a button never shoots.
        if (input.PrimaryPressed && !(ui?.IsPointerOverControl() ?? false)) _mouseFiring = true;
        if (!input.PrimaryDown) _mouseFiring = false;
        _keyFiring = input.GetKey(KeyboardKey.F);
        bool firing = _mouseFiring || _keyFiring;
        if (firing != _triggerHeld)
        {
            _triggerHeld = firing;
            if (firing) state.PressButtonShotDown();
            else state.PressButtonShotUp();
        }
    }

    private void OpenMenu()
    {
        if (_MenuPanel == null) return;
        _MenuPanel!.SetActive(true);
        _inputManager.PlayerInputInGameState.PressButtonOpenMenu();
    }

    private void StopFiring(InputStatePlayerInGame state)
    {
        if (_triggerHeld) state.PressButtonShotUp();
        _mouseFiring = _keyFiring = _triggerHeld = false;
    }
}
