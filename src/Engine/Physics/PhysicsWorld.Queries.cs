using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sandbox.Engine;

public sealed partial class PhysicsWorld
{
    // ------------------------------------------------------------------ queries

    private long[] _foundKeys = new long[64];
    private int[] _walk = new int[256];
    private float[] _walkEnter = new float[256];
    private Collider[] _found = new Collider[64];
    private readonly List<RaycastHit> _sweepHits = new();
    private readonly List<Collider> _overlaps = new();
    private readonly List<RaycastHit> _rayHits = new();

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
                // The box first: it is plain arithmetic, and most leaves a ray's nodes lead to lie beside it.
                var wb = proxy.WorldBoundingBox;
                if (!Slab(origin, inv, wb.Min, wb.Max, best, out _)) continue;
                if (proxy is not IRayCastable cast || !Accept(proxy)) continue;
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
    /// The first collider, in the sphere overlaps' order, that touches the sphere and that <paramref name="filter"/>
    /// takes; null when none does. The same walk and test as <see cref="OverlapSphere(Vector3,float,List{Collider},int,QueryTriggers)"/>
    /// without gathering or sorting: a collider that comes later in the order than the best so far is passed over
    /// before it is tested, so a crowd's look round costs what the colliders near it cost, not what all of them do.
    /// With <paramref name="ownShapeOnly"/> only a collider's own shape counts (as in <see cref="Touches"/>).
    /// The filter must not query the world.
    /// </summary>
    public Collider? FirstOverlap(Vector3 center, float radius, IOverlapFilter filter, int layerMask = Physics.AllLayers,
        QueryTriggers triggers = QueryTriggers.UseGlobal, bool ownShapeOnly = false)
    {
        if (!Check(center) || !float.IsFinite(radius) || radius < 0f) return null;
        EnsureSynced();
        SetFilter(layerMask, triggers);
        float r = MathF.Max(radius, 1e-5f);
        var tree = _world.DynamicTree;
        var nodes = tree.Nodes;
        int top = 0;
        if (tree.Root >= 0) _walk[top++] = tree.Root;
        float rr = r * r;
        Collider? best = null;
        long bestOrder = long.MaxValue;
        while (top > 0)
        {
            ref readonly var node = ref nodes[_walk[--top]];
            var proxy = node.Proxy;
            if (proxy is not null)
            {
                if (proxy is not IColliderShape s) continue;
                var c = s.Collider;
                if (c.Order >= bestOrder) continue;
                var wb = proxy.WorldBoundingBox;
                if (DistanceSquared(center, wb.Min, wb.Max) > rr || !Accept(proxy)) continue;
                if (ownShapeOnly && !ReferenceEquals(c.Shape, proxy)) continue;
                var shape = (RigidBodyShape)proxy;
                if (!filter.Accept(c) || !SphereTouches(shape, shape.RigidBody, center, r)) continue;
                best = c;
                bestOrder = c.Order;
                continue;
            }
            if (top + 2 > _walk.Length) Array.Resize(ref _walk, _walk.Length * 2);
            ref readonly var left = ref nodes[node.Left].ExpandedBox;
            if (DistanceSquared(center, left.Min, left.Max) <= rr) _walk[top++] = node.Left;
            ref readonly var right = ref nodes[node.Right].ExpandedBox;
            if (DistanceSquared(center, right.Min, right.Max) <= rr) _walk[top++] = node.Right;
        }
        return best;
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
}

/// <summary>Which colliders a <see cref="PhysicsWorld.FirstOverlap"/> may return.</summary>
public interface IOverlapFilter
{
    bool Accept(Collider collider);
}
