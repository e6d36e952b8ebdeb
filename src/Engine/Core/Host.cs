using System.Buffers;
using System.Numerics;
using System.Reflection;

namespace Sandbox.Engine;

/// <summary>
/// One running engine: the objects of the scene, the clock, the frame loop and the systems.
/// A window adapter or a test drives it with <see cref="RunFrame"/>, handing in the real frame time.
/// </summary>
public sealed class Host
{
    private readonly List<IEngineSystem> _systems = new();
    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _live = new();
    private readonly List<Component> _fixed = new();
    private readonly List<Component> _update = new();
    private readonly List<Component> _late = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject Target, double Due)> _delayedDestroy = new();
    private bool _building;
    private bool _anyDestroyed;
    // Components destroyed since the lists were last closed up. Destroyed ones are skipped where they lie, and the
    // lists are closed up once they make a fair share of them: a battle destroys a shot or an effect most frames, and
    // closing up tens of thousands of entries for each would cost more than the shot.
    private int _destroyedSinceCompact;
    private long _serial;

    /// <param name="catchCallbackErrors">
    /// When true an exception thrown by a component's callback is logged and the frame goes on
    /// (the game's choice); when false it propagates (the tests' choice, so faults are not hidden).
    /// </param>
    public Host(bool catchCallbackErrors = false)
    {
        CatchCallbackErrors = catchCallbackErrors;
        Time = new Time();
        Scenes = new SceneManager(this);
        Services = new HostServices(this);
        Invokes = new Invoker(this);
        Routines = new RoutineRunner(this);
    }

    /// <summary>Whether callback exceptions are logged and swallowed (see the constructor).</summary>
    public bool CatchCallbackErrors { get; set; }

    /// <summary>The clock.</summary>
    public Time Time { get; }

    /// <summary>The drawing surface's size.</summary>
    public Screen Screen { get; } = new();

    /// <summary>Scene registry and loading.</summary>
    public SceneManager Scenes { get; }

    /// <summary>The services this host owns for its whole run; every scene's container starts with them bound.</summary>
    public HostServices Services { get; }

    /// <summary>True once something asked the run to end (a Quit button); the platform loop stops after this frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the run to end cleanly once the current frame is done; the first ask raises <see cref="Quitting"/>.</summary>
    public void RequestQuit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Quitting?.Invoke();
    }

    /// <summary>Raised once, when the run is asked to end, while the scene still stands: the moment to keep what must outlive it.</summary>
    public event Action? Quitting;

    /// <summary>The running scene's container, or null before any scene is loaded.</summary>
    public Container? Container => Scenes.Current?.Container;

    internal Invoker Invokes { get; }
    internal RoutineRunner Routines { get; }

    /// <summary>Raised when the application is paused (true) or resumed (false), after the components heard of it.</summary>
    public event Action<bool>? ApplicationPaused;

    /// <summary>Root objects of the running scene, in creation order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    internal long NextSerial() => ++_serial;

    /// <summary>Counts transform changes anywhere; a system that caches poses re-reads them only when it moved on.</summary>
    public long TransformVersion { get; internal set; }

    // ---------------------------------------------------------------- systems

    /// <summary>Adds a system to the frame loop; hooks run in the order systems were added.</summary>
    public T AddSystem<T>(T system) where T : IEngineSystem
    {
        _systems.Add(system);
        return system;
    }

    /// <summary>The system of kind <typeparamref name="T"/>, or null.</summary>
    public T? GetSystem<T>() where T : class
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>The system of kind <typeparamref name="T"/>; fails with its name when it was never added.</summary>
    public T RequireSystem<T>() where T : class =>
        GetSystem<T>() ?? throw new InvalidOperationException($"the engine has no {typeof(T).Name}; add it to the host first");

    /// <summary>Every system in loop order.</summary>
    public IReadOnlyList<IEngineSystem> Systems => _systems;

    // ---------------------------------------------------------------- objects

    /// <summary>Creates an object in the running scene (or under <paramref name="parent"/>, keeping the local pose at rest).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name, template: false);
        if (parent is not null) o.Transform.SetParent(parent, false);
        return o;
    }

    /// <summary>Creates the root of a template: a tree kept out of the scene, to be cloned with <c>Instantiate</c>.</summary>
    public SceneObject CreateTemplate(string name) => new(this, name, template: true);

    internal void RegisterNewObject(SceneObject o)
    {
        o.Live = !o.TemplateRoot && !_building;
        if (!o.TemplateRoot) _roots.Add(o);
        o.RefreshActive();
    }

    internal void OnParentChanged(SceneObject o, bool wasRoot)
    {
        var parent = o.Transform.Parent;
        if (wasRoot && parent is not null) _roots.Remove(o);
        if (parent is null && !o.TemplateRoot) _roots.Add(o);
        bool live = parent is not null ? parent.SceneObject.Live : !o.TemplateRoot && !_building;
        SetLive(o, live);
    }

    private static void SetLive(SceneObject o, bool live)
    {
        o.Live = live;
        foreach (var c in o.Transform.Children) SetLive(c.SceneObject, live);
    }

    /// <summary>
    /// Clones <paramref name="original"/> (a template or a live object) with its whole tree at a world pose.
    /// Editor-set fields (public ones and those marked <see cref="SerializedAttribute"/>) are copied, and
    /// references into the cloned tree point at the copies; all other fields start fresh. In a running scene
    /// the copy's <c>[Inject]</c> fields are filled from its container, as <c>Container.Instantiate</c> does;
    /// during a scene build they are filled with the rest of the build, once its installers ran.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Spawn(CloneForScene(original), position, rotation, parent);

    /// <summary>Clones <paramref name="original"/> at its own local pose under <paramref name="parent"/> (or as a root), injected the same way.</summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null) => SpawnLocal(CloneForScene(original), parent);

    private SceneObject CloneForScene(SceneObject original)
    {
        var clone = Cloner.Clone(this, original);
        // A copy that joins a scene without its services would fail later, far from here; outside any scene
        // (content built at boot) there is nothing to inject from yet.
        if (!_building && Container is { } container) container.InjectTree(clone);
        return clone;
    }

    internal SceneObject Spawn(SceneObject clone, Vector3 position, Quaternion rotation, Transform? parent)
    {
        Place(clone, parent);
        clone.Transform.SetPositionAndRotation(position, rotation);
        clone.RefreshActive();
        return clone;
    }

    internal SceneObject SpawnLocal(SceneObject clone, Transform? parent)
    {
        Place(clone, parent);
        clone.RefreshActive();
        return clone;
    }

    // The clone was built as an inert template; it joins the scene here, before its first callback.
    private void Place(SceneObject clone, Transform? parent)
    {
        clone.TemplateRoot = false;
        var t = clone.Transform;
        var local = (t.LocalPosition, t.LocalRotation);
        if (parent is null)
        {
            _roots.Add(clone);
            SetLive(clone, !_building);
        }
        else
        {
            // Parenting runs the activation walk too; keep the tree inert until the pose is right.
            bool active = clone.ActiveSelf;
            if (active) clone.SetActiveSilently(false);
            t.SetParent(parent, false);
            t.SetLocalPositionAndRotation(local.LocalPosition, local.LocalRotation);
            if (active) clone.SetActiveSilently(true);
        }
    }

    /// <summary>
    /// Every component of kind <typeparamref name="T"/> on active objects of the running scene, in creation order.
    /// What was destroyed earlier in the frame is already left out, although it goes only at the frame's end.
    /// </summary>
    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _live)
            if (c is T t && IsFindableCore(c)) list.Add(t);
        return list;
    }

    /// <summary>The first component of kind <typeparamref name="T"/> on an active object, or null.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var c in _live)
            if (c is T t && IsFindableCore(c)) return t;
        return null;
    }

    /// <summary>Whether the find calls would return <paramref name="c"/>: alive, not about to be destroyed, on an active object.</summary>
    public bool IsFindable(Component c) => IsFindableCore(c);

    private static bool IsFindableCore(Component c)
    {
        if (c.IsDestroyed || c.DestroyRequested || !c.SceneObject.ActiveInHierarchy) return false;
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.DestroyRequested) return false;
        return true;
    }

    /// <summary>Root objects of the scene and their descendants, depth-first.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var r in _roots.ToArray())
            foreach (var o in Walk(r)) yield return o;
    }

    private static IEnumerable<SceneObject> Walk(SceneObject o)
    {
        yield return o;
        foreach (var c in o.Transform.Children.ToArray())
            foreach (var d in Walk(c.SceneObject)) yield return d;
    }

    // ---------------------------------------------------------------- lifecycle

    internal void OnComponentAdded(Component c)
    {
        if (c.SceneObject.ActiveInHierarchy) Activate(c);
    }

    // Lists for the objects a switch on or off reaches, lent out and returned so that switching allocates nothing.
    private readonly Stack<List<(SceneObject, bool)>> _activeChanges = new();

    internal List<(SceneObject, bool)> BorrowActiveChanges() => _activeChanges.Count > 0 ? _activeChanges.Pop() : new();

    internal void ReturnActiveChanges(List<(SceneObject, bool)> changes)
    {
        changes.Clear();
        _activeChanges.Push(changes);
    }

    /// <summary>
    /// A borrowed copy of <paramref name="o"/>'s components, for callbacks that may add or remove some: give it back
    /// with <see cref="GiveBack"/>. Called for every switch and contact, so the copy is rented, not made.
    /// </summary>
    private static Component[] Borrow(SceneObject o, out int count)
    {
        var components = o.Components;
        count = components.Count;
        var snapshot = ArrayPool<Component>.Shared.Rent(count);
        for (int i = 0; i < count; i++) snapshot[i] = components[i];
        return snapshot;
    }

    private static void GiveBack(Component[] snapshot) => ArrayPool<Component>.Shared.Return(snapshot, clearArray: true);

    internal void OnObjectActivated(SceneObject o)
    {
        var snapshot = Borrow(o, out int n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = snapshot[i];
                if (c.IsDestroyed || !o.ActiveInHierarchy) continue;
                Activate(c);
            }
        }
        finally { GiveBack(snapshot); }
    }

    private void Activate(Component c)
    {
        if (c is Transform)
        {
            // Transforms have no callbacks; keeping them out of the registries keeps those lean.
            c.Created = c.EnabledCalled = c.Started = true;
            return;
        }
        if (!c.Created)
        {
            c.Created = true;
            Register(c);
            Call(c, static x => x.CallCreate());
        }
        if (c.Enabled && !c.EnabledCalled && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy)
        {
            c.EnabledCalled = true;
            Call(c, static x => x.CallEnable());
        }
    }

    internal void OnObjectDeactivated(SceneObject o)
    {
        var snapshot = Borrow(o, out int n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = snapshot[i];
                if (!c.EnabledCalled) continue;
                c.EnabledCalled = false;
                Call(c, static x => x.CallDisable());
            }
        }
        finally { GiveBack(snapshot); }
        Routines.StopAllOf(o);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.Created || c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Call(c, static x => x.CallEnable());
        }
        else if (!c.Enabled && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Call(c, static x => x.CallDisable());
        }
    }

    private void Register(Component c)
    {
        _live.Add(c);
        var kinds = CallbackKinds.Of(c.GetType());
        if (kinds.Fixed) _fixed.Add(c);
        if (kinds.Update) _update.Add(c);
        if (kinds.Late) _late.Add(c);
        _pendingStart.Add(c);
    }

    private void Call(Component c, Action<Component> callback)
    {
        if (!CatchCallbackErrors)
        {
            callback(c);
            return;
        }
        try { callback(c); }
        catch (Exception e) { Log.Error($"{c}: {e}"); }
    }

    /// <summary>Runs a callback of a component with the host's error policy (used by systems that call back).</summary>
    public void Invoke(Component c, Action<Component> callback) => Call(c, callback);

    private void RunPendingStarts()
    {
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.IsDestroyed) { _pendingStart.RemoveAt(i--); continue; }
            if (!c.IsActiveAndEnabled) continue;
            _pendingStart.RemoveAt(i--);
            c.Started = true;
            Call(c, static x => x.CallStart());
            // A start may add components in front of us; the index still points at the next unvisited entry.
        }
    }

    private void Dispatch(List<Component> list, Action<Component> callback)
    {
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (c.Started && !c.IsDestroyed && c.IsActiveAndEnabled) Call(c, callback);
        }
    }

    /// <summary>Delivers a contact to every active, enabled component of <paramref name="o"/>.</summary>
    public void SendContact(SceneObject o, Contact contact)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        // Contacts come every step while things collide: the snapshot of the components is borrowed, and the
        // call is made here rather than through a closure over the contact.
        var snapshot = Borrow(o, out int n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = snapshot[i];
                if (!c.Created || !c.IsActiveAndEnabled) continue;
                if (!CatchCallbackErrors) c.CallContactBegin(contact);
                else
                {
                    try { c.CallContactBegin(contact); }
                    catch (Exception e) { Log.Error($"{c}: {e}"); }
                }
            }
        }
        finally { GiveBack(snapshot); }
    }

    /// <summary>Tells every live component that the application was paused or resumed.</summary>
    public void SetApplicationPaused(bool paused)
    {
        foreach (var c in _live.ToArray())
            if (c.Created && !c.IsDestroyed && c.IsActiveAndEnabled) Call(c, x => x.CallApplicationPause(paused));
        ApplicationPaused?.Invoke(paused);
    }

    // ---------------------------------------------------------------- frame

    /// <summary>Runs one frame of the loop with <paramref name="realDelta"/> seconds of real time.</summary>
    public void RunFrame(float realDelta)
    {
        Time.BeginFrame(realDelta);
        foreach (var s in _systems) s.BeginFrame();
        RunPendingStarts();

        while (Time.TryTakeFixedStep())
        {
            Time.InFixedStep = true;
            try
            {
                RunPendingStarts();
                Dispatch(_fixed, static x => x.CallFixedStep());
                float dt = Time.FixedDeltaTime;
                foreach (var s in _systems) s.FixedStep(dt);
            }
            finally { Time.InFixedStep = false; }
        }

        RunPendingStarts();
        Dispatch(_update, static x => x.CallUpdate());
        Invokes.Run();
        Routines.Run();
        foreach (var s in _systems) s.Update();
        Dispatch(_late, static x => x.CallLateUpdate());
        foreach (var s in _systems) s.LateUpdate();
        foreach (var s in _systems) s.Render();
        EndFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="realDelta"/> seconds each.</summary>
    public void RunFrames(int frames, float realDelta = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) RunFrame(realDelta);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds, float realDelta = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / realDelta - 1e-4f);
        RunFrames(frames, realDelta);
    }

    private void EndFrame()
    {
        for (int i = 0; i < _delayedDestroy.Count; i++)
        {
            if (_delayedDestroy[i].Due > Time.ScaledTime) continue;
            QueueDestroy(_delayedDestroy[i].Target);
            _delayedDestroy.RemoveAt(i--);
        }
        ProcessDestroyQueue();
        Scenes.ProcessPending();
        Compact();
    }

    // ---------------------------------------------------------------- destruction

    internal void Destroy(SceneObject o, float delay)
    {
        if (o.IsDestroyed) return;
        if (delay > 0f) _delayedDestroy.Add((o, Time.ScaledTime + delay));
        else QueueDestroy(o);
    }

    internal void Destroy(Component c, float delay)
    {
        if (c is Transform) throw new InvalidOperationException($"the transform of '{c.Name}' cannot be destroyed alone; destroy the object");
        if (c.IsDestroyed) return;
        if (delay > 0f) _delayedDestroy.Add((c, Time.ScaledTime + delay));
        else QueueDestroy(c);
    }

    private void QueueDestroy(EngineObject target)
    {
        switch (target)
        {
            case SceneObject o when !o.DestroyRequested && !o.IsDestroyed:
                o.DestroyRequested = true;
                _destroyQueue.Add(o);
                break;
            case Component c when !c.DestroyRequested && !c.IsDestroyed:
                c.DestroyRequested = true;
                _destroyQueue.Add(c);
                break;
        }
    }

    private void ProcessDestroyQueue()
    {
        // OnDestroy may ask for more destruction; it takes effect in this same pass.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case SceneObject o: DestroyObjectNow(o); break;
                case Component c: DestroyComponentNow(c); break;
            }
        }
        _destroyQueue.Clear();
    }

    private void DestroyObjectNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var all = Walk(o).ToList();
        foreach (var x in all)
            foreach (var c in x.Components.ToArray())
                if (c.EnabledCalled) { c.EnabledCalled = false; Call(c, static y => y.CallDisable()); }
        foreach (var x in all)
            foreach (var c in x.Components.ToArray())
                if (c.Created && !c.IsDestroyed) Call(c, static y => y.CallDestroy());
        foreach (var x in all)
        {
            foreach (var c in x.Components) c.IsDestroyed = true;
            _destroyedSinceCompact += x.Components.Count;
            x.IsDestroyed = true;
        }
        var parent = o.Transform.Parent;
        if (parent is not null) parent.DetachChildForDestroy(o.Transform);
        else _roots.Remove(o);
        foreach (var x in all) Routines.StopAllOf(x);
        _anyDestroyed = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.EnabledCalled) { c.EnabledCalled = false; Call(c, static y => y.CallDisable()); }
        if (c.Created) Call(c, static y => y.CallDestroy());
        c.IsDestroyed = true;
        c.SceneObject.DetachComponent(c);
        _anyDestroyed = true;
        _destroyedSinceCompact++;
    }

    private void Compact(bool now = false)
    {
        if (!_anyDestroyed) return;
        if (!now && _destroyedSinceCompact * 16 < _live.Count) return;
        _anyDestroyed = false;
        _destroyedSinceCompact = 0;
        _live.RemoveAll(static c => c.IsDestroyed);
        _fixed.RemoveAll(static c => c.IsDestroyed);
        _update.RemoveAll(static c => c.IsDestroyed);
        _late.RemoveAll(static c => c.IsDestroyed);
        Invokes.Compact();
    }

    // ---------------------------------------------------------------- scenes

    internal void UnloadScene()
    {
        foreach (var r in _roots.ToArray())
            if (!r.Persistent) QueueDestroy(r);
        ProcessDestroyQueue();
        _delayedDestroy.RemoveAll(static d => d.Target.IsDestroyed);
        Compact(now: true);
        foreach (var s in _systems) s.SceneUnloaded();
    }

    internal void BuildScene(Scene scene, Action<Host> build)
    {
        var before = new HashSet<SceneObject>(_roots);
        _building = true;
        try { build(this); }
        finally { _building = false; }
        var fresh = _roots.Where(r => !before.Contains(r)).ToList();

        foreach (var r in fresh)
            foreach (var installer in r.GetComponentsInChildren<IInstaller>(includeInactive: true))
                installer.InstallBindings(scene.Container);
        foreach (var r in fresh)
            foreach (var c in r.GetComponentsInChildren<Component>(includeInactive: true))
                // A component the build already let go of never runs, so it needs no services.
                if (!c.DestroyRequested) scene.Container.Inject(c);
        foreach (var r in fresh)
        {
            if (r.IsDestroyed) continue;
            SetLive(r, true);
            r.RefreshActive();
        }
        foreach (var s in _systems) s.SceneLoaded(scene);
    }

    private static class CallbackKinds
    {
        private static readonly Dictionary<Type, (bool Fixed, bool Update, bool Late)> Cache = new();

        public static (bool Fixed, bool Update, bool Late) Of(Type t)
        {
            lock (Cache)
            {
                if (Cache.TryGetValue(t, out var k)) return k;
                k = (Overrides(t, "OnFixedStep"), Overrides(t, "OnUpdate"), Overrides(t, "OnLateUpdate"));
                Cache[t] = k;
                return k;
            }
        }

        private static bool Overrides(Type t, string name) =>
            t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)!.DeclaringType != typeof(Component);
    }
}
