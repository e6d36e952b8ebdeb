using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Sandbox.Engine.Rendering;

public sealed partial class RenderSystem
{
    // ------------------------------------------------------------------ sky

    private readonly SkyTiles _skyTiles = new();
    private SkyKey _skyKey;
    private bool _skyKeyValid;
    // The opaque boxes of the last collected view, for the sky's cache: how many, a sum of one hash per renderer
    // (so the set is known whatever its order), and how many views had one of them move.
    private int _boxCount;
    private ulong _boxSet, _boxMoves;

    /// <summary>
    /// Whether the sky leaves out what opaque boxes hide and blends colours across cells where that is exact
    /// enough; off, it is worked out per pixel everywhere (to compare pictures in tests).
    /// </summary>
    internal bool SkyShortcuts { get; set; } = true;

    // Sky cells the boxes of the last built view hide.
    internal int SkyHiddenCells => _skyTiles.HiddenCells;

    private void DrawSky(RenderSettings s, in ViewState v, in Matrix4x4 viewProj)
    {
        int width = v.Width, height = v.Height;
        var toSun = v.ToSun;
        float disc = MathF.Max(0, s.SunDiscSize);
        bool sun = SunBox(viewProj, toSun, disc, width, height, out int x0, out int y0, out int x1, out int y1);
        // The tiles follow from the view, the sky's look and the boxes that hide it, so a view that stays put
        // (the player standing still, a menu over the game) keeps them.
        var key = new SkyKey(viewProj, width, height, toSun, s.SkyZenith, s.SkyHorizon, s.SkyGround, s.SunColor, s.SunIntensity, disc,
            SkyShortcuts ? BoxSignature() : 0, SkyShortcuts);
        if (!_skyKeyValid || !key.Equals(_skyKey))
        {
            BuildSkyTiles(viewProj, v.Camera, width, height);
            _skyTiles.Finish(s, toSun, sun, x0, y0, x1, y1, blend: SkyShortcuts);
            _skyKey = key;
            _skyKeyValid = true;
        }
        if (_skyTiles.Count == 0) return;

        Matrix4x4.Invert(viewProj, out var inv);
        var invT = Matrix4x4.Transpose(inv);
        // Drawn on screen pixels at the far plane after the geometry: the depth test leaves only what is uncovered.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, width, height, 0, -1, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        DrawSkyTiles(_skySmooth, _skySmoothLocs, SkyShade.Smooth, s, invT, toSun, disc, width, height);
        DrawSkyTiles(_skyGradient, _skyGradientLocs, SkyShade.Exact, s, invT, toSun, disc, width, height);
        DrawSkyTiles(_sky, _skyLocs, SkyShade.Sun, s, invT, toSun, disc, width, height);
        Rlgl.EnableDepthMask();
    }

    private readonly record struct SkyKey(Matrix4x4 ViewProj, int Width, int Height, Vector3 ToSun, Color Zenith, Color Horizon,
        Color Ground, Color Sun, float SunIntensity, float Disc, ulong Boxes, bool Shortcuts);

    // What the opaque boxes just drawn hide needs no sky: on the maps that is most of the floor and the walls.
    private void BuildSkyTiles(in Matrix4x4 viewProj, Camera cam, int width, int height)
    {
        float near = cam.SafeNear, far = cam.SafeFar;
        float tanY = MathF.Tan(cam.SafeFov * MathX.Deg2Rad * 0.5f), tanX = tanY * width / Math.Max(1, height);
        float nearReach = near * MathF.Sqrt(1 + tanX * tanX + tanY * tanY) * 1.01f;
        // Geometry beyond where its depth rounds to the sky's no longer hides it.
        float skyDepth = 2 * far * near / ((far + near) - 0.9999f * (far - near));
        _skyTiles.Begin(viewProj, width, height, cam.Transform.Position, cam.Transform.Forward, nearReach, MathF.Min(far * 0.999f, skyDepth));
        if (!SkyShortcuts) return;
        foreach (var (key, group) in _groups)
        {
            if (group.Count == 0 || !key.Mesh.IsBox) continue;
            var mesh = key.Mesh;
            for (int i = 0; i < group.Count; i++)
            {
                // The instance matrix carries the colour in its last column.
                var world = group.Items[i];
                world.M14 = world.M24 = world.M34 = 0;
                world.M44 = 1;
                _skyTiles.Offer(world, mesh.BoundsCenter, mesh.BoundsExtents);
            }
        }
    }

    // Which opaque boxes this view draws, and where. Collecting the view already tells which renderers moved, so
    // this costs nothing per box: the set, and a count that changes whenever one of them moved.
    private ulong BoxSignature() => Mix(_boxSet ^ ((ulong)(uint)_boxCount << 40) ^ (_boxMoves * 0xC2B2AE3D27D4EB4FUL));

    private static ulong Mix(ulong x)
    {
        x ^= x >> 33;
        x *= 0xff51afd7ed558ccdUL;
        x ^= x >> 33;
        x *= 0xc4ceb9fe1a85ec53UL;
        x ^= x >> 33;
        return x;
    }

