using System.Numerics;

namespace Sandbox.Engine.Tests.UI;

public class FocusTests
{
    [Fact]
    public void Focus_StartsNearTheMiddle_MovesToTheNearestButtonThatWay_AndSkipsButtonsUnderAPanel()
    {
        var k = new UiKit(1920, 1080);
        var left = k.Button("Left", 300, 490);
        var middle = k.Button("Middle", 860, 490);
        var right = k.Button("Right", 1420, 490);
        var above = k.Button("Above", 860, 800);
        k.Frame();

        Assert.True(k.Ui.MoveFocus(new Vector2(1, 0)));
        Assert.Same(middle, k.Ui.Focused);
        Assert.True(middle.IsFocused);

        Assert.True(k.Ui.MoveFocus(new Vector2(1, 0)));
        Assert.Same(right, k.Ui.Focused);
        Assert.False(middle.IsFocused);
        Assert.False(k.Ui.MoveFocus(new Vector2(1, 0))); // nothing further right: the focus stays
        Assert.Same(right, k.Ui.Focused);

        Assert.True(k.Ui.MoveFocus(new Vector2(0, 1)));
        Assert.Same(above, k.Ui.Focused);

        Assert.True(k.Ui.ActivateFocus());
        Assert.Equal(new[] { "Above.click" }, k.Events);

        // A panel over the middle and right: only what lies on top can take the focus.
        var cover = k.NewCanvas("Cover", 5);
        k.Image("Shade", 700, 300, 1200, 400, cover.SceneObject);
        k.Frame();
        Assert.True(k.Ui.MoveFocus(new Vector2(0, -1)));
        Assert.Same(left, k.Ui.Focused); // the middle one, straight below, is covered
    }
}
