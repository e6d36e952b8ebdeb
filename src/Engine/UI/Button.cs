namespace Sandbox.Engine.UI;

/// <summary>
/// A button: <see cref="OnPress"/> when a finger goes down on it, <see cref="OnRelease"/> when the finger lifts,
/// then <see cref="OnClick"/> if it lifted over the button. Its look is the target graphic tinted by state.
/// </summary>
public sealed class Button : UiControl
{
    /// <summary>The graphic tinted by state; the first graphic on the object when not set.</summary>
    public Graphic? Target;

    public Color NormalTint = Color.White;
    // Brighter and more opaque: a see-through card would barely change with a tint of its colour alone.
    public Color HoverTint = new(1.2f, 1.2f, 1.2f, 1.8f);
    public Color PressedTint = new(0.78f, 0.78f, 0.8f);
    public Color DisabledTint = new(0.55f, 0.55f, 0.58f, 0.6f);

    /// <summary>The handler the release is wired to, when it has one of its own (a fire button's "PressButtonShotUp").</summary>
    public string ReleaseHandler = "";

    /// <summary>A finger went down on the button.</summary>
    public event Action? OnPress;

    /// <summary>The finger that held the button lifted (over it or not), or the button was taken away from it.</summary>
    public event Action? OnRelease;

    /// <summary>A finger went down and lifted over the button.</summary>
    public event Action? OnClick;

    /// <summary>Wires the click to <paramref name="handler"/>, found by the method's name (see <see cref="UiControl.HandlerName"/>).</summary>
    public Button WireClick(Action handler)
    {
        Handler = HandlerName(handler);
        OnClick += handler;
        return this;
    }

    /// <summary>Wires the press (and optionally the release) to handlers found by their names, as a hold-to-fire button needs.</summary>
    public Button WirePress(Action press, Action? release = null)
    {
        Handler = HandlerName(press);
        OnPress += press;
        if (release is not null)
        {
            ReleaseHandler = HandlerName(release);
            OnRelease += release;
        }
        return this;
    }

    public override bool HasHandler(string name) =>
        base.HasHandler(name) || (!string.IsNullOrEmpty(name) && string.Equals(ReleaseHandler, name, StringComparison.Ordinal));

    /// <summary>Raises the click as if pressed and released over the button (nothing when not interactable).</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        OnClick?.Invoke();
    }

    protected internal override void PointerDown(PointerEvent e, bool first)
    {
        if (first) OnPress?.Invoke();
    }

    protected internal override void PointerUp(PointerEvent e, bool over, bool last)
    {
        if (last) OnRelease?.Invoke();
        if (over && Interactable) OnClick?.Invoke();
    }

    protected internal override void RefreshVisuals()
    {
        var target = Target ?? GetComponent<Graphic>();
        if (target is null) return;
        target.StateTint = !Interactable ? DisabledTint : IsPressed ? PressedTint : IsHovered || IsFocused ? HoverTint : NormalTint;
    }
}
