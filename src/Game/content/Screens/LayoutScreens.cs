/*
 * Builds three windows, for saving, loading and confirming, and runs what their buttons do. Build
 * makes them and stores them, with the texts to be filled later, in the fields of a LayoutMenu; it
 * sets all of those except _PauseMenu, which must be assigned separately. From then on the
 * component's button handlers swap one window for another and call Layouts for the file work.
 * Replacing and deleting both pass through Ask, which keeps the action and the window it came from
 * until the player answers. Refresh fills the load list from Layouts each time it opens and after
 * a confirmed delete.
 */
using Sandbox.Game.Controls;
using Sandbox.Game.Frame;
using Sandbox.Game.Persistence;
using Sandbox.Game.Presentation;

namespace Sandbox.Game.Screens;

/// <summary>
/// The pause menu's named layouts: "Save layout as…" asks for a name, "Load layout…" lists the map's layouts to
/// load or delete, and one small window asks before a layout is replaced or deleted. Each window takes the pause
/// menu's place while it is open (the world stays paused) and Esc goes back to it.
/// </summary>
public static class LayoutScreens
{
    public static void Build(SceneObject canvas, LayoutMenu menu, GameScreenRefs refs, Icons icons)
    {
        menu._SaveDialog = SaveDialog(canvas, menu, refs, icons);
        menu._LoadDialog = LoadDialog(canvas, menu, icons);
        menu._Confirm = ConfirmDialog(canvas, menu, icons);
        // Must be set before the first Refresh, because Row hands it to each new line as its
        // starting picture.
        menu._NoPicture = ShareScreens.NoPicture();
    }

    private static SceneObject SaveDialog(SceneObject canvas, LayoutMenu menu, GameScreenRefs refs, Icons icons)
    {
        // The caption, name field and message of the finished dialog are kept below, since
        // LayoutMenu rewrites them at each opening.
        var w = GameScreens.NameDialog(canvas, refs, icons, "SaveLayoutDialog", "Save layout", Ui.Good, "Layout name", "Save", Ui.Good,
            menu.PressButtonConfirmSaveLayout, menu.PressButtonCancelSaveLayout);
        menu._SaveCaption = w.Caption;
        menu._NameField = w.Field;
        menu._SaveMessage = w.Message;
        return w.Modal;
    }

    private static SceneObject LoadDialog(SceneObject canvas, LayoutMenu menu, Icons icons)
    {
        var modal = Ui.Modal(canvas, "LoadLayoutDialog", new Vector2(1000, 900), out var panel);
        var window = panel.SceneObject;
        Ui.Heading(window, "Load layout", icons.Document, Ui.Accent);
        menu._LoadCaption = Ui.Body(window, "", -130, 880, 28);

        var notice = Ui.Label(window, "Notice", "", 28, Ui.Amber, TextAlign.Center, FontStyle.Bold);
        notice.At(new Vector2(0.5f, 1), new Vector2(0, -214), new Vector2(900, 64));
        menu._LoadNotice = notice;

        // The list ends above the message, which may take two lines.
        var (view, content) = Ui.ScrollList(window, 40, 256, 40, 290, 880, 104, 12, 8);
        menu._ListContent = content.Transform;
        menu._LoadView = view;

        var empty = Ui.Label(view.SceneObject, "Empty", "No layouts of this map yet.\nSave one with \"Save layout as…\" in the menu.", 30, Ui.TextMuted);
        empty.RectTransform.Stretch(20, 0, 20, 0);
        menu._LoadEmpty = empty;

        var message = Ui.Label(window, "Message", "", 27, Ui.Danger, TextAlign.Center);
        message.At(new Vector2(0.5f, 0), new Vector2(0, 178), new Vector2(900, 64));
        menu._LoadMessage = message;

        Ui.Button(window, "Back", "Back", Ui.Secondary, menu.PressButtonCloseLoadLayout, 34)
            .At(new Vector2(0.5f, 0), new Vector2(0, 66), new Vector2(360, 96));
        panel.CloseOnEscape = true;
        // Esc takes the same way out as the Back button. Back ignores a dialog that is not active,
        // so a repeated call changes nothing.
        panel.Closing += menu.PressButtonCloseLoadLayout;
        modal.SetActive(false);
        return modal;
    }

