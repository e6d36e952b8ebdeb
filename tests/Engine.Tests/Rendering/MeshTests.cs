/*
 * Checks the geometry that the mesh builders produce, the sharing of built meshes, and how Combine
 * and the Mesh constructor treat tints and faulty input. Shapes feeds one theory that walks the
 * triangles once, gathering signed volume and directed edges as it tests winding. Closed shapes
 * are then judged on those totals, while open sheets are checked only for their facing.
 */
using System.Numerics;

namespace Sandbox.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// The flag says whether the surface is closed. The mirrored part has a negative scale, which
    /// reverses winding, so it passes only if Combine turns those triangles back.
    /// </summary>
    public static TheoryData<string, Func<Mesh>, bool> Shapes => new()
    {
        { "box", () => Mesh.Box(), true },
        { "stretched box", () => Mesh.Box(new Vector3(2, 0.5f, 3)), true },
        { "sphere", () => Mesh.Sphere(), true },
        { "coarse sphere", () => Mesh.Sphere(1, 5, 3), true },
        { "cylinder", () => Mesh.Cylinder(), true },
        { "capsule", () => Mesh.Capsule(), true },
        { "cone", () => Mesh.Cone(), true },
        { "plane", () => Mesh.Plane(2, 3, 4), false },
        { "quad", () => Mesh.Quad(), false },
        {
            "mirrored combine", () => Mesh.Combine("pair",
                new Mesh.Part(Mesh.Box(), Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(3, 0, 0)),
                Mesh.Part.At(Mesh.Cone(), new Vector3(0, 2, 0), MathX.Euler(30, 40, 0), new Vector3(1, 2, 1))), true
        },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Builders_FaceOutward_AndClosedShapesHaveNoHoles(string name, Func<Mesh> build, bool closed)
    {
        var m = build();
        Assert.True(m.TriangleCount > 0, name);
        var p = m.Positions;
        var idx = m.Indices;
        double volume = 0;
        // Keyed by position rather than index, because faces that meet at a hard edge have their
        // own vertices with different normals. Neighbouring corners must therefore be exactly
        // equal, not merely close.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (int i = 0; i < idx.Count; i += 3)
        {
            Vector3 a = p[idx[i]], b = p[idx[i + 1]], c = p[idx[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.LengthSquared() > 0, $"{name}: triangle {i / 3} has no area");
            // The stored normals must agree with the winding, or lighting and culling disagree.
            var avg = m.Normals[idx[i]] + m.Normals[idx[i + 1]] + m.Normals[idx[i + 2]];
            Assert.True(Vector3.Dot(face, avg) > 0, $"{name}: triangle {i / 3} is wound against its normals");
            // Signed volume of the tetrahedron from the origin to this triangle. Over a closed
            // surface the parts outside the shape cancel, leaving a positive total when the faces
            // point outward, wherever the shape stands.
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
            foreach (var (u, v) in new[] { (a, b), (b, c), (c, a) })
            {
                edges[(u, v)] = edges.GetValueOrDefault((u, v)) + 1;
            }
        }
        // A sheet's border edges have no neighbour, so the volume and edge checks below would not
        // hold for it.
        if (!closed)
        {
            // An open sheet faces the way its builder promises.
            Assert.True(Vector3.Dot(m.Normals[0], name == "plane" ? MathX.Up : -MathX.Forward) > 0.99f, name);
            return;
        }
        Assert.True(volume > 0, $"{name}: the faces point inward (signed volume {volume})");
        // Every edge walked one way is walked back the other way by its neighbour: no holes, no flipped faces.
        foreach (var ((u, v), count) in edges)
            Assert.True(edges.GetValueOrDefault((v, u)) == count, $"{name}: edge {u} -> {v} has no matching neighbour");
    }

    [Fact]
    public void Builders_ShareOneMeshPerArguments_SoDrawsCanBeInstanced()
    {
        Assert.Same(Mesh.Box(), Mesh.Box());
        Assert.Same(Mesh.Sphere(0.5f, 32, 16), Mesh.Sphere());
        Assert.NotSame(Mesh.Box(), Mesh.Box(new Vector3(2, 1, 1)));
    }

    [Fact]
    public void Combine_KeepsPartTints_AsVertexColours()
    {
        var m = Mesh.Combine("two", Mesh.Part.At(Mesh.Box(), Vector3.Zero, Vector3.One, Color.Red), Mesh.Part.At(Mesh.Box(), new Vector3(2, 0, 0), Vector3.One));
        // A box has 24 vertices, four for each of six faces, so two make 48. Index 47 is the last
        // vertex of the second part, which was given no tint and must come out white.
        Assert.Equal(48, m.VertexCount);
        Assert.Equal(Color.Red, m.Colors[0]);
        Assert.Equal(Color.White, m.Colors[47]);
        // The boxes span -0.5 to 0.5 and 1.5 to 2.5 in X, so the joint bounds run from -0.5 to 2.5
        // with their centre at 1.
        Assert.Equal(new Vector3(1, 0, 0), m.BoundsCenter);
    }

    [Fact]
    public void BadInput_IsRepaired_WithAWarning()
    {
        using var log = Log.Capture();
        var box = Mesh.Box(new Vector3(-1, 1, 1));
        // Two faults in one index list: 7 points past the three vertices, and the final 2 is left
        // over without a full triangle. Only 0, 1, 2 survives, and with the negative box size
        // above there are three faults for three warnings.
        var custom = new Mesh("broken", new[] { Vector3.Zero, MathX.Up, MathX.Right }, new[] { 0, 1, 2, 0, 1, 7, 2 });
        Assert.Equal(1, box.BoundsExtents.X * 2, 4);
        Assert.Equal(1, custom.TriangleCount);
        Assert.Equal(3, log.Warnings.Count());
    }
}
