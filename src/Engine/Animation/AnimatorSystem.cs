using System.Numerics;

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
    // The animators whose pose is due this frame, and the pose step as a delegate made once.
    private readonly List<Animator> _due = new();
    private readonly Action<int> _compute;

    /// <summary>Makes the system for <paramref name="host"/>; add it with <c>host.AddSystem</c>.</summary>
    public AnimatorSystem(Host host)
    {
        Host = host ?? throw new ArgumentNullException(nameof(host));
        _compute = i => _due[i].ComputePose();
    }

    /// <summary>
    /// Threads to sample the poses on (beside the main one); null samples them all on the main thread. Time, events,
    /// transitions and the writing of poses stay on the main thread in the animators' order either way, and each pose
    /// is worked out from its own animator alone, so the frames come out the same with or without.
    /// </summary>
    public WorkerPool? Workers { get; set; }

    /// <summary>
    /// What the player sees, for sampling only the poses in view, and far ones less often; null (headless runs, which
    /// have nothing to see) samples every pose every frame. Time, events and transitions run for every animator alike.
    /// </summary>
    public IPoseView? View { get; set; }

    /// <summary>Poses left out this frame by <see cref="View"/> (for tests and the overlay).</summary>
    public int PosesSkipped { get; private set; }

    private int _frame;

    /// <summary>Poses sampled on the workers so far (for tests and benchmarks).</summary>
    public long PosesOnWorkers { get; private set; }

    /// <summary>Fewer due poses than this are sampled on the main thread: handing out a few costs more than it saves.</summary>
    public int ParallelFrom { get; set; } = 32;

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
        // Each animator's clock, events and transitions first, in order; then the poses, sampled (on the workers when
        // there are many) and written in the same order.
        int n = _animators.Count;
        _due.Clear();
        _frame++;
        PosesSkipped = 0;
        var view = View;
        view?.BeginFrame();
        for (int i = 0; i < n; i++)
        {
            var a = _animators[i];
            if (a.IsDestroyed) { _anyDead = true; continue; }
            if (!a.IsActiveAndEnabled) continue;
            if (!a.AdvanceClock(a.UnscaledTime ? real : scaled)) continue;
            if (view is not null)
            {
                // Out of view: the pose waits until it is seen; far off: every few frames, each animator on its own frame.
                int every = view.Interval(a.Transform.Position);
                if (every <= 0 || (every > 1 && (_frame + i) % every != 0))
                {
                    PosesSkipped++;
                    continue;
                }
            }
            _due.Add(a);
        }
        if (Workers is { } workers && _due.Count >= ParallelFrom)
        {
            workers.For(_due.Count, _compute);
            PosesOnWorkers += _due.Count;
        }
        else for (int i = 0; i < _due.Count; i++) _due[i].ComputePose();
        for (int i = 0; i < _due.Count; i++)
        {
            var a = _due[i];
            if (!a.IsDestroyed) a.ApplyPose();
        }
        _due.Clear();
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

/// <summary>How often a pose at a place is worth sampling, as the player's view has it.</summary>
public interface IPoseView
{
    /// <summary>Once a frame, before the places are asked about.</summary>
    void BeginFrame();

    /// <summary>0 when <paramref name="position"/> is out of view; otherwise sample every that many frames.</summary>
    int Interval(Vector3 position);
}
