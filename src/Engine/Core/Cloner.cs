using System.Collections;
using System.Reflection;

namespace Sandbox.Engine;

/// <summary>Builds an inert copy of an object tree; the host then places it in the scene.</summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Clone(Host host, SceneObject original)
    {
        if (original.IsDestroyed) throw new ArgumentException($"cannot clone the destroyed object '{original.Name}'", nameof(original));
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var root = CopyNode(host, original, null, map, pairs);
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        foreach (var (_, to) in pairs)
            if (to is Transform t) t.OnClonedFields();
        return root;
    }

    private static SceneObject CopyNode(Host host, SceneObject from, SceneObject? parent, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        // Built as a template so that nothing is called back before the copy is complete and injected.
        var to = parent is null ? host.CreateTemplate(from.Name) : host.CreateObject(from.Name, parent.Transform);
        to.Layer = from.Layer;
        to.SetActiveSilently(from.ActiveSelf);
        map[from] = to;
        map[from.Transform] = to.Transform;
        pairs.Add((from.Transform, to.Transform));
        foreach (var c in from.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            to.AddComponent(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in from.Transform.Children)
            if (!child.SceneObject.IsDestroyed) CopyNode(host, child.SceneObject, to, map, pairs);
        return to;
    }

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(from.GetType()))
            f.SetValue(to, Remap(f.GetValue(from), map));
    }

    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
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
    internal static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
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
            cached = list.ToArray();
            FieldCache[type] = cached;
            return cached;
        }
    }
}
