/*
 * Checks the joints that a PhysicsWorld creates between two bodies, or between a body and the
 * world when the second is null. Make lets one test run the same hanging setup for each kind,
 * while the other tests call the world's factory methods directly for slack, limits, motors,
 * breaking, damping and refusal. Each builds its bodies in place before it joins them, then
 * advances with f.Steps and reads the joint's state. Several switch gravity off, so that the joint
 * and the given velocities alone decide the motion.
 */
using System.Numerics;

namespace Sandbox.Engine.Tests.Physics;

public class JointKindTests
{
    private static readonly Vector3 Hook = new(0, 10, 0);

    /// <summary>
    /// Ropes and springs use both anchors and take their starting distance as length, so they begin
    /// neither slack nor stretched. The other kinds join at anchorA and ignore anchorB. A kind not
    /// listed gives null, which the caller's NotNull checks turn into a failure.
    /// </summary>
    private static Joint? Make(PhysicsWorld w, JointKind kind, RigidBody a, RigidBody? b, Vector3 anchorA, Vector3 anchorB) => kind switch
    {
        JointKind.Weld => w.Weld(a, b, anchorA),
        JointKind.BallSocket => w.BallSocket(a, b, anchorA),
        JointKind.Hinge => w.Hinge(a, b, anchorA, Vector3.UnitZ),
        JointKind.Slider => w.Slider(a, b, anchorA, Vector3.UnitX),
        JointKind.Rope => w.Rope(a, b, anchorA, anchorB, Vector3.Distance(anchorA, anchorB)),
        JointKind.Spring => w.Spring(a, b, anchorA, anchorB, Vector3.Distance(anchorA, anchorB), 400f, 20f),
        _ => null,
    };

    [Theory]
    [InlineData(JointKind.Weld)]
    [InlineData(JointKind.BallSocket)]
    [InlineData(JointKind.Hinge)]
    [InlineData(JointKind.Slider)]
    [InlineData(JointKind.Rope)]
    [InlineData(JointKind.Spring)]
    public void EachKind_HoldsABodyToTheWorld_AndASecondBodyToTheFirst(JointKind kind)
    {
        var f = new PhysicsFixture();
        f.World.Substeps = 2;
        // The first box hangs from the world by the kind under test, its top face at the hook...
        var a = f.DynamicBox("a", Hook - new Vector3(0, 0.5f, 0));
        var toWorld = Make(f.World, kind, a, null, Hook, Hook);
        // ...and the second hangs under it, joined face to face at y = 9 (ropes and springs from centre to top).
        var b = f.DynamicBox("b", Hook - new Vector3(0, 1.5f, 0));
        var between = kind is JointKind.Rope or JointKind.Spring
            ? Make(f.World, kind, a, b, a.Transform.Position, new Vector3(0, 9f, 0))
            : Make(f.World, kind, a, b, new Vector3(0, 9f, 0), new Vector3(0, 9f, 0));
        Assert.NotNull(toWorld);
        Assert.NotNull(between);
        Assert.Equal(kind, toWorld!.Kind);
        Assert.True(toWorld.ToWorld);
        Assert.Same(b, between!.BodyB);

        f.Steps(150);
        // A spring stretches by its load over its stiffness (2 kg on the top one, 1 on the lower); the others hold tight.
        float tolerance = kind == JointKind.Spring ? 0.08f : 0.05f;
        // With 400 stiffness the top spring gives 2 * 9.81 / 400 = 0.049 and the lower one half of
        // that, 0.025.
        float stretchTop = kind == JointKind.Spring ? 2f * 9.81f / 400f : 0f, stretchLow = kind == JointKind.Spring ? 9.81f / 400f : 0f;
        Assert.True(MathF.Abs(toWorld.AnchorDistance - stretchTop) < tolerance, $"{kind}: the world anchor is {toWorld.AnchorDistance} off");
        // The lower rope or spring runs from the first box's centre at 9.5 to the second's top at
        // 9, so its anchors are 0.5 apart even unloaded. The other kinds share one point.
        float expectLow = kind is JointKind.Rope or JointKind.Spring ? 0.5f + stretchLow : 0f;
        Assert.True(MathF.Abs(between.AnchorDistance - expectLow) < tolerance, $"{kind}: the bodies' anchors are {between.AnchorDistance} apart");
        Assert.InRange(b.Transform.Position.Y, 8.3f - 0.2f, 8.5f + 0.1f);
        Assert.True(toWorld.Impulse > 0f, $"{kind}: the joint holding two boxes reports no impulse");
        Assert.True(toWorld.IsAlive && between.IsAlive);
    }

