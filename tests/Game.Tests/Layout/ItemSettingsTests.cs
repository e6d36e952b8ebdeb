/*
 * Checks per-item settings from end to end: applying them to a body or a mob, saving and reloading
 * them, undoing them, and editing them in the panel. Most tests place items in a fresh world, call
 * Layout.Configure and read the live components, then the save file or the history. The clamping
 * test goes the other way and writes a save by hand before the game loads it. Configure is the
 * common route for a change, and each successful one is expected to be a single undo step.
 */
using Raylib_cs;
using Sandbox.Game.Screens;
using static Sandbox.Game.Tests.Spawn.BuildTools;

namespace Sandbox.Game.Tests.Layout;

public class ItemSettingsTests
{
    private static readonly Vector3 At = new(5, 0, -2);

    /// <summary>
    /// Compared by value with what comes back from a file. The fields not named here stay unset.
    /// </summary>
    private static readonly ItemSettings Heavy = new() { Mass = 40f, Friction = 1.5f, Bounciness = 0.8f, NoPlayerCollide = true };

    [Fact]
    public void Settings_ChangeTheBody_AreSavedAsKeysOfTheRecord_ComeBackOnTheNextVisit_AndUndoAsOneStep()
    {
        var (w, g) = Start();
        using var _ = w;
        var crate = Place(g, At);
        var body = crate.GetComponent<RigidBody>()!;
        // Taken before Configure, since the undo has to bring back exactly these four values.
        var own = (body.Mass, body.Friction, body.Restitution, body.CharactersPassThrough);
        // Steps are counted relative to this, because placing the crate may already have added to
        // the history.
        int steps = g.History.UndoCount;

        Assert.True(g.Layout.Configure(crate, Heavy));
        Assert.Equal((40f, 1.5f, 0.8f, true), (body.Mass, body.Friction, body.Restitution, body.CharactersPassThrough));
        Assert.Equal(steps + 1, g.History.UndoCount);
        g.Save.SaveLevel("Roof");
        var saved = Assert.Single(g.Save.LoadLevel("Roof")!.SavedObjects);
        Assert.Equal(Heavy, saved.Settings);

        // A second world on the same data directory plays the next visit. It is disposed before
        // the first world goes on with its undo.
        using (var next = new GameWorld(dataDir: w.DataDir))
        {
            var again = next.LoadGame();
            next.Frames(2);
            var back = Assert.Single(again.Layout.Items, i => !i.DontSave);
            Assert.Equal(Heavy, back.Settings);
            Assert.Equal(40f, back.GetComponent<RigidBody>()!.Mass);
            Assert.True(back.GetComponent<RigidBody>()!.CharactersPassThrough);
        }

        Assert.True(g.History.Undo());
        // Undo has to give back the shared Default instance itself, not an equal copy.
        Assert.Same(ItemSettings.Default, crate.Settings);
        Assert.Equal(own, (body.Mass, body.Friction, body.Restitution, body.CharactersPassThrough));
        Assert.True(g.History.Redo());
        Assert.Equal(40f, body.Mass);
    }

    [Fact]
    public void AnItemAtItsOwnSettings_WritesTheFileItAlwaysDid()
    {
        var (w, g) = Start();
        using var _ = w;
        var crate = Place(g, At);
        g.Save.SaveLevel("Roof");
        // The baseline is the file of a crate that was never configured. Going to Heavy and back
        // to Default must reproduce it byte for byte, so default settings may leave no keys
        // behind.
        var plain = File.ReadAllBytes(w.SavePath());

        g.Layout.Configure(crate, Heavy);
        g.Layout.Configure(crate, ItemSettings.Default);
        g.Save.SaveLevel("Roof");

        Assert.Equal(plain, File.ReadAllBytes(w.SavePath()));
        Assert.Null(Assert.Single(g.Save.LoadLevel("Roof")!.SavedObjects).Settings);
    }

    [Fact]
    public void SettingsOutOfRangeInAFile_AreClampedWithAWarning_AndWrongKindsLeftAlone()
    {
        using var w = new GameWorld();
        // Mass and Friction are numbers out of range and get clamped. Bounciness is text and
        // NoPlayerCollide a number, the wrong kinds, so both are ignored.
        const string record = "{\"ItemName\":\"Wooden Crate\",\"Position\":{\"x\":5,\"y\":0.5,\"z\":-2},\"Rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},"
            + "\"Scale\":{\"x\":1,\"y\":1,\"z\":1},\"Mass\":99999,\"Friction\":-3,\"Bounciness\":\"very\",\"NoPlayerCollide\":1}";
        const string mob = "{\"ItemName\":\"Trooper\",\"Position\":{\"x\":8,\"y\":0,\"z\":-2},\"Rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},"
            + "\"Scale\":{\"x\":1,\"y\":1,\"z\":1},\"Side\":\"Pirates\",\"Health\":0,\"Detection\":1e30,\"Gun\":\"Banana\"}";
        // Has to be written with the world's own save cipher and before LoadGame, which reads it.
        File.WriteAllText(w.SavePath(), w.Env.SaveCipher.Encrypt("{\"SavedObjects\":[" + record + "," + mob + "]}"));
        using var log = Log.Capture();

        var g = w.LoadGame();
        w.Frames(2);

        var crate = g.Layout.Items.Single(i => i.ItemSO?.ItemName == "Wooden Crate");
        // 99999 comes down to MaxMass and -3 up to 0. Bounciness and NoPlayerCollide stay unset,
        // as the equality with this two-field record shows.
        Assert.Equal(new ItemSettings { Mass = ItemSettings.MaxMass, Friction = 0f }, crate.Settings);
        Assert.Equal(ItemSettings.MaxMass, crate.GetComponent<RigidBody>()!.Mass);
        var trooper = Assert.IsAssignableFrom<Mob>(g.Layout.Items.Single(i => i.ItemSO?.ItemName == "Trooper"));
        // An unknown side or gun name falls back to the trooper's own, Friend and Pistol, while
        // health 0 and detection 1e30 are clamped to the nearest limit.
        Assert.Equal(MobType.Friend, trooper.MobType);
        Assert.Equal(ItemSettings.MinHealth, trooper.HealthController.MaxHealth);
        Assert.Equal(ItemSettings.MaxDetection, trooper.DetectionRadius);
        Assert.Equal("Pistol", trooper.GunManager._DefaultGunSO?.ItemName);
        foreach (var what in new[] { "mass 99999", "friction -3", "'Pirates'", "health 0", "detection radius", "'Banana'" })
            Assert.Contains(log.Warnings, m => m.Contains(what));
    }

