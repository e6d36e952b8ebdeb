/*
 * Checks a scrolling view over a one-column grid of buttons: how far it scrolls, how wheel and
 * drag move it, and how rows outside it are cut off. Make builds the view, grid and ten rows and
 * runs one frame, so sizes are ready when it returns. ScrollPosition.Y is 0 at the top of the list
 * and grows towards its end, up to MaxScroll.
 */
using System.Numerics;
using Sandbox.Engine.UI;

namespace Sandbox.Engine.Tests.UI;

public class ScrollAreaTests
{
    // A 400 x 400 view at (100, 100) over a one-column grid of ten 100-high rows: 10 + 10*100 + 9*10 + 10 = 1110 high.
    private static (ScrollArea Area, GridLayout Grid, List<Button> Rows) Make(UiKit k)
    {
        var area = k.Canvas.SceneObject.CreateChild("View").AddComponent<ScrollArea>();
        area.RectTransform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 400));
        area.Inertia = false;
        var grid = area.SceneObject.CreateChild("Content").AddComponent<GridLayout>();
        // Pinned to the view's top edge at full width, so the content hangs down from there and
        // scrolling moves it up.
        grid.RectTransform.AnchorMin = new Vector2(0, 1);
        grid.RectTransform.AnchorMax = new Vector2(1, 1);
        grid.RectTransform.Pivot = new Vector2(0.5f, 1);
        grid.RectTransform.SizeDelta = Vector2.Zero;
        grid.Columns = 1;
        grid.FillWidth = true;
        grid.CellSize = new Vector2(0, 100);
        grid.Spacing = new Vector2(10, 10);
        grid.Padding = 10;
        area.Content = grid.RectTransform;
        var rows = new List<Button>();
        for (int i = 0; i < 10; i++) rows.Add(k.Button("Row" + i, 0, 0, parent: grid.SceneObject));
        k.Frame();
        return (area, grid, rows);
    }

    [Fact]
    public void Grid_SizesTheContent_AndTheAreaKnowsHowFarItScrolls()
    {
        var k = new UiKit();
        var (area, grid, rows) = Make(k);
        Assert.Equal(1110f, grid.RectTransform.LocalRect.Height);
        // The content is 1110 high and the view 400, which leaves 710 to scroll. Row 0 starts 10
        // below the view's top at 500, so it spans 390..490, and it is 400 - 2 * 10 = 380 wide.
        Assert.Equal(new Vector2(0, 710), area.MaxScroll);
        Assert.Equal(new Rect(110, 390, 380, 100), rows[0].RectTransform.CanvasRect);
    }

    [Fact]
    public void Wheel_ScrollsTheListUnderThePointer_ClampedAtBothEnds()
    {
        var k = new UiKit();
        var (area, _, _) = Make(k);
        k.Script.MovePointer(new Vector2(300, 300));
        k.Script.Scroll(-2);
        k.Frame();
        // A wheel step moves the list by 120, and a negative step goes towards the end.
        Assert.Equal(240f, area.ScrollPosition.Y);
        k.Script.Scroll(-50);
        k.Frame();
        Assert.Equal(710f, area.ScrollPosition.Y);
        k.Script.Scroll(50);
        k.Frame();
        Assert.Equal(0f, area.ScrollPosition.Y);

        k.Script.MovePointer(new Vector2(900, 900)); // off the list: nothing scrolls
        k.Script.Scroll(-1);
        k.Frame();
        Assert.Equal(0f, area.ScrollPosition.Y);
    }

    [Fact]
    public void DragStartedOnAButton_ScrollsTheList_AndTheButtonIsReleasedWithoutAClick()
    {
        var k = new UiKit();
        var (area, _, _) = Make(k);
        k.Script.PressTouch(0, new Vector2(300, 440)); // on row 0
        k.Frame();
        k.Script.MoveTouch(0, new Vector2(300, 470));
        k.Frame();
        // The finger ends at y = 540, above the view's top edge at 500, and the drag still scrolls
        // the list by the full 540 - 440 = 100.
        k.Script.MoveTouch(0, new Vector2(300, 540));
        k.Frame();
        k.Script.ReleaseTouch(0);
        k.Frame();
        Assert.Equal(new[] { "Row0.press", "Row0.release" }, k.Events);
        Assert.Equal(100f, area.ScrollPosition.Y); // the whole drag counts, from where the finger went down
    }

    [Fact]
    public void SmallWobbleOnAButton_IsStillAClick()
    {
        var k = new UiKit();
        Make(k);
        k.Script.PressTouch(0, new Vector2(300, 440));
        k.Frame();
        // This move is about 7.2 px long, too short to turn the press into a scroll, so the click
        // survives.
        k.Script.MoveTouch(0, new Vector2(304, 446));
        k.Frame();
        k.Script.ReleaseTouch(0);
        k.Frame();
        Assert.Equal(new[] { "Row0.press", "Row0.release", "Row0.click" }, k.Events);
    }

    [Fact]
    public void RowsScrolledOutOfTheView_AreClipped_ForHitsAndForDrawing()
    {
        var k = new UiKit();
        var (area, _, rows) = Make(k);
        // Row 4 sits below the view's bottom edge before scrolling.
        var below = rows[4].RectTransform.ScreenRect.Center;
        Assert.True(below.Y < 100);
        // Row 4 spans -50..50 here, so its rectangle contains the point, but the view's clip keeps
        // it from being hit.
        Assert.Null(k.Ui.ControlAt(below));

        // Scrolling by 300 lifts the row's centre from y = 0 to y = 300, well inside the view.
        area.ScrollPosition = new Vector2(0, 300);
        k.Frame();
        Assert.Same(rows[4], k.Ui.ControlAt(rows[4].RectTransform.ScreenRect.Center));

        var painter = new RecordingPainter();
        k.Ui.Draw(painter);
        int clip = painter.Calls.IndexOf("clip 100,100,400,400"), unclip = painter.Calls.IndexOf("unclip");
        // IndexOf gives -1 for a missing call, so this also proves that both calls were made.
        Assert.True(clip >= 0 && unclip > clip);
        // All ten rows are drawn between the two calls, including those out of sight, so the
        // cutting off is left to the painter's clip.
        Assert.Equal(10, painter.Calls.Skip(clip).Take(unclip - clip).Count(c => c.StartsWith("fill")));
    }

    [Fact]
    public void ContentShorterThanTheView_DoesNotScroll()
    {
        var k = new UiKit();
        var (area, _, rows) = Make(k);
        // Inactive rows take no space in the grid: two rows need 10 + 2 * 100 + 10 + 10 = 230,
        // less than the view's 400.
        foreach (var r in rows.Skip(2)) r.SceneObject.SetActive(false);
        k.Frame();
        area.ScrollPosition = new Vector2(0, 500);
        // The position is clamped as it is set, without waiting for a frame.
        Assert.Equal(Vector2.Zero, area.ScrollPosition);
    }
}
