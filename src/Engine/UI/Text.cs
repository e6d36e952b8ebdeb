using System.Numerics;

namespace Sandbox.Engine.UI;

/// <summary>
/// A text label in the interface font (Latin and Cyrillic), sized in reference units so it scales with the
/// canvas. Lines break at '\n' and, with <see cref="Wrap"/>, between words to fit the rectangle.
/// Labels do not stop the pointer unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class Text : Graphic
{
    public string Value = "";

    /// <summary>Height of a line box in reference units.</summary>
    public float FontSize = 36f;

    public FontStyle Style = FontStyle.Regular;
    public TextAlign Align = TextAlign.Center;
    public TextVerticalAlign VerticalAlign = TextVerticalAlign.Middle;
    public bool Wrap = true;

    /// <summary>Distance between line tops as a multiple of <see cref="FontSize"/>.</summary>
    public float LineSpacing = 1.2f;

    /// <summary>A soft dark copy behind the text, for labels over the 3D view.</summary>
    public bool Shadow;

    /// <summary>Shrinks the font (down to half) until the text fits its rectangle.</summary>
    public bool ShrinkToFit;

    public Text()
    {
        RaycastTarget = false;
        Color = new Color(0.95f, 0.96f, 0.98f);
    }

    /// <summary>The lines as they will be drawn with <paramref name="measurer"/>, in screen pixels.</summary>
    public List<TextLine> ArrangeLines(ITextMeasurer measurer, out float pixelSize)
    {
        var box = RectTransform.ScreenRect;
        pixelSize = MathF.Max(1f, FontSize * MathF.Abs(RectTransform.ScreenScale.Y));
        var lines = TextLayout.Arrange(Value, pixelSize, Style, box, Align, VerticalAlign, Wrap, LineSpacing, measurer);
        if (!ShrinkToFit) return lines;
        float min = pixelSize * 0.5f;
        while (pixelSize > min && !Fits(lines, box, pixelSize))
        {
            pixelSize = MathF.Max(min, pixelSize * 0.92f);
            lines = TextLayout.Arrange(Value, pixelSize, Style, box, Align, VerticalAlign, Wrap, LineSpacing, measurer);
        }
        return lines;
    }

    private bool Fits(List<TextLine> lines, Rect box, float size)
    {
        float height = lines.Count == 0 ? 0 : size * LineSpacing * (lines.Count - 1) + size;
        if (height > box.Height + 0.5f) return false;
        foreach (var l in lines)
            if (l.Width > box.Width + 0.5f) return false;
        return true;
    }

    protected internal override void Draw(UiDrawContext ctx)
    {
        if (string.IsNullOrEmpty(Value)) return;
        var color = DrawColor;
        if (color.A <= 0) return;
        var lines = ArrangeLines(ctx.Painter.Measurer, out float size);
        if (Shadow)
        {
            var off = new Vector2(size * 0.05f, -size * 0.06f);
            var shade = new Color(0, 0, 0, 0.55f * color.A);
            foreach (var l in lines) ctx.Painter.DrawText(l.Text, l.TopLeft + off, size, Style, shade);
        }
        foreach (var l in lines) ctx.Painter.DrawText(l.Text, l.TopLeft, size, Style, color);
    }
}
