/*
 * Compares the exact ray and sphere queries of single colliders with Jitter's general NarrowPhase
 * tests over many random probes. Build turns a name from Shapes into a scene object, the test
 * syncs the world so that the collider has a shape, and a loop asks both methods the same
 * question. Random is seeded, so a failing probe comes back on each run. Both tests end by
 * counting outcomes, so they cannot pass on probes that all miss.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Sandbox.Engine.Tests.Physics;

/// <summary>
/// The exact ray and sphere tests that the common shapes answer with must agree with the general support-map tests
/// they replace, for plain shapes and for shapes moved and turned inside their body.
/// </summary>
public class ExactShapeTests
{
    private static readonly Quaternion Turn = Quaternion.CreateFromYawPitchRoll(0.7f, 0.4f, -0.3f);

    /// <summary>
    /// Build reads these names: the first word picks the collider, "offset" moves its centre and
    /// "turned" moves it to a child object. A new name must keep to those words, and a turned one
    /// gets a capsule unless it starts with "box".
    /// </summary>
    public static TheoryData<string> Shapes => new() { "capsule", "capsule offset", "capsule turned", "box offset", "sphere offset", "box turned" };

    private static SceneObject Build(PhysicsFixture f, string kind)
    {
        var o = f.Host.CreateObject(kind);
        // A body away from the origin and turned exposes a test that mixes up world and body
        // space.
        o.Transform.Position = new Vector3(3, 1, -2);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var centre = kind.Contains("offset") ? new Vector3(0.2f, 0.9f, -0.1f) : Vector3.Zero;
        Collider c = kind.Split(' ')[0] switch
        {
            "capsule" => o.AddComponent<CapsuleCollider>(),
            "box" => o.AddComponent<BoxCollider>(),
            _ => o.AddComponent<SphereCollider>(),
        };
        switch (c)
        {
            case CapsuleCollider cap: cap.Radius = 0.4f; cap.Height = 1.8f; break;
            case BoxCollider box: box.Size = new Vector3(1.2f, 0.6f, 2f); break;
            case SphereCollider s: s.Radius = 0.7f; break;
        }
        c.Center = centre;
        if (kind.Contains("turned"))
        {
            // A turned child collider: the shape sits in its body through an offset and a rotation.
            var child = f.Host.CreateObject("child");
            child.Transform.SetParent(o.Transform, false);
            child.Transform.LocalPosition = new Vector3(0.3f, 0.5f, 0f);
            child.Transform.LocalRotation = Turn;
            var moved = kind.StartsWith("box") ? (Collider)child.AddComponent<BoxCollider>() : child.AddComponent<CapsuleCollider>();
            if (moved is BoxCollider b) b.Size = new Vector3(1.2f, 0.6f, 2f);
            if (moved is CapsuleCollider k) { k.Radius = 0.4f; k.Height = 1.8f; }
            o.AddComponent<RigidBody>().IsKinematic = true;
            // With the parent's own collider off, the child's is the one that the tests find when
            // they look for the first enabled collider with a shape.
            c.Enabled = false;
        }
        return o;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void RayCast_AgreesWithTheGeneralTest(string kind)
    {
        var f = new PhysicsFixture();
        var o = Build(f, kind);
        f.World.EnsureSynced();
        var shape = o.GetComponentsInChildren<Collider>().First(c => c.Enabled && c.Shape is not null).Shape!;
        var rng = new Random(3);
        int hits = 0;
        for (int i = 0; i < 400; i++)
        {
            var from = new Vector3(rng.NextSingle() * 8 - 4, rng.NextSingle() * 8 - 4, rng.NextSingle() * 8 - 4);
            var at = new Vector3(rng.NextSingle() * 1.6f - 0.8f, rng.NextSingle() * 2.4f - 0.6f, rng.NextSingle() * 1.6f - 0.8f);
            // The direction is not unit length, and lambda counts in multiples of it: the target
            // point lies at 1 / (0.5 to 1.5), so between about 0.67 and 2. An exact test that
            // assumed a unit direction would fail here.
            var dir = (at - from) * (0.5f + rng.NextSingle());
            bool exact = shape.LocalRayCast(from, dir, out JVector n1, out float l1);
            // The iterative test sometimes gives up far beyond the shape on a ray that misses it; that is a miss.
            bool general = NarrowPhase.RayCast(shape, from, dir, out float l2, out JVector n2) && l2 < 1e3f;
            Assert.True(exact == general, $"{kind}: ray {from} -> {dir}: exact {exact} ({l1}), general {general} ({l2})");
            // For a hit at the ray's very start, agreement on the hit is enough; distance and
            // normal are compared for the others.
            if (!exact || l1 <= 0f) continue;
            hits++;
            Assert.True(MathF.Abs(l1 - l2) < 1e-3f, $"{kind}: lambda {l1} vs {l2}");
            // The general normal is normalized first but the exact one is not, so the exact one
            // must already be close to unit length, and within about 8 degrees, to pass.
            Assert.True(Vector3.Dot(n1, Vector3.Normalize(n2)) > 0.99f, $"{kind}: normal {n1} vs {n2}");
        }
        Assert.True(hits > 50, $"{kind}: only {hits} rays hit");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void OverlapSphere_AgreesWithTheGeneralTest(string kind)
    {
        var f = new PhysicsFixture();
        var o = Build(f, kind);
        f.World.EnsureSynced();
        var collider = o.GetComponentsInChildren<Collider>().First(c => c.Enabled && c.Shape is not null);
        var shape = collider.Shape!;
        var found = new List<Collider>();
        var rng = new Random(8);
        int touching = 0, clear = 0;
        for (int i = 0; i < 400; i++)
        {
            var centre = (Vector3)shape.RigidBody.Position + new Vector3(rng.NextSingle() * 3 - 1.5f, rng.NextSingle() * 3.6f - 1.2f, rng.NextSingle() * 3 - 1.5f);
            float r = 0.05f + rng.NextSingle() * 0.6f;
            f.World.OverlapSphere(centre, r, found);
            // The general test has its sphere at the origin, so the shape's position is given
            // relative to the sphere's centre.
            JVector rel = (Vector3)shape.RigidBody.Position - centre;
            bool general = NarrowPhase.Overlap(SupportPrimitives.CreateSphere(r), shape, shape.RigidBody.Orientation, rel);
            // The general test stops within its own tolerance of the surface; probes that close could go either way.
            if (found.Contains(collider) != general && !NearSurface(f, centre, r, collider)) Assert.Fail($"{kind}: sphere {centre} r {r}: exact {!general}, general {general}");
            if (general) touching++; else clear++;
        }
        Assert.True(touching > 25 && clear > 25, $"{kind}: {touching} touching, {clear} clear");
    }

    /// <summary>
    /// Tells whether the surface lies within 1e-3 of the sphere's edge, by asking whether a
    /// slightly larger and a slightly smaller sphere get different answers. For r = 0.3, touching
    /// at 0.301 but not at 0.299 counts as near. The list is reused, so this relies on each query
    /// replacing its contents.
    /// </summary>
    private static bool NearSurface(PhysicsFixture f, Vector3 centre, float r, Collider c)
    {
        var found = new List<Collider>();
        f.World.OverlapSphere(centre, r + 1e-3f, found);
        bool outer = found.Contains(c);
        f.World.OverlapSphere(centre, MathF.Max(1e-4f, r - 1e-3f), found);
        return outer != found.Contains(c);
    }
}
