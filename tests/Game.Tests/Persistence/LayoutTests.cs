/*
 * Runs named layouts end to end in a live game world: items are placed on the "Roof" map, saved
 * under a name, loaded through the menu or through Layouts, and compared with the files on disk.
 * The constructor loads the game and steps three frames, so a test starts with a running map;
 * Place then adds an item and asks for a save of the map. Files are deciphered here with FileKey
 * and parsed with SaveFiles, so the stored bytes are checked as well as what the game reports.
 * xUnit builds a new instance for each test case and disposes it afterwards, so worlds are not
 * shared between cases.
 */
using Sandbox.Game.Content;

namespace Sandbox.Game.Tests.Persistence;

public sealed class LayoutTests : IDisposable
{
    /// <summary>
    /// Must equal the key the world saves under; otherwise the parse assertions fail, and the files
    /// enciphered here reach the game as garbage.
    /// </summary>
    private const string FileKey = "Wq3zNf8LpT1vXc6m";

    private readonly GameWorld _world = new();
    private readonly GameRefs _game;

    public LayoutTests()
    {
        _game = _world.LoadGame();
        _world.Frames(3);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Looked up on each access and not stored, so a test gets the component that exists at that
    /// moment.
    /// </summary>
    private Layouts Files => _game.Save.GetComponent<Layouts>()!;
    private LayoutMenu Menu => _world.Host.FindObjectOfType<LayoutMenu>()!;
    /// <summary>
    /// Layouts are kept per map, and a layout's name is its whole file name, with no extension
    /// added.
    /// </summary>
    private string Folder => Path.Combine(_world.DataDir, "layouts", "Roof");

    /// <summary>
    /// Spawns one item with a fixed turn and a uniform scale, then asks for a save of the map. The
    /// name must be among the saveable items, or First throws. During the battle the save leaves
    /// the file as it was, which the last test relies on.
    /// </summary>
    private void Place(string item, Vector3 at, float scale = 1f)
    {
        var so = _world.Content.Items.Saveable.First(s => s.ItemName == item);
        var o = _game.Spawn.SpawnSavedItem(at, MathX.Euler(0, 30, 0), new Vector3(scale), item)!;
        // Throwables are set loose before SaveLevel below, so the save sees them as free objects.
        if (o.GetComponent<IThrowable>() is { } loose)
        {
            LooseGun.MakePhysical(o);
            loose.IsFree = true;
        }
        Assert.Equal(so.ItemName, o.GetComponent<SpawnItem>()!.ItemSO!.ItemName);
        _game.Save.SaveLevel("Roof");
    }

    // What the map holds now, as its save would list it.
    private List<(string Name, Vector3 Position, Vector3 Scale)> Items() =>
        _game.Layout.Items.Where(i => !i.DontSave && _world.Host.IsFindable(i))
            .Select(i => (i.ItemSO!.ItemName, i.Transform.Position, i.Transform.LocalScale)).OrderBy(i => i.Item1).ThenBy(i => i.Position.X).ToList();

    /// <summary>
    /// Pairs items by index, so both lists must be sorted as Items() sorts them: by name, then by
    /// X. Comparing the names first also proves the lengths equal, which keeps actual[i] in range.
    /// Positions may drift by up to 0.05, since physics runs between save and check; scales must
    /// match exactly.
    /// </summary>
    private static void AssertSameItems(List<(string Name, Vector3 Position, Vector3 Scale)> expected, List<(string Name, Vector3 Position, Vector3 Scale)> actual)
    {
        Assert.Equal(expected.Select(e => e.Name), actual.Select(a => a.Name));
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.True(Vector3.Distance(expected[i].Position, actual[i].Position) < 0.05f, $"{expected[i].Name} at {actual[i].Position}, saved at {expected[i].Position}");
            Assert.Equal(expected[i].Scale, actual[i].Scale);
        }
    }

    /// <summary>
    /// ToList takes a snapshot, so destroying items cannot disturb the enumeration, and the frame
    /// afterwards lets the destruction take effect.
    /// </summary>
    private void Clear()
    {
        foreach (var item in _game.Layout.Items.Where(i => !i.DontSave).ToList()) Component.Destroy(item.SceneObject);
        _world.Frame();
    }

