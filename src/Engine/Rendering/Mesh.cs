using System.Numerics;

namespace Sandbox.Engine;

/// <summary>
/// Triangle geometry built in code. Plain data with no GPU handle, so objects can be built headless; the
/// renderer uploads a mesh the first time it draws it. Immutable once built: the shape builders hand out
/// one shared instance per set of arguments, which lets the renderer instance every use of it in one draw.
/// Winding: seen from outside, a triangle's corners run clockwise in our left-handed frame, i.e. its
/// outward normal is <c>cross(b - a, c - a)</c>.
/// </summary>
public sealed class Mesh
{
    private static readonly Dictionary<string, Mesh> Shared = new(StringComparer.Ordinal);

    internal readonly Vector3[] PositionArray;
    internal readonly Vector3[] NormalArray;
    internal readonly Vector2[] UvArray;
    internal readonly Color[] ColorArray;
    internal readonly int[] IndexArray;

    /// <summary>A name for logs and debugging.</summary>
    public string Name { get; }

    public IReadOnlyList<Vector3> Positions => PositionArray;
    public IReadOnlyList<Vector3> Normals => NormalArray;
    public IReadOnlyList<Vector2> Uvs => UvArray;

    /// <summary>Per-vertex colours (white unless the mesh was combined from coloured parts); multiplied with the material colour.</summary>
    public IReadOnlyList<Color> Colors => ColorArray;

    /// <summary>Three indices per triangle.</summary>
    public IReadOnlyList<int> Indices => IndexArray;

    public int VertexCount => PositionArray.Length;
    public int TriangleCount => IndexArray.Length / 3;

    /// <summary>Centre of the local bounding box.</summary>
    public Vector3 BoundsCenter { get; }

    /// <summary>Half sizes of the local bounding box.</summary>
    public Vector3 BoundsExtents { get; }

    /// <summary>Radius of the sphere around <see cref="BoundsCenter"/> that holds every vertex (used for culling).</summary>
    public float BoundsRadius { get; }

    // A closed box that fills its bounds: whatever it is drawn over is hidden, so it can stand in for geometry
    // in cheap visibility tests.
    internal bool IsBox { get; private set; }

    // Coarse stand-ins for the shadow map by grid level, made on first use; see Rendering.CasterProxy.
    private (int Level, Mesh Proxy)[] _casterProxies = [];

    // What a combined mesh was put together from, so its stand-in can be put together from theirs.
    internal Part[]? CombinedFrom { get; private set; }

    internal Mesh CasterProxy(int level)
    {
        foreach (var (l, proxy) in _casterProxies)
            if (l == level) return proxy;
        var made = Rendering.CasterProxy.Build(this, level);
        _casterProxies = [.. _casterProxies, (level, made)];
        return made;
    }

    // Coarser copies for the main view at a distance, coarsest first, made on first use; see Rendering.MeshDetail.
    private Mesh[]? _details;
    private int _coarsestDetail;

    // The copy for a grid of 2^level: the coarsest copy for any coarser grid, the mesh itself past the finest.
    internal Mesh Detail(int level)
    {
        _details ??= Rendering.MeshDetail.Build(this, out _coarsestDetail);
        if (_details.Length == 0) return this;
        long i = (long)_coarsestDetail - level;
        if (i < 0) return _details[0];
        return i < _details.Length ? _details[i] : this;
    }

    // The finest grid level that has a copy of its own, and the coarsest; both int.MinValue when there are none.
    internal int FinestDetail(out int coarsest)
    {
        _details ??= Rendering.MeshDetail.Build(this, out _coarsestDetail);
        coarsest = _details.Length == 0 ? int.MinValue : _coarsestDetail;
        return _details.Length == 0 ? int.MinValue : _coarsestDetail - _details.Length + 1;
    }

