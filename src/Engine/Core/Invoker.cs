using System.Reflection;

namespace Sandbox.Engine;

/// <summary>Delayed and repeating calls of parameterless methods by name, counted in scaled time.</summary>
internal sealed class Invoker
{
    private sealed class Entry
    {
        public required Component Owner;
        public required string Name;
        public required MethodInfo Method;
        public double Due;
        public float Period;
        public bool Cancelled;
    }

    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();
    private readonly Host _host;
    private readonly List<Entry> _entries = new();

    public Invoker(Host host) => _host = host;

    public void Schedule(Component owner, string name, float delay, float period)
    {
        var method = Lookup(owner.GetType(), name)
            ?? throw new ArgumentException($"{owner.GetType().Name} has no parameterless method '{name}' to call later", nameof(name));
        _entries.Add(new Entry { Owner = owner, Name = name, Method = method, Due = _host.Time.ScaledTime + Math.Max(0f, delay), Period = period });
    }

    private static MethodInfo? Lookup(Type type, string name)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((type, name), out var m)) return m;
            for (var t = type; t is not null && m is null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            MethodCache[(type, name)] = m;
            return m;
        }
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
                var owner = e.Owner;
                var method = e.Method;
                _host.Invoke(owner, c => Call(method, c));
            }
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }

    private static void Call(MethodInfo method, Component target)
    {
        try { method.Invoke(target, null); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    public void Compact() => _entries.RemoveAll(static e => e.Cancelled || e.Owner.IsDestroyed);
}
