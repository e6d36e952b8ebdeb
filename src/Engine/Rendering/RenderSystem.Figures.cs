using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Sandbox.Engine.Rendering;

public sealed unsafe partial class RenderSystem
{
    // ------------------------------------------------------------------ figures

    // Vectors per part and instance in a kind's data: the matrix with its colour row, then the surface.
    private const int FigureTexels = 5;
    private const int FigureFloats = FigureTexels * 4;

    /// <summary>Every figure built from the same meshes, in order: one merged mesh, one data array, one draw for as many as it holds.</summary>
    private sealed class FigureKind(Mesh[] meshes)
    {
        public readonly Mesh[] Meshes = meshes;
        public RlMesh Gpu, CasterGpu;
        public bool Uploaded, Indexed, CasterUploaded, CasterIndexed;
        // The grid level the shadow stand-in was made at.
        public int CasterLevel;
        public float[] Data = new float[meshes.Length * FigureFloats * 8];
        public float[] Extra = new float[meshes.Length * FigureFloats * 8];
        // Rows written in this view: those in sight first, then those only the sun sees.
        public int ViewRows, ExtraRows, Rows;
        public int RowFloats => Meshes.Length * FigureFloats;
        // The figures in sight by how coarse a copy they are drawn with: the first band is full detail, band i the
        // parts' copies on a grid of 2^(FineLevel + i - 1), up to CoarseLevel, past which no part gets coarser.
        public FigureBand?[] Bands = [];
        public int FineLevel, CoarseLevel;

        public int Band(int level)
        {
            if (Bands.Length == 0)
            {
                FineLevel = int.MaxValue;
                CoarseLevel = int.MinValue;
                foreach (var m in Meshes)
                {
                    var finest = m.FinestDetail(out int coarsest);
                    if (coarsest == int.MinValue) continue;
                    FineLevel = Math.Min(FineLevel, finest);
                    CoarseLevel = Math.Max(CoarseLevel, coarsest);
                }
                Bands = new FigureBand?[FineLevel <= CoarseLevel ? CoarseLevel - FineLevel + 2 : 1];
            }
            if (Bands.Length == 1 || level < FineLevel) return 0;
            return Math.Min(level, CoarseLevel) - FineLevel + 1;
        }
    }

    private sealed class FigureBand(int rowFloats)
    {
        public RlMesh Gpu;
        public bool Indexed, Uploaded;
        public float[] Data = new float[rowFloats * 8];
        public int Rows;
    }

    private sealed class MeshListComparer : IEqualityComparer<Mesh[]>
    {
        public static readonly MeshListComparer Instance = new();

        public bool Equals(Mesh[]? a, Mesh[]? b)
        {
            if (a is null || b is null || a.Length != b.Length) return false;
            for (int i = 0; i < a.Length; i++)
                if (!ReferenceEquals(a[i], b[i])) return false;
            return true;
        }

        public int GetHashCode(Mesh[] list)
        {
            var h = new HashCode();
            foreach (var m in list) h.Add(RuntimeHelpers.GetHashCode(m));
            return h.ToHashCode();
        }
    }

    private readonly Dictionary<Mesh[], FigureKind> _kindsByMeshes = new(MeshListComparer.Instance);
    private readonly List<FigureKind> _kinds = new();
    private Shader _figureLit, _figureDepth;
    private readonly Dictionary<string, int> _figureLocs = new();
    private int _figureLitMvp, _figureDepthMvp, _figureLitData, _figureDepthData, _figureLitRow, _figureDepthRow, _figureShadowMap;
    private long _collectView;
    private int _figureCasters;
    // The light-space box of the figures that cast, kept apart from the moving props' box, which a cache redraw rebuilds.
    private int _fx0, _fy0, _fx1, _fy1;

    /// <summary>How many figures the last view drew batched.</summary>
    internal int BatchedFigures { get; private set; }

    private bool _figuresReady;

