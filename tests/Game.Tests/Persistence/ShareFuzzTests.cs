/*
 * Throws damaged and random bytes at the layout reader, the importer, the mod prop parser and the
 * mod folder loader. All start from a valid file, which Files turns into a generator of broken
 * variants. The rule is the same throughout: a result that keeps its limits, or a stated reason,
 * and an exception inside a sample fails the test. Sampling stays on one thread, which the import
 * test needs because its cases share one world.
 */
using System.Text;
using CsCheck;

namespace Sandbox.Game.Tests.Persistence;

/// <summary>The readers of files anyone may hand the player: layout files to import, and mod props.</summary>
public class ShareFuzzTests
{
    /// <summary>
    /// The counts fall as a case gets dearer: the readers only parse bytes, an import also runs a
    /// frame of a live world, and a mod folder case builds a whole new world.
    /// </summary>
    public const int ReaderCases = 5000, ImportCases = 300, ModFolderCases = 40;

    /// <summary>
    /// Lays the items out five to a row, each further row one unit higher: item 7 gets x = 0 and y
    /// = 2. Names repeat in turn, and items 0, 3, 6 and so on are frozen, so both forms of an item
    /// occur. The rotation is a 45 degree turn about y.
    /// </summary>
    private static string ValidLayout(string[] names, int items)
    {
        var objects = Enumerable.Range(0, items).Select(i =>
            $"{{\"ItemName\":\"{names[i % names.Length]}\",\"Position\":{{\"x\":{i % 5 - 2},\"y\":{1 + i / 5},\"z\":6.5}},\"Rotation\":{{\"x\":0,\"y\":0.38268343,\"z\":0,\"w\":0.9238795}},\"Scale\":{{\"x\":1.21,\"y\":1.21,\"z\":1.21}}" + (i % 3 == 0 ? ",\"Frozen\":true" : "") + "}");
        return "{\n  \"Version\": 1,\n  \"Map\": \"Roof\",\n  \"Items\": [" + string.Join(",\n", objects) + "]\n}\n";
    }

    /// <summary>
    /// Six draws in seven come from the valid file, so many cases get past the first syntax check,
    /// and one in seven is plain random bytes. The mutator is also handed the same file with a byte
    /// order mark in front.
    /// </summary>
    private static Gen<byte[]> Files(string valid)
    {
        var bytes = Encoding.UTF8.GetBytes(valid);
        return Gen.Frequency((6, Mutator.Mutated(bytes, [.. HostileFiles.Bom, .. bytes])), (1, Mutator.Random));
    }

    [Fact]
    public void LayoutFileReader_OnMutatedAndRandomFiles_GivesWholeItemsOrAReason_AndNeverThrows()
    {
        Files(ValidLayout(["Wooden Crate", "Metal Barrel", "Hover Bike"], 12)).Sample(bytes =>
        {
            string? text = LayoutFile.Text(bytes);
            // Bytes that yield no text end the case here: the parser is not reached, so there is
            // no reason to check.
            if (text is null) return;
            if (!LayoutFile.TryRead(text, out var map, out var data, out var why))
            {
                Assert.False(string.IsNullOrWhiteSpace(why));
                return;
            }
            Assert.NotEmpty(map);
            Assert.All(data.SavedObjects, o => Assert.True(o.ItemName is not null && o.Position is not null && o.Rotation is not null && o.Scale is not null));
        }, iter: ReaderCases, threads: 1);
    }

