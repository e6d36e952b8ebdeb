using Raylib_cs;
using Sandbox.Game.Frame;
using Sandbox.Game.Guns;
using Sandbox.Game.Player;
using Sandbox.Game.Presentation;
using Sandbox.Game.Spawn;

namespace Sandbox.Game.Controls;

/// <summary>
/// The keyboard and mouse on top of the touch controls: every key does what its on-screen button does,
/// through the same handlers, so both ways of playing behave alike. The keys are the player's bindings (see
/// <see cref="GameKeys"/>). On a desktop the mouse is captured in play and looks the way every first-person game
/// does, and its buttons act as bound; a touch (or H) turns the touch controls back on, and then the mouse is
/// finger 0 again.
/// </summary>
public sealed class DesktopControls : Component
{
    public SceneObject? _MenuPanel;
    /// <summary>The controls only a touch screen needs: the stick, the action buttons and the slots.</summary>
    public SceneObject? _TouchHud;
    /// <summary>The line of key hints shown instead of them.</summary>
    public SceneObject? _KeyHints;
    /// <summary>The text fields of the scene: while one is shown, the letters it types are not the game's keys.</summary>
    public List<TextEntry> _TextEntries = new();

    [Inject] private InputManager _inputManager = null!;
    [Inject] private ISpawnMenu _spawnManager = null!;
    [Inject] private SettingsManager _settings = null!;
    [Inject] private PlayerController _player = null!;
    [Inject] private Rematch _rematch = null!;
    [Inject] private VirtualJoystick _joystick = null!;
    [Inject] private Keymap _keymap = null!;
    [Inject] private WatchCamera _spectator = null!;

    private bool _desktopMode;
    private bool _modeDecided;
    private bool _buttonFiring;

    /// <summary>How far the pointer may wander while held and still count as holding the trigger, in pixels.</summary>
    public float _DragThreshold = 12f;

    /// <summary>How long the button must be held still before it fires continuously, in seconds of real time.</summary>
    public float _HoldDelay = 0.12f;

    private bool _mouseFiring;
    private bool _keyFiring;
    private bool _firing;
    private bool _pressed;
    private bool _dragged;
    private bool _shotThisPress;
    private bool _clickShot;
    private Vector2 _pressPosition;
    private double _pressTime;
    private bool _typing;

    /// <summary>True while a text field takes the keyboard (the spawn menu's search, a layout's name).</summary>
    public bool Typing
    {
        get
        {
            for (int i = 0; i < _TextEntries.Count; i++)
                if (_TextEntries[i].IsTyping) return true;
            return false;
        }
    }

    // True while a field holds text: Q is then a letter, not the spawn menu's key (a field leaves it alone while empty).
    private bool HoldsText
    {
        get
        {
            for (int i = 0; i < _TextEntries.Count; i++)
                if (_TextEntries[i].IsTyping && _TextEntries[i].Value.Length > 0) return true;
            return false;
        }
    }

    /// <summary>True when <paramref name="c"/> is what a key of the spawn menu types, which its empty search field leaves to it.</summary>
    public bool IsSpawnMenuChar(char c) => _keymap.Types(GameKeys.SpawnMenu, c);

    /// <summary>True while the keyboard and mouse play: the pointer is captured in play and the touch controls hide.</summary>
    public bool DesktopMode => _desktopMode;

    /// <summary>Switches between the desktop way of playing and the touch controls (H does it from the keyboard).</summary>
    public void SetDesktopMode(bool desktop)
    {
        _modeDecided = true;
        if (_desktopMode == desktop) return;
        _desktopMode = desktop;
        if (!desktop) StopButtonFiring(_inputManager.PlayerInputInGameState);
        ApplyHud();
    }

    private void ApplyHud()
    {
        _TouchHud?.SetActive(!_desktopMode);
        _KeyHints?.SetActive(_desktopMode);
    }

    protected override void OnDisable()
    {
        // The lobby and other scenes have no look: never leave them a captured pointer.
        var input = Host.GetSystem<Input>();
        if (input is not null) input.PointerCaptured = false;
        _keymap.Bindings.Typing = false;
    }

