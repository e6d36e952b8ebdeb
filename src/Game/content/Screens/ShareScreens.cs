/*
 * Builds the export and import windows of the pause menu and runs them. ShareScreens.Build makes
 * both windows at start-up and hands their controls to a ShareMenu, whose button methods then do
 * the work. Opening a window hides the pause menu; cancelling shows it again, while a successful
 * export or import resumes play instead. Dropped paths gather in ShareMenu's OnUpdate, and Refresh
 * merges them with the exported files into rows that ShareScreens.Row builds on demand. Files are
 * read and written by the LayoutShare component beside the save manager.
 */
using Sandbox.Engine.Platform;
using Sandbox.Game.Controls;
using Sandbox.Game.Frame;
using Sandbox.Game.Persistence;
using Sandbox.Game.Presentation;

namespace Sandbox.Game.Screens;

/// <summary>
/// The pause menu's layouts as files: "Export layout…" asks for a name and writes the layout to <c>exports/</c>;
/// "Import layout…" lists the exports and the layout files dropped on the window, each with its picture. Each window
/// takes the pause menu's place while it is open and Esc goes back to it.
/// </summary>
public static class ShareScreens
{
    /// <summary>The size of a picture in the lists: the layout pictures' own 16:9.</summary>
    public static readonly Vector2 ListPicture = new(144, 81);

    /// <summary>
    /// Must run before the import list is first filled: the dialog builders store the controls
    /// ShareMenu writes to, and Row needs _NoPicture for a new line. The pause menu itself is not
    /// set here, so _PauseMenu has to come from the caller's side.
    /// </summary>
    public static void Build(SceneObject canvas, ShareMenu menu, GameScreenRefs refs, Icons icons)
    {
        menu._ExportDialog = ExportDialog(canvas, menu, refs, icons);
        menu._ImportDialog = ImportDialog(canvas, menu, icons);
        menu._NoPicture = NoPicture();
    }

    /// <summary>What a list shows for a layout without a picture: a dim frame of the pictures' shape.</summary>
    public static Sprite NoPicture()
    {
        var top = new Color(0.2f, 0.23f, 0.3f);
        var bottom = new Color(0.1f, 0.11f, 0.15f);
        // 64 by 36 is 16:9, like ListPicture. The outermost pixels (x 0 and 63, y 0 and 35) form
        // the faint frame; inside it the colour blends by row, so y = 18 lies halfway between the
        // two.
        return Sprite.Create(64, 36, (x, y) => x == 0 || y == 0 || x == 63 || y == 35 ? new Color(1, 1, 1, 0.18f) : Color.Lerp(top, bottom, y / 36f), "no picture");
    }

    private static SceneObject ExportDialog(SceneObject canvas, ShareMenu menu, GameScreenRefs refs, Icons icons)
    {
        var w = GameScreens.NameDialog(canvas, refs, icons, "ExportLayoutDialog", "Export layout", Ui.Violet, "Export name", "Export", Ui.Violet,
            menu.PressButtonConfirmExport, menu.PressButtonCancelExport);
        menu._ExportCaption = w.Caption;
        menu._NameField = w.Field;
        menu._ExportMessage = w.Message;
        return w.Modal;
    }

    private static SceneObject ImportDialog(SceneObject canvas, ShareMenu menu, Icons icons)
    {
        var modal = Ui.Modal(canvas, "ImportLayoutDialog", new Vector2(1100, 960), out var panel);
        var window = panel.SceneObject;
        Ui.Heading(window, "Import layout", icons.Document, Ui.Violet);
        menu._ImportCaption = Ui.Body(window, "", -130, 980, 28);

        var notice = Ui.Label(window, "Notice", "", 28, Ui.Amber, TextAlign.Center, FontStyle.Bold);
        notice.At(new Vector2(0.5f, 1), new Vector2(0, -214), new Vector2(1000, 64));
        menu._ImportNotice = notice;

        var (view, content) = Ui.ScrollList(window, 40, 256, 40, 300, 980, 112, 12, 8);
        menu._ListContent = content.Transform;
        menu._ImportView = view;

        var empty = Ui.Label(view.SceneObject, "Empty", "No layout files yet.\nExport one from the menu, or drop a friend's .json file on the window.", 30, Ui.TextMuted);
        empty.RectTransform.Stretch(20, 0, 20, 0);
        menu._ImportEmpty = empty;

        var message = Ui.Label(window, "Message", "", 26, Ui.Danger, TextAlign.Center);
        message.At(new Vector2(0.5f, 0), new Vector2(0, 184), new Vector2(1020, 84));
        message.ShrinkToFit = true;
        menu._ImportMessage = message;

        Ui.Button(window, "Back", "Back", Ui.Secondary, menu.PressButtonCloseImport, 34)
            .At(new Vector2(0.5f, 0), new Vector2(0, 66), new Vector2(360, 96));
        panel.CloseOnEscape = true;
        // Closing the panel and pressing Back end in the same method. Back ignores a window that
        // is already hidden, so a second call does no harm.
        panel.Closing += menu.PressButtonCloseImport;
        modal.SetActive(false);
        return modal;
    }

