using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Sandbox.Engine;

/// <summary>
/// Base of the collision shapes. A collider belongs to the nearest enabled <see cref="RigidBody"/> on its
/// object or above it; without one it is static level geometry that follows its transform.
/// Its physics layer is its own object's <see cref="SceneObject.Layer"/>.
/// </summary>
public abstract class Collider : Component
{
    [Serialized] private Vector3 _center;
    [Serialized] private bool _isTrigger;

    internal BodyLink? Link;
    internal RigidBodyShape? Shape;
    internal long Order;

    // Its place among the colliders the world tracks for quick looks round, or -1.
    internal int TrackSlot = -1;

    // The chain of local poses from this collider's object up to (not including) the body's object, as last built.
    internal Matrix4x4 BuiltRelative = Matrix4x4.Identity;

    /// <summary>Offset of the shape in the object's local space (scaled with the object).</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; MarkShapeDirty(); }
    }

    /// <summary>A trigger takes part in queries (as <see cref="PhysicsWorld.QueriesHitTriggers"/> says) but never pushes anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { _isTrigger = value; MarkShapeDirty(); }
    }

    /// <summary>The body that moves this collider, or null for static geometry.</summary>
    public RigidBody? AttachedRigidBody => Link?.Component;

    /// <summary>World-space box around the shape as the physics world last saw it.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Shape is null) return (Transform.Position, Transform.Position);
            var box = Shape.WorldBoundingBox;
            return (box.Min, box.Max);
        }
    }

    protected override void OnEnable() => PhysicsWorld.Of(Host).AddCollider(this);

    protected override void OnDisable() => PhysicsWorld.Find(Host)?.RemoveCollider(this);

    /// <summary>Asks for the shape to be rebuilt before the next query or step.</summary>
    protected void MarkShapeDirty()
    {
        if (Link is null) return;
        Link.ShapesDirty = true;
        Link.World.MarkDirty(Link);
    }

    /// <summary>
    /// Builds the collision shape in the body's frame. <paramref name="toBody"/> maps this object's local
    /// space (scale included) into the body's unscaled frame.
    /// </summary>
    internal abstract RigidBodyShape BuildShape(in Matrix4x4 toBody);

    /// <summary>True when a shape needs no offset in the body frame (the cheap, exact shape kinds then apply).</summary>
    internal static bool AtOrigin(Vector3 center, Quaternion rotation) =>
        center.LengthSquared() < 1e-12f && MathF.Abs(rotation.W) > 1f - 1e-7f;

    /// <summary>Splits a body-frame matrix into its scale, rotation and translation (scale made non-negative).</summary>
    internal static void Split(in Matrix4x4 m, out Vector3 scale, out Quaternion rotation, out Vector3 translation)
    {
        if (!Matrix4x4.Decompose(m, out scale, out rotation, out translation))
        {
            // A zero scale on some axis: keep the lengths of the axes and drop the rotation.
            scale = new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
            rotation = Quaternion.Identity;
            translation = m.Translation;
        }
        scale = Vector3.Abs(scale);
        rotation = Quaternion.Normalize(rotation);
    }

    /// <summary>Guards against degenerate sizes that the shapes cannot take.</summary>
    internal static float AtLeast(float v, float min = 1e-4f) => float.IsFinite(v) && v > min ? v : min;
}
