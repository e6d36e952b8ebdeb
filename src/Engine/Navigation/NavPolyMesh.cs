using System.Numerics;

namespace Sandbox.Engine.Navigation;

/// <summary>
/// The baked cells merged into polygons: walkable cells of one level (linked to each other and on one plane)
/// grown greedily into rectangles of at most <see cref="MaxSide"/> cells a side. Polygons meet at portals:
/// runs of linked cell pairs along a shared rectangle side, step-ups between levels (stairs, the foot of a ramp)
/// included, since those are links of the grid too. Every portal is stored once from each side.
/// <para>A portal's ends are given as "left" and "right" for a walker crossing it from its own polygon into
/// <see cref="EdgeTo"/>: left is the counter-clockwise side in the (x, z) plane. Where an end of a portal is a corner
/// of the surface (a wall, an edge, a level change) rather than open floor, it is pulled in a little, so that paths
/// through it keep off the exact corner.</para>
/// </summary>
internal sealed class NavPolyMesh
{
    /// <summary>Longest rectangle side, in cells (the measured sweet spot between polygon count and path quality).</summary>
    public const int MaxSide = 32;

    public readonly NavGrid Grid;
    public readonly int PolyCount;

    /// <summary>The polygon each grid node belongs to.</summary>
    public readonly int[] PolyOf;

    /// <summary>Grid rectangle of each polygon, inclusive: columns X0..X1, rows Z0..Z1.</summary>
    public readonly int[] X0, Z0, X1, Z1;

    /// <summary>Connected part of the surface each polygon belongs to.</summary>
    public readonly int[] Comp;

    /// <summary>Each polygon's plane: height at the centre of its (-x, -z) corner cell, and slope along x and z.</summary>
    public readonly float[] PlaneY, PlaneGx, PlaneGz;

    /// <summary>The polygons of connected part c are CompPolys[CompStart[c]] .. CompPolys[CompStart[c+1]-1].</summary>
    public readonly int[] CompStart, CompPolys;

    /// <summary>Edges of polygon p are EdgeStart[p] .. EdgeStart[p+1]-1.</summary>
    public readonly int[] EdgeStart;

    /// <summary>The polygon an edge leaves, and the one it leads to.</summary>
    public readonly int[] EdgeFrom, EdgeTo;

    /// <summary>Direction the edge is crossed in (0 +x, 1 +z, 2 -x, 3 -z); the portal lies on a grid line across it.</summary>
    public readonly byte[] EdgeDir;

    /// <summary>The portal's ends in the (x, z) plane, seen from the polygon the edge leaves.</summary>
    public readonly Vector2[] EdgeLeft, EdgeRight;

    /// <summary>Surface height at each end, on the far side.</summary>
    public readonly float[] EdgeLeftY, EdgeRightY;

    /// <summary>Whether each end of the portal is open floor (not a corner of the surface).</summary>
    public readonly bool[] LeftOpen, RightOpen;

    /// <summary>Grid nodes at each end of the portal: on the near side and on the far side.</summary>
    public readonly int[] LeftNear, LeftFar, RightNear, RightFar;

