/*
 * Checks which control a pointer or touch reaches, which events follow, and that drawing uses the
 * same back-to-front order. The tests place buttons and images through UiKit, drive scripted
 * touches frame by frame, and compare the names collected in Events, where a button adds its name
 * with press, release or click. Later siblings, children and canvases of higher sort order lie on
 * top. A button is 200 x 100 unless a size is given.
 */
using System.Numerics;
using Sandbox.Engine.UI;

namespace Sandbox.Engine.Tests.UI;

public class HitTestingTests
{
    [Fact]
    public void OverlappingButtons_LaterSiblingGetsIt_WithPressReleaseClickInOrder()
    {
        var k = new UiKit();
        k.Button("A", 100, 100);
        k.Button("B", 150, 120);
        // A covers 100..300 by 100..200 and B covers 150..350 by 120..220, so the point lies in
        // both and only the order decides.
        k.Tap(new Vector2(200, 150));
        Assert.Equal(new[] { "B.press", "B.release", "B.click" }, k.Events);
    }

    [Fact]
    public void ChildDrawsOverParent_SoAButtonOnAPanelGetsThePress()
    {
        var k = new UiKit();
        var panel = k.Image("Panel", 0, 0, 800, 800);
        k.Button("B", 100, 100, parent: panel.SceneObject);
        Assert.Same(k.Host.FindObjectOfType<Button>(), k.Ui.ControlAt(new Vector2(150, 150)));
        Assert.Null(k.Ui.ControlAt(new Vector2(500, 500))); // the panel blocks but reacts to nothing
        // Being over the interface is a wider question than having a control there: the bare panel
        // answers true here although ControlAt finds nothing.
        Assert.True(k.Ui.IsPointerOverControl(new Vector2(500, 500)));
        Assert.False(k.Ui.IsPointerOverControl(new Vector2(900, 900)));
    }

    public enum Skip { Inactive, NotInteractable }

    [Theory]
    [InlineData(Skip.Inactive)]
    [InlineData(Skip.NotInteractable)]
    public void TopButtonThatCannotTakeIt_IsPassedOver_ForTheOneBelow(Skip how)
    {
        var k = new UiKit();
        k.Button("A", 100, 100);
        // B has exactly A's rectangle, so a tap can only reach A if B is passed over.
        var top = k.Button("B", 100, 100);
        switch (how)
        {
            case Skip.Inactive: top.SceneObject.SetActive(false); break;
            case Skip.NotInteractable: top.Interactable = false; break;
        }
        k.Tap(new Vector2(150, 150));
        Assert.Equal(new[] { "A.press", "A.release", "A.click" }, k.Events);
    }

    [Fact]
    public void PlainImageOnTop_BlocksTheButtonBelow_UnlessItIsNoRaycastTarget()
    {
        var k = new UiKit();
        k.Button("A", 100, 100);
        var cover = k.Image("Cover", 0, 0, 500, 500);
        k.Tap(new Vector2(150, 150));
        Assert.Empty(k.Events);
        // An image stops touches by default, even with no reaction of its own. Once it is no
        // raycast target, the same tap goes through to A.
        cover.RaycastTarget = false;
        k.Tap(new Vector2(150, 150));
        Assert.Equal(new[] { "A.press", "A.release", "A.click" }, k.Events);
    }

    [Fact]
    public void ReleasedOffTheButton_RaisesReleaseButNoClick()
    {
        var k = new UiKit();
        k.Button("A", 100, 100);
        k.Script.PressTouch(0, new Vector2(150, 150));
        k.Frame();
        // The frame after each step lets the interface see press, move and lift separately. The
        // click depends on where the finger is when it lifts, while the release comes either way.
        k.Script.MoveTouch(0, new Vector2(900, 900));
        k.Frame();
        k.Script.ReleaseTouch(0);
        k.Frame();
        Assert.Equal(new[] { "A.press", "A.release" }, k.Events);
    }

    [Fact]
    public void ButtonHiddenWhileHeld_GetsItsRelease_SoAHeldFireButtonStops()
    {
        var k = new UiKit();
        var fire = k.Button("Fire", 100, 100);
        k.Script.PressTouch(0, new Vector2(150, 150));
        k.Frame();
        Assert.True(fire.IsPressed);
        // Hiding the whole canvas ends the press on the next frame, with the finger still down.
        // The real lift afterwards must not add a second release, so the count stays at 2.
        k.Canvas.SceneObject.SetActive(false);
        k.Frame();
        Assert.Equal(new[] { "Fire.press", "Fire.release" }, k.Events);
        k.Script.ReleaseTouch(0);
        k.Frame();
        Assert.Equal(2, k.Events.Count);
    }

