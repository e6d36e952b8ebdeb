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
        var lines = BreakLines(text, size, style, box.Width, wrap, m);
        float step = size * lineSpacing;
        float blockHeight = lines.Count == 0 ? 0 : step * (lines.Count - 1) + size;
        float top = valign switch
        {
            TextVerticalAlign.Top => box.Top,
            TextVerticalAlign.Bottom => box.Bottom + blockHeight,
            _ => box.Center.Y + blockHeight * 0.5f,
        };
        var result = new List<TextLine>(lines.Count);
        for (int i = 0; i < lines.Count; i++)
        {
            float w = m.MeasureWidth(lines[i], size, style);
            float x = align switch
            {
                TextAlign.Left => box.Left,
                TextAlign.Right => box.Right - w,
                _ => box.Center.X - w * 0.5f,
            };
            result.Add(new TextLine(lines[i], new Vector2(x, top - i * step), w));
        }
        return result;
    }
}
