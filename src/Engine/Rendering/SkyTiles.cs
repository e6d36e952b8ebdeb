using System.Numerics;

namespace Sandbox.Engine.Rendering;

/// <summary>How a piece of the sky is shaded.</summary>
internal enum SkyShade : byte
{
    /// <summary>The colour worked out at the corners and blended across: nearly free per pixel.</summary>
    Smooth,
    /// <summary>The gradient worked out per pixel, where blending corners would show.</summary>
    Exact,
    /// <summary>The disc and its bright core, per pixel.</summary>
    Sun,
}

/// <summary>One screen rectangle of sky: pixels x0..x1, y0..y1 (ends exclusive, y down).</summary>
internal readonly record struct SkyTile(int X0, int Y0, int X1, int Y1, SkyShade Shade);

/// <summary>
/// Cuts the screen into the rectangles the sky is drawn with. On software GL the sky costs what it covers
/// times what its shader costs per pixel, depth test or not, so both are cut here:
/// <list type="bullet">
/// <item>Cells of 64 pixels that a closed box in the view hides completely (<see cref="Offer"/>) get no sky.</item>
/// <item>The rest mostly takes colours worked out at the cell corners and blended, exact to half a step of
/// 8-bit colour; the per-pixel shader is kept for cells where the blend would be off by more (the band at the
/// horizon, where the gradient bends sharply, and the line where the ground colour is reached) and for the
/// box around the sun.</item>
/// </list>
/// Each small quad costs software GL a few microseconds whatever its size, so runs of cells along a row are
/// drawn as one rectangle. The tiles and the hidden cells cover the screen exactly once.
/// </summary>
internal sealed class SkyTiles
{
    /// <summary>Side of the cells, in pixels: the size software GL bins the screen in.</summary>
    internal const int CellSize = 64;

    // Longest row of cells blended as one rectangle: along a row the sky bends one way over about this much,
    // which the error check below relies on.
    private const int MaxRun = 4 * CellSize;

    // Largest error the check below may find in a blended cell, in 8-bit steps. The real worst case is a fifth
    // higher, and the shader's curve is within a fifth of a step of the power it stands for: the sum stays
    // under one step, so a pixel never moves by more than one.
    private const float Tolerance = 0.5f / 255f;

    private SkyTile[] _tiles = new SkyTile[256];
    private bool[] _hidden = new bool[256];
    // Per grid corner: which box was last tested there (a stamp, so nothing is cleared) and whether it hit.
    private int[] _cornerBox = new int[512];
    private bool[] _cornerHit = new bool[512];
    private int _box;
    // Samples of the sky's shape at the grid corners, worked out once per view (a stamp marks the fresh ones).
    private float[] _sampleT = new float[512], _sampleH = new float[512], _sampleG = new float[512];
    private int[] _sampleStamp = new int[512];
    private int _stamp;
    private Occluder[] _boxes = new Occluder[64];
    private int _offered;
    private Matrix4x4 _viewProj;
    private Vector3 _eye, _forward;
    private float _nearReach, _farDepth, _focal, _edgeCos;
    // The box being tested: the eye and the rays in its own space, and how far rays reach forward.
    private Vector3 _o, _lo, _hi, _l0, _lx, _ly;
    private float _f0, _fx, _fy;
    private int _width, _height, _cols, _rows;
    private Vector3 _d0, _dx, _dy, _sun;
    private float _upRange, _downRange, _glow;
    private bool _blend;

    /// <summary>How many tiles the last <see cref="Finish"/> made.</summary>
    public int Count { get; private set; }

    /// <summary>The tiles of the last <see cref="Finish"/>.</summary>
    public ReadOnlySpan<SkyTile> Tiles => _tiles.AsSpan(0, Count);

    /// <summary>How many cells the boxes given to <see cref="Offer"/> hide (known after <see cref="Finish"/>).</summary>
    public int HiddenCells { get; private set; }

