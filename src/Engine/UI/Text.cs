using System.Numerics;

namespace Sandbox.Engine.UI;

/// <summary>
/// A text label in the interface font (Latin and Cyrillic), sized in reference units so it scales with the
/// canvas. Lines break at '\n' and, with <see cref="Wrap"/>, between words to fit the rectangle.
/// Labels do not stop the pointer unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class Text : Graphic
{
    [Serialized] private string _value = "";

    /// <summary>The text shown; a different value lays the canvas out again.</summary>
    public string Value
    {
        get => _value;
        set
        {
            value ??= "";
            if (string.Equals(_value, value, StringComparison.Ordinal)) return;
            _value = value;
            SetLayoutDirty();
        }
    }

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

    // The lines drawn last time and everything they were measured from: unchanged text is not measured again.
    private readonly List<TextLine> _lines = new();
    private float _linesSize;
    private ArrangedFor _arrangedFor;

    private readonly record struct ArrangedFor(string Value, float FontSize, FontStyle Style, TextAlign Align, TextVerticalAlign VerticalAlign,
        bool Wrap, float LineSpacing, bool ShrinkToFit, Rect Box, float ScaleY, ITextMeasurer? Measurer);

    public Text()
    {
        RaycastTarget = false;
        Color = new Color(0.95f, 0.96f, 0.98f);
    }

    /// <summary>The lines as they will be drawn with <paramref name="measurer"/>, in screen pixels.</summary>
    public List<TextLine> ArrangeLines(ITextMeasurer measurer, out float pixelSize)
    {
        var lines = new List<TextLine>();
        pixelSize = ArrangeInto(lines, measurer, RectTransform.ScreenRect, RectTransform.ScreenScale.Y);
        return lines;
    }

    private float ArrangeInto(List<TextLine> lines, ITextMeasurer measurer, Rect box, float scaleY)
    {
        float pixelSize = MathF.Max(1f, FontSize * MathF.Abs(scaleY));
        TextLayout.ArrangeInto(lines, Value, pixelSize, Style, box, Align, VerticalAlign, Wrap, LineSpacing, measurer);
        if (!ShrinkToFit) return pixelSize;
        float min = pixelSize * 0.5f;
        while (pixelSize > min && !Fits(lines, box, pixelSize))
        {
            pixelSize = MathF.Max(min, pixelSize * 0.92f);
            TextLayout.ArrangeInto(lines, Value, pixelSize, Style, box, Align, VerticalAlign, Wrap, LineSpacing, measurer);
        }
        return pixelSize;
    }

    // The drawn lines for the last layout's rectangle, measured again only when something they depend on changed.
    private List<TextLine> LaidLines(ITextMeasurer measurer, out float pixelSize)
    {
        var rt = RectTransform;
        var key = new ArrangedFor(Value, FontSize, Style, Align, VerticalAlign, Wrap, LineSpacing, ShrinkToFit,
            rt.LaidScreenRect, rt.LaidScreenScale.Y, measurer);
        if (key != _arrangedFor)
        {
            _linesSize = ArrangeInto(_lines, measurer, key.Box, key.ScaleY);
            _arrangedFor = key;
        }
        pixelSize = _linesSize;
        return _lines;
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
        var lines = LaidLines(ctx.Painter.Measurer, out float size);
        if (Shadow)
        {
            var off = new Vector2(size * 0.05f, -size * 0.06f);
            var shade = new Color(0, 0, 0, 0.55f * color.A);
            foreach (var l in lines) ctx.Painter.DrawText(l.Text, l.TopLeft + off, size, Style, shade);
        }
        foreach (var l in lines) ctx.Painter.DrawText(l.Text, l.TopLeft, size, Style, color);
    }
}
