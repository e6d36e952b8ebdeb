using System.Numerics;
using System.Text;

namespace Sandbox.Engine.UI;

/// <summary>Horizontal placement of text lines in their box.</summary>
public enum TextAlign { Left, Center, Right }

/// <summary>Vertical placement of the text block in its box.</summary>
public enum TextVerticalAlign { Top, Middle, Bottom }

/// <summary>One laid-out line: its text and the top-left corner of its line box (bottom-left frame).</summary>
public readonly record struct TextLine(string Text, Vector2 TopLeft, float Width);

/// <summary>Breaking text into lines and placing them in a box; shared by drawing and by tests.</summary>
public static class TextLayout
{
    /// <summary>
    /// Splits at line breaks and, when <paramref name="wrap"/> is set, between words so that no line is wider
    /// than <paramref name="maxWidth"/> (a word wider than the box is broken between letters).
    /// </summary>
    public static List<string> BreakLines(string text, float size, FontStyle style, float maxWidth, bool wrap, ITextMeasurer m)
    {
        var lines = new List<string>();
        foreach (var raw in (text ?? "").Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || m.MeasureWidth(raw, size, style) <= maxWidth)
            {
                lines.Add(raw);
                continue;
            }
            var line = new StringBuilder();
            foreach (var word in raw.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (m.MeasureWidth(candidate, size, style) <= maxWidth)
                {
                    line.Clear().Append(candidate);
                    continue;
                }
                if (line.Length > 0)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                }
                // A single word too long for the box goes letter by letter.
                foreach (char c in word)
                {
                    if (line.Length > 0 && m.MeasureWidth(line.ToString() + c, size, style) > maxWidth)
                    {
                        lines.Add(line.ToString());
                        line.Clear();
                    }
                    line.Append(c);
                }
            }
            lines.Add(line.ToString());
        }
        return lines;
    }

    /// <summary>Lays the text out in <paramref name="box"/> (pixels, bottom-left frame).</summary>
    public static List<TextLine> Arrange(string text, float size, FontStyle style, Rect box, TextAlign align, TextVerticalAlign valign,
        bool wrap, float lineSpacing, ITextMeasurer m)
    {
        var result = new List<TextLine>();
        ArrangeInto(result, text, size, style, box, align, valign, wrap, lineSpacing, m);
        return result;
    }

    /// <summary>Like <see cref="Arrange"/>, into a list the caller keeps; a single line that fits costs no allocation.</summary>
    internal static void ArrangeInto(List<TextLine> into, string text, float size, FontStyle style, Rect box, TextAlign align,
        TextVerticalAlign valign, bool wrap, float lineSpacing, ITextMeasurer m)
    {
        into.Clear();
        text ??= "";
        // Most labels are one short line: that line is the text itself, no splitting or copying needed.
        if (text.IndexOf('\n') < 0)
        {
            float w = m.MeasureWidth(text, size, style);
            if (!wrap || w <= box.Width)
            {
                Place(into, text, w, 0, 1, size, box, align, valign, lineSpacing);
                return;
            }
        }
        var lines = BreakLines(text, size, style, box.Width, wrap, m);
        for (int i = 0; i < lines.Count; i++)
            Place(into, lines[i], m.MeasureWidth(lines[i], size, style), i, lines.Count, size, box, align, valign, lineSpacing);
    }

    private static void Place(List<TextLine> into, string line, float width, int index, int count, float size, Rect box, TextAlign align,
        TextVerticalAlign valign, float lineSpacing)
    {
        float step = size * lineSpacing;
        float blockHeight = step * (count - 1) + size;
        float top = valign switch
        {
            TextVerticalAlign.Top => box.Top,
            TextVerticalAlign.Bottom => box.Bottom + blockHeight,
            _ => box.Center.Y + blockHeight * 0.5f,
        };
        float x = align switch
        {
            TextAlign.Left => box.Left,
            TextAlign.Right => box.Right - width,
            _ => box.Center.X - width * 0.5f,
        };
        into.Add(new TextLine(line, new Vector2(x, top - index * step), width));
    }
}