    /// <summary>Per cell, row by row (<see cref="CellSize"/> pixels, the last row and column cut short): hidden.</summary>
    public ReadOnlySpan<bool> Hidden => _hidden.AsSpan(0, _cols * _rows);

    /// <summary>
    /// Starts a view: the screen's size, how its pixels map to view rays, and for <see cref="Offer"/> where the
    /// eye is and looks, <paramref name="nearReach"/> (the distance from the eye to the far corners of the near
    /// plane) and <paramref name="farDepth"/> (the view depth past which geometry no longer hides the sky).
    /// </summary>
    public void Begin(in Matrix4x4 viewProj, int width, int height, Vector3 eye, Vector3 forward, float nearReach, float farDepth)
    {
        Count = HiddenCells = _offered = 0;
        _viewProj = viewProj;
        _eye = eye;
        _forward = forward;
        _nearReach = nearReach;
        _farDepth = farDepth;
        _width = Math.Max(width, 0);
        _height = Math.Max(height, 0);
        _cols = (_width + CellSize - 1) / CellSize;
        _rows = (_height + CellSize - 1) / CellSize;
        int cells = _cols * _rows, corners = (_cols + 1) * (_rows + 1);
        if (_hidden.Length < cells) _hidden = new bool[cells];
        Array.Clear(_hidden, 0, cells);
        if (_cornerBox.Length < corners)
        {
            _cornerBox = new int[corners];
            _cornerHit = new bool[corners];
            _box = 0;
            _sampleT = new float[corners];
            _sampleH = new float[corners];
            _sampleG = new float[corners];
            _sampleStamp = new int[corners];
            _stamp = 0;
        }
        if (_width == 0 || _height == 0 || !Matrix4x4.Invert(viewProj, out var inv))
        {
            _d0 = MathX.Forward;
            _dx = _dy = Vector3.Zero;
            return;
        }
        // The ray through a pixel runs from the near plane to the far plane; for a perspective view both ends
        // move affinely across the screen, so three rays give every other one.
        _d0 = Ray(inv, 0, 0);
        _dx = (Ray(inv, _width, 0) - _d0) / _width;
        _dy = (Ray(inv, 0, _height) - _d0) / _height;
        _f0 = Vector3.Dot(_d0, forward);
        _fx = Vector3.Dot(_dx, forward);
        _fy = Vector3.Dot(_dy, forward);
        // The focal length in pixels (rays a pixel apart against their reach forward, the tighter axis), and
        // how far off the axis the screen's corners look.
        var centre = RayAt(_width * 0.5f, _height * 0.5f);
        float ahead = Vector3.Dot(centre, forward);
        _focal = ahead / MathF.Max(1e-20f, MathF.Min(_dx.Length(), _dy.Length()));
        _edgeCos = MathF.Min(MathF.Min(Cos(RayAt(0, 0)), Cos(RayAt(_width, 0))), MathF.Min(Cos(RayAt(0, _height)), Cos(RayAt(_width, _height))));
    }

    private Vector3 Ray(in Matrix4x4 inv, float px, float py)
    {
        float nx = px / _width * 2 - 1, ny = 1 - py / _height * 2;
        var a = Vector4.Transform(new Vector4(nx, ny, -1, 1), inv);
        var b = Vector4.Transform(new Vector4(nx, ny, 1, 1), inv);
        return new Vector3(b.X, b.Y, b.Z) / b.W - new Vector3(a.X, a.Y, a.Z) / a.W;
    }

    private float Cos(Vector3 ray) => MathF.Max(0.05f, Vector3.Dot(Vector3.Normalize(ray), _forward));

    // The view ray through pixel (x, y), from the eye, unnormalised.
    private Vector3 RayAt(float x, float y) => _d0 + x * _dx + y * _dy;

