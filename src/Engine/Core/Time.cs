namespace Sandbox.Engine;

/// <summary>
/// The one clock of the engine. The host advances it once a frame with the real frame time it is given;
/// nothing else reads a wall clock. Scaled time follows <see cref="TimeScale"/>; real time does not.
/// </summary>
public sealed class Time
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    /// <summary>Global time scale: 0 stops scaled time and physics, 0.001 slows them a thousandfold.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "the time scale cannot be negative");
            _timeScale = value;
        }
    }

    /// <summary>Length of one physics step in scaled seconds (default 0.02).</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (float.IsNaN(value) || value <= 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "the physics step must be positive");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>The longest real frame time that counts toward scaled time; a hitch beyond it is cut short so physics does not spiral.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled time of this frame (the step length inside a fixed step).</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled time of this frame, also inside a fixed step.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Real time of this frame, independent of the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start (the fixed-step time inside a fixed step).</summary>
    public double TimeSinceStart => InFixedStep ? FixedTime : ScaledTime;

    /// <summary>Scaled seconds since start at the beginning of this frame's update.</summary>
    public double ScaledTime { get; private set; }

    /// <summary>Scaled time reached by the physics steps.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Real seconds since start-up.</summary>
    public double RealtimeSinceStartup { get; private set; }

    /// <summary>
    /// Measures how long a piece of work took, in milliseconds, for figures such as a profiling overlay. It reads
    /// the machine's counter, so it never drives the game: nothing that plays may depend on it.
    /// </summary>
    public Func<long> ProfilerTimestamp { get; set; } = System.Diagnostics.Stopwatch.GetTimestamp;

    /// <summary>Milliseconds between two <see cref="ProfilerTimestamp"/> readings.</summary>
    public static double ProfilerMilliseconds(long from, long to) => (to - from) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>Frames run so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Frame rate the window loop aims for; -1 for as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>True while fixed-step callbacks and the physics step run.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>
    /// The most physics steps one frame runs (no limit by default; a game sets a few). A frame slow enough to owe
    /// more drops the rest of its time, so the game runs slower for a moment instead of each catch-up making the
    /// next frame slower still.
    /// </summary>
    public int MaxFixedStepsPerFrame
    {
        get => _maxSteps;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "a frame must be allowed at least one physics step");
            _maxSteps = value;
        }
    }

    /// <summary>Frames since start whose physics steps were capped by <see cref="MaxFixedStepsPerFrame"/>.</summary>
    public long CappedFrameCount { get; private set; }

    /// <summary>How much of this frame's time the game kept: 1 normally, 0.5 when the cap dropped half of it.</summary>
    public float Slowdown { get; private set; } = 1f;

    private int _maxSteps = int.MaxValue;

    internal double Accumulator;

    internal void BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f) realDelta = 0f;
        UnscaledDeltaTime = realDelta;
        RealtimeSinceStartup += realDelta;
        float wanted = MathF.Min(realDelta, MaximumDeltaTime) * _timeScale;
        FrameDeltaTime = wanted;
        Accumulator += wanted;
        Slowdown = 1f;
        double owed = _maxSteps * (double)_fixedDeltaTime;
        if (Accumulator >= owed + _fixedDeltaTime * (1 - 1e-4))
        {
            // Keep the steps the cap allows plus the part-step left over, and let the rest of the time go.
            double whole = Math.Floor((Accumulator + _fixedDeltaTime * 1e-4) / _fixedDeltaTime) * _fixedDeltaTime;
            double keep = owed + Math.Max(0, Accumulator - whole);
            float dropped = (float)(Accumulator - keep);
            Accumulator = keep;
            FrameDeltaTime = MathF.Max(0f, wanted - dropped);
            Slowdown = wanted > 0 ? FrameDeltaTime / wanted : 1f;
            CappedFrameCount++;
        }
        ScaledTime += FrameDeltaTime;
        FrameCount++;
    }

    /// <summary>Takes one physics step off the accumulator when one is due.</summary>
    internal bool TryTakeFixedStep()
    {
        // A small tolerance keeps a 1/60 frame and a 1/60 step from missing each other by rounding.
        if (Accumulator + _fixedDeltaTime * 1e-4 < _fixedDeltaTime) return false;
        Accumulator -= _fixedDeltaTime;
        if (Accumulator < 0) Accumulator = 0;
        FixedTime += _fixedDeltaTime;
        return true;
    }
}