    /// <summary>One line of the import list: its picture, name and where it lies; the whole line imports it.</summary>
    public static ShareMenu.Row Row(Transform content, ShareMenu menu)
    {
        var plate = Ui.Box(content.SceneObject, "LayoutFile", Ui.Card, 20);
        plate.OutlineWidth = 2;
        plate.OutlineColor = new Color(1, 1, 1, 0.1f);
        var row = new ShareMenu.Row { Root = plate.SceneObject, Menu = menu };
        row.Picture = Ui.Picture(plate.SceneObject, "Picture", menu._NoPicture!, Color.White);
        row.Picture.At(new Vector2(0, 0.5f), new Vector2(16, 0), ListPicture);
        row.Picture.PreserveAspect = false;
        row.Picture.CornerRadius = 8;
        var name = Ui.Label(plate.SceneObject, "Name", "", 32, Ui.TextMain, TextAlign.Left, FontStyle.Bold);
        // 184 is the picture's left offset of 16, its width of 144 and a gap of 24. A wider
        // ListPicture means moving both texts and narrowing them.
        name.At(new Vector2(0, 0.5f), new Vector2(184, 18), new Vector2(760, 44));
        name.RectTransform.Pivot = new Vector2(0, 0.5f);
        name.Wrap = false;
        name.ShrinkToFit = true;
        var where = Ui.Label(plate.SceneObject, "Where", "", 23, Ui.TextMuted, TextAlign.Left);
        where.At(new Vector2(0, 0.5f), new Vector2(184, -24), new Vector2(760, 34));
        where.RectTransform.Pivot = new Vector2(0, 0.5f);
        where.Wrap = false;
        where.ShrinkToFit = true;
        row.Name = name;
        row.Where = where;
        row.Import = Ui.Pressable(plate);
        // The handler reads the row's Path when pressed, not now, so a reused row imports
        // whichever file it shows at that moment.
        row.Import.WireClick(row.PressButtonImportFile);
        return row;
    }
}

/// <summary>What the export and import windows do, and where dropped files wait until the player picks one.</summary>
public sealed class ShareMenu : Component
{
    public SceneObject? _PauseMenu;
    public SceneObject? _ExportDialog;
    public SceneObject? _ImportDialog;
    public TextEntry? _NameField;
    public Text? _ExportCaption;
    public Text? _ExportMessage;
    public Text? _ImportCaption;
    public Text? _ImportNotice;
    public Text? _ImportEmpty;
    public Text? _ImportMessage;
    public Transform? _ListContent;
    public ScrollArea? _ImportView;
    public Sprite? _NoPicture;

    [Inject] private SaveManager _save = null!;
    [Inject] private InputManager _input = null!;
    [Inject] private LevelManager _levels = null!;
    [Inject] private Toast _toast = null!;
    [Inject] private FileDrops _drops = null!;

    /// <summary>
    /// Grows to the longest list shown so far; surplus rows are hidden, not destroyed.
    /// </summary>
    private readonly List<Row> _rows = new();
    /// <summary>
    /// Full paths, newest first and without repeats. Importing a file does not take it out, so it
    /// is still offered at the next opening.
    /// </summary>
    private readonly List<string> _dropped = new();
    /// <summary>
    /// Scratch list for OnUpdate, kept to avoid a new one per drop.
    /// </summary>
    private readonly List<string> _taken = new();
    /// <summary>
    /// Keyed by layout path. The cache owns its sprites: rows merely borrow them, and PictureOf
    /// disposes one when it loads its successor.
    /// </summary>
    private readonly Dictionary<string, (DateTime Written, Sprite? Picture)> _pictures = new();
    /// <summary>
    /// The existing export the player was last warned about, or null when no warning has been given
    /// since the dialog opened.
    /// </summary>
    private string? _replaceAsked;

