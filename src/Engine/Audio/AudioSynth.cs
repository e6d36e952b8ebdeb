namespace Sandbox.Engine.Audio;

/// <summary>
/// An instrument for making sounds in code, so that a game needs no recorded assets: silent buffers at
/// <see cref="SampleRate"/>, envelopes, seeded noise, filters whose corner may sweep every sample, table-made
/// waveforms, echo and saturation, and the finish that turns a buffer into a mono clip. Its noise is seeded, so a
/// recipe gives the same samples every time it is played. A finished clip has no offset, is peak-normalised
/// inside -1..1, and fades in and out over a few samples so that cutting it never clicks.
/// </summary>
public static class AudioSynth
{
    /// <summary>Sample rate of every synthesised clip.</summary>
    public const int SampleRate = 44100;

    /// <summary>A full turn in radians, the phase of one cycle.</summary>
    public const float Tau = MathF.PI * 2f;

    // ------------------------------------------------------------------ buffers and envelopes

    /// <summary>A silent buffer of <paramref name="seconds"/>.</summary>
    public static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>The time of sample <paramref name="i"/>, in seconds.</summary>
    public static float Seconds(int i) => (float)i / SampleRate;

    /// <summary>A linear attack then an exponential decay; 0 before the start.</summary>
    public static float Env(float t, float attack, float tau) =>
        t < 0f ? 0f : t < attack ? t / attack : MathF.Exp(-(t - attack) / tau);

    /// <summary>A smooth swell that rises and falls back to 0 over <paramref name="length"/>.</summary>
    public static float Bell(float t, float length)
    {
        float x = Math.Clamp(t / length, 0f, 1f);
        float s = MathF.Sin(MathF.PI * MathF.Pow(x, 0.7f));
        return s * s;
    }

    // ------------------------------------------------------------------ waveforms from tables

    private const int SineSize = 4096;
    private static readonly float[] SineTable = BuildSineTable();

    private static float[] BuildSineTable()
    {
        var t = new float[SineSize + 1];
        for (int i = 0; i <= SineSize; i++) t[i] = MathF.Sin(Tau * i / SineSize);
        return t;
    }

    /// <summary>sin(2π·cycles) from a table, for sounds of many partials where exactness is not needed.</summary>
    public static float Sine(float cycles)
    {
        float x = (cycles - MathF.Floor(cycles)) * SineSize;
        int i = (int)x;
        if (i >= SineSize) i = SineSize - 1;
        float frac = x - i;
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * frac;
    }

    private const int ExpSize = 4096;
    private const float ExpRange = 30f;
    private static readonly float[] ExpTable = BuildTable(ExpSize, i => MathF.Exp(-ExpRange * i / ExpSize));
    private const int SoftSize = 4096;
    private const float SoftRange = 5f;
    private static readonly float[] SoftTable = BuildTable(SoftSize, i => MathF.Tanh(SoftRange * (2f * i / SoftSize - 1f)));

    private static float[] BuildTable(int size, Func<int, float> f)
    {
        var t = new float[size + 1];
        for (int i = 0; i <= size; i++) t[i] = f(i);
        return t;
    }

    /// <summary>exp(x) for envelopes (x ≤ 0), from a table; below e^-30 it is silence.</summary>
    public static float Decay(float x)
    {
        float u = -x * (ExpSize / ExpRange);
        if (u <= 0f) return 1f;
        if (u >= ExpSize) return 0f;
        int i = (int)u;
        return ExpTable[i] + (ExpTable[i + 1] - ExpTable[i]) * (u - i);
    }

    /// <summary>tanh(x) from a table, for soft saturation of notes.</summary>
    public static float Soft(float x)
    {
        float u = (x / SoftRange + 1f) * 0.5f * SoftSize;
        if (u <= 0f) return -1f;
        if (u >= SoftSize) return 1f;
        int i = (int)u;
        return SoftTable[i] + (SoftTable[i + 1] - SoftTable[i]) * (u - i);
    }

    // ------------------------------------------------------------------ shaping and finishing