    [Fact]
    public void AMobPutOnTheOtherSide_FightsForIt_AndTheUndoBringsItBack()
    {
        var (w, g) = Start();
        using var _ = w;
        var trooper = g.Layout.Describe("Trooper")!;
        var a = Assert.IsAssignableFrom<Mob>(g.Layout.Place(trooper, At, Quaternion.Identity));
        var b = Assert.IsAssignableFrom<Mob>(g.Layout.Place(trooper, At + new Vector3(0, 0, -4), Quaternion.Identity));
        w.Frames(2);
        // The trooper may well see something else, so the claim is just that its comrade is not
        // the target.
        Assert.False(a.SeesTarget() && a.TargetHealth == b.HealthController);
        var look = b.GetComponentInChildren<MeshRenderer>()!;
        var ownTint = look.Tint;

        Assert.True(g.Layout.Configure(b, new ItemSettings { Side = "Enemy", Gun = "Rocket Launcher", Health = 250f }));

        Assert.Equal(MobType.Enemy, b.MobType);
        Assert.Equal(MobType.Enemy, b.HealthController.MobType);
        // Current health follows the new maximum at once, so the mob does not stand at its old
        // value out of 250.
        Assert.Equal(250f, b.HealthController.Health);
        Assert.Equal("Rocket Launcher", b.GunManager.CurrentGun?.ItemSO?.ItemName);
        Assert.NotEqual(ownTint, look.Tint); // it wears the other side's colour
        // SeesTarget is what fills TargetHealth, so it has to be called before the target is
        // compared.
        Assert.True(a.SeesTarget());
        Assert.Same(b.HealthController, a.TargetHealth);
        // It takes the friends' side for its enemies now: the trooper it stood with, or the player, whichever it sees first.
        Assert.True(b.SeesTarget());
        Assert.Equal(MobType.Friend, b.TargetHealth!.MobType);

        Assert.True(g.History.Undo());
        Assert.Equal(MobType.Friend, b.HealthController.MobType);
        Assert.Equal("Pistol", b.GunManager.CurrentGun?.ItemSO?.ItemName);
        Assert.Equal(ownTint, look.Tint);
        Assert.False(a.SeesTarget() && a.TargetHealth == b.HealthController);
    }

    [Fact]
    public void ThePanel_OpensOnWhatIsAimedAt_EachPressIsOneStep_AndANamedLayoutKeepsTheSettings()
    {
        var (w, g) = Start();
        using var _ = w;
        var crate = Place(g, At);
        var menu = w.Host.FindObjectOfType<ItemSettingsMenu>()!;
        var eye = new Vector3(0, 2, 0);
        g.Camera.Transform.Position = eye;
        // Aims the camera from the eye at a point 0.4 above the crate's position, because the key
        // opens the panel on whatever the view points at.
        g.Camera.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(crate.Transform.Position + new Vector3(0, 0.4f, 0) - eye), MathX.Up);

        w.TapKey(KeyboardKey.I);

        Assert.Same(crate, menu.Item);
        float own = crate.GetComponent<RigidBody>()!.Mass;
        int steps = g.History.UndoCount;
        // One step up multiplies the mass by 1.5, so a crate of 20 would weigh 30. Each of the
        // three presses is its own undo step.
        menu.Step(ItemSettingsMenu.Mass, +1);
        menu.Step(ItemSettingsMenu.NoCollide, +1);
        menu.Step(ItemSettingsMenu.Frozen, +1);
        Assert.Equal(own * 1.5f, crate.GetComponent<RigidBody>()!.Mass, 3);
        Assert.True(crate.Settings.NoPlayerCollide && crate.IsFrozen);
        Assert.Equal(steps + 3, g.History.UndoCount);
        menu.PressButtonCloseSettings();
        Assert.Null(menu.Item);

        var layouts = g.Save.GetComponent<Layouts>()!;
        Assert.True(layouts.Save("heavy", out var message), message);
        // Puts the crate back to its defaults first, so the heavier mass found after the load can
        // come from nowhere but the named layout.
        g.Layout.Configure(crate, ItemSettings.Default);
        Assert.True(layouts.Load("heavy", out message), message);
        // The item is looked up again instead of reusing crate, and ones the host can no longer
        // find are left out of the count.
        var back = Assert.Single(g.Layout.Items, i => !i.DontSave && i.Host.IsFindable(i));
        Assert.Equal(own * 1.5f, back.Settings.Mass!.Value, 3);
        Assert.True(back.Settings.NoPlayerCollide);
    }
}
