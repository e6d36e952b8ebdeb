using System.Numerics;
using Raylib_cs;

namespace Sandbox.Engine;

/// <summary>
/// The input of one frame: touches with phases and deltas, the pointer, the wheel and the keys. It polls its
/// <see cref="Source"/> once at the start of each frame, so every reader in the frame sees the same state.
/// Finger 0 is the primary pointer (the mouse on a desktop). Positions: bottom-left pixel frame, y up.
/// </summary>
public sealed class Input : IEngineSystem
{
    private readonly Host _host;
    private readonly InputSnapshot _snapshot = new();
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, Vector2> _active = new();
    private readonly List<int> _order = new();
    // Scratch of the per-frame touch pass, kept so that polling makes no garbage.
    private readonly HashSet<int> _seen = new();
    private readonly Dictionary<int, (Vector2 Position, bool Cancelled)> _now = new();
    private readonly List<int> _orderBefore = new();
    private HashSet<KeyboardKey> _keys = new();
    private HashSet<KeyboardKey> _previousKeys = new();
    private HashSet<GamepadButton> _pad = new();
    private HashSet<GamepadButton> _previousPad = new();
    private HashSet<MouseButton> _buttons = new();
    private HashSet<MouseButton> _previousButtons = new();
    private bool _captured;
    private bool? _appliedCapture;
    private long _polledFrame = -1;
    private IInputSource _source;
    private bool _cursorVisible = true;
    private bool? _appliedCursor;

    /// <param name="host">The engine whose frame counter decides when to poll.</param>
    /// <param name="source">Where input comes from; a <see cref="ScriptedInputSource"/> when omitted (headless runs).</param>
    public Input(Host host, IInputSource? source = null)
    {
        _host = host;
        _source = source ?? new ScriptedInputSource();
        Bindings = new KeyBindings(this);
    }

