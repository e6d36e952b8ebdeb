using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sandbox.Engine;

/// <summary>
/// The physics system: mirrors colliders, rigid bodies and character controllers into a Jitter world,
/// steps it single-threaded on the engine's fixed step (so runs repeat exactly), writes dynamic poses back
/// to the transforms and reports new contacts to the components of both objects.
/// Queries see the scene as it is now, also between steps and while time stands still.
/// </summary>
public sealed partial class PhysicsWorld : IEngineSystem
{
    /// <summary>The step length the damping factors are given for.</summary>
    public const float ReferenceStep = 0.02f;

    // A kinematic body asked to move faster than this (a teleport, or a character walking in stopped time)
    // jumps instead of being given the velocity, so it cannot fling what it touches.
    private const float MaxKinematicSpeed = 100f;
    private const float MaxKinematicTurn = 60f;

    private readonly Host _host;
    private readonly World _world;
    private readonly List<BodyLink> _links = new();
    private readonly Dictionary<ulong, Collider> _byShape = new();
    private readonly List<RigidBody> _forced = new();
    private readonly List<Arbiter> _begun = new();
    private readonly List<Arbiter> _dispatching = new();
    private readonly List<BodyLink> _dirty = new();
    private readonly List<BodyLink> _driven = new();

    private long _nextOrder;
    private float _dampingStep = -1f;
    private (float Linear, float Angular) _damping = (0.002f, 0.005f);
    private float _linearDamping = 0.002f, _angularDamping = 0.005f;

    /// <summary>
    /// How many times the solver runs inside each step (default 1). Two hold chains of light jointed bodies (a
    /// ragdoll landing hard) much closer to their limits, for about twice the solver's share of the step.
    /// </summary>
    public int Substeps
    {
        get => _world.SubstepCount;
        set
        {
            if (value is < 1 or > 8)
            {
                Log.Warning($"physics substeps {value} must be 1 to 8; keeping {_world.SubstepCount}");
                return;
            }
            _world.SubstepCount = value;
        }
    }

    /// <summary>Bodies brought up to date with their transforms so far; a frame in which nothing moved adds none.</summary>
    internal long SyncedBodies;

    /// <param name="host">The engine this world serves; add it with <c>host.AddSystem(new PhysicsWorld(host))</c>.</param>
    public PhysicsWorld(Host host)
    {
        _host = host;
        _world = new World
        {
            BroadPhaseFilter = new TriggerFilter(),
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        _world.DynamicTree.Filter = Pairs;
        _pre = Accept;
        _rayPost = static r => r.Lambda > 0f;
        _rayCollect = CollectRay;
        _sweepPre = Accept;
        _sweepCollect = CollectSweep;
        _sweepFirst = static r => r.Lambda > 0f;
        _moverPre = AcceptForMover;
        _moverPost = MoverPost;
    }

    /// <summary>The physics world of <paramref name="host"/>; one is added (with a warning) when the game forgot to.</summary>
    public static PhysicsWorld Of(Host host)
    {
        var world = host.GetSystem<PhysicsWorld>();
        if (world is not null) return world;
        Log.Warning("physics was used before a PhysicsWorld was added to the host; adding one now");
        return host.AddSystem(new PhysicsWorld(host));
    }

    internal static PhysicsWorld? Find(Host host) => host.GetSystem<PhysicsWorld>();

    /// <summary>The Jitter world underneath, for what this layer does not cover (joints, debug drawing).</summary>
    public World JitterWorld => _world;

    /// <summary>World gravity (default 9.81 down).</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>
    /// Speeds below which a body counts as at rest (metres and radians per second), and how long (simulated
    /// seconds) a group of touching bodies must all stay below them before it sleeps. Set before bodies are made.
    /// </summary>
    /// <remarks>
    /// Jitter's own thresholds (about 0.32 both, for a second) keep piles of mixed props awake: one slowly
    /// rocking barrel holds the whole pile. These let settled piles sleep while a rolled ball still rolls.
    /// </remarks>
    public (float Linear, float Angular, float Seconds) SleepThreshold { get; set; } = (0.3f, 0.8f, 0.5f);

    /// <summary>
    /// Whether a step spreads over Jitter's worker threads (default false). Contact events still arrive on the
    /// calling thread, but runs stop repeating exactly, so tests and scripted runs leave it off.
    /// </summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Whether queries report trigger colliders unless they say otherwise (default true).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Fraction of linear velocity lost per <see cref="ReferenceStep"/>; shorter steps lose proportionally less.</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set { _linearDamping = Math.Clamp(value, 0f, 1f); _dampingStep = -1f; }
    }

