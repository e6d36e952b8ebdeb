/*
 * Checks the sharing of layouts as plain JSON files: exporting, importing, refusing bad files, and
 * the pictures kept beside layouts. Each test gets its own loaded game world and an outside folder
 * that plays the part of a downloads folder. Some tests go through the menu as a player would,
 * others call LayoutShare directly; both are judged by the items on the map, the message shown and
 * the bytes on disk. An import replaces what stood on the map, so tests put something there first
 * to see it go, stay or come back.
 */
using System.Text.Json;
using Sandbox.Engine.Platform;

namespace Sandbox.Game.Tests.Persistence;

public sealed class LayoutShareTests : IDisposable
{
    private const string Crate = "Wooden Crate";
    /// <summary>
    /// A good item from which the tests make bad ones by replacing pieces of this text. The pieces
    /// must match to the character, spacing included: if "x":2 were written otherwise, Replace
    /// would change nothing and the bad item would be a good one.
    /// </summary>
    private static readonly string ItemOk = $"{{\"ItemName\":\"{Crate}\",\"Position\":{{\"x\":2,\"y\":0.5,\"z\":3}},\"Rotation\":{{\"x\":0,\"y\":0,\"z\":0,\"w\":1}},\"Scale\":{{\"x\":1,\"y\":1,\"z\":1}}}}";