    [Fact]
    public void ARope_IsSlackWhileTheBodiesAreCloserThanItsLength_AndTautAtIt()
    {
        var f = new PhysicsFixture();
        // The crate hangs 1 under the hook on a rope 3 long: it falls freely for 2 metres, then stops.
        var crate = f.DynamicBox("crate", Hook - new Vector3(0, 1f, 0));
        var rope = f.World.Rope(crate, null, crate.Transform.Position, Hook, 3f)!;
        Assert.Equal(3f, rope.Length);
        f.Steps(15);
        float t = 15 * f.Host.Time.FixedDeltaTime;
        // Free fall: nothing held it back (a taut rope would have kept it at y = 9).
        Assert.InRange(crate.Velocity.Y, -9.81f * t * 1.05f, -9.81f * t * 0.85f);
        Assert.Equal(0f, rope.Impulse, 3);
        f.Steps(200);
        Assert.InRange(rope.AnchorDistance, 2.95f, 3.05f);
        Assert.InRange(crate.Transform.Position.Y, 6.9f, 7.1f);
        Assert.True(rope.Impulse > 0f);
    }

    [Fact]
    public void AHinge_TurnsOnlyAboutItsAxis()
    {
        var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        // The unit box's left face lies on the hinge line at x = 0, so the door swings about its
        // edge and not about its centre.
        var door = f.DynamicBox("door", new Vector3(0.5f, 5, 0));
        var hinge = f.World.Hinge(door, null, new Vector3(0, 5, 0), Vector3.UnitY)!;
        // The x and z parts of the spin are what the hinge has to take away. The linear velocity
        // pulls the other way from the y spin: 3 along z at an arm of 0.5 means -6 about y. The
        // solver settles between them, so the swing is checked by size and not by sign.
        door.AngularVelocity = new Vector3(6f, 3f, -6f);
        door.Velocity = new Vector3(0, 0, 3f);
        float worstTilt = 0f;
        for (int i = 0; i < 60; i++)
        {
            f.Steps(1);
            var up = Vector3.Transform(Vector3.UnitY, door.Transform.Rotation);
            // Rounding can leave up.Y just above 1, where Acos gives NaN; the clamp prevents that.
            worstTilt = MathF.Max(worstTilt, MathF.Acos(Math.Clamp(up.Y, -1f, 1f)) * MathX.Rad2Deg);
        }
        Assert.True(worstTilt < 3f, $"the hinge let the door tilt {worstTilt} degrees off its axis");
        var w = door.AngularVelocity;
        Assert.True(MathF.Abs(w.Y) > 0.5f, "the door did not swing about the hinge");
        Assert.True(MathF.Abs(w.X) < 0.2f && MathF.Abs(w.Z) < 0.2f, $"the door turns about {w}");
        Assert.True(MathF.Abs(hinge.HingeDegrees) > 5f);
        // Its hinge side stays on the hinge line.
        var edge = door.Transform.Position + Vector3.Transform(new Vector3(-0.5f, 0, 0), door.Transform.Rotation);
        Assert.True(Vector3.Distance(edge, new Vector3(0, 5, 0)) < 0.05f);
    }