    /// <summary>Builds a mesh from arrays (copied). Normals, uvs and colours may be null; bad input is logged and repaired.</summary>
    public Mesh(string name, IReadOnlyList<Vector3> positions, IReadOnlyList<int> indices,
        IReadOnlyList<Vector3>? normals = null, IReadOnlyList<Vector2>? uvs = null, IReadOnlyList<Color>? colors = null)
    {
        Name = name;
        int n = positions.Count;
        PositionArray = positions.ToArray();
        var idx = new List<int>(indices.Count);
        if (indices.Count % 3 != 0) Log.Warning($"mesh '{name}': {indices.Count} indices is not a whole number of triangles; the rest is dropped");
        for (int i = 0; i + 2 < indices.Count; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a >= n || (uint)b >= n || (uint)c >= n)
            {
                Log.Warning($"mesh '{name}': triangle {i / 3} points past the {n} vertices; dropped");
                continue;
            }
            idx.Add(a); idx.Add(b); idx.Add(c);
        }
        IndexArray = idx.ToArray();
        NormalArray = normals is not null && normals.Count == n ? normals.ToArray() : ComputeNormals(PositionArray, IndexArray);
        UvArray = uvs is not null && uvs.Count == n ? uvs.ToArray() : new Vector2[n];
        if (colors is not null && colors.Count == n) ColorArray = colors.ToArray();
        else
        {
            ColorArray = new Color[n];
            Array.Fill(ColorArray, Color.White);
        }

