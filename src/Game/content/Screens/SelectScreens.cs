/*
 * Builds the select tool's two windows and runs them, along with the cards that list saved
 * blueprints. The static builder lays out the widgets once and hands them to menu components
 * through their public fields; those components then wait for events of the injected Selection to
 * open. The settings menu keeps no copy of the values it shows: a press goes to MapLayout, and the
 * rows are then read back from the item. The blueprint dialog turns a group of items into a named
 * blueprint, and the cards hand such a group back to Selection for placing.
 */
using Sandbox.Game.Damage;
using Sandbox.Game.Guns;
using Sandbox.Game.Layout;
using Sandbox.Game.Mobs;
using Sandbox.Game.Persistence;
using Sandbox.Game.Presentation;
using Sandbox.Game.Spawn;

namespace Sandbox.Game.Screens;

/// <summary>The select tool's screens: an item's settings panel and the dialog that names a blueprint.</summary>
public static class SelectScreens
{
    public static void Build(SceneObject canvas, GameScreenRefs refs, Icons icons)
    {
        SettingsPanel(canvas, icons);
        BlueprintDialog(canvas, refs, icons);
    }

    /// <summary>
    /// Makes one line per entry of ItemSettingsMenu.Rows and adds its object and value label to the
    /// menu's two lists in the same order, because Refresh finds them by index.
    /// </summary>
    private static void SettingsPanel(SceneObject canvas, Icons icons)
    {
        var modal = Ui.Modal(canvas, "ItemSettingsPanel", new Vector2(900, 1000), out var panel);
        var window = panel.SceneObject;
        var menu = canvas.AddComponent<ItemSettingsMenu>();
        menu._Panel = modal;
        menu._Title = Ui.Heading(window, "Item settings", icons.Document, Ui.Accent);
        // Offsets run down from the window's top edge, 70 units a row: the first row sits at -150
        // and the ninth at -710, above the two buttons anchored to the bottom.
        float top = -150;
        foreach (var row in ItemSettingsMenu.Rows)
        {
            var line = Ui.Child(window, $"Row_{row}");
            line.RectTransform().Place(new Vector2(0.5f, 1), new Vector2(0, top), new Vector2(800, 64));
            Ui.Label(line, "Name", row, 32, Ui.TextMuted, TextAlign.Left).At(new Vector2(0, 0.5f), new Vector2(150, 0), new Vector2(300, 60));
            var value = Ui.Label(line, "Value", "", 32, Ui.TextMain, TextAlign.Center, FontStyle.Bold);
            value.At(new Vector2(0.5f, 0.5f), new Vector2(60, 0), new Vector2(200, 60));
            value.Wrap = false;
            value.ShrinkToFit = true;
            // Each row gets its own handler, since the button callbacks take no arguments and Step
            // has to be told which row was pressed.
            var handler = new RowHandler(menu, row);
            Ui.Button(line, "Less", "-", Ui.Secondary, handler.PressButtonLess, 38).At(new Vector2(1, 0.5f), new Vector2(-170, 0), new Vector2(90, 64));
            Ui.Button(line, "More", "+", Ui.Secondary, handler.PressButtonMore, 38).At(new Vector2(1, 0.5f), new Vector2(-50, 0), new Vector2(90, 64));
            menu._Rows.Add(line);
            menu._Values.Add(value);
            top -= 70;
        }
        Ui.Button(window, "Reset", "Reset", Ui.Secondary, menu.PressButtonResetSettings, 32)
            .At(new Vector2(0.5f, 0), new Vector2(-180, 50), new Vector2(300, 84));
        Ui.Button(window, "Done", "Done", Ui.Good, menu.PressButtonCloseSettings, 34, icons.Check)
            .At(new Vector2(0.5f, 0), new Vector2(180, 50), new Vector2(300, 84));
        panel.CloseOnEscape = true;
        // Closing runs the same handler as Done, so the menu lets go of its item on this way out
        // too.
        panel.Closing += menu.PressButtonCloseSettings;
        modal.SetActive(false);
    }

