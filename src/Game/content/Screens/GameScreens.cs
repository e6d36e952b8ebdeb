using Sandbox.Game.Content;
using Sandbox.Game.Controls;
using Sandbox.Game.Guns;
using Sandbox.Game.Layout;
using Sandbox.Game.Presentation;
using Sandbox.Game.Spawn;

namespace Sandbox.Game.Screens;

/// <summary>
/// The game scene's screens: the in-game controls, the spawn menu, the dead screen and the settings panel.
/// The thumbs' controls sit along the edges (the stick bottom-left, the action buttons bottom-right, the slots
/// along the top), so the middle of the view, and most of the right half where looking starts, stays clear.
/// </summary>
public static class GameScreens
{
    /// <summary>The item tabs of the spawn menu, in the order shown; the favourites tab comes after them.</summary>
    public static readonly string[] TabNames = { "Friends", "Enemies", "Neutral", "Props", "Guns" };

    /// <summary>Builds every screen, fills the managers' widget fields and returns the on-screen stick.</summary>
    public static VirtualJoystick Build(Host host, GameScreenRefs refs)
    {
        var icons = new Icons();
        var joystick = BuildInGame(host, refs, icons);
        BuildSpawnMenu(host, refs, icons);
        BuildDead(host, refs, icons);
        BuildSettings(host, refs, icons);
        BuildStatsOverlay(host);
        Ui.WindowSounds(host, refs.Sounds);
        foreach (var press in host.FindObjectsOfType<ButtonPressAnim>()) press._sounds ??= refs.Sounds;
        return joystick;
    }

    // ------------------------------------------------------------------ in-game controls

