using System.Collections;

namespace Sandbox.Engine;

/// <summary>Something a routine can yield to wait on; it is asked once a frame whether the routine may go on.</summary>
public abstract class Wait
{
    internal abstract bool KeepWaiting(Time time);

    internal virtual void Begin(Time time) { }

    /// <summary>Waits <paramref name="seconds"/> of scaled time (stretched while time is slowed, frozen at scale 0).</summary>
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds, real: false);

    /// <summary>Waits <paramref name="seconds"/> of real time.</summary>
    public static Wait RealSeconds(float seconds) => new WaitSeconds(seconds, real: true);

    /// <summary>Waits until <paramref name="condition"/> is true (asked once a frame).</summary>
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);

    /// <summary>Waits <paramref name="frames"/> frames.</summary>
    public static Wait Frames(int frames) => new WaitFrames(frames);

    private sealed class WaitSeconds(float seconds, bool real) : Wait
    {
        private double _until;
        internal override void Begin(Time time) => _until = (real ? time.RealtimeSinceStartup : time.ScaledTime) + seconds;
        internal override bool KeepWaiting(Time time) => (real ? time.RealtimeSinceStartup : time.ScaledTime) < _until - 1e-9;
    }

    private sealed class WaitUntil(Func<bool> condition) : Wait
    {
        internal override bool KeepWaiting(Time time) => !condition();
    }

    private sealed class WaitFrames(int frames) : Wait
    {
        private int _left = frames;
        internal override bool KeepWaiting(Time time) => --_left > 0;
    }
}

/// <summary>A running routine; yield it from another routine to wait for it to end.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Wait? Waiting;
    internal Routine? WaitingFor;

    internal Routine(Component owner) => Owner = owner;

    /// <summary>The component that runs it.</summary>
    public Component Owner { get; }

    /// <summary>True once it ran to its end or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Stops it; it does not resume again.</summary>
    public void Stop() => IsDone = true;

    internal void Finish() => IsDone = true;
}

internal sealed class RoutineRunner
{
    private readonly Host _host;
    private readonly List<Routine> _running = new();

    public RoutineRunner(Host host) => _host = host;

    public Routine Start(Component owner, IEnumerator body)
    {
        if (!owner.SceneObject.ActiveInHierarchy || owner.IsDestroyed)
            throw new InvalidOperationException($"{owner} cannot start a routine while its object is inactive");
        var r = new Routine(owner);
        r.Stack.Push(body);
        _running.Add(r);
        Step(r);
        return r;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _running)
            if (ReferenceEquals(r.Owner, owner)) r.Stop();
    }

    public void StopAllOf(SceneObject o)
    {
        foreach (var r in _running)
            if (ReferenceEquals(r.Owner.SceneObject, o)) r.Stop();
    }

    public void Run()
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _running[i];
            if (r.IsDone) continue;
            if (r.Owner.IsDestroyed || !r.Owner.SceneObject.ActiveInHierarchy) { r.Stop(); continue; }
            if (r.WaitingFor is { IsDone: false }) continue;
            if (r.Waiting is not null && r.Waiting.KeepWaiting(_host.Time)) continue;
            r.Waiting = null;
            r.WaitingFor = null;
            Step(r);
        }
        _running.RemoveAll(static r => r.IsDone);
    }

    private void Step(Routine r)
    {
        while (!r.IsDone && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved = Resume(r.Owner, top);
            if (r.IsDone) return;
            if (!moved)
            {
                r.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case Wait w:
                    w.Begin(_host.Time);
                    r.Waiting = w;
                    return;
                case Routine other:
                    r.WaitingFor = other;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                default:
                    return;
            }
        }
        r.Finish();
    }

    // The host's error policy without a closure per resume: a failing routine is logged and ends.
    private bool Resume(Component owner, IEnumerator body)
    {
        if (!_host.CatchCallbackErrors) return body.MoveNext();
        try { return body.MoveNext(); }
        catch (Exception e)
        {
            Log.Error($"{owner}: {e}");
            return false;
        }
    }
}
