using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Sandbox.Engine;

/// <summary>
/// Holds two bodies together. Made by <see cref="PhysicsWorld"/>; it lasts until <see cref="Remove"/> is called or
/// either body leaves the world (disabled or destroyed), whichever comes first.
/// </summary>
public sealed class Joint
{
    private readonly PhysicsWorld _world;
    private readonly Constraint[] _parts;
    private readonly BallSocket? _socket;
    private readonly ConeLimit? _cone;
    private readonly TwistAngle? _twist;

    internal Joint(PhysicsWorld world, RigidBody a, RigidBody b, BallSocket socket, ConeLimit? cone, TwistAngle? twist)
    {
        _world = world;
        BodyA = a;
        BodyB = b;
        _socket = socket;
        _cone = cone;
        _twist = twist;
        _parts = cone is null ? [socket] : twist is null ? [socket, cone] : [socket, cone, twist];
    }

    /// <summary>The first body.</summary>
    public RigidBody BodyA { get; }

    /// <summary>The second body.</summary>
    public RigidBody BodyB { get; }

    /// <summary>False once removed, or once either body left the world.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>The size of the impulse the joint's point took in the last step: how hard it is being pulled apart.</summary>
    public float Impulse => IsAlive && _socket is not null ? ((Vector3)_socket.Impulse).Length() : 0f;

    /// <summary>The angle in degrees between the two bodies' axes, for a joint with a cone limit; 0 otherwise.</summary>
    public float ConeDegrees => IsAlive && _cone is not null ? (float)_cone.Angle.Radian * MathX.Rad2Deg : 0f;

    /// <summary>The twist in degrees about the axis since the joint was made, for a joint with a twist limit; 0 otherwise.</summary>
    public float TwistDegrees => IsAlive && _twist is not null ? (float)_twist.Angle.Radian * MathX.Rad2Deg : 0f;

    /// <summary>Lets the bodies go; nothing happens when the joint is already gone.</summary>
    public void Remove()
    {
        if (!IsAlive) return;
        _world.RemoveJoint(this);
    }

    internal IReadOnlyList<Constraint> Parts => _parts;

    /// <summary>Marks the joint gone; its constraints are already out of the solver.</summary>
    internal void Discard() => IsAlive = false;
}
