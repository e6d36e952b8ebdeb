using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Sandbox.Engine;

public sealed partial class PhysicsWorld
{
    private const float LimitSoftness = 0.0001f;
    private const float LimitBias = 0.4f;

    /// <summary>
    /// Joins <paramref name="a"/> and <paramref name="b"/> at the world point <paramref name="anchor"/> so that they
    /// turn freely about it: the bodies of a limb. With <paramref name="coneDegrees"/> above zero the angle between
    /// the bodies' copies of <paramref name="axis"/> (a world direction, taken in the pose they are in now) stays
    /// under it, and with <paramref name="twistDegrees"/> above zero their twist about it stays within that either
    /// way. Both bodies must be in the world and dynamic or kinematic; null (with a warning) otherwise.
    /// </summary>
    public Joint? BallSocket(RigidBody a, RigidBody b, Vector3 anchor, Vector3 axis, float coneDegrees = 0f, float twistDegrees = 0f)
    {
        if (a.Link is not { } la || b.Link is not { } lb || ReferenceEquals(la, lb))
        {
            Log.Warning($"a joint between {a} and {b} needs two bodies in the world; none made");
            return null;
        }
        if (!float.IsFinite(anchor.X + anchor.Y + anchor.Z) || !(axis.LengthSquared() > 1e-12f) || !float.IsFinite(axis.X + axis.Y + axis.Z)
            || !float.IsFinite(coneDegrees) || !float.IsFinite(twistDegrees))
        {
            Log.Warning($"a joint between {a} and {b} at {anchor} about {axis} is not a number; none made");
            return null;
        }
        // Bodies catch up with their transforms first, so the joint is made in the pose the scene shows.
        EnsureSynced();
        axis = Vector3.Normalize(axis);
        var socket = _world.CreateConstraint<BallSocket>(la.Body, lb.Body);
        socket.Initialize(anchor);
        ConeLimit? cone = null;
        TwistAngle? twist = null;
        if (coneDegrees > 0f)
        {
            cone = _world.CreateConstraint<ConeLimit>(la.Body, lb.Body);
            cone.Initialize(axis, AngularLimit.FromDegree(0f, Math.Min(coneDegrees, 179f)));
            // Stiffer than Jitter's default: a limb that lands hard should stop at its limit, not bend through it.
            cone.Softness = LimitSoftness;
            cone.Bias = LimitBias;
        }
        if (twistDegrees > 0f)
        {
            twist = _world.CreateConstraint<TwistAngle>(la.Body, lb.Body);
            float t = Math.Min(twistDegrees, 179f);
            twist.Initialize(axis, axis, AngularLimit.FromDegree(-t, t));
            twist.Softness = LimitSoftness;
            twist.Bias = LimitBias;
        }
        var joint = new Joint(this, a, b, socket, cone, twist);
        la.Joints.Add(joint);
        lb.Joints.Add(joint);
        la.Body.SetActivationState(true);
        lb.Body.SetActivationState(true);
        return joint;
    }

    internal void RemoveJoint(Joint joint)
    {
        foreach (var c in joint.Parts) _world.Remove(c);
        Forget(joint);
    }

    private static void Forget(Joint joint)
    {
        joint.BodyA.Link?.Joints.Remove(joint);
        joint.BodyB.Link?.Joints.Remove(joint);
        joint.Discard();
    }

    // A body leaving the world takes its constraints with it; its joints are told so, and the other body forgets them.
    private static void DiscardJoints(BodyLink link)
    {
        while (link.Joints.Count > 0) Forget(link.Joints[^1]);
    }
}
