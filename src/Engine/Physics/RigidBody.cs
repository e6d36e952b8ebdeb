using System.Numerics;

namespace Sandbox.Engine;

/// <summary>
/// Puts its object under physics. A dynamic body moves its object's transform each physics step; a
/// kinematic one follows the transform (also as a child of a moving object). The colliders on its object,
/// and on children without a body of their own, form its shape. It may be added and removed at any time;
/// setting the transform of a dynamic body teleports it and keeps its velocity.
/// </summary>
public sealed class RigidBody : Component
{
    [Serialized] private float _mass = 1f;
    [Serialized] private bool _isKinematic;
    [Serialized] private bool _useGravity = true;
    [Serialized] private bool _continuousCollision;
    [Serialized] private float _friction = DefaultFriction;

    /// <summary>The friction a body has unless told otherwise.</summary>
    public const float DefaultFriction = 0.2f;

    // Velocities asked for while the body is not in the world yet (inactive object): applied when it joins.
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal BodyLink? Link;
    internal Vector3 PendingForce;
    internal Vector3 PendingAcceleration;
    internal bool HasPending;

    /// <summary>Mass in kilograms (default 1); impulses and forces are divided by it.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Warning($"{this}: mass {value} must be positive; keeping {_mass}");
                return;
            }
            _mass = value;
            if (Link is not null) Link.World.ApplyMass(Link);
        }
    }

    /// <summary>A kinematic body ignores forces and follows its transform, pushing dynamic bodies it meets.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Link is not null) Link.World.ApplyMotionType(Link);
        }
    }

    /// <summary>Whether the world's gravity pulls this body (default true).</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Link is not null) Link.Body.AffectedByGravity = value;
        }
    }

    /// <summary>
    /// How much the body resists sliding on what it touches, 0 (ice) and up (default 0.2); a pair of bodies slides on
    /// the product of theirs, so a rough crate on the ground slides less than a smooth one.
    /// </summary>
    public float Friction
    {
        get => _friction;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Warning($"{this}: friction {value} must be zero or more; keeping {_friction}");
                return;
            }
            _friction = value;
            if (Link is not null) Link.Body.Friction = value;
        }
    }

    /// <summary>Sweeps fast bodies (projectiles) so that they do not pass through thin walls between steps.</summary>
    public bool ContinuousCollision
    {
        get => _continuousCollision;
        set
        {
            _continuousCollision = value;
            if (Link is not null) Link.Body.EnableCcd = value;
        }
    }

    /// <summary>
    /// Bodies that share a group above zero pass through each other (the limbs of one ragdoll, held by joints);
    /// 0, the default, collides with everything. Set it before the bodies first touch.
    /// </summary>
    public int CollisionGroup
    {
        get => _collisionGroup;
        set
        {
            _collisionGroup = Math.Max(0, value);
            if (Link is not null) Link.Group = _collisionGroup;
        }
    }

    private int _collisionGroup;

    /// <summary>How much of its speed the body keeps in a bounce, 0 (none, the default) to 1; outside that it is clamped.</summary>
    public float Restitution
    {
        get => _restitution;
        set
        {
            _restitution = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (Link is not null) Link.Body.Restitution = _restitution;
        }
    }

    [Serialized] private float _restitution;

    /// <summary>
    /// Characters whose controller has <see cref="CharacterController.PassesThroughBodies"/> walk through this body
    /// (and it through them); every other character still meets it.
    /// </summary>
    public bool CharactersPassThrough { get; set; }

    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => Link is null ? _velocity : Link.Body.Velocity;
        set
        {
            if (!Finite(value, nameof(Velocity))) return;
            if (Link is null) { _velocity = value; return; }
            if (_isKinematic) return;
            Link.Body.Velocity = value;
            Link.Body.SetActivationState(true);
            Link.World.Jolt(Link);
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Link is null ? _angularVelocity : Link.Body.AngularVelocity;
        set
        {
            if (!Finite(value, nameof(AngularVelocity))) return;
            if (Link is null) { _angularVelocity = value; return; }
            if (_isKinematic) return;
            Link.Body.AngularVelocity = value;
            Link.Body.SetActivationState(true);
            Link.World.Jolt(Link);
        }
    }

    /// <summary>World position of the body (its object's position).</summary>
    public Vector3 Position => Transform.Position;

    /// <summary>World rotation of the body (its object's rotation).</summary>
    public Quaternion Rotation => Transform.Rotation;

    /// <summary>True while the body rests and costs nothing; any push wakes it.</summary>
    public bool IsSleeping => Link is not null && !Link.Body.IsActive;

    /// <summary>Wakes the body (and what rests on it).</summary>
    public void WakeUp() => Link?.Body.SetActivationState(true);

    /// <summary>Pushes the body; see <see cref="ForceMode"/> for how the vector is read. Kinematic bodies ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(force, nameof(force)) || _isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += force;
                MarkPending();
                break;
            case ForceMode.Acceleration:
                PendingAcceleration += force;
                MarkPending();
                break;
            case ForceMode.Impulse:
                Velocity += force / _mass;
                break;
            case ForceMode.VelocityChange:
                Velocity += force;
                break;
            default:
                Log.Warning($"{this}: unknown force mode {mode}; nothing applied");
                break;
        }
    }

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/>: full <paramref name="explosionForce"/> at the
    /// centre, falling linearly to zero at <paramref name="explosionRadius"/> (0 means no fall-off), nothing beyond.
    /// A positive <paramref name="upwardsModifier"/> moves the apparent centre that far down, so the push lifts.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(explosionForce) || !float.IsFinite(explosionRadius) || !float.IsFinite(upwardsModifier) || !Finite(explosionPosition, nameof(explosionPosition)))
        {
            Log.Warning($"{this}: explosion force with non-finite arguments ignored");
            return;
        }
        if (_isKinematic) return;
        var body = WorldCenterOfMass;
        float distance = Vector3.Distance(body, explosionPosition);
        if (explosionRadius > 0f && distance > explosionRadius) return;

        var centre = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var away = body - centre;
        float length = away.Length();
        var dir = length > 1e-5f ? away / length : MathX.Up;
        float falloff = explosionRadius > 0f ? 1f - distance / explosionRadius : 1f;
        AddForce(dir * (explosionForce * falloff), mode);
    }

    /// <summary>The point the body turns about and forces act on (its object's position).</summary>
    public Vector3 WorldCenterOfMass => Link is null ? Transform.Position : (Vector3)Link.Body.Position;

    private void MarkPending()
    {
        if (HasPending) return;
        HasPending = true;
        PhysicsWorld.Find(Host)?.QueueForces(this);
    }

    private bool Finite(Vector3 v, string what)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)) return true;
        Log.Warning($"{this}: {what} {v} is not finite; ignored");
        return false;
    }

    /// <summary>Velocities set before the body joined the world; taken once.</summary>
    internal (Vector3 Linear, Vector3 Angular) TakeEarlyVelocities()
    {
        var v = (_velocity, _angularVelocity);
        _velocity = _angularVelocity = Vector3.Zero;
        return v;
    }

    /// <summary>Keeps the last velocities readable after the body left the world.</summary>
    internal void KeepVelocities(Vector3 linear, Vector3 angular)
    {
        _velocity = linear;
        _angularVelocity = angular;
    }

    protected override void OnEnable() => PhysicsWorld.Of(Host).AddBody(this);

    protected override void OnDisable() => PhysicsWorld.Find(Host)?.RemoveBody(this);
}