    [Fact]
    public void Import_OnMutatedAndRandomFiles_PlacesOnlyWhatFitsTheMap_OrWarnsAndChangesNothing_AndNeverWritesTheFile()
    {
        // One world serves all the cases, so items placed by one import are still there for the
        // next. That is why the layout is noted afresh in each case.
        using var w = new GameWorld();
        var g = w.LoadGame();
        w.Frames(2);
        var share = g.Save.GetComponent<LayoutShare>()!;
        var bounds = g.Levels.CurrentLevel!.MapBounds();
        // The file lies in a folder of its own with nothing else in it, so anything an import left
        // beside it would show in the directory listing.
        string outside = Path.Combine(Path.GetTempPath(), "sandbox-sharefuzz-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(outside);
        string path = Path.Combine(outside, "friend.json");
        try
        {
            Files(ValidLayout(["Wooden Crate", "Metal Barrel", "Hover Bike"], 8)).Sample(bytes =>
            {
                File.WriteAllBytes(path, bytes);
                // ToList takes a copy, since the live list may change during the import and would
                // then be compared with itself.
                var before = g.Layout.Items.ToList();
                using var log = Log.Capture();

                bool imported = share.Import(path, out var message);
                // A frame runs before the checks, so that work put off to the next frame counts
                // too.
                w.Frame();

                Assert.False(string.IsNullOrWhiteSpace(message));
                Assert.Equal(bytes, File.ReadAllBytes(path));
                Assert.Equal(["friend.json"], Directory.GetFiles(outside).Select(Path.GetFileName));
                if (!imported)
                {
                    Assert.NotEmpty(log.Warnings);
                    Assert.Equal(before, g.Layout.Items);
                    return;
                }
                foreach (var item in g.Layout.Items)
                {
                    if (item.DontSave) continue;
                    var p = item.Transform.Position;
                    // One NaN or infinite coordinate makes the whole sum non-finite, so a single
                    // test covers all three.
                    Assert.True(float.IsFinite(p.X + p.Y + p.Z), $"an item at {p}");
                    // The limit is on the length of the scale vector, not on each side: 1.21 on
                    // every axis has a length of about 2.096. The small margin allows for float
                    // rounding.
                    Assert.InRange(item.Transform.LocalScale.Length(), ToolIncrease.MinScaleLength - 1e-3f, ToolIncrease.MaxScaleLength + 1e-3f);
                }
            }, iter: ImportCases, threads: 1);
        }
        finally { Directory.Delete(outside, recursive: true); }
    }

    [Fact]
    public void ModPropReader_OnMutatedAndRandomFiles_GivesAPropWithinTheLimits_OrAReason_AndNeverThrows()
    {
        Files(Content.ModPropTests.ExampleLamp()).Sample(bytes =>
        {
            string? text = LayoutFile.Text(bytes);
            if (text is null) return;
            if (!ModProps.TryParse(text, out var prop, out var why))
            {
                Assert.False(string.IsNullOrWhiteSpace(why));
                return;
            }
            Assert.InRange(prop.Name.Length, 1, ModProps.MaxNameLength);
            // float.Epsilon is the smallest positive float, so this range shuts out zero as well
            // as negative values. The sizes below are held to the same rule, while offsets may be
            // negative.
            Assert.InRange(prop.Mass, float.Epsilon, ModProps.MaxMass);
            Assert.InRange(prop.Shapes.Count, 1, ModProps.MaxShapes);
            foreach (var s in prop.Shapes)
            {
                foreach (float v in new[] { s.Size.X, s.Size.Y, s.Size.Z }) Assert.InRange(v, float.Epsilon, ModProps.MaxSize);
                foreach (float v in new[] { s.Offset.X, s.Offset.Y, s.Offset.Z }) Assert.InRange(v, -ModProps.MaxOffset, ModProps.MaxOffset);
            }
        }, iter: ReaderCases, threads: 1);
    }

    [Fact]
    public void ModFolder_OfMutatedFiles_LoadsOrNamesEveryFile_AndTheGameBuildsWhatLoaded()
    {
        Files(Content.ModPropTests.ExampleLamp()).Array[1, 5].Sample(files =>
        {
            using var w = new GameWorld();
            string folder = Path.Combine(w.DataDir, "mods", "props");
            Directory.CreateDirectory(folder);
            // The files must be in place, and the log capture running, before Items is read below,
            // because the counts rest on what that read loads and reports.
            for (int i = 0; i < files.Length; i++) File.WriteAllBytes(Path.Combine(folder, $"prop{i}.json"), files[i]);
            using var log = Log.Capture();

            var items = w.Content.Items;

            // Loaded props are those beyond the built-in ones plus those listed as elsewhere. With
            // 3 files of which 2 load, exactly 1 problem must be named, so no file can vanish
            // silently.
            int loaded = items.Props.Count - Sandbox.Game.Content.Props.All.Count + items.PropsElsewhere.Count;
            Assert.Equal(files.Length, loaded + items.ModProblems.Count);
            Assert.Equal(items.ModProblems.Count, log.Warnings.Count(l => l.Contains("mod prop file")));
            // Skipping by count relies on the built-in props standing first in the list.
            foreach (var prop in items.Props.Skip(Sandbox.Game.Content.Props.All.Count).Concat(items.PropsElsewhere.Select(p => p.Prop)))
                Assert.NotNull(prop.ItemIcon);
        }, iter: ModFolderCases, threads: 1);
    }
}
