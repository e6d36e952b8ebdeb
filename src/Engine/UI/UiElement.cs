namespace Sandbox.Engine.UI;

/// <summary>
/// Anything on a canvas that draws or takes the pointer. It lays out by the object's <see cref="UI.RectTransform"/>
/// (added when missing) and follows its object's active flag: inactive objects are neither drawn nor hit.
/// </summary>
public abstract class UiElement : Component
{
    private RectTransform? _rect;

    /// <summary>The element's rectangle transform.</summary>
    public RectTransform RectTransform
    {
        get
        {
            if (_rect is not null && !_rect.IsDestroyed) return _rect;
            _rect = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
            return _rect;
        }
    }

    /// <summary>Whether the element stops the pointer over its rectangle (so nothing below it is hit).</summary>
    protected internal virtual bool BlocksPointer => false;

    /// <summary>
    /// The element's part of a layout pass, children before parents (content sizes, scroll clamps). A pass runs
    /// before hit testing or drawing only when something on the canvas changed, so read per-frame state in
    /// <see cref="RefreshVisuals"/> instead.
    /// </summary>
    protected internal virtual void Layout() { }

    /// <summary>Runs every drawn frame before anything draws: set colours and tints from state here (not sizes or places).</summary>
    protected internal virtual void RefreshVisuals() { }

    /// <summary>Asks for a layout pass of this element's canvas, after changing something the interface cannot see.</summary>
    public void SetLayoutDirty()
    {
        // Never adds the rectangle here: this also runs while the object is being taken apart.
        var rt = _rect is { IsDestroyed: false } ? _rect : SceneObject.GetComponent<RectTransform>();
        rt?.SetLayoutDirty();
    }

    /// <summary>Draws in screen pixels through <see cref="UiDrawContext.Painter"/>; only the interface's render step calls it.</summary>
    protected internal virtual void Draw(UiDrawContext context) { }

    /// <summary>Draws after the children (and outside their clip), for overlays such as scroll bars.</summary>
    protected internal virtual void DrawOver(UiDrawContext context) { }

    /// <summary>Whether children are clipped to this element's rectangle, for drawing and for hits.</summary>
    protected internal virtual bool ClipsChildren => false;

    protected override void OnCreate() => _ = RectTransform;

    // An element switched on or off changes what the canvas draws and hits.
    protected override void OnEnable() => SetLayoutDirty();

    protected override void OnDisable() => SetLayoutDirty();
}

/// <summary>An element that paints something in a colour: images and labels.</summary>
public abstract class Graphic : UiElement
{
    public Color Color = Color.White;

    /// <summary>When set the element stops the pointer (and a control on it or above it gets the press).</summary>
    public bool RaycastTarget = true;

    /// <summary>Multiplied into <see cref="Color"/> by a control for its hover, pressed and disabled looks.</summary>
    public Color StateTint { get; set; } = Color.White;

    /// <summary>The colour actually drawn.</summary>
    public Color DrawColor => Color * StateTint;

    protected internal override bool BlocksPointer => RaycastTarget;
}
