namespace Sandbox.Game.Tests.Spawn;

/// <summary>A game on the roof seen from high above it, with time stopped so what a test places stays where it is put.</summary>
internal static class BuildTools
{
    public static readonly Vector3 Eye = new(0, 50, 0);

    public static (GameWorld World, GameRefs Game) Start(bool stopTime = true)
    {
        var w = new GameWorld();
        var g = w.LoadGame();
        w.Frames(2);
        if (stopTime)
        {
            g.Game.SetStopTime();
            w.Frames(40);
        }
        return (w, g);
    }

    /// <summary>Points the view from the eye along <paramref name="direction"/>.</summary>
    public static void Aim(GameRefs g, Vector3? direction = null)
    {
        g.Camera.Transform.Position = Eye;
        g.Camera.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(direction ?? Vector3.UnitX), MathX.Up);
    }

    /// <summary>A thin wall whose near face is <paramref name="distance"/> along +x from the eye.</summary>
    public static SceneObject Wall(GameWorld w, float distance)
    {
        var o = w.Host.CreateObject("Wall");
        o.Transform.Position = Eye + new Vector3(distance + 0.05f, 0, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 20, 20);
        return o;
    }

    /// <summary>A thick floor whose top is <paramref name="depth"/> below the eye.</summary>
    public static SceneObject Floor(GameWorld w, float depth)
    {
        var o = w.Host.CreateObject("Floor");
        o.Transform.Position = Eye - new Vector3(0, depth + 0.5f, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        return o;
    }

    /// <summary>The selected prop placed by the spawn manager, as fire does, at <paramref name="at"/>.</summary>
    public static SpawnItem Place(GameRefs g, Vector3 at)
    {
        g.Spawn.SpawnSelectedItem(at, Quaternion.Identity);
        return g.Layout.Items.Last(i => !i.DontSave);
    }

    public static SpawnItemGunSO Tool(GameWorld w, string name) => w.Content.Items.Guns.Single(s => s.ItemName == name);

    /// <summary>The player's slot holding <paramref name="tool"/>.</summary>
    public static T Hold<T>(GameWorld w, GameRefs g, string tool) where T : Gun
    {
        g.Guns.SetGun(Tool(w, tool));
        w.Frame();
        return Assert.IsType<T>(g.Guns.CurrentGun);
    }

    /// <summary>The placed items as the save would see them, in order.</summary>
    public static List<(string Name, Vector3 Position, Vector3 Scale, bool Frozen)> LayoutOf(GameRefs g) =>
        g.Layout.Items.Where(i => !i.DontSave && i.Host.IsFindable(i))
            .Select(i => (i.ItemSO!.ItemName, i.Transform.Position, i.Transform.LocalScale, i.IsFrozen)).ToList();

    public static void AssertSameLayout(List<(string Name, Vector3 Position, Vector3 Scale, bool Frozen)> expected, GameRefs g, float tolerance = 1e-2f)
    {
        // An item brought back joins the end of the list; the layout is the same set wherever it is listed.
        expected = Sorted(expected);
        var actual = Sorted(LayoutOf(g));
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.Equal(expected[i].Name, actual[i].Name);
            Assert.True(Vector3.Distance(expected[i].Position, actual[i].Position) < tolerance, $"{expected[i].Name} at {actual[i].Position}, not {expected[i].Position}");
            Assert.True(Vector3.Distance(expected[i].Scale, actual[i].Scale) < 1e-4f, $"{expected[i].Name} scaled {actual[i].Scale}, not {expected[i].Scale}");
            Assert.Equal(expected[i].Frozen, actual[i].Frozen);
        }
    }

    private static List<(string Name, Vector3 Position, Vector3 Scale, bool Frozen)> Sorted(List<(string Name, Vector3 Position, Vector3 Scale, bool Frozen)> l) =>
        l.OrderBy(i => i.Position.X).ThenBy(i => i.Position.Z).ThenBy(i => i.Position.Y).ToList();

    /// <summary>The saved layout's item names and frozen flags, read back from the disk.</summary>
    public static List<(string, bool)> OnDisk(GameRefs g) =>
        (g.Save.LoadLevel("Roof")?.SavedObjects.Select(o => (o.ItemName, o.Frozen)) ?? []).Order().ToList();
}
