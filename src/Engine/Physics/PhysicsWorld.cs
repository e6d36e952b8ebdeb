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
public sealed class PhysicsWorld : IEngineSystem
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
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private long[] _foundKeys = new long[64];
    private int[] _walk = new int[256];
    private float[] _walkEnter = new float[256];
    private Collider[] _found = new Collider[64];
    private readonly List<RaycastHit> _sweepHits = new();
    private readonly List<Collider> _overlaps = new();
    private readonly List<RaycastHit> _rayHits = new();
    private readonly List<BodyLink> _dirty = new();
    private readonly List<BodyLink> _driven = new();

    private long _nextOrder;
    private float _dampingStep = -1f;
    private (float Linear, float Angular) _damping = (0.002f, 0.005f);
    private float _linearDamping = 0.002f, _angularDamping = 0.005f;

    /// <summary>Bodies brought up to date with their transforms so far; a frame in which nothing moved adds none.</summary>
    internal long SyncedBodies;

    // Query filter state; queries do not nest, so one set of cached delegates serves them all.
    private int _qMask;
    private bool _qTriggers;
    private Collider? _qExclude;
    private Vector3 _qOrigin, _qDir;
    private readonly DynamicTree.RayCastFilterPre _pre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.RayCastFilterPost _rayCollect;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepCollect;
    private readonly DynamicTree.SweepCastFilterPost _sweepFirst;
    private readonly DynamicTree.SweepCastFilterPre _moverPre;
    private readonly DynamicTree.SweepCastFilterPost _moverPost;
    private float _moverRadius, _moverHalf;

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
        var link = new BodyLink(this, LinkKind.Body, rb.SceneObject, body, rb, null);
        rb.Link = link;
        body.AffectedByGravity = rb.UseGravity;
        body.EnableCcd = rb.ContinuousCollision;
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
        if (!root)
            foreach (var comp in o.Components)
                if (comp is RigidBody { Link: not null }) return;
        foreach (var comp in o.Components)
        {
            if (comp is not Collider c || c is CharacterController || c.Link is null || c.Link == link) continue;
            RemoveCollider(c);
            Attach(c, link);
        }
        foreach (var child in o.Transform.Children) Gather(child.SceneObject, link, false);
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
        return ba != bb && (ba.Data.MotionType == MotionType.Dynamic || bb.Data.MotionType == MotionType.Dynamic);
    }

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
        if (v.Length() > MaxKinematicSpeed || w.Length() > MaxKinematicTurn)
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
        _world.Step(dt, multiThread: MultiThreaded);
        WriteBack();
        DispatchContacts();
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

    // ------------------------------------------------------------------ queries

    private void SetFilter(int mask, QueryTriggers triggers, Collider? exclude = null)
    {
        _qMask = mask;
        _qTriggers = triggers switch { QueryTriggers.Collide => true, QueryTriggers.Ignore => false, _ => QueriesHitTriggers };
        _qExclude = exclude;
    }

    private bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Collider;
        return (_qMask & (1 << c.SceneObject.Layer)) != 0 && (_qTriggers || !c.IsTrigger) && !ReferenceEquals(c, _qExclude);
    }

    private static bool Check(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Direction(Vector3 direction, string query, out Vector3 dir)
    {
        float len = direction.Length();
        if (!Check(direction) || len < 1e-9f)
        {
            Log.Warning($"{query}: direction {direction} has no length; nothing is hit");
            dir = default;
            return false;
        }
        dir = direction / len;
        return true;
    }

    private static bool Distance(ref float maxDistance, string query)
    {
        if (float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            Log.Warning($"{query}: distance {maxDistance} is invalid; nothing is hit");
            return false;
        }
        return true;
    }

    /// <summary>
    /// The closest collider along a ray. Colliders the ray starts inside are skipped (a shot from inside the
    /// shooter's own capsule hits what is in front). Layer 2 is left out by default.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        hit = default;
        if (!Check(origin)) { Log.Warning($"Raycast: origin {origin} is not finite; nothing is hit"); return false; }
        if (!Direction(direction, "Raycast", out var dir) || !Distance(ref maxDistance, "Raycast")) return false;
        EnsureSynced();
        SetFilter(layerMask, triggers);
        if (!NearestAlongRay(origin, dir, maxDistance, out var proxy, out var normal, out float lambda)) return false;
        var c = ((IColliderShape)proxy!).Collider;
        hit = new RaycastHit(c, origin + dir * lambda, normal, lambda);
        return true;
    }

    /// <summary>
    /// The nearest shape a ray enters, walking the tree nearest node first and dropping every node that starts beyond
    /// the best hit so far. Every character aims and looks with one of these a frame.
    /// </summary>
    private bool NearestAlongRay(Vector3 origin, Vector3 dir, float maxDistance, out IDynamicTreeProxy? nearest, out JVector normal, out float lambda)
    {
        nearest = null;
        normal = JVector.Zero;
        lambda = 0f;
        var tree = _world.DynamicTree;
        if (tree.Root < 0) return false;
        var nodes = tree.Nodes;
        // A zero component would make 0 * infinity in the slab test; a tiny one keeps the planes' answer.
        var safe = new Vector3(NonZero(dir.X), NonZero(dir.Y), NonZero(dir.Z));
        var inv = Vector3.One / safe;
        float best = maxDistance;
        int top = 0;
        _walk[top] = tree.Root;
        _walkEnter[top++] = 0f;
        while (top > 0)
        {
            top--;
            if (_walkEnter[top] > best) continue;
            ref readonly var node = ref nodes[_walk[top]];
            var proxy = node.Proxy;
            if (proxy is not null)
            {
                if (proxy is not IRayCastable cast || !Accept(proxy)) continue;
                var wb = proxy.WorldBoundingBox;
                if (!Slab(origin, inv, wb.Min, wb.Max, best, out _)) continue;
                if (!cast.RayCast(origin, dir, out var n, out float l) || !(l > 0f) || l >= best) continue;
                best = l;
                nearest = proxy;
                normal = n;
                continue;
            }
            if (top + 2 > _walk.Length)
            {
                Array.Resize(ref _walk, _walk.Length * 2);
                Array.Resize(ref _walkEnter, _walk.Length);
            }
            ref readonly var lb = ref nodes[node.Left].ExpandedBox;
            ref readonly var rb = ref nodes[node.Right].ExpandedBox;
            bool l0 = Slab(origin, inv, lb.Min, lb.Max, best, out float le);
            bool r0 = Slab(origin, inv, rb.Min, rb.Max, best, out float re);
            // The nearer child goes on top so that it is opened first.
            if (l0 && r0 && le < re)
            {
                _walk[top] = node.Right; _walkEnter[top++] = re;
                _walk[top] = node.Left; _walkEnter[top++] = le;
            }
            else
            {
                if (l0) { _walk[top] = node.Left; _walkEnter[top++] = le; }
                if (r0) { _walk[top] = node.Right; _walkEnter[top++] = re; }
            }
        }
        if (nearest is null) return false;
        lambda = best;
        return true;
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-20f ? (v < 0f ? -1e-20f : 1e-20f) : v;

    /// <summary>Whether a ray meets a box before <paramref name="limit"/>, and where it enters (0 when it starts inside).</summary>
    private static bool Slab(Vector3 origin, Vector3 inv, Vector3 min, Vector3 max, float limit, out float enter)
    {
        var t1 = (min - origin) * inv;
        var t2 = (max - origin) * inv;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);
        enter = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f));
        float exit = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, limit));
        return enter <= exit;
    }

    /// <summary>Every collider a ray passes into, nearest first; like <see cref="Raycast"/>, colliders it starts inside are skipped.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        RaycastAll(origin, direction, _rayHits, maxDistance, layerMask, triggers);
        var result = _rayHits.ToArray();
        _rayHits.Clear();
        return result;
    }

    /// <summary>Like <see cref="RaycastAll(Vector3,Vector3,float,int,QueryTriggers)"/>, into <paramref name="results"/> (cleared first) without allocating.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        results.Clear();
        if (!Check(origin)) { Log.Warning($"RaycastAll: origin {origin} is not finite; nothing is hit"); return 0; }
        if (!Direction(direction, "RaycastAll", out var dir) || !Distance(ref maxDistance, "RaycastAll")) return 0;
        EnsureSynced();
        SetFilter(layerMask, triggers);
        _qOrigin = origin;
        _qDir = dir;
        _sweepHits.Clear();
        _world.DynamicTree.RayCast(origin, dir, maxDistance, _pre, _rayCollect, out _, out _, out _);
        results.AddRange(_sweepHits);
        _sweepHits.Clear();
        results.Sort(ByDistance);
        return results.Count;
    }

    /// <summary>
    /// Like <see cref="RaycastAll(Vector3,Vector3,float,int,QueryTriggers)"/>, into <paramref name="results"/>: the nearest
    /// hits that fit. Returns how many were written.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        RaycastAll(origin, direction, _rayHits, maxDistance, layerMask, triggers);
        return Drain(_rayHits, results);
    }

    private bool CollectRay(DynamicTree.RayCastResult r)
    {
        if (r.Lambda > 0f)
            _sweepHits.Add(new RaycastHit(((IColliderShape)r.Entity!).Collider, _qOrigin + _qDir * r.Lambda, r.Normal, r.Lambda));
        // Refusing every hit makes the tree test them all.
        return false;
    }

    /// <summary>Copies what fits of <paramref name="found"/> into <paramref name="into"/>, empties it and returns the count copied.</summary>
    private static int Drain<T>(List<T> found, Span<T> into)
    {
        int n = Math.Min(found.Count, into.Length);
        for (int i = 0; i < n; i++) into[i] = found[i];
        found.Clear();
        return n;
    }

    /// <summary>Every collider overlapping a sphere, in a stable order (the order colliders first joined). All layers by default.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        _overlaps.Clear();
        OverlapSphere(center, radius, _overlaps, layerMask, triggers);
        var result = _overlaps.ToArray();
        _overlaps.Clear();
        return result;
    }

    /// <summary>
    /// Whether a sphere touches a shape: exact and cheap for the plain boxes, spheres and capsules that make up most of
    /// a level and its characters, the general support-map test for the rest. A battle makes hundreds of these a frame.
    /// </summary>
    private static bool SphereTouches(RigidBodyShape shape, JBody body, Vector3 center, float r)
    {
        Vector3 bodyPos = body.Position;
        var o = body.Orientation;
        var inverse = Quaternion.Conjugate(new Quaternion(o.X, o.Y, o.Z, o.W));
        if (shape is SphereProxy s)
        {
            float reach = s.SphereRadius + r;
            return Vector3.DistanceSquared(center, bodyPos) <= reach * reach;
        }
        var outer = shape;
        var local = Vector3.Transform(center - bodyPos, inverse);
        // Offset centres (a character's capsule standing on its feet) are the plain shapes once the centre is moved in.
        if (shape is OffsetShape off)
        {
            shape = off.Inner;
            local = Vector3.Transform(local - off.Offset, off.InverseTurn);
        }
        switch (shape)
        {
            case BoxProxy b:
            {
                var nearest = Vector3.Clamp(local, -b.Half, b.Half);
                return Vector3.DistanceSquared(local, nearest) <= r * r;
            }
            case SphereProxy sphere:
            {
                float reach = sphere.SphereRadius + r;
                return local.LengthSquared() <= reach * reach;
            }
            case CapsuleProxy c:
            {
                var onAxis = new Vector3(0f, Math.Clamp(local.Y, -c.HalfLength, c.HalfLength), 0f);
                float reach = c.CapsuleRadius + r;
                return Vector3.DistanceSquared(local, onAxis) <= reach * reach;
            }
            default:
            {
                JVector rel = bodyPos - center;
                return NarrowPhase.Overlap(SupportPrimitives.CreateSphere(r), outer, body.Orientation, rel);
            }
        }
    }

    /// <summary>Like <see cref="OverlapSphere(Vector3,float,int,QueryTriggers)"/>, adding to <paramref name="results"/> (cleared first) without allocating.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Physics.AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        results.Clear();
        if (!Check(center) || !float.IsFinite(radius) || radius < 0f)
        {
            Log.Warning($"OverlapSphere: centre {center} or radius {radius} is invalid; nothing overlaps");
            return 0;
        }
        EnsureSynced();
        SetFilter(layerMask, triggers);
        float r = MathF.Max(radius, 1e-5f);
        int n = 0;
        // The tree is walked here rather than through its box query: nodes are culled by their distance to the
        // sphere, not to its box, and each leaf is tested as it is met instead of being gathered first.
        var tree = _world.DynamicTree;
        var nodes = tree.Nodes;
        int top = 0;
        if (tree.Root >= 0) _walk[top++] = tree.Root;
        float rr = r * r;
        while (top > 0)
        {
            ref readonly var node = ref nodes[_walk[--top]];
            var proxy = node.Proxy;
            if (proxy is not null)
            {
                var wb = proxy.WorldBoundingBox;
                if (DistanceSquared(center, wb.Min, wb.Max) > rr || !Accept(proxy)) continue;
                var shape = (RigidBodyShape)proxy;
                if (!SphereTouches(shape, shape.RigidBody, center, r)) continue;
                Found(((IColliderShape)shape).Collider, ref n);
                continue;
            }
            if (top + 2 > _walk.Length) Array.Resize(ref _walk, _walk.Length * 2);
            ref readonly var left = ref nodes[node.Left].ExpandedBox;
            if (DistanceSquared(center, left.Min, left.Max) <= rr) _walk[top++] = node.Left;
            ref readonly var right = ref nodes[node.Right].ExpandedBox;
            if (DistanceSquared(center, right.Min, right.Max) <= rr) _walk[top++] = node.Right;
        }
        return TakeFound(n, results);
    }

    /// <summary>
    /// Colliders touching a turned box (centre, half its size, turn), in the sphere overlaps' order, into
    /// <paramref name="results"/> (cleared first). Exact for every shape.
    /// </summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, List<Collider> results,
        int layerMask = Physics.AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        results.Clear();
        if (!Check(center) || !float.IsFinite(halfExtents.X + halfExtents.Y + halfExtents.Z) || !float.IsFinite(orientation.LengthSquared()))
        {
            Log.Warning($"OverlapBox: centre {center}, size {halfExtents} or turn {orientation} is invalid; nothing overlaps");
            return 0;
        }
        EnsureSynced();
        SetFilter(layerMask, triggers);
        var half = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-5f));
        var turn = Quaternion.Normalize(orientation);
        var inverse = Quaternion.Conjugate(turn);
        // The box's world bounds: each axis reaches as far as the turned half sizes add up along it.
        var ax = Vector3.Transform(new Vector3(half.X, 0, 0), turn);
        var ay = Vector3.Transform(new Vector3(0, half.Y, 0), turn);
        var az = Vector3.Transform(new Vector3(0, 0, half.Z), turn);
        var reach = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
        var lo = center - reach;
        var hi = center + reach;
        var box = SupportPrimitives.CreateBox(half);
        int n = 0;
        var tree = _world.DynamicTree;
        var nodes = tree.Nodes;
        int top = 0;
        if (tree.Root >= 0) _walk[top++] = tree.Root;
        while (top > 0)
        {
            ref readonly var node = ref nodes[_walk[--top]];
            var proxy = node.Proxy;
            if (proxy is not null)
            {
                var wb = proxy.WorldBoundingBox;
                if (!Meets(lo, hi, wb.Min, wb.Max) || !Accept(proxy)) continue;
                var shape = (RigidBodyShape)proxy;
                var body = shape.RigidBody;
                var o = body.Orientation;
                // The shape seen from the box's own frame, where the box sits at the origin unturned.
                var bodyTurn = inverse * new Quaternion(o.X, o.Y, o.Z, o.W);
                var rel = Vector3.Transform((Vector3)body.Position - center, inverse);
                if (!NarrowPhase.Overlap(box, shape, new JQuaternion(bodyTurn.X, bodyTurn.Y, bodyTurn.Z, bodyTurn.W), rel)) continue;
                Found(((IColliderShape)shape).Collider, ref n);
                continue;
            }
            if (top + 2 > _walk.Length) Array.Resize(ref _walk, _walk.Length * 2);
            ref readonly var left = ref nodes[node.Left].ExpandedBox;
            if (Meets(lo, hi, left.Min, left.Max)) _walk[top++] = node.Left;
            ref readonly var right = ref nodes[node.Right].ExpandedBox;
            if (Meets(lo, hi, right.Min, right.Max)) _walk[top++] = node.Right;
        }
        return TakeFound(n, results);
    }

    // Colliders met by a tree walk, gathered with their order keys to be sorted once the walk is done.
    private void Found(Collider c, ref int n)
    {
        if (n == _foundKeys.Length)
        {
            Array.Resize(ref _foundKeys, n * 2);
            Array.Resize(ref _found, n * 2);
        }
        _foundKeys[n] = c.Order;
        _found[n++] = c;
    }

    // Sorting by a plain key array skips a comparison call per step; a look round finds dozens of characters.
    private int TakeFound(int n, List<Collider> results)
    {
        Array.Sort(_foundKeys, _found, 0, n);
        for (int i = 0; i < n; i++) results.Add(_found[i]);
        Array.Clear(_found, 0, n);
        return results.Count;
    }

    private static bool Meets(Vector3 lo, Vector3 hi, Vector3 min, Vector3 max) =>
        lo.X <= max.X && hi.X >= min.X && lo.Y <= max.Y && hi.Y >= min.Y && lo.Z <= max.Z && hi.Z >= min.Z;

    /// <summary>
    /// Whether <paramref name="collider"/> touches the sphere, by the same exact test as the sphere overlaps, and where
    /// it stands in their order (see <see cref="OverlapOrder"/>). False for a collider that is not in the world.
    /// </summary>
    public bool Touches(Collider collider, Vector3 center, float radius)
    {
        if (collider == null || !float.IsFinite(radius) || radius < 0f || !Check(center)) return false;
        EnsureSynced();
        if (collider.Shape is not { } shape || shape.RigidBody is not { } body) return false;
        float r = MathF.Max(radius, 1e-5f);
        var wb = shape.WorldBoundingBox;
        return DistanceSquared(center, wb.Min, wb.Max) <= r * r && SphereTouches(shape, body, center, r);
    }

    /// <summary>The place of <paramref name="collider"/> in the order sphere overlaps return colliders in (the order they joined).</summary>
    public static long OverlapOrder(Collider collider) => collider.Order;

    /// <summary>
    /// Like <see cref="OverlapSphere(Vector3,float,int,QueryTriggers)"/>, into <paramref name="results"/>: the first colliders
    /// in that order that fit. Returns how many were written.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, Span<Collider> results, int layerMask = Physics.AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        OverlapSphere(center, radius, _overlaps, layerMask, triggers);
        return Drain(_overlaps, results);
    }

    /// <summary>The squared distance from a point to a box (0 inside).</summary>
    private static float DistanceSquared(Vector3 p, Vector3 min, Vector3 max)
    {
        var d = Vector3.Max(Vector3.Max(min - p, p - max), Vector3.Zero);
        return d.LengthSquared();
    }

    private static readonly Comparison<Collider> ByOrder = static (a, b) => a.Order.CompareTo(b.Order);

    private static readonly Comparison<RaycastHit> ByDistance = static (a, b) =>
    {
        int d = a.Distance.CompareTo(b.Distance);
        return d != 0 ? d : a.Collider.Order.CompareTo(b.Collider.Order);
    };

    /// <summary>
    /// Every collider a sphere touches when swept from <paramref name="origin"/> along <paramref name="direction"/>:
    /// those overlapping at the start (distance 0) and those met on the way, nearest first. No distance means no limit.
    /// </summary>
    public RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        SphereCastAll(origin, radius, direction, _rayHits, maxDistance, layerMask, triggers);
        var result = _rayHits.ToArray();
        _rayHits.Clear();
        return result;
    }

    /// <summary>Like <see cref="SphereCastAll(Vector3,float,Vector3,float,int,QueryTriggers)"/>, into <paramref name="results"/> (cleared first).</summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        results.Clear();
        if (!Check(origin) || !float.IsFinite(radius) || radius < 0f)
        {
            Log.Warning($"SphereCastAll: origin {origin} or radius {radius} is invalid; nothing is hit");
            return 0;
        }
        if (!Direction(direction, "SphereCastAll", out var dir) || !Distance(ref maxDistance, "SphereCastAll")) return 0;
        EnsureSynced();
        SetFilter(layerMask, triggers);
        _qOrigin = origin;
        _qDir = dir;
        _sweepHits.Clear();
        _world.DynamicTree.SweepCastSphere(MathF.Max(radius, 1e-5f), origin, dir, maxDistance, _sweepPre, _sweepCollect,
            out _, out _, out _, out _, out _);
        results.AddRange(_sweepHits);
        _sweepHits.Clear();
        results.Sort(ByDistance);
        return results.Count;
    }

    /// <summary>
    /// Like <see cref="SphereCastAll(Vector3,float,Vector3,float,int,QueryTriggers)"/>, into <paramref name="results"/>: the
    /// nearest hits that fit. Returns how many were written.
    /// </summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        SphereCastAll(origin, radius, direction, _rayHits, maxDistance, layerMask, triggers);
        return Drain(_rayHits, results);
    }

    private bool CollectSweep(DynamicTree.SweepCastResult r)
    {
        var c = ((IColliderShape)r.Entity!).Collider;
        if (r.Lambda <= 0f) _sweepHits.Add(new RaycastHit(c, _qOrigin, -_qDir, 0f));
        else _sweepHits.Add(new RaycastHit(c, r.PointB, SafeNormal(-(Vector3)r.Normal, -_qDir), r.Lambda));
        // Refusing every hit makes the tree test them all.
        return false;
    }

    private static Vector3 SafeNormal(Vector3 n, Vector3 fallback)
    {
        float len = n.Length();
        return len > 1e-6f ? n / len : fallback;
    }

    /// <summary>The first collider a swept sphere meets; colliders it starts inside are skipped.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        hit = default;
        if (!Check(origin) || !float.IsFinite(radius) || radius < 0f)
        {
            Log.Warning($"SphereCast: origin {origin} or radius {radius} is invalid; nothing is hit");
            return false;
        }
        if (!Direction(direction, "SphereCast", out var dir) || !Distance(ref maxDistance, "SphereCast")) return false;
        EnsureSynced();
        SetFilter(layerMask, triggers);
        if (!_world.DynamicTree.SweepCastSphere(MathF.Max(radius, 1e-5f), origin, dir, maxDistance, _sweepPre, _sweepFirst,
                out var proxy, out _, out var pointB, out var normal, out float lambda))
            return false;
        hit = new RaycastHit(((IColliderShape)proxy!).Collider, pointB, SafeNormal(-(Vector3)normal, -dir), lambda);
        return true;
    }

    // ------------------------------------------------------------------ character movement

    /// <summary>A capsule sweep's first blocking hit, for the character controller.</summary>
    internal struct MoverHit
    {
        public float Distance;
        public Vector3 Normal;
        public Vector3 Point;
        public Collider Collider;
    }

    private bool AcceptForMover(IDynamicTreeProxy proxy) =>
        proxy is IColliderShape s && !s.Collider.IsTrigger && !ReferenceEquals(s.Collider, _qExclude);

    private bool MoverPost(DynamicTree.SweepCastResult r)
    {
        if (r.Lambda > 0f) return true;
        // Starting in contact: block only when moving further in, so a capsule touching a wall can leave it.
        return Penetration((RigidBodyShape)r.Entity!, _qOrigin, out var n, out _) && Vector3.Dot(n, _qDir) > 1e-4f;
    }

    /// <summary>Capsule against one shape: the direction from the capsule into the shape and the depth, when they overlap.</summary>
    private bool Penetration(RigidBodyShape shape, Vector3 center, out Vector3 intoShape, out float depth)
    {
        var capsule = SupportPrimitives.CreateCapsule(_moverRadius, _moverHalf);
        var body = shape.RigidBody;
        JVector c = center;
        JVector bp = body.Position;
        var bo = body.Orientation;
        var identity = JQuaternion.Identity;
        bool hit = NarrowPhase.MprEpa(capsule, shape, identity, bo, c, bp, out _, out _, out var n, out depth);
        intoShape = n;
        return hit && depth > 0f;
    }

    /// <summary>Sweeps an upright capsule; the normal of the hit points out of the obstacle.</summary>
    internal bool SweepMover(CharacterController self, float radius, float halfLength, Vector3 center, Vector3 dir, float distance, out MoverHit hit)
    {
        hit = default;
        _qExclude = self;
        _qOrigin = center;
        _qDir = dir;
        _moverRadius = radius;
        _moverHalf = halfLength;
        bool found = _world.DynamicTree.SweepCastCapsule(radius, halfLength, JQuaternion.Identity, center, dir, distance, _moverPre, _moverPost,
            out var proxy, out _, out var pointB, out var normal, out float lambda);
        _qExclude = null;
        if (!found) return false;
        var shape = (RigidBodyShape)proxy!;
        Vector3 n = normal;
        if (lambda <= 0f || n.LengthSquared() < 1e-12f)
        {
            Penetration(shape, center, out n, out _);
            lambda = 0f;
        }
        hit.Distance = lambda;
        hit.Normal = SafeNormal(-n, -dir);
        hit.Point = lambda > 0f ? pointB : center - hit.Normal * radius;
        hit.Collider = ((IColliderShape)shape).Collider;
        return true;
    }

    /// <summary>The normal of the surface straight below <paramref name="from"/> on <paramref name="collider"/>, or null when the ray misses it.</summary>
    internal Vector3? SurfaceBelow(Collider collider, Vector3 from, float length)
    {
        var shape = collider.Shape;
        if (shape is null) return null;
        JVector origin = from;
        var down = new JVector(0f, -1f, 0f);
        if (!shape.RayCast(origin, down, out var normal, out float lambda) || lambda > length || lambda <= 0f) return null;
        return SafeNormal(normal, MathX.Up);
    }

    /// <summary>Pushes an upright capsule out of the static and kinematic shapes it overlaps; returns the correction.</summary>
    internal Vector3 Depenetrate(CharacterController self, float radius, float halfLength, Vector3 center, float margin)
    {
        _moverRadius = radius;
        _moverHalf = halfLength;
        var start = center;
        for (int iteration = 0; iteration < 4; iteration++)
        {
            var extent = new Vector3(radius + margin, halfLength + radius + margin, radius + margin);
            var box = new JBoundingBox(center - extent, center + extent);
            _candidates.Clear();
            _world.DynamicTree.Query(_candidates, box);
            bool any = false;
            foreach (var proxy in _candidates)
            {
                if (proxy is not IColliderShape s || ReferenceEquals(s.Collider, self) || s.Collider.IsTrigger) continue;
                // Dynamic bodies get out of the way by themselves; fighting them would shove the character into the floor.
                if (s.Collider.Link is { } l && l.IsDynamic) continue;
                if (!Penetration((RigidBodyShape)proxy, center, out var n, out float depth)) continue;
                center -= n * (depth + margin);
                any = true;
            }
            _candidates.Clear();
            if (!any) break;
        }
        return center - start;
    }
}

/// <summary>Keeps triggers out of the solver: they are found by queries but push nothing.</summary>
internal sealed class TriggerFilter : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
        !(proxyA is IColliderShape a && a.Collider.IsTrigger) && !(proxyB is IColliderShape b && b.Collider.IsTrigger);
}
