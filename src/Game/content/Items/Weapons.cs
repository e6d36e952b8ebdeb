using Sandbox.Game.Damage;
using Sandbox.Game.Guns;
using Sandbox.Game.Layout;
using Sandbox.Game.Player;

namespace Sandbox.Game.Content;

/// <summary>
/// The weapons: the pistol, the toilet blaster, the rocket launcher, the four grenade launchers, the mobs' fists,
/// and the ammunition the launchers load. Like the tools, a weapon's root sits in the gun container and carries
/// the gun component; the model is a child pointing along +z with the grip at the origin. Held weapons carry no
/// colliders: a loose one gets its box when it is thrown, and a loaded round rides with its colliders off.
/// </summary>
public static class Weapons
{
    private static Color C(string hex) => Color.FromHex(hex);

    private static readonly Color Gunmetal = C("#2A303C");
    private static readonly Color Graphite = C("#353B47");
    private static readonly Color Rubber = C("#1B1E24");
    private static readonly Color Steel = C("#A7AFBB");
    private static readonly Color Black = C("#111317");

    /// <summary>Cylinders and lathes stand along y; this lays them along the barrel (+z).</summary>
    private static readonly Quaternion Along = MathX.Euler(90, 0, 0);

    /// <summary>
    /// Hand guns are turned a few degrees in toward the crosshair, as a held gun is, which also shows the holder
    /// more of their side. Their bullet start is turned back, so a shot still goes where the holder faces.
    /// </summary>
    private const float HandTurn = -5f;

    /// <summary>The push of every blast here: enough to scatter a stack of wooden crates; the speed cap keeps light props sane.</summary>
    public const float BlastForce = 30000f;

    /// <summary>
    /// The weapons of the "Guns" tab, in its order, the first the weapon button's default: one entry a weapon, which
    /// names its model, muzzle, sound, effects and numbers. A weapon needs a class of its own only when it fires in a
    /// new way.
    /// </summary>
    public static readonly IReadOnlyList<SpawnItemGunSO> All =
    [
        new()
        {
            ItemName = "Pistol", Fires = typeof(PistolGun), BgShineColor = C("#F2B35A"), ShowThrowButton = true,
            Model = PistolModel, ModelOffset = new(0, 0.03f, 0.13f), ModelTurn = HandTurn, Muzzle = new(0, 0.035f, 0.205f), Recoil = (0.08f, 8f),
            ShotSound = "Gunshot", ShotVolume = 0.85f, MuzzleEffect = "MuzzleFlash", ImpactEffect = "DustVertical",
            ShotDelay = 0.33f, Damage = 25f, AttackDistance = 18f,
        },
        new()
        {
            ItemName = "Toilet Blaster", Fires = typeof(ToiletGun), BgShineColor = C("#4FC3FF"), ShowThrowButton = true,
            Model = ToiletBlasterModel, ModelOffset = new(0, 0.03f, 0.12f), ModelTurn = HandTurn, Muzzle = new(0, 0.02f, 0.27f), Recoil = (0.1f, 10f),
            ShotSound = "Blaster", ShotVolume = 0.85f, MuzzleEffect = "BubbleBurst", ImpactEffect = "DustVertical",
            ShotDelay = 0.6f, Damage = 45f, AttackDistance = 14f,
        },
        // The rocket sits in the mouth of the tube, over half a unit ahead of the grip: held, that is a unit ahead of
        // the eye, clear of the holder's own body, which would set it off.
        new()
        {
            ItemName = "Rocket Launcher", Fires = typeof(RocketGun), BgShineColor = C("#A8D060"), ShowThrowButton = true,
            Model = RocketLauncherModel, ModelOffset = new(0, 0.02f, 0.06f), Muzzle = new(0, 0.07f, 0.5f), Recoil = (0.14f, 7f),
            Round = Rocket, CarriesRound = true, ShotSound = "Launch",
            ShotDelay = 1.8f, Damage = 0f, AttackDistance = 30f,
        },
        Launcher("Grenade Launcher", C("#F28C28"), C("#FF9A3C"), 1f, Grenade),
        Launcher("Gas Launcher", C("#6CCB3A"), C("#9BE05A"), 1.2f, GasCanister),
        Launcher("Mine Layer", C("#F2C230"), C("#FFD84D"), 1.2f, Mine),
        Launcher("Sticky Launcher", C("#E8458B"), C("#FF6FB0"), 1f, StickyBomb),
    ];

    /// <summary>The brutes' reach: a gun with nothing to see, never offered in the spawn menu.</summary>
    public static readonly SpawnItemGunSO Fists = new()
    {
        ItemName = "Fists", Fires = typeof(HandGun), ShotDelay = 0.8f, Damage = 20f, AttackDistance = HandGun.Reach,
    };

    /// <summary>
    /// Makes the template <paramref name="so"/> describes: the gun on the root with its recoil and shot sound, the
    /// model a child pointing along +z with the grip at the origin, the muzzle and its effects on the model. Returns
    /// the description carrying it.
    /// </summary>
    public static SpawnItemGunSO Build(Host host, SpawnItemGunSO so)
    {
        if (so.Fires is null || !typeof(Gun).IsAssignableFrom(so.Fires))
            throw new ArgumentException($"the gun '{so.ItemName}' names no gun class to fire it", nameof(so));
        var root = host.CreateTemplate(so.ItemName);
        var gun = (Gun)root.AddComponent(so.Fires);
        if (so.Recoil is { } kick) Recoil(root, kick.Amount, kick.Rotation);
        Transform? model = null, muzzle = null;
        var effects = new List<ParticleSystem>();
        Ammo? round = null;
        if (so.Model is { } look)
        {
            model = Model(host, root, so.ModelOffset, so.ModelTurn).Transform;
            look(host, model);
            if (so.Round is { } load)
                round = load(host, null) as Ammo ?? throw new ArgumentException($"the round of '{so.ItemName}' is no ammunition", nameof(so));
            // Turned back from the model's turn, so a shot still goes where the holder faces; not turned at all (not
            // by a negative zero either) when the model is not.
            var back = so.ModelTurn == 0f ? 0f : -so.ModelTurn;
            muzzle = Mount(host, model, round is null ? "BulletStart" : "AmmoStart", so.Muzzle, MathX.Euler(so.MuzzlePitch, back, 0));
            // The template carries its round, as a loaded launcher does: the launcher takes it instead of making
            // another, and the icon shows it loaded.
            if (so.CarriesRound && so.Round is { } carried) carried(host, muzzle);
            if (so.MuzzleEffect is { } effect) effects.AddRange(MuzzleEffect(host, effect, model, so.Muzzle));
        }
        var sound = so.ShotSound is { } clip ? Sound(host, root, clip, so.ShotVolume) : null;
        gun.Fit(new GunParts(model, muzzle, effects, sound, round));
        return so with { ItemPrefab = gun };
    }

    // ------------------------------------------------------------------ pistol