    protected override void OnUpdate()
    {
        var input = Host.GetSystem<Input>();
        if (input is null) return;
        var state = _inputManager.PlayerInputInGameState;
        bool inGame = _inputManager.CurrentState == state;
        var ui = Host.GetSystem<UiSystem>();
        var keys = _keymap.Bindings;

        if (!_modeDecided)
        {
            _modeDecided = true;
            _desktopMode = input.HasMouse;
            ApplyHud();
        }
        if (input.TouchedThisFrame && _desktopMode) SetDesktopMode(false);
        bool typing = Typing;
        // Letters are typed while a field is shown, not acted on; the on-screen stick still walks.
        keys.Typing = typing;
        if (typing != _typing)
        {
            _typing = typing;
            _joystick.UseKeyboard = !typing;
        }
        if (keys.WasPressed(GameKeys.TouchControls)) SetDesktopMode(!_desktopMode);

        if (keys.WasPressed(GameKeys.Back) && !(ui?.EscapeConsumed ?? false) && inGame)
        {
            if (_spawnManager.IsOpen) _spawnManager.PressButtonCloseSpawnManager();
            else if (!_settings.IsOpen) OpenMenu();
        }
        if (input.GamepadUsedThisFrame && !_desktopMode) SetDesktopMode(true);
        if (inGame) GamepadBack(input, ui);
        if (!inGame)
        {
            NavigateWithPad(input, ui);
            input.PointerCaptured = false;
            StopFiring(state);
            return;
        }

        bool menusOpen = _spawnManager.IsOpen || _settings.IsOpen || (ui?.AnyClosableOpen() ?? false);
        // Every panel frees the pointer and closing the last one captures it again.
        input.PointerCaptured = _desktopMode && !menusOpen;
        // Watching, the spawn menu's Tab follows the next mob instead, and the menu stays shut.
        bool spawnMenuKey = keys.WasPressed(GameKeys.SpawnMenu) || (!HoldsText && keys.WasTyped(GameKeys.SpawnMenu)) || input.GetGamepadButtonDown(GamepadButton.RightFaceUp);
        if (spawnMenuKey && !_spectator.IsWatching)
        {
            if (_spawnManager.IsOpen) _spawnManager.PressButtonCloseSpawnManager();
            else if (!menusOpen) state.PressButtonOpenSpawnManager();
        }
        if (menusOpen)
        {
            NavigateWithPad(input, ui);
            StopFiring(state);
            return;
        }
        // The mouse's buttons act only while it is captured: free, it is finger 0 and clicks what lies under it.
        var from = input.PointerCaptured ? InputDevices.All : InputDevices.Keyboard;
        // A pad's Select (Back) is its Watch.
        if (keys.WasPressed(GameKeys.Watch, from) || input.GetGamepadButtonDown(GamepadButton.MiddleLeft)) state.PressButtonToggleWatch();
        if (_spectator.IsWatching)
        {
            StopFiring(state);
            UpdateWatching(input, state, keys, from);
            return;
        }
        if (keys.WasPressed(GameKeys.Jump, from) || input.GetGamepadButtonDown(GamepadButton.RightFaceDown)) state.PressButtonJump();
        if (keys.WasPressed(GameKeys.SpawnGun, from) || input.GetGamepadButtonDown(GamepadButton.LeftTrigger1)) state.PressButtonSelectSpawnGun();
        if (keys.WasPressed(GameKeys.Weapon, from) || input.GetGamepadButtonDown(GamepadButton.RightTrigger1)) state.PressButtonSelectWeapon();
        if (keys.WasPressed(GameKeys.Drop, from)) state.PressButtonDrop();
        // Ctrl+Shift+Z is Redo's and hides Undo's Z and Ctrl+Z while it is held.
        if (keys.WasPressed(GameKeys.Redo, from)) state.PressButtonRedo();
        if (keys.WasPressed(GameKeys.Undo, from)) state.PressButtonUndo();
        if (keys.WasPressed(GameKeys.Freeze, from)) state.PressButtonFreeze();
        // The battle's speed keys; out of the battle the game keeps them from acting.
        if (keys.WasPressed(GameKeys.BattleSlower, from)) state.PressButtonSlowerBattle();
        if (keys.WasPressed(GameKeys.BattleFaster, from)) state.PressButtonFasterBattle();
        if (keys.WasPressed(GameKeys.BattlePause, from)) state.PressButtonPauseBattle();
        // The default R also presses Rematch in the menus; the frame that rematch closed them in is not a turn as well.
        if (keys.WasPressed(GameKeys.Turn, from) && _rematch.RanInFrame != Time.FrameCount) state.PressButtonTurnPlacement();
        if (keys.WasPressed(GameKeys.PartKey, from) && _player.GunManager.HoldsSpawnGun && _player.GunManager.CurrentGun is PlayerSpawnGun spawnGun)
            spawnGun.NextPartKey();
        var hand = _player.GunManager.CurrentGun as ToolHand;
        var constraint = _player.GunManager.CurrentGun as ConstraintTool;
        if (constraint != null && keys.WasPressed(GameKeys.ConstraintMode, from)) constraint.CycleMode(1);
        if (_player.GunManager.CurrentGun is ToolSelect)
        {
            if (keys.WasPressed(GameKeys.Copy, from)) state.PressButtonCopy();
            if (keys.WasPressed(GameKeys.Paste, from)) state.PressButtonPaste();
            if (keys.WasPressed(GameKeys.TurnPaste, from)) state.PressButtonTurnPaste();
            if (keys.WasPressed(GameKeys.DeleteSelection, from)) state.PressButtonDeleteSelection();
            if (keys.WasPressed(GameKeys.SaveBlueprint, from)) state.PressButtonSaveBlueprint();
        }
        if (keys.WasPressed(GameKeys.ItemSettings, from)) state.PressButtonItemSettings();
        // The hand freezes what it carries and with nothing in it opens the settings of what it aims at; the spawn gun
        // deletes, the constraint tool takes joints away (the right button by default does any of them).
        if (hand?.Carried != null && keys.WasPressed(GameKeys.HandFreeze, from)) state.PressButtonFreeze();
        else if (hand != null && keys.WasPressed(GameKeys.HandFreeze, from)) state.PressButtonItemSettings();
        else if (keys.WasPressed(GameKeys.Delete, from) || input.GetGamepadButtonDown(GamepadButton.RightFaceLeft)) state.PressButtonDelete();
        var look = input.GamepadRightStick;
        if (look != Vector2.Zero)
        {
            float turn = _settings.GamepadSensitivity * Time.UnscaledDeltaTime;
            _player.TurnView(look.X * turn, (_settings.InvertY ? -look.Y : look.Y) * turn);
        }

        if (input.PointerCaptured) UpdateCapturedMouse(input, state, keys, hand);
        else
        {
            hand?.SetTurning(false);
            StopButtonFiring(state);
            UpdateMouseTrigger(input, ui);
        }
        _keyFiring = keys.IsDown(GameKeys.Fire, InputDevices.Keyboard) || input.GamepadRightTrigger > 0.5f || input.GetGamepadButton(GamepadButton.RightTrigger2);
        // Only a trigger this component pulled is let go here, so the on-screen fire button keeps working.
        bool firing = _mouseFiring || _keyFiring || _buttonFiring;
        if (firing && !_firing) state.PressButtonShotDown();
        if (!firing && _firing) state.PressButtonShotUp();
        _firing = firing;
    }

