using System.Numerics;

namespace Sandbox.Engine.UI;

/// <summary>
/// A horizontal slider between <see cref="MinValue"/> and <see cref="MaxValue"/> with a draggable handle.
/// With <see cref="WholeNumbers"/> the value snaps to integers. <see cref="OnValueChanged"/> fires only when the value changes.
/// </summary>
public sealed class Slider : UiControl
{
    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    [Serialized] private float _value;

    public Color TrackColor = new(1, 1, 1, 0.14f);
    public Color FillColor = new(0.30f, 0.62f, 1f);
    public Color HandleColor = new(0.97f, 0.98f, 1f);

    /// <summary>Track thickness in reference units.</summary>
    public float TrackHeight = 12f;

    /// <summary>Handle radius in reference units.</summary>
    public float HandleRadius = 22f;

    /// <summary>Raised with the new value whenever it changes, by a drag or by code.</summary>
    public event Action<float>? OnValueChanged;

    /// <summary>The value, kept in range and snapped for whole numbers.</summary>
    public float Value
    {
        get => Constrain(_value);
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get
        {
            var (lo, hi) = Range;
            return hi > lo ? (Value - lo) / (hi - lo) : 0f;
        }
        set
        {
            var (lo, hi) = Range;
            Value = lo + Math.Clamp(value, 0f, 1f) * (hi - lo);
        }
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/> (when code restores saved settings).</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>Wires every change to <paramref name="handler"/>, found by its name; the handler reads <see cref="Value"/> back.</summary>
    public Slider WireChange(Action handler)
    {
        Handler = HandlerName(handler);
        OnValueChanged += _ => handler();
        return this;
    }

    private (float Lo, float Hi) Range
    {
        get
        {
            if (MaxValue >= MinValue) return (MinValue, MaxValue);
            if (!_warnedRange)
            {
                _warnedRange = true;
                Log.Warning($"slider '{Name}': its maximum {MaxValue} is below its minimum {MinValue}; the two are swapped");
            }
            return (MaxValue, MinValue);
        }
    }

    private bool _warnedRange;

    private float Constrain(float v)
    {
        var (lo, hi) = Range;
        if (!float.IsFinite(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers)
        {
            v = MathF.Round(v, MidpointRounding.AwayFromZero);
            // Snapping must not leave a fractional range.
            if (v < lo) v = MathF.Ceiling(lo);
            if (v > hi) v = MathF.Floor(hi);
        }
        return v;
    }

    private void Set(float value, bool notify)
    {
        if (!float.IsFinite(value)) Log.Warning($"slider '{Name}': {value} is not a number; using the minimum");
        float before = Value;
        _value = Constrain(value);
        if (notify && _value != before) OnValueChanged?.Invoke(_value);
    }

    // The handle's centre travels between the track ends, inset by its radius so it never leaves the control.
    private (float Left, float Right, float Y) Track(Rect r, float scale)
    {
        float inset = MathF.Min(HandleRadius * scale, r.Width * 0.5f);
        return (r.Left + inset, r.Right - inset, r.Center.Y);
    }

    private void SetFromPointer(Vector2 p)
    {
        var r = RectTransform.ScreenRect;
        var (left, right, _) = Track(r, RectTransform.ScreenScale.X);
        if (right <= left) return;
        NormalizedValue = (p.X - left) / (right - left);
    }

    protected internal override bool BlocksPointer => true;
    protected internal override bool KeepsDrags => true;

    protected internal override void PointerDown(PointerEvent e, bool first)
    {
        if (Interactable) SetFromPointer(e.Position);
    }

    protected internal override void PointerDrag(PointerEvent e)
    {
        if (Interactable) SetFromPointer(e.Position);
    }

    protected internal override void Draw(UiDrawContext ctx)
    {
        var p = ctx.Painter;
        var r = RectTransform.LaidScreenRect;
        float s = RectTransform.LaidScreenScale.X;
        var (left, right, y) = Track(r, s);
        float th = TrackHeight * s;
        float alpha = Interactable ? 1f : 0.5f;
        var track = new Rect(left - th / 2, y - th / 2, right - left + th, th);
        p.FillRect(track, TrackColor.WithAlpha(TrackColor.A * alpha), th / 2);
        float hx = left + (right - left) * NormalizedValue;
        p.FillRect(new Rect(track.X, track.Y, hx - track.X, th), FillColor.WithAlpha(FillColor.A * alpha), th / 2);
        float hr = HandleRadius * s * (IsPressed ? 1.08f : 1f);
        var center = new Vector2(hx, y);
        p.FillCircle(center - new Vector2(0, hr * 0.12f), hr * 1.06f, new Color(0, 0, 0, 0.25f * alpha));
        p.FillCircle(center, hr, (IsHovered || IsPressed ? HandleColor : HandleColor.Scaled(0.95f)).WithAlpha(alpha));
        p.FillCircle(center, hr * 0.38f, FillColor.WithAlpha(alpha));
    }
}

/// <summary>A check box: a click flips <see cref="IsOn"/> and raises <see cref="OnValueChanged"/>. The label is a separate <see cref="Text"/>.</summary>
public sealed class Toggle : UiControl
{
    [Serialized] private bool _isOn;

    public Color BoxColor = new(1, 1, 1, 0.1f);
    public Color OnColor = new(0.30f, 0.62f, 1f);
    public Color CheckColor = Color.White;

    /// <summary>Corner radius of the box in reference units.</summary>
    public float CornerRadius = 10f;

    /// <summary>Raised with the new state whenever it changes.</summary>
    public event Action<bool>? OnValueChanged;

    /// <summary>Raised on every click, after the state flipped.</summary>
    public event Action? OnClick;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            OnValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising anything (restoring settings).</summary>
    public void SetIsOnWithoutNotify(bool on) => _isOn = on;

    /// <summary>Wires every change to <paramref name="handler"/>, found by its name.</summary>
    public Toggle WireChange(Action<bool> handler)
    {
        Handler = HandlerName(handler);
        OnValueChanged += handler;
        return this;
    }

    protected internal override bool BlocksPointer => true;

    protected internal override void PointerUp(PointerEvent e, bool over, bool last)
    {
        if (!over || !Interactable) return;
        IsOn = !IsOn;
        OnClick?.Invoke();
    }

    protected internal override void Draw(UiDrawContext ctx)
    {
        var p = ctx.Painter;
        var r = RectTransform.LaidScreenRect;
        float side = MathF.Min(r.Width, r.Height);
        var box = new Rect(r.X, r.Center.Y - side / 2, side, side);
        float radius = CornerRadius * RectTransform.LaidScreenScale.X;
        float alpha = Interactable ? 1f : 0.5f;
        float tint = IsPressed ? 0.85f : IsHovered ? 1.1f : 1f;
        if (_isOn)
        {
            p.FillRect(box, OnColor.Scaled(tint).WithAlpha(alpha), radius);
            float w = MathF.Max(2f, side * 0.11f);
            var a = new Vector2(box.X + side * 0.24f, box.Y + side * 0.52f);
            var b = new Vector2(box.X + side * 0.43f, box.Y + side * 0.32f);
            var c = new Vector2(box.X + side * 0.77f, box.Y + side * 0.70f);
            p.DrawLine(a, b, w, CheckColor.WithAlpha(alpha));
            p.DrawLine(b, c, w, CheckColor.WithAlpha(alpha));
            p.FillCircle(b, w / 2, CheckColor.WithAlpha(alpha));
        }
        else
        {
            p.FillRect(box, BoxColor.Scaled(tint).WithAlpha(BoxColor.A * alpha), radius);
            p.StrokeRect(box, new Color(1, 1, 1, 0.35f * alpha), MathF.Max(1.5f, side * 0.05f), radius);
        }
    }
}
