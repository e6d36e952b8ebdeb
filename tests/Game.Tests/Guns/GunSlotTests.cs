/*
 * Checks the gun slot and the tools held in it, through the in-game buttons and the spawn menu of
 * a loaded game. The slot holds one gun and remembers a weapon apart from it; the first tests
 * follow how two buttons switch between spawn gun and weapon or open the menu. Later tests fire
 * the resizing and time-stopping tools and watch the target, the tool's button and the save file.
 * A shot is refused until the gun's delay has passed, so tests run frames between shots that have
 * to succeed.
 */
namespace Sandbox.Game.Tests.Guns;

public class GunSlotTests
{
    /// <summary>
    /// Single() throws when the name is missing or appears twice, so a renamed gun fails here and
    /// not in a later check.
    /// </summary>
    private static SpawnItemSO Item(GameWorld w, string name) => w.Content.Items.Guns.Single(gun => gun.ItemName == name);

    private static string[] ShownTabs(GameRefs g) => g.Spawn._Tabs.Where(t => t.SceneObject.ActiveSelf).Select(t => t.TabName).ToArray();

    [Fact]
    public void SpawnGunButton_WithTheSpawnGunInHand_OpensTheMenuOnFriends_AndRearmsIt()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        var first = g.Guns.CurrentGun;
        // Guns is shown first, so finding Friends afterwards proves that the button changed the
        // tab.
        g.Spawn.PressButtonShowTab("Guns");

        w.Press("PressButtonSelectSpawnGun");

        Assert.True(g.Spawn.IsOpen);
        Assert.Equal(new[] { "Friends" }, ShownTabs(g));
        Assert.True(g.Guns.HoldsSpawnGun);
        // The kind of gun in hand stays the same, so a different instance is what shows it was
        // armed anew.
        Assert.NotSame(first, g.Guns.CurrentGun);
    }

    [Fact]
    public void WeaponButton_WithTheSpawnGun_ArmsTheRememberedWeapon_AndWithItInHandOpensGuns()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        var weapon = w.Content.Items.DefaultWeapon;
        // Switched on by hand, so that its absence below is the work of the weapon button.
        g.InGame.ShowDeleteButton(true);

        w.Press("PressButtonSelectWeapon");
        Assert.Same(weapon, g.Guns.CurrentGun!.ItemSO);
        Assert.False(g.Spawn.IsOpen);
        Assert.Equal(weapon.ShowThrowButton, g.InGame._ButtonDropGun!.SceneObject.ActiveSelf);
        Assert.False(g.InGame._ButtonDelete!.SceneObject.ActiveSelf);
        Assert.True(g.Guns.CurrentGun.DontSave); // held by the player

        // The second press finds the weapon already in hand, so it opens the menu and leaves the
        // weapon there.
        w.Press("PressButtonSelectWeapon");
        Assert.True(g.Spawn.IsOpen);
        Assert.Equal(new[] { "Guns" }, ShownTabs(g));
        Assert.Same(weapon, g.Guns.CurrentGun!.ItemSO);
    }

    [Fact]
    public void SpawnGunButton_WithAWeaponInHand_SwitchesBack_AndRemembersThatWeapon()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        var stop = Item(w, "Stop Time");
        g.Guns.SetGun(stop); // as a gun button does: armed, not remembered
        Assert.NotSame(stop, g.Guns.WeaponSO);

        // Leaving a weapon for the spawn gun is what stores it in WeaponSO, and the weapon button
        // arms from there.
        g.InGame.PressButtonSelectSpawnGun();
        Assert.True(g.Guns.HoldsSpawnGun);
        Assert.False(g.Spawn.IsOpen);
        Assert.True(g.InGame._ButtonDelete!.SceneObject.ActiveSelf);
        Assert.Same(stop, g.Guns.WeaponSO);

        g.InGame.PressButtonSelectWeapon();
        Assert.Same(stop, g.Guns.CurrentGun!.ItemSO);
    }

    [Fact]
    public void SelectingAnItem_WithAWeaponInHand_SwitchesToTheSpawnGun_AndReports()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        g.InGame.PressButtonSelectWeapon();
        var button = w.Host.AllObjects().Select(o => o.GetComponent<SpawnItemButton>()).First(b => b is not null)!;

        button.PressButtonSelectItem();

        Assert.True(g.Guns.HoldsSpawnGun);
        Assert.Same(button._SpawnItemSO, g.Spawn.SelectedSpawnItem);
        Assert.Same(w.Content.Items.DefaultWeapon, g.Guns.WeaponSO);
        var e = Assert.Single(w.Analytics.Events, x => x.Name == "select_item");
        Assert.Equal(button._SpawnItemSO!.ItemName, e.Parameters["item_name"]);
    }

    [Fact]
    public void ClearMap_EmptiesTheWorldButNotTheHand_DeletesTheSave_AndReturnsToBuilding()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        g.Spawn.SpawnSelectedItem(new Vector3(0, 3, 0), Quaternion.Identity);
        g.Spawn.SpawnSelectedItem(new Vector3(2, 3, 0), Quaternion.Identity);
        Assert.True(File.Exists(w.SavePath()));
        // The battle hides the delete button, so its return further down shows that clearing the
        // map went back to building.
        g.Game.StartGame();
        Assert.False(g.InGame._ButtonDelete!.SceneObject.ActiveSelf);

        w.Press("PressButtonOpenSpawnManager");
        w.Press("PressButtonClearMap");
        // The first press just asks; the items and the save go when the confirm button is pressed.
        Assert.True(g.Spawn._ConfirmClearMap!.ActiveSelf);
        Assert.DoesNotContain("select_item", w.EventNames);
        // Kept to show that clearing passes over the gun in hand: the same instance has to remain,
        // not a replacement.
        var held = g.Guns.CurrentGun!;
        w.Press("PressButtonConfirmClearMap");

        Assert.Same(held, Assert.Single(w.Host.FindObjectsOfType<SpawnItem>())); // only the gun in hand is left
        Assert.Same(held, g.Guns.CurrentGun);
        Assert.False(File.Exists(w.SavePath()));
        Assert.False(g.Game.IsGameStarted);
        Assert.True(g.InGame._ButtonDelete!.SceneObject.ActiveSelf);
        Assert.False(g.Spawn._ConfirmClearMap!.ActiveSelf);
        Assert.True(g.Spawn.IsOpen);
        Assert.Single(w.Analytics.Events, e => e.Name == "clear_map" && (string)e.Parameters["map_name"] == "Roof");

        g.InGame.PressButtonShotDown();
        w.Frames(10); // the spawn gun in hand fires: it places the selected item
        g.InGame.PressButtonShotUp();
        // Ten frames with the trigger held give one item, as the delay holds back a second shot.
        Assert.Single(g.Layout.Items);
        g.InGame.PressButtonSelectWeapon();
        Assert.Same(w.Content.Items.DefaultWeapon, g.Guns.CurrentGun!.ItemSO);

        g.Spawn.SpawnSelectedItem(new Vector3(0, 3, 0), Quaternion.Identity); // saving works again
        // One item came from the spawn gun and one from this call, and both are in the newly
        // written save.
        Assert.Equal(2, g.Save.LoadLevel("Roof")!.SavedObjects.Count);
    }

    [Fact]
    public void TryDelete_WithAWeaponInHand_DoesNothing()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        g.Spawn.SpawnSelectedItem(new Vector3(0, 3, 0), Quaternion.Identity);
        var before = File.ReadAllBytes(w.SavePath());
        g.InGame.PressButtonSelectWeapon();
        // Without rotation the view runs along +Z, so the item 4 units ahead is in sight and the
        // weapon in hand is what stops the delete.
        g.Camera.Transform.Position = new Vector3(0, 3, -4);
        g.Camera.Transform.Rotation = Quaternion.Identity;

        g.InGame.PressButtonDelete();
        w.Frame();

        Assert.Single(w.Host.FindObjectsOfType<PhysItem>());
        Assert.Equal(before, File.ReadAllBytes(w.SavePath()));
    }
}

