using System.Numerics;

namespace Sandbox.Engine.Navigation;

/// <summary>
/// Path search over a <see cref="NavPolyMesh"/>: A* over the polygons with an indexed binary heap (decrease-key,
/// no duplicate entries), then a funnel pass that pulls the path tight through the corridor's portals.
/// All buffers are sized once per mesh and reused; a query allocates nothing. One thread at a time.
/// </summary>
internal sealed class NavQuery
{
    private readonly NavPolyMesh _mesh;

    // Per-polygon search state: _state[p] is 2 * _gen while p is open in this search, 2 * _gen + 1 once closed,
    // anything else when this search has not reached it (so nothing needs clearing between searches).
    private readonly float[] _g;
    private readonly int[] _parentEdge;
    private readonly Vector3[] _pos;
    private readonly int[] _state;
    private int _gen;

    // Indexed binary min-heap: entries carry their key, _heapIndex[p] is where polygon p sits.
    private struct HeapEntry
    {
        public float F;
        public int Poly;
    }

    private readonly HeapEntry[] _heap;
    private readonly int[] _heapIndex;
    private int _heapCount;

    // Funnel scratch: the portals of the corridor, then the raw corners it picked.
    private Vector2[] _pl = new Vector2[64], _pr = new Vector2[64];
    private int[] _portalEdge = new int[64];
    private Vector2[] _cornerXZ = new Vector2[64];
    private int[] _cornerEdge = new int[64];
    private bool[] _cornerLeft = new bool[64];

    /// <summary>Polygons taken off the open list by the last search.</summary>
    public int LastExpanded { get; private set; }

    /// <summary>Searches run on this query (not counting those that start in the goal's polygon, which need none).</summary>
    public long Searches { get; private set; }

    public NavQuery(NavPolyMesh mesh)
    {
        _mesh = mesh;
        int n = mesh.PolyCount;
        _g = new float[n]; _parentEdge = new int[n]; _pos = new Vector3[n];
        _state = new int[n];
        _heap = new HeapEntry[n]; _heapIndex = new int[n];
    }

    // ---------------------------------------------------------------- A*

    /// <summary>
    /// The cheapest corridor of polygons from <paramref name="startPoly"/> (at <paramref name="startPos"/>) to
    /// <paramref name="goalPoly"/> (at <paramref name="goalPos"/>) into <paramref name="polys"/> and the edges crossed
    /// between them into <paramref name="edges"/> (one fewer). A search node's position is where the corridor enters
    /// the polygon: the point of the portal nearest to the straight line from the previous position to the goal.
    /// When the goal cannot be reached the corridor leads to the polygon seen nearest to it and the result is false.
    /// </summary>
    public bool FindCorridor(int startPoly, Vector3 startPos, int goalPoly, Vector3 goalPos, List<int> polys, List<int> edges)
    {
        polys.Clear();
        edges.Clear();
        LastExpanded = 0;
        if (startPoly == goalPoly)
        {
            polys.Add(startPoly);
            return true;
        }
        Searches++;
        var m = _mesh;
        if (++_gen >= int.MaxValue / 2 - 1) { Array.Clear(_state); _gen = 1; }
        int open = 2 * _gen, closedState = open + 1;
        _heapCount = 0;

        Open(startPoly, open, 0f, Vector3.Distance(startPos, goalPos), startPos, -1);
        int best = startPoly;
        float bestH = Vector3.Distance(startPos, goalPos);
        bool found = false;
        var edgeStart = m.EdgeStart;
        var search = m.Search;
        var g = _g; var pos = _pos; var state = _state;
        while (_heapCount > 0)
        {
            int cur = Pop();
            state[cur] = closedState;
            LastExpanded++;
            if (cur == goalPoly) { found = true; break; }
            float gc = g[cur];
            Vector3 pc = pos[cur];
            for (int e = edgeStart[cur], end = edgeStart[cur + 1]; e < end; e++)
            {
                ref readonly var se = ref search[e];
                int nb = se.To;
                int st = state[nb];
                if (st == closedState) continue;
                bool seen = st == open;
                var entry = EntryPoint(in se, pc, goalPos);
                float ng = gc + Vector3.Distance(pc, entry);
                if (seen && ng >= g[nb]) continue;
                float h = Vector3.Distance(entry, goalPos);
                if (nb == goalPoly) { ng += h; h = 0f; }
                if (!seen)
                {
                    Open(nb, open, ng, h, entry, e);
                    if (h < bestH) { bestH = h; best = nb; }
                }
                else
                {
                    g[nb] = ng;
                    pos[nb] = entry;
                    _parentEdge[nb] = e;
                    int at = _heapIndex[nb];
                    _heap[at].F = ng + h;
                    Up(at);
                }
            }
        }
        int last = found ? goalPoly : best;
        // Walk the parents back, then reverse in place.
        for (int p = last; ;)
        {
            polys.Add(p);
            int e = _parentEdge[p];
            if (e < 0) break;
            edges.Add(e);
            p = m.EdgeFrom[e];
        }
        polys.Reverse();
        edges.Reverse();
        return found;
    }

