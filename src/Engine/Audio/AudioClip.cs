using System.Buffers.Binary;

namespace Sandbox.Engine.Audio;

/// <summary>
/// A sound held in memory as interleaved float samples in -1..1. Clips are assets: sources share them,
/// clones of a source point at the same clip, and a backend may keep its own copy per clip.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    /// <summary>Wraps <paramref name="samples"/> (interleaved when stereo); values outside -1..1 are clipped.</summary>
    public AudioClip(string name, int sampleRate, int channels, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be 1000..192000 Hz");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "clips are mono or stereo");
        if (samples.Length % channels != 0) throw new ArgumentException($"{samples.Length} samples do not split into {channels} channels", nameof(samples));
        Name = name ?? "";
        SampleRate = sampleRate;
        Channels = channels;
        _samples = samples;
        int clipped = 0;
        for (int i = 0; i < _samples.Length; i++)
        {
            float s = _samples[i];
            if (float.IsNaN(s)) { _samples[i] = 0f; clipped++; }
            else if (s > 1f) { _samples[i] = 1f; clipped++; }
            else if (s < -1f) { _samples[i] = -1f; clipped++; }
        }
        if (clipped > 0) Log.Warning($"audio clip '{Name}': {clipped} samples were outside -1..1 and were clipped");
    }

    /// <summary>A clip from 16-bit samples, as a WAV file stores them.</summary>
    public static AudioClip FromShorts(string name, int sampleRate, int channels, ReadOnlySpan<short> samples)
    {
        var f = new float[samples.Length];
        for (int i = 0; i < f.Length; i++) f[i] = samples[i] / 32768f;
        return new AudioClip(name, sampleRate, channels, f);
    }

    /// <summary>The name sounds and logs know it by.</summary>
    public string Name { get; }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>1 mono, 2 stereo.</summary>
    public int Channels { get; }

    /// <summary>Interleaved samples in -1..1.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int FrameCount => _samples.Length / Channels;

    /// <summary>Seconds at pitch 1.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>The samples as 16-bit integers, rounded and saturated.</summary>
    public short[] ToShorts()
    {
        var s = new short[_samples.Length];
        for (int i = 0; i < s.Length; i++) s[i] = ToShort(_samples[i]);
        return s;
    }

    private static short ToShort(float v) => (short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f);

    /// <summary>A 16-bit PCM WAV file of the clip (for streaming backends and for listening to it outside the game).</summary>
    public byte[] ToWav()
    {
        int dataBytes = _samples.Length * 2;
        var b = new byte[44 + dataBytes];
        var span = b.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < _samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], ToShort(_samples[i]));
        return b;
    }

    /// <summary>Writes <see cref="ToWav"/> to a file.</summary>
    public void SaveWav(string path) => File.WriteAllBytes(path, ToWav());

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
