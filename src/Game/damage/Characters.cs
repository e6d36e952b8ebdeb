namespace Sandbox.Game.Damage;

/// <summary>
/// Every live health component of the scene: the characters. Mobs look round for enemies every frame: they walk the
/// physics world's tree round them and keep the colliders whose object is one of these, found here by object.
/// </summary>
public sealed class Characters
{
    private readonly List<HealthController> _all = new();
    // The character of each object, for a look round that meets colliders and asks whose they are.
    private readonly Dictionary<SceneObject, HealthController> _byObject = new();

    public IReadOnlyList<HealthController> All => _all;

    /// <summary>The host's list, made on first use.</summary>
    public static Characters Of(Host host) => host.Services.Get<Characters>() ?? host.Services.Add(new Characters());

    /// <summary>The live character on <paramref name="o"/> (the first to come, when it has more), or null.</summary>
    public HealthController? On(SceneObject o) => _byObject.TryGetValue(o, out var h) ? h : null;

    internal void Add(HealthController h)
    {
        if (_all.Contains(h)) return;
        _all.Add(h);
        if (!_byObject.TryAdd(h.SceneObject, h)) return;
        // Its colliders go in the physics world's grid of tracked colliders, which a look round reads.
        if (h.Host.GetSystem<PhysicsWorld>() is not { } world) return;
        foreach (var c in h.SceneObject.GetComponents<Collider>()) world.Track(c);
    }

    internal void Remove(HealthController h)
    {
        if (!_all.Remove(h)) return;
        if (h.Host.GetSystem<PhysicsWorld>() is { } world && !HasOther(h))
            foreach (var c in h.SceneObject.GetComponents<Collider>()) world.Untrack(c);
        if (!_byObject.TryGetValue(h.SceneObject, out var filed) || !ReferenceEquals(filed, h)) return;
        _byObject.Remove(h.SceneObject);
        // Another character on the same object takes its place.
        foreach (var other in _all)
            if (ReferenceEquals(other.SceneObject, h.SceneObject)) { _byObject[h.SceneObject] = other; break; }
    }

    private bool HasOther(HealthController h)
    {
        foreach (var other in _all)
            if (ReferenceEquals(other.SceneObject, h.SceneObject)) return true;
        return false;
    }
}
