using Sandbox.Game.Content;

namespace Sandbox.Game.Tests.Frame;

public sealed class RematchTests : IDisposable
{
    private readonly GameWorld _w = new();
    private readonly GameRefs _g;

    public RematchTests()
    {
        _w.Env.EncryptedPrefs.SetEncryptedString("SelectedLevel", "Street");
        _g = _w.LoadGame();
        _w.Frames(30);
    }

    public void Dispose() => _w.Dispose();

    private ItemCatalogue Items => _w.Content.Items;

    // Two enemies close enough to find the player, two friends beside the player and a resized prop.
    private void Build()
    {
        var p = _g.Player.Transform.Position;
        Place(Items.Enemies[0], p + new Vector3(4, 0, 7));
        Place(Items.Enemies[^1], p + new Vector3(-4, 0, 7));
        Place(Items.Friends[0], p + new Vector3(2, 0, 2));
        Place(Items.Friends[^1], p + new Vector3(-2, 0, 2));
        Place(Items.Props[0], p + new Vector3(0, 0, 4)).LocalScale = new Vector3(1.5f);
        _g.Save.SaveLevel("Street");
        _w.Frames(60);
    }

    private Transform Place(SpawnItemSO so, Vector3 around)
    {
        Assert.True(Physics.Raycast(_w.Host, around + new Vector3(0, 6, 0), -MathX.Up, out var hit, 20f, Physics.DefaultRaycastLayers));
        _g.Spawn.SelectItem(so);
        _g.Spawn.SpawnSelectedItem(hit.Point, Quaternion.Identity);
        return _g.Layout.Items[^1].Transform;
    }

    // The battle runs on with the player out of it, far away, so the pause menu stays in reach.
    private void Battle(int frames)
    {
        var away = _g.Player.StartPosition + new Vector3(0, 0, 80);
        Assert.True(Physics.Raycast(_w.Host, away + new Vector3(0, 6, 0), -MathX.Up, out var ground, 20f, Physics.DefaultRaycastLayers));
        _g.Player.SetPositionAndRotation(ground.Point + new Vector3(0, 0.1f, 0), Quaternion.Identity);
        _g.Player.TurnView(120f, 20f);
        for (int i = 0; i < frames; i++)
        {
            _g.Health.AddHealth(100f);
            _w.Frame();
        }
        Assert.False(_g.Health.IsDead);
    }

    private void Fire()
    {
        _g.Guns.SetWeapon();
        _w.Frames(30);
        Assert.True(_g.Guns.CurrentGun!.TryShot());
        Assert.True(_g.Game.IsGameStarted);
        _w.Frame(); // the rest of the shot's frame, where the mobs take their first step
    }

    private byte[] SaveBytes() => File.ReadAllBytes(_w.SavePath("Street"));

    private List<Mob> Mobs() => _w.Host.FindObjectsOfType<Mob>();

    // The items in the scene, the held gun left out.
    private List<SpawnItem> Placed() => _w.Host.FindObjectsOfType<SpawnItem>().Where(i => !i.DontSave).ToList();

    private void AssertTheSavedLayoutStands(string when)
    {
        var saved = _g.Save.LoadLevel("Street")!;
        var placed = Placed();
        Assert.Equal(saved.SavedObjects.Count, placed.Count);
        foreach (var o in saved.SavedObjects)
            Assert.True(placed.Any(i => i.ItemSO!.ItemName == o.ItemName
                    && Vector3.Distance(i.Transform.Position, o.Position.ToVector3()) < 0.05f
                    && MathX.Angle(i.Transform.Rotation, o.Rotation.ToQuaternion()) < 2f
                    && Vector3.Distance(i.Transform.LocalScale, o.Scale.ToVector3()) < 1e-4f),
                $"{when}: no {o.ItemName} at {o.Position.ToVector3()} scaled {o.Scale.ToVector3()}, only "
                + string.Join("; ", placed.Select(i => $"{i.ItemSO!.ItemName} at {i.Transform.Position}")));
        Assert.True(Vector3.Distance(saved.PlayerPosition.ToVector3(), _g.Player.Transform.Position) < 0.1f, when);
        Assert.True(MathX.Angle(saved.PlayerRotation.ToQuaternion(), _g.Player.PlayerRotation) < 1f, when);
        Assert.False(_g.Game.IsGameStarted, when);
        Assert.Equal(1f, _w.Host.Time.TimeScale);
        Assert.All(Mobs(), m =>
        {
            Assert.IsType<IdleState>(m.CurrentState);
            Assert.False(m.GunManager.ShotDown, $"{when}: {m.ItemSO!.ItemName} still fires");
            Assert.False(m.HealthController.IsDead);
        });
    }

