/*
 * Drives the input system frame by frame and checks what it reports about typed text, keys, mouse,
 * touches, bindings and the wheel. A test puts raw input either into a scripted source or into a
 * fake platform device read through PlatformInputSource, then calls RunFrame on the host, and only
 * then reads the Input object. The order matters because edges such as "went down" and per-frame
 * values such as typed text or wheel motion last a single frame, so an extra RunFrame changes the
 * answers. Each test builds its own host, so no state passes between tests.
 */
using System.Numerics;
using Raylib_cs;

namespace Sandbox.Engine.Tests.Input;

using Input = Sandbox.Engine.Input;

public class InputTests
{
    /// <summary>
    /// The host comes first because Input takes it, and the script is handed back so that a test
    /// can queue events before each RunFrame. Tests of the platform conversion build their input
    /// over FakeDevice instead.
    /// </summary>
    private static (Host Host, Input Input, ScriptedInputSource Script) Make()
    {
        var host = new Host();
        var script = new ScriptedInputSource();
        var input = host.AddSystem(new Input(host, script));
        return (host, input, script);
    }

    /// <summary>
    /// A hand-operated device. Its properties keep their value from frame to frame until the test
    /// changes them, while its two queues are emptied by being read.
    /// </summary>
    private sealed class FakeDevice : IPlatformInput
    {
        public int ScreenHeight { get; set; } = 720;
        public Vector2 MousePosition { get; set; }
        public bool MouseLeftDown { get; set; }
        public List<(int Id, Vector2 Pos)> Points { get; } = new();
        /// <summary>
        /// The count follows Points, so adding a point is enough to report a finger, and an index
        /// is valid from 0 up to TouchCount - 1.
        /// </summary>
        public int TouchCount => Points.Count;
        public int TouchId(int index) => Points[index].Id;
        public Vector2 TouchPosition(int index) => Points[index].Pos;
        public float WheelMove { get; set; }
        public HashSet<KeyboardKey> Keys { get; } = new();
        public bool IsKeyDown(KeyboardKey key) => Keys.Contains(key);
        public void SetCursorVisible(bool visible) { }
        public Queue<KeyboardKey> Pressed { get; } = new();
        /// <summary>
        /// Each call takes one key out. KeyboardKey.Null marks the empty queue, so a reader can
        /// loop until it sees it.
        /// </summary>
        public KeyboardKey NextKeyPressed() => Pressed.Count > 0 ? Pressed.Dequeue() : KeyboardKey.Null;
        public Queue<int> Chars { get; } = new();
        /// <summary>
        /// Code 0 ends the characters in the same way, so a test must not queue 0 as a character.
        /// </summary>
        public int NextCharPressed() => Chars.Count > 0 ? Chars.Dequeue() : 0;
        public HashSet<MouseButton> Buttons { get; } = new();
        /// <summary>
        /// The left button counts as down from either MouseLeftDown or Buttons; the other buttons
        /// only from Buttons.
        /// </summary>
        public bool IsMouseButtonDown(MouseButton button) => Buttons.Contains(button) || (button == MouseButton.Left && MouseLeftDown);
        public Vector2 MouseDelta { get; set; }
        /// <summary>
        /// Changes only through SetPointerCaptured, so a test that reads it sees what the input
        /// side asked of the device.
        /// </summary>
        public bool Captured { get; private set; }
        public void SetPointerCaptured(bool captured) => Captured = captured;
    }

    [Fact]
    public void Typed_KeepsOrderAndRepeatsWithinAFrame_DropsControlCharacters_AndScriptedKeysTypeAsAKeyboardDoes()
    {
        var host = new Host();
        var device = new FakeDevice();
        var input = host.AddSystem(new Input(host, new PlatformInputSource(device)));
        // The queue mixes ordinary letters, a repeated one, control code 8 and 0x1F600, which is
        // too large for one 16-bit char. Only b, a, a and ж come through, in the order they were
        // queued.
        foreach (int c in new[] { 'b', 'a', 'a', 8, 0x1F600, 'ж' }) device.Chars.Enqueue(c);
        host.RunFrame(0.1f);
        Assert.Equal("baaж", new string(input.Typed.ToArray()));
        // Nothing is queued for this frame, so the text of the frame before must be gone, not kept
        // or added to.
        host.RunFrame(0.1f);
        Assert.Empty(input.Typed);

        var (scripted, typed, script) = Make();
        script.PressKey(KeyboardKey.LeftShift);
        script.PressKey(KeyboardKey.A);
        script.PressKey(KeyboardKey.Minus);
        // Shift is up again before the frame runs, yet A and Minus must still give "A_": each
        // press is typed with the modifiers held at that moment, not those left at the end of the
        // frame.
        script.ReleaseKey(KeyboardKey.LeftShift);
        scripted.RunFrame(0.1f);
        Assert.Equal("A_", new string(typed.Typed.ToArray()));
        script.PressKey(KeyboardKey.A); // still held: no second letter
        script.PressKey(KeyboardKey.Seven);
        script.PressKey(KeyboardKey.LeftControl);
        script.PressKey(KeyboardKey.D); // a shortcut, not a letter
        script.PressKey(KeyboardKey.Enter);
        script.TypeText("q r");
        scripted.RunFrame(0.1f);
        // Seven gives "7" and TypeText adds "q r" after it. The held A, D under Ctrl and Enter add
        // nothing, and the Ctrl still held does not block TypeText.
        Assert.Equal("7q r", new string(typed.Typed.ToArray()));
    }

