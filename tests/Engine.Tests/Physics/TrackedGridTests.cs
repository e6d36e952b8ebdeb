/*
 * Checks FirstTracked, the world's search for the first tracked collider in a sphere, against a
 * plain walk over the same colliders. A seeded random scene of 150 objects is stepped 40 times,
 * with 60 looks after each step and a random move before about three in four of them. The tracked
 * list mirrors the world's tracked set, so both must change together for the comparison to hold.
 */
using System.Numerics;

namespace Sandbox.Engine.Tests.Physics;

public class TrackedGridTests
{
    private sealed class All : IOverlapFilter
    {
        public Func<Collider, bool> Take = _ => true;
        public bool Accept(Collider collider) => Take(collider);
    }

    // The earliest tracked collider that Touches the sphere and the filter takes, by walking them all.
    private static Collider? BruteForce(PhysicsWorld world, List<Collider> tracked, Vector3 c, float r, All filter)
    {
        // The lowest OverlapOrder wins, whatever the order of the list, and null means nothing
        // matched.
        Collider? best = null;
        foreach (var col in tracked)
            if (world.Touches(col, c, r) && filter.Accept(col) && (best is null || PhysicsWorld.OverlapOrder(col) < PhysicsWorld.OverlapOrder(best)))
                best = col;
        return best;
    }

    [Fact]
    public void FirstTracked_AgreesWithTestingEveryTrackedCollider_AsTheyMoveBetweenAndDuringSteps()
    {
        var f = new PhysicsFixture();
        f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        var rng = new Random(3);
        var tracked = new List<Collider>();
        var movers = new List<SceneObject>();
        for (int i = 0; i < 150; i++)
        {
            var o = f.Host.CreateObject("c" + i);
            o.Transform.Position = new Vector3(rng.NextSingle() * 60 - 30, 1f + rng.NextSingle() * 3, rng.NextSingle() * 60 - 30);
            Collider col = (i % 3) switch
            {
                0 => o.AddComponent<CapsuleCollider>(),
                1 => o.AddComponent<BoxCollider>(),
                _ => o.AddComponent<SphereCollider>(),
            };
            // Kinematic walkers, falling bodies and fixed pieces.
            if (i % 4 != 3) o.AddComponent<RigidBody>().IsKinematic = i % 4 != 2;
            // One in five stays untracked but still moves, so a search that returned it would
            // fail. Since 3, 4 and 5 share no factor, the first 60 objects already hold each mix
            // of shape, body and tracking.
            if (i % 5 != 4) { f.World.Track(col); tracked.Add(col); }
            movers.Add(o);
        }
        var filter = new All();
        int found = 0;
        for (int frame = 0; frame < 40; frame++)
        {
            f.Steps(1);
            for (int q = 0; q < 60; q++)
            {
                // Some move between looks, as mobs do during their updates: a few steps, a leap, a turn.
                var m = movers[rng.Next(movers.Count)];
                var t = m.Transform;
                switch (rng.Next(4))
                {
                    case 0: t.Position += new Vector3(rng.NextSingle() - 0.5f, 0, rng.NextSingle() - 0.5f); break;
                    case 1: t.Position = new Vector3(rng.NextSingle() * 60 - 30, 1f, rng.NextSingle() * 60 - 30); break;
                    case 2: t.Rotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6, rng.NextSingle(), 0); break;
                    default: break;
                }
                int skip = rng.Next(3);
                // Names run from c0 to c149, so their lengths are 2, 3 or 4: skip 0 drops c10 to
                // c99, 1 drops c100 and up, 2 drops c0 to c9.
                filter.Take = c => c.SceneObject.Name.Length % 3 != skip;
                var centre = new Vector3(rng.NextSingle() * 70 - 35, rng.NextSingle() * 3, rng.NextSingle() * 70 - 35);
                float r = 2f + rng.NextSingle() * 10f;
                var expected = BruteForce(f.World, tracked, centre, r, filter);
                Assert.Same(expected, f.World.FirstTracked(centre, r, filter));
                if (expected is not null) found++;
            }
            if (frame == 20)
            {
                // One leaves the set, one goes away altogether.
                f.World.Untrack(tracked[0]);
                tracked.RemoveAt(0);
                // The disabled collider stays in the list, so BruteForce still asks Touches about
                // it and FirstTracked must agree.
                tracked[5].Enabled = false;
            }
        }
        // Two nulls also count as agreement, so enough of the 2400 looks must find something.
        Assert.True(found > 200, $"only {found} looks found anything");
    }
}
