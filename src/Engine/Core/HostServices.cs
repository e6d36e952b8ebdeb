namespace Sandbox.Engine;

/// <summary>
/// Services that belong to one host for its whole run (the game's data folder and preferences, platform
/// clients, run-long managers). Every scene's container starts with them bound, so components get them by
/// <c>[Inject]</c>; code without a container reaches them through <see cref="Host.Services"/>. Two hosts in one
/// process never see each other's services.
/// </summary>
public sealed class HostServices
{
    private readonly Dictionary<Type, object> _services = new();
    private readonly Host _host;

    internal HostServices(Host host) => _host = host;

    /// <summary>
    /// Registers <paramref name="instance"/> as the host's single <typeparamref name="T"/>. The running scene's
    /// container gets it too unless that scene already bound the type itself; later scenes get it when they load.
    /// </summary>
    public T Add<T>(T instance) where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (_services.ContainsKey(typeof(T))) throw new InvalidOperationException($"the host already has a {typeof(T).Name}");
        _services[typeof(T)] = instance;
        var container = _host.Container;
        if (container is not null && !container.IsBound(typeof(T))) container.Bind(typeof(T), instance);
        return instance;
    }

    /// <summary>The host's <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var o) ? (T)o : null;

    /// <summary>The host's <typeparamref name="T"/>; fails with its name when none was added.</summary>
    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"the host has no {typeof(T).Name}; add it with host.Services.Add first");

    /// <summary>True when a <paramref name="type"/> was added.</summary>
    public bool Contains(Type type) => _services.ContainsKey(type);

    internal void BindInto(Container container)
    {
        foreach (var (type, instance) in _services) container.Bind(type, instance);
    }
}
