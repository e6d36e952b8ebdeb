using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Sandbox.Engine;

/// <summary>Builds an inert copy of an object tree; the host then places it in the scene.</summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly ConcurrentDictionary<Type, ClonePlan> Plans = new();

    // One set of scratch tables serves every clone on a thread; a clone never runs game code, so it cannot nest.
    [ThreadStatic] private static CloneMap? _spareMap;

    public static SceneObject Clone(Host host, SceneObject original)
    {
        if (original.IsDestroyed) throw new ArgumentException($"cannot clone the destroyed object '{original.Name}'", nameof(original));
        var map = _spareMap ?? new CloneMap();
        _spareMap = null;
        try
        {
            var root = CopyNode(host, original, null, map);
            var pairs = map.Pairs;
            for (int i = 0; i < pairs.Count; i++)
            {
                var (from, to, plan) = pairs[i];
                plan.Copy(from, to, map);
            }
            for (int i = 0; i < pairs.Count; i++)
                if (pairs[i].To is Transform t) t.OnClonedFields();
            return root;
        }
        finally
        {
            map.Clear();
            _spareMap = map;
        }
    }

    private static SceneObject CopyNode(Host host, SceneObject from, SceneObject? parent, CloneMap map)
    {
        // Built as a template so that nothing is called back before the copy is complete and injected. Children are
        // made as template roots too and linked under their parent at once: parenting through the scene would look
        // them up among the scene's roots, which costs more the fuller the scene.
        var to = host.CreateTemplate(from.Name);
        if (parent is not null)
        {
            parent.Transform.AttachClonedChild(to.Transform);
            to.TemplateRoot = false;
        }
        to.Layer = from.Layer;
        to.SetActiveSilently(from.ActiveSelf);
        map.Add(from, to);
        map.Add(from.Transform, to.Transform);
        map.Pairs.Add((from.Transform, to.Transform, PlanOf(typeof(Transform))));
        var components = from.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Transform || c.IsDestroyed) continue;
            var plan = PlanOf(c.GetType());
            var copy = plan.Create();
            to.AddComponent(copy);
            map.Add(c, copy);
            map.Pairs.Add((c, copy, plan));
        }
        var children = from.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (!children[i].SceneObject.IsDestroyed) CopyNode(host, children[i].SceneObject, to, map);
        return to;
    }

    internal static ClonePlan PlanOf(Type type) => Plans.GetOrAdd(type, static t => ClonePlan.Build(t, FieldsOf(t)));

    /// <summary>The copy of <paramref name="value"/> for the clone: the general rule, which each copy plan narrows to its field types.</summary>
    internal static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject e: return map.TryGetValue(e, out var copy) ? copy : e;
            case string: return value;
            case Array a:
            {
                var copyArray = Array.CreateInstance(a.GetType().GetElementType()!, a.Length);
                for (int i = 0; i < a.Length; i++) copyArray.SetValue(Remap(a.GetValue(i), map), i);
                return copyArray;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copyList = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copyList.Add(Remap(item, map));
                return copyList;
            }
            default: return value;
        }
    }

    /// <summary>Editor-set fields of a component type: public instance fields and fields marked [Serialized], base classes included.</summary>
    internal static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t => CollectFields(t));

    private static FieldInfo[] CollectFields(Type type)
    {
        var list = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializedAttribute), inherit: false)) list.Add(f);
            }
        }
        return list.ToArray();
    }
}

/// <summary>
/// The originals of one clone mapped to their copies, and the remapping the copy plans call: references into
/// the cloned tree point at the copies, arrays and lists are copied with their items remapped, the rest is shared.
/// </summary>
internal sealed class CloneMap
{
    private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);

    public readonly List<(Component From, Component To, ClonePlan Plan)> Pairs = new();

    public void Add(EngineObject from, EngineObject to) => _map[from] = to;

    public void Clear()
    {
        _map.Clear();
        Pairs.Clear();
    }

    public T? Object<T>(T? value) where T : EngineObject =>
        value is not null && _map.TryGetValue(value, out var copy) ? (T)copy : value;

    public object? General(object? value) => Cloner.Remap(value, _map);

    // Arrays and lists of a type other than their field's (a derived element type) take the general path, which
    // copies them as what they are.

    public T[]? PlainArray<T>(T[]? value) =>
        value is null ? null : value.GetType() != typeof(T[]) ? (T[]?)General(value) : (T[])value.Clone();

    public T[]? ObjectArray<T>(T[]? value) where T : EngineObject
    {
        if (value is null) return null;
        if (value.GetType() != typeof(T[])) return (T[]?)General(value);
        var copy = new T[value.Length];
        for (int i = 0; i < value.Length; i++) copy[i] = Object(value[i])!;
        return copy;
    }

    public T[]? GeneralArray<T>(T[]? value)
    {
        if (value is null) return null;
        if (value.GetType() != typeof(T[])) return (T[]?)General(value);
        var copy = new T[value.Length];
        for (int i = 0; i < value.Length; i++) copy[i] = (T)General(value[i])!;
        return copy;
    }

    public List<T>? PlainList<T>(List<T>? value) =>
        value is null ? null : value.GetType() != typeof(List<T>) ? (List<T>?)General(value) : new List<T>(value);

    public List<T>? ObjectList<T>(List<T>? value) where T : EngineObject
    {
        if (value is null) return null;
        if (value.GetType() != typeof(List<T>)) return (List<T>?)General(value);
        var copy = new List<T>(value.Count);
        for (int i = 0; i < value.Count; i++) copy.Add(Object(value[i])!);
        return copy;
    }

    public List<T>? GeneralList<T>(List<T>? value)
    {
        if (value is null) return null;
        if (value.GetType() != typeof(List<T>)) return (List<T>?)General(value);
        var copy = new List<T>(value.Count);
        for (int i = 0; i < value.Count; i++) copy.Add((T)General(value[i])!);
        return copy;
    }
}

