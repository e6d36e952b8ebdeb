/*
 * Builds controlled combat setups inside the loaded game scene, far enough above the map to stay
 * clear of it. An Arena owns a GameWorld, and its instance methods place floors, targets, gun
 * holders and ammunition there, mostly relative to Origin. The static methods only build templates
 * and item records, which a test passes to Holder or Launch to get working copies. Templates go
 * through the container so that their copies are injected, and each copy is given its side with
 * Init before it is used. Time moves only when a test calls Frame or Run.
 */
namespace Sandbox.Game.Tests.Fixtures;

/// <summary>
/// A bare stage high above the map, in the real game scene: a floor, plain characters of each side, and small
/// weapon templates whose numbers the tests choose. Effects played there are counted by name.
/// </summary>
public sealed class Arena : IDisposable
{
    /// <summary>
    /// Offsets given to Floor, Wall, Character, Crate, Holder and Launch are added to this point;
    /// Blast takes a world position instead.
    /// </summary>
    public static readonly Vector3 Origin = new(0, 120, 0);
    public const string Boom = "TestBoom";

    public GameWorld World { get; }
    public GameRefs Game { get; }
    public Host Host => World.Host;
    public Container Container => Host.Container!;

    public Arena()
    {
        World = new GameWorld();
        Game = World.LoadGame();
        World.Frames(2);
        // The template's name is the key: the ammunition built below names Boom as its explosion
        // effect, and Effects(Boom) compares object names exactly. Without this entry in the
        // effect list there would be nothing of that name to play.
        var boom = Host.CreateTemplate(Boom);
        boom.AddComponent<ParticleSystem>();
        Game.Vfx._VfxList.Add(boom);
    }

    public void Dispose() => World.Dispose();

