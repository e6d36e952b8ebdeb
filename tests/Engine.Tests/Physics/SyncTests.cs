/*
 * Checks that physics queries see a write to the scene as soon as it is made, and that they
 * re-read no more bodies than they must. A table of cases builds a collider and names a write that
 * moves, reshapes or removes it; one theory probes the world with small spheres before and after
 * that write. Two further tests build larger scenes: one compares the running count of synced
 * bodies over frames with and without writes, the other moves a kinematic platform between steps
 * and watches the box on top. Each test makes its own PhysicsFixture, so no world is shared.
 */
using System.Numerics;
using Sandbox.Engine.Tests.Core;
using P = Sandbox.Engine.Physics;

namespace Sandbox.Engine.Tests.Physics;

/// <summary>Queries re-read only the bodies whose transforms or shapes changed, yet never miss a change.</summary>
public class SyncTests
{
    /// <summary>
    /// A collider, a write, and where the collider is found before it (and no longer after) and after it (and not before).
    /// </summary>
    private sealed record Case(Collider Collider, Action Write, Vector3? Before, Vector3? After);

    private static readonly Vector3 Origin = Vector3.Zero;
    private static readonly Vector3 Aside = new(5, 0, 0);

    private static BoxCollider BoxAt(PhysicsFixture f, string name, Transform? parent = null)
    {
        var o = f.Host.CreateObject(name, parent);
        return o.AddComponent<BoxCollider>();
    }

    private static RigidBody Kinematic(SceneObject o)
    {
        var rb = o.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        return rb;
    }

