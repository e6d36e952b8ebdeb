/*
 * Checks how rigid bodies behave in the running simulation: joining and leaving it, following or
 * overriding their transforms, taking forces, reporting contacts, sleeping, and being created and
 * removed with scenes and templates. Each test lays out boxes in its own PhysicsFixture, advances
 * the world with Steps and then reads back transforms, velocities, contact logs or the world's
 * counts. Steps runs one frame per fixed step, and the expected numbers rest on a step of 0.02 s
 * unless a test changes it. Tests that need exact velocities switch gravity off before they step.
 */
using System.Numerics;

namespace Sandbox.Engine.Tests.Physics;

public class RigidBodyTests
{
    [Fact]
    public void BodyAddedAtRunTime_Falls_AndLandsOnTheFloor()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var crate = f.Box("crate", new Vector3(0, 3, 0), Vector3.One);
        f.Steps(10);
        // Without a body the crate is fixed geometry, so after ten steps it must be at exactly its
        // starting height, with no tolerance.
        Assert.Equal(3f, crate.Transform.Position.Y);

        crate.AddComponent<RigidBody>();
        f.Steps(150);

        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
        Assert.True(crate.Transform.Position.Y > 0.45f);
    }

    /// <summary>
    /// Taking the body away must leave the collider in the world as fixed geometry: the object
    /// stops where it is, rays still hit it, and the hit no longer names a body.
    /// </summary>
    [Fact]
    public void BodyRemovedAtRunTime_Stops_AndItsColliderStaysAsGeometry()
    {
        var f = new PhysicsFixture();
        var rb = f.DynamicBox("crate", new Vector3(0, 10, 0));
        f.Steps(20);
        float y = rb.Transform.Position.Y;
        Assert.True(y < 9.5f);

        Component.Destroy(rb);
        f.Steps(1);
        // The height is read again after one more step, so any movement during the step in which
        // the removal takes effect does not count against the exact comparison below.
        y = rb.Transform.Position.Y;
        f.Steps(20);

        Assert.Equal(y, rb.Transform.Position.Y);
        Assert.True(f.World.Raycast(new Vector3(0, 20, 0), -MathX.Up, out var hit));
        Assert.Same(rb.SceneObject, hit.SceneObject);
        Assert.Null(hit.RigidBody);
    }

    /// <summary>
    /// Writing to the transform of a dynamic body moves the body itself; the next step must not
    /// pull it back to the simulated position. At 1 unit per second, one 0.02 s step carries it
    /// from 50 to 50.02, which shows both the jump and the kept velocity.
    /// </summary>
    [Fact]
    public void SettingTheTransform_TeleportsADynamicBody_KeepingItsVelocity()
    {
        var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        var rb = f.DynamicBox("crate", Vector3.Zero);
        rb.Velocity = new Vector3(1, 0, 0);
        f.Steps(5);

        rb.Transform.Position = new Vector3(50, 7, 0);
        f.Steps(1);

        Assert.Equal(50.02f, rb.Transform.Position.X, 3);
        Assert.Equal(7f, rb.Transform.Position.Y, 3);
        Assert.Equal(1f, rb.Velocity.X, 1);
    }

    [Fact]
    public void KinematicBody_FollowsItsTransform_AlsoAsTheChildOfAMovingObject()
    {
        var f = new PhysicsFixture();
        var carrier = f.Host.CreateObject("carrier");
        var bomb = f.Box("bomb", new Vector3(0, 1, 0), new Vector3(0.3f));
        bomb.AddComponent<RigidBody>().IsKinematic = true;
        // The bomb is never moved directly after this. All its motion comes from the carrier, so
        // the body has to follow the world transform, not just changes to its own local one.
        bomb.Transform.SetParent(carrier.Transform);

        for (int i = 0; i < 30; i++)
        {
            carrier.Transform.Position += new Vector3(0.1f, 0, 0);
            f.Steps(1);
        }

        Assert.True(Vector3.Distance(new Vector3(3, 1, 0), bomb.Transform.Position) < 1e-4f);
        // The transform alone would be right even if the physics shape had stayed behind, so a ray
        // at the new x checks that the collider came along: 30 moves of 0.1 put it at x = 3.
        Assert.True(f.World.Raycast(new Vector3(3, 5, 0), -MathX.Up, out var hit));
        Assert.Same(bomb, hit.SceneObject);
    }

    /// <summary>
    /// A collider belongs to the body on its own object or, failing that, to the one on its parent.
    /// The wheel therefore becomes part of the cart, while the loose child, which has its own body,
    /// stays separate.
    /// </summary>
    [Fact]
    public void Body_UsesCollidersOfChildrenWithoutTheirOwnBody_AsItsShape()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var root = f.Host.CreateObject("cart");
        root.Transform.Position = new Vector3(0, 3, 0);
        var wheel = root.CreateChild("wheel", new Vector3(2, 0, 0));
        wheel.AddComponent<BoxCollider>();
        var loose = root.CreateChild("loose", new Vector3(-2, 0, 0));
        loose.AddComponent<BoxCollider>();
        loose.AddComponent<RigidBody>();
        var rb = root.AddComponent<RigidBody>();

        // Checked before any step: adding the body to the parent must claim the child's existing
        // collider at once.
        Assert.Same(rb, wheel.GetComponent<BoxCollider>()!.AttachedRigidBody);
        Assert.Same(loose.GetComponent<RigidBody>(), loose.GetComponent<BoxCollider>()!.AttachedRigidBody);
        f.Steps(150);

        // The cart has no collider of its own: it rests on its wheel's box, half a unit above the floor.
        Assert.Equal(0.5f, wheel.Transform.Position.Y, 1);
        // The ray is aimed at the wheel's present x, since a cart whose only shape is off to one
        // side need not stay where it began. The hit names the child as the object but the cart as
        // the body.
        Assert.True(f.World.Raycast(new Vector3(wheel.Transform.Position.X, 5, 0), -MathX.Up, out var hit));
        Assert.Same(wheel, hit.SceneObject);
        Assert.Same(rb, hit.RigidBody);
    }

    [Fact]
    public void ResizedObject_CollidesAtItsNewSize()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var crate = f.DynamicBox("crate", new Vector3(0, 0.5f, 0));
        var ball = f.DynamicBox("ball", new Vector3(0, 3, 0));
        f.Steps(100);
        Assert.Equal(1.5f, ball.Transform.Position.Y, 1);

        crate.Transform.LocalScale = new Vector3(2);
        // At x = 0.9 the ray misses the old crate, which ended at 0.5, and hits the doubled one,
        // which ends at 1. It runs before any step, so the new size must already count for
        // queries.
        Assert.True(f.World.Raycast(new Vector3(0.9f, 5, 0), -MathX.Up, out var hit) && hit.SceneObject == crate.SceneObject);
        f.Steps(150);

        // The crate grew around its centre and settles on the floor; the ball rides on its new top.
        Assert.Equal(1f, crate.Transform.Position.Y, 1);
        Assert.Equal(2.5f, ball.Transform.Position.Y, 1);
    }

    // Velocities below lose Jitter's default damping of 0.2 per cent a step.
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]          // 10 N on 2 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 0.2f)]   // 10 m/s² for one step
    [InlineData(ForceMode.Impulse, 5f)]          // 10 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void AddForce_ChangesVelocity_AsItsModeSays(ForceMode mode, float expected)
    {
        var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        var rb = f.DynamicBox("crate", Vector3.Zero, mass: 2f);

        rb.AddForce(new Vector3(10, 0, 0), mode);
        // The velocity is read only after a step, since Force and Acceleration act over the step's
        // duration.
        f.Steps(1);
        Assert.InRange(rb.Velocity.X, expected * 0.995f, expected * 1.0001f);
        f.Steps(1);
        // The second step must only lose a little to damping, about 0.996 of the expected value in
        // all. A force that stayed applied would double the velocity instead, so this shows that
        // one call acts once.
        Assert.InRange(rb.Velocity.X, expected * 0.99f, expected * 0.999f);
    }

    [Fact]
    public void ExplosionForce_PushesOnlyNonKinematicBodiesInRange_FallingOffWithDistance()
    {
        var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        var near = f.DynamicBox("near", new Vector3(2, 0, 0));
        var far = f.DynamicBox("far", new Vector3(0, 0, 6));
        var outside = f.DynamicBox("outside", new Vector3(-11, 0, 0));
        var kinematic = f.DynamicBox("kinematic", new Vector3(0, 0, -2));
        kinematic.IsKinematic = true;
        var centre = Vector3.Zero;

        // The usual pattern for a blast: gather colliders in range, then push the dynamic bodies
        // behind them. The pattern match skips both colliders without a body and kinematic ones.
        foreach (var c in f.World.OverlapSphere(centre, 10f))
            if (c.AttachedRigidBody is { IsKinematic: false } rb) rb.AddExplosionForce(500f, centre, 10f, 0f, ForceMode.Force);
        // These two calls bypass the loop's filters, so AddExplosionForce itself has to ignore a
        // body beyond the radius and a kinematic one.
        outside.AddExplosionForce(500f, centre, 10f);
        kinematic.AddExplosionForce(500f, centre, 10f);
        f.Steps(1);

        // Linear fall-off: 500 * (1 - d/10) newtons for one step on 1 kg.
        Assert.Equal(500f * 0.8f * 0.02f, near.Velocity.X, 1);
        Assert.Equal(500f * 0.4f * 0.02f, far.Velocity.Z, 1);
        Assert.Equal(Vector3.Zero, outside.Velocity);
        Assert.Equal(new Vector3(0, 0, -2), kinematic.Transform.Position);
    }

    /// <summary>
    /// An impulse changes the velocity immediately, so it is read here without a step. The upwards
    /// modifier lowers only the point the push comes from: the strength still uses the true
    /// distance of 4, giving 10 * 0.5 = 5 on 1 kg, where the distance to the lowered centre, about
    /// 5.66, would give only 2.9.
    /// </summary>
    [Fact]
    public void ExplosionForce_UpwardsModifier_LiftsAndImpulseModeActsAtOnce()
    {
        var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        var rb = f.DynamicBox("crate", new Vector3(4, 0, 0));

        rb.AddExplosionForce(10f, Vector3.Zero, 8f, 4f, ForceMode.Impulse);

        // Half strength (4 of 8 units away), from a centre 4 units below: along (1, 1, 0).
        var v = rb.Velocity;
        Assert.Equal(5f, v.Length(), 3);
        Assert.Equal(v.X, v.Y, 3);
    }

    /// <summary>
    /// A contact that lasts through many steps is reported once, when it begins. Both objects hear
    /// of it, each with the other's collider and with the normal pointing towards itself, so the
    /// crate sees it up and the floor sees it down.
    /// </summary>
    [Fact]
    public void ContactBegin_FiresOncePerNewContact_OnBothObjects_WithTheOtherCollider()
    {
        var f = new PhysicsFixture();
        var floor = f.Floor();
        var floorLog = floor.AddComponent<ContactLog>();
        var rb = f.DynamicBox("crate", new Vector3(0, 2, 0));
        var crateLog = rb.SceneObject.AddComponent<ContactLog>();

        f.Steps(200);

        var contact = Assert.Single(crateLog.Contacts);
        Assert.Same(floor.GetComponent<BoxCollider>(), contact.Other);
        Assert.True(contact.Normal.Y > 0.9f, $"normal {contact.Normal} should point from the floor to the crate");
        Assert.Equal(0f, contact.Point.Y, 1);
        var back = Assert.Single(floorLog.Contacts);
        Assert.Same(rb.GetComponent<BoxCollider>(), back.Other);
        Assert.True(back.Normal.Y < -0.9f);

        // Lifted clear and dropped again: a new contact.
        rb.Transform.Position = new Vector3(0, 3, 0);
        f.Steps(200);
        Assert.Equal(2, crateLog.Contacts.Count);
    }

    [Fact]
    public void KinematicBody_PushesDynamicOnes_AndTheirContactCounts()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var crate = f.DynamicBox("crate", new Vector3(0, 0.5f, 0));
        var log = crate.SceneObject.AddComponent<ContactLog>();
        var pusher = f.Box("pusher", new Vector3(-3, 0.5f, 0), Vector3.One);
        pusher.AddComponent<RigidBody>().IsKinematic = true;
        f.Steps(20);
        // Clears the crate's landing on the floor, leaving only what happens while the pusher
        // moves.
        log.Contacts.Clear();

        for (int i = 0; i < 60; i++)
        {
            pusher.Transform.Position += new Vector3(0.05f, 0, 0);
            f.Steps(1);
        }

        // The pusher covers 60 * 0.05 = 3 units and ends at x = 0 with its front face at 0.5, so a
        // crate that was really pushed has its centre near 1.
        Assert.True(crate.Transform.Position.X > 0.5f, $"crate at {crate.Transform.Position}");
        Assert.Contains(log.Contacts, c => c.OtherObject == pusher);
        // The pusher touches the crate after about 40 of the 60 moves and then keeps pressing; the
        // whole push must still count as one new contact.
        Assert.Single(log.Contacts, c => c.OtherObject == pusher);
    }

    [Fact]
    public void StackOfBoxes_StaysPut_UnderTinySlowedSteps()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var boxes = Enumerable.Range(0, 6).Select(i => f.DynamicBox($"b{i}", new Vector3(0, 0.5f + i, 0))).ToList();
        f.Steps(100);
        var settled = boxes.Select(b => b.Transform.Position).ToList();

        // The clock is slowed only after the stack has settled at normal steps. From here 5000
        // steps of 0.00002 s make up just 0.1 s of simulated time, so any visible drift comes from
        // the solver working in tiny steps, not from time passing.
        f.Host.Time.TimeScale = 0.001f;
        f.Host.Time.FixedDeltaTime = 0.00002f;
        f.Steps(5000);

        for (int i = 0; i < boxes.Count; i++)
        {
            Assert.True(Vector3.Distance(settled[i], boxes[i].Transform.Position) < 0.01f, $"box {i} moved from {settled[i]} to {boxes[i].Transform.Position}");
            Assert.True(boxes[i].Velocity.Length() < 0.5f);
        }
    }

    /// <summary>
    /// Damping has to scale with the length of the step. Applied as 0.2 per cent on each of the
    /// 1000 tiny steps it would leave 0.998^1000, about 13.5 per cent of the speed, or 0.4 instead
    /// of 2.994.
    /// </summary>
    [Fact]
    public void TinySteps_DoNotBleedVelocity_ThroughDamping()
    {
        var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        var rb = f.DynamicBox("crate", Vector3.Zero);
        rb.Velocity = new Vector3(3, 0, 0);
        f.Host.Time.FixedDeltaTime = 0.00002f;
        f.Host.Time.TimeScale = 0.001f;

        f.Steps(1000);

        // 0.02 s of simulated time loses what one ordinary step would: 0.2 per cent.
        Assert.Equal(3f * 0.998f, rb.Velocity.X, 3);
    }

    [Fact]
    public void SceneUnload_LeavesTheWorldEmpty_ButKeepsPersistentObjects()
    {
        var f = new PhysicsFixture();
        f.Host.Scenes.Register("level", h =>
        {
            var floor = h.CreateObject("floor");
            floor.AddComponent<BoxCollider>();
            var crate = h.CreateObject("crate");
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<RigidBody>();
            var child = crate.CreateChild("part");
            child.AddComponent<BoxCollider>();
        });
        f.Host.Scenes.Register("empty", _ => { });
        f.Host.Scenes.LoadNow("level");
        var keeper = f.Host.CreateObject("keeper");
        keeper.AddComponent<BoxCollider>();
        keeper.DontDestroyOnLoad();
        // The count is of bodies, not colliders: the floor has one even without a RigidBody, the
        // crate and its child part share one, and the keeper has the third.
        Assert.Equal(3, f.World.BodyCount);

        f.Host.Scenes.LoadNow("empty");

        Assert.Equal(1, f.World.BodyCount);
        Assert.Equal(1, f.World.ColliderCount);
        Component.Destroy(keeper);
        // Destruction is given a frame to go through before the counts are read.
        f.Host.RunFrame(1 / 60f);
        Assert.Equal(0, f.World.BodyCount);
        // Looks inside Jitter's own tree as well, since a shape left behind there would not show
        // in the world's counts.
        Assert.Equal(0, f.World.JitterWorld.DynamicTree.Proxies.Count);
    }

    [Fact]
    public void DeactivatedObject_LeavesThePhysicsWorld_AndComesBackWhenActivated()
    {
        var f = new PhysicsFixture();
        var rb = f.DynamicBox("crate", Vector3.Zero);
        f.World.Gravity = Vector3.Zero;
        rb.SceneObject.SetActive(false);
        // The body must be gone from queries as soon as its object is deactivated, with no step in
        // between.
        Assert.Empty(f.World.OverlapSphere(Vector3.Zero, 1f));
        // Set while the body is out of the world; it has to be kept and applied on return. At 2
        // units per second, 50 steps cover 2 units less damping, about 1.9, which the range below
        // allows for.
        rb.Velocity = new Vector3(0, 0, 2);

        rb.SceneObject.SetActive(true);
        f.Steps(50);

        Assert.Same(rb, f.World.OverlapSphere(rb.Transform.Position, 0.1f).Single().AttachedRigidBody);
        Assert.InRange(rb.Transform.Position.Z, 1.85f, 2f);
    }

    /// <summary>
    /// A refused mass is reported as a warning, not an exception, and leaves the property
    /// unchanged.
    /// </summary>
    [Fact]
    public void InvalidMass_WarnsAndKeepsTheOldOne()
    {
        var f = new PhysicsFixture();
        var rb = f.DynamicBox("crate", Vector3.Zero, mass: 3f);
        using var log = Log.Capture();
        rb.Mass = -1f;
        Assert.Equal(3f, rb.Mass);
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void BodiesMadeInsideEachOther_RestWhereTheyAre_EvenInTheFloor_UntilWoken_ThenStandOnIt()
    {
        var f = new PhysicsFixture();
        // Wide enough that a woken pile, which flies apart, lands on it rather than off its edge.
        f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
        // Each box is 0.2 deep in the floor and overlaps its neighbours by 0.95, a state the
        // solver would normally burst apart.
        var sunk = Enumerable.Range(0, 10).Select(i => f.DynamicBox("sunk" + i, new Vector3(-20 + 0.05f * i, 0.3f, 0))).ToList();
        var pile = Enumerable.Range(0, 10).Select(i => f.DynamicBox("piled" + i, new Vector3(20 + 0.05f * i, 0.3f, 0))).ToList();
        // These two overlap by only 0.01, as an ordinary stack may, so at the 0.5 passed below
        // they must not be put to rest.
        var stacked = new[] { f.DynamicBox("low", new Vector3(5, 0.5f, 0)), f.DynamicBox("high", new Vector3(5, 1.49f, 0)) };
        var dropped = f.DynamicBox("dropped", new Vector3(-5, 3, 0));

        // Returns how many bodies were put to rest: the 20 in the two heaps, out of all 23 handed
        // in.
        Assert.Equal(sunk.Count + pile.Count, f.World.RestOverlapping(sunk.Concat(pile).Concat(stacked).Append(dropped).ToList(), 0.5f));
        f.Steps(50);

        // Asleep where the file put them, even sunk into the floor, which would otherwise throw them apart.
        Assert.All(sunk.Concat(pile), b => Assert.True(b.IsSleeping && MathF.Abs(b.Transform.Position.Y - 0.3f) < 1e-4f, $"{b.SceneObject.Name} at {b.Transform.Position}"));
        Assert.Equal(0.5f, dropped.Transform.Position.Y, 1); // the rest fall and settle as ever
        Assert.Equal(1.5f, stacked[1].Transform.Position.Y, 1);

        // Only one body is woken, yet all ten are checked below, so waking has to spread through
        // the bodies it touches. The other heap is 40 units away and must not notice.
        pile[0].WakeUp();
        f.Steps(400);

        // A woken pile pushes itself apart, out of the floor and not through it; the pile no one touched sleeps on.
        Assert.All(pile, b => Assert.True(b.Transform.Position.Y > 0.4f, $"{b.SceneObject.Name} at {b.Transform.Position}"));
        Assert.All(sunk, b => Assert.True(b.IsSleeping, b.SceneObject.Name));
    }

    [Fact]
    public void SleepingBody_Falls_WhenTheGeometryUnderItIsDeleted()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var shelf = f.Box("shelf", new Vector3(0, 2, 0), new Vector3(2, 0.2f, 2));
        var crate = f.DynamicBox("crate", new Vector3(0, 2.7f, 0));
        f.Steps(200);
        // The sleep is asserted first because an awake crate would fall in any case; the test is
        // about deletion waking what rested on the shelf.
        Assert.True(crate.IsSleeping);

        Component.Destroy(shelf);
        f.Steps(100);

        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
    }

    [Fact]
    public void InstantiatedTemplate_WithColliderAndBody_FallsLikeTheOriginalWould()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var template = f.Host.CreateTemplate("prop");
        template.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
        template.AddComponent<RigidBody>().Mass = 4f;
        Assert.Equal(1, f.World.ColliderCount); // the floor: templates stay out of the world

        var copy = f.Host.Instantiate(template, new Vector3(0, 5, 0), Quaternion.Identity);
        f.Steps(150);

        // The size of 2 in height puts the resting centre at 1; a copy that lost it and fell back
        // to a unit box would rest at 0.5.
        Assert.Equal(1f, copy.Transform.Position.Y, 1);
        Assert.Equal(4f, copy.GetComponent<RigidBody>()!.Mass);
        // The floor and the copy: the template must still be outside the world after being
        // instantiated.
        Assert.Equal(2, f.World.BodyCount);
    }

    /// <summary>
    /// Runs the same scene in two separate worlds and compares positions exactly, with no
    /// tolerance, so any dependence on hash order, timing or leftover state shows up. The staggered
    /// boxes topple and collide, which makes small differences grow.
    /// </summary>
    [Fact]
    public void SameInputs_GiveTheSameState()
    {
        Vector3[] Run()
        {
            var f = new PhysicsFixture();
            f.Floor();
            var bodies = Enumerable.Range(0, 20).Select(i => f.DynamicBox($"b{i}", new Vector3(i % 3 * 0.7f, 1 + i * 1.1f, i % 2 * 0.4f))).ToList();
            // Pushes only the fourth box, which starts at (0, 4.3, 0.4), so the run also covers an
            // outside impulse in the middle of the heap.
            bodies[3].AddExplosionForce(300f, new Vector3(0, 1, 0), 10f, 1f, ForceMode.Impulse);
            f.Steps(120);
            return bodies.Select(b => b.Transform.Position).ToArray();
        }

        Assert.Equal(Run(), Run());
    }
}
