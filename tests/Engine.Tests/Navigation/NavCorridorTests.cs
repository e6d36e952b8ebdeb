using System.Numerics;
using Sandbox.Engine.Navigation;

namespace Sandbox.Engine.Tests.Navigation;

/// <summary>Agents' corridors, the path request queue and its budget, and agents carried off the surface.</summary>
public class NavCorridorTests
{
    private sealed class World
    {
        public readonly Host Host = new();
        public readonly NavMesh Mesh;

        public World(List<NavBox> boxes)
        {
            Mesh = Host.AddSystem(new NavMesh());
            Mesh.Bake(boxes);
        }

        public NavAgent Agent(Vector3 at, float speed = 3.5f)
        {
            var o = Host.CreateObject("agent");
            o.Transform.Position = at;
            var a = o.AddComponent<NavAgent>();
            a.Speed = speed;
            return a;
        }

        public int PolyAt(Vector3 p)
        {
            Assert.True(Mesh.Grid!.FindNearest(p, 1f, float.PositiveInfinity, -1, out int node, out _, out _), $"{p} is off the surface");
            return Mesh.Polys!.PolyOf[node];
        }
    }

    [Fact]
    public void Agent_TargetMovingWithinItsPolygon_KeepsTheCorridor_AndMovesOnlyItsEnd()
    {
        var w = new World(NavLevels.WallRampRoof());
        var a = w.Agent(new Vector3(-5, 0, 0));
        // Behind the wall: a real search.
        var target = new Vector3(8, 0, -6);
        Assert.True(a.SetDestination(target));
        Assert.Equal(1, a.SearchCount);
        int corridor = a.CorridorLength;
        Assert.True(corridor > 2, $"corridor of {corridor}");
        int goalPoly = w.PolyAt(target);

        int moved = 0;
        for (int i = 0; i < 60; i++)
        {
            var next = target + new Vector3(0.01f * i, 0, 0.01f * i);
            if (w.PolyAt(next) != goalPoly) break;
            Assert.True(a.SetDestination(next));
            w.Host.RunFrame(1f / 60f);
            // The path's end follows the target; no search; the corridor's polygons ahead are the same (it may have walked on).
            Assert.True(Vector3.Distance(a.PathCorners[^1], next) < 1e-3f, $"path ends at {a.PathCorners[^1]}, target {next}");
            Assert.True(a.CorridorLength <= corridor);
            moved++;
        }
        Assert.True(moved >= 20, $"the target stayed in its polygon only {moved} frames");
        Assert.Equal(1, a.SearchCount);
        Assert.True(a.RetargetCount >= moved);
        Assert.Equal(NavPathStatus.Complete, a.PathStatus);
    }

