using System.Numerics;
using Raylib_cs;

namespace Sandbox.Engine;

/// <summary>
/// The raw device calls a window platform offers, in its own top-left pixel frame. Split from
/// <see cref="PlatformInputSource"/> so that the frame flip and the mouse-as-finger rule are testable without a window.
/// </summary>
public interface IPlatformInput
{
    /// <summary>Height of the drawing surface in pixels.</summary>
    int ScreenHeight { get; }

    /// <summary>Mouse position, top-left frame.</summary>
    Vector2 MousePosition { get; }

    /// <summary>True while the left button is held, or when it went down and up within the last frame.</summary>
    bool MouseLeftDown { get; }

    /// <summary>Real touch points reported by the platform (0 on a desktop without a touch screen).</summary>
    int TouchCount { get; }

    int TouchId(int index);

    /// <summary>Touch position, top-left frame.</summary>
    Vector2 TouchPosition(int index);

    /// <summary>Wheel movement since the last frame.</summary>
    float WheelMove { get; }

    /// <summary>True while the key is held, or when it was tapped within the last frame.</summary>
    bool IsKeyDown(KeyboardKey key);

    void SetCursorVisible(bool visible);

    /// <summary>The next key pressed since the last frame from the platform's queue, or <see cref="KeyboardKey.Null"/>.</summary>
    KeyboardKey NextKeyPressed() => KeyboardKey.Null;

    /// <summary>The next character typed since the last frame from the platform's queue (a Unicode code point), or 0.</summary>
    int NextCharPressed() => 0;

    /// <summary>True while the button is held, or when it went down and up within the last frame.</summary>
    bool IsMouseButtonDown(MouseButton button) => button == MouseButton.Left && MouseLeftDown;

    /// <summary>Mouse motion since the last frame, top-left frame (y down).</summary>
    Vector2 MouseDelta => Vector2.Zero;

    /// <summary>Captures (hides and holds) or frees the mouse.</summary>
    void SetPointerCaptured(bool captured) { }

    /// <summary>Called at the start of every poll, before any other member.</summary>
    void BeginPoll() { }

    /// <summary>True while the first gamepad is connected.</summary>
    bool GamepadAvailable => false;

    /// <summary>The first gamepad's axis as the platform reports it (sticks y down, triggers -1 released to 1).</summary>
    float GamepadAxis(GamepadAxis axis) => 0f;

    /// <summary>True while the first gamepad's button is held.</summary>
    bool IsGamepadButtonDown(GamepadButton button) => false;
}

