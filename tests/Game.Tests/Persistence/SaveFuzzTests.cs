/*
 * Feeds mutated and random save files to the save reader and to the map restore, and checks that
 * the result is either valid or refused with a reason. ValidJson builds a sound layout, Files
 * turns it into a generator of damaged texts, and the three tests push each sample one stage
 * deeper: decipher and parse, the LevelLoaded event, then a full scene load. The two map tests
 * share Check for judging the outcome. Samples of a test reuse one GameWorld and one save path, so
 * they run on a single thread.
 */
using System.Text;
using CsCheck;

namespace Sandbox.Game.Tests.Persistence;

public class SaveFuzzTests
{
    /// <summary>Files fed to the reader alone (decipher and parse), and to the whole map load.</summary>
    public const int ReaderCases = 5000, RestoreCases = 2000, SceneCases = 25;

    private const string FileKey = "Wq3zNf8LpT1vXc6m";

    private static string ValidJson(GameWorld w, int items)
    {
        // The appended name does not come from the catalogue, so the layout also exercises the
        // handling of an item the game may not know.
        var names = w.Content.Items.Props.Select(p => p.ItemName).Append("Hover Bike").ToArray();
        // Items stand five to a row, with x from -2 to 2 and y one higher per row: i = 7 gives x
        // 0, y 2. The rotation is a unit quaternion, 45 degrees about y.
        var objects = Enumerable.Range(0, items).Select(i =>
            $"{{\"ItemName\":\"{names[i % names.Length]}\",\"Position\":{{\"x\":{i % 5 - 2},\"y\":{1 + i / 5},\"z\":6.5}},\"Rotation\":{{\"x\":0,\"y\":0.38268343,\"z\":0,\"w\":0.9238795}},\"Scale\":{{\"x\":1.21,\"y\":1.21,\"z\":1.21}}}}");
        return "{\n  \"PlayerPosition\": {\"x\":1,\"y\":0.05,\"z\":-14},\n  \"PlayerRotation\": {\"x\":0,\"y\":0,\"z\":0,\"w\":1},\n  \"SavedObjects\": [" + string.Join(",", objects) + "]\n}";
    }

    /// <summary>Mutations of the layout's text (enciphered afterwards), of the stored Base64 itself, and noise.</summary>
    private static Gen<string> Files(string json)
    {
        var plain = Encoding.UTF8.GetBytes(json);
        var stored = Encoding.ASCII.GetBytes(Cipher.Encrypt(json, FileKey));
        // The weights add up to nine: six parts are enciphered after the damage and so reach the
        // parser, three parts damage or replace the stored text itself. Bytes that are not valid
        // UTF-8 become replacement characters before enciphering.
        return Gen.Frequency(
            (5, Mutator.Mutated(plain, [.. HostileFiles.Bom, .. plain]).Select(b => Cipher.Encrypt(Encoding.UTF8.GetString(b), FileKey))),
            (2, Mutator.Mutated(stored).Select(b => Encoding.Latin1.GetString(b))),
            (1, Mutator.Random.Select(b => Cipher.Encrypt(Encoding.UTF8.GetString(b), FileKey))),
            (1, Mutator.Random.Select(b => Encoding.Latin1.GetString(b))));
    }

    [Fact]
    public void Reader_OnMutatedAndRandomFiles_GivesAWholeLayoutOrAReason_AndNeverThrows()
    {
        using var w = new GameWorld();
        string path = w.SavePath();
        Files(ValidJson(w, 12)).Sample(text =>
        {
            // Latin-1 maps each character below 256 to one byte, so the raw noise reaches the disk
            // byte for byte.
            File.WriteAllText(path, text, Encoding.Latin1);
            bool read = w.Env.SaveCipher.TryLoad(path, out var plain, out var problem);
            if (!read)
            {
                Assert.NotNull(problem);
                return;
            }
            if (!SaveFiles.TryParse(plain, out var data, out var why))
            {
                Assert.NotNull(why);
                return;
            }
            Assert.NotNull(data.PlayerPosition);
            Assert.NotNull(data.PlayerRotation);
            Assert.All(data.SavedObjects, o => Assert.True(o.ItemName is not null && o.Position is not null && o.Rotation is not null && o.Scale is not null));
            var q = data.PlayerRotation.ToQuaternion();
            // The squared length is tested, so 0.01 here allows the length itself to be off by
            // about 0.005.
            Assert.True(float.IsFinite(q.LengthSquared()) && MathF.Abs(q.LengthSquared() - 1f) < 0.01f);
            foreach (var o in data.SavedObjects)
            {
                var s = o.Scale.ToVector3();
                // Parsing may let an infinite scale through; the clamp is held to its limits just
                // for finite ones.
                if (float.IsFinite(s.X) && float.IsFinite(s.Y) && float.IsFinite(s.Z))
                    Assert.InRange(SaveManager.ClampScale(s, o.ItemName).Length(), ToolIncrease.MinScaleLength - 1e-3f, ToolIncrease.MaxScaleLength + 1e-3f);
            }
        }, iter: ReaderCases, threads: 1);
    }