    private static void BlueprintDialog(SceneObject canvas, GameScreenRefs refs, Icons icons)
    {
        // The component comes first because the dialog's buttons are wired to its methods; its
        // fields are filled from the widgets the dialog returns.
        var menu = canvas.AddComponent<BlueprintMenu>();
        var w = GameScreens.NameDialog(canvas, refs, icons, "SaveBlueprintDialog", "Save blueprint", Ui.Gold, "Blueprint name", "Save", Ui.Good,
            menu.PressButtonConfirmSaveBlueprint, menu.PressButtonCancelSaveBlueprint);
        menu._Dialog = w.Modal;
        menu._Caption = w.Caption;
        menu._NameField = w.Field;
        menu._Message = w.Message;
    }

    private sealed class RowHandler(ItemSettingsMenu menu, string row)
    {
        public void PressButtonLess() => menu.Step(row, -1);
        public void PressButtonMore() => menu.Step(row, +1);
    }
}

/// <summary>
/// The settings panel of one item: its mass, friction, bounciness, whether the player walks through it, whether it is
/// frozen, and for a mob its side, health, sight and gun. Every press is one change of the layout, and so one undo step.
/// </summary>
public sealed class ItemSettingsMenu : Component
{
    /// <summary>
    /// These strings are both the captions on screen and the keys that Step and Refresh switch on,
    /// so a reworded caption has to stay unique among them.
    /// </summary>
    public const string Mass = "Mass", Friction = "Friction", Bounciness = "Bounciness", NoCollide = "Player walks through", Frozen = "Frozen";
    public const string Side = "Side", Health = "Health", Detection = "Detection radius", Gun = "Gun";

    /// <summary>The rows in the order they are shown; a prop shows the first five.</summary>
    public static readonly string[] Rows = [Mass, Friction, Bounciness, NoCollide, Frozen, Side, Health, Detection, Gun];
    /// <summary>
    /// Refresh shows rows by index, so settings that only a mob has must stay after the first five
    /// in Rows.
    /// </summary>
    private const int PropRows = 5;

    public SceneObject? _Panel;
    public Text? _Title;
    /// <summary>
    /// _Rows and _Values run parallel to Rows: index 0 is Mass in all three.
    /// </summary>
    public List<SceneObject> _Rows = new();
    public List<Text> _Values = new();

    [Inject] private MapLayout _layout = null!;
    [Inject] private Selection _selection = null!;
    [Inject] private Toast _toast = null!;

    /// <summary>
    /// May still point at an item that has left the layout. Read it through Item, which checks that
    /// and that the panel is open.
    /// </summary>
    private SpawnItem? _item;

    /// <summary>The item whose settings are open, while the panel is.</summary>
    public SpawnItem? Item => _item != null && _layout.Contains(_item) && (_Panel?.ActiveSelf ?? false) ? _item : null;

    protected override void OnCreate() => _selection.SettingsRequested.AddListener(Open);

    protected override void OnDestroy() => _selection.SettingsRequested.RemoveListener(Open);

    /// <summary>Opens the panel on <paramref name="item"/>.</summary>
    public void Open(SpawnItem item)
    {
        _item = item;
        // Refresh reads through Item, which is null until _item is set and the panel is active, so
        // it has to come last.
        Window.Switch(_Panel, true);
        Refresh();
    }

    public void PressButtonCloseSettings()
    {
        _item = null;
        Window.Switch(_Panel, false);
    }

    public void PressButtonResetSettings()
    {
        // The toast appears only when Configure returns true. With no valid item the test stops
        // before the layout is touched.
        if (Item is { } item && _layout.Configure(item, ItemSettings.Default)) _toast.Show($"{item.ItemSO?.ItemName} is as it came again");
        Refresh();
    }

