using System.Numerics;
using Sandbox.Engine.UI;

namespace Sandbox.Engine.Tests.UI;

public class SliderTests
{
    private static Slider Make(UiKit k, bool whole, float min = 1, float max = 20)
    {
        var s = k.Canvas.SceneObject.CreateChild("Slider").AddComponent<Slider>();
        s.RectTransform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(600, 60));
        s.HandleRadius = 20;
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = whole;
        return s;
    }

    [Theory]
    [InlineData(true, 7.4f, 7f)]
    [InlineData(true, 7.5f, 8f)]
    [InlineData(true, 7.9f, 8f)]
    [InlineData(true, 25f, 20f)]
    [InlineData(true, -3f, 1f)]
    [InlineData(false, 7.4f, 7.4f)]
    [InlineData(false, float.NaN, 1f)]
    public void Value_IsClampedAndSnapped(bool whole, float set, float expected)
    {
        var k = new UiKit();
        var s = Make(k, whole);
        s.Value = set;
        Assert.Equal(expected, s.Value, 4);
    }

    [Fact]
    public void WholeNumbers_WithAFractionalRange_StayInsideIt()
    {
        var k = new UiKit();
        var s = Make(k, true, 0.5f, 3.5f);
        s.Value = 0.5f;
        Assert.Equal(1f, s.Value);
        s.Value = 3.5f;
        Assert.Equal(3f, s.Value);
    }

    [Fact]
    public void Dragging_MovesTheValue_AndRaisesChangedOnlyWhenTheWholeNumberChanges()
    {
        var k = new UiKit();
        var s = Make(k, true);
        var changes = new List<float>();
        s.OnValueChanged += changes.Add;
        // The handle travels between x = 120 and x = 680 (inset by its radius): 560 px for 19 steps.
        k.Script.PressTouch(0, new Vector2(120, 130));
        k.Frame();
        Assert.Equal(1f, s.Value);
        k.Script.MoveTouch(0, new Vector2(680, 130));
        k.Frame();
        Assert.Equal(20f, s.Value);
        k.Script.MoveTouch(0, new Vector2(675, 130)); // still rounds to 20
        k.Frame();
        k.Script.MoveTouch(0, new Vector2(2000, 900)); // far off the slider: still follows, clamped
        k.Frame();
        k.Script.MoveTouch(0, new Vector2(120 + 560f * 9 / 19, 0));
        k.Frame();
        k.Script.ReleaseTouch(0);
        k.Frame();
        Assert.Equal(new[] { 20f, 10f }, changes);
        Assert.Equal(10f, s.Value);
    }

    [Fact]
    public void SetValueWithoutNotify_RaisesNothing_AndNotInteractableIgnoresDrags()
    {
        var k = new UiKit();
        var s = Make(k, true);
        int raised = 0;
        s.OnValueChanged += _ => raised++;
        s.SetValueWithoutNotify(12);
        s.Interactable = false;
        k.Tap(new Vector2(130, 130));
        Assert.Equal(12f, s.Value);
        Assert.Equal(0, raised);
    }

    [Fact]
    public void MaxBelowMin_WarnsAndSwaps()
    {
        var k = new UiKit();
        var s = Make(k, false, 10, 0);
        using var log = Log.Capture();
        s.Value = 15;
        Assert.Equal(10f, s.Value);
        Assert.Single(log.Warnings);
    }
}
