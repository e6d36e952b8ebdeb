/*
 * Blueprint files are tested from three sides here: saved in one world and placed in another,
 * listed beside files that cannot be used, and parsed from mutated bytes. The first two tests work
 * on real files under a world's DataDir, which is how the second world finds what the first one
 * saved. The last needs no world, since it hands text straight to Blueprints.TryRead with a small
 * dictionary as its catalogue. In the listing and the parsing alike, a file must give either a
 * group or a stated problem.
 */
using System.Text;
using System.Text.Json;
using CsCheck;
using static Sandbox.Game.Tests.Spawn.BuildTools;

namespace Sandbox.Game.Tests.Persistence;

public class BlueprintTests
{
    private static Blueprints Of(GameRefs g) => g.Save.GetComponent<Blueprints>()!;
    private static Selection SelectionOf(GameRefs g) => g.Spawn.GetComponent<Selection>()!;

    [Fact]
    public void ABlueprint_SavedOnOneMap_PlacesTheSameGroupOnAnother_WithItsJointsAndSettings_AsOneStep()
    {
        var (w, g) = Start();
        // Declared before the second world, so it is disposed after it, and the folder's first
        // owner outlives the test's use of the file.
        using var _ = w;
        var a = Place(g, new Vector3(5, 0, -2.6f));
        var b = Place(g, new Vector3(5, 0, -1.3f));
        var c = Place(g, new Vector3(5, 0.9f, -2f));
        // Mass goes on c, the freeze on a and the weld between a and b, so a setting that came
        // back on the wrong item would show.
        g.Layout.Configure(c, new ItemSettings { Mass = 12f });
        g.Layout.SetFrozen(a, true);
        // Taken as offsets from the two items, the anchors meet: -2.6 + 0.65 and -1.3 - 0.65 both
        // give z = -1.95.
        g.Layout.Join(new JointState(JointKind.Weld, a.Handle, b.Handle, new Vector3(0, 0.5f, 0.65f), new Vector3(0, 0.5f, -0.65f), MathX.Up));
        var sel = SelectionOf(g);
        // The order matters, as the placed items are later read by index as a, b and c.
        foreach (var item in new[] { a, b, c }) sel.Add(item);
        ItemGroup? asked = null;
        // The group arrives only through this event, so the listener must be there before the
        // request or asked stays null.
        sel.BlueprintRequested.AddListener(group => asked = group);
        Assert.True(sel.RequestBlueprint());
        Assert.True(Of(g).Save("small fort", asked!, out var message), message);
        string file = Path.Combine(w.DataDir, Blueprints.FolderName, "small fort.json");
        using (var doc = JsonDocument.Parse(File.ReadAllText(file)))
        {
            Assert.Equal(Blueprints.Version, doc.RootElement.GetProperty("Version").GetInt32());
            Assert.Equal(3, doc.RootElement.GetProperty("Items").GetArrayLength());
            Assert.Equal(1, doc.RootElement.GetProperty("Joints").GetArrayLength());
        }
        var shape = Relative([a, b, c]);

        using var street = new GameWorld(dataDir: w.DataDir);
        street.Env.EncryptedPrefs.SetEncryptedString("SelectedLevel", "Street");
        var s = street.LoadGame();
        street.Frames(2);
        Assert.Equal("Street", s.Levels.CurrentLevelSO.LevelName);
        var entry = Assert.Single(Of(s).List());
        Assert.Null(entry.Problem);
        var streetSel = SelectionOf(s);
        streetSel.StartPlacing(entry.Group!, "placing the blueprint 'small fort'");
        // Both counts are taken just before placing, so the differences below come from PlaceAt
        // alone.
        int before = s.Layout.Items.Count(i => !i.DontSave), steps = s.History.UndoCount;
        var at = s.Player.Transform.Position + new Vector3(6, 0, 0);

        var placed = streetSel.PlaceAt(at, Quaternion.Identity);

        Assert.Equal(3, placed.Count);
        Assert.Equal(steps + 1, s.History.UndoCount);
        var again = Relative(placed);
        for (int i = 0; i < 3; i++) Assert.True(Vector3.Distance(shape[i], again[i]) < 1e-3f, $"{again[i]} is not {shape[i]}");
        Assert.True(placed[0].IsFrozen);
        Assert.Equal(12f, placed[2].GetComponent<RigidBody>()!.Mass);
        var weld = Assert.Single(s.Layout.Joints);
        Assert.Same(placed[0], weld.A);
        Assert.Same(placed[1], weld.B);
        // One undo has to take back three items and their weld, which is what a single history
        // step promises.
        Assert.True(s.History.Undo());
        // An item still held in the list after the undo is not counted unless its host can find
        // it.
        Assert.Equal(before, s.Layout.Items.Count(i => !i.DontSave && i.Host.IsFindable(i)));
        Assert.Empty(s.Layout.Joints);
    }

    /// <summary>
    /// Offsets from the first item make groups comparable wherever they stand: a, b and c give (0,
    /// 0, 0), (0, 0, 1.3) and (0, 0.9, 0.6).
    /// </summary>
    private static List<Vector3> Relative(IReadOnlyList<SpawnItem> items) =>
        items.Select(i => i.Transform.Position - items[0].Transform.Position).ToList();

