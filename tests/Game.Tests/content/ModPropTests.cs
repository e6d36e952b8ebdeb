/*
 * Writes prop files into a test world's mods/props folder and checks what the game makes of them,
 * from parsing to the spawn menu, the placed object and the saved map. Prop builds small JSON
 * texts with one part swapped out, and ExampleLamp supplies the shipped file. Tests that run a
 * world put their files in place after creating it and before LoadGame or Content.Items, because
 * the props have been read by the time those return. The parser tests call ModProps.TryParse
 * directly and need no world.
 */
using static Sandbox.Game.Tests.Spawn.BuildTools;

namespace Sandbox.Game.Tests.Content;

/// <summary>The player's own props: files in mods/props of the data folder, read at start and built as the game's own props are.</summary>
public class ModPropTests
{
    private const string Lamp = "Floor Lamp";

    /// <summary>The example the repository ships, as a player would copy it in.</summary>
    public static string ExampleLamp()
    {
        // Climbs from the test binaries' folder to the one holding the solution file, so the
        // example is found whatever the build's output path is. If no parent holds it, dir ends as
        // null and the read below throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "PhysicsSandbox.slnx"))) dir = dir.Parent;
        return File.ReadAllText(Path.Combine(dir!.FullName, "docs", "examples", "mods", "props", "lamp.json"));
    }

