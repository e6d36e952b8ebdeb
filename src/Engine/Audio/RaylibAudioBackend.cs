using System.Runtime.InteropServices;
using Raylib_cs;

namespace Sandbox.Engine.Audio;

/// <summary>
/// Sound through Raylib's device. Each clip becomes one Sound; overlapping plays of a clip get aliases
/// of it (sharing its samples), and looping plays get their own music stream fed from an in-memory WAV so
/// that the loop is seamless. Without a device (no sound card, a server, a test machine) nothing is loaded
/// and every call is dropped: the game runs silent and the system's clock still ends the plays.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private sealed class ClipSounds
    {
        public Sound Base;
        public bool BaseInUse;
        public readonly Stack<Sound> FreeAliases = new();
        public readonly List<Sound> AllAliases = new();
    }

    private sealed class Stream
    {
        public Music Music;
        public void* Data;
        public bool Paused;
    }

    private readonly Dictionary<AudioClip, ClipSounds?> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, (ClipSounds Owner, Sound Sound, bool IsBase)> _sounds = new();
    private readonly Dictionary<int, Stream> _streams = new();
    private readonly bool _openedDevice;
    private bool _disposed;

    /// <summary>Opens the audio device unless one is open already; failure leaves the backend silent.</summary>
    public RaylibAudioBackend()
    {
        if (!Raylib.IsAudioDeviceReady())
        {
            Sandbox.Engine.Platform.RaylibLog.Install();
            AlsaErrors.Hold();
            try { Raylib.InitAudioDevice(); }
            finally { AlsaErrors.Release(); }
            _openedDevice = true;
        }
        IsAvailable = Raylib.IsAudioDeviceReady();
        if (!IsAvailable) Log.Warning("audio: no audio device could be opened; the game runs without sound");
    }

    /// <inheritdoc />
    public bool IsAvailable { get; }

    public void Start(int voice, AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!IsAvailable || _disposed) return;
        if (loop)
        {
            StartStream(voice, clip, volume, pitch);
            return;
        }
        var owner = SoundsOf(clip);
        if (owner is null) return;
        Sound s;
        bool isBase = false;
        if (!owner.BaseInUse)
        {
            s = owner.Base;
            owner.BaseInUse = isBase = true;
        }
        else if (owner.FreeAliases.Count > 0) s = owner.FreeAliases.Pop();
        else
        {
            // An alias of an invalid sound takes the whole process down; the base was checked when loaded.
            s = Raylib.LoadSoundAlias(owner.Base);
            owner.AllAliases.Add(s);
        }
        _sounds[voice] = (owner, s, isBase);
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPitch(s, pitch);
        Raylib.PlaySound(s);
    }

    private ClipSounds? SoundsOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var owner)) return owner;
        var shorts = clip.ToShorts();
        uint bytes = (uint)(shorts.Length * sizeof(short));
        // The wave's buffer must come from Raylib's allocator so that UnloadWave may free it.
        void* data = Raylib.MemAlloc(Math.Max(bytes, 2u));
        fixed (short* src = shorts) Buffer.MemoryCopy(src, data, bytes, bytes);
        var wave = new Wave
        {
            // Raylib-cs calls it a sample count; the native field counts frames.
            SampleCount = (uint)clip.FrameCount,
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 16,
            Channels = (uint)clip.Channels,
            Data = data,
        };
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Warning($"audio: clip '{clip.Name}' could not be loaded; it stays silent");
            _clips[clip] = null;
            return null;
        }
        owner = new ClipSounds { Base = sound };
        _clips[clip] = owner;
        return owner;
    }

    private void StartStream(int voice, AudioClip clip, float volume, float pitch)
    {
        var wav = clip.ToWav();
        // Raylib reads the WAV in place while it streams, so the bytes live in its memory until the stop.
        void* data = Raylib.MemAlloc((uint)wav.Length);
        Marshal.Copy(wav, 0, (IntPtr)data, wav.Length);
        Music music;
        fixed (byte* ext = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)data, wav.Length);
        if (!Raylib.IsMusicValid(music))
        {
            Raylib.MemFree(data);
            Log.Warning($"audio: loop of clip '{clip.Name}' could not be streamed; it stays silent");
            return;
        }
        music.Looping = true;
        _streams[voice] = new Stream { Music = music, Data = data };
        Raylib.SetMusicVolume(music, volume);
        Raylib.SetMusicPitch(music, pitch);
        Raylib.PlayMusicStream(music);
    }

    public void SetVolume(int voice, float volume)
    {
        if (_sounds.TryGetValue(voice, out var s)) Raylib.SetSoundVolume(s.Sound, volume);
        else if (_streams.TryGetValue(voice, out var m)) Raylib.SetMusicVolume(m.Music, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_sounds.TryGetValue(voice, out var s)) Raylib.SetSoundPitch(s.Sound, pitch);
        else if (_streams.TryGetValue(voice, out var m)) Raylib.SetMusicPitch(m.Music, pitch);
    }

    public void Pause(int voice)
    {
        if (_sounds.TryGetValue(voice, out var s)) Raylib.PauseSound(s.Sound);
        else if (_streams.TryGetValue(voice, out var m))
        {
            m.Paused = true;
            Raylib.PauseMusicStream(m.Music);
        }
    }

    public void Resume(int voice)
    {
        if (_sounds.TryGetValue(voice, out var s)) Raylib.ResumeSound(s.Sound);
        else if (_streams.TryGetValue(voice, out var m))
        {
            m.Paused = false;
            Raylib.ResumeMusicStream(m.Music);
        }
    }

    public void Stop(int voice)
    {
        if (_sounds.Remove(voice, out var s))
        {
            Raylib.StopSound(s.Sound);
            if (s.IsBase) s.Owner.BaseInUse = false;
            else s.Owner.FreeAliases.Push(s.Sound);
        }
        else if (_streams.Remove(voice, out var m)) CloseStream(m);
    }

    private static void CloseStream(Stream m)
    {
        Raylib.StopMusicStream(m.Music);
        Raylib.UnloadMusicStream(m.Music);
        Raylib.MemFree(m.Data);
    }

    public void Update()
    {
        foreach (var m in _streams.Values)
            if (!m.Paused) Raylib.UpdateMusicStream(m.Music);
    }

    /// <summary>Unloads every sound and stream and closes the device if this backend opened it.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var m in _streams.Values) CloseStream(m);
        _streams.Clear();
        _sounds.Clear();
        foreach (var owner in _clips.Values)
        {
            if (owner is null) continue;
            foreach (var a in owner.AllAliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(owner.Base);
        }
        _clips.Clear();
        if (_openedDevice && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