    [Fact]
    public void KeyTappedWithinOneFrame_ComesFromTheQueue_DownOnceThenUp()
    {
        var host = new Host();
        var device = new FakeDevice();
        var input = host.AddSystem(new Input(host, new PlatformInputSource(device)));

        // Pressed and released between two polls: the held state never shows it, only the queue does.
        device.Pressed.Enqueue(KeyboardKey.Q);
        host.RunFrame(0.1f);
        // Keys stays empty throughout, so this press can only have come from the Pressed queue.
        Assert.True(input.GetKeyDown(KeyboardKey.Q));

        // The queue was drained last frame and the key is not held, so the key now counts as let
        // go.
        host.RunFrame(0.1f);
        Assert.True(input.GetKeyUp(KeyboardKey.Q));
        Assert.False(input.GetKey(KeyboardKey.Q));

        host.RunFrame(0.1f);
        Assert.False(input.GetKeyDown(KeyboardKey.Q) || input.GetKeyUp(KeyboardKey.Q));
    }

    [Fact]
    public void CapturedMouse_IsNoFinger_ButItsButtonsAndMotionStillCount()
    {
        var host = new Host();
        var device = new FakeDevice { MousePosition = new Vector2(300, 200) };
        var input = host.AddSystem(new Input(host, new PlatformInputSource(device)));
        Assert.True(input.HasMouse);

        input.PointerCaptured = true;
        device.MouseLeftDown = true;
        device.MouseDelta = new Vector2(12, -5); // the platform's y grows downward
        host.RunFrame(1 / 60f);
        // The device is checked after a frame has run, since the wish is set on Input and has to
        // travel through the source.
        Assert.True(device.Captured);
        Assert.Equal(0, input.TouchCount);
        Assert.False(input.PrimaryDown);
        Assert.True(input.GetMouseButtonDown(MouseButton.Left));
        // The device's delta of (12, -5) becomes (12, 5): x is kept and y changes sign, so upward
        // motion is positive.
        Assert.Equal(new Vector2(12, 5), input.MouseDelta);

        // Freed, the same held button is finger 0 again, as the touch controls expect.
        input.PointerCaptured = false;
        // The fake keeps its delta until told otherwise, so it must be cleared by hand or the next
        // frame would report the same motion again.
        device.MouseDelta = Vector2.Zero;
        host.RunFrame(1 / 60f);
        Assert.False(device.Captured);
        Assert.True(input.PrimaryDown);
        // The button has been down since the frame before, so getting finger 0 back must not look
        // like a second click.
        Assert.False(input.GetMouseButtonDown(MouseButton.Left));
        Assert.False(input.TouchedThisFrame);
    }

    [Fact]
    public void ScriptedMouseClick_WithinOneFrame_IsDownForOneFrame()
    {
        var (host, input, script) = Make();
        script.PressMouseButton(MouseButton.Right);
        // Both events arrive before a frame. The release has to wait for the next frame, or the
        // click would cancel itself out and never be seen.
        script.ReleaseMouseButton(MouseButton.Right);
        host.RunFrame(1 / 60f);
        Assert.True(input.GetMouseButtonDown(MouseButton.Right));
        host.RunFrame(1 / 60f);
        Assert.True(input.GetMouseButtonUp(MouseButton.Right));
    }

