using System.Numerics;

namespace Sandbox.Engine.UI;

/// <summary>
/// A clipped view over a taller (or wider) <see cref="Content"/> child, scrolled by the mouse wheel and by
/// dragging, also when the drag starts on a button inside it. The content should be anchored to the view's top
/// (pivot y 1; for sideways scrolling to its left, pivot x 0): the area moves it by setting its anchored position.
/// </summary>
public sealed class ScrollArea : UiControl
{
    [Serialized] private RectTransform? _content;
    [Serialized] private bool _vertical = true;
    [Serialized] private bool _horizontal;

    /// <summary>The child that scrolls.</summary>
    public RectTransform? Content
    {
        get => _content;
        set { if (!ReferenceEquals(_content, value)) { _content = value; SetLayoutDirty(); } }
    }

    /// <summary>Scrolls up and down.</summary>
    public bool Vertical
    {
        get => _vertical;
        set { if (_vertical != value) { _vertical = value; SetLayoutDirty(); } }
    }

    /// <summary>Scrolls sideways.</summary>
    public bool Horizontal
    {
        get => _horizontal;
        set { if (_horizontal != value) { _horizontal = value; SetLayoutDirty(); } }
    }

    /// <summary>Reference units scrolled per wheel notch.</summary>
    public float WheelStep = 120f;

    /// <summary>Keeps gliding after a flick, slowing down; off for exact stops.</summary>
    public bool Inertia = true;

    public bool ShowScrollbar = true;
    public Color ScrollbarColor = new(1, 1, 1, 0.35f);

    [Serialized] private Vector2 _scroll;
    private Vector2 _velocity;

    /// <summary>How far the content is scrolled, in reference units (y: down from the top, x: right from the left), kept in range.</summary>
    public Vector2 ScrollPosition
    {
        get => Clamp(_scroll);
        set
        {
            _scroll = Clamp(value);
            _velocity = Vector2.Zero;
            Apply();
        }
    }

    /// <summary>The largest scroll on each axis: how much longer the content is than the view (0 when it fits).</summary>
    public Vector2 MaxScroll
    {
        get
        {
            if (Content is null || Content.IsDestroyed) return Vector2.Zero;
            var view = RectTransform.LocalRect.Size;
            var content = Content.LocalRect.Size;
            return new Vector2(Horizontal ? MathF.Max(0, content.X - view.X) : 0, Vertical ? MathF.Max(0, content.Y - view.Y) : 0);
        }
    }

    /// <summary>Scrolls so the top of the content is shown.</summary>
    public void ScrollToTop() => ScrollPosition = new Vector2(ScrollPosition.X, 0);

    private Vector2 Clamp(Vector2 s)
    {
        var max = MaxScroll;
        return new Vector2(Math.Clamp(float.IsFinite(s.X) ? s.X : 0, 0, max.X), Math.Clamp(float.IsFinite(s.Y) ? s.Y : 0, 0, max.Y));
    }

    private void Apply()
    {
        if (Content is null || Content.IsDestroyed) return;
        var s = Clamp(_scroll);
        var p = Content.AnchoredPosition;
        Content.AnchoredPosition = new Vector2(Horizontal ? -s.X : p.X, Vertical ? s.Y : p.Y);
    }

    protected internal override bool BlocksPointer => true;
    protected internal override bool TakesOverDrags => true;
    protected internal override bool ClipsChildren => true;

    protected internal override void Layout()
    {
        if (Content is null || Content.IsDestroyed)
        {
            if (!_warnedContent)
            {
                _warnedContent = true;
                Log.Warning($"scroll area '{Name}' has no content to scroll");
            }
            return;
        }
        _scroll = Clamp(_scroll);
        Apply();
    }

    private bool _warnedContent;

    protected internal override void PointerDown(PointerEvent e, bool first) => _velocity = Vector2.Zero;

    protected internal override void PointerDrag(PointerEvent e)
    {
        if (!Interactable) return;
        var scale = RectTransform.ScreenScale;
        var d = new Vector2(-e.Delta.X / scale.X, e.Delta.Y / scale.Y);
        _scroll = Clamp(_scroll + d);
        float dt = Time.UnscaledDeltaTime;
        if (dt > 0) _velocity = Vector2.Lerp(_velocity, d / dt, 0.5f);
        Apply();
    }

    protected internal override void PointerUp(PointerEvent e, bool over, bool last)
    {
        if (!Inertia) _velocity = Vector2.Zero;
    }

