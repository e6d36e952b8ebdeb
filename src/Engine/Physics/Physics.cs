using System.Numerics;

namespace Sandbox.Engine;

/// <summary>
/// Layer masks and the queries game code uses most, reachable from any component through its host:
/// <c>Physics.Raycast(Host, origin, direction, out var hit, 100f)</c>.
/// </summary>
public static class Physics
{
    /// <summary>Objects on this layer are left out of default ray and sphere casts (the player's own parts, effects).</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer except <see cref="IgnoreRaycastLayer"/>: the mask of ray casts and sphere casts.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    /// <summary>Every layer: the mask of sphere overlaps.</summary>
    public const int AllLayers = -1;

    /// <summary>The layer of things the player can pick up.</summary>
    public const int LootLayer = 7;

    /// <summary>The mask with only <see cref="LootLayer"/>.</summary>
    public const int LootLayerMask = 1 << LootLayer;

    /// <summary>The mask with only <paramref name="layer"/> (0..31).</summary>
    public static int MaskOf(int layer) => layer is >= 0 and <= 31 ? 1 << layer : 0;

    /// <inheritdoc cref="PhysicsWorld.Raycast"/>
    public static bool Raycast(Host host, Vector3 origin, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        PhysicsWorld.Of(host).Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.OverlapSphere(Vector3,float,int,QueryTriggers)"/>
    public static Collider[] OverlapSphere(Host host, Vector3 center, float radius, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        PhysicsWorld.Of(host).OverlapSphere(center, radius, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.SphereCastAll(Vector3,float,Vector3,float,int,QueryTriggers)"/>
    public static RaycastHit[] SphereCastAll(Host host, Vector3 origin, float radius, Vector3 direction,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        PhysicsWorld.Of(host).SphereCastAll(origin, radius, direction, maxDistance, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.SphereCast"/>
    public static bool SphereCast(Host host, Vector3 origin, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        PhysicsWorld.Of(host).SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.OverlapSphere(Vector3,float,List{Collider},int,QueryTriggers)"/>
    public static int OverlapSphere(Host host, Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        PhysicsWorld.Of(host).OverlapSphere(center, radius, results, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.OverlapBox"/>
    public static int OverlapBox(Host host, Vector3 center, Vector3 halfExtents, Quaternion orientation, List<Collider> results, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        PhysicsWorld.Of(host).OverlapBox(center, halfExtents, orientation, results, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.OverlapSphere(Vector3,float,Span{Collider},int,QueryTriggers)"/>
    public static int OverlapSphere(Host host, Vector3 center, float radius, Span<Collider> results, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        PhysicsWorld.Of(host).OverlapSphere(center, radius, results, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.RaycastAll(Vector3,Vector3,float,int,QueryTriggers)"/>
    public static RaycastHit[] RaycastAll(Host host, Vector3 origin, Vector3 direction,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        PhysicsWorld.Of(host).RaycastAll(origin, direction, maxDistance, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.RaycastAll(Vector3,Vector3,List{RaycastHit},float,int,QueryTriggers)"/>
    public static int RaycastAll(Host host, Vector3 origin, Vector3 direction, List<RaycastHit> results,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        PhysicsWorld.Of(host).RaycastAll(origin, direction, results, maxDistance, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.RaycastAll(Vector3,Vector3,Span{RaycastHit},float,int,QueryTriggers)"/>
    public static int RaycastAll(Host host, Vector3 origin, Vector3 direction, Span<RaycastHit> results,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        PhysicsWorld.Of(host).RaycastAll(origin, direction, results, maxDistance, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.SphereCastAll(Vector3,float,Vector3,List{RaycastHit},float,int,QueryTriggers)"/>
    public static int SphereCastAll(Host host, Vector3 origin, float radius, Vector3 direction, List<RaycastHit> results,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        PhysicsWorld.Of(host).SphereCastAll(origin, radius, direction, results, maxDistance, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.SphereCastAll(Vector3,float,Vector3,Span{RaycastHit},float,int,QueryTriggers)"/>
    public static int SphereCastAll(Host host, Vector3 origin, float radius, Vector3 direction, Span<RaycastHit> results,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        PhysicsWorld.Of(host).SphereCastAll(origin, radius, direction, results, maxDistance, layerMask, triggers);
}
