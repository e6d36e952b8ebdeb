using System.Text;
using Sandbox.Game.Controls;
using Sandbox.Game.Frame;
using Sandbox.Game.Guns;
using Sandbox.Game.Presentation;
using Sandbox.Game.Spawn;

namespace Sandbox.Game.Screens;

/// <summary>
/// The in-game controls over the view: health, the crosshair, the thumbs' controls, the key hints and the top bar.
/// The thumbs' controls sit along the edges (the stick bottom-left, the action buttons bottom-right, the slots
/// along the top), so the middle of the view, and most of the right half where looking starts, stays clear.
/// </summary>
public static class HudScreen
{
    public static VirtualJoystick Build(Host host, GameScreenRefs refs, Icons icons)
    {
        var state = refs.Input.PlayerInputInGameState;
        var canvas = Ui.CanvasObject(host, "InGameCanvas", 0);
        state._Canvas = canvas.GetComponent<Canvas>();

        // First in the tree, so the hurt rim lies under every control.
        HealthHud(canvas, icons);
        var crosshair = Ui.Picture(canvas, "Crosshair", icons.Crosshair, Color.White);
        crosshair.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(58, 58));
        var hitMark = Ui.Picture(canvas, "HitMark", icons.HitMark, HitMarker.HitColor).At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84));
        hitMark.SceneObject.SetActive(false);
        canvas.AddComponent<HitMarker>()._Mark = hitMark;
        TooCloseHint(canvas, refs);
        ConstraintModeLabel(canvas, refs);

        // The thumbs' controls sit in one group that the desktop way of playing hides as a whole; the buttons
        // inside keep showing and hiding themselves (Drop, Delete) as before.
        var touchHud = Ui.Child(canvas, "TouchHud");
        touchHud.RectTransform().Stretch();
        refs.Desktop._TouchHud = touchHud;
        refs.Desktop._KeyHints = KeyHintBar(canvas, refs);
        var joystick = Stick(touchHud, icons);
        var actions = Ui.Child(touchHud, "Actions");
        actions.RectTransform().Stretch();
        ActionButtons(actions, state, icons);
        var bodyOnly = new List<SceneObject> { crosshair.SceneObject, actions };
        var (spawnMenu, menu) = TopBar(canvas, touchHud, refs, icons, bodyOnly);
        WatchScreen.Build(canvas, touchHud, refs, icons, bodyOnly.ToArray());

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
        foreach (var tab in GameScreens.TabNames) unseen.AddTab(tab, refs.Items.ForTab(tab));
        state._OpenSpawnManagerAttention = attention.SceneObject;

        state._TextStopTime = StoppedTimeLabel(canvas, icons);
        ResultScreen.SideCounts(canvas);
        SpeedBar(canvas, state);

        // The handlers only pause and resume; showing the menu is the screen's own business.
        var layouts = canvas.AddComponent<LayoutMenu>();
        var share = canvas.AddComponent<ShareMenu>();
        var pauseMenu = PauseMenuScreen.Build(canvas, state, icons, layouts, share);
        layouts._PauseMenu = pauseMenu.SceneObject;
        share._PauseMenu = pauseMenu.SceneObject;
        LayoutScreens.Build(canvas, layouts, refs, icons);
        ShareScreens.Build(canvas, share, refs, icons);
        SelectScreens.Build(canvas, refs, icons);
        menu.WireClick(pauseMenu.PressButtonOpenMenu);
        refs.Desktop._MenuPanel = pauseMenu.SceneObject;
        state._ConfirmExitToLobby = PauseMenuScreen.ConfirmExit(canvas, state, icons);
        state._ConfirmQuit = PauseMenuScreen.ConfirmQuit(canvas, state, icons);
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
        Ui.KeyHint(canvas, k => k.ShownWalk(), Vector2.Zero, position + new Vector2(size.X / 2, 24));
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
        fire.WirePress(state.PressButtonShotDown, state.PressButtonShotUp);
        Ui.KeyHint(fire.SceneObject, k => k.Shown(GameKeys.Fire, 2), new Vector2(0.5f, 0));

        var jump = Ui.RoundButton(canvas, "Jump", "Jump", icons.Jump, Ui.Accent, corner, new Vector2(-490, 150), 170);
        jump.WireClick(state.PressButtonJump);
        Ui.KeyHint(jump.SceneObject, k => k.Shown(GameKeys.Jump), new Vector2(0.5f, 0));

        var drop = Ui.RoundButton(canvas, "Drop", "Drop", icons.Drop, Ui.Amber, corner, new Vector2(-475, 400), 140);
        drop.WireClick(state.PressButtonDrop);
        Ui.KeyHint(drop.SceneObject, k => k.Shown(GameKeys.Drop), new Vector2(0.5f, 0));
        state._ButtonDropGun = drop;

        var delete = Ui.RoundButton(canvas, "Delete", "Delete", icons.Delete, Ui.Violet, corner, new Vector2(-250, 530), 140);
        delete.WireClick(state.PressButtonDelete);
        Ui.KeyHint(delete.SceneObject, k => k.Shown(GameKeys.Delete, 2), new Vector2(0.5f, 0));
        state._ButtonDelete = delete;

        // The build tools' keys for a touch screen: undo the last build action, freeze what is in sight.
        var undo = Ui.RoundButton(canvas, "Undo", "Undo", icons.Replay, Ui.Good, corner, new Vector2(-700, 150), 130);
        undo.WireClick(state.PressButtonUndo);
        Ui.KeyHint(undo.SceneObject, k => k.Shown(GameKeys.Undo), new Vector2(0.5f, 0));
        var freeze = Ui.RoundButton(canvas, "Freeze", "Freeze", icons.Star, Ui.Accent, corner, new Vector2(-700, 330), 130);
        freeze.WireClick(state.PressButtonFreeze);
        Ui.KeyHint(freeze.SceneObject, k => k.Shown(GameKeys.Freeze), new Vector2(0.5f, 0));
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

    // Under the crosshair while the constraint tool is in hand: its mode and the click it waits for.
    private static void ConstraintModeLabel(SceneObject canvas, GameScreenRefs refs)
    {
        var label = Ui.Label(canvas, "ConstraintMode", "", 26, new Color(1f, 0.85f, 0.55f), TextAlign.Center, FontStyle.Bold);
        label.At(new Vector2(0.5f, 0.5f), new Vector2(0, -62), new Vector2(700, 40));
        label.Wrap = false;
        var hint = canvas.AddComponent<ConstraintModeHint>();
        hint.Target = label;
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
        hints.WatchShown = () => refs.Input.PlayerInputInGameState.WatchOffered;
        return bar.SceneObject;
    }

    // The settings and menu tiles top-left; the two hand slots and the spawn menu top-right.
    // The hand slots go in bodyOnly: they hide while the player watches from the spectator's seat.
    private static (Button SpawnMenu, Button Menu) TopBar(SceneObject canvas, SceneObject touchHud, GameScreenRefs refs, Icons icons, List<SceneObject> bodyOnly)
    {
        var state = refs.Input.PlayerInputInGameState;
        var left = new Vector2(0, 1);
        Ui.Tile(canvas, "Settings", "Settings", icons.Settings, Ui.Glass, left, new Vector2(40, -40), 116)
            .WireClick(state.PressButtonOpenSettings);
        var menu = Ui.Tile(canvas, "Menu", "Menu", icons.Menu, Ui.Glass, left, new Vector2(172, -40), 116);
        Ui.KeyHint(menu.SceneObject, k => k.Shown(GameKeys.Back), new Vector2(0.5f, 0), new Vector2(0, -12));

        var right = new Vector2(1, 1);
        var spawnMenu = Ui.Tile(canvas, "SpawnMenu", "Spawn", icons.Inventory, Ui.Good.WithAlpha(0.88f), right, new Vector2(-40, -40), 132);
        spawnMenu.WireClick(state.PressButtonOpenSpawnManager);
        Ui.KeyHint(spawnMenu.SceneObject, k => k.Shown(GameKeys.SpawnMenu), new Vector2(0.5f, 0), new Vector2(0, -12));

        var gunManager = () => refs.Player.GunManager;
        var weapon = Ui.Tile(touchHud, "Weapon", "Weapon", icons.Weapon, Ui.Glass, right, new Vector2(-196, -48), 116);
        weapon.WireClick(state.PressButtonSelectWeapon);
        Ui.KeyHint(weapon.SceneObject, k => k.Shown(GameKeys.Weapon), new Vector2(0.5f, 0), new Vector2(0, -12));
        SlotLook(weapon, () => gunManager().CurrentGun is not null && !gunManager().HoldsSpawnGun);

        var spawnGun = Ui.Tile(touchHud, "SpawnGun", "Spawn gun", icons.SpawnGun, Ui.Glass, right, new Vector2(-332, -48), 116);
        spawnGun.WireClick(state.PressButtonSelectSpawnGun);
        Ui.KeyHint(spawnGun.SceneObject, k => k.Shown(GameKeys.SpawnGun), new Vector2(0.5f, 0), new Vector2(0, -12));
        SlotLook(spawnGun, () => gunManager().HoldsSpawnGun);
        bodyOnly.Add(weapon.SceneObject);
        bodyOnly.Add(spawnGun.SceneObject);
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

    // Top centre, under the stopped-time pill: the battle's speed as it runs and a button for each choice.
    private static void SpeedBar(SceneObject canvas, InputStatePlayerInGame state)
    {
        var bar = Ui.Box(canvas, "BattleSpeed", Ui.Glass, 16);
        bar.RaycastTarget = false;
        bar.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -104), new Vector2(660, 64));
        var shown = Ui.Label(bar.SceneObject, "Speed", "1x", 32, Ui.TextMain, TextAlign.Center, FontStyle.Bold);
        shown.Wrap = false;
        shown.ShrinkToFit = true;
        shown.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(120, 48));
        // On the canvas, not the bar, so it keeps running while the bar hides.
        var speedBar = canvas.AddComponent<BattleSpeedBar>();
        speedBar._Bar = bar.SceneObject;
        speedBar._Label = shown;

        (string Name, string Label, Action Press, int Index)[] choices =
        [
            ("Quarter", "0.25x", state.PressButtonSpeedQuarter, 0),
            ("Half", "0.5x", state.PressButtonSpeedHalf, 1),
            ("Normal", "1x", state.PressButtonSpeedNormal, 2),
            ("Double", "2x", state.PressButtonSpeedDouble, 3),
            ("Pause", "Pause", state.PressButtonPauseBattle, -1),
        ];
        float x = 140;
        foreach (var (name, label, press, index) in choices)
        {
            var b = Ui.Button(bar.SceneObject, name, label, Ui.Secondary, press, 26f);
            b.SceneObject.RectTransform().Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(96, 48));
            x += 102;
            var look = b.SceneObject.AddComponent<StateLook>();
            look.IsOn = index < 0 ? speedBar.IsPaused : () => speedBar.IsChosen(index);
            look.Target = (Image)b.Target!;
            look.OnColor = Ui.Accent.WithAlpha(0.82f);
            look.OffColor = Ui.Secondary;
        }
        bar.SceneObject.SetActive(false);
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
}

