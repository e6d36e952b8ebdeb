using System.Numerics;

namespace Sandbox.Engine.Navigation;

/// <summary>
/// The walkable surface of the current level and the agents moving on it. Bake it from the level's static
/// boxes once the level exists; it is cleared when the scene unloads. Works without a host too (bake and
/// query only); added to a host with <c>host.AddSystem(new NavMesh())</c> it also moves the enabled
/// <see cref="NavAgent"/>s every frame, after the components' updates, in one loop.
/// <para>The bake is a voxel grid of cells (heights, steps, headroom, kept the agent's radius from edges), merged into
/// rectangles of one level; paths are searched over those polygons (A*) and pulled tight through the portals between
/// them (a funnel). Agents' searches go through a queue served in request order, at most
/// <see cref="MaxPathSearchesPerFrame"/> a frame; an agent keeps walking its old corridor while it waits.</para>
/// <para>Areas are bit masks: everything baked is area 0, so a mask must contain bit 1 to find anything.</para>
/// </summary>
public sealed class NavMesh : IEngineSystem
{
    /// <summary>The mask of the one baked area.</summary>
    public const int WalkableMask = 1;

    /// <summary>A mask accepting every area.</summary>
    public const int AllAreas = -1;

    private NavGrid? _grid;
    private NavPolyMesh? _polys;
    private NavQuery? _query;
    // Enabled agents in the order they were enabled. A disabled one leaves a hole, closed up once before the next
    // pass, so a crowd switching agents off and on (a fighter stands still to shoot) costs no shuffle per switch.
    private readonly List<NavAgent?> _agents = new();
    private int _holes;
    private NavAgent[] _stepList = new NavAgent[16];
    private readonly NavAgentGrid _hash = new();
    private readonly List<int> _corridor = new();
    private readonly List<int> _corridorEdges = new();

    // Path requests: a ring of (agent, ticket); an entry whose ticket no longer matches the agent's was withdrawn.
    private (NavAgent Agent, int Ticket)[] _queue = new (NavAgent, int)[16];
    private int _queueHead, _queueCount, _pending, _ticket;
    private int _searchesThisFrame;
    private int _maxSearches = 8;

    /// <summary>How far from the surface a path's start or goal may lie and still be moved onto it.</summary>
    public float EndpointSearchDistance { get; set; } = 3f;

    /// <summary>
    /// Full path searches (A*) agents may run per frame, served in the order they were asked for; the rest wait for later
    /// frames. Re-aiming within or next to a path's last polygon needs no search and is not counted. At least 1.
    /// </summary>
    public int MaxPathSearchesPerFrame
    {
        get => _maxSearches;
        set => _maxSearches = Math.Max(1, value);
    }

    /// <summary>Agents waiting for a path search.</summary>
    public int PendingPathRequests => _pending;

    /// <summary>Agents' path searches run in the last frame (from one navigation update to the next).</summary>
    public int PathSearchesLastFrame { get; private set; }

    /// <summary>Agents' path searches run so far in this frame.</summary>
    public int PathSearchesThisFrame => _searchesThisFrame;

    /// <summary>All path searches (A*) run on this surface since it was baked, agents' and <see cref="CalculatePath"/>'s.</summary>
    public long PathSearchCount => _query?.Searches ?? 0;

    /// <summary>True once something walkable was baked.</summary>
    public bool IsBaked => _grid is { NodeCount: > 0 };

    /// <summary>The settings of the last bake (defaults before any).</summary>
    public NavSettings Settings => _grid?.Settings ?? NavSettings.Default;

    /// <summary>Walkable cells of the bake.</summary>
    public int CellCount => _grid?.NodeCount ?? 0;

    /// <summary>Polygons (rectangles of cells) the cells were merged into.</summary>
    public int PolygonCount => _polys?.PolyCount ?? 0;

    /// <summary>Portals between polygons, each counted once from each side.</summary>
    public int PortalCount => _polys?.EdgeCount ?? 0;

    /// <summary>Grows at every bake and clear; agents re-attach when it changes.</summary>
    public int Version { get; private set; }

    internal NavGrid? Grid => _grid;
    internal NavPolyMesh? Polys => _polys;
    internal NavQuery? Query => _query;

    // One search runs at a time: its corridor lands here, and an agent copies what it keeps.
    internal List<int> ScratchCorridor => _corridor;
    internal List<int> ScratchEdges => _corridorEdges;

