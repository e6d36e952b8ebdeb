using System.Numerics;
using Raylib_cs;

namespace Sandbox.Engine;

/// <summary>
/// Thin lines in the world for this frame (ropes, springs, previews, guides): each a flat ribbon turned to the view,
/// drawn in one batch after the particles. Call every frame a line should show; the batch keeps its room, so a frame of
/// lines allocates nothing once it has been as long. Headless, the lines are kept for the frame and dropped.
/// </summary>
public static class Lines
{
    /// <summary>A line from <paramref name="from"/> to <paramref name="to"/>, <paramref name="width"/> wide, this frame.</summary>
    public static void Draw(Host host, Vector3 from, Vector3 to, Color color, float width = 0.03f)
    {
        if (!float.IsFinite(from.X + from.Y + from.Z + to.X + to.Y + to.Z) || !(width > 0f) || !float.IsFinite(width)) return;
        var batch = LineBatch.For(host);
        batch.Begin(host.Time.FrameCount);
        batch.Segments.Add(new LineSegment(from, to, color, width));
    }

    /// <summary>A line through <paramref name="points"/> in order, this frame.</summary>
    public static void DrawStrip(Host host, ReadOnlySpan<Vector3> points, Color color, float width = 0.03f)
    {
        for (int i = 1; i < points.Length; i++) Draw(host, points[i - 1], points[i], color, width);
    }

    /// <summary>The lines asked for in the current frame, for tests.</summary>
    public static int Count(Host host)
    {
        var batch = LineBatch.For(host);
        return batch.Frame == host.Time.FrameCount ? batch.Segments.Count : 0;
    }
}

internal readonly record struct LineSegment(Vector3 From, Vector3 To, Color Color, float Width);

internal sealed class LineBatch
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Host, LineBatch> Table = new();

    public static LineBatch For(Host host) => Table.GetValue(host, static _ => new LineBatch());

    public readonly List<LineSegment> Segments = new();
    public long Frame = -1;

    /// <summary>Starts the frame's list afresh the first time a line is asked for in it.</summary>
    public void Begin(long frame)
    {
        if (Frame == frame) return;
        Frame = frame;
        Segments.Clear();
    }
}
