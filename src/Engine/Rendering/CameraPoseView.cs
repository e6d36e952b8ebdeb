using System.Numerics;
using Sandbox.Engine.Animation;

namespace Sandbox.Engine.Rendering;

/// <summary>
/// The main camera's view for the animators: a pose is sampled while its place lies within the camera's view (with
/// a margin of a body's size), every frame up to <see cref="Near"/>, every second frame to <see cref="Far"/>, every
/// fourth beyond; out of view, not at all. Without a main camera every pose is sampled.
/// </summary>
public sealed class CameraPoseView(Host host) : IPoseView
{
    /// <summary>Distances at which poses are sampled less often.</summary>
    public float Near = 25f, Far = 60f;

    /// <summary>How far outside the view's edges a place still counts as seen (a figure reaches that far from its feet).</summary>
    public float Margin = 2.5f;

    private bool _any;
    private Vector3 _eye, _forward, _right, _up;
    private float _tanY, _tanX, _far;

    public void BeginFrame()
    {
        var cam = Camera.GetMain(host);
        _any = cam is not null;
        if (cam is null) return;
        var t = cam.Transform;
        _eye = t.Position;
        var q = t.Rotation;
        _forward = Vector3.Transform(MathX.Forward, q);
        _right = Vector3.Transform(MathX.Right, q);
        _up = Vector3.Transform(MathX.Up, q);
        _tanY = MathF.Tan(cam.SafeFov * MathF.PI / 360f);
        _tanX = _tanY * cam.Aspect;
        _far = cam.SafeFar;
    }

    public int Interval(Vector3 position)
    {
        if (!_any) return 1;
        var d = position - _eye;
        float z = Vector3.Dot(d, _forward);
        if (z < -Margin || z > _far + Margin) return 0;
        float zz = MathF.Max(z, 0f);
        if (MathF.Abs(Vector3.Dot(d, _right)) > zz * _tanX + Margin || MathF.Abs(Vector3.Dot(d, _up)) > zz * _tanY + Margin) return 0;
        float dist = d.Length();
        return dist <= Near ? 1 : dist <= Far ? 2 : 4;
    }
}
