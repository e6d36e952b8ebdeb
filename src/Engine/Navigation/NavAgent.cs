using System.Numerics;

namespace Sandbox.Engine.Navigation;

/// <summary>
/// A character that walks the baked surface: give it a destination and it follows a smoothed path there each
/// frame in scaled time, stays on the surface height, turns toward where it goes and keeps clear of other agents.
/// <para>It keeps its path as a corridor of polygons. Re-aimed within or next to the corridor's last polygon (a target
/// that moves a little) it only moves the corridor's end and pulls the path tight again; aimed farther it asks the
/// <see cref="NavMesh"/> for a search, which waits its turn in a queue with a per-frame budget while the agent walks on
/// along its old corridor. Knocked off the surface it lets go of its object and re-attaches where it comes down.</para>
/// <para>It needs a <see cref="NavMesh"/> added to the host. Enabling attaches it where its object stands, if that is
/// on the surface (within <see cref="AttachTolerance"/> vertically); until then <see cref="IsOnNavMesh"/> is false, it
/// tries again every frame and leaves the transform alone (physics may carry it meanwhile). Disabling detaches it and
/// drops its path.</para>
/// </summary>
public sealed class NavAgent : Component
{
    /// <summary>Top speed along the path, units per second.</summary>
    public float Speed = 3.5f;

    /// <summary>How fast it gains or sheds speed, units per second squared.</summary>
    public float Acceleration = 8f;

    /// <summary>How fast it turns toward its motion, degrees per second.</summary>
    public float AngularSpeed = 120f;

    /// <summary>It stops once the path's remaining length is this short.</summary>
    public float StoppingDistance;

    /// <summary>Body radius, for keeping apart from other agents (the surface itself is baked for one radius).</summary>
    public float Radius = 0.5f;

    /// <summary>Body height, for telling agents on different floors apart.</summary>
    public float Height = 2f;

    /// <summary>Slows down before the end of the path instead of stopping dead.</summary>
    public bool AutoBraking = true;

    /// <summary>How far above or below the surface its object may be and still attach to it.</summary>
    public float AttachTolerance = 0.5f;

    /// <summary>Polygons the corridor may gain at its end by re-aiming before a fresh search is asked for, to straighten it.</summary>
    public int MaxCorridorGrowth = 12;

    private NavMesh? _mesh;
    private bool _warnedNoMesh, _warnedOff;
    private int _version = -1;
    private int _node = -1;
    private Vector3 _pos;
    private bool _failedAttach;
    private Vector3 _failedAt;

    // The corridor: polygons from somewhere behind the agent to the goal's, the edges crossed between them,
    // and where the agent's own polygon is in it.
    private readonly List<int> _corridor = new(64);
    private readonly List<int> _edges = new(64);
    private int _cstart;
    private bool _corridorOk;
    private Vector3 _goal;
    private int _goalNode;
    // Where the goal was when the path was last funnelled: small moves from there only slide the path's end.
    private Vector3 _funnelledGoal;

    /// <summary>How far the goal may wander inside the corridor's last polygon before the path is funnelled again.</summary>
    private const float EndSlack = 0.75f;
    private NavPathStatus _status = NavPathStatus.Invalid;
    private Vector3 _plannedFor;
    private int _grown;

    private readonly NavPath _path = new(16);
    private int _corner;
    private bool _refunnel;
    private int _blockedFrames;
    private int _narrowFrames;
    private float _speed;
    private Vector3 _velocity;
    private Vector3 _destination;
    private bool _hasDestination;
    private bool _isStopped;
    private int _ticket;

    /// <summary>Full path searches (A*) this agent has run.</summary>
    internal int SearchCount { get; private set; }

    /// <summary>Destinations taken up by adjusting the corridor's end, without a search.</summary>
    internal int RetargetCount { get; private set; }

    /// <summary>The polygons of the corridor ahead of the agent, its own first (for tests and debugging).</summary>
    internal int CorridorLength => _corridor.Count - _cstart;

    internal int Ticket => _ticket;

    /// <summary>True while attached to the surface: it then owns its object's position.</summary>
    public bool IsOnNavMesh => _node >= 0 && _mesh is not null && _mesh.Version == _version;

    /// <summary>True while it has a path to follow (dropped on arrival when <see cref="StoppingDistance"/> is 0).</summary>
    public bool HasPath => IsOnNavMesh && _path.CornerList.Count > 0;