    // A captured mouse looks by moving and fires with its button straight away: no drag to tell apart.
    private void UpdateCapturedMouse(Input input, InputStatePlayerInGame state, KeyBindings keys, ToolHand? hand)
    {
        _mouseFiring = false;
        _pressed = _clickShot = false;
        var d = input.MouseDelta;
        // Turning what the hand carries takes the mouse, and so does a held select tool drawing its box: the view holds
        // still meanwhile.
        bool turnsItem = hand?.Carried != null && keys.IsDown(GameKeys.HandTurn, InputDevices.Keyboard);
        bool drawsBox = _player.GunManager.CurrentGun is ToolSelect { TakesMouse: true };
        if (d != Vector2.Zero && !turnsItem && !drawsBox)
        {
            float sens = _settings.MouseSensitivity;
            _player.TurnView(d.X * sens, (_settings.InvertY ? -d.Y : d.Y) * sens);
        }
        // Only a press that began while captured fires: the click that closed a panel must not place a prop.
        if (keys.WasPressed(GameKeys.Fire, InputDevices.Mouse)) _buttonFiring = true;
        if (!keys.IsDown(GameKeys.Fire, InputDevices.Mouse)) _buttonFiring = false;
        bool carrying = hand?.Carried != null;
        float wheel = input.MouseWheel;
        if (hand != null) TurnCarried(hand, keys, d);
        // While the hand carries something the wheel pushes it away or pulls it in, instead of changing the slot.
        if (wheel != 0f && carrying) hand!.Push(wheel);
        // With the constraint tool the wheel chooses what it makes.
        else if (wheel != 0f && _player.GunManager.CurrentGun is ConstraintTool constraint) constraint.CycleMode(wheel > 0f ? -1 : 1);
        else if (wheel != 0f)
        {
            if (_player.GunManager.HoldsSpawnGun) state.PressButtonSelectWeapon();
            else state.PressButtonSelectSpawnGun();
        }
    }

    // The spectator camera: the stick (WASD) flies it, the mouse or the right stick turns it, and the battle's speed
    // keys still act. Nothing reaches the body or its gun.
    private void UpdateWatching(Input input, InputStatePlayerInGame state, KeyBindings keys, InputDevices from)
    {
        if (input.PointerCaptured && input.MouseDelta is var d && d != Vector2.Zero)
        {
            float sens = _settings.MouseSensitivity;
            _spectator.Look(d.X * sens, (_settings.InvertY ? -d.Y : d.Y) * sens);
        }
        var look = input.GamepadRightStick;
        if (look != Vector2.Zero)
        {
            float turn = _settings.GamepadSensitivity * Time.UnscaledDeltaTime;
            _spectator.Look(look.X * turn, (_settings.InvertY ? -look.Y : look.Y) * turn);
        }
        _spectator.Steer(keys.Axis(GameKeys.FlyDown, GameKeys.FlyUp), keys.IsDown(GameKeys.FlyFast, from));
        if (keys.WasPressed(GameKeys.WatchNext, from) || input.GetGamepadButtonDown(GamepadButton.RightFaceUp)) state.PressButtonWatchNext();
        if (keys.WasPressed(GameKeys.BattleSlower, from)) state.PressButtonSlowerBattle();
        if (keys.WasPressed(GameKeys.BattleFaster, from)) state.PressButtonFasterBattle();
        if (keys.WasPressed(GameKeys.BattlePause, from)) state.PressButtonPauseBattle();
    }

