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
    public readonly List<BatchedFigure> Figures = new();
    private int _seeds;

    /// <summary>A seed per particle system in creation order, so runs repeat exactly.</summary>
    public int NextSeed() => unchecked(++_seeds * 7919 + 17);

    public void Add(MeshRenderer r) => SwapList.Add(Renderers, r);
    public void Remove(MeshRenderer r) => SwapList.Remove(Renderers, r);
    public void Add(ParticleSystem p) => SwapList.Add(ParticleSystems, p);
    public void Remove(ParticleSystem p) => SwapList.Remove(ParticleSystems, p);
    public void Add(BatchedFigure f) => SwapList.Add(Figures, f);
    public void Remove(BatchedFigure f) => SwapList.Remove(Figures, f);
}

/// <summary>Something kept in a <see cref="SwapList"/>, which remembers where it sits.</summary>
internal interface IRegistered
{
    int RegistryIndex { get; set; }
}

/// <summary>
/// Lists of things drawn every frame: removal swaps the last entry into the gap, so it costs the same
/// however many thousands there are; order does not matter to the drawing.
/// </summary>
internal static class SwapList
{
    public static void Add<T>(List<T> list, T item) where T : IRegistered
    {
        if (item.RegistryIndex >= 0) return;
        item.RegistryIndex = list.Count;
        list.Add(item);
    }

    public static void Remove<T>(List<T> list, T item) where T : IRegistered
    {
        int i = item.RegistryIndex;
        if (i < 0) return;
        int last = list.Count - 1;
        list[i] = list[last];
        list[i].RegistryIndex = i;
        list.RemoveAt(last);
        item.RegistryIndex = -1;
    }
}
