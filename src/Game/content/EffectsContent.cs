namespace Sandbox.Game.Content;

/// <summary>The named particle effects and the emoji effects.</summary>
public static class EffectsContent
{
    public static (List<SceneObject> Named, List<SceneObject> Emoji) Build(Host host)
    {
        var named = new List<SceneObject> { Burst(host, "LightningBlastBlue", Color.FromHex("#6FC3FF")), Burst(host, "Delete", Color.FromHex("#FF6B6B")) };
        var emoji = new List<SceneObject> { Burst(host, "EmojiStar", Color.FromHex("#FFD84D")) };
        return (named, emoji);
    }

    private static SceneObject Burst(Host host, string name, Color color)
    {
        var root = host.CreateTemplate(name);
        var ps = root.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = 0.5f;
        ps.RateOverTime = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, 30));
        ps.StartColor = color;
        ps.StartLifetime = 0.6f;
        ps.StartSpeed = 4f;
        return root;
    }
}

/// <summary>The scene's named sounds, placed under the sound director.</summary>
public static class SoundsContent
{
    public static void Build(Host host, Transform director, AudioMixer? mixer)
    {
        Add(host, director, "Sound_PressButton", "UiClick", mixer?.FindGroup("Sound"));
    }

    private static void Add(Host host, Transform director, string name, string clip, AudioMixerGroup? group)
    {
        var o = host.CreateObject(name, director);
        var source = o.AddComponent<AudioSource>();
        source.Clip = AudioSynth.Shared(clip);
        source.OutputGroup = group;
        o.AddComponent<SoundManager>().Sound = source;
    }
}