    /// <summary>
    /// Offers an opaque closed box drawn in this view (<paramref name="world"/> applied to the local box
    /// <paramref name="center"/> ± <paramref name="extents"/>): the cells it covers in full get no sky.
    /// </summary>
    public void Offer(in Matrix4x4 world, Vector3 center, Vector3 extents)
    {
        if (_cols == 0 || _rows == 0) return;
        // Most boxes (posts, rails, crates) are too small on screen to hide a whole cell, and the sphere around
        // them says so cheaply: seen at angle a off the view axis from depth z, a sphere of radius r is at least
        // f r / (z cos a) pixels across its narrow half, and a cell needs 32.
        var mid = Vector3.Transform(center, world);
        float z = Vector3.Dot(mid - _eye, _forward);
        float r = extents.Length() * MathF.Sqrt(MathF.Max(MathF.Max(
            world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13,
            world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23),
            world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33));
        if (z < -r || (z > r && r * _focal < (CellSize / 2) * _edgeCos * (z - r))) return;
        // Shrunk a hair so that pixels on its outline, which rounding may or may not fill, are never counted.
        var lo = center - extents * 0.99f;
        var hi = center + extents * 0.99f;
        // The box's pixel bounds (its corners in clip space are one corner plus steps along three edges):
        // only whole cells inside them can be hidden, which rules out most boxes straight away.
        var m = world * _viewProj;
        var k0 = Vector4.Transform(new Vector4(lo, 1), m);
        var size = hi - lo;
        var ex = new Vector4(m.M11, m.M12, m.M13, m.M14) * size.X;
        var ey = new Vector4(m.M21, m.M22, m.M23, m.M24) * size.Y;
        var ez = new Vector4(m.M31, m.M32, m.M33, m.M34) * size.Z;
        float bx0 = float.MaxValue, by0 = float.MaxValue, bx1 = float.MinValue, by1 = float.MinValue;
        bool behind = false;
        for (int i = 0; i < 8; i++)
        {
            var c = k0;
            if ((i & 1) != 0) c += ex;
            if ((i & 2) != 0) c += ey;
            if ((i & 4) != 0) c += ez;
            if (c.W <= 1e-4f) { behind = true; break; }
            float iw = 1 / c.W;
            bx0 = MathF.Min(bx0, c.X * iw); bx1 = MathF.Max(bx1, c.X * iw);
            by0 = MathF.Min(by0, c.Y * iw); by1 = MathF.Max(by1, c.Y * iw);
        }
        int c0 = 0, r0 = 0, c1 = _cols, r1 = _rows;
        if (!behind)
        {
            // Normalised device coordinates to cells (y down).
            c0 = Math.Max(0, (int)MathF.Ceiling((bx0 + 1) * 0.5f * _width / CellSize));
            c1 = Math.Min(_cols, (int)MathF.Floor((bx1 + 1) * 0.5f * _width / CellSize) + 1);
            r0 = Math.Max(0, (int)MathF.Ceiling((1 - by1) * 0.5f * _height / CellSize));
            r1 = Math.Min(_rows, (int)MathF.Floor((1 - by0) * 0.5f * _height / CellSize) + 1);
        }
        if (c0 >= c1 || r0 >= r1) return;
        if (_offered == _boxes.Length) Array.Resize(ref _boxes, _offered * 2);
        _boxes[_offered++] = new Occluder(world, lo, hi, c0, r0, c1, r1);
    }

    private readonly record struct Occluder(Matrix4x4 World, Vector3 Lo, Vector3 Hi, int C0, int R0, int C1, int R1)
    {
        public int Cells => (C1 - C0) * (R1 - R0);
    }

    // The offered boxes, largest on screen first: the floor and the big walls hide most cells at once, and
    // then the many boxes in front of them have nothing left to test.
    private void HideCovered()
    {
        // Few boxes get this far (a few dozen at most), so a plain insertion sort does, and allocates nothing.
        for (int i = 1; i < _offered; i++)
        {
            var box = _boxes[i];
            int j = i - 1;
            for (; j >= 0 && _boxes[j].Cells < box.Cells; j--) _boxes[j + 1] = _boxes[j];
            _boxes[j + 1] = box;
        }
        int all = _cols * _rows;
        for (int b = 0; b < _offered && HiddenCells < all; b++)
        {
            ref readonly var box = ref _boxes[b];
            bool open = false;
            for (int r = box.R0; r < box.R1 && !open; r++)
                for (int c = box.C0; c < box.C1; c++)
                    if (!_hidden[r * _cols + c]) { open = true; break; }
            if (open) Hide(box);
        }
    }