    /// <summary>One line of the load list, with the layout's picture: the whole line loads, its Delete button deletes.</summary>
    public static LayoutMenu.Row Row(Transform content, LayoutMenu menu)
    {
        var plate = Ui.Box(content.SceneObject, "Layout", Ui.Card, 20);
        plate.OutlineWidth = 2;
        plate.OutlineColor = new Color(1, 1, 1, 0.1f);
        // The row keeps the layout's name itself, and its handlers read it when pressed. The
        // buttons are therefore wired once here, and Refresh can give the row another layout
        // without touching them.
        var row = new LayoutMenu.Row { Root = plate.SceneObject, Menu = menu };
        row.Picture = Ui.Picture(plate.SceneObject, "Picture", menu._NoPicture!, Color.White);
        row.Picture.At(new Vector2(0, 0.5f), new Vector2(12, 0), ShareScreens.ListPicture);
        row.Picture.PreserveAspect = false;
        row.Picture.CornerRadius = 8;
        var name = Ui.Label(plate.SceneObject, "Name", "", 32, Ui.TextMain, TextAlign.Left, FontStyle.Bold);
        name.At(new Vector2(0, 0.5f), new Vector2(172, 0), new Vector2(320, 50));
        // With the pivot on the left edge, the x of 172 is where the name begins, whatever its
        // width.
        name.RectTransform.Pivot = new Vector2(0, 0.5f);
        name.Wrap = false;
        name.ShrinkToFit = true;
        var when = Ui.Label(plate.SceneObject, "Written", "", 24, Ui.TextMuted, TextAlign.Right);
        when.At(new Vector2(1, 0.5f), new Vector2(-200, 0), new Vector2(250, 40));
        // The right pivot puts the label's right edge 200 in from the plate's. Delete starts 16 in
        // and is 150 wide, so it reaches 166 and leaves a gap of 34.
        when.RectTransform.Pivot = new Vector2(1, 0.5f);
        row.Name = name;
        row.Written = when;
        row.Load = Ui.Pressable(plate);
        row.Load.WireClick(row.PressButtonLoadNamedLayout);

        var delete = Ui.Button(plate.SceneObject, "Delete", "Delete", Ui.Danger.WithAlpha(0.2f), row.PressButtonDeleteLayout, 26);
        delete.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(150, 64));
        // Relies on the button's target being an Image; the cast throws for any other kind.
        var deletePlate = (Image)delete.Target!;
        deletePlate.OutlineColor = Ui.Danger.WithAlpha(0.7f);
        deletePlate.Shadow = 0;
        row.Delete = delete;
        return row;
    }

    /// <summary>
    /// One window serves every question: title, body and the Yes caption start blank and are
    /// written by Ask.
    /// </summary>
    private static SceneObject ConfirmDialog(SceneObject canvas, LayoutMenu menu, Icons icons)
    {
        var modal = Ui.Modal(canvas, "ConfirmLayout", new Vector2(840, 440), out var panel);
        var window = panel.SceneObject;
        menu._ConfirmTitle = Ui.Heading(window, "", null, Ui.Danger);
        menu._ConfirmBody = Ui.Body(window, "", -124, 720);
        Ui.Button(window, "No", "Cancel", Ui.Secondary, menu.PressButtonCancelLayout, 34)
            .At(new Vector2(0.5f, 0), new Vector2(-180, 90), new Vector2(320, 100));
        var yes = Ui.Button(window, "Yes", "", Ui.Danger, menu.PressButtonConfirmLayout, 34)
            .At(new Vector2(0.5f, 0), new Vector2(180, 90), new Vector2(320, 100));
        // Ask rewrites this caption for each question, as "Replace" or "Delete". Inactive objects
        // are searched too, so the text is found whether or not it is switched on.
        menu._ConfirmYes = yes.SceneObject.GetComponentInChildren<Text>(includeInactive: true);
        panel.CloseOnEscape = true;
        panel.Closing += menu.PressButtonCancelLayout;
        modal.SetActive(false);
        return modal;
    }
}

/// <summary>What the layout windows do: asking for a name, listing, loading, deleting, asking first.</summary>
public sealed class LayoutMenu : Component
{
    public SceneObject? _PauseMenu;
    public SceneObject? _SaveDialog;
    public SceneObject? _LoadDialog;
    public SceneObject? _Confirm;
    public TextEntry? _NameField;
    public Text? _SaveCaption;
    public Text? _SaveMessage;
    public Text? _LoadCaption;
    public Text? _LoadNotice;
    public Text? _LoadEmpty;
    public Text? _LoadMessage;
    public Text? _ConfirmTitle;
    public Text? _ConfirmBody;
    public Text? _ConfirmYes;
    public Transform? _ListContent;
    public ScrollArea? _LoadView;
    public Sprite? _NoPicture;

