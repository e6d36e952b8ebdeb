using System.Numerics;

namespace Sandbox.Engine.UI;

/// <summary>
/// Where an interface element sits inside its parent's rectangle, next to the object's <see cref="Transform"/>.
/// The anchors are fractions of the parent rectangle (equal anchors pin a point, different ones stretch);
/// <see cref="SizeDelta"/> is the size beyond the anchored span and <see cref="AnchoredPosition"/> moves the
/// <see cref="Pivot"/> from its anchored spot. Units are the canvas's reference units, y up. The transform's
/// local scale (x, y) scales the element and its children about the pivot, which is what press tweens use.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);

    /// <summary>Pins the element at one anchor point with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Pins the element at <paramref name="anchor"/> with the pivot on the same spot of itself.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size) => Place(anchor, anchor, position, size);

    /// <summary>Fills the parent, less the given margins (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>The nearest canvas above (or on) this object, or null.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>() is { } c ? c.RootCanvas : null;

    /// <summary>The rectangle in the parent's unscaled frame (reference units).</summary>
    public Rect LocalRect
    {
        get
        {
            Resolve(out var local, out _);
            return local;
        }
    }

    /// <summary>The rectangle in canvas reference units, after the scales of this element and its ancestors.</summary>
    public Rect CanvasRect
    {
        get
        {
            Resolve(out var local, out var map);
            return map.Apply(local);
        }
    }

    /// <summary>The rectangle in screen pixels, bottom-left frame (what touches use).</summary>
    public Rect ScreenRect
    {
        get
        {
            float s = Canvas?.ScaleFactor ?? 1f;
            return CanvasRect.Scaled(s);
        }
    }

    /// <summary>The combined scale from this element's frame to screen pixels (canvas scale times local scales).</summary>
    public Vector2 ScreenScale
    {
        get
        {
            Resolve(out _, out var map);
            return map.Scale * (Canvas?.ScaleFactor ?? 1f);
        }
    }

    /// <summary>True when the screen point (bottom-left frame) is inside <see cref="ScreenRect"/>.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    // Scale-and-offset map from a frame to canvas units.
    internal readonly record struct Map(Vector2 Scale, Vector2 Offset)
    {
        public static readonly Map Identity = new(Vector2.One, Vector2.Zero);
        public Vector2 Apply(Vector2 p) => p * Scale + Offset;
        public Rect Apply(Rect r) => Rect.FromMinMax(Apply(r.Min), Apply(r.Max));
        public Map Then(Map inner) => new(Scale * inner.Scale, Scale * inner.Offset + Offset);
    }

    /// <summary>
    /// This element's rectangle in its parent's frame, and the map from that frame to the canvas that
    /// includes this element's own scale about its pivot (so children inherit it).
    /// </summary>
    internal void Resolve(out Rect local, out Map map)
    {
        var own = SceneObject.GetComponent<Canvas>();
        if (own is not null && own.IsRoot)
        {
            local = own.Rect;
            map = Map.Identity;
            return;
        }

        Rect parentRect;
        Map parentMap;
        var parentRt = ParentElement(out var canvas);
        if (parentRt is not null)
        {
            parentRt.Resolve(out parentRect, out parentMap);
        }
        else
        {
            parentRect = canvas is not null ? canvas.Rect : new Rect(0, 0, Host.Screen.Width, Host.Screen.Height);
            parentMap = Map.Identity;
        }

        var a0 = parentRect.Min + AnchorMin * parentRect.Size;
        var a1 = parentRect.Min + AnchorMax * parentRect.Size;
        var size = a1 - a0 + SizeDelta;
        var pivotPoint = a0 + (a1 - a0) * Pivot + AnchoredPosition;
        var min = pivotPoint - size * Pivot;
        local = new Rect(min.X, min.Y, size.X, size.Y);

        var s = Transform.LocalScale;
        var scale = new Vector2(s.X, s.Y);
        var about = new Map(scale, pivotPoint - pivotPoint * scale);
        map = parentMap.Then(about);
    }

    // The nearest ancestor element whose rectangle ours is laid out in; null with the root canvas (or none) above.
    private RectTransform? ParentElement(out Canvas? canvas)
    {
        canvas = null;
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c is not null && c.IsRoot)
            {
                canvas = c;
                return null;
            }
            var rt = t.SceneObject.GetComponent<RectTransform>();
            if (rt is not null) return rt;
        }
        return null;
    }
}