    /// <summary>
    /// Gives the folder to write props into, creating mods and props as needed. An existing folder
    /// is kept, so it can be called again on the same data folder.
    /// </summary>
    private static string ModFolder(Fixtures.GameWorld w)
    {
        string folder = Path.Combine(w.DataDir, "mods", "props");
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Only the name is put in quotes here, and it is not escaped. The other arguments go in as raw
    /// JSON, so a category must bring its own quotes, mass can be any number text such as 1e9, and
    /// an empty shapes string gives an empty array.
    /// </summary>
    private static string Prop(string name, string shapes = "{\"Type\":\"Box\",\"Size\":[0.5,0.5,0.5],\"Offset\":[0,0.25,0],\"Colour\":\"#AA3322\"}",
        string mass = "5", string category = "\"Props\"") =>
        $"{{\"Name\":\"{name}\",\"Category\":{category},\"Mass\":{mass},\"Shapes\":[{shapes}]}}";

    /// <summary>
    /// Inactive cards are searched too, so a card is found even while its tab is hidden, and
    /// whether it shows must be asserted separately. Single throws when the tab or the card is
    /// missing or there twice.
    /// </summary>
    private static SpawnButton Card(GameRefs g, string tab, string item) =>
        g.Spawn._Tabs.Single(t => t.TabName == tab).SceneObject.GetComponentsInChildren<SpawnButton>(includeInactive: true)
            .Single(b => b._SpawnItemSO?.ItemName == item);

    [Fact]
    public void ModFiles_LoadBesideBrokenOnes_ShowOnTheirTabsWithAnIcon_AndTheBrokenAreNamedInTheLogAndTheMenu()
    {
        using var w = new Fixtures.GameWorld();
        string folder = ModFolder(w);
        File.WriteAllText(Path.Combine(folder, "lamp.json"), ExampleLamp());
        File.WriteAllText(Path.Combine(folder, "a-broken.json"), "{ \"Name\": \"Half");
        // Differs from the game's own crate only in letter case, so the clash must be found
        // without regard to case.
        File.WriteAllText(Path.Combine(folder, "crate.json"), Prop("wooden crate"));
        // Clashes with lamp.json, again only by case. In name order lamp.json comes before
        // tall-lamp.json, so the lamp is kept and this file is the one refused.
        File.WriteAllText(Path.Combine(folder, "tall-lamp.json"), Prop("FLOOR LAMP"));
        // The lower-case category must still land on the Guns tab.
        File.WriteAllText(Path.Combine(folder, "table.json"), Prop("Camp Table", category: "\"guns\""));
        // Has no .json ending, so it must be passed over without being listed as a problem.
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a prop");

        // Capturing has to begin before the game loads, or the warnings about the files would be
        // missed.
        using var log = Log.Capture();
        var g = w.LoadGame();
        w.Frames(2);

        var items = w.Content.Items;
        var lamp = Assert.Single(items.Props, p => p.ItemName == Lamp);
        Assert.IsType<PhysItem>(lamp.ItemPrefab);
        // Each problem starts with its file name and a space, so the first word is the name; this
        // works only because these file names hold no spaces. The order matters as well, since the
        // next two checks pick problems by index.
        Assert.Equal(["a-broken.json", "crate.json", "tall-lamp.json"], items.ModProblems.Select(p => p.Split(' ')[0]));
        Assert.Contains("an item the game has already", items.ModProblems[1]);
        Assert.Contains("as an earlier file does", items.ModProblems[2]);
        foreach (var file in new[] { "a-broken.json", "crate.json", "tall-lamp.json" })
            Assert.Contains(log.Warnings, l => l.Contains(Path.Combine(folder, file)));

        g.Spawn.OpenSpawnManager();
        foreach (var (tab, item) in new[] { ("Props", Lamp), ("Guns", "Camp Table") })
        {
            g.Spawn.PressButtonShowTab(tab);
            w.Frame();
            var card = Card(g, tab, item);
            Assert.True(card.SceneObject.ActiveInHierarchy, $"{item} is not on {tab}");
            Assert.NotNull(card._ImageIcon!.Sprite);
        }
        Assert.DoesNotContain(items.ForTab("Props"), so => so.ItemName == "Camp Table");
        var line = w.Host.AllObjects().Single(o => o.Name == "ModProblems").GetComponent<Text>()!;
        Assert.True(line.SceneObject.ActiveInHierarchy);
        Assert.Contains("a-broken.json", line.Value);
    }

    [Fact]
    public void AModProp_IsPlacedSavedAndRestoredAsTheGamesOwn_AndItsRecordOutlivesItsFile()
    {
        // All three runs use this world's data folder, so it stays open to the end of the test
        // while the second and third come and go.
        using var first = new Fixtures.GameWorld();
        string file = Path.Combine(ModFolder(first), "lamp.json");
        File.WriteAllText(file, ExampleLamp());
        var g = first.LoadGame();
        first.Frames(2);
        g.Spawn.SelectItem(first.Content.Items.Props.Single(p => p.ItemName == Lamp));
        var placed = Place(g, new Vector3(1, 0.1f, 4));
        Assert.Equal(Lamp, placed.ItemSO!.ItemName);
        Assert.NotEmpty(placed.GetComponents<BoxCollider>());
        Assert.Single(placed.GetComponents<SphereCollider>());
        first.Frames(120);
        // The example stands where it is put, as a lamp should.
        Assert.True(Vector3.Transform(MathX.Up, placed.Transform.Rotation).Y > 0.99f, $"the lamp leans: {placed.Transform.Rotation} at {placed.Transform.Position}");
        // Taken once the lamp has had 120 frames to settle and right before the save is flushed,
        // so it is the position the next run must reproduce.
        var at = placed.Transform.Position;
        g.Save.Flush();
        first.Host.Scenes.LoadNow(GameScenes.Lobby);

        // The next run reads the file again, and the map brings the lamp back where it stood.
        using (var second = new Fixtures.GameWorld(dataDir: first.DataDir))
        {
            var again = second.LoadGame();
            second.Frames(2);
            var lamp = Assert.Single(again.Layout.Items, i => i.ItemSO?.ItemName == Lamp);
            Assert.True(Vector3.Distance(at, lamp.Transform.Position) < 0.05f, $"the lamp came back at {lamp.Transform.Position}, not {at}");
            second.Host.Scenes.LoadNow(GameScenes.Lobby);
        }

        // Without its file the lamp is not placed, but a save made meanwhile keeps its record for when the file is back.
        File.Delete(file);
        using var third = new Fixtures.GameWorld(dataDir: first.DataDir);
        var without = third.LoadGame();
        third.Frames(2);
        Assert.DoesNotContain(without.Layout.Items, i => i.ItemSO?.ItemName == Lamp);
        // A second item that can be placed gives the new save something live beside the lamp's
        // kept record; both must be in the file. The names are sorted before comparing, so the
        // order of the records does not matter.
        without.Spawn.SpawnSavedItem(new Vector3(-2, 0.6f, 3), Quaternion.Identity, Vector3.One, "Metal Barrel");
        without.Save.SaveLevel("Roof");
        third.Frames(2);
        Assert.Equal(["Floor Lamp", "Metal Barrel"], without.Save.LoadLevel("Roof")!.SavedObjects.Select(o => o.ItemName).Order());
    }

    /// <summary>
    /// Pairs a file's text with a fragment its refusal must contain. The limits come from ModProps,
    /// one past each, so the rows follow if a limit changes. The type "1" is there because plain
    /// enum parsing accepts numbers as text. The row without a name has no shapes either, and the
    /// name must be what is reported.
    /// </summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { Prop("Zero", "{\"Type\":\"Box\",\"Size\":[0,1,1]}"), "size" },
        { Prop("Negative", "{\"Type\":\"Sphere\",\"Radius\":-0.2}"), "size" },
        { Prop("Huge", "{\"Type\":\"Cylinder\",\"Radius\":0.5,\"Height\":11}"), "size" },
        { Prop("Far", "{\"Type\":\"Box\",\"Size\":[1,1,1],\"Offset\":[0,50,0]}"), "foot" },
        { Prop("Flat", "{\"Type\":\"Box\",\"Size\":[1,1]}"), "three numbers" },
        { Prop("Cone", "{\"Type\":\"Cone\",\"Radius\":1}"), "\"Type\"" },
        { Prop("Number", "{\"Type\":\"1\",\"Radius\":1}"), "\"Type\"" },
        { Prop("Short hex", "{\"Type\":\"Sphere\",\"Radius\":1,\"Colour\":\"#12345\"}"), "colour" },
        { Prop("Word", "{\"Type\":\"Sphere\",\"Radius\":1,\"Color\":\"red\"}"), "colour" },
        { Prop("Bad hex", "{\"Type\":\"Sphere\",\"Radius\":1,\"Colour\":\"#12345G\"}"), "colour" },
        { Prop("Many", string.Join(",", Enumerable.Repeat("{\"Type\":\"Sphere\",\"Radius\":0.1}", ModProps.MaxShapes + 1))), "shapes" },
        { Prop("None", ""), "shapes" },
        { Prop("Light", mass: "0"), "Mass" },
        { Prop("Heavy", mass: "1e9"), "Mass" },
        { Prop("Lost", category: "\"Vehicles\""), "category" },
        { Prop(""), "name" },
        { Prop("\u200b"), "name" },
        { Prop(new string('x', ModProps.MaxNameLength + 1)), "name" },
        { "{\"Mass\":1,\"Shapes\":[]}", "\"Name\"" },
        { "[1,2]", "JSON object" },
        { "", "JSON" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFile_IsRefusedWithWhatIsWrong(string text, string reason)
    {
        // The fragment is matched without regard to case, so rewording a message is fine as long
        // as the key word stays.
        Assert.False(ModProps.TryParse(text, out _, out var why));
        Assert.Contains(reason, why, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void TheExample_ReadsAsTheReadmeDescribesIt()
    {
        // The parser's reason doubles as the assertion's message, so a broken example says what is
        // wrong with it.
        Assert.True(ModProps.TryParse(ExampleLamp(), out var lamp, out var why), why);
        Assert.Equal((Lamp, "Props", 8f), (lamp.Name, lamp.Category, lamp.Mass));
        Assert.Equal([ModProps.ShapeKind.Cylinder, ModProps.ShapeKind.Cylinder, ModProps.ShapeKind.Box, ModProps.ShapeKind.Cylinder, ModProps.ShapeKind.Sphere],
            lamp.Shapes.Select(s => s.Kind));
        Assert.Equal(Color.FromHex("#3A3D44"), lamp.Shapes[0].Colour);
    }

    [UnixFilesFact]
    public void LinksAndPipes_AreNamedAndNotOpened_AndALinkedModsFolderIsNotRead()
    {
        // Lies outside the world's data folder, with a random tail so that runs side by side do
        // not share it.
        string outside = Path.Combine(Path.GetTempPath(), "sandbox-mods-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "lamp.json"), ExampleLamp());
        try
        {
            using (var w = new Fixtures.GameWorld())
            {
                string folder = ModFolder(w);
                File.WriteAllText(Path.Combine(folder, "crate.json"), Prop("Tea Crate"));
                HostileFiles.Link(Path.Combine(folder, "linked.json"), Path.Combine(outside, "lamp.json"));
                // Opening a pipe for reading waits until something writes to it, so a loader that
                // opened this one would hang instead of failing.
                HostileFiles.Fifo(Path.Combine(folder, "pipe.json"));
                // No scene is loaded here: asking for the items is enough to have the folder read.
                var items = w.Content.Items;
                Assert.Contains(items.Props, p => p.ItemName == "Tea Crate");
                Assert.DoesNotContain(items.Props, p => p.ItemName == Lamp);
                Assert.Equal(["linked.json", "pipe.json"], items.ModProblems.Select(p => p.Split(' ')[0]));
            }
            using (var w = new Fixtures.GameWorld())
            {
                Directory.CreateDirectory(Path.Combine(w.DataDir, "mods"));
                // The link takes the place of the props folder itself, which is why only mods is
                // created above. A valid lamp waits behind it, so the lamp's absence shows that
                // the link was not followed.
                HostileFiles.Link(Path.Combine(w.DataDir, "mods", "props"), outside);
                var items = w.Content.Items;
                Assert.DoesNotContain(items.Props, p => p.ItemName == Lamp);
                Assert.Contains("symbolic link", Assert.Single(items.ModProblems));
            }
        }
        finally { Directory.Delete(outside, recursive: true); }
    }
}