    private void Hide(in Occluder box)
    {
        var world = box.World;
        // A mirrored box shows its inside faces; a flat one hides nothing.
        float det = world.GetDeterminant();
        if (!(det > 1e-9f) || !float.IsFinite(det) || !Matrix4x4.Invert(world, out var inv)) return;
        var o = Vector3.Transform(_eye, inv);
        // The near plane clips what lies closer than it; a box that keeps out of reach of the eye past the near
        // plane's corners always shows its front where a ray meets it. World distances are at least the local
        // ones times the smallest stretch of the transform, which is at least det / |L|^2.
        var gap = Vector3.Max(Vector3.Max(box.Lo - o, o - box.Hi), Vector3.Zero);
        float frob = world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13
            + world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23
            + world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33;
        if (gap.Length() * (det / frob) <= _nearReach) return;

        // Rays in the box's own space are affine across the screen too.
        _box++;
        _o = o;
        _lo = box.Lo;
        _hi = box.Hi;
        _l0 = Vector3.TransformNormal(_d0, inv);
        _lx = Vector3.TransformNormal(_dx, inv);
        _ly = Vector3.TransformNormal(_dy, inv);
        for (int r = box.R0; r < box.R1; r++)
            for (int c = box.C0; c < box.C1; c++)
            {
                int cell = r * _cols + c;
                if (_hidden[cell]) continue;
                // The pixels a box hides form a convex patch on screen, so a cell is hidden when its corners are.
                if (Hits(c, r) && Hits(c + 1, r) && Hits(c, r + 1) && Hits(c + 1, r + 1))
                {
                    _hidden[cell] = true;
                    HiddenCells++;
                }
            }
    }

    // Whether the ray through grid corner (gx, gy) enters the current box before the far depth.
    private bool Hits(int gx, int gy)
    {
        int k = gy * (_cols + 1) + gx;
        if (_cornerBox[k] == _box) return _cornerHit[k];
        float x = Math.Min(gx * CellSize, _width), y = Math.Min(gy * CellSize, _height);
        var l = _l0 + x * _lx + y * _ly;
        // Slabs: the ray is inside the box between its latest entry and its earliest exit.
        float tIn = 0, tOut = float.MaxValue;
        bool hit = Slab(_o.X, l.X, _lo.X, _hi.X, ref tIn, ref tOut) && Slab(_o.Y, l.Y, _lo.Y, _hi.Y, ref tIn, ref tOut)
            && Slab(_o.Z, l.Z, _lo.Z, _hi.Z, ref tIn, ref tOut)
            && tIn > 0 && tIn * (_f0 + x * _fx + y * _fy) < _farDepth;
        _cornerBox[k] = _box;
        _cornerHit[k] = hit;
        return hit;
    }

    private static bool Slab(float o, float d, float lo, float hi, ref float tIn, ref float tOut)
    {
        if (MathF.Abs(d) < 1e-12f) return o > lo && o < hi;
        float a = (lo - o) / d, b = (hi - o) / d;
        if (a > b) (a, b) = (b, a);
        tIn = MathF.Max(tIn, a);
        tOut = MathF.Min(tOut, b);
        return tIn < tOut;
    }