        if (n == 0)
        {
            BoundsCenter = BoundsExtents = Vector3.Zero;
            BoundsRadius = 0;
            return;
        }
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in PositionArray)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        BoundsCenter = (min + max) * 0.5f;
        BoundsExtents = (max - min) * 0.5f;
        float r2 = 0;
        foreach (var p in PositionArray) r2 = MathF.Max(r2, Vector3.DistanceSquared(p, BoundsCenter));
        BoundsRadius = MathF.Sqrt(r2);
    }

    public override string ToString() => $"Mesh {Name} ({VertexCount} vertices, {TriangleCount} triangles)";

    private static Vector3[] ComputeNormals(Vector3[] p, int[] idx)
    {
        var nrm = new Vector3[p.Length];
        for (int i = 0; i < idx.Length; i += 3)
        {
            var f = Vector3.Cross(p[idx[i + 1]] - p[idx[i]], p[idx[i + 2]] - p[idx[i]]);
            nrm[idx[i]] += f; nrm[idx[i + 1]] += f; nrm[idx[i + 2]] += f;
        }
        for (int i = 0; i < nrm.Length; i++)
            nrm[i] = nrm[i].LengthSquared() > 1e-20f ? Vector3.Normalize(nrm[i]) : MathX.Up;
        return nrm;
    }

    private static Mesh Cached(string key, Func<Mesh> build)
    {
        lock (Shared)
        {
            if (!Shared.TryGetValue(key, out var m)) Shared[key] = m = build();
            return m;
        }
    }

    private static float Positive(float v, float fallback, string what)
    {
        if (float.IsFinite(v) && v > 0) return v;
        Log.Warning($"mesh {what} must be positive, not {v}; using {fallback}");
        return fallback;
    }

    private static int Segments(int v, int min, int fallback, string what)
    {
        if (v >= min && v <= 512) return v;
        Log.Warning($"mesh {what} must be {min}..512, not {v}; using {fallback}");
        return fallback;
    }

    // ------------------------------------------------------------------ builders

    /// <summary>A box centred on the origin; the unit cube by default.</summary>
    public static Mesh Box() => Box(Vector3.One);

    /// <inheritdoc cref="Box()"/>
    public static Mesh Box(Vector3 size)
    {
        size = new Vector3(Positive(size.X, 1, "box width"), Positive(size.Y, 1, "box height"), Positive(size.Z, 1, "box depth"));
        return Cached($"box {size}", () =>
        {
            var b = new Builder();
            var h = size * 0.5f;
            // Each face: its normal and two in-plane axes (u right, v up as seen from outside).
            void Face(Vector3 n, Vector3 u, Vector3 v)
            {
                var c = n * h;
                var du = u * h;
                var dv = v * h;
                int i0 = b.Add(c - du - dv, n, new(0, 1));
                int i1 = b.Add(c + du - dv, n, new(1, 1));
                int i2 = b.Add(c + du + dv, n, new(1, 0));
                int i3 = b.Add(c - du + dv, n, new(0, 0));
                b.Quad(i0, i3, i2, i1);
            }
            Face(new(0, 0, -1), new(1, 0, 0), new(0, 1, 0));
            Face(new(0, 0, 1), new(-1, 0, 0), new(0, 1, 0));
            Face(new(1, 0, 0), new(0, 0, 1), new(0, 1, 0));
            Face(new(-1, 0, 0), new(0, 0, -1), new(0, 1, 0));
            Face(new(0, 1, 0), new(1, 0, 0), new(0, 0, 1));
            Face(new(0, -1, 0), new(1, 0, 0), new(0, 0, -1));
            var box = b.Build("Box");
            box.IsBox = true;
            return box;
        });
    }

    /// <summary>A flat rectangle in the xz plane facing +y (a floor), centred on the origin.</summary>
    public static Mesh Plane(float width = 1, float depth = 1, int subdivisions = 1)
    {
        width = Positive(width, 1, "plane width");
        depth = Positive(depth, 1, "plane depth");
        subdivisions = Segments(subdivisions, 1, 1, "plane subdivisions");
        return Cached($"plane {width} {depth} {subdivisions}", () =>
        {
            var b = new Builder();
            int s = subdivisions;
            for (int j = 0; j <= s; j++)
                for (int i = 0; i <= s; i++)
                {
                    float u = (float)i / s, v = (float)j / s;
                    b.Add(new((u - 0.5f) * width, 0, (v - 0.5f) * depth), MathX.Up, new(u * width, v * depth));
                }
            for (int j = 0; j < s; j++)
                for (int i = 0; i < s; i++)
                {
                    int a = j * (s + 1) + i;
                    // Seen from above: a (near left), a+1 (near right), a+s+2 (far right), a+s+1 (far left).
                    b.Quad(a, a + s + 1, a + s + 2, a + 1);
                }
            return b.Build("Plane");
        });
    }

    /// <summary>A unit square in the xy plane facing -z (toward a camera that looks along +z).</summary>
    public static Mesh Quad() => Cached("quad", () =>
    {
        var b = new Builder();
        var n = new Vector3(0, 0, -1);
        int i0 = b.Add(new(-0.5f, -0.5f, 0), n, new(0, 1));
        int i1 = b.Add(new(0.5f, -0.5f, 0), n, new(1, 1));
        int i2 = b.Add(new(0.5f, 0.5f, 0), n, new(1, 0));
        int i3 = b.Add(new(-0.5f, 0.5f, 0), n, new(0, 0));
        b.Quad(i0, i3, i2, i1);
        return b.Build("Quad");
    });

    /// <summary>A sphere centred on the origin; diameter 1 by default.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 32, int rings = 16)
    {
        radius = Positive(radius, 0.5f, "sphere radius");
        segments = Segments(segments, 3, 32, "sphere segments");
        rings = Segments(rings, 2, 16, "sphere rings");
        return Cached($"sphere {radius} {segments} {rings}", () =>
        {
            var b = new Builder();
            Lathe(b, rings + 1, segments, k =>
            {
                float phi = MathF.PI * k / rings;
                var n = Meridian(phi, k == 0, k == rings);
                return (n * radius, n, (float)k / rings);
            });
            return b.Build("Sphere");
        });
    }

    /// <summary>An upright cylinder centred on the origin with closed caps; diameter 1 and height 1 by default.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 32)
    {
        radius = Positive(radius, 0.5f, "cylinder radius");
        height = Positive(height, 1, "cylinder height");
        segments = Segments(segments, 3, 32, "cylinder segments");
        return Cached($"cylinder {radius} {height} {segments}", () =>
        {
            var b = new Builder();
            float h = height * 0.5f;
            Lathe(b, 2, segments, k => (new Vector2(radius, k == 0 ? -h : h), new Vector2(1, 0), k));
            Cap(b, segments, radius, -h, down: true);
            Cap(b, segments, radius, h, down: false);
            return b.Build("Cylinder");
        });
    }

    /// <summary>An upright cone with its base centred at y = -height/2 and its tip at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 32)
    {
        radius = Positive(radius, 0.5f, "cone radius");
        height = Positive(height, 1, "cone height");
        segments = Segments(segments, 3, 32, "cone segments");
        return Cached($"cone {radius} {height} {segments}", () =>
        {
            var b = new Builder();
            float h = height * 0.5f;
            var slope = Vector2.Normalize(new Vector2(height, radius));
            // The tip is a ring of coincident vertices so each side keeps its own slanted normal.
            Lathe(b, 2, segments, k => (k == 0 ? new Vector2(radius, -h) : new Vector2(0, h), slope, k));
            Cap(b, segments, radius, -h, down: true);
            return b.Build("Cone");
        });
    }

    /// <summary>An upright capsule centred on the origin; <paramref name="height"/> includes both caps (diameter 1, height 2 by default).</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 32, int capRings = 8)
    {
        radius = Positive(radius, 0.5f, "capsule radius");
        height = Positive(height, 2, "capsule height");
        if (height < 2 * radius)
        {
            Log.Warning($"capsule height {height} is less than its diameter {2 * radius}; using the diameter");
            height = 2 * radius;
        }
        segments = Segments(segments, 3, 32, "capsule segments");
        capRings = Segments(capRings, 1, 8, "capsule cap rings");
        return Cached($"capsule {radius} {height} {segments} {capRings}", () =>
        {
            var b = new Builder();
            float half = height * 0.5f - radius;
            int rows = 2 * (capRings + 1);
            Lathe(b, rows, segments, k =>
            {
                bool top = k > capRings;
                int j = top ? k - 1 : k; // the two equator rows share their angle
                float phi = MathF.PI * j / (2 * capRings);
                var n = Meridian(phi, j == 0, j == 2 * capRings);
                var p = n * radius + new Vector2(0, top ? half : -half);
                return (p, n, (p.Y + height * 0.5f) / height);
            });
            return b.Build("Capsule");
        });
    }

    /// <summary>One part of a <see cref="Combine"/>: a mesh placed by <paramref name="Transform"/> and tinted by <paramref name="Tint"/>.</summary>
    public readonly record struct Part(Mesh Mesh, Matrix4x4 Transform, Color? Tint = null)
    {
        /// <summary>A part placed by position, rotation and scale.</summary>
        public static Part At(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color? tint = null) =>
            new(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), tint);

        /// <summary>A part moved and scaled but not turned.</summary>
        public static Part At(Mesh mesh, Vector3 position, Vector3 scale, Color? tint = null) =>
            At(mesh, position, Quaternion.Identity, scale, tint);
    }

    /// <summary>
    /// One mesh from several placed parts, so that a compound shape (a tree, a table, a gun) is a single draw.
    /// Tinted parts keep their colour as vertex colours. The result is not shared: build it once and reuse it.
    /// </summary>
    public static Mesh Combine(string name, params Part[] parts)
    {
        var b = new Builder();
        foreach (var part in parts)
        {
            if (part.Mesh is null)
            {
                Log.Warning($"mesh '{name}': a part has no mesh; skipped");
                continue;
            }
            var m = part.Transform;
            Matrix4x4.Invert(m, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            bool mirrored = m.GetDeterminant() < 0;
            var src = part.Mesh;
            int baseIndex = b.Count;
            for (int i = 0; i < src.VertexCount; i++)
            {
                var n = Vector3.TransformNormal(src.NormalArray[i], nm);
                n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : MathX.Up;
                var c = part.Tint is { } t ? src.ColorArray[i] * t : src.ColorArray[i];
                b.Add(Vector3.Transform(src.PositionArray[i], m), n, src.UvArray[i], c);
            }
            for (int i = 0; i < src.IndexArray.Length; i += 3)
            {
                int a = baseIndex + src.IndexArray[i], bb = baseIndex + src.IndexArray[i + 1], c = baseIndex + src.IndexArray[i + 2];
                // A mirroring transform turns the winding inside out; swap two corners to keep faces outward.
                if (mirrored) b.Tri(a, c, bb); else b.Tri(a, bb, c);
            }
        }
        var combined = b.Build(name);
        combined.CombinedFrom = Array.FindAll(parts, p => p.Mesh is not null);
        return combined;
    }

    // A direction in the (radius, height) plane; the poles are exact so their vertices meet in one point.
    private static Vector2 Meridian(float phi, bool bottom, bool top) =>
        bottom ? new Vector2(0, -1) : top ? new Vector2(0, 1) : new Vector2(MathF.Sin(phi), -MathF.Cos(phi));

    // The seam angle is exactly 0 again so the ring closes on the very same positions.
    private static float RingAngle(int s, int segments) => s == segments ? 0 : 2 * MathF.PI * s / segments;

    // A surface of revolution about y: rows of rings from bottom to top, each ring closed by a seam vertex.
    private static void Lathe(Builder b, int rows, int segments, Func<int, (Vector2 P, Vector2 N, float V)> profile)
    {
        int start = b.Count;
        for (int k = 0; k < rows; k++)
        {
            var (p, n, v) = profile(k);
            for (int s = 0; s <= segments; s++)
            {
                float a = RingAngle(s, segments);
                float cos = MathF.Cos(a), sin = MathF.Sin(a);
                b.Add(new(p.X * cos, p.Y, p.X * sin), new(n.X * cos, n.Y, n.X * sin), new((float)s / segments, 1 - v));
            }
        }
        int w = segments + 1;
        for (int k = 0; k < rows - 1; k++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + k * w + s;
                // Angle grows from +x toward +z, which runs left to right seen from outside: a, above, above-right, right.
                b.Quad(a, a + w, a + w + 1, a + 1);
            }
    }

    private static void Cap(Builder b, int segments, float radius, float y, bool down)
    {
        var n = down ? -MathX.Up : MathX.Up;
        int centre = b.Add(new(0, y, 0), n, new(0.5f, 0.5f));
        int first = b.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = RingAngle(s, segments);
            b.Add(new(radius * MathF.Cos(a), y, radius * MathF.Sin(a)), n, new(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
        }
        for (int s = 0; s < segments; s++)
        {
            if (down) b.Tri(centre, first + s, first + s + 1);
            else b.Tri(centre, first + s + 1, first + s);
        }
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _p = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<Color> _c = new();
        private readonly List<int> _i = new();

        public int Count => _p.Count;

        public int Add(Vector3 p, Vector3 n, Vector2 uv, Color? c = null)
        {
            _p.Add(p); _n.Add(n); _uv.Add(uv); _c.Add(c ?? Color.White);
            return _p.Count - 1;
        }

        public void Tri(int a, int b, int c)
        {
            // Poles and cone tips collapse one corner onto another; such slivers draw nothing and only confuse checks.
            if (_p[a] == _p[b] || _p[b] == _p[c] || _p[a] == _p[c]) return;
            _i.Add(a); _i.Add(b); _i.Add(c);
        }

        /// <summary>Corners in clockwise order as seen from the front.</summary>
        public void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

        public Mesh Build(string name) => new(name, _p, _i, _n, _uv, _c);
    }
}
