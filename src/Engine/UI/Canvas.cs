using System.Numerics;

namespace Sandbox.Engine.UI;

/// <summary>How a canvas maps its reference resolution onto the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>Scale by the smaller of the width and height ratios: the reference layout always fits.</summary>
    Shrink,
    /// <summary>Blend the width and height ratios logarithmically by <see cref="Canvas.MatchWidthOrHeight"/> (0 width, 1 height).</summary>
    MatchWidthOrHeight,
    /// <summary>Scale by the larger ratio: the reference layout always covers the window.</summary>
    Expand,
    /// <summary>One reference unit is <see cref="Canvas.ConstantScale"/> pixels whatever the window.</summary>
    ConstantPixelSize,
}

/// <summary>
/// A screen of interface drawn over the 3D view. Its rectangle always covers the whole window (no letterbox):
/// in reference units it is the window size divided by <see cref="ScaleFactor"/>, so anchored elements
/// follow the window's edges while sizes scale with it. Canvases draw in <see cref="SortOrder"/>, higher on top.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder;
    public float ReferenceWidth = 1920f;
    public float ReferenceHeight = 1080f;
    public CanvasScaleMode ScaleMode = CanvasScaleMode.Shrink;
    public float MatchWidthOrHeight = 0.5f;
    public float ConstantScale = 1f;

    internal long Registration;

    // What the last layout pass found under this canvas, and what it was laid out for.
    internal readonly UiTree Tree = new();
    internal bool LayoutDirty = true;
    internal int LaidWidth = -1, LaidHeight = -1;
    internal float LaidScale = float.NaN;

    /// <summary>Screen pixels per reference unit for the current window.</summary>
    public float ScaleFactor
    {
        get
        {
            float w = MathF.Max(1, Host.Screen.Width), h = MathF.Max(1, Host.Screen.Height);
            if (ReferenceWidth <= 0 || ReferenceHeight <= 0 || !float.IsFinite(ReferenceWidth) || !float.IsFinite(ReferenceHeight))
            {
                WarnOnce("its reference resolution is not positive; drawing at one pixel per unit");
                return 1f;
            }
            float rw = w / ReferenceWidth, rh = h / ReferenceHeight;
            switch (ScaleMode)
            {
                case CanvasScaleMode.Shrink: return MathF.Min(rw, rh);
                case CanvasScaleMode.Expand: return MathF.Max(rw, rh);
                case CanvasScaleMode.ConstantPixelSize: return ConstantScale > 0 ? ConstantScale : 1f;
                default:
                    float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
                    return MathF.Pow(2f, (1 - m) * MathF.Log2(rw) + m * MathF.Log2(rh));
            }
        }
    }

    /// <summary>The canvas size in reference units (the window divided by the scale).</summary>
    public Vector2 Size
    {
        get
        {
            float s = ScaleFactor;
            return new Vector2(Host.Screen.Width / s, Host.Screen.Height / s);
        }
    }

    /// <summary>The canvas rectangle in reference units, from (0, 0).</summary>
    public Rect Rect => new(0, 0, Size.X, Size.Y);

    /// <summary>True when no canvas sits above this one (a nested canvas is laid out as a plain element).</summary>
    public bool IsRoot => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null;

    /// <summary>The outermost canvas this one belongs to.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } above) c = above;
            return c;
        }
    }

    /// <summary>Reference units to screen pixels (both y up).</summary>
    public Vector2 CanvasToScreen(Vector2 p) => p * ScaleFactor;

    /// <summary>Screen pixels to reference units (both y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 p) => p / ScaleFactor;

    protected override void OnEnable() => Host.GetSystem<UiSystem>()?.AddCanvas(this);

    protected override void OnDisable() => Host.GetSystem<UiSystem>()?.RemoveCanvas(this);

    private bool _warned;

    private void WarnOnce(string what)
    {
        if (_warned) return;
        _warned = true;
        Log.Warning($"canvas '{Name}': {what}");
    }
}