    [Fact]
    public void Touch_GoesBeganMovedStationaryEnded_WithDeltaSinceLastFrame()
    {
        var (host, input, script) = Make();
        script.PressTouch(3, new Vector2(100, 100));
        host.RunFrame(1 / 60f);
        // The comparison covers id, phase, position and delta together. A new finger has no
        // earlier position, so its delta is zero.
        Assert.Equal(new Touch(3, TouchPhase.Began, new Vector2(100, 100), Vector2.Zero), input.GetTouch(0));

        script.MoveTouch(3, new Vector2(110, 130));
        host.RunFrame(1 / 60f);
        // The delta is the new position minus last frame's: (110 - 100, 130 - 100) = (10, 30).
        Assert.Equal(new Touch(3, TouchPhase.Moved, new Vector2(110, 130), new Vector2(10, 30)), input.GetTouch(0));

        host.RunFrame(1 / 60f);
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);
        Assert.Equal(Vector2.Zero, input.GetTouch(0).Delta);

        script.ReleaseTouch(3);
        host.RunFrame(1 / 60f);
        // An ended finger stays listed for one more frame, at its last position and with no delta,
        // so that code polling once a frame can see the release.
        Assert.Equal(new Touch(3, TouchPhase.Ended, new Vector2(110, 130), Vector2.Zero), input.GetTouch(0));

        host.RunFrame(1 / 60f);
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void TapBetweenPolls_IsStillOneFrameDownThenOneFrameUp()
    {
        var (host, input, script) = Make();
        script.Tap(0, new Vector2(5, 5));
        host.RunFrame(1 / 60f);
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        Assert.True(input.PrimaryPressed);
        host.RunFrame(1 / 60f);
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        Assert.True(input.PrimaryReleased);
        // The ended finger is still listed at index 0 here, but it no longer counts as down.
        Assert.False(input.PrimaryDown);
    }

