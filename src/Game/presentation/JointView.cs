using Sandbox.Game.Layout;

namespace Sandbox.Game.Presentation;

/// <summary>
/// Draws the layout's joints that show (ropes sagging or taut, elastics, hinge and slider axes) every frame, and plays
/// the snap of a joint that gives way where it gave.
/// </summary>
public sealed class JointView : Component
{
    /// <summary>The named effect (with its sound) of a joint that breaks.</summary>
    public const string SnapEffect = "JointSnap";

    public static readonly Color RopeColor = new(0.78f, 0.64f, 0.42f, 1f);
    public static readonly Color ElasticColor = new(1f, 0.45f, 0.7f, 0.95f);
    public static readonly Color AxisColor = new(0.55f, 1f, 0.55f, 0.8f);

    [Inject] private MapLayout _layout = null!;
    [Inject] private VfxManager _vfx = null!;

    /// <summary>Snaps played so far; for tests.</summary>
    public int Snaps { get; private set; }

    protected override void OnCreate() => _layout.Changed += OnChanged;

    protected override void OnDestroy() => _layout.Changed -= OnChanged;

    private void OnChanged(LayoutChange change)
    {
        if (change.Kind != LayoutChangeKind.JointBroke || change.Joints is not { Count: > 0 } joints) return;
        var s = joints[0].State;
        if (_layout.Find(s.A) is not { } a) return;
        var at = JointState.ToWorldPoint(a, s.AnchorA);
        Snaps++;
        _vfx.PlayVfx(SnapEffect, at, MathX.Up, 1.5f, null);
    }

    protected override void OnLateUpdate()
    {
        var joints = _layout.Joints;
        for (int i = 0; i < joints.Count; i++)
        {
            var joint = joints[i].Physics;
            if (!joint.IsAlive) continue;
            switch (joint.Kind)
            {
                case JointKind.Rope:
                    JointDrawing.Rope(Host, joint.AnchorA, joint.AnchorB, joint.Length, RopeColor, 0.035f);
                    break;
                case JointKind.Spring:
                    JointDrawing.Zigzag(Host, joint.AnchorA, joint.AnchorB, ElasticColor, 0.03f);
                    break;
                case JointKind.Hinge:
                {
                    var p = joint.AnchorA;
                    var axis = joint.Axis;
                    Lines.Draw(Host, p - axis * 0.25f, p + axis * 0.25f, AxisColor, 0.04f);
                    break;
                }
                case JointKind.Slider:
                {
                    var p = joint.AnchorA;
                    var axis = joint.Axis;
                    Lines.Draw(Host, p - axis * 0.6f, p + axis * 0.6f, AxisColor.WithAlpha(0.5f), 0.025f);
                    break;
                }
            }
        }
    }
}

/// <summary>How joints are drawn: ropes sag when slack, elastics zigzag.</summary>
public static class JointDrawing
{
    private const int RopeSegments = 14;
    private const int ZigzagTurns = 10;

    /// <summary>A rope of <paramref name="length"/> hung between two points: a sagging curve, straight when taut.</summary>
    public static void Rope(Host host, Vector3 a, Vector3 b, float length, Color color, float width)
    {
        float d = Vector3.Distance(a, b);
        // A parabola of the rope's length: its sag s satisfies length ≈ d + 8 s² / (3 d).
        float sag = d > 1e-4f && length > d ? MathF.Sqrt(3f * d * (length - d) / 8f) : 0f;
        if (sag < 0.005f)
        {
            Lines.Draw(host, a, b, color, width);
            return;
        }
        var prev = a;
        for (int i = 1; i <= RopeSegments; i++)
        {
            float t = i / (float)RopeSegments;
            var p = Vector3.Lerp(a, b, t) - MathX.Up * (4f * sag * t * (1f - t));
            Lines.Draw(host, prev, p, color, width);
            prev = p;
        }
    }

    /// <summary>A spring's zigzag between two points.</summary>
    public static void Zigzag(Host host, Vector3 a, Vector3 b, Color color, float width)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-4f) return;
        var dir = d / len;
        var side = Vector3.Cross(dir, MathX.Up);
        if (side.LengthSquared() < 1e-6f) side = Vector3.Cross(dir, MathX.Right);
        side = Vector3.Normalize(side) * 0.12f;
        var prev = a;
        int n = ZigzagTurns * 2;
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)(n + 1);
            var p = a + d * t + (i % 2 == 0 ? side : -side);
            Lines.Draw(host, prev, p, color, width);
            prev = p;
        }
        Lines.Draw(host, prev, b, color, width);
    }
}
