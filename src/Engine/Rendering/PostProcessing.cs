using System.Numerics;

namespace Sandbox.Engine;

/// <summary>A screen effect drawn after the 3D scene; kept in a <see cref="PostProcessProfile"/>.</summary>
public abstract class PostEffect
{
    /// <summary>Switched off effects are skipped at no cost.</summary>
    public bool Active = true;
}

/// <summary>Darkens the edges of the screen (used while time is stopped).</summary>
public sealed class Vignette : PostEffect
{
    /// <summary>0 none .. 1 the corners go fully dark.</summary>
    public float Intensity = 0.45f;

    /// <summary>0 hard edge .. 1 a long soft fade from the centre.</summary>
    public float Smoothness = 0.5f;

    public Color Color = Color.Black;

    /// <summary>Centre of the clear area in screen fractions (0.5, 0.5 is the middle).</summary>
    public Vector2 Center = new(0.5f, 0.5f);

    /// <summary>True keeps the clear area a circle on any screen shape; false stretches it with the screen.</summary>
    public bool Rounded;
}

/// <summary>A set of screen effects, shareable between volumes.</summary>
public sealed class PostProcessProfile
{
    private readonly List<PostEffect> _effects = new();

    public IReadOnlyList<PostEffect> Effects => _effects;

    /// <summary>Adds an effect of kind <typeparamref name="T"/> (or returns the one already there).</summary>
    public T Add<T>() where T : PostEffect, new()
    {
        if (TryGet<T>(out var existing)) return existing;
        var e = new T();
        _effects.Add(e);
        return e;
    }

    /// <summary>Adds a prepared effect; a second effect of the same kind replaces the first.</summary>
    public void Add(PostEffect effect)
    {
        _effects.RemoveAll(e => e.GetType() == effect.GetType());
        _effects.Add(effect);
    }

    /// <summary>Finds the effect of kind <typeparamref name="T"/>.</summary>
    public bool TryGet<T>(out T effect) where T : PostEffect
    {
        foreach (var e in _effects)
            if (e is T t) { effect = t; return true; }
        effect = null!;
        return false;
    }

    public bool Has<T>() where T : PostEffect => TryGet<T>(out _);

    public bool Remove<T>() where T : PostEffect => _effects.RemoveAll(e => e is T) > 0;
}

/// <summary>Applies a profile's effects to the main camera's picture while enabled.</summary>
public sealed class PostProcessVolume : Component
{
    /// <summary>The effects; shared by reference when the object is cloned.</summary>
    public PostProcessProfile? Profile = new();

    /// <summary>0..1: how strongly the effects apply.</summary>
    public float Weight = 1f;

    /// <summary>When several volumes hold the same effect, the higher priority wins.</summary>
    public float Priority;

    protected override void OnEnable() => RenderRegistry.For(Host).Volumes.Add(this);
    protected override void OnDisable() => RenderRegistry.For(Host).Volumes.Remove(this);

    /// <summary>The active effect of kind <typeparamref name="T"/> that applies now, with its volume's weight.</summary>
    internal static (T? Effect, float Weight) Resolve<T>(Host host) where T : PostEffect
    {
        T? best = null;
        float weight = 0, priority = float.NegativeInfinity;
        foreach (var v in RenderRegistry.For(host).Volumes)
        {
            if (!v.IsActiveAndEnabled || v.Profile is null || v.Weight <= 0) continue;
            if (!v.Profile.TryGet<T>(out var e) || !e.Active) continue;
            if (v.Priority < priority) continue;
            best = e;
            weight = Math.Clamp(v.Weight, 0, 1);
            priority = v.Priority;
        }
        return (best, weight);
    }
}
