/*
 * Runs rocket and grenade launchers in a simulated arena and checks when they fire, which
 * projectile they carry and what becomes of it. A test builds its own Arena, gives a launcher to a
 * holder or to the player, calls TryShot or DropGun, and steps frames so that delays and reloads
 * can pass. LoadedAmmo is the state to follow: a shot sends that round off, and a later reload
 * fills the place again.
 */
namespace Sandbox.Game.Tests.Guns;

public class LauncherTests
{
    private const float Dt = 1f / 60f;

    /// <summary>Holds the trigger and returns the real times, from the first shot, at which it fired.</summary>
    private static List<float> Fire(Arena a, Gun gun, float seconds)
    {
        var times = new List<float>();
        for (float t = 0; t < seconds; t += Dt)
        {
            // The trigger is tried before the frame runs, so a gun that is ready at the start is
            // recorded at exactly 0. Times are sums of Dt, not clock readings.
            if (gun.TryShot()) times.Add(t);
            a.Frame(Dt);
        }
        return times;
    }

    [Fact]
    public void AFreshRocketLauncher_FiresAtOnce_ThenNeedsTheShotDelayPlusTheRise()
    {
        using var a = new Arena();
        var slot = a.Holder(MobType.Friend, Arena.RocketLauncher(a.Host, Arena.Rocket(a.Host), delay: 1f), Vector3.Zero);

        // Shots fall near 0, 1.2 and 2.4, the delay of 1 plus 0.2 for the rise; a fourth at 3.6
        // would be past the end.
        var times = Fire(a, slot.CurrentGun!, 3.5f);

        Assert.Equal(3, times.Count);
        Assert.Equal(0f, times[0]);
        // Two frames of slack, about 0.033 seconds, because a shot can only fall on a frame step.
        Assert.InRange(times[1], 1.2f - 2 * Dt, 1.2f + 2 * Dt);
        Assert.InRange(times[2] - times[1], 1.2f - 2 * Dt, 1.2f + 2 * Dt);
    }

    [Fact]
    public void AFreshGrenadeLauncher_FiresAtOnce_ThenEveryShotDelay()
    {
        using var a = new Arena();
        a.Floor();
        var slot = a.Holder(MobType.Friend, Arena.GrenadeLauncher(a.Host, Arena.Thrown<AmmoMine>(a.Host), delay: 1f), Vector3.Zero);

        // Shots fall near 0, 1 and 2, with no rise added; the next, at 3, is past the end.
        var times = Fire(a, slot.CurrentGun!, 2.5f);

        Assert.Equal(3, times.Count);
        Assert.InRange(times[1], 1f - 2 * Dt, 1f + 2 * Dt);
        // Only launched mines count, so a fresh one waiting in the gun does not upset the total.
        Assert.Equal(3, a.Host.FindObjectsOfType<AmmoMine>().Count(m => m.IsLaunched));
    }

    [Fact]
    public void ASpentRound_WaitsUnseenAndStill_AndTheNextReloadLoadsItAgain()
    {
        using var a = new Arena();
        a.Floor();
        var slot = a.Holder(MobType.Friend, Arena.GrenadeLauncher(a.Host, Arena.Thrown<AmmoGrenade>(a.Host), delay: 0.5f), Vector3.Zero);
        var gun = (GunGrenades)slot.CurrentGun!;
        // The round and its parent are kept before the shot, because afterwards the round has no
        // parent and LoadedAmmo holds another.
        var first = gun.LoadedAmmo!;
        var mount = first.Transform.Parent;

        Assert.True(gun.TryShot());
        a.Run(AmmoGrenade.Fuse + 0.2f);

        // It went off: out of the launcher, hidden, colliding with nothing; the reload made a second one meanwhile.
        Assert.True(first.IsSpent);
        Assert.Null(first.Transform.Parent);
        Assert.All(first.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.Enabled));
        Assert.All(first.GetComponents<Collider>(), c => Assert.False(c.Enabled));
        Assert.True(first.GetComponent<RigidBody>()!.IsKinematic);
        Assert.NotSame(first, gun.LoadedAmmo);

        Assert.True(gun.TryShot());
        // 0.6 seconds outlasts the 0.5 delay, so the reload has happened. It must reuse the spent
        // round and undo that state: flags cleared, old parent back, renderers on, side set.
        a.Run(0.6f);

