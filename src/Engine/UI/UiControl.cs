using System.Numerics;

namespace Sandbox.Engine.UI;

/// <summary>A pointer event as a control sees it: screen pixels, bottom-left frame.</summary>
public sealed class PointerEvent
{
    public int FingerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last event of this finger.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Where the finger went down.</summary>
    public Vector2 PressPosition { get; internal set; }
}

/// <summary>
/// Base of everything that reacts to the pointer: buttons, sliders, toggles, scroll areas, the joystick.
/// The topmost control under a finger that goes down gets the press and keeps that finger until it lifts.
/// A control that is not <see cref="Interactable"/> is passed over, as are inactive objects.
/// </summary>
public abstract class UiControl : UiElement
{
    public bool Interactable = true;

    /// <summary>
    /// The name of the handler the control's main action is wired to (for example "PressButtonJump"), so
    /// that a script can find the control that does X and press it with a real touch.
    /// </summary>
    public string Handler = "";

    private int _pressCount;

    /// <summary>True while at least one finger holds the control.</summary>
    public bool IsPressed => _pressCount > 0;

    /// <summary>True while the mouse pointer is over the control (and it is the topmost one there).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>True while a gamepad or the keyboard has moved the focus onto this control.</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>Whether a drag that starts on a child should be taken over by this control (scroll areas).</summary>
    protected internal virtual bool TakesOverDrags => false;

    /// <summary>Whether this control keeps its finger when it drags (sliders, the joystick) instead of handing the drag to a scroll area.</summary>
    protected internal virtual bool KeepsDrags => false;

    /// <summary>
    /// The name a control wired to <paramref name="handler"/> is found by: the handler method's own name (a local
    /// function's too), so the name is written once, where the method is. A lambda has no name anybody could write in
    /// a script, so wiring one is refused; so is a delegate of several methods.
    /// </summary>
    public static string HandlerName(Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (handler.GetInvocationList().Length != 1)
            throw new ArgumentException("a control is wired to one handler method, not to several", nameof(handler));
        string name = handler.Method.Name;
        // The compiler names a local function "<Outer>g__Name|1_0" and a lambda "<Outer>b__1_0".
        int local = name.IndexOf(">g__", StringComparison.Ordinal);
        if (local >= 0)
        {
            int start = local + 4, end = name.IndexOf('|', start);
            return end > start ? name[start..end] : name[start..];
        }
        if (name.Contains('<'))
            throw new ArgumentException($"a lambda ({name}) has no name to find its control by; wire a named method instead", nameof(handler));
        return name;
    }

    /// <summary>True when <paramref name="name"/> is one of the handlers this control is wired to.</summary>
    public virtual bool HasHandler(string name) => !string.IsNullOrEmpty(name) && string.Equals(Handler, name, StringComparison.Ordinal);

    internal void BeginPress(PointerEvent e)
    {
        _pressCount++;
        PointerDown(e, _pressCount == 1);
    }

    internal void EndPress(PointerEvent e, bool over)
    {
        if (_pressCount > 0) _pressCount--;
        PointerUp(e, over, _pressCount == 0);
    }

    internal void ResetPress() => _pressCount = 0;

    /// <summary>A finger went down on the control; <paramref name="first"/> when no other finger holds it.</summary>
    protected internal virtual void PointerDown(PointerEvent e, bool first) { }

    /// <summary>A finger that holds the control moved.</summary>
    protected internal virtual void PointerDrag(PointerEvent e) { }

    /// <summary>A finger let go; <paramref name="over"/> when it lifted over this control, <paramref name="last"/> when no finger holds it now.</summary>
    protected internal virtual void PointerUp(PointerEvent e, bool over, bool last) { }

    /// <summary>The wheel turned over the control; returns whether it used the turn.</summary>
    protected internal virtual bool Scroll(float notches) => false;

    /// <summary>The interface system of this control's engine, or null.</summary>
    protected UiSystem? Ui => Host.GetSystem<UiSystem>();
}
