/*
 * Walks agents over baked navigation surfaces and checks where they end up, how fast they move,
 * and when they hold on to or lose the surface. Each test bakes a level into a World, places
 * agents, gives them goals and steps the host at a fixed rate, then compares positions with small
 * tolerances. An agent attaches to the surface when it is added or enabled, or during a frame once
 * it is close enough, and only an attached agent accepts a destination. Since each World has its
 * own host and mesh, tests and repeated runs do not affect one another.
 */
using System.Numerics;
using Sandbox.Engine.Navigation;

namespace Sandbox.Engine.Tests.Navigation;

public class NavAgentTests
{
    private sealed class World
    {
        public readonly Host Host = new();
        public readonly NavMesh Mesh;

        /// <summary>
        /// The mesh is baked before any agent exists, so an agent can attach the moment it is
        /// added.
        /// </summary>
        public World(List<NavBox> boxes)
        {
            Mesh = Host.AddSystem(new NavMesh());
            Mesh.Bake(boxes);
        }

        /// <summary>
        /// The position is set before the component is added because the agent looks for the
        /// surface right then: tests read IsOnNavMesh without running a frame. Speed and radius are
        /// set afterwards and apply from the first step.
        /// </summary>
        public NavAgent Agent(Vector3 at, float speed = 3.5f, float radius = 0.5f)
        {
            var o = Host.CreateObject("agent");
            o.Transform.Position = at;
            var a = o.AddComponent<NavAgent>();
            a.Speed = speed;
            a.Radius = radius;
            return a;
        }

        /// <summary>Runs frames until the agent has no path left (or the limit), returning the frames run.</summary>
        public int RunUntilArrived(NavAgent a, int limit = 2000)
        {
            for (int i = 0; i < limit; i++)
            {
                Host.RunFrame(1f / 60f);
                // && binds tighter than ||, so this reads: no path left, or within stopping
                // distance and standing still. The second case is needed for an agent that halts
                // short of its goal while keeping its path. The 1e-3 absorbs rounding.
                if (!a.HasPath || a.RemainingDistance <= a.StoppingDistance + 1e-3f && a.Velocity == Vector3.Zero) return i + 1;
            }
            return limit;
        }
    }

    /// <summary>
    /// Fails the test outright if no walkable surface lies within 1 unit; otherwise returns the
    /// height difference between the point and the surface.
    /// </summary>
    private static float SurfaceGap(NavMesh mesh, Vector3 p)
    {
        Assert.True(mesh.SamplePosition(p, out Vector3 hit, 1f, NavMesh.WalkableMask), $"{p} is off the surface");
        return MathF.Abs(hit.Y - p.Y);
    }

    [Fact]
    public void Agent_WalksRoundWall_UpRamp_AndStaysOnTheSurface()
    {
        var w = new World(NavLevels.WallRampRoof());
        var a = w.Agent(new Vector3(-5, 0, 0));
        Assert.True(a.IsOnNavMesh);
        Assert.True(a.SetDestination(new Vector3(14, 3, 0)));
        Assert.Equal(NavPathStatus.Complete, a.PathStatus);

        float maxGap = 0;
        // The limit is 25 seconds of simulated time. Should the agent never arrive, the loop ends
        // anyway and the HasPath check after it fails.
        for (int i = 0; i < 1500 && a.HasPath; i++)
        {
            w.Host.RunFrame(1f / 60f);
            var p = a.Transform.Position;
            maxGap = MathF.Max(maxGap, SurfaceGap(w.Mesh, p));
            // Never through the wall: crossing x = 0 only beyond its end.
            if (MathF.Abs(p.X) < 0.7f) Assert.True(MathF.Abs(p.Z) > 10.3f, $"at {p} the agent is in the wall");
        }

        Assert.False(a.HasPath);
        Assert.Equal(0f, a.RemainingDistance);
        var end = a.Transform.Position;
        Assert.True(Vector3.Distance(end, new Vector3(14, 3, 0)) < 0.05f, $"ended at {end}");
        Assert.True(maxGap < 0.02f, $"strayed {maxGap} from the surface height");
    }

