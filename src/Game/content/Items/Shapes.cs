namespace Sandbox.Game.Content;

/// <summary>
/// Mesh shapes the item models are made of beyond the engine's primitives: boxes with chamfered edges (they
/// catch a highlight on every edge, which is what makes a flat-coloured prop read as an object), prisms
/// extruded from a profile, and surfaces of revolution. Shared per set of arguments, like the engine's.
/// </summary>
public static class Shapes
{
    private static readonly Dictionary<string, Mesh> Cache = new(StringComparer.Ordinal);

    private static Mesh Cached(string key, Func<Mesh> build)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var m)) Cache[key] = m = build();
            return m;
        }
    }

    /// <summary>A box centred on the origin whose twelve edges are cut at 45 degrees by <paramref name="bevel"/>.</summary>
    public static Mesh BevelBox(Vector3 size, float bevel)
    {
        float limit = MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.49f;
        if (!(bevel > 0)) return Mesh.Box(size);
        bevel = MathF.Min(bevel, limit);
        return Cached($"bevelbox {size} {bevel}", () =>
        {
            var b = new FaceBuilder();
            var h = size * 0.5f;
            var i = h - new Vector3(bevel);
            static float C(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
            static Vector3 V(int a, float va, int c, float vc, int d, float vd)
            {
                Span<float> p = stackalloc float[3];
                p[a] = va; p[c] = vc; p[d] = vd;
                return new Vector3(p[0], p[1], p[2]);
            }
            // The six faces, shrunk by the bevel.
            for (int a = 0; a < 3; a++)
                for (int s = -1; s <= 1; s += 2)
                {
                    int u = (a + 1) % 3, w = (a + 2) % 3;
                    float fa = s * C(h, a), iu = C(i, u), iw = C(i, w);
                    b.Polygon(Axis(a) * s,
                        V(a, fa, u, -iu, w, -iw), V(a, fa, u, iu, w, -iw), V(a, fa, u, iu, w, iw), V(a, fa, u, -iu, w, iw));
                }
            // The twelve edge strips.
            for (int a = 0; a < 3; a++)
            {
                int c = (a + 1) % 3, d = (a + 2) % 3;
                for (int sa = -1; sa <= 1; sa += 2)
                    for (int sc = -1; sc <= 1; sc += 2)
                    {
                        var n = Vector3.Normalize(Axis(a) * sa + Axis(c) * sc);
                        float id = C(i, d);
                        var p1a = V(a, sa * C(h, a), c, sc * C(i, c), d, -id);
                        var p1b = V(a, sa * C(h, a), c, sc * C(i, c), d, id);
                        var p2b = V(a, sa * C(i, a), c, sc * C(h, c), d, id);
                        var p2a = V(a, sa * C(i, a), c, sc * C(h, c), d, -id);
                        b.Polygon(n, p1a, p1b, p2b, p2a);
                    }
            }
            // The eight corner triangles.
            for (int sx = -1; sx <= 1; sx += 2)
                for (int sy = -1; sy <= 1; sy += 2)
                    for (int sz = -1; sz <= 1; sz += 2)
                    {
                        var s = new Vector3(sx, sy, sz);
                        b.Polygon(Vector3.Normalize(s), s * new Vector3(h.X, i.Y, i.Z), s * new Vector3(i.X, h.Y, i.Z), s * new Vector3(i.X, i.Y, h.Z));
                    }
            return b.Build("BevelBox");
        });
    }

    private static Vector3 Axis(int a) => a == 0 ? MathX.Right : a == 1 ? MathX.Up : MathX.Forward;

    /// <summary>
    /// A prism: a convex profile in the (z, y) plane pushed out along x over <paramref name="width"/>, centred
    /// on x = 0. The profile is taken as given (its points in order around the outline, either direction).
    /// </summary>
    public static Mesh Prism(float width, params Vector2[] profileZY)
    {
        var key = $"prism {width} {string.Join(";", profileZY.Select(p => $"{p.X:0.###},{p.Y:0.###}"))}";
        return Cached(key, () =>
        {
            var b = new FaceBuilder();
            float hx = width * 0.5f;
            int n = profileZY.Length;
            var centre = Vector2.Zero;
            foreach (var p in profileZY) centre += p;
            centre /= n;
            var left = profileZY.Select(p => new Vector3(-hx, p.Y, p.X)).ToArray();
            var right = profileZY.Select(p => new Vector3(hx, p.Y, p.X)).ToArray();
            b.Polygon(-MathX.Right, left);
            b.Polygon(MathX.Right, right);
            for (int k = 0; k < n; k++)
            {
                var p = profileZY[k];
                var q = profileZY[(k + 1) % n];
                var e = q - p;
                var nrm2 = new Vector2(e.Y, -e.X);
                var mid = (p + q) * 0.5f;
                if (Vector2.Dot(nrm2, mid - centre) < 0) nrm2 = -nrm2;
                if (nrm2.LengthSquared() < 1e-12f) continue;
                nrm2 = Vector2.Normalize(nrm2);
                b.Polygon(new Vector3(0, nrm2.Y, nrm2.X), left[k], left[(k + 1) % n], right[(k + 1) % n], right[k]);
            }
            return b.Build("Prism");
        });
    }

    /// <summary>
    /// A surface of revolution about y from a profile of (radius, height) points, bottom to top. Smooth around;
    /// along the profile each segment is shaded flat unless <paramref name="smooth"/>. A zero radius closes a pole.
    /// </summary>
    public static Mesh Lathe(string name, int segments, bool smooth, params Vector2[] profile)
    {
        var key = $"lathe {segments} {smooth} {string.Join(";", profile.Select(p => $"{p.X:0.####},{p.Y:0.####}"))}";
        return Cached(key, () =>
        {
            var b = new FaceBuilder();
            int n = profile.Length;
            // Outward normal of each profile segment in (radius, height).
            var seg = new Vector2[n - 1];
            for (int k = 0; k < n - 1; k++)
            {
                var e = profile[k + 1] - profile[k];
                var nn = new Vector2(e.Y, -e.X);
                seg[k] = nn.LengthSquared() > 1e-12f ? Vector2.Normalize(nn) : new Vector2(1, 0);
            }
            for (int k = 0; k < n - 1; k++)
            {
                var n0 = seg[k];
                var n1 = seg[k];
                if (smooth)
                {
                    if (k > 0) n0 = Vector2.Normalize(seg[k - 1] + seg[k]);
                    if (k < n - 2) n1 = Vector2.Normalize(seg[k] + seg[k + 1]);
                }
                var p0 = profile[k];
                var p1 = profile[k + 1];
                for (int s = 0; s < segments; s++)
                {
                    float a0 = 2 * MathF.PI * s / segments, a1 = 2 * MathF.PI * (s + 1) / segments;
                    Vector3 P(Vector2 p, float a) => new(p.X * MathF.Cos(a), p.Y, p.X * MathF.Sin(a));
                    Vector3 N(Vector2 nn, float a) => new(nn.X * MathF.Cos(a), nn.Y, nn.X * MathF.Sin(a));
                    b.Quad(P(p0, a0), N(n0, a0), P(p0, a1), N(n0, a1), P(p1, a1), N(n1, a1), P(p1, a0), N(n1, a0));
                }
            }
            return b.Build(name);
        });
    }

    /// <summary>A sphere resting on the origin (its bottom at y = 0) in coloured wedges around y, like a beach ball.</summary>
    public static Mesh WedgeBall(float radius, Color[] wedges, Color caps, int segmentsPerWedge = 6, int rings = 18)
    {
        var key = $"wedgeball {radius} {string.Join(",", wedges)} {caps} {segmentsPerWedge} {rings}";
        return Cached(key, () =>
        {
            var b = new FaceBuilder();
            int wedgeCount = wedges.Length;
            int segments = wedgeCount * segmentsPerWedge;
            int capRings = Math.Max(1, rings / 9);
            for (int r = 0; r < rings; r++)
            {
                float phi0 = MathF.PI * r / rings, phi1 = MathF.PI * (r + 1) / rings;
                bool cap = r < capRings || r >= rings - capRings;
                for (int s = 0; s < segments; s++)
                {
                    float a0 = 2 * MathF.PI * s / segments, a1 = 2 * MathF.PI * (s + 1) / segments;
                    Vector3 U(float phi, float a) => new(MathF.Sin(phi) * MathF.Cos(a), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(a));
                    var color = cap ? caps : wedges[s / segmentsPerWedge];
                    var c = new Vector3(0, radius, 0);
                    var u00 = U(phi0, a0); var u01 = U(phi0, a1); var u11 = U(phi1, a1); var u10 = U(phi1, a0);
                    b.Quad(c + u00 * radius, u00, c + u01 * radius, u01, c + u11 * radius, u11, c + u10 * radius, u10, color);
                }
            }
            return b.Build("WedgeBall");
        });
    }

    /// <summary>Collects triangles with their own normals and orients each one outward by its normal.</summary>
    private sealed class FaceBuilder
    {
        private readonly List<Vector3> _p = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Color> _c = new();
        private readonly List<int> _i = new();

        private int Add(Vector3 p, Vector3 n, Color c)
        {
            _p.Add(p); _n.Add(n); _c.Add(c);
            return _p.Count - 1;
        }

        // Our meshes face outward where cross(b - a, c - a) points out; flip the triangle when it does not.
        private void Tri(int a, int b, int c)
        {
            if (_p[a] == _p[b] || _p[b] == _p[c] || _p[a] == _p[c]) return;
            var f = Vector3.Cross(_p[b] - _p[a], _p[c] - _p[a]);
            var n = _n[a] + _n[b] + _n[c];
            if (Vector3.Dot(f, n) >= 0) { _i.Add(a); _i.Add(b); _i.Add(c); }
            else { _i.Add(a); _i.Add(c); _i.Add(b); }
        }

        /// <summary>A flat convex polygon, corners in order around it.</summary>
        public void Polygon(Vector3 normal, params Vector3[] corners)
        {
            int first = _p.Count;
            foreach (var p in corners) Add(p, normal, Color.White);
            for (int k = 1; k + 1 < corners.Length; k++) Tri(first, first + k, first + k + 1);
        }

        /// <summary>A quad with a normal per corner, corners in order around it.</summary>
        public void Quad(Vector3 p0, Vector3 n0, Vector3 p1, Vector3 n1, Vector3 p2, Vector3 n2, Vector3 p3, Vector3 n3, Color? color = null)
        {
            var c = color ?? Color.White;
            int a = Add(p0, n0, c), b = Add(p1, n1, c), cc = Add(p2, n2, c), d = Add(p3, n3, c);
            Tri(a, b, cc);
            Tri(a, cc, d);
        }

        public Mesh Build(string name) => new(name, _p, _i, _n, null, _c);
    }
}

/// <summary>
/// A model put together from coloured parts and merged into one mesh, so a prop is a single draw. Parts are
/// placed in the model's frame (the prop's pivot at its bottom centre, front along +z).
/// </summary>
public sealed class ModelBuilder
{
    private readonly List<Mesh.Part> _parts = new();

    public int Count => _parts.Count;

    /// <summary>Any mesh, placed, turned and scaled.</summary>
    public ModelBuilder Add(Mesh mesh, Vector3 position, Color color, Quaternion? rotation = null, Vector3? scale = null)
    {
        _parts.Add(Mesh.Part.At(mesh, position, rotation ?? Quaternion.Identity, scale ?? Vector3.One, color));
        return this;
    }

    /// <summary>A box with chamfered edges (<paramref name="bevel"/> 0 for sharp ones).</summary>
    public ModelBuilder Box(Vector3 center, Vector3 size, Color color, float bevel = 0.02f, Quaternion? rotation = null) =>
        Add(Shapes.BevelBox(size, bevel), center, color, rotation);

    /// <summary>A cylinder standing along y, or turned by <paramref name="rotation"/>.</summary>
    public ModelBuilder Cylinder(Vector3 center, float radius, float height, Color color, Quaternion? rotation = null, int segments = 28) =>
        Add(Mesh.Cylinder(radius, height, segments), center, color, rotation);

    /// <summary>A sphere.</summary>
    public ModelBuilder Sphere(Vector3 center, float radius, Color color, Vector3? scale = null) =>
        Add(Mesh.Sphere(radius, 20, 10), center, color, null, scale);

    /// <summary>The parts as one mesh.</summary>
    public Mesh Build(string name) => Mesh.Combine(name, _parts.ToArray());
}