    [Fact]
    public void NamedLayout_IsTheMapsSaveFile_AndLoadingItThroughTheMenuBringsItsItemsBack_AsTheMapsSave()
    {
        Place("Wooden Crate", new Vector3(2, 0.5f, 3), 1.5f);
        Place("Metal Barrel", new Vector3(-3, 0.6f, 1));
        Place(_world.Content.Items.Friends[0].ItemName, new Vector3(0, 0.1f, 5));
        Place("Pistol", new Vector3(1, 0.3f, -2));
        // Gives the items time to settle. No frame runs between the two saves below, so both
        // record the same positions and can be compared byte for byte.
        _world.Frames(90);

        // The very bytes of the map's save: the same record under the same cipher.
        Assert.True(Files.Save("same", out _));
        _game.Save.SaveLevel("Roof");
        Assert.Equal(File.ReadAllBytes(_world.SavePath()), File.ReadAllBytes(Path.Combine(Folder, "same")));

        _world.Press("PressButtonOpenMenu");
        _world.Press("PressButtonSaveLayoutAs");
        _world.Type("Fort 1");
        _world.TapKey(Raylib_cs.KeyboardKey.Enter);
        Assert.False(Menu._SaveDialog!.ActiveSelf);
        Assert.Equal(1f, _world.Host.Time.TimeScale); // done: back in play
        // The expected items come from the file and not from the map, because frames pass while
        // the dialog is used. They are sorted as in Items(), so the two lists line up later.
        var record = Record("Fort 1");
        var built = record.SavedObjects.Select(o => (Name: o.ItemName, Position: o.Position.ToVector3(), Scale: o.Scale.ToVector3()))
            .OrderBy(i => i.Name).ThenBy(i => i.Position.X).ToList();
        Assert.Equal(4, built.Count);

        // Makes the map differ from the layout before the load. The Beach Ball also goes into the
        // map's save, which gives the undo further down something recognisable to put back.
        Clear();
        Place("Beach Ball", new Vector3(4, 1, 4));
        _world.Frame();

        _world.Press("PressButtonOpenMenu");
        _world.Press("PressButtonLoadLayout");
        // Ordinal order puts capitals before small letters, so "Fort 1" precedes "same" in any
        // culture.
        Assert.Equal(new[] { "Fort 1", "same" }, Menu.Listed.Order(StringComparer.Ordinal));
        // Both rows share the handler; the argument "Fort 1" picks the right one.
        var row = _world.Ui.FindControlByHandler("PressButtonLoadNamedLayout", "Fort 1")!;
        _world.Script.Tap(9, _world.Ui.PressPoint(row)!.Value);
        _world.Frames(2);
        Assert.False(Menu._LoadDialog!.ActiveSelf);
        AssertSameItems(built, Items());

        // The map's own save now holds the loaded layout, and the layout file is as it was.
        Assert.True(SaveFiles.TryParse(Cipher.Decrypt(File.ReadAllText(_world.SavePath()), FileKey), out var map, out _));
        Assert.Equal(built.Select(b => b.Name).Order(), map.SavedObjects.Select(o => o.ItemName).Order());

        // Undo puts back the layout the load replaced, and saves it; redo loads it again.
        Assert.True(_game.History.Undo());
        _world.Frame();
        Assert.Equal(new[] { "Beach Ball" }, Items().Select(i => i.Name));
        Assert.Contains("layout 'Fort 1'", _game.Toast.Text);
        Assert.True(SaveFiles.TryParse(Cipher.Decrypt(File.ReadAllText(_world.SavePath()), FileKey), out map, out _));
        Assert.Equal(new[] { "Beach Ball" }, map.SavedObjects.Select(o => o.ItemName));
        Assert.True(_game.History.Redo());
        _world.Frame();
        Assert.Equal(built.Select(b => b.Name), Items().Select(i => i.Name));
    }