    [Fact]
    public void AHingeWithLimits_StopsAtThem()
    {
        var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        var door = f.DynamicBox("door", new Vector3(0.5f, 5, 0));
        var hinge = f.World.Hinge(door, null, new Vector3(0, 5, 0), Vector3.UnitY, -30f, 30f)!;
        door.AngularVelocity = new Vector3(0, 8f, 0);
        float worst = 0f;
        for (int i = 0; i < 60; i++)
        {
            f.Steps(1);
            worst = MathF.Max(worst, MathF.Abs(hinge.HingeDegrees));
        }
        // The lower bound proves that the door really reached the region of its limit, and the
        // upper one allows some overshoot past 30 degrees.
        Assert.InRange(worst, 20f, 40f);
    }

    [Fact]
    public void AMotor_TurnsTheHingeOnlyWhileItsSpeedIsSet()
    {
        var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        // The wheel is centred on the hinge, so the motor spins it in place without swinging its
        // mass around.
        var wheel = f.DynamicBox("wheel", new Vector3(0, 5, 0));
        var hinge = f.World.Hinge(wheel, null, new Vector3(0, 5, 0), Vector3.UnitX, motor: true)!;
        Assert.True(hinge.HasMotor);
        hinge.MotorMaxTorque = 200f;
        f.Steps(30);
        Assert.True(wheel.AngularVelocity.Length() < 0.01f, "a motor at speed 0 turned the wheel");
        hinge.MotorSpeed = 4f;
        f.Steps(30);
        var w = wheel.AngularVelocity;
        // The size is compared because the test does not depend on which way a positive speed
        // turns.
        Assert.InRange(MathF.Abs(w.X), 3.6f, 4.4f);
        Assert.True(MathF.Abs(w.Y) < 0.1f && MathF.Abs(w.Z) < 0.1f);
        // Speed 0 with torque still available acts as a brake, unlike zero torque below, which
        // lets the wheel coast.
        hinge.MotorSpeed = 0f;
        f.Steps(30);
        Assert.True(wheel.AngularVelocity.Length() < 0.05f, "the motor did not stop when its speed went back to 0");
        // Without torque it spins freely and keeps what it is given.
        hinge.MotorMaxTorque = 0f;
        wheel.AngularVelocity = new Vector3(2f, 0, 0);
        f.Steps(20);
        Assert.InRange(wheel.AngularVelocity.X, 1.8f, 2.1f);
    }

    [Fact]
    public void ABreakableWeld_BreaksUnderABigPush_WhileAnUnbreakableOneHolds()
    {
        var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        var a1 = f.DynamicBox("a1", new Vector3(0, 5, 0));
        var b1 = f.DynamicBox("b1", new Vector3(1, 5, 0));
        // The second pair stands 10 away along z, so the two pairs cannot touch and differ just in
        // the break limit.
        var a2 = f.DynamicBox("a2", new Vector3(0, 5, 10));
        var b2 = f.DynamicBox("b2", new Vector3(1, 5, 10));
        var weak = f.World.Weld(a1, b1, new Vector3(0.5f, 5, 0))!;
        var strong = f.World.Weld(a2, b2, new Vector3(0.5f, 5, 10))!;
        weak.BreakImpulse = 2f;
        var seen = new List<Joint>();
        var ownEvent = new List<Joint>();
        f.World.JointBroken += seen.Add;
        weak.Broken += ownEvent.Add;
        f.Steps(10);
        Assert.True(weak.IsAlive, "a weld broke with nothing pulling on it");
        // The weld without a limit is not counted, so the world tracks one breakable joint.
        Assert.Equal(1, f.World.BreakableJointCount);

        // For two boxes of mass 1 to share a speed of 40, the weld must pass on an impulse of
        // about 20, ten times the weak one's limit.
        b1.Velocity = new Vector3(40f, 0, 0);
        b2.Velocity = new Vector3(40f, 0, 0);
        f.Steps(30);
        Assert.False(weak.IsAlive);
        Assert.True(weak.IsBroken);
        // Comparing whole lists also proves that each event fired exactly once.
        Assert.Equal([weak], seen);
        Assert.Equal([weak], ownEvent);
        Assert.Equal(0, f.World.BreakableJointCount);
        Assert.True(Vector3.Distance(a1.Transform.Position, b1.Transform.Position) > 3f, "the broken weld still held");
        Assert.True(strong.IsAlive);
        Assert.InRange(Vector3.Distance(a2.Transform.Position, b2.Transform.Position), 0.95f, 1.05f);
    }