    [Fact]
    public void Agent_MovesAtItsSpeed_TurnsToItsMotion_AndFreezesAtTimeScaleZero()
    {
        var w = new World(new List<NavBox> { NavLevels.Ground() });
        var a = w.Agent(new Vector3(-10, 0, 0), speed: 2f);
        // At 1000 the agent can gain about 16 units per second in a single frame, so it is at full
        // speed almost at once and start-up hardly affects the distance.
        a.Acceleration = 1000f;
        a.AngularSpeed = 720f;
        a.SetDestination(new Vector3(10, 0, 0));

        w.Host.RunFor(1f);
        var p = a.Transform.Position;
        // One second at speed 2 from x = -10 leads to -8, give or take 0.1.
        Assert.InRange(p.X, -8.1f, -7.9f);
        Assert.InRange(a.Velocity.X, 1.9f, 2.1f);
        Assert.True(Vector3.Dot(a.Transform.Forward, Vector3.UnitX) > 0.99f, $"facing {a.Transform.Forward}");

        // Frames still run at time scale zero, but the agent must not move at all, and it keeps
        // its path for later.
        w.Host.Time.TimeScale = 0f;
        w.Host.RunFor(1f);
        Assert.Equal(p, a.Transform.Position);
        Assert.True(a.HasPath);

        w.Host.Time.TimeScale = 1f;
        // Stopping takes hold without any slide: the position must equal p exactly. The path
        // survives, so clearing the flag is enough to go on.
        a.IsStopped = true;
        w.Host.RunFor(0.5f);
        Assert.Equal(p, a.Transform.Position);
        Assert.Equal(Vector3.Zero, a.Velocity);
        a.IsStopped = false;
        w.Host.RunFor(0.5f);
        Assert.True(a.Transform.Position.X > p.X + 0.5f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void Agent_StopsWithinStoppingDistance(float stopping)
    {
        var w = new World(new List<NavBox> { NavLevels.Ground() });
        var a = w.Agent(new Vector3(-8, 0, 3));
        a.StoppingDistance = stopping;
        var goal = new Vector3(8, 0, 3);
        a.SetDestination(goal);

        w.RunUntilArrived(a);
        // Half a second more shows that the agent really rests there and does not creep on or
        // drift back.
        w.Host.RunFor(0.5f);

        float d = Vector3.Distance(a.Transform.Position, goal);
        // For 2.5 the agent must end between 2.2 and 2.51 from the goal. For 0 the lower bound is
        // negative, so only the 0.01 above matters.
        Assert.InRange(d, stopping - 0.3f, stopping + 0.01f);
        Assert.Equal(Vector3.Zero, a.Velocity);
        Assert.True(a.RemainingDistance <= stopping + 0.01f);
    }

    [Fact]
    public void Agent_OffTheSurface_ReportsIt_AndAttachesOnceItLands()
    {
        // The refused destination logs a warning, and capturing must begin before that call for
        // the test to find it.
        using var log = Log.Capture();
        var w = new World(new List<NavBox> { NavLevels.Ground() });
        var a = w.Agent(new Vector3(2, 6, 2));

        Assert.False(a.IsOnNavMesh);
        Assert.False(a.SetDestination(new Vector3(5, 0, 5)));
        Assert.NotEmpty(log.Warnings);
        w.Host.RunFrames(3);
        // An unattached agent leaves the transform alone: it neither falls nor snaps down by
        // itself.
        Assert.Equal(new Vector3(2, 6, 2), a.Transform.Position);

        // Something else (physics) carries it down; it attaches as soon as it is close over the floor.
        for (float y = 6; y > 0.3f; y -= 0.5f)
        {
            a.Transform.Position = new Vector3(2, y, 2);
            w.Host.RunFrame(1f / 60f);
            // The agent must attach exactly when the height comes within its tolerance, neither a
            // step sooner nor a step later.
            Assert.Equal(y <= a.AttachTolerance, a.IsOnNavMesh);
        }
        Assert.True(a.IsOnNavMesh);
        // The loop's last height is 0.5, so a height of about 0 here comes from the agent settling
        // onto the floor.
        Assert.InRange(a.Transform.Position.Y, -0.001f, 0.001f);
        Assert.True(a.SetDestination(new Vector3(5, 0, 5)));
    }

    [Fact]
    public void Agent_Disabled_LeavesTransformAlone_AndReattachesWhereItNowStands()
    {
        var w = new World(NavLevels.House());
        var a = w.Agent(new Vector3(0, 0, -9));
        a.SetDestination(new Vector3(0, 0, 2));
        w.Host.RunFor(0.5f);

        // Disabling detaches at once and drops the path; no frame is needed for either.
        a.Enabled = false;
        Assert.False(a.IsOnNavMesh);
        Assert.False(a.HasPath);
        var held = a.Transform.Position;
        w.Host.RunFor(0.5f);
        Assert.Equal(held, a.Transform.Position);

        // Carried up onto the roof while disabled, it attaches to the roof, not the floor below.
        a.Transform.Position = new Vector3(1, 3.5f, 1);
        a.Enabled = true;
        Assert.True(a.IsOnNavMesh);
        // Placed at 3.5, the agent settles on the roof at 3.3. Snapping to the floor would mean it
        // had kept its old spot on the surface.
        Assert.InRange(a.Transform.Position.Y, 3.29f, 3.31f);

        // Carried out over the void it stays off the surface.
        a.Enabled = false;
        a.Transform.Position = new Vector3(30, 0, 0);
        a.Enabled = true;
        Assert.False(a.IsOnNavMesh);
    }

    [Fact]
    public void TwoAgents_KeepApart_WhenTheirPathsMeet()
    {
        var w = new World(new List<NavBox> { NavLevels.Ground() });
        // The radii differ so that the allowed gap is really their sum: 0.5 + 0.4 = 0.9 for a and
        // b, and 0.5 + 0.5 = 1 for a and c.
        var a = w.Agent(new Vector3(-6, 0, 0), radius: 0.5f);
        var b = w.Agent(new Vector3(6, 0, 0), radius: 0.4f);
        a.SetDestination(new Vector3(6, 0, 0));
        b.SetDestination(new Vector3(-6, 0, 0));
        // The third agent heads for the origin, which lies on the line the other two walk along.
        var c = w.Agent(new Vector3(0, 0, 6));
        c.SetDestination(new Vector3(0, 0, 0));

        float closestAB = float.MaxValue, closestAC = float.MaxValue;
        for (int i = 0; i < 600; i++)
        {
            w.Host.RunFrame(1f / 60f);
            // Distances are taken in every frame because the closest approach happens midway and
            // would not show in the final positions.
            Vector2 pa = Flat(a), pb = Flat(b), pc = Flat(c);
            closestAB = MathF.Min(closestAB, Vector2.Distance(pa, pb));
            closestAC = MathF.Min(closestAC, Vector2.Distance(pa, pc));
        }
        Assert.True(closestAB >= 0.9f - 0.01f, $"a and b came within {closestAB}");
        Assert.True(closestAC >= 1f - 0.01f, $"a and c came within {closestAC}");
        // Meeting head on, they stepped aside and went on to their goals.
        Assert.True(Vector2.Distance(Flat(a), new Vector2(6, 0)) < 0.1f, $"a ended at {Flat(a)}");
        Assert.True(Vector2.Distance(Flat(b), new Vector2(-6, 0)) < 0.1f, $"b ended at {Flat(b)}");

        // Drops the height, since agents are kept apart only as seen from above.
        static Vector2 Flat(NavAgent x) => new(x.Transform.Position.X, x.Transform.Position.Z);
    }

    [Fact]
    public void TwoAgents_MeetingHeadOn_StepAsideAndPass()
    {
        var w = new World(new List<NavBox> { NavLevels.Ground() });
        var a = w.Agent(new Vector3(-6, 0, 2));
        var b = w.Agent(new Vector3(6, 0, 2));
        a.SetDestination(new Vector3(6, 0, 2));
        b.SetDestination(new Vector3(-6, 0, 2));

        // The straight walk of 12 units takes about 3.4 seconds at speed 3.5, so 8 seconds leave
        // ample time to step aside. Two agents blocking each other would still be far from their
        // goals.
        w.Host.RunFor(8f);

        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(6, 0, 2)) < 0.1f, $"a ended at {a.Transform.Position}");
        Assert.True(Vector3.Distance(b.Transform.Position, new Vector3(-6, 0, 2)) < 0.1f, $"b ended at {b.Transform.Position}");
    }

