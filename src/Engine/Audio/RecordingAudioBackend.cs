namespace Sandbox.Engine.Audio;

/// <summary>One start of a voice, as the recording backend saw it.</summary>
public sealed record RecordedPlay(int Voice, AudioClip Clip, float Volume, float Pitch, bool Loop);

/// <summary>A voice the recording backend holds as playing, with its latest settings.</summary>
public sealed class RecordedVoice
{
    internal RecordedVoice(int voice, AudioClip clip, float volume, float pitch, bool loop)
    {
        Voice = voice;
        Clip = clip;
        Volume = volume;
        Pitch = pitch;
        Loop = loop;
    }

    public int Voice { get; }
    public AudioClip Clip { get; }
    public float Volume { get; internal set; }
    public float Pitch { get; internal set; }
    public bool Loop { get; }
    public bool Paused { get; internal set; }
}

/// <summary>
/// The silent backend for headless runs and tests: nothing is heard, and what would have been heard is
/// kept (the latest plays and the voices sounding now) so that a test can check volumes and pitches.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<RecordedPlay> _plays = new();
    private readonly Dictionary<int, RecordedVoice> _active = new();

    /// <summary>How many plays the history keeps; older ones are dropped so long runs stay small.</summary>
    public int HistoryLimit { get; set; } = 4096;

    /// <inheritdoc />
    public bool IsAvailable => false;

    /// <summary>Every start, oldest first (up to <see cref="HistoryLimit"/>).</summary>
    public IReadOnlyList<RecordedPlay> Plays => _plays;

    /// <summary>Voices started and not yet stopped, by number.</summary>
    public IReadOnlyDictionary<int, RecordedVoice> Active => _active;

    /// <summary>The sounding voices of one clip.</summary>
    public IEnumerable<RecordedVoice> ActiveOf(AudioClip clip) => _active.Values.Where(v => v.Clip == clip);

    public void Start(int voice, AudioClip clip, float volume, float pitch, bool loop)
    {
        if (_plays.Count >= HistoryLimit && _plays.Count > 0) _plays.RemoveRange(0, Math.Max(1, _plays.Count / 4));
        _plays.Add(new RecordedPlay(voice, clip, volume, pitch, loop));
        _active[voice] = new RecordedVoice(voice, clip, volume, pitch, loop);
    }

    public void SetVolume(int voice, float volume)
    {
        if (_active.TryGetValue(voice, out var v)) v.Volume = volume;
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_active.TryGetValue(voice, out var v)) v.Pitch = pitch;
    }

    public void Pause(int voice)
    {
        if (_active.TryGetValue(voice, out var v)) v.Paused = true;
    }

    public void Resume(int voice)
    {
        if (_active.TryGetValue(voice, out var v)) v.Paused = false;
    }

    public void Stop(int voice) => _active.Remove(voice);

    public void Update() { }

    /// <summary>Forgets the history (the sounding voices stay).</summary>
    public void ClearHistory() => _plays.Clear();

    public void Dispose() => _active.Clear();
}
