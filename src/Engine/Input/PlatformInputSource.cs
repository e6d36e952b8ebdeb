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
}

/// <summary>
/// Input from a window: the platform's touch points when it reports any, otherwise the mouse as finger 0
/// while its left button is held. Positions are flipped into the bottom-left frame.
/// </summary>
public sealed class PlatformInputSource : IInputSource
{
    private static readonly KeyboardKey[] AllKeys = Enum.GetValues<KeyboardKey>().Where(k => k != KeyboardKey.Null).Distinct().ToArray();
    private readonly IPlatformInput _device;

    public PlatformInputSource(IPlatformInput device) => _device = device;

    /// <summary>The source for the Raylib window.</summary>
    public static PlatformInputSource ForRaylib() => new(new RaylibPlatformInput());

    /// <summary>Converts a top-left window position into the bottom-left frame.</summary>
    public static Vector2 ToBottomLeft(Vector2 topLeft, int screenHeight) => new(topLeft.X, screenHeight - topLeft.Y);

    public void Poll(InputSnapshot into)
    {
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
            if (_device.MouseLeftDown) into.Pointers.Add(new PointerSample(0, mouse));
        }
        into.Wheel = _device.WheelMove;
        foreach (var k in AllKeys)
            if (_device.IsKeyDown(k)) into.KeysDown.Add(k);
    }

    public void SetCursorVisible(bool visible) => _device.SetCursorVisible(visible);
}

/// <summary>The Raylib window's devices.</summary>
public sealed class RaylibPlatformInput : IPlatformInput
{
    public int ScreenHeight => Raylib.GetScreenHeight();
    public Vector2 MousePosition => Raylib.GetMousePosition();
    public bool MouseLeftDown => Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left);
    public int TouchCount => Raylib.GetTouchPointCount();
    public int TouchId(int index) => Raylib.GetTouchPointId(index);
    public Vector2 TouchPosition(int index) => Raylib.GetTouchPosition(index);
    public float WheelMove => Raylib.GetMouseWheelMove();
    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key) || Raylib.IsKeyPressed(key);

    public void SetCursorVisible(bool visible)
    {
        if (visible == !Raylib.IsCursorHidden()) return;
        if (visible) Raylib.ShowCursor();
        else Raylib.HideCursor();
    }
}
