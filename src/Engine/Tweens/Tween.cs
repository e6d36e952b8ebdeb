namespace Sandbox.Engine;

/// <summary>How a looping tween starts its next round.</summary>
public enum LoopType
{
    /// <summary>Every round runs from the start value to the end value again.</summary>
    Restart,

    /// <summary>Rounds alternate direction: there, back, there...</summary>
    Yoyo,
}

/// <summary>How a rotation tween travels between its Euler angles.</summary>
public enum RotateMode
{
    /// <summary>
    /// Interpolates the Euler angles themselves, so the whole difference is travelled:
    /// 0 to (0, 360, 0) is one full turn and (0, 0, -360) a full turn the other way.
    /// </summary>
    WholeAngle,

    /// <summary>Takes the shortest way from the start orientation to the end orientation.</summary>
    Shortest,
}

/// <summary>
/// One running animation of a value. Made by <see cref="TweenSystem"/> (or the transform extensions),
/// advanced once a frame after the components' updates, and configured fluently:
/// every setter returns the tween. The start value is read when the tween is made; the first step happens
/// in the next frame. Once finished or killed a tween is gone for good (<see cref="IsActive"/> is false).
/// </summary>
public abstract class Tween
{
    private float _duration;
    private float _delay;
    private float _delayLeft;
    private float _elapsed;
    private long _completedLoops;
    private int _loops = 1;
    private bool _paused;
    private bool _killed;
    private bool _complete;
    private Action? _onUpdate;
    private Action? _onComplete;

    internal TweenSystem? System;
    internal long BornFrame;

    /// <summary>Seconds one round takes.</summary>
    public float Duration => _duration;

    /// <summary>The ease of every round (the system's default unless set).</summary>
    public Ease Ease { get; private set; }

    /// <summary>Rounds to play in all; -1 plays forever.</summary>
    public int Loops => _loops;

    /// <summary>How a new round starts.</summary>
    public LoopType LoopType { get; private set; }

    /// <summary>Rounds finished so far.</summary>
    public long CompletedLoops => _completedLoops;

    /// <summary>Seconds played in the current round (the delay not counted).</summary>
    public float Elapsed => _elapsed;

    /// <summary>True when the tween counts real time and ignores the global time scale (pause menus, stopped time).</summary>
    public bool IsRealTime { get; private set; }

    /// <summary>What the tween animates; <see cref="TweenSystem.Kill(object, bool)"/> and <see cref="TweenSystem.Rewind"/> find it by this.</summary>
    public object? Target { get; private set; }

    /// <summary>The object whose destruction kills the tween, if any.</summary>
    public EngineObject? Link { get; private set; }

    /// <summary>Still running or waiting: neither finished nor killed.</summary>
    public bool IsActive => !_killed && !_complete;

    /// <summary>True once the last round finished (or it was killed with completion).</summary>
    public bool IsComplete => _complete;

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => IsActive && !_paused;

    /// <summary>True while paused (by <see cref="Pause"/> or a rewind).</summary>
    public bool IsPaused => _paused;

    internal bool IsDead => _killed || _complete;

    internal void Setup(TweenSystem system, float duration, object? target)
    {
        System = system;
        BornFrame = system.Host.Time.FrameCount;
        Ease = system.DefaultEase;
        Target = target;
        if (float.IsNaN(duration) || duration < 0f || float.IsInfinity(duration))
        {
            Log.Warning($"tween of {Describe()}: duration {duration} is not a finite positive number of seconds; it will jump to its end");
            duration = 0f;
        }
        _duration = duration;
    }

    // ------------------------------------------------------------- fluent configuration

