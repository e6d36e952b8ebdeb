using Sandbox.Game.Controls;
using Sandbox.Game.Frame;
using Sandbox.Game.Presentation;

namespace Sandbox.Game.Screens;

/// <summary>The pause menu with its card of desktop keys, and the question before leaving for the lobby.</summary>
public static class PauseMenuScreen
{
    public static PauseMenu Build(SceneObject canvas, InputStatePlayerInGame state, Icons icons, LayoutMenu layouts, ShareMenu share)
    {
        // The keys come from the bindings, so a rebound key shows here at once.
        (Func<Keymap, string> Keys, string What)[] rows =
        {
            (k => k.ShownWalk(), "Move"), (_ => "Mouse", "Look"), (k => k.Shown(GameKeys.Jump), "Jump"),
            (k => k.Shown(GameKeys.Fire, 2), "Fire"), (k => k.Shown(GameKeys.SpawnMenu), "Spawn menu"), (SwitchKeys, "Switch gun"),
            (k => k.Shown(GameKeys.Drop), "Drop"), (k => k.Shown(GameKeys.Delete, 2), "Delete"), (k => k.Shown(GameKeys.Freeze), "Freeze"),
            (k => k.Shown(GameKeys.Undo, 2), "Undo"), (k => k.Shown(GameKeys.Redo), "Redo"), (k => k.Shown(GameKeys.Turn), "Turn ghost"),
            (k => k.Shown(GameKeys.HandTurn), "Hand: turn item"), (k => k.Shown(GameKeys.HandSnap), "Turn by 45°"),
            (k => k.Shown(GameKeys.HandFineSnap), "Turn by 15°"),
            (k => k.Shown(GameKeys.DriveForward), "Wheels: go"), (k => k.Shown(GameKeys.DriveBack), "Wheels: back"), (k => k.Shown(GameKeys.Thrust), "Thrusters"),
            (_ => "Type", "Search items"), (k => k.Shown(GameKeys.Favourite), "Star an item"), (k => k.Shown(GameKeys.Rematch), "Rematch (in menu)"),
            (k => Keymap.Either(k.Shown(GameKeys.BattleSlower), k.Shown(GameKeys.BattleFaster)), "Battle speed"), (k => k.Shown(GameKeys.BattlePause), "Pause battle"), (k => k.Shown(GameKeys.Watch), "Watch battle"),
            (k => k.Shown(GameKeys.Copy), "Copy"), (k => k.Shown(GameKeys.Paste), "Paste"),
            (k => k.Shown(GameKeys.ItemSettings), "Item settings"),
            (k => k.Shown(GameKeys.FullScreen), "Full screen"), (k => k.Shown(GameKeys.Stats), "Stats overlay"), (k => k.Shown(GameKeys.Screenshot), "Screenshot"),
        };
        // Five to a line, so the card of every action still fits the screen's height; the card grows with its lines,
        // and the panel with the card.
        const int perLine = 5;
        float cardHeight = 68 + 58 * ((rows.Length + perLine - 1) / perLine);
        float cardWidth = 56 + perLine * 296;
        var modal = Ui.Modal(canvas, "MenuPanel", new Vector2(cardWidth + 80, 570 + cardHeight), out var panel);
        var window = panel.SceneObject;
        var menu = modal.AddComponent<PauseMenu>();
        menu._Panel = modal;
        menu._State = state;
        Ui.Heading(window, "Paused", icons.Menu, Ui.Accent);
        GameScreens.RematchButton(window, window, () => state.RematchOffered, menu.PressButtonRematch, 28, icons)
            .At(new Vector2(1, 1), new Vector2(-36, -50), new Vector2(204, 80));
        // Ends the battle where it stands, there only while one is under way.
        var endBattle = Ui.Button(window, "EndBattle", "End battle", Ui.Danger.WithAlpha(0.85f), menu.PressButtonEndBattle, 28);
        endBattle.At(new Vector2(0, 1), new Vector2(36, -50), new Vector2(204, 80));
        var endOffer = window.AddComponent<OfferedControl>();
        endOffer.Target = endBattle.SceneObject;
        endOffer.IsOffered = () => state.RematchOffered;

        Ui.Button(window, "Resume", "Resume", Ui.Accent, menu.PressButtonCloseMenu, 38, icons.Play)
            .At(new Vector2(0.5f, 1), new Vector2(-95, -150), new Vector2(390, 104));
        Ui.Button(window, "Settings", "Settings", Ui.Secondary, menu.PressButtonMenuSettings, 30)
            .At(new Vector2(0.5f, 1), new Vector2(200, -150), new Vector2(180, 104));
        Ui.Button(window, "Home", "Exit to lobby", Ui.Danger.WithAlpha(0.9f), menu.PressButtonHome, 32, icons.Home)
            .At(new Vector2(0.5f, 1), new Vector2(-95, -272), new Vector2(390, 104));
        Ui.Button(window, "Quit", "Quit", Ui.Secondary, state.PressButtonQuit, 32)
            .At(new Vector2(0.5f, 1), new Vector2(200, -272), new Vector2(180, 104));
        // Named layouts of this map, and layouts as files to share; each window takes the menu's place while it is open.
        Ui.Button(window, "SaveLayoutAs", "Save layout as…", Ui.Good.WithAlpha(0.85f), layouts.PressButtonSaveLayoutAs, 26)
            .At(new Vector2(0.5f, 1), new Vector2(-348, -394), new Vector2(222, 104));
        Ui.Button(window, "LoadLayout", "Load layout…", Ui.Secondary, layouts.PressButtonLoadLayout, 26)
            .At(new Vector2(0.5f, 1), new Vector2(-116, -394), new Vector2(222, 104));
        Ui.Button(window, "ExportLayout", "Export layout…", Ui.Violet.WithAlpha(0.7f), share.PressButtonExportLayout, 26)
            .At(new Vector2(0.5f, 1), new Vector2(116, -394), new Vector2(222, 104));
        Ui.Button(window, "ImportLayout", "Import layout…", Ui.Secondary, share.PressButtonImportLayout, 26)
            .At(new Vector2(0.5f, 1), new Vector2(348, -394), new Vector2(222, 104));

        // A reminder of the desktop keys.
        var card = Ui.Box(window, "Keys", Ui.Card, 22);
        card.RaycastTarget = false;
        card.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -522), new Vector2(cardWidth, cardHeight));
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
            // The chip grows with its keys and the words make room for it.
            var label = chip.GetComponent<KeyLabel>()!;
            label._After = what;
            label._Room = 280;
        }

        panel.CloseOnEscape = true;
        panel.Closing += menu.PressButtonCloseMenu;
        modal.SetActive(false);
        return menu;
    }

    private static string SwitchKeys(Keymap k)
    {
        string slots = string.Join(" ", new[] { k.Shown(GameKeys.SpawnGun), k.Shown(GameKeys.Weapon) }.Where(s => s.Length > 0));
        return slots.Length > 0 ? "Wheel / " + slots : "Wheel";
    }

    public static SceneObject ConfirmExit(SceneObject canvas, InputStatePlayerInGame state, Icons icons)
    {
        var modal = Ui.Confirm(canvas, "ConfirmExitToLobby", "Exit to lobby?", ExitQuestion.KeepsBuild,
            icons.Home, "Stay", state.PressButtonCancelExitToLobby, "Exit", state.PressButtonConfirmExitToLobby, out var body);
        // The question first: it picks the words for the phase, which failing saves then speak over.
        var question = modal.AddComponent<ExitQuestion>();
        question._Body = body;
        question.Confirm = state.PressButtonConfirmExitToLobby;
        question._Unsaved = SaysWhatIsUnsaved(modal, body, ExitQuestion.KeepsBuild);
        return modal;
    }

    /// <summary>
    /// The question before quitting, asked only while the map's saves fail (a quit is otherwise at once): what was not
    /// saved and why. Built after the pause menu, so it stands over it; "Stay" goes back to the menu.
    /// </summary>
    public static SceneObject ConfirmQuit(SceneObject canvas, InputStatePlayerInGame state, Icons icons)
    {
        var modal = Ui.Confirm(canvas, "ConfirmQuit", "Quit the game?", "",
            icons.Close, "Stay", state.PressButtonCancelQuit, "Quit", state.PressButtonConfirmQuit, out var body);
        SaysWhatIsUnsaved(modal, body, "The map keeps what you built.");
        return modal;
    }

    // While saves fail, the question says so in its body: the words are longer then, so the body has the room down
    // to the buttons (three lines; their tops are 240 units down the window, the body's 124) and shrinks its words to fit.
    private static UnsavedChangesText SaysWhatIsUnsaved(SceneObject modal, Text body, string usual)
    {
        body.RectTransform.SizeDelta = new Vector2(body.RectTransform.SizeDelta.X, 110);
        body.ShrinkToFit = true;
        var words = modal.AddComponent<UnsavedChangesText>();
        words._Body = body;
        words.Usual = usual;
        return words;
    }
}

