/*
 * Drives the real raylib backend through AudioSystem and two sources, one firing overlapping
 * one-shots and one looping music. It asserts only playing states, so that it can pass on a
 * machine with no audio device.
 */
using Sandbox.Engine.Audio;

namespace Sandbox.Engine.Tests.Audio;

[Collection("Window")]
public class RaylibAudioBackendTests
{
    [Fact]
    public void Backend_PlaysOverlapsLoopsAndStops_WithOrWithoutADevice()
    {
        var host = new Host();
        using var backend = new RaylibAudioBackend();
        var audio = host.AddSystem(new AudioSystem(host, backend));
        var shot = AudioFixture.Clip("shot", 0.5f);
        var loop = AudioFixture.Clip("loop", 0.5f);
        var s = host.CreateObject("gun").AddComponent<AudioSource>();
        var m = host.CreateObject("music").AddComponent<AudioSource>();
        m.Clip = loop;
        m.Loop = true;
        m.OutputGroup = audio.Mixer.FindGroup("Music");

        for (int i = 0; i < 4; i++) s.PlayOneShot(shot, 0.1f); // overlapping: aliases when a device is open
        m.Play();
        audio.Mixer.SetFloat("MusicVolume", -80f);
        host.RunFrames(3, 0.02f);
        m.Pause();
        m.UnPause();
        m.Pitch = 1.2f;
        // 40 frames of 0.02 s are 0.8 s, longer than the 0.5 s clips, so only the looping source
        // is still playing afterwards.
        host.RunFrames(40, 0.02f); // the shots end, their sounds go back to the pool
        s.PlayOneShot(shot, 0.1f);
        Assert.True(m.IsPlaying);
        Assert.True(s.IsPlaying);
        audio.StopAll();
        Assert.False(m.IsPlaying);
    }
}
