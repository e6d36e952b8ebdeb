/*
 * Checks how an audio source's plays start, end, pause and report themselves, by stepping a host
 * in fixed frames and reading what a recording backend was told. The fixture supplies both, along
 * with clips of known length, so the end of a sound can be worked out in frames. A source has one
 * main play, which Play starts over and PlaybackTime follows, and overlapping one-shots beside it.
 * Backend.Plays keeps the plays ever started, while Active and ActiveOf hold those still sounding
 * or paused.
 */
using Sandbox.Engine.Audio;

namespace Sandbox.Engine.Tests.Audio;

public class AudioSourceTests
{
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 0.25f)]
    [InlineData(0.5f, 1f)]
    public void IsPlaying_EndsAfterClipLengthOverPitch_OfRealTime(float pitch, float heardFor)
    {
        var f = new AudioFixture();
        var clip = AudioFixture.Clip("beep", 0.5f);
        var s = f.Source(clip: clip);
        s.Pitch = pitch;
        f.Host.Time.TimeScale = 0f; // sound keeps real time, like the player's view
        s.Play();
        Assert.True(s.IsPlaying);

        // Length over pitch, in frames of 0.05 s: 0.5 s at pitch 2 lasts 0.25 s, which is 5
        // frames. The source must still play after 4 and be done after the fifth.
        int frames = (int)MathF.Round(heardFor / 0.05f);
        f.Host.RunFrames(frames - 1, 0.05f);
        Assert.True(s.IsPlaying);
        Assert.Single(f.Backend.Active);

        f.Host.RunFrame(0.05f);
        Assert.False(s.IsPlaying);
        Assert.Empty(f.Backend.Active);
        Assert.Equal(0, f.Audio.VoiceCount);
    }

    [Fact]
    public void PlayOneShot_Overlaps_AndEachPlayEndsAfterItsOwnClip()
    {
        var f = new AudioFixture();
        var bang = AudioFixture.Clip("bang", 0.3f);
        var s = f.Source();
        s.Volume = 0.5f;
        s.PlayOneShot(bang);
        f.Host.RunFrame(0.1f);
        // The one-shot's own volume multiplies the source's: 0.5 times 0.5 is 0.25.
        s.PlayOneShot(bang, 0.5f);
        s.PlayOneShot(bang);
        Assert.Equal(3, f.Backend.ActiveOf(bang).Count());
        Assert.Equal([0.5f, 0.25f, 0.5f], f.Backend.Plays.Select(p => p.Volume));

        f.Host.RunFrame(0.1f);
        f.Host.RunFrame(0.1f); // 0.3 s after the first
        Assert.Equal(2, f.Backend.ActiveOf(bang).Count());
        // IsPlaying covers one-shots too, as this source has no main clip.
        Assert.True(s.IsPlaying);

        f.Host.RunFrame(0.1f); // 0.3 s after the other two
        Assert.Empty(f.Backend.Active);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Loop_KeepsPlayingPastTheClipLength_UntilStopped()
    {
        var f = new AudioFixture();
        var hum = AudioFixture.Clip("hum", 0.25f);
        var s = f.Source(clip: hum);
        s.Loop = true;
        s.Play();
        // Six seconds are 24 passes of the 0.25 s clip, yet PlaybackTime stays within a single
        // pass.
        f.Host.RunFrames(60, 0.1f);
        Assert.True(s.IsPlaying);
        Assert.True(f.OnlyVoiceOf(hum).Loop);
        Assert.InRange(s.PlaybackTime, 0f, 0.25f);

        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Empty(f.Backend.Active);
    }

    [Fact]
    public void Play_RestartsTheMainPlay_AndLeavesOneShotsSounding()
    {
        var f = new AudioFixture();
        var tune = AudioFixture.Clip("tune", 1f);
        var ding = AudioFixture.Clip("ding", 1f);
        var s = f.Source(clip: tune);
        s.Play();
        s.PlayOneShot(ding);
        f.Host.RunFrames(5, 0.1f);
        Assert.Equal(0.5f, s.PlaybackTime, 3);

        s.Play();
        Assert.Equal(0f, s.PlaybackTime);
        Assert.Single(f.Backend.ActiveOf(tune));
        Assert.Single(f.Backend.ActiveOf(ding));

        // The restarted tune runs its full second; the one-shot ends on its own clock.
        f.Host.RunFrames(5, 0.1f);
        Assert.Empty(f.Backend.ActiveOf(ding));
        Assert.True(s.IsPlaying);
        f.Host.RunFrames(5, 0.1f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Pause_HoldsThePlace_AndUnPauseGoesOnFromThere()
    {
        var f = new AudioFixture();
        var clip = AudioFixture.Clip("voice", 0.5f);
        var s = f.Source(clip: clip);
        s.Play();
        f.Host.RunFrames(2, 0.1f);
        s.Pause();
        Assert.False(s.IsPlaying);
        Assert.True(f.OnlyVoiceOf(clip).Paused);
        // Two seconds pass on the host, but the place stays at 0.2 s and the paused voice is kept,
        // not ended.
        f.Host.RunFrames(20, 0.1f);
        Assert.Equal(0.2f, s.PlaybackTime, 3);

        s.UnPause();
        Assert.False(f.OnlyVoiceOf(clip).Paused);
        // 0.3 s are left, so two frames reach 0.4 s and the third ends the clip.
        f.Host.RunFrames(2, 0.1f);
        Assert.True(s.IsPlaying);
        f.Host.RunFrame(0.1f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void VolumeAndPitch_ChangedWhilePlaying_ReachTheBackendNextFrame()
    {
        var f = new AudioFixture();
        var clip = AudioFixture.Clip("engine", 10f);
        var s = f.Source(clip: clip);
        s.Play();
        s.Volume = 0.3f;
        s.Pitch = 1.5f;
        f.Host.RunFrame(0.1f);
        var v = f.OnlyVoiceOf(clip);
        Assert.Equal(0.3f, v.Volume, 5);
        Assert.Equal(1.5f, v.Pitch, 5);
        f.Host.RunFrame(0.1f);
        // Two frames at the new pitch make 0.3 s, so the change counts for the whole first frame
        // after it was set; with that frame still at pitch 1 the sum would be 0.25 s.
        Assert.Equal(2 * 0.1f * 1.5f, s.PlaybackTime, 3);
    }

    [Fact]
    public void DisablingOrDestroyingTheSource_StopsItsPlays()
    {
        var f = new AudioFixture();
        var clip = AudioFixture.Clip("alarm", 5f);
        var a = f.Source("a", clip);
        var b = f.Source("b", clip);
        a.Play();
        b.PlayOneShot(clip);
        b.Play();
        Assert.Equal(3, f.Backend.Active.Count);

        a.Enabled = false;
        Component.Destroy(b.SceneObject);
        // The check comes after a frame, so the test does not require Destroy to stop the sounds
        // on the spot.
        f.Host.RunFrame(0.1f);
        Assert.Empty(f.Backend.Active);
        Assert.Equal(0, f.Audio.VoiceCount);
    }

    [Fact]
    public void SceneLoad_StopsTheOldScenesSounds_ButAPersistentSourcePlaysOn()
    {
        var f = new AudioFixture();
        var music = AudioFixture.Clip("music", 2f);
        var noise = AudioFixture.Clip("noise", 2f);
        f.Host.Scenes.Register("A", h => f.Source("noise", noise).PlayOnCreate = true);
        f.Host.Scenes.Register("B", _ => { });
        f.Host.Scenes.LoadNow("A");
        // Made while scene A is current, so without DontDestroyOnLoad it would go when that scene
        // does.
        var keeper = f.Source("music", music);
        keeper.SceneObject.DontDestroyOnLoad();
        keeper.Loop = true;
        keeper.Play();
        Assert.Single(f.Backend.ActiveOf(noise));

        // Load has taken effect once the next frame is over, whereas LoadNow above needs no frame.
        // Noise lasts 2 s, so only the scene change can have ended it within 0.1 s.
        f.Host.Scenes.Load("B");
        f.Host.RunFrame(0.1f);
        Assert.Empty(f.Backend.ActiveOf(noise));
        Assert.Single(f.Backend.ActiveOf(music));
        Assert.True(keeper.IsPlaying);
    }

    [Fact]
    public void PlayOnCreate_StartsOnce_WhenTheSourceComesAlive_NotOnLaterEnables()
    {
        var f = new AudioFixture();
        var clip = AudioFixture.Clip("intro", 5f);
        var template = f.Host.CreateTemplate("jingle");
        var src = template.AddComponent<AudioSource>();
        src.Clip = clip;
        src.PlayOnCreate = true;
        // A template is not alive, so the flag starts nothing on it.
        Assert.Empty(f.Backend.Plays);

        var copy = f.Host.Instantiate(template).GetComponent<AudioSource>()!;
        Assert.True(copy.IsPlaying);
        // Disabling stops the play, and enabling again does not bring it back: the backend still
        // has just the one start on record.
        copy.Enabled = false;
        copy.Enabled = true;
        Assert.Single(f.Backend.Plays);
        Assert.False(copy.IsPlaying);
    }

    [Fact]
    public void BadRequests_WarnAndPlaySafely()
    {
        var f = new AudioFixture();
        var clip = AudioFixture.Clip("x", 0.5f);
        var s = f.Source();
        using var log = Log.Capture();

        s.Play(); // no clip
        s.PlayOneShot(null);
        Assert.Empty(f.Backend.Plays);

        s.Clip = clip;
        s.Pitch = 0f;
        s.Volume = 3f;
        // Settings out of range are brought into range before they reach the backend: volume 3
        // becomes 1, and pitch 0 becomes 0.01, which keeps length over pitch finite.
        s.Play();
        Assert.Equal(1f, f.Backend.Plays[0].Volume);
        Assert.Equal(0.01f, f.Backend.Plays[0].Pitch);
        // The four bad requests are the play without a clip, the null one-shot, pitch 0 and volume
        // 3.
        Assert.True(log.Warnings.Count() >= 4);

        s.Enabled = false;
        s.Play();
        Assert.Single(f.Backend.Plays);
    }

    [Fact]
    public void APlayAfterAPausedOneWasStopped_StartsFromTheTop_Unpaused_AtItsOwnVolume()
    {
        var f = new AudioFixture();
        var clip = AudioFixture.Clip("beep", 0.5f);
        var first = f.Source("first", clip);
        first.Volume = 0.2f;
        first.Play();
        f.Host.RunFrames(4, 0.05f);
        first.Pause();
        first.Stop();

        // Sharing the clip makes OnlyVoiceOf fail if the stopped voice is still active. A place
        // carried over from the first play's 0.2 s would show up below as 0.25 s.
        var second = f.Source("second", clip);
        second.Volume = 0.9f;
        second.Play();
        f.Host.RunFrame(0.05f);

        Assert.True(second.IsPlaying);
        Assert.Equal(0.05f, second.PlaybackTime, 3);
        var voice = f.OnlyVoiceOf(clip);
        Assert.False(voice.Paused);
        Assert.Equal(0.9f, voice.Volume, 3);
        Assert.False(first.IsPlaying);
        Assert.Equal(0f, first.PlaybackTime);
        f.Host.RunFrames(9, 0.05f);
        Assert.False(second.IsPlaying);
    }
}