    /// <summary>Adds a copy of the buffer <paramref name="delay"/> seconds late, darkened above <paramref name="cutoff"/> and scaled by <paramref name="gain"/>.</summary>
    public static void AddEcho(float[] b, float delay, float gain, float cutoff)
    {
        int d = (int)(delay * SampleRate);
        var lp = new OnePole(cutoff);
        var copy = (float[])b.Clone();
        for (int i = d; i < b.Length; i++) b[i] += lp.Low(copy[i - d]) * gain;
    }

    /// <summary>Normalises the buffer, then rounds its peaks off through tanh at <paramref name="drive"/>.</summary>
    public static void Saturate(float[] b, float drive)
    {
        Normalise(b, 1f);
        float k = 1f / MathF.Tanh(drive);
        for (int i = 0; i < b.Length; i++) b[i] = MathF.Tanh(b[i] * drive) * k;
    }

    /// <summary>Scales the buffer so its largest sample is <paramref name="peak"/> (a silent one stays silent).</summary>
    public static void Normalise(float[] b, float peak)
    {
        float max = 0f;
        foreach (var s in b) max = MathF.Max(max, MathF.Abs(s));
        if (max < 1e-9f) return;
        float g = peak / max;
        for (int i = 0; i < b.Length; i++) b[i] *= g;
    }

    /// <summary>Removes any offset, sets the peak, and fades the ends so a one-shot starts and stops cleanly.</summary>
    public static AudioClip Finish(string name, float[] b, float peak)
    {
        double mean = 0;
        foreach (var s in b) mean += s;
        mean /= Math.Max(1, b.Length);
        for (int i = 0; i < b.Length; i++) b[i] -= (float)mean;
        int fadeIn = Math.Min(b.Length / 4, SampleRate / 4000);
        int fadeOut = Math.Min(b.Length / 4, SampleRate / 100);
        for (int i = 0; i < fadeIn; i++) b[i] *= (float)i / fadeIn;
        for (int i = 0; i < fadeOut; i++) b[b.Length - 1 - i] *= (float)i / fadeOut;
        Normalise(b, peak);
        return new AudioClip(name, SampleRate, 1, b);
    }

    // ------------------------------------------------------------------ noise and filters

    /// <summary>Seeded xorshift noise: the same seed always gives the same clip on every machine.</summary>
    public sealed class Noise(uint seed)
    {
        private uint _state = seed == 0 ? 0x9E3779B9u : seed * 0x9E3779B9u;

        /// <summary>Uniform in 0..1.</summary>
        public float Unit()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state >> 8) / 16777216f;
        }

        /// <summary>Uniform in -1..1.</summary>
        public float Next() => Unit() * 2f - 1f;
    }

    /// <summary>A one-pole filter at a fixed corner frequency.</summary>
    public sealed class OnePole(float cutoff)
    {
        private readonly float _a = 1f - MathF.Exp(-Tau * cutoff / SampleRate);
        private float _y;

        public float Low(float x) => _y += _a * (x - _y);

        public float High(float x) => x - Low(x);
    }

    /// <summary>A state-variable filter that stays stable while its corner sweeps every sample.</summary>
    public sealed class Svf
    {
        private float _ic1, _ic2;

        private (float Low, float Band) Tick(float x, float cutoff, float q)
        {
            float g = MathF.Tan(MathF.PI * Math.Clamp(cutoff, 20f, SampleRate * 0.45f) / SampleRate);
            float k = 1f / MathF.Max(q, 0.05f);
            float a1 = 1f / (1f + g * (g + k));
            float v3 = x - _ic2;
            float v1 = a1 * _ic1 + g * a1 * v3;
            float v2 = _ic2 + g * v1;
            _ic1 = 2f * v1 - _ic1;
            _ic2 = 2f * v2 - _ic2;
            return (v2, v1);
        }

        public float Low(float x, float cutoff, float q) => Tick(x, cutoff, q).Low;

        public float Band(float x, float cutoff, float q) => Tick(x, cutoff, q).Band;
    }
}
