using System.Numerics;
using Raylib_cs;

namespace Sandbox.Engine;

/// <summary>A pointer that is down right now, as a source reports it (bottom-left pixel frame, y up).</summary>
public readonly record struct PointerSample(int FingerId, Vector2 Position, bool Cancelled = false);

/// <summary>What a source saw since the previous poll; <see cref="Input"/> turns it into phases and edges.</summary>
public sealed class InputSnapshot
{
    /// <summary>Pointers down now, in the order they went down. A cancelled one is listed once with its flag set.</summary>
    public List<PointerSample> Pointers { get; } = new();

    /// <summary>Keys held now.</summary>
    public HashSet<KeyboardKey> KeysDown { get; } = new();

    /// <summary>Where the mouse (or the last finger) is, even when nothing is pressed; bottom-left frame.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Wheel notches turned since the last poll; positive turns away from the user (scrolls up).</summary>
    public float Wheel { get; set; }

    /// <summary>
    /// Mouse buttons held now, plus any pressed and released since the last poll: a click shorter than a frame
    /// is reported held for this one poll, so it still gives one down edge and one up edge.
    /// </summary>
    public HashSet<MouseButton> MouseButtonsDown { get; } = new();

    /// <summary>Raw mouse motion since the last poll in pixels, y up (moving the mouse away from the user is positive).</summary>
    public Vector2 MouseDelta { get; set; }

    /// <summary>True when <see cref="Pointers"/> are fingers on a touch screen rather than the mouse standing in for one.</summary>
    public bool PointersAreTouches { get; set; }

    /// <summary>True while a gamepad is connected; the fields below are then its state.</summary>
    public bool GamepadConnected { get; set; }

    /// <summary>The gamepad's left stick, -1..1 each way, y up.</summary>
    public Vector2 GamepadLeftStick { get; set; }

    /// <summary>The gamepad's right stick, -1..1 each way, y up.</summary>
    public Vector2 GamepadRightStick { get; set; }

    /// <summary>The gamepad's triggers, 0 released to 1 pulled.</summary>
    public float GamepadLeftTrigger { get; set; }

    /// <inheritdoc cref="GamepadLeftTrigger"/>
    public float GamepadRightTrigger { get; set; }

    /// <summary>Gamepad buttons held now (a press shorter than a poll counts for one poll).</summary>
    public HashSet<GamepadButton> GamepadButtonsDown { get; } = new();

    /// <summary>
    /// Characters typed since the last poll, in order, as the keyboard layout gives them: a letter typed twice
    /// within one poll is here twice, which <see cref="KeysDown"/> cannot tell.
    /// </summary>
    public List<char> Typed { get; } = new();

    internal void Clear()
    {
        GamepadConnected = false;
        GamepadLeftStick = GamepadRightStick = Vector2.Zero;
        GamepadLeftTrigger = GamepadRightTrigger = 0f;
        GamepadButtonsDown.Clear();
        Pointers.Clear();
        KeysDown.Clear();
        MouseButtonsDown.Clear();
        Typed.Clear();
        Wheel = 0f;
        MouseDelta = Vector2.Zero;
        PointersAreTouches = false;
    }
}

/// <summary>
/// Where input comes from: the window's devices, or a script. Keeping the source behind this seam lets
/// tests and a script runner drive exactly the path that real fingers, mice and keys take.
/// </summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="into"/> (already cleared) with the current state; called once a frame.</summary>
    void Poll(InputSnapshot into);

    /// <summary>Shows or hides the system pointer; sources without one ignore it.</summary>
    void SetCursorVisible(bool visible) { }

    /// <summary>True when there is a mouse that can be captured for looking (a desktop window).</summary>
    bool HasMouse => false;

    /// <summary>
    /// Captures the mouse (hidden, held in the window, reporting only motion) or frees it. While captured the
    /// mouse is not reported as finger 0, so its buttons press no on-screen control.
    /// </summary>
    void SetPointerCaptured(bool captured) { }
}