    private static void PistolModel(Host host, Transform model)
    {
        var slide = Graphite;
        var slideDark = C("#22262E");
        var frame = C("#C9A46A");
        var panel = C("#9C7C4C");

        var metal = new ModelBuilder()
            .Box(new Vector3(0, 0.04f, 0.045f), new Vector3(0.056f, 0.052f, 0.3f), slide, 0.009f)
            // The barrel hood showing through the ejection port, and the muzzle with its bore.
            .Box(new Vector3(0.008f, 0.0665f, 0.07f), new Vector3(0.026f, 0.003f, 0.065f), Steel, 0.001f)
            .Cylinder(new Vector3(0, 0.035f, 0.196f), 0.0135f, 0.006f, Steel, Along, 20)
            .Cylinder(new Vector3(0, 0.035f, 0.199f), 0.0075f, 0.004f, Black, Along, 16)
            // Sights: a notched rear blade and a post with a dot.
            .Box(new Vector3(-0.013f, 0.072f, -0.088f), new Vector3(0.014f, 0.012f, 0.014f), Black, 0.002f)
            .Box(new Vector3(0.013f, 0.072f, -0.088f), new Vector3(0.014f, 0.012f, 0.014f), Black, 0.002f)
            .Box(new Vector3(0, 0.072f, 0.178f), new Vector3(0.008f, 0.012f, 0.012f), Black, 0.002f)
            .Box(new Vector3(0, 0.04f, -0.112f), new Vector3(0.016f, 0.024f, 0.014f), slideDark, 0.003f, MathX.Euler(-20, 0, 0))
            .Box(new Vector3(0, -0.031f, 0.056f), new Vector3(0.009f, 0.03f, 0.01f), Steel, 0.002f, MathX.Euler(14, 0, 0))
            .Box(new Vector3(-0.0285f, 0.01f, 0.04f), new Vector3(0.004f, 0.008f, 0.05f), slideDark, 0.001f);
        // Grip serrations at the back of the slide and a few at the front.
        for (int i = 0; i < 6; i++)
            metal.Box(new Vector3(0, 0.042f, -0.092f + i * 0.011f), new Vector3(0.0585f, 0.036f, 0.005f), slideDark, 0.001f);
        for (int i = 0; i < 3; i++)
            metal.Box(new Vector3(0, 0.042f, 0.135f + i * 0.011f), new Vector3(0.0585f, 0.03f, 0.005f), slideDark, 0.001f);
        Kit.Visual(host, model, "Slide", metal.Build("Pistol slide"), Kit.Mat(Color.White, 0.7f), Vector3.Zero);

        var gripTilt = MathX.Euler(16, 0, 0);
        var poly = new ModelBuilder()
            .Box(new Vector3(0, 0.003f, 0.06f), new Vector3(0.05f, 0.026f, 0.26f), frame, 0.007f)
            .Box(new Vector3(0, -0.015f, 0.145f), new Vector3(0.04f, 0.014f, 0.09f), frame, 0.004f)
            .Box(new Vector3(0, -0.015f, 0.13f), new Vector3(0.041f, 0.004f, 0.006f), panel, 0.001f)
            .Box(new Vector3(0, -0.015f, 0.16f), new Vector3(0.041f, 0.004f, 0.006f), panel, 0.001f)
            // The trigger guard: a bar below and a front that rises into the frame.
            .Box(new Vector3(0, -0.062f, 0.058f), new Vector3(0.015f, 0.01f, 0.085f), frame, 0.003f)
            .Box(new Vector3(0, -0.038f, 0.1f), new Vector3(0.015f, 0.052f, 0.012f), frame, 0.003f, MathX.Euler(-10, 0, 0))
            .Box(new Vector3(0, -0.07f, -0.055f), new Vector3(0.05f, 0.125f, 0.07f), frame, 0.014f, gripTilt)
            .Box(new Vector3(0, -0.006f, -0.098f), new Vector3(0.046f, 0.018f, 0.04f), frame, 0.006f)
            .Box(new Vector3(0, -0.134f, -0.073f), new Vector3(0.055f, 0.013f, 0.076f), Black, 0.004f, gripTilt);
        foreach (float x in new[] { -0.0255f, 0.0255f })
            poly.Box(new Vector3(x, -0.074f, -0.056f), new Vector3(0.003f, 0.088f, 0.05f), panel, 0.001f, gripTilt);
        Kit.Visual(host, model, "Frame", poly.Build("Pistol frame"), Kit.Mat(Color.White, 0.35f), Vector3.Zero);
        var dot = new ModelBuilder().Sphere(new Vector3(0, 0.079f, 0.18f), 0.0035f, C("#FF8A2A"));
        Kit.Visual(host, model, "SightDot", dot.Build("Pistol sight dot"), Kit.Mat(Color.White, 0.9f, C("#FF6A10")), Vector3.Zero, castShadows: false);
    }

    // ------------------------------------------------------------------ toilet blaster