    private bool LoadFigureShaders()
    {
        _figureLit = Raylib.LoadShaderFromMemory(Shaders.FigureVertex, Shaders.FigureLitFragment);
        _figureDepth = Raylib.LoadShaderFromMemory(Shaders.FigureDepthVertex, Shaders.DepthFragment);
        if (!Raylib.IsShaderValid(_figureLit) || !Raylib.IsShaderValid(_figureDepth)) return false;
        _figureLitMvp = _figureLit.Locs[(int)ShaderLocationIndex.MatrixMvp];
        _figureDepthMvp = _figureDepth.Locs[(int)ShaderLocationIndex.MatrixMvp];
        _figureLitData = Raylib.GetShaderLocation(_figureLit, "figureData");
        _figureDepthData = Raylib.GetShaderLocation(_figureDepth, "figureData");
        _figureLitRow = Raylib.GetShaderLocation(_figureLit, "figureRow");
        _figureDepthRow = Raylib.GetShaderLocation(_figureDepth, "figureRow");
        _figureShadowMap = Raylib.GetShaderLocation(_figureLit, "shadowMap");
        return _figuresReady = true;
    }

    // Writes every figure's parts into its kind's rows and marks the parts, so the per-renderer walk that follows
    // leaves them alone. A figure that cannot be batched this view is left unmarked and drawn part by part.
    private void CollectFigures(ReadOnlySpan<Vector4> frustum, ReadOnlySpan<Vector4> lightFrustum, bool shadows)
    {
        for (int k = 0; k < _kinds.Count; k++)
        {
            var kind = _kinds[k];
            kind.ViewRows = kind.ExtraRows = kind.Rows = 0;
            foreach (var band in kind.Bands)
                if (band is not null) band.Rows = 0;
        }
        _figureCasters = 0;
        _fx0 = _fy0 = int.MaxValue;
        _fx1 = _fy1 = int.MinValue;
        int batched = 0;
        var figures = RenderRegistry.For(_host).Figures;
        for (int i = 0; i < figures.Count; i++)
        {
            var f = figures[i];
            if (!f.IsActiveAndEnabled) continue;
            if (f.Parts is null) Gather(f);
            var parts = f.Parts!;
            var kind = (FigureKind)f.Kind!;
            // A figure of so many parts that one would not fit a draw's data is drawn part by part.
            if (parts.Length == 0 || parts.Length * FigureTexels > Shaders.FigureVectors || !Batchable(f, parts, kind)) continue;

            int n = parts.Length, rowFloats = kind.RowFloats;
            if ((kind.ViewRows + 1) * rowFloats > kind.Data.Length) Array.Resize(ref kind.Data, kind.Data.Length * 2);
            var row = kind.Data.AsSpan(kind.ViewRows * rowFloats, rowFloats);
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            bool casts = false;
            float partScale = 0;
            for (int j = 0; j < n; j++)
            {
                var r = parts[j];
                var cell = row.Slice(j * FigureFloats, FigureFloats);
                r.BatchedView = _collectView;
                if (!r.IsActiveAndEnabled)
                {
                    cell.Clear();
                    cell[15] = 4;
                    continue;
                }
                var mesh = kind.Meshes[j];
                var world = r.Transform.LocalToWorld;
                var mat = r.Material ?? Material.Default;
                var color = mat.Color * r.Tint;
                bool partCasts = r.CastShadows && !mat.Unlit;
                casts |= partCasts;
                var inst = world;
                inst.M14 = color.R; inst.M24 = color.G; inst.M34 = color.B;
                inst.M44 = (mat.Unlit ? 1 : 0) + (partCasts ? 2 : 0);
                Unsafe.As<float, Matrix4x4>(ref cell[0]) = inst;
                cell[16] = mat.Emission.R; cell[17] = mat.Emission.G; cell[18] = mat.Emission.B;
                cell[19] = Math.Clamp(mat.Smoothness, 0, 1);

                // A figure never rests long enough for the cached shadow map: it is drawn over it every view.
                if (r.ShadowCached) { r.ShadowCached = false; _cacheDirty = true; }
                r.ShadowStill = 0;
                r.ShadowLastWorld = world;
                r.ShadowLastMesh = mesh;

                var center = Vector3.Transform(mesh.BoundsCenter, world);
                float scale = MaxScale(world);
                partScale = MathF.Max(partScale, scale);
                float radius = mesh.BoundsRadius * scale;
                lo = Vector3.Min(lo, center - new Vector3(radius));
                hi = Vector3.Max(hi, center + new Vector3(radius));
            }
            batched++;
            if (lo.X > hi.X) continue;
            var middle = (lo + hi) * 0.5f;
            float reach = (hi - lo).Length() * 0.5f;
            bool seen = Visible(frustum, middle, reach);
            bool lit = shadows && casts && Visible(lightFrustum, middle, reach) && ShadowReachesView(middle, reach);
            if (lit)
            {
                _figureCasters++;
                _casterCount++;
                GrowBox(middle, reach, ref _fx0, ref _fy0, ref _fx1, ref _fy1);
            }
            if (seen)
            {
                kind.ViewRows++;
                // Far enough away, the parts' finer detail is under a pixel: the figure is drawn with their coarser copies.
                float pixel = _pixelSlope * MathF.Max(Vector3.Distance(middle, _collectCamPos) - reach, 0);
                int b = kind.Band(MeshDetail.Level(pixel, partScale));
                var band = kind.Bands[b] ??= new FigureBand(rowFloats);
                if ((band.Rows + 1) * rowFloats > band.Data.Length) Array.Resize(ref band.Data, band.Data.Length * 2);
                row.CopyTo(band.Data.AsSpan(band.Rows * rowFloats, rowFloats));
                band.Rows++;
            }
            else
            {
                _culled++;
                if (!lit) continue;
                if ((kind.ExtraRows + 1) * rowFloats > kind.Extra.Length) Array.Resize(ref kind.Extra, kind.Extra.Length * 2);
                row.CopyTo(kind.Extra.AsSpan(kind.ExtraRows * rowFloats, rowFloats));
                kind.ExtraRows++;
            }
        }
        for (int k = 0; k < _kinds.Count; k++)
        {
            var kind = _kinds[k];
            kind.Rows = kind.ViewRows + kind.ExtraRows;
            if (kind.ExtraRows == 0) continue;
            int rowFloats = kind.RowFloats;
            if (kind.Rows * rowFloats > kind.Data.Length) Array.Resize(ref kind.Data, Math.Max(kind.Data.Length * 2, kind.Rows * rowFloats));
            kind.Extra.AsSpan(0, kind.ExtraRows * rowFloats).CopyTo(kind.Data.AsSpan(kind.ViewRows * rowFloats));
        }
        BatchedFigures = batched;
    }