    private void DrawSkyTiles(Shader shader, Dictionary<string, int> locs, SkyShade shade, RenderSettings s, in Matrix4x4 invT, Vector3 toSun,
        float disc, int width, int height)
    {
        bool any = false;
        foreach (ref readonly var t in _skyTiles.Tiles)
        {
            if (t.Shade != shade) continue;
            if (!any)
            {
                any = true;
                Raylib.SetShaderValueMatrix(shader, Loc(shader, locs, "invViewProj"), invT);
                SetSky(shader, locs, s, toSun);
                if (shade == SkyShade.Sun) SetF(shader, locs, "sunDisc", disc);
                Raylib.BeginShaderMode(shader);
            }
            if (shade != SkyShade.Sun)
            {
                Raylib.DrawRectangle(t.X0, t.Y0, t.X1 - t.X0, t.Y1 - t.Y0, RlColor.White);
                continue;
            }
            // The disc's rim turns over a hundredth of a degree, and the view ray blended across a small quad
            // lands a fraction of a pixel off the one blended across the screen; cut out of a screen-sized
            // quad instead, the rim stays where it always was.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(t.X0, height - t.Y1, t.X1 - t.X0, t.Y1 - t.Y0);
            Raylib.DrawRectangle(0, 0, width, height, RlColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
        if (!any) return;
        Raylib.EndShaderMode();
        _drawCalls++;
    }

    /// <summary>
    /// The pixel box (x0, y0 inclusive, x1, y1 exclusive; y down) that holds every view ray within the sun's
    /// disc and bright core, clipped to the screen; false when none of it is on screen or there is no disc.
    /// The cone is the one the sky shader cuts off at, a little wider: the box only chooses a shader, so being
    /// too big costs a few pixels and being too small would cut the glow off.
    /// </summary>
    internal static bool SunBox(in Matrix4x4 viewProj, Vector3 toSun, float discSize, int width, int height,
        out int x0, out int y0, out int x1, out int y1)
    {
        x0 = y0 = x1 = y1 = 0;
        if (!(discSize > 0) || width <= 0 || height <= 0) return false;
        float edge = MathF.Cos(0.55f * discSize * MathX.Deg2Rad);
        float cut = MathF.Min(0.95f, edge - 0.00035f * discSize);
        float angle = MathF.Acos(Math.Clamp(cut, -1f, 1f)) + 0.5f * MathX.Deg2Rad;
        if (angle >= 80f * MathX.Deg2Rad)
        {
            // A cone this wide has no useful box: the whole screen takes the sun shader.
            x1 = width;
            y1 = height;
            return true;
        }
        // A polygon around the cone's circle on the plane one unit toward the sun holds the whole circle; a
        // perspective map keeps it convex, so the box of its corners holds the cone's image. The corners are
        // directions (w = 0): points at infinity, as the sky is.
        const int Sides = 12;
        var axis = Vector3.Normalize(toSun);
        var u = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? MathX.Up : MathX.Right));
        var v = Vector3.Cross(axis, u);
        float r = MathF.Tan(angle) / MathF.Cos(MathF.PI / Sides);
        Span<Vector3> ring = stackalloc Vector3[Sides];
        for (int i = 0; i < Sides; i++)
        {
            float a = i * (2 * MathF.PI / Sides);
            var c = Vector4.Transform(new Vector4(axis + r * (MathF.Cos(a) * u + MathF.Sin(a) * v), 0), viewProj);
            ring[i] = new Vector3(c.X, c.Y, c.W);
        }
        // Keep the part in front of the eye (w > 0): clip each edge where it crosses a small positive w.
        const float MinW = 1e-4f;
        float nx0 = float.MaxValue, ny0 = float.MaxValue, nx1 = float.MinValue, ny1 = float.MinValue;
        bool any = false;
        for (int i = 0; i < Sides; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % Sides];
            if (a.Z >= MinW) Grow(a);
            if ((a.Z >= MinW) != (b.Z >= MinW)) Grow(Vector3.Lerp(a, b, (MinW - a.Z) / (b.Z - a.Z)));
        }
        if (!any) return false;
        // Normalised device coordinates to pixels, y down, padded by a pixel for rasterisation at the edges.
        x0 = Math.Max(0, (int)MathF.Floor(PixelX(nx0)) - 1);
        x1 = Math.Min(width, (int)MathF.Ceiling(PixelX(nx1)) + 1);
        y0 = Math.Max(0, (int)MathF.Floor(PixelY(ny1)) - 1);
        y1 = Math.Min(height, (int)MathF.Ceiling(PixelY(ny0)) + 1);
        return x0 < x1 && y0 < y1;

        void Grow(Vector3 p)
        {
            float x = Math.Clamp(p.X / p.Z, -2f, 2f), y = Math.Clamp(p.Y / p.Z, -2f, 2f);
            nx0 = MathF.Min(nx0, x); nx1 = MathF.Max(nx1, x);
            ny0 = MathF.Min(ny0, y); ny1 = MathF.Max(ny1, y);
            any = true;
        }
        float PixelX(float ndc) => (ndc + 1) * 0.5f * width;
        float PixelY(float ndc) => (1 - ndc) * 0.5f * height;
    }
}