    /// <summary>A toilet bowl on its side with its tank for a backpack, firing through a plunger.</summary>
    private static void ToiletBlasterModel(Host host, Transform model)
    {
        var porcelain = C("#F4F6F8");
        var seat = C("#2E9BF0");
        var yellow = C("#FFD23A");
        var red = C("#E8342E");
        var wood = C("#D9A066");
        const float axis = 0.02f;

        var china = new ModelBuilder()
            // The bowl opens toward the target, its rim a little wider than its foot.
            .Add(Shapes.Lathe("Bowl", 28, true,
                    new Vector2(0.02f, 0), new Vector2(0.055f, 0.015f), new Vector2(0.075f, 0.05f), new Vector2(0.082f, 0.1f),
                    new Vector2(0.08f, 0.13f), new Vector2(0.066f, 0.13f), new Vector2(0.06f, 0.1f), new Vector2(0.04f, 0.06f), new Vector2(0, 0.05f)),
                new Vector3(0, axis, -0.05f), porcelain, Along, new Vector3(0.92f, 1f, 1f))
            // The tank rides low behind the bowl, so the bowl and its seat stay in sight over it.
            .Box(new Vector3(0, 0.0f, -0.1f), new Vector3(0.125f, 0.09f, 0.055f), porcelain, 0.016f)
            .Box(new Vector3(0, 0.051f, -0.1f), new Vector3(0.137f, 0.014f, 0.066f), porcelain, 0.006f);
        Kit.Visual(host, model, "Porcelain", china.Build("Toilet Blaster porcelain"), Kit.Mat(Color.White, 0.85f), Vector3.Zero);

        var parts = new ModelBuilder()
            .Add(Shapes.Lathe("Seat", 28, true,
                    new Vector2(0.064f, 0), new Vector2(0.092f, 0), new Vector2(0.097f, 0.008f), new Vector2(0.09f, 0.017f),
                    new Vector2(0.067f, 0.017f), new Vector2(0.062f, 0.008f), new Vector2(0.064f, 0)),
                new Vector3(0, axis, 0.078f), seat, Along, new Vector3(0.92f, 1f, 1f))
            // The plunger: a wooden handle out of the bowl and a red cup facing the target.
            .Cylinder(new Vector3(0, axis, 0.115f), 0.011f, 0.2f, wood, Along, 14)
            .Add(Shapes.Lathe("Plunger", 24, true,
                    new Vector2(0.013f, 0), new Vector2(0.03f, 0.01f), new Vector2(0.05f, 0.035f), new Vector2(0.058f, 0.06f),
                    new Vector2(0.055f, 0.067f), new Vector2(0.042f, 0.062f), new Vector2(0.02f, 0.05f), new Vector2(0, 0.046f)),
                new Vector3(0, axis, 0.2f), red, Along)
            .Box(new Vector3(0, -0.09f, -0.06f), new Vector3(0.055f, 0.12f, 0.068f), seat, 0.018f, MathX.Euler(12, 0, 0))
            .Box(new Vector3(0, -0.148f, -0.072f), new Vector3(0.062f, 0.016f, 0.078f), yellow, 0.006f, MathX.Euler(12, 0, 0))
            .Box(new Vector3(0, -0.045f, 0.0f), new Vector3(0.012f, 0.032f, 0.014f), yellow, 0.004f, MathX.Euler(14, 0, 0))
            .Box(new Vector3(0, -0.07f, 0.005f), new Vector3(0.014f, 0.01f, 0.075f), Steel, 0.003f)
            // Chrome: the flush lever on the tank and the pipe from the tank into the bowl.
            .Box(new Vector3(-0.066f, 0.03f, -0.082f), new Vector3(0.012f, 0.01f, 0.03f), Steel, 0.003f)
            .Sphere(new Vector3(-0.072f, 0.03f, -0.065f), 0.008f, Steel)
            .Cylinder(new Vector3(0.045f, -0.035f, -0.06f), 0.009f, 0.06f, Steel, Along, 12)
            // A rubber duck riding on the tank lid.
            .Sphere(new Vector3(0.035f, 0.074f, -0.1f), 0.02f, yellow, new Vector3(1.1f, 0.85f, 1.3f))
            .Sphere(new Vector3(0.035f, 0.1f, -0.089f), 0.013f, yellow)
            .Box(new Vector3(0.035f, 0.098f, -0.073f), new Vector3(0.011f, 0.006f, 0.012f), C("#FF8A1A"), 0.002f)
            .Sphere(new Vector3(0.046f, 0.104f, -0.083f), 0.0026f, Black)
            .Sphere(new Vector3(0.024f, 0.104f, -0.083f), 0.0026f, Black);
        Kit.Visual(host, model, "Parts", parts.Build("Toilet Blaster parts"), Kit.Mat(Color.White, 0.55f), Vector3.Zero);

        var water = new ModelBuilder()
            .Cylinder(new Vector3(0, axis, 0.035f), 0.056f, 0.004f, C("#7FD8FF"), Along, 24)
            // A water gauge on the back of the tank, where the holder sees it.
            .Box(new Vector3(0, 0.0f, -0.1285f), new Vector3(0.07f, 0.012f, 0.002f), C("#7FD8FF"), 0);
        Kit.Visual(host, model, "Water", water.Build("Toilet Blaster water"), Kit.Mat(Color.White, 0.9f, C("#1F8FE0")), Vector3.Zero, castShadows: false);
    }

    // ------------------------------------------------------------------ rocket launcher

    /// <summary>A shoulder tube, its rocket in the mouth.</summary>
    private static void RocketLauncherModel(Host host, Transform vis)
    {
        var olive = C("#5E6B3A");
        var oliveDark = C("#434D29");
        var band = C("#F2C230");
        const float axis = 0.07f, radius = 0.056f;

        var tube = new ModelBuilder()
            .Cylinder(new Vector3(0, axis, 0.02f), radius, 0.86f, olive, Along, 28)
            // The flared exhaust at the back and the lip at the mouth.
            .Add(Shapes.Lathe("Venturi", 28, true, new Vector2(0.05f, 0), new Vector2(radius + 0.003f, 0.02f), new Vector2(0.085f, 0.12f), new Vector2(0.075f, 0.12f), new Vector2(0.048f, 0.03f)),
                new Vector3(0, axis, -0.41f), oliveDark, MathX.Euler(-90, 0, 0))
            .Add(Shapes.Lathe("Mouth", 28, true, new Vector2(radius, 0), new Vector2(0.064f, 0.012f), new Vector2(0.064f, 0.04f), new Vector2(0.05f, 0.04f), new Vector2(0.05f, 0)),
                new Vector3(0, axis, 0.43f), oliveDark, Along)
            // The heat shield where the off hand goes, ribbed.
            .Cylinder(new Vector3(0, axis, 0.14f), radius + 0.008f, 0.2f, oliveDark, Along, 28)
            .Box(new Vector3(0, -0.07f, -0.02f), new Vector3(0.05f, 0.14f, 0.07f), Rubber, 0.014f, MathX.Euler(12, 0, 0))
            .Box(new Vector3(0, -0.04f, 0.06f), new Vector3(0.014f, 0.01f, 0.08f), Gunmetal, 0.003f)
            .Box(new Vector3(0, -0.015f, 0.04f), new Vector3(0.009f, 0.028f, 0.01f), Steel, 0.002f, MathX.Euler(14, 0, 0))
            .Box(new Vector3(0, 0.0f, 0.01f), new Vector3(0.04f, 0.04f, 0.12f), Gunmetal, 0.008f)
            .Box(new Vector3(0, -0.04f, 0.27f), new Vector3(0.042f, 0.11f, 0.05f), Rubber, 0.012f, MathX.Euler(8, 0, 0))
            // The sight on the left, toward the middle of the view, with its mount.
            .Box(new Vector3(-0.062f, axis + 0.045f, 0.06f), new Vector3(0.034f, 0.046f, 0.13f), Gunmetal, 0.008f)
            .Box(new Vector3(-0.04f, axis + 0.03f, 0.06f), new Vector3(0.03f, 0.012f, 0.05f), Gunmetal, 0.003f)
            .Cylinder(new Vector3(-0.062f, axis + 0.045f, -0.005f), 0.015f, 0.012f, Rubber, Along, 16)
            // A shoulder pad under the back of the tube.
            .Box(new Vector3(0, axis - radius - 0.01f, -0.25f), new Vector3(0.05f, 0.03f, 0.16f), Rubber, 0.01f);
        foreach (float z in new[] { 0.08f, 0.12f, 0.16f, 0.2f })
            tube.Cylinder(new Vector3(0, axis, z), radius + 0.011f, 0.012f, olive, Along, 28);
        foreach (float z in new[] { 0.33f, 0.37f, -0.33f })
            tube.Cylinder(new Vector3(0, axis, z), radius + 0.002f, 0.018f, band, Along, 28);
        Kit.Visual(host, vis, "Tube", tube.Build("Rocket Launcher"), Kit.Mat(Color.White, 0.4f), Vector3.Zero);
        var lens = new ModelBuilder().Cylinder(new Vector3(-0.062f, axis + 0.045f, 0.126f), 0.012f, 0.004f, C("#FF6A3A"), Along, 16);
        Kit.Visual(host, vis, "Lens", lens.Build("Rocket Launcher lens"), Kit.Mat(Color.White, 0.9f, C("#C8401A")), Vector3.Zero, castShadows: false);
    }

