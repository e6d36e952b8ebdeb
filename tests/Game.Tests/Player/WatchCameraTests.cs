using KeyboardKey = Raylib_cs.KeyboardKey;
using Sandbox.Game.Content;

namespace Sandbox.Game.Tests.Player;

public class WatchCameraTests
{
    private static WatchCamera SpectatorOf(Host host) => host.FindObjectOfType<WatchCamera>()!;

    private static void PlaceAProp(Arena a)
    {
        a.Game.Guns.SetSpawnGun();
        ((PlayerSpawnGun)a.Game.Guns.CurrentGun!).TryShot();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Watching_StartsTheBattleOnce_AsTheFirstShotDoes_WithItsSave_AndTheNextBattleIsFoughtAgain(bool byKey)
    {
        using var a = new Arena();
        var w = a.World;
        var g = a.Game;
        var spectator = SpectatorOf(a.Host);
        PlaceAProp(a);
        a.Frame();
        // Resized after its placement's save: only the battle's last save writes it.
        a.Host.FindObjectsOfType<PhysItem>()[0].Transform.LocalScale = new Vector3(1.5f);
        int starts = 0;
        g.Game.StartGameEvent.AddListener(() => starts++);

        if (byKey) w.TapKey(KeyboardKey.V);
        else w.Press(nameof(InputStatePlayerInGame.PressButtonWatch));

        Assert.True(g.Game.IsGameStarted);
        Assert.True(spectator.IsWatching);
        Assert.True(g.Health.IsSpectator);
        Assert.Equal(1, w.Count("start_battle"));
        Assert.Single(g.Save.LoadLevel("Roof")!.SavedObjects, o => o.Scale.x == 1.5f);
        Assert.Null(w.Ui.FindControlByHandler(nameof(InputStatePlayerInGame.PressButtonWatch))); // offered only before the battle

        // In the battle the key only switches seats, and the gun's first shot is no second start.
        w.TapKey(KeyboardKey.V);
        Assert.False(spectator.IsWatching);
        Assert.True(g.Health.IsSpectator);
        g.Guns.SetGun(Arena.Pistol(a.Host, delay: 0.1f));
        Assert.True(g.Guns.CurrentGun!.TryShot());
        w.TapKey(KeyboardKey.V);
        Assert.True(spectator.IsWatching);
        Assert.Equal(1, starts);
        Assert.Equal(1, w.Count("start_battle"));

        // Starting over ends the watching: the next battle, started by a shot, has the player in it.
        w.Host.FindObjectOfType<Rematch>()!.Run();
        w.Frame();
        Assert.False(spectator.IsWatching);
        Assert.False(g.Health.IsSpectator);
        Assert.NotNull(w.Ui.FindControlByHandler(nameof(InputStatePlayerInGame.PressButtonWatch)));
        g.Guns.SetGun(Arena.Pistol(a.Host, delay: 0.1f));
        Assert.True(g.Guns.CurrentGun!.TryShot());
        Assert.False(g.Health.IsSpectator);
        Assert.Equal(2, w.Count("start_battle"));
    }

    [Fact]
    public void WatchIsNotOffered_ToADeadPlayer()
    {
        using var a = new Arena();
        var g = a.Game;
        g.Health.TakeDamage(500f, Vector3.Zero, MathX.Up);
        a.World.TapKey(KeyboardKey.V);
        SpectatorOf(a.Host).Watch();

        Assert.False(g.Game.IsGameStarted);
        Assert.False(SpectatorOf(a.Host).IsWatching);
        Assert.Equal(0, a.World.Count("start_battle"));
    }

    [Theory]
    // watching, what hits the player
    [InlineData(false, "shot")]
    [InlineData(true, "shot")]
    [InlineData(false, "blast")]
    [InlineData(true, "blast")]
    public void ShotsAndBlasts_HurtThePlayer_OnlyWhileNotASpectator(bool watching, string hit)
    {
        using var a = new Arena();
        var g = a.Game;
        if (watching) SpectatorOf(a.Host).Watch();
        else g.Game.StartGame();
        var feet = g.Player.Transform.Position;

        if (hit == "shot")
        {
            // An enemy six units off along x, its gun at the player's hip and facing them.
            var slot = a.Holder(MobType.Enemy, Arena.Pistol(a.Host, damage: 25f), feet - Arena.Origin - new Vector3(6, 0, 0));
            Assert.True(slot.CurrentGun!.TryShot());
        }
        else
        {
            a.Blast(feet + new Vector3(1.5f, 0.5f, 0)).Explode(4f, "", MobType.Enemy);
        }
        a.Frame();

        if (watching) Assert.Equal(100f, g.Health.Health);
        else Assert.True(g.Health.Health < 100f, $"health {g.Health.Health}");
    }

    [Fact]
    public void AnEnemyOnThePlayer_DropsThemWhenTheyWatch_AndNeverPicksThemAgain()
    {
        using var m = new MobArena().Ground();
        var g = m.A.Game;
        var spectator = SpectatorOf(m.Host);
        var mob = m.Mob(MobType.Enemy, g.Player.Transform.Position - Arena.Origin + new Vector3(5, 0, 0), m.Gun(damage: 1f));
        g.Game.StartGame();
        for (int i = 0; i < 120 && mob.CurrentState is not AttackState; i++) m.A.Frame();
        Assert.IsType<AttackState>(mob.CurrentState);
        Assert.IsType<HealthPlayer>(mob.TargetHealth);

        // The V of the battle: to the spectator camera, and out of the fight for the rest of it.
        m.A.World.TapKey(KeyboardKey.V);
        Assert.True(spectator.IsWatching);
        float health = g.Health.Health;
        Assert.Null(mob.TargetHealth);
        m.A.Run(3f);

        Assert.IsNotType<AttackState>(mob.CurrentState);
        Assert.False(mob.SeesTarget());
        Assert.Equal(health, g.Health.Health);
        // Back in the body, still out of it: a second enemy beside them does not pick them either.
        m.A.World.TapKey(KeyboardKey.V);
        var another = m.Mob(MobType.Enemy, g.Player.Transform.Position - Arena.Origin + new Vector3(-3, 0, 0), m.Gun());
        m.A.Run(1f);
        Assert.False(another.SeesTarget());
        Assert.False(mob.SeesTarget());
        Assert.Equal(health, g.Health.Health);
    }

    [Fact]
    public void TheFreeCamera_FliesThroughTheMapOnRealTime_WhileTheBodyStays_AndVReturnsToIt()
    {
        using var a = new Arena();
        var w = a.World;
        var g = a.Game;
        var spectator = SpectatorOf(a.Host);
        var stood = g.Player.Transform.Position;
        var eye = g.Camera.Transform.Position;
        w.TapKey(KeyboardKey.V);
        // Paused at once: the seat still flies, on real time.
        w.TapKey(KeyboardKey.P);
        Assert.True(g.Game.IsBattlePaused);

        w.Script.PressKey(KeyboardKey.W);
        w.Script.PressKey(KeyboardKey.Space);
        w.Frames(60);
        w.Script.ReleaseKey(KeyboardKey.W);
        w.Script.ReleaseKey(KeyboardKey.Space);
        w.Frame();
        var flown = g.Camera.Transform.Position - eye;
        Assert.InRange(flown.Length(), 8f, 20f);
        Assert.True(flown.Y > 3f, $"flown {flown}");
        var fast = g.Camera.Transform.Position;
        w.Script.PressKey(KeyboardKey.LeftShift);
        w.Script.PressKey(KeyboardKey.S);
        w.Frames(30);
        w.Script.ReleaseKey(KeyboardKey.S);
        w.Script.ReleaseKey(KeyboardKey.LeftShift);
        w.Frame();
        Assert.True(Vector3.Distance(fast, g.Camera.Transform.Position) > 10f, "Shift flies faster");
        Assert.True(Vector3.Distance(stood, g.Player.Transform.Position) < 0.05f, $"the body moved to {g.Player.Transform.Position}");

        w.TapKey(KeyboardKey.V);
        Assert.False(spectator.IsWatching);
        Assert.True(Vector3.Distance(eye, g.Camera.Transform.Position) < 0.3f, $"the view is at {g.Camera.Transform.Position}, the eyes at {eye}");
        Assert.True(g.Health.IsSpectator);
        // The body walks again once back in it.
        w.TapKey(KeyboardKey.P);
        w.Script.PressKey(KeyboardKey.W);
        w.Frames(20);
        w.Script.ReleaseKey(KeyboardKey.W);
        Assert.True(Vector3.Distance(stood, g.Player.Transform.Position) > 1f);

        // Nothing hurts a spectator, and a fall off the world neither: they come back where they last stood.
        var standing = g.Player.LastStandingPosition;
        g.Player.Transform.Position = new Vector3(standing.X, -25f, standing.Z);
        w.Frame();
        Assert.False(g.Health.IsDead);
        Assert.True(Vector3.Distance(standing, g.Player.Transform.Position) < 0.5f, $"at {g.Player.Transform.Position}");
    }

    [Fact]
    public void TheFollowCamera_CyclesTheLivingMobsOnly_WrapsRound_AndMovesOnFromOneThatDies()
    {
        using var w = new GameWorld();
        w.Env.EncryptedPrefs.SetEncryptedString("SelectedLevel", "Street");
        var g = w.LoadGame();
        w.Frames(30);
        var p = g.Player.Transform.Position;
        var items = w.Content.Items;
        // Far apart, so no one fights while the test runs.
        foreach (var (so, at) in new[] { (items.Friends[0], new Vector3(3, 0, 4)), (items.Enemies[0], new Vector3(-40, 0, 4)), (items.Neutrals[0], new Vector3(3, 0, 44)), (items.Friends[0], new Vector3(-40, 0, 44)) })
        {
            Assert.True(Physics.Raycast(w.Host, p + at + new Vector3(0, 6, 0), -MathX.Up, out var hit, 20f, Physics.DefaultRaycastLayers));
            g.Spawn.SelectItem(so);
            g.Spawn.SpawnSelectedItem(hit.Point, Quaternion.Identity);
        }
        w.Frames(10);
        var mobs = g.Layout.Items.OfType<Mob>().ToArray();
        Assert.Equal(4, mobs.Length);
        var spectator = SpectatorOf(w.Host);
        spectator.Watch();
        g.Game.ToggleBattlePause(); // the battle holds still; the seat does not

        var followed = new List<Mob?>();
        for (int i = 0; i < 5; i++)
        {
            w.TapKey(KeyboardKey.Tab);
            followed.Add(spectator.Followed);
        }
        Assert.Equal(new Mob?[] { mobs[0], mobs[1], mobs[2], mobs[3], mobs[0] }, followed);
        Assert.False(g.Spawn.IsOpen); // Tab is the spawn menu's only outside the seat

        // Behind and above the followed mob, looking at it, once the seat has closed in.
        w.Frames(90);
        var mob = mobs[0].Transform;
        var cam = g.Camera.Transform;
        var back = cam.Position - mob.Position;
        Assert.InRange(back.Y, 1.5f, 5f);
        Assert.True(Vector3.Dot(new Vector3(back.X, 0, back.Z), mob.Forward) < -2f, $"camera {back} from the mob facing {mob.Forward}");
        Assert.True(Vector3.Dot(Vector3.Normalize(mob.Position + MathX.Up - cam.Position), cam.Forward) > 0.9f);

        // The dead are skipped; a followed mob that dies hands the seat on a moment later.
        mobs[1].HealthController.TakeDamage(500f, mobs[1].Transform.Position, MathX.Up);
        w.Frame();
        w.TapKey(KeyboardKey.Tab);
        Assert.Same(mobs[2], spectator.Followed);
        mobs[2].HealthController.TakeDamage(500f, mobs[2].Transform.Position, MathX.Up);
        w.Frames(30);
        Assert.Same(mobs[2], spectator.Followed);
        w.Frames(90);
        Assert.Same(mobs[3], spectator.Followed);

        // With nobody left alive the seat flies free.
        mobs[0].HealthController.TakeDamage(500f, mobs[0].Transform.Position, MathX.Up);
        mobs[3].HealthController.TakeDamage(500f, mobs[3].Transform.Position, MathX.Up);
        w.Frames(120);
        Assert.Null(spectator.Followed);
        w.TapKey(KeyboardKey.Tab);
        Assert.Null(spectator.Followed);
        Assert.True(spectator.IsWatching);
    }

    [Theory]
    // How far behind the followed mob a wall stands (none: the seat's own distance is free).
    [InlineData(null)]
    [InlineData(2.5f)]
    public void TheFollowSeat_ComesInFrontOfAWallBehindTheMob(float? wallBehind)
    {
        using var a = new Arena();
        var g = a.Game;
        a.Floor();
        if (wallBehind is { } d) a.Wall(new Vector3(0, 3, -d - 0.25f), new Vector3(12, 6, 0.5f));
        var trooper = a.World.Content.Items.Friends.First(i => i.ItemName == "Trooper");
        g.Spawn.SelectItem(trooper);
        g.Spawn.SpawnSelectedItem(Arena.Origin, Quaternion.Identity);
        a.Run(1f); // it settles on the floor, facing +z
        var spectator = SpectatorOf(a.Host);
        spectator.Watch();
        g.Game.ToggleBattlePause();
        spectator.FollowNext();
        a.Run(2f);

        var mob = spectator.Followed!.Transform.Position;
        var cam = g.Camera.Transform.Position;
        if (wallBehind is { } behind) Assert.InRange(mob.Z - cam.Z, 0.3f, behind);
        else Assert.True(mob.Z - cam.Z > 4f, $"the seat is {mob.Z - cam.Z} behind");
    }
}
