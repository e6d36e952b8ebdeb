using Sandbox.Engine.Audio;

namespace Sandbox.Engine.Tests.Audio;

public class AudioSynthTests
{
    private static readonly Dictionary<string, AudioClip> Library = AudioSynth.CreateLibrary();

    public static TheoryData<string> Names => new(AudioSynth.Names);

    public static TheoryData<string> OneShots => new(AudioSynth.Names.Where(n => n != "MusicLoop"));

    private static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += x * x;
        return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    private static float CrossingsPerSecond(AudioClip c)
    {
        var s = c.Samples;
        int n = 0;
        for (int i = 1; i < s.Length; i++)
            if (s[i] >= 0 != s[i - 1] >= 0) n++;
        return n / c.Length;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Clip_IsAudible_AndBoundedWithinPlusMinusOne(string name)
    {
        var c = Library[name];
        Assert.Equal(name, c.Name);
        Assert.Equal(1, c.Channels);
        Assert.InRange(c.Length, 0.04f, 30f);
        float peak = 0;
        foreach (var x in c.Samples)
        {
            Assert.False(float.IsNaN(x));
            peak = MathF.Max(peak, MathF.Abs(x));
        }
        Assert.InRange(peak, 0.3f, 1f);
        Assert.True(Rms(c.Samples) > 0.03f, $"{name} is too quiet: rms {Rms(c.Samples)}");
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void OneShot_StartsAndEndsInSilence_SoItNeverClicks(string name)
    {
        var s = Library[name].Samples;
        Assert.True(MathF.Abs(s[0]) < 1e-3f);
        Assert.True(MathF.Abs(s[^1]) < 1e-3f);
    }

    [Theory]
    [InlineData("Gunshot")]
    [InlineData("RifleShot")]
    [InlineData("ShotgunShot")]
    [InlineData("Explosion")]
    [InlineData("Footstep")]
    [InlineData("Land")]
    [InlineData("DeletePop")]
    [InlineData("UiClick")]
    public void Impact_IsLoudAtOnce_AndDiesAway(string name)
    {
        var s = Library[name].Samples;
        int tenth = s.Length / 10;
        Assert.True(Rms(s[..tenth]) > 5f * Rms(s[^(2 * tenth)..]), name);
    }

    [Fact]
    public void Timbres_SitWhereTheyShould_HissBright_ThumpsDark()
    {
        Assert.True(CrossingsPerSecond(Library["GasHiss"]) > 8000f);
        Assert.True(CrossingsPerSecond(Library["Land"]) < 600f);
        Assert.True(CrossingsPerSecond(Library["Footstep"]) < CrossingsPerSecond(Library["Gunshot"]));
        Assert.True(CrossingsPerSecond(Library["UiClick"]) > 1500f);
    }

    [Fact]
    public void Synthesis_IsDeterministic()
    {
        foreach (var name in new[] { "Gunshot", "Explosion", "GasHiss", "MusicLoop" })
            Assert.True(AudioSynth.Create(name)!.Samples.SequenceEqual(Library[name].Samples), name);
        Assert.False(AudioSynth.Footstep(1).Samples.SequenceEqual(AudioSynth.Footstep(2).Samples));
    }

    [Fact]
    public void MusicLoop_EndFlowsIntoItsStart_WithoutAClick()
    {
        var c = Library["MusicLoop"];
        var s = c.Samples;
        Assert.InRange(c.Length, 8f, 30f);
        // The seam is one more step of the waveform: no bigger than the steps the music takes anyway.
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        float typical = steps[(int)(steps.Length * 0.99)];
        float seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= typical, $"seam {seam} vs 99th percentile step {typical}");
        Assert.True(seam < 0.05f);
        // And the level around the seam matches the level of the loop elsewhere: no dip, no swell.
        float aroundSeam = Rms(s[^2205..]) + Rms(s[..2205]);
        Assert.InRange(aroundSeam / 2f, 0.3f * Rms(s), 3f * Rms(s));
    }

    [Fact]
    public void MusicLoop_IsMusic_PitchedContentWellBelowNoise()
    {
        var c = Library["MusicLoop"];
        Assert.InRange(CrossingsPerSecond(c), 100f, 3000f);
    }

    [Fact]
    public void UnknownName_WarnsAndGivesNothing()
    {
        using var log = Log.Capture();
        Assert.Null(AudioSynth.Create("Kazoo"));
        Assert.Contains(log.Warnings, w => w.Contains("Kazoo"));
    }

    [Fact]
    public void Wav_HoldsTheClipAs16BitPcm()
    {
        var c = Library["UiClick"];
        var wav = c.ToWav();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(44 + c.FrameCount * 2, wav.Length);
        Assert.Equal(AudioSynth.SampleRate, BitConverter.ToInt32(wav, 24));
        var back = AudioClip.FromShorts("back", c.SampleRate, 1, System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(wav.AsSpan(44)));
        for (int i = 0; i < c.FrameCount; i += 97) Assert.Equal(c.Samples[i], back.Samples[i], 3);
    }
}
