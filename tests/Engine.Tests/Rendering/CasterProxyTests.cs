/*
 * Holds the simplified shadow casters to three promises: fewer triangles, bounds that barely move,
 * and one shared copy per level. Casters supplies builders with a grid level each, and the main
 * theory compares every mesh with its CasterProxy at that level. The remaining tests cover how
 * Level turns a texel size and an object scale into a grid exponent, and when Build hands back the
 * mesh it was given.
 */
using System.Numerics;
using Sandbox.Engine.Rendering;

namespace Sandbox.Engine.Tests.Rendering;

/// <summary>The shadow map's stand-ins: fewer triangles, the same outline to within the grid they were made on.</summary>
public class CasterProxyTests
{
    // A box with its edges cut off, as figures and props are built: the stand-in is its plain box.
    private static Mesh Chamfered(Vector3 size, float cut)
    {
        // Three overlapping boxes, each full length along one axis and shorter by 2 * cut along
        // the other two. With size 0.4 and cut 0.02, the first spans 0.4 in X while the others
        // span 0.36, so the union keeps the full bounds but has stepped edges.
        var parts = new List<Mesh.Part>
        {
            Mesh.Part.At(Mesh.Box(new Vector3(size.X, size.Y - 2 * cut, size.Z - 2 * cut)), Vector3.Zero, Vector3.One),
            Mesh.Part.At(Mesh.Box(new Vector3(size.X - 2 * cut, size.Y, size.Z - 2 * cut)), Vector3.Zero, Vector3.One),
            Mesh.Part.At(Mesh.Box(new Vector3(size.X - 2 * cut, size.Y - 2 * cut, size.Z)), Vector3.Zero, Vector3.One),
        };
        return Mesh.Combine("chamfered", parts.ToArray());
    }

    public static TheoryData<string, Func<Mesh>, int> Casters => new()
    {
        { "sphere", () => Mesh.Sphere(0.2f, 32, 16), -4 },
        { "thin cylinder", () => Mesh.Cylinder(0.05f, 0.6f, 28), -5 },
        { "chamfered box", () => Chamfered(new Vector3(0.4f, 0.9f, 0.3f), 0.02f), -5 },
        {
            "figure of parts", () => Mesh.Combine("figure",
                Mesh.Part.At(Chamfered(new Vector3(0.4f, 0.6f, 0.3f), 0.02f), new Vector3(0, 1.2f, 0), Vector3.One),
                Mesh.Part.At(Mesh.Sphere(0.15f, 20, 10), new Vector3(0, 1.7f, 0), new Vector3(1, 0.85f, 1)),
                Mesh.Part.At(Mesh.Cylinder(0.08f, 0.9f, 28), new Vector3(-0.1f, 0.45f, 0), Vector3.One),
                Mesh.Part.At(Mesh.Cylinder(0.08f, 0.9f, 28), new Vector3(0.1f, 0.45f, 0), Vector3.One)), -5
        },
    };

    [Theory]
    [MemberData(nameof(Casters))]
    public void StandIn_HasFewerTriangles_AndKeepsTheOutlineWithinTheGrid(string name, Func<Mesh> build, int level)
    {
        var mesh = build();
        var proxy = mesh.CasterProxy(level);
        // The level is a power-of-two exponent: -5 gives a cell of 1/32 = 0.03125, -4 gives
        // 0.0625.
        float cell = MathF.ScaleB(1f, level);
        Assert.True(proxy.TriangleCount <= mesh.TriangleCount * 3 / 4, $"{name}: {mesh.TriangleCount} -> {proxy.TriangleCount} triangles");
        Assert.True(proxy.TriangleCount > 0, $"{name}: the stand-in vanished");
        // Neither grown nor shrunk by more than two grid steps on any side.
        var grow = Vector3.Abs(proxy.BoundsCenter - mesh.BoundsCenter) + Vector3.Abs(proxy.BoundsExtents - mesh.BoundsExtents);
        // A side lies at centre plus or minus extents, so the sum of both changes is an upper
        // bound on how far either side moved along that axis.
        Assert.True(MathF.Max(grow.X, MathF.Max(grow.Y, grow.Z)) <= 2 * cell, $"{name}: bounds moved by {grow}");
        // Made once per level and then shared.
        Assert.Same(proxy, mesh.CasterProxy(level));
    }

    /// <summary>
    /// The texel is divided by the scale, then rounded up to a power of two. 0.03 / 2 = 0.015 gives
    /// 2^-6 = 0.015625, 0.05 / 0.5 = 0.1 gives 2^-3 = 0.125, and 0.0625 is already a power and
    /// stays at -4.
    /// </summary>
    [Theory]
    [InlineData(0.03f, 1f, -5)]
    [InlineData(0.03f, 2f, -6)]
    [InlineData(0.0625f, 1f, -4)]
    [InlineData(0.05f, 0.5f, -3)]
    public void Level_IsTheSmallestPowerOfTwoAtLeastATexelInTheWorld(float texel, float scale, int level) =>
        Assert.Equal(level, CasterProxy.Level(texel, scale));

    [Fact]
    public void BadTexel_OrAFewTriangles_KeepTheMeshItself()
    {
        var sphere = Mesh.Sphere(0.5f, 32, 16);
        // Whatever Level returns for NaN, Build must treat it as no grid and return the same
        // instance.
        Assert.Same(sphere, CasterProxy.Build(sphere, CasterProxy.Level(float.NaN, 1f)));
        var box = Mesh.Box();
        Assert.Same(box, CasterProxy.Build(box, -4));
    }
}