    public void Frame(float dt = 1f / 60f) => World.Frame(dt);

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Run(float seconds, float dt = 1f / 60f)
    {
        // Rounded, not truncated, because float division can land just under a whole number and
        // lose a frame. Half a second at 1/60 gives 30 frames; a time shorter than half a step
        // gives none.
        int n = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < n; i++) World.Frame(dt);
    }

    /// <summary>Live instances of a named effect.</summary>
    public int Effects(string name) => Host.AllObjects().Count(o => o.Name == name && !o.IsDestroyed && o.Transform.Parent is null);

    public SceneObject Floor(float y = 0f, float size = 60f)
    {
        var o = Host.CreateObject("Floor");
        // The box is 1 thick and centred half a unit down, so its top face lies exactly at `y`:
        // for y = 0 it spans heights 119 to 120.
        o.Transform.Position = Origin + new Vector3(0, y - 0.5f, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        return o;
    }

    public SceneObject Wall(Vector3 at, Vector3 size)
    {
        var o = Host.CreateObject("Wall");
        // `at` is the centre of the wall, so one 3 high needs a Y of 1.5 to stand on the floor.
        o.Transform.Position = Origin + at;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>A character of <paramref name="side"/>: health and a 1x2x1 box on one object, its feet at <paramref name="at"/>.</summary>
    public HealthMob Character(MobType side, Vector3 at, bool body = false, bool colliderOnChild = false)
    {
        // A new template per call keeps the options apart: a body or child collider asked for here
        // does not reach other characters.
        var template = Host.CreateTemplate("Dummy " + side);
        var health = template.AddComponent<HealthMob>();
        // With the collider on a child, whatever hits it finds no HealthMob on that same object
        // and has to look further up.
        var holder = colliderOnChild ? Host.CreateObject("Part", template.Transform) : template;
        var box = holder.AddComponent<BoxCollider>();
        // Centre 1 and height 2 make the box span 0 to 2 above the root, which puts the feet at
        // `at`.
        box.Center = new Vector3(0, 1, 0);
        box.Size = new Vector3(1, 2, 1);
        if (body) template.AddComponent<RigidBody>().Mass = 80f;
        var o = Container.Instantiate(template, Origin + at, Quaternion.Identity);
        var h = o.GetComponent<HealthMob>()!;
        h.Init(side);
        return h;
    }

    /// <summary>An explosion's object at the world point <paramref name="at"/>, ready to go off with <see cref="Explosion.Explode"/>.</summary>
    public Explosion Blast(Vector3 at)
    {
        var o = Host.CreateObject("Blast");
        // Origin is not added here: passing (0, 1, 0) would put the blast 119 units below the
        // stage floor.
        o.Transform.Position = at;
        var explosion = o.AddComponent<Explosion>();
        // This object is not instantiated through the container, so its dependencies are injected
        // by hand before anyone can call Explode.
        Container.InjectTree(o);
        return explosion;
    }

    public RigidBody Crate(Vector3 at, float mass = 25f)
    {
        var o = Host.CreateObject("Crate");
        // Unlike a character's box, this one is not shifted upwards, so `at` is the crate's own
        // origin and not its underside.
        o.Transform.Position = Origin + at;
        o.AddComponent<BoxCollider>();
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>A character holding <paramref name="gun"/>, its gun slot facing +x at hip height.</summary>
    public GunManager Holder(MobType side, SpawnItemSO gun, Vector3 at)
    {
        var template = Host.CreateTemplate("Holder " + side);
        template.AddComponent<HealthMob>();
        var slot = Host.CreateObject("Slot", template.Transform);
        slot.Transform.LocalPosition = new Vector3(0, 1, 0);
        var manager = slot.AddComponent<GunManager>();
        var container = Host.CreateObject("Container", slot.Transform);
        manager._GunContainer = container.Transform;
        manager._DefaultGunSO = gun;
        // Only the root is turned; the slot and container have no rotation of their own and take
        // its facing.
        var o = Container.Instantiate(template, Origin + at, MathX.LookRotation(Vector3.UnitX, MathX.Up));
        o.GetComponent<HealthMob>()!.Init(side);
        // `manager` belongs to the template, so the copy's own GunManager is looked up, in the
        // children because it sits on the slot.
        var m = o.GetComponentInChildren<GunManager>()!;
        m.Init(side, false);
        return m;
    }

    // ------------------------------------------------------------------ weapons

    public static SpawnItemGunSO Pistol(Host host, float delay = 0.3f, float damage = 25f)
    {
        var root = host.CreateTemplate("Test Pistol");
        var gun = root.AddComponent<PistolGun>();
        root.AddComponent<WeaponRecoil>();
        var muzzle = host.CreateObject("Muzzle", root.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0, 0, 0.3f);
        var flash = muzzle.AddComponent<ParticleSystem>();
        // The flash must stay silent until the gun plays it, and without looping it ends by itself
        // after 0.1 seconds. It sits on a child object, so Effects, which counts only parentless
        // objects, leaves it out.
        flash.PlayOnAwake = false;
        flash.Looping = false;
        flash.Duration = 0.1f;
        gun._FireVFX.Add(flash);
        gun._BulletStartPos = muzzle.Transform;
        var model = host.CreateObject("Model", root.Transform);
        Sandbox.Game.Content.Kit.Visual(host, model.Transform, "Body", Mesh.Box(new Vector3(0.1f, 0.15f, 0.4f)), Material.Default, Vector3.Zero);
        return new SpawnItemGunSO { ItemName = "Test Pistol", ItemPrefab = gun, ShotDelay = delay, Damage = damage, ShowThrowButton = true, ImpactEffect = "DustVertical" };
    }

    public static SpawnItemGunSO Fists(Host host, float damage = 20f)
    {
        var root = host.CreateTemplate("Test Fists");
        var gun = root.AddComponent<HandGun>();
        // No muzzle, model or impact effect is set, and the delay is fixed at 0.5; only the damage
        // varies.
        return new SpawnItemGunSO { ItemName = "Test Fists", ItemPrefab = gun, ShotDelay = 0.5f, Damage = damage };
    }

    public static AmmoRocket Rocket(Host host, float speed = 20f, float radius = 4f)
    {
        var root = host.CreateTemplate("Test Rocket");
        var rocket = root.AddComponent<AmmoRocket>();
        // The explosion shares the rocket's root, so each instantiated rocket carries its own.
        rocket._Explosion = root.AddComponent<Explosion>();
        rocket._ExplosionRadius = radius;
        rocket._ExplosionVfxName = Boom;
        rocket._Speed = speed;
        return rocket;
    }

    public static SpawnItemGunSO RocketLauncher(Host host, Ammo ammo, float delay = 1f)
    {
        var root = host.CreateTemplate("Test Rocket Launcher");
        var gun = root.AddComponent<RocketGun>();
        var vis = host.CreateObject("Vis", root.Transform);
        Sandbox.Game.Content.Kit.Visual(host, vis.Transform, "Tube", Mesh.Box(new Vector3(0.15f, 0.15f, 0.8f)), Material.Default, Vector3.Zero);
        // The mount hangs under `vis`, not the root, so the rocket's start point follows any
        // movement of the visible tube.
        var mount = host.CreateObject("Mount", vis.Transform);
        mount.Transform.LocalPosition = new Vector3(0, 0, 0.6f);
        gun._Vis = vis.Transform;
        gun._AmmoStartPos = mount.Transform;
        gun._AmmoPrefab = ammo;
        return new SpawnItemGunSO { ItemName = "Test Rocket Launcher", ItemPrefab = gun, ShotDelay = delay, ShowThrowButton = true };
    }

    public static SpawnItemGunSO GrenadeLauncher(Host host, Ammo ammo, float delay = 1f)
    {
        var root = host.CreateTemplate("Test Grenade Launcher");
        var gun = root.AddComponent<GunGrenades>();
        var mount = host.CreateObject("Mount", root.Transform);
        mount.Transform.LocalPosition = new Vector3(0, 0, 0.6f);
        gun._AmmoStartPos = mount.Transform;
        gun._GrenadePrefab = ammo;
        // The ammunition's type is part of the name, so launchers for different kinds can be told
        // apart by ItemName.
        return new SpawnItemGunSO { ItemName = "Test Grenade Launcher " + ammo.GetType().Name, ItemPrefab = gun, ShotDelay = delay };
    }

    /// <summary>A thrown kind of ammunition: a kinematic ball with its body, collider and explosion on the root.</summary>
    public static T Thrown<T>(Host host, float radius = 4f) where T : Ammo, new()
    {
        var root = host.CreateTemplate("Test " + typeof(T).Name);
        var ammo = root.AddComponent<T>();
        var body = root.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.Mass = 0.5f;
        root.AddComponent<SphereCollider>().Radius = 0.1f;
        var explosion = root.AddComponent<Explosion>();
        explosion._Force = 30000f;
        // The fields differ by type, so each kind is wired separately. Gas takes only a radius and
        // gets no explosion or effect name; a type with no case here is returned with `radius`
        // unused.
        switch (ammo)
        {
            case AmmoGrenade g: g._Explosion = explosion; g._ExplosionRadius = radius; g._ExplosionVfxName = Boom; break;
            case AmmoGrenadeGas gas: gas._AffectRadius = radius; break;
            case AmmoMine m: m._Explosion = explosion; m._ExplosionRadius = radius; m._ExplosionVfxName = Boom; break;
            case AmmoStickyBomb s:
                s._Explosion = explosion; s._ExplosionRadius = radius; s._ExplosionVfxName = Boom;
                s._Indicator = host.CreateObject("Indicator", root.Transform);
                break;
        }
        return ammo;
    }

    /// <summary>A piece of ammunition created loose at <paramref name="at"/> and launched along <paramref name="direction"/>.</summary>
    public T Launch<T>(T template, MobType side, Vector3 at, Vector3 direction) where T : Ammo
    {
        var ammo = Container.Instantiate(template, Origin + at, MathX.LookRotation(direction, MathX.Up));
        // The side is set before launch, so the ammunition already knows whose it is when it
        // starts to move. `direction` is passed on as given, without normalising.
        ammo.Init(side);
        ammo.Launch(direction);
        return ammo;
    }
}
