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
    [Serialized] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [Serialized] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [Serialized] private Vector2 _pivot = new(0.5f, 0.5f);
    [Serialized] private Vector2 _anchoredPosition;
    [Serialized] private Vector2 _sizeDelta = new(100f, 100f);

    // The layout generation in which this element last passed its change up to the canvas (see SetLayoutDirty).
    private long _dirtyGeneration = -1;

    // The rectangle and scale of the last layout pass, which drawing and hit testing read.
    internal Rect LaidScreenRect;
    internal Vector2 LaidScreenScale = Vector2.One;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin != value) { _anchorMin = value; SetLayoutDirty(); } }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax != value) { _anchorMax = value; SetLayoutDirty(); } }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { if (_pivot != value) { _pivot = value; SetLayoutDirty(); } }
    }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set { if (_anchoredPosition != value) { _anchoredPosition = value; SetLayoutDirty(); } }
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta != value) { _sizeDelta = value; SetLayoutDirty(); } }
    }

    /// <summary>
    /// Asks for a layout pass of this element's canvas before the next hit test or drawing. Setting a property
    /// of the interface does this by itself; call it after changing something the interface cannot see.
    /// </summary>
    public void SetLayoutDirty()
    {
        var ui = SceneObject?.Host.GetSystem<UiSystem>();
        if (ui is null) return;
        long generation = ui.LayoutGeneration;
        Canvas? root = null;
        // Every element on the way up learns that a change below it is pending; once one already knows,
        // the rest of the chain (and the canvas) was told in this generation, so the walk stops there.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case RectTransform rt when !rt.IsDestroyed:
                        if (rt._dirtyGeneration == generation) return;
                        rt._dirtyGeneration = generation;
                        break;
                    case Canvas c when !c.IsDestroyed:
                        root = c;
                        break;
                }
            }
        }
        if (root is not null) ui.MarkCanvasDirty(root);
    }

    // Shown, hidden, added or taken away: the canvas lays out again.
    protected override void OnEnable() => SetLayoutDirty();

    protected override void OnDisable() => SetLayoutDirty();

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
        ResolveIn(parentRect, parentMap, out local, out map);
    }

    /// <summary>
    /// The same as <see cref="Resolve"/> once the parent's rectangle and map are known, so a layout pass can go
    /// down the tree once instead of climbing it again for every element.
    /// </summary>
    internal void ResolveIn(Rect parentRect, Map parentMap, out Rect local, out Map map)
    {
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
