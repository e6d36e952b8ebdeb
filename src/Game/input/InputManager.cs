using Sandbox.Game.Frame;
using Sandbox.Game.Player;
using Sandbox.Game.Presentation;

namespace Sandbox.Game.Controls;

/// <summary>Owns the player's input modes and forwards the per-frame input step to the current one.</summary>
public sealed class InputManager : Component, IInitializable
{
    [Inject] private PlayerController _player = null!;

    public InputStatePlayerInGame PlayerInputInGameState = null!;
    public InputStatePlayerDead PlayerInputDeadState = null!;

    private InputState? _currentState;
    private InputState? _previousState;

    public float Horizontal { get; set; }
    public float Vertical { get; set; }
    public float SpeedFactor { get; set; }

    public InputState? CurrentState => _currentState;
    public InputState? PreviousState => _previousState;

    public void Init()
    {
        PlayerInputInGameState.Init();
        PlayerInputDeadState.Init();
        SetInputState(PlayerInputInGameState);
        _player._HealthPlayer.DiedEvent.AddListener(OnPlayerDied);
    }

    private void OnPlayerDied() => SetInputState(PlayerInputDeadState);

    public void SetInputState(InputState state)
    {
        if (state == _currentState) return;
        if (_currentState != null)
        {
            _previousState = _currentState;
            _currentState!.ExitState();
        }
        _currentState = state;
        state.EnterState();
    }

    public void ReturnToPreviousState() => SetInputState(_previousState != null ? _previousState! : PlayerInputInGameState);

    protected override void OnUpdate()
    {
        if (_currentState != null) _currentState!.UpdateState();
    }
}

/// <summary>One input mode; it owns a canvas and handles input while it is current.</summary>
public abstract class InputState : Component
{
    public abstract void EnterState();
    public abstract void ExitState();
    public abstract void UpdateState();
    public abstract void Init();
}

/// <summary>The dead player's screen with its revive window.</summary>
public sealed class InputStatePlayerDead : InputState
{
    public Canvas? _Canvas;
    public Transform? _RevokeWindow;

    [Inject] private PlayerController _player = null!;
    [Inject] private InputManager _inputManager = null!;
    [Inject] private Rematch _rematch = null!;

    public override void Init() => _Canvas?.SceneObject.SetActive(false);

    public override void EnterState()
    {
        _Canvas?.SceneObject.SetActive(true);
        Invoke(nameof(ShowRevokeWindow), 2f);
    }

    public override void ExitState() => _Canvas?.SceneObject.SetActive(false);

    public override void UpdateState() { }

    private void ShowRevokeWindow() => Window.Switch(_RevokeWindow?.SceneObject, true);

    public void PressButtonRevoke()
    {
        Close();
        _player.Revoke();
    }

    /// <summary>True while a battle is under way to start over.</summary>
    public bool RematchOffered => _rematch.IsOffered;

    /// <summary>Starts the battle over from its first shot, the player alive again at its start.</summary>
    public void PressButtonRematch() => _rematch.Run();

    /// <summary>Back to the living controls; the revive itself is the caller's.</summary>
    public void Close()
    {
        // The window may not have come up yet: it must not open over a player who is alive again.
        CancelInvoke(nameof(ShowRevokeWindow));
        Window.Switch(_RevokeWindow?.SceneObject, false);
        _inputManager.SetInputState(_inputManager.PlayerInputInGameState);
    }
}
