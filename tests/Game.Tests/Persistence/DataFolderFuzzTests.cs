/*
 * Puts the start-up's reads and a round of writes through many generated data folders, and checks
 * that nothing hangs, nothing outside is touched and no readable file is lost. One game world is
 * loaded once; each case wipes its data folder, lays down the entries in the order of Entries, and
 * works out what to expect from the state picked for each. The constructor fills a second folder
 * that the links lead to, and its snapshot is compared after each case. The cases share that world
 * and folder, so they run on a single thread.
 */
using System.Text;
using CsCheck;

namespace Sandbox.Game.Tests.Persistence;

/// <summary>
/// Random data folders: each of the game's files and folders missing, good, good with a byte-order mark, damaged,
/// a pipe, or a link out of the folder; the whole start-up's reads and a round of writes go over it.
/// </summary>
public sealed class DataFolderFuzzTests : IDisposable
{
    /// <summary>Data folders built and gone over.</summary>
    public const int FolderCases = 300;

    /// <summary>
    /// Has to be the key the loaded game reads its saves with; with another one the good ciphered
    /// entries would be unreadable and the assertions on them would fail.
    /// </summary>
    private const string FileKey = "Wq3zNf8LpT1vXc6m";
    /// <summary>
    /// In the shared format, with Version, Map and Items, unlike Layout below, which is in the map
    /// save's format. Layout holds exactly one object, which the check on the loaded map counts on.
    /// </summary>
    private const string Shared = "{\"Version\":1,\"Map\":\"Roof\",\"Items\":[{\"ItemName\":\"Metal Barrel\",\"Position\":{\"x\":2,\"y\":0.6,\"z\":3},\"Rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},\"Scale\":{\"x\":1,\"y\":1,\"z\":1}}]}";
    private const string Layout = "{\"PlayerPosition\":{\"x\":1,\"y\":0.05,\"z\":-14},\"PlayerRotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},\"SavedObjects\":[{\"ItemName\":\"Wooden Crate\",\"Position\":{\"x\":2,\"y\":0.5,\"z\":3},\"Rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},\"Scale\":{\"x\":1,\"y\":1,\"z\":1}}]}";

    private enum State { Missing, Good, GoodWithBom, Damaged, Pipe, LinkToFile, LinkToFolder, LinkToNowhere, Folder }

    /// <summary>
    /// Takes in Folder too, so a directory can stand where the game expects a file.
    /// </summary>
    private static readonly State[] FileStates = Enum.GetValues<State>();
    /// <summary>
    /// Folder fills three of the eight slots because deeper entries need real parents: if each slot
    /// is equally likely, layouts/Roof/fort can exist in 3/8 * 3/8, about one case in seven.
    /// Damaged puts a plain file in the folder's place.
    /// </summary>
    private static readonly State[] FolderStates = [State.Missing, State.Folder, State.Folder, State.Folder, State.Pipe, State.LinkToFolder, State.LinkToNowhere, State.Damaged];

    // Each entry of the data folder the game reads or writes, with its good content (null for folders).
    private static readonly (string Path, string? Good, bool Ciphered)[] Entries =
    [
        (KeyValueStore.DefaultFileName, "{\"format\":1,\"values\":{\"Sens\":{\"type\":\"int\",\"value\":7}}}", false),
        (GameConfig.FileName, "{ \"AnalyticsToFile\": false }", false),
        ("Roof", Layout, true),
        ("Roof.bak", Layout, true),
        ("analytics.jsonl", "{\"event\":\"earlier\"}\n", false),
        (DataFolderLock.FileName, "12345\n", false),
        ("layouts", null, false),
        ("layouts/Roof", null, false),
        ("layouts/Roof/fort", Layout, true),
        (LayoutShare.FolderName, null, false),
        (LayoutShare.FolderName + "/fort.json", Shared, false),
    ];

    private readonly string _outside = Path.Combine(Path.GetTempPath(), "sandbox-outside-" + Guid.NewGuid().ToString("N")[..10]);

    public DataFolderFuzzTests()
    {
        // What the links lead to is valid and carries the names the game looks for, so a link that
        // was followed would succeed and be noticed. Broken content here would hide that.
        Directory.CreateDirectory(Path.Combine(_outside, "folder"));
        File.WriteAllText(Path.Combine(_outside, "file"), Cipher.Encrypt(Layout, FileKey));
        File.WriteAllText(Path.Combine(_outside, "folder", "fort"), Cipher.Encrypt(Layout, FileKey));
        File.WriteAllText(Path.Combine(_outside, "folder", "fort.json"), Shared);
    }

