/*
 * Measures the synthesised sound clips as plain numbers, without playing them. The library is made
 * once and shared by the tests, which only read it. Two helpers turn samples into figures: Rms
 * gives loudness, and CrossingsPerSecond gives a rough idea of pitch or brightness. The tests use
 * them to check levels, fades, timbre and the seam of the music loop, and to pin each recipe to
 * known figures.
 */
using Sandbox.Engine.Audio;
using Sandbox.Game.Content;

namespace Sandbox.Game.Tests.Content;

public class SoundRecipeTests
{
    private static readonly Dictionary<string, AudioClip> Library = Sounds.CreateLibrary();

    public static TheoryData<string> Names => new(Sounds.Names);

    /// <summary>
    /// MusicLoop is left out because it does not have to begin and end in silence; its join has its
    /// own test.
    /// </summary>
    public static TheoryData<string> OneShots => new(Sounds.Names.Where(n => n != "MusicLoop"));

    /// <summary>
    /// Root mean square: for 0.3 and -0.4 the squares sum to 0.25, half of that is 0.125, and the
    /// root is about 0.35. Math.Max makes an empty span give 0 rather than a division by zero.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += x * x;
        return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    /// <summary>
    /// Counts how often neighbouring samples lie on different sides of zero, with zero itself
    /// counted as positive. A pure tone crosses twice a cycle, so 440 Hz gives about 880.
    /// </summary>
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
        // The peak alone would pass a clip with one spike and near silence around it, so the
        // overall level has a floor too.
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
        // Compares the first tenth with the last fifth. For Gunshot's 22050 samples that is the
        // first 2205 against the last 4410.
        int tenth = s.Length / 10;
        Assert.True(Rms(s[..tenth]) > 5f * Rms(s[^(2 * tenth)..]), name);
    }

    [Fact]
    public void Timbres_SitWhereTheyShould_HissBright_ThumpsDark()
    {
        // As a pure tone, 8000 crossings a second would be 4000 Hz and 600 would be 300 Hz, so the
        // hiss and the thump are held far apart.
        Assert.True(CrossingsPerSecond(Library["GasHiss"]) > 8000f);
        Assert.True(CrossingsPerSecond(Library["Land"]) < 600f);
        Assert.True(CrossingsPerSecond(Library["Footstep"]) < CrossingsPerSecond(Library["Gunshot"]));
        Assert.True(CrossingsPerSecond(Library["UiClick"]) > 1500f);
    }

    [Fact]
    public void Synthesis_IsDeterministic()
    {
        foreach (var name in new[] { "Gunshot", "Explosion", "GasHiss", "MusicLoop" })
            Assert.True(Sounds.Create(name)!.Samples.SequenceEqual(Library[name].Samples), name);
        // Equal inputs must repeat exactly, while a different argument must give a different
        // footstep.
        Assert.False(Sounds.Footstep(1).Samples.SequenceEqual(Sounds.Footstep(2).Samples));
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
        // Index of the 99th percentile in the sorted steps: 882000 samples give 881999 steps, so
        // index 873179. Taking the largest step instead would let one stray jump excuse a bad
        // seam.
        float typical = steps[(int)(steps.Length * 0.99)];
        float seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= typical, $"seam {seam} vs 99th percentile step {typical}");
        Assert.True(seam < 0.05f);
        // And the level around the seam matches the level of the loop elsewhere: no dip, no swell.
        float aroundSeam = Rms(s[^2205..]) + Rms(s[..2205]);
        // Halving the sum averages the levels of the two ends, which may lie between 0.3 and 3
        // times the level of the whole loop.
        Assert.InRange(aroundSeam / 2f, 0.3f * Rms(s), 3f * Rms(s));
    }

    [Fact]
    public void MusicLoop_IsMusic_PitchedContentWellBelowNoise()
    {
        var c = Library["MusicLoop"];
        Assert.InRange(CrossingsPerSecond(c), 100f, 3000f);
    }

    [Theory]
    // Each clip's length and level as the game has always sounded: a recipe that changes by a sample shows here.
    [InlineData("UiClick", 2646, 0.096313f)]
    [InlineData("Gunshot", 22050, 0.115340f)]
    [InlineData("RifleShot", 35280, 0.091923f)]
    [InlineData("ShotgunShot", 41895, 0.119298f)]
    [InlineData("Explosion", 123480, 0.182203f)]
    [InlineData("GasHiss", 70560, 0.128596f)]
    [InlineData("Footstep", 8820, 0.068323f)]
    [InlineData("Jump", 12348, 0.097781f)]
    [InlineData("Land", 15435, 0.131292f)]
    [InlineData("SpawnZap", 24255, 0.101101f)]
    [InlineData("DeletePop", 7056, 0.132310f)]
    [InlineData("TimeStop", 48510, 0.115732f)]
    [InlineData("TimeStart", 39690, 0.119330f)]
    [InlineData("MusicLoop", 882000, 0.196383f)]
    [InlineData("Launch", 48510, 0.159267f)]
    [InlineData("GrenadeLaunch", 19845, 0.161179f)]
    [InlineData("Blaster", 24255, 0.152349f)]
    [InlineData("MineClick", 7938, 0.087648f)]
    [InlineData("Beep", 4851, 0.432664f)]
    [InlineData("WindowOpen", 5292, 0.131018f)]
    [InlineData("WindowClose", 5292, 0.131435f)]
    public void Clip_SoundsAsItAlwaysHas(string name, int frames, float rms)
    {
        var c = Library[name];
        Assert.Equal(frames, c.FrameCount);
        // Allows one part in ten thousand either way for rounding; UiClick may lie between about
        // 0.09630 and 0.09632.
        Assert.InRange(Rms(c.Samples), rms * 0.9999f, rms * 1.0001f);
    }

    [Fact]
    public void UnknownName_WarnsAndGivesNothing()
    {
        using var log = Log.Capture();
        Assert.Null(Sounds.Create("Kazoo"));
        Assert.Contains(log.Warnings, w => w.Contains("Kazoo"));
    }
}