    [Fact]
    public void ABadBlueprint_IsListedWithItsProblem_AndWarnedAbout_WhileTheOthersLoad_AndNoLinkIsFollowed()
    {
        var (w, g) = Start();
        using var _ = w;
        var crate = Place(g, new Vector3(5, 0, -2));
        Assert.True(Of(g).Save("good", ItemGroup.Of(g.Layout, [crate]), out var saved), saved);
        string folder = Path.Combine(w.DataDir, Blueprints.FolderName);
        // The text stops inside a string, so it is not even valid JSON, while the next file parses
        // but carries version 9.
        File.WriteAllText(Path.Combine(folder, "broken.json"), "{\"Kind\":\"blueprint\",\"Version\":1,\"Items\":[{\"ItemName\":\"Wooden");
        File.WriteAllText(Path.Combine(folder, "newer.json"), "{\"Kind\":\"blueprint\",\"Version\":9,\"Items\":[]}");
        string outside = Path.Combine(Path.GetTempPath(), "sandbox-blueprint-" + Guid.NewGuid().ToString("N")[..12] + ".json");
        // The link's target is a copy of the good file, so its content gives no cause for refusal.
        File.Copy(Path.Combine(folder, "good.json"), outside);
        try
        {
            HostileFiles.Link(Path.Combine(folder, "linked.json"), outside);
            using var log = Log.Capture();

            var list = Of(g).List();

            Assert.Equal(["broken", "good", "linked", "newer"], list.Select(e => e.Name));
            Assert.NotNull(list.Single(e => e.Name == "good").Group);
            foreach (var bad in list.Where(e => e.Name != "good"))
            {
                Assert.Null(bad.Group);
                Assert.False(string.IsNullOrWhiteSpace(bad.Problem));
                Assert.Contains(log.Warnings, m => m.Contains(bad.Name + ".json"));
            }
            Assert.Contains("link", list.Single(e => e.Name == "linked").Problem);
            // Naming one as a layout is named, and never out of the folder.
            Assert.False(Of(g).Save("../escape", ItemGroup.Of(g.Layout, [crate]), out var why));
            Assert.Contains("another folder", why);
        }
        finally { File.Delete(outside); }
    }

    /// <summary>
    /// Items alternate between the two names with masses counting from 1. The weld joins indexes 0
    /// and 2, so fewer than three items would leave it pointing past the end.
    /// </summary>
    private static string Valid(int items)
    {
        var objects = Enumerable.Range(0, items).Select(i =>
            $"{{\"ItemName\":\"{(i % 2 == 0 ? "Wooden Crate" : "Trooper")}\",\"Position\":{{\"x\":{i},\"y\":0,\"z\":0}},\"Rotation\":{{\"x\":0,\"y\":0,\"z\":0,\"w\":1}},"
            + $"\"Scale\":{{\"x\":1,\"y\":1,\"z\":1}},\"Mass\":{i + 1},\"Side\":\"Enemy\"}}");
        return "{\"Kind\":\"blueprint\",\"Version\":1,\"Name\":\"fort\",\"Items\":[" + string.Join(",", objects) + "],"
            + "\"Joints\":[{\"Kind\":\"Weld\",\"A\":0,\"B\":2,\"AnchorA\":{\"x\":0,\"y\":0,\"z\":0},\"AnchorB\":{\"x\":0,\"y\":0,\"z\":0},\"Axis\":{\"x\":0,\"y\":1,\"z\":0},\"Length\":0,\"Stiffness\":0,\"Damping\":0}]}";
    }

    [Fact]
    public void TheBlueprintReader_OnMutatedAndRandomFiles_GivesAGroupOfKnownItemsInRange_OrAReason_AndNeverThrows()
    {
        var known = new Dictionary<string, SpawnItemSO>
        {
            ["Wooden Crate"] = new SpawnItemPropSO { ItemName = "Wooden Crate" },
            ["Trooper"] = new SpawnItemMobSO { ItemName = "Trooper" },
        };
        var bytes = Encoding.UTF8.GetBytes(Valid(6));
        // About six cases in seven start from the valid bytes, with or without the mark in front,
        // so that many get deeper than the first parse.
        Gen.Frequency((6, Mutator.Mutated(bytes, [.. HostileFiles.Bom, .. bytes])), (1, Mutator.Random)).Sample(file =>
        {
            string? text = LayoutFile.Text(file);
            // Bytes that give no text never reach the reader, and the case passes.
            if (text is null) return;
            using var log = Log.Capture();
            if (!Blueprints.TryRead(text, n => n is not null && known.TryGetValue(n, out var so) ? so : null, "the fuzzed blueprint", out var group, out var why))
            {
                Assert.False(string.IsNullOrWhiteSpace(why));
                return;
            }
            Assert.InRange(group.Count, 1, ItemGroup.MaxItems);
            foreach (var s in group.Items)
            {
                Assert.Contains(s.Item, known.Values);
                // A NaN or infinite component makes the length non-finite too, so one test covers
                // all three axes.
                Assert.True(float.IsFinite(s.Position.Length()) && float.IsFinite(s.Scale.Length()));
                // Checking settings that are already in range must change nothing.
                if (s.Settings is { } set) Assert.Equal(set, set.Checked("again"));
            }
            // Ids count from 1 although the file's indexes start at 0: with six items 1 to 6 pass,
            // 0 and 7 fail, and no item may be joined to itself.
            Assert.All(group.Joints, j => Assert.True(j.A.Id >= 1 && j.A.Id <= group.Count && j.B.Id >= 1 && j.B.Id <= group.Count && j.A != j.B));
        }, iter: ShareFuzzTests.ReaderCases, threads: 1);
    }
}
