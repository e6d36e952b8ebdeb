/*
 * Plays one long session in a single world and calls Check at each stop, which resizes the window,
 * lets the interface settle and adds what Overlaps finds to _faults. Overlaps works on the flat
 * list from Widgets, where Drawn has reduced each element to the rectangle it really shows. The
 * session's steps depend on each other: each leaves open or closed what the next one presses, and
 * layouts saved early are replaced, spoiled or exported later. Faults are asserted only at the
 * end, so one run reports them for the whole walk.
 */
using Raylib_cs;
using Sandbox.Game.Content;

namespace Sandbox.Game.Tests.Content;

/// <summary>
/// Walks every screen of the game, with the stats overlay open over each, at 1280×720 and at 800×450, and looks at
/// what the interface lays out there: nothing drawn may partly cover something it was not built to sit on.
/// </summary>
public sealed class ScreenOverlapTests : IDisposable
{
    private static readonly (int W, int H)[] Sizes = [(1280, 720), (800, 450)];

    // Pairs that meet on purpose, by the names on their path: (drawn first, drawn over it, why).
    private static readonly (string Under, string Over, string Why)[] Intended =
    [
        // The storage notice is the one message that must be read over everything, modal windows included.
        ("", "StorageNotice/", "the notice of an unwritable data folder sits above every screen"),
        ("/Shine", "/Star", "a card's star sits in its corner, on the glow behind the picture"),
        ("LobbyCanvas/Glow", "LobbyCanvas/MapButtons/", "the lobby's glow lies behind the map cards"),
        ("/Map_", "/Map_", "the chosen map's frame rings its card, the picture and the name inside it"),
    ];

