using System.Numerics;

namespace Sandbox.Engine.Rendering;

/// <summary>
/// Coarse stand-ins for meshes in the shadow map. The map holds depth at a few centimetres a texel and the lookup
/// filters over about three texels, so a bevel, a rounded edge or a small knob finer than that changes no shadow,
/// yet each triangle costs set-up time on a software rasteriser whether or not it covers a pixel. Vertices within
/// one cube of the grid merge into their mean and the triangles that no longer span three cubes go: a box with
/// chamfered edges becomes nearly a box, a 28-sided cylinder a handful of sides, a brick pile its outline.
/// </summary>
internal static class CasterProxy
{
    /// <summary>
    /// The grid step (a power of two, in the mesh's own units) for a caster drawn at <paramref name="scale"/> into a
    /// map of <paramref name="texel"/> world units a texel: the smallest power of two at least a texel wide in the world.
    /// </summary>
    public static int Level(float texel, float scale)
    {
        float local = texel / MathF.Max(scale, 1e-6f);
        if (!float.IsFinite(local) || local <= 0) return int.MinValue;
        // ILogB floors; a step below the texel goes up one.
        int level = MathF.ILogB(local);
        return MathF.ScaleB(1f, level) < local ? level + 1 : level;
    }

    /// <summary>
    /// <paramref name="mesh"/> with its vertices merged on a grid of 2^<paramref name="level"/>; the mesh itself
    /// where merging would save too little to be worth a second copy on the GPU.
    /// </summary>
    public static Mesh Build(Mesh mesh, int level)
    {
        if (level == int.MinValue || mesh.TriangleCount < 24) return mesh;
        float inv = MathF.ScaleB(1f, -level);
        var positions = mesh.PositionArray;
        var cells = new Dictionary<(int, int, int), int>();
        var sums = new List<Vector3>();
        var counts = new List<int>();
        var remap = new int[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            var p = positions[i];
            var key = ((int)MathF.Floor(p.X * inv), (int)MathF.Floor(p.Y * inv), (int)MathF.Floor(p.Z * inv));
            if (!cells.TryGetValue(key, out int id))
            {
                id = sums.Count;
                cells[key] = id;
                sums.Add(Vector3.Zero);
                counts.Add(0);
            }
            sums[id] += p;
            counts[id]++;
            remap[i] = id;
        }
        var indices = new List<int>(mesh.IndexArray.Length / 2);
        var seen = new HashSet<(int, int, int)>();
        var idx = mesh.IndexArray;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = remap[idx[t]], b = remap[idx[t + 1]], c = remap[idx[t + 2]];
            if (a == b || b == c || a == c) continue;
            // The same corners in the same turn are the same face, whichever corner is named first.
            var key = a < b && a < c ? (a, b, c) : b < c ? (b, c, a) : (c, a, b);
            if (!seen.Add(key)) continue;
            indices.Add(a); indices.Add(b); indices.Add(c);
        }
        if (indices.Count > idx.Length * 3 / 4) return mesh;
        var merged = new Vector3[sums.Count];
        for (int i = 0; i < merged.Length; i++) merged[i] = sums[i] / counts[i];
        return new Mesh(mesh.Name + " (caster)", merged, indices);
    }
}