    // The file holds the layout as it stood when the trigger was pulled, before any mob stirred (a fresh prop may
    // settle a few millimetres into what it rests on).
    private void AssertSameLayout(List<(string Name, Vector3 Position, Quaternion Rotation)> built, string when)
    {
        var saved = _g.Save.LoadLevel("Street")!.SavedObjects;
        Assert.Equal(built.Count, saved.Count);
        foreach (var (b, o) in built.Zip(saved))
        {
            Assert.Equal(b.Name, o.ItemName);
            Assert.True(Vector3.Distance(b.Position, o.Position.ToVector3()) < 0.01f && MathX.Angle(b.Rotation, o.Rotation.ToQuaternion()) < 0.1f,
                $"at {when} {o.ItemName} was saved at {o.Position.ToVector3()} {o.Rotation.ToQuaternion()}, built at {b.Position} {b.Rotation}");
        }
    }

    private void RematchFromThePauseMenu()
    {
        Assert.True(_g.Input.CurrentState == _g.InGame, $"dead {_g.Health.IsDead} at {_g.Player.Transform.Position}");
        _w.Press("PressButtonOpenMenu");
        _w.Press("PressButtonRematch");
    }

    [Fact]
    public void Rematch_BringsBackTheLayoutOfTheFirstShot_IdleInTheBuildPhase_TwiceOver_WithoutWriting()
    {
        Build();
        var built = Placed().Select(i => (i.ItemSO!.ItemName, i.Transform.Position, i.Transform.Rotation)).ToList();
        Fire();
        var atTheShot = SaveBytes();
        AssertSameLayout(built, "the first shot");
        Battle(240);
        Assert.Contains(Mobs(), m => m.CurrentState is not IdleState); // the battle is under way

        RematchFromThePauseMenu();

        AssertTheSavedLayoutStands("first rematch");
        Assert.False(_w.Host.FindObjectOfType<DesktopControls>()!._MenuPanel!.ActiveSelf);
        Assert.Equal(1, _w.Count("rematch"));
        Assert.Equal("Pistol", _g.Guns.CurrentGun!.ItemSO!.ItemName); // the gun in hand is in hand again
        _w.Frames(120);
        Assert.Equal(atTheShot, SaveBytes());
        AssertTheSavedLayoutStands("two seconds on");

        Assert.True(_g.Guns.CurrentGun!.TryShot());
        Assert.True(_g.Game.IsGameStarted);
        _w.Frame();
        Assert.Equal(2, _w.Count("start_battle"));
        var atTheSecondShot = SaveBytes();
        AssertSameLayout(built, "the second shot"); // the same battle again, not one a step on
        Battle(240);
        Assert.Contains(Mobs(), m => m.CurrentState is not IdleState);

        RematchFromThePauseMenu();

        AssertTheSavedLayoutStands("second rematch");
        _w.Frames(60);
        Assert.Equal(atTheSecondShot, SaveBytes());
        Assert.Equal(2, _w.Count("rematch"));
        Assert.Equal(0, _w.Count("load_map")); // the visit goes on: the map was not loaded again
    }

    [Fact]
    public void Rematch_IsOfferedOnlyOnceTheBattleHasStarted()
    {
        Build();
        _w.Press("PressButtonOpenMenu");
        Assert.Null(_w.Ui.FindControlByHandler("PressButtonRematch"));
        _w.Script.PressKey(Raylib_cs.KeyboardKey.R);
        _w.Frames(2);
        _w.Script.ReleaseKey(Raylib_cs.KeyboardKey.R);
        Assert.Equal(0, _w.Count("rematch"));
        _w.Press("PressButtonCloseMenu");

        Fire();
        _w.Press("PressButtonOpenMenu");
        Assert.NotNull(_w.Ui.FindControlByHandler("PressButtonRematch"));
    }

