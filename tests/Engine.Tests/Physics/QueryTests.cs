/*
 * Checks the physics queries (rays, sphere overlaps, sphere sweeps and box overlaps) against small
 * scenes whose hits can be worked out by hand. Each test builds its own PhysicsFixture, places
 * colliders at known spots, queries and compares which colliders come back, in what order and at
 * what distance, so no state passes between tests. Some queries go through the static Physics
 * entry points, which take the host first, and others straight to the fixture's world; one test
 * runs the list, span and array forms side by side. No test advances the simulation to make a
 * collider visible: the queries must see the scene as it stands when they are called.
 */
using System.Numerics;
using Sandbox.Engine.Tests.Core;
using P = Sandbox.Engine.Physics;

namespace Sandbox.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// The nearer box sits on the layer the default mask leaves out, so the ray has to pass through
    /// it and report the farther one. With all layers the same ray stops at the near box, which
    /// proves that the mask, not the geometry, made the difference.
    /// </summary>
    [Fact]
    public void Raycast_DefaultMask_SkipsIgnoreRaycastLayer_ButAllLayersHitsIt()
    {
        var f = new PhysicsFixture();
        var near = f.Box("near", new Vector3(0, 0, 5), Vector3.One, layer: P.IgnoreRaycastLayer);
        var far = f.Box("far", new Vector3(0, 0, 10), Vector3.One);

        Assert.True(P.Raycast(f.Host, Vector3.Zero, MathX.Forward, out var hit, 100f));
        Assert.Same(far, hit.SceneObject);

        Assert.True(P.Raycast(f.Host, Vector3.Zero, MathX.Forward, out hit, 100f, P.AllLayers));
        Assert.Same(near, hit.SceneObject);
    }

    [Fact]
    public void Raycast_ReportsPointNormalDistanceAndCollider_OfClosestHit()
    {
        var f = new PhysicsFixture();
        var floor = f.Floor();
        // The crate spans x from 2.5 to 3.5, well off the ray at x = 0, so its top at y = 1 must
        // not be taken for the closest hit.
        f.Box("crate", new Vector3(3, 0.5f, 0), Vector3.One);

        // The direction is deliberately not of unit length. The distance asserted below is 5, in
        // world units; counted in multiples of the direction it would be 2.5.
        Assert.True(f.World.Raycast(new Vector3(0, 5, 0), new Vector3(0, -2, 0), out var hit));

        Assert.Same(floor.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Equal(5f, hit.Distance, 3);
        Assert.Equal(0f, hit.Point.Y, 3);
        Assert.Equal(1f, hit.Normal.Y, 3);
        // The floor has a collider but no RigidBody, so the hit carries null there and callers
        // must check before they use it.
        Assert.Null(hit.RigidBody);
    }

    /// <summary>
    /// The wall is 1 thick and centred at z = 5, so its near face is at 4.5: a ray of 4.4 falls
    /// short and one of 4.6 reaches it.
    /// </summary>
    [Theory]
    [InlineData(4.4f, false)]
    [InlineData(4.6f, true)]
    public void Raycast_StopsAtMaxDistance(float maxDistance, bool hits)
    {
        var f = new PhysicsFixture();
        f.Box("wall", new Vector3(0, 0, 5), Vector3.One);
        Assert.Equal(hits, f.World.Raycast(Vector3.Zero, MathX.Forward, out _, maxDistance));
    }

    [Fact]
    public void Raycast_FromInsideACollider_HitsWhatIsBeyondIt()
    {
        var f = new PhysicsFixture();
        // The ray starts at the centre of this box. A collider that holds the origin is not a hit,
        // which lets an object cast from its own position without finding itself.
        f.Box("shooter", Vector3.Zero, new Vector3(1, 2, 1));
        var target = f.Box("target", new Vector3(0, 0, 4), Vector3.One);

        Assert.True(f.World.Raycast(Vector3.Zero, MathX.Forward, out var hit, 10f));
        Assert.Same(target, hit.SceneObject);
    }

    [Fact]
    public void Queries_SeeMovedAndNewGeometry_WithoutAStep()
    {
        var f = new PhysicsFixture();
        // With time stopped, the frame below runs without a physics step, so nothing but the query
        // itself can bring the moved and added boxes up to date.
        f.Host.Time.TimeScale = 0f;
        var box = f.Box("box", new Vector3(0, 0, 5), Vector3.One);
        f.Host.RunFrame(1 / 60f);

        box.Transform.Position = new Vector3(10, 0, 5);
        // Both ends of the move are checked: the old place must be empty and the new one filled,
        // otherwise a stale or doubled shape could pass.
        Assert.False(f.World.Raycast(Vector3.Zero, MathX.Forward, out _, 20f));
        Assert.True(f.World.Raycast(new Vector3(10, 0, 0), MathX.Forward, out _, 20f));

        var added = f.Box("added", new Vector3(0, 0, 3), Vector3.One);
        Assert.True(f.World.Raycast(Vector3.Zero, MathX.Forward, out var hit, 20f));
        Assert.Same(added, hit.SceneObject);

        // The first box now stands at x = 10, off this ray, so once the added one is disabled
        // nothing is left to hit.
        added.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(f.World.Raycast(Vector3.Zero, MathX.Forward, out _, 20f));
    }

    /// <summary>
    /// The result follows creation order, not distance or name: the boxes are made as c, a, b, and
    /// their near faces are all 0.7 from the centre. Callers may rely on that order, and the
    /// repeated query has to return the same sequence.
    /// </summary>
    [Fact]
    public void OverlapSphere_ReturnsEveryOverlappingCollider_InCreationOrder()
    {
        var f = new PhysicsFixture();
        var c = f.Box("c", new Vector3(0, 0, 1.2f), Vector3.One);
        var a = f.Box("a", new Vector3(1.2f, 0, 0), Vector3.One, layer: P.IgnoreRaycastLayer);
        f.Box("outside", new Vector3(5, 0, 0), Vector3.One);
        var b = f.Box("b", new Vector3(0, -1.2f, 0), Vector3.One);
        // A box whose corner region is near but not touching: its box bounds overlap, its shape does not.
        f.Box("corner", new Vector3(1.4f, 1.4f, 1.4f), Vector3.One);

        // No mask is given, and box a on the ignore-raycast layer is still expected, so the
        // overlap default differs from the raycast default. The corner box comes no nearer than
        // (0.9, 0.9, 0.9), about 1.56 from the centre and so outside the radius of 1.
        var found = P.OverlapSphere(f.Host, Vector3.Zero, 1f);

        Assert.Equal(new[] { c, a, b }, found.Select(x => x.SceneObject));
        Assert.Equal(found, P.OverlapSphere(f.Host, Vector3.Zero, 1f));
    }

    [Fact]
    public void OverlapSphere_WithLootMask_FindsOnlyLayerSeven()
    {
        var f = new PhysicsFixture();
        f.Box("crate", new Vector3(1, 0, 0), Vector3.One);
        var loot = f.Box("loot", new Vector3(-1, 0, 0), Vector3.One, layer: P.LootLayer);

        // The crate is well inside the radius of 5 and is left out by the mask alone. A mask has
        // one bit per layer, so layer 7 gives 1 << 7 = 128, the value pinned below.
        var found = P.OverlapSphere(f.Host, Vector3.Zero, 5f, P.LootLayerMask);

        Assert.Equal(128, P.LootLayerMask);
        Assert.Same(loot, Assert.Single(found).SceneObject);
    }

    /// <summary>
    /// UseGlobal defers to the world's QueriesHitTriggers, while Collide and Ignore override it
    /// whichever way it is set. The last two rows set the global the opposite way to the mode, so
    /// they fail if the global wins.
    /// </summary>
    [Theory]
    [InlineData(true, QueryTriggers.UseGlobal, true)]
    [InlineData(false, QueryTriggers.UseGlobal, false)]
    [InlineData(false, QueryTriggers.Collide, true)]
    [InlineData(true, QueryTriggers.Ignore, false)]
    public void Triggers_AnswerQueries_AsTheGlobalSettingOrTheQuerySays(bool global, QueryTriggers mode, bool found)
    {
        var f = new PhysicsFixture();
        var zone = f.Box("zone", new Vector3(0, 0, 3), Vector3.One);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        f.World.QueriesHitTriggers = global;

        Assert.Equal(found, f.World.Raycast(Vector3.Zero, MathX.Forward, out _, 10f, P.DefaultRaycastLayers, mode));
        // Comparing the count with 1 turns the overlap into a yes or no, so the same expected
        // value serves the ray and the overlap.
        Assert.Equal(found, f.World.OverlapSphere(new Vector3(0, 0, 3), 0.2f, P.AllLayers, mode).Length == 1);
    }

    /// <summary>
    /// The boxes are made as start, far, mid, so creation order would fail the nearest-first check.
    /// The start box's top is at y = -0.3, within the sphere's 0.5 radius, so it is touched before
    /// the sweep moves and is reported at distance 0.
    /// </summary>
    [Fact]
    public void SphereCastAll_ReportsStartOverlapsAndEverythingAlongTheWay_NearestFirst()
    {
        var f = new PhysicsFixture();
        var start = f.Box("start", new Vector3(0, -0.8f, 0), Vector3.One);
        var far = f.Box("far", new Vector3(0.7f, 0, 900), Vector3.One);
        var mid = f.Box("mid", new Vector3(0, 0, 6), Vector3.One);
        f.Box("beside", new Vector3(3, 0, 6), Vector3.One);
        f.Box("behind", new Vector3(0, 0, -6), Vector3.One);
        f.Box("ignored", new Vector3(0, 0, 3), Vector3.One, layer: P.IgnoreRaycastLayer);

        // No length is given, and the box at z = 900 must still be found. Its side begins at x =
        // 0.2, which a bare ray along the axis would miss but a sphere of radius 0.5 catches.
        var unlimited = P.SphereCastAll(f.Host, Vector3.Zero, 0.5f, MathX.Forward);
        Assert.Equal(new[] { start, mid, far }, unlimited.Select(h => h.SceneObject));
        Assert.Equal(0f, unlimited[0].Distance);
        // The distance is how far the sphere's centre travels, not how far away the surface is:
        // the near face at 5.5 less the radius of 0.5 gives 5.
        Assert.Equal(5f, unlimited[1].Distance, 2);
        Assert.Equal(-1f, unlimited[1].Normal.Z, 2);

        var limited = P.SphereCastAll(f.Host, Vector3.Zero, 0.5f, MathX.Forward, 10f);
        Assert.Equal(new[] { start, mid }, limited.Select(h => h.SceneObject));
    }

    /// <summary>
    /// Unlike SphereCastAll, the single-hit sweep passes over a collider it already overlaps at the
    /// start. The expected distance is the near face at 3.5 less the radius of 0.25, which is 3.25.
    /// </summary>
    [Fact]
    public void SphereCast_ReturnsFirstHitAhead_SkippingStartOverlaps()
    {
        var f = new PhysicsFixture();
        f.Box("start", Vector3.Zero, Vector3.One);
        var ahead = f.Box("ahead", new Vector3(0, 0, 4), Vector3.One);

        Assert.True(P.SphereCast(f.Host, Vector3.Zero, 0.25f, MathX.Forward, out var hit, 10f));
        Assert.Same(ahead, hit.SceneObject);
        Assert.Equal(3.25f, hit.Distance, 2);
    }

    /// <summary>
    /// A zero direction, a NaN radius and a negative length are each refused with one warning and
    /// an empty result, not an exception. With valid values all three queries would reach the box,
    /// so the emptiness comes from the refusal.
    /// </summary>
    [Fact]
    public void BadQueryInput_WarnsAndFindsNothing()
    {
        var f = new PhysicsFixture();
        f.Box("box", Vector3.Zero, Vector3.One);
        using var log = Log.Capture();

        Assert.False(f.World.Raycast(new Vector3(0, 0, -5), Vector3.Zero, out _));
        Assert.Empty(f.World.OverlapSphere(Vector3.Zero, float.NaN));
        Assert.Empty(f.World.SphereCastAll(new Vector3(0, 0, -5), 1f, MathX.Forward, -1f));
        Assert.Equal(3, log.Warnings.Count());
    }

    [Fact]
    public void RotatedBox_CollidesAsRotated()
    {
        var f = new PhysicsFixture();
        // A ramp: a flat box tipped 30 degrees about x; its top faces up and back.
        f.Box("ramp", Vector3.Zero, new Vector3(4, 0.2f, 4), rotation: MathX.Euler(-30, 0, 0));

        Assert.True(f.World.Raycast(new Vector3(0, 5, 0), -MathX.Up, out var hit));
        // A surface tipped by 30 degrees has a normal whose y is cos 30, about 0.866; an unturned
        // box would give 1.
        Assert.Equal(MathF.Cos(30 * MathX.Deg2Rad), hit.Normal.Y, 2);
        // One unit further along z the slope is tan 30, about 0.58, higher. The margin of 0.4
        // leaves room for rounding but still fails on a flat top.
        Assert.True(f.World.Raycast(new Vector3(0, 5, 1), -MathX.Up, out var higher));
        Assert.True(higher.Point.Y > hit.Point.Y + 0.4f);
    }
    [Fact]
    public void RaycastAll_ReportsEveryColliderAhead_NearestFirst_SkippingTheOneItStartsIn()
    {
        var f = new PhysicsFixture();
        f.Box("shooter", Vector3.Zero, Vector3.One);
        var far = f.Box("far", new Vector3(0, 0, 9), Vector3.One);
        var near = f.Box("near", new Vector3(0, 0, 3), Vector3.One);
        f.Box("ignored", new Vector3(0, 0, 5), Vector3.One, layer: P.IgnoreRaycastLayer);
        // Its near face is at 29.5, beyond the ray's 20, so only the length keeps it out.
        f.Box("beyond", new Vector3(0, 0, 30), Vector3.One);

        var hits = P.RaycastAll(f.Host, Vector3.Zero, MathX.Forward, 20f);

        Assert.Equal(new[] { near, far }, hits.Select(h => h.SceneObject));
        Assert.Equal(2.5f, hits[0].Distance, 3);
        Assert.Equal(new Vector3(0, 0, 8.5f), hits[1].Point, new Vector3Comparer());
        Assert.Equal(-1f, hits[1].Normal.Z, 3);
        Assert.True(f.World.Raycast(Vector3.Zero, MathX.Forward, out var first, 20f));
        // The whole hit is compared, not just its collider: the single raycast and the first entry
        // of the full list must agree in point, normal and distance too.
        Assert.Equal(first, hits[0]);
    }

    /// <summary>
    /// The array-returning queries serve as the reference, and the list and span forms must give
    /// the same items in the same order. The random generator has a fixed seed, so a failure
    /// repeats on every run.
    /// </summary>
    [Fact]
    public void ListAndSpanQueries_AgreeWithTheAllocatingOnes()
    {
        var f = new PhysicsFixture();
        var rng = new Random(11);
        for (int i = 0; i < 80; i++)
        {
            var o = f.Box($"b{i}", new Vector3(rng.NextSingle() * 20 - 10, rng.NextSingle() * 6, rng.NextSingle() * 20 - 10),
                new Vector3(0.5f + rng.NextSingle() * 2, 0.5f + rng.NextSingle(), 0.5f + rng.NextSingle() * 2),
                layer: i % 9 == 0 ? P.IgnoreRaycastLayer : i % 7 == 0 ? P.LootLayer : 0,
                rotation: MathX.Euler(0, rng.NextSingle() * 360, rng.NextSingle() * 20));
            if (i % 5 == 0) o.GetComponent<BoxCollider>()!.IsTrigger = true;
        }
        // These buffers are reused for all 60 queries. The list forms must therefore drop what an
        // earlier query left, or the comparisons with the fresh arrays would fail.
        var colliders = new List<Collider>();
        var hits = new List<RaycastHit>();
        var colliderSpan = new Collider[64];
        var hitSpan = new RaycastHit[64];
        var two = new RaycastHit[2];
        int seenOverlaps = 0, seenRays = 0, seenSweeps = 0;

        for (int q = 0; q < 60; q++)
        {
            var at = new Vector3(rng.NextSingle() * 24 - 12, rng.NextSingle() * 8 - 1, rng.NextSingle() * 24 - 12);
            var toward = new Vector3(rng.NextSingle() * 16 - 8, rng.NextSingle() * 5, rng.NextSingle() * 16 - 8);
            // The small x offset keeps the vector from being zero if both points coincide, since
            // normalizing a zero vector gives NaN.
            var dir = Vector3.Normalize(toward - at + new Vector3(0.01f, 0, 0));
            float radius = 0.2f + rng.NextSingle() * 3f;
            // The mask and the trigger mode both cycle with q % 3, so the loop covers three fixed
            // pairings, 20 queries each, not all nine.
            int mask = q % 3 == 0 ? P.AllLayers : q % 3 == 1 ? P.DefaultRaycastLayers : P.LootLayerMask;
            var triggers = (QueryTriggers)(q % 3);

            var overlaps = f.World.OverlapSphere(at, radius, mask, triggers);
            Assert.Equal(overlaps.Length, P.OverlapSphere(f.Host, at, radius, colliders, mask, triggers));
            Assert.Equal(overlaps, colliders);
            int n = P.OverlapSphere(f.Host, at, radius, colliderSpan.AsSpan(), mask, triggers);
            Assert.Equal(overlaps, colliderSpan.Take(n));
            // A span with room for one must take the first of the full order and return the number
            // written, 0 or 1, not the number found.
            n = f.World.OverlapSphere(at, radius, colliderSpan.AsSpan(0, 1), mask, triggers);
            Assert.Equal(overlaps.Take(1), colliderSpan.Take(n));

            var rays = P.RaycastAll(f.Host, at, dir, 30f, mask, triggers);
            Assert.Equal(rays.Length, P.RaycastAll(f.Host, at, dir, hits, 30f, mask, triggers));
            Assert.Equal(rays, hits);
            n = P.RaycastAll(f.Host, at, dir, hitSpan.AsSpan(), 30f, mask, triggers);
            Assert.Equal(rays, hitSpan.Take(n));
            Assert.Equal(rays.Length > 0, f.World.Raycast(at, dir, out var closest, 30f, mask, triggers));
            if (rays.Length > 0) Assert.Equal(rays[0].Collider, closest.Collider);

            var sweeps = P.SphereCastAll(f.Host, at, radius * 0.3f, dir, 30f, mask, triggers);
            Assert.Equal(sweeps.Length, P.SphereCastAll(f.Host, at, radius * 0.3f, dir, hits, 30f, mask, triggers));
            Assert.Equal(sweeps, hits);
            // With room for only two, the sweep must keep the nearest two, not whichever it meets
            // first.
            n = P.SphereCastAll(f.Host, at, radius * 0.3f, dir, two.AsSpan(), 30f, mask, triggers);
            Assert.Equal(sweeps.Take(2), two.Take(n));
            seenOverlaps += overlaps.Length;
            seenRays += rays.Length;
            seenSweeps += sweeps.Length;
        }
        // The scene is dense enough that the comparisons above compared something.
        Assert.True(seenOverlaps > 30 && seenRays > 30 && seenSweeps > 30, $"{seenOverlaps} overlaps, {seenRays} ray hits, {seenSweeps} sweep hits");
    }

    // A box 2 x 1 x 4 turned 30 degrees about y, a sphere of radius 0.5 and an upright capsule (radius 0.4, 2 tall);
    // each probe is a sphere just inside or just outside the nearest face, edge or end.
    [Theory]
    [InlineData("box face", 1.0f + 0.29f, 0f, 0f, 0.3f, true)]
    [InlineData("box face", 1.0f + 0.31f, 0f, 0f, 0.3f, false)]
    [InlineData("box top", 0f, 0.5f + 0.19f, 1.5f, 0.2f, true)]
    [InlineData("box top", 0f, 0.5f + 0.21f, 1.5f, 0.2f, false)]
    [InlineData("box corner", 1.0f + 0.2f, 0.5f + 0.2f, 2.0f + 0.2f, 0.35f, true)] // 0.346 from the corner
    [InlineData("box corner", 1.0f + 0.2f, 0.5f + 0.2f, 2.0f + 0.2f, 0.34f, false)]
    [InlineData("sphere", 0f, 0f, 0.5f + 0.29f, 0.3f, true)]
    [InlineData("sphere", 0f, 0f, 0.5f + 0.31f, 0.3f, false)]
    [InlineData("capsule side", 0.4f + 0.29f, 0f, 0f, 0.3f, true)]
    [InlineData("capsule side", 0.4f + 0.31f, 0f, 0f, 0.3f, false)]
    [InlineData("capsule end", 0f, 1f + 0.29f, 0f, 0.3f, true)]
    [InlineData("capsule end", 0f, 1f + 0.31f, 0f, 0.3f, false)]
    public void OverlapSphere_IsExact_OnBoxesSpheresAndCapsules(string shape, float x, float y, float z, float radius, bool touches)
    {
        var f = new PhysicsFixture();
        // The turn makes a test against axis-aligned bounds give wrong answers, and the origin is
        // moved away from zero so that mixing up local and world space shows.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 6);
        var origin = new Vector3(50, 3, -20);
        var o = f.Host.CreateObject(shape);
        o.Transform.Position = origin;
        switch (shape)
        {
            case var s when s.StartsWith("box"):
                o.Transform.Rotation = turn;
                o.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
                break;
            case "sphere":
                o.AddComponent<SphereCollider>().Radius = 0.5f;
                break;
            default:
                o.Transform.Rotation = turn;
                var c = o.AddComponent<CapsuleCollider>();
                c.Radius = 0.4f;
                // The height covers the whole capsule, round ends included: the tip is at y = 1,
                // so a 0.3 sphere centred at 1.29 touches it and one at 1.31 does not.
                c.Height = 2f;
                break;
        }
        // The x, y and z of a row are in the shape's own frame, so they are turned along with the
        // box or capsule before the origin is added. The sphere is left unturned and takes them as
        // they are.
        var probe = origin + (shape.StartsWith("box") || shape.StartsWith("capsule") ? Vector3.Transform(new Vector3(x, y, z), turn) : new Vector3(x, y, z));
        var found = new List<Collider>();

        f.World.OverlapSphere(probe, radius, found);

        Assert.Equal(touches, found.Count == 1);
    }

    [Theory]
    // A unit cube at x = 3: a box turned 45° reaches √2/2 · its size along x, an unturned one only half of it.
    [InlineData(1.9f, 0f, false)]
    [InlineData(1.9f, 45f, true)]
    [InlineData(2.1f, 0f, true)]
    [InlineData(1.5f, 45f, false)]
    public void OverlapBox_TestsTheTurnedBoxExactly_NotItsBounds(float x, float turnDegrees, bool touches)
    {
        var f = new PhysicsFixture();
        var cube = f.Box("cube", new Vector3(3, 0, 0), Vector3.One);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnDegrees * MathF.PI / 180f);
        var hits = new List<Collider>();

        // The size argument holds half extents: 0.5 reaches 0.5 either way. The cube's face is at
        // x = 2.5, so from 1.9 an unturned box ends at 2.4 and misses, while one turned 45 degrees
        // ends at about 2.61 and touches.
        int n = f.World.OverlapBox(new Vector3(x, 0, 0), new Vector3(0.5f), turn, hits);

        Assert.Equal(touches ? 1 : 0, n);
        if (touches) Assert.Same(cube.GetComponent<BoxCollider>(), hits[0]);
    }

    [Fact]
    public void OverlapBox_KeepsTheSphereOverlapsOrder_AndRefusesABrokenBox()
    {
        var f = new PhysicsFixture();
        var a = f.Box("a", new Vector3(0, 0, 2), Vector3.One);
        var b = f.Box("b", new Vector3(0, 0, -2), Vector3.One);
        // The list starts with a stale entry on purpose: the query has to clear it first, or box a
        // would appear twice below.
        var hits = new List<Collider> { a.GetComponent<BoxCollider>()! };

        Assert.Equal(2, f.World.OverlapBox(Vector3.Zero, new Vector3(1, 1, 2), Quaternion.Identity, hits));
        Assert.Equal(new Collider[] { a.GetComponent<BoxCollider>()!, b.GetComponent<BoxCollider>()! }, hits);
        // A NaN centre returns 0 and still empties the list, so a caller never reads the previous
        // query's results as this one's.
        Assert.Equal(0, f.World.OverlapBox(new Vector3(float.NaN, 0, 0), Vector3.One, Quaternion.Identity, hits));
        Assert.Empty(hits);
    }
}
