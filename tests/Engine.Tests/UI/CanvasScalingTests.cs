/*
 * Checks how a canvas designed at 1920 x 1080 maps to windows of other sizes, and how anchors,
 * margins, pivots and local scale turn into rectangles. A test builds a UiKit for a window size,
 * places elements in canvas units, then reads the results straight away, with no frame run in
 * between. Screen values are canvas values times the scale factor, and y grows upwards.
 */
using System.Numerics;
using Sandbox.Engine.UI;

namespace Sandbox.Engine.Tests.UI;

public class CanvasScalingTests
{
    /// <summary>
    /// Shrink takes the smaller of width / 1920 and height / 1080, Expand the larger: 1024 x 768
    /// gives 0.533 and 0.711. ConstantPixelSize stays at 1 even where the width ratio is 1.333.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, CanvasScaleMode.Shrink, 1f)]
    [InlineData(1280, 720, CanvasScaleMode.Shrink, 2f / 3f)]
    [InlineData(1280, 720, CanvasScaleMode.MatchWidthOrHeight, 2f / 3f)]
    [InlineData(1024, 768, CanvasScaleMode.Shrink, 1024f / 1920f)]
    [InlineData(1024, 768, CanvasScaleMode.Expand, 768f / 1080f)]
    [InlineData(2560, 1080, CanvasScaleMode.Shrink, 1f)]
    [InlineData(2560, 1080, CanvasScaleMode.ConstantPixelSize, 1f)]
    public void ScaleFactor_FollowsTheWindow(int w, int h, CanvasScaleMode mode, float expected)
    {
        var k = new UiKit(w, h);
        k.Canvas.ScaleMode = mode;
        Assert.Equal(expected, k.Canvas.ScaleFactor, 4);
        // No letterbox: the canvas always covers the whole window.
        Assert.Equal(new Vector2(w, h), k.Canvas.Size * k.Canvas.ScaleFactor);
    }

    [Fact]
    public void MatchHalfway_BlendsTheRatiosGeometrically()
    {
        var k = new UiKit(1024, 768);
        k.Canvas.ScaleMode = CanvasScaleMode.MatchWidthOrHeight;
        k.Canvas.MatchWidthOrHeight = 0.5f;
        // The geometric mean of 0.5333 and 0.7111 is 0.6158; a plain average would be 0.6222,
        // which four decimals tell apart.
        Assert.Equal(MathF.Sqrt(1024f / 1920f * (768f / 1080f)), k.Canvas.ScaleFactor, 4);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void CornerAnchoredElement_StaysAtItsCorner_AndScalesItsSize(int w, int h)
    {
        var k = new UiKit(w, h);
        var rt = k.Image("TopRight", 0, 0, 0, 0).RectTransform;
        // The one point serves as anchor and pivot, so the offset runs from the window's corner to
        // the element's same corner. At 1280 x 720 the right edge is 1280 - 20 * 2/3 = 1266.67.
        rt.Place(new Vector2(1, 1), new Vector2(-20, -30), new Vector2(200, 100));
        float s = k.Canvas.ScaleFactor;
        var r = rt.ScreenRect;
        Assert.Equal(w - 20 * s, r.Right, 3);
        Assert.Equal(h - 30 * s, r.Top, 3);
        Assert.Equal(200 * s, r.Width, 3);
        Assert.Equal(100 * s, r.Height, 3);
    }

    [Fact]
    public void StretchedElement_KeepsItsMargins_AndChildrenLayOutInsideIt()
    {
        var k = new UiKit(1280, 720);
        var panel = k.Image("Panel", 0, 0, 0, 0);
        panel.RectTransform.Stretch(left: 30, bottom: 60, right: 90, top: 120);
        var child = k.Image("Child", 0, 0, 0, 0, panel.SceneObject);
        child.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(100, 50));

        var c = k.Canvas.Size; // 1920 x 1080 at this aspect
        // The margins take 30 + 90 and 60 + 120 off the canvas, leaving 1800 x 900. The child sits
        // centred on the panel's bottom edge, at x = 30 + 900 - 50 = 880.
        Assert.Equal(new Rect(30, 60, c.X - 120, c.Y - 180), panel.RectTransform.CanvasRect);
        Assert.Equal(new Rect(30 + (c.X - 120) / 2 - 50, 60, 100, 50), child.RectTransform.CanvasRect);
    }

    [Fact]
    public void LocalScale_ShrinksAboutThePivot_AndChildrenFollow()
    {
        var k = new UiKit();
        var button = k.Image("Button", 100, 100, 200, 100);
        button.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // With the pivot in the middle, this position keeps the button at 100..300 by 100..200, so
        // only the scale below changes its rectangle.
        button.RectTransform.AnchoredPosition = new Vector2(200, 150); // centre at (200, 150)
        var icon = k.Image("Icon", 0, 0, 0, 0, button.SceneObject);
        icon.RectTransform.Stretch();
        button.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Assert.Equal(new Rect(150, 125, 100, 50), button.RectTransform.CanvasRect);
        Assert.Equal(new Rect(150, 125, 100, 50), icon.RectTransform.CanvasRect);
    }

    [Fact]
    public void HitTesting_UsesTheScaledRectangles()
    {
        var k = new UiKit(960, 540); // half scale
        k.Button("A", 100, 100, 200, 100);
        Assert.NotNull(k.Ui.ControlAt(new Vector2(60, 60)));
        // On screen the button covers 50..150 by 50..100. This point lies inside the unscaled
        // rectangle and the one above lies outside it, so a test against canvas units would fail
        // both checks.
        Assert.Null(k.Ui.ControlAt(new Vector2(160, 160)));
    }
}
