/*
 * Puts a pipe or a link where the game expects a file or folder, and checks that reads and writes
 * return, do not go through it and say so in the log. Each test makes a fresh game world, plants
 * the entry with Make, takes a snapshot of a folder outside the data folder, runs one part of the
 * persistence code and compares the snapshot again. One further test covers byte-order marks,
 * which have to be read as ordinary text without any warning.
 */
using System.Text;
using Sandbox.Game.Content;

namespace Sandbox.Game.Tests.Persistence;

/// <summary>Links, pipes and byte-order marks where the game keeps its settings, saves, layouts and analytics.</summary>
public sealed class HostileEntryTests : IDisposable
{
    private const string FileKey = "Wq3zNf8LpT1vXc6m";
    /// <summary>
    /// Holds one saved object, the count the byte-order mark test expects from the loaded map.
    /// </summary>
    private const string Layout = "{\"PlayerPosition\":{\"x\":1,\"y\":0.05,\"z\":-14},\"PlayerRotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},\"SavedObjects\":[{\"ItemName\":\"Wooden Crate\",\"Position\":{\"x\":2,\"y\":0.5,\"z\":3},\"Rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},\"Scale\":{\"x\":1,\"y\":1,\"z\":1}}]}";

    private readonly string _outside = Path.Combine(Path.GetTempPath(), "sandbox-outside-" + Guid.NewGuid().ToString("N")[..10]);

    public HostileEntryTests()
    {
        Directory.CreateDirectory(_outside);
        // A valid save under the game's own key, so that following a link to it would load a map
        // instead of failing for some other reason.
        File.WriteAllText(Path.Combine(_outside, "elsewhere"), Cipher.Encrypt(Layout, FileKey));
    }

    public void Dispose()
    {
        try { Directory.Delete(_outside, recursive: true); } catch (IOException) { }
    }

    private string Elsewhere => Path.Combine(_outside, "elsewhere");

    /// <summary>
    /// The path has to be free beforehand, which is why tests delete an existing file first. The
    /// names must match those in Hostile; an unknown one makes nothing.
    /// </summary>
    private void Make(string what, string path)
    {
        switch (what)
        {
            case "pipe": HostileFiles.Fifo(path); break;
            case "link to a file": HostileFiles.Link(path, Elsewhere); break;
            case "link to nowhere": HostileFiles.Link(path, Path.Combine(_outside, "nothing-here")); break;
            case "link to a folder": HostileFiles.Link(path, _outside); break;
        }
    }

    /// <summary>
    /// Compares names before contents, so a file created through the link to nowhere is caught as
    /// well as a changed one.
    /// </summary>
    private void AssertOutsideUntouched(Dictionary<string, byte[]> before)
    {
        var after = HostileFiles.Snapshot(_outside);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.All(before, f => Assert.Equal(f.Value, after[f.Key]));
    }

    public static TheoryData<string> Hostile() => new() { "pipe", "link to a file", "link to nowhere", "link to a folder" };

    [UnixFilesTheory]
    [MemberData(nameof(Hostile))]
    public void SettingsThatAreNoFile_GiveTheDefaults_AndAreSetAside_WithTheOutsideUntouched(string what)
    {
        using var w = new GameWorld();
        string path = Path.Combine(w.DataDir, GameConfig.FileName);
        // File.Delete does nothing when the file is not there, so this holds whether or not the
        // new world wrote its settings.
        File.Delete(path);
        Make(what, path);
        var before = HostileFiles.Snapshot(_outside);

        using var log = Log.Capture();
        GameConfig? config = null;
        HostileFiles.WithinPatience(w.DataDir, () => config = GameConfig.Load(w.DataDir), "reading the settings");

        // The save key stands for the defaults here: it must equal that of a newly made config.
        Assert.Equal(new GameConfig().SaveFileKey, config!.SaveFileKey);
        Assert.Contains(log.Warnings, m => m.Contains(path));
        // Counts file system entries and not files, because a link to a folder is listed among the
        // directories and GetFiles would miss it.
        Assert.Single(Directory.GetFileSystemEntries(w.DataDir, "settings.json.corrupt-*"));
        AssertOutsideUntouched(before);
    }

