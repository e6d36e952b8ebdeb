/*
 * Plays the scene's sounds by name. SoundDirector collects the SoundManager components under it
 * when created; its calls look one up by its object's name and pass the request on, and an unknown
 * name plays nothing. SoundManager drives one AudioSource: loops restart it, while a fade only
 * sets a level and a target, which OnUpdate then moves the volume along, frame by frame.
 */
using Sandbox.Engine;
using Sandbox.Game.Content;

namespace Sandbox.Game.Presentation;

/// <summary>One named sound: an audio source with one-shot, looping, fading and rate-limited playing.</summary>
public sealed class SoundManager : Component
{
    public AudioSource? Sound;

    private bool _fadeVolume;
    private float _fadeLevel;
    private float _fadeTarget;
    /// <summary>
    /// The source's volume at creation, which a fade-in climbs to even if the volume was changed
    /// since.
    /// </summary>
    private float _soundVolume;
    private float _chatter;

    public float SoundPitch => Sound?.Pitch ?? 1f;
    public bool isPlaying => Sound is { IsPlaying: true };
    public float Volume => Sound?.Volume ?? 0f;

    protected override void OnCreate() => _soundVolume = Sound?.Volume ?? 1f;

    public void PlaySound(bool waitEnd, bool withChatter)
    {
        if (Sound is null) return;
        // While the limit runs, a call is dropped even if it did not ask for chatter itself;
        // delayed plays pass here too.
        if (_chatter > 0f) return;
        if (!waitEnd || !Sound.IsPlaying) Sound.PlayOneShot(Sound.Clip);
        if (withChatter) _chatter = 0.05f;
    }

    /// <summary>
    /// Skips the chatter limit, and the volume and pitch stay on the source for later plays.
    /// </summary>
    public void PlaySound(float volume, float destrTime, float pitch)
    {
        if (Sound is null) return;
        Sound.Volume = volume;
        Sound.Pitch = pitch;
        Sound.PlayOneShot(Sound.Clip);
        if (destrTime > 0f) Destroy(SceneObject, destrTime);
    }

    /// <summary>A delayed one-shot, after <paramref name="delay"/> seconds of scaled time.</summary>
    public void PlaySound(float delay) => Invoke(nameof(PlayDelayed), delay);

    private void PlayDelayed() => PlaySound(false, false);

    public void PlaySoundLoop()
    {
        if (Sound is null) return;
        Sound.Stop();
        Sound.Play();
    }

    public void StopSound() => Sound?.Stop();

    public void SetPitch(float pitch)
    {
        if (Sound is not null) Sound.Pitch = pitch;
    }

    public void PlayFadeIn()
    {
        _fadeLevel = 0f;
        _fadeTarget = _soundVolume;
        _fadeVolume = true;
        if (Sound is not null) Sound.Volume = 0f;
        PlaySoundLoop();
    }

    public void PlayFadeOut()
    {
        _fadeLevel = Sound?.Volume ?? 0f;
        _fadeTarget = 0f;
        _fadeVolume = true;
    }

    protected override void OnUpdate()
    {
        if (_fadeVolume && Sound is not null)
        {
            // Closes a share of the remaining gap, so the fade slows as it nears its target: at
            // 0.02 s a frame f is 0.01, and a fade from 0 to 1 goes 0.01, 0.0199. The clamp stops
            // a frame over 2 s from overshooting.
            float f = Math.Clamp(Time.DeltaTime * 0.5f, 0f, 1f);
            _fadeLevel += (_fadeTarget - _fadeLevel) * f;
            Sound.Volume = _fadeLevel;
        }
        if (_chatter > 0f) _chatter -= Time.DeltaTime;
    }
}

/// <summary>The scene's sound service: sounds placed under it, found by their object's name.</summary>
/// <summary>Names of the scene's sounds the interface itself plays; the content gives each its sound.</summary>
public static class SoundNames
{
    public const string WindowShow = "Sound_WindowShow";
    public const string WindowHide = "Sound_WindowHide";
}

public sealed class SoundDirector : Component
{
    public List<SoundManager> Sounds = new();

    protected override void OnCreate() => Sounds = GetComponentsInChildren<SoundManager>();

    public SoundManager? PlaySound(string soundName, bool loop = false, bool waitEnd = false, bool vibrate = false)
    {
        var s = GetSound(soundName);
        if (s is null) return null;
        // A loop ignores waitEnd and starts over even if already playing.
        if (loop) s.PlaySoundLoop();
        else s.PlaySound(waitEnd, false);
        return s;
    }

    public void StopSound(string soundName) => GetSound(soundName)?.StopSound();

    public SoundManager? GetSound(string soundName)
    {
        // Case matters, and the first of several equal names wins.
        foreach (var s in Sounds)
            if (s != null && string.Equals(s.SceneObject.Name, soundName, StringComparison.Ordinal)) return s;
        return null;
    }
}
