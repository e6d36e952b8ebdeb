using System.Numerics;
using Sandbox.Engine.Rendering;

namespace Sandbox.Engine.Tests.Rendering;

/// <summary>The main view's coarser copies: fewer triangles, nothing moved past its grid cube, every corner's look kept.</summary>
public class MeshDetailTests
{
    // A badge half sunk into the front of a ball, as props and figures carry their stripes and panels; off the grid's
    // lines, so that the ball's surface and the badge share cubes.
    private const float Surface = -0.47f;

    private static Mesh Badged() => Mesh.Combine("badged",
        Mesh.Part.At(Mesh.Sphere(0.5f, 32, 16), new Vector3(0.03f, 0.02f, Surface + 0.5f), Vector3.One),
        Mesh.Part.At(Mesh.Box(new Vector3(0.2f, 0.1f, 0.01f)), new Vector3(0.03f, 0.02f, Surface), Vector3.One, new Color(1, 0, 0)));

    public static TheoryData<string, Func<Mesh>> Meshes => new()
    {
        { "fine sphere", () => Mesh.Sphere(0.2f, 64, 32) },
        { "thin cylinder", () => Mesh.Cylinder(0.05f, 0.6f, 28) },
        {
            "tinted parts", () => Mesh.Combine("figure",
                Mesh.Part.At(Mesh.Sphere(0.15f, 48, 24), new Vector3(0, 1.7f, 0), new Vector3(1, 0.85f, 1), new Color(0.2f, 0.4f, 1)),
                Mesh.Part.At(Mesh.Cylinder(0.08f, 0.9f, 28), new Vector3(-0.1f, 0.45f, 0), Vector3.One, new Color(1, 0.5f, 0)))
        },
        { "badged ball", Badged },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void EveryCopy_HasFewerTriangles_AndEachCornerStaysNearAnOriginalOneThatLooksTheSame(string name, Func<Mesh> build)
    {
        var mesh = build();
        int finest = mesh.FinestDetail(out int coarsest);
        Assert.True(coarsest != int.MinValue, $"{name}: no coarser copy at all");
        for (int level = coarsest; level >= finest; level--)
        {
            var copy = mesh.Detail(level);
            Assert.NotSame(mesh, copy);
            Assert.InRange(copy.TriangleCount, 1, mesh.TriangleCount * 3 / 4);
            // A corner goes to the mean of its cube, so some original corner with its normal and colour lies within the cube's diagonal.
            float reach = MathF.ScaleB(1f, level) * MathF.Sqrt(3) * 1.001f;
            for (int v = 0; v < copy.VertexCount; v++)
            {
                bool found = false;
                for (int o = 0; o < mesh.VertexCount && !found; o++)
                    found = Vector3.Distance(copy.Positions[v], mesh.Positions[o]) <= reach
                        && copy.Normals[v] == mesh.Normals[o] && copy.Colors[v] == mesh.Colors[o];
                Assert.True(found, $"{name} at level {level}: corner {v} at {copy.Positions[v]} has no original like it within {reach}");
            }
            Assert.Same(copy, mesh.Detail(level));
        }
        // Coarser than the coarsest, the coarsest; finer than the finest, the mesh itself.
        Assert.Same(mesh.Detail(coarsest), mesh.Detail(coarsest + 5));
        Assert.Same(mesh, mesh.Detail(finest - 1));
    }

    [Fact]
    public void ABadge_StaysInFrontOfWhatItIsOn()
    {
        var mesh = Badged();
        mesh.FinestDetail(out int coarsest);
        var copy = mesh.Detail(coarsest);
        // Merged into the ball, the badge would sink to the ball's surface and vanish behind it.
        float front = float.MaxValue;
        for (int v = 0; v < copy.VertexCount; v++)
            if (copy.Colors[v] == new Color(1, 0, 0)) front = MathF.Min(front, copy.Positions[v].Z);
        Assert.True(front < Surface - 0.004f, $"the badge's front is at z = {front}, the ball's at {Surface}");
    }

    [Theory]
    [InlineData(0.03f, 1f, -6)]
    [InlineData(0.0625f, 1f, -4)]
    [InlineData(0.05f, 0.5f, -4)]
    [InlineData(0.1f, 2f, -5)]
    public void Level_IsTheLargestPowerOfTwoNoWiderThanAPixel(float pixel, float scale, int level) =>
        Assert.Equal(level, MeshDetail.Level(pixel, scale));

    [Fact]
    public void NoPixel_ABadOne_OrAFewTriangles_KeepTheMeshItself()
    {
        var sphere = Mesh.Sphere(0.5f, 32, 16);
        Assert.Same(sphere, sphere.Detail(MeshDetail.Level(0, 1f)));
        Assert.Same(sphere, sphere.Detail(MeshDetail.Level(float.NaN, 1f)));
        var box = Mesh.Box();
        Assert.Same(box, box.Detail(-2));
    }
}
