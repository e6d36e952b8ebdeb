/*
 * Checks how an item's frozen state goes through the map's save, once through a running game and
 * once through the serializer alone.
 */
using System.Text.Json;
using static Sandbox.Game.Tests.Spawn.BuildTools;

namespace Sandbox.Game.Tests.Persistence;

public class FrozenSaveTests
{
    [Fact]
    public void FrozenItems_ComeBackFrozen_AndOnlyTheirRecordsCarryTheKey()
    {
        var (w, g) = Start(stopTime: false);
        using var _ = w;
        var high = Place(g, new Vector3(2, 12, 2));
        Place(g, new Vector3(-2, 12, 2));
        high.SetFrozen(true);
        g.Save.SaveLevel("Roof");
        g.Save.Flush();

        var text = w.Env.SaveCipher.TryLoad(w.SavePath(), out var plain, out var __) ? plain : "";
        // Split gives one piece more than there are matches, so a single key gives 2 - 1 = 1. A
        // save that does not decipher leaves the text empty, gives 0 and fails here.
        Assert.Equal(1, text.Split("\"Frozen\": true").Length - 1);
        Assert.DoesNotContain("\"Frozen\": false", text);

        // Out to the lobby and back: the frozen one hangs where it was, the other has fallen.
        w.Host.Scenes.LoadNow(GameScenes.Lobby);
        g = w.LoadGame();
        w.Frames(60);
        // Sorting by X from high to low puts the frozen item, placed at 2, ahead of the loose one
        // at -2.
        var items = g.Layout.Items.Where(i => !i.DontSave).OrderByDescending(i => i.Transform.Position.X).ToList();
        Assert.Equal(2, items.Count);
        Assert.True(items[0].IsFrozen);
        Assert.True(items[0].GetComponent<RigidBody>()!.IsKinematic);
        Assert.Equal(12f, items[0].Transform.Position.Y, 3);
        Assert.False(items[1].IsFrozen);
        Assert.True(items[1].Transform.Position.Y < 11f);
    }

    [Fact]
    public void AFrozenRecord_IsTheUsualRecord_WithOneKeyAfterItsScale()
    {
        var o = new SavedObject { ItemName = "Wooden Crate", Position = new(Vector3.One), Rotation = new(Quaternion.Identity), Scale = new(Vector3.One) };
        string plain = JsonSerializer.Serialize(o, SaveManager.Json);
        o.Frozen = true;
        string frozen = JsonSerializer.Serialize(o, SaveManager.Json);
        string n = Environment.NewLine;
        // Compares the whole text, so the key's place, its indentation and the comma before it all
        // count, and an unfrozen record must stay free of the key.
        Assert.Equal(plain[..plain.LastIndexOf('}')].TrimEnd() + "," + n + "  \"Frozen\": true" + n + "}", frozen);
        var back = JsonSerializer.Deserialize<SavedObject>(frozen, SaveManager.Json)!;
        Assert.True(back.Frozen);
        Assert.False(JsonSerializer.Deserialize<SavedObject>(plain, SaveManager.Json)!.Frozen);
    }
}