    private static VirtualJoystick BuildInGame(Host host, GameScreenRefs refs, Icons icons)
    {
        var state = refs.Input.PlayerInputInGameState;
        var canvas = Ui.CanvasObject(host, "InGameCanvas", 0);
        state._Canvas = canvas.GetComponent<Canvas>();

        // First in the tree, so the hurt rim lies under every control.
        HealthHud(canvas, icons);
        Ui.Picture(canvas, "Crosshair", icons.Crosshair, Color.White).At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(58, 58));
        var hitMark = Ui.Picture(canvas, "HitMark", icons.HitMark, HitMarker.HitColor).At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84));
        hitMark.SceneObject.SetActive(false);
        canvas.AddComponent<HitMarker>()._Mark = hitMark;
        TooCloseHint(canvas, refs);

        // The thumbs' controls sit in one group that the desktop way of playing hides as a whole; the buttons
        // inside keep showing and hiding themselves (Drop, Delete) as before.
        var touchHud = Ui.Child(canvas, "TouchHud");
        touchHud.RectTransform().Stretch();
        refs.Desktop._TouchHud = touchHud;
        refs.Desktop._KeyHints = KeyHintBar(canvas, refs);
        var joystick = Stick(touchHud, icons);
        ActionButtons(touchHud, state, icons);
        var (spawnMenu, menu) = TopBar(canvas, touchHud, refs, icons);

        // The badge counts the spawn menu's items the player has not looked at yet.
        var attention = Ui.Box(spawnMenu.SceneObject, "Attention", Ui.Gold, 22);
        attention.RaycastTarget = false;
        attention.OutlineWidth = 3;
        attention.OutlineColor = Color.FromHex("#1B2333");
        attention.RectTransform.Place(new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-8, -8), new Vector2(52, 44));
        var count = Ui.Label(attention.SceneObject, "Count", "0", 26, Color.FromHex("#1B2333"), TextAlign.Center, FontStyle.Bold);
        count.Wrap = false;
        count.ShrinkToFit = true;
        count.RectTransform.Stretch(4, 0, 4, 0);
        var notify = spawnMenu.SceneObject.AddComponent<Notify>();
        notify._Vis = attention.SceneObject;
        notify._TextCount = count;
        var unseen = refs.Spawn.SceneObject.AddComponent<UnseenItemsBadge>();
        unseen._Notify = notify;
        unseen._Spawn = refs.Spawn;
        foreach (var tab in TabNames) unseen.AddTab(tab, refs.Items.ForTab(tab));
        state._OpenSpawnManagerAttention = attention.SceneObject;

        state._TextStopTime = StoppedTimeLabel(canvas, icons);

        // The handlers only pause and resume; showing the menu is the screen's own business.
        var layouts = canvas.AddComponent<LayoutMenu>();
        var menuPanel = PauseMenu(canvas, state, icons, layouts);
        layouts._PauseMenu = menuPanel;
        LayoutScreens.Build(canvas, layouts, refs, icons);
        menu.WireClick("PressButtonOpenMenu", () => { Window.Switch(menuPanel, true); state.PressButtonOpenMenu(); });
        refs.Desktop._MenuPanel = menuPanel;
        state._ConfirmExitToLobby = ConfirmExit(canvas, state, icons);
        return joystick;
    }

    // Under the corner buttons, where neither the stick nor the key hints ever are.
    private static void HealthHud(SceneObject canvas, Icons icons)
    {
        var hud = canvas.AddComponent<PlayerHealthHud>();
        var rim = Ui.Picture(canvas, "HurtRim", icons.Vignette, PlayerHealthHud.HurtColor.WithAlpha(0f));
        rim.PreserveAspect = false;
        rim.RectTransform.Stretch();
        rim.SceneObject.SetActive(false);
        hud._HurtRim = rim;

        var panel = Ui.Box(canvas, "Health", Ui.Glass, 16);
        panel.RaycastTarget = false;
        panel.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -196), new Vector2(352, 60));
        Ui.Picture(panel.SceneObject, "Heart", icons.Heart, Ui.Danger).RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(38, 38));
        var track = Ui.Box(panel.SceneObject, "Track", new Color(1, 1, 1, 0.12f), 8);
        track.RaycastTarget = false;
        track.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(62, 0), new Vector2(hud._FillWidth, 20));
        var fill = Ui.Box(track.SceneObject, "Fill", PlayerHealthHud.ColorFor(100f), 8);
        fill.RaycastTarget = false;
        fill.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(hud._FillWidth, 20));
        var label = Ui.Label(panel.SceneObject, "Value", "100", 32, Ui.TextMain, TextAlign.Right, FontStyle.Bold);
        label.Wrap = false;
        label.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(70, 44));
        hud._Panel = panel.SceneObject;
        hud._Fill = fill.RectTransform;
        hud._FillImage = fill;
        hud._Label = label;
        panel.SceneObject.SetActive(false);
    }

    private static VirtualJoystick Stick(SceneObject canvas, Icons icons)
    {
        var size = new Vector2(400, 400);
        var position = new Vector2(70, 70);
        // The base is drawn by a picture under the stick, which then only draws its handle.
        Ui.Picture(canvas, "JoystickBase", icons.StickBase, Color.White).RectTransform.Place(Vector2.Zero, Vector2.Zero, position, size);
        Ui.KeyHint(canvas, "WASD", Vector2.Zero, position + new Vector2(size.X / 2, 24));
        var stickObject = Ui.Child(canvas, "Joystick");
        stickObject.RectTransform().Place(Vector2.Zero, Vector2.Zero, position, size);
        var joystick = stickObject.AddComponent<VirtualJoystick>();
        joystick.BaseColor = Color.Clear;
        joystick.RingColor = Color.Clear;
        joystick.HandleColor = new Color(0.93f, 0.95f, 1f, 0.92f);
        return joystick;
    }

    private static void ActionButtons(SceneObject canvas, InputStatePlayerInGame state, Icons icons)
    {
        var corner = new Vector2(1, 0);
        var fire = Ui.RoundButton(canvas, "Fire", "Fire", icons.Fire, Ui.Danger, corner, new Vector2(-230, 270), 250);
        fire.WirePress("PressButtonShotDown", state.PressButtonShotDown, "PressButtonShotUp", state.PressButtonShotUp);
        Ui.KeyHint(fire.SceneObject, "F / LMB", new Vector2(0.5f, 0));

        var jump = Ui.RoundButton(canvas, "Jump", "Jump", icons.Jump, Ui.Accent, corner, new Vector2(-490, 150), 170);
        jump.WireClick("PressButtonJump", state.PressButtonJump);
        Ui.KeyHint(jump.SceneObject, "Space", new Vector2(0.5f, 0));

        var drop = Ui.RoundButton(canvas, "Drop", "Drop", icons.Drop, Ui.Amber, corner, new Vector2(-475, 400), 140);
        drop.WireClick("PressButtonDrop", state.PressButtonDrop);
        Ui.KeyHint(drop.SceneObject, "G", new Vector2(0.5f, 0));
        state._ButtonDropGun = drop;

        var delete = Ui.RoundButton(canvas, "Delete", "Delete", icons.Delete, Ui.Violet, corner, new Vector2(-250, 530), 140);
        delete.WireClick("PressButtonDelete", state.PressButtonDelete);
        Ui.KeyHint(delete.SceneObject, "X", new Vector2(0.5f, 0));
        state._ButtonDelete = delete;

        // The build tools' keys for a touch screen: undo the last build action, freeze what is in sight.
        var undo = Ui.RoundButton(canvas, "Undo", "Undo", icons.Replay, Ui.Good, corner, new Vector2(-700, 150), 130);
        undo.WireClick("PressButtonUndo", state.PressButtonUndo);
        Ui.KeyHint(undo.SceneObject, "Z", new Vector2(0.5f, 0));
        var freeze = Ui.RoundButton(canvas, "Freeze", "Freeze", icons.Star, Ui.Accent, corner, new Vector2(-700, 330), 130);
        freeze.WireClick("PressButtonFreeze", state.PressButtonFreeze);
        Ui.KeyHint(freeze.SceneObject, "E", new Vector2(0.5f, 0));
    }

    // Under the crosshair while the item in sight is nearer than the spawn gun's ray begins.
    private static void TooCloseHint(SceneObject canvas, GameScreenRefs refs)
    {
        var label = Ui.Label(canvas, "TooClose", "Too close to delete: step back", 26, PlayerSpawnGun.TooCloseTint, TextAlign.Center, FontStyle.Bold);
        label.At(new Vector2(0.5f, 0.5f), new Vector2(0, -62), new Vector2(600, 40));
        label.Wrap = false;
        var hint = canvas.AddComponent<TooCloseHint>();
        hint.Target = label.SceneObject;
        hint.Guns = () => refs.Player.GunManager;
        label.SceneObject.SetActive(false);
    }

    // The desktop's one line of reminders, bottom centre; Delete and Drop only while they would act.
    private static SceneObject KeyHintBar(SceneObject canvas, GameScreenRefs refs)
    {
        var bar = Ui.Box(canvas, "KeyHints", new Color(0.05f, 0.06f, 0.09f, 0.55f), 14);
        bar.RaycastTarget = false;
        bar.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(1500, 50));
        var text = Ui.Label(bar.SceneObject, "Text", "", 24, new Color(0.9f, 0.92f, 0.96f), TextAlign.Center);
        text.Wrap = false;
        text.ShrinkToFit = true;
        text.RectTransform.Stretch(16, 0, 16, 0);
        var hints = bar.SceneObject.AddComponent<KeyHintText>();
        hints.Target = text;
        hints.Guns = () => refs.Player.GunManager;
        hints.DeleteShown = () => refs.Input.PlayerInputInGameState.DeleteShown;
        return bar.SceneObject;
    }

    // The settings and menu tiles top-left; the two hand slots and the spawn menu top-right.
    private static (Button SpawnMenu, Button Menu) TopBar(SceneObject canvas, SceneObject touchHud, GameScreenRefs refs, Icons icons)
    {
        var state = refs.Input.PlayerInputInGameState;
        var left = new Vector2(0, 1);
        Ui.Tile(canvas, "Settings", "Settings", icons.Settings, Ui.Glass, left, new Vector2(40, -40), 116)
            .WireClick("PressButtonOpenSettings", state.PressButtonOpenSettings);
        var menu = Ui.Tile(canvas, "Menu", "Menu", icons.Menu, Ui.Glass, left, new Vector2(172, -40), 116);
        Ui.KeyHint(menu.SceneObject, "Esc", new Vector2(0.5f, 0), new Vector2(0, -12));

        var right = new Vector2(1, 1);
        var spawnMenu = Ui.Tile(canvas, "SpawnMenu", "Spawn", icons.Inventory, Ui.Good.WithAlpha(0.88f), right, new Vector2(-40, -40), 132);
        spawnMenu.WireClick("PressButtonOpenSpawnManager", state.PressButtonOpenSpawnManager);
        Ui.KeyHint(spawnMenu.SceneObject, "Q", new Vector2(0.5f, 0), new Vector2(0, -12));

        var gunManager = () => refs.Player.GunManager;
        var weapon = Ui.Tile(touchHud, "Weapon", "Weapon", icons.Weapon, Ui.Glass, right, new Vector2(-196, -48), 116);
        weapon.WireClick("PressButtonSelectWeapon", state.PressButtonSelectWeapon);
        Ui.KeyHint(weapon.SceneObject, "2", new Vector2(0.5f, 0), new Vector2(0, -12));
        SlotLook(weapon, () => gunManager().CurrentGun is not null && !gunManager().HoldsSpawnGun);

        var spawnGun = Ui.Tile(touchHud, "SpawnGun", "Spawn gun", icons.SpawnGun, Ui.Glass, right, new Vector2(-332, -48), 116);
        spawnGun.WireClick("PressButtonSelectSpawnGun", state.PressButtonSelectSpawnGun);
        Ui.KeyHint(spawnGun.SceneObject, "1", new Vector2(0.5f, 0), new Vector2(0, -12));
        SlotLook(spawnGun, () => gunManager().HoldsSpawnGun);
        return (spawnMenu, menu);
    }

    // The slot of the gun in hand is lit.
    private static void SlotLook(Button tile, Func<bool> inHand)
    {
        var look = tile.SceneObject.AddComponent<StateLook>();
        look.IsOn = inHand;
        look.Target = (Image)tile.Target!;
        look.OnColor = Ui.Accent.WithAlpha(0.82f);
        look.OffColor = Ui.Glass;
        look.OutlineOn = new Color(1, 1, 1, 0.55f);
        look.OutlineOff = new Color(1, 1, 1, 0.2f);
    }

    private static Text StoppedTimeLabel(SceneObject canvas, Icons icons)
    {
        var o = Ui.Child(canvas, "StoppedTime");
        o.RectTransform().Place(new Vector2(0.5f, 1), new Vector2(0, -52), new Vector2(420, 76));
        var pill = o.AddComponent<Image>();
        pill.Color = Ui.Violet.WithAlpha(0.82f);
        pill.CornerRadius = 38;
        pill.OutlineWidth = 2;
        pill.OutlineColor = new Color(1, 1, 1, 0.4f);
        pill.Shadow = 10;
        pill.RaycastTarget = false;
        var text = o.AddComponent<Text>();
        text.Value = "Time stopped";
        text.FontSize = 38;
        text.Style = FontStyle.Bold;
        text.Color = Ui.TextMain;
        text.Wrap = false;
        text.RaycastTarget = false;
        // The text centres on the whole pill; the icon sits in the room left of it.
        Ui.Picture(o, "Icon", icons.Hourglass, Ui.TextMain).At(new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(40, 40));
        return text;
    }

    private static SceneObject PauseMenu(SceneObject canvas, InputStatePlayerInGame state, Icons icons, LayoutMenu layouts)
    {
        (string Keys, string What)[] rows =
        {
            ("WASD", "Move"), ("Mouse", "Look"), ("Space", "Jump"),
            ("LMB / F", "Fire"), ("Q", "Spawn menu"), ("Wheel / 1 2", "Switch gun"),
            ("G", "Drop"), ("RMB / X", "Delete"), ("E", "Freeze"),
            ("Z / Ctrl+Z", "Undo"), ("Ctrl+Y", "Redo"), ("R", "Turn ghost"),
            ("Type", "Search items"), ("Ctrl+D", "Star an item"), ("R", "Rematch (in menu)"),
            ("F11", "Full screen"), ("F3", "Stats overlay"), ("F12", "Screenshot"),
        };
        // Three to a line; the card grows with its lines, and the panel with the card.
        const int perLine = 3;
        float cardHeight = 68 + 58 * ((rows.Length + perLine - 1) / perLine);
        var modal = Ui.Modal(canvas, "MenuPanel", new Vector2(1000, 570 + cardHeight), out var panel);
        var window = panel.SceneObject;
        Ui.Heading(window, "Paused", icons.Menu, Ui.Accent);
        RematchButton(window, window, () => state.RematchOffered, () => { Window.Switch(modal, false); state.PressButtonRematch(); }, 28, icons)
            .At(new Vector2(1, 1), new Vector2(-36, -50), new Vector2(204, 80));

        Ui.Button(window, "Resume", "Resume", Ui.Accent, "PressButtonCloseMenu", () => { Window.Switch(modal, false); state.PressButtonCloseMenu(); }, 38, icons.Play)
            .At(new Vector2(0.5f, 1), new Vector2(-95, -150), new Vector2(390, 104));
        // With the pointer captured in play the Settings tile cannot be clicked, so the menu offers the way there.
        Ui.Button(window, "Settings", "Settings", Ui.Secondary, "PressButtonMenuSettings", () => { Window.Switch(modal, false); state.PressButtonOpenSettings(); }, 30)
            .At(new Vector2(0.5f, 1), new Vector2(200, -150), new Vector2(180, 104));
        Ui.Button(window, "Home", "Exit to lobby", Ui.Danger.WithAlpha(0.9f), "PressButtonHome", () => { Window.Switch(modal, false); state.PressButtonHome(); }, 32, icons.Home)
            .At(new Vector2(0.5f, 1), new Vector2(-95, -272), new Vector2(390, 104));
        Ui.Button(window, "Quit", "Quit", Ui.Secondary, "PressButtonQuit", state.PressButtonQuit, 32)
            .At(new Vector2(0.5f, 1), new Vector2(200, -272), new Vector2(180, 104));
        // Named layouts of this map; each window takes the menu's place while it is open.
        Ui.Button(window, "SaveLayoutAs", "Save layout as…", Ui.Good.WithAlpha(0.85f), "PressButtonSaveLayoutAs", layouts.PressButtonSaveLayoutAs, 30)
            .At(new Vector2(0.5f, 1), new Vector2(-146, -394), new Vector2(288, 104));
        Ui.Button(window, "LoadLayout", "Load layout…", Ui.Secondary, "PressButtonLoadLayout", layouts.PressButtonLoadLayout, 30)
            .At(new Vector2(0.5f, 1), new Vector2(146, -394), new Vector2(288, 104));

        // A reminder of the desktop keys.
        var card = Ui.Box(window, "Keys", Ui.Card, 22);
        card.RaycastTarget = false;
        card.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -522), new Vector2(920, cardHeight));
        Ui.Label(card.SceneObject, "Caption", "Keyboard and mouse", 26, Ui.TextMuted, TextAlign.Left, FontStyle.Bold)
            .At(new Vector2(0, 1), new Vector2(28, -22), new Vector2(600, 36));
        for (int i = 0; i < rows.Length; i++)
        {
            float x = 28 + (i % perLine) * 296, y = -78 - (i / perLine) * 58;
            var chip = Ui.KeyHint(card.SceneObject, rows[i].Keys, new Vector2(0, 1), Vector2.Zero);
            var size = chip.RectTransform.SizeDelta;
            chip.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, y), size);
            var what = Ui.Label(card.SceneObject, "What", rows[i].What, 26, Ui.TextMain, TextAlign.Left)
                .At(new Vector2(0, 1), new Vector2(x + size.X + 12, y + 2), new Vector2(280 - size.X, 36));
            what.Wrap = false;
            what.ShrinkToFit = true;
        }

        panel.CloseOnEscape = true;
        panel.Closing += () => { Window.Switch(modal, false); state.PressButtonCloseMenu(); };
        modal.SetActive(false);
        return modal;
    }

    private static SceneObject ConfirmExit(SceneObject canvas, InputStatePlayerInGame state, Icons icons)
    {
        var modal = Ui.Modal(canvas, "ConfirmExitToLobby", new Vector2(800, 430), out var panel);
        var window = panel.SceneObject;
        Ui.Heading(window, "Exit to lobby?", icons.Home, Ui.Danger);
        Ui.Body(window, "The map keeps what you built. Pick it again in the lobby to carry on.", -124, 680);
        Ui.Button(window, "Stay", "Stay", Ui.Secondary, "PressButtonCancelExitToLobby", state.PressButtonCancelExitToLobby, 36)
            .At(new Vector2(0.5f, 0), new Vector2(-175, 90), new Vector2(320, 100));
        Ui.Button(window, "Exit", "Exit", Ui.Danger, "PressButtonConfirmExitToLobby", state.PressButtonConfirmExitToLobby, 36, icons.Home)
            .At(new Vector2(0.5f, 0), new Vector2(175, 90), new Vector2(320, 100));
        panel.CloseOnEscape = true;
        panel.Closing += state.PressButtonCancelExitToLobby;
        modal.SetActive(false);
        return modal;
    }

    // "Rematch", there only while a battle is under way, pressed by R too while its screen is up. The offer
    // is watched from <paramref name="watcher"/>, which is active whenever the screen is.
    private static Button RematchButton(SceneObject watcher, SceneObject parent, Func<bool> offered, Action rematch, float fontSize, Icons icons)
    {
        var button = Ui.Button(parent, "Rematch", "Rematch", Ui.Amber, "PressButtonRematch", rematch, fontSize, icons.Replay);
        Ui.KeyHint(button.SceneObject, "R", new Vector2(0.5f, 0), new Vector2(0, -4));
        var offer = watcher.AddComponent<OfferedControl>();
        offer.Target = button.SceneObject;
        offer.IsOffered = offered;
        offer.Press = rematch;
        offer.Key = Raylib_cs.KeyboardKey.R;
        return button;
    }

    // ------------------------------------------------------------------ spawn menu

    private static void BuildSpawnMenu(Host host, GameScreenRefs refs, Icons icons)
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

        var close = Ui.Button(window, "Close", "Close", Ui.Secondary, "PressButtonCloseSpawnManager", spawn.PressButtonCloseSpawnManager, 32, icons.Close)
            .At(new Vector2(1, 1), new Vector2(-40, -36), new Vector2(210, 80));
        Ui.KeyHint(close.SceneObject, "Q / Esc", new Vector2(0.5f, 0), new Vector2(0, -10));

        var search = spawn.SceneObject.AddComponent<SpawnSearch>();
        search._Spawn = spawn;
        search._Field = SearchField(window, refs, icons);
        // Esc empties the search first; with nothing typed it closes the menu as it always did.
        panel.Closing += () => { if (!search.ClearFirst()) spawn.PressButtonCloseSpawnManager(); };

        // Each tab as wide as its name needs, right-aligned before the close button so six fit beside the title.
        string[] tabs = [.. TabNames, SpawnSearch.FavouritesTab];
        var measure = new ApproximateTextMeasurer();
        var widths = tabs.Select(t => MathF.Max(116, measure.MeasureWidth(t, 30, FontStyle.Bold) + 30)).ToArray();
        float tabGap = 8, stripW = widths.Sum() + (tabs.Length - 1) * tabGap + 16;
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

            var tabButton = Ui.Button(strip.SceneObject, $"Tab_{tabName}", tabName, Ui.Secondary, "PressButtonShowTab", () => spawn.PressButtonShowTab(tabName), 30)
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
            chip.RectTransform.Place(new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-8, -2), new Vector2(38, 30));
            var count = Ui.Label(chip.SceneObject, "Count", "0", 21, Color.FromHex("#1B2333"), TextAlign.Center, FontStyle.Bold);
            count.Wrap = false;
            count.RectTransform.Stretch();
            chip.SceneObject.SetActive(false);
            FillPage(page, tab, count, refs, icons, search);
        }

        SpawnClearMapButton? clear = null;
        var clearButton = Ui.Button(window, "ClearMap", "Clear map", Ui.Danger.WithAlpha(0.16f), "PressButtonClearMap", () => clear?.PressButtonSelectItem(), 30, icons.Delete)
            .At(new Vector2(0, 0), new Vector2(40, 36), new Vector2(270, 80));
        var clearPlate = (Image)clearButton.Target!;
        clearPlate.OutlineColor = Ui.Danger.WithAlpha(0.8f);
        clearPlate.OutlineWidth = 2.5f;
        clear = clearButton.SceneObject.AddComponent<SpawnClearMapButton>();

        var modal = Ui.Modal(canvas, "ConfirmClearMap", new Vector2(800, 430), out var confirm);
        var cw = confirm.SceneObject;
        Ui.Heading(cw, "Clear the map?", icons.Delete, Ui.Danger);
        Ui.Body(cw, "Everything placed on this map is removed and its save is deleted.", -124, 680);
        Ui.Button(cw, "Cancel", "Cancel", Ui.Secondary, "PressButtonCancelClearMap", spawn.PressButtonCancelClearMap, 36)
            .At(new Vector2(0.5f, 0), new Vector2(-175, 90), new Vector2(320, 100));
        Ui.Button(cw, "Clear", "Clear", Ui.Danger, "PressButtonConfirmClearMap", spawn.PressButtonConfirmClearMap, 36, icons.Delete)
            .At(new Vector2(0.5f, 0), new Vector2(175, 90), new Vector2(320, 100));
        confirm.CloseOnEscape = true;
        confirm.Closing += spawn.PressButtonCancelClearMap;
        spawn._ConfirmClearMap = modal;
    }

    // Each side's mobs, the props, "Guns" (the guns and tools, armed at once) and "Favourites": a card for every item,
    // of which the search shows the starred ones.
    private static void FillPage(SceneObject page, SpawnTabs tab, Text count, GameScreenRefs refs, Icons icons, SpawnSearch search)
    {
        string tabName = tab.TabName;
        bool favourites = tabName == SpawnSearch.FavouritesTab;
        string hintText = tabName == "Guns" ? "Pick a gun or tool to hold it at once"
            : favourites ? "Your starred items: pick one as on its own tab"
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

        var items = favourites ? TabNames.SelectMany(refs.Items.ForTab).Distinct().ToList() : refs.Items.ForTab(tabName);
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
        b.WireClick("PressButtonSelectItem", button.PressButtonSelectItem);

        // The star is a button of its own on the card's corner: a click on it stars, anywhere else selects.
        var star = Ui.Picture(card.SceneObject, "Star", icons.Star, SpawnSearch.StarOff);
        star.At(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(46, 46));
        star.RaycastTarget = true;
        Ui.Pressable(star).WireClick("PressButtonFavourite", () => search.ToggleFavourite(so));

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
        var field = TextField(box.SceneObject, "Type to search", 30, 80, 24);
        field.MaxLength = 32;
        // An empty field leaves Q to close the menu; once something is typed, Q is a letter like any other.
        field.LeftAloneWhenEmpty = 'q';
        refs.Desktop._TextEntries.Add(field);

        var hint = Ui.Label(window, "SearchHint", "Esc clears the search.   Star an item: click its star, right-click its card, or Ctrl+D over it", 26, Ui.TextMuted, TextAlign.Left);
        hint.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(830, -180), new Vector2(870, 40));
        hint.Wrap = false;
        hint.ShrinkToFit = true;
        return field;
    }

    /// <summary>
    /// A text field filling <paramref name="box"/>, <paramref name="left"/> and <paramref name="right"/> in: the typed
    /// text with its caret, and the placeholder beside the caret while nothing is typed.
    /// </summary>
    public static TextEntry TextField(SceneObject box, string placeholder, float size, float left, float right)
    {
        var text = Ui.Label(box, "Text", "", size, Ui.TextMain, TextAlign.Left);
        text.Wrap = false;
        text.ShrinkToFit = true;
        text.RectTransform.Stretch(left, 0, right, 0);
        var hint = Ui.Label(box, "Placeholder", placeholder, size, Ui.TextMuted, TextAlign.Left);
        hint.Wrap = false;
        hint.ShrinkToFit = true;
        hint.RectTransform.Stretch(left + size * 0.4f, 0, right, 0);
        var field = box.AddComponent<TextEntry>();
        field._Label = text;
        field._Placeholder = hint;
        return field;
    }

    // ------------------------------------------------------------------ dead screen

    private static void BuildDead(Host host, GameScreenRefs refs, Icons icons)
    {
        var dead = refs.Input.PlayerInputDeadState;
        var canvas = Ui.CanvasObject(host, "DeadCanvas", 10);
        dead._Canvas = canvas.GetComponent<Canvas>();
        var tint = Ui.Box(canvas, "Tint", new Color(0.3f, 0.01f, 0.03f, 0.35f), 0);
        tint.RectTransform.Stretch();
        var rim = Ui.Picture(canvas, "Vignette", icons.Vignette, Color.White);
        rim.PreserveAspect = false;
        rim.RectTransform.Stretch();

        var title = Ui.Label(canvas, "Title", "You died", 128, Color.FromHex("#FF7A86"), TextAlign.Center, FontStyle.Bold);
        title.At(new Vector2(0.5f, 0.5f), new Vector2(0, 190), new Vector2(1400, 160));
        title.Shadow = true;
        var sub = Ui.Label(canvas, "Subtitle", "The world goes on without you… for now", 36, new Color(1, 0.86f, 0.88f));
        sub.At(new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(1200, 50));
        sub.Shadow = true;

        var window = Ui.Panel(canvas, "RevokeWindow");
        window.At(new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(640, 300));
        var caption = Ui.Label(window.SceneObject, "Caption", "Back to the start point with full health", 28, Ui.TextMuted);
        caption.At(new Vector2(0.5f, 1), new Vector2(0, -48), new Vector2(580, 40));
        var revive = Ui.Button(window.SceneObject, "Revive", "Revive", Ui.Good, "PressButtonRevoke", dead.PressButtonRevoke, 48, icons.Heart)
            .At(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(460, 124));
        // In a battle the window also offers to start it over; the two buttons then share its width.
        RematchButton(canvas, window.SceneObject, () => dead.RematchOffered, dead.PressButtonRematch, 44, icons)
            .At(new Vector2(0.5f, 0), new Vector2(190, 60), new Vector2(340, 124));
        canvas.GetComponent<OfferedControl>()!.Changed = offered =>
        {
            window.RectTransform.SizeDelta = new Vector2(offered ? 840 : 640, 300);
            revive.RectTransform.AnchoredPosition = new Vector2(offered ? -190 : 0, 60);
            revive.RectTransform.SizeDelta = new Vector2(offered ? 340 : 460, 124);
            caption.RectTransform.SizeDelta = new Vector2(offered ? 780 : 580, 40);
            caption.Value = offered ? "Back to the start point, or the battle again from its first shot" : "Back to the start point with full health";
        };
        // Shown by the dead state two seconds after death; the dead screen's tint is its backdrop already.
        Ui.AddWindow(window.SceneObject, "", null);
        window.SceneObject.SetActive(false);
        dead._RevokeWindow = window.Transform;
    }

    // ------------------------------------------------------------------ F3 overlay

    private static void BuildStatsOverlay(Host host)
    {
        var canvas = Ui.CanvasObject(host, "StatsCanvas", 20);
        var panel = Ui.Box(canvas, "Stats", new Color(0.02f, 0.03f, 0.05f, 0.72f), 12);
        panel.RaycastTarget = false;
        panel.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -190), new Vector2(560, 170));
        var text = Ui.Label(panel.SceneObject, "Text", "", 26, Ui.TextMain, TextAlign.Left);
        text.RectTransform.Stretch(18, 10, 18, 10);
        var overlay = canvas.AddComponent<StatsOverlay>();
        overlay._Panel = panel.SceneObject;
        overlay._Text = text;
    }

    // ------------------------------------------------------------------ settings

    private static void BuildSettings(Host host, GameScreenRefs refs, Icons icons)
    {
        var settings = refs.Settings;
        var canvas = Ui.CanvasObject(host, "SettingsCanvas", 8);
        var modal = Ui.Modal(canvas, "SettingsPanel", new Vector2(880, 1060), out var panel);
        settings._Vis = modal;
        var window = panel.SceneObject;
        Ui.Heading(window, "Settings", icons.Settings, Ui.Accent);

        (settings._SliderSens, settings._TextSensValue) = SliderCard(window, "Sensitivity", "Touch look sensitivity", -104,
            1, 30, "1", "30", true, 10, "OnChangeSensSlider", settings.OnChangeSensSlider);
        (settings._SliderMouseSens, settings._TextMouseSensValue) = SliderCard(window, "MouseSensitivity", "Mouse: degrees per pixel", -262,
            SettingsManager.MinMouseSensitivity, 0.5f, "0.01", "0.5", false, SettingsManager.DefaultMouseSensitivity,
            "OnChangeMouseSensSlider", settings.OnChangeMouseSensSlider);
        (settings._SliderFov, settings._TextFovValue) = SliderCard(window, "FieldOfView", "Field of view (height)", -420,
            SettingsManager.MinFieldOfView, SettingsManager.MaxFieldOfView, "50°", "90°", true, SettingsManager.DefaultFieldOfView,
            "OnChangeFovSlider", settings.OnChangeFovSlider);

        settings._CheckBoxInvertY = CheckBoxRow(window, "Invert mouse Y", icons.Settings, -580, settings.PressCheckBoxInvertY, "PressCheckBoxInvertY", icons);
        // Music and sound share a line, as the two pages below do.
        settings._CheckBoxMusic = CheckBoxRow(window, "Music", icons.Music, -690, settings.PressCheckBoxMusic, "PressCheckBoxMusic", icons, -197, 386);
        settings._CheckBoxSound = CheckBoxRow(window, "Sound", icons.Sound, -690, settings.PressCheckBoxSound, "PressCheckBoxSound", icons, 197, 386);

        Ui.Button(window, "Terms", "Terms", Ui.Secondary, "PressButtonTOS", settings.PressButtonTOS, 30, icons.Document)
            .At(new Vector2(0.5f, 1), new Vector2(-197, -802), new Vector2(386, 84));
        Ui.Button(window, "Privacy", "Privacy", Ui.Secondary, "PressButtonPrivacy", settings.PressButtonPrivacy, 30, icons.Shield)
            .At(new Vector2(0.5f, 1), new Vector2(197, -802), new Vector2(386, 84));
        var save = Ui.Button(window, "Save", "Save", Ui.Good, "PressButtonSave", settings.PressButtonSave, 40, icons.Check)
            .At(new Vector2(0.5f, 0), new Vector2(0, 52), new Vector2(520, 108));
        Ui.KeyHint(save.SceneObject, "Esc", new Vector2(1, 0.5f), new Vector2(-44, 0));
        // Esc leaves the panel the only way it can be left: by saving.
        panel.CloseOnEscape = true;
        panel.Closing += settings.PressButtonSave;
    }

    // A slider on its card, wired to the settings' handler; the handler reads the value back from the slider.
    private static (Slider Slider, Text Value) SliderCard(SceneObject window, string name, string caption, float top,
        float min, float max, string minText, string maxText, bool whole, float initial, string handler, Action changed)
    {
        var card = Ui.Box(window, name, Ui.Card, 22);
        card.RaycastTarget = false;
        card.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, top), new Vector2(780, 150));
        Ui.Label(card.SceneObject, "Label", caption, 32, Ui.TextMain, TextAlign.Left)
            .At(new Vector2(0, 1), new Vector2(32, -20), new Vector2(560, 46));
        var chip = Ui.Box(card.SceneObject, "Chip", Ui.Accent.WithAlpha(0.2f), 16);
        chip.RaycastTarget = false;
        chip.At(new Vector2(1, 1), new Vector2(-28, -16), new Vector2(110, 50));
        var value = Ui.Label(chip.SceneObject, "Value", "", 34, Ui.Accent, TextAlign.Center, FontStyle.Bold);
        value.RectTransform.Stretch();
        Ui.Label(card.SceneObject, "Min", minText, 24, Ui.TextMuted).At(new Vector2(0, 0), new Vector2(36, 30), new Vector2(70, 36));
        Ui.Label(card.SceneObject, "Max", maxText, 24, Ui.TextMuted).At(new Vector2(1, 0), new Vector2(-34, 30), new Vector2(70, 36));
        var sliderObject = Ui.Child(card.SceneObject, "Slider");
        sliderObject.RectTransform().Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(600, 56));
        var slider = sliderObject.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        slider.SetValueWithoutNotify(initial);
        slider.Handler = handler;
        slider.OnValueChanged += _ => changed();
        return (slider, value);
    }

    // A whole row is the check box's button, so the label can be tapped too; the mark shows when it is on.
    private static CheckBox CheckBoxRow(SceneObject window, string name, Sprite icon, float top, Action handler, string handlerName, Icons icons,
        float x = 0f, float width = 780f)
    {
        var row = Ui.Box(window, $"CheckBox{name}", Ui.Card, 22);
        row.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(x, top), new Vector2(width, 100));
        Ui.Picture(row.SceneObject, "Icon", icon, Ui.TextMuted).At(new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(44, 44));
        Ui.Label(row.SceneObject, "Label", name, 34, Ui.TextMain, TextAlign.Left).At(new Vector2(0, 0.5f), new Vector2(96, 0), new Vector2(width - 280, 50));
        var box = Ui.Box(row.SceneObject, "Box", new Color(1, 1, 1, 0.06f), 16);
        box.RaycastTarget = false;
        box.OutlineWidth = 3;
        box.OutlineColor = new Color(1, 1, 1, 0.38f);
        box.At(new Vector2(1, 0.5f), new Vector2(-28, 0), new Vector2(64, 64));
        var mark = Ui.Box(box.SceneObject, "Check", Ui.Accent, 16);
        mark.RaycastTarget = false;
        mark.RectTransform.Stretch(-1, -1, -1, -1);
        Ui.Picture(mark.SceneObject, "Glyph", icons.Check, Ui.TextMain).RectTransform.Stretch(10, 10, 10, 10);
        var check = row.SceneObject.AddComponent<CheckBox>();
        check._ImageCheck = mark;
        check.CheckBoxEvent.AddListener(handler);
        var button = Ui.Pressable(row);
        button.WireClick(handlerName, check.PressCheckBox);
        return check;
    }
}