    /// <summary>Where the line from <paramref name="from"/> toward <paramref name="goal"/> meets the portal, clamped to its ends.</summary>
    private static Vector3 EntryPoint(in NavPolyMesh.SearchEdge e, Vector3 from, Vector3 goal)
    {
        // Coordinates across (a) and along (b) the portal's line.
        float fa, fb, ga, gb;
        if (e.AlongZ) { fa = from.X; fb = from.Z; ga = goal.X; gb = goal.Z; }
        else { fa = from.Z; fb = from.X; ga = goal.Z; gb = goal.X; }
        float da = ga - fa;
        float b = MathF.Abs(da) > 1e-6f ? fb + (gb - fb) * ((e.Line - fa) / da) : fb;
        if (!(b >= e.Lo)) b = e.Lo; else if (b > e.Hi) b = e.Hi;
        float span = e.Hi - e.Lo;
        float y = span > 0f ? e.YLo + (e.YHi - e.YLo) * ((b - e.Lo) / span) : e.YLo;
        return e.AlongZ ? new Vector3(e.Line, y, b) : new Vector3(b, y, e.Line);
    }

    private void Open(int p, int openState, float g, float h, Vector3 pos, int parentEdge)
    {
        _state[p] = openState;
        _g[p] = g;
        _pos[p] = pos;
        _parentEdge[p] = parentEdge;
        int i = _heapCount++;
        _heap[i] = new HeapEntry { F = g + h, Poly = p };
        _heapIndex[p] = i;
        Up(i);
    }

    private int Pop()
    {
        int top = _heap[0].Poly;
        var last = _heap[--_heapCount];
        if (_heapCount > 0)
        {
            _heap[0] = last;
            _heapIndex[last.Poly] = 0;
            Down(0);
        }
        return top;
    }

