using System.Numerics;

namespace Sandbox.Engine.Tests.Physics;

public class JointTests
{
    /// <summary>A kinematic box at y = 5 and a dynamic one hanging under it, joined between them at y = 4.25.</summary>
    private static (PhysicsFixture F, RigidBody Top, RigidBody Hanging, Joint Joint) Pendulum(float cone, float twist)
    {
        var f = new PhysicsFixture();
        var top = f.DynamicBox("top", new Vector3(0, 5, 0));
        top.IsKinematic = true;
        var hanging = f.DynamicBox("hanging", new Vector3(0, 3.5f, 0));
        var joint = f.World.BallSocket(top, hanging, new Vector3(0, 4.25f, 0), -MathX.Up, cone, twist);
        Assert.NotNull(joint);
        return (f, top, hanging, joint!);
    }

    [Theory]
    [InlineData(30f, 20f)]
    [InlineData(60f, 45f)]
    public void BallSocket_KeepsTheBodyAtItsAnchor_AndWithinItsConeAndTwist(float cone, float twist)
    {
        var (f, _, hanging, joint) = Pendulum(cone, twist);
        // A kick sideways and a spin about the hanging axis, each far past what the limits allow.
        hanging.Velocity = new Vector3(12f, 0, 4f);
        hanging.AngularVelocity = new Vector3(0, 25f, 0);
        float worstCone = 0f, worstTwist = 0f, worstGap = 0f;
        for (int i = 0; i < 150; i++)
        {
            f.Steps(1);
            worstCone = MathF.Max(worstCone, joint.ConeDegrees);
            worstTwist = MathF.Max(worstTwist, MathF.Abs(joint.TwistDegrees));
            // The anchor sits 0.75 above the hanging box's centre, along its own up.
            var anchor = hanging.Transform.Position + Vector3.Transform(new Vector3(0, 0.75f, 0), hanging.Transform.Rotation);
            worstGap = MathF.Max(worstGap, Vector3.Distance(anchor, new Vector3(0, 4.25f, 0)));
        }
        // Soft limits give a little under a hard kick; far less than the kick would turn it.
        Assert.InRange(worstCone, cone * 0.5f, cone + 15f);
        Assert.InRange(worstTwist, 1f, twist + 15f);
        Assert.True(worstGap < 0.15f, $"the body came {worstGap} off its anchor");
        Assert.True(joint.Impulse >= 0f);
    }

    [Fact]
    public void AJoint_GoesWithEitherBody_AndARemovedOneLetsGo()
    {
        var (f, top, hanging, joint) = Pendulum(45f, 30f);
        f.Steps(20);
        joint.Remove();
        Assert.False(joint.IsAlive);
        joint.Remove();
        f.Steps(30);
        Assert.True(hanging.Transform.Position.Y < 2.5f, "a removed joint still held the body");

        var (g, top2, hanging2, joint2) = Pendulum(45f, 30f);
        Component.Destroy(top2);
        g.Steps(1);
        Assert.False(joint2.IsAlive);
        g.Steps(30);
        Assert.True(hanging2.Transform.Position.Y < 2.5f);
        _ = top;
    }

    [Fact]
    public void BallSocket_RefusesABodyOutOfTheWorld_OrANonFiniteAnchor()
    {
        var f = new PhysicsFixture();
        var a = f.DynamicBox("a", Vector3.Zero);
        var b = f.DynamicBox("b", new Vector3(0, 2, 0));
        b.Enabled = false;
        Assert.Null(f.World.BallSocket(a, b, Vector3.One, MathX.Up));
        b.Enabled = true;
        Assert.Null(f.World.BallSocket(a, b, new Vector3(float.NaN, 0, 0), MathX.Up));
        Assert.Null(f.World.BallSocket(a, b, Vector3.One, Vector3.Zero));
        Assert.Null(f.World.BallSocket(a, a, Vector3.One, MathX.Up));
    }

    [Fact]
    public void BodiesOfOneGroup_PassThroughEachOther_WhileOthersStillLandOnThem()
    {
        var f = new PhysicsFixture();
        f.Floor();
        RigidBody Body(string name, float y, int group)
        {
            var o = f.Host.CreateObject(name);
            o.Transform.Position = new Vector3(0, y, 0);
            var rb = o.AddComponent<RigidBody>();
            rb.CollisionGroup = group;
            o.AddComponent<BoxCollider>();
            return rb;
        }
        var low = Body("low", 0.5f, 7);
        var same = Body("same", 3f, 7);
        var other = Body("other", 6f, 0);
        f.Steps(200);

        // The one of its group falls into the low box and rests on the floor beside (in) it; the other stacks on top.
        Assert.InRange(same.Transform.Position.Y, 0.4f, 0.6f);
        Assert.InRange(low.Transform.Position.Y, 0.4f, 0.6f);
        Assert.InRange(other.Transform.Position.Y, 1.3f, 1.7f);
    }
}
