namespace Sandbox.Engine;

/// <summary>A running scene: its name and its injection container.</summary>
public sealed class Scene
{
    /// <summary>The name it was registered and loaded under.</summary>
    public string Name { get; }

    /// <summary>The container whose bindings the scene's installers made; it injected the scene's components.</summary>
    public Container Container { get; }

    internal Scene(string name, Container container)
    {
        Name = name;
        Container = container;
    }

    public override string ToString() => Name;
}

/// <summary>A component that registers services in its scene's container before the scene's components are injected.</summary>
public interface IInstaller
{
    /// <summary>Bind services; runs once when the scene starts, in hierarchy order of the installers.</summary>
    void InstallBindings(Container container);
}

/// <summary>Scenes registered by name and loaded by name; a load replaces the current scene at the end of the frame.</summary>
public sealed class SceneManager
{
    private readonly Host _host;
    private readonly Dictionary<string, Action<Host>> _builders = new(StringComparer.Ordinal);
    private string? _pending;

    internal SceneManager(Host host) => _host = host;

    /// <summary>The running scene, or null before the first load.</summary>
    public Scene? Current { get; private set; }

    /// <summary>Raised after a scene was built and its components created.</summary>
    public event Action<Scene>? Loaded;

    /// <summary>Raised just before the current scene is torn down, while all of it is still alive.</summary>
    public event Action<Scene>? Unloading;

    /// <summary>Raised when another scene is asked for, with the current one still running this frame.</summary>
    public event Action<Scene>? Leaving;

    /// <summary>Registers a scene: <paramref name="build"/> creates its objects (their callbacks wait until it returns).</summary>
    public void Register(string name, Action<Host> build) => _builders[name] = build;

    /// <summary>True when a scene of this name is registered.</summary>
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Names of the registered scenes.</summary>
    public IEnumerable<string> Names => _builders.Keys;

    /// <summary>Asks for <paramref name="name"/> to replace the current scene at the end of this frame.</summary>
    public void Load(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"no scene is registered as '{name}'", nameof(name));
        bool first = _pending is null;
        _pending = name;
        if (first && Current is { } leaving) Leaving?.Invoke(leaving);
    }

    /// <summary>Replaces the current scene now (used to boot, outside of a frame).</summary>
    public void LoadNow(string name)
    {
        Load(name);
        ProcessPending();
    }

    internal void ProcessPending()
    {
        if (_pending is null) return;
        var name = _pending;
        _pending = null;
        if (Current is { } leaving) Unloading?.Invoke(leaving);
        _host.UnloadScene();
        var container = new Container(_host);
        _host.Services.BindInto(container);
        Current = new Scene(name, container);
        _host.BuildScene(Current, _builders[name]);
        Loaded?.Invoke(Current);
    }
}