    private NavPolyMesh(NavGrid grid, int polyCount, int[] polyOf, int[] x0, int[] z0, int[] x1, int[] z1, int[] comp,
        int[] corner, int[] edgeStart, List<EdgeData> edges)
    {
        Grid = grid; PolyCount = polyCount; PolyOf = polyOf; X0 = x0; Z0 = z0; X1 = x1; Z1 = z1; Comp = comp;
        EdgeStart = edgeStart;
        PlaneY = new float[polyCount]; PlaneGx = new float[polyCount]; PlaneGz = new float[polyCount];
        for (int p = 0; p < polyCount; p++)
        {
            int c = corner[p];
            PlaneY[p] = grid.Y[c]; PlaneGx[p] = grid.Gx[c]; PlaneGz[p] = grid.Gz[c];
        }
        int comps = 0;
        for (int p = 0; p < polyCount; p++) comps = Math.Max(comps, comp[p] + 1);
        CompStart = new int[comps + 1];
        for (int p = 0; p < polyCount; p++) CompStart[comp[p] + 1]++;
        for (int c = 0; c < comps; c++) CompStart[c + 1] += CompStart[c];
        CompPolys = new int[polyCount];
        var fill = new int[comps];
        for (int p = 0; p < polyCount; p++) CompPolys[CompStart[comp[p]] + fill[comp[p]]++] = p;
        int n = edges.Count;
        EdgeFrom = new int[n]; EdgeTo = new int[n]; EdgeDir = new byte[n];
        EdgeLeft = new Vector2[n]; EdgeRight = new Vector2[n];
        EdgeLeftY = new float[n]; EdgeRightY = new float[n];
        LeftNear = new int[n]; LeftFar = new int[n]; RightNear = new int[n]; RightFar = new int[n];
        LeftOpen = new bool[n]; RightOpen = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var e = edges[i];
            EdgeFrom[i] = e.From; EdgeTo[i] = e.To; EdgeDir[i] = e.Dir;
            EdgeLeft[i] = e.Left; EdgeRight[i] = e.Right;
            EdgeLeftY[i] = grid.HeightAt(e.LeftFar, e.Left.X, e.Left.Y);
            EdgeRightY[i] = grid.HeightAt(e.RightFar, e.Right.X, e.Right.Y);
            LeftNear[i] = e.LeftNear; LeftFar[i] = e.LeftFar; RightNear[i] = e.RightNear; RightFar[i] = e.RightFar;
            LeftOpen[i] = e.LeftOpen; RightOpen[i] = e.RightOpen;
        }
        Search = new SearchEdge[n];
        for (int i = 0; i < n; i++)
        {
            bool alongZ = (EdgeDir[i] & 1) == 0;
            Vector2 l = EdgeLeft[i], r = EdgeRight[i];
            float la = alongZ ? l.Y : l.X, ra = alongZ ? r.Y : r.X;
            bool leftLow = la <= ra;
            Search[i] = new SearchEdge
            {
                To = EdgeTo[i],
                AlongZ = alongZ,
                Line = alongZ ? l.X : l.Y,
                Lo = leftLow ? la : ra,
                Hi = leftLow ? ra : la,
                YLo = leftLow ? EdgeLeftY[i] : EdgeRightY[i],
                YHi = leftLow ? EdgeRightY[i] : EdgeLeftY[i],
            };
        }
    }

    /// <summary>What the path search reads of an edge, packed together: the portal as a span of a grid line.</summary>
    public struct SearchEdge
    {
        /// <summary>The polygon it leads to.</summary>
        public int To;
        /// <summary>True when the portal lies on a line of constant x (crossed along x), false for constant z.</summary>
        public bool AlongZ;
        /// <summary>The fixed coordinate of the portal's line, and the span of the other coordinate.</summary>
        public float Line, Lo, Hi;
        /// <summary>Surface heights at the span's two ends.</summary>
        public float YLo, YHi;
    }

    /// <summary>The edges again, packed for the search's inner loop.</summary>
    public readonly SearchEdge[] Search;

    public int EdgeCount => EdgeTo.Length;

    /// <summary>The edge from polygon a to polygon b whose portal is nearest to (x, z), or -1 when they do not meet.</summary>
    public int FindEdge(int a, int b, float x, float z)
    {
        int best = -1;
        float bestD = float.PositiveInfinity;
        for (int e = EdgeStart[a], end = EdgeStart[a + 1]; e < end; e++)
        {
            if (EdgeTo[e] != b) continue;
            float d = DistanceToPortal(e, x, z);
            if (d < bestD) { bestD = d; best = e; }
        }
        return best;
    }

    /// <summary>Horizontal distance from (x, z) to the portal of edge e.</summary>
    public float DistanceToPortal(int e, float x, float z)
    {
        var p = ClosestOnPortal(e, x, z);
        return Vector2.Distance(p, new Vector2(x, z));
    }

    /// <summary>The point of edge e's portal nearest to (x, z).</summary>
    public Vector2 ClosestOnPortal(int e, float x, float z)
    {
        Vector2 l = EdgeLeft[e], r = EdgeRight[e];
        // Portals lie on grid lines: one coordinate is fixed, the other is clamped between the ends.
        if ((EdgeDir[e] & 1) == 0) return new Vector2(l.X, Math.Clamp(z, MathF.Min(l.Y, r.Y), MathF.Max(l.Y, r.Y)));
        return new Vector2(Math.Clamp(x, MathF.Min(l.X, r.X), MathF.Max(l.X, r.X)), l.Y);
    }

    /// <summary>True when (x, z) lies in polygon p's rectangle (edges included).</summary>
    public bool Contains(int p, float x, float z)
    {
        var g = Grid;
        float fx = (x - g.OriginX) / g.Cs, fz = (z - g.OriginZ) / g.Cs;
        return fx >= X0[p] && fx <= X1[p] + 1 && fz >= Z0[p] && fz <= Z1[p] + 1;
    }

    /// <summary>
    /// The surface point of connected part <paramref name="comp"/> nearest to <paramref name="p"/>, found polygon by
    /// polygon (each a rectangle on one plane), however far it is: what a path heads for when its goal cannot be reached.
    /// Distances are taken as the grid takes them: to the point of the surface straight over or under the nearest spot.
    /// </summary>
    public bool NearestInComp(Vector3 p, int comp, out int node, out Vector3 point)
    {
        node = -1; point = default;
        if (comp < 0 || comp + 1 >= CompStart.Length) return false;
        var g = Grid;
        float cs = g.Cs, e = cs * 1e-3f;
        int best = -1;
        float bestD = float.PositiveInfinity, bx = 0, bz = 0;
        for (int i = CompStart[comp], end = CompStart[comp + 1]; i < end; i++)
        {
            int poly = CompPolys[i];
            float minX = g.OriginX + X0[poly] * cs, maxX = g.OriginX + (X1[poly] + 1) * cs;
            float minZ = g.OriginZ + Z0[poly] * cs, maxZ = g.OriginZ + (Z1[poly] + 1) * cs;
            float x = Math.Clamp(p.X, minX + e, maxX - e), z = Math.Clamp(p.Z, minZ + e, maxZ - e);
            float dx = x - p.X, dz = z - p.Z;
            float h2 = dx * dx + dz * dz;
            if (h2 >= bestD) continue;
            float y = PlaneY[poly] + PlaneGx[poly] * (x - (minX + 0.5f * cs)) + PlaneGz[poly] * (z - (minZ + 0.5f * cs));
            float dy = y - p.Y;
            float d2 = h2 + dy * dy;
            if (d2 < bestD) { bestD = d2; best = poly; bx = x; bz = z; }
        }
        if (best < 0) return false;
        // The cell of that polygon under the point.
        int col = (int)((bx - g.OriginX) / cs) + (int)((bz - g.OriginZ) / cs) * g.W;
        for (int n = g.ColStart[col], end = g.ColStart[col + 1]; n < end; n++)
        {
            if (PolyOf[n] != best) continue;
            node = n;
            point = g.ClampToNode(n, new Vector3(bx, 0, bz));
            return true;
        }
        return false;
    }

    // ---------------------------------------------------------------- building

    private struct EdgeData
    {
        public int From, To;
        public byte Dir;
        public Vector2 Left, Right;
        public int LeftNear, LeftFar, RightNear, RightFar;
        public bool LeftOpen, RightOpen;
    }

    public static NavPolyMesh Build(NavGrid g)
    {
        int n = g.NodeCount;
        var polyOf = new int[n];
        Array.Fill(polyOf, -1);
        var x0 = new List<int>(); var z0 = new List<int>(); var x1 = new List<int>(); var z1 = new List<int>();
        var corner = new List<int>();
        float cs = g.Cs;

        // Seeds by the largest square of one plane each cell is the (-x, -z) corner of, biggest first, so open floor is
        // claimed in big pieces before the ragged edges; each seed grows round-robin in all four directions.
        var square = new byte[n];
        for (int a = n - 1; a >= 0; a--)
        {
            int px = g.Links[a * 4], pz = g.Links[a * 4 + 1];
            int size = 1;
            if (px >= 0 && pz >= 0)
            {
                int d1 = g.Links[px * 4 + 1], d2 = g.Links[pz * 4];
                if (d1 >= 0 && d1 == d2 && Flat(g, a, px, 1, 0, cs) && Flat(g, a, pz, 0, 1, cs) && Flat(g, a, d1, 1, 1, cs))
                    size = 1 + Math.Min(square[px], Math.Min(square[pz], square[d1]));
            }
            square[a] = (byte)Math.Min(size, MaxSide);
        }
        var bucketStart = new int[MaxSide + 2];
        for (int a = 0; a < n; a++) bucketStart[MaxSide - square[a] + 1]++;
        for (int i = 0; i <= MaxSide; i++) bucketStart[i + 1] += bucketStart[i];
        var order = new int[n];
        var fill = (int[])bucketStart.Clone();
        for (int a = 0; a < n; a++) order[fill[MaxSide - square[a]]++] = a;

        var grow = new Grower(g, polyOf);
        for (int k = 0; k < n; k++)
        {
            int s = order[k];
            if (polyOf[s] >= 0) continue;
            int poly = x0.Count;
            grow.Start(s, poly);
            bool any = true;
            while (any)
            {
                any = false;
                for (int dir = 0; dir < 4; dir++) any |= grow.TryGrow(dir);
            }
            int col = g.NodeCol[grow.Corner];
            int cx = col % g.W, cz = col / g.W;
            x0.Add(cx); z0.Add(cz); x1.Add(cx + grow.Width - 1); z1.Add(cz + grow.Height - 1);
            corner.Add(grow.Corner);
        }

        int pc = x0.Count;
        var comp = new int[pc];
        for (int p = 0; p < pc; p++) comp[p] = g.Comp[corner[p]];

        // Portals: walk each side of each rectangle and group the links across it by the polygon they reach.
        var edges = new List<EdgeData>(pc * 6);
        var edgeStart = new int[pc + 1];
        var side = new int[MaxSide];
        for (int p = 0; p < pc; p++)
        {
            edgeStart[p] = edges.Count;
            int s = corner[p];
            int w = x1[p] - x0[p] + 1, h = z1[p] - z0[p] + 1;
            for (int dir = 0; dir < 4; dir++)
            {
                // The cells along this side, in increasing x or z, and the direction along it.
                int len = (dir & 1) == 0 ? h : w;
                int along = (dir & 1) == 0 ? 1 : 0;
                int first = s;
                if (dir == 0) first = Walk(g, s, 0, w - 1);
                else if (dir == 1) first = Walk(g, s, 1, h - 1);
                side[0] = first;
                for (int i = 1; i < len; i++) side[i] = g.Links[side[i - 1] * 4 + along];

                int runStart = -1, runPoly = -1;
                for (int i = 0; i <= len; i++)
                {
                    int far = i < len ? g.Links[side[i] * 4 + dir] : -1;
                    int fp = far >= 0 ? polyOf[far] : -1;
                    if (runStart >= 0 && fp != runPoly)
                    {
                        edges.Add(MakeEdge(g, p, dir, along, side, runStart, i - 1, runPoly, x0[p], z0[p], x1[p], z1[p]));
                        runStart = -1;
                    }
                    if (fp >= 0 && runStart < 0) { runStart = i; runPoly = fp; }
                }
            }
        }
        edgeStart[pc] = edges.Count;
        return new NavPolyMesh(g, pc, polyOf, x0.ToArray(), z0.ToArray(), x1.ToArray(), z1.ToArray(), comp, corner.ToArray(), edgeStart, edges);
    }

    /// <summary>Whether neighbour m continues node a's plane, (dx, dz) cells away.</summary>
    private static bool Flat(NavGrid g, int a, int m, int dx, int dz, float cs) => OnPlane(g, m, g.Gx[a], g.Gz[a], g.Y[a], dx, dz, cs);

    /// <summary>
    /// One rectangle being grown from a seed: its (-x, -z) corner node and size. A side grows by a row of cells
    /// that are unclaimed, linked to the side and to each other, and on the seed's plane.
    /// </summary>
    private sealed class Grower
    {
        private readonly NavGrid _g;
        private readonly int[] _polyOf;
        private readonly int[] _side = new int[MaxSide];
        private readonly int[] _new = new int[MaxSide];
        private float _gx, _gz, _y0;
        private int _seedX, _seedZ, _poly;

        public int Corner, Width, Height;
        private int _cornerX, _cornerZ;

        public Grower(NavGrid g, int[] polyOf) { _g = g; _polyOf = polyOf; }

        public void Start(int seed, int poly)
        {
            _poly = poly;
            Corner = seed;
            Width = Height = 1;
            _gx = _g.Gx[seed]; _gz = _g.Gz[seed]; _y0 = _g.Y[seed];
            int col = _g.NodeCol[seed];
            _seedX = _cornerX = col % _g.W;
            _seedZ = _cornerZ = col / _g.W;
            _polyOf[seed] = poly;
        }

        /// <summary>Adds one row or column on side <paramref name="dir"/> (0 +x, 1 +z, 2 -x, 3 -z) when it can.</summary>
        public bool TryGrow(int dir)
        {
            bool alongZ = (dir & 1) == 0; // the side runs along z (grows in x)
            int len = alongZ ? Height : Width;
            if ((alongZ ? Width : Height) >= MaxSide) return false;
            var g = _g;
            // The cells of the side, in increasing order along it.
            int first = Corner;
            if (dir == 0) first = Walk(g, Corner, 0, Width - 1);
            else if (dir == 1) first = Walk(g, Corner, 1, Height - 1);
            int along = alongZ ? 1 : 0;
            _side[0] = first;
            for (int i = 1; i < len; i++) _side[i] = g.Links[_side[i - 1] * 4 + along];
            // Grid position of the new row's first cell, relative to the seed.
            int nx = dir switch { 0 => _cornerX + Width, 2 => _cornerX - 1, _ => _cornerX } - _seedX;
            int nz = dir switch { 1 => _cornerZ + Height, 3 => _cornerZ - 1, _ => _cornerZ } - _seedZ;
            for (int i = 0; i < len; i++)
            {
                int m = g.Links[_side[i] * 4 + dir];
                if (m < 0 || _polyOf[m] >= 0) return false;
                if (!OnPlane(g, m, _gx, _gz, _y0, nx + (alongZ ? 0 : i), nz + (alongZ ? i : 0), g.Cs)) return false;
                if (i > 0 && g.Links[_new[i - 1] * 4 + along] != m) return false;
                _new[i] = m;
            }
            for (int i = 0; i < len; i++) _polyOf[_new[i]] = _poly;
            switch (dir)
            {
                case 0: Width++; break;
                case 1: Height++; break;
                case 2: Width++; _cornerX--; Corner = _new[0]; break;
                default: Height++; _cornerZ--; Corner = _new[0]; break;
            }
            return true;
        }
    }

    private static int Walk(NavGrid g, int node, int dir, int steps)
    {
        for (int i = 0; i < steps; i++) node = g.Links[node * 4 + dir];
        return node;
    }

    /// <summary>Whether node m lies on the seed's plane, (dx, dz) cells from it.</summary>
    private static bool OnPlane(NavGrid g, int m, float gx, float gz, float y0, int dx, int dz, float cs)
    {
        if (MathF.Abs(g.Gx[m] - gx) > 1e-3f || MathF.Abs(g.Gz[m] - gz) > 1e-3f) return false;
        float expect = y0 + (gx * dx + gz * dz) * cs;
        return MathF.Abs(g.Y[m] - expect) <= 0.05f;
    }

    private static EdgeData MakeEdge(NavGrid g, int p, int dir, int along, int[] side, int i0, int i1, int to,
        int px0, int pz0, int px1, int pz1)
    {
        float cs = g.Cs;
        int nearLo = side[i0], nearHi = side[i1];
        int farLo = g.Links[nearLo * 4 + dir], farHi = g.Links[nearHi * 4 + dir];
        // The grid line the portal lies on, and its span along that line.
        float line = dir switch
        {
            0 => g.OriginX + (px1 + 1) * cs,
            1 => g.OriginZ + (pz1 + 1) * cs,
            2 => g.OriginX + px0 * cs,
            _ => g.OriginZ + pz0 * cs,
        };
        float start = (along == 1 ? g.OriginZ + pz0 * cs : g.OriginX + px0 * cs);
        float lo = start + i0 * cs, hi = start + (i1 + 1) * cs;
        // Pull ends that are corners of the surface in a little.
        float pull = MathF.Min(0.15f * cs, 0.25f * (hi - lo));
        bool openLo = OpenCorner(g, nearLo, farLo, dir, (along + 2) & 3);
        bool openHi = OpenCorner(g, nearHi, farHi, dir, along);
        if (!openLo) lo += pull;
        if (!openHi) hi -= pull;

        Vector2 a, b; // a at the low end, b at the high end
        if (along == 1) { a = new Vector2(line, lo); b = new Vector2(line, hi); }
        else { a = new Vector2(lo, line); b = new Vector2(hi, line); }
        // Left is counter-clockwise of the crossing direction: +x crossing has the high-z end on its left, +z the low-x end,
        // -x the low-z end, -z the high-x end.
        bool highIsLeft = dir == 0 || dir == 3;
        var e = new EdgeData { From = p, To = to, Dir = (byte)dir };
        if (highIsLeft)
        {
            e.Left = b; e.LeftNear = nearHi; e.LeftFar = farHi; e.LeftOpen = openHi;
            e.Right = a; e.RightNear = nearLo; e.RightFar = farLo; e.RightOpen = openLo;
        }
        else
        {
            e.Left = a; e.LeftNear = nearLo; e.LeftFar = farLo; e.LeftOpen = openLo;
            e.Right = b; e.RightNear = nearHi; e.RightFar = farHi; e.RightOpen = openHi;
        }
        return e;
    }

    /// <summary>
    /// Whether the grid vertex beyond the linked pair (near, far) in direction <paramref name="along"/> is open floor:
    /// the two cells past it are there and linked to each other as well.
    /// </summary>
    private static bool OpenCorner(NavGrid g, int near, int far, int dir, int along)
    {
        int a = g.Links[near * 4 + along], b = g.Links[far * 4 + along];
        return a >= 0 && b >= 0 && g.Links[a * 4 + dir] == b;
    }
}