/// <summary>
/// Input from a window: the platform's touch points when it reports any, otherwise the mouse as finger 0
/// while its left button is held. Positions are flipped into the bottom-left frame.
/// </summary>
public sealed class PlatformInputSource : IInputSource
{
    private static readonly KeyboardKey[] AllKeys = Enum.GetValues<KeyboardKey>().Where(k => k != KeyboardKey.Null).Distinct().ToArray();
    private static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle, MouseButton.Side, MouseButton.Extra };
    private static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.Unknown).ToArray();
    private readonly IPlatformInput _device;
    private bool _captured;

    public PlatformInputSource(IPlatformInput device) => _device = device;

    public bool HasMouse => true;

    /// <summary>The source for the Raylib window.</summary>
    public static PlatformInputSource ForRaylib() => new(new RaylibPlatformInput());

    /// <summary>Converts a top-left window position into the bottom-left frame.</summary>
    public static Vector2 ToBottomLeft(Vector2 topLeft, int screenHeight) => new(topLeft.X, screenHeight - topLeft.Y);

    public void Poll(InputSnapshot into)
    {
        _device.BeginPoll();
        int h = _device.ScreenHeight;
        int touches = _device.TouchCount;
        if (touches > 0)
        {
            for (int i = 0; i < touches; i++)
                into.Pointers.Add(new PointerSample(_device.TouchId(i), ToBottomLeft(_device.TouchPosition(i), h)));
            into.PointerPosition = into.Pointers[0].Position;
        }
        else
        {
            var mouse = ToBottomLeft(_device.MousePosition, h);
            into.PointerPosition = mouse;
            // A captured mouse only looks and fires: as finger 0 it would also press whatever control lies under it.
            if (!_captured && _device.MouseLeftDown) into.Pointers.Add(new PointerSample(0, mouse));
        }
        into.PointersAreTouches = touches > 0;
        into.Wheel = _device.WheelMove;
        var delta = _device.MouseDelta;
        into.MouseDelta = new Vector2(delta.X, -delta.Y);
        foreach (var b in Buttons)
            if (_device.IsMouseButtonDown(b)) into.MouseButtonsDown.Add(b);
        foreach (var k in AllKeys)
            if (_device.IsKeyDown(k)) into.KeysDown.Add(k);
        if (_device.GamepadAvailable)
        {
            into.GamepadConnected = true;
            into.GamepadLeftStick = new Vector2(_device.GamepadAxis(GamepadAxis.LeftX), -_device.GamepadAxis(GamepadAxis.LeftY));
            into.GamepadRightStick = new Vector2(_device.GamepadAxis(GamepadAxis.RightX), -_device.GamepadAxis(GamepadAxis.RightY));
            // Triggers rest at -1; some pads report 0 until first pulled, which also reads as released.
            into.GamepadLeftTrigger = Math.Max(0f, (_device.GamepadAxis(GamepadAxis.LeftTrigger) + 1f) * 0.5f);
            into.GamepadRightTrigger = Math.Max(0f, (_device.GamepadAxis(GamepadAxis.RightTrigger) + 1f) * 0.5f);
            foreach (var b in PadButtons)
                if (_device.IsGamepadButtonDown(b)) into.GamepadButtonsDown.Add(b);
        }
        // A key pressed and let go between two frames is gone from the held state but still in the queue;
        // reporting it held for this poll gives it its down edge now and its up edge in the next frame.
        for (int i = 0; i < 64; i++)
        {
            var k = _device.NextKeyPressed();
            if (k == KeyboardKey.Null) break;
            into.KeysDown.Add(k);
        }
        for (int i = 0; i < 64; i++)
        {
            int c = _device.NextCharPressed();
            if (c <= 0) break;
            // Text fields take what fits one UTF-16 unit; the interface font has nothing beyond it anyway.
            if (c <= char.MaxValue && !char.IsControl((char)c) && !char.IsSurrogate((char)c)) into.Typed.Add((char)c);
        }
    }

    public void SetCursorVisible(bool visible) => _device.SetCursorVisible(visible);

    public void SetPointerCaptured(bool captured)
    {
        _captured = captured;
        _device.SetPointerCaptured(captured);
    }
}

/// <summary>The Raylib window's devices.</summary>
public sealed class RaylibPlatformInput : IPlatformInput
{
    public int ScreenHeight => Raylib.GetScreenHeight();
    public Vector2 MousePosition => Raylib.GetMousePosition();
    public bool MouseLeftDown => IsMouseButtonDown(MouseButton.Left);

    public int TouchCount => Raylib.GetTouchPointCount();
    public int TouchId(int index) => Raylib.GetTouchPointId(index);
    public Vector2 TouchPosition(int index) => Raylib.GetTouchPosition(index);
    public float WheelMove => Raylib.GetMouseWheelMove();
    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key) || Raylib.IsKeyPressed(key);
    public KeyboardKey NextKeyPressed() => (KeyboardKey)Raylib.GetKeyPressed();
    public int NextCharPressed() => Raylib.GetCharPressed();
    public bool GamepadAvailable => Raylib.IsGamepadAvailable(0);
    public float GamepadAxis(GamepadAxis axis) => Raylib.GetGamepadAxisMovement(0, axis);
    public bool IsGamepadButtonDown(GamepadButton button) => Raylib.IsGamepadButtonDown(0, button) || Raylib.IsGamepadButtonPressed(0, button);
    public Vector2 MouseDelta => Raylib.GetMouseDelta();

    private readonly bool[] _latched = new bool[3];
    private bool _captured;
    private bool _cursorVisible = true;

    public void BeginPoll()
    {
        for (int i = 0; i < _latched.Length; i++) _latched[i] = Platform.MouseClickLatch.TakePressed((MouseButton)i);
    }

    public bool IsMouseButtonDown(MouseButton button) =>
        Raylib.IsMouseButtonDown(button) || Raylib.IsMouseButtonPressed(button) || ((int)button < _latched.Length && _latched[(int)button]);

    public void SetPointerCaptured(bool captured)
    {
        if (captured == _captured) return;
        _captured = captured;
        if (captured) Raylib.DisableCursor();
        else
        {
            Raylib.EnableCursor();
            if (!_cursorVisible) Raylib.HideCursor();
        }
    }

    public void SetCursorVisible(bool visible)
    {
        _cursorVisible = visible;
        // Showing the cursor would also free a captured mouse.
        if (_captured) return;
        if (visible == !Raylib.IsCursorHidden()) return;
        if (visible) Raylib.ShowCursor();
        else Raylib.HideCursor();
    }
}