    public void Dispose()
    {
        // A failed clean-up with an IOException must not turn a passing test red; other exceptions
        // still come through.
        try { Directory.Delete(_outside, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Gives the bytes of a good entry. With bom set, a plain file gets one mark and a ciphered one
    /// gets two, one inside the enciphered text and one in front of it.
    /// </summary>
    private static byte[] Content(string good, bool ciphered, bool bom)
    {
        if (!ciphered) return bom ? [.. HostileFiles.Bom, .. Encoding.UTF8.GetBytes(good)] : Encoding.UTF8.GetBytes(good);
        // Both places a mark can come from: the enciphered text, and the file holding it.
        string text = Cipher.Encrypt(bom ? "\uFEFF" + good : good, FileKey);
        return bom ? [.. HostileFiles.Bom, .. Encoding.ASCII.GetBytes(text)] : Encoding.ASCII.GetBytes(text);
    }

    /// <summary>
    /// Missing has no case and so leaves nothing at the path. The good content is null only for
    /// folders, and FolderStates holds neither Good nor GoodWithBom, so the null-forgiving uses
    /// hold as long as that stays so.
    /// </summary>
    private void Make(string path, State state, string? good, bool ciphered, byte[] damage)
    {
        switch (state)
        {
            case State.Good: File.WriteAllBytes(path, Content(good!, ciphered, bom: false)); break;
            case State.GoodWithBom: File.WriteAllBytes(path, Content(good!, ciphered, bom: true)); break;
            // One mutated array serves all damaged entries of a case, so plain and ciphered places
            // can get the same bytes.
            case State.Damaged: File.WriteAllBytes(path, damage); break;
            case State.Pipe: HostileFiles.Fifo(path); break;
            case State.LinkToFile: HostileFiles.Link(path, Path.Combine(_outside, "file")); break;
            case State.LinkToFolder: HostileFiles.Link(path, Path.Combine(_outside, "folder")); break;
            // The target is not created, so a write through the link would make it appear and show
            // up as a new name in the outside snapshot.
            case State.LinkToNowhere: HostileFiles.Link(path, Path.Combine(_outside, "nothing")); break;
            case State.Folder: Directory.CreateDirectory(path); break;
        }
    }

    /// <summary>
    /// Empties a folder but keeps the folder itself.
    /// </summary>
    private static void Wipe(string folder)
    {
        foreach (var entry in Directory.GetFileSystemEntries(folder))
        {
            // Goes down only into real folders. A link to a folder is another kind of entry and is
            // deleted as a link, so the outside folder keeps its files for the next case.
            if (DataEntry.Inspect(entry) == EntryKind.Folder)
            {
                Wipe(entry);
                Directory.Delete(entry);
            }
            else File.Delete(entry);
        }
    }

    /// <summary>
    /// Damaged is left out because a mutation may still leave readable content; the checks below
    /// let such entries go either way.
    /// </summary>
    private static bool Readable(State s) => s is State.Good or State.GoodWithBom;

    [UnixFilesFact]
    public void RandomDataFolders_WithLinksPipesAndMarks_NeverHang_NeverReachOut_AndLoseNoReadableFile()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        var layouts = g.Save.GetComponent<Layouts>()!;
        var share = g.Save.GetComponent<LayoutShare>()!;
        // Taken once, before the first case, so a change made outside by one case is caught at
        // that case's end.
        var outside = HostileFiles.Snapshot(_outside);
        // Picks hold one number for each entry, though the places belonging to folders go unused;
        // the three folder picks serve layouts, layouts/Roof and the exports folder.
        var gen = Gen.Select(
            Gen.Int[0, FileStates.Length - 1].Array[Entries.Length],
            Gen.Int[0, FolderStates.Length - 1].Array[3],
            Mutator.Mutated(Content(Layout, false, false), Content(Layout, true, false)));
        gen.Sample((picks, folderPicks, damage) =>
        {
            // Clears what the case before left behind, including the files the game wrote itself.
            Wipe(w.DataDir);
            var states = new State[Entries.Length];
            // A parent has to come before its children in Entries, since a child looks up its
            // parent's final state. If layouts is a pipe, layouts/Roof becomes Missing, and then
            // layouts/Roof/fort does too. Under a linked folder the child also counts as Missing,
            // although a good file of that name waits behind the link.
            for (int i = 0; i < Entries.Length; i++)
            {
                var (path, good, ciphered) = Entries[i];
                // A null good content marks a folder. A folder pick of 1, 2 or 3 gives a real
                // folder, while a file pick of 1 gives Good.
                states[i] = good is null ? FolderStates[folderPicks[path switch { "layouts" => 0, "layouts/Roof" => 1, _ => 2 }]] : FileStates[picks[i]];
                // Inside a folder that is not there as a folder, nothing can be made.
                if (path.Contains('/') && states[Array.FindIndex(Entries, e => e.Path == Path.GetDirectoryName(path))] != State.Folder)
                    states[i] = State.Missing;
                Make(Path.Combine(w.DataDir, path), states[i], good, ciphered, damage);
            }
            State Of(string path) => states[Array.FindIndex(Entries, e => e.Path == path)];
            // ToList runs the query now, before the game touches the folder. The snapshot's keys
            // have the same relative form as the paths in Entries, which is what lets them be
            // matched.
            var readable = HostileFiles.Snapshot(w.DataDir)
                .Where(f => f.Key != DataFolderLock.FileName && Entries.Any(e => e.Path == f.Key && Readable(Of(e.Path))))
                .ToList();

            // Opening a pipe with nobody at the other end can block for good, so all the reads and
            // writes are run inside the patience helper.
            HostileFiles.WithinPatience(w.DataDir, () =>
            {
                using (var claim = DataFolderLock.TryAcquire(w.DataDir, out _)) { }
                var config = GameConfig.Load(w.DataDir);
                if (Readable(Of(GameConfig.FileName))) Assert.False(config.AnalyticsToFile);
                var prefs = new KeyValueStore(w.DataDir);
                // The 7 comes from the good content in Entries. The save that follows changes no
                // value, and the loss check further down still expects the file's bytes to be
                // found.
                if (Readable(Of(KeyValueStore.DefaultFileName))) Assert.Equal(7, prefs.GetInt("Sens"));
                prefs.Save();
                new FileAnalyticsClient(Path.Combine(w.DataDir, "analytics.jsonl"), () => 0).ReportEvent("select_map", new Dictionary<string, object>());

                // With Roof a pipe and Roof.bak good, one object must come back. With Roof missing
                // nothing is asserted, even if the backup is good.
                var save = g.Save.LoadLevel("Roof");
                // A missing save is a cleared map; one that cannot be read gives way to its backup.
                if (Readable(Of("Roof")) || (Of("Roof") != State.Missing && Readable(Of("Roof.bak")))) Assert.Single(save!.SavedObjects);
                var listed = layouts.List().Select(e => e.Name).ToList();
                var fort = Of("layouts/Roof/fort");
                // The listing goes by the kind of entry and not by its content, so a damaged file
                // is listed, while a pipe, a link or a folder of that name is not.
                Assert.Equal(fort is State.Good or State.GoodWithBom or State.Damaged, listed.Contains("fort"));
                bool loaded = layouts.Load("fort", out _);
                if (Readable(fort)) Assert.True(loaded);
                else if (fort != State.Damaged) Assert.False(loaded);
                // The outcome is left open, since it depends on the folders; what counts is that
                // the call returns and that the later checks hold.
                layouts.Save("new", out _);

                // A shared layout is listed and imported only as a regular file in a real exports folder.
                var shared = Of(LayoutShare.FolderName + "/fort.json");
                bool realFolder = Of(LayoutShare.FolderName) == State.Folder;
                // The or belongs to the pattern, so this reads as realFolder && (shared is one of
                // the three).
                Assert.Equal(realFolder && shared is State.Good or State.GoodWithBom or State.Damaged, share.List().Any(o => o.Name == "fort"));
                // When exports is a link to the outside folder, a good fort.json can be reached
                // through it, so a refused import shows that the link was not followed.
                bool imported = share.Import(Path.Combine(share.Folder, "fort.json"), out _);
                if (realFolder && Readable(shared)) Assert.True(imported);
                else if (shared != State.Damaged) Assert.False(imported);
                share.Export("new", out _);
            }, "going over the data folder");

            // Every file the game could read is still in the folder, whole (or grown, for the analytics).
            var after = HostileFiles.Snapshot(w.DataDir);
            // Looks for the bytes in any file and not under the old path, so a save that was
            // renamed still counts as kept.
            foreach (var (path, bytes) in readable)
                Assert.True(after.Values.Any(a => a.AsSpan().StartsWith(bytes)), $"{path} ({string.Join(", ", states)}) was lost");
            // Flushed after the loss check, so a map save rewritten here cannot count as lost, and
            // before the outside comparison, which thereby covers this write as well.
            HostileFiles.WithinPatience(w.DataDir, g.Save.Flush, "saving the map");

            var now = HostileFiles.Snapshot(_outside);
            // The names go first: they show files added or removed, and they make the lookup by
            // key below sure to find its entry.
            Assert.Equal(outside.Keys.Order(), now.Keys.Order());
            Assert.All(outside, f => Assert.Equal(f.Value, now[f.Key]));
        }, iter: FolderCases, threads: 1);
    }
}