    /// <summary>One line of the import list, reused from one opening to the next.</summary>
    public sealed class Row
    {
        public ShareMenu Menu = null!;
        public SceneObject Root = null!;
        public Image Picture = null!;
        public Text Name = null!;
        public Text Where = null!;
        public Button Import = null!;
        public string Path = "";

        public void PressButtonImportFile() => Menu.ImportFile(Path);
    }

    private LayoutShare Files => _save.GetComponent<LayoutShare>() ?? throw new InvalidOperationException("the save manager has no layout sharing beside it");

    /// <summary>The files the import list shows now, in order.</summary>
    public IEnumerable<string> Listed
    {
        // Evaluated while it is enumerated, so take a copy before doing something that may add
        // rows: a list changed midway makes the loop throw.
        get
        {
            foreach (var r in _rows)
                if (r.Root.ActiveSelf) yield return r.Path;
        }
    }

    /// <summary>The files dropped on the window this visit, newest first.</summary>
    public IReadOnlyList<string> Dropped => _dropped;

    // Drops arrive between frames; looking costs nothing until one has.
    protected override void OnUpdate()
    {
        if (_drops.Pending == 0) return;
        _taken.Clear();
        _drops.TakeAll(_taken);
        foreach (var path in _taken)
        {
            // Case is ignored, so an ending in capitals passes too. A refused file skips just
            // itself; the rest of the batch is still handled.
            if (!path.EndsWith(LayoutFile.Extension, StringComparison.OrdinalIgnoreCase))
            {
                Log.Info($"dropped {path}: not a layout file ({LayoutFile.Extension}), passed over");
                _toast.Show($"Only layout files ({LayoutFile.Extension}) can be imported: {System.IO.Path.GetFileName(path)}");
                continue;
            }
            // Removing first moves a file dropped again to the top instead of listing it twice:
            // with a, b listed, dropping b gives b, a.
            _dropped.Remove(path);
            _dropped.Insert(0, path);
            Log.Info($"dropped {path}: listed for import");
            _toast.Show($"Dropped {System.IO.Path.GetFileName(path)}: it is listed under Import layout… in the menu");
        }
        // An open list must show the drop at once; a closed one is refreshed when it opens.
        if (_ImportDialog is { ActiveSelf: true }) Refresh();
    }

    public void PressButtonExportLayout()
    {
        Window.Switch(_PauseMenu, false);
        _NameField?.Clear();
        // Forgets an earlier warning, so a yes given in a previous visit cannot replace a file in
        // this one.
        _replaceAsked = null;
        SetText(_ExportMessage, "");
        SetText(_ExportCaption, $"Name the layout of {_levels.CurrentLevelSO.LevelName} to write it, with a picture of this view, to {LayoutShare.FolderName}/ in the data folder, to send to a friend.");
        Window.Switch(_ExportDialog, true);
    }

    public void PressButtonConfirmExport()
    {
        if (_ExportDialog is null || !_ExportDialog.ActiveSelf) return;
        string name = (_NameField?.Value ?? "").Trim();
        // Refusal gives the reason a name is not allowed, or null when it may be used.
        if (Layouts.Refusal(name) is { } refusal)
        {
            SetText(_ExportMessage, refusal);
            return;
        }
        // A second press on the same name is the player's yes to replacing the file.
        if (Files.Existing(name) is { } existing && !string.Equals(_replaceAsked, existing, StringComparison.OrdinalIgnoreCase))
        {
            // Just the latest warning is remembered. Press Export on "castle", then on "tower",
            // both existing, and "castle" is asked about again on return.
            _replaceAsked = existing;
            SetText(_ExportMessage, $"\"{existing}\" is exported already: press Export again to replace it.");
            return;
        }
        // The message serves both outcomes: a toast once the window has gone, or a line inside it
        // on failure, where the player can try again.
        if (Files.Export(name, out var message))
        {
            _toast.Show(message);
            Window.Switch(_ExportDialog, false);
            Resume();
            return;
        }
        SetText(_ExportMessage, message);
    }

