/*
 * Checks when the save queue writes and what ends up in the file. Requests made during a frame are
 * joined into one write of the state at the frame's end, while Flush, leaving the scene and
 * shutdown must put pending work on disk. Tests first flush to settle earlier requests, note
 * WriteCount, make changes, and then compare the count and the file read by OnDisk. The last test
 * fixes the file format byte for byte.
 */
namespace Sandbox.Game.Tests.Persistence;

public class SaveQueueTests
{
    private const string FileKey = "Wq3zNf8LpT1vXc6m";

    private static SpawnItem Place(GameRefs g, Vector3 at)
    {
        // A placed item is appended, so the count from before is its index: with two items present
        // the new one is Items[2]. If nothing was placed, the lookup throws.
        int before = g.Layout.Items.Count;
        g.Spawn.SpawnSelectedItem(at, Quaternion.Identity);
        return g.Layout.Items[before];
    }

    // Read straight from the disk, without the fixture's flush: what a crash right now would leave.
    private static SaveData? OnDisk(GameWorld w, string level = "Roof")
    {
        string path = Path.Combine(w.DataDir, level);
        if (!File.Exists(path)) return null;
        return SaveFiles.Parse(Cipher.Decrypt(File.ReadAllText(path), FileKey), path);
    }

    [Fact]
    public void SavesInOneFrame_AreOneWrite_OfTheFrameEndState()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        w.Frames(2);
        g.Save.Flush();
        int writes = g.Save.WriteCount;

        Place(g, new Vector3(1, 30, 1));
        Place(g, new Vector3(2, 30, 2));
        var last = Place(g, new Vector3(3, 30, 3));
        g.Save.SaveLevel("Roof");
        last.Transform.Position = new Vector3(7, 40, 7); // after the last request, still in the frame
        Assert.Equal(writes, g.Save.WriteCount); // nothing is written mid-frame

        w.Frame();
        g.Save.Flush();
        // Three placements and an explicit request add up to one write.
        Assert.Equal(writes + 1, g.Save.WriteCount);
        var saved = OnDisk(w)!.SavedObjects;
        Assert.Equal(3, saved.Count);
        // Saved objects keep the order of placement, so index 2 is the crate that was moved.
        Assert.Equal(new Vector3(7, 40, 7), saved[2].Position.ToVector3());
    }

    [Fact]
    public void SavesInQuickSuccession_WriteAtMostOncePerFrame_AndEndAtTheLastState()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        w.Frames(2);
        g.Save.Flush();
        var crate = Place(g, new Vector3(0, 30, 0));
        // Taken after the placement but before its frame ends, so that save counts towards the
        // first pass of the loop.
        int writes = g.Save.WriteCount;
        for (int i = 0; i < 20; i++)
        {
            crate.Transform.LocalScale = new Vector3(1 + i * 0.1f);
            g.Save.SaveLevel("Roof");
            g.Save.SaveLevel("Roof");
            w.Frame();
            // The lower bound is 0 because a write may still be on its way when the frame returns;
            // after the first pass at most one is allowed.
            Assert.InRange(g.Save.WriteCount - writes, 0, i + 1);
        }
        g.Save.Flush();
        Assert.InRange(g.Save.WriteCount - writes, 1, 20);
        // The last pass has i = 19, so the final scale is 2.9, compared to four decimals.
        Assert.Equal(1 + 19 * 0.1f, Assert.Single(OnDisk(w)!.SavedObjects).Scale.x, 4);
    }

    [Fact]
    public void ExitToTheLobby_RightAfterAPlacement_FindsItOnDisk()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        w.Frames(2);
        Place(g, new Vector3(4, 30, 4));
        w.Host.Scenes.Load(GameScenes.Lobby);
        // No Flush here: changing the scene has to write the placement by itself.
        w.Frame();
        Assert.Equal(new Vector3(4, 30, 4), Assert.Single(OnDisk(w)!.SavedObjects).Position.ToVector3());
    }

    [Fact]
    public void Quit_RightAfterAPlacement_FindsItOnDisk()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        w.Frames(2);
        Place(g, new Vector3(5, 30, 5));
        // Not even a frame passes after the placement, so shutdown must write what is pending.
        GameLauncher.Shutdown(w.Host);
        Assert.Equal(new Vector3(5, 30, 5), Assert.Single(OnDisk(w)!.SavedObjects).Position.ToVector3());
    }

    [Fact]
    public void ClearingTheMap_IsNotUndoneByASaveStillOnItsWay()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        w.Frames(2);
        Place(g, new Vector3(5, 30, 5));
        g.Save.DeleteSaveFile("Roof");
        // The placement's save was still pending at the delete; these frames give it the chance to
        // bring the file back.
        w.Frames(3);
        Assert.Null(OnDisk(w));
    }

    [Fact]
    public void TheFileBytes_AreTheSaveFormat_ToTheByte()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        g.Player.SetPositionAndRotation(new Vector3(1, 2, 3), Quaternion.Identity);
        g.Player._ViewRotateHorizontal.Rotation = Quaternion.Identity;
        var crate = Place(g, new Vector3(0.5f, 6, -2));
        // 0.6 and 0.8 form a unit quaternion (0.36 + 0.64 = 1) with short decimals, so the
        // expected text is exact.
        crate.Transform.Rotation = new Quaternion(0, 0.6f, 0, 0.8f);
        crate.Transform.LocalScale = new Vector3(2, 1, 1);
        g.Save.Flush();
        string name = crate.ItemSO!.ItemName;
        // The indented JSON uses the platform's line ending, so the expected text must too.
        string n = Environment.NewLine;
        string expected = string.Join(n,
            "{",
            "  \"PlayerPosition\": {", "    \"x\": 1,", "    \"y\": 2,", "    \"z\": 3", "  },",
            "  \"PlayerRotation\": {", "    \"x\": 0,", "    \"y\": 0,", "    \"z\": 0,", "    \"w\": 1", "  },",
            "  \"SavedObjects\": [",
            "    {",
            $"      \"ItemName\": \"{name}\",",
            "      \"Position\": {", "        \"x\": 0.5,", "        \"y\": 6,", "        \"z\": -2", "      },",
            "      \"Rotation\": {", "        \"x\": 0,", "        \"y\": 0.6,", "        \"z\": 0,", "        \"w\": 0.8", "      },",
            "      \"Scale\": {", "        \"x\": 2,", "        \"y\": 1,", "        \"z\": 1", "      }",
            "    }",
            "  ]",
            "}");
        var bytes = File.ReadAllBytes(Path.Combine(w.DataDir, "Roof"));
        // Comparing enciphered bytes works because Encrypt gives the same result for the same text
        // and key. ASCII adds no byte order mark, so one in the file would fail the test.
        Assert.Equal(System.Text.Encoding.ASCII.GetBytes(Cipher.Encrypt(expected, FileKey)), bytes);
    }
}