public class ToolTests
{
    /// <summary>
    /// High above the map, which keeps the view to the target clear.
    /// </summary>
    private static readonly Vector3 Eye = new(0, 60, 0);

    /// <summary>
    /// The length of a scale of one is the square root of 3, about 1.732. The expected values fit a
    /// factor of 1.1 for Enlarge, 1.732 * 1.1^19 = 10.59, and of 0.9 for Shrink, 1.732 * 0.9^28 =
    /// 0.091. Forty shots go well past both limits, so the count of changes shows where resizing
    /// stops.
    /// </summary>
    [Theory]
    [InlineData("Enlarge", 19, 10.59f)]
    [InlineData("Shrink", 28, 0.091f)]
    public void Resize_StopsAtItsLimit_FromUnitScale(string tool, int steps, float finalLength)
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        var target = w.Host.CreateObject("Target");
        target.Transform.Position = Eye + new Vector3(0, 0, 40);
        target.AddComponent<BoxCollider>();
        target.AddComponent<PhysItem>();
        var so = w.Content.Items.Guns.Single(x => x.ItemName == tool);
        g.Guns.SetGun(so);
        var gun = g.Guns.CurrentGun!;
        int changes = 0;
        for (int i = 0; i < 40; i++)
        {
            g.Camera.Transform.Position = Eye;
            g.Camera.Transform.Rotation = Quaternion.Identity;
            var before = target.Transform.LocalScale;
            Assert.True(gun.TryShot());
            if (target.Transform.LocalScale != before) changes++;
            // One frame slightly longer than the delay makes the next shot ready. At the limit
            // TryShot() still returns true while the scale stays as it is.
            w.Frame(so.ShotDelay + 0.01f);
        }
        Assert.Equal(steps, changes);
        Assert.Equal(finalLength, target.Transform.LocalScale.Length(), 0.01f);
        // The resize has to be uniform, so X must stand for all three axes.
        Assert.Equal(Vector3.One * (target.Transform.LocalScale.X), target.Transform.LocalScale);
    }

    [Fact]
    public void StopTimeTool_TogglesTime_AndArmedWhileStoppedShowsItsButtonPressed()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        var so = w.Content.Items.Guns.Single(x => x.ItemName == "Stop Time");
        g.Guns.SetGun(so);
        var tool = Assert.IsType<ToolStopTime>(g.Guns.CurrentGun);

        Assert.True(tool.TryShot());
        Assert.True(g.Game.IsStopTime);
        // Fired again with no frame between, the tool is still in its delay and refuses, so time
        // stays stopped.
        Assert.False(tool.TryShot());
        w.Frames(60);
        Assert.Equal(-0.45f, tool._StopButton!.LocalPosition.Y, 1e-4f);

        g.Guns.SetGun(so);
        var again = Assert.IsType<ToolStopTime>(g.Guns.CurrentGun);
        // Two frames against the sixty above: a tool armed while time is stopped has to show its
        // button down almost at once, without the slow travel.
        w.Frames(2);
        Assert.Equal(-0.45f, again._StopButton!.LocalPosition.Y, 1e-4f);
        Assert.True(again.TryShot());
        Assert.False(g.Game.IsStopTime);
    }
}