    /// <summary>
    /// Cuts what is not hidden into tiles. The sun's box (from <see cref="RenderSystem.SunBox"/>, pixels
    /// sx0..sx1, sy0..sy1) becomes one Sun tile when <paramref name="hasSun"/>; without
    /// <paramref name="blend"/> every other tile is per-pixel.
    /// </summary>
    public void Finish(RenderSettings s, Vector3 toSun, bool hasSun, int sx0, int sy0, int sx1, int sy1, bool blend = true)
    {
        Count = 0;
        _blend = blend;
        if (_cols == 0 || _rows == 0) return;
        HideCovered();
        _stamp++;
        _sun = toSun;
        _upRange = MaxChannel(s.SkyZenith, s.SkyHorizon);
        _downRange = MaxChannel(s.SkyGround, s.SkyHorizon);
        var sunColor = s.SunColor;
        float bright = MathF.Pow(MathF.Max(s.SunIntensity, 0), 1f / 2.2f);
        _glow = 0.18f * bright * MathF.Max(MathF.Max(MathF.Abs(sunColor.R), MathF.Abs(sunColor.G)), MathF.Abs(sunColor.B));
        if (hasSun)
        {
            Add(sx0, sy0, sx1, sy1, SkyShade.Sun);
            // The rest of the screen as four bands around the sun's box.
            Cells(0, 0, _width, sy0);
            Cells(0, sy1, _width, _height);
            Cells(0, sy0, sx0, sy1);
            Cells(sx1, sy0, _width, sy1);
        }
        else Cells(0, 0, _width, _height);
    }

    private static float MaxChannel(Color a, Color b) =>
        MathF.Max(MathF.Max(MathF.Abs(a.R - b.R), MathF.Abs(a.G - b.G)), MathF.Abs(a.B - b.B));

    // The cells inside a rectangle, each clipped to it, joined along rows into runs of one shade: per-pixel
    // runs as long as they go, blended ones as long as the blend over the whole run stays within tolerance.
    // (Cutting failing cells into thinner bands to blend them too was tried: the extra quads cost more than
    // the per-pixel shader they save.)
    private void Cells(int x0, int y0, int x1, int y1)
    {
        if (x1 <= x0 || y1 <= y0) return;
        for (int cy = y0 / CellSize * CellSize; cy < y1; cy += CellSize)
        {
            int ry0 = Math.Max(cy, y0), ry1 = Math.Min(cy + CellSize, y1);
            int runStart = x0;
            SkyShade run = SkyShade.Sun; // none yet
            for (int cx = x0 / CellSize * CellSize; cx < x1; cx += CellSize)
            {
                int cx0 = Math.Max(cx, x0), cx1 = Math.Min(cx + CellSize, x1);
                if (_hidden[cy / CellSize * _cols + cx / CellSize])
                {
                    if (run != SkyShade.Sun) Add(runStart, ry0, cx0, ry1, run);
                    run = SkyShade.Sun;
                    continue;
                }
                var shade = Judge(cx0, ry0, cx1, ry1);
                bool joins = run == SkyShade.Exact ? shade == SkyShade.Exact
                    : run == SkyShade.Smooth && shade == SkyShade.Smooth && cx1 - runStart <= MaxRun && Judge(runStart, ry0, cx1, ry1) == SkyShade.Smooth;
                if (!joins)
                {
                    if (run != SkyShade.Sun) Add(runStart, ry0, cx0, ry1, run);
                    runStart = cx0;
                    run = shade;
                }
            }
            if (run != SkyShade.Sun) Add(runStart, ry0, x1, ry1, run);
        }
    }