    protected internal override bool Scroll(float notches)
    {
        if (!Interactable || notches == 0) return false;
        var before = ScrollPosition;
        var step = -notches * WheelStep;
        ScrollPosition = Vertical ? before + new Vector2(0, step) : before + new Vector2(step, 0);
        return true;
    }

    protected override void OnUpdate()
    {
        if (IsPressed || _velocity == Vector2.Zero) return;
        float dt = Time.UnscaledDeltaTime;
        _scroll = Clamp(_scroll + _velocity * dt);
        _velocity *= MathF.Exp(-5f * dt);
        if (_velocity.Length() < 20f) _velocity = Vector2.Zero;
        Apply();
    }

    protected internal override void DrawOver(UiDrawContext ctx)
    {
        if (!ShowScrollbar || Content is null || !Vertical) return;
        var max = MaxScroll.Y;
        if (max <= 0) return;
        var r = RectTransform.LaidScreenRect;
        float s = RectTransform.LaidScreenScale.Y;
        float content = Content.LocalRect.Height * s;
        float barH = MathF.Max(40 * s, r.Height * r.Height / MathF.Max(content, 1));
        float t = ScrollPosition.Y / max;
        float w = 6 * s;
        var bar = new Rect(r.Right - w - 4 * s, r.Top - barH - t * (r.Height - barH), w, barH);
        ctx.Painter.FillRect(bar, ScrollbarColor, w / 2);
    }
}

/// <summary>
/// Lays out the active children in a grid of equal cells from the top-left, row by row, and grows its own height
/// to fit them (for the content of a <see cref="ScrollArea"/>). One column with <see cref="FillWidth"/> makes a list.
/// </summary>
public sealed class GridLayout : UiElement
{
    [Serialized] private Vector2 _cellSize = new(200, 200);
    [Serialized] private Vector2 _spacing = new(16, 16);
    [Serialized] private float _padding = 16f;
    [Serialized] private int _columns;
    [Serialized] private bool _fillWidth;
    [Serialized] private bool _fitHeight = true;

    // Reused by every pass; the grid only reads it inside its own layout step.
    private readonly List<RectTransform> _items = new();

    public Vector2 CellSize
    {
        get => _cellSize;
        set { if (_cellSize != value) { _cellSize = value; SetLayoutDirty(); } }
    }

    public Vector2 Spacing
    {
        get => _spacing;
        set { if (_spacing != value) { _spacing = value; SetLayoutDirty(); } }
    }

    public float Padding
    {
        get => _padding;
        set { if (_padding != value) { _padding = value; SetLayoutDirty(); } }
    }

    /// <summary>Columns; 0 fits as many as the width allows.</summary>
    public int Columns
    {
        get => _columns;
        set { if (_columns != value) { _columns = value; SetLayoutDirty(); } }
    }

    /// <summary>Stretches the cells so the columns fill the width.</summary>
    public bool FillWidth
    {
        get => _fillWidth;
        set { if (_fillWidth != value) { _fillWidth = value; SetLayoutDirty(); } }
    }

    /// <summary>Sets the own height to the rows' height (the element's vertical anchors should be equal).</summary>
    public bool FitHeight
    {
        get => _fitHeight;
        set { if (_fitHeight != value) { _fitHeight = value; SetLayoutDirty(); } }
    }

    protected internal override void Layout()
    {
        var rt = RectTransform;
        var items = _items;
        items.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.ActiveSelf && child.GetComponent<RectTransform>() is { } r) items.Add(r);
        }

        float width = rt.LocalRect.Width - 2 * Padding;
        int cols = Columns > 0 ? Columns : Math.Max(1, (int)((width + Spacing.X) / (CellSize.X + Spacing.X)));
        float cellW = FillWidth ? MathF.Max(1, (width - (cols - 1) * Spacing.X) / cols) : CellSize.X;
        int rows = (items.Count + cols - 1) / cols;
        if (FitHeight)
        {
            float h = 2 * Padding + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
            float span = rt.LocalRect.Height - rt.SizeDelta.Y;
            rt.SizeDelta = new Vector2(rt.SizeDelta.X, h - span);
        }
        for (int i = 0; i < items.Count; i++)
        {
            int c = i % cols, row = i / cols;
            items[i].Place(new Vector2(0, 1), new Vector2(0, 1),
                new Vector2(Padding + c * (cellW + Spacing.X), -(Padding + row * (CellSize.Y + Spacing.Y))),
                new Vector2(cellW, CellSize.Y));
        }
        items.Clear();
    }
}
