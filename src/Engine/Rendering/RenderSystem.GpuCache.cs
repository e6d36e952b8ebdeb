/*
 * Keeps GPU copies of meshes and draws many instances of one mesh in a single call. DrawInstanced
 * asks Gpu for the uploaded mesh, which UploadMesh makes on first use, then sends the group's
 * matrices to a buffer the group owns and points the mesh's vertex array at it. Gpu stamps each
 * mesh it returns with the current frame, and EvictUnused frees those whose stamp has grown old.
 * Group buffers live apart from that: one stays until Drop removes its group or the group outgrows
 * it.
 */
using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Sandbox.Engine.Rendering;

public sealed unsafe partial class RenderSystem
{
    // ------------------------------------------------------------------ GPU cache

    private sealed class GpuMesh
    {
        public RlMesh Mesh;
        public long LastUsed;
    }

    /// <summary>
    /// Looked up by object identity, so two meshes with equal contents get separate uploads.
    /// </summary>
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);

    private readonly record struct GroupKey(Mesh Mesh, Color Emission, float Smoothness, bool Unlit);

    private sealed class Group
    {
        public Matrix4x4[] Items = new Matrix4x4[16];
        public int Count;
        // The GPU copy of Items, kept across frames: making and freeing a buffer per draw costs more than the draw.
        public uint Vbo;
        /// <summary>
        /// Counted in matrices, not bytes, and compared with Count to see whether the buffer must
        /// be replaced.
        /// </summary>
        public int VboCapacity;

        public void Add(in Matrix4x4 m)
        {
            // Doubles when full, 16 to 32 to 64; the GPU buffer catches up at the next
            // DrawInstanced.
            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            Items[Count++] = m;
        }
    }

    private static void Drop<TKey>(Dictionary<TKey, Group> table, TKey key) where TKey : notnull
    {
        // Vbo is 0 for a group that was never drawn, and there is then no buffer to free.
        if (table.Remove(key, out var g) && g.Vbo != 0) Rlgl.UnloadVertexBuffer(g.Vbo);
    }

    private void DrawInstanced(Mesh mesh, Shader shader, int mvpLoc, in Matrix4x4 viewProj, Group group, uint shadowMap)
    {
        var gpu = Gpu(mesh);
        int count = group.Count;
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(mvpLoc, Matrix4x4.Transpose(viewProj));
        if (shadowMap != 0)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(shadowMap);
            int unit = 1;
            Rlgl.SetUniform(_litShadowMap, &unit, (int)ShaderUniformDataType.Int, 1);
        }
        Rlgl.EnableVertexArray(gpu.VaoId);
        fixed (Matrix4x4* p = group.Items)
        {
            if (group.Vbo == 0 || group.VboCapacity < count)
            {
                if (group.Vbo != 0) Rlgl.UnloadVertexBuffer(group.Vbo);
                // Sized to the whole array, not to count, so replacement is rare: 17 instances
                // give a 32-matrix buffer, and counts up to 32 then need only an update.
                group.VboCapacity = group.Items.Length;
                group.Vbo = Rlgl.LoadVertexBuffer(p, group.VboCapacity * sizeof(Matrix4x4), true);
            }
            else Rlgl.UpdateVertexBuffer(group.Vbo, p, count * sizeof(Matrix4x4), 0);
        }
        // Several groups share a mesh's vertex array, so the instance attributes are pointed at this group's buffer each time.
        Rlgl.EnableVertexBuffer(group.Vbo);
        uint loc = (uint)shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.EnableVertexAttribute(loc + i);
            // The matrix takes four consecutive locations, one per row of 16 bytes, so the offsets
            // are 0, 16, 32 and 48 within a 64-byte stride.
            Rlgl.SetVertexAttribute(loc + i, 4, 0x1406, false, sizeof(Matrix4x4), (int)(i * sizeof(Vector4)));
            // Divisor 1 steps to the next matrix once per instance instead of once per vertex.
            Rlgl.SetVertexAttributeDivisor(loc + i, 1);
        }
        if (gpu.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, gpu.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, gpu.VertexCount, count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        if (shadowMap != 0)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
            // Back to unit 0, so that later texture binds don't land in the shadow map's unit.
            Rlgl.ActiveTextureSlot(0);
        }
        Rlgl.DisableShader();
        _drawCalls++;
        _instances += count;
        _triangles += (long)gpu.TriangleCount * count;
    }

    // ------------------------------------------------------------------ meshes

    private RlMesh Gpu(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var g))
        {
            g = new GpuMesh { Mesh = UploadMesh(mesh) };
            _meshes[mesh] = g;
        }
        g.LastUsed = _frame;
        return g.Mesh;
    }

    private static RlMesh UploadMesh(Mesh m)
    {
        // Raylib indexes with 16 bits; bigger meshes go up as plain triangle lists.
        bool indexed = m.VertexCount <= ushort.MaxValue;
        int n = indexed ? m.VertexCount : m.IndexArray.Length;
        var rm = new RlMesh { VertexCount = n, TriangleCount = m.TriangleCount };
        // Raylib's own allocator is used because Raylib.UnloadMesh later frees these arrays with
        // the mesh.
        rm.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        rm.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        for (int i = 0; i < n; i++)
        {
            // Without indices, each triangle corner gets its own copy of the vertex its index
            // points to.
            int src = indexed ? i : m.IndexArray[i];
            var p = m.PositionArray[src];
            var nn = m.NormalArray[src];
            var uv = m.UvArray[src];
            var c = m.ColorArray[src];
            rm.Vertices[i * 3] = p.X; rm.Vertices[i * 3 + 1] = p.Y; rm.Vertices[i * 3 + 2] = p.Z;
            rm.Normals[i * 3] = nn.X; rm.Normals[i * 3 + 1] = nn.Y; rm.Normals[i * 3 + 2] = nn.Z;
            rm.TexCoords[i * 2] = uv.X; rm.TexCoords[i * 2 + 1] = uv.Y;
            rm.Colors[i * 4] = Color.ToByte(c.R); rm.Colors[i * 4 + 1] = Color.ToByte(c.G);
            rm.Colors[i * 4 + 2] = Color.ToByte(c.B); rm.Colors[i * 4 + 3] = Color.ToByte(c.A);
        }
        if (indexed)
        {
            rm.Indices = (ushort*)Raylib.MemAlloc((uint)(m.IndexArray.Length * sizeof(ushort)));
            for (int i = 0; i < m.IndexArray.Length; i++) rm.Indices[i] = (ushort)m.IndexArray[i];
        }
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    private void EvictUnused()
    {
        // The matches are copied to a list first, as the loop removes from the dictionary. A mesh
        // last used in frame 100 survives frame 700 and goes at 701.
        foreach (var (mesh, g) in _meshes.Where(kv => _frame - kv.Value.LastUsed > 600).ToList())
        {
            Raylib.UnloadMesh(g.Mesh);
            _meshes.Remove(mesh);
        }
    }
}
