using System.Buffers;
using Sandbox.Engine;

namespace Sandbox.Game.Frame;

/// <summary>The game scene's phase (build or battle), pause, stopped time and the battle's speed.</summary>
public sealed class GameManager : Component, IInitializable
{
    public PostProcessVolume? _Volume;

    [Inject] private LevelManager _levelManager = null!;
    [Inject] private BattleEvents _battle = null!;
    [Inject] private GameEnvironment _env = null!;

    private float _fixedDeltaTime;
    private float _deltaTime = 1f;
    private Vignette? _vignette;
    private bool _menuPaused;

    /// <summary>The speeds the player may run the battle at, slowest first.</summary>
    public static readonly float[] BattleSpeeds = [0.25f, 0.5f, 1f, 2f];
    private int _speedIndex = NormalSpeedIndex;
    private const int NormalSpeedIndex = 2;

    /// <summary>The battle's chosen speed (1 outside the battle); kept while the player pauses it or time is stopped.</summary>
    public float BattleSpeed => BattleSpeeds[_speedIndex];

    /// <summary>True while the player holds the battle paused from its speed bar or key.</summary>
    public bool IsBattlePaused { get; private set; }

    public bool IsStopTime { get; private set; }
    public bool IsGameStarted { get; private set; }
    public GameEvent StartGameEvent { get; private set; } = new();

    /// <summary>Raised as the battle starts, before <see cref="StartGameEvent"/>: the last moment of the build phase, when its layout is kept.</summary>
    public GameEvent BattleStarting { get; } = new();

    /// <summary>Raised when a battle under way ends and the build phase comes back (a rematch, a cleared map).</summary>
    public GameEvent BattleStopped { get; } = new();

    /// <summary>Raised with the new state whenever stopped time is switched, and once at start.</summary>
    public GameEvent<bool> StopTimeChanged { get; } = new();

    public void Init()
    {
        _fixedDeltaTime = Time.FixedDeltaTime;
        if (_Volume != null && _Volume.Profile is { } profile && profile.TryGet<Vignette>(out var v))
        {
            _vignette = v;
            _vignette.Active = false;
        }
        // The first real shot of the scene starts the battle, whoever fired it.
        _battle.RealShotFired.AddListener(StartGame);
        StopTimeChanged.Raise(IsStopTime);
    }

    public void SetPauseGame(bool pause)
    {
        _menuPaused = pause;
        if (IsStopTime) return;
        // A stop-time transition on its way back to the chosen speed ends there at once, under the menu.
        Host.GetSystem<TweenSystem>()?.Kill(this);
        _deltaTime = ChosenScale;
        if (pause) Time.TimeScale = 0f;
        else OnUpdateTime();
    }

    /// <summary>Runs the battle at <see cref="BattleSpeeds"/>[<paramref name="index"/>], unpaused; only while it runs.</summary>
    public void SetBattleSpeed(int index)
    {
        if (!IsGameStarted) return;
        _speedIndex = Math.Clamp(index, 0, BattleSpeeds.Length - 1);
        IsBattlePaused = false;
        ApplyChosenSpeed();
    }

    public void SlowerBattle() => SetBattleSpeed(_speedIndex - 1);

    public void FasterBattle() => SetBattleSpeed(_speedIndex + 1);

    /// <summary>Pauses the battle, or lets it run on at the speed it had.</summary>
    public void ToggleBattlePause()
    {
        if (!IsGameStarted) return;
        IsBattlePaused = !IsBattlePaused;
        ApplyChosenSpeed();
    }

    // The scale the player chose: stopped time, while on, holds the world instead and takes this up when it ends.
    private float ChosenScale => IsBattlePaused ? 0f : BattleSpeed;

    private void ApplyChosenSpeed()
    {
        if (IsStopTime) return;
        // A stop-time transition still heading for the old speed would undo the choice.
        Host.GetSystem<TweenSystem>()?.Kill(this);
        _deltaTime = ChosenScale;
        // Under a pausing menu the world stays still; closing it takes the new choice up.
        if (_menuPaused) Time.TimeScale = 0f;
        else OnUpdateTime();
    }

