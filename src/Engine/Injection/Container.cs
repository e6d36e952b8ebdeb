using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Sandbox.Engine;

/// <summary>Marks a field to be filled by the scene's <see cref="Container"/> before the component's first callback.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class InjectAttribute : Attribute;

/// <summary>
/// The dependency-injection container of a scene: types bound to single existing instances,
/// <c>[Inject]</c> fields filled from them (also fields a base class declares), and template
/// instances created with injection. The container is bound as itself.
/// </summary>
public sealed class Container
{
    private static readonly ConcurrentDictionary<Type, InjectSlot[]> InjectCache = new();
    private readonly Dictionary<Type, object> _bindings = new();
    private readonly Host _host;

    /// <summary>A container bound to itself, creating instances in <paramref name="host"/>.</summary>
    public Container(Host host)
    {
        _host = host;
        _bindings[typeof(Container)] = this;
    }

    /// <summary>Binds <typeparamref name="T"/> to <paramref name="instance"/> as its single instance.</summary>
    public void Bind<T>(T instance) where T : class => Bind(typeof(T), instance);

    /// <summary>Binds <paramref name="type"/> to <paramref name="instance"/> as its single instance.</summary>
    public void Bind(Type type, object instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (!type.IsInstanceOfType(instance)) throw new ArgumentException($"{instance.GetType().Name} is not a {type.Name}", nameof(instance));
        if (_bindings.ContainsKey(type) && type != typeof(Container)) throw new InvalidOperationException($"{type.Name} is bound twice");
        _bindings[type] = instance;
    }

    /// <summary>True when <paramref name="type"/> has a binding.</summary>
    public bool IsBound(Type type) => _bindings.ContainsKey(type);

    /// <summary>The single instance bound to <typeparamref name="T"/>; fails with the type's name when there is none.</summary>
    public T Resolve<T>() where T : class =>
        _bindings.TryGetValue(typeof(T), out var o) ? (T)o : throw new InvalidOperationException($"nothing is bound to {typeof(T).Name}");

    /// <summary>The instance bound to <typeparamref name="T"/>, or null.</summary>
    public T? TryResolve<T>() where T : class => _bindings.TryGetValue(typeof(T), out var o) ? (T)o : null;

    /// <summary>Fills every <c>[Inject]</c> field of <paramref name="target"/>; a missing binding fails with the field and its type.</summary>
    public void Inject(object target)
    {
        foreach (var slot in SlotsOf(target.GetType()))
        {
            if (!_bindings.TryGetValue(slot.Field.FieldType, out var value))
                throw new InvalidOperationException(
                    $"cannot inject {slot.Field.DeclaringType!.Name}.{slot.Field.Name} of {target}: nothing is bound to {slot.Field.FieldType.Name}");
            slot.Set(target, value);
        }
    }

    /// <summary>Injects every component of <paramref name="root"/>'s tree, inactive ones included.</summary>
    public void InjectTree(SceneObject root)
    {
        var components = root.Components;
        for (int i = 0; i < components.Count; i++)
            if (!components[i].IsDestroyed) Inject(components[i]);
        var children = root.Transform.Children;
        for (int i = 0; i < children.Count; i++) InjectTree(children[i].SceneObject);
    }

    /// <summary>Clones <paramref name="original"/> at a world pose, injects the copy, then lets it join the scene.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var clone = Cloner.Clone(_host, original);
        InjectTree(clone);
        return _host.Spawn(clone, position, rotation, parent);
    }

    /// <summary>Clones <paramref name="original"/> at its own local pose under <paramref name="parent"/>, injected.</summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        var clone = Cloner.Clone(_host, original);
        InjectTree(clone);
        return _host.SpawnLocal(clone, parent);
    }

    /// <summary>The component <typeparamref name="T"/> on a fresh injected clone of <paramref name="original"/>'s object.</summary>
    public T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component =>
        Instantiate(original.SceneObject, position, rotation, parent).GetComponent<T>()!;

    private static InjectSlot[] SlotsOf(Type type) => InjectCache.GetOrAdd(type, static t => BuildSlots(t));

    private static InjectSlot[] BuildSlots(Type type)
    {
        var list = new List<InjectSlot>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.IsDefined(typeof(InjectAttribute), inherit: false)) list.Add(new InjectSlot(f, Setter(f)));
        return list.ToArray();
    }

    // (target, value) => ((Declaring)target).field = (FieldType)value, compiled once per field.
    private static Action<object, object> Setter(FieldInfo f)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        if (f.IsInitOnly) return f.SetValue;
        var assign = Expression.Assign(Expression.Field(Expression.Convert(target, f.DeclaringType!), f), Expression.Convert(value, f.FieldType));
        return Expression.Lambda<Action<object, object>>(assign, target, value).Compile();
    }

    private readonly record struct InjectSlot(FieldInfo Field, Action<object, object> Set);
}