    private void Up(int i)
    {
        var heap = _heap;
        var item = heap[i];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            var q = heap[parent];
            if (q.F <= item.F) break;
            heap[i] = q;
            _heapIndex[q.Poly] = i;
            i = parent;
        }
        heap[i] = item;
        _heapIndex[item.Poly] = i;
    }

    private void Down(int i)
    {
        var heap = _heap;
        var item = heap[i];
        int n = _heapCount;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= n) break;
            if (c + 1 < n && heap[c + 1].F < heap[c].F) c++;
            var q = heap[c];
            if (q.F >= item.F) break;
            heap[i] = q;
            _heapIndex[q.Poly] = i;
            i = c;
        }
        heap[i] = item;
        _heapIndex[item.Poly] = i;
    }

    // ---------------------------------------------------------------- funnel

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private void Ensure(int n)
    {
        if (_pl.Length >= n) return;
        int size = Math.Max(n, _pl.Length * 2);
        Array.Resize(ref _pl, size); Array.Resize(ref _pr, size); Array.Resize(ref _portalEdge, size);
        Array.Resize(ref _cornerXZ, size); Array.Resize(ref _cornerEdge, size); Array.Resize(ref _cornerLeft, size);
    }

    /// <summary>
    /// The corners of the tightest line from <paramref name="start"/> (on grid node <paramref name="startNode"/>) through the
    /// portals of <paramref name="edges"/>[<paramref name="first"/>..] to <paramref name="goal"/> (on <paramref name="goalNode"/>),
    /// into <paramref name="path"/>. Corners where the line turns are moved away from the corner they turn round, so that
    /// the straight legs between them never run exactly along a cell edge: by a hair at open floor, and round a corner of
    /// the surface by up to half a cell (<paramref name="wide"/>), which keeps the body clear of the corner where the
    /// cell-wise shrinking of the surface is coarsest (diagonally). The wide offset can, in a tight spot, make a leg clip
    /// another corner; a walker blocked on such a leg asks for the narrow one.
    /// </summary>
    public void Funnel(Vector3 start, int startNode, List<int> edges, int first, Vector3 goal, int goalNode, NavPath path, bool wide = true)
    {
        var m = _mesh;
        var corners = path.CornerList;
        var nodes = path.CornerNodes;
        corners.Clear();
        nodes.Clear();
        corners.Add(start);
        nodes.Add(startNode);

        int count = edges.Count - first;
        Ensure(count + 2);
        var s2 = new Vector2(start.X, start.Z);
        var g2 = new Vector2(goal.X, goal.Z);
        // Portal 0 is the start point itself, the last one the goal.
        _pl[0] = s2; _pr[0] = s2; _portalEdge[0] = -1;
        for (int i = 0; i < count; i++)
        {
            int e = edges[first + i];
            _pl[i + 1] = m.EdgeLeft[e];
            _pr[i + 1] = m.EdgeRight[e];
            _portalEdge[i + 1] = e;
        }
        int np = count + 2;
        _pl[np - 1] = g2; _pr[np - 1] = g2; _portalEdge[np - 1] = -1;

        int nc = 0;
        Vector2 apex = s2, left = s2, right = s2;
        int leftIndex = 0, rightIndex = 0;
        const float eps = 1e-6f;
        for (int i = 1; i < np; i++)
        {
            Vector2 l = _pl[i], r = _pr[i];
            // Tighten the right side.
            if (Cross(apex, right, r) >= 0f)
            {
                if (Vector2.DistanceSquared(apex, right) < eps || Cross(apex, left, r) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    // The right side crossed the left: the left point is a corner.
                    if (_portalEdge[leftIndex] >= 0) AddRaw(ref nc, left, _portalEdge[leftIndex], true);
                    apex = left;
                    int a = leftIndex;
                    left = right = apex;
                    leftIndex = rightIndex = a;
                    i = a;
                    continue;
                }
            }
            // Tighten the left side.
            if (Cross(apex, left, l) <= 0f)
            {
                if (Vector2.DistanceSquared(apex, left) < eps || Cross(apex, right, l) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    if (_portalEdge[rightIndex] >= 0) AddRaw(ref nc, right, _portalEdge[rightIndex], false);
                    apex = right;
                    int a = rightIndex;
                    left = right = apex;
                    leftIndex = rightIndex = a;
                    i = a;
                    continue;
                }
            }
        }

        // Offset the corners and give them heights and nodes.
        float hair = 0.1f * m.Grid.Cs;
        float push = wide ? 0.5f * m.Grid.Cs : hair;
        var g = m.Grid;
        for (int k = 0; k < nc; k++)
        {
            Vector2 c = _cornerXZ[k];
            Vector2 prev = k == 0 ? s2 : _cornerXZ[k - 1];
            Vector2 next = k == nc - 1 ? g2 : _cornerXZ[k + 1];
            Vector2 u = c - prev, v = next - c;
            float lu = u.Length(), lv = v.Length();
            if (lu < 1e-5f || lv < 1e-5f) continue;
            u /= lu; v /= lv;
            // A corner the line hardly turns at is no corner.
            if (MathF.Abs(u.X * v.Y - u.Y * v.X) < 1e-4f && Vector2.Dot(u, v) > 0f) continue;
            int e = _cornerEdge[k];
            bool isLeft = _cornerLeft[k];
            var outward = u - v;
            float lo = outward.Length();
            bool open = isLeft ? m.LeftOpen[e] : m.RightOpen[e];
            if (lo > 1e-6f) c += outward * ((open ? hair : push) / lo);
            int near = isLeft ? m.LeftNear[e] : m.RightNear[e];
            int far = isLeft ? m.LeftFar[e] : m.RightFar[e];
            // The portal lies on a grid line across the edge's direction: which side of it the corner now lies on.
            int dir = m.EdgeDir[e];
            Vector2 line = isLeft ? m.EdgeLeft[e] : m.EdgeRight[e];
            float across = dir switch { 0 => c.X - line.X, 1 => c.Y - line.Y, 2 => line.X - c.X, _ => line.Y - c.Y };
            int node = across > 0f ? far : near;
            var p = g.ClampToNode(node, new Vector3(c.X, 0, c.Y));
            corners.Add(p);
            nodes.Add(node);
        }
        corners.Add(goal);
        nodes.Add(goalNode);
    }

    private void AddRaw(ref int nc, Vector2 p, int edge, bool left)
    {
        if (nc > 0 && Vector2.DistanceSquared(_cornerXZ[nc - 1], p) < 1e-8f) return;
        Ensure(nc + 1);
        _cornerXZ[nc] = p;
        _cornerEdge[nc] = edge;
        _cornerLeft[nc] = left;
        nc++;
    }
}