/// <summary>
/// The pause menu's own handlers: the in-game state pauses and resumes, and showing or hiding the menu as it does
/// so is the menu's business.
/// </summary>
public sealed class PauseMenu : Component
{
    public SceneObject? _Panel;
    public InputStatePlayerInGame? _State;

    [Inject] private BattleResult _result = null!;

    public void PressButtonOpenMenu()
    {
        Window.Switch(_Panel, true);
        _State?.PressButtonOpenMenu();
    }

    public void PressButtonCloseMenu()
    {
        Window.Switch(_Panel, false);
        _State?.PressButtonCloseMenu();
    }

    // With the pointer captured in play the Settings tile cannot be clicked, so the menu offers the way there.
    public void PressButtonMenuSettings()
    {
        Window.Switch(_Panel, false);
        _State?.PressButtonOpenSettings();
    }

    public void PressButtonHome()
    {
        Window.Switch(_Panel, false);
        _State?.PressButtonHome();
    }

    public void PressButtonRematch()
    {
        Window.Switch(_Panel, false);
        _State?.PressButtonRematch();
    }

    /// <summary>Shows the result card for the battle as it stands.</summary>
    public void PressButtonEndBattle()
    {
        PressButtonCloseMenu();
        _result.EndNow();
    }
}

/// <summary>
/// The question before leaving for the lobby. Its line says what the map keeps: the build, or, once the battle has
/// started, the layout of its first shot (nothing later is saved). Enter answers it as Exit does, as in any yes-or-no
/// window; Enter is the window's own key, as it is a text field's, and no binding.
/// </summary>
public sealed class ExitQuestion : Component
{
    public const string KeepsBuild = "The map keeps what you built. Pick it again in the lobby to carry on.";
    public const string KeepsFirstShot = "The map keeps the layout it had at the first shot. Pick it again in the lobby to start from there.";

    public Text? _Body;
    public Action? Confirm;
    /// <summary>What the question says while saves fail; it speaks in these words otherwise.</summary>
    public UnsavedChangesText? _Unsaved;

    [Inject] private GameManager _gameManager = null!;

    protected override void OnEnable()
    {
        string keeps = _gameManager.IsGameStarted ? KeepsFirstShot : KeepsBuild;
        if (_Unsaved is not null) _Unsaved.Usual = keeps;
        if (_Body is not null) _Body.Value = keeps;
    }

    protected override void OnUpdate()
    {
        var input = Host.GetSystem<Input>();
        if (input is null) return;
        if (input.GetKeyDown(Raylib_cs.KeyboardKey.Enter) || input.GetKeyDown(Raylib_cs.KeyboardKey.KpEnter)) Confirm?.Invoke();
    }
}