    /// <summary>Sets the ease curve.</summary>
    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>
    /// Plays <paramref name="loops"/> rounds in all (-1: forever). <see cref="OnComplete"/> runs once, after the last.
    /// A Yoyo tween with an even count ends back at its start value.
    /// </summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (loops == 0 || loops < -1)
        {
            Log.Warning($"tween of {Describe()}: {loops} loops makes no sense (use a positive count or -1 for forever); playing once");
            loops = 1;
        }
        _loops = loops;
        LoopType = type;
        return this;
    }

    /// <summary>Runs after every step that wrote the value (including the last one and a completing kill).</summary>
    public Tween OnUpdate(Action callback)
    {
        _onUpdate += callback;
        return this;
    }

    /// <summary>Runs once, when the last round ends (or on <c>Kill(complete: true)</c>); never per loop.</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    /// <summary>Counts real time instead of scaled time, so the tween runs on while the game is paused or slowed.</summary>
    public Tween SetRealTime(bool realTime = true)
    {
        IsRealTime = realTime;
        return this;
    }

    /// <summary>Same as <see cref="SetRealTime"/>: true runs on real time, independent of the time scale.</summary>
    public Tween SetUpdate(bool realTime) => SetRealTime(realTime);

    /// <summary>Ties the tween's life to <paramref name="owner"/>: once it is destroyed the tween is killed without completing.</summary>
    public Tween SetLink(EngineObject owner)
    {
        Link = owner;
        return this;
    }

    /// <summary>Sets what kill and rewind by target find this tween by (transform tweens already target their transform).</summary>
    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    /// <summary>Waits this many seconds (in the tween's own clock) before the first round starts.</summary>
    public Tween SetDelay(float seconds)
    {
        if (float.IsNaN(seconds) || seconds < 0f)
        {
            Log.Warning($"tween of {Describe()}: delay {seconds} is not a positive number of seconds; no delay");
            seconds = 0f;
        }
        _delay = _delayLeft = seconds;
        return this;
    }

    // ------------------------------------------------------------- control

    /// <summary>Stops the tween for good. With <paramref name="complete"/> it first jumps to its final value and runs <see cref="OnComplete"/>.</summary>
    public void Kill(bool complete = false)
    {
        if (IsDead) return;
        if (complete) Finish();
        else _killed = true;
    }

    /// <summary>Holds the tween where it is.</summary>
    public Tween Pause()
    {
        _paused = true;
        return this;
    }

    /// <summary>Lets a paused (or rewound) tween run on.</summary>
    public Tween Play()
    {
        _paused = false;
        return this;
    }

    /// <summary>Puts the value back to the start, resets rounds and delay, and pauses; <see cref="Play"/> starts it over.</summary>
    public void Rewind()
    {
        if (IsDead) return;
        _elapsed = 0f;
        _completedLoops = 0;
        _delayLeft = _delay;
        _paused = true;
        if (TargetAlive) Apply(0f);
    }

    // ------------------------------------------------------------- stepping

    private bool TargetAlive =>
        (Target is not EngineObject t || !t.IsDestroyed) && (Link is null || !Link.IsDestroyed);

    /// <summary>Called by the system once a frame with the clock this tween follows.</summary>
    internal void Advance(float dt)
    {
        if (IsDead) return;
        if (!TargetAlive)
        {
            // The object went away under us: nothing left to animate and nobody to tell.
            _killed = true;
            return;
        }
        if (_paused) return;

        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }

        if (_duration <= 0f)
        {
            Finish();
            return;
        }
        if (dt <= 0f) return;

        _elapsed += dt;
        if (_elapsed >= _duration)
        {
            // A long frame may cover several rounds; count them without spinning.
            long passed = (long)Math.Min(_elapsed / (double)_duration, long.MaxValue / 4);
            if (_loops >= 0 && _completedLoops + passed >= _loops)
            {
                Finish();
                return;
            }
            _completedLoops += passed;
            _elapsed = (float)(_elapsed - passed * (double)_duration);
            if (_elapsed < 0f || _elapsed >= _duration) _elapsed = 0f;
        }

        float p = _elapsed / _duration;
        if (LoopType == LoopType.Yoyo && (_completedLoops & 1) == 1) p = 1f - p;
        Apply(Easing.Evaluate(Ease, p));
        Raise(_onUpdate);
    }

    private void Finish()
    {
        _complete = true;
        bool backAtStart = LoopType == LoopType.Yoyo && _loops > 0 && (_loops & 1) == 0;
        _completedLoops = _loops > 0 ? _loops : _completedLoops + 1;
        _elapsed = _duration;
        if (TargetAlive) Apply(backAtStart ? 0f : 1f);
        Raise(_onUpdate);
        Raise(_onComplete);
    }

    private void Raise(Action? callback)
    {
        if (callback is null) return;
        if (System is { Host.CatchCallbackErrors: true })
        {
            try { callback(); }
            catch (Exception e) { Log.Error($"tween of {Describe()}: callback failed: {e}"); }
        }
        else callback();
    }

    /// <summary>
    /// Writes the value for eased progress <paramref name="eased"/>: exactly the start at 0 and exactly the end
    /// at 1; values outside 0..1 (Back, Elastic) overshoot.
    /// </summary>
    protected abstract void Apply(float eased);

    /// <summary>A short name for warnings.</summary>
    protected virtual string Describe() => Target switch
    {
        Transform t => $"'{t.SceneObject.Name}'",
        null => GetType().Name,
        var o => o.ToString() ?? GetType().Name,
    };
}
