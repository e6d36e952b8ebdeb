using System.Numerics;

namespace Sandbox.Engine.Navigation;

/// <summary>
/// Turns level boxes into a <see cref="NavGrid"/>: vertical lines through every cell are cut against the boxes
/// to get columns of solid spans; span tops with a gentle enough slope and enough headroom become cells;
/// cells in neighbouring columns within step height are linked; cells nearer to an edge than the agent's
/// radius are dropped; what stays is split into connected parts. Deterministic for the same input.
/// </summary>
internal static class NavBaker
{
    private struct RawSpan
    {
        public int Col;
        public float Min, Max, Gx, Gz;
        public bool Walkable;
        public bool Sliver;
    }

    /// <summary>Overlapping spans of one column joined into one solid.</summary>
    private struct Solid
    {
        public float Min, Max;
        public bool HasSurface, Walkable;
        public float SurfaceTop, Gx, Gz;
        public float SliverTop;
    }

    private static Solid Start(in RawSpan sp)
    {
        var s = new Solid { Min = sp.Min, Max = sp.Max, SliverTop = float.NegativeInfinity };
        Add(ref s, sp);
        return s;
    }

    private static void Add(ref Solid s, in RawSpan sp)
    {
        if (sp.Max > s.Max) s.Max = sp.Max;
        if (sp.Sliver)
        {
            if (sp.Max > s.SliverTop) s.SliverTop = sp.Max;
        }
        else if (!s.HasSurface || sp.Max >= s.SurfaceTop)
        {
            s.HasSurface = true;
            s.SurfaceTop = sp.Max; s.Gx = sp.Gx; s.Gz = sp.Gz; s.Walkable = sp.Walkable;
        }
    }

    private struct BoxPre
    {
        public Vector3 C, A0, A1, A2, H;
    }

    // Largest grid accepted; a bigger level gets coarser cells rather than running out of memory.
    private const long MaxColumns = 16_000_000;

    public static NavGrid Bake(IEnumerable<NavBox> boxes, NavSettings settings)
    {
        var s = settings.Validated();
        var list = new List<BoxPre>();
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        int index = 0;
        foreach (var b in boxes)
        {
            if (!b.IsFinite)
            {
                Log.Warning($"navigation bake: box {index} has a non-finite value and is left out");
                index++;
                continue;
            }
            index++;
            if (b.HalfExtents.X <= 0 || b.HalfExtents.Y <= 0 || b.HalfExtents.Z <= 0) continue;
            var e = b.BoundsExtents;
            min = Vector3.Min(min, b.Center - e);
            max = Vector3.Max(max, b.Center + e);
            list.Add(new BoxPre { C = b.Center, A0 = b.AxisX, A1 = b.AxisY, A2 = b.AxisZ, H = b.HalfExtents });
        }
        float cs = s.CellSize;
        if (list.Count == 0) return Empty(s, cs);

        long cols = ColumnCount(min, max, cs, out int w, out int d);
        if (cols > MaxColumns)
        {
            float grown = cs * MathF.Sqrt((float)cols / MaxColumns) * 1.01f;
            Log.Warning($"navigation bake: level of {max.X - min.X:0} x {max.Z - min.Z:0} units is too large for cells of {cs}; using {grown:0.###}");
            cs = grown;
            s.CellSize = cs;
            ColumnCount(min, max, cs, out w, out d);
        }
        float ox = min.X - cs, oz = min.Z - cs;

        var spans = Rasterise(list, cs, ox, oz, w, d, MathF.Cos(s.MaxSlope * MathX.Deg2Rad));
        var (colStart, nodeCol, y, gx, gz, ceil) = BuildNodes(spans, w, d, s.AgentHeight, s.StepHeight);
        var links = BuildLinks(colStart, nodeCol, y, gx, gz, ceil, w, d, cs, s);
        var keep = Erode(links, y.Length, cs, s.AgentRadius);
        return Compact(s, cs, ox, oz, w, d, colStart, nodeCol, y, gx, gz, ceil, links, keep);
    }

    private static long ColumnCount(Vector3 min, Vector3 max, float cs, out int w, out int d)
    {
        w = (int)Math.Min(int.MaxValue / 4, MathF.Ceiling((max.X - min.X) / cs) + 2);
        d = (int)Math.Min(int.MaxValue / 4, MathF.Ceiling((max.Z - min.Z) / cs) + 2);
        return (long)w * d;
    }

