namespace Sandbox.Engine.Audio;

/// <summary>
/// Where sound actually goes. The <see cref="AudioSystem"/> decides what plays, for how long and how loud
/// on the engine clock; a backend only turns those decisions into output. Voices are numbered by the
/// system; a backend may drop any call it cannot honour (no device) without failing.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when sound is really heard (a device is open).</summary>
    bool IsAvailable { get; }

    /// <summary>Starts voice <paramref name="voice"/> playing <paramref name="clip"/> from its start.</summary>
    void Start(int voice, AudioClip clip, float volume, float pitch, bool loop);

    /// <summary>Changes a playing voice's linear volume (0..).</summary>
    void SetVolume(int voice, float volume);

    /// <summary>Changes a playing voice's pitch (its rate: 2 plays twice as fast and an octave up).</summary>
    void SetPitch(int voice, float pitch);

    /// <summary>Holds a voice where it is.</summary>
    void Pause(int voice);

    /// <summary>Lets a held voice go on.</summary>
    void Resume(int voice);

    /// <summary>Ends a voice for good; its number is not reused by the system.</summary>
    void Stop(int voice);

    /// <summary>Once a frame, after the volumes were set: feed streams.</summary>
    void Update();
}