    private static float MaxScale(in Matrix4x4 w) => MathF.Sqrt(MathF.Max(MathF.Max(
        w.M11 * w.M11 + w.M12 * w.M12 + w.M13 * w.M13,
        w.M21 * w.M21 + w.M22 * w.M22 + w.M23 * w.M23),
        w.M31 * w.M31 + w.M32 * w.M32 + w.M33 * w.M33));

    // Whether the figure still matches its build; a part that changed mesh sends it back to be looked over again.
    private static bool Batchable(BatchedFigure f, MeshRenderer[] parts, FigureKind kind)
    {
        for (int j = 0; j < parts.Length; j++)
        {
            var r = parts[j];
            if (!ReferenceEquals(r.Mesh, kind.Meshes[j]))
            {
                f.Parts = null;
                f.Kind = null;
                return false;
            }
            if (!r.IsActiveAndEnabled) continue;
            if (r.ViewModel || ((r.Material ?? Material.Default).Color * r.Tint).A < 0.999f) return false;
        }
        return true;
    }

    // Looks the figure's parts over (on its first view and after a change, never every frame) and finds its kind.
    private void Gather(BatchedFigure f)
    {
        var found = f.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        var parts = new List<MeshRenderer>(found.Count);
        foreach (var r in found)
            if (r.Mesh is { TriangleCount: > 0 }) parts.Add(r);
        var meshes = new Mesh[parts.Count];
        for (int i = 0; i < meshes.Length; i++) meshes[i] = parts[i].Mesh!;
        if (!_kindsByMeshes.TryGetValue(meshes, out var kind))
        {
            kind = new FigureKind(meshes);
            _kindsByMeshes[meshes] = kind;
            _kinds.Add(kind);
        }
        f.Parts = parts.ToArray();
        f.Kind = kind;
    }