    [Fact]
    public void Agents_SentToTheSameSpot_EndApart_AndRunsRepeatExactly()
    {
        // Builds a whole new world on each call, so a second run can only match the first if the
        // simulation itself repeats.
        Vector3[] Run()
        {
            var w = new World(new List<NavBox> { NavLevels.Ground() });
            var agents = new[] { w.Agent(new Vector3(-5, 0, -1)), w.Agent(new Vector3(-5, 0, 1)), w.Agent(new Vector3(5, 0, 0)) };
            foreach (var x in agents) x.SetDestination(Vector3.Zero);
            w.Host.RunFor(6f);
            return agents.Select(x => x.Transform.Position).ToArray();
        }
        var first = Run();
        // Each pair is compared once. Two radii of 0.5 keep the centres 1 apart, less 0.01 for
        // rounding, so at most one agent can stand on the goal.
        for (int i = 0; i < first.Length; i++)
        for (int j = i + 1; j < first.Length; j++)
            Assert.True(Vector2.Distance(new(first[i].X, first[i].Z), new(first[j].X, first[j].Z)) >= 0.99f);
        // Positions are compared without any tolerance, so anything that varies between runs, such
        // as random numbers or clock time, would break this.
        Assert.Equal(first, Run());
    }

    [Fact]
    public void Agent_ChasingAMovingTarget_EndsWhereTheTargetStops()
    {
        var w = new World(NavLevels.WallRampRoof());
        var a = w.Agent(new Vector3(-5, 0, 0));
        // The target walks along behind the wall; the agent re-aims at it every frame.
        for (int i = 0; i < 900; i++)
        {
            // The target moves from z = -6 to 6 over 300 frames, then t stays at 1 and it stands
            // still for the remaining 600, giving the agent 10 seconds to catch up.
            float t = MathF.Min(i / 300f, 1f);
            Assert.True(a.SetDestination(new Vector3(3, 0, -6 + 12 * t)));
            w.Host.RunFrame(1f / 60f);
        }
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(3, 0, 6)) < 0.05f, $"ended at {a.Transform.Position}");
    }

    [Fact]
    public void Warp_MovesOntoTheSurface_AndRebakeReattaches()
    {
        var w = new World(NavLevels.WallRampRoof());
        var a = w.Agent(new Vector3(-5, 0, 0));
        a.SetDestination(new Vector3(-5, 0, 8));

        // The height given is 0.2 above the roof; Warp puts the agent on the surface at 3 and
        // clears its path.
        Assert.True(a.Warp(new Vector3(14, 3.2f, 1)));
        Assert.False(a.HasPath);
        Assert.InRange(a.Transform.Position.Y, 2.99f, 3.01f);
        // No surface lies near x = 100, so the warp is refused.
        using (Log.Capture()) Assert.False(a.Warp(new Vector3(100, 0, 0)));

        w.Mesh.Bake(new List<NavBox> { NavLevels.Ground() });
        // The roof is gone from the new surface: the agent is left off it, above the ground.
        Assert.False(a.IsOnNavMesh);
        // Moving the transform does not attach the agent by itself; it takes the following frame
        // to notice the ground, unlike enabling, which attaches at once.
        a.Transform.Position = new Vector3(14, 0, 1);
        w.Host.RunFrame(1f / 60f);
        Assert.True(a.IsOnNavMesh);
    }

    [Fact]
    public void Move_ShiftsTheAgentAcrossTheSurface_StopsAtItsEdge_AndKeepsThePath()
    {
        var w = new World(new List<NavBox> { NavLevels.Ground(10f) });
        var a = w.Agent(new Vector3(2, 0, 0));
        // The agent is held before it gets its goal, so it has a path but does not walk, and Move
        // accounts for all the motion checked below.
        a.IsStopped = true;
        Assert.True(a.SetDestination(new Vector3(-3, 0, 0)));
        w.Host.RunFrame(1f / 60f);

        a.Move(new Vector3(1, 5, 0.5f));
        // From (2, 0, 0) the shift of (1, 5, 0.5) gives (3, 0, 0.5): the upward 5 is ignored
        // because the agent stays on the surface.
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(3, 0, 0.5f)) < 1e-3f, $"moved to {a.Transform.Position}");
        a.Move(new Vector3(20, 0, 0));
        Assert.True(a.IsOnNavMesh);
        // The shift asks for x = 23, but the agent slides no further than the edge and stays
        // attached.
        Assert.InRange(a.Transform.Position.X, 3f, 5f);
        Assert.True(a.HasPath);

        // No new destination is given: the path must still lead to the goal from wherever the
        // shifts left the agent.
        a.IsStopped = false;
        w.RunUntilArrived(a);
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(-3, 0, 0)) < 0.05f, $"ended at {a.Transform.Position}");
    }
}
