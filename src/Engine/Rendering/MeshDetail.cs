using System.Numerics;

namespace Sandbox.Engine.Rendering;

/// <summary>
/// Coarser copies of a mesh for the main view, for when it is drawn so far away that its finer detail is under a
/// pixel. A software rasteriser pays for every triangle whether or not it covers a pixel centre, so a gun's bevels
/// and a 28-sided barrel cost as much at thirty metres as at one. Each copy has the vertices within one cube of a
/// grid moved to their mean, on the same grid as the shadow stand-ins, and the triangles that no longer span three
/// cubes dropped; unlike a stand-in it keeps every corner's own normal and colour, so a flat face stays flat and a
/// part keeps its tint. The grid steps double from copy to copy; the view picks the one whose step is at most the
/// width of a pixel at the object's distance, so nothing moves by more than about a pixel on screen.
/// </summary>
internal static class MeshDetail
{
    // Past this a copy would hardly differ from the next coarser one, and so many doublings start at a step far
    // finer than any pixel the mesh is seen at.
    private const int MaxLevels = 6;

    /// <summary>
    /// The grid step (a power of two in the mesh's own units) for a mesh drawn at <paramref name="scale"/> where a
    /// pixel spans <paramref name="pixel"/> world units: the largest power of two no wider than the pixel.
    /// </summary>
    public static int Level(float pixel, float scale)
    {
        float local = pixel / MathF.Max(scale, 1e-6f);
        if (!float.IsFinite(local) || local <= 0) return int.MinValue;
        return MathF.ILogB(local);
    }

    /// <summary>
    /// The copies of <paramref name="mesh"/>, coarsest first, on grids of 2^<paramref name="coarsest"/> and then
    /// half as wide each; they stop at the first that would keep more than three quarters of the triangles.
    /// </summary>
    public static Mesh[] Build(Mesh mesh, out int coarsest)
    {
        coarsest = int.MinValue;
        if (mesh.TriangleCount <= 12 || !(mesh.BoundsRadius > 0)) return [];
        // A step of a quarter of the mesh's size at most: coarser, merging would eat whole parts of a shape that
        // still covers a few pixels. And no wider than half its thickness, so that its two sides never meet: a
        // panel set into a wall would sink into it, a pixel off in place but wholly gone from the picture.
        var e = mesh.BoundsExtents;
        float limit = MathF.Min(mesh.BoundsRadius * 0.25f, MathF.Min(e.X, MathF.Min(e.Y, e.Z)));
        if (!(limit > 0)) return [];
        coarsest = MathF.ILogB(limit);
        var levels = new List<Mesh>();
        for (int level = coarsest; levels.Count < MaxLevels; level--)
        {
            var copy = Simplify(mesh, level);
            if (copy.TriangleCount > mesh.TriangleCount * 3 / 4) break;
            levels.Add(copy);
        }
        return levels.ToArray();
    }

    /// <summary>
    /// The mesh on a grid of 2^<paramref name="level"/>, every corner keeping its normal, uv and colour. A combined
    /// mesh is simplified part by part, each within its own limits, and put together again: parts merged into one
    /// another would lose the thin ones (a stripe, a badge) into the thick ones they sit on.
    /// </summary>
    internal static Mesh Simplify(Mesh mesh, int level)
    {
        if (mesh.CombinedFrom is { Length: > 0 } parts)
        {
            float cell = MathF.ScaleB(1f, level);
            var copies = new Mesh.Part[parts.Length];
            bool changed = false;
            for (int i = 0; i < parts.Length; i++)
            {
                var part = parts[i];
                var copy = part.Mesh.Detail(Level(cell, MaxScale(part.Transform)));
                changed |= !ReferenceEquals(copy, part.Mesh);
                copies[i] = part with { Mesh = copy };
            }
            return changed ? Mesh.Combine($"{mesh.Name} (detail {level})", copies) : mesh;
        }

        var remap = CasterProxy.Merge(mesh.PositionArray, level, out var means);
        var corners = new Dictionary<(int Cell, Vector3 Normal, Vector2 Uv, Color Color), int>();
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color>();
        var indices = new List<int>(mesh.IndexArray.Length / 2);
        var seen = new HashSet<(int, int, int)>();
        var idx = mesh.IndexArray;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            if (!CasterProxy.KeepFace(remap[idx[t]], remap[idx[t + 1]], remap[idx[t + 2]], seen)) continue;
            for (int k = 0; k < 3; k++)
            {
                int v = idx[t + k];
                // Corners that merged and look alike are one vertex: fewer to shade.
                var key = (remap[v], mesh.NormalArray[v], mesh.UvArray[v], mesh.ColorArray[v]);
                if (!corners.TryGetValue(key, out int id))
                {
                    id = positions.Count;
                    corners[key] = id;
                    positions.Add(means[remap[v]]);
                    normals.Add(mesh.NormalArray[v]);
                    uvs.Add(mesh.UvArray[v]);
                    colors.Add(mesh.ColorArray[v]);
                }
                indices.Add(id);
            }
        }
        return new Mesh($"{mesh.Name} (detail {level})", positions, indices, normals, uvs, colors);
    }

    private static float MaxScale(in Matrix4x4 w) => MathF.Sqrt(MathF.Max(MathF.Max(
        w.M11 * w.M11 + w.M12 * w.M12 + w.M13 * w.M13,
        w.M21 * w.M21 + w.M22 * w.M22 + w.M23 * w.M23),
        w.M31 * w.M31 + w.M32 * w.M32 + w.M33 * w.M33));
}