    /// <summary>A rocket: a red warhead ahead of its pivot, the motor and fins behind it in the tube.</summary>
    private static AmmoRocket Rocket(Host host, Transform? mount)
    {
        var o = Round(host, "Rocket", mount);
        var ammo = o.AddComponent<AmmoRocket>();
        ammo._Explosion = Blast(o);
        ammo._ExplosionRadius = 5f;
        ammo._ExplosionVfxName = "ExplosionFireball";
        ammo._Speed = 24f;
        ammo._Distance = 100f;
        var red = C("#D03A2A");
        var m = new ModelBuilder()
            .Cylinder(new Vector3(0, 0, -0.14f), 0.03f, 0.28f, C("#5A5F52"), Along, 18)
            .Add(Shapes.Lathe("Warhead", 24, true,
                    new Vector2(0.03f, 0), new Vector2(0.052f, 0.03f), new Vector2(0.07f, 0.08f), new Vector2(0.07f, 0.13f),
                    new Vector2(0.05f, 0.19f), new Vector2(0.018f, 0.245f), new Vector2(0, 0.255f)),
                Vector3.Zero, red, Along)
            .Cylinder(new Vector3(0, 0, 0.105f), 0.0715f, 0.018f, Color.White, Along, 24)
            .Add(Mesh.Cone(0.018f, 0.04f, 12), new Vector3(0, 0, 0.262f), Steel, Along)
            .Add(Shapes.Lathe("Nozzle", 18, true, new Vector2(0.024f, 0), new Vector2(0.03f, 0.03f), new Vector2(0.02f, 0.03f)),
                new Vector3(0, 0, -0.28f), Gunmetal, MathX.Euler(-90, 0, 0));
        for (int i = 0; i < 4; i++)
        {
            var turn = MathX.Euler(0, 0, 45 + i * 90);
            var at = Vector3.Transform(new Vector3(0, 0.036f, -0.235f), turn);
            m.Box(at, new Vector3(0.004f, 0.03f, 0.07f), C("#3E4436"), 0.001f, turn);
        }
        Kit.Visual(host, o.Transform, "Model", m.Build("Rocket"), Kit.Mat(Color.White, 0.55f), Vector3.Zero);
        // The motor's flame: it burns from the start, out of sight inside the tube until the rocket leaves it.
        var flame = new ModelBuilder()
            .Add(Mesh.Cone(0.022f, 0.16f, 12), new Vector3(0, 0, -0.39f), C("#FFB040"), MathX.Euler(-90, 0, 0))
            .Add(Mesh.Cone(0.013f, 0.09f, 10), new Vector3(0, 0, -0.355f), Color.White, MathX.Euler(-90, 0, 0));
        Kit.Visual(host, o.Transform, "Flame", flame.Build("Rocket flame"), Kit.Mat(Color.White, 0.9f, C("#FF9A30")), Vector3.Zero, castShadows: false);

        var trail = Trail(host, o.Transform, new Vector3(0, 0, -0.34f), C("#FFC060"), C("#8A8480").WithAlpha(0.75f), 0.14f, 0.9f, 1.4f);
        trail.RateOverDistance = 12f;
        trail.RateOverTime = 30f;
        ammo._MissileVFX = trail;
        return ammo;
    }

    // ------------------------------------------------------------------ grenade launchers

    private const float LauncherBore = 0.048f;

    /// <summary>
    /// A drum launcher painted in <paramref name="accent"/>; the round it loads rises into the mouth of the barrel and
    /// rests on its lip, high enough for the holder to see what is loaded, tipped up a little for the throw.
    /// </summary>
    private static SpawnItemGunSO Launcher(string name, Color accent, Color shine, float shotDelay, Func<Host, Transform?, Component> round) => new()
    {
        ItemName = name, Fires = typeof(GunGrenades), BgShineColor = shine,
        Model = (host, model) => LauncherModel(host, model, name, accent, shine),
        ModelOffset = new(0, 0.035f, 0.08f), Muzzle = new(0, LauncherBore + 0.026f, 0.49f), MuzzlePitch = -4f,
        Round = round, ShotSound = "GrenadeLaunch",
        ShotDelay = shotDelay, Damage = 0f, AttackDistance = 16f,
    };

    /// <summary>A drum launcher with a wide, short barrel.</summary>
    private static void LauncherModel(Host host, Transform model, string name, Color accent, Color shine)
    {
        const float bore = LauncherBore, drumAxis = -0.004f;
        var frame = C("#465062");
        var gripTilt = MathX.Euler(16, 0, 0);

        var body = new ModelBuilder()
            .Box(new Vector3(0, 0.025f, -0.04f), new Vector3(0.07f, 0.08f, 0.19f), frame, 0.014f)
            .Box(new Vector3(0, 0.072f, -0.03f), new Vector3(0.03f, 0.012f, 0.17f), Rubber, 0.003f)
            .Box(new Vector3(0, 0.06f, 0.14f), new Vector3(0.034f, 0.016f, 0.14f), frame, 0.004f)
            .Box(new Vector3(0, 0.086f, -0.1f), new Vector3(0.034f, 0.024f, 0.016f), Rubber, 0.003f)
            // A short butt, the grip, the guard and the trigger.
            .Box(new Vector3(0, 0.018f, -0.15f), new Vector3(0.058f, 0.07f, 0.05f), Rubber, 0.016f)
            .Box(new Vector3(0, -0.08f, -0.07f), new Vector3(0.055f, 0.13f, 0.068f), Rubber, 0.014f, gripTilt)
            .Box(new Vector3(0, -0.04f, 0.0f), new Vector3(0.014f, 0.01f, 0.09f), frame, 0.003f)
            .Box(new Vector3(0, -0.025f, -0.01f), new Vector3(0.009f, 0.026f, 0.01f), Steel, 0.002f, MathX.Euler(14, 0, 0))
            // The barrel: a wide tube, open at the front, in the colour of what it fires; the fore grip under it.
            .Add(Shapes.Lathe("Barrel", 32, false,
                    new Vector2(0.054f, 0), new Vector2(0.062f, 0), new Vector2(0.062f, 0.22f), new Vector2(0.069f, 0.226f),
                    new Vector2(0.069f, 0.25f), new Vector2(0.054f, 0.25f), new Vector2(0.054f, 0)),
                new Vector3(0, bore, 0.2f), accent, Along)
            .Cylinder(new Vector3(0, bore, 0.24f), 0.0635f, 0.014f, frame, Along, 32)
            .Cylinder(new Vector3(0, bore, 0.36f), 0.0635f, 0.014f, frame, Along, 32)
            .Cylinder(new Vector3(0, bore, 0.203f), 0.056f, 0.006f, frame, Along, 32)
            .Box(new Vector3(0, -0.05f, 0.32f), new Vector3(0.044f, 0.1f, 0.05f), Rubber, 0.012f, MathX.Euler(6, 0, 0))
            // The drum, its flutes and the chambers in its face.
            .Cylinder(new Vector3(0, drumAxis, 0.13f), 0.078f, 0.13f, accent, Along, 36)
            .Cylinder(new Vector3(0, drumAxis, 0.13f), 0.02f, 0.15f, Steel, Along, 16);
        for (int i = 0; i < 6; i++)
        {
            float a = (i * 60f + 30f) * MathX.Deg2Rad;
            var turn = MathX.Euler(0, 0, -(i * 60f + 30f));
            body.Box(new Vector3(MathF.Sin(a) * 0.077f, drumAxis + MathF.Cos(a) * 0.077f, 0.13f), new Vector3(0.02f, 0.008f, 0.11f), frame, 0.002f, turn);
            float c = i * 60f * MathX.Deg2Rad;
            body.Cylinder(new Vector3(MathF.Sin(c) * 0.048f, drumAxis + MathF.Cos(c) * 0.048f, 0.1955f), 0.019f, 0.002f, Black, Along, 16);
        }
        Kit.Visual(host, model, "Body", body.Build(name), Kit.Mat(Color.White, 0.5f), Vector3.Zero);
        var stripe = new ModelBuilder()
            .Box(new Vector3(0, 0.0785f, -0.03f), new Vector3(0.006f, 0.002f, 0.14f), shine, 0)
            .Cylinder(new Vector3(0, bore, 0.4505f), 0.066f, 0.004f, shine, Along, 32);
        Kit.Visual(host, model, "Glow", stripe.Build(name + " glow"), Kit.Mat(Color.White, 0.9f, accent.Scaled(0.8f)), Vector3.Zero, castShadows: false);
    }

