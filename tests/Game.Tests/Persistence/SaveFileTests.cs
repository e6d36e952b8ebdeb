/*
 * Pins down the map save file: its exact text, its cipher and padding, what a reload restores, and
 * what happens to damaged files, interrupted writes and refused names. A typical test loads a game
 * in a temporary world, places crates, then reads the file at SavePath or loads the game again in
 * the same world. Files are deciphered here with fixed keys and parsed as plain JSON, so a change
 * of format shows even if the game could still read its own output. Tests that plant a file do so
 * before LoadGame, which reads it.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Sandbox.Game.Tests.Persistence;

public class SaveFileTests
{
    /// <summary>
    /// Checks the alphabet and the closing padding but not the length, which the tests assert
    /// separately.
    /// </summary>
    private static readonly Regex Base64 = new("^[A-Za-z0-9+/]*={0,2}$");
    /// <summary>
    /// The default keys for save files and for preferences. Tests decipher with these constants, so
    /// a changed default, which would make existing files unreadable, fails here.
    /// </summary>
    private const string FileKey = "Wq3zNf8LpT1vXc6m";
    private const string PrefsKey = "Hs9bRe2YuJ5nGa7t";

    /// <summary>
    /// Spawns the selected item and finds it by comparing the PhysItems before and after; Single
    /// throws unless exactly one was added. Placing an item also saves the map, and several tests
    /// read the file right after this call.
    /// </summary>
    private static SpawnItem PlaceCrate(GameRefs g, Vector3 at, Quaternion rotation)
    {
        var before = g.Spawn.Host.FindObjectsOfType<PhysItem>().ToHashSet();
        g.Spawn.SpawnSelectedItem(at, rotation);
        return g.Spawn.Host.FindObjectsOfType<PhysItem>().Single(i => !before.Contains(i));
    }

    /// <summary>
    /// Yields names in document order, so comparing them checks the order of the properties as well
    /// as the set.
    /// </summary>
    private static IEnumerable<string> Keys(JsonElement e) => e.EnumerateObject().Select(p => p.Name);

    [Fact]
    public void SaveFile_IsPureBase64_OfTheIndentedJsonRecord_UnderTheFileKey()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        var crate = PlaceCrate(g, new Vector3(3, 4, 5), MathX.Euler(10, 20, 30));
        // Three different factors, so that swapped axes would show. The change is made after the
        // crate was placed, hence the explicit save that follows.
        crate.Transform.LocalScale = new Vector3(2, 3, 4);
        g.Save.SaveLevel("Roof");

        string text = File.ReadAllText(w.SavePath());
        Assert.Matches(Base64, text);
        Assert.Equal(0, text.Length % 4);
        // ReadAllText drops a byte order mark, so the raw bytes are compared as well to prove
        // there is none.
        Assert.Equal(text, System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(w.SavePath()))); // nothing but the text

        string json = Cipher.Decrypt(text, FileKey);
        Assert.Contains("\n", json);
        // Indentation uses the platform's line ending, so the file's bytes can differ between
        // systems.
        Assert.StartsWith("{" + Environment.NewLine + "  \"PlayerPosition\"", json);
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        Assert.Equal(new[] { "PlayerPosition", "PlayerRotation", "SavedObjects" }, Keys(root));
        Assert.Equal(new[] { "x", "y", "z" }, Keys(root.GetProperty("PlayerPosition")));
        Assert.Equal(new[] { "x", "y", "z", "w" }, Keys(root.GetProperty("PlayerRotation")));
        var saved = Assert.Single(root.GetProperty("SavedObjects").EnumerateArray()); // the held spawn gun is not saved
        Assert.Equal(new[] { "ItemName", "Position", "Rotation", "Scale" }, Keys(saved));
        Assert.Equal(g.Spawn.SelectedSpawnItem!.ItemName, saved.GetProperty("ItemName").GetString());
        Assert.Equal(4f, saved.GetProperty("Scale").GetProperty("z").GetSingle());
        Assert.Equal(crate.Transform.Rotation.W, saved.GetProperty("Rotation").GetProperty("w").GetSingle());

        var before = File.ReadAllBytes(w.SavePath());
        g.Save.SaveLevel("Roof");
        Assert.Equal(before, File.ReadAllBytes(w.SavePath())); // a fixed vector: the same layout gives the same file
    }

    /// <summary>
    /// Padding fills up to the next 16-byte block and adds a whole block when the text already
    /// fits. Thus 15 bytes become 16, which is 24 Base64 characters ending in "=="; 16 bytes become
    /// 32, which is 44 characters. "Крыша-дом" has 8 two-byte letters and a hyphen, 17 bytes, and
    /// so also gives 44.
    /// </summary>
    [Theory]
    [InlineData("", 24)]
    [InlineData("Roof", 24)]
    [InlineData("0123456789abcde", 24)]
    [InlineData("0123456789abcdef", 44)] // a whole block of padding
    [InlineData("Крыша-дом", 44)] // 17 bytes of UTF-8
    public void Enciphering_PadsToWholeBlocks_UnderBothKeys(string text, int length)
    {
        using var w = new GameWorld();
        string file = w.Env.SaveCipher.Encrypt(text);
        w.Env.EncryptedPrefs.SetEncryptedString("k", text);
        string pref = w.Env.Prefs.GetString("k");

        foreach (var (stored, key) in new[] { (file, FileKey), (pref, PrefsKey) })
        {
            Assert.Equal(length, stored.Length);
            Assert.Matches(Base64, stored);
            if (length == 24) Assert.EndsWith("==", stored);
            Assert.Equal(text, Cipher.Decrypt(stored, key));
        }
        // The two stores use different keys, so equal text must differ between them. Within one
        // store equal text gives equal cipher text, and the byte comparisons of save files depend
        // on that.
        Assert.NotEqual(file, pref);
        Assert.Equal(file, w.Env.SaveCipher.Encrypt(text));
        Assert.Equal(text, w.Env.EncryptedPrefs.GetEncryptedString("k", "default"));
    }

    /// <summary>
    /// Uses keys other than the defaults, so the test fails if either cipher ignores the
    /// configuration.
    /// </summary>
    [Fact]
    public void CipherKeys_AreSettings()
    {
        var config = new GameConfig { SaveFileKey = "0000111122223333", PrefsKey = "aaaabbbbccccdddd" };
        using var w = new GameWorld(config);
        w.Env.EncryptedPrefs.SetEncryptedString("SelectedLevel", "Roof");
        Assert.Equal("Roof", Cipher.Decrypt(w.Env.Prefs.GetString("SelectedLevel"), "aaaabbbbccccdddd"));
        Assert.Equal("x", Cipher.Decrypt(w.Env.SaveCipher.Encrypt("x"), "0000111122223333"));
    }

    /// <summary>
    /// Loads the same world twice. The first load finds no file and sends no load_map; the second
    /// reads the save and sends one. Finding a single crate after the second load also shows that
    /// the first game's items are gone and that the crate came from the file.
    /// </summary>
    [Fact]
    public void MapWithoutSave_StartsAtTheTemplatePoint_WithoutLoadMap_AndASavedLayoutComesBack()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        Assert.DoesNotContain("load_map", w.EventNames);
        Assert.Empty(w.Host.FindObjectsOfType<PhysItem>());
        var templateStart = g.Player.StartPosition;

        var rotation = MathX.Euler(0, 90, 45);
        var crate = PlaceCrate(g, new Vector3(4, 6, -2), rotation);
        crate.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        g.Player.SetPositionAndRotation(new Vector3(2, 0.5f, 7), Quaternion.Identity);
        g.Save.SaveLevel("Roof");

        var again = w.LoadGame();
        var loadMap = Assert.Single(w.Analytics.Events, e => e.Name == "load_map");
        Assert.Equal("Roof", loadMap.Parameters["map_name"]);
        var restored = Assert.Single(w.Host.FindObjectsOfType<PhysItem>());
        Assert.Equal(new Vector3(4, 6, -2), restored.Transform.Position);
        // For unit quaternions a dot product near 1 means the same rotation, with room for
        // rounding. The negated quaternion would give -1 and fail, so the sign has to survive as
        // well.
        Assert.True(Quaternion.Dot(rotation, restored.Transform.Rotation) > 0.99999f);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), restored.Transform.LocalScale);
        Assert.Equal(new Vector3(2, 0.5f, 7), again.Player.StartPosition);
        Assert.NotEqual(templateStart, again.Player.StartPosition);
    }

    /// <summary>
    /// What triggers load_map is a readable save and not the presence of items in it.
    /// </summary>
    [Fact]
    public void SaveWithoutItems_StillRestoresThePose_AndReportsLoadMap()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        g.Player.SetPositionAndRotation(new Vector3(-3, 1, 2), Quaternion.Identity);
        g.Save.SaveLevel("Roof");
        using (var doc = JsonDocument.Parse(Cipher.Decrypt(File.ReadAllText(w.SavePath()), FileKey)))
            Assert.Equal(0, doc.RootElement.GetProperty("SavedObjects").GetArrayLength());

        var again = w.LoadGame();
        Assert.Equal(new Vector3(-3, 1, 2), again.Player.StartPosition);
        Assert.Equal(1, w.Count("load_map"));
    }

    /// <summary>
    /// The file is fixed once StartGame has run: neither the save that comes with placing an item
    /// nor an explicit SaveLevel may change it.
    /// </summary>
    [Fact]
    public void SavesInTheBattlePhase_LeaveTheFileUntouched()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        PlaceCrate(g, new Vector3(0, 5, 0), Quaternion.Identity);
        g.Game.StartGame();
        var frozen = File.ReadAllBytes(w.SavePath());

        PlaceCrate(g, new Vector3(0, 9, 0), Quaternion.Identity);
        g.Save.SaveLevel("Roof");

        Assert.Equal(frozen, File.ReadAllBytes(w.SavePath()));
    }

    /// <summary>
    /// A quaternion of four zeros is no rotation, so reading turns it into the identity for player
    /// and item alike. The JSON is written without indentation and with numbers such as 2E0 and
    /// 3.0, which must read as 2 and 3.
    /// </summary>
    [Fact]
    public void ZeroRotations_AndCompactJson_ReadBackAsIdentity()
    {
        using var w = new GameWorld();
        _ = w.Content;
        string name = w.Content.Items.DefaultSpawnItem.ItemName;
        string json = "{\"PlayerPosition\":{\"x\":1,\"y\":2E0,\"z\":3.0},\"PlayerRotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":0},"
            + "\"SavedObjects\":[{\"ItemName\":\"" + name + "\",\"Position\":{\"x\":0,\"y\":5,\"z\":0},"
            + "\"Rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":0},\"Scale\":{\"x\":1,\"y\":1,\"z\":1}},"
            + "{\"ItemName\":\"No such item\",\"Position\":{\"x\":0,\"y\":0,\"z\":0},\"Rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},\"Scale\":{\"x\":1,\"y\":1,\"z\":1}}]}";
        File.WriteAllText(w.SavePath(), Cipher.Encrypt(json, FileKey));

        var g = w.LoadGame();

        Assert.Equal(new Vector3(1, 2, 3), g.Player.StartPosition);
        Assert.Equal(Quaternion.Identity, g.Player.PlayerRotation);
        var crate = Assert.Single(w.Host.FindObjectsOfType<PhysItem>()); // the unknown name is skipped
        Assert.Equal(Quaternion.Identity, crate.Transform.Rotation);
        Assert.Equal(Quaternion.Identity, new SQuaternion().ToQuaternion());
        Assert.Equal(1, w.Count("load_map"));
    }

    /// <summary>
    /// The cases fail at successive steps: decoding, deciphering, parsing, then the shape of the
    /// record. For "truncated", 21 bytes of JSON pad to 32, or 44 characters; cutting 4 leaves
    /// valid Base64 for 30 bytes, which is not a whole number of blocks.
    /// </summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { "not Base64", "this is not base64 at all!" },
        { "empty", "" },
        { "truncated", Cipher.Encrypt("{\"PlayerPosition\":{}}", FileKey)[..^4] },
        { "other key", Cipher.Encrypt("{\"PlayerPosition\":{\"x\":1,\"y\":1,\"z\":1}}", "ZZZZZZZZZZZZZZZZ") },
        { "not JSON", Cipher.Encrypt("definitely not json", FileKey) },
        { "JSON null", Cipher.Encrypt("null", FileKey) },
        { "JSON array", Cipher.Encrypt("[1, 2, 3]", FileKey) },
        { "no player pose", Cipher.Encrypt("{\"PlayerPosition\":null,\"PlayerRotation\":null,\"SavedObjects\":[]}", FileKey) },
    };

    /// <summary>
    /// The damaged file is renamed with its content intact, so the map's name is free for the next
    /// save and the old data can still be recovered. The first argument labels the case in a
    /// failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void UnreadableSave_IsMovedAside_WithAWarning_AndTheMapStartsEmpty(string what, string content)
    {
        using var w = new GameWorld();
        _ = w.Content;
        File.WriteAllText(w.SavePath(), content);

        GameRefs g;
        using (var log = Log.Capture())
        {
            g = w.LoadGame();
            Assert.Contains(log.Warnings, m => m.Contains(w.SavePath()));
        }

        Assert.Empty(w.Host.FindObjectsOfType<PhysItem>());
        Assert.DoesNotContain("load_map", w.EventNames);
        Assert.False(File.Exists(w.SavePath()), what);
        var aside = Assert.Single(Directory.GetFiles(w.DataDir, "Roof.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside)); // kept as it was, for recovery

        PlaceCrate(g, new Vector3(0, 3, 0), Quaternion.Identity); // the next save starts a fresh file
        // The fresh save must load, and the count below must stay at one: a good file is not moved
        // aside.
        Assert.NotNull(g.Save.LoadLevel("Roof"));
        Assert.Single(Directory.GetFiles(w.DataDir, "Roof.corrupt-*"));
    }

    [Fact]
    public void MissingSave_LogsTheWarning_AndMovesNothing()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        // Capturing starts after LoadGame, so the warning can come from the explicit LoadLevel
        // alone.
        using var log = Log.Capture();
        Assert.Null(g.Save.LoadLevel("Roof"));
        Assert.Contains("Файл не найден.", log.Warnings);
        Assert.Empty(Directory.GetFiles(w.DataDir, "Roof*"));
    }

    /// <summary>
    /// Saving writes a temporary file and then puts it in place of the old one. The hook stops
    /// between the two steps, so the temporary file stays behind and the old save is untouched. The
    /// next load reads the old save and clears the leftovers; the next save completes and keeps the
    /// previous content as the .bak file.
    /// </summary>
    [Fact]
    public void CrashBetweenWritingAndReplacing_LeavesTheOldLayoutReadable_AndASecondSaveKeepsABackup()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        PlaceCrate(g, new Vector3(1, 5, 1), Quaternion.Identity);
        string first = File.ReadAllText(w.SavePath());

        Exception? crash;
        using (CrashHook.CrashBeforeReplace())
            crash = Record.Exception(() =>
            {
                PlaceCrate(g, new Vector3(2, 5, 2), Quaternion.Identity);
                // Flush runs while the hook is still active, so a write that was only queued also
                // meets the simulated crash inside Record.Exception.
                g.Save.Flush();
            });
        Assert.True(crash is not null && CrashHook.IsSimulatedCrash(crash), $"expected the simulated crash, got {crash}");
        Assert.NotEmpty(Directory.GetFiles(w.DataDir, "Roof.tmp-*")); // what the dead process left
        Assert.Equal(first, File.ReadAllText(w.SavePath()));

        var survived = g.Save.LoadLevel("Roof");
        Assert.Single(survived!.SavedObjects);
        Assert.Empty(Directory.GetFiles(w.DataDir, "Roof.tmp-*"));

        g.Save.SaveLevel("Roof");
        // Both crates are still on the live map, although the file held one until now, so the new
        // save lists two.
        Assert.Equal(2, g.Save.LoadLevel("Roof")!.SavedObjects.Count);
        Assert.Equal(first, File.ReadAllText(w.SavePath() + ".bak"));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("sub/dir")]
    [InlineData("sub\\dir")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("CON")]
    [InlineData("a:b")]
    [InlineData("tab\there")]
    [InlineData("dot.")]
    [InlineData("prefs.json")]      // the game's own files
    [InlineData("Settings.json")]
    [InlineData("game.log")]
    [InlineData("game_001.log")]
    [InlineData("analytics.jsonl")]
    [InlineData("game.lock")]
    [InlineData("Roof.bak")]        // another map's backup
    [InlineData("Roof.corrupt-20260101T000000Z")]
    [InlineData("\u200b")]          // invisible, or reversing what follows
    [InlineData("\u202egnp.exe")]
    [InlineData("COM\u00b9")]        // a Windows device, written with a superscript
    [InlineData("ДлинноеИмяКарты-ДлинноеИмяКарты-ДлинноеИмяКарты-ДлинноеИмяКарты-ДлинноеИмяКарты-ДлинноеИмяКарты-ДлинноеИмя")] // 117 letters, 226 bytes
    public void LevelName_ThatIsUnsafe_IsRefused_AndNothingIsWrittenOrDeleted(string name)
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        // This is where "../escape" would land, beside the data folder. Its earlier state is noted
        // because that parent folder may already hold a file of that name.
        string outside = Path.Combine(Path.GetDirectoryName(w.DataDir)!, "escape");
        bool hadOutside = File.Exists(outside);
        var before = Directory.GetFileSystemEntries(w.DataDir).Order().ToArray();

        using var log = Log.Capture();
        // Save, load and delete each take a name, so each has to refuse it, and without throwing.
        // Comparing the directory entries then covers both stray new files and deleted ones.
        g.Save.SaveLevel(name);
        Assert.Null(g.Save.LoadLevel(name));
        g.Save.DeleteSaveFile(name);

        Assert.NotEmpty(log.Warnings);
        Assert.Equal(before, Directory.GetFileSystemEntries(w.DataDir).Order().ToArray());
        Assert.Equal(hadOutside, File.Exists(outside));
    }

    [Fact]
    public void LevelName_IsTheFileName_Verbatim_EvenWithNonAsciiLetters()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        g.Save.SaveLevel("Крыша дом");
        // Writes out the save before the file is looked for on disk.
        g.Save.Flush();
        Assert.True(File.Exists(Path.Combine(w.DataDir, "Крыша дом")));
        Assert.NotNull(g.Save.LoadLevel("Крыша дом"));
        g.Save.DeleteSaveFile("Крыша дом");
        Assert.False(File.Exists(Path.Combine(w.DataDir, "Крыша дом")));
        g.Save.DeleteSaveFile("Крыша дом"); // deleting what is not there is no error
    }
}
