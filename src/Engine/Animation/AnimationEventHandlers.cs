using System.Reflection;

namespace Sandbox.Engine.Animation;

/// <summary>
/// Turns an event's method name into a call on a component type, once per (type, name, argument kind):
/// reflection finds the method the first time, and from then on a typed delegate calls it directly.
/// </summary>
internal static class AnimationEventHandlers
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly Dictionary<(Type, string, AnimationEventArgument), Action<Component, AnimationEvent>?> Cache = new();

    /// <summary>The call for <paramref name="e"/> on components of <paramref name="type"/>, or null when the type has no fitting method.</summary>
    public static Action<Component, AnimationEvent>? For(Type type, AnimationEvent e)
    {
        var key = (type, e.MethodName, e.Argument);
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var handler)) return handler;
            handler = Build(type, e.MethodName, e.Argument);
            Cache[key] = handler;
            return handler;
        }
    }

    // The argument's own type is preferred, then the event itself, then no parameter; the engine's base
    // classes are not searched, so an event cannot reach Component's own methods by accident.
    private static Action<Component, AnimationEvent>? Build(Type type, string name, AnimationEventArgument argument)
    {
        Type? argType = argument switch
        {
            AnimationEventArgument.String => typeof(string),
            AnimationEventArgument.Float => typeof(float),
            _ => null,
        };
        if (argType is not null && Find(type, name, argType) is { } typed)
            return Make(argType == typeof(string) ? nameof(WithString) : nameof(WithFloat), typed);
        if (Find(type, name, typeof(AnimationEvent)) is { } withEvent) return Make(nameof(WithEvent), withEvent);
        if (Find(type, name, null) is { } bare) return Make(nameof(Bare), bare);
        return null;
    }

    private static MethodInfo? Find(Type type, string name, Type? parameter)
    {
        Type[] signature = parameter is null ? Type.EmptyTypes : [parameter];
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, Declared, signature);
            if (m is not null && m.ReturnType == typeof(void) && !m.IsGenericMethodDefinition) return m;
        }
        return null;
    }

    private static Action<Component, AnimationEvent> Make(string factory, MethodInfo method) =>
        (Action<Component, AnimationEvent>)typeof(AnimationEventHandlers)
            .GetMethod(factory, BindingFlags.Static | BindingFlags.NonPublic)!
            .MakeGenericMethod(method.DeclaringType!)
            .Invoke(null, [method])!;

    private static Action<Component, AnimationEvent> Bare<T>(MethodInfo method) where T : Component
    {
        var call = method.CreateDelegate<Action<T>>();
        return (c, _) => call((T)c);
    }

    private static Action<Component, AnimationEvent> WithString<T>(MethodInfo method) where T : Component
    {
        var call = method.CreateDelegate<Action<T, string>>();
        return (c, e) => call((T)c, e.StringParameter ?? "");
    }

    private static Action<Component, AnimationEvent> WithFloat<T>(MethodInfo method) where T : Component
    {
        var call = method.CreateDelegate<Action<T, float>>();
        return (c, e) => call((T)c, e.FloatParameter);
    }

    private static Action<Component, AnimationEvent> WithEvent<T>(MethodInfo method) where T : Component
    {
        var call = method.CreateDelegate<Action<T, AnimationEvent>>();
        return (c, e) => call((T)c, e);
    }
}