    private bool AnyFigureInView()
    {
        for (int k = 0; k < _kinds.Count; k++)
            if (_kinds[k].ViewRows > 0) return true;
        return false;
    }

    private void DrawFiguresLit(in Matrix4x4 viewProj, uint shadowMap)
    {
        for (int k = 0; k < _kinds.Count; k++)
        {
            var kind = _kinds[k];
            for (int b = 0; b < kind.Bands.Length; b++)
            {
                var band = kind.Bands[b];
                if (band is null || band.Rows == 0) continue;
                var gpu = b == 0 ? FigureGpu(kind) : BandGpu(kind, b, band);
                bool indexed = b == 0 ? kind.Indexed : band.Indexed;
                DrawFigures(kind, band.Data, gpu, indexed, _figureLit, _figureLitMvp, _figureLitData, _figureLitRow, viewProj, band.Rows, shadowMap);
            }
        }
    }

    private void DrawFigureCasters(in Matrix4x4 lightVP)
    {
        // A figure is closed shapes, so the faces turned to the sun alone hold the nearest depth: the far half of
        // its triangles is dropped before it is rasterised.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        for (int k = 0; k < _kinds.Count; k++)
        {
            var kind = _kinds[k];
            if (kind.Rows > 0) DrawFigures(kind, kind.Data, CasterGpu(kind), kind.CasterIndexed, _figureDepth, _figureDepthMvp, _figureDepthData, _figureDepthRow, lightVP, kind.Rows, 0);
        }
        Rlgl.SetCullFace(1);
        Rlgl.DisableBackfaceCulling();
    }

