using System.Numerics;

namespace Sandbox.Engine.UI;

/// <summary>
/// The on-screen stick: a drag area whose base circle sits in its centre, and a handle that follows the finger.
/// <see cref="Horizontal"/> and <see cref="Vertical"/> are in -1..1 (vertical positive when dragged up). On a desktop
/// the movement key bindings (WASD and the arrows) add to the drag, clamped. A script can override both axes.
/// </summary>
public sealed class VirtualJoystick : UiControl
{
    /// <summary>How far the handle travels, as a fraction of the base radius, for a full deflection.</summary>
    public float HandleRange = 1f;

    /// <summary>Drag deflections below this length count as none.</summary>
    public float DeadZone = 0.06f;

    /// <summary>Whether the movement keys drive the axes too.</summary>
    public bool UseKeyboard = true;

    public Color BaseColor = new(1, 1, 1, 0.10f);
    public Color RingColor = new(1, 1, 1, 0.35f);
    public Color HandleColor = new(1, 1, 1, 0.85f);

    private Vector2 _drag;
    private Vector2? _override;
    private int _finger = -1;

    /// <summary>Left-right axis, -1..1.</summary>
    public float Horizontal => Axes.X;

    /// <summary>Down-up axis, -1..1 (up is positive).</summary>
    public float Vertical => Axes.Y;

    /// <summary>Both axes: the script's override when set, otherwise drag plus keys, each clamped to -1..1.</summary>
    public Vector2 Axes
    {
        get
        {
            if (_override is { } o) return o;
            var v = _drag + KeyAxes();
            return new Vector2(Math.Clamp(v.X, -1f, 1f), Math.Clamp(v.Y, -1f, 1f));
        }
    }

    /// <summary>The drag part alone (no keys, no override).</summary>
    public Vector2 DragAxes => _drag;

    /// <summary>True while a finger drives the stick.</summary>
    public bool IsDragging => _finger >= 0;

    /// <summary>Holds the axes at fixed values until <see cref="ClearOverride"/> or <see cref="Release"/> (for scripts).</summary>
    public void SetAxes(float horizontal, float vertical)
    {
        if (!float.IsFinite(horizontal) || !float.IsFinite(vertical))
        {
            Log.Warning($"joystick '{Name}': axes ({horizontal}, {vertical}) are not numbers; using 0");
            horizontal = float.IsFinite(horizontal) ? horizontal : 0;
            vertical = float.IsFinite(vertical) ? vertical : 0;
        }
        _override = new Vector2(Math.Clamp(horizontal, -1f, 1f), Math.Clamp(vertical, -1f, 1f));
    }

    /// <summary>Drops a script's override; drag and keys drive the axes again.</summary>
    public void ClearOverride() => _override = null;

    /// <summary>Lets go as if the finger lifted: the drag ends, the handle re-centres, an override is dropped.</summary>
    public void Release()
    {
        if (_finger >= 0) Ui?.ReleaseFinger(_finger);
        _finger = -1;
        _drag = Vector2.Zero;
        _override = null;
        ResetPress();
    }

    private Vector2 KeyAxes()
    {
        if (!UseKeyboard) return Vector2.Zero;
        var input = Host.GetSystem<Input>();
        if (input is null) return Vector2.Zero;
        var b = input.Bindings;
        // A gamepad's left stick walks like the keys do.
        return new Vector2(b.Axis(KeyBindings.MoveLeft, KeyBindings.MoveRight), b.Axis(KeyBindings.MoveDown, KeyBindings.MoveUp))
            + input.GamepadLeftStick;
    }

    private static (Vector2 Center, float Radius) BaseCircle(Rect r) => (r.Center, MathF.Min(r.Width, r.Height) * 0.5f * 0.8f);

    private void Follow(Vector2 p)
    {
        var (c, radius) = BaseCircle(RectTransform.ScreenRect);
        float reach = MathF.Max(1f, radius * MathF.Max(0.05f, HandleRange));
        var v = (p - c) / reach;
        float len = v.Length();
        if (len > 1f) v /= len;
        _drag = len < DeadZone ? Vector2.Zero : v;
    }

    protected internal override bool BlocksPointer => true;
    protected internal override bool KeepsDrags => true;

    protected internal override void PointerDown(PointerEvent e, bool first)
    {
        if (_finger >= 0 || !Interactable) return;
        _finger = e.FingerId;
        Follow(e.Position);
    }

    protected internal override void PointerDrag(PointerEvent e)
    {
        if (e.FingerId == _finger) Follow(e.Position);
    }

    protected internal override void PointerUp(PointerEvent e, bool over, bool last)
    {
        if (e.FingerId != _finger) return;
        _finger = -1;
        _drag = Vector2.Zero;
    }

    protected internal override void Draw(UiDrawContext ctx)
    {
        var p = ctx.Painter;
        var (c, radius) = BaseCircle(RectTransform.LaidScreenRect);
        float alpha = Interactable ? 1f : 0.4f;
        p.FillCircle(c, radius, BaseColor.WithAlpha(BaseColor.A * alpha));
        p.StrokeCircle(c, radius, MathF.Max(2f, radius * 0.035f), RingColor.WithAlpha(RingColor.A * alpha));
        var a = Axes;
        float reach = radius * MathF.Max(0.05f, HandleRange);
        var h = c + a * reach * (a.Length() > 1 ? 1 / a.Length() : 1);
        float hr = radius * 0.42f;
        p.FillCircle(h - new Vector2(0, hr * 0.1f), hr * 1.05f, new Color(0, 0, 0, 0.25f * alpha));
        p.FillCircle(h, hr, HandleColor.WithAlpha(HandleColor.A * alpha * (IsDragging ? 1f : 0.85f)));
    }
}
