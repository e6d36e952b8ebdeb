namespace Sandbox.Engine;

/// <summary>A value picked at random between <see cref="Min"/> and <see cref="Max"/> for each particle; a plain number converts to a fixed one.</summary>
public readonly record struct ParticleRange(float Min, float Max)
{
    public static implicit operator ParticleRange(float value) => new(value, value);

    internal float Sample(ref ParticleRandom rng) => Min == Max ? Min : Min + (Max - Min) * rng.NextFloat();
}

/// <summary>A number over a particle's life (0 at birth, 1 at death), straight lines between keys.</summary>
public sealed class ParticleCurve
{
    private readonly (float T, float Value)[] _keys;

    public ParticleCurve(params (float T, float Value)[] keys)
    {
        _keys = keys.Length == 0 ? new[] { (0f, 1f) } : keys.OrderBy(k => k.T).ToArray();
    }

    /// <summary>Straight from <paramref name="from"/> at birth to <paramref name="to"/> at death.</summary>
    public static ParticleCurve Linear(float from, float to) => new((0, from), (1, to));

    public float Evaluate(float t)
    {
        var k = _keys;
        if (t <= k[0].T) return k[0].Value;
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].T) continue;
            float span = k[i].T - k[i - 1].T;
            float f = span > 1e-6f ? (t - k[i - 1].T) / span : 1f;
            return k[i - 1].Value + (k[i].Value - k[i - 1].Value) * f;
        }
        return k[^1].Value;
    }
}

/// <summary>A colour over a particle's life (0 at birth, 1 at death), blended between keys; alpha fades are part of it.</summary>
public sealed class ParticleGradient
{
    private readonly (float T, Color Color)[] _keys;

    public ParticleGradient(params (float T, Color Color)[] keys)
    {
        _keys = keys.Length == 0 ? new[] { (0f, Color.White) } : keys.OrderBy(k => k.T).ToArray();
    }

    /// <summary>From <paramref name="from"/> at birth to <paramref name="to"/> at death.</summary>
    public static ParticleGradient Linear(Color from, Color to) => new((0, from), (1, to));

    /// <summary>White, fading in over the first <paramref name="fadeIn"/> and out over the last <paramref name="fadeOut"/> of the life.</summary>
    public static ParticleGradient Fade(float fadeIn = 0.1f, float fadeOut = 0.4f) =>
        new((0, Color.White.WithAlpha(0)), (fadeIn, Color.White), (1 - fadeOut, Color.White), (1, Color.White.WithAlpha(0)));

    public Color Evaluate(float t)
    {
        var k = _keys;
        if (t <= k[0].T) return k[0].Color;
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].T) continue;
            float span = k[i].T - k[i - 1].T;
            return Color.Lerp(k[i - 1].Color, k[i].Color, span > 1e-6f ? (t - k[i - 1].T) / span : 1f);
        }
        return k[^1].Color;
    }
}

/// <summary>A number of particles released at once, <see cref="Cycles"/> times, <see cref="Interval"/> seconds apart.</summary>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0.1f, int CountMax = -1);

/// <summary>Where particles are born and which way they fly (local axes; cones open along +z).</summary>
public enum ParticleShape { Cone, Sphere, Hemisphere, Box }

/// <summary>Local particles move with the object; world particles stay where they were born (trails, smoke from a moving rocket).</summary>
public enum ParticleSpace { Local, World }

/// <summary>Alpha for smoke and dust; additive for fire, sparks and glows.</summary>
public enum ParticleBlend { Alpha, Additive }

/// <summary>A small deterministic generator (xorshift), so the same scene emits the same particles every run.</summary>
internal struct ParticleRandom
{
    private uint _state;

    public ParticleRandom(int seed) => _state = (uint)seed * 2654435761u | 1u;

    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>0 (inclusive) .. 1 (exclusive).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);
}