    /// <summary>
    /// The item count tells which version the file holds: one crate was saved as "fort", and the
    /// map has two items by the time "FORT" is confirmed. A count of 1 after cancelling shows
    /// nothing was written, and 2 after confirming shows the replacement. The file keeps its first
    /// spelling, "fort".
    /// </summary>
    [Fact]
    public void AnExistingName_AsksFirst_InAnyCase_AndReplacesTheOneFile()
    {
        Place("Wooden Crate", new Vector3(2, 0.5f, 3));
        Assert.True(Files.Save("fort", out _));
        Place("Metal Barrel", new Vector3(-3, 0.6f, 1));
        _world.Frame();

        Menu.PressButtonSaveLayoutAs();
        Menu._NameField!.Value = "FORT";
        Menu.PressButtonConfirmSaveLayout();
        Assert.True(Menu._Confirm!.ActiveSelf);
        // Cancelling closes the question and returns to the save dialog with the name still typed,
        // so the next confirm needs no new input.
        Menu.PressButtonCancelLayout();
        Assert.True(Menu._SaveDialog!.ActiveSelf);
        Assert.Single(Record("fort").SavedObjects);

        Menu.PressButtonConfirmSaveLayout();
        Menu.PressButtonConfirmLayout();
        Assert.Equal(new[] { "fort" }, Files.List().Select(e => e.Name));
        Assert.Equal(2, Record("fort").SavedObjects.Count);
    }

    /// <summary>
    /// Reads a layout straight from disk, past the Layouts component, and fails the test if it does
    /// not decipher and parse.
    /// </summary>
    private SaveData Record(string name)
    {
        Assert.True(SaveFiles.TryParse(Cipher.Decrypt(File.ReadAllText(Path.Combine(Folder, name)), FileKey), out var data, out _));
        return data;
    }

    public static TheoryData<string> RefusedNames() => new()
    {
        "", "   ", ".", "..", "a/b", "a\\b", "../Roof", "CON", "nul.txt", "prefs.json", "settings.json", "game.log", "game.lock",
        "analytics.jsonl", "fort.bak", "trailing.", new string('x', 121),
        // Nothing to see, or text that runs the other way: a name the player cannot read back.
        "\u200b", "\u200b\u200c\u2060", "\u202egnp.exe", "fort\u200d1", "a\u2028b", "\u3164",
        // Devices Windows reserves, superscript digits included.
        "COM\u00b9", "com\u00b2.txt", "LPT\u00b3", "COM0", "lpt0", "CONIN$",
    };

    /// <summary>
    /// Each name is tried through the dialog, through Save and through Load, since a check in the
    /// dialog alone would leave the other two open. The map's own save is compared too, because a
    /// name such as "../Roof" points out of the layout folder.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedNames))]
    public void RefusedNames_ShowWhyInTheDialog_AndWriteNothing(string name)
    {
        Place("Wooden Crate", new Vector3(2, 0.5f, 3));
        var save = File.ReadAllBytes(_world.SavePath());
        Menu.PressButtonSaveLayoutAs();
        // Raised so that the 121-character name reaches the name check whole and is not stopped by
        // the field's own limit.
        Menu._NameField!.MaxLength = 200;
        Menu._NameField.Value = name;
        Menu.PressButtonConfirmSaveLayout();

        Assert.True(Menu._SaveDialog!.ActiveSelf);
        Assert.True(Menu._SaveMessage!.SceneObject.ActiveSelf);
        Assert.NotEqual("", Menu._SaveMessage.Value);
        Assert.False(Files.Save(name, out _));
        Assert.False(Files.Load(name, out _));
        // A missing folder passes, and so does an empty one. The Exists test must come first, as
        // enumerating a missing directory throws.
        Assert.False(Directory.Exists(Path.Combine(_world.DataDir, "layouts")) && Directory.EnumerateFileSystemEntries(Path.Combine(_world.DataDir, "layouts"), "*", SearchOption.AllDirectories).Any(),
            "a refused name wrote something");
        Assert.Equal(save, File.ReadAllBytes(_world.SavePath()));
    }

    /// <summary>
    /// Each entry fails at a different step: decoding the Base64, finding a record where there is
    /// an array, and parsing JSON that stops after a property name.
    /// </summary>
    public static TheoryData<string> UnreadableFiles() => new()
    {
        "%%% not base64 %%%",
        Cipher.Encrypt("[1, 2, 3]", FileKey),
        Cipher.Encrypt("{ \"PlayerPosition\": ", FileKey),
    };