    private readonly Fixtures.GameWorld _world = new();
    private readonly List<string> _faults = new();
    private static readonly ApproximateTextMeasurer Measure = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void NoTwoWidgetsThatShouldNotMeet_Overlap_OnAnyScreen_AtEitherSize()
    {
        // A mod prop beside a broken file, so the spawn menu names the broken one.
        string mods = Path.Combine(_world.DataDir, "mods", "props");
        // The files must be there before LoadGame, which reads them. The long file name makes the
        // menu's message long too, which is the harder case for the layout.
        Directory.CreateDirectory(mods);
        File.WriteAllText(Path.Combine(mods, "lamp.json"), ModPropTests.ExampleLamp());
        File.WriteAllText(Path.Combine(mods, "a prop file whose name is long and whose text is broken.json"), "{ \"Name\": ");
        var game = _world.LoadGame();
        _world.Frames(3);
        // Opened once and left open for the rest of the walk; the assertion makes sure that the
        // screens really are checked with it.
        _world.TapKey(KeyboardKey.F3);
        Assert.True(_world.Host.FindObjectOfType<Screens.StatsOverlay>()!.IsShown);
        Check("HUD (build)");

        _world.TapKey(KeyboardKey.Q);
        foreach (var tab in Screens.GameScreens.TabNames.Append(SpawnSearch.FavouritesTab))
        {
            game.Spawn.PressButtonShowTab(tab);
            Check($"spawn menu, {tab}");
        }
        // Leaves a search in place, so the second round sees the same tabs with filtered cards.
        _world.Type("cra");
        foreach (var tab in Screens.GameScreens.TabNames.Append(SpawnSearch.FavouritesTab))
        {
            game.Spawn.PressButtonShowTab(tab);
            Check($"spawn menu, {tab}, searching");
        }
        // Both presses are needed to get out of the spawn menu with a search typed; the Escape
        // after them is the one that opens the pause menu.
        _world.TapKey(KeyboardKey.Escape);
        _world.TapKey(KeyboardKey.Escape);

        var menu = _world.Host.FindObjectOfType<Screens.LayoutMenu>()!;
        _world.TapKey(KeyboardKey.Escape);
        Check("pause menu");
        _world.Press("PressButtonMenuSettings");
        Check("settings");
        // Makes opening the terms fail, so that the settings window has its message to show.
        _world.Browser.Opens = false;
        _world.Press("PressButtonTOS");
        Check("settings, no browser for the terms");
        _world.Press("PressButtonControls");
        Check("settings, Controls page");
        _world.Press("PressButtonCloseControls");
        _world.Press("PressButtonSave");

        // Five layouts, the fourth unreadable, so the list holds its rows and the window its error.
        foreach (var name in new[] { "one", "two", "three", "four", "five" })
        {
            _world.TapKey(KeyboardKey.Escape);
            menu.PressButtonSaveLayoutAs();
            _world.Type(name);
            menu.PressButtonConfirmSaveLayout();
            _world.Frames(2);
        }
        _world.TapKey(KeyboardKey.Escape);
        menu.PressButtonSaveLayoutAs();
        _world.Frame();
        // Confirmed with an empty field, so the window stays open with its complaint. The next
        // tries go on in the same window.
        menu.PressButtonConfirmSaveLayout();
        Check("save layout, no name");
        _world.Type("con");
        menu.PressButtonConfirmSaveLayout();
        Check("save layout, a device name");
        // Sets the whole text at once, so nothing of the "con" typed before is left in it.
        menu._NameField!.Value = "prefs.json";
        menu.PressButtonConfirmSaveLayout();
        Check("save layout, one of the game's own file names");
        // A layout of this name was saved in the loop above, so confirming asks before replacing
        // it.
        menu._NameField.Value = "one";
        menu.PressButtonConfirmSaveLayout();
        Check("save layout, replace?");
        // The question closes first, then the window under it.
        menu.PressButtonCancelLayout();
        menu.PressButtonCancelSaveLayout();
        _world.Frames(2);

        // Spoils a saved layout directly on disk, so it is still a file of the right name but
        // cannot be read.
        File.WriteAllText(Path.Combine(_world.DataDir, "layouts", "Roof", "two"), "not a layout");
        menu.PressButtonLoadLayout();
        _world.Frame();
        menu.LoadNamed("two");
        // Without this, a message that failed to appear would let the next check pass on a screen
        // that lacks it.
        Assert.NotEqual("", menu._LoadMessage!.Value);
        Check("load layout, an unreadable one");
        _world.Press("PressButtonDeleteLayout");
        Check("load layout, delete?");
        menu.PressButtonCancelLayout();
        menu.PressButtonCloseLoadLayout();
        _world.Frames(2);

        // Exporting: a refused name, a name already exported; importing: a dropped file that is no layout.
        var share = _world.Host.FindObjectOfType<Screens.ShareMenu>()!;
        share.PressButtonExportLayout();
        _world.Frame();
        share.PressButtonConfirmExport();
        Check("export layout, no name");
        // The first export of this name succeeds; the second, a few lines down, meets the file it
        // left and so brings up the question.
        share._NameField!.Value = "one";
        share.PressButtonConfirmExport();
        _world.Frames(2);
        _world.TapKey(KeyboardKey.Escape);
        share.PressButtonExportLayout();
        share._NameField.Value = "one";
        share.PressButtonConfirmExport();
        Check("export layout, replace?");
        share.PressButtonCancelExport();
        string dropped = Path.Combine(_world.DataDir, "a friend's layout with a long name.json");
        File.WriteAllText(dropped, "{ \"Version\": 7 }");
        // Stands in for dragging the file onto the window.
        Sandbox.Engine.Platform.FileDrops.Of(_world.Host).Add(dropped);
        _world.Frame();
        share.PressButtonImportLayout();
        _world.Frame();
        share.ImportFile(dropped);
        Assert.NotEqual("", share._ImportMessage!.Value);
        Check("import layout, an unreadable one");
        share.PressButtonCloseImport();
        _world.Frames(2);

        _world.Press("PressButtonHome");
        Check("exit to lobby? (build)");
        _world.Press("PressButtonCancelExitToLobby");

        game.Game.StartGame();
        _world.Frames(3);
        Check("HUD (battle)");
        _world.TapKey(KeyboardKey.Escape);
        Check("pause menu (battle)");
        _world.Press("PressButtonHome");
        Check("exit to lobby? (battle)");
        _world.Press("PressButtonCancelExitToLobby");
        _world.TapKey(KeyboardKey.Escape);
        _world.Press("PressButtonEndBattle");
        Check("result card");
        _world.Press("PressButtonKeepWatching");
        Check("HUD (battle, after the result)");

        game.Health.TakeDamage(150f, Vector3.Zero, MathX.Up);
        _world.Frames(3);
        Check("dead screen");

        _world.Host.Scenes.LoadNow(GameScenes.Lobby);
        _world.Frames(3);
        Check("lobby");
        // Swaps in a review service that finds no program to open pages with, so pressing the
        // button brings up the lobby's message.
        _world.Env.Review = new Sandbox.Engine.Platform.DesktopReviewService(_world.Config.ReviewAddress, new NoOpener());
        _world.Press("PressRateUS");
        _world.Frames(3);
        Check("lobby, no browser for the review");

        Assert.True(_faults.Count == 0, string.Join('\n', _faults));
    }

