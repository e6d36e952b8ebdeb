namespace Sandbox.Engine.Audio;

/// <summary>
/// A channel of the mixer. Its level (in decibels) multiplies with every group above it, so muting
/// "Master" silences everything routed below it.
/// </summary>
public sealed class AudioMixerGroup
{
    private float _volume;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    /// <summary>The mixer this group belongs to.</summary>
    public AudioMixer Mixer { get; }

    /// <summary>The group's name, as content looks it up.</summary>
    public string Name { get; }

    /// <summary>The group this one feeds into, or null for the top.</summary>
    public AudioMixerGroup? Parent { get; }

    /// <summary>The group's own level in decibels (0 full, -80 silent).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (float.IsNaN(value))
            {
                Log.Warning($"mixer group '{Name}': a NaN level was ignored");
                return;
            }
            _volume = Math.Clamp(value, Decibels.Silent, Decibels.Max);
        }
    }

    /// <summary>Linear gain of this group and all groups above it together.</summary>
    public float EffectiveGain
    {
        get
        {
            float g = 1f;
            for (var x = this; x is not null; x = x.Parent) g *= Decibels.ToGain(x._volume);
            return g;
        }
    }

    public override string ToString() => Name;
}

/// <summary>
/// The mixer: named groups in a tree under "Master" and float parameters exposed by name, so settings
/// code can switch a channel without holding the group. Changes are heard on the next frame by every
/// source routed through the group, including sounds already playing.
/// </summary>
public sealed class AudioMixer
{
    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, AudioMixerGroup> _parameters = new(StringComparer.Ordinal);

    /// <summary>An empty mixer with only the "Master" group.</summary>
    public AudioMixer()
    {
        Master = new AudioMixerGroup(this, "Master", null);
        _groups.Add(Master);
    }

    /// <summary>
    /// The game's mixer: "Master" with "Music" and "Sound" below it, exposing "MasterVolume",
    /// "MusicVolume" and "SoundVolume".
    /// </summary>
    public static AudioMixer CreateDefault()
    {
        var m = new AudioMixer();
        m.Expose("MasterVolume", m.Master);
        m.Expose("MusicVolume", m.AddGroup("Music"));
        m.Expose("SoundVolume", m.AddGroup("Sound"));
        return m;
    }

    /// <summary>The top group.</summary>
    public AudioMixerGroup Master { get; }

    /// <summary>Every group, "Master" first, in the order they were added.</summary>
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>Names of the exposed parameters.</summary>
    public IEnumerable<string> ExposedParameters => _parameters.Keys;

    /// <summary>"Music" and "Sound" are found by name here (null when absent).</summary>
    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in _groups)
            if (g.Name == name) return g;
        return null;
    }

    /// <summary>Adds a group under <paramref name="parent"/> (Master when null).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        if (parent is not null && parent.Mixer != this) throw new ArgumentException($"group '{parent.Name}' belongs to another mixer", nameof(parent));
        if (FindGroup(name) is not null) throw new ArgumentException($"the mixer already has a group '{name}'", nameof(name));
        var g = new AudioMixerGroup(this, name, parent ?? Master);
        _groups.Add(g);
        return g;
    }

    /// <summary>Exposes <paramref name="group"/>'s level as the parameter <paramref name="parameter"/>.</summary>
    public void Expose(string parameter, AudioMixerGroup group)
    {
        if (group.Mixer != this) throw new ArgumentException($"group '{group.Name}' belongs to another mixer", nameof(group));
        _parameters[parameter] = group;
    }

    /// <summary>Sets an exposed level in decibels; an unknown name is logged and changes nothing.</summary>
    public bool SetFloat(string name, float decibels)
    {
        if (!_parameters.TryGetValue(name, out var g))
        {
            Log.Warning($"audio mixer: no exposed parameter '{name}'; known: {string.Join(", ", _parameters.Keys)}");
            return false;
        }
        g.Volume = decibels;
        return true;
    }

    /// <summary>Reads an exposed level in decibels; false (and 0) for an unknown name.</summary>
    public bool GetFloat(string name, out float decibels)
    {
        if (_parameters.TryGetValue(name, out var g))
        {
            decibels = g.Volume;
            return true;
        }
        decibels = 0f;
        return false;
    }
}
