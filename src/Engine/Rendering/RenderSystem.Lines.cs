/*
 * Draws the current frame's line segments as flat quads turned toward the camera, and nothing when
 * the batch is empty or was filled in another frame.
 */
using System.Numerics;
using Raylib_cs;

namespace Sandbox.Engine.Rendering;

public sealed unsafe partial class RenderSystem
{
    private void DrawLines(Vector3 camPos)
    {
        var batch = LineBatch.For(_host);
        if (batch.Frame != _host.Time.FrameCount || batch.Segments.Count == 0) return;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        var segments = batch.Segments;
        for (int i = 0; i < segments.Count; i++)
        {
            var s = segments[i];
            var mid = (s.From + s.To) * 0.5f;
            var along = s.To - s.From;
            var toCam = camPos - mid;
            // Perpendicular to both the line and the view, so the quad faces the camera. It is
            // scaled below to half the width: a width of 0.2 reaches 0.1 to each side.
            var side = Vector3.Cross(along, toCam);
            float len = side.Length();
            // The cross product vanishes for a zero-length segment or one pointing straight at the
            // camera, and can't be normalised.
            if (len < 1e-9f) continue;
            side *= s.Width * 0.5f / len;
            var c = s.Color;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));
            var a0 = s.From - side; var a1 = s.From + side; var b1 = s.To + side; var b0 = s.To - side;
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(a0.X, a0.Y, a0.Z);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a1.X, a1.Y, a1.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b1.X, b1.Y, b1.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(b0.X, b0.Y, b0.Z);
        }
        Rlgl.End();
        // The queued quads must go out before the depth and culling state is put back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _drawCalls++;
    }
}
