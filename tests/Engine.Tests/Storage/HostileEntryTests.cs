/*
 * Plants a link, a pipe or a marked file where the engine expects its own, runs the engine's code
 * on it, and checks that the engine ends up with a usable result. One temporary folder plays the
 * data folder and the other holds what links point at, so a write that follows a link shows up as
 * a change there. Calls that could meet a pipe run inside WithinPatience, because opening a pipe
 * with nobody at its other end can block without end. Log capture starts before the engine's call,
 * so that its warnings are seen.
 */
namespace Sandbox.Engine.Tests.Storage;

/// <summary>Links, pipes and byte-order marks where the store, the lock and the log expect their own files.</summary>
public class HostileEntryTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly TempFolder _outside = new();

    public void Dispose()
    {
        _dir.Dispose();
        _outside.Dispose();
    }

    /// <summary>
    /// Valid preferences with one key. They also fill the target of a link, so a store that read
    /// through the link would show Sens instead of no keys.
    /// </summary>
    private const string Prefs = "{\"format\":1,\"values\":{\"Sens\":{\"type\":\"int\",\"value\":7}}}";

    [UnixFilesFact]
    public void ALockFileLinkedElsewhere_LeavesItsTargetWhole_AndTheFolderIsStillClaimed()
    {
        string target = _outside.File("precious.txt");
        File.WriteAllText(target, "the player's own notes");
        HostileFiles.Link(_dir.File(DataFolderLock.FileName), target);

        using var log = Log.Capture();
        DataFolderLock? claim = null;
        HostileFiles.WithinPatience(_dir.Path, () => claim = DataFolderLock.TryAcquire(_dir.Path, out _), "taking the folder");
        using (claim)
        {
            // Read while the claim is still held, so anything that taking the lock wrote or cut
            // off would show.
            Assert.Equal("the player's own notes", File.ReadAllText(target));
            Assert.NotNull(claim);
            // The link itself has given way to a plain file, so the claim rests on an entry inside
            // the folder.
            Assert.Equal(EntryKind.File, DataEntry.Inspect(_dir.File(DataFolderLock.FileName)));
            Assert.Contains(log.Warnings, w => w.Contains("link"));
        }
    }

    [UnixFilesFact]
    public void APipeAsTheLockFile_NeitherHangsNorStopsTheClaim()
    {
        HostileFiles.Fifo(_dir.File(DataFolderLock.FileName));
        DataFolderLock? claim = null;
        HostileFiles.WithinPatience(_dir.Path, () => claim = DataFolderLock.TryAcquire(_dir.Path, out _), "taking the folder");
        using (claim) Assert.NotNull(claim);
    }

    public static TheoryData<string> Hostile() => new() { "pipe", "link to a file", "link to nowhere", "link to a folder" };

    /// <summary>
    /// Creates the entry that a name from Hostile stands for. A new name needs its own case, since
    /// an unmatched one creates nothing.
    /// </summary>
    private void Make(string what, string path)
    {
        string target = _outside.File("elsewhere.json");
        switch (what)
        {
            case "pipe": HostileFiles.Fifo(path); break;
            case "link to a file": File.WriteAllText(target, Prefs); HostileFiles.Link(path, target); break;
            // The target is never created, so a write through the link would make a new file
            // appear outside.
            case "link to nowhere": HostileFiles.Link(path, _outside.File("nothing-here")); break;
            case "link to a folder": HostileFiles.Link(path, _outside.Path); break;
        }
    }

    [UnixFilesTheory]
    [MemberData(nameof(Hostile))]
    public void PreferencesThatAreNoFile_AreWarnedAboutAndSetAside_AndTheirSaveLeavesTheOutsideAlone(string what)
    {
        string path = _dir.File(KeyValueStore.DefaultFileName);
        Make(what, path);
        // Taken after Make, which may itself write a file outside.
        var outsideBefore = HostileFiles.Snapshot(_outside.Path);

        using var log = Log.Capture();
        KeyValueStore? store = null;
        HostileFiles.WithinPatience(_dir.Path, () => store = new KeyValueStore(_dir.Path), "reading the preferences");
        Assert.Empty(store!.Keys);
        Assert.Contains(log.Warnings, w => w.Contains(path));
        var aside = Assert.Single(Directory.GetFileSystemEntries(_dir.Path, "prefs.json.corrupt-*"));
        Assert.NotEqual(EntryKind.File, DataEntry.Inspect(aside)); // the very entry, moved as it was

        // Saving must work after the bad entry was moved away, and must put a plain file in its
        // place.
        store.SetInt("Sens", 3);
        HostileFiles.WithinPatience(_dir.Path, () => Assert.True(store.Save()), "saving the preferences");
        Assert.Equal(EntryKind.File, DataEntry.Inspect(path));
        // Comparing names catches files added or removed outside; comparing bytes, next, catches
        // changed ones.
        Assert.Equal(outsideBefore.Keys, HostileFiles.Snapshot(_outside.Path).Keys);
        Assert.All(outsideBefore, f => Assert.Equal(f.Value, File.ReadAllBytes(Path.Combine(_outside.Path, f.Key))));
    }

    [Fact]
    public void PreferencesWithAByteOrderMark_AreRead_AndStayWhereTheyAre()
    {
        string path = _dir.File(KeyValueStore.DefaultFileName);
        // The mark goes in front of otherwise valid JSON, so reading 7 shows that it was skipped
        // and not taken for damage.
        File.WriteAllBytes(path, [.. HostileFiles.Bom, .. System.Text.Encoding.UTF8.GetBytes(Prefs)]);
        using var log = Log.Capture();
        var store = new KeyValueStore(_dir.Path);
        Assert.Equal(7, store.GetInt("Sens"));
        Assert.Empty(log.Warnings);
        Assert.Empty(Directory.GetFiles(_dir.Path, "prefs.json.corrupt-*"));
    }

    [UnixFilesFact]
    public void AnAtomicWrite_ReplacesALinkInItsPlace_NeverWhatItPointsAt()
    {
        string target = _outside.File("precious.txt");
        File.WriteAllText(target, "kept");
        string path = _dir.File("Roof");
        HostileFiles.Link(path, target);

        // Asking for a backup sends the old entry, here a link, through the backup step as well.
        AtomicFile.WriteAllText(path, "new", keepBackup: true);

        Assert.Equal("kept", File.ReadAllText(target));
        Assert.Equal(EntryKind.File, DataEntry.Inspect(path));
        Assert.Equal("new", File.ReadAllText(path));
        // The link is kept aside as it was, never as a backup a later restore would read through.
        Assert.NotEqual(EntryKind.Link, DataEntry.Inspect(AtomicFile.BackupPath(path)));
        Assert.Equal(EntryKind.Link, DataEntry.Inspect(Assert.Single(Directory.GetFileSystemEntries(_dir.Path, "Roof.corrupt-*"))));
    }

    [UnixFilesTheory]
    [InlineData("pipe")]
    [InlineData("link to a file")]
    public void ALogFileThatIsNoFile_IsNotWrittenThrough_AndTheLinesGoOn(string what)
    {
        string path = _dir.File("game.log");
        Make(what, path);
        var outsideBefore = HostileFiles.Snapshot(_outside.Path);
        using var log = Log.Capture();
        // The scope is opened, written to and closed inside the timed action, so a hang in any of
        // the three is caught.
        HostileFiles.WithinPatience(_dir.Path, () =>
        {
            using var scope = Log.Scope(path);
            Log.Info("a line");
        }, "opening the log");
        Assert.Contains(log.Warnings, w => w.Contains(path));
        // A pipe leaves nothing outside to compare, so this check has work to do only for the
        // link.
        Assert.All(outsideBefore, f => Assert.Equal(f.Value, File.ReadAllBytes(Path.Combine(_outside.Path, f.Key))));
    }
}
