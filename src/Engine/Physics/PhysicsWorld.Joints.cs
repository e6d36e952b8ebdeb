using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sandbox.Engine;

public sealed partial class PhysicsWorld
{
    private const float LimitSoftness = 0.0001f;
    private const float LimitBias = 0.4f;

    private readonly List<Joint> _breakable = new();
    private readonly List<Joint> _springs = new();
    private readonly List<Joint> _broken = new();
    private readonly List<BodyLink> _jolted = new();

    /// <summary>Notes that a jointed body was given a velocity from outside the solver: its joints are checked before the step.</summary>
    internal void Jolt(BodyLink link)
    {
        if (link.Jolted || link.Joints.Count == 0) return;
        link.Jolted = true;
        _jolted.Add(link);
    }

    /// <summary>
    /// Raised on the main thread, after the step, for each joint that broke in it (its impulse went past its
    /// <see cref="Joint.BreakImpulse"/>); the joint is already gone, and its own <see cref="Joint.Broken"/> is raised first.
    /// </summary>
    public event Action<Joint>? JointBroken;

    /// <summary>Joints alive in the world that can break.</summary>
    public int BreakableJointCount => _breakable.Count;

    /// <summary>
    /// Joins <paramref name="a"/> and <paramref name="b"/> at the world point <paramref name="anchor"/> so that they
    /// turn freely about it: the bodies of a limb. With <paramref name="coneDegrees"/> above zero the angle between
    /// the bodies' copies of <paramref name="axis"/> (a world direction, taken in the pose they are in now) stays
    /// under it, and with <paramref name="twistDegrees"/> above zero their twist about it stays within that either
    /// way. A null <paramref name="b"/> holds <paramref name="a"/> to the world. Bodies must be in the world and
    /// dynamic or kinematic; null (with a warning) otherwise, or for input that is not a number.
    /// </summary>
    public Joint? BallSocket(RigidBody a, RigidBody? b, Vector3 anchor, Vector3 axis, float coneDegrees = 0f, float twistDegrees = 0f)
    {
        if (!Bodies(a, b, out var ja, out var jb)) return null;
        if (!Finite(anchor) || !Direction(axis) || !float.IsFinite(coneDegrees) || !float.IsFinite(twistDegrees))
            return NotANumber(a, b, JointKind.BallSocket);
        EnsureSynced();
        axis = Vector3.Normalize(axis);
        var socket = _world.CreateConstraint<BallSocket>(ja, jb);
        socket.Initialize(anchor);
        ConeLimit? cone = null;
        TwistAngle? twist = null;
        if (coneDegrees > 0f)
        {
            cone = _world.CreateConstraint<ConeLimit>(ja, jb);
            cone.Initialize(axis, AngularLimit.FromDegree(0f, Math.Min(coneDegrees, 179f)));
            // Stiffer than Jitter's default: a limb that lands hard should stop at its limit, not bend through it.
            cone.Softness = LimitSoftness;
            cone.Bias = LimitBias;
        }
        if (twistDegrees > 0f)
        {
            twist = _world.CreateConstraint<TwistAngle>(ja, jb);
            float t = Math.Min(twistDegrees, 179f);
            twist.Initialize(axis, axis, AngularLimit.FromDegree(-t, t));
            twist.Softness = LimitSoftness;
            twist.Bias = LimitBias;
        }
        Constraint[] parts = cone is null ? [socket] : twist is null ? [socket, cone] : [socket, cone, twist];
        if (cone is null && twist is not null) parts = [socket, twist];
        return Made(new Joint(this, JointKind.BallSocket, a, b, ja, jb, anchor, anchor, parts));
    }

    /// <summary>A ball socket at the world point <paramref name="anchor"/>, with no limits; a null <paramref name="b"/> is the world.</summary>
    public Joint? BallSocket(RigidBody a, RigidBody? b, Vector3 anchor) => BallSocket(a, b, anchor, MathX.Up);