    /// <summary>Whether blending the colours at the corners of a rectangle stays within tolerance of the sky shader.</summary>
    private SkyShade Judge(int x0, int y0, int x1, int y1)
    {
        if (!_blend) return SkyShade.Exact;
        float ta = Corner(x0, y0, out float ha, out float ga), tb = Corner(x1, y0, out float hb, out float gb);
        float tc = Corner(x0, y1, out float hc, out float gc), td = Corner(x1, y1, out float hd, out float gd);
        float hMin = MathF.Min(MathF.Min(ha, hb), MathF.Min(hc, hd));
        float hMax = MathF.Max(MathF.Max(ha, hb), MathF.Max(hc, hd));
        // The gradient has a corner at the horizon (and the glow's fade with it), and another below it where
        // the ground colour is reached (|h| = 0.4).
        if (hMin < 0 && hMax >= 0) return SkyShade.Exact;
        if (hMin < -0.4f && hMax > -0.4f) return SkyShade.Exact;
        float range = hMin >= 0 ? _upRange : _downRange;
        // The GPU blends across the two triangles of the rectangle (split from top left to bottom right); on a
        // curve that bends one way the blend is off the most about half way along, so the edges' middles and
        // the centre are checked against the real colour. The worst case (h^0.55 right at the horizon) peaks
        // a fifth higher, which the tolerance allows for.
        float mx = (x0 + x1) * 0.5f, my = (y0 + y1) * 0.5f;
        float error = MathF.Max(
            MathF.Max(Off(mx, y0, ta, tb, ga, gb, range), Off(mx, y1, tc, td, gc, gd, range)),
            MathF.Max(MathF.Max(Off(x0, my, ta, tc, ga, gc, range), Off(x1, my, tb, td, gb, gd, range)), Off(mx, my, ta, td, ga, gd, range)));
        return error <= Tolerance ? SkyShade.Smooth : SkyShade.Exact;
    }

    // How far the sky at a pixel is from the blend of two corners' values, in colour units.
    private float Off(float x, float y, float t0, float t1, float g0, float g1, float range)
    {
        float t = Sample(x, y, out _, out float g);
        return MathF.Abs(t - (t0 + t1) * 0.5f) * range + MathF.Abs(g - (g0 + g1) * 0.5f) * _glow;
    }

    // A sample at a point of the cell grid, worked out once per view.
    private float Corner(int x, int y, out float h, out float glow)
    {
        if ((x % CellSize != 0 && x != _width) || (y % CellSize != 0 && y != _height)) return Sample(x, y, out h, out glow);
        int k = (y == _height ? _rows : y / CellSize) * (_cols + 1) + (x == _width ? _cols : x / CellSize);
        if (_sampleStamp[k] != _stamp)
        {
            _sampleStamp[k] = _stamp;
            _sampleT[k] = Sample(x, y, out _sampleH[k], out _sampleG[k]);
        }
        h = _sampleH[k];
        glow = _sampleG[k];
        return _sampleT[k];
    }

    // The sky shader's two ingredients along the ray through a pixel: the blend from the horizon colour (to the
    // zenith above, to the ground below; the same curve as the shader's) and the broad glow around the sun.
    private float Sample(float x, float y, out float h, out float glow)
    {
        var n = Vector3.Normalize(RayAt(x, y));
        h = n.Y;
        float s = MathF.Max(Vector3.Dot(n, _sun), 0), s2 = s * s;
        glow = s2 * s2 * s2 * (1 - 0.5f * Math.Clamp(h, 0, 1));
        bool up = h >= 0;
        float r = MathF.Sqrt(Math.Clamp(up ? h : -h * 2.5f, 0, 1));
        return up ? r * (0.730727f + r * (0.705593f + r * (-0.748615f + r * 0.313708f)))
            : r * (0.263775f + r * (1.492395f + r * (-1.237333f + r * 0.483016f)));
    }

    private void Add(int x0, int y0, int x1, int y1, SkyShade shade)
    {
        if (x1 <= x0 || y1 <= y0) return;
        // A per-pixel run right under one of the same span grows down instead: fewer quads.
        if (shade == SkyShade.Exact)
            for (int i = Count - 1; i >= 0 && _tiles[i].Y1 >= y0; i--)
            {
                ref var t = ref _tiles[i];
                if (t.Shade == SkyShade.Exact && t.Y1 == y0 && t.X0 == x0 && t.X1 == x1)
                {
                    t = t with { Y1 = y1 };
                    return;
                }
            }
        if (Count == _tiles.Length) Array.Resize(ref _tiles, Count * 2);
        _tiles[Count++] = new SkyTile(x0, y0, x1, y1, shade);
    }
}
