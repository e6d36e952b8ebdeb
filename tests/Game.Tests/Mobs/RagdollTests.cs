using Sandbox.Game.Tests.Fixtures;

namespace Sandbox.Game.Tests.Mobs;

/// <summary>Real figures from the catalogue dying on a bare floor, as their bodies fall, fly and go.</summary>
public class RagdollTests
{
    private static Mob Place(MobArena m, string kind, Vector3 at)
    {
        var so = m.A.World.Content.Items.Mobs.First(k => k.ItemName == kind);
        return (Mob)m.A.Game.Layout.Place(so, Arena.Origin + at, Quaternion.Identity)!;
    }

    private static void Kill(MobArena m, Mob mob)
    {
        mob.HealthController.TakeDamage(1000f, mob.Transform.Position + MathX.Up, MathX.Right);
        for (int i = 0; i < 10 && mob.Ragdoll is null; i++) m.A.Frame();
        Assert.NotNull(mob.Ragdoll);
    }

    [Theory]
    [InlineData("Trooper")]
    [InlineData("Brute")]
    [InlineData("Scout")]
    public void ADeadMob_FallsLimp_AsLimbsJointedWithinTheirLimits(string kind)
    {
        using var m = new MobArena().Ground();
        var mob = Place(m, kind, Vector3.Zero);
        m.StartBattle();
        m.A.Frame();
        float standing = mob.Transform.Find("Model")!.Find("Head")!.Position.Y - Arena.Origin.Y;

        Kill(m, mob);
        var ragdoll = mob.Ragdoll!;
        Assert.Equal(7, ragdoll.Parts.Count);
        Assert.Equal(6, ragdoll.Joints.Count);
        Assert.All(ragdoll.Parts, p => Assert.False(p.IsKinematic));
        float worstOver = float.MinValue;
        for (int i = 0; i < 120; i++)
        {
            m.A.Frame();
            for (int j = 0; j < ragdoll.Joints.Count; j++)
            {
                var joint = ragdoll.Joints[j];
                var (cone, twist) = ragdoll.Limits[j];
                Assert.True(joint.IsAlive);
                float over = MathF.Max(joint.ConeDegrees - cone, MathF.Abs(joint.TwistDegrees) - twist);
                worstOver = MathF.Max(worstOver, over);
            }
        }

        // Soft limits give a few degrees under a hard fall, never the free swing of a loose limb.
        Assert.True(worstOver < 15f, $"a joint went {worstOver} degrees past its limit");
        // Limp: the head that stood high lies near the floor, and no limb has come off its joint.
        var head = ragdoll.Parts.First(p => p.SceneObject.Name == "Head");
        Assert.True(head.Transform.Position.Y - Arena.Origin.Y < standing * 0.5f, $"the head is still at {head.Transform.Position.Y - Arena.Origin.Y} of {standing}");
        foreach (var joint in ragdoll.Joints)
            Assert.True(Vector3.Distance(joint.BodyA.Transform.Position, joint.BodyB!.Transform.Position) < 1.2f * (mob.Transform.LocalScale.Y + 0.3f));
        // The capsule it walked with is out of the world, so nothing stands on it or is stopped by it.
        Assert.All(mob.SceneObject.GetComponents<Collider>(), c => Assert.False(c.Enabled));
    }

    [Fact]
    public void AKillingBlast_ThrowsTheBodyAwayAndUp_WhereADeathWithoutOneLeavesItNearby()
    {
        float Thrown(bool blast)
        {
            using var m = new MobArena().Ground();
            var mob = Place(m, "Trooper", Vector3.Zero);
            m.StartBattle();
            m.A.Frame();
            var start = mob.Transform.Position;
            if (blast) m.A.Blast(Arena.Origin + new Vector3(-1.5f, 0.3f, 0f)).Explode(4f, "", MobType.Enemy);
            else mob.HealthController.TakeDamage(1000f, start + MathX.Up, MathX.Right);
            float highest = 0f;
            for (int i = 0; i < 40; i++)
            {
                m.A.Frame();
                if (mob.Ragdoll is { } r) highest = MathF.Max(highest, r.Centre.Y - Arena.Origin.Y);
            }
            Assert.NotNull(mob.Ragdoll);
            if (blast) Assert.True(highest > 1.3f, $"the blast only lifted it to {highest}");
            return mob.Ragdoll!.Centre.X - start.X;
        }

        float still = Thrown(blast: false);
        float thrown = Thrown(blast: true);
        Assert.True(thrown > 2f, $"the blast threw it {thrown}");
        Assert.True(thrown > still + 1.5f, $"a blast threw it {thrown}, a plain death {still}");
    }

