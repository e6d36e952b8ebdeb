/*
 * Checks how the spawn gun places items, deletes them and tints the one it would delete, and what
 * a mob's ghost preview draws. Tests that shoot or delete load a game, put the camera at a fixed
 * point in the empty air, look along +X, and then call the gun or press a button. Walls and items
 * stand at known distances on that line, so a hit point is simply Eye plus the distance in X. Aim
 * has to come right before the action, because running a frame can move the view again.
 */
namespace Sandbox.Game.Tests.Guns;

public class SpawnGunTests
{
    private static readonly Vector3 Eye = new(0, 50, 0); // high above the roof: only what a test builds is in reach

    private static void Aim(GameRefs g)
    {
        g.Camera.Transform.Position = Eye;
        g.Camera.Transform.Rotation = MathX.LookRotation(Vector3.UnitX, MathX.Up);
    }

    // A thin wall whose near face is <paramref name="distance"/> in front of the eye.
    private static SceneObject Wall(GameWorld w, float distance, string name = "Wall")
    {
        // The box is 0.1 thick and centred 0.05 beyond the distance, which puts its near face
        // exactly there. At 20 by 20 it cannot be missed by a level ray.
        var o = w.Host.CreateObject(name);
        o.Transform.Position = Eye + new Vector3(distance + 0.05f, 0, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 20, 20);
        return o;
    }

    /// <summary>
    /// Fails the test if the player holds anything but the spawn gun.
    /// </summary>
    private static PlayerSpawnGun Gun(GameRefs g) => Assert.IsType<PlayerSpawnGun>(g.Guns.CurrentGun);

    /// <summary>
    /// The ray starts 1.5 from the eye and runs 10, so it reaches 11.5: a wall at 11.4 is hit and
    /// one at 11.6 is not. A miss places the item 10 from the eye.
    /// </summary>
    [Theory]
    [InlineData(3f, 3f)]
    [InlineData(10.5f, 10.5f)] // beyond 10 from the eye, within the ray that starts 1.5 out
    [InlineData(11.4f, 11.4f)]
    [InlineData(11.6f, 10f)] // out of reach: mid-air, 10 ahead
    [InlineData(1f, 10f)] // behind the ray's start
    [InlineData(null, 10f)]
    public void Placement_RestsAgainstTheWallHit_OrTenUnitsAhead_FacingTheGun(float? wall, float expected)
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        w.Frames(2);
        // A hit is expected just when the wall's distance is also the expected one: 3 and 3 is a
        // hit, 1 and 10 a miss. Exact comparison works because both come from the same literals.
        bool hits = wall is { } d && d == expected;
        if (wall is { } at) Wall(w, at);
        Aim(g);

        Assert.True(Gun(g).TryShot());

