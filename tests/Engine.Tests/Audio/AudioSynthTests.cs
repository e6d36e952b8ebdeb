/*
 * Checks the building blocks for making sounds in code: seeded noise, filters, table lookups,
 * saturation, the finishing step and the WAV export. Burst and Tone build the inputs, one a noisy
 * sound with an offset, the other a pure sine. Rms measures loudness, so that filtered or
 * saturated output can be compared with a plain tone. The bounds leave some room, as the results
 * are approximations.
 */
using Sandbox.Engine.Audio;

namespace Sandbox.Engine.Tests.Audio;

public class AudioSynthTests
{
    // A recipe of the tests' own: noise under a quick decay, riding on an offset the finish must take away.
    private static AudioClip Burst(uint seed, float seconds = 0.3f)
    {
        var b = AudioSynth.Buffer(seconds);
        var noise = new AudioSynth.Noise(seed);
        for (int i = 0; i < b.Length; i++) b[i] = 0.4f + noise.Next() * AudioSynth.Env(AudioSynth.Seconds(i), 0.002f, 0.05f);
        return AudioSynth.Finish("burst", b, 0.8f);
    }

    private static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += x * x;
        // Dividing by at least 1 makes an empty span give 0 instead of NaN.
        return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    private static float[] Tone(float hz, float seconds = 0.2f)
    {
        var b = AudioSynth.Buffer(seconds);
        for (int i = 0; i < b.Length; i++) b[i] = MathF.Sin(AudioSynth.Tau * hz * AudioSynth.Seconds(i));
        return b;
    }

    [Fact]
    public void Finish_TakesAwayTheOffset_SetsThePeak_AndFadesBothEndsToSilence()
    {
        var c = Burst(7);
        Assert.Equal(AudioSynth.SampleRate, c.SampleRate);
        Assert.Equal(1, c.Channels);
        Assert.Equal((int)(0.3f * AudioSynth.SampleRate), c.FrameCount);
        var s = c.Samples;
        float peak = 0;
        double mean = 0;
        foreach (var x in s)
        {
            peak = MathF.Max(peak, MathF.Abs(x));
            mean += x;
        }
        Assert.Equal(0.8f, peak, 5);
        // Burst adds 0.4 to every sample, so the mean would be far outside these bounds if the
        // offset were left in.
        Assert.InRange(mean / s.Length, -2e-3, 2e-3);
        Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f);
    }

    [Fact]
    public void Noise_RepeatsForItsSeed_AndDiffersForAnother()
    {
        Assert.True(Burst(7).Samples.SequenceEqual(Burst(7).Samples));
        Assert.False(Burst(7).Samples.SequenceEqual(Burst(8).Samples));
        // Seed 0 has to give working noise too: a generator stuck at one end would pass the range
        // check but fail the mean. The mean of 10000 even draws strays by about 0.003, so 0.02
        // leaves ample room.
        var noise = new AudioSynth.Noise(0);
        double sum = 0;
        for (int i = 0; i < 10000; i++)
        {
            float u = noise.Unit();
            Assert.InRange(u, 0f, 1f);
            sum += u;
        }
        Assert.InRange(sum / 10000, 0.48, 0.52);
    }

    /// <summary>
    /// Public because it is a parameter of a public test method.
    /// </summary>
    public enum Filter { OnePoleLow, OnePoleHigh, SvfLow, SvfBand }

    [Theory]
    // through a corner at 1 kHz: the tone, and whether it comes out (most of it) or not (little of it)
    [InlineData(Filter.OnePoleLow, 100f, true)]
    [InlineData(Filter.OnePoleLow, 8000f, false)]
    [InlineData(Filter.OnePoleHigh, 100f, false)]
    [InlineData(Filter.OnePoleHigh, 8000f, true)]
    [InlineData(Filter.SvfLow, 100f, true)]
    [InlineData(Filter.SvfLow, 8000f, false)]
    [InlineData(Filter.SvfBand, 1000f, true)]
    [InlineData(Filter.SvfBand, 100f, false)]
    [InlineData(Filter.SvfBand, 8000f, false)]
    public void Filters_LetThroughWhatIsOnTheirSideOfTheCorner(Filter filter, float hz, bool through)
    {
        const float corner = 1000f;
        var onePole = new AudioSynth.OnePole(corner);
        var svf = new AudioSynth.Svf();
        Func<float, float> f = filter switch
        {
            Filter.OnePoleLow => onePole.Low,
            Filter.OnePoleHigh => onePole.High,
            Filter.SvfLow => x => svf.Low(x, corner, 0.7f),
            _ => x => svf.Band(x, corner, 2f),
        };
        var tone = Tone(hz);
        // The filters keep state, so each sample must go through once and in order; ToArray fixes
        // the result, where reading the lazy sequence again would run the tone through a second
        // time.
        var output = tone.Select(f).ToArray();
        // Measured once the filter has settled.
        float ratio = Rms(output.AsSpan(tone.Length / 4)) / Rms(tone.AsSpan(tone.Length / 4));
        // The bounds lie well clear of the expected values: an ideal one-pole low-pass at 1 kHz
        // keeps about 0.995 of 100 Hz and 0.12 of 8 kHz.
        if (through) Assert.True(ratio > 0.6f, $"{filter} keeps only {ratio} of {hz} Hz");
        else Assert.True(ratio < 0.35f, $"{filter} lets {ratio} of {hz} Hz through");
    }

    [Fact]
    public void TableWaveforms_FollowTheFunctionsTheyStandFor()
    {
        for (float x = -4f; x <= 4f; x += 0.0137f)
        {
            // Sine takes whole turns, not radians, so Sine(0.25) is near 1.
            Assert.True(MathF.Abs(AudioSynth.Sine(x) - MathF.Sin(AudioSynth.Tau * x)) < 1e-3f, $"sine at {x}");
            Assert.True(MathF.Abs(AudioSynth.Soft(x) - MathF.Tanh(x)) < 1e-3f, $"tanh at {x}");
            Assert.True(MathF.Abs(AudioSynth.Decay(-MathF.Abs(x)) - MathF.Exp(-MathF.Abs(x))) < 1e-3f, $"exp at {x}");
        }
    }

    [Fact]
    public void Saturate_KeepsTheBufferInsideOne_AndRoundsItsPeaksOff()
    {
        var b = Tone(440f);
        for (int i = 0; i < b.Length; i++) b[i] *= 3f;
        AudioSynth.Saturate(b, 2f);
        Assert.All(b, x => Assert.InRange(x, -1f, 1f));
        // A rounded sine spends longer near its peaks than a pure one.
        Assert.True(Rms(b) > Rms(Tone(440f)) * 1.1f);
    }

    [Fact]
    public void Wav_HoldsTheClipAs16BitPcm()
    {
        var c = Burst(3);
        var wav = c.ToWav();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // A 44-byte header, then two bytes for each mono sample; the sample rate sits at byte 24.
        Assert.Equal(44 + c.FrameCount * 2, wav.Length);
        Assert.Equal(AudioSynth.SampleRate, BitConverter.ToInt32(wav, 24));
        // Reading the bytes in place as shorts relies on a little-endian machine, which matches
        // the byte order of WAV data.
        var back = AudioClip.FromShorts("back", c.SampleRate, 1, System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(wav.AsSpan(44)));
        // Sixteen bits keep every sample to within one step of 1/32767.
        for (int i = 0; i < c.FrameCount; i += 97) Assert.InRange(back.Samples[i] - c.Samples[i], -1f / 32767f, 1f / 32767f);
    }
}
