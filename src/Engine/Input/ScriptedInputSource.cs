using System.Numerics;
using Raylib_cs;

namespace Sandbox.Engine;

/// <summary>
/// Input driven by code: tests and the script runner press, move and release fingers by id at pixel
/// positions (bottom-left frame, y up), hold keys and turn the wheel. A press and a release made between two
/// polls still show up as one frame down and one frame up, so a quick tap is never lost.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private sealed class Finger
    {
        public int Id;
        public Vector2 Position;
        public bool Seen;
        public bool ReleasePending;
        public bool CancelPending;
    }

    private readonly List<Finger> _fingers = new();
    private readonly HashSet<KeyboardKey> _keys = new();
    private readonly HashSet<KeyboardKey> _unseenKeys = new();
    private readonly HashSet<KeyboardKey> _keysReleasePending = new();
    private float _wheel;
    private Vector2 _pointer;
    private readonly HashSet<MouseButton> _buttons = new();
    private readonly HashSet<MouseButton> _unseenButtons = new();
    private readonly HashSet<MouseButton> _buttonsReleasePending = new();
    private Vector2 _mouseDelta;

    /// <summary>Whether this source stands for a desktop with a mouse (off by default: scripts play as touch).</summary>
    public bool HasMouse { get; set; }

    /// <summary>Whether the game asked for the mouse to be captured.</summary>
    public bool PointerCaptured { get; private set; }

    /// <summary>Whether the game asked for the pointer to be visible (kept for scripts to check).</summary>
    public bool CursorVisible { get; private set; } = true;

    /// <summary>Fingers currently held by the script.</summary>
    public int FingerCount => _fingers.Count;

    /// <summary>Puts finger <paramref name="fingerId"/> down at <paramref name="position"/>.</summary>
    public void PressTouch(int fingerId, Vector2 position)
    {
        var f = Find(fingerId);
        if (f is not null && !f.ReleasePending)
        {
            Log.Warning($"scripted input: finger {fingerId} is already down; moving it instead");
            f.Position = position;
            return;
        }
        if (f is not null) _fingers.Remove(f);
        _fingers.Add(new Finger { Id = fingerId, Position = position });
        if (fingerId == 0 || _fingers.Count == 1) _pointer = position;
    }

    /// <summary>Moves a finger that is down.</summary>
    public void MoveTouch(int fingerId, Vector2 position)
    {
        var f = Find(fingerId);
        if (f is null)
        {
            Log.Warning($"scripted input: finger {fingerId} is not down; the move is ignored");
            return;
        }
        f.Position = position;
        if (fingerId == 0 || _fingers.Count == 1) _pointer = position;
    }

    /// <summary>Lifts a finger; if it was never polled it stays down for one poll first.</summary>
    public void ReleaseTouch(int fingerId)
    {
        var f = Find(fingerId);
        if (f is null)
        {
            Log.Warning($"scripted input: finger {fingerId} is not down; the release is ignored");
            return;
        }
        if (f.Seen) _fingers.Remove(f);
        else f.ReleasePending = true;
    }

    /// <summary>Takes a finger away as the platform would for a system gesture: reported once as cancelled.</summary>
    public void CancelTouch(int fingerId)
    {
        var f = Find(fingerId);
        if (f is null)
        {
            Log.Warning($"scripted input: finger {fingerId} is not down; the cancel is ignored");
            return;
        }
        f.CancelPending = true;
    }

    /// <summary>Press and release in one go: a tap that lasts one frame.</summary>
    public void Tap(int fingerId, Vector2 position)
    {
        PressTouch(fingerId, position);
        ReleaseTouch(fingerId);
    }

    /// <summary>Moves the hover pointer (the mouse without a button held).</summary>
    public void MovePointer(Vector2 position) => _pointer = position;

    /// <summary>
    /// Holds a key down. A printable key also types its character, as a keyboard with the US layout does: Shift
    /// makes capitals ('-' becomes '_'), and nothing is typed while Ctrl or Alt is held.
    /// </summary>
    public void PressKey(KeyboardKey key)
    {
        _keysReleasePending.Remove(key);
        if (!_keys.Add(key)) return;
        _unseenKeys.Add(key);
        if (Held(KeyboardKey.LeftControl, KeyboardKey.RightControl) || Held(KeyboardKey.LeftAlt, KeyboardKey.RightAlt)) return;
        if (CharOf(key, Held(KeyboardKey.LeftShift, KeyboardKey.RightShift)) is { } c) _typed.Add(c);
    }

    /// <summary>Types <paramref name="text"/> as characters only, with no key going down (as an input method does).</summary>
    public void TypeText(string text)
    {
        foreach (char c in text)
            if (!char.IsControl(c)) _typed.Add(c);
    }

    private readonly List<char> _typed = new();

    private bool Held(KeyboardKey a, KeyboardKey b) => _keys.Contains(a) || _keys.Contains(b);

    private static char? CharOf(KeyboardKey key, bool shift) => key switch
    {
        >= KeyboardKey.A and <= KeyboardKey.Z => (char)((shift ? 'A' : 'a') + (key - KeyboardKey.A)),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine when !shift => (char)('0' + (key - KeyboardKey.Zero)),
        >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => (char)('0' + (key - KeyboardKey.Kp0)),
        KeyboardKey.Space => ' ',
        KeyboardKey.Minus => shift ? '_' : '-',
        KeyboardKey.Period when !shift => '.',
        KeyboardKey.Comma when !shift => ',',
        KeyboardKey.Slash when !shift => '/',
        _ => null,
    };

    /// <summary>Lets a key go; a key pressed since the last poll stays down for that poll first.</summary>
    public void ReleaseKey(KeyboardKey key)
    {
        if (!_keys.Contains(key)) return;
        if (_unseenKeys.Contains(key)) _keysReleasePending.Add(key);
        else _keys.Remove(key);
    }

    /// <summary>Holds a mouse button down (not as a finger: see <see cref="PressTouch"/> for the mouse as finger 0).</summary>
    public void PressMouseButton(MouseButton button)
    {
        _buttonsReleasePending.Remove(button);
        if (_buttons.Add(button)) _unseenButtons.Add(button);
    }

    /// <summary>Lets a mouse button go; one pressed since the last poll stays down for that poll first.</summary>
    public void ReleaseMouseButton(MouseButton button)
    {
        if (!_buttons.Contains(button)) return;
        if (_unseenButtons.Contains(button)) _buttonsReleasePending.Add(button);
        else _buttons.Remove(button);
    }

    private readonly HashSet<GamepadButton> _pad = new();
    private readonly HashSet<GamepadButton> _unseenPad = new();
    private readonly HashSet<GamepadButton> _padReleasePending = new();

    /// <summary>Whether a gamepad is plugged in.</summary>
    public bool GamepadConnected { get; set; }

    /// <summary>The gamepad's sticks (y up) and triggers (0..1), held until changed.</summary>
    public Vector2 GamepadLeftStick { get; set; }

    /// <inheritdoc cref="GamepadLeftStick"/>
    public Vector2 GamepadRightStick { get; set; }

    /// <inheritdoc cref="GamepadLeftStick"/>
    public float GamepadRightTrigger { get; set; }

    /// <inheritdoc cref="GamepadLeftStick"/>
    public float GamepadLeftTrigger { get; set; }

    /// <summary>Holds a gamepad button (plugging the gamepad in if it was not).</summary>
    public void PressGamepadButton(GamepadButton button)
    {
        GamepadConnected = true;
        _padReleasePending.Remove(button);
        if (_pad.Add(button)) _unseenPad.Add(button);
    }

    /// <summary>Lets a gamepad button go; one pressed since the last poll stays down for that poll first.</summary>
    public void ReleaseGamepadButton(GamepadButton button)
    {
        if (!_pad.Contains(button)) return;
        if (_unseenPad.Contains(button)) _padReleasePending.Add(button);
        else _pad.Remove(button);
    }

    /// <summary>Moves the mouse by <paramref name="delta"/> pixels (y up), adding up until the next poll.</summary>
    public void MoveMouse(Vector2 delta) => _mouseDelta += delta;

    /// <summary>Turns the wheel by <paramref name="notches"/> (positive scrolls up).</summary>
    public void Scroll(float notches) => _wheel += notches;

    /// <summary>Lifts every finger and key at once.</summary>
    public void ReleaseAll()
    {
        foreach (var f in _fingers.ToArray()) ReleaseTouch(f.Id);
        foreach (var k in _keys.ToArray()) ReleaseKey(k);
        foreach (var b in _buttons.ToArray()) ReleaseMouseButton(b);
    }

    public void Poll(InputSnapshot into)
    {
        foreach (var f in _fingers) into.Pointers.Add(new PointerSample(f.Id, f.Position, f.CancelPending));
        foreach (var f in _fingers) f.Seen = true;
        _fingers.RemoveAll(f => f.ReleasePending || f.CancelPending);

        foreach (var k in _keys) into.KeysDown.Add(k);
        _unseenKeys.Clear();
        foreach (var k in _keysReleasePending) _keys.Remove(k);
        _keysReleasePending.Clear();

        foreach (var b in _buttons) into.MouseButtonsDown.Add(b);
        _unseenButtons.Clear();
        foreach (var b in _buttonsReleasePending) _buttons.Remove(b);
        _buttonsReleasePending.Clear();
        if (GamepadConnected)
        {
            into.GamepadConnected = true;
            into.GamepadLeftStick = GamepadLeftStick;
            into.GamepadRightStick = GamepadRightStick;
            into.GamepadLeftTrigger = GamepadLeftTrigger;
            into.GamepadRightTrigger = GamepadRightTrigger;
            foreach (var b in _pad) into.GamepadButtonsDown.Add(b);
        }
        _unseenPad.Clear();
        foreach (var b in _padReleasePending) _pad.Remove(b);
        _padReleasePending.Clear();
        into.MouseDelta = _mouseDelta;
        _mouseDelta = Vector2.Zero;
        into.PointersAreTouches = true;

        into.Wheel = _wheel;
        _wheel = 0f;
        into.PointerPosition = _pointer;
        into.Typed.AddRange(_typed);
        _typed.Clear();
    }

    public void SetCursorVisible(bool visible) => CursorVisible = visible;

    public void SetPointerCaptured(bool captured) => PointerCaptured = captured;

    private Finger? Find(int id)
    {
        foreach (var f in _fingers)
            if (f.Id == id) return f;
        return null;
    }
}
