using System.Runtime.CompilerServices;

namespace Sandbox.Engine;

/// <summary>
/// What each host has to draw. Components register here whether or not a renderer exists, so scenes
/// behave the same headless; the render system only reads it.
/// </summary>
internal sealed class RenderRegistry
{
    private static readonly ConditionalWeakTable<Host, RenderRegistry> Table = new();

    public static RenderRegistry For(Host host) => Table.GetValue(host, static _ => new RenderRegistry());

    public readonly List<MeshRenderer> Renderers = new();
    public readonly List<Camera> Cameras = new();
    public readonly List<ParticleSystem> ParticleSystems = new();
    public readonly List<PostProcessVolume> Volumes = new();
    public readonly List<RenderEnvironment> Environments = new();
    private int _seeds;

    /// <summary>A seed per particle system in creation order, so runs repeat exactly.</summary>
    public int NextSeed() => unchecked(++_seeds * 7919 + 17);

    public void Add(MeshRenderer r)
    {
        if (r.RegistryIndex >= 0) return;
        r.RegistryIndex = Renderers.Count;
        Renderers.Add(r);
    }

    public void Remove(MeshRenderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0) return;
        int last = Renderers.Count - 1;
        Renderers[i] = Renderers[last];
        Renderers[i].RegistryIndex = i;
        Renderers.RemoveAt(last);
        r.RegistryIndex = -1;
    }

    public void Add(ParticleSystem p)
    {
        if (p.RegistryIndex >= 0) return;
        p.RegistryIndex = ParticleSystems.Count;
        ParticleSystems.Add(p);
    }

    public void Remove(ParticleSystem p)
    {
        int i = p.RegistryIndex;
        if (i < 0) return;
        int last = ParticleSystems.Count - 1;
        ParticleSystems[i] = ParticleSystems[last];
        ParticleSystems[i].RegistryIndex = i;
        ParticleSystems.RemoveAt(last);
        p.RegistryIndex = -1;
    }
}
