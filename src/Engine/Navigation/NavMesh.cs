using System.Numerics;

namespace Sandbox.Engine.Navigation;

/// <summary>
/// The walkable surface of the current level and the agents moving on it. Bake it from the level's static
/// boxes once the level exists; it is cleared when the scene unloads. Works without a host too (bake and
/// query only); added to a host with <c>host.AddSystem(new NavMesh())</c> it also moves the enabled
/// <see cref="NavAgent"/>s every frame, after the components' updates.
/// <para>Areas are bit masks: everything baked is area 0, so a mask must contain bit 1 to find anything.</para>
/// </summary>
public sealed class NavMesh : IEngineSystem
{
    /// <summary>The mask of the one baked area.</summary>
    public const int WalkableMask = 1;

    /// <summary>A mask accepting every area.</summary>
    public const int AllAreas = -1;

    private NavGrid? _grid;
    private readonly List<NavAgent> _agents = new();
    private readonly List<int> _nodes = new();
    private readonly NavPath _scratch = new();

    /// <summary>How far from the surface a path's start or goal may lie and still be moved onto it.</summary>
    public float EndpointSearchDistance { get; set; } = 3f;

    /// <summary>True once something walkable was baked.</summary>
    public bool IsBaked => _grid is { NodeCount: > 0 };

    /// <summary>The settings of the last bake (defaults before any).</summary>
    public NavSettings Settings => _grid?.Settings ?? NavSettings.Default;

    /// <summary>Walkable cells of the bake.</summary>
    public int CellCount => _grid?.NodeCount ?? 0;

    /// <summary>Grows at every bake and clear; agents re-attach when it changes.</summary>
    public int Version { get; private set; }

    internal NavGrid? Grid => _grid;

    /// <summary>Agents currently enabled with this surface, in the order they were enabled.</summary>
    public IReadOnlyList<NavAgent> Agents => _agents;

    // ---------------------------------------------------------------- baking

    /// <summary>Replaces the surface with one baked from <paramref name="boxes"/> (world-space solids).</summary>
    public void Bake(IEnumerable<NavBox> boxes, NavSettings? settings = null)
    {
        if (boxes is null)
        {
            Log.Warning("navigation bake: no boxes given; the surface is left empty");
            boxes = Array.Empty<NavBox>();
        }
        _grid = NavBaker.Bake(boxes, settings ?? NavSettings.Default);
        Version++;
        foreach (var a in _agents.ToArray()) a.OnSurfaceChanged();
    }

    /// <summary>Removes the surface; agents report they are off it until the next bake.</summary>
    public void Clear()
    {
        _grid = null;
        Version++;
        foreach (var a in _agents.ToArray()) a.OnSurfaceChanged();
    }

    // ---------------------------------------------------------------- queries

    private static bool MaskOk(int areaMask) => (areaMask & WalkableMask) != 0;

    /// <summary>
    /// The surface point nearest to <paramref name="source"/> within <paramref name="maxDistance"/> on an area of
    /// <paramref name="areaMask"/>. False (and <paramref name="hit"/> = source) when there is none.
    /// </summary>
    public bool SamplePosition(Vector3 source, out Vector3 hit, float maxDistance, int areaMask)
    {
        bool ok = SamplePosition(source, out NavHit h, maxDistance, areaMask);
        hit = ok ? h.Position : source;
        return ok;
    }

    /// <inheritdoc cref="SamplePosition(Vector3, out Vector3, float, int)"/>
    public bool SamplePosition(Vector3 source, out NavHit hit, float maxDistance, int areaMask)
    {
        hit = new NavHit { Position = source, Distance = float.PositiveInfinity };
        if (_grid is null || !MaskOk(areaMask)) return false;
        if (float.IsNaN(maxDistance) || maxDistance < 0)
        {
            Log.Warning($"navigation: sampling distance {maxDistance} is not valid; nothing is found");
            return false;
        }
        if (!_grid.FindNearest(source, maxDistance, float.PositiveInfinity, -1, out _, out var p, out float d)) return false;
        hit = new NavHit { Position = p, Distance = d, Mask = WalkableMask, Hit = true };
        return true;
    }