    [UnixFilesTheory]
    [MemberData(nameof(Hostile))]
    public void AMapSaveThatIsNoFile_StartsTheMapEmpty_IsSetAside_AndTheNextSaveIsAFileOfItsOwn(string what)
    {
        using var w = new GameWorld();
        // The game is loaded before the entry is planted, so the LoadLevel call below is the first
        // read to meet it, inside the patience helper and with the log captured.
        var g = w.LoadGame();
        string path = w.SavePath();
        File.Delete(path);
        Make(what, path);
        var before = HostileFiles.Snapshot(_outside);

        using var log = Log.Capture();
        SaveData? read = null;
        HostileFiles.WithinPatience(w.DataDir, () => read = g.Save.LoadLevel("Roof"), "reading the map's save");
        Assert.Null(read);
        Assert.Contains(log.Warnings, m => m.Contains(path));
        Assert.Single(Directory.GetFileSystemEntries(w.DataDir, "Roof.corrupt-*"));

        // The read above has already moved the entry aside, so this save finds the name free.
        // Flush makes sure the file is on disk before its kind is looked at.
        HostileFiles.WithinPatience(w.DataDir, () =>
        {
            g.Save.SaveLevel("Roof");
            g.Save.Flush();
        }, "saving the map");
        Assert.Equal(EntryKind.File, DataEntry.Inspect(path));
        AssertOutsideUntouched(before);
    }

    [Fact]
    public void ByteOrderMarks_InTheSettings_TheSaveTextAndALayout_AreReadAsText()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        // This encoding adds no mark of its own, so the file starts with exactly the one written
        // in the string.
        File.WriteAllText(Path.Combine(w.DataDir, GameConfig.FileName), "\uFEFF{ \"AnalyticsToFile\": false }", new UTF8Encoding(false));
        // Here the mark is inside the enciphered text and comes to light only after deciphering,
        // so it has to be dropped at that point, not when the file is read.
        File.WriteAllText(w.SavePath(), Cipher.Encrypt("\uFEFF" + Layout, FileKey));
        string folder = Path.Combine(w.DataDir, Layouts.FolderName, "Roof");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "marked"), Cipher.Encrypt("\uFEFF" + Layout, FileKey));

        using var log = Log.Capture();
        Assert.False(GameConfig.Load(w.DataDir).AnalyticsToFile);
        Assert.Single(g.Save.LoadLevel("Roof")!.SavedObjects);
        Assert.True(g.Save.GetComponent<Layouts>()!.Load("marked", out var message), message);
        // A mark is not damage: no warning is given and nothing is set aside.
        Assert.Empty(log.Warnings);
        Assert.Empty(Directory.GetFileSystemEntries(w.DataDir, "*.corrupt-*"));
    }

    [UnixFilesTheory]
    [MemberData(nameof(Hostile))]
    public void AnalyticsThatAreNoFile_AreNotWrittenThrough_NorBlock_AndTheNextLinesGoToAFileOfTheirOwn(string what)
    {
        using var w = new GameWorld();
        string path = Path.Combine(w.DataDir, "analytics.jsonl");
        Make(what, path);
        var before = HostileFiles.Snapshot(_outside);
        var client = new FileAnalyticsClient(path, () => 0);

        using var log = Log.Capture();
        HostileFiles.WithinPatience(w.DataDir, () => client.ReportEvent("select_map", new Dictionary<string, object> { ["map_name"] = "Roof" }), "writing analytics");

        Assert.Contains(log.Warnings, m => m.Contains(path));
        // The event that met the hostile entry must itself end up in the new regular file, so
        // setting the entry aside may not cost a line.
        Assert.Equal(EntryKind.File, DataEntry.Inspect(path));
        Assert.Contains("select_map", File.ReadAllText(path));
        AssertOutsideUntouched(before);
    }

    [UnixFilesTheory]
    [InlineData("layouts")]
    [InlineData("layouts/Roof")]
    public void ALinkedLayoutsFolder_IsNeitherListedNorReadNorWrittenThrough(string linked)
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        var files = g.Save.GetComponent<Layouts>()!;
        string link = Path.Combine(w.DataDir, linked);
        // For "layouts" the parent is the data folder, which is already there; for "layouts/Roof"
        // this makes a real layouts folder, so the link is one level down.
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        HostileFiles.Link(link, _outside);
        var before = HostileFiles.Snapshot(_outside);

        using var log = Log.Capture();
        Assert.Empty(files.List());
        // With layouts/Roof linked, a valid layout of this name lies behind the link, so only
        // refusing the link makes the load fail.
        Assert.False(files.Load("elsewhere", out _));
        Assert.False(files.Save("fort", out var message));
        Assert.Contains("link", message);
        Assert.False(files.Delete("elsewhere", out _));
        Assert.Contains(log.Warnings, m => m.Contains(link));
        // Unlike a hostile settings file or map save, the linked folder is left where it is.
        Assert.Equal(EntryKind.Link, DataEntry.Inspect(link));
        AssertOutsideUntouched(before);
    }
}
