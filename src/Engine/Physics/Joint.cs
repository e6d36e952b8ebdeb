using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sandbox.Engine;

/// <summary>What a <see cref="Joint"/> lets its bodies do.</summary>
public enum JointKind
{
    /// <summary>One shared point; the bodies turn freely about it (optionally within a cone and a twist).</summary>
    BallSocket,
    /// <summary>One shared point and a fixed relative turn: the bodies move as one.</summary>
    Weld,
    /// <summary>One shared point and one axis to turn about, with optional angle limits and an optional motor.</summary>
    Hinge,
    /// <summary>The bodies slide along one axis, without turning, with optional distance limits.</summary>
    Slider,
    /// <summary>The anchors stay no further apart than the length; closer, the rope goes slack.</summary>
    Rope,
    /// <summary>A spring with a rest length, stiffness and damping between the anchors.</summary>
    Spring,
}

/// <summary>
/// Holds two bodies together, or a body to the world. Made by <see cref="PhysicsWorld"/>; it lasts until
/// <see cref="Remove"/> is called, either body leaves the world (disabled or destroyed), or it breaks (an impulse
/// past its <see cref="BreakImpulse"/>), whichever comes first.
/// </summary>
public sealed class Joint
{
    private readonly PhysicsWorld _world;
    private readonly Constraint[] _parts;
    private readonly BallSocket? _socket;
    private readonly ConeLimit? _cone;
    private readonly TwistAngle? _twist;
    private readonly FixedAngle? _fixed;
    private readonly HingeAngle? _hinge;
    private readonly AngularMotor? _motor;
    private readonly PointOnLine? _line;
    private readonly DistanceLimit? _rope;
    private readonly JBody _bodyA, _bodyB;
    private readonly Vector3 _localA, _localB;
    private float _breakImpulse;

    internal Joint(PhysicsWorld world, JointKind kind, RigidBody a, RigidBody? b, JBody ja, JBody jb, Vector3 anchorA, Vector3 anchorB,
        Constraint[] parts)
    {
        _world = world;
        Kind = kind;
        BodyA = a;
        BodyB = b;
        _bodyA = ja;
        _bodyB = jb;
        _localA = ToLocal(ja, anchorA);
        _localB = ToLocal(jb, anchorB);
        _parts = parts;
        foreach (var c in parts)
        {
            switch (c)
            {
                case BallSocket s: _socket = s; break;
                case ConeLimit cl: _cone = cl; break;
                case TwistAngle t: _twist = t; break;
                case FixedAngle f: _fixed = f; break;
                case HingeAngle h: _hinge = h; break;
                case AngularMotor m: _motor = m; break;
                case PointOnLine l: _line = l; break;
                case DistanceLimit d: _rope = d; break;
            }
        }
    }

    /// <summary>What the joint lets its bodies do.</summary>
    public JointKind Kind { get; }

    /// <summary>The first body.</summary>
    public RigidBody BodyA { get; }

    /// <summary>The second body; null for a joint that holds <see cref="BodyA"/> to the world.</summary>
    public RigidBody? BodyB { get; }

    /// <summary>True for a joint that holds its body to the world rather than to a second body.</summary>
    public bool ToWorld => BodyB is null;

    /// <summary>False once removed, broken, or once either body left the world.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>True once the joint broke (its impulse went past <see cref="BreakImpulse"/>).</summary>
    public bool IsBroken { get; private set; }

    /// <summary>Raised (on the main thread, after the step) when the joint breaks; it is already gone.</summary>
    public event Action<Joint>? Broken;

    /// <summary>Anything the caller wants to keep with the joint (the game keeps its layout record here).</summary>
    public object? Tag { get; set; }

    /// <summary>
    /// How hard the joint was pulled in the last step, in newton-seconds: the impulse its constraints put through the
    /// bodies over the step (a weld and a hinge add their turning impulse, per metre, to the pulling one). A body of
    /// mass m resting on the joint gives about m·g·dt.
    /// </summary>
    public float Impulse
    {
        get
        {
            if (!IsAlive) return 0f;
            float sum = 0f;
            if (_socket is not null) sum += ((Vector3)_socket.Impulse).Length();
            if (_fixed is not null) sum += ((Vector3)_fixed.Impulse).Length();
            if (_hinge is not null) sum += ((Vector3)_hinge.Impulse).Length();
            if (_line is not null) sum += ((Vector3)_line.Impulse).Length();
            if (_rope is not null) sum += MathF.Abs(_rope.Impulse);
            sum *= _world.Substeps;
            if (Kind == JointKind.Spring) sum += SpringImpulse;
            return sum;
        }
    }