    /// <summary>Moves the setting of <paramref name="row"/> one step up (+1) or down (-1); toggles and choices go round.</summary>
    public void Step(string row, int direction)
    {
        if (Item is not { } item) return;
        var s = item.Settings;
        // Steps start from the values the body and the mob have now, not from the stored settings,
        // so the first press moves on from the number on the row.
        var body = item.GetComponent<RigidBody>();
        var mob = item as Mob;
        switch (row)
        {
            case Mass when body is not null:
                // Mass moves by a factor, so a step is in proportion to the item: 10 kg goes up to
                // 15 or down to about 6.7, and dividing does not take a positive mass below zero.
                _layout.Configure(item, s with { Mass = direction > 0 ? body.Mass * 1.5f : body.Mass / 1.5f });
                break;
            case Friction when body is not null:
                // Rounding to tenths keeps repeated steps from gathering float error and brings
                // odd values onto the grid: 0.42 stepped up is 0.52, stored as 0.5.
                _layout.Configure(item, s with { Friction = MathF.Round((body.Friction + direction * 0.1f) * 10f) / 10f });
                break;
            case Bounciness when body is not null:
                _layout.Configure(item, s with { Bounciness = MathF.Round((body.Restitution + direction * 0.1f) * 10f) / 10f });
                break;
            case NoCollide:
                // With two states both buttons do the same, so direction is ignored here and for
                // Frozen.
                _layout.Configure(item, s with { NoPlayerCollide = !s.NoPlayerCollide });
                break;
            case Frozen:
                // Freezing has its own layout call instead of a settings field; a false result
                // means the item was refused, and the player is told.
                if (!_layout.SetFrozen(item, !item.IsFrozen)) _toast.Show($"{item.ItemSO?.ItemName} cannot be frozen");
                break;
            case Side when mob is not null:
                var sides = ItemSettings.Sides;
                int at = IndexOf(sides, mob.MobType.ToString());
                // Adding the count before the remainder keeps the index from going negative, as C#
                // gives -1 % 3 = -1. With three sides, Less on the first gives (0 - 1 + 3) % 3 =
                // 2, the last.
                _layout.Configure(item, s with { Side = sides[(at + direction + sides.Count) % sides.Count] });
                break;
            case Health when mob is not null:
                _layout.Configure(item, s with { Health = mob.HealthController.MaxHealth + direction * 25f });
                break;
            case Detection when mob is not null:
                _layout.Configure(item, s with { Detection = mob.DetectionRadius + direction * 2f });
                break;
            case Gun when mob is not null:
                var guns = MobGuns();
                // An empty list would make the remainder below divide by zero.
                if (guns.Count == 0) break;
                int g = IndexOf(guns, mob.GunManager._DefaultGunSO?.ItemName ?? "");
                _layout.Configure(item, s with { Gun = guns[(g + direction + guns.Count) % guns.Count] });
                break;
        }
        // Runs after refused changes too, so the rows show what the item really has, not what was
        // asked for.
        Refresh();
    }

    /// <summary>
    /// A value that is not in the list counts as the first entry, so stepping still works from it:
    /// More goes to the second entry and Less to the last.
    /// </summary>
    private static int IndexOf(IReadOnlyList<string> list, string value)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == value) return i;
        return 0;
    }

    // The guns the catalogue's mobs hold: the ones a mob is built to fight with.
    private List<string> MobGuns()
    {
        // Holds each gun name once, in the order the catalogue's mobs first bring it up, and only
        // names the layout knows. That order is the one Step goes round in.
        var guns = new List<string>();
        foreach (var so in _layout._SpawnItemsSO)
            if (so.ItemPrefab is Mob m && m.GunManager?._DefaultGunSO is { } gun && !guns.Contains(gun.ItemName) && _layout.Knows(gun.ItemName))
                guns.Add(gun.ItemName);
        return guns;
    }

    private void Refresh()
    {
        // Without a valid item the rows keep their last text.
        if (Item is not { } item) return;
        if (_Title is not null) _Title.Value = item.ItemSO?.ItemName ?? "Item settings";
        var body = item.GetComponent<RigidBody>();
        var mob = item as Mob;
        for (int i = 0; i < _Rows.Count && i < Rows.Length; i++)
        {
            _Rows[i].SetActive(i < PropRows || mob is not null);
            // A missing body gives a dash. Mob rows give an empty text for a prop, whose lines
            // were hidden just above.
            _Values[i].Value = Rows[i] switch
            {
                Mass => body is null ? "-" : $"{body.Mass:0.#} kg",
                Friction => body is null ? "-" : $"{body.Friction:0.0}",
                Bounciness => body is null ? "-" : $"{body.Restitution:0.0}",
                NoCollide => item.Settings.NoPlayerCollide ? "Yes" : "No",
                Frozen => item.IsFrozen ? "Yes" : "No",
                Side => mob?.MobType.ToString() ?? "",
                Health => mob is null ? "" : $"{mob.HealthController.MaxHealth:0}",
                Detection => mob is null ? "" : $"{mob.DetectionRadius:0} m",
                Gun => mob?.GunManager._DefaultGunSO?.ItemName ?? "",
                _ => "",
            };
        }
    }
}

