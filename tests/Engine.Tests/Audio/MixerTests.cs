/*
 * Checks the decibel conversion, the mixer's named parameters and groups, and how the levels end
 * up in the volume of backend voices. The first tests call Decibels and AudioMixer directly. The
 * later ones build an AudioFixture, set a mixer parameter in decibels and read the linear volume
 * that the voice received. Where a sound is already playing, a frame is run between the change and
 * the check.
 */
using Sandbox.Engine.Audio;

namespace Sandbox.Engine.Tests.Audio;

public class MixerTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-40f, 0.01f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(-80f, 0f)]
    [InlineData(-79.99f, 0.0001f)]
    [InlineData(-200f, 0f)]
    public void DecibelsToGain_IsTenToTheDbOverTwenty_AndExactlySilentAtMinus80(float db, float gain)
    {
        // By the formula alone -80 dB would give 0.0001, the same as the -79.99 row at this
        // precision, so the zero expected for -80 proves a cut-off and not rounding.
        Assert.Equal(gain, Decibels.ToGain(db), 4);
    }

    [Fact]
    public void DecibelsFromGain_InvertsToGain_AndSilenceIsTheFloor()
    {
        Assert.Equal(-6.0206f, Decibels.FromGain(0.5f), 3);
        // The logarithm of zero is negative infinity, so a gain of 0 has to map to the finite
        // floor instead.
        Assert.Equal(Decibels.Silent, Decibels.FromGain(0f));
    }

    [Fact]
    public void DefaultMixer_ExposesMusicAndSoundUnderMaster_AtFullLevel()
    {
        var m = AudioMixer.CreateDefault();
        Assert.True(m.GetFloat("MusicVolume", out var music));
        Assert.True(m.GetFloat("SoundVolume", out var sound));
        Assert.Equal(0f, music);
        Assert.Equal(0f, sound);
        Assert.Same(m.Master, m.FindGroup("Music")!.Parent);
        Assert.Same(m.Master, m.FindGroup("Sound")!.Parent);

        Assert.True(m.SetFloat("MusicVolume", -80f));
        Assert.True(m.GetFloat("MusicVolume", out music));
        Assert.Equal(-80f, music);
        Assert.Equal(0f, m.FindGroup("Music")!.EffectiveGain);
        Assert.Equal(1f, m.FindGroup("Sound")!.EffectiveGain);
    }

    [Fact]
    public void SetFloat_UnknownParameter_WarnsAndChangesNothing()
    {
        var m = AudioMixer.CreateDefault();
        using var log = Log.Capture();
        // Parameter names are case-sensitive: only "MusicVolume" exists, so this spelling must be
        // refused.
        Assert.False(m.SetFloat("musicvolume", -80f));
        Assert.Contains(log.Warnings, w => w.Contains("musicvolume"));
        Assert.False(m.GetFloat("musicvolume", out _));
        Assert.All(m.Groups, g => Assert.Equal(1f, g.EffectiveGain));
    }

    [Fact]
    public void MixerLevels_ReachSourcesAlreadyPlaying_ThroughTheirGroupAndMaster()
    {
        var f = new AudioFixture();
        var mixer = f.Audio.Mixer;
        var song = AudioFixture.Clip("song", 1f);
        var shot = AudioFixture.Clip("shot", 1f);
        var music = f.Source("music", song, mixer.FindGroup("Music"));
        music.Volume = 0.8f;
        music.Loop = true;
        var sound = f.Source("sound", shot, mixer.FindGroup("Sound"));
        music.Play();
        sound.Play();
        f.Host.RunFrame(0.01f);
        Assert.Equal(0.8f, f.OnlyVoiceOf(song).Volume, 5);

        mixer.SetFloat("MusicVolume", -80f);
        f.Host.RunFrame(0.01f);
        Assert.Equal(0f, f.OnlyVoiceOf(song).Volume);
        Assert.Equal(1f, f.OnlyVoiceOf(shot).Volume, 5);
        Assert.True(music.IsPlaying, "a muted channel still plays, silently");

        mixer.SetFloat("MusicVolume", -6.0206f);
        mixer.SetFloat("MasterVolume", -6.0206f);
        f.Host.RunFrame(0.01f);
        // Each -6.0206 dB halves the gain. The song passes through its group and the master, 0.8 *
        // 0.5 * 0.5 = 0.2, while the shot is halved by the master only.
        Assert.Equal(0.8f * 0.25f, f.OnlyVoiceOf(song).Volume, 4);
        Assert.Equal(0.5f, f.OnlyVoiceOf(shot).Volume, 4);

        mixer.SetFloat("MusicVolume", 0f);
        mixer.SetFloat("MasterVolume", 0f);
        f.Host.RunFrame(0.01f);
        Assert.Equal(0.8f, f.OnlyVoiceOf(song).Volume, 5);
    }

    [Fact]
    public void NewPlay_OnMutedGroup_StartsSilent()
    {
        var f = new AudioFixture();
        f.Audio.Mixer.SetFloat("SoundVolume", -80f);
        var clip = AudioFixture.Clip("click", 0.2f);
        f.Source("button", group: f.Audio.Mixer.FindGroup("Sound")).PlayOneShot(clip);
        // No frame has run, so the group's level must already be in the volume handed over with
        // the play call.
        Assert.Equal(0f, Assert.Single(f.Backend.Plays).Volume);
    }
}
