using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Sandbox.Engine;

/// <summary>A Jitter shape that knows which collider it stands for (queries and contacts map back through it).</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

internal sealed class BoxProxy(Collider collider, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Collider { get; } = collider;

    /// <summary>Half the box's extents, kept for the exact sphere test of overlaps.</summary>
    public readonly Vector3 Half = new(size.X * 0.5f, size.Y * 0.5f, size.Z * 0.5f);
}

internal sealed class SphereProxy(Collider collider, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Collider { get; } = collider;
    public readonly float SphereRadius = radius;
}

internal sealed class CapsuleProxy(Collider collider, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Collider { get; } = collider;
    public readonly float CapsuleRadius = radius;
    /// <summary>Half the length of the capsule's middle, along its local y.</summary>
    public readonly float HalfLength = length * 0.5f;

    // The general ray test iterates on the support map; every character is a capsule and every shot and line of
    // sight passes several, so the exact answer is worth having.
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        Vector3 o = origin, d = direction;
        float h = HalfLength, r = CapsuleRadius, rr = r * r;
        var onAxis = new Vector3(0f, Math.Clamp(o.Y, -h, h), 0f);
        if (Vector3.DistanceSquared(o, onAxis) <= rr) return true;

        float best = float.PositiveInfinity;
        Vector3 bestNormal = default;

        // The side: an infinite cylinder about y, kept where the hit lies between the caps.
        float a = d.X * d.X + d.Z * d.Z;
        if (a > 1e-12f)
        {
            float b = o.X * d.X + o.Z * d.Z;
            float c = o.X * o.X + o.Z * o.Z - rr;
            float disc = b * b - a * c;
            if (disc >= 0f)
            {
                float t = (-b - MathF.Sqrt(disc)) / a;
                var p = o + d * t;
                if (t >= 0f && p.Y >= -h && p.Y <= h)
                {
                    best = t;
                    bestNormal = Vector3.Normalize(new Vector3(p.X, 0f, p.Z));
                }
            }
        }

        // The two caps: spheres at the ends, kept on their own side of the middle.
        float dd = d.LengthSquared();
        for (int end = -1; end <= 1; end += 2)
        {
            var centre = new Vector3(0f, end * h, 0f);
            var rel = o - centre;
            float b = Vector3.Dot(rel, d);
            float c = rel.LengthSquared() - rr;
            float disc = b * b - dd * c;
            if (disc < 0f) continue;
            float t = (-b - MathF.Sqrt(disc)) / dd;
            if (t < 0f || t >= best) continue;
            var p = o + d * t;
            if (end > 0 ? p.Y < h : p.Y > -h) continue;
            best = t;
            bestNormal = Vector3.Normalize(p - centre);
        }

        if (float.IsPositiveInfinity(best)) return false;
        lambda = best;
        normal = bestNormal;
        return true;
    }
}

/// <summary>A shape moved and turned inside its body: child colliders of a compound, or an offset centre.</summary>
internal sealed class OffsetShape : TransformedShape, IColliderShape
{
    public OffsetShape(Collider collider, RigidBodyShape inner, Vector3 offset, Quaternion turn)
        : base(inner, offset, JMatrix.CreateFromQuaternion(turn))
    {
        Collider = collider;
        Inner = inner;
        Offset = offset;
        Turn = turn;
        InverseTurn = Quaternion.Conjugate(turn);
    }

    public Collider Collider { get; }

    /// <summary>The shape in its own frame, for the exact tests the plain proxies have.</summary>
    public readonly RigidBodyShape Inner;
    public readonly Vector3 Offset;
    public readonly Quaternion Turn;
    public readonly Quaternion InverseTurn;

    // Carry the ray into the inner shape's frame so it keeps its exact test instead of the general one.
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var o = Vector3.Transform((Vector3)origin - Offset, InverseTurn);
        var d = Vector3.Transform((Vector3)direction, InverseTurn);
        bool hit = Inner.LocalRayCast(o, d, out normal, out lambda);
        if (hit) normal = Vector3.Transform((Vector3)normal, Turn);
        return hit;
    }
}

internal sealed class CylinderProxy(Collider collider, float height, float radius) : CylinderShape(height, radius), IColliderShape
{
    public Collider Collider { get; } = collider;
}
