namespace Sandbox.Engine.Audio;

/// <summary>
/// Volume in decibels, the unit the mixer's parameters speak. -80 dB is the mixer's floor and means
/// exactly silent, so a muted channel is not merely very quiet.
/// </summary>
public static class Decibels
{
    /// <summary>The floor: this level and anything below it is silence.</summary>
    public const float Silent = -80f;

    /// <summary>The ceiling a parameter accepts; louder requests are cut back to it.</summary>
    public const float Max = 20f;

    /// <summary>Linear gain of a level: 10^(dB/20), and exactly 0 at or below <see cref="Silent"/>.</summary>
    public static float ToGain(float decibels)
    {
        if (float.IsNaN(decibels) || decibels <= Silent) return 0f;
        return MathF.Pow(10f, MathF.Min(decibels, Max) / 20f);
    }

    /// <summary>Level of a linear gain; a gain of 0 (or less) gives <see cref="Silent"/>.</summary>
    public static float FromGain(float gain)
    {
        if (float.IsNaN(gain) || gain <= 0f) return Silent;
        return Math.Clamp(20f * MathF.Log10(gain), Silent, Max);
    }
}
