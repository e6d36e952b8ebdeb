namespace Sandbox.Engine.Audio;

/// <summary>
/// Plays clips from a scene object. <see cref="Play"/> runs the source's own clip (one main play, restarted
/// by each call); <see cref="PlayOneShot"/> adds plays that overlap each other and the main one. Volume and
/// pitch are read every frame, so changing them is heard at once; <see cref="Loop"/> is read when a play
/// starts. Route through a mixer group (<see cref="OutputGroup"/>) so that the settings' switches reach it;
/// without a group the source plays at its own volume. Disabling or destroying the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>The clip <see cref="Play"/> plays.</summary>
    public AudioClip? Clip;

    /// <summary>Linear volume, 0..1.</summary>
    public float Volume = 1f;

    /// <summary>Playback rate: 2 is an octave up and half as long.</summary>
    public float Pitch = 1f;

    /// <summary>Whether <see cref="Play"/> repeats the clip until stopped.</summary>
    public bool Loop;

    /// <summary>Starts <see cref="Play"/> once, when the source first comes alive in the scene.</summary>
    public bool PlayOnCreate;

    /// <summary>The mixer group whose level this source is heard through; null for none.</summary>
    public AudioMixerGroup? OutputGroup;

    internal readonly List<Voice> Voices = new();
    private AudioSystem? _system;
    private Voice? _main;
    private bool _paused;
    private bool _autoPlayed;
    private bool _warnedVolume;
    private bool _warnedPitch;

    /// <summary>True while any play of this source sounds (main or one-shot) and it is not paused.</summary>
    public bool IsPlaying => Voices.Count > 0 && !_paused;

    /// <summary>True while the source is held by <see cref="Pause"/>.</summary>
    public bool IsPaused => _paused;

    /// <summary>Seconds into the clip of the main play (0 when it is not playing).</summary>
    public float PlaybackTime => _main is null ? 0f : (float)_main.Position;

    /// <summary>The volume as played: out-of-range values are brought into 0..1 (with one warning).</summary>
    internal float EffectiveVolume
    {
        get
        {
            float v = Volume;
            if (v is >= 0f and <= 1f) return v;
            if (!_warnedVolume)
            {
                _warnedVolume = true;
                Log.Warning($"{this}: volume {v} is outside 0..1; it plays clamped");
            }
            return float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
        }
    }

    /// <summary>The pitch as played: it must be positive, so NaN gives 1 and the rest is clamped to 0.01..8.</summary>
    internal float EffectivePitch
    {
        get
        {
            float p = Pitch;
            if (p is >= 0.01f and <= 8f) return p;
            if (!_warnedPitch)
            {
                _warnedPitch = true;
                Log.Warning($"{this}: pitch {p} is outside 0.01..8; it plays clamped");
            }
            return float.IsNaN(p) ? 1f : Math.Clamp(p, 0.01f, 8f);
        }
    }

    protected override void OnEnable()
    {
        _system ??= Host.RequireSystem<AudioSystem>();
        if (PlayOnCreate && !_autoPlayed)
        {
            _autoPlayed = true;
            Play();
        }
    }

    protected override void OnDisable() => Stop();

    /// <summary>Starts the clip from its beginning, replacing the main play; one-shots go on.</summary>
    public void Play()
    {
        if (!CanPlay(Clip, nameof(Play))) return;
        if (_main is not null) _system!.StopVoice(_main);
        UnPause();
        _main = _system!.StartVoice(this, Clip!, 1f, Loop);
        _autoPlayed = true;
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever is sounding, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanPlay(clip, nameof(PlayOneShot))) return;
        if (float.IsNaN(volumeScale) || volumeScale < 0f)
        {
            Log.Warning($"{this}: one-shot volume scale {volumeScale} is not a volume; playing at 1");
            volumeScale = 1f;
        }
        var v = _system!.StartVoice(this, clip!, volumeScale, loop: false);
        if (_paused) _system.SetPaused(v, true);
    }

    /// <summary>Stops every play of this source.</summary>
    public void Stop()
    {
        if (_system is null) return;
        while (Voices.Count > 0) _system.StopVoice(Voices[^1]);
        _paused = false;
    }

    /// <summary>Holds every play where it is; time does not run out for a paused play.</summary>
    public void Pause()
    {
        if (_paused || _system is null) return;
        _paused = true;
        foreach (var v in Voices) _system.SetPaused(v, true);
    }

    /// <summary>Lets paused plays go on from where they were.</summary>
    public void UnPause()
    {
        if (!_paused || _system is null) return;
        _paused = false;
        foreach (var v in Voices) _system.SetPaused(v, false);
    }

    internal void OnVoiceEnded(Voice v)
    {
        if (ReferenceEquals(v, _main)) _main = null;
    }

    private bool CanPlay(AudioClip? clip, string what)
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"{this}: {what} on a disabled or inactive audio source is ignored");
            return false;
        }
        if (clip is null)
        {
            Log.Warning($"{this}: {what} without a clip is ignored");
            return false;
        }
        _system ??= Host.RequireSystem<AudioSystem>();
        return true;
    }
}