    /// <summary>Fraction of angular velocity lost per <see cref="ReferenceStep"/>.</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set { _angularDamping = Math.Clamp(value, 0f, 1f); _dampingStep = -1f; }
    }

    /// <summary>Bodies in the world: one per rigid body, per lone static collider and per character controller.</summary>
    public int BodyCount => _links.Count;

    /// <summary>Colliders taking part.</summary>
    public int ColliderCount => _byShape.Count;

    // ------------------------------------------------------------------ registration

    internal void AddCollider(Collider c)
    {
        if (c.Link is not null) return;
        if (c.Order == 0) c.Order = ++_nextOrder;
        if (c is CharacterController cc)
        {
            var body = CreateBody(MotionType.Kinematic);
            var link = new BodyLink(this, LinkKind.Controller, c.SceneObject, body, null, cc);
            Attach(c, link);
            AddLink(link);
            return;
        }
        var owner = FindBody(c.Transform);
        if (owner?.Link is { } bodyLink)
        {
            Attach(c, bodyLink);
            return;
        }
        var staticLink = new BodyLink(this, LinkKind.Static, c.SceneObject, CreateBody(MotionType.Static), null, null);
        Attach(c, staticLink);
        AddLink(staticLink);
    }

    internal void RemoveCollider(Collider c)
    {
        var link = c.Link;
        if (link is null) return;
        Detach(c);
        if (link.Kind != LinkKind.Body && link.Colliders.Count == 0) DestroyLink(link);
    }

    internal void AddBody(RigidBody rb)
    {
        if (rb.Link is not null) return;
        var body = CreateBody(rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic);
        var link = new BodyLink(this, LinkKind.Body, rb.SceneObject, body, rb, null) { Group = rb.CollisionGroup };
        rb.Link = link;
        body.AffectedByGravity = rb.UseGravity;
        body.EnableCcd = rb.ContinuousCollision;
        body.Friction = rb.Friction;
        body.Restitution = rb.Restitution;
        Gather(rb.SceneObject, link, true);
        AddLink(link);
        var (v, w) = rb.TakeEarlyVelocities();
        if (!rb.IsKinematic && (v != Vector3.Zero || w != Vector3.Zero))
        {
            body.Velocity = v;
            body.AngularVelocity = w;
        }
        if (rb.HasPending && !_forced.Contains(rb)) _forced.Add(rb);
    }

    internal void RemoveBody(RigidBody rb)
    {
        var link = rb.Link;
        if (link is null) return;
        rb.KeepVelocities(link.Body.Velocity, link.Body.AngularVelocity);
        var colliders = link.Colliders.ToArray();
        foreach (var c in colliders) Detach(c);
        DestroyLink(link);
        rb.Link = null;
        // Its colliders stay in the scene: they fall back to a body further up, or become static geometry.
        foreach (var c in colliders)
            if (c.EnabledCalled && c.IsActiveAndEnabled && !BeingDestroyed(c)) AddCollider(c);
    }

    private static bool BeingDestroyed(Component c)
    {
        if (c.DestroyRequested) return true;
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.DestroyRequested) return true;
        return false;
    }

    private static RigidBody? FindBody(Transform from)
    {
        for (var t = from; t is not null; t = t.Parent)
            foreach (var comp in t.SceneObject.Components)
                if (comp is RigidBody { Link: not null } rb) return rb;
        return null;
    }

    private void Gather(SceneObject o, BodyLink link, bool root)
    {
        var components = o.Components;
        if (!root)
            for (int i = 0; i < components.Count; i++)
                if (components[i] is RigidBody { Link: not null }) return;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Collider c || c is CharacterController || c.Link is null || c.Link == link) continue;
            RemoveCollider(c);
            Attach(c, link);
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) Gather(t.GetChild(i).SceneObject, link, false);
    }

    private JBody CreateBody(MotionType motion)
    {
        var body = _world.CreateRigidBody();
        body.MotionType = motion;
        body.Damping = _damping;
        var sleep = SleepThreshold;
        body.DeactivationThreshold = (MathF.Max(0, sleep.Angular), MathF.Max(0, sleep.Linear));
        body.DeactivationTime = TimeSpan.FromSeconds(MathF.Max(0, sleep.Seconds));
        body.BeginCollide += arbiter =>
        {
            // Both bodies hear of a new pair; keep it once.
            if (ReferenceEquals(arbiter.Body1, body)) _begun.Add(arbiter);
        };
        return body;
    }

    private void Attach(Collider c, BodyLink link)
    {
        c.Link = link;
        link.Colliders.Add(c);
        TransformWatch.Watch(c.Transform, link);
        if (c.SceneObject != link.Owner) link.HasChildColliders = true;
        link.ShapesDirty = true;
        MarkDirty(link);
    }

    private void Detach(Collider c)
    {
        var link = c.Link!;
        if (c.Shape is { } shape)
        {
            _byShape.Remove(shape.ShapeId);
            link.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            c.Shape = null;
        }
        link.Colliders.Remove(c);
        TransformWatch.Unwatch(c.Transform, link);
        c.Link = null;
        link.ShapesDirty = true;
        MarkDirty(link);
    }

    private void AddLink(BodyLink link)
    {
        link.Body.Tag = link;
        link.Index = _links.Count;
        _links.Add(link);
        link.TargetPose(out var p, out var q);
        link.Body.Position = p;
        link.Body.Orientation = q;
        link.StepPosition = p;
        link.StepRotation = q;
        link.Synced = link.Owner.Transform.LocalToWorld;
        link.BuiltScale = link.Owner.Transform.LossyScale;
        TransformWatch.Watch(link.Owner.Transform, link);
        RebuildShapes(link);
        Settle(link);
    }

    private void DestroyLink(BodyLink link)
    {
        foreach (var c in link.Colliders.ToArray()) Detach(c);
        int last = _links.Count - 1;
        if (link.Index >= 0 && link.Index <= last && ReferenceEquals(_links[link.Index], link))
        {
            var moved = _links[last];
            _links[link.Index] = moved;
            moved.Index = link.Index;
            _links.RemoveAt(last);
        }
        link.Index = -1;
        TransformWatch.Unwatch(link.Owner.Transform, link);
        DiscardJoints(link);
        _world.Remove(link.Body);
    }

    internal void QueueForces(RigidBody rb)
    {
        if (!_forced.Contains(rb)) _forced.Add(rb);
    }

    /// <summary>
    /// Which pairs the broad phase tracks. Jitter makes contacts only where one side is dynamic, so a crowd of
    /// kinematic characters standing on static ground would otherwise fill the pair list with pairs that are tested
    /// and thrown away every step.
    /// </summary>
    private static bool Pairs(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba.Tag is BodyLink la && bb.Tag is BodyLink lb && ((la.Group > 0 && la.Group == lb.Group) || Carries(la, lb) || Carries(lb, la))) return false;
        if (ba.Tag is BodyLink ta && bb.Tag is BodyLink tb && (PassesThrough(ta, tb) || PassesThrough(tb, ta))) return false;
        return ba != bb && (ba.Data.MotionType == MotionType.Dynamic || bb.Data.MotionType == MotionType.Dynamic)
            && !RestsAgainst(ba, bb) && !RestsAgainst(bb, ba);
    }

    /// <summary>True when <paramref name="mover"/> is a character that walks through <paramref name="other"/>'s body.</summary>
    internal static bool PassesThrough(BodyLink? mover, BodyLink? other) =>
        mover is { Controller.PassesThroughBodies: true } && other is { Component.CharactersPassThrough: true };

    // A character passes through the body it is told to ignore (what the player carries).
    private static bool Carries(BodyLink character, BodyLink other) =>
        character.Controller?.IgnoredBody is { } ignored && ReferenceEquals(ignored.Link, other);

    internal void ApplyMotionType(BodyLink link)
    {
        var rb = link.Component!;
        var body = link.Body;
        var motion = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        bool changed = body.MotionType != motion;
        body.MotionType = motion;
        // Pairs were chosen by the old motion: a body turning dynamic must find what it already touches.
        if (changed)
            foreach (var shape in body.Shapes) _world.DynamicTree.Update(shape);
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        link.TargetPose(out var p, out var q);
        link.StepPosition = p;
        link.StepRotation = q;
        ApplyMass(link);
        // A kinematic body standing still has been counting towards sleep all along; made dynamic among awake bodies (the
        // wheels hinged on a frozen frame) it would fall asleep with them at the next step, before gravity got it going.
        // Put to sleep and woken, the whole group starts counting afresh.
        if (changed && motion == MotionType.Dynamic && body.IsActive) _world.ForceSleepIsland(body.Island);
        body.SetActivationState(true);
        MarkDirty(link);
        if (link.Follows) QueueDrive(link);
    }

    internal void ApplyMass(BodyLink link)
    {
        if (link.Kind != LinkKind.Body || link.Component!.IsKinematic) return;
        try
        {
            link.Body.SetMassInertia(link.Component.Mass);
        }
        catch (InvalidOperationException)
        {
            // Degenerate shapes (a box squashed flat): a plain inertia keeps the body usable.
            Log.Warning($"{link.Component}: its shapes give no usable inertia; using a plain one");
            var inertia = JSymmetricMatrix.Identity * (link.Component.Mass / 6f);
            link.Body.SetMassInertia(inertia, link.Component.Mass);
        }
    }

    private void RebuildShapes(BodyLink link)
    {
        var body = link.Body;
        foreach (var c in link.Colliders)
        {
            if (c.Shape is null) continue;
            _byShape.Remove(c.Shape.ShapeId);
            c.Shape = null;
        }
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        var ownerTransform = link.Owner.Transform;
        var scale = ownerTransform.LossyScale;
        link.BuiltScale = scale;
        var toOwner = Matrix4x4.CreateScale(scale);
        link.HasChildColliders = false;
        foreach (var c in link.Colliders)
        {
            var rel = Matrix4x4.Identity;
            if (c.SceneObject != link.Owner)
            {
                rel = RelativeChain(c.Transform, ownerTransform);
                link.HasChildColliders = true;
            }
            c.BuiltRelative = rel;
        }

        // A dynamic body turns about its centre of mass, which Jitter takes to be the body's origin:
        // shapes are shifted so that it is, and the body sits that far from its object.
        var shift = Vector3.Zero;
        if (link.Kind == LinkKind.Body && link.Colliders.Count > 0)
        {
            float total = 0f;
            var sum = Vector3.Zero;
            foreach (var c in link.Colliders)
            {
                c.BuildShape(c.BuiltRelative * toOwner).CalculateMassInertia(out _, out var com, out float mass);
                sum += (Vector3)com * mass;
                total += mass;
            }
            if (total > 0f) shift = sum / total;
            if (shift.LengthSquared() < 1e-10f) shift = Vector3.Zero;
        }
        bool comMoved = shift != link.ComOffset;
        link.ComOffset = shift;
        var unshift = Matrix4x4.CreateTranslation(-shift);

        foreach (var c in link.Colliders)
        {
            var shape = c.BuildShape(c.BuiltRelative * toOwner * unshift);
            c.Shape = shape;
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            _byShape[shape.ShapeId] = c;
        }
        if (comMoved)
        {
            link.TargetPose(out var p, out var q);
            body.Position = p;
            body.Orientation = q;
            link.StepPosition = p;
            link.StepRotation = q;
        }
        ApplyMass(link);
        link.ShapesDirty = false;
        body.SetActivationState(true);
        NoteMoved(link);
    }

    /// <summary>Local matrices from <paramref name="t"/> up to, not including, <paramref name="owner"/>.</summary>
    private static Matrix4x4 RelativeChain(Transform t, Transform owner)
    {
        var m = Matrix4x4.Identity;
        for (var x = t; x is not null && !ReferenceEquals(x, owner); x = x.Parent)
            m *= Matrix4x4.CreateScale(x.LocalScale) * Matrix4x4.CreateFromQuaternion(x.LocalRotation) * Matrix4x4.CreateTranslation(x.LocalPosition);
        return m;
    }

    // ------------------------------------------------------------------ syncing

    /// <summary>Queues <paramref name="link"/> to be brought up to date before the next query or step.</summary>
    internal void MarkDirty(BodyLink link)
    {
        if (link.Dirty) return;
        link.Dirty = true;
        _dirty.Add(link);
    }

    private void QueueDrive(BodyLink link)
    {
        if (link.NeedsDrive) return;
        link.NeedsDrive = true;
        _driven.Add(link);
    }

    /// <summary>Brings the physics side up to date with the transforms that changed since the last look.</summary>
    internal void EnsureSynced()
    {
        if (_dirty.Count > 0) Sync(0f);
    }

    /// <summary>
    /// Pushes changed transforms into their bodies. With <paramref name="stepDt"/> &gt; 0 kinematic bodies get
    /// the velocity that carries them to their transform over the coming step, so they push what they meet.
    /// </summary>
    private void Sync(float stepDt)
    {
        // Reading poses never writes one, so nothing joins the queue while it drains; the count is re-read all the same.
        for (int i = 0; i < _dirty.Count; i++)
        {
            var link = _dirty[i];
            if (!link.Dirty) continue;
            if (link.Index < 0) { link.Dirty = false; continue; }
            SyncLink(link, stepDt);
        }
        _dirty.Clear();
        if (stepDt > 0f) DriveFollowers(stepDt);
    }

    private void SyncLink(BodyLink link, float stepDt)
    {
        SyncedBodies++;
        var t = link.Owner.Transform;
        var m = t.LocalToWorld;
        bool moved = m != link.Synced;
        if (moved && t.LossyScale != link.BuiltScale) link.ShapesDirty = true;
        if (link.HasChildColliders && !link.ShapesDirty)
        {
            foreach (var c in link.Colliders)
                if (c.SceneObject != link.Owner && RelativeChain(c.Transform, t) != c.BuiltRelative)
                {
                    link.ShapesDirty = true;
                    break;
                }
        }
        if (link.ShapesDirty) RebuildShapes(link);
        Settle(link);

        var body = link.Body;
        bool follows = link.Follows;
        if (moved)
        {
            link.Synced = m;
            if (!follows || stepDt <= 0f)
            {
                // Dynamic bodies teleport (keeping their velocity), static geometry just moves. A pose that came out
                // the same (a character turning on the spot stays upright) leaves the body, and the tree, alone.
                link.TargetPose(out var p, out var q);
                Place(body, p, q);
                if (link.Kind == LinkKind.Static) link.StepPosition = p;
            }
        }
        if (follows) QueueDrive(link);
    }

    /// <summary>
    /// Marks <paramref name="link"/> as matching the scene. Every transform it reads is left with a fresh world
    /// pose: a transform tells its watchers only when it goes from fresh to stale, so a stale one would stay silent.
    /// </summary>
    private static void Settle(BodyLink link)
    {
        _ = link.Owner.Transform.LocalToWorld;
        if (link.HasChildColliders)
            foreach (var c in link.Colliders)
                if (c.SceneObject != link.Owner) _ = c.Transform.LocalToWorld;
        link.Dirty = false;
    }

    /// <summary>Carries the kinematic bodies and characters that moved; one more step stops those that came to rest.</summary>
    private void DriveFollowers(float dt)
    {
        int keep = 0;
        for (int i = 0; i < _driven.Count; i++)
        {
            var link = _driven[i];
            if (link.Index >= 0 && link.Follows && DriveKinematic(link, dt)) _driven[keep++] = link;
            else link.NeedsDrive = false;
        }
        _driven.RemoveRange(keep, _driven.Count - keep);
    }

    /// <summary>
    /// Moves a body to a pose. Jitter's own setters take the body out of the tree and put it back (and test it against
    /// every neighbour) on each write; characters are placed several times a frame, so a kinematic body is moved in
    /// place and leaves the tree only when it has left the room its node was given. Dynamic and static bodies keep
    /// Jitter's full teleport, which also resets their contacts and wakes what they rest on, but move only once.
    /// </summary>
    private static void Place(JBody body, Vector3 p, Quaternion q)
    {
        bool moves = (Vector3)body.Position != p, turns = (Quaternion)body.Orientation != q;
        if (!moves && !turns) return;
        if (body.Tag is BodyLink link) link.World.NoteMoved(link);
        ref var data = ref body.Data;
        if (body.MotionType != MotionType.Kinematic)
        {
            data.Orientation = q;
            body.Position = p;
            return;
        }
        data.Position = p;
        data.Orientation = q;
        var tree = body.World.DynamicTree;
        foreach (var shape in body.Shapes)
        {
            shape.UpdateWorldBoundingBox();
            if (!tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox)) tree.Update(shape);
        }
        if (!body.IsActive) body.SetActivationState(true);
    }

    /// <summary>Gives a following body the velocity to its transform; true while it is left moving.</summary>
    private static bool DriveKinematic(BodyLink link, float dt)
    {
        var body = link.Body;
        link.TargetPose(out var p, out var q);
        var v = (p - link.StepPosition) / dt;
        var dq = q * Quaternion.Inverse(link.StepRotation);
        if (dq.W < 0f) dq = -dq;
        float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        var w = axis.LengthSquared() > 1e-14f ? Vector3.Normalize(axis) * (angle / dt) : Vector3.Zero;

        bool moving = false;
        // A character pushes what it walks into by its own weight (the controller's move does it); carried in with the
        // walk's velocity, its capsule would shove a whole stack as if it weighed nothing, and faster each step.
        // It is set where it went, still, and bodies only rest on it or are pushed out of it.
        if (link.Kind == LinkKind.Controller || v.Length() > MaxKinematicSpeed || w.Length() > MaxKinematicTurn)
        {
            Place(body, p, q);
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        else
        {
            Place(body, link.StepPosition, link.StepRotation);
            body.Velocity = v;
            body.AngularVelocity = w;
            moving = v != Vector3.Zero || w != Vector3.Zero;
        }
        link.StepPosition = p;
        link.StepRotation = q;
        return moving;
    }

    // ------------------------------------------------------------------ stepping

    /// <summary>How long the latest physics step took, syncing and contacts included, in milliseconds.</summary>
    public double LastStepMilliseconds { get; private set; }

    /// <inheritdoc />
    public void FixedStep(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        long start = _host.Time.ProfilerTimestamp();
        Sync(dt);
        UpdateDamping(dt);
        ApplyForces(dt);
        if (_springs.Count > 0) ApplySprings(dt);
        if (_jolted.Count > 0) PredictBreaks();
        _world.Step(dt, multiThread: MultiThreaded);
        // Any tracked body may have moved: the next look files them all again.
        _steps++;
        WriteBack();
        WakeResting();
        DispatchContacts();
        if (_breakable.Count > 0 || _broken.Count > 0) CheckBreaks();
        LastStepMilliseconds = Time.ProfilerMilliseconds(start, _host.Time.ProfilerTimestamp());
    }

    private void UpdateDamping(float dt)
    {
        if (dt == _dampingStep) return;
        _dampingStep = dt;
        // Damping is taken per step; scaling it keeps the loss per second the same at any step length.
        float k = dt / ReferenceStep;
        _damping = (1f - MathF.Pow(1f - _linearDamping, k), 1f - MathF.Pow(1f - _angularDamping, k));
        foreach (var link in _links) link.Body.Damping = _damping;
    }

    private void ApplyForces(float dt)
    {
        for (int i = 0; i < _forced.Count; i++)
        {
            var rb = _forced[i];
            var link = rb.Link;
            if (link is not null && !rb.IsKinematic && !rb.IsDestroyed)
            {
                var dv = (rb.PendingForce / rb.Mass + rb.PendingAcceleration) * dt;
                if (dv != Vector3.Zero)
                {
                    link.Body.Velocity = (Vector3)link.Body.Velocity + dv;
                    link.Body.SetActivationState(true);
                    Jolt(link);
                }
            }
            rb.PendingForce = rb.PendingAcceleration = Vector3.Zero;
            rb.HasPending = false;
        }
        _forced.Clear();
    }

    private void WriteBack()
    {
        for (int i = 0; i < _links.Count; i++)
        {
            var link = _links[i];
            if (link.Kind != LinkKind.Body || link.Component!.IsKinematic) continue;
            var body = link.Body;
            if (!body.IsActive) continue;
            var t = link.Owner.Transform;
            Quaternion q = body.Orientation;
            t.SetPositionAndRotation(link.OwnerPosition(body.Position, q), q);
            link.Synced = t.LocalToWorld;
            // Its own write needs no sync back; bodies below it that it carried still do.
            Settle(link);
        }
    }

    private void DispatchContacts()
    {
        if (_begun.Count == 0) return;
        _dispatching.AddRange(_begun);
        _begun.Clear();
        foreach (var arbiter in _dispatching)
        {
            var b1 = arbiter.Body1;
            var b2 = arbiter.Body2;
            if (!b1.Contacts.Contains(arbiter)) continue;
            ref var cd = ref arbiter.Handle.Data;
            if (!_byShape.TryGetValue(cd.Key.Key1, out var c1) || !_byShape.TryGetValue(cd.Key.Key2, out var c2)) continue;
            if (!ReferenceEquals(c1.Link?.Body, b1)) (c1, c2) = (c2, c1);

            Vector3 point, normal;
            uint mask = cd.UsageMask;
            if ((mask & ContactData.MaskContact0) != 0) Read(cd.Contact0, b1, out point, out normal);
            else if ((mask & ContactData.MaskContact1) != 0) Read(cd.Contact1, b1, out point, out normal);
            else if ((mask & ContactData.MaskContact2) != 0) Read(cd.Contact2, b1, out point, out normal);
            else if ((mask & ContactData.MaskContact3) != 0) Read(cd.Contact3, b1, out point, out normal);
            else
            {
                point = ((Vector3)b1.Position + (Vector3)b2.Position) * 0.5f;
                var d = (Vector3)b2.Position - b1.Position;
                normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : MathX.Up;
            }
            Vector3 v1 = b1.Velocity, v2 = b2.Velocity;
            // The solver's normal points from body 1 toward body 2.
            Send(c1, new Contact(c2, point, -normal, v2 - v1));
            Send(c2, new Contact(c1, point, normal, v1 - v2));
        }
        _dispatching.Clear();
    }

    private static void Read(in ContactData.Contact c, JBody b1, out Vector3 point, out Vector3 normal)
    {
        point = (Vector3)b1.Position + c.RelativePosition1;
        normal = c.Normal;
    }

    private void Send(Collider self, Contact contact)
    {
        if (self.IsDestroyed) return;
        _host.SendContact(self.SceneObject, contact);
        var owner = self.Link?.Owner;
        if (owner is not null && owner != self.SceneObject) _host.SendContact(owner, contact);
    }

    /// <inheritdoc />
    public void SceneUnloaded()
    {
        // The scene's objects are gone and took their bodies with them; anything left belongs to destroyed
        // objects that never said goodbye (or to objects kept across loads, which stay).
        for (int i = _links.Count - 1; i >= 0; i--)
        {
            var link = _links[i];
            if (!link.Owner.IsDestroyed) continue;
            if (link.Component is { } rb) rb.Link = null;
            DestroyLink(link);
        }
        _begun.Clear();
        _forced.Clear();
    }
}

/// <summary>Keeps triggers out of the solver: they are found by queries but push nothing.</summary>
internal sealed class TriggerFilter : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
        !(proxyA is IColliderShape a && a.Collider.IsTrigger) && !(proxyB is IColliderShape b && b.Collider.IsTrigger);
}