/// <summary>How to make and fill the copy of one component type: compiled once, run for every clone.</summary>
internal sealed class ClonePlan
{
    public required Func<Component> Create;
    public required Action<Component, Component, CloneMap> Copy;

    public static ClonePlan Build(Type type, FieldInfo[] fields)
    {
        var from = Expression.Parameter(typeof(Component), "from");
        var to = Expression.Parameter(typeof(Component), "to");
        var map = Expression.Parameter(typeof(CloneMap), "map");
        var typedFrom = Expression.Variable(type, "source");
        var typedTo = Expression.Variable(type, "target");
        var body = new List<Expression>
        {
            Expression.Assign(typedFrom, Expression.Convert(from, type)),
            Expression.Assign(typedTo, Expression.Convert(to, type)),
        };
        foreach (var f in fields)
        {
            Expression read = Expression.Field(typedFrom, f);
            body.Add(Expression.Assign(Expression.Field(typedTo, f), Remapped(read, f.FieldType, map)));
        }
        var copy = Expression.Lambda<Action<Component, Component, CloneMap>>(
            Expression.Block(new[] { typedFrom, typedTo }, body), from, to, map).Compile();

        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        Func<Component> create = ctor is null || type.IsAbstract
            // Fails the way it always did, naming the type, when the clone is made.
            ? () => (Component)Activator.CreateInstance(type, nonPublic: true)!
            : Expression.Lambda<Func<Component>>(Expression.New(ctor)).Compile();
        return new ClonePlan { Create = create, Copy = copy };
    }

    private static Expression Remapped(Expression value, Type type, ParameterExpression map)
    {
        if (IsPlain(type)) return value;
        if (typeof(EngineObject).IsAssignableFrom(type)) return Call(map, nameof(CloneMap.Object), type, value);
        if (type.IsArray && type.GetArrayRank() == 1 && type == type.GetElementType()!.MakeArrayType())
        {
            var item = type.GetElementType()!;
            return Call(map, Kind(item, nameof(CloneMap.PlainArray), nameof(CloneMap.ObjectArray), nameof(CloneMap.GeneralArray)), item, value);
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var item = type.GetGenericArguments()[0];
            return Call(map, Kind(item, nameof(CloneMap.PlainList), nameof(CloneMap.ObjectList), nameof(CloneMap.GeneralList)), item, value);
        }
        return Expression.Convert(Expression.Call(map, typeof(CloneMap).GetMethod(nameof(CloneMap.General))!, Expression.Convert(value, typeof(object))), type);
    }

    private static string Kind(Type item, string plain, string objects, string general) =>
        IsPlain(item) ? plain : typeof(EngineObject).IsAssignableFrom(item) ? objects : general;

    private static MethodCallExpression Call(ParameterExpression map, string name, Type argument, Expression value) =>
        Expression.Call(map, typeof(CloneMap).GetMethod(name)!.MakeGenericMethod(argument), value);

    /// <summary>
    /// True when a value of the type is copied as it is: value types, strings, and classes that can hold no engine
    /// object, array or list (anything but object, the array base, interfaces, engine objects, arrays and lists).
    /// </summary>
    private static bool IsPlain(Type t)
    {
        if (t.IsValueType || t == typeof(string)) return true;
        if (t == typeof(object) || t == typeof(Array) || t.IsInterface || t.IsArray) return false;
        if (typeof(EngineObject).IsAssignableFrom(t)) return false;
        return !(t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>));
    }
}