    [Fact]
    public void ABody_GoesWithItsLimbs17SecondsAfterDeath()
    {
        using var m = new MobArena().Ground();
        var mob = Place(m, "Trooper", Vector3.Zero);
        m.StartBattle();
        m.A.Frame();
        var world = PhysicsWorld.Of(m.Host);
        Kill(m, mob);
        int withBody = world.BodyCount;
        var joints = mob.Ragdoll!.Joints.ToList();

        m.A.Run(16.8f);
        Assert.False(mob.SceneObject.IsDestroyed);
        m.A.Run(0.4f);

        Assert.True(mob.SceneObject.IsDestroyed);
        Assert.Equal(withBody - 8, world.BodyCount);
        Assert.All(joints, j => Assert.False(j.IsAlive));
        Assert.Empty(Ragdolls.Of(m.Host).Moving);
    }

    // Troopers seven units apart in rows of nine, the battle started.
    private static List<Mob> Troopers(MobArena m, int count)
    {
        var mobs = new List<Mob>();
        for (int i = 0; i < count; i++)
            mobs.Add(Place(m, "Trooper", new Vector3(-30f + i % 9 * 7f, 0, -30f + i / 9 * 7f)));
        m.StartBattle();
        m.A.Frame();
        return mobs;
    }

    [Fact]
    public void ACrowdDyingAtOnce_FallsBeforeAnyIsSettled()
    {
        using var m = new MobArena().Ground(size: 80f);
        var mobs = Troopers(m, Ragdolls.MaxMoving + 8);
        foreach (var mob in mobs) mob.HealthController.TakeDamage(1000f, mob.Transform.Position + MathX.Up, MathX.Right);
        m.A.Run(0.3f);

        // Settled at once, the first to die would have stood frozen mid-fall.
        Assert.All(mobs, mob => Assert.False(mob.Ragdoll!.IsFrozen));
        m.A.Run(3 * Ragdolls.FallTime);

        Assert.Equal(Ragdolls.MaxMoving, Ragdolls.Of(m.Host).Moving.Count);
        Assert.Equal(8, mobs.Count(mob => mob.Ragdoll!.IsFrozen));
    }

    [Fact]
    public void PastThirtyTwoBodies_OneOfTheOldestIsSettledOnceItHasComeDown_AndTheRestMoveOn()
    {
        using var m = new MobArena().Ground(size: 80f);
        var mobs = Troopers(m, Ragdolls.MaxMoving + 1);
        foreach (var mob in mobs.Take(Ragdolls.MaxMoving)) Kill(m, mob);
        Assert.All(mobs.Take(Ragdolls.MaxMoving), mob => Assert.False(mob.Ragdoll!.IsFrozen));

        Kill(m, mobs[^1]);
        // The oldest is given its time to come down before it is settled.
        var oldest = mobs[0].Ragdoll!;
        if (m.A.Host.Time.ScaledTime - oldest.FellAt < Ragdolls.FallTime) Assert.False(oldest.IsFrozen);
        m.A.Run(3 * Ragdolls.FallTime);

        // One of the first to fall, come to rest, is settled; the rest move on.
        var moving = Ragdolls.Of(m.Host).Moving;
        Assert.Equal(Ragdolls.MaxMoving, moving.Count);
        var settled = Assert.Single(mobs, mob => mob.Ragdoll!.IsFrozen);
        Assert.DoesNotContain(settled.Ragdoll!, moving);
        Assert.True(mobs.IndexOf(settled) < 4, $"mob {mobs.IndexOf(settled)} of the {mobs.Count} was settled");
        Assert.All(settled.Ragdoll!.Parts, p => Assert.True(p.IsKinematic));
        // Frozen is still there to be seen, where it lay, until its time is up.
        Assert.False(settled.SceneObject.IsDestroyed);
    }
}
