using System.Numerics;
using Sandbox.Engine.Rendering;

namespace Sandbox.Engine.Tests.Rendering;

public class SkyTilesTests
{
    // Not a multiple of the cell size, so the last row and column are cut short.
    private const int W = 300, H = 170;
    private const float Near = 0.1f, Far = 600f, Fov = 60f;

    private static Matrix4x4 ViewProj(Vector3 eye, Vector3 forward) =>
        Camera.ViewFrom(eye, MathX.LookRotation(forward)) * Camera.Perspective(Fov, (float)W / H, Near, Far);

    private static SkyTiles Begin(Vector3 eye, Vector3 forward)
    {
        var tiles = new SkyTiles();
        float tanY = MathF.Tan(Fov * MathX.Deg2Rad * 0.5f), tanX = tanY * W / H;
        tiles.Begin(ViewProj(eye, forward), W, H, eye, Vector3.Normalize(forward), Near * MathF.Sqrt(1 + tanX * tanX + tanY * tanY) * 1.01f, Far * 0.999f);
        return tiles;
    }

    private static Matrix4x4 BoxWorld(Vector3 center, Vector3 size) => Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center);

    private static readonly Vector3 Half = new(0.5f);

    [Theory]
    [InlineData(0f, 0f, false)]   // level: horizon across the middle
    [InlineData(35f, 20f, false)] // up and turned
    [InlineData(-50f, 0f, false)] // down: mostly floor
    [InlineData(89f, 0f, false)]  // straight up
    [InlineData(25f, 140f, true)] // toward the sun
    public void TilesAndHiddenCells_CoverEveryPixelOnce(float pitch, float yaw, bool facingSun)
    {
        var settings = new RenderSettings();
        var toSun = -Vector3.Normalize(settings.SunDirection);
        float p = pitch * MathX.Deg2Rad, y = yaw * MathX.Deg2Rad;
        var forward = facingSun ? toSun : new Vector3(MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
        var eye = new Vector3(0, 1.7f, 0);
        var tiles = Begin(eye, forward);
        tiles.Offer(BoxWorld(new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400)), Vector3.Zero, Half);
        tiles.Offer(BoxWorld(new Vector3(0, 10, 30), new Vector3(20, 20, 2)), Vector3.Zero, Half);
        bool sun = RenderSystem.SunBox(ViewProj(eye, forward), toSun, settings.SunDiscSize, W, H, out int x0, out int y0, out int x1, out int y1);
        Assert.True(sun || !facingSun);
        tiles.Finish(settings, toSun, sun, x0, y0, x1, y1);

        var seen = new int[W * H];
        foreach (var t in tiles.Tiles)
            for (int py = t.Y0; py < t.Y1; py++)
                for (int px = t.X0; px < t.X1; px++)
                    seen[py * W + px]++;
        int cols = (W + SkyTiles.CellSize - 1) / SkyTiles.CellSize;
        var hidden = tiles.Hidden;
        for (int py = 0; py < H; py++)
            for (int px = 0; px < W; px++)
            {
                bool inSun = sun && px >= x0 && px < x1 && py >= y0 && py < y1;
                // The sun's box is drawn whole; elsewhere a hidden cell takes the place of a tile.
                int expected = hidden[py / SkyTiles.CellSize * cols + px / SkyTiles.CellSize] && !inSun ? 0 : 1;
                Assert.True(seen[py * W + px] == expected, $"pixel {px},{py}: {seen[py * W + px]} tiles, {expected} expected");
            }
    }

    public static TheoryData<string, Matrix4x4, bool> Boxes => new()
    {
        // The floor under a level view hides the lower half, cell by cell.
        { "floor", BoxWorld(new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400)), true },
        // A wall whose outline runs through cells: only the cells wholly behind it go.
        { "wall", BoxWorld(new Vector3(1, 1.7f, 6), new Vector3(4, 6, 0.5f)), true },
        // The eye is inside: its faces point away and draw nothing.
        { "around the eye", BoxWorld(new Vector3(0, 1.7f, 0), new Vector3(10, 10, 10)), false },
        // Mirrored, its inside faces are the ones drawn.
        { "mirrored", Matrix4x4.CreateScale(-20, 20, 2) * Matrix4x4.CreateTranslation(0, 1.7f, 15), false },
        // Past the far plane nothing is drawn.
        { "beyond the far plane", BoxWorld(new Vector3(0, 1.7f, 700), new Vector3(2000, 2000, 10)), false },
        // Its front face is closer than the near plane, which clips it away.
        { "at the near plane", BoxWorld(new Vector3(0, 1.7f, 10.05f), new Vector3(200, 200, 20)), false },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void ABox_HidesOnlyCellsItCoversInFull(string what, Matrix4x4 world, bool hidesSome)
    {
        var eye = new Vector3(0, 1.7f, 0);
        var tiles = Begin(eye, MathX.Forward);
        tiles.Offer(world, Vector3.Zero, Half);
        tiles.Finish(new RenderSettings(), Vector3.Normalize(new Vector3(0.3f, 0.6f, -0.7f)), false, 0, 0, 0, 0);
        Assert.True(hidesSome == tiles.HiddenCells > 0, $"{what}: {tiles.HiddenCells} cells hidden");

        // Every ray through a hidden cell must meet the box's front in front of the near plane.
        Matrix4x4.Invert(ViewProj(eye, MathX.Forward), out var inv);
        Matrix4x4.Invert(world, out var toBox);
        int cols = (W + SkyTiles.CellSize - 1) / SkyTiles.CellSize;
        for (int cell = 0; cell < tiles.Hidden.Length; cell++)
        {
            if (!tiles.Hidden[cell]) continue;
            int cx = cell % cols * SkyTiles.CellSize, cy = cell / cols * SkyTiles.CellSize;
            for (int sy = 0; sy <= 8; sy++)
                for (int sx = 0; sx <= 8; sx++)
                {
                    float px = Math.Min(cx + 0.5f + sx * (63f / 8), W - 0.5f), py = Math.Min(cy + 0.5f + sy * (63f / 8), H - 0.5f);
                    var ndc = new Vector4(px / W * 2 - 1, 1 - py / H * 2, -1, 1);
                    var a = Vector4.Transform(ndc, inv);
                    var start = new Vector3(a.X, a.Y, a.Z) / a.W;
                    var o = Vector3.Transform(start, toBox);
                    var d = Vector3.TransformNormal(start - eye, toBox);
                    Assert.True(EntersFromNearPlane(o, d), $"{what}: pixel {px},{py} of a hidden cell misses the box");
                }
        }
    }

    // Whether a ray starting on the near plane enters the unit box ahead (not from inside it).
    private static bool EntersFromNearPlane(Vector3 o, Vector3 d)
    {
        float tIn = float.MinValue, tOut = float.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi <= -0.5f || oi >= 0.5f) return false;
                continue;
            }
            float t0 = (-0.5f - oi) / di, t1 = (0.5f - oi) / di;
            tIn = MathF.Max(tIn, MathF.Min(t0, t1));
            tOut = MathF.Min(tOut, MathF.Max(t0, t1));
        }
        return tIn < tOut && tIn > 0;
    }

    [Theory]
    [InlineData(0f, 0f)]      // straight at the sun
    [InlineData(12f, 0f)]     // sun off to one side
    [InlineData(0f, 28f)]     // glow cut by the top edge
    [InlineData(40f, 10f)]    // only the glow's rim in view
    public void SunBox_HoldsTheDiscAndItsGlow(float yawOff, float pitchOff)
    {
        var toSun = Vector3.Normalize(new Vector3(-0.62f, 0.42f, -0.4f));
        var look = Matrix4x4.CreateFromYawPitchRoll(yawOff * MathX.Deg2Rad, -pitchOff * MathX.Deg2Rad, 0);
        var forward = Vector3.Normalize(Vector3.TransformNormal(toSun, look));
        var viewProj = ViewProj(Vector3.Zero, forward);
        const float disc = 1f;
        Assert.True(RenderSystem.SunBox(viewProj, toSun, disc, W, H, out int x0, out int y0, out int x1, out int y1));
        // Rays on the edge of the cone the sky shader draws the disc and core in.
        float cut = MathF.Min(0.95f, MathF.Cos(0.55f * disc * MathX.Deg2Rad) - 0.00035f * disc);
        float angle = MathF.Acos(cut);
        var u = Vector3.Normalize(Vector3.Cross(toSun, MathX.Up));
        var v = Vector3.Cross(toSun, u);
        for (int i = 0; i < 360; i++)
        {
            float a = i * MathX.Deg2Rad;
            var dir = toSun * MathF.Cos(angle) + (u * MathF.Cos(a) + v * MathF.Sin(a)) * MathF.Sin(angle);
            var c = Vector4.Transform(new Vector4(dir, 0), viewProj);
            if (c.W <= 0) continue;
            float px = (c.X / c.W + 1) * 0.5f * W, py = (1 - c.Y / c.W) * 0.5f * H;
            if (px < 0 || px >= W || py < 0 || py >= H) continue;
            Assert.True(px >= x0 && px <= x1 && py >= y0 && py <= y1, $"glow edge at {px},{py} outside {x0},{y0}..{x1},{y1}");
        }
    }

    [Fact]
    public void SunBox_IsEmpty_WithTheSunBehindOrNoDisc()
    {
        var toSun = Vector3.Normalize(new Vector3(0.2f, 0.5f, -0.8f));
        Assert.False(RenderSystem.SunBox(ViewProj(Vector3.Zero, -toSun), toSun, 1f, W, H, out _, out _, out _, out _));
        Assert.False(RenderSystem.SunBox(ViewProj(Vector3.Zero, toSun), toSun, 0f, W, H, out _, out _, out _, out _));
    }
}
