using System.Numerics;

namespace Sandbox.Engine;

/// <summary>One hit of a ray or a sweep.</summary>
/// <param name="Collider">The collider hit.</param>
/// <param name="Point">World point of the hit (the query's origin for a sweep that starts overlapping).</param>
/// <param name="Normal">Surface normal at the hit, pointing out of the collider toward the query.</param>
/// <param name="Distance">Distance travelled along the query's direction; 0 for a sweep that starts overlapping.</param>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    /// <summary>The hit collider's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The hit collider's transform.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>The body that moves the hit collider, or null for static geometry.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
}
