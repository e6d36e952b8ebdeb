/*
 * Checks the weapons in two stages. The first class builds the item catalogue on a bare host and
 * inspects the templates: which components they carry, where those sit and how they are set. The
 * second puts a player or a launched round into an arena, runs simulated time and looks at where
 * things end up. The template checks guard settings that the play tests rely on, such as a rocket
 * without a collider or a gas cloud that does not start by itself.
 */
using Sandbox.Game.Content;

namespace Sandbox.Game.Tests.Content;

public class WeaponTemplateTests
{
    /// <summary>
    /// The audio system goes in before the catalogue is built, because the weapons' sound sources
    /// are tied to a group of its mixer.
    /// </summary>
    private static (Host Host, ItemCatalogue Items, AudioSystem Audio) Build()
    {
        var host = new Host();
        var audio = host.AddSystem(new AudioSystem(host, new RecordingAudioBackend()));
        return (host, Catalogue.Build(host), audio);
    }

    /// <summary>
    /// Single throws when the name is missing and also when two guns share it, so a lookup never
    /// quietly picks the wrong template.
    /// </summary>
    private static SpawnItemGunSO Gun(ItemCatalogue items, string name) => items.Guns.Single(g => g.ItemName == name);

    /// <summary>
    /// Four launchers share the GunGrenades type; what sets them apart is the round they carry,
    /// which the Ammunition table covers.
    /// </summary>
    public static TheoryData<string, Type> Weapons => new()
    {
        { "Pistol", typeof(PistolGun) },
        { "Toilet Blaster", typeof(ToiletGun) },
        { "Rocket Launcher", typeof(RocketGun) },
        { "Grenade Launcher", typeof(GunGrenades) },
        { "Gas Launcher", typeof(GunGrenades) },
        { "Mine Layer", typeof(GunGrenades) },
        { "Sticky Launcher", typeof(GunGrenades) },
    };