    /// <summary>
    /// Judges the present screen at each size, then puts the old size back and runs a frame so that
    /// the walk goes on with a layout that fits it. Game time passes here, at least 40 frames for
    /// each size, so a screen that closes by itself sooner would not be seen.
    /// </summary>
    private void Check(string screen)
    {
        var screenSize = (_world.Host.Screen.Width, _world.Host.Screen.Height);
        foreach (var (w, h) in Sizes)
        {
            _world.Host.Screen.Width = w;
            _world.Host.Screen.Height = h;
            // Windows grow in over a few frames; they are judged as they stand.
            _world.Frames(40);
            // Overlaps is lazy and reads the screen's size as it runs, so it has to be used up
            // here, before the size changes.
            foreach (var fault in Overlaps()) _faults.Add($"{screen} at {w}×{h}: {fault}");
        }
        (_world.Host.Screen.Width, _world.Host.Screen.Height) = screenSize;
        _world.Frame();
    }

    /// <summary>
    /// Chain holds the negated canvas number and then the node indices from the root down, as in
    /// [-2, 0, 3, 7]. Numbers from different canvases thus never match, and one widget lies inside
    /// another when its chain begins with the other's. Rect is in screen pixels with y pointing up.
    /// </summary>
    private sealed record Widget(string Path, Rect Rect, int Order, int[] Chain, bool IsText, bool IsControl);

    // A line of text keeps this far from a control of another branch (in reference units): closer, it reads as
    // part of the button, or as touching it.
    private const float TextClearance = 10f;

    // Every drawn widget in drawing order, with the chain of nodes from its canvas down to it.
    private List<Widget> Widgets()
    {
        var ui = _world.Ui;
        // Rectangles are read from the tree, so layout must be brought up to date with the last
        // change first.
        ui.RunLayout();
        var widgets = new List<Widget>();
        int order = 0, canvasIndex = 0;
        foreach (var canvas in ui.Canvases)
        {
            // Counted before inactive canvases are skipped, and from 1, so that the negated number
            // cannot equal a node index.
            canvasIndex++;
            if (!canvas.IsActiveAndEnabled) continue;
            var nodes = canvas.Tree.Nodes;
            var elements = canvas.Tree.Elements;
            for (int i = 0; i < nodes.Count; i++)
            {
                var n = nodes[i];
                int last = n.FirstElement + n.ElementCount;
                for (int e = n.FirstElement; e < last; e++)
                {
                    if (Drawn(elements[e], n) is not { } rect) continue;
                    var chain = new List<int>();
                    // Follows parents up to the root, whose parent is negative, putting each in
                    // front so that the chain reads from the top down.
                    for (int p = i; p >= 0; p = nodes[p].Parent) chain.Insert(0, p);
                    chain.Insert(0, -canvasIndex);
                    widgets.Add(new Widget(canvas.SceneObject.Name + "/" + PathOf(n.Object, canvas.SceneObject), rect, order++, chain.ToArray(),
                        elements[e] is Text, n.Object.GetComponent<UiControl>() is not null));
                }
            }
        }
        return widgets;
    }

