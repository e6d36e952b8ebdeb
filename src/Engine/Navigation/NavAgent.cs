using System.Numerics;

namespace Sandbox.Engine.Navigation;

/// <summary>
/// A character that walks the baked surface: give it a destination and it follows a smoothed path there each
/// frame in scaled time, stays on the surface height, turns toward where it goes and keeps clear of other agents.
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

    private NavMesh? _mesh;
    private bool _warnedNoMesh;
    private int _version = -1;
    private int _node = -1;
    private Vector3 _pos;
    private readonly NavPath _path = new();
    private readonly NavPath _candidate = new();
    private int _corner;
    private float _speed;
    private Vector3 _velocity;
    private Vector3 _destination;
    private bool _isStopped;
    private bool _repath;

    /// <summary>True while attached to the surface: it then owns its object's position.</summary>
    public bool IsOnNavMesh => _node >= 0 && _mesh is not null && _mesh.Version == _version;

    /// <summary>True while it has a path to follow (dropped on arrival when <see cref="StoppingDistance"/> is 0).</summary>
    public bool HasPath => IsOnNavMesh && _path.CornerList.Count > 0;

    /// <summary>Paths are made at once when a destination is set, so none is ever waiting.</summary>
    public bool PathPending => false;

    /// <summary>Whether the current path reaches its goal.</summary>
    public NavPathStatus PathStatus => HasPath ? _path.Status : NavPathStatus.Invalid;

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
        _node = -1;
        _path.Clear();
        _corner = 0;
        _speed = 0;
        _velocity = Vector3.Zero;
        _repath = false;
    }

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
        Place(point);
        return true;
    }

    private void Place(Vector3 p)
    {
        _pos = p;
        Transform.Position = p;
    }

    /// <summary>
    /// Plans a path to <paramref name="target"/> (moved onto the surface) and starts following it. False when the agent
    /// is off the surface or no path can be made; the old path is then kept.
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
            Log.Warning($"{this}: a destination can only be set on an agent standing on the navigation surface");
            return false;
        }
        _destination = target;
        if (_path.CornerList.Count > 0 && !_repath && _mesh!.TryRetarget(_path, target)) return true;
        if (!_mesh!.PathFrom(_node, _pos, target, _candidate)) return false;
        _path.CopyFrom(_candidate);
        _corner = 1;
        _repath = false;
        return true;
    }

    /// <summary>Drops the path; the agent slows to a stop where it is.</summary>
    public void ResetPath()
    {
        _path.Clear();
        _corner = 0;
        _repath = false;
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

    /// <summary>Something else moved the object (a tool, physics): find the surface under its new place.</summary>
    private void SyncFromTransform()
    {
        if (_mesh is null || !IsActiveAndEnabled) return;
        if (_node >= 0 && _mesh.Version != _version) { Detach(); }
        var p = Transform.Position;
        if (_node >= 0 && (p - _pos).LengthSquared() <= 1e-8f) return;
        bool hadPath = _path.CornerList.Count > 0;
        _node = -1;
        if (TryAttach())
        {
            if (hadPath) _repath = true;
        }
        else
        {
            _path.Clear();
            _speed = 0;
            _velocity = Vector3.Zero;
        }
    }

    /// <summary>One frame of motion along the path.</summary>
    internal void Step(float dt)
    {
        if (!IsActiveAndEnabled) return;
        SyncFromTransform();
        if (!IsOnNavMesh || dt <= 0f) { if (!IsOnNavMesh) _velocity = Vector3.Zero; return; }
        var g = _mesh!.Grid!;
        if (_repath && _path.CornerList.Count > 0)
        {
            _repath = false;
            if (_mesh.PathFrom(_node, _pos, _destination, _candidate)) { _path.CopyFrom(_candidate); _corner = 1; }
            else ResetPath();
        }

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
        Transform.Position = _pos;
        _velocity = (_pos - start) / dt;
        Turn(dt);
        if (arrived && stop <= 0f)
        {
            _path.Clear();
            _corner = 0;
            _speed = 0;
        }
        else if (blocked)
        {
            // Pushed off the planned line (by another agent): plan again from here next frame.
            _repath = true;
        }
    }

    // Without a path it slides to a halt in the direction it was going, still on the surface.
    private void Coast(NavGrid g, float dt)
    {
        var d = _velocity * dt;
        var start = _pos;
        g.Walk(_node, _pos, _pos.X + d.X, _pos.Z + d.Z, out _node, out _pos, out _);
        Transform.Position = _pos;
        _velocity = (_pos - start) / dt;
        Turn(dt);
    }

    private void Turn(float dt)
    {
        var flat = new Vector3(_velocity.X, 0, _velocity.Z);
        if (flat.LengthSquared() < 1e-6f || !(AngularSpeed > 0)) return;
        var want = MathX.LookRotation(flat);
        var now = Transform.Rotation;
        float angle = MathX.Angle(now, want);
        float maxTurn = AngularSpeed * dt;
        Transform.Rotation = angle <= maxTurn || angle < 1e-4f ? want : MathX.Slerp(now, want, maxTurn / angle);
    }

    /// <summary>Moves it sideways on the surface (kept from walking off it) to part it from another agent.</summary>
    internal void Nudge(Vector2 offset)
    {
        var g = _mesh?.Grid;
        if (g is null || !IsOnNavMesh) return;
        g.Walk(_node, _pos, _pos.X + offset.X, _pos.Z + offset.Y, out _node, out var p, out _);
        _pos = p;
        Transform.Position = p;
    }
}
