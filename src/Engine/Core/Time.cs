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

    internal double Accumulator;

    internal void BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f) realDelta = 0f;
        UnscaledDeltaTime = realDelta;
        RealtimeSinceStartup += realDelta;
        FrameDeltaTime = MathF.Min(realDelta, MaximumDeltaTime) * _timeScale;
        ScaledTime += FrameDeltaTime;
        Accumulator += FrameDeltaTime;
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
