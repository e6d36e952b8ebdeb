/*
 * Checks that layout work is done only when something changed, and that the frame which lays a
 * change out also draws it and hits it. Screen builds a representative interface, and the tests
 * run a few frames to settle it, note the running LayoutPasses count, make a change and compare
 * the difference. Results are seen through a RecordingPainter's calls or through the button events
 * in Kit.Events. The last test uses a SilentPainter instead, to measure that steady frames
 * allocate nothing.
 */
using System.Numerics;
using Sandbox.Engine.UI;

namespace Sandbox.Engine.Tests.UI;

public class LayoutPassTests
{
    // A small screen of every kind of element: a panel with a title, two buttons, a slider, the stick,
    // and a scrolling one-column list of six rows, each a button with a label.
    private sealed class Screen
    {
        public readonly UiKit Kit = new();
        public readonly Text Title;
        public readonly Button Play, Quit;
        public readonly ScrollArea List;
        public readonly GridLayout Rows;

        public Screen()
        {
            var k = Kit;
            var panel = k.Canvas.SceneObject.CreateChild("Panel").AddComponent<Panel>();
            // Children of the panel are placed from its bottom-left corner at (50, 50), so Play at
            // (100, 100) is on screen at 150..350 by 150..250 and Quit at 450..650 by 150..250.
            panel.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(50, 50), new Vector2(1200, 900));
            Title = panel.SceneObject.CreateChild("Title").AddComponent<Text>();
            Title.Value = "Score 0";
            Title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(600, 80));
            Play = k.Button("Play", 100, 100, parent: panel.SceneObject);
            Quit = k.Button("Quit", 400, 100, parent: panel.SceneObject);
            var slider = panel.SceneObject.CreateChild("Volume").AddComponent<Slider>();
            slider.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 250), new Vector2(400, 60));
            var stick = k.Canvas.SceneObject.CreateChild("Stick").AddComponent<VirtualJoystick>();
            stick.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(1400, 50), new Vector2(300, 300));

            List = panel.SceneObject.CreateChild("List").AddComponent<ScrollArea>();
            List.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(700, 100), new Vector2(400, 400));
            // With inertia off, the list does not coast on after a scroll, which would blur the
            // count of passes.
            List.Inertia = false;
            Rows = List.SceneObject.CreateChild("Rows").AddComponent<GridLayout>();
            // Anchored along the whole top edge with the pivot at the top, the grid takes the
            // view's width and grows downwards. The zero SizeDelta adds nothing to that width, and
            // the height comes from the grid's own rows.
            Rows.RectTransform.AnchorMin = new Vector2(0, 1);
            Rows.RectTransform.AnchorMax = new Vector2(1, 1);
            Rows.RectTransform.Pivot = new Vector2(0.5f, 1);
            Rows.RectTransform.SizeDelta = Vector2.Zero;
            Rows.Columns = 1;
            Rows.FillWidth = true;
            // The width of 0 is not used, because FillWidth gives the single column the width
            // available.
            Rows.CellSize = new Vector2(0, 100);
            List.Content = Rows.RectTransform;
            for (int i = 0; i < 6; i++)
            {
                var row = k.Button("Row" + i, 0, 0, parent: Rows.SceneObject);
                var label = row.SceneObject.CreateChild("Label").AddComponent<Text>();
                label.Value = "Row " + i;
                label.RectTransform.Stretch();
            }
        }

        /// <summary>
        /// A running total, so a test has to note it first and compare differences.
        /// </summary>
        public int Passes => Kit.Ui.LayoutPasses;

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Kit.Frame();
        }
    }

    [Fact]
    public void FramesWithNothingChanging_LayNothingOut_EvenWithThePointerMovingOverButtons()
    {
        var s = new Screen();
        s.Kit.Ui.Painter = new RecordingPainter();
        // The first frames lay out the freshly built screen; the count is taken only once that has
        // settled.
        s.Frames(3);
        int before = s.Passes;
        for (int i = 0; i < 10; i++)
        {
            // Alternates between Play and Quit, so the hovered button changes in each of these
            // frames.
            s.Kit.Script.MovePointer(i % 2 == 0 ? new Vector2(200, 150) : new Vector2(500, 150));
            s.Kit.Frame();
        }
        Assert.Equal(before, s.Passes);
        // The last step, i = 9, points at Quit. This proves the pointer moves were handled and
        // that the unchanged count is not just a frame that ignored them.
        Assert.True(s.Quit.IsHovered);
    }

    public enum Change { Text, Hidden, Moved, ScreenSize, Scale, ChildAdded, ChildOrder, Scrolled, GridProperty }

    // Each change is made between two frames; the next frame lays it out once and already draws or hits the result.
    // A scale only moves its own subtree's rectangles, which are placed again without a layout pass.
    [Theory]
    [InlineData(Change.Text, 1)]
    [InlineData(Change.Hidden, 1)]
    [InlineData(Change.Moved, 1)]
    [InlineData(Change.ScreenSize, 1)]
    [InlineData(Change.Scale, 0)]
    [InlineData(Change.ChildAdded, 1)]
    [InlineData(Change.ChildOrder, 1)]
    [InlineData(Change.Scrolled, 1)]
    [InlineData(Change.GridProperty, 1)]
    public void AChange_IsLaidOutOnce_InTheFrameThatDrawsAndHitsIt(Change change, int passes)
    {
        var s = new Screen();
        var k = s.Kit;
        var painter = new RecordingPainter();
        k.Ui.Painter = painter;
        s.Frames(3);
        int before = s.Passes;
        // Drops the calls of the settling frames, so that an expected drawing call can only come
        // from the frame after the change.
        painter.Calls.Clear();

        // Decides how the result is checked: left null, the expected text is sought among the
        // drawing calls, otherwise among the events raised by a press at this point.
        Vector2? touch = null;
        string expected;
        switch (change)
        {
            case Change.Text:
                s.Title.Value = "Score 1";
                expected = "text Score 1";
                break;
            case Change.Hidden:
                // Quit moves over Play first (laid out in its own frame), then hiding it uncovers Play.
                s.Quit.RectTransform.AnchoredPosition = new Vector2(100, 100);
                s.Frames(1);
                // Moving Quit cost a pass of its own, so the count is taken again and only the
                // hiding is measured.
                before = s.Passes;
                s.Quit.SceneObject.SetActive(false);
                touch = new Vector2(150, 150);
                expected = "Play.press";
                break;
            case Change.Moved:
                // From the panel's corner at (50, 50), this puts Quit's bottom-left corner at
                // (450, 650), exactly where the touch lands.
                s.Quit.RectTransform.AnchoredPosition = new Vector2(400, 600);
                touch = new Vector2(450, 650);
                expected = "Quit.press";
                break;
            case Change.ScreenSize:
                k.Host.Screen.Width = 960;
                k.Host.Screen.Height = 540;
                // The panel at (50, 50) sized 1200 x 900 is drawn at half scale.
                expected = "fill 25,25,600,450";
                break;
            case Change.Scale:
                // Scaled about its bottom-left pivot, Play's rectangle shrinks to (150, 150, 100, 50).
                s.Play.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
                expected = "fill 150,150,100,50";
                break;
            case Change.ChildAdded:
                // Play's parent is the panel, so the new button becomes the panel's last child,
                // with its corner at (950, 750) on screen.
                k.Button("Extra", 900, 700, parent: s.Play.SceneObject.Transform.Parent!.SceneObject);
                touch = new Vector2(950, 750);
                expected = "Extra.press";
                break;
            case Change.ChildOrder:
                // Play now overlaps Quit; moving Play last puts it on top.
                s.Play.RectTransform.AnchoredPosition = new Vector2(400, 100);
                s.Frames(1);
                before = s.Passes;
                s.Play.Transform.SetAsLastSibling();
                touch = new Vector2(450, 150);
                expected = "Play.press";
                break;
            case Change.Scrolled:
                // Row 5 starts below the view; scrolled to the end it is under the touch.
                s.List.ScrollPosition = new Vector2(0, 200);
                touch = new Vector2(800, 150);
                expected = "Row5.press";
                break;
            case Change.GridProperty:
                s.Rows.CellSize = new Vector2(0, 50);
                // Row 2 now sits at 100..150 below the list's top (500): 350..400 on screen.
                touch = new Vector2(800, 370);
                expected = "Row2.press";
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(change));
        }
        // The press goes into the same frame as the change, so it only reaches the right button if
        // layout comes before hit testing.
        if (touch is { } p) k.Script.PressTouch(0, p);
        k.Frame();

        Assert.Equal(before + passes, s.Passes);
        Assert.Contains(expected, touch is null ? painter.Calls : k.Events);
        // One more frame without a change must add no pass, which shows that the first one left
        // nothing marked as still to be laid out.
        k.Frame();
        Assert.Equal(before + passes, s.Passes);
    }

    [Fact]
    public void AScaledElement_IsHitByItsScaledRectangle_AndItsChildrenFollow()
    {
        var s = new Screen();
        var k = s.Kit;
        var badge = k.Button("Badge", 20, 20, 40, 40, parent: s.Play.SceneObject);
        k.Frame();
        // No frame follows, so the lookups below must bring the scaled rectangles up to date
        // themselves.
        s.Play.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // Before the scale (300, 230) was inside Play; the badge moves with its parent's scale to (160, 160, 20, 20).
        Assert.Null(k.Ui.ControlAt(new Vector2(300, 230)));
        // Play now covers 150..250 by 150..200. This point is inside it but outside the badge,
        // which ends at 180.
        Assert.Same(s.Play, k.Ui.ControlAt(new Vector2(240, 190)));
        Assert.Same(badge, k.Ui.ControlAt(new Vector2(170, 170)));
        // The stored rectangle must match the one worked out from the transforms, or hits and
        // drawing would drift apart.
        Assert.Equal(badge.RectTransform.ScreenRect, badge.RectTransform.LaidScreenRect);
        Assert.True(k.Ui.ScaledPlacements > 0);
    }

    private sealed class Ticker : Component
    {
        public Text? Label;
        public int Count;

        /// <summary>
        /// Counts up before writing, so the first update shows "Score 1" and the text differs on
        /// each update.
        /// </summary>
        protected override void OnUpdate() => Label!.Value = "Score " + ++Count;
    }

    [Fact]
    public void TextChangedDuringTheUpdate_IsDrawnInTheSameFrame_WithOnePass()
    {
        var s = new Screen();
        var painter = new RecordingPainter();
        s.Kit.Ui.Painter = painter;
        s.Frames(2);
        // Label is set before the next frame runs, so OnUpdate does not meet a null.
        s.Kit.Host.CreateObject("Ticker").AddComponent<Ticker>().Label = s.Title;
        s.Frames(1);
        int before = s.Passes;
        painter.Calls.Clear();
        s.Frames(1);
        Assert.Equal(before + 1, s.Passes);
        // The ticker's first frame wrote "Score 1" and its second wrote "Score 2". Finding the
        // latter in the calls of that same frame shows that layout and drawing come after the
        // updates.
        Assert.Contains("text Score 2", painter.Calls);
    }

    // Draws nothing and keeps nothing, so that what a frame allocates is the interface's own doing.
    private sealed class SilentPainter : IUiPainter
    {
        public int Calls;
        /// <summary>
        /// Created once and kept, so that asking for the measurer does not allocate during the
        /// measured frames.
        /// </summary>
        public ITextMeasurer Measurer { get; } = new ApproximateTextMeasurer();
        public void FillRect(Rect r, Color color, float radius) => Calls++;
        public void StrokeRect(Rect r, Color color, float width, float radius) => Calls++;
        public void FillCircle(Vector2 center, float radius, Color color) => Calls++;
        public void StrokeCircle(Vector2 center, float radius, float width, Color color) => Calls++;
        public void DrawLine(Vector2 a, Vector2 b, float width, Color color) => Calls++;
        public void DrawSprite(Sprite sprite, Rect r, Color tint, float rotation, Vector2 pivot) => Calls++;
        public void DrawText(string text, Vector2 topLeft, float size, FontStyle style, Color color) => Calls++;
        public void PushClip(Rect r) => Calls++;
        public void PopClip() => Calls++;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASteadyFrame_AllocatesNothing(bool pointerMovesOverButtons)
    {
        var s = new Screen();
        var painter = new SilentPainter();
        s.Kit.Ui.Painter = painter;
        // In turn over Play, over Quit, over bare panel and over the list, so that controls are
        // entered and left while measuring.
        var points = new[] { new Vector2(150, 150), new Vector2(450, 150), new Vector2(900, 900), new Vector2(800, 450) };
        int frame = 0;
        void Frame()
        {
            if (pointerMovesOverButtons) s.Kit.Script.MovePointer(points[frame++ % points.Length]);
            s.Kit.Frame();
        }
        // Warms up first: 20 frames visit each of the four points five times, so one-off
        // allocations on first use fall outside the measurement.
        for (int i = 0; i < 20; i++) Frame();

        int passes = s.Passes, calls = painter.Calls;
        // The 30 frames go on from where the warm-up left the frame counter, so they also pass
        // through all four points.
        long allocated = SteadyGarbage.Bytes(() =>
        {
            for (int i = 0; i < 30; i++) Frame();
        });

        Assert.Equal(0, allocated);
        Assert.Equal(passes, s.Passes);
        Assert.True(painter.Calls > calls); // it did draw
    }
}
