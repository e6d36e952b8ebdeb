/*
 * Checks that saved data survives crashes, refused writes and damaged files, first for AtomicFile
 * alone and then for KeyValueStore, which loads in its constructor and writes on Save. Each test
 * class holds a TempFolder that xUnit creates and disposes around every test, so tests share no
 * files. Reloading is tested by building a second store on the same folder, which can only know
 * what reached the disk. Crash makes a write stop between the temporary file and the rename.
 */
using System.Globalization;
using System.Text;

namespace Sandbox.Engine.Tests.Storage;

/// <summary>A fresh folder under the system temp folder, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// This property hides System.IO.Path inside the class, which is why the framework's class is
    /// written out in full here. The GUID keeps folders of tests running in parallel apart.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "sandbox-storage-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Sorted ordinally so that the expected lists in the tests do not depend on the culture or on
    /// the order the file system returns.
    /// </summary>
    public string[] Names() => Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        // A file still held open must not turn a passing test into a failing one, so an
        // IOException is swallowed; other exceptions still surface.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Stands for the process dying right after the new file's bytes reached the disk and before the rename.</summary>
internal static class Crash
{
    /// <summary>
    /// Callers put only the crashing write inside the using block, so the reads that follow run
    /// with the hook disposed.
    /// </summary>
    public static IDisposable BeforeReplace() =>
        AtomicFile.InjectBeforeReplace(temp => throw new SimulatedCrashException($"power cut after writing {temp}"));
}

public class AtomicFileTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Returns the same instant on every call, so two moves made with it compete for the same time
    /// stamp.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Fact]
    public void Write_ReplacesTheFile_KeepingThePreviousAsBackupWhenAsked()
    {
        string path = _dir.File("save");
        AtomicFile.WriteAllText(path, "one", keepBackup: true);
        // The first write has no earlier file to keep, so no backup may appear yet.
        Assert.False(File.Exists(AtomicFile.BackupPath(path)));
        AtomicFile.WriteAllText(path, "two", keepBackup: true);
        AtomicFile.WriteAllText(path, "three", keepBackup: true);
        Assert.Equal("three", AtomicFile.ReadAllTextOrNull(path));
        Assert.Equal("two", File.ReadAllText(AtomicFile.BackupPath(path)));

        // Without keepBackup the existing backup is left as it was: it still holds "two", not the
        // "three" that was just replaced.
        AtomicFile.WriteAllText(path, "four");
        Assert.Equal("four", File.ReadAllText(path));
        Assert.Equal("two", File.ReadAllText(AtomicFile.BackupPath(path)));
        Assert.Equal(["save", "save.bak"], _dir.Names());
    }

    [Fact]
    public void CrashBeforeRename_LeavesOldFileWhole_AndTheLeftoverIsCleanedOnRead()
    {
        string path = _dir.File("save");
        AtomicFile.WriteAllText(path, "old and complete");
        using (Crash.BeforeReplace())
            Assert.Throws<SimulatedCrashException>(() => AtomicFile.WriteAllText(path, "new"));

        Assert.Equal(2, _dir.Names().Length); // the target and the crash's temporary
        // This read does two jobs: it returns the old text and deletes the leftover temporary, so
        // the names are checked before and after it.
        Assert.Equal("old and complete", AtomicFile.ReadAllTextOrNull(path));
        Assert.Equal(["save"], _dir.Names());
    }

    [Fact]
    public void FailedWrite_RemovesItsTemporary_AndThrows()
    {
        string path = _dir.File("taken");
        // An ordinary failure differs from the simulated crash: the process lives on, so the
        // writer must delete its own temporary before the exception leaves it.
        Directory.CreateDirectory(path); // a folder where the file should go: the rename must fail
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(path, [1, 2, 3]));
        Assert.Empty(_dir.Names());
    }

    [Fact]
    public void MoveAside_NeverOverwrites_AndStampsUtcTime()
    {
        // 14:07:09 at an offset of +2 hours is 12:07:09 UTC, hence 120709Z in the expected name. A
        // local time in the stamp would show 140709.
        var clock = new FixedClock(new DateTimeOffset(2024, 3, 5, 14, 7, 9, TimeSpan.FromHours(2)));
        string path = _dir.File("prefs.json");
        File.WriteAllText(path, "first");
        string? a = AtomicFile.MoveAside(path, clock);
        File.WriteAllText(path, "second");
        // Same path and same stamp as the first move, so the plain name is taken and a different
        // one must be found, or "first" would be lost.
        string? b = AtomicFile.MoveAside(path, clock);

        Assert.Equal(path + ".corrupt-20240305T120709Z", a);
        Assert.NotNull(b);
        Assert.NotEqual(a, b);
        Assert.Equal("first", File.ReadAllText(a!));
        Assert.Equal("second", File.ReadAllText(b!));
        Assert.False(File.Exists(path));
        // The file has already been moved, and with nothing left to move the result is null rather
        // than an exception.
        Assert.Null(AtomicFile.MoveAside(path, clock));
    }

    [Fact]
    public void Read_OfMissingFileOrFolder_IsNull()
    {
        Assert.Null(AtomicFile.ReadAllTextOrNull(_dir.File("none")));
        Assert.Null(AtomicFile.ReadAllBytesOrNull(Path.Combine(_dir.Path, "no-such-folder", "none")));
    }

    [Fact]
    public void Read_SkipsAByteOrderMark()
    {
        string path = _dir.File("bom");
        // The encoder puts EF BB BF in front of the braces; left in the text, it would make the
        // string differ from "{}".
        File.WriteAllText(path, "{}", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        Assert.Equal("{}", AtomicFile.ReadAllTextOrNull(path));
    }
}

