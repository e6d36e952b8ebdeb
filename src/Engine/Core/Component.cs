using System.Collections;

namespace Sandbox.Engine;

/// <summary>Marks a non-public field as set by content (editor data): it is copied when a tree is cloned.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute;

/// <summary>
/// Base of all behaviour attached to a <see cref="SceneObject"/>.
/// <para>Lifecycle, in the order the host calls it:</para>
/// <list type="number">
/// <item><see cref="OnCreate"/>: once, when the component is part of the running scene and its object is
/// first active in the hierarchy. Injected fields are already filled. A scene's or a clone's components are
/// created in depth-first hierarchy order, each object's components in the order they were added.</item>
/// <item><see cref="OnEnable"/>: right after creation, and whenever it becomes enabled and active again.</item>
/// <item><see cref="OnStart"/>: once, before its first fixed step or frame update.</item>
/// <item>Each frame: <see cref="OnFixedStep"/> for every fixed physics step due (none while the time scale is 0),
/// each followed by the physics step and its <see cref="OnContactBegin"/> calls; then <see cref="OnUpdate"/>;
/// then delayed calls and routines; then tweens; then <see cref="OnLateUpdate"/>; then drawing;
/// then destruction and scene loads take effect.</item>
/// <item><see cref="OnDisable"/>: when it is disabled, its object deactivated, or before destruction.</item>
/// <item><see cref="OnDestroy"/>: once, at the end of the frame in which destruction was asked for, if it was created.</item>
/// </list>
/// <see cref="OnApplicationPause"/> runs on every created, live component when the window is hidden or shown again.
/// Callbacks never run on destroyed components, on disabled ones (except <see cref="OnDisable"/>/<see cref="OnDestroy"/>),
/// on inactive objects, or on templates.
/// </summary>
public abstract class Component : EngineObject
{
    [Serialized] private bool _enabled = true;

    internal bool Created;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool DestroyRequested;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    /// <summary>The object's transform.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The engine instance.</summary>
    public Host Host => SceneObject.Host;

    /// <summary>The engine's time service.</summary>
    public Time Time => SceneObject.Host.Time;

    /// <summary>The object's name.</summary>
    public string Name => SceneObject.Name;

    /// <summary>A disabled component gets no per-frame callbacks. Changing it runs enable or disable callbacks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Host.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an object active in the running scene, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnFixedStep() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnContactBegin(Contact contact) { }
    protected virtual void OnApplicationPause(bool paused) { }

    // The host reaches the protected callbacks through these; game code only overrides.
    internal void CallCreate() => OnCreate();
    internal void CallEnable() => OnEnable();
    internal void CallStart() => OnStart();
    internal void CallFixedStep() => OnFixedStep();
    internal void CallUpdate() => OnUpdate();
    internal void CallLateUpdate() => OnLateUpdate();
    internal void CallDisable() => OnDisable();
    internal void CallDestroy() => OnDestroy();
    internal void CallContactBegin(Contact contact) => OnContactBegin(contact);
    internal void CallApplicationPause(bool paused) => OnApplicationPause(paused);
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public List<T> GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Destroys an object (with its subtree) or a single component at the end of the frame, or after <paramref name="delay"/> seconds of scaled time.</summary>
    public static void Destroy(EngineObject? target, float delay = 0f)
    {
        switch (target)
        {
            case null: return;
            case SceneObject o: o.Host.Destroy(o, delay); break;
            case Component c: c.Host.Destroy(c, delay); break;
        }
    }

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(string methodName, float delay) => Host.Invokes.Schedule(this, methodName, delay, -1f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/> and then every <paramref name="period"/> seconds of scaled time.</summary>
    public void InvokeRepeating(string methodName, float delay, float period)
    {
        if (period <= 0f) throw new ArgumentOutOfRangeException(nameof(period), period, "a repeating call needs a positive period");
        Host.Invokes.Schedule(this, methodName, delay, period);
    }

    /// <summary>Cancels the pending calls of <paramref name="methodName"/> on this component.</summary>
    public void CancelInvoke(string methodName) => Host.Invokes.Cancel(this, methodName);

    /// <summary>Cancels every pending call on this component.</summary>
    public void CancelInvoke() => Host.Invokes.Cancel(this, null);

    /// <summary>True while a call of <paramref name="methodName"/> is pending on this component.</summary>
    public bool IsInvoking(string methodName) => Host.Invokes.IsPending(this, methodName);

    /// <summary>
    /// Starts a routine that runs now up to its first yield and then resumes after each frame's updates.
    /// Yield <c>null</c> for the next frame, a <see cref="Wait"/> instruction, or another routine to wait for it.
    /// It stops with this component's destruction or its object's deactivation.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Host.Routines.Start(this, routine);

    /// <summary>Stops one routine of this component.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines() => Host.Routines.StopAll(this);

    public override string ToString() => $"{SceneObject?.Name}.{GetType().Name}";
}