    /// <summary>
    /// A layout that cannot be read stays in its folder and in the list, unlike a map's save, which
    /// is moved aside. The warning must name the full path, so that the player can find the file.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void AnUnreadableLayout_IsReported_AndLeavesTheMapAndTheFileAsTheyWere(string content)
    {
        Place("Wooden Crate", new Vector3(2, 0.5f, 3));
        _world.Frame();
        var before = Items();
        var save = File.ReadAllBytes(_world.SavePath());
        Directory.CreateDirectory(Folder);
        string path = Path.Combine(Folder, "broken");
        File.WriteAllText(path, content);
        var bytes = File.ReadAllBytes(path);

        using var log = Log.Capture();
        Menu.PressButtonLoadLayout();
        Menu.LoadNamed("broken");
        _world.Frames(2);

        Assert.True(Menu._LoadDialog!.ActiveSelf);
        Assert.Contains("left as it is", Menu._LoadMessage!.Value);
        Assert.Contains(log.Warnings, w => w.Contains(path));
        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.Equal(new[] { "broken" }, Files.List().Select(e => e.Name));
        AssertSameItems(before, Items());
        Assert.Equal(save, File.ReadAllBytes(_world.SavePath()));
    }

    /// <summary>
    /// The file holds MaxItems + 7 crates at one spot. MaxItems of them are spawned and the other 7
    /// wait in KeptObjects; the next save writes both groups, so the full number is back on disk
    /// and nothing is lost to the cap.
    /// </summary>
    [Fact]
    public void ACraftedLayoutOfPiledCrates_LoadsCapped_WithTheRestKeptForTheMapsSave_AndItsPilesAsleep()
    {
        const string crate = "{\"ItemName\":\"Wooden Crate\",\"Position\":{\"x\":3,\"y\":0,\"z\":4},\"Rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},\"Scale\":{\"x\":1,\"y\":1,\"z\":1}}";
        string json = "{\"PlayerPosition\":{\"x\":0,\"y\":0.05,\"z\":-15},\"PlayerRotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},\"SavedObjects\":["
            + string.Join(",", Enumerable.Repeat(crate, MapLayout.MaxItems + 7)) + "]}";
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Folder, "pile"), Cipher.Encrypt(json, FileKey));

        Assert.True(Files.Load("pile", out _));
        _world.Frames(10);

        Assert.Equal(MapLayout.MaxItems, _game.Layout.Count);
        Assert.Equal(7, _game.Save.KeptObjects.Count);
        // Exact equality is intended: after ten frames a pile that was awake would have been
        // pushed apart by its overlaps.
        Assert.All(_game.Layout.Items, i => Assert.True(i.GetComponent<RigidBody>()!.IsSleeping && i.Transform.Position == new Vector3(3, 0, 4)));
        // Flush before reading, so the file is sure to contain the save that followed the load.
        _game.Save.Flush();
        using var doc = System.Text.Json.JsonDocument.Parse(Cipher.Decrypt(File.ReadAllText(_world.SavePath()), FileKey));
        Assert.Equal(MapLayout.MaxItems + 7, doc.RootElement.GetProperty("SavedObjects").GetArrayLength());
    }

    /// <summary>
    /// The map's file at the start of the battle lists one crate, and the barrel comes later. The
    /// layout saved in battle must equal that earlier file, while the two items still on the map at
    /// the end show that the refused load changed nothing.
    /// </summary>
    [Fact]
    public void InTheBattle_LoadingIsRefusedWithTheReason_AndSavingKeepsTheLayoutOfTheFirstShot()
    {
        Place("Wooden Crate", new Vector3(2, 0.5f, 3));
        _world.Frame();
        _game.Game.StartGame();
        _world.Frame();
        var firstShot = File.ReadAllBytes(_world.SavePath());
        Place("Metal Barrel", new Vector3(-3, 0.6f, 1));

        Assert.True(Files.Save("battle", out _));
        Assert.Equal(firstShot, File.ReadAllBytes(Path.Combine(Folder, "battle")));

        Menu.PressButtonLoadLayout();
        Assert.Contains("build phase", Menu._LoadNotice!.Value);
        Assert.False(Files.Load("battle", out var why));
        Assert.Contains("build phase", why);
        Assert.Equal(2, Items().Count);
    }
}
