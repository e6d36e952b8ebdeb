using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Sandbox.Engine;

/// <summary>Delayed and repeating calls of parameterless methods by name, counted in scaled time.</summary>
internal sealed class Invoker
{
    private sealed class Entry
    {
        public Component Owner = null!;
        public string Name = "";
        public Action<Component> Call = null!;
        public double Due;
        public float Period;
        public bool Cancelled;
    }

    // One compiled call per (type, name): the name is looked up once, never per call.
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> CallCache = new();
    private readonly Host _host;
    private readonly List<Entry> _entries = new();
    // Finished entries wait here for the next schedule, so a steady stream of calls allocates nothing.
    private readonly Stack<Entry> _spare = new();

    public Invoker(Host host) => _host = host;

    public void Schedule(Component owner, string name, float delay, float period)
    {
        var call = Lookup(owner.GetType(), name)
            ?? throw new ArgumentException($"{owner.GetType().Name} has no parameterless method '{name}' to call later", nameof(name));
        var e = _spare.Count > 0 ? _spare.Pop() : new Entry();
        e.Owner = owner;
        e.Name = name;
        e.Call = call;
        e.Due = _host.Time.ScaledTime + Math.Max(0f, delay);
        e.Period = period;
        e.Cancelled = false;
        _entries.Add(e);
    }

    private static Action<Component>? Lookup(Type type, string name) =>
        CallCache.GetOrAdd((type, name), static key => Find(key.Item1, key.Item2));

    private static Action<Component>? Find(Type type, string name)
    {
        MethodInfo? m = null;
        for (var t = type; t is not null && m is null; t = t.BaseType)
            m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
        return m is null ? null : Compile(m);
    }

    // c => ((Declaring)c).Method(): an open call that any instance of the type can share.
    private static Action<Component> Compile(MethodInfo method)
    {
        var target = Expression.Parameter(typeof(Component), "target");
        var body = Expression.Call(Expression.Convert(target, method.DeclaringType!), method);
        return Expression.Lambda<Action<Component>>(body, target).Compile();
    }

    public void Cancel(Component owner, string? name)
    {
        foreach (var e in _entries)
            if (ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name)) e.Cancelled = true;
    }

    public bool IsPending(Component owner, string name)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && e.Name == name && !owner.IsDestroyed) return true;
        return false;
    }

    public void Run()
    {
        double now = _host.Time.ScaledTime;
        int n = _entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            // Repeating calls catch up at most a few times a frame so a tiny period cannot stall the loop.
            for (int rounds = 0; rounds < 8 && !e.Cancelled && e.Due <= now; rounds++)
            {
                if (e.Owner.IsDestroyed) { e.Cancelled = true; break; }
                if (e.Period > 0f) e.Due += e.Period;
                else e.Cancelled = true;
                _host.Invoke(e.Owner, e.Call);
            }
        }
        RemoveFinished();
    }

    public void Compact()
    {
        foreach (var e in _entries)
            if (e.Owner.IsDestroyed) e.Cancelled = true;
        RemoveFinished();
    }

    private void RemoveFinished()
    {
        int keep = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.Cancelled) { _entries[keep++] = e; continue; }
            e.Owner = null!;
            e.Call = null!;
            _spare.Push(e);
        }
        _entries.RemoveRange(keep, _entries.Count - keep);
    }
}
