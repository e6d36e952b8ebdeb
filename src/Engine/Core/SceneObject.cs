using System.Numerics;

namespace Sandbox.Engine;

/// <summary>
/// A node of the scene: a name, an active flag, a physics layer, a transform and components.
/// Objects created while the host is live join the running scene at once; objects under a
/// template root (<see cref="Host.CreateTemplate"/>) stay out of it and get no callbacks.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;

    /// <summary>The object's name; templates and named effects are looked up by it.</summary>
    public string Name { get; set; }

    /// <summary>The engine instance this object belongs to.</summary>
    public Host Host { get; }

    /// <summary>Always present; the first component.</summary>
    public Transform Transform { get; }

    /// <summary>Physics layer, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0..31");
            _layer = value;
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active, and part of the running scene.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>True for objects of a template tree: never live, never called back.</summary>
    public bool IsTemplate => Root.TemplateRoot;

    /// <summary>Set on the root of a template tree.</summary>
    internal bool TemplateRoot { get; set; }

    /// <summary>True once the object is part of the running scene (not a template, not under construction).</summary>
    internal bool Live { get; set; }

    /// <summary>Root objects marked to survive scene loads.</summary>
    internal bool Persistent { get; set; }

    internal bool DestroyRequested { get; set; }

    /// <summary>Order of creation, used for stable ordering of scene-wide queries.</summary>
    internal long Serial { get; }

    /// <summary>Components in the order they were added, the transform first.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The top of this object's hierarchy.</summary>
    public SceneObject Root
    {
        get
        {
            var t = Transform;
            while (t.Parent is not null) t = t.Parent;
            return t.SceneObject;
        }
    }

    internal SceneObject(Host host, string name, bool template)
    {
        Host = host;
        Name = name;
        Serial = host.NextSerial();
        TemplateRoot = template;
        Transform = new Transform();
        Attach(Transform);
        host.RegisterNewObject(this);
    }

    /// <summary>Adds a component of kind <typeparamref name="T"/>; in a live scene its creation callbacks run at once.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component of the given kind (it needs a parameterless constructor).</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component", nameof(type));
        if (type == typeof(Transform)) throw new ArgumentException("every object already has its transform", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to the destroyed object '{Name}'");
        Attach(c);
        Host.OnComponentAdded(c);
        return c;
    }

    private void Attach(Component c)
    {
        c.SceneObject = this;
        _components.Add(c);
    }

    internal void DetachComponent(Component c) => _components.Remove(c);

    /// <summary>The first component of kind <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>True and the component when this object has one of kind <typeparamref name="T"/>.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every component of kind <typeparamref name="T"/> on this object.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>Adds every component of kind <typeparamref name="T"/> on this object to <paramref name="into"/>, without allocating.</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    /// <summary>
    /// The first component of kind <typeparamref name="T"/> on this object or below it, in depth-first
    /// hierarchy order; inactive objects are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !IsActiveForQuery) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of kind <typeparamref name="T"/> on this object and below, in depth-first order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !IsActiveForQuery) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        var own = Transform;
        for (int i = 0; i < own.ChildCount; i++) own.GetChild(i).SceneObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>The first component of kind <typeparamref name="T"/> on this object or one of its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // Templates are never active in the hierarchy, yet content code queries them; for them the own flags decide.
    private bool IsActiveForQuery => Live ? _activeInHierarchy : ActiveSelfChain;

    private bool ActiveSelfChain
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return true;
        }
    }

    /// <summary>Sets the own active flag; enable and disable callbacks follow for the whole subtree.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    internal void SetActiveSilently(bool active) => _activeSelf = active;

    /// <summary>
    /// Recomputes the hierarchy flag of this subtree, then runs the callbacks that follow from it. All flags are
    /// settled before the first callback, so a parent's creation callback already sees its children active.
    /// </summary>
    internal void RefreshActive()
    {
        // A callback may switch other objects on or off, which comes back here: each pass borrows its own list.
        var changes = Host.BorrowActiveChanges();
        try
        {
            CollectActiveChanges(changes);
            for (int i = 0; i < changes.Count; i++)
            {
                var (o, active) = changes[i];
                if (active) Host.OnObjectActivated(o);
                else Host.OnObjectDeactivated(o);
            }
        }
        finally { Host.ReturnActiveChanges(changes); }
    }

    private void CollectActiveChanges(List<(SceneObject, bool)> changes)
    {
        var t = Transform;
        var parent = t.Parent;
        bool now = Live && !IsDestroyed && _activeSelf && (parent is null || parent.SceneObject._activeInHierarchy);
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            changes.Add((this, now));
        }
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.CollectActiveChanges(changes);
    }

    /// <summary>Keeps this object (it must be a root) alive through scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        if (Transform.Parent is not null) throw new InvalidOperationException($"'{Name}' is not a root object; only roots survive scene loads");
        Persistent = true;
    }

    /// <summary>Finds a direct or deeper child by name, depth-first; a path with '/' walks levels.</summary>
    public SceneObject? Find(string nameOrPath) => Transform.Find(nameOrPath)?.SceneObject;

    /// <summary>Convenience: creates a live child object (or a template child when this is a template).</summary>
    public SceneObject CreateChild(string name, Vector3? localPosition = null)
    {
        var child = Host.CreateObject(name);
        child.Transform.SetParent(Transform, false);
        if (localPosition is { } p) child.Transform.LocalPosition = p;
        return child;
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}
