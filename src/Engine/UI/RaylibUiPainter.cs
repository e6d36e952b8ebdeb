/*
 * Draws the interface through Raylib: the painter takes rectangles, points and clips in a y-up
 * pixel frame, and each drawing method flips them to Raylib's y-down frame with the height stored
 * by Begin. Begin therefore comes before a frame's drawing and End after it. Text goes through a
 * font cache that also serves as the measurer, so layout widths come from the fonts that are
 * drawn. Fonts and sprite textures reach the GPU on first use, which needs an open Raylib window.
 * Clips form a stack whose last entry is the active scissor rectangle.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Sandbox.Engine.UI;

/// <summary>
/// The interface font: DejaVu Sans (regular and bold) with Latin and Cyrillic letters, rasterised at a few
/// sizes on first use and drawn from the nearest larger atlas with mipmaps, so text stays sharp at any size.
/// </summary>
internal sealed class UiFonts : ITextMeasurer, IDisposable
{
    private static readonly int[] AtlasSizes = { 32, 64, 128 };
    /// <summary>
    /// Keyed by atlas size, not requested size: text at 20 and at 30 pixels shares the 32 atlas.
    /// </summary>
    private readonly Dictionary<(FontStyle, int), Font> _fonts = new();
    /// <summary>
    /// Styles that failed to load. Get looks here after the cache, so a failure is warned about
    /// once per style and the disk is not tried again for each text.
    /// </summary>
    private readonly HashSet<FontStyle> _missing = new();
    private static int[]? _codepoints;

    /// <summary>The characters the atlases hold: Latin with its supplement, Cyrillic and a few symbols.</summary>
    internal static int[] Codepoints => _codepoints ??= BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c);
        for (int c = 0x400; c <= 0x45F; c++) list.Add(c);
        list.AddRange(new[] { 0x490, 0x491, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x2116,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2713, 0x2715, 0x2605, 0x25B6, 0x25C0, 0x00D7 });
        // The multiplication sign 0xD7 also lies in the 160 to 383 range, so duplicates are
        // dropped.
        return list.Distinct().ToArray();
    }

    private static string FileOf(FontStyle style) => Path.Combine(AppContext.BaseDirectory, "Fonts",
        style == FontStyle.Bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf");

    /// <summary>
    /// Returns a cached font or loads it; on failure it returns Raylib's default font without
    /// caching it here, so callers must not unload the result.
    /// </summary>
    public Font Get(FontStyle style, float size)
    {
        int atlas = AtlasSizes[^1];
        // Relies on AtlasSizes being ascending. The 5% tolerance permits slight enlargement: 33
        // needs 31.35 and takes the 32 atlas, 34 needs 32.3 and takes 64. Sizes above about 134
        // keep the 128 atlas and are magnified.
        foreach (int a in AtlasSizes)
            if (a >= size * 0.95f) { atlas = a; break; }
        if (_fonts.TryGetValue((style, atlas), out var font)) return font;
        if (_missing.Contains(style)) return Raylib.GetFontDefault();

        string path = FileOf(style);
        if (!File.Exists(path))
        {
            _missing.Add(style);
            Log.Warning($"interface font missing at {path}; falling back to Raylib's built-in font");
            return Raylib.GetFontDefault();
        }
        var cps = Codepoints;
        font = Raylib.LoadFontEx(path, atlas, cps, cps.Length);
        if (font.Texture.Id == 0)
        {
            _missing.Add(style);
            Log.Warning($"interface font {path} could not be loaded; falling back to Raylib's built-in font");
            return Raylib.GetFontDefault();
        }
        var texture = font.Texture;
        // Trilinear filtering blends between mipmap levels, so they must exist first. The call
        // updates the local struct's mipmap count, hence the copy back into the font.
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        font.Texture = texture;
        _fonts[(style, atlas)] = font;
        return font;
    }

    public float MeasureWidth(string text, float size, FontStyle style)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        // The zero spacing must match DrawText, or measured widths would drift from the drawn
        // ones.
        return Raylib.MeasureTextEx(Get(style, size), text, size, 0).X;
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}

/// <summary>Draws the interface with Raylib's 2D functions, flipping our bottom-left frame to Raylib's top-left one.</summary>
public sealed class RaylibUiPainter : IUiPainter, IDisposable
{
    private readonly UiFonts _fonts = new();
    private readonly List<Rect> _clips = new();
    private int _height;

    public ITextMeasurer Measurer => _fonts;

    /// <summary>The atlas text of this size and style is drawn from.</summary>
    internal Font FontFor(FontStyle style, float size) => _fonts.Get(style, size);

    private static RColor C(Color c) => new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));

    /// <summary>
    /// Raylib wants the top-left corner: in a 1080-pixel window, a rectangle with Y 100 and height
    /// 50 has its top at 150 and starts at 930.
    /// </summary>
    private Rectangle R(Rect r) => new(r.X, _height - r.Top, r.Width, r.Height);

    private Vector2 P(Vector2 p) => new(p.X, _height - p.Y);

    /// <summary>
    /// Raylib queues vertices, so the batch is flushed before the state changes; otherwise queued
    /// geometry would be drawn with the 2D state.
    /// </summary>
    public void Begin(int screenWidth, int screenHeight)
    {
        _height = screenHeight;
        _clips.Clear();
        // The 3D pass may leave front-face culling or depth testing on; flat 2D wants neither.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    public void End()
    {
        if (_clips.Count > 0) Raylib.EndScissorMode();
        _clips.Clear();
        // Flushes the queued 2D shapes while culling is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Corner smoothness grows with the radius: 22 pixels gives 13 segments, under 10 stays at 6,
    /// and large corners stop at 32.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius * 0.6f), 6, 32);

    public void FillRect(Rect r, Color color, float radius)
    {
        if (r.Width <= 0 || r.Height <= 0 || color.A <= 0) return;
        float half = MathF.Min(r.Width, r.Height) * 0.5f;
        radius = MathF.Min(radius, half);
        if (radius < 0.75f)
        {
            Raylib.DrawRectangleRec(R(r), C(color));
            return;
        }
        // Raylib takes roundness as a fraction of half the shorter side: radius 15 on a 100 by 60
        // rectangle gives 15 / 30 = 0.5.
        Raylib.DrawRectangleRounded(R(r), radius / half, Segments(radius), C(color));
    }

    public void FillRectGradient(Rect r, Color top, Color bottom)
    {
        var rr = R(r);
        // Raylib's gradient call takes whole pixels, so position and size are each rounded.
        Raylib.DrawRectangleGradientV((int)MathF.Round(rr.X), (int)MathF.Round(rr.Y), (int)MathF.Round(rr.Width), (int)MathF.Round(rr.Height), C(top), C(bottom));
    }

    public void StrokeRect(Rect r, Color color, float width, float radius)
    {
        if (r.Width <= 0 || r.Height <= 0 || color.A <= 0 || width <= 0) return;
        float half = MathF.Min(r.Width, r.Height) * 0.5f;
        radius = MathF.Min(radius, half);
        if (radius < 0.75f)
        {
            Raylib.DrawRectangleLinesEx(R(r), width, C(color));
            return;
        }
        // The inset shrinks radius and half side alike by half the stroke: 100 by 60 with radius
        // 22 and width 2 gives 21 / 29. The lower bound of 1 keeps the divisor positive for very
        // thick strokes.
        Raylib.DrawRectangleRoundedLinesEx(R(r.Inset(width * 0.5f)), MathF.Max(0, radius - width * 0.5f) / MathF.Max(1, half - width * 0.5f),
            Segments(radius), width, C(color));
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        if (radius <= 0 || color.A <= 0) return;
        Raylib.DrawCircleSector(P(center), radius, 0, 360, Math.Clamp((int)(radius * 0.8f), 16, 72), C(color));
    }

    public void StrokeCircle(Vector2 center, float radius, float width, Color color)
    {
        if (radius <= 0 || color.A <= 0) return;
        // The stroke grows inward from the radius: radius 30 and width 4 cover 26 to 30, and a
        // width of at least the radius fills the disc.
        Raylib.DrawRing(P(center), MathF.Max(0, radius - width), radius, 0, 360, Math.Clamp((int)(radius * 0.8f), 16, 72), C(color));
    }

    public void DrawLine(Vector2 a, Vector2 b, float width, Color color) => Raylib.DrawLineEx(P(a), P(b), width, C(color));

    public unsafe void DrawSprite(Sprite sprite, Rect r, Color tint, float rotation, Vector2 pivot)
    {
        if (!EnsureTexture(sprite)) return;
        var src = new Rectangle(0, 0, sprite.Width, sprite.Height);
        // Raylib places the origin point at the destination's position and turns around it, so the
        // pivot is measured from the top-left corner and added back. For X 100, top 240 and pivot
        // (125, 220) the origin is (25, 20), which puts the pivot at (125, height - 220). The
        // angle is negated because Raylib turns clockwise.
        var origin = new Vector2(pivot.X - r.X, r.Top - pivot.Y);
        var dest = new Rectangle(r.X + origin.X, _height - r.Top + origin.Y, r.Width, r.Height);
        Raylib.DrawTexturePro(sprite.Texture, src, dest, origin, -rotation, C(tint));
    }

    /// <summary>
    /// Uploads only when there is no texture or Version differs from the uploaded one, so edited
    /// pixels appear only after Version changes.
    /// </summary>
    private static unsafe bool EnsureTexture(Sprite sprite)
    {
        if (sprite.HasTexture && sprite.UploadedVersion == sprite.Version) return true;
        fixed (byte* data = sprite.Pixels)
        {
            if (sprite.HasTexture)
            {
                // Overwrites the existing texture in place, so the sprite's dimensions must be
                // those it was created with.
                Raylib.UpdateTexture(sprite.Texture, data);
            }
            else
            {
                // The image only borrows the pinned managed pixels during the upload; it must not
                // be passed to Raylib's UnloadImage.
                var image = new Raylib_cs.Image
                {
                    Data = data,
                    Width = sprite.Width,
                    Height = sprite.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                sprite.Texture = Raylib.LoadTextureFromImage(image);
                if (sprite.Texture.Id == 0)
                {
                    Log.Warning($"sprite '{sprite.Name}' could not be uploaded; it is not drawn");
                    sprite.UploadedVersion = sprite.Version;
                    return false;
                }
                sprite.HasTexture = true;
            }
        }
        var tex = sprite.Texture;
        // Runs after updates too, since the smaller levels would otherwise keep the old pixels.
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        sprite.Texture = tex;
        sprite.UploadedVersion = sprite.Version;
        return true;
    }

    public void DrawText(string text, Vector2 topLeft, float size, FontStyle style, Color color)
    {
        if (string.IsNullOrEmpty(text) || color.A <= 0) return;
        var font = _fonts.Get(style, size);
        var p = P(topLeft);
        // Whole-pixel positions keep glyph edges from blurring between pixels.
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(p.X), MathF.Round(p.Y)), size, 0, C(color));
    }

    /// <summary>
    /// Raylib holds a single scissor rectangle, so the list remembers outer clips for PopClip to
    /// restore.
    /// </summary>
    public void PushClip(Rect r)
    {
        _clips.Add(r);
        Scissor(r);
    }

    public void PopClip()
    {
        // An unmatched pop is ignored.
        if (_clips.Count == 0) return;
        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count > 0) Scissor(_clips[^1]);
        else Raylib.EndScissorMode();
    }

    private void Scissor(Rect r)
    {
        var rr = R(r);
        // Rounds outward so partly covered edge pixels survive: X 10.4 with width 20.2 ends at
        // 30.6 and becomes 10 with width 21.
        int x = (int)MathF.Floor(rr.X), y = (int)MathF.Floor(rr.Y);
        int w = (int)MathF.Ceiling(rr.X + rr.Width) - x, h = (int)MathF.Ceiling(rr.Y + rr.Height) - y;
        Raylib.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, h));
    }

    public void Dispose() => _fonts.Dispose();
}