/// <summary>
/// The desktop's key reminders, named from the bindings. The text is rebuilt only when what it lists or the keys
/// change, so a frame makes no garbage.
/// </summary>
public sealed class KeyHintText : Component
{
    public Text? Target;
    public Func<GunManager>? Guns;
    public Func<bool>? DeleteShown;
    public Func<bool>? WatchShown;

    [Inject] private Keymap _keymap = null!;

    private int _shown = -1;
    private int _version = -1;
    private readonly StringBuilder _text = new();

    protected override void OnUpdate()
    {
        if (Target is null || Guns is null) return;
        var guns = Guns();
        bool spawnGun = guns.HoldsSpawnGun;
        bool delete = spawnGun && (DeleteShown?.Invoke() ?? false);
        bool drop = guns.CurrentGun is IThrowable && guns.CurrentGun.ItemSO?.ShowThrowButton == true;
        bool hand = guns.CurrentGun is ToolHand;
        bool watch = WatchShown?.Invoke() ?? false;
        bool constraint = guns.CurrentGun is ConstraintTool;
        bool select = guns.CurrentGun is ToolSelect;
        bool part = spawnGun && guns.CurrentGun is PlayerSpawnGun { SelectedPart: not null };
        int key = (delete ? 1 : 0) | (drop ? 2 : 0) | (spawnGun ? 4 : 0) | (hand ? 8 : 0) | (watch ? 16 : 0) | (constraint ? 32 : 0) | (select ? 64 : 0) | (part ? 128 : 0);
        int version = _keymap.Bindings.Version;
        if (key == _shown && version == _version) return;
        _shown = key;
        _version = version;
        var k = _keymap;
        _text.Clear();
        Hint(k.ShownWalk(), "move");
        Hint("Mouse", "look");
        if (hand)
        {
            Hint(k.Shown(GameKeys.Fire), "grab", "Hold ");
            Hint("Wheel", "push / pull");
            Hint(k.Shown(GameKeys.HandFreeze), "freeze in place");
            Hint(k.Shown(GameKeys.HandTurn), "turn", "Hold ");
            Hint(Keymap.Either(k.Shown(GameKeys.HandSnap), k.Shown(GameKeys.HandFineSnap)), "45° / 15° steps");
        }
        else if (select)
        {
            Hint(k.Shown(GameKeys.Fire), "select / drag a box");
            Hint(k.Shown(GameKeys.SelectAdd), "add", "Hold ");
            Hint(Keymap.Either(k.Shown(GameKeys.Copy), k.Shown(GameKeys.Paste)), "copy / paste");
            Hint(k.Shown(GameKeys.TurnPaste), "turn");
            Hint(k.Shown(GameKeys.DeleteSelection), "delete");
            Hint(k.Shown(GameKeys.SaveBlueprint), "blueprint");
        }
        else if (constraint)
        {
            Hint(k.Shown(GameKeys.Fire), "join");
            string mode = k.Shown(GameKeys.ConstraintMode);
            Hint(mode.Length > 0 ? "Wheel / " + mode : "Wheel", "mode");
            Hint(k.Shown(GameKeys.Delete, 2), "unjoin");
            Hint(k.Shown(GameKeys.Jump), "jump");
        }
        else
        {
            Hint(k.Shown(GameKeys.Fire), spawnGun ? "place" : "fire");
            Hint(k.Shown(GameKeys.Jump), "jump");
            Hint(k.Shown(GameKeys.SpawnMenu), "spawn menu");
            string slots = string.Join(" ", new[] { k.Shown(GameKeys.SpawnGun), k.Shown(GameKeys.Weapon) }.Where(s => s.Length > 0));
            Hint(slots.Length > 0 ? "Wheel / " + slots : "Wheel", "slot");
            if (delete) Hint(k.Shown(GameKeys.Delete, 2), "delete");
            if (spawnGun) Hint(k.Shown(GameKeys.Turn), "turn");
            if (part) Hint(k.Shown(GameKeys.PartKey), "part's key");
            if (drop) Hint(k.Shown(GameKeys.Drop), "drop");
        }
        Hint(k.Shown(GameKeys.Freeze), "freeze");
        Hint(k.Shown(GameKeys.Undo), "undo");
        if (watch) Hint(k.Shown(GameKeys.Watch), "watch");
        Hint(k.Shown(GameKeys.Back), "menu");
        if (!hand) Hint(k.Shown(GameKeys.TouchControls), "touch");
        Target.Value = _text.ToString();
    }

