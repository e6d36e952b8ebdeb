using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sandbox.Engine;

/// <summary>What drives a Jitter body: a rigid body component, a lone static collider, or a character controller.</summary>
internal enum LinkKind { Static, Body, Controller }

/// <summary>
/// One Jitter body and the scene side that owns it. The owner's transform is the body frame; the link
/// remembers the pose it last saw so that only real changes (teleports, moved geometry, resizes) are pushed.
/// </summary>
internal sealed class BodyLink
{
    public readonly PhysicsWorld World;
    public readonly LinkKind Kind;
    public readonly SceneObject Owner;
    public readonly RigidBody? Component;
    public readonly CharacterController? Controller;
    public readonly JBody Body;
    public readonly List<Collider> Colliders = new();

    /// <summary>The joints holding this body; they go with it.</summary>
    public readonly List<Joint> Joints = new();

    /// <summary>Given a velocity from outside the solver since the last step (a push, a blast) while it has joints.</summary>
    public bool Jolted;

    /// <summary>Bodies of one group above zero never collide with each other (the limbs of one ragdoll).</summary>
    public int Group;

    /// <summary>Index in the world's link list, for O(1) removal.</summary>
    public int Index = -1;

    /// <summary>The owner's world matrix when the physics side last matched it.</summary>
    public Matrix4x4 Synced;

    /// <summary>The owner's world scale the shapes were built for.</summary>
    public Vector3 BuiltScale;

    /// <summary>Pose at the end of the last step; a kinematic body is given the velocity that takes it from here to its transform.</summary>
    public Vector3 StepPosition;
    public Quaternion StepRotation = Quaternion.Identity;

    /// <summary>Where the centre of mass sits in the owner's frame; the Jitter body lives there so it turns about it.</summary>
    public Vector3 ComOffset;

    /// <summary>Put to sleep where it was made, inside others, and not yet woken: static geometry it sits in must not wake it.</summary>
    public bool Resting;

    public bool ShapesDirty = true;
    public bool HasChildColliders;

    /// <summary>Set when a transform it reads, or one of its shapes, changed since it last matched the scene.</summary>
    public bool Dirty;

    /// <summary>A kinematic body or character still to be carried (or stopped) by the coming step.</summary>
    public bool NeedsDrive;

    public BodyLink(PhysicsWorld world, LinkKind kind, SceneObject owner, JBody body, RigidBody? component, CharacterController? controller)
    {
        World = world;
        Kind = kind;
        Owner = owner;
        Body = body;
        Component = component;
        Controller = controller;
    }

    public bool IsDynamic => Kind == LinkKind.Body && Component is { IsKinematic: false };

    /// <summary>Follows its transform rather than moving it: a kinematic body or a character.</summary>
    public bool Follows => Kind == LinkKind.Controller || (Kind == LinkKind.Body && Component!.IsKinematic);

    /// <summary>Where the body frame should be for the owner's current transform.</summary>
    public void TargetPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Owner.Transform;
        if (Kind == LinkKind.Controller)
        {
            // Characters stand upright whatever their object's turn: the capsule never tips over.
            position = Controller!.WorldCenter;
            rotation = Quaternion.Identity;
            return;
        }
        position = t.Position;
        rotation = t.Rotation;
        if (ComOffset != Vector3.Zero) position += Vector3.Transform(ComOffset, rotation);
    }

    /// <summary>The owner's position for a body frame at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public Vector3 OwnerPosition(Vector3 position, Quaternion rotation) =>
        ComOffset == Vector3.Zero ? position : position - Vector3.Transform(ComOffset, rotation);
}
