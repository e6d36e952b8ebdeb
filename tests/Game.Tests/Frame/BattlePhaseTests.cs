/*
 * Checks what takes the game from building to battle and back, and what is written to disk on the
 * way. The tests run in an Arena, whose Game gives the managers and whose World gives the save
 * path and the event counts. They build by firing the spawn gun, then start the battle with a
 * weapon shot and compare the save file before and after. The last test stands apart: it measures
 * how a blast pushes crates.
 */
namespace Sandbox.Game.Tests.Frame;

public class BattlePhaseTests
{
    /// <summary>
    /// Leaves the spawn gun as the current gun, so a test that wants to fire a weapon afterwards
    /// must set that weapon again.
    /// </summary>
    private static void PlaceAProp(Arena a)
    {
        var g = a.Game;
        g.Guns.SetSpawnGun();
        ((PlayerSpawnGun)g.Guns.CurrentGun!).TryShot();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFirstShot_HitOrMiss_SavesOnce_StartsTheBattle_AndHidesDelete(bool hit)
    {
        using var a = new Arena();
        var w = a.World;
        var g = a.Game;
        PlaceAProp(a);
        int events = 0;
        g.Game.StartGameEvent.AddListener(() => events++);
        g.Guns.SetGun(Arena.Pistol(a.Host, delay: 0.1f));
        if (hit)
        {
            var cam = g.Camera.Transform;
            // Five units ahead along the view and 1 lower, so that the shot has a body in its way;
            // in the other case the enemy is not made at all.
            a.Character(MobType.Enemy, Vector3.Zero).Transform.Position = cam.Position + Vector3.Normalize(cam.Forward) * 5f - new Vector3(0, 1, 0);
        }
        PlaceAProp(a); // a second prop, then straight back to the pistol
        g.Guns.SetWeapon();
        g.Guns.SetGun(Arena.Pistol(a.Host, delay: 0.1f));
        g.InGame.ShowDeleteButton(true);
        a.Frame(); // the placements' save is written at the end of their frame
        // A resize saves nothing by itself: the battle's last save is what writes it.
        a.Host.FindObjectsOfType<PhysItem>()[0].Transform.LocalScale = new Vector3(1.5f);
        // Taken after the resize, which has not reached the file yet, so the bytes must differ
        // once the shot has saved.
        var before = File.ReadAllBytes(w.SavePath());

        Assert.True(g.Guns.CurrentGun!.TryShot());

        Assert.True(g.Game.IsGameStarted);
        Assert.Equal(1, events);
        Assert.Equal(1, w.Count("start_battle"));
        Assert.False(g.InGame._ButtonDelete!.SceneObject.ActiveSelf);
        var saved = g.Save.LoadLevel("Roof")!.SavedObjects;
        Assert.Equal(2, saved.Count);
        // Just one of the two props was scaled to 1.5; finding it in the file proves that the shot
        // wrote the layout as it stood, not as last placed.
        Assert.Single(saved, o => o.Scale.x == 1.5f);
        var atTheShot = File.ReadAllBytes(w.SavePath());
        Assert.NotEqual(before, atTheShot);

        // Half a second outlasts the pistol's 0.1 s delay, so the next shot is not refused for
        // coming too early.
        a.Run(0.5f);
        Assert.True(g.Guns.CurrentGun!.TryShot());
        PlaceAProp(a);
        g.Guns.DropGun();

        Assert.Equal(1, events);
        Assert.Equal(1, w.Count("start_battle"));
        // A second shot, a third prop and dropping the gun leave the file byte for byte as the
        // first shot wrote it: three props in the scene, two in the save.
        Assert.Equal(atTheShot, File.ReadAllBytes(w.SavePath()));
        Assert.Equal(3, a.Host.FindObjectsOfType<PhysItem>().Count);
    }

    [Fact]
    public void ClearingTheMap_ReturnsToTheBuildPhase_AndTheNextShotStartsAnother()
    {
        using var a = new Arena();
        var w = a.World;
        var g = a.Game;
        var pistol = Arena.Pistol(a.Host, delay: 0.1f);
        g.Guns.SetGun(pistol);
        g.Guns.CurrentGun!.TryShot();
        Assert.True(g.Game.IsGameStarted);

        // Clearing both ends the battle and removes the save file; the prop placed next brings the
        // file back, which shows that saving is on again in the build phase.
        g.Spawn.PressButtonConfirmClearMap();
        a.Frame();
        Assert.False(g.Game.IsGameStarted);
        Assert.False(File.Exists(w.SavePath()));
        PlaceAProp(a);
        Assert.True(File.Exists(w.SavePath())); // saving again

        g.Guns.SetGun(pistol);
        g.Guns.CurrentGun!.TryShot();
        Assert.True(g.Game.IsGameStarted);
        Assert.Equal(2, w.Count("start_battle"));
    }

    [Fact]
    public void ToolsAndTheHandGun_NeverStartTheBattle()
    {
        using var a = new Arena();
        var g = a.Game;
        foreach (var tool in a.World.Content.Items.Guns.Where(x => x.ItemPrefab is ToolIncrease or ToolStopTime))
        {
            g.Guns.SetGun(tool);
            g.Guns.CurrentGun!.TryShot();
        }
        // A gun held by a mob goes through the same TryShot, but does not count as the player's
        // first shot.
        a.Holder(MobType.Enemy, Arena.Fists(a.Host), Vector3.Zero).CurrentGun!.TryShot();

        Assert.False(g.Game.IsGameStarted);
        Assert.Equal(0, a.World.Count("start_battle"));
    }

    [Fact]
    public void ADeathBlastEffect_PushesEveryBodyInItsRadius_InTheSameFrame()
    {
        using var a = new Arena();
        a.Floor();
        var near = a.Crate(new Vector3(2, 0.5f, 0), mass: 1f);
        var other = a.Crate(new Vector3(-3, 0.5f, 0), mass: 1f);
        var far = a.Crate(new Vector3(20, 0.5f, 0), mass: 1f);
        // Lets the crates come to rest, so that the speeds read below come from the blast and not
        // from settling.
        a.Run(0.5f);
        var template = a.Host.CreateTemplate("Blast");
        template.AddComponent<Sandbox.Game.Damage.SimpleExplosion.Explosion>();

        a.Container.Instantiate(template, Arena.Origin + new Vector3(0, 0.2f, 0), Quaternion.Identity);
        // A single short frame, since the push must not wait for a later one. The crates at +2 and
        // -3 must move outwards, to +X and -X, while the one 20 units off stays still.
        a.Frame(0.02f);

        Assert.True(near.Velocity.X > 0.5f, $"near crate at {near.Velocity}");
        Assert.True(other.Velocity.X < -0.5f, $"other crate at {other.Velocity}");
        Assert.True(far.Velocity.Length() < 0.05f);
    }
}
