using System.Numerics;

namespace Sandbox.Engine.Navigation;

/// <summary>
/// The baked walkable surface: a grid of columns over the ground plane, each holding the walkable
/// cells ("nodes") stacked in it, lowest first. A node is a square of surface with a plane (height at the
/// cell centre and slope), its free headroom and links to the nodes it can step to in the four
/// neighbouring columns. Queries walk these links, so several floors over one another stay apart.
/// </summary>
internal sealed class NavGrid
{
    // Direction d: 0 = +x, 1 = +z, 2 = -x, 3 = -z.
    internal static readonly int[] Dx = { 1, 0, -1, 0 };
    internal static readonly int[] Dz = { 0, 1, 0, -1 };

    public readonly NavSettings Settings;
    public readonly float Cs;
    public readonly float OriginX, OriginZ;
    public readonly int W, D;

    /// <summary>Nodes of column c are ColStart[c] .. ColStart[c+1]-1, lowest first.</summary>
    public readonly int[] ColStart;
    public readonly int[] NodeCol;
    public readonly float[] Y, Gx, Gz, Ceil;
    /// <summary>Links[n * 4 + d]: the node reached from n in direction d, or -1.</summary>
    public readonly int[] Links;
    /// <summary>Connected part each node belongs to.</summary>
    public readonly int[] Comp;
    /// <summary>Grid coordinates of each node's column, kept apart for the path search's inner loop.</summary>
    private readonly int[] _cx, _cz;

    // Search scratch, reused between queries (the engine runs on one thread).
    private float[]? _g;
    private int[]? _parent;
    private int[]? _seen;
    private int[]? _closed;
    private int _gen;
    private readonly PriorityQueue<int, float> _open = new();

    public NavGrid(NavSettings settings, float cs, float ox, float oz, int w, int d, int[] colStart, int[] nodeCol,
        float[] y, float[] gx, float[] gz, float[] ceil, int[] links, int[] comp)
    {
        Settings = settings; Cs = cs; OriginX = ox; OriginZ = oz; W = w; D = d;
        ColStart = colStart; NodeCol = nodeCol; Y = y; Gx = gx; Gz = gz; Ceil = ceil; Links = links; Comp = comp;
        _cx = new int[nodeCol.Length];
        _cz = new int[nodeCol.Length];
        for (int i = 0; i < nodeCol.Length; i++) { _cx[i] = nodeCol[i] % Math.Max(w, 1); _cz[i] = nodeCol[i] / Math.Max(w, 1); }
    }

    public int NodeCount => Y.Length;

    public float CenterX(int n) => OriginX + (NodeCol[n] % W + 0.5f) * Cs;
    public float CenterZ(int n) => OriginZ + (NodeCol[n] / W + 0.5f) * Cs;

    public float HeightAt(int n, float x, float z) => Y[n] + Gx[n] * (x - CenterX(n)) + Gz[n] * (z - CenterZ(n));

    public Vector3 Center(int n)
    {
        float x = CenterX(n), z = CenterZ(n);
        return new Vector3(x, Y[n], z);
    }

    /// <summary>The point of node n's square nearest to p (horizontally), on its surface.</summary>
    public Vector3 ClampToNode(int n, Vector3 p)
    {
        int col = NodeCol[n];
        float x0 = OriginX + col % W * Cs, z0 = OriginZ + col / W * Cs;
        // Stay a hair inside so the point unambiguously belongs to this cell.
        float e = Cs * 1e-3f;
        float x = Math.Clamp(p.X, x0 + e, x0 + Cs - e);
        float z = Math.Clamp(p.Z, z0 + e, z0 + Cs - e);
        return new Vector3(x, HeightAt(n, x, z), z);
    }

    public int Link(int n, int d) => Links[n * 4 + d];

    /// <summary>The node diagonally reached from n through directions d1 and d2, when both ways round agree.</summary>
    public int Diagonal(int n, int d1, int d2)
    {
        int a = Links[n * 4 + d1];
        int b = Links[n * 4 + d2];
        if (a < 0 || b < 0) return -1;
        int c1 = Links[a * 4 + d2];
        int c2 = Links[b * 4 + d1];
        return c1 >= 0 && c1 == c2 ? c1 : -1;
    }

    // ---------------------------------------------------------------- nearest point