    /// <summary>Where input comes from. Swapping it lifts every finger in the next frame.</summary>
    public IInputSource Source
    {
        get => _source;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _source = value;
            _appliedCursor = null;
            _appliedCapture = null;
        }
    }

    /// <summary>The source as a script source, or null when input comes from elsewhere.</summary>
    public ScriptedInputSource? Scripted => _source as ScriptedInputSource;

    /// <summary>Action names bound to keys and mouse buttons.</summary>
    public KeyBindings Bindings { get; }

    /// <summary>Touches of this frame in the order the fingers went down (ended and cancelled ones for one frame).</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>Number of <see cref="Touches"/>.</summary>
    public int TouchCount => _touches.Count;

    /// <summary>The touch at <paramref name="index"/> of <see cref="Touches"/>.</summary>
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>The touch of finger <paramref name="fingerId"/> this frame, if any.</summary>
    public bool TryGetTouchById(int fingerId, out Touch touch)
    {
        foreach (var t in _touches)
            if (t.FingerId == fingerId) { touch = t; return true; }
        touch = default;
        return false;
    }

    /// <summary>Pointer (mouse or last finger) position, bottom-left frame.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pointer movement since the last frame.</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>True while the primary pointer (finger 0, the left mouse button) is down.</summary>
    public bool PrimaryDown { get; private set; }

    /// <summary>True in the frame the primary pointer went down.</summary>
    public bool PrimaryPressed { get; private set; }

    /// <summary>True in the frame the primary pointer went up.</summary>
    public bool PrimaryReleased { get; private set; }

    /// <summary>Wheel notches of this frame; positive scrolls up.</summary>
    public float MouseWheel { get; private set; }

    /// <summary>Whether the game wants the system pointer shown (first-person play may hide it).</summary>
    public bool CursorVisible
    {
        get => _cursorVisible;
        set => _cursorVisible = value;
    }

    /// <summary>Set by the interface while a menu is open: the pointer is shown whatever the game asked.</summary>
    public bool CursorForcedVisible { get; set; }

    /// <summary>Whether the source has a mouse that can be captured for looking.</summary>
    public bool HasMouse => _source.HasMouse;

    /// <summary>
    /// Whether the mouse is captured for looking: hidden, held in the window, reported as <see cref="MouseDelta"/>
    /// and buttons only. Handed to the source at once, so the next poll already reads the mouse the new way.
    /// </summary>
    public bool PointerCaptured
    {
        get => _captured;
        set
        {
            _captured = value;
            if (_appliedCapture == value) return;
            _appliedCapture = value;
            _source.SetPointerCaptured(value);
        }
    }

    /// <summary>Raw mouse motion of this frame in pixels, y up.</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>True in a frame whose pointers are fingers on a touch screen.</summary>
    public bool TouchedThisFrame { get; private set; }

    /// <summary>True while the mouse button is held (a click shorter than a frame counts for one frame).</summary>
    public bool GetMouseButton(MouseButton button) => _buttons.Contains(button);

    /// <summary>True in the frame the mouse button went down.</summary>
    public bool GetMouseButtonDown(MouseButton button) => _buttons.Contains(button) && !_previousButtons.Contains(button);

    /// <summary>True in the frame the mouse button went up.</summary>
    public bool GetMouseButtonUp(MouseButton button) => !_buttons.Contains(button) && _previousButtons.Contains(button);

    internal bool WasMouseButtonHeld(MouseButton button) => _previousButtons.Contains(button);

    internal HashSet<MouseButton> HeldButtons => _buttons;

    internal HashSet<KeyboardKey> HeldKeys => _keys;

    /// <summary>How far a stick must lean before it counts; below it the stick reads zero.</summary>
    public float GamepadDeadZone { get; set; } = 0.18f;

    /// <summary>True while a gamepad is connected.</summary>
    public bool GamepadConnected { get; private set; }

    /// <summary>The left stick past the dead zone, rescaled to 0..1 from its edge; y up.</summary>
    public Vector2 GamepadLeftStick { get; private set; }

    /// <summary>The right stick past the dead zone, rescaled to 0..1 from its edge; y up.</summary>
    public Vector2 GamepadRightStick { get; private set; }

    /// <summary>The left trigger, 0..1.</summary>
    public float GamepadLeftTrigger { get; private set; }

    /// <summary>The right trigger, 0..1.</summary>
    public float GamepadRightTrigger { get; private set; }

    /// <summary>True in a frame where the gamepad was used (a stick leaning, a trigger or a button).</summary>
    public bool GamepadUsedThisFrame { get; private set; }

    /// <summary>True while the gamepad button is held.</summary>
    public bool GetGamepadButton(GamepadButton button) => _pad.Contains(button);

    /// <summary>True in the frame the gamepad button went down.</summary>
    public bool GetGamepadButtonDown(GamepadButton button) => _pad.Contains(button) && !_previousPad.Contains(button);

    /// <summary>True in the frame the gamepad button went up.</summary>
    public bool GetGamepadButtonUp(GamepadButton button) => !_pad.Contains(button) && _previousPad.Contains(button);

    private Vector2 DeadZoned(Vector2 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) return Vector2.Zero;
        float len = v.Length();
        float dz = Math.Clamp(GamepadDeadZone, 0f, 0.95f);
        if (len <= dz) return Vector2.Zero;
        float scaled = MathF.Min(1f, (len - dz) / (1f - dz));
        return v / len * scaled;
    }

    private static float Trigger(float t) => float.IsFinite(t) ? Math.Clamp(t, 0f, 1f) : 0f;

    /// <summary>True while <paramref name="key"/> is held.</summary>
    public bool GetKey(KeyboardKey key) => _keys.Contains(key);

    /// <summary>True in the frame <paramref name="key"/> went down.</summary>
    public bool GetKeyDown(KeyboardKey key) => _keys.Contains(key) && !_previousKeys.Contains(key);

    /// <summary>True in the frame <paramref name="key"/> went up.</summary>
    public bool GetKeyUp(KeyboardKey key) => !_keys.Contains(key) && _previousKeys.Contains(key);

    internal bool WasKeyHeld(KeyboardKey key) => _previousKeys.Contains(key);

    /// <summary>
    /// The characters typed this frame, in order, as the keyboard layout and Shift give them (a letter typed twice
    /// in one frame comes twice); for text fields, where key edges would lose repeats and order.
    /// </summary>
    public IReadOnlyList<char> Typed => _typed;

    private readonly List<char> _typed = new();

    /// <summary>Any key held this frame.</summary>
    public bool AnyKey => _keys.Count > 0;

    void IEngineSystem.BeginFrame() => EnsurePolled();

    /// <summary>Polls the source unless that already happened this frame (systems that need input early call it).</summary>
    public void EnsurePolled()
    {
        long frame = _host.Time.FrameCount;
        if (frame == _polledFrame) return;
        _polledFrame = frame;
        Poll();
    }

    private void Poll()
    {
        // A new source learns the capture state before its first poll.
        if (_appliedCapture != _captured)
        {
            _appliedCapture = _captured;
            _source.SetPointerCaptured(_captured);
        }
        _snapshot.Clear();
        _source.Poll(_snapshot);

        (_previousKeys, _keys) = (_keys, _previousKeys);
        _keys.Clear();
        foreach (var k in _snapshot.KeysDown) _keys.Add(k);
        _typed.Clear();
        _typed.AddRange(_snapshot.Typed);

        (_previousPad, _pad) = (_pad, _previousPad);
        _pad.Clear();
        foreach (var b in _snapshot.GamepadButtonsDown) _pad.Add(b);
        GamepadConnected = _snapshot.GamepadConnected;
        GamepadLeftStick = DeadZoned(_snapshot.GamepadLeftStick);
        GamepadRightStick = DeadZoned(_snapshot.GamepadRightStick);
        GamepadLeftTrigger = Trigger(_snapshot.GamepadLeftTrigger);
        GamepadRightTrigger = Trigger(_snapshot.GamepadRightTrigger);
        GamepadUsedThisFrame = GamepadConnected && (_pad.Count > 0 || GamepadLeftStick != Vector2.Zero
            || GamepadRightStick != Vector2.Zero || GamepadLeftTrigger > 0.2f || GamepadRightTrigger > 0.2f);

        (_previousButtons, _buttons) = (_buttons, _previousButtons);
        _buttons.Clear();
        foreach (var b in _snapshot.MouseButtonsDown) _buttons.Add(b);
        var md = _snapshot.MouseDelta;
        MouseDelta = float.IsFinite(md.X) && float.IsFinite(md.Y) ? md : Vector2.Zero;
        TouchedThisFrame = _snapshot.PointersAreTouches && _snapshot.Pointers.Count > 0;

        MouseWheel = float.IsFinite(_snapshot.Wheel) ? _snapshot.Wheel : 0f;
        var pointer = _snapshot.PointerPosition;
        PointerDelta = pointer - PointerPosition;
        PointerPosition = pointer;

        bool wasPrimary = PrimaryDown;
        BuildTouches();
        PrimaryDown = _active.ContainsKey(0);
        PrimaryPressed = PrimaryDown && !wasPrimary;
        PrimaryReleased = !PrimaryDown && wasPrimary;

        bool cursor = _cursorVisible || CursorForcedVisible;
        if (_appliedCursor != cursor)
        {
            _appliedCursor = cursor;
            _source.SetCursorVisible(cursor);
        }
        Bindings.AfterPoll();
    }

    // Phases come from comparing this poll's fingers with the last one's, the same way for every source.
    private void BuildTouches()
    {
        _touches.Clear();
        var seen = _seen;
        var now = _now;
        seen.Clear();
        now.Clear();
        foreach (var p in _snapshot.Pointers)
        {
            if (!seen.Add(p.FingerId)) continue;
            now[p.FingerId] = (p.Position, p.Cancelled);
        }

        _orderBefore.Clear();
        _orderBefore.AddRange(_order);
        foreach (int id in _orderBefore)
        {
            var last = _active[id];
            if (!now.TryGetValue(id, out var cur))
            {
                _touches.Add(new Touch(id, TouchPhase.Ended, last, Vector2.Zero));
                _active.Remove(id);
                _order.Remove(id);
                continue;
            }
            var delta = cur.Position - last;
            if (cur.Cancelled)
            {
                _touches.Add(new Touch(id, TouchPhase.Cancelled, cur.Position, delta));
                _active.Remove(id);
                _order.Remove(id);
                continue;
            }
            _touches.Add(new Touch(id, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, cur.Position, delta));
            _active[id] = cur.Position;
        }

        foreach (var p in _snapshot.Pointers)
        {
            if (_active.ContainsKey(p.FingerId) || !now.ContainsKey(p.FingerId)) continue;
            if (HasTouch(p.FingerId)) continue;
            if (p.Cancelled)
            {
                _touches.Add(new Touch(p.FingerId, TouchPhase.Cancelled, p.Position, Vector2.Zero));
                continue;
            }
            _touches.Add(new Touch(p.FingerId, TouchPhase.Began, p.Position, Vector2.Zero));
            _active[p.FingerId] = p.Position;
            _order.Add(p.FingerId);
        }
    }

    private bool HasTouch(int fingerId)
    {
        foreach (var t in _touches)
            if (t.FingerId == fingerId) return true;
        return false;
    }
}