    private void TurnCarried(ToolHand hand, KeyBindings keys, Vector2 mouse)
    {
        bool turning = hand.Carried != null && keys.IsDown(GameKeys.HandTurn, InputDevices.Keyboard);
        hand.SetTurning(turning);
        if (!turning || mouse == Vector2.Zero) return;
        float snap = keys.IsDown(GameKeys.HandSnap, InputDevices.Keyboard) ? 45f : keys.IsDown(GameKeys.HandFineSnap, InputDevices.Keyboard) ? 15f : 0f;
        float sens = _settings.MouseSensitivity;
        // The item turns the way the mouse drags its near side: right turns it right, up tips its top away.
        hand.Turn(mouse.X * sens, (_settings.InvertY ? -mouse.Y : mouse.Y) * sens, snap);
    }

    private void StopButtonFiring(InputStatePlayerInGame state)
    {
        _buttonFiring = false;
    }

    // The left button both looks (a drag on the right half) and fires. A click fires once, a press held still fires
    // on, and a press that turns into a drag only looks: otherwise every glance around would place a crate.
    private void UpdateMouseTrigger(Input input, UiSystem? ui)
    {
        _mouseFiring = false;
        if (_clickShot)
        {
            _clickShot = false;
            return;
        }
        double now = Time.RealtimeSinceStartup;
        if (input.PrimaryPressed && !(ui?.IsPointerOverControl() ?? false))
        {
            _pressed = true;
            _dragged = _shotThisPress = false;
            _pressPosition = input.PointerPosition;
            _pressTime = now;
        }
        if (!_pressed) return;
        if (input.PrimaryDown)
        {
            if (Vector2.Distance(input.PointerPosition, _pressPosition) > _DragThreshold) _dragged = true;
            if (!_dragged && now - _pressTime >= _HoldDelay)
            {
                _mouseFiring = true;
                _shotThisPress = true;
            }
            return;
        }
        // Released: a quick click that neither dragged nor fired yet fires once now.
        if (!_dragged && !_shotThisPress)
        {
            _mouseFiring = true;
            _clickShot = true;
        }
        _pressed = false;
    }

    // In menus the D-pad moves a focus between the buttons on top and A presses the focused one.
    private static void NavigateWithPad(Input input, UiSystem? ui)
    {
        if (ui is null || !input.GamepadConnected) return;
        if (input.GetGamepadButtonDown(GamepadButton.LeftFaceUp)) ui.MoveFocus(new Vector2(0, 1));
        if (input.GetGamepadButtonDown(GamepadButton.LeftFaceDown)) ui.MoveFocus(new Vector2(0, -1));
        if (input.GetGamepadButtonDown(GamepadButton.LeftFaceLeft)) ui.MoveFocus(new Vector2(-1, 0));
        if (input.GetGamepadButtonDown(GamepadButton.LeftFaceRight)) ui.MoveFocus(new Vector2(1, 0));
        if (input.GetGamepadButtonDown(GamepadButton.RightFaceDown)) ui.ActivateFocus();
    }

    // B goes back (the spawn menu, then the topmost panel); Start pauses, or resumes from the pause menu.
    private void GamepadBack(Input input, UiSystem? ui)
    {
        bool back = input.GetGamepadButtonDown(GamepadButton.RightFaceRight);
        bool start = input.GetGamepadButtonDown(GamepadButton.MiddleRight);
        if (!back && !start) return;
        if (_spawnManager.IsOpen)
        {
            _spawnManager.PressButtonCloseSpawnManager();
            return;
        }
        if (ui?.CloseTopmostPanel() ?? false) return;
        if (start && !_settings.IsOpen) OpenMenu();
    }

    private void OpenMenu()
    {
        if (_MenuPanel == null) return;
        Window.Switch(_MenuPanel, true);
        _inputManager.PlayerInputInGameState.PressButtonOpenMenu();
    }

    private void StopFiring(InputStatePlayerInGame state)
    {
        if (_firing) state.PressButtonShotUp();
        _mouseFiring = _keyFiring = _firing = _pressed = _clickShot = _buttonFiring = false;
    }
}
