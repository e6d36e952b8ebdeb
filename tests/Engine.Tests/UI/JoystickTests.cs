/*
 * Checks that the on-screen stick turns a finger drag, movement keys or values set by script into
 * one pair of axes in -1..1, with up and right positive. Make places a stick, then the tests
 * script touches and keys and run a frame before reading Axes, because input takes effect in a
 * frame. SetAxes and Release act at once.
 */
using System.Numerics;
using Raylib_cs;
using Sandbox.Engine.UI;

namespace Sandbox.Engine.Tests.UI;

public class JoystickTests
{
    // A 300 x 300 area at (100, 100): centre (250, 250), base radius 0.8 * 150 = 120 px.
    private static VirtualJoystick Make(UiKit k)
    {
        var j = k.Canvas.SceneObject.CreateChild("Stick").AddComponent<VirtualJoystick>();
        j.RectTransform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 300));
        return j;
    }

    private static readonly Vector2 Centre = new(250, 250);

    [Fact]
    public void DragUpAndRight_GivesPositiveAxes_AndLettingGoCentresThem()
    {
        var k = new UiKit();
        var j = Make(k);
        // The finger's id is 4 rather than 0, so the stick has to follow the id it was pressed
        // with.
        k.Script.PressTouch(4, Centre);
        k.Frame();
        Assert.Equal(Vector2.Zero, j.Axes);
        k.Script.MoveTouch(4, Centre + new Vector2(60, 90));
        k.Frame();
        // The offset is divided by the base radius: 60 / 120 = 0.5 and 90 / 120 = 0.75.
        Assert.Equal(0.5f, j.Horizontal, 3);
        Assert.Equal(0.75f, j.Vertical, 3);
        k.Script.ReleaseTouch(4);
        k.Frame();
        Assert.Equal(Vector2.Zero, j.Axes);
    }

    [Fact]
    public void DragBeyondTheRim_IsClampedToTheUnitCircle()
    {
        var k = new UiKit();
        var j = Make(k);
        k.Script.PressTouch(0, Centre);
        k.Frame();
        k.Script.MoveTouch(0, Centre + new Vector2(-900, -900)); // far outside the area: the stick keeps the finger
        k.Frame();
        Assert.Equal(1f, j.Axes.Length(), 3);
        // The direction survives the clamp: an equal pull left and down gives -0.707 on both axes,
        // not -1.
        Assert.Equal(-MathF.Sqrt(0.5f), j.Horizontal, 3);
    }

    /// <summary>
    /// Opposite keys cancel, and two keys for the same direction count as one. Two directions
    /// together give a full 1 on both axes, a length of about 1.41, so keys are not held to the
    /// unit circle as a drag is.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyboardKey.W }, 0f, 1f)]
    [InlineData(new[] { KeyboardKey.Down, KeyboardKey.Left }, -1f, -1f)]
    [InlineData(new[] { KeyboardKey.A, KeyboardKey.D }, 0f, 0f)]
    [InlineData(new[] { KeyboardKey.D, KeyboardKey.Right, KeyboardKey.S }, 1f, -1f)]
    public void MovementKeys_DriveTheSameAxes(KeyboardKey[] keys, float h, float v)
    {
        var k = new UiKit();
        var j = Make(k);
        foreach (var key in keys) k.Script.PressKey(key);
        k.Frame();
        Assert.Equal(new Vector2(h, v), j.Axes);
    }

    [Fact]
    public void KeysAndDrag_AddUp_ClampedPerAxis()
    {
        var k = new UiKit();
        var j = Make(k);
        k.Script.PressTouch(0, Centre);
        k.Frame();
        k.Script.MoveTouch(0, Centre + new Vector2(60, 60));
        k.Script.PressKey(KeyboardKey.D);
        k.Frame();
        // The drag gives 0.5 and the key 1, and the sum of 1.5 is cut to 1. The vertical axis
        // keeps its 0.5, which a clamp to the circle would have reduced.
        Assert.Equal(1f, j.Horizontal);
        Assert.Equal(0.5f, j.Vertical, 3);
    }

    [Fact]
    public void ScriptOverride_WinsUntilRelease_AndReleaseDropsTheHeldFinger()
    {
        var k = new UiKit();
        var j = Make(k);
        k.Script.PressTouch(0, Centre);
        k.Frame();
        k.Script.MoveTouch(0, Centre + new Vector2(120, 0));
        k.Frame();
        // The drag alone would give (1, 0); the override replaces it without a frame, and -3 is
        // cut to -1.
        j.SetAxes(0.2f, -3f);
        Assert.Equal(new Vector2(0.2f, -1f), j.Axes);

        j.Release();
        Assert.Equal(Vector2.Zero, j.Axes);
        Assert.False(j.IsDragging);
        k.Script.MoveTouch(0, Centre + new Vector2(0, 120)); // the same finger no longer drives it
        k.Frame();
        Assert.Equal(Vector2.Zero, j.Axes);
    }

    [Fact]
    public void CancelledTouch_CentresTheStick()
    {
        var k = new UiKit();
        var j = Make(k);
        // Pressing off centre deflects the stick at once, since the axes are measured from its
        // centre and not from where the finger landed: 60 / 120 = 0.5.
        k.Script.PressTouch(0, Centre + new Vector2(0, 60));
        k.Frame();
        Assert.Equal(0.5f, j.Vertical, 3);
        k.Script.CancelTouch(0);
        k.Frame();
        Assert.Equal(0f, j.Vertical);
    }
}