    [Fact]
    public void CancelledTouch_IsReportedOnce_ThenGone()
    {
        var (host, input, script) = Make();
        script.PressTouch(1, new Vector2(10, 10));
        host.RunFrame(1 / 60f);
        script.CancelTouch(1);
        host.RunFrame(1 / 60f);
        // Cancelled takes the place of Ended, so a reader can tell an interrupted touch from a
        // finished one.
        Assert.Equal(TouchPhase.Cancelled, input.GetTouch(0).Phase);
        host.RunFrame(1 / 60f);
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void SeveralFingers_KeepTheOrderTheyWentDown_AndEachHasItsOwnPhase()
    {
        var (host, input, script) = Make();
        // The larger id goes down first, so a list sorted by id would fail the order check below.
        script.PressTouch(7, new Vector2(1, 1));
        host.RunFrame(1 / 60f);
        script.PressTouch(2, new Vector2(2, 2));
        script.MoveTouch(7, new Vector2(1, 5));
        host.RunFrame(1 / 60f);
        Assert.Equal(new[] { 7, 2 }, input.Touches.Select(t => t.FingerId));
        Assert.Equal(new[] { TouchPhase.Moved, TouchPhase.Began }, input.Touches.Select(t => t.Phase));
        script.ReleaseTouch(7);
        host.RunFrame(1 / 60f);
        // The lifted finger keeps index 0 for its last frame, and finger 2 stays at index 1 until
        // it is gone.
        Assert.Equal(new[] { TouchPhase.Ended, TouchPhase.Stationary }, input.Touches.Select(t => t.Phase));
    }

    [Fact]
    public void Mouse_IsFingerZero_WithYFlippedSoDraggingUpGivesPositiveDelta()
    {
        var host = new Host();
        var device = new FakeDevice { ScreenHeight = 720, MousePosition = new Vector2(100, 50) };
        var input = host.AddSystem(new Input(host, new PlatformInputSource(device)));

        host.RunFrame(1 / 60f);
        Assert.Equal(0, input.TouchCount);
        // With no button down there is no finger, but the pointer is still tracked. Its y is
        // flipped against the screen height: 720 - 50 = 670.
        Assert.Equal(new Vector2(100, 670), input.PointerPosition);

        device.MouseLeftDown = true;
        host.RunFrame(1 / 60f);
        Assert.Equal(new Touch(0, TouchPhase.Began, new Vector2(100, 670), Vector2.Zero), input.GetTouch(0));

        device.MousePosition = new Vector2(90, 20); // up and left on the window
        host.RunFrame(1 / 60f);
        Assert.Equal(TouchPhase.Moved, input.GetTouch(0).Phase);
        // Window y 20 flips to 700, so the delta is (90 - 100, 700 - 670) = (-10, 30).
        Assert.Equal(new Vector2(-10, 30), input.GetTouch(0).Delta);

        device.MouseLeftDown = false;
        host.RunFrame(1 / 60f);
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
    }

    [Fact]
    public void PlatformTouchPoints_ReplaceTheMouse_WhenReported()
    {
        var host = new Host();
        // The left button is held on purpose: with real touch points present it must not add a
        // finger 0.
        var device = new FakeDevice { MouseLeftDown = true, MousePosition = new Vector2(1, 1) };
        device.Points.Add((5, new Vector2(10, 700)));
        device.Points.Add((9, new Vector2(20, 100)));
        var input = host.AddSystem(new Input(host, new PlatformInputSource(device)));
        host.RunFrame(1 / 60f);
        Assert.Equal(new[] { 5, 9 }, input.Touches.Select(t => t.FingerId));
        // Touch points are flipped like the mouse: 720 - 100 = 620.
        Assert.Equal(new Vector2(20, 620), input.GetTouch(1).Position);
    }

    [Fact]
    public void KeyEdges_LastOneFrame_AndTheHeldStateLastsUntilRelease()
    {
        var (host, input, script) = Make();
        script.PressKey(KeyboardKey.Space);
        host.RunFrame(1 / 60f);
        Assert.True(input.GetKey(KeyboardKey.Space) && input.GetKeyDown(KeyboardKey.Space) && !input.GetKeyUp(KeyboardKey.Space));
        host.RunFrame(1 / 60f);
        Assert.True(input.GetKey(KeyboardKey.Space) && !input.GetKeyDown(KeyboardKey.Space));
        script.ReleaseKey(KeyboardKey.Space);
        host.RunFrame(1 / 60f);
        Assert.True(!input.GetKey(KeyboardKey.Space) && input.GetKeyUp(KeyboardKey.Space));
        host.RunFrame(1 / 60f);
        Assert.False(input.GetKeyUp(KeyboardKey.Space));
    }

    [Fact]
    public void KeyPressedAndReleasedBetweenPolls_IsStillSeenOnce()
    {
        var (host, input, script) = Make();
        script.PressKey(KeyboardKey.E);
        script.ReleaseKey(KeyboardKey.E);
        host.RunFrame(1 / 60f);
        Assert.True(input.GetKeyDown(KeyboardKey.E));
        host.RunFrame(1 / 60f);
        Assert.True(input.GetKeyUp(KeyboardKey.E));
    }

    [Fact]
    public void Binding_IsPressedOnlyWhenItsFirstKeyGoesDown()
    {
        var (host, input, script) = Make();
        input.Bindings.Bind("Jump", KeyboardKey.Space, KeyboardKey.J);
        script.PressKey(KeyboardKey.Space);
        host.RunFrame(1 / 60f);
        Assert.True(input.Bindings.WasPressed("Jump"));
        // Space already holds the action down, so a second key joining it is not a new press.
        script.PressKey(KeyboardKey.J);
        host.RunFrame(1 / 60f);
        Assert.True(input.Bindings.IsDown("Jump"));
        Assert.False(input.Bindings.WasPressed("Jump"));
        // J still holds the action, so letting Space go is no release; that comes only with the
        // last key.
        script.ReleaseKey(KeyboardKey.Space);
        host.RunFrame(1 / 60f);
        Assert.False(input.Bindings.WasReleased("Jump"));
        script.ReleaseKey(KeyboardKey.J);
        host.RunFrame(1 / 60f);
        Assert.True(input.Bindings.WasReleased("Jump"));
    }

    [Fact]
    public void BadBindings_WarnAndFallBack()
    {
        var (_, input, _) = Make();
        using var log = Log.Capture();
        input.Bindings.Bind("Crouch", "LeftControl", "NoSuchKey");
        // The unknown name is left out and the good one stays bound, so one bad entry does not
        // lose the whole binding.
        Assert.Equal(new InputKey[] { KeyboardKey.LeftControl }, input.Bindings.KeysOf("Crouch"));
        Assert.False(input.Bindings.IsDown("Unbound"));
        // The count covers everything since the capture began, the bad name as well as the query
        // for an unbound action, so an extra warning fails too.
        Assert.Equal(2, log.Warnings.Count());
    }

    [Fact]
    public void Wheel_CountsForOneFrame()
    {
        var (host, input, script) = Make();
        script.Scroll(-2);
        host.RunFrame(1 / 60f);
        Assert.Equal(-2, input.MouseWheel);
        // The script is not told to stop scrolling; the amount is used up by the frame that read
        // it.
        host.RunFrame(1 / 60f);
        Assert.Equal(0, input.MouseWheel);
    }
}