/// <summary>Names the selection and saves it as a blueprint (a name taken asks to be pressed again to replace it).</summary>
public sealed class BlueprintMenu : Component
{
    public SceneObject? _Dialog;
    public Text? _Caption;
    public Text? _Message;
    public TextEntry? _NameField;

    [Inject] private Selection _selection = null!;
    [Inject] private Blueprints _blueprints = null!;
    [Inject] private Toast _toast = null!;

    /// <summary>
    /// The items to save, held only from Open until the dialog is cancelled or the save succeeds.
    /// </summary>
    private ItemGroup? _group;
    /// <summary>
    /// The existing blueprint the player has been warned about; a second press may replace this one
    /// only.
    /// </summary>
    private string? _replacing;

    protected override void OnCreate() => _selection.BlueprintRequested.AddListener(Open);

    protected override void OnDestroy() => _selection.BlueprintRequested.RemoveListener(Open);

    public void Open(ItemGroup group)
    {
        _group = group;
        // Forgets a warning from an earlier opening, so replacing has to be confirmed afresh.
        _replacing = null;
        _NameField?.Clear();
        SetText(_Message, "");
        SetText(_Caption, $"Name these {group.Count} items to place them again on any map, from the spawn menu's Blueprints tab.");
        Window.Switch(_Dialog, true);
    }

    public void PressButtonConfirmSaveBlueprint()
    {
        // A press does nothing unless the dialog is open and has a group to save.
        if (_Dialog is null || !_Dialog.ActiveSelf || _group is null) return;
        string name = (_NameField?.Value ?? "").Trim();
        if (Layouts.Refusal(name) is { } refusal)
        {
            // The name rules are shared with layouts, so their message is reworded to speak of a
            // blueprint.
            SetText(_Message, refusal.Replace("a layout", "a blueprint"));
            return;
        }
        // If "Tower" is taken, the first press remembers it and asks, and the second passes this
        // test and saves. Changing the name to another taken one in between asks again, because
        // the remembered name no longer matches.
        if (_blueprints.Existing(name) is { } existing && !string.Equals(existing, _replacing, StringComparison.Ordinal))
        {
            _replacing = existing;
            SetText(_Message, $"\"{existing}\" is a blueprint already: press Save again to replace it.");
            return;
        }
        // On success the message goes to the toast, since the dialog closes; on failure it goes
        // into the dialog, which stays open with the group kept for another try.
        if (_blueprints.Save(name, _group, out var message))
        {
            _toast.Show(message);
            PressButtonCancelSaveBlueprint();
            return;
        }
        SetText(_Message, message);
    }

    public void PressButtonCancelSaveBlueprint()
    {
        _group = null;
        Window.Switch(_Dialog, false);
    }

    /// <summary>
    /// An empty text also hides its label, and the next non-empty one shows it again.
    /// </summary>
    private static void SetText(Text? t, string value)
    {
        if (t is null) return;
        t.Value = value;
        t.SceneObject.SetActive(value.Length > 0);
    }
}

/// <summary>
/// The spawn menu's Blueprints tab: a card for each blueprint on disk with its picture, read again whenever the tab
/// is shown. Picking one puts the select tool in hand with the blueprint as a ghost to place; a blueprint that cannot
/// be read shows its problem and places nothing.
/// </summary>
public sealed class BlueprintCards : Component
{
    public SceneObject? _Grid;
    public Text? _Empty;
    public SpawnManager? _Spawn;
    public SpawnItemSO? _SelectTool;
    public Sprite? _NoPicture;