    [Fact]
    public void TwoFingersOnOneButton_PressOnceAndReleaseWhenTheLastLifts()
    {
        var k = new UiKit();
        k.Button("A", 100, 100);
        k.Script.PressTouch(0, new Vector2(150, 150));
        k.Script.PressTouch(1, new Vector2(160, 150));
        k.Frame();
        k.Script.ReleaseTouch(0);
        k.Frame();
        k.Script.ReleaseTouch(1);
        k.Frame();
        // The first lift clicks but raises no release, because the other finger still holds the
        // button. The last lift raises the release and then its own click.
        Assert.Equal(new[] { "A.press", "A.click", "A.release", "A.click" }, k.Events);
    }

    [Fact]
    public void HigherSortOrderCanvas_IsOnTop_EvenWhenCreatedFirst()
    {
        var k = new UiKit();
        var top = k.NewCanvas("Top", sortOrder: 5);
        k.Button("OnTop", 100, 100, parent: top.SceneObject);
        k.Button("Below", 100, 100); // on the default canvas, sort order 0, created later
        k.Tap(new Vector2(150, 150));
        Assert.Equal("OnTop.press", k.Events[0]);
        // Changing the order of a live canvas takes effect for the next tap: -1 puts it below the
        // default canvas at 0.
        top.SortOrder = -1;
        k.Events.Clear();
        k.Tap(new Vector2(150, 150));
        Assert.Equal("Below.press", k.Events[0]);
    }

    [Fact]
    public void FindControlByHandler_ReturnsTheFirstVisibleOne_AndWhereToPressIt()
    {
        var k = new UiKit();
        var hidden = k.Button("Hidden", 0, 0);
        // Has the same handler name as Jump and comes first, so the search would return it if
        // inactive objects counted.
        hidden.Handler = "PressButtonJump";
        hidden.SceneObject.SetActive(false);
        var shown = k.Button("Shown", 400, 200);
        shown.WirePress(PressButtonShotDown, PressButtonShotUp);
        var jump = k.Button("Jump", 1000, 200);
        jump.Handler = "PressButtonJump";
        k.Frame();

        Assert.Same(jump, k.Ui.FindControlByHandler("PressButtonJump"));
        // A control wired with delegates is found by the name of either method, here the one for
        // the release.
        Assert.Same(shown, k.Ui.FindControlByHandler("PressButtonShotUp"));
        Assert.Null(k.Ui.FindControlByHandler("PressButtonNothing"));
        // The press point is the middle of the button: 1000 + 200 / 2 and 200 + 100 / 2.
        Assert.Equal(new Vector2(1100, 250), k.Ui.PressPoint(jump));

        k.Tap(k.Ui.PressPoint(jump)!.Value);
        Assert.Contains("Jump.click", k.Events);

        static void PressButtonShotDown() { }
        static void PressButtonShotUp() { }
    }

    [Fact]
    public void Drawing_FollowsHierarchyOrder_AndSkipsInactiveObjects()
    {
        var k = new UiKit();
        var a = k.Image("A", 0, 0, 10, 10);
        k.Image("A1", 1, 1, 5, 5, a.SceneObject);
        k.Image("B", 20, 0, 10, 10).SceneObject.SetActive(false);
        k.Image("C", 40, 0, 10, 10);
        var painter = new RecordingPainter();
        k.Frame();
        k.Ui.Draw(painter);
        // A's child is drawn before A's next sibling, so the walk goes depth first, parent before
        // children. B leaves no call at all.
        Assert.Equal(new[] { "fill 0,0,10,10", "fill 1,1,5,5", "fill 40,0,10,10" }, painter.Calls);
    }

    [Fact]
    public void ExceptionInAClickHandler_IsLogged_WhenTheHostCatchesCallbackErrors()
    {
        var k = new UiKit();
        k.Host.CatchCallbackErrors = true;
        var b = k.Button("A", 100, 100);
        b.OnClick += () => throw new InvalidOperationException("boom");
        // The capture has to start before the tap, since the error is logged while the tap runs.
        // The tap must also return normally instead of passing the exception on.
        using var log = Log.Capture();
        k.Tap(new Vector2(150, 150));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
    }
}