    /// <summary>
    /// The <see cref="Impulse"/> in one step past which the joint breaks (removed, with <see cref="Broken"/> and
    /// <see cref="PhysicsWorld.JointBroken"/> raised); 0 (the default) never breaks. Negative or non-finite reads as 0.
    /// </summary>
    public float BreakImpulse
    {
        get => _breakImpulse;
        set
        {
            _breakImpulse = float.IsFinite(value) && value > 0f ? value : 0f;
            if (_breakImpulse > 0f && IsAlive) _world.WatchBreak(this);
        }
    }

    /// <summary>The angle in degrees between the two bodies' axes, for a joint with a cone limit; 0 otherwise.</summary>
    public float ConeDegrees => IsAlive && _cone is not null ? (float)_cone.Angle.Radian * MathX.Rad2Deg : 0f;

    /// <summary>The twist in degrees about the axis since the joint was made, for a joint with a twist limit; 0 otherwise.</summary>
    public float TwistDegrees => IsAlive && _twist is not null ? (float)_twist.Angle.Radian * MathX.Rad2Deg : 0f;

    /// <summary>A hinge's turn in degrees about its axis since it was made; 0 for other kinds.</summary>
    public float HingeDegrees => IsAlive && Kind == JointKind.Hinge && _hinge is not null ? (float)_hinge.Angle.Radian * MathX.Rad2Deg : 0f;

    /// <summary>A slider's travel along its axis since it was made; 0 for other kinds.</summary>
    public float SliderDistance => IsAlive && _line is not null ? _line.Distance : 0f;

    /// <summary>True for a hinge made with a motor.</summary>
    public bool HasMotor => _motor is not null;

    /// <summary>
    /// A motorised hinge's target speed about its axis in radians per second (body B relative to body A, or to the
    /// world), settable at any time; 0 holds the hinge still, as hard as <see cref="MotorMaxTorque"/> allows.
    /// </summary>
    public float MotorSpeed
    {
        get => _motor?.TargetVelocity ?? 0f;
        set
        {
            if (_motor is null || !IsAlive || !float.IsFinite(value)) return;
            if (_motor.TargetVelocity == value) return;
            _motor.TargetVelocity = value;
            Wake();
        }
    }

    /// <summary>The most torque a motorised hinge's motor may give (newton-metres); 0 lets the hinge turn freely.</summary>
    public float MotorMaxTorque
    {
        get => _motor?.MaximumTorque ?? 0f;
        set
        {
            if (_motor is null || !IsAlive || !float.IsFinite(value)) return;
            value = MathF.Max(0f, value);
            if (_motor.MaximumTorque == value) return;
            _motor.MaximumTorque = value;
            Wake();
        }
    }

    /// <summary>A rope's length: the anchors come no further apart than this; settable (at least 0.01) while it lasts.</summary>
    public float Length
    {
        get => _rope is not null ? _ropeLength : Kind == JointKind.Spring ? RestLength : 0f;
        set
        {
            if (_rope is null || !IsAlive || !float.IsFinite(value)) return;
            _ropeLength = MathF.Max(0.01f, value);
            _rope.TargetDistance = _ropeLength;
            Wake();
        }
    }

    private float _ropeLength;

    internal void SetRopeLength(float length) => _ropeLength = length;

    /// <summary>A spring's rest length.</summary>
    public float RestLength { get; set; }

    /// <summary>A spring's stiffness in newtons per metre.</summary>
    public float Stiffness { get; set; }

    /// <summary>A spring's damping in newton-seconds per metre.</summary>
    public float Damping { get; set; }

    /// <summary>The spring's impulse in the last step.</summary>
    internal float SpringImpulse;

    /// <summary>Where the anchor on body A is now, in world space.</summary>
    public Vector3 AnchorA => ToWorldPoint(_bodyA, _localA);

    /// <summary>Where the anchor on body B (or in the world) is now, in world space.</summary>
    public Vector3 AnchorB => ToWorldPoint(_bodyB, _localB);

    /// <summary>How far apart the two anchors are now.</summary>
    public float AnchorDistance => Vector3.Distance(AnchorA, AnchorB);

