using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Sandbox.Engine;

public sealed partial class PhysicsWorld
{
    // ------------------------------------------------------------------ character movement

    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly DynamicTree.SweepCastFilterPre _moverPre;
    private readonly DynamicTree.SweepCastFilterPost _moverPost;
    private float _moverRadius, _moverHalf;
    private RigidBody? _moverIgnore;

    /// <summary>A capsule sweep's first blocking hit, for the character controller.</summary>
    internal struct MoverHit
    {
        public float Distance;
        public Vector3 Normal;
        public Vector3 Point;
        public Collider Collider;
    }

    private bool AcceptForMover(IDynamicTreeProxy proxy) =>
        proxy is IColliderShape s && !s.Collider.IsTrigger && !ReferenceEquals(s.Collider, _qExclude) && !Ignored(s.Collider, _moverIgnore)
        && !PassesThrough(_qExclude?.Link, s.Collider.Link);

    private static bool Ignored(Collider c, RigidBody? ignore) => ignore is not null && c.Link is { } l && ReferenceEquals(l.Component, ignore);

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
        _moverIgnore = self.IgnoredBody;
        _qOrigin = center;
        _qDir = dir;
        _moverRadius = radius;
        _moverHalf = halfLength;
        bool found = _world.DynamicTree.SweepCastCapsule(radius, halfLength, JQuaternion.Identity, center, dir, distance, _moverPre, _moverPost,
            out var proxy, out _, out var pointB, out var normal, out float lambda);
        _qExclude = null;
        _moverIgnore = null;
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

    /// <summary>
    /// Pushes an upright capsule out of the shapes it overlaps; returns the correction. Dynamic bodies beside it
    /// push it only sideways: they mostly get out of the way by themselves, and one pressing down from above
    /// must not shove the character into the floor, but one held in place (a stack against a wall) must not
    /// hold the capsule, and the view in it, inside.
    /// </summary>
    internal Vector3 Depenetrate(CharacterController self, float radius, float halfLength, Vector3 center, float margin)
    {
        _moverRadius = radius;
        _moverHalf = halfLength;
        var ignore = self.IgnoredBody;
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
                if (proxy is not IColliderShape s || ReferenceEquals(s.Collider, self) || s.Collider.IsTrigger || Ignored(s.Collider, ignore)) continue;
                if (PassesThrough(self.Link, s.Collider.Link)) continue;
                if (!Penetration((RigidBodyShape)proxy, center, out var n, out float depth)) continue;
                if (s.Collider.Link is { IsDynamic: true })
                {
                    var flat = new Vector3(n.X, 0f, n.Z);
                    float side = flat.Length();
                    if (side < 0.7f) continue;
                    center -= flat / side * (depth + margin);
                }
                else center -= n * (depth + margin);
                any = true;
            }
            _candidates.Clear();
            if (!any) break;
        }
        return center - start;
    }
}
