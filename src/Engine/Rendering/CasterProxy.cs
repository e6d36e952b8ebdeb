using System.Numerics;

namespace Sandbox.Engine.Rendering;

/// <summary>
/// Coarse stand-ins for meshes in the shadow map. The map holds depth at a few centimetres a texel and the lookup
/// filters over about three texels, so a bevel, a rounded edge or a small knob finer than that changes no shadow,
/// yet each triangle costs set-up time on a software rasteriser whether or not it covers a pixel. A mesh that fills
/// its bounding box up to its corners casts as that box; any other has the vertices within one cube of a grid merged
/// into their mean, and the triangles that no longer span three cubes go. A combined mesh is also tried part by
/// part, each part as its own stand-in, and the version with fewer triangles is kept: a figure or a gun of chamfered
/// boxes casts as plain boxes, a 28-sided cylinder as a handful of sides, a brick pile as its bricks' boxes.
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
    /// The stand-in for <paramref name="mesh"/> on a grid of 2^<paramref name="level"/>; the mesh itself where that
    /// would save too little to be worth a second copy on the GPU.
    /// </summary>
    public static Mesh Build(Mesh mesh, int level)
    {
        if (level == int.MinValue || mesh.TriangleCount <= 12) return mesh;
        float cell = MathF.ScaleB(1f, level);
        if (FillsItsBox(mesh, cell)) return BoxOf(mesh);
        var best = Cluster(mesh, level);
        if (mesh.CombinedFrom is { Length: > 0 } parts)
        {
            var proxies = new Mesh.Part[parts.Length];
            for (int i = 0; i < parts.Length; i++)
            {
                var part = parts[i];
                var scale = MaxScale(part.Transform);
                proxies[i] = new Mesh.Part(part.Mesh.CasterProxy(Level(cell, scale)), part.Transform);
            }
            var byParts = Mesh.Combine(mesh.Name, proxies);
            if (byParts.TriangleCount < best.TriangleCount) best = byParts;
        }
        if (best.TriangleCount > mesh.TriangleCount * 3 / 4) return mesh;
        return best;
    }

    // Closed, at least four fifths of its box, and with a vertex within two grid steps of every corner: the box's
    // outline strays from the mesh's by no more than the shadow lookup blurs anyway.
    private static bool FillsItsBox(Mesh mesh, float cell)
    {
        var e = mesh.BoundsExtents;
        if (e.X <= 0 || e.Y <= 0 || e.Z <= 0) return false;
        var p = mesh.PositionArray;
        var idx = mesh.IndexArray;
        double volume = 0;
        for (int t = 0; t + 2 < idx.Length; t += 3)
            volume += Vector3.Dot(p[idx[t]], Vector3.Cross(p[idx[t + 1]], p[idx[t + 2]]));
        volume = Math.Abs(volume) / 6;
        if (volume < 0.6 * 8 * e.X * e.Y * e.Z) return false;
        float reach = 4 * cell * cell;
        for (int corner = 0; corner < 8; corner++)
        {
            var c = mesh.BoundsCenter + e * new Vector3((corner & 1) == 0 ? -1 : 1, (corner & 2) == 0 ? -1 : 1, (corner & 4) == 0 ? -1 : 1);
            float nearest = float.MaxValue;
            foreach (var v in p) nearest = MathF.Min(nearest, Vector3.DistanceSquared(v, c));
            if (nearest > reach) return false;
        }
        return true;
    }

    private static Mesh BoxOf(Mesh mesh)
    {
        var box = Mesh.Box(mesh.BoundsExtents * 2);
        return Mesh.Combine(mesh.Name + " (box)", new Mesh.Part(box, Matrix4x4.CreateTranslation(mesh.BoundsCenter)));
    }

    // Vertices merged on the grid; dropped triangles are those left with two corners in one cube.
    private static Mesh Cluster(Mesh mesh, int level)
    {
        var remap = Merge(mesh.PositionArray, level, out var merged);
        var indices = new List<int>(mesh.IndexArray.Length / 2);
        var seen = new HashSet<(int, int, int)>();
        var idx = mesh.IndexArray;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = remap[idx[t]], b = remap[idx[t + 1]], c = remap[idx[t + 2]];
            if (!KeepFace(a, b, c, seen)) continue;
            indices.Add(a); indices.Add(b); indices.Add(c);
        }
        return new Mesh(mesh.Name + " (caster)", merged, indices);
    }

    /// <summary>
    /// Which cube of a grid of 2^<paramref name="level"/> each position falls in (numbered in order of first use),
    /// and in <paramref name="means"/> each cube's mean position.
    /// </summary>
    internal static int[] Merge(Vector3[] positions, int level, out Vector3[] means)
    {
        float inv = MathF.ScaleB(1f, -level);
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
        means = new Vector3[sums.Count];
        for (int i = 0; i < means.Length; i++) means[i] = sums[i] / counts[i];
        return remap;
    }

    /// <summary>
    /// Whether a face with its corners in cubes <paramref name="a"/>, <paramref name="b"/>, <paramref name="c"/>
    /// still spans three cubes and is not one already kept (the same cubes in the same turn, whichever is named first).
    /// </summary>
    internal static bool KeepFace(int a, int b, int c, HashSet<(int, int, int)> seen)
    {
        if (a == b || b == c || a == c) return false;
        var key = a < b && a < c ? (a, b, c) : b < c ? (b, c, a) : (c, a, b);
        return seen.Add(key);
    }

    private static float MaxScale(in Matrix4x4 w) => MathF.Sqrt(MathF.Max(MathF.Max(
        w.M11 * w.M11 + w.M12 * w.M12 + w.M13 * w.M13,
        w.M21 * w.M21 + w.M22 * w.M22 + w.M23 * w.M23),
        w.M31 * w.M31 + w.M32 * w.M32 + w.M33 * w.M33));
}