    private static void Check(GameWorld w, Level level, string text, int loadsBefore, Log.LogCapture log)
    {
        var start = level.PlayerStartPos.Position;
        // One sum covers three coordinates, because an infinity or NaN in one of them makes the
        // sum non-finite.
        Assert.True(float.IsFinite(start.X + start.Y + start.Z) && start.Y >= Level.KillHeight, $"the player starts at {start}");
        foreach (var item in w.Host.FindObjectsOfType<SpawnItem>())
        {
            if (item.DontSave) continue;
            var p = item.Transform.Position;
            Assert.True(float.IsFinite(p.X + p.Y + p.Z), $"an item at {p}");
            Assert.InRange(item.Transform.LocalScale.Length(), ToolIncrease.MinScaleLength - 1e-3f, ToolIncrease.MaxScaleLength + 1e-3f);
        }
        // A higher load_map count is the sign that the layout was restored; otherwise the sample
        // must have left a warning and a kept copy.
        if (w.Count("load_map") > loadsBefore) return;
        // Not restored: said so, and the file is kept for recovery.
        Assert.NotEmpty(log.Warnings);
        // Exactly one kept copy is expected, which holds because the callers empty the folder
        // before each sample.
        var aside = Assert.Single(Directory.GetFiles(w.DataDir, "Roof.corrupt-*"));
        Assert.Equal(text, File.ReadAllText(aside, Encoding.Latin1));
    }

    [Fact]
    public void LayoutRestore_OnMutatedAndRandomSaves_GivesAValidLayout_OrWarnsAndKeepsTheFileAside()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        var level = g.Levels.CurrentLevel!;
        var (startPos, startRot) = (level.PlayerStartPos.Position, level.PlayerStartPos.Rotation);
        Files(ValidJson(w, 8)).Sample(text =>
        {
            foreach (var item in w.Host.FindObjectsOfType<SpawnItem>()) if (!item.DontSave) Component.Destroy(item.SceneObject);
            // This frame runs before the files are deleted, so whatever it writes to the folder
            // goes with them.
            w.Frame();
            foreach (var f in Directory.GetFiles(w.DataDir)) File.Delete(f);
            // Check judges the start point, so a pose left by the sample before must not carry
            // over.
            level.PlayerStartPos.Position = startPos;
            level.PlayerStartPos.Rotation = startRot;
            File.WriteAllText(w.SavePath(), text, Encoding.Latin1);
            int loads = w.Count("load_map");
            using var log = Log.Capture();

            // Raising the event restores the layout without rebuilding the scene, which makes many
            // more samples affordable than in the scene test.
            g.Levels.LevelLoaded.Raise(level);
            w.Frame(); // the physics steps on whatever was placed

            Check(w, level, text, loads, log);
        }, iter: RestoreCases, threads: 1);
    }

    [Fact]
    public void MapLoad_OnMutatedAndRandomSaves_BuildsAWorkingScene()
    {
        using var w = new GameWorld();
        w.LoadGame();
        Files(ValidJson(w, 8)).Sample(text =>
        {
            foreach (var f in Directory.GetFiles(w.DataDir)) File.Delete(f);
            File.WriteAllText(w.SavePath(), text, Encoding.Latin1);
            int loads = w.Count("load_map");
            using var log = Log.Capture();

            w.Host.Scenes.LoadNow(GameScenes.Game);
            w.Frames(2);

            // The manager is looked up again for each sample, since the scene load replaces the
            // objects found before it.
            Check(w, w.Host.FindObjectOfType<LevelManager>()!.CurrentLevel!, text, loads, log);
            Assert.NotNull(w.Host.FindObjectOfType<InputManager>());
        }, iter: SceneCases, threads: 1);
    }
}