    [Inject] private SaveManager _save = null!;
    [Inject] private InputManager _input = null!;
    [Inject] private LevelManager _levels = null!;
    [Inject] private Toast _toast = null!;

    /// <summary>
    /// Row i shows entry i of the list. Rows are added when the list outgrows them and are hidden,
    /// not removed, when it shrinks.
    /// </summary>
    private readonly List<Row> _rows = new();
    /// <summary>
    /// Pictures by layout name, each with the written time it was read for. This cache disposes the
    /// sprites it replaces; the rows only show them.
    /// </summary>
    private readonly Dictionary<string, (DateTime Written, Sprite? Picture)> _pictures = new();
    /// <summary>
    /// What Yes will do; null while no question is waiting.
    /// </summary>
    private Action? _onConfirm;
    /// <summary>
    /// The window that asked, shown again on Cancel.
    /// </summary>
    private SceneObject? _confirmFrom;

    /// <summary>One line of the load list, reused from one opening to the next: its buttons act on the layout it shows now.</summary>
    public sealed class Row
    {
        public LayoutMenu Menu = null!;
        public SceneObject Root = null!;
        public Image Picture = null!;
        public Text Name = null!;
        public Text Written = null!;
        public Button Load = null!;
        public Button Delete = null!;
        public string Layout = "";

        public void PressButtonLoadNamedLayout() => Menu.LoadNamed(Layout);

        public void PressButtonDeleteLayout() => Menu.DeleteNamed(Layout);
    }

    /// <summary>
    /// Looked up at each use on the save manager's own object, and throws if no Layouts component
    /// is there.
    /// </summary>
    private Layouts Files => _save.GetComponent<Layouts>() ?? throw new InvalidOperationException("the save manager has no layouts beside it");

    /// <summary>The names the load list shows now, in order.</summary>
    public IEnumerable<string> Listed
    {
        get
        {
            // Skips rows left over from a longer list, whose Layout still holds an old name. The
            // result is as fresh as the last Refresh.
            foreach (var r in _rows)
                if (r.Root.ActiveSelf) yield return r.Layout;
        }
    }

    public void PressButtonSaveLayoutAs()
    {
        Window.Switch(_PauseMenu, false);
        _NameField?.Clear();
        SetText(_SaveMessage, "");
        SetText(_SaveCaption, $"Name what stands on {_levels.CurrentLevelSO.LevelName} now, to load it again later.");
        Window.Switch(_SaveDialog, true);
    }

    public void PressButtonConfirmSaveLayout()
    {
        // Ignores a press that arrives while the dialog is not showing, for instance when the
        // confirm window has taken its place.
        if (_SaveDialog is null || !_SaveDialog.ActiveSelf) return;
        string name = (_NameField?.Value ?? "").Trim();
        // Refusal gives the reason as text, or null when the name will do. It is asked before the
        // lookup, so a refused name never leads to the replace question.
        if (Layouts.Refusal(name) is { } refusal)
        {
            SetText(_SaveMessage, refusal);
            return;
        }
        // The name Existing returns, not the typed one, is used for both the question and the
        // save, so the layout named in the question is the one written over.
        if (Files.Existing(name) is { } existing)
        {
            Ask(_SaveDialog, $"Replace \"{existing}\"?", $"The layout \"{existing}\" is replaced by what is built now.", "Replace", () => SaveAs(existing));
            return;
        }
        SaveAs(name);
    }

    private void SaveAs(string name)
    {
        if (Files.Save(name, out var message))
        {
            _toast.Show(message);
            Window.Switch(_SaveDialog, false);
            Resume();
            return;
        }
        // After a replace question the save dialog is hidden, so it has to be shown again for the
        // failure message to be seen.
        Window.Switch(_SaveDialog, true);
        SetText(_SaveMessage, message);
    }

    public void PressButtonCancelSaveLayout() => Back(_SaveDialog);

    public void PressButtonLoadLayout()
    {
        Window.Switch(_PauseMenu, false);
        SetText(_LoadMessage, "");
        // Fills the rows before the window appears. Refresh leaves the message alone, hence the
        // separate clearing above.
        Refresh();
        _LoadView?.ScrollToTop();
        Window.Switch(_LoadDialog, true);
    }

    public void PressButtonCloseLoadLayout() => Back(_LoadDialog);

    public void LoadNamed(string name)
    {
        if (Files.Load(name, out var message))
        {
            _toast.Show(message);
            Window.Switch(_LoadDialog, false);
            Resume();
            return;
        }
        // A failed load leaves the list open with the reason below it, so another layout can be
        // picked.
        SetText(_LoadMessage, message);
    }

