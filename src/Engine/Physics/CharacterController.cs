using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Sandbox.Engine;

/// <summary>
/// An upright capsule moved by game code, not by forces: <see cref="Move"/> slides it along walls and floors,
/// climbs steps up to <see cref="StepOffset"/>, refuses slopes steeper than <see cref="SlopeLimit"/> and never
/// passes through geometry however long the move. It works between physics steps and while time stands
/// still, because it asks the world as it is now. Dynamic bodies it walks into are pushed, no harder than a body of
/// its <see cref="Mass"/> can push: a light box slides away, a heavy pile stops it like a wall.
/// Disable it to teleport the object by setting its transform.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxSlides = 5;
    // The most bodies one move pushes; a body hit again in the same move is not pushed twice.
    private const int MaxPushed = 4;

    [Serialized] private float _height = 2f;
    [Serialized] private float _radius = 0.5f;
    [Serialized] private float _skinWidth = 0.08f;
    [Serialized] private float _stepOffset = 0.3f;
    [Serialized] private float _slopeLimit = 45f;
    [Serialized] private float _mass = 80f;
    private readonly RigidBody?[] _pushed = new RigidBody?[MaxPushed];
    private int _pushedCount;

    /// <summary>Walks through bodies marked <see cref="RigidBody.CharactersPassThrough"/> (the player, not the mobs).</summary>
    public bool PassesThroughBodies { get; set; }

    /// <summary>Full height of the capsule, tip to tip (default 2).</summary>
    public float Height
    {
        get => _height;
        set { if (Valid(value, nameof(Height))) { _height = value; MarkShapeDirty(); } }
    }

    /// <summary>Radius of the capsule (default 0.5).</summary>
    public float Radius
    {
        get => _radius;
        set { if (Valid(value, nameof(Radius))) { _radius = value; MarkShapeDirty(); } }
    }

    /// <summary>How far the capsule keeps clear of surfaces is a quarter of this, at most 0.02 (default 0.08).</summary>
    public float SkinWidth
    {
        get => _skinWidth;
        set { if (Valid(value, nameof(SkinWidth))) _skinWidth = value; }
    }

    /// <summary>The highest ledge the character walks up onto without jumping (default 0.3).</summary>
    public float StepOffset
    {
        get => _stepOffset;
        set { if (Valid(value, nameof(StepOffset))) _stepOffset = value; }
    }

    /// <summary>The steepest slope, in degrees, that the character walks up; steeper ones act as walls (default 45).</summary>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set { if (Valid(value, nameof(SlopeLimit))) _slopeLimit = Math.Clamp(value, 0f, 90f); }
    }

    /// <summary>
    /// The character's mass in kilograms (default 80). A push gives a body no more than its share of the
    /// character's momentum, with no more force than the character's weight: a body as heavy as the character
    /// moves at half its walk, a stack several times heavier hardly at all.
    /// </summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (float.IsFinite(value) && value > 0f) _mass = value;
            else Log.Warning($"{this}: mass {value} must be positive; keeping {_mass}");
        }
    }

    /// <summary>
    /// A body the character walks through and never pushes (what it carries), or null. It does not collide with
    /// the capsule in the simulation either.
    /// </summary>
    public RigidBody? IgnoredBody { get; set; }

    /// <summary>Whether the last move ended touching ground below.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>The displacement of the last move divided by the real frame time.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>What the last move touched.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>World position of the capsule's centre.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    private Vector3 Scale => Vector3.Abs(Transform.LossyScale);
    private float ScaledRadius => AtLeast(_radius * MathF.Max(Scale.X, Scale.Z));
    private float ScaledHalfLength => MathF.Max(0f, _height * Scale.Y * 0.5f - ScaledRadius);
    private float Gap => Math.Clamp(_skinWidth * 0.25f, 0.002f, 0.02f);

    private bool Valid(float v, string what)
    {
        if (float.IsFinite(v) && v >= 0f) return true;
        Log.Warning($"{this}: {what} {v} must be a non-negative number; kept as it was");
        return false;
    }

    internal override RigidBodyShape BuildShape(in Matrix4x4 toBody) =>
        new CapsuleProxy(this, ScaledRadius, 2f * ScaledHalfLength);

    /// <summary>
    /// Moves by <paramref name="motion"/> (already multiplied by the frame time), stopping at and sliding along
    /// what is in the way. Returns what was touched; <see cref="IsGrounded"/>, <see cref="Velocity"/> and
    /// <see cref="CollisionFlags"/> follow from it.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
        {
            Log.Warning($"{this}: move {motion} is not finite; not moved");
            return CollisionFlags.None;
        }
        if (!IsActiveAndEnabled || Link is null)
        {
            Log.Warning($"{this}: Move called on a disabled or inactive character controller; not moved");
            return CollisionFlags.None;
        }
        var world = Link.World;
        world.EnsureSynced();
        _pushedCount = 0;

        var start = Transform.Position;
        var offset = WorldCenter - start;
        float r = ScaledRadius, half = ScaledHalfLength, gap = Gap;
        var c = start + offset;
        c += world.Depenetrate(this, r, half, c, gap);

        var flags = CollisionFlags.None;
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        if (horizontal.LengthSquared() > 1e-12f)
        {
            var plain = c;
            var plainFlags = CollisionFlags.None;
            Slide(world, ref plain, horizontal, ref plainFlags, true, out bool blocked);
            bool stepped = false;
            if (blocked && _stepOffset > 0f && motion.Y <= 0f)
                stepped = TryStep(world, c, horizontal, plain, ref flags, out c);
            if (!stepped)
            {
                c = plain;
                flags |= plainFlags;
            }
        }
        if (motion.Y != 0f)
            Slide(world, ref c, new Vector3(0f, motion.Y, 0f), ref flags, false, out _);

        Transform.Position = c - offset;
        float dt = Time.UnscaledDeltaTime;
        Velocity = dt > 0f ? (Transform.Position - start) / dt : Vector3.Zero;
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        return flags;
    }

    /// <summary>Up by the step height, across, then down onto the step; kept only when it gets further than walking.</summary>
    private bool TryStep(PhysicsWorld world, Vector3 from, Vector3 horizontal, Vector3 plain, ref CollisionFlags flags, out Vector3 result)
    {
        result = from;
        float r = ScaledRadius, half = ScaledHalfLength, gap = Gap;
        float cosLimit = MathF.Cos(_slopeLimit * MathX.Deg2Rad) - 1e-4f;
        float up = _stepOffset;
        if (world.SweepMover(this, r, half, from, MathX.Up, up + gap, out var ceiling)) up = MathF.Max(0f, ceiling.Distance - gap);
        if (up <= 1e-4f) return false;

        var raised = from + new Vector3(0f, up, 0f);
        var stepFlags = CollisionFlags.None;
        Slide(world, ref raised, horizontal, ref stepFlags, false, out _);

        var landed = raised - new Vector3(0f, up, 0f);
        bool onGround = false;
        if (world.SweepMover(this, r, half, raised, -MathX.Up, up + gap, out var floor))
        {
            // A loose box is pushed, not climbed.
            if (floor.Collider.Link is { IsDynamic: true } || floor.Normal.Y <= 1e-3f) return false;
            if (!Walkable(world, floor, cosLimit)) return false;
            // Only ledges within reach of the step height: the top of a wall is not a step.
            if (floor.Point.Y - (from.Y - half - r) > _stepOffset + gap) return false;
            landed = raised - new Vector3(0f, MathF.Max(0f, floor.Distance - gap), 0f);
            onGround = true;
        }

        var dir = Vector3.Normalize(horizontal);
        float plainProgress = Vector3.Dot(plain - from, dir);
        float stepProgress = Vector3.Dot(landed - from, dir);
        if (stepProgress <= plainProgress + 1e-4f) return false;

        result = landed;
        flags |= stepFlags & ~CollisionFlags.Above;
        if (onGround) flags |= CollisionFlags.Below;
        return true;
    }

    /// <summary>Collide and slide: move until something is hit, then go on along its surface with what is left.</summary>
    private void Slide(PhysicsWorld world, ref Vector3 c, Vector3 motion, ref CollisionFlags flags, bool push, out bool blocked)
    {
        blocked = false;
        float r = ScaledRadius, half = ScaledHalfLength, gap = Gap;
        bool walking = motion.Y == 0f;
        float cosLimit = MathF.Cos(_slopeLimit * MathX.Deg2Rad);
        var remaining = motion;
        var firstPlane = Vector3.Zero;
        int planes = 0;
        for (int i = 0; i < MaxSlides; i++)
        {
            float length = remaining.Length();
            if (length < 1e-6f) return;
            var dir = remaining / length;
            if (!world.SweepMover(this, r, half, c, dir, length + gap, out var hit))
            {
                c += remaining;
                return;
            }
            float travel = Math.Clamp(hit.Distance - gap, 0f, length);
            c += dir * travel;
            remaining = dir * (length - travel);

            var n = hit.Normal;
            flags |= n.Y > 1e-3f ? CollisionFlags.Below : n.Y < -1e-3f ? CollisionFlags.Above : CollisionFlags.Sides;

            var rb = hit.Collider.AttachedRigidBody;
            bool dynamic = rb is not null && !rb.IsKinematic;
            if (dynamic && push) Push(rb!, motion);

            // Walking into something too steep (or loose) must not lift the character: treat it as a wall.
            var plane = n;
            if (walking && (dynamic || (n.Y > 0f && n.Y < cosLimit)))
            {
                var flat = new Vector3(n.X, 0f, n.Z);
                plane = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : n;
                if (!dynamic) blocked = true;
            }
            else if (walking && MathF.Abs(n.Y) <= 1e-3f && !dynamic) blocked = true;

            // Falling onto walkable ground ends the fall there: standing on a slope or a ledge does not slide.
            if (!walking && remaining.Y < 0f && !dynamic && Walkable(world, hit, cosLimit)) return;

            float into = Vector3.Dot(remaining, plane);
            if (into < 0f) remaining -= plane * into;
            if (planes == 1 && Vector3.Dot(remaining, firstPlane) < 0f)
            {
                // In a crease between two surfaces only the line along both is free.
                var crease = Vector3.Cross(firstPlane, plane);
                remaining = crease.LengthSquared() > 1e-8f ? Vector3.Normalize(crease) * Vector3.Dot(remaining, Vector3.Normalize(crease)) : Vector3.Zero;
            }
            else if (planes >= 2 && (Vector3.Dot(remaining, firstPlane) < 0f))
            {
                return;
            }
            if (walking) remaining.Y = MathF.Max(remaining.Y, 0f) * (plane == n ? 1f : 0f);
            if (planes == 0) firstPlane = plane;
            planes++;
        }
    }

    /// <summary>
    /// Ground the character may stand on: a surface no steeper than the slope limit, or the edge of one
    /// (the round bottom touches a ledge's rim at a slant, yet the ledge's top is flat).
    /// </summary>
    private static bool Walkable(PhysicsWorld world, in PhysicsWorld.MoverHit hit, float cosLimit)
    {
        var n = hit.Normal;
        if (n.Y >= cosLimit) return true;
        if (n.Y <= 1e-3f) return false;
        var flat = new Vector3(-n.X, 0f, -n.Z);
        if (flat.LengthSquared() < 1e-8f) return false;
        var probe = hit.Point + Vector3.Normalize(flat) * 0.01f + new Vector3(0f, 0.05f, 0f);
        return world.SurfaceBelow(hit.Collider, probe, 0.1f) is { } surface && surface.Y >= cosLimit;
    }

    private void Push(RigidBody body, Vector3 motion)
    {
        var flat = new Vector3(motion.X, 0f, motion.Z);
        float len = flat.Length();
        float dt = Time.UnscaledDeltaTime;
        if (len < 1e-6f || dt <= 0f) return;
        for (int i = 0; i < _pushedCount; i++)
            if (ReferenceEquals(_pushed[i], body)) return;
        if (_pushedCount < MaxPushed) _pushed[_pushedCount++] = body;
        var dir = flat / len;
        float speed = len / dt;
        // A shove between the two, as if they stuck together: the body is brought up to the speed they would share,
        // by at most what the character's feet can give in this frame.
        float share = speed * _mass / (_mass + body.Mass);
        float along = Vector3.Dot(body.Velocity, dir);
        if (along >= share) return;
        float impulse = MathF.Min(body.Mass * (share - along), _mass * PushAcceleration * dt);
        body.AddForce(dir * impulse, ForceMode.Impulse);
    }

    // The hardest a character leans into a push: half its weight, what feet on a floor keep up.
    private const float PushAcceleration = 4.9f;
}