    /// <summary>A round grenade: a dark shell with an orange band and its fuse forward; it goes off two seconds out.</summary>
    private static AmmoGrenade Grenade(Host host, Transform? mount)
    {
        var root = Round(host, "Grenade", mount);
        var ammo = root.AddComponent<AmmoGrenade>();
        Body(root, 0.5f);
        root.AddComponent<SphereCollider>().Radius = 0.06f;
        ammo._Explosion = Blast(root);
        ammo._ExplosionRadius = 6f;
        ammo._ExplosionVfxName = "ExplosionFireball";
        var m = new ModelBuilder()
            .Sphere(Vector3.Zero, 0.06f, C("#5C6B3C"))
            .Cylinder(Vector3.Zero, 0.0605f, 0.02f, C("#F28C28"), Along, 24)
            .Cylinder(new Vector3(0, 0, 0.056f), 0.026f, 0.02f, C("#D4A84A"), Along, 18)
            .Add(Mesh.Cone(0.02f, 0.018f, 14), new Vector3(0, 0, 0.074f), C("#E8C870"), Along);
        Kit.Visual(host, root.Transform, "Model", m.Build("Grenade"), Kit.Mat(Color.White, 0.5f), Vector3.Zero);
        var trail = Trail(host, root.Transform, new Vector3(0, 0, -0.04f), C("#D8D4CE").WithAlpha(0.8f), C("#8A8580").WithAlpha(0.6f), 0.06f, 0.5f, 0.8f);
        trail.RateOverDistance = 10f;
        trail.RateOverTime = 8f;
        ammo._MissileVFX = trail;
        return ammo;
    }

