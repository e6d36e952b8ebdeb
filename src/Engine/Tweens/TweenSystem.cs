using System.Buffers;
using System.Numerics;

namespace Sandbox.Engine;

/// <summary>
/// Runs every tween of a host. Tweens advance in the <see cref="IEngineSystem.Update"/> hook, after the
/// components' updates, delayed calls and routines, in the order they were made; two tweens of the same
/// value both write it each frame, the later one last. Scaled tweens follow <see cref="Time.FrameDeltaTime"/>,
/// real-time ones <see cref="Time.UnscaledDeltaTime"/>. Tweens whose target or link is destroyed die quietly.
/// </summary>
public sealed class TweenSystem : IEngineSystem
{
    private readonly List<Tween> _tweens = new();
    private bool _anyDead;

    /// <summary>
    /// Makes the system. Add it with <c>host.AddSystem</c>; the transform forms
    /// (<see cref="TransformTweenExtensions"/>) find it through the transform's host.
    /// </summary>
    public TweenSystem(Host host) => Host = host ?? throw new ArgumentNullException(nameof(host));

    /// <summary>The engine whose clock drives the tweens.</summary>
    public Host Host { get; }

    /// <summary>The ease a new tween gets unless it sets its own. OutQuad: quick start, gentle landing.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens still running or waiting.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t.IsActive) n++;
            return n;
        }
    }

    // ------------------------------------------------------------- making tweens

    /// <summary>Tweens a float from its present value (read now through <paramref name="getter"/>) to <paramref name="end"/>.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Add(new FloatTween(getter, setter, end), duration, null);
    }

    /// <summary>Tweens a vector from its present value (read now through <paramref name="getter"/>) to <paramref name="end"/>.</summary>
    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Add(new VectorTween(getter, setter, end), duration, null);
    }

    /// <summary>Moves a transform's local position to <paramref name="end"/>.</summary>
    public Tween LocalMove(Transform transform, Vector3 end, float duration) =>
        Add(new TransformVectorTween(Checked(transform), TransformChannel.LocalPosition, end), duration, transform);

    /// <summary>Moves only a transform's local height to <paramref name="y"/>; x and z are left to others.</summary>
    public Tween LocalMoveY(Transform transform, float y, float duration) =>
        Add(new LocalMoveYTween(Checked(transform), y), duration, transform);

    /// <summary>Scales a transform's local scale to <paramref name="end"/>.</summary>
    public Tween Scale(Transform transform, Vector3 end, float duration) =>
        Add(new TransformVectorTween(Checked(transform), TransformChannel.LocalScale, end), duration, transform);

    /// <summary>
    /// Punches a transform's local scale: out to its present scale + <paramref name="punch"/> and back, with
    /// <paramref name="vibrato"/> oscillations; <paramref name="elasticity"/> (0..1) is how far each swing back
    /// goes past the start compared with the swing before it. Ends exactly at the start scale.
    /// </summary>
    public Tween PunchScale(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        Checked(transform);
        if (vibrato < 1)
        {
            Log.Warning($"punch of '{transform.SceneObject.Name}': vibrato {vibrato} is below 1; using 1");
            vibrato = 1;
        }
        if (float.IsNaN(elasticity) || elasticity < 0f || elasticity > 1f)
        {
            float clamped = float.IsNaN(elasticity) ? 1f : Math.Clamp(elasticity, 0f, 1f);
            Log.Warning($"punch of '{transform.SceneObject.Name}': elasticity {elasticity} is outside 0..1; using {clamped}");
            elasticity = clamped;
        }
        return Add(new PunchScaleTween(transform, punch, vibrato, elasticity), duration, transform);
    }

    /// <summary>
    /// Turns a transform's local rotation to the Euler angles <paramref name="endEuler"/> (degrees). The default
    /// <see cref="RotateMode.WholeAngle"/> travels the whole angle from the present Euler angles (0 to (0, 360, 0)
    /// is a full turn); <see cref="RotateMode.Shortest"/> takes the short way.
    /// </summary>
    public Tween LocalRotate(Transform transform, Vector3 endEuler, float duration, RotateMode mode = RotateMode.WholeAngle) =>
        Add(new LocalRotateTween(Checked(transform), endEuler, mode), duration, transform);

    private static Transform Checked(Transform transform) =>
        transform is null ? throw new ArgumentNullException(nameof(transform)) : transform;

    private Tween Add(Tween tween, float duration, object? target)
    {
        tween.Setup(this, duration, target);
        _tweens.Add(tween);
        return tween;
    }

    // ------------------------------------------------------------- control by target

    /// <summary>Kills every tween; with <paramref name="complete"/> false (the default) none runs its OnComplete. Returns how many.</summary>
    public int KillAll(bool complete = false) => KillWhere(all: true, null, complete);

    /// <summary>Kills every tween of <paramref name="target"/> (compared by reference). Returns how many.</summary>
    public int Kill(object target, bool complete = false) => KillWhere(all: false, target, complete);

    // Killing with completion runs callbacks that may make or kill tweens: walk a copy, borrowed rather than made.
    private int KillWhere(bool all, object? target, bool complete)
    {
        int n = 0;
        int count = _tweens.Count;
        var copy = ArrayPool<Tween>.Shared.Rent(count);
        _tweens.CopyTo(copy);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var t = copy[i];
                if (!t.IsActive || (!all && !ReferenceEquals(t.Target, target))) continue;
                t.Kill(complete);
                n++;
            }
        }
        finally { ArrayPool<Tween>.Shared.Return(copy, clearArray: true); }
        _anyDead |= n > 0;
        return n;
    }

    /// <summary>
    /// Puts every unfinished tween of <paramref name="target"/> back to its start value and pauses it.
    /// The oldest tween writes last, so the value ends where it was before any of them began. Returns how many.
    /// </summary>
    public int Rewind(object target)
    {
        int n = 0;
        for (int i = _tweens.Count - 1; i >= 0; i--)
        {
            var t = _tweens[i];
            if (!t.IsActive || !ReferenceEquals(t.Target, target)) continue;
            t.Rewind();
            n++;
        }
        return n;
    }

    /// <summary>Pauses every tween of <paramref name="target"/>. Returns how many.</summary>
    public int Pause(object target) => ForTarget(target, static t => t.Pause());

    /// <summary>Lets every paused tween of <paramref name="target"/> run on. Returns how many.</summary>
    public int Play(object target) => ForTarget(target, static t => t.Play());

    private int ForTarget(object target, Action<Tween> action)
    {
        int n = 0;
        foreach (var t in _tweens)
        {
            if (!t.IsActive || !ReferenceEquals(t.Target, target)) continue;
            action(t);
            n++;
        }
        return n;
    }

    /// <summary>The active tweens of <paramref name="target"/>, oldest first.</summary>
    public List<Tween> TweensOf(object target) =>
        _tweens.Where(t => t.IsActive && ReferenceEquals(t.Target, target)).ToList();

    // ------------------------------------------------------------- frame

    /// <inheritdoc/>
    void IEngineSystem.Update()
    {
        var time = Host.Time;
        long frame = time.FrameCount;
        float scaled = time.FrameDeltaTime;
        float real = time.UnscaledDeltaTime;
        try
        {
            // Tweens made during this pass are appended and wait for the next frame anyway.
            int n = _tweens.Count;
            for (int i = 0; i < n; i++)
            {
                var t = _tweens[i];
                if (t.BornFrame >= frame) continue;
                t.Advance(t.IsRealTime ? real : scaled);
                if (t.IsDead) _anyDead = true;
            }
        }
        finally { Sweep(); }
    }

    /// <inheritdoc/>
    void IEngineSystem.SceneUnloaded()
    {
        // The old scene's objects are gone now; drop their tweens at once rather than next frame.
        foreach (var t in _tweens)
        {
            if (t.IsActive && (t.Target is EngineObject { IsDestroyed: true } || t.Link is { IsDestroyed: true }))
            {
                t.Kill();
                _anyDead = true;
            }
        }
        Sweep();
    }

    private void Sweep()
    {
        if (!_anyDead) return;
        _anyDead = false;
        _tweens.RemoveAll(static t => t.IsDead);
    }
}