    /// <summary>
    /// A smoothed path from <paramref name="from"/> to <paramref name="to"/> into <paramref name="path"/>. Both ends are moved
    /// onto the surface (within <see cref="EndpointSearchDistance"/>). An unreachable goal gives a partial path to the
    /// reachable point nearest to it. False when no path could be made (start off the surface, no surface, bad mask).
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        if (_grid is null || !MaskOk(areaMask)) return false;
        if (!_grid.FindNearest(from, EndpointSearchDistance, float.PositiveInfinity, -1, out int start, out var startPoint, out _)) return false;
        return PathFrom(start, startPoint, to, path);
    }

    internal bool PathFrom(int start, Vector3 startPoint, Vector3 to, NavPath path)
    {
        path.Clear();
        var g = _grid;
        if (g is null || start < 0 || start >= g.NodeCount) return false;
        var status = NavPathStatus.Complete;
        if (!g.FindNearest(to, EndpointSearchDistance, float.PositiveInfinity, g.Comp[start], out int goal, out var goalPoint, out _))
        {
            // Off the start's part of the surface (or far from any): head for the nearest point that can be reached.
            if (!g.FindNearest(to, float.PositiveInfinity, float.PositiveInfinity, g.Comp[start], out goal, out goalPoint, out _)) return false;
            status = NavPathStatus.Partial;
        }
        else if (g.FindNearest(to, EndpointSearchDistance, float.PositiveInfinity, -1, out int anyGoal, out _, out _) && g.Comp[anyGoal] != g.Comp[start])
        {
            // A nearer point exists on a part that cannot be reached from here.
            status = NavPathStatus.Partial;
        }
        if (!g.FindNodePath(start, goal, _nodes)) return false;
        g.Smooth(_nodes, g.ClampToNode(start, startPoint), goalPoint, path);
        path.Status = status;
        return true;
    }

    /// <summary>
    /// Moves the end of a complete path to <paramref name="to"/> when that lies on the same cell as the old end,
    /// which spares a new search when an agent follows a target every frame.
    /// </summary>
    internal bool TryRetarget(NavPath path, Vector3 to)
    {
        var g = _grid;
        if (g is null || path.Status != NavPathStatus.Complete || path.CornerNodes.Count < 2) return false;
        int end = path.CornerNodes[^1];
        if (!g.FindNearest(to, EndpointSearchDistance, float.PositiveInfinity, g.Comp[end], out int goal, out var point, out _) || goal != end)
            return false;
        path.CornerList[^1] = point;
        return true;
    }

    /// <summary>
    /// Traces a straight line along the surface from <paramref name="from"/> toward <paramref name="to"/>.
    /// True when it is blocked by an edge or wall before it gets there; <paramref name="hit"/> is where it stopped.
    /// </summary>
    public bool Raycast(Vector3 from, Vector3 to, out NavHit hit, int areaMask)
    {
        hit = new NavHit { Position = from, Distance = 0 };
        if (_grid is null || !MaskOk(areaMask)) return false;
        if (!_grid.FindNearest(from, EndpointSearchDistance, float.PositiveInfinity, -1, out int start, out var sp, out _))
        {
            hit.Hit = true;
            return true;
        }
        bool reached = _grid.Walk(start, sp, to.X, to.Z, out _, out var end, out _);
        hit = new NavHit { Position = end, Distance = Vector3.Distance(sp, end), Mask = WalkableMask, Hit = !reached };
        return !reached;
    }

    // ---------------------------------------------------------------- agents

    internal void Register(NavAgent agent)
    {
        if (!_agents.Contains(agent)) _agents.Add(agent);
    }

    internal void Unregister(NavAgent agent) => _agents.Remove(agent);

    /// <summary>Moves every agent by the frame's scaled time, then pushes overlapping agents apart.</summary>
    public void Update()
    {
        if (_agents.Count == 0) return;
        var list = _agents.ToArray();
        foreach (var a in list) a.Step(a.Time.DeltaTime);
        if (list[0].Time.DeltaTime > 0) Separate(list);
    }

    private void Separate(NavAgent[] agents)
    {
        var g = _grid;
        if (g is null) return;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < agents.Length; i++)
            {
                var a = agents[i];
                if (!a.IsOnNavMesh) continue;
                for (int j = i + 1; j < agents.Length; j++)
                {
                    var b = agents[j];
                    if (!b.IsOnNavMesh) continue;
                    Vector3 pa = a.SurfacePosition, pb = b.SurfacePosition;
                    if (MathF.Abs(pa.Y - pb.Y) >= 0.5f * (a.BodyHeight + b.BodyHeight)) continue;
                    float minD = a.BodyRadius + b.BodyRadius;
                    var delta = new Vector2(pb.X - pa.X, pb.Z - pa.Z);
                    float d2 = delta.LengthSquared();
                    if (d2 >= minD * minD) continue;
                    float dist = MathF.Sqrt(d2);
                    // Two agents on the same spot part along a fixed axis, so runs repeat exactly.
                    var n = dist > 1e-5f ? delta / dist : new Vector2(1, 0);
                    float push = (minD - dist) * 0.5f + 1e-4f;
                    a.Nudge(-n * push + Sidestep(a, n, push));
                    b.Nudge(n * push + Sidestep(b, -n, push));
                }
            }
        }
    }

    // An agent walking into another also steps to its own right, so two meeting head on pass each other
    // instead of pushing for ever.
    private static Vector2 Sidestep(NavAgent agent, Vector2 towardOther, float push)
    {
        var v = new Vector2(agent.Velocity.X, agent.Velocity.Z);
        float len = v.Length();
        if (len < 1e-3f) return Vector2.Zero;
        v /= len;
        if (Vector2.Dot(v, towardOther) <= 0.3f) return Vector2.Zero;
        return new Vector2(v.Y, -v.X) * push;
    }

    /// <summary>Scene objects are gone with the scene, and so is their surface.</summary>
    public void SceneUnloaded() => Clear();
}