    /// <summary>
    /// Returns the part of the element that can be seen, or null when there is none: inactive,
    /// blank, nearly transparent, off the screen or clipped away. Text is measured by its lines and
    /// not by its box, so the empty rest of a wide label does not count as covering anything.
    /// </summary>
    private Rect? Drawn(UiElement element, in UiNode node)
    {
        if (node.Rect is not { } box || element is not Graphic g || !g.IsActiveAndEnabled) return null;
        Rect rect;
        if (g is Text text)
        {
            if (string.IsNullOrWhiteSpace(text.Value) || text.DrawColor.A <= 0.02f) return null;
            var lines = text.ArrangeLines(Measure, out float size);
            // The extremes start inside out. If no line has any width they stay so, and the test
            // after the loop returns null.
            float left = float.MaxValue, right = float.MinValue, top = float.MinValue, bottom = float.MaxValue;
            foreach (var l in lines)
            {
                if (l.Width <= 0) continue;
                left = MathF.Min(left, l.TopLeft.X);
                right = MathF.Max(right, l.TopLeft.X + l.Width);
                top = MathF.Max(top, l.TopLeft.Y);
                bottom = MathF.Min(bottom, l.TopLeft.Y - size);
            }
            if (left >= right) return null;
            rect = Rect.FromMinMax(new Vector2(left, bottom), new Vector2(right, top));
        }
        else if (g is Sandbox.Engine.UI.Image image)
        {
            // A transparent image with an outline is still seen, so it counts with its whole box.
            if (image.DrawColor.A <= 0.02f && image.OutlineWidth <= 0) return null;
            rect = box;
        }
        else rect = box;
        rect = rect.Intersect(new Rect(0, 0, _world.Host.Screen.Width, _world.Host.Screen.Height));
        if (node.Clip is { } clip) rect = rect.Intersect(clip);
        // Slivers of half a pixel or less are rounding, not something drawn.
        return rect.Width > 0.5f && rect.Height > 0.5f ? rect : null;
    }

    /// <summary>
    /// Leaves out the canvas's own name, which the caller adds with a slash. For the canvas object
    /// itself the result is empty, so a full path still has a slash and can be split in two.
    /// </summary>
    private static string PathOf(SceneObject o, SceneObject root)
    {
        var names = new List<string>();
        for (var t = o.Transform; t is not null && !ReferenceEquals(t.SceneObject, root); t = t.Parent) names.Insert(0, t.SceneObject.Name);
        return string.Join('/', names);
    }

    // A modal's backdrop dims all that was drawn before it: from the last one on, everything must be the modal's own.
    // Two widgets drawn after it overlap wrongly when they sit in different branches of the tree (other panels,
    // canvases or sibling controls) and the one drawn over does not lie wholly on the one under it, as a label on its
    // card or a card on its backdrop does.
    private IEnumerable<string> Overlaps()
    {
        var widgets = Widgets();
        var screen = new Rect(0, 0, _world.Host.Screen.Width, _world.Host.Screen.Height);
        int from = 0;
        // Searches from the end, so with one modal over another only the topmost backdrop counts.
        for (int i = widgets.Count - 1; i >= 0; i--)
            if (IsBackdrop(widgets[i], screen))
            {
                from = i;
                break;
            }
        if (from > 0)
        {
            var backdrop = widgets[from];
            // The chain without its last node is the backdrop's parent; whatever lies under that
            // parent belongs to the modal. For [-2, 0, 3] the owner is [-2, 0].
            var owner = backdrop.Chain[..^1];
            var dimmed = new HashSet<string>();
            for (int i = from + 1; i < widgets.Count; i++)
                if (!StartsWith(widgets[i].Chain, owner) && !IsIntended("", widgets[i].Path) && dimmed.Add(widgets[i].Path.Split('/')[0] + "/" + widgets[i].Path.Split('/')[1]))
                    yield return $"'{widgets[i].Path}' is drawn undimmed over the backdrop '{backdrop.Path}'";
        }
        var told = new HashSet<string>();
        for (int a = from; a < widgets.Count; a++)
            for (int b = a + 1; b < widgets.Count; b++)
            {
                var under = widgets[a];
                var over = widgets[b];
                // Skips a widget drawn inside the other's node, and also two elements of the same
                // node, whose chains are equal.
                if (StartsWith(over.Chain, under.Chain) || StartsWith(under.Chain, over.Chain)) continue;
                // Only text beside a control needs a gap. At 1280×720 it is about 6.7 pixels: with
                // text ending at x = 100 and a button starting at 105, the grown button reaches
                // back to 98.3, and the 1.7 pixels shared are a fault. With the button at 106 only
                // 0.7 is shared, which the one-pixel tolerance lets through.
                float clearance = (under.IsText && over.IsControl) || (over.IsText && under.IsControl) ? TextClearance * Scale : 0f;
                var meet = under.Rect.Intersect(over.Rect.Inset(-clearance));
                if (meet.Width <= 1f || meet.Height <= 1f) continue;
                // Works in one direction only: the later widget may lie wholly on the earlier one,
                // but one that is larger and hides what is beneath it is reported. The ungrown
                // rectangle is used, so the text gap plays no part.
                if (Contains(under.Rect, over.Rect)) continue;
                if (IsIntended(under.Path, over.Path)) continue;
                // One report for the two branches that meet, not one for every pair of their widgets.
                if (!told.Add(Branches(under.Path, over.Path))) continue;
                yield return $"'{over.Path}' {Show(over.Rect)} {(clearance > 0 ? "overlaps or touches" : "overlaps")} '{under.Path}' {Show(under.Rect)}";
            }
    }