/// <summary>
/// The desktop's key reminders. The text is rebuilt only when what it lists changes, so a frame makes no
/// garbage.
/// </summary>
public sealed class KeyHintText : Component
{
    public Text? Target;
    public Func<GunManager>? Guns;
    public Func<bool>? DeleteShown;

    private int _shown = -1;

    protected override void OnUpdate()
    {
        if (Target is null || Guns is null) return;
        var guns = Guns();
        bool spawnGun = guns.HoldsSpawnGun;
        bool delete = spawnGun && (DeleteShown?.Invoke() ?? false);
        bool drop = guns.CurrentGun is IThrowable && guns.CurrentGun.ItemSO?.ShowThrowButton == true;
        bool hand = guns.CurrentGun is ToolHand;
        int key = (delete ? 1 : 0) | (drop ? 2 : 0) | (spawnGun ? 4 : 0) | (hand ? 8 : 0);
        if (key == _shown) return;
        _shown = key;
        if (hand)
        {
            Target.Value = "WASD move   Mouse look   Hold LMB grab   Wheel push / pull   RMB freeze in place   E freeze   Z undo   Esc menu";
            return;
        }
        Target.Value = "WASD move   Mouse look   LMB " + (spawnGun ? "place" : "fire") + "   Space jump   Q spawn menu   Wheel / 1 2 slot"
            + (delete ? "   RMB / X delete" : "") + (spawnGun ? "   R turn" : "") + (drop ? "   G drop" : "") + "   E freeze   Z undo   Esc menu   H touch";
    }
}

