using Sandbox.Game.Content;
using Sandbox.Game.Frame;
using Sandbox.Game.Guns;
using Sandbox.Game.Persistence;
using Sandbox.Game.Player;
using Sandbox.Game.Presentation;
using Sandbox.Game.Spawn;

namespace Sandbox.Game.Controls;

/// <summary>The living player's controls: look by dragging on the right half, and every in-game button.</summary>
public sealed class InputStatePlayerInGame : InputState, IGunButtons
{
    public Canvas? _Canvas;
    public Text? _TextStopTime;
    public Button? _ButtonDropGun;
    public SceneObject? _OpenSpawnManagerAttention;
    public SceneObject? _ConfirmExitToLobby;
    public SceneObject? _ConfirmQuit;
    public Button? _ButtonDelete;

    [Inject] private InputManager _inputManager = null!;
    [Inject] private PlayerController _player = null!;
    [Inject] private SettingsManager _settings = null!;
    [Inject] private GameManager _gameManager = null!;
    [Inject] private ISpawnMenu _spawnMenu = null!;
    [Inject] private VirtualJoystick _joystick = null!;
    [Inject] private BuildHistory _history = null!;
    [Inject] private Toast _toast = null!;
    [Inject] private Rematch _rematch = null!;
    [Inject] private SaveManager _save = null!;
    [Inject] private Selection _selection = null!;
    [Inject] private WatchCamera _spectator = null!;

    private bool _canRotate;
    private int _fingerID;
    private Vector2 _previousTouchPosition;

    public GameEvent JumpButtonClickEvent { get; private set; } = new();
    public bool BlockRotate { get; set; }

    public bool IsLooking => _canRotate;

    public override void Init()
    {
        Window.Switch(_ConfirmExitToLobby, false);
        Window.Switch(_ConfirmQuit, false);
        _Canvas?.SceneObject.SetActive(false);
        SetStateDropButton(false);
        _gameManager.StartGameEvent.AddListener(OnStartGame);
        _gameManager.StopTimeChanged.AddListener(SetStopTime);
        SetStopTime(_gameManager.IsStopTime);
        // Looking round stops while the spawn menu is open.
        _spawnMenu.OpenChanged.AddListener(open => BlockRotate = open);
        JumpButtonClickEvent.AddListener(_player.Jump);
    }

    public override void EnterState() => _Canvas?.SceneObject.SetActive(true);

    public override void ExitState()
    {
        _joystick.Release();
        _Canvas?.SceneObject.SetActive(false);
    }