    [Fact]
    public void ASpring_OscillatesAboutItsLoadedLength_AndSettlesThereWithDamping()
    {
        var f = new PhysicsFixture();
        // The bob starts at y = 8, exactly the rest length below the hook, so the spring is
        // unloaded and gravity alone starts the swing.
        var bob = f.DynamicBox("bob", Hook - new Vector3(0, 2f, 0), mass: 2f);
        // Rest length 2: the bob hangs at rest length plus m g / k below the hook.
        var spring = f.World.Spring(bob, null, bob.Transform.Position, Hook, 2f, 100f, 0f)!;
        float lowest = float.MaxValue, highest = float.MinValue;
        // The loop must cover at least half a swing, pi * sqrt(2 / 100) = 0.44 s, for lowest to be
        // the true bottom.
        for (int i = 0; i < 100; i++)
        {
            f.Steps(1);
            lowest = MathF.Min(lowest, bob.Transform.Position.Y);
            highest = MathF.Max(highest, bob.Transform.Position.Y);
        }
        float stretch = 2f * 9.81f / 100f;
        // Undamped, it swings from the rest length to about twice its loaded stretch below it.
        Assert.InRange(8f - lowest, stretch * 1.5f, stretch * 2.2f);
        Assert.True(highest > 7.95f);

        spring.Damping = 30f;
        f.Steps(250);
        // The loaded stretch is 2 * 9.81 / 100 = 0.196, so the bob comes to rest near y = 7.80.
        Assert.InRange(8f - bob.Transform.Position.Y, stretch * 0.9f, stretch * 1.1f);
        Assert.True(MathF.Abs(bob.Velocity.Y) < 0.05f);
    }

    [Fact]
    public void Joints_RefuseNonFiniteInput_AndBodiesOutOfTheWorld_AndGoWithTheirBody()
    {
        var f = new PhysicsFixture();
        var a = f.DynamicBox("a", new Vector3(0, 5, 0));
        var b = f.DynamicBox("b", new Vector3(0, 3, 0));
        // A zero axis is finite but has no direction, so it is refused as well.
        Assert.Null(f.World.Hinge(a, b, Vector3.One, Vector3.Zero));
        Assert.Null(f.World.Slider(a, null, new Vector3(float.NaN, 0, 0), Vector3.UnitX));
        Assert.Null(f.World.Rope(a, b, Vector3.One, Vector3.Zero, float.PositiveInfinity));
        Assert.Null(f.World.Spring(a, b, Vector3.One, Vector3.Zero, 1f, float.NaN, 0f));
        // A body cannot be joined to itself.
        Assert.Null(f.World.Weld(a, a, Vector3.One));
        b.Enabled = false;
        Assert.Null(f.World.Weld(a, b, Vector3.One));
        b.Enabled = true;
        var spring = f.World.Spring(a, b, a.Transform.Position, b.Transform.Position, 2f, 10f, 1f)!;
        var rope = f.World.Rope(b, null, b.Transform.Position, new Vector3(0, 10, 0), 7f)!;
        rope.BreakImpulse = 1000f;
        // Both joints hold b, one to a body and one to the world, so destroying it must end both,
        // drop the rope from the breakable count and clear the spring from a's list.
        Component.Destroy(b);
        f.Steps(1);
        Assert.False(spring.IsAlive);
        Assert.False(rope.IsAlive);
        Assert.Equal(0, f.World.BreakableJointCount);
        Assert.Empty(a.Link!.Joints);
        // Nothing is asserted after these steps; they pass if the world still runs without
        // throwing once the joints are gone.
        f.Steps(5);
    }
}