        Assert.Same(first, gun.LoadedAmmo);
        Assert.False(first.IsSpent);
        Assert.False(first.IsLaunched);
        Assert.Same(mount, first.Transform.Parent);
        Assert.All(first.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.Enabled));
        Assert.Equal(MobType.Friend, first.MobType);
    }

    [Fact]
    public void TheLoadedProjectile_TakesTheHoldersSide_WhenTheLauncherIsArmed()
    {
        using var a = new Arena();
        var slot = a.Holder(MobType.Enemy, Arena.GrenadeLauncher(a.Host, Arena.Thrown<AmmoGrenade>(a.Host)), Vector3.Zero);
        // A second holder with another side and the other launcher type shows that the side comes
        // from the holder. No shot is fired first.
        var rockets = a.Holder(MobType.Neutral, Arena.RocketLauncher(a.Host, Arena.Rocket(a.Host)), new Vector3(0, 0, 5));

        Assert.Equal(MobType.Enemy, ((GunGrenades)slot.CurrentGun!).LoadedAmmo!.MobType);
        Assert.Equal(MobType.Neutral, ((RocketGun)rockets.CurrentGun!).LoadedAmmo!.MobType);
    }

    [Fact]
    public void WithItsProjectileDestroyed_AShotStillStartsTheBattleAndTheDelay_AndTheReloadLoadsANewOne()
    {
        using var a = new Arena();
        var slot = a.Holder(MobType.Friend, Arena.RocketLauncher(a.Host, Arena.Rocket(a.Host), delay: 0.5f), Vector3.Zero);
        var gun = (RocketGun)slot.CurrentGun!;
        var first = gun.LoadedAmmo!;
        Component.Destroy(first.SceneObject);
        a.Frame();

        // The shot counts even with nothing to launch: it returns true and starts the battle, and
        // the refused second call shows that the delay is running.
        Assert.True(gun.TryShot());

        Assert.True(a.Game.Game.IsGameStarted);
        Assert.False(gun.TryShot());
        Assert.Empty(a.Host.FindObjectsOfType<AmmoRocket>());
        // One second covers the 0.5 delay and the 0.2 rise.
        a.Run(1f);
        var reloaded = Assert.Single(a.Host.FindObjectsOfType<AmmoRocket>());
        Assert.False(reloaded.IsLaunched);
        Assert.Same(reloaded, gun.LoadedAmmo);
    }

    [Fact]
    public void AThrownRocketLauncher_LandsLooseCarryingExactlyOneRocket_AndTheHandGetsAFreshOne()
    {
        using var a = new Arena();
        var g = a.Game;
        var so = Arena.RocketLauncher(a.Host, Arena.Rocket(a.Host));
        g.Guns.SetGun(so);
        a.Frame();

        g.Guns.DropGun();
        a.Frame();

        var loose = Assert.Single(a.Host.FindObjectsOfType<RocketGun>(), r => r.IsFree);
        Assert.Single(loose.GetComponentsInChildren<AmmoRocket>());
        Assert.Same(loose.GetComponentInChildren<AmmoRocket>(), loose.LoadedAmmo);
        var held = (RocketGun)g.Guns.CurrentGun!;
        Assert.Single(held.GetComponentsInChildren<AmmoRocket>());
        // One rocket in the loose gun and one in the hand make two, so the throw leaves no stray
        // third.
        Assert.Equal(2, a.Host.FindObjectsOfType<AmmoRocket>().Count);
    }

    [Fact]
    public void TheGrenadeLauncher_CannotBeDropped()
    {
        using var a = new Arena();
        var g = a.Game;
        g.Guns.SetGun(Arena.GrenadeLauncher(a.Host, Arena.Thrown<AmmoGrenade>(a.Host)));
        var held = g.Guns.CurrentGun;

        g.Guns.DropGun();

        Assert.Same(held, g.Guns.CurrentGun);
        // No loose copy may appear either.
        Assert.Single(a.Host.FindObjectsOfType<GunGrenades>());
    }

    [Fact]
    public void ClearingTheMap_DestroysProjectilesInFlightAndInLaunchers()
    {
        using var a = new Arena();
        var g = a.Game;
        g.Guns.SetGun(Arena.GrenadeLauncher(a.Host, Arena.Thrown<AmmoGrenade>(a.Host)));
        a.Holder(MobType.Enemy, Arena.RocketLauncher(a.Host, Arena.Rocket(a.Host)), new Vector3(0, 0, 5));
        // Slow and 10 up, the rocket is still flying when the map is cleared. With the one in the
        // enemy's launcher that makes two.
        var flying = a.Launch(Arena.Rocket(a.Host, speed: 1f), MobType.Enemy, new Vector3(0, 10, 0), Vector3.UnitX);
        a.Frame();
        Assert.Equal(2, a.Host.FindObjectsOfType<AmmoRocket>().Count);

        g.Spawn.PressButtonConfirmClearMap();
        a.Frame();

        Assert.Empty(a.Host.FindObjectsOfType<Ammo>());
        // The projectiles must go without exploding.
        Assert.Equal(0, a.Effects(Arena.Boom));
        Assert.True(flying.IsDestroyed);
    }
}