    /// <summary>
    /// Welds <paramref name="a"/> to <paramref name="b"/> (or to the world, for null) at the world point
    /// <paramref name="anchor"/>: they keep the offset and turn they have now.
    /// </summary>
    public Joint? Weld(RigidBody a, RigidBody? b, Vector3 anchor)
    {
        if (!Bodies(a, b, out var ja, out var jb)) return null;
        if (!Finite(anchor)) return NotANumber(a, b, JointKind.Weld);
        EnsureSynced();
        var weld = new WeldJoint(_world, ja, jb, anchor);
        return Made(new Joint(this, JointKind.Weld, a, b, ja, jb, anchor, anchor, [weld.BallSocket, weld.FixedAngle]));
    }

    /// <summary>
    /// Hinges <paramref name="a"/> to <paramref name="b"/> (or to the world, for null) at the world point
    /// <paramref name="anchor"/>, turning freely about the world direction <paramref name="axis"/> only. With
    /// <paramref name="motor"/> the hinge gets a motor: set <see cref="Joint.MotorSpeed"/> and
    /// <see cref="Joint.MotorMaxTorque"/> (both 0 at first, so it turns freely until given a torque).
    /// </summary>
    public Joint? Hinge(RigidBody a, RigidBody? b, Vector3 anchor, Vector3 axis, bool motor = false) =>
        MakeHinge(a, b, anchor, axis, AngularLimit.Full, motor, 0f, 0f);

    /// <summary>
    /// A hinge as <see cref="Hinge(RigidBody, RigidBody?, Vector3, Vector3, bool)"/> whose turn from the pose it is made
    /// in stays between <paramref name="minDegrees"/> and <paramref name="maxDegrees"/> (within ±180).
    /// </summary>
    public Joint? Hinge(RigidBody a, RigidBody? b, Vector3 anchor, Vector3 axis, float minDegrees, float maxDegrees, bool motor = false)
    {
        if (!float.IsFinite(minDegrees) || !float.IsFinite(maxDegrees) || minDegrees > maxDegrees)
            return NotANumber(a, b, JointKind.Hinge);
        return MakeHinge(a, b, anchor, axis, AngularLimit.FromDegree(Math.Clamp(minDegrees, -180f, 180f), Math.Clamp(maxDegrees, -180f, 180f)),
            motor, minDegrees, maxDegrees);
    }

    private Joint? MakeHinge(RigidBody a, RigidBody? b, Vector3 anchor, Vector3 axis, AngularLimit limit, bool motor, float _, float __)
    {
        if (!Bodies(a, b, out var ja, out var jb)) return null;
        if (!Finite(anchor) || !Direction(axis)) return NotANumber(a, b, JointKind.Hinge);
        EnsureSynced();
        axis = Vector3.Normalize(axis);
        var hinge = new HingeJoint(_world, ja, jb, anchor, axis, limit, motor ? JointDrive.Motor : JointDrive.None);
        Constraint[] parts = hinge.Motor is { } m ? [hinge.BallSocket, hinge.HingeAngle, m] : [hinge.BallSocket, hinge.HingeAngle];
        if (hinge.Motor is { } mo)
        {
            mo.TargetVelocity = 0f;
            mo.MaximumTorque = 0f;
        }
        return Made(new Joint(this, JointKind.Hinge, a, b, ja, jb, anchor, anchor, parts) { AxisWorld = axis });
    }

    /// <summary>
    /// Lets <paramref name="b"/> (or the world, for null) and <paramref name="a"/> slide along the world direction
    /// <paramref name="axis"/> through <paramref name="anchor"/> without turning, as far as they like.
    /// </summary>
    public Joint? Slider(RigidBody a, RigidBody? b, Vector3 anchor, Vector3 axis) => MakeSlider(a, b, anchor, axis, LinearLimit.Full);

    /// <summary>A slider whose travel from the pose it is made in stays between <paramref name="min"/> and <paramref name="max"/>.</summary>
    public Joint? Slider(RigidBody a, RigidBody? b, Vector3 anchor, Vector3 axis, float min, float max)
    {
        if (!float.IsFinite(min) || !float.IsFinite(max) || min > max) return NotANumber(a, b, JointKind.Slider);
        return MakeSlider(a, b, anchor, axis, new LinearLimit(min, max));
    }

