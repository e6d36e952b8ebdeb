using Sandbox.Game.Frame;
using Sandbox.Game.Guns;
using Sandbox.Game.Layout;
using Sandbox.Game.Presentation;
using Sandbox.Game.Spawn;

namespace Sandbox.Game.Screens;

/// <summary>The spawn menu: a tab per side, the props, the guns and the favourites, the search row and clearing the map.</summary>
public static class SpawnMenuScreen
{
    /// <summary>The tab of the player's blueprints, after the favourites.</summary>
    public const string BlueprintsTab = "Blueprints";

    public static void Build(Host host, GameScreenRefs refs, Icons icons)
    {
        var spawn = refs.Spawn;
        // Under the manager's object, so that its start-up finds and initialises the item buttons.
        var canvas = Ui.CanvasObject(host, "SpawnMenuCanvas", 5, spawn.Transform);
        spawn._Canvas = canvas.GetComponent<Canvas>();
        var shade = Ui.Box(canvas, "Shade", Ui.Shade, 0);
        shade.RectTransform.Stretch();
        var panel = Ui.Panel(canvas, "SpawnMenu");
        Ui.AddWindow(canvas, "SpawnMenu", shade.SceneObject);
        panel.RectTransform.Stretch(90, 60, 90, 60);
        panel.CloseOnEscape = true;
        var window = panel.SceneObject;

        var disc = Ui.Box(window, "TitleIcon", Ui.Good.WithAlpha(0.2f), 36);
        disc.RaycastTarget = false;
        disc.At(new Vector2(0, 1), new Vector2(44, -38), new Vector2(72, 72));
        Ui.Picture(disc.SceneObject, "Glyph", icons.Inventory, Ui.Good).RectTransform.Stretch(15, 15, 15, 15);
        Ui.Label(window, "Title", "Spawn menu", 46, Ui.TextMain, TextAlign.Left, FontStyle.Bold).At(new Vector2(0, 1), new Vector2(136, -44), new Vector2(380, 60));

        var close = Ui.Button(window, "Close", "Close", Ui.Secondary, spawn.PressButtonCloseSpawnManager, 32, icons.Close)
            .At(new Vector2(1, 1), new Vector2(-40, -36), new Vector2(210, 80));
        Ui.KeyHint(close.SceneObject, k => Keymap.Either(k.Shown(GameKeys.SpawnMenu), k.Shown(GameKeys.Back)), new Vector2(0.5f, 0), new Vector2(0, -10));

        var search = spawn.SceneObject.AddComponent<SpawnSearch>();
        search._Spawn = spawn;
        search._Field = SearchField(window, refs, icons);
        // Esc empties the search first; with nothing typed it closes the menu as it always did.
        panel.Closing += () => { if (!search.ClearFirst()) spawn.PressButtonCloseSpawnManager(); };

        // Each tab as wide as its name needs, right-aligned before the close button so six fit beside the title.
        string[] tabs = [.. GameScreens.TabNames, SpawnSearch.FavouritesTab, BlueprintsTab];
        var measure = new ApproximateTextMeasurer();
        // Seven tabs fit beside the title at a slightly smaller size than six did.
        const float tabFont = 25;
        var widths = tabs.Select(t => MathF.Max(90, measure.MeasureWidth(t, tabFont, FontStyle.Bold) + 22)).ToArray();
        float tabGap = 5, stripW = widths.Sum() + (tabs.Length - 1) * tabGap + 16;
        var strip = Ui.Box(window, "Tabs", new Color(0, 0, 0, 0.28f), 26);
        strip.RaycastTarget = false;
        strip.RectTransform.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-262, -26), new Vector2(stripW, 88));
        var divider = Ui.Box(window, "Divider", new Color(1, 1, 1, 0.08f), 0);
        divider.RaycastTarget = false;
        divider.RectTransform.Stretch(40, 0, 40, 0);
        divider.RectTransform.AnchorMin = new Vector2(0, 1);
        divider.RectTransform.SizeDelta = new Vector2(-80, 2);
        divider.RectTransform.AnchoredPosition = new Vector2(0, -150);

        float x = 8;
        for (int i = 0; i < tabs.Length; i++)
        {
            string tabName = tabs[i];
            // The page holds its scrolling grid and its own hint line under it, shown and hidden together.
            var page = Ui.Child(window, $"Page_{tabName}");
            page.RectTransform().Stretch(34, 34, 34, 246);
            var tab = page.AddComponent<SpawnTabs>();
            tab._TabName = tabName;
            spawn._Tabs.Add(tab);

            var tabButton = Ui.Button(strip.SceneObject, $"Tab_{tabName}", tabName, Ui.Secondary, new TabHandler(spawn, tabName).PressButtonShowTab, tabFont)
                .At(new Vector2(0, 0.5f), new Vector2(x + widths[i] / 2, 0), new Vector2(widths[i], 72));
            x += widths[i] + tabGap;
            tabButton.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            var plate = (Image)tabButton.Target!;
            plate.Shadow = 0;
            plate.CornerRadius = 20;
            var look = tabButton.SceneObject.AddComponent<StateLook>();
            var pageObject = page;
            look.IsOn = () => pageObject.ActiveSelf;
            look.Target = plate;
            look.OnColor = Ui.Accent;
            look.OffColor = Color.Clear;
            look.OutlineOn = new Color(1, 1, 1, 0.2f);
            look.OutlineOff = Color.Clear;
            look.Label = tabButton.SceneObject.GetComponentInChildren<Text>(includeInactive: true);
            // While searching, a chip on the tab counts its matches.
            var chip = Ui.Box(tabButton.SceneObject, "Matches", Ui.Gold, 14);
            chip.RaycastTarget = false;
            chip.RectTransform.Place(new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-20, -2), new Vector2(38, 30));
            var count = Ui.Label(chip.SceneObject, "Count", "0", 21, Color.FromHex("#1B2333"), TextAlign.Center, FontStyle.Bold);
            count.Wrap = false;
            count.RectTransform.Stretch();
            chip.SceneObject.SetActive(false);
            FillPage(page, tab, count, refs, icons, search);
        }

        var clear = new ClearMapHandler();
        var clearButton = Ui.Button(window, "ClearMap", "Clear map", Ui.Danger.WithAlpha(0.16f), clear.PressButtonClearMap, 30, icons.Delete)
            .At(new Vector2(0, 0), new Vector2(40, 36), new Vector2(270, 80));
        var clearPlate = (Image)clearButton.Target!;
        clearPlate.OutlineColor = Ui.Danger.WithAlpha(0.8f);
        clearPlate.OutlineWidth = 2.5f;
        clear.Button = clearButton.SceneObject.AddComponent<SpawnClearMapButton>();

        ModProblems(window, refs.Items.ModProblems);

        var modal = Ui.Confirm(canvas, "ConfirmClearMap", "Clear the map?", "Everything placed on this map is removed and its save is deleted.",
            icons.Delete, "Cancel", spawn.PressButtonCancelClearMap, "Clear", spawn.PressButtonConfirmClearMap);
        spawn._ConfirmClearMap = modal;
    }

    // The player's own prop files that were left out, named where the player looks for their props; the log has each in full.
    private static void ModProblems(SceneObject window, List<string> problems)
    {
        if (problems.Count == 0) return;
        string files = string.Join("; ", problems.Take(3)) + (problems.Count > 3 ? $"; and {problems.Count - 3} more" : "");
        var line = Ui.Label(window, "ModProblems", $"Mod props left out: {files} (see game.log)", 24, Ui.Amber, TextAlign.Left);
        // Two lines at most, between the clear button and the page's own hint on the right.
        line.RectTransform.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(340, 36), new Vector2(560, 80));
        line.ShrinkToFit = true;
    }

    // Each side's mobs, the props, "Guns" (the guns and tools, armed at once) and "Favourites": a card for every item,
    // of which the search shows the starred ones.
    private static void FillPage(SceneObject page, SpawnTabs tab, Text count, GameScreenRefs refs, Icons icons, SpawnSearch search)
    {
        string tabName = tab.TabName;
        bool favourites = tabName == SpawnSearch.FavouritesTab;
        string hintText = tabName == "Guns" ? "Pick a gun or tool to hold it at once"
            : favourites ? "Your starred items: pick one as on its own tab"
            : tabName == BlueprintsTab ? "Pick a blueprint, then click to place it (R turns it)"
            : "Pick an item, close the menu and hold Fire to place it";
        var hint = Ui.Label(page, "Hint", hintText, 28, Ui.TextMuted, TextAlign.Right);
        hint.At(new Vector2(1, 0), new Vector2(-14, 22), new Vector2(1000, 40));
        hint.Wrap = false;
        hint.ShrinkToFit = true;

        var viewObject = Ui.Child(page, "View");
        // The grid's padding leaves the scroll bar a lane of its own at the right.
        viewObject.RectTransform().Stretch(-8, 106, -8, 0);
        var view = viewObject.AddComponent<ScrollArea>();
        var gridObject = Ui.Child(viewObject, "Content");
        var grid = gridObject.AddComponent<GridLayout>();
        var rt = grid.RectTransform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, 100);
        // Two rows of cards fit the page under the search row without scrolling.
        grid.CellSize = new Vector2(232, 256);
        grid.Spacing = new Vector2(20, 20);
        grid.Padding = 18;
        grid.FillWidth = true;
        view.Content = rt;

        var empty = Ui.Label(viewObject, "Empty", "Nothing here yet", 34, Ui.TextMuted);
        empty.RectTransform.Stretch(40, 0, 40, 0);
        empty.SceneObject.SetActive(false);
        search.AddPage(tabName, tab, count, empty);
        if (tabName == BlueprintsTab)
        {
            var cards = page.AddComponent<BlueprintCards>();
            cards._Grid = gridObject;
            cards._Empty = empty;
            cards._Spawn = refs.Spawn;
            cards._SelectTool = refs.Items.Guns.FirstOrDefault(g => g.ItemPrefab is ToolSelect);
            cards._NoPicture = ShareScreens.NoPicture();
            return;
        }

        var items = favourites ? GameScreens.TabNames.SelectMany(refs.Items.ForTab).Distinct().ToList() : refs.Items.ForTab(tabName);
        var gunManager = () => refs.Player.GunManager;
        foreach (var so in items)
        {
            bool gun = refs.Items.Guns.Contains(so);
            Func<bool> chosen = gun
                ? () => ReferenceEquals(gunManager().CurrentGun?.ItemSO, so)
                : () => ReferenceEquals(refs.Spawn.SelectedSpawnItem, so);
            var (card, star) = ItemCard(gridObject, so, gun, chosen, icons, search);
            search.AddCard(tabName, so, card, star);
        }
    }

    private static (SceneObject Card, Image Star) ItemCard(SceneObject grid, SpawnItemSO so, bool gun, Func<bool> chosen, Icons icons, SpawnSearch search)
    {
        var card = Ui.Box(grid, $"Item_{so.ItemName}", Ui.Card, 24);
        card.OutlineWidth = 2;
        card.OutlineColor = new Color(1, 1, 1, 0.1f);
        var shine = Ui.Picture(card.SceneObject, "Shine", icons.Glow, so.BgShineColor);
        shine.At(new Vector2(0.5f, 1), new Vector2(0, 4), new Vector2(236, 236));
        shine.PreserveAspect = false;
        var icon = Ui.Picture(card.SceneObject, "Icon", icons.Inventory, Color.White);
        icon.At(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(146, 146));
        var label = Ui.Label(card.SceneObject, "Name", so.Title, 28, Ui.TextMain, TextAlign.Center, FontStyle.Bold);
        label.At(new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(208, 42));
        label.Wrap = false;
        label.ShrinkToFit = true;

        SpawnButton button = gun ? card.SceneObject.AddComponent<SpawnGunButton>() : card.SceneObject.AddComponent<SpawnItemButton>();
        button._SpawnItemSO = so;
        button._ImageIcon = icon;
        button._TextName = label;
        button._ShineImage = shine;
        var b = Ui.Pressable(card);
        b.WireClick(button.PressButtonSelectItem);

        // The star is a button of its own on the card's corner: a click on it stars, anywhere else selects.
        var star = Ui.Picture(card.SceneObject, "Star", icons.Star, SpawnSearch.StarOff);
        star.At(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(46, 46));
        star.RaycastTarget = true;
        Ui.Pressable(star).WireClick(new StarHandler(search, so).PressButtonFavourite);

        var look = card.SceneObject.AddComponent<StateLook>();
        look.IsOn = chosen;
        look.Target = card;
        look.OnColor = Ui.Accent.WithAlpha(0.2f);
        look.OffColor = Ui.Card;
        look.OutlineOn = Ui.Accent;
        look.OutlineOff = new Color(1, 1, 1, 0.1f);
        return (card.SceneObject, star);
    }

    // The search row under the tabs: the field, with what Esc and the stars do beside it.
    private static TextEntry SearchField(SceneObject window, GameScreenRefs refs, Icons icons)
    {
        var box = Ui.Box(window, "Search", new Color(0, 0, 0, 0.3f), 20);
        box.RaycastTarget = false;
        box.OutlineWidth = 2;
        box.OutlineColor = Ui.Accent.WithAlpha(0.55f);
        box.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -168), new Vector2(760, 64));
        Ui.Picture(box.SceneObject, "Icon", icons.Search, Ui.TextMuted).At(new Vector2(0, 0.5f), new Vector2(38, 0), new Vector2(34, 34));
        var field = GameScreens.TextField(box.SceneObject, "Type to search", 30, 80, 24);
        field.MaxLength = 32;
        // An empty field leaves Q to close the menu; once something is typed, Q is a letter like any other.
        field.LeftAloneWhenEmpty = refs.Desktop.IsSpawnMenuChar;
        refs.Desktop._TextEntries.Add(field);

        var hint = Ui.Label(window, "SearchHint", "", 26, Ui.TextMuted, TextAlign.Left);
        var keys = hint.SceneObject.AddComponent<KeyLabel>();
        keys._Text = hint;
        keys.Compose = SearchHint;
        hint.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(830, -180), new Vector2(870, 40));
        hint.Wrap = false;
        hint.ShrinkToFit = true;
        return field;
    }

    /// <summary>
    /// A text field filling <paramref name="box"/>, <paramref name="left"/> and <paramref name="right"/> in: the typed
    /// text with its caret, and the placeholder beside the caret while nothing is typed.

    private static string SearchHint(Keymap k)
    {
        string back = k.Shown(GameKeys.Back), star = k.Shown(GameKeys.Favourite, GameKeys.MaxKeys).Replace(" / ", " or ", StringComparison.Ordinal);
        return (back.Length > 0 ? $"{back} clears the search.   " : "") + "Star an item: click its star" + (star.Length > 0 ? $", or {star} over its card" : "");
    }

    // Handlers that carry what their button is for, so each is still a method named as its control is found.
    private sealed class TabHandler(SpawnManager spawn, string tab)
    {
        public void PressButtonShowTab() => spawn.PressButtonShowTab(tab);
    }

    private sealed class StarHandler(SpawnSearch search, SpawnItemSO item)
    {
        public void PressButtonFavourite() => search.ToggleFavourite(item);
    }

    // The button's own component comes after the button is made.
    private sealed class ClearMapHandler
    {
        public SpawnClearMapButton? Button;

        public void PressButtonClearMap() => Button?.PressButtonSelectItem();
    }
}