    private readonly GameWorld _world = new();
    private readonly GameRefs _game;
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "sandbox-share-" + Guid.NewGuid().ToString("N")[..12]);

    public LayoutShareTests()
    {
        _game = _world.LoadGame();
        _world.Frames(3);
        Directory.CreateDirectory(_outside);
    }

    public void Dispose()
    {
        // The world goes first, so the game is shut down before the folder it may have read from
        // is removed.
        _world.Dispose();
        Directory.Delete(_outside, recursive: true);
    }

    private LayoutShare Share => _game.Save.GetComponent<LayoutShare>()!;
    private ShareMenu Menu => _world.Host.FindObjectOfType<ShareMenu>()!;

    /// <summary>
    /// Saves the map after each item, so tests that compare the save file begin with one that was
    /// asked for after the last placement.
    /// </summary>
    private void Place(string item, Vector3 at, float scale = 1f, bool frozen = false)
    {
        var o = _game.Spawn.SpawnSavedItem(at, MathX.Euler(0, 30, 0), new Vector3(scale), item)!;
        if (frozen) _game.Layout.SetFrozen(o.GetComponent<SpawnItem>()!, true);
        _game.Save.SaveLevel("Roof");
    }

    /// <summary>
    /// Sorted by name and then by X, so that two worlds' items can be compared one by one whatever
    /// order they were made in.
    /// </summary>
    private List<(string Name, Vector3 Position, Vector3 Scale, bool Frozen)> Items() =>
        _game.Layout.Items.Where(i => !i.DontSave && _world.Host.IsFindable(i))
            .Select(i => (i.ItemSO!.ItemName, i.Transform.Position, i.Transform.LocalScale, i.IsFrozen)).OrderBy(i => i.Item1).ThenBy(i => i.Position.X).ToList();

    private string Write(string name, string text)
    {
        string path = Path.Combine(_outside, name + ".json");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The version goes in as it stands, without quotes, so "2" becomes the JSON number 2.
    /// </summary>
    private static string File1(string items, string map = "Roof", string version = "1") =>
        $"{{\"Version\": {version}, \"Map\": \"{map}\", \"Items\": [{items}]}}";

    [Fact]
    public void Export_IsPlainJson_AndImportingItIntoAFreshDataFolder_BringsTheLayoutBack_WithoutTouchingTheFile()
    {
        Place(Crate, new Vector3(2, 0.5f, 3), 1.5f, frozen: true);
        Place("Metal Barrel", new Vector3(-3, 0.6f, 1));
        Place("Metal Barrel", new Vector3(1, 0.6f, -2), frozen: true);
        // Gives the loose barrel time to come to rest before the positions are noted; otherwise
        // the later comparison would measure its fall.
        _world.Frames(60);
        var built = Items();

        // Through the menu, as the player does it: a name, Enter, and play resumes.
        _world.Press("PressButtonOpenMenu");
        _world.Press("PressButtonExportLayout");
        _world.Type("Fort 1");
        _world.TapKey(Raylib_cs.KeyboardKey.Enter);
        Assert.False(Menu._ExportDialog!.ActiveSelf);
        Assert.Equal(1f, _world.Host.Time.TimeScale);

        string path = Path.Combine(_world.DataDir, "exports", "Fort 1.json");
        string text = File.ReadAllText(path);
        // The line break and two spaces show that the file is indented for reading, not written on
        // one line.
        Assert.Contains("\n  \"Version\": 1,", text);
        using (var doc = JsonDocument.Parse(text))
        {
            Assert.Equal("Roof", doc.RootElement.GetProperty("Map").GetString());
            var items = doc.RootElement.GetProperty("Items").EnumerateArray().ToList();
            Assert.Equal(built.Select(b => b.Name).Order(), items.Select(i => i.GetProperty("ItemName").GetString()).Order());
            // The crate and one of the barrels are frozen. TryGetProperty is needed because a
            // record that is not frozen need not carry the key.
            Assert.Equal(2, items.Count(i => i.TryGetProperty("Frozen", out var f) && f.GetBoolean()));
        }

        // A friend's game: another data folder, the file where the download left it.
        string sent = Path.Combine(_outside, "Fort 1.json");
        File.Copy(path, sent);
        // Content and write time are both kept, so that even rewriting the same bytes during the
        // import would be noticed.
        var bytes = File.ReadAllBytes(sent);
        var written = File.GetLastWriteTimeUtc(sent);
        using var friend = new GameWorld();
        var theirs = friend.LoadGame();
        friend.Frames(3);
        // Something for the import to replace; it must be gone after the import and back after the
        // undo.
        theirs.Spawn.SpawnSavedItem(new Vector3(0, 1, 5), Quaternion.Identity, Vector3.One, "Beach Ball");
        friend.Frame();
        var share = theirs.Save.GetComponent<LayoutShare>()!;

        Assert.True(share.Import(sent, out var message), message);
        friend.Frames(2);
        var imported = theirs.Layout.Items.Where(i => !i.DontSave && friend.Host.IsFindable(i))
            .Select(i => (i.ItemSO!.ItemName, i.Transform.Position, i.Transform.LocalScale, i.IsFrozen)).OrderBy(i => i.Item1).ThenBy(i => i.Position.X).ToList();
        // Name, scale and frozen state must match exactly. Positions are compared apart, within
        // 0.05, since the loose item has been simulated for a few frames since.
        Assert.Equal(built.Select(b => (b.Name, b.Scale, b.Frozen)), imported.Select(i => (i.Item1, i.Item3, i.Item4)));
        for (int i = 0; i < built.Count; i++) Assert.True(Vector3.Distance(built[i].Position, imported[i].Item2) < 0.05f);
        Assert.Equal(bytes, File.ReadAllBytes(sent));
        Assert.Equal(written, File.GetLastWriteTimeUtc(sent));
        // The import may not leave a backup, picture or temporary file beside the one it was
        // given.
        Assert.Equal(new[] { "Fort 1.json" }, Directory.GetFiles(_outside).Select(Path.GetFileName));

        // The map saves the import; undo brings back what stood before it, and saves that.
        Assert.True(SaveFiles.TryParse(Cipher.Decrypt(File.ReadAllText(friend.SavePath()), "Wq3zNf8LpT1vXc6m"), out var saved, out _));
        Assert.Equal(built.Count, saved.SavedObjects.Count);
        // A single undo takes back the whole import, not one item at a time.
        Assert.True(theirs.History.Undo());
        friend.Frame();
        Assert.Equal(new[] { "Beach Ball" }, theirs.Layout.Items.Where(i => !i.DontSave).Select(i => i.ItemSO!.ItemName));
        Assert.Contains("importing 'Fort 1'", theirs.Toast.Text);
        Assert.True(SaveFiles.TryParse(Cipher.Decrypt(File.ReadAllText(friend.SavePath()), "Wq3zNf8LpT1vXc6m"), out saved, out _));
        Assert.Equal(new[] { "Beach Ball" }, saved.SavedObjects.Select(o => o.ItemName));
    }

    /// <summary>
    /// Each row gives a file name, its text and a piece of the reason shown to the player. The last
    /// three are well-formed files whose only item cannot be placed, so nothing is left to import;
    /// with good items beside them, such items are skipped instead.
    /// </summary>
    public static TheoryData<string, string, string> Refused() => new()
    {
        { "newer", File1(ItemOk, version: "2"), "format version 2" },
        { "unversioned", $"{{\"Map\": \"Roof\", \"Items\": [{ItemOk}]}}", "no format version" },
        { "text", "this is not a layout at all", "not readable JSON" },
        { "empty", "", "not readable JSON" },
        { "array", $"[{ItemOk}]", "no JSON object" },
        { "noitems", "{\"Version\": 1, \"Map\": \"Roof\"}", "no list of items" },
        { "nomap", $"{{\"Version\": 1, \"Items\": [{ItemOk}]}}", "names no map" },
        { "binary", "\u0000\u0001\u00ff\u00fe", "not readable JSON" },
        { "unknown", File1(ItemOk.Replace(Crate, "Hover Bike")), "Hover Bike" },
        { "outside", File1(ItemOk.Replace("\"x\":2,", "\"x\":5000,")), "1 outside the map" },
        { "nan", File1(ItemOk.Replace("\"x\":2,", "\"x\":\"NaN\",")), "part missing" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void AFileThatCannotBePlaced_IsRefusedWithTheReason_AndTheMapAndTheFileStayAsTheyWere(string name, string text, string reason)
    {
        Place(Crate, new Vector3(2, 0.5f, 3));
        _world.Frame();
        // Everything a refused import could disturb is noted first: the items, the save's bytes,
        // the file's bytes and the number of undo steps.
        var before = _game.Layout.Items.ToList();
        var save = File.ReadAllBytes(_world.SavePath());
        string path = Write(name, text);
        var bytes = File.ReadAllBytes(path);
        int steps = _game.History.UndoCount;

        using var log = Log.Capture();
        // Goes through the menu, because the dialog has to stay open with the reason in it for the
        // player to pick another file.
        Menu.PressButtonImportLayout();
        Menu.ImportFile(path);
        _world.Frames(2);

        Assert.True(Menu._ImportDialog!.ActiveSelf);
        Assert.Contains(reason, Menu._ImportMessage!.Value);
        Assert.Contains("unchanged", Menu._ImportMessage.Value);
        Assert.Contains(log.Warnings, w => w.Contains(path));
        // Compares the item objects themselves, so clearing the map and building the same items
        // again would fail.
        Assert.Equal(before, _game.Layout.Items);
        // A refused import may not add an undo step that would do nothing.
        Assert.Equal(steps, _game.History.UndoCount);
        Assert.Equal(save, File.ReadAllBytes(_world.SavePath()));
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    [Fact]
    public void UnknownAndOutOfMapItems_AreNamedAndSkipped_TheRestComeIn_AndAnotherMapsFileSaysWhereItWasMade()
    {
        // Four items: a good crate, an unknown one, a crate at z -9000 and a barrel at x -2. The
        // first and last come in, which makes the "2 items" of the message.
        string items = string.Join(",", ItemOk, ItemOk.Replace(Crate, "Hover Bike"), ItemOk.Replace("\"z\":3}", "\"z\":-9000}"),
            ItemOk.Replace(Crate, "Metal Barrel").Replace("\"x\":2,", "\"x\":-2,"));
        string path = Write("mixed", File1(items, map: "Street"));

        Assert.True(Share.Import(path, out var message), message);
        _world.Frame();

        Assert.Equal(new[] { "Metal Barrel", Crate }, Items().Select(i => i.Name).Order());
        Assert.Contains("2 items", message);
        Assert.Contains("made on Street, placed on Roof", message);
        Assert.Contains("Hover Bike", message);
        Assert.Contains("1 outside the map", message);
        // What did not come in stays with the map's save, as a save's unknown items do.
        Assert.Equal(new[] { "Hover Bike", Crate }, _game.Save.KeptObjects.Select(o => o.ItemName).Order());
    }

    [Fact]
    public void TheImportList_ShowsExports_AndFilesDroppedOnTheWindow_AndImportsOnlyInTheBuildPhase()
    {
        Place(Crate, new Vector3(2, 0.5f, 3));
        Assert.True(Share.Export("mine", out _));
        // Differs from the crate on the map, so the items afterwards tell whether this file was
        // imported.
        string dropped = Write("theirs", File1(ItemOk.Replace(Crate, "Metal Barrel")));
        string notALayout = Path.Combine(_outside, "holiday.png");
        File.WriteAllBytes(notALayout, [1, 2, 3]);

        // Both files arrive in the same frame. The picture is named in the toast but is absent
        // from the list checked below.
        FileDrops.Of(_world.Host).Add(dropped);
        FileDrops.Of(_world.Host).Add(notALayout);
        _world.Frame();
        Assert.Contains("holiday.png", _game.Toast.Text);

        _world.Press("PressButtonOpenMenu");
        _world.Press("PressButtonImportLayout");
        // The order counts: the dropped file comes ahead of the export.
        Assert.Equal(new[] { dropped, Path.Combine(_world.DataDir, "exports", "mine.json") }, Menu.Listed);
        var row = _world.Ui.FindControlByHandler("PressButtonImportFile", "theirs")!;
        _world.Script.Tap(9, _world.Ui.PressPoint(row)!.Value);
        _world.Frames(2);
        Assert.False(Menu._ImportDialog!.ActiveSelf);
        // The barrel has taken the crate's place, so an import replaces the layout and does not
        // add to it.
        Assert.Equal(new[] { "Metal Barrel" }, Items().Select(i => i.Name));

        // Starting the game ends the build phase. The same file that just came in is now refused,
        // so the phase is the reason and not the content.
        _game.Game.StartGame();
        _world.Frame();
        Assert.False(Share.Import(dropped, out var message));
        Assert.Contains("build phase", message);
        Assert.Equal(new[] { "Metal Barrel" }, Items().Select(i => i.Name));
    }

    [Fact]
    public void ALinkInExports_IsNeitherListedNorFollowed()
    {
        // The file behind the link is a good layout, so the link itself is the only ground for
        // refusing it.
        string target = Write("target", File1(ItemOk));
        string folder = Path.Combine(_world.DataDir, "exports");
        Directory.CreateDirectory(folder);
        string link = Path.Combine(folder, "linked.json");
        File.CreateSymbolicLink(link, target);

        // Left out of the list, and refused as well when its path is given directly, so the import
        // does not rely on the list for this check.
        Assert.Empty(Share.List());
        Assert.False(Share.Import(link, out var message));
        Assert.Contains("symbolic link", message);
        Assert.Empty(Items());
    }

    [Fact]
    public void ExportNames_AreCheckedAsLayoutNamesAre_AndAnExistingOneIsReplacedOnlyOnASecondPress()
    {
        Place(Crate, new Vector3(2, 0.5f, 3));
        Menu.PressButtonExportLayout();
        // An empty name, a climb out of the folder, a Windows device name, a name with an
        // extension, and one starting with the right-to-left override, which makes text display in
        // another order than it is stored. Each must keep the dialog open and give a message.
        foreach (var refused in new[] { "", "../Roof", "CON", "prefs.json", "\u202egnp.exe" })
        {
            Menu._NameField!.Value = refused;
            Menu.PressButtonConfirmExport();
            Assert.True(Menu._ExportDialog!.ActiveSelf);
            Assert.NotEqual("", Menu._ExportMessage!.Value);
        }
        // The folder may be absent or empty. Its existence is tested first, since enumerating a
        // missing folder would throw.
        Assert.False(Directory.Exists(Path.Combine(_world.DataDir, "exports")) && Directory.EnumerateFileSystemEntries(Path.Combine(_world.DataDir, "exports")).Any());

        Assert.True(Share.Export("fort", out _));
        string path = Path.Combine(_world.DataDir, "exports", "fort.json");
        // Added after the first export, so the barrel's name in the file tells the new content
        // from the old.
        Place("Metal Barrel", new Vector3(-3, 0.6f, 1));
        _world.Frame();
        // Differs from the existing name only in case and must still count as the same export,
        // also where the file system tells the two apart.
        Menu._NameField!.Value = "FORT";
        Menu.PressButtonConfirmExport();
        Assert.Contains("again to replace", Menu._ExportMessage!.Value);
        // The first press only warns, and the file still has its old content; the second press
        // replaces it.
        Assert.DoesNotContain("Metal Barrel", File.ReadAllText(path));
        Menu.PressButtonConfirmExport();
        Assert.False(Menu._ExportDialog!.ActiveSelf);
        Assert.Contains("Metal Barrel", File.ReadAllText(path));
        // One file is left, under its first spelling, so the replacement did not make a second one
        // called FORT.
        Assert.Equal(new[] { "fort.json" }, Directory.GetFiles(Path.Combine(_world.DataDir, "exports")).Select(Path.GetFileName));
    }

    [Fact]
    public void PicturesBesideLayouts_AreRead_AndAMissingOrBrokenOneIsNone()
    {
        var picture = new Picture(LayoutFile.PictureWidth, LayoutFile.PictureHeight);
        // A single red pixel away from the diagonal, so swapped axes would move it and fail the
        // check.
        picture.SetPixel(10, 20, new Color(1, 0, 0));
        string path = Write("shot", File1(ItemOk));
        LayoutFile.WritePicture(LayoutFile.PicturePath(path), picture);
        var sprite = LayoutFile.LoadPicture(LayoutFile.PicturePath(path))!;
        Assert.Equal((LayoutFile.PictureWidth, LayoutFile.PictureHeight), (sprite.Width, sprite.Height));
        Assert.Equal(new Color(1, 0, 0), sprite.GetPixel(10, 20));

        // Starts with the first four bytes of a PNG signature and goes on with junk, so a look at
        // the start alone would take it for a picture. Loading must give null, as it does for a
        // missing file, and not throw.
        File.WriteAllBytes(LayoutFile.PicturePath(path), [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
        Assert.Null(LayoutFile.LoadPicture(LayoutFile.PicturePath(path)));
        Assert.Null(LayoutFile.LoadPicture(Path.Combine(_outside, "none.png")));

        // A named layout saved before pictures were kept has none; one with a picture file shows it.
        var layouts = _game.Save.GetComponent<Layouts>()!;
        Assert.True(layouts.Save("old", out _));
        Assert.Null(layouts.Picture("old"));
        LayoutFile.WritePicture(layouts.PicturePath("old"), picture);
        Assert.NotNull(layouts.Picture("old"));
        // The picture now lying with the layout must not show up as a layout of its own.
        Assert.Equal(new[] { "old" }, layouts.List().Select(e => e.Name));
        Assert.True(layouts.Delete("old", out _));
        // Deleting a layout takes its picture along; one left behind would be shown for a later
        // layout of the same name.
        Assert.False(File.Exists(layouts.PicturePath("old")));
    }
}