    public void PressButtonCancelExport() => Back(_ExportDialog);

    public void PressButtonImportLayout()
    {
        Window.Switch(_PauseMenu, false);
        SetText(_ImportMessage, "");
        // Filled before the window is shown, so it does not open on the previous visit's rows.
        Refresh();
        _ImportView?.ScrollToTop();
        Window.Switch(_ImportDialog, true);
    }

    public void PressButtonCloseImport() => Back(_ImportDialog);

    public void ImportFile(string path)
    {
        if (Files.Import(path, out var message))
        {
            _toast.Show(message);
            Window.Switch(_ImportDialog, false);
            Resume();
            return;
        }
        SetText(_ImportMessage, message);
    }

    private void Refresh()
    {
        var files = Files;
        var offers = new List<LayoutShare.Offer>();
        // Drops go in ahead of the exports, and row i shows offer i, so this order is what the
        // player sees.
        foreach (var path in _dropped) offers.Add(LayoutShare.Dropped(path));
        offers.AddRange(files.List());
        SetText(_ImportCaption, $"Layout files in {LayoutShare.FolderName}/ and those dropped on the window. Importing one replaces what is built on {_levels.CurrentLevelSO.LevelName}; undo brings it back.");
        SetText(_ImportNotice, files.CanImport ? "" : "The battle is on: layouts import in the build phase.\nClear the map in the spawn menu to build again.");
        while (_rows.Count < offers.Count && _ListContent is not null) _rows.Add(ShareScreens.Row(_ListContent, this));
        // With five rows and three offers, rows 0 to 2 are filled and 3 and 4 hidden. A hidden row
        // keeps its old path, which Listed passes over.
        for (int i = 0; i < _rows.Count; i++)
        {
            var row = _rows[i];
            bool shown = i < offers.Count;
            row.Root.SetActive(shown);
            if (!shown) continue;
            var offer = offers[i];
            row.Path = offer.Path;
            row.Name.Value = offer.Name;
            row.Where.Value = offer.Dropped ? $"Dropped: {offer.Path}" : $"{LayoutShare.FolderName}/{offer.Name}{LayoutFile.Extension}   {Layouts.Describe(offer.Written)}";
            row.Picture.Sprite = PictureOf(offer.Path, offer.Written) ?? _NoPicture;
            // Files stay visible but cannot be pressed while importing is barred. This is judged
            // at each refresh, not continuously.
            row.Import.Interactable = files.CanImport;
            row.Name.Color = files.CanImport ? Ui.TextMain : Ui.TextMuted;
        }
        _ImportEmpty?.SceneObject.SetActive(offers.Count == 0);
    }

    // Read again only when the file changed since: an opening of the list should not decode every picture anew.
    private Sprite? PictureOf(string layoutPath, DateTime written)
    {
        if (_pictures.TryGetValue(layoutPath, out var known) && known.Written == written) return known.Picture;
        // On a first look-up known is the default value, so there is nothing to dispose; otherwise
        // this frees the outdated sprite before its entry is overwritten.
        known.Picture?.Dispose();
        var picture = LayoutFile.LoadPicture(LayoutFile.PicturePath(layoutPath));
        // A null result is stored as well, so a layout without a picture is not tried again until
        // its written time changes.
        _pictures[layoutPath] = (written, picture);
        return picture;
    }

    private void Back(SceneObject? dialog)
    {
        // Without this check, a late cancel after a successful export or import would bring the
        // pause menu back over resumed play.
        if (dialog is null || !dialog.ActiveSelf) return;
        Window.Switch(dialog, false);
        Window.Switch(_PauseMenu, true);
    }

    // Done: the pause menu stays closed and play resumes, as Resume does.
    private void Resume() => _input.PlayerInputInGameState.PressButtonCloseMenu();

    /// <summary>
    /// Also shows or hides the text's object: an empty string hides it, so clearing a message and
    /// removing it from view are one step.
    /// </summary>
    private static void SetText(Text? t, string value)
    {
        if (t is null) return;
        t.Value = value;
        t.SceneObject.SetActive(value.Length > 0);
    }
}