    public void SetStopTime()
    {
        IsStopTime = !IsStopTime;
        float target = IsStopTime ? 0.001f : ChosenScale;
        Host.RequireSystem<TweenSystem>().To(GetDeltaTime, SetDeltaTime, target, 0.6f).SetRealTime().SetTarget(this).OnUpdate(OnUpdateTime);
        if (_vignette is not null) _vignette.Active = IsStopTime;
        StopTimeChanged.Raise(IsStopTime);
    }

    public void ResetStopTime()
    {
        IsStopTime = false;
        _deltaTime = ChosenScale;
        OnUpdateTime();
    }

    /// <summary>
    /// Time running normally from now on: stopped time ended at once, with its transition, vignette and label,
    /// and no pause. For a scene that stays while the battle starts over.
    /// </summary>
    public void RunTimeNormally()
    {
        Host.GetSystem<TweenSystem>()?.Kill(this);
        _menuPaused = false;
        ResetStopTime();
        if (_vignette is not null) _vignette.Active = false;
        StopTimeChanged.Raise(false);
    }

    public void StartGame()
    {
        if (IsGameStarted) return;
        string level = _levelManager.CurrentLevelSO.LevelName;
        BattleStarting.Raise();
        StartGameEvent.Raise();
        IsGameStarted = true;
        _env.Events.StartBattle(level);
    }

    /// <summary>Back to the build phase, where the battle's speed choice no longer holds: time runs at 1x.</summary>
    public void StopGame()
    {
        bool wasStarted = IsGameStarted;
        IsGameStarted = false;
        _speedIndex = NormalSpeedIndex;
        IsBattlePaused = false;
        if (!wasStarted) return;
        ApplyChosenSpeed();
        BattleStopped.Raise();
    }

    // The clock outlives the scene: the lobby and the next map start at 1x, whatever speed the battle ran at.
    protected override void OnDestroy()
    {
        if (_fixedDeltaTime <= 0f) return;
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = _fixedDeltaTime;
    }

    private float GetDeltaTime() => _deltaTime;
    private void SetDeltaTime(float value) => _deltaTime = value;

    private void OnUpdateTime()
    {
        float scale = Math.Max(0f, _deltaTime);
        Time.TimeScale = scale;
        // The step keeps its proportion to scaled time, so slowed physics takes tiny but steady steps. A still
        // world takes no steps at all and keeps the step it had.
        if (scale > 0f) Time.FixedDeltaTime = Math.Max(1e-7f, _fixedDeltaTime * scale);
    }
}

/// <summary>
/// The battle's signals: what gameplay tells the game's phase. A gun or a launcher raises <see cref="RealShotFired"/>
/// at each real shot, hit or miss; the first of a build phase starts the battle. Watching the battle starts it the
/// same way, as if with the first shot.
/// </summary>
public sealed class BattleEvents : Component
{
    public GameEvent RealShotFired { get; } = new();
}

/// <summary>An event without arguments whose listeners may unsubscribe themselves while it is raised.</summary>
public sealed class GameEvent
{
    private readonly List<Action> _listeners = new();

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public int ListenerCount => _listeners.Count;

    public void Raise()
    {
        // A listener may add or remove listeners; they take effect from the next raise. The snapshot is
        // borrowed from a pool, not made, because some events fire every frame.
        int n = _listeners.Count;
        if (n == 0) return;
        var snapshot = ArrayPool<Action>.Shared.Rent(n);
        _listeners.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < n; i++) snapshot[i]();
        }
        finally { ArrayPool<Action>.Shared.Return(snapshot, clearArray: true); }
    }
}

/// <summary>An event with one argument, raised to a snapshot of its listeners.</summary>
public sealed class GameEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void Raise(T value)
    {
        int n = _listeners.Count;
        if (n == 0) return;
        var snapshot = ArrayPool<Action<T>>.Shared.Rent(n);
        _listeners.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < n; i++) snapshot[i](value);
        }
        finally { ArrayPool<Action<T>>.Shared.Return(snapshot, clearArray: true); }
    }
}