    [Fact]
    public void RematchFromTheDeadScreen_ByItsKey_RevivesThePlayer_AndTheReviveWindowStaysShut()
    {
        Build();
        Fire();
        _w.Frames(60);
        // Mobs fight on in real time while the game is paused: the player can die with the pause menu open.
        _w.Press("PressButtonOpenMenu");
        _g.Health.TakeDamage(1000f, Vector3.Zero, MathX.Up);
        Assert.Same(_g.Dead, _g.Input.CurrentState);
        _w.Frames(30);

        _w.Script.PressKey(Raylib_cs.KeyboardKey.R);
        _w.Frame();
        _w.Script.ReleaseKey(Raylib_cs.KeyboardKey.R);
        _w.Frames(180); // past the moment the revive window would have opened

        Assert.Same(_g.InGame, _g.Input.CurrentState);
        Assert.False(_g.Health.IsDead);
        Assert.Equal(100f, _g.Health.Health);
        Assert.True(_g.Guns.SceneObject.ActiveSelf);
        Assert.False(_g.Dead._RevokeWindow!.SceneObject.ActiveSelf);
        Assert.False(_w.Host.FindObjectOfType<DesktopControls>()!._MenuPanel!.ActiveSelf);
        Assert.Equal(0, _w.Count("player_revive"));
        AssertTheSavedLayoutStands("after dying");
        Assert.True(_g.Guns.CurrentGun!.TryShot()); // and the next battle can start
        Assert.True(_g.Game.IsGameStarted);
    }

    public static TheoryData<string> BackInTheFight() => new() { "rematch from the pause menu", "rematch from the dead screen", "revive" };

    // The view moved between the arming and the shot (the body walked off, or the dead view tumbled away): the shot
    // must still leave from the view and hit the mob under the crosshair.
    [Theory]
    [MemberData(nameof(BackInTheFight))]
    public void BackInTheFight_TheFirstShotHitsWhatTheCrosshairIsOn(string how)
    {
        Fire();
        if (how.Contains("pause"))
        {
            Battle(30);
            RematchFromThePauseMenu();
        }
        else
        {
            _g.Health.TakeDamage(1000f, Vector3.Zero, MathX.Up);
            _w.Frames(150); // the dead view has tumbled off the head; the revive window is open
            _w.Press(how == "revive" ? "PressButtonRevoke" : "PressButtonRematch");
        }
        _w.Frames(30);
        Assert.False(_g.Health.IsDead);

        var cam = _g.Camera.Transform;
        var ahead = Vector3.Normalize(cam.Forward with { Y = 0 });
        // Straight into the layout: the spawn menu's way would take the spawn gun in hand and arm the weapon anew.
        Assert.True(Physics.Raycast(_w.Host, cam.Position + 4f * ahead, -MathX.Up, out var ground, 20f, Physics.DefaultRaycastLayers));
        var mob = (Mob)_g.Layout.Place(Items.Neutrals[^1], ground.Point, Quaternion.Identity)!;
        Assert.Equal("Pistol", _g.Guns.CurrentGun!.ItemSO!.ItemName);
        _w.Frames(2);
        Assert.True(Physics.Raycast(_w.Host, cam.Position, Vector3.Normalize(cam.Forward), out var sight, 20f, Physics.DefaultRaycastLayers));
        Assert.Same(mob.HealthController, sight.Collider.SceneObject.GetComponentInParent<HealthController>());

        Assert.True(_g.Guns.CurrentGun!.TryShot());
        Assert.True(mob.HealthController.Health < 100f, $"{how}: the {mob.ItemSO!.ItemName} under the crosshair was not hit");
    }

    public static TheoryData<string> LostSaves() => new() { "deleted", "damaged" };

    [Theory]
    [MemberData(nameof(LostSaves))]
    public void WithTheSaveGone_RematchLeavesAnEmptyMapInTheBuildPhase_WithAWarning(string what)
    {
        Build();
        Fire();
        Battle(60);
        string path = _w.SavePath("Street");
        File.Delete(path + ".bak");
        if (what == "deleted") File.Delete(path);
        else File.WriteAllText(path, "not a layout");

        using var log = Log.Capture();
        RematchFromThePauseMenu();
        _w.Frames(30);

        Assert.Contains(log.Warnings, m => m.Contains("rematch"));
        Assert.Empty(Placed());
        Assert.False(_g.Game.IsGameStarted);
        Assert.False(_g.Health.IsDead);
        Assert.Same(_g.InGame, _g.Input.CurrentState);
    }
}