    private Joint? MakeSlider(RigidBody a, RigidBody? b, Vector3 anchor, Vector3 axis, LinearLimit limit)
    {
        if (!Bodies(a, b, out var ja, out var jb)) return null;
        if (!Finite(anchor) || !Direction(axis)) return NotANumber(a, b, JointKind.Slider);
        EnsureSynced();
        axis = Vector3.Normalize(axis);
        var slider = new PrismaticJoint(_world, ja, jb, anchor, axis, limit, pinned: true);
        Constraint[] parts = slider.FixedAngle is { } f ? [slider.Slider, f] : [slider.Slider, slider.HingeAngle!];
        return Made(new Joint(this, JointKind.Slider, a, b, ja, jb, anchor, anchor, parts) { AxisWorld = axis });
    }

    /// <summary>
    /// A rope from the world point <paramref name="anchorA"/> on <paramref name="a"/> to <paramref name="anchorB"/>
    /// on <paramref name="b"/> (a point in the world, for null): the anchors come no further apart than
    /// <paramref name="length"/> (at least 0.01), and nearer than that the rope is slack and pulls nothing.
    /// </summary>
    public Joint? Rope(RigidBody a, RigidBody? b, Vector3 anchorA, Vector3 anchorB, float length)
    {
        if (!Bodies(a, b, out var ja, out var jb)) return null;
        if (!Finite(anchorA) || !Finite(anchorB) || !float.IsFinite(length) || length < 0f) return NotANumber(a, b, JointKind.Rope);
        EnsureSynced();
        length = MathF.Max(0.01f, length);
        var rope = _world.CreateConstraint<DistanceLimit>(ja, jb);
        // Jitter limits the distance's excess over the target: up to 0 past the length, down to all of it (slack).
        rope.Initialize(anchorA, anchorB, new LinearLimit(-length, 0f));
        rope.TargetDistance = length;
        var joint = new Joint(this, JointKind.Rope, a, b, ja, jb, anchorA, anchorB, [rope]);
        joint.SetRopeLength(length);
        return Made(joint);
    }

    /// <summary>
    /// A spring from the world point <paramref name="anchorA"/> on <paramref name="a"/> to <paramref name="anchorB"/>
    /// on <paramref name="b"/> (a point in the world, for null) that pulls or pushes the anchors toward
    /// <paramref name="restLength"/> apart with <paramref name="stiffness"/> newtons per metre, its motion along it
    /// damped by <paramref name="damping"/> newton-seconds per metre. Solved implicitly in each step, so a stiff
    /// spring on a light body stays steady (it only gets as stiff as the step can carry).
    /// </summary>
    public Joint? Spring(RigidBody a, RigidBody? b, Vector3 anchorA, Vector3 anchorB, float restLength, float stiffness, float damping)
    {
        if (!Bodies(a, b, out var ja, out var jb)) return null;
        if (!Finite(anchorA) || !Finite(anchorB) || !float.IsFinite(restLength) || restLength < 0f || !float.IsFinite(stiffness)
            || stiffness < 0f || !float.IsFinite(damping) || damping < 0f)
            return NotANumber(a, b, JointKind.Spring);
        EnsureSynced();
        var joint = new Joint(this, JointKind.Spring, a, b, ja, jb, anchorA, anchorB, [])
        {
            RestLength = restLength,
            Stiffness = stiffness,
            Damping = damping,
        };
        joint.SpringIndex = _springs.Count;
        _springs.Add(joint);
        return Made(joint);
    }