/// <summary>Shows its target while the spawn gun in hand sees an item too close to delete.</summary>
public sealed class TooCloseHint : Component
{
    public SceneObject? Target;
    public Func<GunManager>? Guns;

    protected override void OnUpdate()
    {
        if (Target is null || Guns is null) return;
        bool show = Guns().CurrentGun is PlayerSpawnGun gun && gun.TooCloseTarget != null;
        if (Target.ActiveSelf != show) Target.SetActive(show);
    }
}

/// <summary>
/// Shows a control only while what it offers is there, and lets a key press it meanwhile. It watches from an
/// object that is active whenever the control's screen is, since the control itself may be hidden.
/// </summary>
public sealed class OfferedControl : Component
{
    public SceneObject? Target;
    public Func<bool>? IsOffered;
    public Action? Press;
    public Raylib_cs.KeyboardKey Key = Raylib_cs.KeyboardKey.Null;
    /// <summary>Told when the offer comes or goes, to lay the screen out for it.</summary>
    public Action<bool>? Changed;

    private bool? _shown;

    protected override void OnEnable() => Refresh();

    protected override void OnUpdate()
    {
        bool offered = Refresh();
        if (offered && Key != Raylib_cs.KeyboardKey.Null && Host.GetSystem<Input>() is { } input && input.GetKeyDown(Key)) Press?.Invoke();
    }

    private bool Refresh()
    {
        bool offered = IsOffered?.Invoke() ?? false;
        if (_shown == offered) return offered;
        _shown = offered;
        Target?.SetActive(offered);
        Changed?.Invoke(offered);
        return offered;
    }
}