    /// <summary>Agents currently enabled with this surface, in the order they were enabled.</summary>
    public IReadOnlyList<NavAgent> Agents
    {
        get
        {
            CloseHoles();
            return _agents!;
        }
    }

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
        _polys = NavPolyMesh.Build(_grid);
        _query = new NavQuery(_polys);
        SurfaceChanged();
    }

    /// <summary>Removes the surface; agents report they are off it until the next bake.</summary>
    public void Clear()
    {
        _grid = null;
        _polys = null;
        _query = null;
        SurfaceChanged();
    }

    private void SurfaceChanged()
    {
        Version++;
        ClearQueue();
        CloseHoles();
        foreach (var a in _agents.ToArray()) a!.OnSurfaceChanged();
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
    /// Runs at once, outside the agents' budget: for tools and tests.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        if (_grid is null || _query is null || !MaskOk(areaMask)) return false;
        if (!_grid.FindNearest(from, EndpointSearchDistance, float.PositiveInfinity, -1, out int start, out var startPoint, out _)) return false;
        if (!Plan(start, startPoint, to, _corridor, _corridorEdges, out int goal, out var goalPoint, out var status)) return false;
        _query.Funnel(startPoint, start, _corridorEdges, 0, goalPoint, goal, path);
        Shortcut(path);
        path.Status = status;
        return true;
    }

    /// <summary>
    /// Where a path from node <paramref name="start"/> toward <paramref name="to"/> ends: the surface point nearest to it on
    /// the start's part of the surface. Partial when that is not within <see cref="EndpointSearchDistance"/> of it, or a
    /// nearer point lies on a part that cannot be reached.
    /// </summary>
    internal bool FindGoal(int start, Vector3 to, out int goal, out Vector3 goalPoint, out NavPathStatus status)
    {
        var g = _grid!;
        status = NavPathStatus.Complete;
        int comp = g.Comp[start];
        if (!g.FindNearest(to, EndpointSearchDistance, float.PositiveInfinity, comp, out goal, out goalPoint, out _))
        {
            // Off the start's part of the surface (or far from any): head for the nearest point that can be reached.
            if (!_polys!.NearestInComp(to, comp, out goal, out goalPoint)
                && !g.FindNearest(to, float.PositiveInfinity, float.PositiveInfinity, comp, out goal, out goalPoint, out _)) return false;
            status = NavPathStatus.Partial;
        }
        else if (g.FindNearest(to, EndpointSearchDistance, float.PositiveInfinity, -1, out int anyGoal, out _, out _) && g.Comp[anyGoal] != comp)
        {
            // A nearer point exists on a part that cannot be reached from here.
            status = NavPathStatus.Partial;
        }
        return true;
    }

    /// <summary>A corridor of polygons from node <paramref name="start"/> (at <paramref name="startPoint"/>) toward <paramref name="to"/>.</summary>
    internal bool Plan(int start, Vector3 startPoint, Vector3 to, List<int> corridor, List<int> edges,
        out int goal, out Vector3 goalPoint, out NavPathStatus status)
    {
        corridor.Clear();
        edges.Clear();
        var p = _polys!;
        if (!FindGoal(start, to, out goal, out goalPoint, out status)) return false;
        return _query!.FindCorridor(p.PolyOf[start], startPoint, p.PolyOf[goal], goalPoint, corridor, edges);
    }

    /// <summary>Drops every corner whose neighbours see each other straight along the surface.</summary>
    private void Shortcut(NavPath path)
    {
        var g = _grid!;
        var c = path.CornerList;
        var cn = path.CornerNodes;
        for (int i = 1; i < c.Count - 1;)
        {
            if (g.Walk(cn[i - 1], c[i - 1], c[i + 1].X, c[i + 1].Z, out int end, out _, out _) && end == cn[i + 1])
            {
                c.RemoveAt(i);
                cn.RemoveAt(i);
                if (i > 1) i--;
            }
            else i++;
        }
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

    // ---------------------------------------------------------------- path requests

    /// <summary>True when a search asked for now may run at once: nobody is waiting and this frame's budget is not spent.</summary>
    internal bool CanSearchNow => _pending == 0 && _searchesThisFrame < _maxSearches;

    /// <summary>Counts a search run at once against this frame's budget.</summary>
    internal void CountSearch() => _searchesThisFrame++;

    /// <summary>Puts <paramref name="agent"/> at the back of the queue; returns its ticket.</summary>
    internal int Enqueue(NavAgent agent)
    {
        if (_queueCount == _queue.Length)
        {
            var bigger = new (NavAgent, int)[_queue.Length * 2];
            for (int i = 0; i < _queueCount; i++) bigger[i] = _queue[(_queueHead + i) % _queue.Length];
            _queue = bigger;
            _queueHead = 0;
        }
        if (++_ticket == int.MaxValue) _ticket = 1;
        _queue[(_queueHead + _queueCount) % _queue.Length] = (agent, _ticket);
        _queueCount++;
        _pending++;
        return _ticket;
    }

    /// <summary>An agent withdrew its request (its entry stays in the ring and is skipped).</summary>
    internal void Withdrawn() => _pending = Math.Max(0, _pending - 1);

    private void ClearQueue()
    {
        for (int i = 0; i < _queueCount; i++) _queue[(_queueHead + i) % _queue.Length].Agent.DropTicket();
        Array.Clear(_queue);
        _queueHead = _queueCount = _pending = 0;
    }

    private void ServeQueue()
    {
        while (_queueCount > 0 && _searchesThisFrame < _maxSearches)
        {
            var (agent, ticket) = _queue[_queueHead];
            _queue[_queueHead] = default;
            _queueHead = (_queueHead + 1) % _queue.Length;
            _queueCount--;
            if (agent.Ticket != ticket) continue;
            _pending = Math.Max(0, _pending - 1);
            _searchesThisFrame++;
            agent.ServeRequest();
        }
        if (_queueCount == 0) _queueHead = 0;
    }

    // ---------------------------------------------------------------- agents

    internal void Register(NavAgent agent)
    {
        if (agent.MeshSlot >= 0) return;
        agent.MeshSlot = _agents.Count;
        _agents.Add(agent);
    }

    internal void Unregister(NavAgent agent)
    {
        int i = agent.MeshSlot;
        if (i < 0 || i >= _agents.Count || !ReferenceEquals(_agents[i], agent)) return;
        _agents[i] = null;
        agent.MeshSlot = -1;
        _holes++;
    }

    private void CloseHoles()
    {
        if (_holes == 0) return;
        int kept = 0;
        for (int i = 0; i < _agents.Count; i++)
        {
            if (_agents[i] is not { } a) continue;
            a.MeshSlot = kept;
            _agents[kept++] = a;
        }
        _agents.RemoveRange(kept, _agents.Count - kept);
        _holes = 0;
    }

    /// <summary>
    /// One loop over the agents: serves waiting path requests within the budget, moves every agent by the frame's
    /// scaled time, then pushes overlapping agents apart (neighbours found through a spatial hash).
    /// </summary>
    public void Update()
    {
        CloseHoles();
        int n = _agents.Count;
        if (n == 0)
        {
            EndFrame();
            return;
        }
        if (_stepList.Length < n) _stepList = new NavAgent[Math.Max(n, _stepList.Length * 2)];
        _agents.CopyTo(_stepList!);
        ServeQueue();
        float dt = _stepList[0].Time.DeltaTime;
        for (int i = 0; i < n; i++) _stepList[i].Step(dt);
        if (dt > 0) Separate(n);
        else for (int i = 0; i < n; i++) _stepList[i].Settle();
        Array.Clear(_stepList, 0, n);
        EndFrame();
    }

    private void EndFrame()
    {
        PathSearchesLastFrame = _searchesThisFrame;
        _searchesThisFrame = 0;
    }

    private void Separate(int n)
    {
        if (_grid is null)
        {
            for (int i = 0; i < n; i++) _stepList[i].Settle();
            return;
        }
        var agents = _stepList;
        float widest = 0.25f;
        for (int i = 0; i < n; i++) widest = MathF.Max(widest, agents[i].BodyRadius);
        _hash.Begin(n, 2f * widest);
        for (int i = 0; i < n; i++)
        {
            var a = agents[i];
            if (!a.IsOnNavMesh) continue;
            var p = a.SurfacePosition;
            _hash.Add(i, p.X, p.Z);
        }
        for (int pass = 0; pass < 2; pass++)
        {
            // A first pass that parted nobody leaves nothing for a second one.
            if (pass == 1 && !_parted) break;
            _parted = false;
            for (int i = 0; i < n; i++)
            {
                var a = agents[i];
                if (!a.IsOnNavMesh) continue;
                int cx = _hash.CellX(i), cz = _hash.CellZ(i);
                for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int qx = cx + dx, qz = cz + dz;
                    for (int j = _hash.First(qx, qz); j >= 0; j = _hash.Next(j))
                    {
                        if (j <= i || !_hash.InCell(j, qx, qz)) continue;
                        var b = agents[j];
                        if (b.IsOnNavMesh) Part(a, b);
                    }
                }
            }
        }
        for (int i = 0; i < n; i++) agents[i].Settle();
    }

    private bool _parted;

    private void Part(NavAgent a, NavAgent b)
    {
        Vector3 pa = a.PartingPosition, pb = b.PartingPosition;
        if (MathF.Abs(pa.Y - pb.Y) >= 0.5f * (a.BodyHeight + b.BodyHeight)) return;
        float minD = a.BodyRadius + b.BodyRadius;
        var delta = new Vector2(pb.X - pa.X, pb.Z - pa.Z);
        float d2 = delta.LengthSquared();
        if (d2 >= minD * minD) return;
        float dist = MathF.Sqrt(d2);
        // Two agents on the same spot part along a fixed axis, so runs repeat exactly.
        var n = dist > 1e-5f ? delta / dist : new Vector2(1, 0);
        float push = (minD - dist) * 0.5f + 1e-4f;
        a.Shove(-n * push + Sidestep(a, n, push));
        b.Shove(n * push + Sidestep(b, -n, push));
        _parted = true;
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