    [Fact]
    public void Agent_TargetStepsIntoANeighbour_GrowsTheCorridor_AndFarOff_SearchesAgain()
    {
        var w = new World(NavLevels.WallRampRoof());
        var a = w.Agent(new Vector3(-5, 0, 0));
        var target = new Vector3(8, 0, -6);
        a.SetDestination(target);
        int goalPoly = w.PolyAt(target);
        var pm = w.Mesh.Polys!;

        // Walk the target out of its polygon into the next one, a little at a time.
        var step = new Vector3(0.05f, 0, 0);
        var p = target;
        while (w.PolyAt(p) == goalPoly) p += step;
        int before = a.CorridorLength;
        Assert.True(a.SetDestination(p));
        Assert.Equal(1, a.SearchCount);
        Assert.Equal(before + 1, a.CorridorLength);
        Assert.True(pm.FindEdge(goalPoly, w.PolyAt(p), p.X, p.Z) >= 0);
        Assert.True(Vector3.Distance(a.PathCorners[^1], p) < 1e-3f);
        // And back: the corridor is cut back to where it was.
        Assert.True(a.SetDestination(target));
        Assert.Equal(before, a.CorridorLength);
        Assert.Equal(1, a.SearchCount);

        // Far off (up on the roof), the corridor's end is no help: a new search.
        Assert.True(a.SetDestination(new Vector3(14, 3, 1)));
        Assert.Equal(2, a.SearchCount);
        Assert.Equal(NavPathStatus.Complete, a.PathStatus);
        Assert.InRange(a.PathCorners[^1].Y, 2.95f, 3.05f);
        w.Host.RunFor(15f);
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(14, 3, 1)) < 0.05f, $"ended at {a.Transform.Position}");
    }

    [Fact]
    public void Agent_ChasingATargetAroundTheLevel_SearchesRarely()
    {
        var w = new World(NavLevels.WallRampRoof());
        var a = w.Agent(new Vector3(-5, 0, 0));
        // The target runs round the wall at 6 units a second for 10 seconds; the agent re-aims every frame.
        int frames = 600;
        for (int i = 0; i < frames; i++)
        {
            float t = i / 60f;
            var target = new Vector3(7f * MathF.Cos(t * 0.55f), 0, 12f * MathF.Sin(t * 0.55f));
            Assert.True(a.SetDestination(target));
            w.Host.RunFrame(1f / 60f);
        }
        Assert.True(a.SearchCount < frames / 20, $"{a.SearchCount} searches in {frames} frames");
        Assert.True(a.RetargetCount > frames / 2, $"{a.RetargetCount} re-aims kept the corridor");
    }

    [Fact]
    public void RequestQueue_ServesAtMostItsBudgetAFrame_InRequestOrder_WhileOthersWalkOn()
    {
        var w = new World(NavLevels.WallRampRoof());
        w.Mesh.MaxPathSearchesPerFrame = 4;
        var agents = new List<NavAgent>();
        for (int i = 0; i < 30; i++) agents.Add(w.Agent(new Vector3(-6 - (i % 6), 0, -10 + 4 * (i / 6))));
        // A first path each (spread over frames by the budget), then let them walk a little.
        foreach (var x in agents) Assert.True(x.SetDestination(new Vector3(14, 3, 0)));
        for (int i = 0; i < 20; i++) w.Host.RunFrame(1f / 60f);
        Assert.All(agents, x => Assert.False(x.PathPending));
        Assert.All(agents, x => Assert.True(x.HasPath));
        w.Host.RunFor(0.5f);

        // Now all at once to somewhere far off (round the wall's other end): the budget's worth at once, the rest in order.
        var far = new Vector3(12, 0, -14);
        long before = w.Mesh.PathSearchCount;
        foreach (var x in agents) Assert.True(x.SetDestination(far));
        Assert.Equal(26, w.Mesh.PendingPathRequests);
        Assert.Equal(4, w.Mesh.PathSearchCount - before);
        Assert.All(agents.Take(4), x => Assert.False(x.PathPending));
        Assert.All(agents.Skip(4), x => Assert.True(x.PathPending));

        int frames = 0;
        while (w.Mesh.PendingPathRequests > 0)
        {
            var held = agents.Where(x => x.PathPending).Select(x => x.Transform.Position).ToList();
            w.Host.RunFrame(1f / 60f);
            frames++;
            Assert.InRange(w.Mesh.PathSearchesLastFrame, 0, 4);
            // Served in the order asked: nobody waits behind someone served already.
            int firstWaiting = agents.FindIndex(x => x.PathPending);
            if (firstWaiting >= 0) Assert.All(agents.Skip(firstWaiting), x => Assert.True(x.PathPending));
            // Those still waiting walk on along their old corridor meanwhile.
            var stillHeld = agents.Where(x => x.PathPending).Select(x => x.Transform.Position).ToList();
            for (int i = 0; i < stillHeld.Count; i++)
            {
                var was = held[held.Count - stillHeld.Count + i];
                Assert.True(Vector3.Distance(was, stillHeld[i]) > 0.01f, "a waiting agent stood still");
            }
            Assert.True(frames < 100);
        }
        // The first frame's budget went to the four searched at once, when they were asked.
        Assert.Equal(8, frames);
        Assert.Equal(30, w.Mesh.PathSearchCount - before);
        Assert.All(agents, x => Assert.True(Vector3.Distance(far, x.PathCorners[^1]) < 0.01f));
    }

    [Fact]
    public void RequestQueue_ManyAgentsReaimingFar_NeverSearchMoreThanTheBudget()
    {
        var w = new World(NavLevels.WallRampRoof());
        w.Mesh.MaxPathSearchesPerFrame = 3;
        var agents = new List<NavAgent>();
        for (int i = 0; i < 40; i++) agents.Add(w.Agent(new Vector3(-14 + (i % 8) * 1.5f, 0, -14 + (i / 8) * 1.5f)));
        var spots = new[] { new Vector3(14, 3, 0), new Vector3(-12, 0, 14), new Vector3(12, 0, -14), new Vector3(5, 0, 14) };
        for (int f = 0; f < 240; f++)
        {
            // Every half second all of them re-aim at a far spot at once, and every frame they re-aim a little.
            var goal = spots[f / 30 % spots.Length] + new Vector3(0.01f * (f % 30), 0, 0);
            foreach (var x in agents) x.SetDestination(goal);
            w.Host.RunFrame(1f / 60f);
            Assert.InRange(w.Mesh.PathSearchesLastFrame, 0, 3);
        }
    }

    [Fact]
    public void Agent_KnockedOffTheSurface_LetsGo_ThenReattachesWhereItLands_AndGoesOn()
    {
        var w = new World(NavLevels.WallRampRoof());
        var a = w.Agent(new Vector3(-5, 0, 0));
        var goal = new Vector3(8, 0, -6);
        Assert.True(a.SetDestination(goal));
        w.Host.RunFor(1f);
        int searches = a.SearchCount;

        // A blast throws it up: it lets go of its object, keeps its destination, asks for nothing while it flies.
        var at = a.Transform.Position;
        a.Transform.Position = at + new Vector3(-1, 4, 0);
        w.Host.RunFrame(1f / 60f);
        Assert.False(a.IsOnNavMesh);
        Assert.False(a.HasPath);
        using (var log = Log.Capture())
        {
            for (int i = 0; i < 30; i++)
            {
                // Physics carries it in an arc; the agent leaves the transform alone, and a chaser's re-aiming fails quietly.
                var p = at + new Vector3(-1 - i * 0.05f, 4 - i * 0.12f, 0);
                a.Transform.Position = p;
                Assert.False(a.SetDestination(goal));
                w.Host.RunFrame(1f / 60f);
                Assert.Equal(p, a.Transform.Position);
            }
            Assert.True(log.Warnings.Count() <= 1);
        }
        Assert.Equal(0, w.Mesh.PendingPathRequests);

        // It comes down a little above the floor and a hair beyond the surface's edge by the wall: it attaches to the
        // nearest point of the surface there and walks on to where it was going.
        var land = new Vector3(-0.6f, 0.3f, -3f);
        a.Transform.Position = land;
        w.Host.RunFrame(1f / 60f);
        Assert.True(a.IsOnNavMesh);
        Assert.InRange(a.Transform.Position.Y, -0.01f, 0.01f);
        Assert.True(new Vector2(a.Transform.Position.X - land.X, a.Transform.Position.Z - land.Z).Length() < 0.8f);
        Assert.True(a.HasPath);
        w.Host.RunFor(10f);
        Assert.True(Vector3.Distance(a.Transform.Position, goal) < 0.05f, $"ended at {a.Transform.Position}");
        Assert.True(a.SearchCount <= searches + 1);
    }

    [Fact]
    public void Agent_LandingFarFromItsCorridor_SearchesAfresh_AndLandingOnIt_DoesNot()
    {
        var w = new World(NavLevels.WallRampRoof());
        var a = w.Agent(new Vector3(-5, 0, 0));
        var goal = new Vector3(8, 0, -6);
        a.SetDestination(goal);
        w.Host.RunFor(0.5f);
        int searches = a.SearchCount;

        // Lifted and put down again where it was: back on its corridor, no search.
        var at = a.Transform.Position;
        a.Transform.Position = at + new Vector3(0, 3, 0);
        w.Host.RunFrame(1f / 60f);
        Assert.False(a.IsOnNavMesh);
        a.Transform.Position = at + new Vector3(0, 0.2f, 0);
        w.Host.RunFrame(1f / 60f);
        Assert.True(a.IsOnNavMesh);
        Assert.True(a.HasPath);
        Assert.Equal(searches, a.SearchCount);

        // Thrown far away (onto the roof): a new search from there.
        a.Transform.Position = new Vector3(15, 6, 2);
        w.Host.RunFrame(1f / 60f);
        a.Transform.Position = new Vector3(15, 3.1f, 2);
        w.Host.RunFrame(1f / 60f);
        Assert.True(a.IsOnNavMesh);
        Assert.Equal(searches + 1, a.SearchCount);
        w.Host.RunFor(15f);
        Assert.True(Vector3.Distance(a.Transform.Position, goal) < 0.05f, $"ended at {a.Transform.Position}");
    }

    [Fact]
    public void Agent_SentToAWalledInGoal_WalksToTheNearestReachablePoint_AndStops()
    {
        var w = new World(NavLevels.SealedRoom());
        var a = w.Agent(new Vector3(-5, 0, 1));
        Assert.True(a.SetDestination(new Vector3(6.5f, 0, 0)));
        Assert.Equal(NavPathStatus.Partial, a.PathStatus);
        int searches = a.SearchCount, reaims = a.RetargetCount;
        // Re-aiming at about the same unreachable spot keeps the partial path without searching again.
        Assert.True(a.SetDestination(new Vector3(6.55f, 0, 0.05f)));
        Assert.Equal(searches, a.SearchCount);
        Assert.Equal(reaims + 1, a.RetargetCount);
        Assert.Equal(NavPathStatus.Partial, a.PathStatus);
        w.Host.RunFor(6f);
        Assert.False(a.HasPath);
        var p = a.Transform.Position;
        Assert.InRange(p.X, 3.8f, 4.3f);
        Assert.InRange(p.Z, -0.2f, 0.2f);
    }

    [Fact]
    public void Agents_Chasing_AllocateNothingPerFrame_OnceWarm()
    {
        var w = new World(NavLevels.WallRampRoof());
        var agents = new List<NavAgent>();
        for (int i = 0; i < 60; i++) agents.Add(w.Agent(new Vector3(-14 + (i % 10) * 1.2f, 0, -14 + (i / 10) * 1.5f), speed: 5f));
        w.Host.RunFrame(1f / 60f);
        Vector3 Target(int f, int k) => new(10f * MathF.Cos(f * 0.02f + k), 0, 12f * MathF.Sin(f * 0.017f + k));
        // The system's own loop (the host's frame has bookkeeping of its own).
        void Frame(int f)
        {
            for (int i = 0; i < agents.Count; i++) agents[i].SetDestination(Target(f, i % 5));
            w.Mesh.Update();
        }
        for (int f = 0; f < 600; f++) Frame(f);
        int next = 600;
        Assert.Equal(0, SteadyGarbage.Bytes(() =>
        {
            for (int end = next + 100; next < end; next++) Frame(next);
        }));
    }

    [Fact]
    public void Crowd_SentToOneSpot_EndsApart()
    {
        var w = new World(new List<NavBox> { NavLevels.Ground() });
        var agents = new List<NavAgent>();
        for (int i = 0; i < 40; i++) agents.Add(w.Agent(new Vector3(-15 + (i % 8) * 4f, 0, -15 + (i / 8) * 7f)));
        foreach (var x in agents) x.SetDestination(Vector3.Zero);
        w.Host.RunFor(12f);
        for (int i = 0; i < agents.Count; i++)
        for (int j = i + 1; j < agents.Count; j++)
        {
            Vector3 pi = agents[i].Transform.Position, pj = agents[j].Transform.Position;
            float d = new Vector2(pi.X - pj.X, pi.Z - pj.Z).Length();
            // Two pushing passes a frame leave a packed crowd a little squeezed (the all-pairs pushing this replaced left
            // this crowd 0.80 apart at the closest).
            Assert.True(d >= 0.8f, $"agents {i} and {j} ended {d} apart");
        }
    }
}