    /// <summary>True while a path search it asked for waits for its turn (it walks its old path meanwhile).</summary>
    public bool PathPending => _ticket != 0;

    /// <summary>Whether the current path reaches its goal.</summary>
    public NavPathStatus PathStatus => HasPath ? _status : NavPathStatus.Invalid;

    /// <summary>The corners of the current path, start first (empty without a path).</summary>
    public IReadOnlyList<Vector3> PathCorners => _path.Corners;

    /// <summary>Length of the path still ahead; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0f;
            var c = _path.CornerList;
            float sum = Vector3.Distance(_pos, c[_corner]);
            for (int i = _corner + 1; i < c.Count; i++) sum += Vector3.Distance(c[i - 1], c[i]);
            return sum;
        }
    }

    /// <summary>Its velocity this frame (zero while detached or stopped).</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>Where it is heading: the end of its path on the surface, or the last point asked for.</summary>
    public Vector3 Destination => HasPath ? _path.CornerList[^1] : _destination;

    /// <summary>While true it stands still (keeping its path); set false to walk on.</summary>
    public bool IsStopped
    {
        get => _isStopped;
        set
        {
            _isStopped = value;
            if (value) { _speed = 0; _velocity = Vector3.Zero; }
        }
    }

    /// <summary>This agent's place in its surface's list of enabled agents; -1 while it is not in it.</summary>
    internal int MeshSlot = -1;

    internal Vector3 SurfacePosition => _pos;
    internal float BodyRadius => MathF.Max(0f, Radius);
    internal float BodyHeight => MathF.Max(0f, Height);

    protected override void OnEnable()
    {
        _mesh = Host.GetSystem<NavMesh>();
        if (_mesh is null)
        {
            if (!_warnedNoMesh) Log.Warning($"{this}: the engine has no NavMesh system; the agent stays off the surface");
            _warnedNoMesh = true;
            return;
        }
        _mesh.Register(this);
        Detach();
        TryAttach();
    }

    protected override void OnDisable()
    {
        _mesh?.Unregister(this);
        Detach();
    }

    private void Detach()
    {
        // A push not yet walked belongs to the surface it was made on.
        _shove = Vector2.Zero;
        _shoved = false;
        _node = -1;
        _failedAttach = false;
        ClearPath();
        _hasDestination = false;
        _speed = 0;
        _velocity = Vector3.Zero;
    }

    private void ClearPath()
    {
        _path.Clear();
        _corner = 0;
        _corridor.Clear();
        _edges.Clear();
        _cstart = 0;
        _corridorOk = false;
        _status = NavPathStatus.Invalid;
        _refunnel = false;
        _blockedFrames = 0;
        _grown = 0;
        Withdraw();
    }

    private void Withdraw()
    {
        if (_ticket == 0) return;
        _ticket = 0;
        _mesh?.Withdrawn();
    }

    /// <summary>The queue was emptied under the agent (a new bake).</summary>
    internal void DropTicket() => _ticket = 0;

    internal void OnSurfaceChanged()
    {
        Detach();
        if (IsActiveAndEnabled) TryAttach();
    }

    /// <summary>Attaches where the object stands now, when that is on the surface; snaps it onto the surface.</summary>
    private bool TryAttach()
    {
        var g = _mesh?.Grid;
        if (g is null || g.NodeCount == 0) return false;
        var p = Transform.Position;
        float reach = g.Settings.AgentRadius + g.Cs;
        float tol = float.IsFinite(AttachTolerance) ? MathF.Max(0f, AttachTolerance) : 0.5f;
        if (!g.FindNearest(p, reach + tol, tol, -1, out int node, out var point, out _)) return false;
        if (new Vector2(point.X - p.X, point.Z - p.Z).Length() > reach) return false;
        _node = node;
        _version = _mesh!.Version;
        _failedAttach = false;
        _warnedOff = false;
        Place(point);
        return true;
    }

    private void Place(Vector3 p)
    {
        _pos = p;
        Transform.Position = p;
    }

    /// <summary>
    /// Heads for <paramref name="target"/> (moved onto the surface). A target within or next to the end of the current
    /// corridor only moves that end; one farther off asks for a path search, which runs at once when the frame's budget
    /// allows and otherwise waits its turn (<see cref="PathPending"/>) while the agent keeps to its old path. False when
    /// the agent is off the surface or no path can be made; the old path is then kept.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
        {
            Log.Warning($"{this}: destination {target} is not a finite point; ignored");
            return false;
        }
        SyncFromTransform();
        if (!IsOnNavMesh)
        {
            // Once per spell off the surface: a chaser asks every frame while it flies through the air.
            if (!_warnedOff) Log.Warning($"{this}: a destination can only be set on an agent standing on the navigation surface");
            _warnedOff = true;
            return false;
        }
        _destination = target;
        _hasDestination = true;
        // A waiting search takes the newest destination when its turn comes.
        if (_ticket != 0) return true;
        if (_corridor.Count > 0 && _corridorOk && TryRetarget(target)) return true;
        return RequestSearch();
    }

    /// <summary>Moves the corridor's end to the target when that lies in the corridor or just past its end.</summary>
    private bool TryRetarget(Vector3 target)
    {
        var mesh = _mesh!;
        var g = mesh.Grid!;
        var pm = mesh.Polys!;
        if (_status == NavPathStatus.Partial)
        {
            // The goal is out of reach: the path to the nearest reachable point stands while the target stays within
            // a unit of where it was planned for (finding that point again is a search's worth of work).
            if (Vector3.DistanceSquared(target, _plannedFor) > 1f) return false;
            RetargetCount++;
            return true;
        }
        if (_status != NavPathStatus.Complete) return false;
        int comp = g.Comp[_node];
        if (!g.FindNearest(target, mesh.EndpointSearchDistance, float.PositiveInfinity, comp, out int goal, out var point, out float d))
            return false;
        // Nearer to a part of the surface that cannot be reached: that is a partial path, a search's business.
        if (d > 1e-3f && g.FindNearest(target, d, float.PositiveInfinity, -1, out int any, out _, out _) && g.Comp[any] != comp)
            return false;
        int poly = pm.PolyOf[goal];
        int last = _corridor.Count - 1;
        int at = -1;
        for (int k = last; k >= _cstart; k--)
            if (_corridor[k] == poly) { at = k; break; }
        if (at == last && _path.CornerList.Count > 1 && Vector3.DistanceSquared(point, _funnelledGoal) < EndSlack * EndSlack)
        {
            // Still in the end polygon and near where the path was funnelled for: a chaser re-aims every frame, and
            // sliding the end is all the funnel would change by much.
            int end = _path.CornerList.Count - 1;
            _path.CornerList[end] = point;
            _path.CornerNodes[end] = goal;
            _goal = point;
            _goalNode = goal;
            RetargetCount++;
            return true;
        }
        if (at >= 0)
        {
            // Back into the corridor: cut it there.
            if (at < last)
            {
                _corridor.RemoveRange(at + 1, last - at);
                _edges.RemoveRange(at, last - at);
            }
        }
        else
        {
            int e = pm.FindEdge(_corridor[last], poly, point.X, point.Z);
            if (e < 0) return false;
            _corridor.Add(poly);
            _edges.Add(e);
            _grown++;
        }
        _goal = point;
        _goalNode = goal;
        RetargetCount++;
        Refunnel();
        // A corridor grown piece by piece after a moving target wanders; straighten it with a search in good time.
        if (_grown > Math.Max(0, MaxCorridorGrowth)) _ = RequestSearch();
        return true;
    }

    /// <summary>
    /// A search toward the destination: none when the goal's polygon is the agent's own or a neighbour; otherwise at once
    /// when the budget allows, or queued.
    /// </summary>
    private bool RequestSearch()
    {
        var mesh = _mesh!;
        if (TryNearPlan()) return true;
        if (mesh.CanSearchNow)
        {
            mesh.CountSearch();
            return RunSearch();
        }
        _ticket = mesh.Enqueue(this);
        return true;
    }

    private bool TryNearPlan()
    {
        var mesh = _mesh!;
        var pm = mesh.Polys!;
        if (!mesh.FindGoal(_node, _destination, out int goal, out var point, out var status)) return false;
        int here = pm.PolyOf[_node], there = pm.PolyOf[goal];
        int e = -1;
        if (here != there)
        {
            e = pm.FindEdge(here, there, point.X, point.Z);
            if (e < 0) return false;
        }
        _corridor.Clear();
        _edges.Clear();
        _corridor.Add(here);
        if (e >= 0) { _corridor.Add(there); _edges.Add(e); }
        Adopt(goal, point, status);
        return true;
    }

    private bool RunSearch()
    {
        var mesh = _mesh!;
        SearchCount++;
        var scratchPolys = mesh.ScratchCorridor;
        var scratchEdges = mesh.ScratchEdges;
        if (!mesh.Plan(_node, _pos, _destination, scratchPolys, scratchEdges, out int goal, out var point, out var status)) return false;
        _corridor.Clear();
        _corridor.AddRange(scratchPolys);
        _edges.Clear();
        _edges.AddRange(scratchEdges);
        Adopt(goal, point, status);
        return true;
    }

    private void Adopt(int goal, Vector3 point, NavPathStatus status)
    {
        _cstart = 0;
        _corridorOk = true;
        _goal = point;
        _goalNode = goal;
        _status = status;
        _plannedFor = _destination;
        _grown = 0;
        _blockedFrames = 0;
        Refunnel();
    }

    /// <summary>The queue's turn for this agent's search.</summary>
    internal void ServeRequest()
    {
        _ticket = 0;
        if (!IsOnNavMesh || !_hasDestination) return;
        if (!TryNearPlan() && !RunSearch()) ClearPath();
    }

    /// <summary>Pulls the path tight through the corridor again, from where the agent stands.</summary>
    private void Refunnel()
    {
        _refunnel = false;
        if (_corridor.Count == 0 || !_corridorOk) return;
        // The funnel starts in the agent's own polygon.
        if (_corridor[_cstart] != _mesh!.Polys!.PolyOf[_node] && !TrackCorridor()) return;
        _refunnel = false;
        _mesh.Query!.Funnel(_pos, _node, _edges, _cstart, _goal, _goalNode, _path, wide: _narrowFrames == 0);
        _funnelledGoal = _goal;
        _path.Status = _status;
        _corner = 1;
    }

    /// <summary>
    /// Finds the agent's polygon in its corridor after it moved: further along (it walked on), behind (pushed back) or
    /// beside it (pushed into a neighbour, which joins the corridor). False when it is none of these.
    /// </summary>
    private bool TrackCorridor()
    {
        if (_corridor.Count == 0) return _corridorOk = false;
        var pm = _mesh!.Polys!;
        int p = pm.PolyOf[_node];
        if (_corridor[_cstart] == p) return _corridorOk = true;
        for (int k = _cstart + 1; k < _corridor.Count; k++)
        {
            if (_corridor[k] != p) continue;
            _cstart = k;
            if (_cstart > 16) DropBehind();
            return _corridorOk = true;
        }
        for (int k = _cstart - 1; k >= 0; k--)
        {
            if (_corridor[k] != p) continue;
            _cstart = k;
            _refunnel = true;
            return _corridorOk = true;
        }
        // Beside the corridor: what lies behind no longer leads here, so it goes before the new polygon joins.
        int e = pm.FindEdge(p, _corridor[_cstart], _pos.X, _pos.Z);
        if (e >= 0)
        {
            DropBehind();
            _corridor.Insert(0, p);
            _edges.Insert(0, e);
            _refunnel = true;
            return _corridorOk = true;
        }
        if (_cstart + 1 < _corridor.Count)
        {
            // Beside the next polygon instead: it takes the current one's place.
            e = pm.FindEdge(p, _corridor[_cstart + 1], _pos.X, _pos.Z);
            if (e >= 0)
            {
                DropBehind();
                _corridor[0] = p;
                _edges[0] = e;
                _refunnel = true;
                return _corridorOk = true;
            }
        }
        return _corridorOk = false;
    }

    private void DropBehind()
    {
        if (_cstart == 0) return;
        _corridor.RemoveRange(0, _cstart);
        _edges.RemoveRange(0, _cstart);
        _cstart = 0;
    }

    /// <summary>Drops the path; the agent slows to a stop where it is.</summary>
    public void ResetPath()
    {
        ClearPath();
        _hasDestination = false;
    }

    /// <summary>Moves the agent (and its object) straight to <paramref name="position"/> on the surface, dropping its path.</summary>
    public bool Warp(Vector3 position)
    {
        var g = _mesh?.Grid;
        if (g is null || !IsActiveAndEnabled || !float.IsFinite(position.X + position.Y + position.Z))
        {
            Log.Warning($"{this}: cannot warp to {position}: the agent is disabled or there is no surface");
            return false;
        }
        float tol = MathF.Max(0f, AttachTolerance);
        if (!g.FindNearest(position, g.Settings.AgentRadius + g.Cs + tol, tol, -1, out int node, out var point, out _))
        {
            Log.Warning($"{this}: cannot warp to {position}: it is not on the navigation surface");
            return false;
        }
        Detach();
        _node = node;
        _version = _mesh!.Version;
        Place(point);
        return true;
    }

    /// <summary>
    /// Something else moved the object (a tool, physics, a blast): find the surface under its new place. Carried off the
    /// surface, the agent lets go of the object but remembers where it was going; once it comes down within reach of the
    /// surface it attaches to the nearest point there and carries on: along its corridor when it landed on or beside it,
    /// otherwise after a new search.
    /// </summary>
    private void SyncFromTransform()
    {
        if (_mesh is null || !IsActiveAndEnabled) return;
        if (_node >= 0 && _mesh.Version != _version) Detach();
        var p = Transform.Position;
        if (_node >= 0 && (p - _pos).LengthSquared() <= 1e-8f) return;
        // Still where attaching failed last time: nothing to try again.
        if (_node < 0 && _failedAttach && p == _failedAt) return;
        _node = -1;
        if (TryAttach())
        {
            if (_corridor.Count > 0 && TrackCorridor()) { _refunnel = true; return; }
            if (_hasDestination && _ticket == 0) _ = RequestSearch();
            return;
        }
        _failedAttach = true;
        _failedAt = p;
        // Off the surface: no path to walk (the corridor is kept for when it lands), and no search while it is away.
        _path.Clear();
        _corner = 0;
        if (_ticket != 0) Withdraw();
        _speed = 0;
        _velocity = Vector3.Zero;
    }

    /// <summary>One frame of motion along the path.</summary>
    internal void Step(float dt)
    {
        if (!IsActiveAndEnabled) return;
        SyncFromTransform();
        if (!IsOnNavMesh || dt <= 0f) { if (!IsOnNavMesh) _velocity = Vector3.Zero; return; }
        var g = _mesh!.Grid!;
        if (_narrowFrames > 0) _narrowFrames--;
        if (_refunnel && _corridorOk) Refunnel();

        if (_isStopped || _path.CornerList.Count == 0)
        {
            float accel = Acceleration > 0 && float.IsFinite(Acceleration) ? Acceleration : float.PositiveInfinity;
            _speed = MathX.MoveTowards(_speed, 0, accel * dt);
            if (_isStopped) _speed = 0;
            _velocity = _speed > 0 && _velocity.LengthSquared() > 0 ? Vector3.Normalize(_velocity) * _speed : Vector3.Zero;
            if (_speed > 0) Coast(g, dt);
            return;
        }

        float stop = MathF.Max(0f, float.IsFinite(StoppingDistance) ? StoppingDistance : 0f);
        float remaining = RemainingDistance;
        if (stop > 0f && remaining <= stop + 1e-4f)
        {
            _speed = 0;
            _velocity = Vector3.Zero;
            return;
        }
        float top = MathF.Max(0f, float.IsFinite(Speed) ? Speed : 0f);
        float a = Acceleration > 0 && float.IsFinite(Acceleration) ? Acceleration : float.PositiveInfinity;
        float wanted = top;
        if (AutoBraking && float.IsFinite(a)) wanted = MathF.Min(wanted, MathF.Sqrt(2f * a * MathF.Max(0f, remaining - stop)));
        _speed = float.IsFinite(a) ? MathX.MoveTowards(_speed, wanted, a * dt) : wanted;
        // Braking alone would creep toward the end for ever; keep a walking pace to finish on.
        if (remaining - stop > 0) _speed = MathF.Max(_speed, MathF.Min(top, 0.1f));

        float move = _speed * dt;
        if (stop > 0f) move = MathF.Min(move, remaining - stop);
        var start = _pos;
        var corners = _path.CornerList;
        bool arrived = false, blocked = false;
        while (move > 1e-6f)
        {
            var target = corners[_corner];
            float d = Vector3.Distance(_pos, target);
            bool reach = d <= move;
            Vector3 goal = reach ? target : _pos + (target - _pos) * (move / d);
            if (!g.Walk(_node, _pos, goal.X, goal.Z, out int node, out var p, out _))
            {
                _node = node;
                _pos = p;
                blocked = true;
                break;
            }
            _node = node;
            _pos = p;
            if (!reach) break;
            move -= d;
            if (_corner == corners.Count - 1) { arrived = true; break; }
            _corner++;
        }
        _velocity = (_pos - start) / dt;
        Transform.SetPositionAndRotation(_pos, Turned(dt));
        if (arrived && stop <= 0f)
        {
            ClearPath();
            _hasDestination = false;
            _speed = 0;
            return;
        }
        if (!TrackCorridor()) AskAgain();
        if (blocked)
        {
            // Pushed off the planned line (by another agent), or a leg clipped a corner in a tight spot: pull the path
            // from here next frame, hugging corners closely for a while, and search again when that keeps failing.
            _refunnel = true;
            _narrowFrames = 120;
            if (++_blockedFrames >= 3) { _blockedFrames = 0; AskAgain(); }
        }
        else _blockedFrames = 0;
    }

    /// <summary>Asks for a search when none is waiting; the agent keeps to what path it has meanwhile.</summary>
    private void AskAgain()
    {
        if (_ticket != 0 || !_hasDestination) return;
        _ = RequestSearch();
    }

    // Without a path it slides to a halt in the direction it was going, still on the surface.
    private void Coast(NavGrid g, float dt)
    {
        var d = _velocity * dt;
        var start = _pos;
        g.Walk(_node, _pos, _pos.X + d.X, _pos.Z + d.Z, out _node, out _pos, out _);
        _velocity = (_pos - start) / dt;
        Transform.SetPositionAndRotation(_pos, Turned(dt));
    }

    // Its rotation once turned toward where it goes; position and rotation are written together, as one change.
    private Quaternion Turned(float dt)
    {
        var now = Transform.Rotation;
        var flat = new Vector3(_velocity.X, 0, _velocity.Z);
        if (flat.LengthSquared() < 1e-6f || !(AngularSpeed > 0)) return now;
        var want = MathX.LookRotation(flat);
        float angle = MathX.Angle(now, want);
        float maxTurn = AngularSpeed * dt;
        return angle <= maxTurn || angle < 1e-4f ? want : MathX.Slerp(now, want, maxTurn / angle);
    }

    /// <summary>
    /// Shifts the agent (and its object) by <paramref name="offset"/> across the surface, stopping at its edge, and keeps
    /// its path: for a shove from outside (a hit, a blast) that it should walk on from. The height is the surface's.
    /// </summary>
    public void Move(Vector3 offset)
    {
        if (!IsActiveAndEnabled || !float.IsFinite(offset.X + offset.Z)) return;
        SyncFromTransform();
        Nudge(new Vector2(offset.X, offset.Z));
    }

    /// <summary>Moves it sideways on the surface (kept from walking off it) to part it from another agent.</summary>
    internal void Nudge(Vector2 offset)
    {
        var g = _mesh?.Grid;
        if (g is null || !IsOnNavMesh) return;
        int before = _node;
        g.Walk(_node, _pos, _pos.X + offset.X, _pos.Z + offset.Y, out _node, out var p, out _);
        _pos = p;
        Transform.Position = p;
        if (_node != before && _corridor.Count > 0 && !TrackCorridor()) AskAgain();
    }

    /// <summary>
    /// Pushes the agent by <paramref name="offset"/> across the surface when the agents next move (this frame's
    /// navigation update, with the crowd's parting), keeping its path: for a shove that lasts a while (a hit's
    /// jolt), which then costs one walk and one pose a frame with the rest of the agent's motion.
    /// </summary>
    public void Push(Vector3 offset)
    {
        if (!IsActiveAndEnabled || !float.IsFinite(offset.X + offset.Z)) return;
        Shove(new Vector2(offset.X, offset.Z));
    }

    // The crowd's parting of this frame so far, and pushes, not yet walked.
    private Vector2 _shove;
    private bool _shoved;

    /// <summary>Where the parting has put the agent so far: its place on the surface and the shoves not yet walked.</summary>
    internal Vector3 PartingPosition => _shoved ? new Vector3(_pos.X + _shove.X, _pos.Y, _pos.Z + _shove.Y) : _pos;

    /// <summary>
    /// Like <see cref="Nudge"/>, for the crowd's parting, which shoves an agent once for each neighbour it touches: the
    /// shoves add up (the next pair sees them in <see cref="PartingPosition"/>), and <see cref="Settle"/> walks their
    /// sum across the surface, writes the pose and finds the polygon once, not once a neighbour.
    /// </summary>
    internal void Shove(Vector2 offset)
    {
        if (!IsOnNavMesh) return;
        _shove += offset;
        _shoved = true;
    }

    /// <summary>After the parting: the agent walks its shoves, kept from leaving the surface, and the corridor follows.</summary>
    internal void Settle()
    {
        if (!_shoved) return;
        _shoved = false;
        var offset = _shove;
        _shove = Vector2.Zero;
        Nudge(offset);
    }
}