    /// <summary>
    /// Each builder gets a fresh fixture and returns the write unrun, so the test can query the old
    /// state first. A null place means there is no point to test on that side: growth keeps the
    /// origin covered, so those cases give only After.
    /// </summary>
    private static readonly Dictionary<string, Func<PhysicsFixture, Case>> Cases = new()
    {
        ["position"] = f =>
        {
            var c = BoxAt(f, "box");
            return new Case(c, () => c.Transform.Position = Aside, Origin, Aside);
        },
        ["local position under a parent"] = f =>
        {
            var c = BoxAt(f, "box", f.Host.CreateObject("parent").Transform);
            return new Case(c, () => c.Transform.LocalPosition = Aside, Origin, Aside);
        },
        ["parent moved"] = f =>
        {
            var parent = f.Host.CreateObject("parent");
            var c = BoxAt(f, "box", parent.Transform);
            return new Case(c, () => parent.Transform.Position = Aside, Origin, Aside);
        },
        ["grandparent turned"] = f =>
        {
            var top = f.Host.CreateObject("top");
            var arm = f.Host.CreateObject("arm", top.Transform);
            arm.Transform.LocalPosition = new Vector3(3, 0, 0);
            var c = BoxAt(f, "box", arm.Transform);
            // A half turn about Y takes the arm's offset (3, 0, 0) to (-3, 0, 0); the written
            // transform is two levels above the collider.
            return new Case(c, () => top.Transform.Rotation = MathX.Euler(0, 180, 0), new Vector3(3, 0, 0), new Vector3(-3, 0, 0));
        },
        ["parented keeping the local pose"] = f =>
        {
            var c = BoxAt(f, "box");
            var parent = f.Host.CreateObject("parent");
            parent.Transform.Position = Aside;
            // Passing false keeps the local position of zero, so the world pose jumps from the
            // origin to the parent's (5, 0, 0) though no position is written.
            return new Case(c, () => c.Transform.SetParent(parent.Transform, false), Origin, Aside);
        },
        ["unparented keeping the local pose"] = f =>
        {
            var parent = f.Host.CreateObject("parent");
            parent.Transform.Position = Aside;
            var c = BoxAt(f, "box", parent.Transform);
            return new Case(c, () => c.Transform.SetParent(null, false), Aside, Origin);
        },
        ["scaled"] = f =>
        {
            var c = BoxAt(f, "box");
            // Five wide, the box reaches 2.5 from its centre, so x = 2 is inside it only after the
            // write.
            return new Case(c, () => c.Transform.LocalScale = new Vector3(5, 1, 1), null, new Vector3(2, 0, 0));
        },
        ["parent scaled"] = f =>
        {
            var parent = f.Host.CreateObject("parent");
            var c = BoxAt(f, "box", parent.Transform);
            return new Case(c, () => parent.Transform.LocalScale = new Vector3(5, 1, 1), null, new Vector3(2, 0, 0));
        },
        ["box size"] = f =>
        {
            var c = BoxAt(f, "box");
            return new Case(c, () => c.Size = new Vector3(5, 1, 1), null, new Vector3(2, 0, 0));
        },
        ["collider centre"] = f =>
        {
            var c = BoxAt(f, "box");
            return new Case(c, () => c.Center = new Vector3(0, 3, 0), Origin, new Vector3(0, 3, 0));
        },
        ["collider disabled"] = f =>
        {
            var c = BoxAt(f, "box");
            // After is null, so the test's only check after the write is that the origin is empty.
            return new Case(c, () => c.Enabled = false, Origin, null);
        },
        ["moved while inactive, then activated"] = f =>
        {
            var c = BoxAt(f, "box");
            return new Case(c, () =>
            {
                c.SceneObject.SetActive(false);
                c.Transform.Position = Aside;
                c.SceneObject.SetActive(true);
            }, Origin, Aside);
        },
        ["kinematic body carried by its parent"] = f =>
        {
            var parent = f.Host.CreateObject("parent");
            var c = BoxAt(f, "box", parent.Transform);
            Kinematic(c.SceneObject);
            return new Case(c, () => parent.Transform.Position = Aside, Origin, Aside);
        },
        ["dynamic body teleported"] = f =>
        {
            var c = BoxAt(f, "box");
            c.SceneObject.AddComponent<RigidBody>().UseGravity = false;
            return new Case(c, () => c.Transform.Position = Aside, Origin, Aside);
        },
        ["child collider of a body moved"] = f =>
        {
            var body = f.Host.CreateObject("body");
            Kinematic(body);
            var c = BoxAt(f, "piece", body.Transform);
            // The piece has no body of its own and belongs to its parent's, so the write changes
            // its place within that body while the body stays put.
            return new Case(c, () => c.Transform.LocalPosition = new Vector3(0, 5, 0), Origin, new Vector3(0, 5, 0));
        },
        ["joint between a body and its collider moved twice"] = f =>
        {
            var body = f.Host.CreateObject("body");
            Kinematic(body);
            var joint = f.Host.CreateObject("joint", body.Transform);
            var c = BoxAt(f, "piece", joint.Transform);
            return new Case(c, () =>
            {
                joint.Transform.LocalPosition = new Vector3(0, 3, 0);
                // This query syncs the first move, so the second has to be noticed afresh;
                // otherwise the piece would still be found at y = 3 instead of 6.
                Assert.Contains(c, f.World.OverlapSphere(new Vector3(0, 3, 0), 0.05f));
                joint.Transform.LocalPosition = new Vector3(0, 6, 0);
            }, Origin, new Vector3(0, 6, 0));
        },
        ["joint of a falling body moved after a step"] = f =>
        {
            // The step writes the body's pose itself; the parts it carries must still hear of later writes.
            var body = f.Host.CreateObject("body");
            body.AddComponent<RigidBody>();
            var joint = f.Host.CreateObject("joint", body.Transform);
            var c = BoxAt(f, "piece", joint.Transform);
            f.Steps(1);
            // One step drops the body only slightly, so the origin before the write and y = 5
            // after it still fall inside the box.
            return new Case(c, () => joint.Transform.LocalPosition = new Vector3(0, 5, 0), Origin, new Vector3(0, 5, 0));
        },
        ["character controller moved"] = f =>
        {
            var c = f.Host.CreateObject("walker").AddComponent<CharacterController>();
            return new Case(c, () => c.Transform.Position = Aside, Origin, Aside);
        },
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>
    /// The queries before the write prove the starting state and also bring the world up to date,
    /// so a write that goes unnoticed leaves the old pose in the answers after it.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void AfterAnyWrite_TheNextQuerySeesTheNewPose(string name)
    {
        var f = new PhysicsFixture();
        var k = Cases[name](f);
        if (k.Before is { } was) Assert.Contains(k.Collider, f.World.OverlapSphere(was, 0.05f));
        if (k.After is { } will) Assert.DoesNotContain(k.Collider, f.World.OverlapSphere(will, 0.05f));

        k.Write();

        if (k.After is { } now)
        {
            Assert.Contains(k.Collider, f.World.OverlapSphere(now, 0.05f));
            var hits = new List<RaycastHit>();
            // The ray starts 20 above the point and runs 40 down, through it to 20 below. All hits
            // are gathered, so something in front couldn't hide the collider.
            f.World.RaycastAll(now + new Vector3(0, 20, 0), -MathX.Up, hits, 40f, P.AllLayers);
            Assert.Contains(hits, h => h.Collider == k.Collider);
        }
        if (k.Before is { } old) Assert.DoesNotContain(k.Collider, f.World.OverlapSphere(old, 0.05f));
    }

    /// <summary>
    /// SyncedBodies is a running total, so the test compares differences. If every query re-read
    /// the whole scene, the floor and six crates alone would add seven each time.
    /// </summary>
    [Fact]
    public void FramesWithoutWrites_SyncNothing_AndAWriteSyncsOnlyTheBodiesBelowIt()
    {
        var f = new PhysicsFixture();
        f.Floor();
        for (int i = 0; i < 6; i++) f.Box($"crate{i}", new Vector3(i * 2 - 5, 0.5f, 5), Vector3.One);
        var rig = f.Host.CreateObject("rig");
        rig.Transform.Position = new Vector3(0, 3, -5);
        var left = BoxAt(f, "left", rig.Transform);
        left.Transform.LocalPosition = new Vector3(-2, 0, 0);
        Kinematic(left.SceneObject);
        var right = BoxAt(f, "right", rig.Transform);
        right.Transform.LocalPosition = new Vector3(2, 0, 0);
        var walker = f.Host.CreateObject("walker").AddComponent<CharacterController>();
        walker.Transform.Position = new Vector3(6, 1.1f, 0);
        // A falling body is written by every step; those writes are the physics' own and need no sync back.
        f.DynamicBox("falling", new Vector3(-6, 8, 0));
        // Two frames and a query work off the writes made while building the scene; from then on
        // the total should stand still.
        f.Host.RunFrames(2);
        var found = new List<Collider>();
        f.World.OverlapSphere(Vector3.Zero, 50f, found);
        long synced = f.World.SyncedBodies;

        for (int frame = 0; frame < 10; frame++)
        {
            f.Host.RunFrame(1 / 60f);
            f.World.OverlapSphere(Vector3.Zero, 50f, found);
            f.World.Raycast(new Vector3(0, 10, 5), -MathX.Up, out _);
        }
        Assert.Equal(synced, f.World.SyncedBodies);

        walker.Transform.Position += new Vector3(0, 0, 0.5f);
        f.World.OverlapSphere(Vector3.Zero, 50f, found);
        Assert.Equal(synced + 1, f.World.SyncedBodies);

        // The rig carries a kinematic body and a static box: both, and nothing else.
        rig.Transform.Position += new Vector3(0, 0, 1f);
        f.World.Raycast(new Vector3(0, 10, 5), -MathX.Up, out _);
        // One for the walker before and two for the rig's children make 3.
        Assert.Equal(synced + 3, f.World.SyncedBodies);
    }

    [Fact]
    public void KinematicBody_MovedBetweenSteps_StillCarriesWhatRestsOnIt_AndStopsWhenItStops()
    {
        var f = new PhysicsFixture();
        var platform = f.Box("platform", new Vector3(0, 0, 0), new Vector3(6, 0.5f, 6));
        Kinematic(platform);
        var rider = f.DynamicBox("rider", new Vector3(0, 0.75f, 0));
        f.Steps(30);

        // Forty moves of 0.02 carry the platform 0.8, and the rider must come more than half as
        // far. At 60 steps a second each move means a speed of 1.2, above the 0.5 asked of the
        // body.
        for (int i = 0; i < 40; i++)
        {
            platform.Transform.Position += new Vector3(0.02f, 0, 0);
            // A query between the move and the step must not rob the step of the push.
            f.World.OverlapSphere(Vector3.Zero, 1f);
            f.Steps(1);
        }
        Assert.True(rider.Transform.Position.X > 0.4f, $"the rider stayed behind at {rider.Transform.Position.X}");
        var body = platform.GetComponent<BoxCollider>()!.Link!.Body;
        Assert.True(((Vector3)body.Velocity).X > 0.5f);
        // A step with no move before it must bring the velocity to exactly zero; a leftover
        // velocity would let the platform drift over the five steps that follow.
        f.Steps(1);
        Assert.Equal(Vector3.Zero, (Vector3)body.Velocity);
        var rest = platform.Transform.Position;
        f.Steps(5);
        Assert.Equal(rest, (Vector3)body.Position, new Vector3Comparer());
    }
}
