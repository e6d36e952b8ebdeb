using Sandbox.Engine.Audio;

namespace Sandbox.Engine.Tests.Audio;

/// <summary>A host with an audio system on the recording backend, and clips of exact lengths.</summary>
internal sealed class AudioFixture
{
    public readonly Host Host = new();
    public readonly RecordingAudioBackend Backend = new();
    public readonly AudioSystem Audio;

    public AudioFixture()
    {
        Audio = Host.AddSystem(new AudioSystem(Host, Backend));
    }

    /// <summary>A clip of <paramref name="seconds"/> at 1000 frames a second.</summary>
    public static AudioClip Clip(string name, float seconds)
    {
        var s = new float[(int)MathF.Round(seconds * 1000f)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.5f * MathF.Sin(i * 0.3f);
        return new AudioClip(name, 1000, 1, s);
    }

    public AudioSource Source(string name = "speaker", AudioClip? clip = null, AudioMixerGroup? group = null)
    {
        var s = Host.CreateObject(name).AddComponent<AudioSource>();
        s.Clip = clip;
        s.OutputGroup = group;
        return s;
    }

    public RecordedVoice OnlyVoiceOf(AudioClip clip) => Assert.Single(Backend.ActiveOf(clip));
}