public class ResizeSaveTests
{
    /// <summary>
    /// Handed to Cipher.Decrypt, so it has to equal the key the game writes its saves with.
    /// </summary>
    private const string FileKey = "Wq3zNf8LpT1vXc6m";

    /// <summary>
    /// Decrypts the save file and reads the x scale of the first saved object, so the crate has to
    /// be the first one in the layout. X is enough because the tool scales the axes alike.
    /// </summary>
    private static float SavedScale(GameWorld w)
    {
        var json = System.Text.Json.Nodes.JsonNode.Parse(Cipher.Decrypt(File.ReadAllText(w.SavePath()), FileKey))!;
        return json["SavedObjects"]![0]!["Scale"]!["x"]!.GetValue<float>();
    }

    [Fact]
    public void HeldResize_SavesAtMostEveryHalfSecond_AndOnceMoreOnRelease()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        var start = g.Player.Transform.Position;
        g.Spawn.SpawnSelectedItem(start + new Vector3(0, 1, 8), Quaternion.Identity);
        var crate = Assert.Single(w.Host.FindObjectsOfType<PhysItem>());
        // The crate comes to rest before the tool is armed.
        w.Frames(60);
        g.Guns.SetGun(w.Content.Items.Guns.Single(x => x.ItemName == "Enlarge"));

        // Puts the eye 6 units from the crate along -Z, looking along +Z. It is called before each
        // shot because the crate and the camera may have moved since.
        void Aim()
        {
            g.Camera.Transform.Position = crate.Transform.Position + new Vector3(0, 0, -6);
            g.Camera.Transform.Rotation = Quaternion.Identity;
        }
        var writes = new List<double>();
        string last = File.ReadAllText(w.SavePath());
        g.InGame.PressButtonShotDown();
        for (int i = 0; i < 120; i++)
        {
            Aim();
            w.Frame();
            string now = File.ReadAllText(w.SavePath());
            // A write is noticed by a change in the file's text, checked after each frame, and
            // stamped with the realtime clock.
            if (now != last) writes.Add(w.Host.Time.RealtimeSinceStartup);
            last = now;
        }
        // With a factor of 1.1 this takes five steps: 1.1^4 is 1.46 and 1.1^5 is 1.61.
        Assert.True(crate.Transform.LocalScale.X > 1.5f, "the tool never resized the crate");
        // The upper bound tells spaced saves from one save per resize step. The lower bound
        // matters to the next check, which compares neighbouring writes and would have no pair to
        // look at with fewer than two.
        Assert.InRange(writes.Count, 2, 5);
        // Zip with the list shifted by one pairs each write with the next, and 1e-3 allows for
        // rounding in the clock.
        Assert.All(writes.Zip(writes.Skip(1)), p => Assert.True(p.Second - p.First >= ToolIncrease.SaveInterval - 1e-3));

        Aim();
        g.Guns.CurrentGun!.TryShot(); // one more step just before letting go
        g.InGame.PressButtonShotUp();
        w.Frame();
        // The last step may fall inside the save interval, so the file can match the crate's final
        // scale only if the release writes once more.
        Assert.Equal(crate.Transform.LocalScale.X, SavedScale(w), 1e-4f);
    }
}