    /// <summary>Lets the bodies go; nothing happens when the joint is already gone.</summary>
    public void Remove()
    {
        if (!IsAlive) return;
        _world.RemoveJoint(this);
    }

    internal IReadOnlyList<Constraint> Parts => _parts;
    internal JBody JitterA => _bodyA;
    internal JBody JitterB => _bodyB;
    internal Vector3 LocalA => _localA;
    internal Vector3 LocalB => _localB;

    /// <summary>Index in the world's list of breakable joints, or -1.</summary>
    internal int BreakIndex = -1;

    /// <summary>Index in the world's list of springs, or -1.</summary>
    internal int SpringIndex = -1;

    /// <summary>A hinge's or slider's axis in world space when made, kept in body A's frame.</summary>
    internal Vector3 AxisWorld
    {
        init => _axisLocal = Vector3.Transform(value, Quaternion.Conjugate(_bodyA.Orientation));
    }

    private readonly Vector3 _axisLocal;

    /// <summary>A hinge's or slider's axis in world space now (turning with body A); zero for other kinds.</summary>
    public Vector3 Axis => Vector3.Transform(_axisLocal, (Quaternion)_bodyA.Orientation);

    /// <summary>
    /// The impulse it would take to hold the bodies as they move now, before the solver runs: how fast their anchors
    /// part (and, for a weld, hinge or slider, how fast they turn apart, per metre), times the mass that resists.
    /// </summary>
    internal float PredictedImpulse()
    {
        if (Kind == JointKind.Spring) return 0f;
        var pa = AnchorA;
        var pb = AnchorB;
        var dv = PhysicsWorld.PointVelocity(_bodyB, pb) - PhysicsWorld.PointVelocity(_bodyA, pa);
        float linear = 0f;
        if (Kind == JointKind.Rope)
        {
            var d = pb - pa;
            float len = d.Length();
            if (len < _ropeLength * 0.98f || len < 1e-5f) return 0f;
            var n = d / len;
            float apart = Vector3.Dot(dv, n);
            if (apart <= 0f) return 0f;
            float inv = PhysicsWorld.InverseMassAlong(_bodyA, pa, n) + PhysicsWorld.InverseMassAlong(_bodyB, pb, n);
            return inv > 0f ? apart / inv : 0f;
        }
        if (Kind == JointKind.Slider)
        {
            var axis = Axis;
            dv -= axis * Vector3.Dot(dv, axis);
        }
        float speed = dv.Length();
        if (speed > 1e-4f)
        {
            var n = dv / speed;
            float inv = PhysicsWorld.InverseMassAlong(_bodyA, pa, n) + PhysicsWorld.InverseMassAlong(_bodyB, pb, n);
            if (inv > 0f) linear = speed / inv;
        }
        if (Kind == JointKind.BallSocket) return linear;
        Vector3 dw = (Vector3)_bodyB.AngularVelocity - (Vector3)_bodyA.AngularVelocity;
        if (Kind == JointKind.Hinge)
        {
            var axis = Axis;
            dw -= axis * Vector3.Dot(dw, axis);
        }
        float turn = dw.Length();
        if (turn > 1e-4f)
        {
            var n = dw / turn;
            float inv = PhysicsWorld.InverseInertiaAlong(_bodyA, n) + PhysicsWorld.InverseInertiaAlong(_bodyB, n);
            if (inv > 0f) linear += turn / inv;
        }
        return linear;
    }

    /// <summary>True while neither body is awake (a body held to the world counts alone).</summary>
    internal bool Asleep => !_bodyA.Data.IsActive && !_bodyB.Data.IsActive;

    internal void Wake()
    {
        if (_bodyA.MotionType != Jitter2.Dynamics.MotionType.Static) _bodyA.SetActivationState(true);
        if (_bodyB.MotionType != Jitter2.Dynamics.MotionType.Static) _bodyB.SetActivationState(true);
    }

    /// <summary>Marks the joint gone; its constraints are already out of the solver.</summary>
    internal void Discard() => IsAlive = false;

    internal void MarkBroken() => IsBroken = true;

    internal void RaiseBroken() => Broken?.Invoke(this);

    private static Vector3 ToLocal(JBody body, Vector3 world) =>
        Vector3.Transform(world - (Vector3)body.Position, Quaternion.Conjugate(body.Orientation));

    private static Vector3 ToWorldPoint(JBody body, Vector3 local) =>
        (Vector3)body.Position + Vector3.Transform(local, (Quaternion)body.Orientation);
}
