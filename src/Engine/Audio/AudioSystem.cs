namespace Sandbox.Engine.Audio;

/// <summary>One sounding play of a clip: a source's main play or one of its one-shots.</summary>
internal sealed class Voice
{
    public int Id;
    public AudioSource Source = null!;
    public AudioClip Clip = null!;
    public float VolumeScale;
    public bool Loop;
    public double Position;
    public bool Paused;
    public float SentVolume;
    public float SentPitch;
}

/// <summary>
/// The audio service of the frame loop. It keeps every voice's place in its clip on the real-time clock
/// (sound does not slow down with the time scale), so a play ends after its clip's length divided by
/// its pitch whether or not a device is open. Each frame it hands the backend the volumes that follow
/// from the sources and their mixer groups, so a mixer change is heard on sounds already playing.
/// Add it once: <c>host.AddSystem(new AudioSystem(host, backend))</c>.
/// </summary>
public sealed class AudioSystem : IEngineSystem, IDisposable
{
    private readonly Host _host;
    private readonly List<Voice> _voices = new();
    // Ended voices wait here for the next play: footsteps and shots start voices all the time.
    private readonly Stack<Voice> _spareVoices = new();
    private int _nextVoice;

    /// <param name="host">The engine whose clock times the plays.</param>
    /// <param name="backend">Where sound goes; a silent recording backend when null.</param>
    /// <param name="mixer">The mixer content routes to; the default "Master"/"Music"/"Sound" mixer when null.</param>
    public AudioSystem(Host host, IAudioBackend? backend = null, AudioMixer? mixer = null)
    {
        _host = host;
        Backend = backend ?? new RecordingAudioBackend();
        Mixer = mixer ?? AudioMixer.CreateDefault();
    }

    /// <summary>Where the sound goes.</summary>
    public IAudioBackend Backend { get; }

    /// <summary>The game's mixer: its groups are what sources route to and what settings switch.</summary>
    public AudioMixer Mixer { get; }

    /// <summary>Voices sounding (or held by a pause) right now.</summary>
    public int VoiceCount => _voices.Count;

    internal Voice StartVoice(AudioSource source, AudioClip clip, float volumeScale, bool loop)
    {
        if (!_spareVoices.TryPop(out var v)) v = new Voice();
        v.Id = ++_nextVoice;
        v.Source = source;
        v.Clip = clip;
        v.VolumeScale = volumeScale;
        v.Loop = loop;
        v.Position = 0;
        v.Paused = false;
        v.SentVolume = VolumeOf(v);
        v.SentPitch = source.EffectivePitch;
        _voices.Add(v);
        source.Voices.Add(v);
        Backend.Start(v.Id, clip, v.SentVolume, v.SentPitch, loop);
        return v;
    }

    internal void StopVoice(Voice v)
    {
        if (!_voices.Remove(v)) return;
        v.Source.Voices.Remove(v);
        v.Source.OnVoiceEnded(v);
        Backend.Stop(v.Id);
        v.Source = null!;
        v.Clip = null!;
        _spareVoices.Push(v);
    }

    internal void SetPaused(Voice v, bool paused)
    {
        if (v.Paused == paused) return;
        v.Paused = paused;
        if (paused) Backend.Pause(v.Id);
        else Backend.Resume(v.Id);
    }

    private static float VolumeOf(Voice v) =>
        v.Source.EffectiveVolume * v.VolumeScale * (v.Source.OutputGroup?.EffectiveGain ?? 1f);

    /// <summary>Moves every voice on by the real time that passed and ends those that ran out.</summary>
    void IEngineSystem.BeginFrame()
    {
        float dt = _host.Time.UnscaledDeltaTime;
        if (dt <= 0f) return;
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (v.Paused) continue;
            v.Position += dt * v.Source.EffectivePitch;
            double length = v.Clip.Length;
            if (v.Loop)
            {
                if (length > 0 && v.Position >= length) v.Position %= length;
                continue;
            }
            // A whisker of tolerance so that a clip of 0.5 s is over after exactly 0.5 s of frames.
            if (v.Position >= length - 1e-6)
            {
                StopVoice(v);
                i--;
            }
        }
    }

    /// <summary>After all per-frame work: the volumes and pitches of this frame reach the backend.</summary>
    void IEngineSystem.LateUpdate()
    {
        foreach (var v in _voices)
        {
            float volume = VolumeOf(v);
            if (volume != v.SentVolume)
            {
                v.SentVolume = volume;
                Backend.SetVolume(v.Id, volume);
            }
            float pitch = v.Source.EffectivePitch;
            if (pitch != v.SentPitch)
            {
                v.SentPitch = pitch;
                Backend.SetPitch(v.Id, pitch);
            }
        }
        Backend.Update();
    }

    /// <summary>Sources of the old scene stopped when they were destroyed; this catches any play left behind.</summary>
    void IEngineSystem.SceneUnloaded()
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (i >= _voices.Count) continue;
            var s = _voices[i].Source;
            if (s.IsDestroyed || !s.SceneObject.Root.Persistent) s.Stop();
        }
    }

    /// <summary>Stops every voice.</summary>
    public void StopAll()
    {
        while (_voices.Count > 0) StopVoice(_voices[^1]);
    }

    /// <summary>Stops everything and releases the backend.</summary>
    public void Dispose()
    {
        StopAll();
        Backend.Dispose();
    }
}
