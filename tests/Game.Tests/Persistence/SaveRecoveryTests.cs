/*
 * Writes damaged, extreme or unfamiliar saves, loads the game on them, and checks what the player
 * gets and what remains in the file. Item and Layout build JSON by hand, so values and members the
 * game would not write itself can be put in; WriteSave and ReadSave encipher and decipher it. Most
 * tests load, look at the placed PhysItems and the warnings, then place something more so that a
 * later save runs, and read the file again. That last step shows whether objects that could not be
 * placed survive being saved over.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sandbox.Game.Tests.Persistence;

/// <summary>Saves that are damaged, hostile or from another build: the player keeps what they built and never lands where they die.</summary>
public class SaveRecoveryTests
{
    /// <summary>
    /// Must be the game's own key: WriteSave makes files the game has to read, and ReadSave opens
    /// those it wrote.
    /// </summary>
    private const string FileKey = "Wq3zNf8LpT1vXc6m";

    private static string Prop(GameWorld w) => w.Content.Items.Props.First(s => s.ItemPrefab is PhysItem).ItemName;

    /// <summary>
    /// Numbers go into the JSON as the text given, so "1e39" can stand there although no float
    /// holds it. A null scale leaves the member out, and extra is added as it is, so it must begin
    /// with a comma.
    /// </summary>
    private static string Item(string name, string pos = "0, 2, 0", string? scale = "1, 1, 1", string extra = "")
    {
        // Pairs values with keys by position: "0, 2, 0" becomes {"x":0,"y":2,"z":0}. More values
        // than keys would throw.
        static string V(string csv, params string[] keys) =>
            "{" + string.Join(",", csv.Split(',').Select((v, i) => $"\"{keys[i]}\":{v.Trim()}")) + "}";
        return "{\"ItemName\":\"" + name + "\",\"Position\":" + V(pos, "x", "y", "z") + ",\"Rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}"
            + (scale is null ? "" : ",\"Scale\":" + V(scale, "x", "y", "z")) + extra + "}";
    }

    /// <summary>
    /// Unlike the positions given to Item, playerPos is ready-made JSON members, such as those At
    /// produces.
    /// </summary>
    private static string Layout(string playerPos, params string[] items) =>
        "{\"PlayerPosition\":{" + playerPos + "},\"PlayerRotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},\"SavedObjects\":[" + string.Join(",", items) + "]}";

    private static void WriteSave(string path, string json) => File.WriteAllText(path, Cipher.Encrypt(json, FileKey));

    /// <summary>
    /// Parsed to nodes and not to SaveData, so members the game has no property for stay visible to
    /// the tests.
    /// </summary>
    private static JsonNode ReadSave(string path) => JsonNode.Parse(Cipher.Decrypt(File.ReadAllText(path), FileKey))!;

    /// <summary>
    /// The invariant culture keeps the decimal point; a decimal comma would break the JSON here and
    /// split one number in two in Csv.
    /// </summary>
    private static string At(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"\"x\":{p.X},\"y\":{p.Y},\"z\":{p.Z}");

    private static string Csv(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X}, {p.Y}, {p.Z}");

    /// <summary>
    /// Waits at most 240 frames for the player to land, so a player who never does fails the
    /// assertion and does not hang the run.
    /// </summary>
    private static GameRefs Grounded(GameWorld w)
    {
        var g = w.LoadGame();
        for (int i = 0; i < 240 && !g.Player.IsGrounded; i++) w.Frame();
        Assert.True(g.Player.IsGrounded);
        return g;
    }

    [Fact]
    public void LeavingMidFall_SavesWhereThePlayerLastStood()
    {
        using var w = new GameWorld();
        var g = Grounded(w);
        var stood = g.Player.Transform.Position;
        g.Player.Transform.Position = stood + new Vector3(0, 0, 400); // past the roof's edge, as a run off it would leave the body
        // Long enough to be falling, as the next assertion confirms, so the current position is no
        // longer a place to stand.
        w.Frames(20);
        Assert.False(g.Player.IsGrounded);

        g.InGame.PressButtonConfirmExitToLobby();

        var saved = ReadSave(w.SavePath())["PlayerPosition"]!;
        // The height may be at most half a unit lower than where the player stood, and z within
        // one; saving the current position would put z about 400 away.
        Assert.True(saved["y"]!.GetValue<float>() > stood.Y - 0.5f, $"saved {saved.ToJsonString()} while standing at {stood}");
        Assert.Equal(stood.Z, saved["z"]!.GetValue<float>(), 1f);
    }

    /// <summary>
    /// Each pose fails for a different reason. 1e39 is beyond the largest float, about 3.4e38, and
    /// so reads as infinity; the others are finite but out of bounds.
    /// </summary>
    public static TheoryData<string, string> UnstandablePoses() => new()
    {
        { "infinite", "\"x\":0,\"y\":1e39,\"z\":0" },
        { "below the kill height", "\"x\":0,\"y\":-21,\"z\":0" },
        { "far outside the map", "\"x\":5000,\"y\":10,\"z\":0" },
        { "high above the map", "\"x\":0,\"y\":9000,\"z\":0" },
    };

    [Theory]
    [MemberData(nameof(UnstandablePoses))]
    public void UnstandablePose_FallsBackToTheStartPoint_WithAWarning_AndThePlayerLives(string what, string pose)
    {
        using var w = new GameWorld();
        Vector3 start;
        // The expected start point comes from a second world for which this test writes no save,
        // since the saved pose could influence the one under test.
        using (var fresh = new GameWorld()) start = fresh.LoadGame().Player.Transform.Position;
        WriteSave(w.SavePath(), Layout(pose, Item(Prop(w))));

        using var log = Log.Capture();
        var g = w.LoadGame();
        // Two seconds at 60 frames give a bad start time to kill the player before health is
        // checked.
        w.Frames(120);

        Assert.Contains(log.Warnings, m => m.Contains("start point"));
        Assert.True(Vector3.Distance(start, g.Player.StartPosition) < 0.01f, what);
        Assert.False(g.Health.IsDead, what);
        Assert.Single(w.Host.FindObjectsOfType<PhysItem>()); // the layout itself still comes back
    }

    [Fact]
    public void StandablePose_IsRestored()
    {
        using var w = new GameWorld();
        Vector3 start;
        using (var fresh = new GameWorld()) start = fresh.LoadGame().Player.Transform.Position;
        // One unit off in x and z tells a restored pose from the fallback to the start point.
        var near = start + new Vector3(1, 0, 1);
        WriteSave(w.SavePath(), Layout(At(near)));
        Assert.Equal(near, w.LoadGame().Player.StartPosition);
    }

    [Theory]
    [InlineData("1e39, 2, 0")]
    [InlineData("0, -1e39, 0")]
    [InlineData("0, 2, 9000")]
    public void ItemAtAnUnusablePose_IsNotPlaced_AndThePhysicsStepsOn(string pos)
    {
        using var w = new GameWorld();
        // The second item has a usable pose, so finding exactly one PhysItem shows that the bad
        // one was skipped without losing its neighbour.
        WriteSave(w.SavePath(), Layout("\"x\":0,\"y\":0,\"z\":0", Item(Prop(w), pos), Item(Prop(w))));
        using var log = Log.Capture();
        w.LoadGame();
        w.Frames(60);
        Assert.Single(w.Host.FindObjectsOfType<PhysItem>());
        Assert.Contains(log.Warnings, m => m.Contains("not placed"));
    }

    [Theory]
    [InlineData("0, 2, 9000", "1, 1, 1", "outside the map")]
    [InlineData("1e39, 2, 0", "1, 1, 1", "position is not a number")]
    [InlineData("0, 2, 0", "1e39, 1, 1", "scale is not a number")]
    public void ItemThatCannotBePlaced_IsKeptInTheFileThroughLaterSaves_AndTheWarningNamesWhy(string pos, string scale, string cause)
    {
        using var w = new GameWorld();
        // The Note number makes the five items distinct, so each can be looked for by itself in
        // the file later; it is also a member the game must carry along.
        var odd = Enumerable.Range(0, 5).Select(i => Item(Prop(w), pos, scale, $",\"Note\":{i}")).ToArray();
        WriteSave(w.SavePath(), Layout("\"x\":0,\"y\":0,\"z\":0", odd.Append(Item(Prop(w))).ToArray()));

        GameRefs g;
        using (var log = Log.Capture())
        {
            g = w.LoadGame();
            Assert.Equal(5, log.Warnings.Count(m => m.Contains(cause) && m.Contains("kept in the file")));
            // An infinite coordinate or scale must be reported as such and not also as lying
            // outside the map.
            if (cause != "outside the map") Assert.DoesNotContain(log.Warnings, m => m.Contains("outside the map"));
        }
        Assert.Single(w.Host.FindObjectsOfType<PhysItem>());
        g.Spawn.SpawnSelectedItem(new Vector3(0, 3, -4), Quaternion.Identity);
        // Loading again makes the kept objects go through a read and another save, not just one
        // save.
        w.LoadGame().Spawn.SpawnSelectedItem(new Vector3(2, 3, -4), Quaternion.Identity); // a second visit saves again

        var objects = ReadSave(w.SavePath())["SavedObjects"]!.AsArray().Select(o => o!.ToJsonString()).ToList();
        // Five kept, one placed from the file and two added on the two visits.
        Assert.Equal(8, objects.Count);
        // Parsing and writing the expected text again evens out spacing, so the comparison depends
        // on content.
        Assert.All(odd, o => Assert.Contains(JsonNode.Parse(o)!.ToJsonString(), objects));
    }

    [Fact]
    public void HostileSave_OfPiledCrates_IsCappedAtTheLimit_KeepsTheRestInTheFile_AndThePilesRestWhileAnOrdinaryCrateFalls()
    {
        using var w = new GameWorld();
        const int PerSpot = 100;
        int total = MapLayout.MaxItems + 500;
        // A hundred crates share each spot, five spots to a row. Crate 734 is in pile 7, so x =
        // -12 + 2 * 5 = -2 and z = -8 + 1 * 4 = -4.
        var spot = (int i) => new Vector3(-12 + i / PerSpot % 5 * 5, -0.1f, -8 + i / PerSpot / 5 * 4); // a little into the roof
        string ordinary = Item("Wooden Crate", "-2, 3, -12");
        var piled = Enumerable.Range(0, total - 1).Select(i => Item("Wooden Crate", Csv(spot(i)))).ToArray();
        // The ordinary crate goes first, which places it within the limit at index 0 and moves
        // each piled crate one index up.
        WriteSave(w.SavePath(), Layout("\"x\":0,\"y\":0.05,\"z\":-15", piled.Prepend(ordinary).ToArray()));

        GameRefs g;
        using (var log = Log.Capture())
        {
            g = w.LoadGame();
            // One warning for the whole surplus, naming both the limit and the 500 left out, and
            // not one per crate.
            var capped = Assert.Single(log.Warnings, m => m.Contains(MapLayout.MaxItems.ToString()));
            Assert.Contains("500", capped);
        }
        Assert.Equal(MapLayout.MaxItems, g.Layout.Count);
        Assert.Equal(500, g.Save.KeptObjects.Count);
        var falling = g.Layout.Items[0];
        Assert.Equal(new Vector3(-2, 3, -12), falling.Transform.Position);

        w.Frames(120);

        Assert.Equal(MapLayout.MaxItems, g.Layout.Count); // nothing burst out of a pile and off the roof
        for (int i = 1; i < g.Layout.Count; i++)
        {
            var p = g.Layout.Items[i].Transform.Position;
            // Items[0] is the ordinary crate, so the item at index i was built from spot(i - 1).
            var at = spot(i - 1);
            Assert.True(MathF.Abs(p.X - at.X) < 1f && MathF.Abs(p.Z - at.Z) < 1f && MathF.Abs(p.Y - at.Y) < 1f, $"crate {i} of a pile at {at} went to {p}");
        }
        Assert.InRange(falling.Transform.Position.Y, -0.05f, 0.05f); // fell and stands on the roof as before
        Assert.True(falling.GetComponent<RigidBody>()!.IsSleeping || falling.GetComponent<RigidBody>()!.Velocity.Length() < 0.1f);

        g.Spawn.SpawnSelectedItem(new Vector3(0, 3, -12), Quaternion.Identity);
        var objects = ReadSave(w.SavePath())["SavedObjects"]!.AsArray().Select(o => o!.ToJsonString()).ToList();
        // MaxItems placed from the file, one added now and the 500 kept make total + 1.
        Assert.Equal(total + 1, objects.Count);
        // Kept objects follow the placed ones in their old order. The first MaxItems - 1 piled
        // crates were placed beside the ordinary one, so the last 500 of the array are the ones to
        // find after MaxItems + 1 entries.
        Assert.Equal(piled[^500..].Select(o => JsonNode.Parse(o)!.ToJsonString()), objects.Skip(MapLayout.MaxItems + 1));
    }

    [Fact]
    public void TruncatedSave_WithAGoodBackup_RestoresTheBackup_AndKeepsTheBadFileAside()
    {
        using var w = new GameWorld();
        var items = Enumerable.Range(0, 60).Select(i => Item(Prop(w), $"{i % 10 * 2 - 9}, {1 + i / 10 * 2}, 4")).ToArray();
        WriteSave(w.SavePath() + ".bak", Layout("\"x\":0,\"y\":0,\"z\":0", items));
        // The damaged save is cut from a layout of 59 items while the backup has 60, so the count
        // tells which one was restored.
        string good = Cipher.Encrypt(Layout("\"x\":0,\"y\":0,\"z\":0", items[..59]), FileKey);
        File.WriteAllText(w.SavePath(), good[..(good.Length / 2)]);

        GameRefs g;
        using (var log = Log.Capture())
        {
            g = w.LoadGame();
            Assert.Contains(log.Warnings, m => m.Contains("backup") && m.Contains(w.SavePath()));
        }
        Assert.Equal(60, w.Host.FindObjectsOfType<PhysItem>().Count);
        var aside = Assert.Single(Directory.GetFiles(w.DataDir, "Roof.corrupt-*"));
        Assert.Equal(good[..(good.Length / 2)], File.ReadAllText(aside));

        g.Spawn.SpawnSelectedItem(new Vector3(0, 3, -4), Quaternion.Identity);
        g.Spawn.SpawnSelectedItem(new Vector3(2, 3, -4), Quaternion.Identity);
        Assert.Equal(62, ReadSave(w.SavePath())["SavedObjects"]!.AsArray().Count);
        // The backup must not have been replaced by the damaged file or by a layout smaller than
        // the restored one.
        Assert.True(ReadSave(w.SavePath() + ".bak")["SavedObjects"]!.AsArray().Count >= 60);
    }

    [Fact]
    public void FolderInPlaceOfTheSave_GivesAWarning_AnEmptyMap_AndAWorkingScene()
    {
        using var w = new GameWorld();
        Directory.CreateDirectory(w.SavePath());
        GameRefs g;
        using (var log = Log.Capture())
        {
            g = w.LoadGame();
            Assert.Contains(log.Warnings, m => m.Contains(w.SavePath()));
        }
        // Running frames after the failed read shows that the scene keeps working and not just
        // that loading returned.
        w.Frames(10);
        Assert.Empty(w.Host.FindObjectsOfType<PhysItem>());
        w.Press("PressButtonOpenMenu");
        Assert.NotNull(w.Ui.FindControlByHandler("PressButtonHome"));
        w.Press("PressButtonCloseMenu");
        g.Spawn.SpawnSelectedItem(new Vector3(0, 3, -4), Quaternion.Identity); // the failing save is told, and the scene goes on
        Assert.Single(w.Host.FindObjectsOfType<PhysItem>());
    }

    private sealed class BrokenItem : SpawnItem
    {
        /// <summary>
        /// Throwing from Init makes a restore fail while it is placing items, not while the file is
        /// read.
        /// </summary>
        public override void Init(InitData initData) => throw new InvalidOperationException("a template that fails to build");
    }

    [Fact]
    public void RestoreThatFailsMidway_LeavesAnEmptyMap_AndKeepsTheSaveAsideForTheNextSaveNotToOverwrite()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        var broken = new SpawnItemMobSO { ItemName = "Broken", ItemPrefab = w.Host.CreateTemplate("Broken").AddComponent<BrokenItem>() };
        // The name has to be in the catalogue; an unknown item would be kept in the file and would
        // not fail the restore.
        g.Layout._SpawnItemsSO.Add(broken);
        // The broken item comes last, so the two good ones precede it and an empty map afterwards
        // shows that they were removed again.
        string layout = Layout("\"x\":0,\"y\":0,\"z\":0", Item(Prop(w)), Item(Prop(w), "2, 2, 0"), Item("Broken"));
        WriteSave(w.SavePath(), layout);

        var level = g.Levels.CurrentLevel!;
        using (var log = Log.Capture())
        {
            // Raising the event restores in the running scene, where the broken item is
            // registered.
            g.Levels.LevelLoaded.Raise(level);
            Assert.Contains(log.Warnings, m => m.Contains("starting the map empty"));
        }
        Assert.Empty(w.Host.FindObjectsOfType<PhysItem>());
        var aside = Assert.Single(Directory.GetFiles(w.DataDir, "Roof.corrupt-*"));
        Assert.Equal(layout, Cipher.Decrypt(File.ReadAllText(aside), FileKey));

        g.Spawn.SpawnSelectedItem(new Vector3(0, 3, -4), Quaternion.Identity); // the scene works and saves afresh
        // A single object means the new save starts from the empty map and holds nothing of the
        // failed layout.
        Assert.Single(ReadSave(w.SavePath())["SavedObjects"]!.AsArray());
    }

    [Fact]
    public void UnknownItems_StayInTheFileUntouched_ThroughLaterSaves()
    {
        using var w = new GameWorld();
        string future = Item("Hover Bike", "1.25, 3, -7", "2, 2, 2", ",\"Colour\":\"teal\",\"Seats\":[1,2]");
        // A known name without position, rotation or scale cannot be placed either, and must be
        // kept just like an unknown one.
        string noPose = "{\"ItemName\":\"" + Prop(w) + "\"}";
        WriteSave(w.SavePath(), Layout("\"x\":0,\"y\":0,\"z\":0", Item(Prop(w)), future, noPose));

        var g = w.LoadGame();
        Assert.Single(w.Host.FindObjectsOfType<PhysItem>());
        g.Spawn.SpawnSelectedItem(new Vector3(0, 3, -4), Quaternion.Identity);
        g.Spawn.SpawnSelectedItem(new Vector3(2, 3, -4), Quaternion.Identity);

        var objects = ReadSave(w.SavePath())["SavedObjects"]!.AsArray().Select(o => o!.ToJsonString()).ToList();
        // One placed from the file, two kept and two added.
        Assert.Equal(5, objects.Count);
        Assert.Contains(JsonNode.Parse(future)!.ToJsonString(), objects);
        Assert.Contains(JsonNode.Parse(noPose)!.ToJsonString(), objects);
    }

    /// <summary>
    /// The limits apply to the length of the scale vector, so an even scale at a limit has that
    /// length divided by the square root of 3 on each axis. Negative values lose their sign: -2
    /// becomes 2. 3e38 fits in a float, but its square does not. The last value tells whether a
    /// warning about the scale is due.
    /// </summary>
    public static TheoryData<string?, float, bool> Scales() => new()
    {
        { null, 1f, false },          // missing: natural size
        { "1.5, 1.5, 1.5", 1.5f, false },
        { "0, 0, 0", ToolIncrease.MinScaleLength / MathF.Sqrt(3f), true },
        { "-2, -2, -2", 2f, true },
        { "100, 100, 100", ToolIncrease.MaxScaleLength / MathF.Sqrt(3f), true },
        { "3e38, 3e38, 3e38", ToolIncrease.MaxScaleLength / MathF.Sqrt(3f), true }, // its length would overflow
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void SavedScale_MissingReadsAsOne_AndOutOfLimitsIsClamped(string? scale, float expected, bool warns)
    {
        using var w = new GameWorld();
        WriteSave(w.SavePath(), Layout("\"x\":0,\"y\":0,\"z\":0", Item(Prop(w), scale: scale)));
        using var log = Log.Capture();
        w.LoadGame();
        var item = Assert.Single(w.Host.FindObjectsOfType<PhysItem>());
        Assert.Equal(expected, item.Transform.LocalScale.X, 1e-4f);
        // Checked in both directions, so a missing or ordinary scale must load without a warning
        // about it.
        Assert.Equal(warns, log.Warnings.Any(m => m.Contains("scale")));
    }
}
