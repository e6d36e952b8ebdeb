using System.Numerics;

namespace Sandbox.Engine.UI;

/// <summary>Regular or bold face of the interface font.</summary>
public enum FontStyle { Regular, Bold }

/// <summary>Text metrics for layout; the window's font answers exactly, the headless stand-in approximately.</summary>
public interface ITextMeasurer
{
    /// <summary>Width in pixels of one line of <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    float MeasureWidth(string text, float size, FontStyle style);
}

/// <summary>A measurer without a font: average glyph widths of a sans face, good enough for layout tests.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(string text, float size, FontStyle style)
    {
        float w = 0;
        foreach (char c in text)
        {
            w += c switch
            {
                ' ' => 0.32f,
                'i' or 'l' or 'j' or '.' or ',' or '\'' or '!' or '|' or ':' or ';' => 0.3f,
                'm' or 'w' or 'M' or 'W' or 'Ш' or 'Щ' or 'ш' or 'щ' or 'Ж' or 'ж' => 0.9f,
                >= 'A' and <= 'Z' => 0.68f,
                >= '0' and <= '9' => 0.64f,
                _ => 0.58f,
            };
        }
        return w * size * (style == FontStyle.Bold ? 1.08f : 1f);
    }
}

/// <summary>
/// Drawing of the interface in screen pixels, bottom-left frame. The system draws through this seam only
/// inside its render step; the Raylib painter does the real work and tests record the calls.
/// </summary>
public interface IUiPainter
{
    /// <summary>The metrics that match what this painter draws.</summary>
    ITextMeasurer Measurer { get; }

    /// <summary>Called before the first draw of a frame with the window size.</summary>
    void Begin(int screenWidth, int screenHeight) { }

    /// <summary>Called after the last draw of a frame.</summary>
    void End() { }

    void FillRect(Rect r, Color color, float radius);
    void StrokeRect(Rect r, Color color, float width, float radius);

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    void FillRectGradient(Rect r, Color top, Color bottom) => FillRect(r, Color.Lerp(top, bottom, 0.5f), 0);

    void FillCircle(Vector2 center, float radius, Color color);
    void StrokeCircle(Vector2 center, float radius, float width, Color color);
    void DrawLine(Vector2 a, Vector2 b, float width, Color color);

    /// <summary>Draws <paramref name="sprite"/> stretched over <paramref name="r"/>, turned counter-clockwise by <paramref name="rotation"/> degrees about <paramref name="pivot"/>.</summary>
    void DrawSprite(Sprite sprite, Rect r, Color tint, float rotation, Vector2 pivot);

    /// <summary>One line of text whose line box has its top-left corner at <paramref name="topLeft"/>.</summary>
    void DrawText(string text, Vector2 topLeft, float size, FontStyle style, Color color);

    /// <summary>Limits drawing to <paramref name="r"/> (already intersected with the enclosing clip) until <see cref="PopClip"/>.</summary>
    void PushClip(Rect r);
    void PopClip();
}

/// <summary>What an element needs while it draws.</summary>
public sealed class UiDrawContext
{
    internal UiDrawContext(IUiPainter painter) => Painter = painter;

    /// <summary>Where to draw.</summary>
    public IUiPainter Painter { get; internal set; }

    /// <summary>The canvas being drawn.</summary>
    public Canvas Canvas { get; internal set; } = null!;

    /// <summary>Pixels per reference unit of that canvas.</summary>
    public float Scale { get; internal set; } = 1f;
}
