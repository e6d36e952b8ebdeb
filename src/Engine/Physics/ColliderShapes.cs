using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Sandbox.Engine;

/// <summary>A Jitter shape that knows which collider it stands for (queries and contacts map back through it).</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

internal sealed class BoxProxy(Collider collider, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Collider { get; } = collider;

    /// <summary>Half the box's extents, kept for the exact sphere test of overlaps.</summary>
    public readonly System.Numerics.Vector3 Half = new(size.X * 0.5f, size.Y * 0.5f, size.Z * 0.5f);
}

internal sealed class SphereProxy(Collider collider, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Collider { get; } = collider;
    public readonly float SphereRadius = radius;
}

internal sealed class CapsuleProxy(Collider collider, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Collider { get; } = collider;
    public readonly float CapsuleRadius = radius;
    /// <summary>Half the length of the capsule's middle, along its local y.</summary>
    public readonly float HalfLength = length * 0.5f;
}

/// <summary>A shape moved and turned inside its body: child colliders of a compound, or an offset centre.</summary>
internal sealed class OffsetShape(Collider collider, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Collider { get; } = collider;
}