    /// <summary>
    /// Pixels per reference unit of a 1920×1080 design, taken from the tighter side: about 0.67 at
    /// 1280×720 and 0.42 at 800×450.
    /// </summary>
    private float Scale => MathF.Min(_world.Host.Screen.Width / 1920f, _world.Host.Screen.Height / 1080f);

    /// <summary>
    /// Cuts both paths just after the point where they part, so Hud/Bar/Icon and Hud/Clock/Text
    /// give "Hud/Bar | Hud/Clock". The Min covers a path that ends where the other goes on.
    /// </summary>
    private static string Branches(string under, string over)
    {
        string[] u = under.Split('/'), o = over.Split('/');
        int common = 0;
        while (common < u.Length && common < o.Length && u[common] == o[common]) common++;
        return string.Join('/', u[..Math.Min(u.Length, common + 1)]) + " | " + string.Join('/', o[..Math.Min(o.Length, common + 1)]);
    }

    /// <summary>
    /// Goes by the object's name and by covering the whole screen, so a small Shade behind a card
    /// is no backdrop. A modal whose backdrop has another name would be compared with everything
    /// beneath it.
    /// </summary>
    private static bool IsBackdrop(Widget w, Rect screen) =>
        (w.Path.EndsWith("/Backdrop", StringComparison.Ordinal) || w.Path.EndsWith("/Shade", StringComparison.Ordinal)
            || w.Path.EndsWith("/Tint", StringComparison.Ordinal))
        && Contains(w.Rect, screen);

    /// <summary>
    /// Looks for the fragments anywhere in the paths, with case counting, and in drawing order: a
    /// pair listed one way does not excuse the reverse. An empty fragment fits every path.
    /// </summary>
    private static bool IsIntended(string under, string over)
    {
        foreach (var (u, o, _) in Intended)
            if (under.Contains(u, StringComparison.Ordinal) && over.Contains(o, StringComparison.Ordinal)) return true;
        return false;
    }

    private static bool StartsWith(int[] chain, int[] prefix) => chain.Length >= prefix.Length && chain.AsSpan(0, prefix.Length).SequenceEqual(prefix);

    /// <summary>
    /// Allows half a pixel on each side, so rounding in the layout does not turn a snug fit into a
    /// fault.
    /// </summary>
    private static bool Contains(Rect outer, Rect inner) =>
        inner.Left >= outer.Left - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom >= outer.Bottom - 0.5f && inner.Top <= outer.Top + 0.5f;

    // A system with no program to open pages with.
    private sealed class NoOpener : Sandbox.Engine.Platform.IProcessStarter
    {
        /// <summary>
        /// Finding nothing and starting nothing are both answered, so the review service fails by
        /// either route.
        /// </summary>
        public string? Find(string program) => null;
        public bool Start(System.Diagnostics.ProcessStartInfo info) => false;
    }

    private static string Show(Rect r) => $"[{r.Left:0},{r.Bottom:0} – {r.Right:0},{r.Top:0}]";
}