    private void DrawFigures(FigureKind kind, float[] data, RlMesh gpu, bool indexed, Shader shader, int mvpLoc, int dataLoc, int rowLoc, in Matrix4x4 viewProj, int count, uint shadowMap)
    {
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(mvpLoc, Matrix4x4.Transpose(viewProj));
        int shadowUnit = 1;
        if (shadowMap != 0)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(shadowMap);
            Rlgl.SetUniform(_figureShadowMap, &shadowUnit, (int)ShaderUniformDataType.Int, 1);
        }
        int row = kind.Meshes.Length * FigureTexels, perDraw = Shaders.FigureVectors / row;
        Rlgl.SetUniform(rowLoc, &row, (int)ShaderUniformDataType.Int, 1);
        Rlgl.EnableVertexArray(gpu.VaoId);
        for (int start = 0; start < count; start += perDraw)
        {
            int n = Math.Min(perDraw, count - start);
            fixed (float* p = data) Rlgl.SetUniform(dataLoc, p + start * kind.RowFloats, (int)ShaderUniformDataType.Vec4, n * row);
            if (indexed) Rlgl.DrawVertexArrayElementsInstanced(0, gpu.TriangleCount * 3, null, n);
            else Rlgl.DrawVertexArrayInstanced(0, gpu.VertexCount, n);
            _drawCalls++;
        }
        _triangles += (long)gpu.TriangleCount * count;
        Rlgl.DisableVertexArray();
        if (shadowMap != 0)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
        _instances += count;
    }

    private static RlMesh FigureGpu(FigureKind kind)
    {
        if (kind.Uploaded) return kind.Gpu;
        kind.Gpu = MergeParts(kind.Meshes, out kind.Indexed);
        kind.Uploaded = true;
        return kind.Gpu;
    }

    // The kind with every part's copy for its band's grid, merged as the parts are; made the first time a figure is that far.
    private static RlMesh BandGpu(FigureKind kind, int b, FigureBand band)
    {
        if (band.Uploaded) return band.Gpu;
        var copies = new Mesh[kind.Meshes.Length];
        for (int i = 0; i < copies.Length; i++) copies[i] = kind.Meshes[i].Detail(kind.FineLevel + b - 1);
        band.Gpu = MergeParts(copies, out band.Indexed);
        band.Uploaded = true;
        return band.Gpu;
    }

    // The kind in the shadow map: each part's stand-in at the map's current grid level, merged as the parts are.
    private RlMesh CasterGpu(FigureKind kind)
    {
        if (kind.CasterUploaded && kind.CasterLevel == _casterLevel) return kind.CasterGpu;
        if (kind.CasterUploaded) Raylib.UnloadMesh(kind.CasterGpu);
        var proxies = new Mesh[kind.Meshes.Length];
        for (int i = 0; i < proxies.Length; i++) proxies[i] = kind.Meshes[i].CasterProxy(_casterLevel);
        kind.CasterGpu = MergeParts(proxies, out kind.CasterIndexed);
        kind.CasterLevel = _casterLevel;
        kind.CasterUploaded = true;
        return kind.CasterGpu;
    }

    // The parts in one mesh, each vertex tagged with its part in the second texture coordinate.
    private static RlMesh MergeParts(Mesh[] meshes, out bool indexed)
    {
        int vertices = 0, indices = 0;
        foreach (var m in meshes)
        {
            vertices += m.VertexCount;
            indices += m.IndexArray.Length;
        }
        // Raylib indexes with 16 bits; a bigger kind goes up as a plain triangle list.
        indexed = vertices <= ushort.MaxValue;
        int n = indexed ? vertices : indices;
        var rm = new RlMesh { VertexCount = n, TriangleCount = indices / 3 };
        rm.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        rm.TexCoords2 = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        rm.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        if (indexed) rm.Indices = (ushort*)Raylib.MemAlloc((uint)(indices * sizeof(ushort)));
        int v = 0, ix = 0, baseVertex = 0;
        for (int part = 0; part < meshes.Length; part++)
        {
            var m = meshes[part];
            int count = indexed ? m.VertexCount : m.IndexArray.Length;
            for (int i = 0; i < count; i++, v++)
            {
                int src = indexed ? i : m.IndexArray[i];
                var p = m.PositionArray[src];
                var nn = m.NormalArray[src];
                var uv = m.UvArray[src];
                var c = m.ColorArray[src];
                rm.Vertices[v * 3] = p.X; rm.Vertices[v * 3 + 1] = p.Y; rm.Vertices[v * 3 + 2] = p.Z;
                rm.Normals[v * 3] = nn.X; rm.Normals[v * 3 + 1] = nn.Y; rm.Normals[v * 3 + 2] = nn.Z;
                rm.TexCoords[v * 2] = uv.X; rm.TexCoords[v * 2 + 1] = uv.Y;
                rm.TexCoords2[v * 2] = part; rm.TexCoords2[v * 2 + 1] = 0;
                rm.Colors[v * 4] = Color.ToByte(c.R); rm.Colors[v * 4 + 1] = Color.ToByte(c.G);
                rm.Colors[v * 4 + 2] = Color.ToByte(c.B); rm.Colors[v * 4 + 3] = Color.ToByte(c.A);
            }
            if (indexed)
                for (int i = 0; i < m.IndexArray.Length; i++) rm.Indices[ix++] = (ushort)(baseVertex + m.IndexArray[i]);
            baseVertex += m.VertexCount;
        }
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    private void DisposeFigures()
    {
        foreach (var kind in _kinds)
        {
            if (kind.Uploaded) Raylib.UnloadMesh(kind.Gpu);
            if (kind.CasterUploaded) Raylib.UnloadMesh(kind.CasterGpu);
            foreach (var band in kind.Bands)
                if (band is { Uploaded: true })
                {
                    Raylib.UnloadMesh(band.Gpu);
                    band.Uploaded = false;
                }
            kind.CasterUploaded = false;
            kind.Uploaded = false;
        }
        if (Raylib.IsShaderValid(_figureLit)) Raylib.UnloadShader(_figureLit);
        if (Raylib.IsShaderValid(_figureDepth)) Raylib.UnloadShader(_figureDepth);
    }
}