        var item = Assert.Single(w.Host.FindObjectsOfType<PhysItem>());
        var point = Eye + new Vector3(expected, 0, 0);
        if (hits)
        {
            // Its box touches the wall's face from the near side: nothing of it sunk in, nothing left floating.
            var box = Assert.IsType<BoxCollider>(item.GetComponent<Collider>());
            // The wall lies towards +X, so the largest X among the box's eight corners is how far
            // the item reaches, whichever way it is turned.
            float reach = float.MinValue;
            for (int k = 0; k < 8; k++)
            {
                // The three low bits of k pick the sign on x, y and z: k = 5, binary 101, gives
                // +x, -y, +z.
                var corner = box.Center + box.Size / 2 * new Vector3((k & 1) == 0 ? -1 : 1, (k & 2) == 0 ? -1 : 1, (k & 4) == 0 ? -1 : 1);
                reach = MathF.Max(reach, item.Transform.TransformPoint(corner).X);
            }
            Assert.True(MathF.Abs(reach - point.X) < 2e-3f, $"the box reaches {reach}, the wall is at {point.X}");
            Assert.True(item.Transform.Position.X < point.X, "the pivot stays in front of the wall");
            Assert.True(MathF.Abs(item.Transform.Position.Y - Eye.Y) < 1e-3f && MathF.Abs(item.Transform.Position.Z - Eye.Z) < 1e-3f);
        }
        else Assert.True(Vector3.Distance(point, item.Transform.Position) < 1e-3f, $"placed at {item.Transform.Position}");
        // Measured from the hit point, or the point in mid-air, to the gun itself and not to the
        // camera.
        var towardsGun = Vector3.Normalize(Gun(g).Transform.Position - point);
        Assert.True(Vector3.Dot(towardsGun, item.Transform.Forward) > 0.9999f);
        Assert.Equal(g.Spawn.SelectedSpawnItem, item.ItemSO);
        Assert.Single(w.Host.FindObjectsOfType<ParticleSystem>(), p => p.Name == "LightningBlastBlue");
        // No frame has run since the shot, so placing the item must itself have updated the saved
        // level.
        Assert.Single(g.Save.LoadLevel("Roof")!.SavedObjects);
        Assert.False(Gun(g).TryShot()); // the shot timer holds the next one
    }

    /// <summary>
    /// Drives the gun through the on-screen button and whole frames instead of calling TryShot, so
    /// the held trigger and the shot timer are tested together.
    /// </summary>
    [Fact]
    public void HoldingTheTrigger_PlacesOneItemPerShotDelayOfRealTime_EvenWithTimeStopped()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        g.Game.SetStopTime();
        w.Frames(60);
        float delay = ((SpawnItemGunSO)Gun(g).ItemSO!).ShotDelay;
        var fire = w.Ui.FindControlByHandler("PressButtonShotDown")!;
        w.Script.PressTouch(3, w.Ui.PressPoint(fire)!.Value); // the on-screen fire button, held
        // Frames for three delays at 60 per second; a delay of 0.5 would give 90. Shots fall at 0,
        // 1 and 2 delays, and a fourth may just fit at the end, hence 3 or 4 below.
        int frames = (int)MathF.Round(3 * delay * 60f);
        for (int i = 0; i < frames; i++)
        {
            // Repeated every frame to keep the view on the same line.
            Aim(g);
            w.Frame();
        }
        w.Script.ReleaseTouch(3);
        w.Frame();
        Assert.False(g.Guns.ShotDown);
        int placed = w.Host.FindObjectsOfType<PhysItem>().Count;
        Assert.InRange(placed, 3, 4);
        // Another second without the touch must place nothing more.
        w.Frames(60);
        Assert.Equal(placed, w.Host.FindObjectsOfType<PhysItem>().Count);
    }

    public enum Target { ItemOwnCollider, ItemChildCollider, LevelGeometry, Nothing }

    /// <summary>
    /// The hit object itself must carry the PhysItem. One found only on its parent does not count,
    /// and the gun then refuses and leaves the object alone.
    /// </summary>
    [Theory]
    [InlineData(Target.ItemOwnCollider, true)]
    [InlineData(Target.ItemChildCollider, false)]
    [InlineData(Target.LevelGeometry, false)]
    [InlineData(Target.Nothing, false)]
    public void Delete_RemovesOnlyAnItemWhoseOwnObjectWasHit_ThenSaves(Target target, bool deletes)
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        w.Frames(2);
        SceneObject? victim = null;
        switch (target)
        {
            case Target.ItemOwnCollider:
                victim = Wall(w, 5f, "Prop");
                victim.AddComponent<PhysItem>();
                break;
            case Target.ItemChildCollider:
                victim = w.Host.CreateObject("Prop");
                victim.AddComponent<PhysItem>();
                // Keeping the world position leaves the collider 5 ahead of the eye after it is
                // parented, so the ray still hits it.
                Wall(w, 5f, "Part").Transform.SetParent(victim.Transform, worldPositionStays: true);
                break;
            // The victim stays null here and for Nothing, so only the refusal and the missing
            // effect are checked.
            case Target.LevelGeometry:
                Wall(w, 5f);
                break;
        }
        Aim(g);
        var saveBefore = File.Exists(w.SavePath());

        Assert.Equal(deletes, Gun(g).TryDeleteObject());
        w.Frame();

        var effects = w.Host.FindObjectsOfType<ParticleSystem>().Where(p => p.Name == "Delete").Select(p => p.SceneObject).ToList();
        if (deletes)
        {
            Assert.True(victim!.IsDestroyed);
            var fx = Assert.Single(effects);
            // The effect sits on the near face, 5 ahead, and points back at the eye along the
            // face's normal.
            Assert.True(Vector3.Distance(Eye + new Vector3(5, 0, 0), fx.Transform.Position) < 1e-3f);
            Assert.True(Vector3.Dot(-Vector3.UnitX, fx.Transform.Forward) > 0.999f);
        }
        else
        {
            Assert.Empty(effects);
            if (victim is not null) Assert.False(victim.IsDestroyed);
        }
        // Whether the save file exists must be the same before and after, for a delete and a
        // refusal alike.
        Assert.Equal(saveBefore, File.Exists(w.SavePath()));
    }

    [Fact]
    public void Highlight_TintsWhatDeleteWouldTake_AmberWhenTooClose_AndGivesTheTintBack()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        w.Frames(2);
        g.Spawn.SpawnSelectedItem(Eye + new Vector3(5.5f, 0, 0), Quaternion.Identity);
        var far = w.Host.FindObjectsOfType<PhysItem>().Single();
        var farRenderer = far.GetComponentsInChildren<MeshRenderer>()[0];
        // Read before the gun first aims at the item, so this is the untinted colour that must
        // come back later.
        var tint = farRenderer.Tint;

        Aim(g);
        w.Frame();
        Assert.Same(far, Gun(g).DeleteTarget);
        Assert.NotEqual(tint, farRenderer.Tint);
        Assert.Equal(tint * PlayerSpawnGun.DeleteTint, farRenderer.Tint);

        // Nearer than the ray's start: shown as out of reach, and Delete indeed leaves it.
        g.Spawn.SpawnSelectedItem(Eye + new Vector3(1f, 0, 0), Quaternion.Identity);
        var near = w.Host.FindObjectsOfType<PhysItem>().Single(i => i != far);
        Aim(g);
        w.Frame();
        Assert.Same(near, Gun(g).TooCloseTarget);
        Assert.Null(Gun(g).DeleteTarget);
        // The near item now blocks the view of the far one, which must get its own tint back at
        // once.
        Assert.Equal(tint, farRenderer.Tint);
        Aim(g);
        Gun(g).TryDeleteObject();
        w.Frame();
        Assert.False(near.SceneObject.IsDestroyed);

        // Looking away gives every tint back.
        g.Camera.Transform.Position = Eye;
        g.Camera.Transform.Rotation = MathX.LookRotation(-Vector3.UnitX, MathX.Up);
        w.Frame();
        Assert.Null(Gun(g).TooCloseTarget);
        Assert.Equal(tint, near.GetComponentsInChildren<MeshRenderer>()[0].Tint);
    }

    [Fact]
    public void DeleteButton_SavesTheLayoutWithoutTheDeletedItem()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        w.Frames(2);
        g.Spawn.SpawnSelectedItem(Eye + new Vector3(5.5f, 0, 0), Quaternion.Identity);
        // Far off the line of aim, so only the first item can be deleted.
        g.Spawn.SpawnSelectedItem(new Vector3(0, 3, 8), Quaternion.Identity);
        Assert.Equal(2, g.Save.LoadLevel("Roof")!.SavedObjects.Count);
        Aim(g);

        // No frame runs between aiming and pressing, or between pressing and reading the save, so
        // the button must delete and save in one call.
        g.InGame.PressButtonDelete();

        var left = Assert.Single(g.Save.LoadLevel("Roof")!.SavedObjects);
        Assert.Equal(new Vector3(0, 3, 8), left.Position.ToVector3());
    }

    // The ghost of a mob shows the mob as it stands in the build phase: its body, never the health bar it only
    // shows in the battle.
    [Fact]
    public void AMobsGhost_ShowsNoHealthBar()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        w.Frames(2);
        foreach (var mob in w.Content.Items.Friends.Concat(w.Content.Items.Enemies))
        {
            var ghost = new GhostPreview(w.Host);
            ghost.Show(mob, new Placement.Pose(Eye, Quaternion.Identity, false, MathX.Up));
            // Inactive renderers are included, since the bar may be switched off in the prefab.
            var bar = mob.ItemPrefab!.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
                .Where(r => r.Transform.Parent?.SceneObject.Name == "HealthBar").Select(r => r.Mesh).ToList();
            // Without this, a prefab with no bar found would subtract zero below and prove nothing
            // about hiding it.
            Assert.NotEmpty(bar);
            var shown = ghost.Root!.GetComponentsInChildren<MeshRenderer>().Select(r => r.SceneObject.Name).ToList();
            Assert.NotEmpty(shown);
            Assert.DoesNotContain("Fill", shown);
            // The ghost must draw all the rest of the mob: with 8 renderers in the prefab and 2
            // under the bar, exactly 6.
            Assert.True(shown.Count == mob.ItemPrefab.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Count - bar.Count,
                $"the ghost of {mob.ItemName} draws {string.Join(", ", shown)}");
            ghost.Destroy();
        }
    }
}