    private static NavGrid Empty(NavSettings s, float cs) =>
        new(s, cs, 0, 0, 0, 0, new int[1], Array.Empty<int>(), Array.Empty<float>(), Array.Empty<float>(),
            Array.Empty<float>(), Array.Empty<float>(), Array.Empty<int>(), Array.Empty<int>());

    // ---------------------------------------------------------------- rasterising

    /// <summary>Where the vertical line through (x, z) is inside the box, and the upward normal of the face it leaves by.</summary>
    private static bool Cut(in BoxPre b, float x, float z, out float lo, out float hi, out Vector3 normal)
    {
        lo = float.NegativeInfinity; hi = float.PositiveInfinity; normal = default;
        float rx = x - b.C.X, rz = z - b.C.Z;
        int top = -1;
        for (int i = 0; i < 3; i++)
        {
            Vector3 a = i == 0 ? b.A0 : i == 1 ? b.A1 : b.A2;
            // A hair of slack so boxes laid edge to edge leave no rounding gap between them.
            float h = (i == 0 ? b.H.X : i == 1 ? b.H.Y : b.H.Z) + 1e-4f;
            float off = rx * a.X + rz * a.Z;
            float ay = a.Y;
            if (MathF.Abs(ay) < 1e-6f)
            {
                if (MathF.Abs(off) > h) return false;
                continue;
            }
            float t1 = (-h - off) / ay, t2 = (h - off) / ay;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > lo) lo = t1;
            if (t2 < hi) { hi = t2; top = i; normal = ay > 0 ? a : -a; }
        }
        if (top < 0 || lo > hi) return false;
        lo += b.C.Y; hi += b.C.Y;
        return true;
    }

    private static List<RawSpan> Rasterise(List<BoxPre> boxes, float cs, float ox, float oz, int w, int d, float cosSlope)
    {
        var spans = new List<RawSpan>(w * d + 1024);
        float third = cs / 3f;
        foreach (var b in boxes)
        {
            var e = Vector3.Abs(b.A0) * b.H.X + Vector3.Abs(b.A1) * b.H.Y + Vector3.Abs(b.A2) * b.H.Z;
            int x0 = Math.Clamp((int)MathF.Floor((b.C.X - e.X - ox) / cs), 0, w - 1);
            int x1 = Math.Clamp((int)MathF.Floor((b.C.X + e.X - ox) / cs), 0, w - 1);
            int z0 = Math.Clamp((int)MathF.Floor((b.C.Z - e.Z - oz) / cs), 0, d - 1);
            int z1 = Math.Clamp((int)MathF.Floor((b.C.Z + e.Z - oz) / cs), 0, d - 1);
            for (int z = z0; z <= z1; z++)
            {
                float cz = oz + (z + 0.5f) * cs;
                for (int x = x0; x <= x1; x++)
                {
                    float cx = ox + (x + 0.5f) * cs;
                    float lo, hi, sx = cx, sz = cz;
                    Vector3 n;
                    if (!Cut(b, cx, cz, out lo, out hi, out n))
                    {
                        // The centre misses, but a thin wall or a box edge may still cross the cell:
                        // probe a 3 x 3 pattern so slivers thinner than a cell still block.
                        bool any = false;
                        float bestTop = float.NegativeInfinity;
                        lo = float.PositiveInfinity; hi = float.NegativeInfinity;
                        for (int j = -1; j <= 1; j++)
                        for (int i = -1; i <= 1; i++)
                        {
                            if (i == 0 && j == 0) continue;
                            float px = cx + i * third, pz = cz + j * third;
                            if (!Cut(b, px, pz, out float l, out float h, out var nn)) continue;
                            any = true;
                            if (l < lo) lo = l;
                            if (h > bestTop) { bestTop = h; hi = h; n = nn; sx = px; sz = pz; }
                        }
                        if (!any) continue;
                    }
                    bool sliver = sx != cx || sz != cz;
                    float gx = 0, gz = 0;
                    if (n.Y > 1e-4f) { gx = -n.X / n.Y; gz = -n.Z / n.Y; }
                    // Heights are kept at the cell centre; a probe off centre is carried over along its face.
                    float top = hi + gx * (cx - sx) + gz * (cz - sz);
                    if (top < lo) top = lo;
                    spans.Add(new RawSpan
                    {
                        Col = x + z * w, Min = lo, Max = top, Gx = gx, Gz = gz,
                        // A box that only grazes the cell blocks it but is no floor to stand on.
                        Walkable = !sliver && n.Y >= cosSlope - 1e-5f,
                        Sliver = sliver,
                    });
                }
            }
        }
        return spans;
    }

    // ---------------------------------------------------------------- columns and cells

    private static (int[] colStart, int[] nodeCol, float[] y, float[] gx, float[] gz, float[] ceil) BuildNodes(
        List<RawSpan> raw, int w, int d, float agentHeight, float stepHeight)
    {
        int cols = w * d;
        // Bucket the spans by column (stable, so equal inputs give equal output), then sort each bucket by bottom.
        var start = new int[cols + 1];
        foreach (var sp in raw) start[sp.Col + 1]++;
        for (int c = 0; c < cols; c++) start[c + 1] += start[c];
        var sorted = new RawSpan[raw.Count];
        var fill = new int[cols];
        foreach (var sp in raw) sorted[start[sp.Col] + fill[sp.Col]++] = sp;

        var colStart = new int[cols + 1];
        var nodeCol = new List<int>(raw.Count);
        var y = new List<float>(raw.Count);
        var gx = new List<float>(raw.Count);
        var gz = new List<float>(raw.Count);
        var ceil = new List<float>(raw.Count);
        var merged = new List<Solid>(8);
        for (int c = 0; c < cols; c++)
        {
            colStart[c] = y.Count;
            int a = start[c], b = start[c + 1];
            if (a == b) continue;
            for (int i = a + 1; i < b; i++)
            {
                var key = sorted[i];
                int j = i - 1;
                while (j >= a && sorted[j].Min > key.Min) { sorted[j + 1] = sorted[j]; j--; }
                sorted[j + 1] = key;
            }
            merged.Clear();
            var cur = Start(sorted[a]);
            for (int i = a + 1; i < b; i++)
            {
                var nx = sorted[i];
                if (nx.Min <= cur.Max + 1e-3f) Add(ref cur, nx);
                else
                {
                    merged.Add(cur);
                    cur = Start(nx);
                }
            }
            merged.Add(cur);
            for (int k = 0; k < merged.Count; k++)
            {
                var m = merged[k];
                // The surface is the highest box that covers the cell centre; boxes that only graze the cell
                // spoil it when they stick up more than a step (a thin wall), not when they are a step beside it.
                if (!m.HasSurface || !m.Walkable || m.SliverTop > m.SurfaceTop + stepHeight) continue;
                float ceiling = k + 1 < merged.Count ? merged[k + 1].Min : float.PositiveInfinity;
                if (ceiling - m.SurfaceTop < agentHeight) continue;
                nodeCol.Add(c); y.Add(m.SurfaceTop); gx.Add(m.Gx); gz.Add(m.Gz); ceil.Add(ceiling);
            }
        }
        colStart[cols] = y.Count;
        return (colStart, nodeCol.ToArray(), y.ToArray(), gx.ToArray(), gz.ToArray(), ceil.ToArray());
    }

    private static int[] BuildLinks(int[] colStart, int[] nodeCol, float[] y, float[] gx, float[] gz, float[] ceil,
        int w, int d, float cs, NavSettings s)
    {
        int n = y.Length;
        var links = new int[n * 4];
        Array.Fill(links, -1);
        float half = cs * 0.5f;
        for (int a = 0; a < n; a++)
        {
            int col = nodeCol[a];
            int x = col % w, z = col / w;
            for (int dir = 0; dir < 2; dir++)
            {
                int nx = x + NavGrid.Dx[dir], nz = z + NavGrid.Dz[dir];
                if (nx >= w || nz >= d) continue;
                int ncol = nx + nz * w;
                // Compare the two surfaces where the cells meet, so a smooth ramp links at any cell size.
                float ya = y[a] + (dir == 0 ? gx[a] : gz[a]) * half;
                int best = -1;
                float bestDiff = float.PositiveInfinity;
                for (int b = colStart[ncol], end = colStart[ncol + 1]; b < end; b++)
                {
                    float yb = y[b] - (dir == 0 ? gx[b] : gz[b]) * half;
                    float diff = MathF.Abs(ya - yb);
                    if (diff > s.StepHeight + 1e-4f) continue;
                    float room = MathF.Min(ceil[a], ceil[b]) - MathF.Max(MathF.Max(y[a], y[b]), MathF.Max(ya, yb));
                    if (room < s.AgentHeight - 1e-4f) continue;
                    if (diff < bestDiff) { bestDiff = diff; best = b; }
                }
                if (best < 0) continue;
                int back = dir + 2;
                if (links[a * 4 + dir] >= 0 || links[best * 4 + back] >= 0) continue;
                links[a * 4 + dir] = best;
                links[best * 4 + back] = a;
            }
        }
        return links;
    }

    /// <summary>
    /// Marks the cells at least the agent's radius from any edge. Distances grow from the edge cells
    /// (those missing a link) in half-cell units, 2 straight and 3 diagonal; only the band near edges is searched.
    /// </summary>
    private static bool[] Erode(int[] links, int n, float cs, float radius)
    {
        var keep = new bool[n];
        Array.Fill(keep, true);
        // A cell centre sits (dist / 2 + 0.5) cells from the edge of the surface.
        int limit = (int)MathF.Ceiling(2f * (radius / cs - 0.5f) - 1e-4f);
        if (limit <= 0) return keep;
        var dist = new int[n];
        Array.Fill(dist, int.MaxValue);
        var queue = new PriorityQueue<int, int>();
        for (int a = 0; a < n; a++)
        {
            if (links[a * 4] >= 0 && links[a * 4 + 1] >= 0 && links[a * 4 + 2] >= 0 && links[a * 4 + 3] >= 0) continue;
            dist[a] = 0;
            queue.Enqueue(a, 0);
        }
        while (queue.TryDequeue(out int a, out int da))
        {
            if (da > dist[a]) continue;
            for (int dir = 0; dir < 4; dir++)
            {
                int b = links[a * 4 + dir];
                if (b < 0) continue;
                Relax(b, da + 2);
                int c = links[b * 4 + ((dir + 1) & 3)];
                if (c >= 0) Relax(c, da + 3);
            }
        }
        for (int a = 0; a < n; a++) keep[a] = dist[a] >= limit;
        return keep;

        void Relax(int m, int nd)
        {
            if (nd >= limit || nd >= dist[m]) return;
            dist[m] = nd;
            queue.Enqueue(m, nd);
        }
    }

    private static NavGrid Compact(NavSettings s, float cs, float ox, float oz, int w, int d, int[] colStart, int[] nodeCol,
        float[] y, float[] gx, float[] gz, float[] ceil, int[] links, bool[] keep)
    {
        int n = y.Length;
        var map = new int[n];
        int count = 0;
        for (int a = 0; a < n; a++) map[a] = keep[a] ? count++ : -1;
        int cols = w * d;
        var cs2 = new int[cols + 1];
        var nc = new int[count];
        var y2 = new float[count]; var gx2 = new float[count]; var gz2 = new float[count]; var ceil2 = new float[count];
        var l2 = new int[count * 4];
        for (int c = 0, k = 0; c < cols; c++)
        {
            cs2[c] = k;
            for (int a = colStart[c]; a < colStart[c + 1]; a++)
            {
                if (!keep[a]) continue;
                nc[k] = c; y2[k] = y[a]; gx2[k] = gx[a]; gz2[k] = gz[a]; ceil2[k] = ceil[a];
                for (int dir = 0; dir < 4; dir++)
                {
                    int b = links[a * 4 + dir];
                    l2[k * 4 + dir] = b >= 0 ? map[b] : -1;
                }
                k++;
            }
        }
        cs2[cols] = count;

        var comp = new int[count];
        Array.Fill(comp, -1);
        var stack = new Stack<int>();
        int next = 0;
        for (int a = 0; a < count; a++)
        {
            if (comp[a] >= 0) continue;
            comp[a] = next;
            stack.Push(a);
            while (stack.Count > 0)
            {
                int m = stack.Pop();
                for (int dir = 0; dir < 4; dir++)
                {
                    int b = l2[m * 4 + dir];
                    if (b >= 0 && comp[b] < 0) { comp[b] = next; stack.Push(b); }
                }
            }
            next++;
        }
        return new NavGrid(s, cs, ox, oz, w, d, cs2, nc, y2, gx2, gz2, ceil2, l2, comp);
    }
}