    // One reminder, "keys what", left out while its action has no key.
    private void Hint(string keys, string what, string before = "")
    {
        if (keys.Length == 0) return;
        if (_text.Length > 0) _text.Append("   ");
        _text.Append(before).Append(keys).Append(' ').Append(what);
    }
}

/// <summary>
/// The battle's speed bar: shown only while the battle runs, naming the chosen speed ("0.5x") or "Paused". The text
/// changes only when the choice does, from strings made once.
/// </summary>
public sealed class BattleSpeedBar : Component
{
    public SceneObject? _Bar;
    public Text? _Label;

    [Inject] private GameManager _game = null!;

    private static readonly string[] SpeedNames = MakeSpeedNames();
    private const string PausedName = "Paused";

    private static string[] MakeSpeedNames()
    {
        var names = new string[GameManager.BattleSpeeds.Length];
        for (int i = 0; i < names.Length; i++)
            names[i] = GameManager.BattleSpeeds[i].ToString(System.Globalization.CultureInfo.InvariantCulture) + "x";
        return names;
    }

    /// <summary>What the bar names: the chosen speed, or that the battle is paused.</summary>
    public static string NameOf(float speed, bool paused)
    {
        if (paused) return PausedName;
        for (int i = 0; i < SpeedNames.Length; i++)
            if (GameManager.BattleSpeeds[i] == speed) return SpeedNames[i];
        return SpeedNames[2];
    }

    public bool IsPaused() => _game.IsBattlePaused;

    public bool IsChosen(int index) => !_game.IsBattlePaused && _game.BattleSpeed == GameManager.BattleSpeeds[index];

    protected override void OnUpdate()
    {
        bool show = _game.IsGameStarted;
        if (_Bar is not null && _Bar.ActiveSelf != show) _Bar.SetActive(show);
        if (!show || _Label is null) return;
        string name = NameOf(_game.BattleSpeed, _game.IsBattlePaused);
        if (!ReferenceEquals(_Label.Value, name)) _Label.Value = name;
    }
}

/// <summary>Shows, while the constraint tool is in hand, its mode and the click it waits for.</summary>
public sealed class ConstraintModeHint : Component
{
    public Text? Target;
    public Func<GunManager>? Guns;

    protected override void OnUpdate()
    {
        if (Target is null || Guns is null) return;
        var tool = Guns().CurrentGun as ConstraintTool;
        bool show = tool is not null;
        if (Target.SceneObject.ActiveSelf != show) Target.SceneObject.SetActive(show);
        if (tool is null) return;
        string status = tool.Status;
        if (!ReferenceEquals(Target.Value, status)) Target.Value = status;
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