    public override void UpdateState()
    {
        _inputManager.Horizontal = 0f;
        _inputManager.Vertical = 0f;
        var input = Host.GetSystem<Input>();
        if (input is null || input.TouchCount == 0) return;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    // A finger (or the mouse) going down on a panel works the panel: dragging a settings slider
                    // must not turn the view behind it.
                    if (!BlockRotate && touch.Position.X > Host.Screen.Width / 2f && !(Host.GetSystem<UiSystem>()?.IsPointerOverControl(touch.Position) ?? false))
                    {
                        _canRotate = true;
                        _fingerID = touch.FingerId;
                    }
                    break;
                case TouchPhase.Moved when touch.FingerId == _fingerID && _canRotate:
                {
                    float dt = Time.UnscaledDeltaTime;
                    float speed = Time.RealtimeSinceStartup > 0 && dt > 0f ? Vector2.Distance(touch.Position, _previousTouchPosition) / dt : 0f;
                    float factor = Math.Clamp(speed * 0.0008f, 0.5f, 2f);
                    var d = touch.Delta;
                    _inputManager.Vertical = d.Y;
                    _inputManager.SpeedFactor = factor;
                    _inputManager.Horizontal = d.X;
                    if (_spectator.IsWatching)
                    {
                        // The drag turns the seat as it turns the body's view.
                        float t = Math.Clamp(dt * _settings.Sens, 0f, 1f);
                        _spectator.Look(d.X * factor * t, d.Y * factor * t);
                    }
                    else _player.RotateView(d.X * factor, d.Y * factor);
                    _previousTouchPosition = touch.Position;
                    break;
                }
                case TouchPhase.Ended when touch.FingerId == _fingerID:
                    _canRotate = false;
                    break;
            }
        }
    }

    public void SetStopTime(bool active) => _TextStopTime?.SceneObject.SetActive(active);

    public void SetStateDropButton(bool visible)
    {
        DropShown = visible;
        _ButtonDropGun?.SceneObject.SetActive(visible);
    }

    public void ShowDeleteButton(bool show)
    {
        DeleteShown = show;
        _ButtonDelete?.SceneObject.SetActive(show);
    }

    /// <summary>Whether Drop would act now (a throwable gun in hand), whichever controls are on screen.</summary>
    public bool DropShown { get; private set; }

    /// <summary>Whether Delete would act now (the build phase with the spawn gun in hand).</summary>
    public bool DeleteShown { get; private set; } = true;

    public void PressButtonJump() => JumpButtonClickEvent.Raise();

    public void PressButtonOpenSettings() => _settings.PressButtonOpenSettings();

    public void PressButtonOpenMenu() => _gameManager.SetPauseGame(true);

    public void PressButtonCloseMenu() => _gameManager.SetPauseGame(false);

    // The battle's speed bar: one button a speed, and pause; the game ignores them outside the battle.
    public void PressButtonSpeedQuarter() => _gameManager.SetBattleSpeed(0);
    public void PressButtonSpeedHalf() => _gameManager.SetBattleSpeed(1);
    public void PressButtonSpeedNormal() => _gameManager.SetBattleSpeed(2);
    public void PressButtonSpeedDouble() => _gameManager.SetBattleSpeed(3);
    public void PressButtonPauseBattle() => _gameManager.ToggleBattlePause();
    public void PressButtonSlowerBattle() => _gameManager.SlowerBattle();
    public void PressButtonFasterBattle() => _gameManager.FasterBattle();

    /// <summary>True while a battle is under way to start over.</summary>
    public bool RematchOffered => _rematch.IsOffered;

    /// <summary>Starts the battle over from the layout it began with (offered once it has begun).</summary>
    public void PressButtonRematch() => _rematch.Run();

    public void PressButtonHome()
    {
        Window.Switch(_ConfirmExitToLobby, true);
        _gameManager.SetPauseGame(true);
    }

    public void PressButtonCancelExitToLobby()
    {
        Window.Switch(_ConfirmExitToLobby, false);
        _gameManager.SetPauseGame(false);
    }

    /// <summary>
    /// Ends the whole run, keeping the build first. While the map's saves fail it asks first, saying what was not
    /// saved and why: the player may rather stay and make room.
    /// </summary>
    public void PressButtonQuit()
    {
        if (_save.Failure is null || _ConfirmQuit is null) Host.RequestQuit();
        else Window.Switch(_ConfirmQuit, true);
    }

    /// <summary>Back from the question before quitting, to the menu it was asked from.</summary>
    public void PressButtonCancelQuit() => Window.Switch(_ConfirmQuit, false);

    public void PressButtonConfirmQuit()
    {
        Window.Switch(_ConfirmQuit, false);
        Host.RequestQuit();
    }

    public void PressButtonConfirmExitToLobby()
    {
        _gameManager.SetPauseGame(false);
        _gameManager.ResetStopTime();
        Host.GetSystem<TweenSystem>()?.KillAll();
        Host.Scenes.Load(GameScenes.Lobby);
    }

    // The trigger stays up while the player watches: the body they left behind does not shoot.
    public void PressButtonShotDown() => _player.GunManager.ShotDown = !_spectator.IsWatching;

    public void PressButtonShotUp() => _player.GunManager.ShotDown = false;

    public void PressButtonOpenSpawnManager()
    {
        _spawnMenu.OpenSpawnManager();
        _OpenSpawnManagerAttention?.SetActive(false);
    }

    /// <summary>True while watching may start the battle: the build phase, with the player alive.</summary>
    public bool WatchOffered => _spectator.CanWatch;

    /// <summary>Starts the battle with the player watching from the spectator camera, out of the fight.</summary>
    public void PressButtonWatch() => _spectator.Watch();

    /// <summary>The watch key: starts watching in the build phase; in the battle, to the spectator camera and back.</summary>
    public void PressButtonToggleWatch() => _spectator.Toggle();

    /// <summary>While watching, follows the next living mob.</summary>
    public void PressButtonWatchNext() => _spectator.FollowNext();

    /// <summary>Leaves the spectator camera for the body, where it stood.</summary>
    public void PressButtonWatchBack() => _spectator.Leave();

    public void PressButtonSelectSpawnGun()
    {
        _player.GunManager.TryOpenSpawnManager();
        _player.GunManager.SetSpawnGun();
    }

    public void PressButtonSelectWeapon() => _player.GunManager.SetWeapon();

    public void PressButtonDrop() => _player.GunManager.DropGun();

    public void PressButtonDelete() => _player.GunManager.TryDelete();

    public void PressButtonUndo() => _history.Undo();

    public void PressButtonRedo() => _history.Redo();

    public void PressButtonFreeze() => _player.GunManager.TryToggleFreeze(_toast);

    private bool HoldsSelect => _player.GunManager.CurrentGun is ToolSelect;

    /// <summary>With the select tool: copies the selection.</summary>
    public void PressButtonCopy()
    {
        if (HoldsSelect) _selection.Copy();
    }

    /// <summary>With the select tool: shows the copy as a ghost, for a click to place.</summary>
    public void PressButtonPaste()
    {
        if (HoldsSelect) _selection.Paste();
    }

    /// <summary>With the select tool: deletes the selection, or stops placing a copy when one is shown.</summary>
    public void PressButtonDeleteSelection()
    {
        if (!HoldsSelect) return;
        if (_selection.Placing is not null) _selection.StopPlacing();
        else if (_selection.DeleteAll() == 0) _toast.Show("Nothing selected to delete");
    }

    /// <summary>With the select tool: turns the copy being placed.</summary>
    public void PressButtonTurnPaste()
    {
        if (HoldsSelect) _player.GunManager.TurnPlacement();
    }

    /// <summary>With the select tool: asks for a name to save the selection as a blueprint.</summary>
    public void PressButtonSaveBlueprint()
    {
        if (HoldsSelect) _selection.RequestBlueprint();
    }

    /// <summary>Opens the settings of the item looked at.</summary>
    public void PressButtonItemSettings()
    {
        if (!_selection.RequestSettingsAtAim()) _toast.Show("Aim at an item to change its settings");
    }

    public void PressButtonTurnPlacement()
    {
        if (_player.GunManager.HoldsSpawnGun) _player.GunManager.TurnPlacement();
    }

    private void OnStartGame()
    {
        ShowDeleteButton(false);
        _gameManager.StartGameEvent.RemoveListener(OnStartGame);
    }
}

/// <summary>Tracks the primary pointer's drag since it went down, for scene bindings.</summary>
public sealed class FingerController : Component
{
    public readonly GameEvent OnFingerDown = new();
    public readonly GameEvent OnFingerUp = new();

    private bool _isPressed;
    private float _horizontal;
    private float _vertical;
    private Vector2 _fPos;

    public float Horizontal => _horizontal;
    public float Vertical => _vertical;
    public bool IsPressed => _isPressed;

    protected override void OnUpdate()
    {
        var input = Host.GetSystem<Input>();
        if (input is null) return;
        var pos = input.PointerPosition;
        if (input.PrimaryPressed)
        {
            _isPressed = true;
            OnFingerDown.Raise();
            _fPos = pos;
        }
        else if (input.PrimaryReleased)
        {
            _isPressed = false;
            OnFingerUp.Raise();
            _horizontal = _vertical = 0f;
            _fPos = Vector2.Zero;
        }
        else if (input.PrimaryDown)
        {
            _horizontal += pos.X - _fPos.X;
            _vertical += pos.Y - _fPos.Y;
            _fPos = pos;
        }
    }
}
