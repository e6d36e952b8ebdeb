namespace Sandbox.Engine.Animation;

/// <summary>
/// Advances every enabled <see cref="Animator"/> of a host once a frame, in the <see cref="IEngineSystem.Update"/>
/// hook: after the components' updates, delayed calls and routines, so parameters set in an update show in the
/// same frame's pose. Add it after the tween system so an animated channel wins over a tween of it.
/// Animators on scaled time follow <see cref="Time.FrameDeltaTime"/>, those on unscaled time
/// <see cref="Time.UnscaledDeltaTime"/>.
/// </summary>
public sealed class AnimatorSystem : IEngineSystem
{
    private readonly List<Animator> _animators = new();
    private bool _anyDead;

    /// <summary>Makes the system for <paramref name="host"/>; add it with <c>host.AddSystem</c>.</summary>
    public AnimatorSystem(Host host) => Host = host ?? throw new ArgumentNullException(nameof(host));

    /// <summary>The engine whose clock drives the animators.</summary>
    public Host Host { get; }

    /// <summary>Animators that would be advanced this frame (enabled, on active objects).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var a in _animators) if (a.IsActiveAndEnabled) n++;
            return n;
        }
    }

    internal void Register(Animator animator) => _animators.Add(animator);

    /// <inheritdoc/>
    void IEngineSystem.Update()
    {
        var time = Host.Time;
        float scaled = time.FrameDeltaTime;
        float real = time.UnscaledDeltaTime;
        // An animator enabled by an event during this pass is appended and starts next frame.
        int n = _animators.Count;
        for (int i = 0; i < n; i++)
        {
            var a = _animators[i];
            if (a.IsDestroyed) { _anyDead = true; continue; }
            if (!a.IsActiveAndEnabled) continue;
            a.Advance(a.UnscaledTime ? real : scaled);
        }
        Sweep();
    }

    /// <inheritdoc/>
    void IEngineSystem.SceneUnloaded()
    {
        _anyDead = true;
        Sweep();
    }

    private void Sweep()
    {
        if (!_anyDead) return;
        _anyDead = false;
        _animators.RemoveAll(static a => a.IsDestroyed);
    }
}