public class KeyValueStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string PrefsPath => _dir.File(KeyValueStore.DefaultFileName);

    [Fact]
    public void Values_SurviveAReload_ByANewInstance()
    {
        var store = new KeyValueStore(_dir.Path);
        store.SetString("SelectedLevel", "Крыша \"roof\"\n");
        store.SetInt("Sens", -17);
        store.SetInt("Max", int.MaxValue);
        store.SetFloat("Volume", 0.1f);
        // NaN and the infinities have no JSON number form, so they test that the store writes them
        // in some way it can read back.
        store.SetFloat("Odd", float.NaN);
        store.SetFloat("Far", float.NegativeInfinity);
        store.SetString("Gone", "x");
        store.DeleteKey("Gone");
        Assert.True(store.Save());

        var again = new KeyValueStore(_dir.Path);
        Assert.Equal("Крыша \"roof\"\n", again.GetString("SelectedLevel", "Roof"));
        Assert.Equal(-17, again.GetInt("Sens", 10));
        Assert.Equal(int.MaxValue, again.GetInt("Max"));
        Assert.Equal(0.1f, again.GetFloat("Volume"));
        Assert.True(float.IsNaN(again.GetFloat("Odd")));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("Far"));
        Assert.False(again.HasKey("Gone"));
        // Loading fills the store without counting as a change, so a fresh instance has nothing to
        // save.
        Assert.False(again.IsDirty);

        again.DeleteAll();
        again.Save();
        Assert.Empty(new KeyValueStore(_dir.Path).Keys);
    }

    [Fact]
    public void Changes_ReachTheDiskOnlyOnSave()
    {
        var store = new KeyValueStore(_dir.Path);
        store.SetInt("Sens", 3);
        Assert.True(store.IsDirty);
        Assert.False(File.Exists(PrefsPath));
        // A second store sees only the disk, so it answers with the default 10 and not the unsaved
        // 3.
        Assert.Equal(10, new KeyValueStore(_dir.Path).GetInt("Sens", 10));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("string")]
    [InlineData("float")]
    public void GetInt_OnAbsentOrOtherKindOfValue_ReturnsTheDefault(string stored)
    {
        var store = new KeyValueStore(_dir.Path);
        if (stored == "string") store.SetString("k", "5");
        if (stored == "float") store.SetFloat("k", 5f);
        Assert.Equal(42, store.GetInt("k", 42));
        // Kinds are not converted into each other: the string "5" is no int, and 5f is neither an
        // int nor a string. Each getter returns the stored value for its own kind and the caller's
        // default otherwise.
        Assert.Equal(stored == "missing" ? "dflt" : stored == "string" ? "5" : "dflt", store.GetString("k", "dflt"));
        Assert.Equal(stored == "float" ? 5f : -1f, store.GetFloat("k", -1f));
    }

    [Fact]
    public void Floats_AreWrittenAndReadTheSameUnderAnyCulture()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German and French write decimals with a comma. Formatting by the current culture
            // would put 0,75 in the file, and the two cultures also differ from the one the test
            // started with, which the finally block restores.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var store = new KeyValueStore(_dir.Path);
            store.SetFloat("Volume", 0.75f);
            store.Save();
            Assert.Contains("0.75", File.ReadAllText(PrefsPath));

            CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
            Assert.Equal(0.75f, new KeyValueStore(_dir.Path).GetFloat("Volume"));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void CrashInTheMiddleOfASave_LeavesTheOldFileReadable_AndTheNextLoadGetsTheOldValues()
    {
        var store = new KeyValueStore(_dir.Path);
        store.SetInt("Sens", 10);
        store.SetString("SelectedLevel", "Roof");
        store.Save();

        // These values reach only the temporary file, so the next load must return 10 and "Roof",
        // both from the earlier save and not a mix.
        store.SetInt("Sens", 99);
        store.SetString("SelectedLevel", "Dock");
        using (Crash.BeforeReplace())
            Assert.Throws<SimulatedCrashException>(() => store.Save());
        Assert.Contains(_dir.Names(), n => n.StartsWith("prefs.json.tmp-", StringComparison.Ordinal));

        // The next run of the game.
        using var log = Log.Capture();
        var next = new KeyValueStore(_dir.Path);
        Assert.Equal(10, next.GetInt("Sens"));
        Assert.Equal("Roof", next.GetString("SelectedLevel"));
        // A leftover temporary is an expected result of a crash, not damage: it is removed during
        // the load without a warning.
        Assert.Empty(log.Warnings);
        Assert.Equal(["prefs.json"], _dir.Names());
    }

    [Theory]
    [InlineData("{\"format\":1,\"values\":{\"Sens\":{\"type\":\"int\",\"value\":")] // cut off mid-write by some other tool
    [InlineData("\u0000\u0000\u0000\u0000")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"Sens\": 3}")]
    public void BadFile_IsMovedAsideWithAWarning_AndTheStoreStartsEmpty(string content)
    {
        // The cases cover cut-off JSON, bytes that are not JSON, a root that is not an object, and
        // an object without the format and values members.
        File.WriteAllText(PrefsPath, content);
        using var log = Log.Capture();
        var store = new KeyValueStore(_dir.Path);

        Assert.Empty(store.Keys);
        var warning = Assert.Single(log.Warnings);
        Assert.Contains("prefs.json", warning);
        Assert.Contains("moved", warning);
        string aside = Assert.Single(_dir.Names());
        Assert.StartsWith("prefs.json.corrupt-", aside);
        Assert.Equal(content, File.ReadAllText(_dir.File(aside)));

        // Moving the bad file away frees its name, so the same store can save normally and a
        // reload finds the new value.
        store.SetInt("Sens", 4);
        store.Save();
        Assert.Equal(4, new KeyValueStore(_dir.Path).GetInt("Sens"));
    }

    [Fact]
    public void UnreadableEntries_AreSkippedWithAWarning_OthersKept()
    {
        // 1e40 does not fit an int and "colour" is not a known type. Each costs one entry and one
        // warning, while the file stays in place because its overall structure is readable.
        File.WriteAllText(PrefsPath, """
            {"format":1,"values":{
              "Sens":{"type":"int","value":7},
              "Big":{"type":"int","value":1e40},
              "Odd":{"type":"colour","value":"red"},
              "Level":{"type":"string","value":"Roof"}}}
            """);
        using var log = Log.Capture();
        var store = new KeyValueStore(_dir.Path);
        Assert.Equal(7, store.GetInt("Sens"));
        Assert.Equal("Roof", store.GetString("Level"));
        Assert.False(store.HasKey("Big"));
        Assert.False(store.HasKey("Odd"));
        Assert.Equal(2, log.Warnings.Count());
        Assert.Equal(["prefs.json"], _dir.Names());
    }

    [Fact]
    public void Saves_KeepThePreviousFileAsBackup()
    {
        var store = new KeyValueStore(_dir.Path);
        store.SetInt("Sens", 1);
        store.Save();
        store.SetInt("Sens", 2);
        store.Save();
        // The backup is a complete preferences file, so a store can open it by name. After saving
        // 1 and then 2 it holds 1.
        Assert.Equal(1, new KeyValueStore(_dir.Path, KeyValueStore.DefaultFileName + ".bak").GetInt("Sens"));
        Assert.Equal(2, new KeyValueStore(_dir.Path).GetInt("Sens"));

        var noBackup = new KeyValueStore(_dir.Path, "other.json", keepBackup: false);
        noBackup.SetInt("a", 1);
        noBackup.Save();
        // The first save has no earlier file to back up, so a single save could not show that
        // keepBackup: false is obeyed.
        noBackup.Save();
        Assert.DoesNotContain("other.json.bak", _dir.Names());
    }

    [Fact]
    public void Save_WhenTheDiskRefuses_WarnsAndKeepsTheValuesInMemory()
    {
        var store = new KeyValueStore(_dir.Path);
        // Created after the store is built, so the load sees an empty folder and only the save
        // meets the obstacle.
        Directory.CreateDirectory(PrefsPath); // something that cannot be replaced by a file
        store.SetInt("Sens", 5);
        using var log = Log.Capture();
        Assert.False(store.Save());
        Assert.Single(log.Warnings);
        // The store stays dirty after a failed save, so the values still count as unsaved and a
        // later Save can try again.
        Assert.True(store.IsDirty);
        Assert.Equal(5, store.GetInt("Sens"));
    }
}