    [Inject] private Blueprints _blueprints = null!;
    [Inject] private Selection _selection = null!;
    [Inject] private Player.PlayerController _player = null!;
    [Inject] private Toast _toast = null!;

    /// <summary>
    /// The card objects made by the last Refresh, kept so that the next one can destroy them before
    /// making new ones.
    /// </summary>
    private readonly List<SceneObject> _cards = new();

    /// <summary>The blueprints the tab lists now.</summary>
    public List<Blueprints.Entry> Entries { get; private set; } = new();

    protected override void OnEnable() => Refresh();

    /// <summary>Reads the blueprints again and makes their cards.</summary>
    public void Refresh()
    {
        // Without a grid there is nowhere to put cards, so the disk is not read and Entries stays
        // as it was.
        if (_Grid is null) return;
        foreach (var c in _cards) Destroy(c);
        _cards.Clear();
        Entries = _blueprints.List();
        foreach (var e in Entries) _cards.Add(Card(e));
        if (_Empty is not null) _Empty.SceneObject.SetActive(Entries.Count == 0);
        if (_Empty is not null && Entries.Count == 0) _Empty.Value = "No blueprints yet: select items with the Select tool and press Ctrl+B";
    }

    private SceneObject Card(Blueprints.Entry e)
    {
        var card = Ui.Box(_Grid!, $"Blueprint_{e.Name}", Ui.Card, 24);
        card.OutlineWidth = 2;
        card.OutlineColor = e.Problem is null ? new Color(1, 1, 1, 0.1f) : Ui.Amber.WithAlpha(0.8f);
        // A readable blueprint without a picture of its own falls back to _NoPicture; if that is
        // null as well, the card has no image.
        var picture = e.Problem is null ? _blueprints.Picture(e.Name) ?? _NoPicture : _NoPicture;
        if (picture is not null)
        {
            var image = Ui.Picture(card.SceneObject, "Picture", picture, Color.White);
            image.At(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(200, 140));
            image.PreserveAspect = true;
        }
        var label = Ui.Label(card.SceneObject, "Name", e.Name, 28, Ui.TextMain, TextAlign.Center, FontStyle.Bold);
        label.At(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(208, 40));
        label.Wrap = false;
        label.ShrinkToFit = true;
        var info = Ui.Label(card.SceneObject, "Info", e.Problem is null ? $"{e.Group!.Count} items" : "Cannot be read", 22,
            e.Problem is null ? Ui.TextMuted : Ui.Amber, TextAlign.Center);
        info.At(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(208, 32));
        info.Wrap = false;
        info.ShrinkToFit = true;
        Ui.Pressable(card).WireClick(new PickHandler(this, e).PressButtonPickBlueprint);
        return card.SceneObject;
    }

    /// <summary>Puts the select tool in hand with <paramref name="e"/>'s group to place, and closes the menu.</summary>
    public bool Pick(Blueprints.Entry e)
    {
        // The pattern turns away both a missing group and one with no items, so placing never
        // starts with nothing to place.
        if (e.Group is not { Count: > 0 } group)
        {
            _toast.Show($"The blueprint '{e.Name}' cannot be placed: the file {e.Problem} (see game.log)");
            return false;
        }
        // The tool is compared by reference with the gun in hand, so a select tool already held is
        // not set again.
        if (_SelectTool is not null && !ReferenceEquals(_player.GunManager.CurrentGun?.ItemSO, _SelectTool)) _player.GunManager.SetGun(_SelectTool);
        _selection.StartPlacing(group, $"placing the blueprint '{e.Name}'");
        _Spawn?.PressButtonCloseSpawnManager();
        return true;
    }

    /// <summary>
    /// Ties one card's click to its entry, as the click callback takes no arguments; Pick's result
    /// is not needed here.
    /// </summary>
    private sealed class PickHandler(BlueprintCards cards, Blueprints.Entry entry)
    {
        public void PressButtonPickBlueprint() => cards.Pick(entry);
    }
}