    /// <summary>
    /// The node whose surface square is nearest to <paramref name="p"/> within <paramref name="maxDist"/>,
    /// optionally only nodes within <paramref name="maxDy"/> vertically and of component <paramref name="comp"/>.
    /// Searches rings of columns outward and stops once no nearer one can follow.
    /// </summary>
    public bool FindNearest(Vector3 p, float maxDist, float maxDy, int comp, out int node, out Vector3 point, out float dist)
    {
        node = -1; point = default; dist = float.PositiveInfinity;
        if (NodeCount == 0 || !(maxDist >= 0) || !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
        int cx = (int)MathF.Floor(Math.Clamp((p.X - OriginX) / Cs, -1e7f, 1e7f));
        int cz = (int)MathF.Floor(Math.Clamp((p.Z - OriginZ) / Cs, -1e7f, 1e7f));
        // Rings beyond this one lie wholly outside the grid.
        int far = Math.Max(Math.Max(Math.Abs(cx), Math.Abs(cx - (W - 1))), Math.Max(Math.Abs(cz), Math.Abs(cz - (D - 1))));
        // The first ring that can touch the grid.
        int near = Math.Max(Math.Max(-cx, cx - (W - 1)), Math.Max(-cz, cz - (D - 1)));
        near = Math.Max(near, 0);
        float limit = maxDist;
        for (int r = near; r <= far; r++)
        {
            float lower = (r - 1) * Cs;
            if (lower > limit) break;
            int zMin = cz - r, zMax = cz + r, xMin = cx - r, xMax = cx + r;
            for (int z = Math.Max(zMin, 0); z <= Math.Min(zMax, D - 1); z++)
            {
                bool edgeRow = z == zMin || z == zMax;
                if (edgeRow)
                {
                    for (int x = Math.Max(xMin, 0); x <= Math.Min(xMax, W - 1); x++)
                        TryColumn(x + z * W, p, maxDy, comp, ref node, ref point, ref limit);
                }
                else
                {
                    if (xMin >= 0) TryColumn(xMin + z * W, p, maxDy, comp, ref node, ref point, ref limit);
                    if (xMax <= W - 1 && xMax != xMin) TryColumn(xMax + z * W, p, maxDy, comp, ref node, ref point, ref limit);
                }
            }
        }
        if (node < 0) return false;
        dist = limit;
        return true;
    }

    private void TryColumn(int col, Vector3 p, float maxDy, int comp, ref int best, ref Vector3 bestPoint, ref float limit)
    {
        for (int n = ColStart[col], end = ColStart[col + 1]; n < end; n++)
        {
            if (comp >= 0 && Comp[n] != comp) continue;
            var q = ClampToNode(n, p);
            if (MathF.Abs(q.Y - p.Y) > maxDy) continue;
            float d = Vector3.Distance(q, p);
            if (d < limit || (d == limit && best < 0))
            {
                limit = d;
                best = n;
                bestPoint = q;
            }
        }
    }

    // ---------------------------------------------------------------- walking along the surface

    /// <summary>
    /// Walks the straight line from <paramref name="from"/> (on node <paramref name="start"/>) toward (tx, tz)
    /// over the linked cells. Returns true when the end is reached; otherwise the walk stops just inside the
    /// last cell it could enter. <paramref name="blockT"/> is the fraction of the line covered.
    /// </summary>
    public bool Walk(int start, Vector3 from, float tx, float tz, out int endNode, out Vector3 endPos, out float blockT)
    {
        from = ClampToNode(start, from);
        int cur = start;
        int col = NodeCol[cur];
        int ix = col % W, iz = col / W;
        float dx = tx - from.X, dz = tz - from.Z;
        float x0 = OriginX + ix * Cs, z0 = OriginZ + iz * Cs;
        int sx = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        int sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tMaxX = sx > 0 ? (x0 + Cs - from.X) / dx : sx < 0 ? (x0 - from.X) / dx : float.PositiveInfinity;
        float tMaxZ = sz > 0 ? (z0 + Cs - from.Z) / dz : sz < 0 ? (z0 - from.Z) / dz : float.PositiveInfinity;
        float tDX = sx != 0 ? Cs / MathF.Abs(dx) : float.PositiveInfinity;
        float tDZ = sz != 0 ? Cs / MathF.Abs(dz) : float.PositiveInfinity;
        int dirX = sx > 0 ? 0 : 2, dirZ = sz > 0 ? 1 : 3;
        const float cornerEps = 1e-5f;
        int guard = W + D + 4;
        while (guard-- > 0)
        {
            float t = MathF.Min(tMaxX, tMaxZ);
            if (t >= 1f) break;
            int next;
            if (MathF.Abs(tMaxX - tMaxZ) <= cornerEps)
            {
                next = Diagonal(cur, dirX, dirZ);
                tMaxX += tDX; tMaxZ += tDZ;
            }
            else if (tMaxX < tMaxZ)
            {
                next = Link(cur, dirX);
                tMaxX += tDX;
            }
            else
            {
                next = Link(cur, dirZ);
                tMaxZ += tDZ;
            }
            if (next < 0)
            {
                endNode = cur;
                blockT = t;
                endPos = ClampToNode(cur, new Vector3(from.X + dx * t, 0, from.Z + dz * t));
                return false;
            }
            cur = next;
        }
        endNode = cur;
        blockT = 1f;
        endPos = ClampToNode(cur, new Vector3(tx, 0, tz));
        return true;
    }

    // ---------------------------------------------------------------- paths

    private float StepCost(int a, int b, bool diagonal)
    {
        float h2 = diagonal ? 2f * Cs * Cs : Cs * Cs, dy = Y[a] - Y[b];
        return MathF.Sqrt(h2 + dy * dy);
    }

    private float Heuristic(int a, int goal)
    {
        int ax = Math.Abs(_cx[a] - _cx[goal]), az = Math.Abs(_cz[a] - _cz[goal]);
        int lo = Math.Min(ax, az), hi = Math.Max(ax, az);
        return ((hi - lo) + 1.41421356f * lo) * Cs;
    }

    /// <summary>
    /// A* over the cells (eight ways, no corner cutting); fills <paramref name="nodes"/> start to goal. Paths are searched
    /// over polygons (<see cref="NavQuery"/>); this cell-by-cell search stays as the reference the tests and the bench
    /// hold the polygon paths' lengths against. It allocates and is slow on large levels: not for per-frame use.
    /// </summary>
    public bool FindNodePath(int start, int goal, List<int> nodes)
    {
        nodes.Clear();
        if (Comp[start] != Comp[goal]) return false;
        int n = NodeCount;
        if (_g is null || _g.Length != n)
        {
            _g = new float[n]; _parent = new int[n]; _seen = new int[n]; _closed = new int[n]; _gen = 0;
        }
        var g = _g; var parent = _parent!; var seen = _seen!; var closed = _closed!;
        if (++_gen == int.MaxValue) { Array.Clear(seen); Array.Clear(closed); _gen = 1; }
        int gen = _gen;
        _open.Clear();
        g[start] = 0; parent[start] = -1; seen[start] = gen;
        _open.Enqueue(start, Heuristic(start, goal));
        // A hair of extra weight on the estimate breaks the many ties of an open grid toward the goal.
        const float tieBreak = 1.001f;
        bool found = false;
        while (_open.TryDequeue(out int cur, out _))
        {
            if (closed[cur] == gen) continue;
            closed[cur] = gen;
            if (cur == goal) { found = true; break; }
            float gc = g[cur];
            for (int d = 0; d < 8; d++)
            {
                int m = d < 4 ? Link(cur, d) : Diagonal(cur, d - 4, (d - 3) & 3);
                if (m < 0 || closed[m] == gen) continue;
                float ng = gc + StepCost(cur, m, d >= 4);
                if (seen[m] == gen && ng >= g[m]) continue;
                seen[m] = gen; g[m] = ng; parent[m] = cur;
                _open.Enqueue(m, ng + Heuristic(m, goal) * tieBreak);
            }
        }
        if (!found) return false;
        for (int c = goal; c >= 0; c = parent[c]) nodes.Add(c);
        nodes.Reverse();
        return true;
    }

    private bool Visible(int fromNode, Vector3 from, int toNode, Vector3 to) =>
        Walk(fromNode, from, to.X, to.Z, out int end, out _, out _) && end == toNode;

    /// <summary>
    /// (Reference search, with <see cref="FindNodePath"/>.) Pulls the cell path tight: keeps only the corners needed so that every straight leg stays on linked cells.
    /// Each leg reaches as far along the cells as can be seen (found by doubling, then halving).
    /// </summary>
    public void Smooth(List<int> nodes, Vector3 start, Vector3 goal, NavPath path)
    {
        path.CornerList.Clear();
        path.CornerNodes.Clear();
        int count = nodes.Count;
        Vector3 Point(int i) => i == 0 ? start : i == count - 1 ? goal : Center(nodes[i]);

        path.CornerList.Add(start);
        path.CornerNodes.Add(nodes[0]);
        if (count == 1)
        {
            path.CornerList.Add(goal);
            path.CornerNodes.Add(nodes[0]);
            return;
        }
        int anchor = 0;
        while (anchor < count - 1)
        {
            var a = Point(anchor);
            int an = nodes[anchor];
            int last = count - 1;
            int best;
            if (Visible(an, a, nodes[last], Point(last))) best = last;
            else
            {
                int good = anchor + 1, bad = last;
                int step = 1;
                while (anchor + step * 2 < last)
                {
                    int probe = anchor + step * 2;
                    if (Visible(an, a, nodes[probe], Point(probe))) { good = probe; step *= 2; }
                    else { bad = probe; break; }
                }
                while (bad - good > 1)
                {
                    int mid = (good + bad) / 2;
                    if (Visible(an, a, nodes[mid], Point(mid))) good = mid; else bad = mid;
                }
                best = good;
            }
            path.CornerList.Add(Point(best));
            path.CornerNodes.Add(nodes[best]);
            anchor = best;
        }
        // The search above takes the first reach it can prove; drop any corner its neighbours can see past.
        var c = path.CornerList;
        var cn = path.CornerNodes;
        for (int i = 1; i < c.Count - 1;)
        {
            if (Visible(cn[i - 1], c[i - 1], cn[i + 1], c[i + 1])) { c.RemoveAt(i); cn.RemoveAt(i); if (i > 1) i--; }
            else i++;
        }
    }
}