    /// <summary>A green gas canister; two seconds after it lands it pours out a cloud the size of its reach.</summary>
    private static AmmoGrenadeGas GasCanister(Host host, Transform? mount)
    {
        var root = Round(host, "Gas Canister", mount);
        var ammo = root.AddComponent<AmmoGrenadeGas>();
        // Heavier than a grenade, so it lands a short throw away and the cloud rolls over what it was aimed at.
        Body(root, 1.1f);
        root.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.1f, 0.2f);
        ammo._AffectRadius = 4.5f;
        var green = C("#4CAF3A");
        var m = new ModelBuilder()
            .Cylinder(Vector3.Zero, 0.048f, 0.15f, green, Along, 24)
            .Cylinder(new Vector3(0, 0, 0.025f), 0.0485f, 0.026f, C("#F2D23A"), Along, 24)
            .Add(Shapes.Lathe("Cap", 24, true, new Vector2(0.048f, 0), new Vector2(0.049f, 0.01f), new Vector2(0.038f, 0.022f), new Vector2(0, 0.025f)),
                new Vector3(0, 0, 0.075f), Steel, Along)
            .Add(Shapes.Lathe("Cap", 24, true, new Vector2(0.048f, 0), new Vector2(0.049f, 0.01f), new Vector2(0.038f, 0.022f), new Vector2(0, 0.025f)),
                new Vector3(0, 0, -0.075f), Steel, MathX.Euler(-90, 0, 0))
            .Cylinder(new Vector3(0, 0, 0.106f), 0.012f, 0.016f, Gunmetal, Along, 12)
            .Box(new Vector3(0, 0.014f, 0.11f), new Vector3(0.007f, 0.028f, 0.007f), C("#D8322A"), 0.002f);
        for (int i = 0; i < 6; i++)
        {
            float a = i * 60f * MathX.Deg2Rad;
            m.Cylinder(new Vector3(MathF.Cos(a) * 0.027f, MathF.Sin(a) * 0.027f, 0.094f), 0.005f, 0.004f, Black, Along, 8);
        }
        Kit.Visual(host, root.Transform, "Model", m.Build("Gas Canister"), Kit.Mat(Color.White, 0.55f), Vector3.Zero);
        ammo._GasVFX = GasCloud(host, root.Transform, ammo._AffectRadius);
        var hiss = Sound(host, root, "GasHiss", 0.6f);
        hiss.Loop = true;
        ammo._GasAudio = hiss;
        return ammo;
    }

    /// <summary>A flat disc mine with a hazard ring; a red light comes on once it is live.</summary>
    private static AmmoMine Mine(Host host, Transform? mount)
    {
        var root = Round(host, "Mine", mount);
        var ammo = root.AddComponent<AmmoMine>();
        Body(root, 1f);
        root.AddComponent<BoxCollider>().Size = new Vector3(0.22f, 0.045f, 0.22f);
        ammo._Explosion = Blast(root);
        ammo._ExplosionRadius = 4.5f;
        ammo._ExplosionVfxName = "ExplosionSmall";
        ammo._DetectionRadius = 1.2f;
        var m = new ModelBuilder()
            .Add(Shapes.Lathe("Mine", 32, false,
                new Vector2(0, -0.0225f), new Vector2(0.1f, -0.0225f), new Vector2(0.11f, -0.012f), new Vector2(0.11f, 0.008f),
                new Vector2(0.095f, 0.0225f), new Vector2(0, 0.0225f)), Vector3.Zero, C("#4E5A3A"))
            .Cylinder(new Vector3(0, 0.026f, 0), 0.055f, 0.01f, Steel, null, 28)
            .Cylinder(new Vector3(0, 0.033f, 0), 0.02f, 0.008f, Gunmetal, null, 20);
        for (int i = 0; i < 12; i++)
        {
            float a = i * 30f * MathX.Deg2Rad;
            m.Box(new Vector3(MathF.Cos(a) * 0.08f, 0.0235f, MathF.Sin(a) * 0.08f), new Vector3(0.022f, 0.003f, 0.034f),
                i % 2 == 0 ? C("#F2C230") : Black, 0.001f, MathX.Euler(0, -i * 30f, 0));
        }
        Kit.Visual(host, root.Transform, "Model", m.Build("Mine"), Kit.Mat(Color.White, 0.45f), Vector3.Zero);
        var light = Kit.Visual(host, root.Transform, "ArmedLight", Mesh.Sphere(0.016f, 14, 8), Kit.Mat(C("#FF3030"), 0.9f, C("#FF1A1A")),
            new Vector3(0, 0.024f, 0.066f), castShadows: false);
        Glow(host, light.Transform, C("#FF3A2A"), 0.32f, pulse: true);
        light.SetActive(false);
        ammo._ArmedIndicator = light;
        ammo._ArmAudio = Sound(host, root, "MineClick", 0.8f);
        return ammo;
    }

    /// <summary>A small bomb in pink goo, with a red light that blinks ever faster once it has stuck to someone.</summary>
    private static AmmoStickyBomb StickyBomb(Host host, Transform? mount)
    {
        var root = Round(host, "Sticky Bomb", mount);
        var ammo = root.AddComponent<AmmoStickyBomb>();
        Body(root, 0.4f);
        root.AddComponent<SphereCollider>().Radius = 0.062f;
        ammo._Explosion = Blast(root);
        ammo._ExplosionRadius = 4f;
        ammo._ExplosionVfxName = "ExplosionSmall";
        var goo = C("#F0589A");
        var m = new ModelBuilder()
            .Sphere(Vector3.Zero, 0.054f, C("#2A2E36"))
            .Cylinder(new Vector3(0, 0, 0.047f), 0.028f, 0.02f, Steel, Along, 18)
            .Box(new Vector3(0, 0.047f, 0), new Vector3(0.038f, 0.016f, 0.038f), Gunmetal, 0.005f);
        // Blobs of goo all over it.
        foreach (var (p, r) in new[]
        {
            (new Vector3(0.039f, 0.015f, -0.015f), 0.028f), (new Vector3(-0.036f, -0.02f, 0.01f), 0.03f),
            (new Vector3(0.005f, -0.044f, -0.023f), 0.026f), (new Vector3(-0.015f, 0.026f, -0.039f), 0.024f),
            (new Vector3(0.026f, -0.026f, 0.031f), 0.021f),
        })
            m.Sphere(p, r, goo, new Vector3(1f, 0.8f, 1f));
        Kit.Visual(host, root.Transform, "Model", m.Build("Sticky Bomb"), Kit.Mat(Color.White, 0.75f), Vector3.Zero);
        // The whole shell lights up with each blink, so the warning shows whichever way round the bomb has stuck.
        var led = Kit.Visual(host, root.Transform, "LED", Mesh.Sphere(0.058f, 18, 10), Kit.Mat(C("#FF3030"), 0.9f, C("#FF1A1A")),
            Vector3.Zero, castShadows: false);
        Glow(host, led.Transform, C("#FF3A2A"), 0.55f, pulse: false);
        led.SetActive(false);
        ammo._Indicator = led;
        ammo._BeepAudio = Sound(host, root, "Beep", 0.7f);
        return ammo;
    }

    // ------------------------------------------------------------------ parts

    /// <summary>The muzzle effects a weapon may name: its own layers, played with each shot.</summary>
    private static List<ParticleSystem> MuzzleEffect(Host host, string name, Transform parent, Vector3 at)
    {
        switch (name)
        {
            case "MuzzleFlash": return MuzzleFlash(host, parent, at, 1f);
            case "BubbleBurst": return BubbleBurst(host, parent, at);
            default:
                Log.Warning($"no muzzle effect named '{name}'; known: MuzzleFlash, BubbleBurst");
                return new List<ParticleSystem>();
        }
    }

    /// <summary>A round's object: a template of its own, or the one loaded in <paramref name="mount"/>.</summary>
    private static SceneObject Round(Host host, string name, Transform? mount) =>
        mount is null ? host.CreateTemplate(name) : host.CreateObject(name, mount);

    // The model sits a little ahead of the hand's slot, so the whole weapon shows in the first-person view.
    private static SceneObject Model(Host host, SceneObject root, Vector3 offset, float turn = 0f)
    {
        var model = host.CreateObject("Model", root.Transform);
        model.Transform.LocalPosition = offset;
        model.Transform.LocalRotation = MathX.Euler(0, turn, 0);
        return model;
    }

    private static void Recoil(SceneObject root, float amount, float rotation)
    {
        var r = root.AddComponent<WeaponRecoil>();
        r._recoilAmount = amount;
        r._recoilRotation = rotation;
    }

    private static Transform Mount(Host host, Transform parent, string name, Vector3 at, Quaternion rotation)
    {
        var o = host.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = rotation;
        return o.Transform;
    }

    /// <summary>A source on <paramref name="owner"/> heard through the mixer's sound group, so the settings' switch reaches it.</summary>
    private static AudioSource Sound(Host host, SceneObject owner, string clip, float volume)
    {
        var source = owner.AddComponent<AudioSource>();
        source.Clip = Sounds.Shared(clip);
        source.Volume = volume;
        source.OutputGroup = host.GetSystem<AudioSystem>()?.Mixer.FindGroup("Sound");
        return source;
    }

    /// <summary>The body a round rides in with: kinematic, so the launcher carries it, until its launch lets it go.</summary>
    private static void Body(SceneObject root, float mass)
    {
        var body = root.AddComponent<RigidBody>();
        body.Mass = mass;
        body.IsKinematic = true;
    }

    private static Explosion Blast(SceneObject root)
    {
        var e = root.AddComponent<Explosion>();
        e._Force = BlastForce;
        return e;
    }

    private static ParticleSystem Particles(Host host, Transform parent, string name, Vector3 at)
    {
        var o = host.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        return ps;
    }

    /// <summary>
    /// A soft red halo round a warning light, so a live mine or a ticking bomb reads from across the map. It lives and
    /// dies with its light: it shows exactly while the light is on.
    /// </summary>
    private static void Glow(Host host, Transform light, Color color, float size, bool pulse)
    {
        var ps = Particles(host, light, "Glow", Vector3.Zero);
        ps.PlayOnAwake = true;
        ps.Looping = true;
        ps.Duration = 1f;
        ps.RateOverTime = pulse ? 2f : 10f;
        // One at once, so a blink that has just come on glows in its first frame.
        ps.Bursts.Add(new ParticleBurst(0f, 1));
        ps.StartSpeed = 0f;
        ps.ShapeRadius = 0f;
        ps.StartLifetime = pulse ? 1f : 0.15f;
        ps.StartSize = size;
        ps.StartColor = color;
        ps.Blend = ParticleBlend.Additive;
        ps.SimulationSpace = ParticleSpace.Local;
        ps.SizeOverLife = pulse ? new ParticleCurve((0, 0.5f), (0.5f, 1f), (1, 0.5f)) : null;
        ps.ColorOverLife = pulse
            ? new ParticleGradient((0, Color.White.WithAlpha(0.3f)), (0.5f, Color.White), (1, Color.White.WithAlpha(0.3f)))
            : null;
        ps.MaxParticles = 4;
    }

    /// <summary>A one-shot layer of the gun's own muzzle effects: on real time, so a shot shows in stopped time too.</summary>
    private static ParticleSystem Shot(Host host, Transform parent, string name, Vector3 at, int count, int countMax)
    {
        var ps = Particles(host, parent, name, at);
        ps.Looping = false;
        ps.Duration = 0.05f;
        ps.RateOverTime = 0;
        ps.Bursts.Add(new ParticleBurst(0f, count, CountMax: countMax));
        ps.UseUnscaledTime = true;
        return ps;
    }

    /// <summary>A gunshot's flash: a hot star at the muzzle with a short jet, a few sparks and a wisp of smoke left in the air.</summary>
    private static List<ParticleSystem> MuzzleFlash(Host host, Transform parent, Vector3 at, float size)
    {
        var star = Shot(host, parent, "MuzzleFlash", at, 2, 2);
        star.Texture = EffectPictures.Twinkle;
        star.StartSpeed = 0;
        star.ShapeRadius = 0;
        // Long enough to be seen on a slow frame too: a burst older than its lifetime at birth is never drawn.
        star.StartLifetime = new ParticleRange(0.07f, 0.09f);
        star.StartSize = new ParticleRange(0.24f * size, 0.34f * size);
        star.StartRotation = new ParticleRange(0, 90);
        star.StartColor = C("#FFE6A0");
        star.StartColor2 = Color.White;
        star.Blend = ParticleBlend.Additive;
        star.SizeOverLife = new ParticleCurve((0, 0.8f), (0.3f, 1f), (1, 0.7f));
        star.ColorOverLife = new ParticleGradient((0, Color.White), (0.5f, Color.White), (1, C("#FF8A20").WithAlpha(0)));

        var glow = Shot(host, parent, "Glow", at, 1, 1);
        glow.StartSpeed = 0;
        glow.ShapeRadius = 0;
        glow.StartLifetime = 0.09f;
        glow.StartSize = 0.42f * size;
        glow.StartColor = C("#FFB050").WithAlpha(0.8f);
        glow.Blend = ParticleBlend.Additive;
        glow.ColorOverLife = new ParticleGradient((0, Color.White), (0.4f, Color.White), (1, Color.White.WithAlpha(0)));

        var jet = Shot(host, parent, "Jet", at, 5, 7);
        jet.Shape = ParticleShape.Cone;
        jet.ShapeAngle = 8f;
        jet.ShapeRadius = 0.005f;
        jet.StartSpeed = new ParticleRange(1.2f, 3.2f);
        jet.StartLifetime = new ParticleRange(0.06f, 0.09f);
        jet.StartSize = new ParticleRange(0.05f * size, 0.1f * size);
        jet.StartColor = C("#FFD070");
        jet.StartColor2 = C("#FFF6D8");
        jet.VelocityStretch = 0.03f;
        jet.Blend = ParticleBlend.Additive;
        jet.ColorOverLife = ParticleGradient.Linear(Color.White, C("#FF6A10").WithAlpha(0));

        var sparks = Shot(host, parent, "Sparks", at, 6, 10);
        sparks.Shape = ParticleShape.Cone;
        sparks.ShapeAngle = 24f;
        sparks.ShapeRadius = 0.005f;
        sparks.StartSpeed = new ParticleRange(2.5f, 6.5f);
        sparks.StartLifetime = new ParticleRange(0.08f, 0.2f);
        sparks.StartSize = new ParticleRange(0.008f, 0.018f);
        sparks.StartColor = C("#FFC050");
        sparks.StartColor2 = C("#FFF0B0");
        sparks.GravityModifier = 0.6f;
        sparks.Drag = 2f;
        sparks.VelocityStretch = 0.025f;
        sparks.Blend = ParticleBlend.Additive;
        sparks.SimulationSpace = ParticleSpace.World;
        sparks.ColorOverLife = new ParticleGradient((0, Color.White), (0.6f, Color.White), (1, Color.White.WithAlpha(0)));

        var smoke = Shot(host, parent, "Smoke", at, 3, 4);
        smoke.Texture = EffectPictures.Puff;
        smoke.Bursts[0] = new ParticleBurst(0.02f, 3, CountMax: 4);
        smoke.Shape = ParticleShape.Cone;
        smoke.ShapeAngle = 18f;
        smoke.ShapeRadius = 0.01f;
        smoke.StartSpeed = new ParticleRange(0.3f, 0.9f);
        smoke.StartLifetime = new ParticleRange(0.5f, 0.9f);
        smoke.StartSize = new ParticleRange(0.05f, 0.09f);
        smoke.StartRotation = new ParticleRange(0, 360);
        smoke.AngularVelocity = new ParticleRange(-60, 60);
        smoke.StartColor = C("#C8C4BE").WithAlpha(0.35f);
        smoke.Drag = 2.5f;
        smoke.Acceleration = new Vector3(0, 0.35f, 0);
        smoke.SimulationSpace = ParticleSpace.World;
        smoke.SizeOverLife = ParticleCurve.Linear(0.6f, 3f);
        smoke.ColorOverLife = new ParticleGradient((0, Color.White.WithAlpha(0)), (0.15f, Color.White), (1, Color.White.WithAlpha(0)));
        return new List<ParticleSystem> { star, glow, jet, sparks, smoke };
    }

    /// <summary>The blaster's shot: a blue splash, a gush of bubbles that drift and pop, and droplets that fall.</summary>
    private static List<ParticleSystem> BubbleBurst(Host host, Transform parent, Vector3 at)
    {
        var splash = Shot(host, parent, "Splash", at, 2, 2);
        splash.StartSpeed = 0;
        splash.ShapeRadius = 0;
        splash.StartLifetime = new ParticleRange(0.1f, 0.14f);
        splash.StartSize = new ParticleRange(0.2f, 0.28f);
        splash.StartColor = C("#5FC8FF");
        splash.StartColor2 = C("#D8F4FF");
        splash.Blend = ParticleBlend.Additive;
        splash.SizeOverLife = new ParticleCurve((0, 0.5f), (0.3f, 1f), (1, 1.2f));
        splash.ColorOverLife = ParticleGradient.Linear(Color.White, Color.White.WithAlpha(0));

        var bubbles = Shot(host, parent, "Bubbles", at, 18, 24);
        bubbles.Texture = EffectPictures.Ring;
        bubbles.Shape = ParticleShape.Cone;
        bubbles.ShapeAngle = 22f;
        bubbles.ShapeRadius = 0.03f;
        bubbles.StartSpeed = new ParticleRange(1.5f, 5f);
        bubbles.StartLifetime = new ParticleRange(0.45f, 0.9f);
        bubbles.StartSize = new ParticleRange(0.03f, 0.09f);
        bubbles.StartColor = C("#6CC8FF");
        bubbles.StartColor2 = C("#D8F4FF");
        bubbles.Drag = 3f;
        bubbles.Acceleration = new Vector3(0, 0.6f, 0);
        bubbles.SimulationSpace = ParticleSpace.World;
        // Each bubble swells, then pops away at the end.
        bubbles.SizeOverLife = new ParticleCurve((0, 0.5f), (0.8f, 1.1f), (0.9f, 1.35f), (1, 0.2f));
        bubbles.ColorOverLife = new ParticleGradient((0, Color.White), (0.85f, Color.White.WithAlpha(0.8f)), (1, Color.White.WithAlpha(0)));

        var drops = Shot(host, parent, "Droplets", at, 10, 14);
        drops.Shape = ParticleShape.Cone;
        drops.ShapeAngle = 30f;
        drops.ShapeRadius = 0.02f;
        drops.StartSpeed = new ParticleRange(1.5f, 4.5f);
        drops.StartLifetime = new ParticleRange(0.25f, 0.5f);
        drops.StartSize = new ParticleRange(0.012f, 0.028f);
        drops.StartColor = C("#2F8FF0");
        drops.StartColor2 = C("#7FD0FF");
        drops.GravityModifier = 1.2f;
        drops.Drag = 1f;
        drops.VelocityStretch = 0.02f;
        drops.SimulationSpace = ParticleSpace.World;
        drops.ColorOverLife = new ParticleGradient((0, Color.White), (0.7f, Color.White), (1, Color.White.WithAlpha(0)));
        // A slug of water thrown out ahead, in soft blue blobs.
        var slug = Shot(host, parent, "Slug", at, 6, 8);
        slug.Texture = EffectPictures.Puff;
        slug.Shape = ParticleShape.Cone;
        slug.ShapeAngle = 6f;
        slug.ShapeRadius = 0.02f;
        slug.StartSpeed = new ParticleRange(5f, 9f);
        slug.StartLifetime = new ParticleRange(0.12f, 0.22f);
        slug.StartSize = new ParticleRange(0.07f, 0.13f);
        slug.StartRotation = new ParticleRange(0, 360);
        slug.StartColor = C("#4FB8FF").WithAlpha(0.85f);
        slug.StartColor2 = C("#A8E4FF").WithAlpha(0.85f);
        slug.Drag = 3f;
        slug.SimulationSpace = ParticleSpace.World;
        slug.SizeOverLife = ParticleCurve.Linear(0.8f, 1.6f);
        slug.ColorOverLife = ParticleGradient.Linear(Color.White, Color.White.WithAlpha(0));
        return new List<ParticleSystem> { splash, bubbles, drops, slug };
    }

    /// <summary>
    /// A flying round's trail, left in the world where it passes: puffs born in the <paramref name="hot"/> colour of the
    /// flame that cool to <paramref name="smoke"/> and spread as they hang.
    /// </summary>
    private static ParticleSystem Trail(Host host, Transform parent, Vector3 at, Color hot, Color smoke, float size, float lifeMin, float lifeMax)
    {
        var ps = Particles(host, parent, "Trail", at);
        ps.Looping = true;
        ps.Duration = 1f;
        ps.SimulationSpace = ParticleSpace.World;
        ps.Texture = EffectPictures.Puff;
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = size * 0.3f;
        ps.StartSpeed = new ParticleRange(0.1f, 0.5f);
        ps.StartLifetime = new ParticleRange(lifeMin, lifeMax);
        ps.StartSize = new ParticleRange(size, size * 1.6f);
        ps.StartRotation = new ParticleRange(0, 360);
        ps.AngularVelocity = new ParticleRange(-60, 60);
        ps.StartColor = Color.White;
        ps.Drag = 1.5f;
        ps.Acceleration = new Vector3(0, 0.4f, 0);
        ps.MaxParticles = 400;
        ps.SizeOverLife = new ParticleCurve((0, 0.6f), (0.2f, 1.2f), (1, 3.2f));
        ps.ColorOverLife = new ParticleGradient((0, hot), (0.12f, Color.Lerp(hot, smoke, 0.6f)), (0.3f, smoke), (1, smoke.WithAlpha(0)));
        return ps;
    }

    /// <summary>
    /// The gas: soft green-yellow puffs that roll out from the canister to about <paramref name="radius"/>, rise a
    /// little and keep coming for as long as the canister pours.
    /// </summary>
    private static ParticleSystem GasCloud(Host host, Transform parent, float radius)
    {
        var ps = Particles(host, parent, "Gas", Vector3.Zero);
        ps.Looping = true;
        ps.Duration = 2f;
        ps.SimulationSpace = ParticleSpace.World;
        ps.Texture = EffectPictures.Puff;
        ps.RateOverTime = 24f;
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.6f;
        // Drag brings a puff to rest about speed / drag out: the cloud fills the reach of the gas and stops there.
        ps.StartSpeed = new ParticleRange(0.5f * radius * 0.6f, radius * 0.6f);
        ps.Drag = 0.6f;
        // Heavier than air, but it billows: the cloud stands a few metres tall over the ground it covers.
        ps.Acceleration = new Vector3(0, 0.35f, 0);
        ps.StartLifetime = new ParticleRange(3f, 4.5f);
        ps.StartSize = new ParticleRange(radius * 0.45f, radius * 0.75f);
        ps.StartRotation = new ParticleRange(0, 360);
        ps.AngularVelocity = new ParticleRange(-25, 25);
        ps.StartColor = C("#A6D83A").WithAlpha(0.62f);
        ps.StartColor2 = C("#D8E85A").WithAlpha(0.5f);
        ps.MaxParticles = 220;
        ps.SizeOverLife = new ParticleCurve((0, 0.25f), (0.35f, 1f), (1, 1.5f));
        ps.ColorOverLife = new ParticleGradient((0, Color.White.WithAlpha(0)), (0.15f, Color.White), (0.7f, Color.White.WithAlpha(0.75f)), (1, Color.White.WithAlpha(0)));
        return ps;
    }
}