    [Theory]
    [MemberData(nameof(Weapons))]
    public void Weapon_CarriesItsGunOnTheRoot_HasAModelButNoCollider_AndIsHeardThroughTheSoundGroup(string name, Type kind)
    {
        var (_, items, audio) = Build();
        var so = Gun(items, name);
        // The first assertion casts the prefab to Gun for the checks below; the second demands the
        // exact type, so a subclass would fail.
        var gun = Assert.IsAssignableFrom<Gun>(so.ItemPrefab);
        Assert.IsType(kind, gun);
        Assert.Null(gun.Transform.Parent);
        Assert.Equal(name, gun.SceneObject.Name);
        // Held, a collider would shove props and stop its holder at walls; a loose one gets its box when thrown.
        Assert.Empty(gun.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.NotEmpty(gun.SceneObject.GetComponentsInChildren<MeshRenderer>());
        // Only what can be thrown offers the drop button.
        Assert.Equal(gun is IThrowable, so.ShowThrowButton);

        // Each family of guns keeps its shot sound in its own field, so the source is fetched by
        // type. A gun of a further family falls to null and fails the next assertion until an arm
        // is added for it.
        var shot = gun switch
        {
            WeaponGun w => w._ShotAudio,
            RocketGun r => r._ShotAudio,
            GunGrenades g => g._ShotAudio,
            _ => null,
        };
        Assert.NotNull(shot?.Clip);
        Assert.Same(audio.Mixer.FindGroup("Sound"), shot!.OutputGroup);
        // The sound source must sit on the gun's root object, not on a child.
        Assert.Same(gun.SceneObject, shot.SceneObject);
    }

    [Theory]
    [InlineData("Pistol")]
    [InlineData("Toilet Blaster")]
    public void HandGun_ShootsAlongTheHoldersFacing_AndItsFlashIsAOneShotOnRealTime(string name)
    {
        var (_, items, _) = Build();
        var gun = Assert.IsAssignableFrom<WeaponGun>(Gun(items, name).ItemPrefab);
        var start = Assert.IsType<Transform>(gun._BulletStartPos);
        // The muzzle must belong to this gun's own hierarchy; its direction is then compared with
        // the gun's root, not with the turned model.
        Assert.Same(gun.SceneObject, start.SceneObject.Root);
        // The model is turned in toward the crosshair; a mob's shot must still go where the mob faces.
        Assert.True(Vector3.Dot(start.Forward, gun.Transform.Forward) > 0.9999f);
        Assert.NotEmpty(gun._FireVFX);
        Assert.All(gun._FireVFX, ps =>
        {
            Assert.Same(gun.SceneObject, ps.SceneObject.Root);
            // The flash must play once, only when told to, and run on unscaled time so that it
            // still finishes while the game's time is stopped.
            Assert.False(ps.Looping);
            Assert.False(ps.PlayOnAwake);
            Assert.True(ps.UseUnscaledTime, $"{ps.SceneObject.Name} stops with stopped time");
        });
        Assert.NotNull(gun.GetComponent<WeaponRecoil>());
    }

    [Fact]
    public void AWeaponsTemplate_IsMadeFromItsDescription_ItsSoundAndMuzzleEffectFoundByName()
    {
        var (host, _, audio) = Build();
        // Starts from the pistol's description and replaces four fields in a copy, so the shared
        // list stays as it was for other tests.
        var pistol = Sandbox.Game.Content.Weapons.All.Single(w => w.ItemName == "Pistol");
        var so = Sandbox.Game.Content.Weapons.Build(host, pistol with { ItemName = "Wet Pistol", ShotSound = "Blaster", MuzzleEffect = "BubbleBurst", Muzzle = new(0, 0.1f, 0.4f) });

        var gun = Assert.IsType<PistolGun>(so.ItemPrefab);
        Assert.Equal("Wet Pistol", gun.SceneObject.Name);
        Assert.Equal("Blaster", gun._ShotAudio!.Clip!.Name);
        // The copy does not override the volume, nor the recoil checked below, so these are the
        // figures a pistol has without any change.
        Assert.Equal(0.85f, gun._ShotAudio.Volume);
        Assert.Same(audio.Mixer.FindGroup("Sound"), gun._ShotAudio.OutputGroup);
        Assert.Equal(so.Muzzle, gun._BulletStartPos!.LocalPosition);
        // The named effect consists of several particle systems, and their order counts here. Each
        // must be moved to the muzzle, or part of the flash would appear elsewhere on the gun.
        Assert.Equal(new[] { "Splash", "Bubbles", "Droplets", "Slug" }, gun._FireVFX.Select(ps => ps.SceneObject.Name));
        Assert.All(gun._FireVFX, ps => Assert.Equal(so.Muzzle, ps.Transform.LocalPosition));
        var recoil = gun.GetComponent<WeaponRecoil>()!;
        Assert.Equal((0.08f, 8f), (recoil._recoilAmount, recoil._recoilRotation));
    }

    /// <summary>
    /// The last column is the name of the blast effect; null means that the round has none, as with
    /// gas.
    /// </summary>
    public static TheoryData<string, Type, string?> Ammunition => new()
    {
        { "Rocket Launcher", typeof(AmmoRocket), "ExplosionFireball" },
        { "Grenade Launcher", typeof(AmmoGrenade), "ExplosionFireball" },
        { "Gas Launcher", typeof(AmmoGrenadeGas), null },
        { "Mine Layer", typeof(AmmoMine), "ExplosionSmall" },
        { "Sticky Launcher", typeof(AmmoStickyBomb), "ExplosionSmall" },
    };

    [Theory]
    [MemberData(nameof(Ammunition))]
    public void Ammunition_IsBuiltAsItsComponentsExpect(string launcher, Type kind, string? blast)
    {
        var (host, items, _) = Build();
        var gun = Gun(items, launcher).ItemPrefab;
        // Rockets and grenades are held in differently named fields, so the round is fetched by
        // gun type; anything else gives null and fails the type check.
        var ammo = gun switch
        {
            RocketGun r => r._AmmoPrefab,
            GunGrenades g => g._GrenadePrefab,
            _ => null,
        };
        Assert.IsType(kind, ammo);
        var root = ammo!.SceneObject;
        Assert.Null(root.Transform.Parent);
        Assert.NotEmpty(root.GetComponentsInChildren<MeshRenderer>());

        var (explosion, vfxName) = ammo switch
        {
            AmmoRocket r => (r._Explosion, r._ExplosionVfxName),
            AmmoGrenade g => (g._Explosion, g._ExplosionVfxName),
            AmmoMine m => (m._Explosion, m._ExplosionVfxName),
            AmmoStickyBomb s => (s._Explosion, s._ExplosionVfxName),
            _ => (null, null),
        };
        Assert.Equal(blast, vfxName);
        if (blast is not null)
        {
            // The round's reference has to point to the Explosion on its own root, not to one on
            // another object.
            Assert.Same(root.GetComponent<Explosion>(), explosion);
            Assert.True(explosion!._Force >= 20000f, $"a push of {explosion._Force} barely moves a crate");
            var (named, _) = EffectsContent.Build(host);
            // The round knows its effect only by name, so nothing but this check ties the string
            // to an effect that exists; a misspelt name fails here.
            Assert.Contains(named, e => e.Name == blast);
        }

        if (ammo is AmmoRocket rocket)
        {
            // It flies by itself and goes off when anything is near: a collider or a body would only get in the way.
            Assert.Empty(root.GetComponentsInChildren<Collider>(includeInactive: true));
            Assert.Empty(root.GetComponentsInChildren<RigidBody>(includeInactive: true));
            // The trail is simulated in world space, so its particles stay behind as the rocket
            // moves on. It loops for the length of the flight but waits to be started, since the
            // rocket sits loaded first.
            var trail = Assert.IsType<ParticleSystem>(rocket._MissileVFX);
            Assert.Equal(ParticleSpace.World, trail.SimulationSpace);
            Assert.True(trail.Looping);
            Assert.False(trail.PlayOnAwake);
            Assert.True(rocket._Speed > 10f && rocket._Distance >= 50f);
        }
        else
        {
            // The other rounds are moved by physics once released, so they need a body and a
            // collider. The body starts kinematic so that gravity and contacts don't pull it out
            // of the launcher.
            var body = root.GetComponent<RigidBody>();
            Assert.NotNull(body);
            Assert.True(body!.IsKinematic, "a loaded round must ride in its launcher");
            Assert.InRange(body.Mass, 0.2f, 2f);
            Assert.NotEmpty(root.GetComponents<Collider>());
            // Colliders may sit only on the root; one on a child object fails here.
            Assert.All(root.GetComponentsInChildren<Collider>(includeInactive: true), c => Assert.Same(root, c.SceneObject));
        }

        // Settings that only some rounds have. The gas cloud and the indicators must start off,
        // since in the template the round is neither released nor armed. Rockets and plain
        // grenades have no case and pass straight through.
        switch (ammo)
        {
            case AmmoGrenadeGas gas:
                var cloud = Assert.IsType<ParticleSystem>(gas._GasVFX);
                Assert.True(cloud.Looping);
                Assert.False(cloud.PlayOnAwake);
                Assert.Equal(ParticleSpace.World, cloud.SimulationSpace);
                Assert.True(gas._GasAudio!.Loop);
                Assert.NotNull(gas._GasAudio.Clip);
                break;
            case AmmoMine mine:
                Assert.False(mine._ArmedIndicator!.ActiveSelf);
                Assert.NotNull(mine._ArmAudio?.Clip);
                break;
            case AmmoStickyBomb sticky:
                Assert.False(sticky._Indicator!.ActiveSelf);
                Assert.NotNull(sticky._BeepAudio?.Clip);
                break;
        }
    }

    [Fact]
    public void EveryGunIsSaveable_TheFistsAreForMobsOnly_AndThePistolIsTheDefaultWeapon()
    {
        var (_, items, _) = Build();
        // A gun missing from Saveable would be caught here, which matters when a new weapon is
        // added to the catalogue.
        Assert.All(items.Guns, g => Assert.Contains(g, items.Saveable));
        Assert.Same(Gun(items, "Pistol"), items.DefaultWeapon);

        var fists = items.HandGun;
        Assert.Equal("Fists", fists.ItemName);
        var hand = Assert.IsType<HandGun>(fists.ItemPrefab);
        Assert.Null(hand.Transform.Parent);
        Assert.Empty(hand.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        // The item's attack distance has to equal the reach of the hand itself; two separate
        // numbers could drift apart.
        Assert.Equal(HandGun.Reach, fists.AttackDistance);
        Assert.DoesNotContain(fists, items.Guns);
        Assert.DoesNotContain<SpawnItemSO>(fists, items.Saveable);
    }

    [Fact]
    public void TheMobsDeathBlast_IsHeardAndSeen_ButCarriesNoPush()
    {
        var host = new Host();
        var (named, _) = EffectsContent.Build(host);
        var blast = named.Single(e => e.Name == "GasExplosionFire");
        // Two different classes are named Explosion, in separate namespaces, so both are ruled
        // out; hidden children are searched as well.
        Assert.Empty(blast.GetComponentsInChildren<Sandbox.Game.Damage.SimpleExplosion.Explosion>(includeInactive: true));
        Assert.Empty(blast.GetComponentsInChildren<Sandbox.Game.Damage.Explosion>(includeInactive: true));
        var sound = blast.GetComponent<AudioSource>();
        Assert.NotNull(sound);
        // The sound has to start as the effect is created.
        Assert.True(sound!.PlayOnCreate);
        Assert.Equal("Explosion", sound.Clip!.Name);
        Assert.NotEmpty(blast.GetComponentsInChildren<ParticleSystem>());
    }
}

/// <summary>
/// Plays the weapons in a simulated arena. Time moves only through Run, so each check describes the
/// state after the seconds run so far.
/// </summary>
public class WeaponInPlayTests
{
    private static SpawnItemGunSO Gun(Arena a, string name) => a.World.Content.Items.Guns.Single(g => g.ItemName == name);

    /// <summary>The player on the arena floor, looking along +z at a wall <paramref name="wallAt"/> ahead.</summary>
    private static void Stand(Arena a, float wallAt)
    {
        a.Floor();
        a.Wall(new Vector3(0, 2, wallAt), new Vector3(20, 4, 1));
        a.Game.Player.SetPositionAndRotation(Arena.Origin, Quaternion.Identity);
        // Half a second lets the player settle on the floor before the test starts measuring.
        a.Run(0.5f);
    }

    [Fact]
    public void AHeldRocket_SitsAUnitAheadOfTheView_LeavesWithoutHittingItsHolder_AndBurstsAtTheWall()
    {
        using var a = new Arena();
        Stand(a, 15f);
        var g = a.Game;
        g.Guns.SetGun(Gun(a, "Rocket Launcher"));
        a.Run(0.3f);
        // The gun in hand and its round are read from the running game, not from the template, so
        // this also shows that equipping made a loaded launcher.
        var gun = Assert.IsType<RocketGun>(g.Guns.CurrentGun);
        var rocket = Assert.IsType<AmmoRocket>(gun.LoadedAmmo);
        // The template's own rocket is the loaded one: a second would be left behind in the mount.
        Assert.Single(gun.GetComponentsInChildren<AmmoRocket>());
        // Turns the rocket's world position into the view's own coordinates, where Z is the
        // distance straight ahead whatever way the player looks.
        var ahead = g.Player._ViewRotateVertical.InverseTransformPoint(rocket.Transform.Position);
        Assert.True(ahead.Z >= 1f, $"the rocket sits only {ahead.Z} ahead of the view");

        Assert.True(gun.TryShot());
        a.Run(0.1f);
        // A tenth of a second after the shot the rocket must be intact and more than 2 units from
        // the player's start, so it has cleared its holder without going off.
        Assert.False(rocket.IsExploded);
        Assert.True(rocket.Transform.Position.Z - Arena.Origin.Z > 2f);

        a.Run(1f);
        Assert.True(rocket.IsDestroyed);
        // The rocket is gone by now, so the fireball has to be a root object of its own. Exactly
        // one may exist, and it must lie 13 to 15 units out, just short of the wall placed at 15.
        var fireball = Assert.Single(a.Host.Roots, o => o.Name == "ExplosionFireball" && !o.IsDestroyed);
        Assert.InRange(fireball.Transform.Position.Z - Arena.Origin.Z, 13f, 15f);
    }

    [Fact]
    public void AGrenade_ScattersAStackOfWoodenCrates()
    {
        using var a = new Arena();
        a.Floor();
        var crate = a.World.Content.Items.Props.Single(p => p.ItemName == "Wooden Crate").ItemPrefab!.SceneObject;
        // A pyramid of three, two and one: crates stand 1.05 apart, each higher row is shifted by
        // half of that, 0.525, and rows rise by 1.01. The small gaps keep crates from starting
        // inside one another.
        var at = new List<Vector3>
        {
            new(-1.05f, 0, 0), new(0, 0, 0), new(1.05f, 0, 0), new(-0.525f, 1.01f, 0), new(0.525f, 1.01f, 0), new(0, 2.02f, 0),
        };
        var crates = at.Select(p => a.Container.Instantiate(crate, Arena.Origin + p, Quaternion.Identity).Transform).ToList();
        a.Run(1f);
        // Resting places are noted after a second of settling, so the distances below measure the
        // blast and not the settling. The next check stops the test if the stack had already
        // shifted by 0.1 or more.
        var rest = crates.Select(c => c.Position).ToList();
        Assert.All(crates.Zip(at), c => Assert.True(Vector3.Distance(c.First.Position, Arena.Origin + c.Second) < 0.1f, "the stack did not stand"));

        var template = Assert.IsType<GunGrenades>(Gun(a, "Grenade Launcher").ItemPrefab)._GrenadePrefab!;
        // The round's template is launched directly, without a gun, just in front of the bottom
        // row and pointing down, so it stays near the stack until its fuse ends.
        var grenade = a.Launch(template, MobType.Friend, new Vector3(0, 0.1f, -1.1f), -Vector3.UnitY);
        // Waits out the fuse and then another 1.2 seconds, which gives the crates time to fly.
        a.Run(AmmoGrenade.Fuse + 1.2f);

        Assert.True(grenade.IsDestroyed);
        var moved = crates.Zip(rest, (c, r) => Vector3.Distance(c.Position, r)).ToList();
        Assert.All(moved, d => Assert.True(d > 1.5f, $"a crate moved only {d:0.00}"));
        Assert.True(moved.Max() > 4f, $"the farthest crate flew only {moved.Max():0.00}");
        // An infinite distance would satisfy both lower bounds above, so this catches a crate that
        // the physics threw to a meaningless position.
        Assert.All(crates, c => Assert.True(float.IsFinite(c.Position.Length())));
    }

    [Fact]
    public void GasPoursOut_AsALoopingCloudWithItsHiss_OnceTheCanisterIsLive()
    {
        using var a = new Arena();
        a.Floor();
        var template = Assert.IsType<GunGrenades>(Gun(a, "Gas Launcher").ItemPrefab)._GrenadePrefab!;
        var gas = (AmmoGrenadeGas)a.Launch(template, MobType.Friend, new Vector3(0, 0.2f, 0), -Vector3.UnitY);
        a.Run(AmmoGrenade.Fuse + 1f);
        // One second past the fuse there must still be no gas: the first dose has a delay of its
        // own, and the cloud must not start early.
        Assert.Equal(0, gas._GasVFX!.ParticleCount);

        a.Run(AmmoGrenadeGas.FirstDoseDelay + 4f);

        // By now the delay has passed with 4 seconds to spare, so the cloud should still be
        // pouring, have built up more than 20 particles and be heard.
        Assert.True(gas._GasVFX.IsEmitting);
        Assert.True(gas._GasVFX.ParticleCount > 20, $"only {gas._GasVFX.ParticleCount} puffs");
        Assert.True(gas._GasAudio!.IsPlaying);
    }
}