    public void DeleteNamed(string name) =>
        Ask(_LoadDialog, $"Delete \"{name}\"?", $"The layout \"{name}\" of {_levels.CurrentLevelSO.LevelName} is deleted for good. What is built now stays.", "Delete", () =>
        {
            bool deleted = Files.Delete(name, out var message);
            if (deleted) _toast.Show(message);
            // Ask hid the list, so it comes back whether or not the delete worked. The refreshed
            // rows follow what is stored, and success also clears an older error.
            Window.Switch(_LoadDialog, true);
            Refresh();
            SetText(_LoadMessage, deleted ? "" : message);
        });

    public void PressButtonConfirmLayout()
    {
        // The action is taken out and the window closed before it runs, because it may open
        // windows itself: a failed save shows the save dialog again. Running it first would let
        // the lines here undo that.
        var action = _onConfirm;
        _onConfirm = null;
        Window.Switch(_Confirm, false);
        action?.Invoke();
    }

    public void PressButtonCancelLayout()
    {
        _onConfirm = null;
        Window.Switch(_Confirm, false);
        // Goes back to the window that asked, without clearing the name field, so a cancelled
        // replace can be retried under another name.
        Window.Switch(_confirmFrom, true);
    }

    private void Ask(SceneObject? from, string title, string body, string yes, Action onYes)
    {
        // Holds one question at a time; a new one overwrites the action and return window of the
        // last.
        _confirmFrom = from;
        _onConfirm = onYes;
        SetText(_ConfirmTitle, title);
        SetText(_ConfirmBody, body);
        SetText(_ConfirmYes, yes);
        Window.Switch(from, false);
        Window.Switch(_Confirm, true);
    }

    private void Refresh()
    {
        var files = Files;
        var list = files.List();
        SetText(_LoadCaption, $"The layouts of {_levels.CurrentLevelSO.LevelName}, newest first. Loading one replaces what is built; undo brings it back.");
        SetText(_LoadNotice, files.CanLoad ? "" : "The battle is on: layouts load in the build phase.\nClear the map in the spawn menu to build again.");
        while (_rows.Count < list.Count && _ListContent is not null) _rows.Add(LayoutScreens.Row(_ListContent, this));
        // Runs over the rows, not the list, so spare ones get hidden. With five rows and three
        // layouts, rows 0 to 2 are filled and 3 and 4 switched off.
        for (int i = 0; i < _rows.Count; i++)
        {
            var row = _rows[i];
            bool shown = i < list.Count;
            row.Root.SetActive(shown);
            if (!shown) continue;
            row.Layout = list[i].Name;
            row.Name.Value = list[i].Name;
            row.Written.Value = Layouts.Describe(list[i].Written);
            row.Picture.Sprite = PictureOf(files, list[i]) ?? _NoPicture;
            // Only loading is blocked when CanLoad is false; Delete stays usable.
            row.Load.Interactable = files.CanLoad;
            row.Name.Color = files.CanLoad ? Ui.TextMain : Ui.TextMuted;
        }
        _LoadEmpty?.SceneObject.SetActive(list.Count == 0);
    }

    // A layout saved again since gets its new picture; the others are not read anew at every opening.
    private Sprite? PictureOf(Layouts files, Layouts.Entry entry)
    {
        // The written time decides whether the cached picture still holds. A null picture is
        // cached as well, so a layout without one is not asked for again until its time changes.
        if (_pictures.TryGetValue(entry.Name, out var known) && known.Written == entry.Written) return known.Picture;
        // For a name not seen before, known is the default value with a null picture, and nothing
        // is disposed.
        known.Picture?.Dispose();
        var picture = files.Picture(entry.Name);
        _pictures[entry.Name] = (entry.Written, picture);
        return picture;
    }

    private void Back(SceneObject? dialog)
    {
        // Without this check, a close call for a dialog already hidden would bring up the pause
        // menu.
        if (dialog is null || !dialog.ActiveSelf) return;
        Window.Switch(dialog, false);
        Window.Switch(_PauseMenu, true);
    }

    // Done: the pause menu stays closed and play resumes, as Resume does.
    private void Resume() => _input.PlayerInputInGameState.PressButtonCloseMenu();

    private static void SetText(Text? t, string value)
    {
        if (t is null) return;
        t.Value = value;
        // An empty text also switches its label off, and the next non-empty one switches it on
        // again.
        t.SceneObject.SetActive(value.Length > 0);
    }
}