    private bool Bodies(RigidBody a, RigidBody? b, out JBody ja, out JBody jb)
    {
        ja = jb = null!;
        if (a?.Link is not { } la || (b is not null && (b.Link is not { } lb || ReferenceEquals(la, lb))))
        {
            Log.Warning($"a joint between {a?.ToString() ?? "nothing"} and {b?.ToString() ?? "the world"} needs bodies in the world; none made");
            return false;
        }
        ja = la.Body;
        jb = b is null ? _world.NullBody : b.Link!.Body;
        return true;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Direction(Vector3 v) => Finite(v) && v.LengthSquared() > 1e-12f;

    private static Joint? NotANumber(RigidBody a, RigidBody? b, JointKind kind)
    {
        Log.Warning($"a {kind} joint between {a} and {b?.ToString() ?? "the world"} was given a point, axis or figure that is not a number; none made");
        return null;
    }

    private Joint Made(Joint joint)
    {
        joint.BodyA.Link!.Joints.Add(joint);
        joint.BodyB?.Link!.Joints.Add(joint);
        joint.Wake();
        return joint;
    }

    internal void WatchBreak(Joint joint)
    {
        if (joint.BreakIndex >= 0) return;
        joint.BreakIndex = _breakable.Count;
        _breakable.Add(joint);
    }

    internal void RemoveJoint(Joint joint)
    {
        foreach (var c in joint.Parts) _world.Remove(c);
        joint.Wake();
        Forget(joint);
    }

    private void Forget(Joint joint)
    {
        joint.BodyA.Link?.Joints.Remove(joint);
        joint.BodyB?.Link?.Joints.Remove(joint);
        SwapOut(_breakable, ref joint.BreakIndex, static (j, i) => j.BreakIndex = i);
        SwapOut(_springs, ref joint.SpringIndex, static (j, i) => j.SpringIndex = i);
        joint.Discard();

        void SwapOut(List<Joint> list, ref int index, Action<Joint, int> setIndex)
        {
            if (index < 0) return;
            int last = list.Count - 1;
            if (index <= last && ReferenceEquals(list[index], joint))
            {
                var moved = list[last];
                list[index] = moved;
                setIndex(moved, index);
                list.RemoveAt(last);
            }
            index = -1;
        }
    }

    // A body leaving the world takes its constraints with it; its joints are told so, and the other body forgets them.
    private void DiscardJoints(BodyLink link)
    {
        while (link.Joints.Count > 0)
        {
            var joint = link.Joints[^1];
            // The other body stays: its side of the constraints goes now, before this body's removal drops them.
            foreach (var c in joint.Parts)
                if (c.IsValid) _world.Remove(c);
            joint.Wake();
            Forget(joint);
        }
    }

    /// <summary>Pushes each spring's anchors toward its rest length over the coming step (implicit, so stable at any stiffness).</summary>
    private void ApplySprings(float dt)
    {
        for (int i = 0; i < _springs.Count; i++)
        {
            var s = _springs[i];
            JBody a = s.JitterA, b = s.JitterB;
            var pa = s.AnchorA;
            var pb = s.AnchorB;
            var d = pb - pa;
            float len = d.Length();
            s.SpringImpulse = 0f;
            if (len < 1e-5f) continue;
            var n = d / len;
            float invA = InverseMassAlong(a, pa, n), invB = InverseMassAlong(b, pb, n);
            float inv = invA + invB;
            if (inv <= 0f) continue;
            // The velocities the step would end with on its own (gravity in), so a loaded spring rests at m·g/k.
            var va = PointVelocity(a, pa) + Fall(a, dt);
            var vb = PointVelocity(b, pb) + Fall(b, dt);
            float vrel = Vector3.Dot(vb - va, n);
            float x = len - s.RestLength;
            float k = s.Stiffness, c = s.Damping;
            // The impulse on B along n; A takes the opposite. Implicit Euler on the spring and damper.
            float j = -(k * x + c * vrel + k * dt * vrel) * dt / (1f + (c * dt + k * dt * dt) * inv);
            if (j == 0f || !float.IsFinite(j)) continue;
            s.SpringImpulse = MathF.Abs(j);
            if (invB > 0f)
            {
                JVector imp = n * j, at = pb;
                b.ApplyImpulse(imp, at, true);
            }
            if (invA > 0f)
            {
                JVector imp = n * -j, at = pa;
                a.ApplyImpulse(imp, at, true);
            }
        }
    }

    internal static float InverseMassAlong(JBody body, Vector3 point, Vector3 n)
    {
        if (body.MotionType != Jitter2.Dynamics.MotionType.Dynamic) return 0f;
        float inv = 1f / body.Mass;
        var r = point - (Vector3)body.Position;
        var rn = Vector3.Cross(r, n);
        ref readonly var m = ref body.Data.InverseInertiaWorld;
        var t = new Vector3(m.M11 * rn.X + m.M12 * rn.Y + m.M13 * rn.Z, m.M12 * rn.X + m.M22 * rn.Y + m.M23 * rn.Z,
            m.M13 * rn.X + m.M23 * rn.Y + m.M33 * rn.Z);
        return inv + Vector3.Dot(t, rn);
    }

    private Vector3 Fall(JBody body, float dt) =>
        body.MotionType == Jitter2.Dynamics.MotionType.Dynamic && body.AffectedByGravity ? (Vector3)_world.Gravity * dt : Vector3.Zero;

    internal static float InverseInertiaAlong(JBody body, Vector3 n)
    {
        if (body.MotionType != Jitter2.Dynamics.MotionType.Dynamic) return 0f;
        ref readonly var m = ref body.Data.InverseInertiaWorld;
        var t = new Vector3(m.M11 * n.X + m.M12 * n.Y + m.M13 * n.Z, m.M12 * n.X + m.M22 * n.Y + m.M23 * n.Z,
            m.M13 * n.X + m.M23 * n.Y + m.M33 * n.Z);
        return Vector3.Dot(t, n);
    }

    internal static Vector3 PointVelocity(JBody body, Vector3 point) =>
        (Vector3)body.Velocity + Vector3.Cross(body.AngularVelocity, point - (Vector3)body.Position);

    /// <summary>
    /// Breaks, before the step, the breakable joints whose bodies were just given (by a blast, a hit) a motion apart
    /// that would take more than their limit to hold: the solver would otherwise soak the push up before the joint
    /// could give, and a torn-apart tower would fly off in one piece.
    /// </summary>
    private void PredictBreaks()
    {
        // Only the joints of bodies jolted since the last step: between jolts the solver carries every load itself,
        // and the check after the step sees it.
        for (int l = 0; l < _jolted.Count; l++)
        {
            var joints = _jolted[l].Joints;
            for (int i = joints.Count - 1; i >= 0; i--)
            {
                if (i >= joints.Count) continue;
                var joint = joints[i];
                if (joint.BreakImpulse <= 0f || joint.PredictedImpulse() <= joint.BreakImpulse) continue;
                joint.MarkBroken();
                RemoveJoint(joint);
                _broken.Add(joint);
            }
        }
        for (int l = 0; l < _jolted.Count; l++) _jolted[l].Jolted = false;
        _jolted.Clear();
    }

    /// <summary>Removes the breakable joints whose impulse in the step just taken went past their limit, and says so.</summary>
    private void CheckBreaks()
    {
        for (int i = _breakable.Count - 1; i >= 0; i--)
        {
            if (i >= _breakable.Count) continue;
            var joint = _breakable[i];
            // A joint whose bodies sleep was not solved in this step: its impulse is the one it had when it was.
            if (joint.BreakImpulse <= 0f || joint.Asleep || joint.Impulse <= joint.BreakImpulse) continue;
            joint.MarkBroken();
            RemoveJoint(joint);
            _broken.Add(joint);
        }
        if (_broken.Count == 0) return;
        for (int i = 0; i < _broken.Count; i++)
        {
            var joint = _broken[i];
            try
            {
                joint.RaiseBroken();
                JointBroken?.Invoke(joint);
            }
            catch (Exception e)
            {
                Log.Error($"a broken joint's handler failed: {e}");
            }
        }
        _broken.Clear();
    }
}
