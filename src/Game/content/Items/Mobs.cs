using Sandbox.Game.Damage;
using Sandbox.Game.Guns;
using Sandbox.Game.Layout;
using Sandbox.Game.Mobs;
using Sandbox.Game.Screens;

namespace Sandbox.Game.Content;

/// <summary>
/// The mobs: two kinds per side, each a jointed figure built from boxes. The root carries the mob, its capsule,
/// its health, its agent and its health bar (the capsule is the only collider, and it sits on the object with the
/// health, which is where a hit counts). Under the root, "Model" carries the animator and the animation events;
/// the limbs are pivots at the hips and shoulders so the clips swing them. The gun slot hangs off the root at
/// chest height rather than off the arm, so a shot always leaves level along the mob's facing whatever the arm
/// clip is doing. The pivot is the feet and the front faces +z.
/// </summary>
public static class Mobs
{
    private static Color C(string hex) => Color.FromHex(hex);

    // The colour language: a side is told by its armour and its glowing band, from across a map.
    private static readonly Colours FriendColours = new(C("#2F6FD8"), C("#1E3F8A"), C("#3FE6FF"), C("#5FB8FF"));
    private static readonly Colours EnemyColours = new(C("#D0342C"), C("#7A1A18"), C("#FF4A2A"), C("#FF6A5A"));
    private static readonly Colours NeutralColours = new(C("#E8B020"), C("#8C6410"), C("#FFD23A"), C("#FFC84D"));

    private static readonly Color Suit = C("#2B2F38");
    private static readonly Color Joint = C("#1C1F26");
    private static readonly Color Skin = C("#C9CED8");

    /// <summary>How far forward the arm holding a gun is raised from hanging, in degrees.</summary>
    private const float AimPitch = -78f;
    private const float FistPitch = -8f;

    /// <summary>The colours of one side: armour, its darker trim, the glow of the band, and the menu card's shine.</summary>
    private readonly record struct Colours(Color Armour, Color Trim, Color Glow, Color Shine);

    private static Colours ColoursOf(MobType side) => side switch
    {
        MobType.Friend => FriendColours,
        MobType.Enemy => EnemyColours,
        _ => NeutralColours,
    };

    public enum Helmet { Round, Crest, Visor, Dome }

    /// <summary>A kind of mob: its side, size, pace, sight, gun and look. What a row leaves out is a trooper's.</summary>
    public sealed record Kind
    {
        public required string Name { get; init; }
        public required MobType Side { get; init; }
        public float Height { get; init; } = 1.8f;
        public float Width { get; init; } = 1f;
        public float Radius { get; init; } = 0.36f;
        public float Speed { get; init; } = 3.5f;
        /// <summary>How far it sees.</summary>
        public float Detection { get; init; } = 14f;
        public float Mass { get; init; } = 3f;
        /// <summary>The name of the gun it holds: one of the weapons, or the fists.</summary>
        public required string Gun { get; init; }
        public Helmet Helmet { get; init; } = Helmet.Round;
        public bool Pads { get; init; }
        public bool Belly { get; init; }
        public bool Pack { get; init; }

        /// <summary>A mob with fists fights close, and is built and moves for it.</summary>
        public bool Melee => Gun == Weapons.Fists.ItemName;
    }

    /// <summary>The mobs, two of each side, in the order of their tabs: one row a mob.</summary>
    public static readonly IReadOnlyList<Kind> All =
    [
        new Kind { Name = "Trooper", Side = MobType.Friend, Height = 1.8f, Width = 1f, Radius = 0.36f, Speed = 3.5f, Detection = 14f, Mass = 3f, Gun = "Pistol", Helmet = Helmet.Round, Pads = true },
        new Kind { Name = "Scout", Side = MobType.Friend, Height = 1.5f, Width = 0.85f, Radius = 0.3f, Speed = 5f, Detection = 16f, Mass = 2f, Gun = "Toilet Blaster", Helmet = Helmet.Visor },
        new Kind { Name = "Brute", Side = MobType.Enemy, Height = 2.25f, Width = 1.45f, Radius = 0.55f, Speed = 2.4f, Detection = 7f, Mass = 6f, Gun = "Fists", Helmet = Helmet.Dome, Pads = true, Belly = true },
        new Kind { Name = "Rocketeer", Side = MobType.Enemy, Height = 1.9f, Width = 1.05f, Radius = 0.38f, Speed = 3f, Detection = 24f, Mass = 3.5f, Gun = "Rocket Launcher", Helmet = Helmet.Crest, Pack = true },
        new Kind { Name = "Grenadier", Side = MobType.Neutral, Height = 1.75f, Width = 1.1f, Radius = 0.38f, Speed = 3.2f, Detection = 16f, Mass = 3f, Gun = "Grenade Launcher", Helmet = Helmet.Visor, Pack = true, Belly = true },
        new Kind { Name = "Brawler", Side = MobType.Neutral, Height = 1.95f, Width = 1.3f, Radius = 0.46f, Speed = 3.8f, Detection = 9f, Mass = 4.5f, Gun = "Fists", Helmet = Helmet.Round, Pads = true },
    ];

    /// <summary>The template and description of a mob of kind <paramref name="k"/>, holding the catalogue's own <paramref name="gun"/>.</summary>
    public static SpawnItemMobSO Build(Host host, Kind k, SpawnItemGunSO gun)
    {
        float s = k.Height / 1.8f, w = k.Width;
        var root = host.CreateTemplate(k.Name);
        Mob mob = k.Side switch
        {
            MobType.Friend => root.AddComponent<MobFriend>(),
            MobType.Enemy => root.AddComponent<MobEnemy>(),
            _ => root.AddComponent<MobNeutral>(),
        };
        mob.MobType = k.Side;
        mob.DetectionRadius = k.Detection;
        mob._BodyMass = k.Mass;

        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = k.Radius;
        capsule.Height = k.Height;
        // Raised by half its height, so the feet are the root's origin.
        capsule.Center = new Vector3(0, k.Height * 0.5f, 0);
        var health = root.AddComponent<HealthMob>();
        health._DamageVfxName = "Sparks";
        mob.HealthController = health;
        var agent = root.AddComponent<NavAgent>();
        agent.Speed = k.Speed;
        agent.Radius = k.Radius;
        agent.Height = k.Height;
        agent.Acceleration = k.Speed * 3f;
        agent.AngularSpeed = 360f;
        mob.Agent = agent;

        var model = host.CreateObject("Model", root.Transform);
        var rig = Figure(host, model.Transform, k, s, w);
        // Every mob of a kind is one draw, all its limbs in it, however many fight.
        model.AddComponent<BatchedFigure>();
        var animator = model.AddComponent<Animator>();
        animator.Controller = Controller(k, rig);
        // A fist fighter that picks up a gun carries it as a gunner does: the gunner's clips, gun arm raised.
        if (k.Melee) mob._ArmedController = Controller(k with { Gun = "Pistol" }, rig);
        model.AddComponent<AnimEvents>();

        // Level with the gun hand of the aiming pose: a shot leaves ahead of the chest, along the facing.
        var slot = host.CreateObject("GunSlot", root.Transform);
        slot.Transform.LocalPosition = new Vector3(0, rig.HandHeight, 0);
        var gunManager = slot.AddComponent<GunManager>();
        var container = host.CreateObject("GunContainer", slot.Transform);
        // Fists strike along the middle of the body: a ray from the shoulder line passed beside a target as slim
        // as the player, standing right in front.
        container.Transform.LocalPosition = new Vector3(k.Melee ? 0f : rig.ShoulderX, 0, rig.HandReach);
        // Where the raised hand holds a gun, from the slot.
        if (k.Melee) mob._GunHold = new Vector3(rig.ShoulderX, rig.GunHand.Y - rig.HandHeight, rig.GunHand.Z);
        gunManager._GunContainer = container.Transform;
        gunManager._DefaultGunSO = gun;
        mob.GunManager = gunManager;

        mob._Bones = Bones;
        mob._GunBone = k.Melee ? null : "ArmR";

        var colours = ColoursOf(k.Side);
        MobHealthBar.Build(host, root, health, k.Height * 1.0f + 0.35f * s, colours.Glow);
        return new SpawnItemMobSO { ItemName = k.Name, ItemPrefab = mob, BgShineColor = colours.Shine };
    }

    // ------------------------------------------------------------------ body

    /// <summary>Where the joints ended up: what the clips and the gun slot need to know. <c>GunHand</c> is the hand of
    /// the raised gun arm (across, height and reach; for a gunner where the slot holds its gun), where a fist fighter takes one.</summary>
    private readonly record struct Rig(float HandHeight, float ShoulderX, float HandReach, float TorsoY, Vector3 GunHand);

    private static Rig Figure(Host host, Transform model, Kind k, float s, float w)
    {
        var side = ColoursOf(k.Side);
        var glow = Kit.Mat(Color.White, 0.9f, side.Glow);
        float hipY = 0.9f * s, waistY = 0.98f * s, torsoH = 0.56f * s, torsoW = 0.44f * s * w, torsoD = 0.27f * s * MathF.Sqrt(w);
        float neckY = torsoH + 0.02f * s;
        float legW = 0.16f * s * MathF.Sqrt(w), hipX = torsoW * 0.26f;
        float armLen = 0.64f * s, armW = 0.13f * s * MathF.Sqrt(w), shoulderX = torsoW * 0.5f + armW * 0.55f, shoulderY = torsoH * 0.9f;

        var pelvis = new ModelBuilder()
            .Box(new Vector3(0, hipY + 0.04f * s, 0), new Vector3(torsoW * 0.86f, 0.18f * s, torsoD * 0.9f), Suit, 0.03f * s)
            .Box(new Vector3(0, hipY + 0.1f * s, 0), new Vector3(torsoW * 0.9f, 0.05f * s, torsoD * 0.95f), side.Trim, 0.01f * s);
        Kit.Visual(host, model, "Pelvis", pelvis.Build(k.Name + " pelvis"), Kit.Mat(Color.White, 0.3f), Vector3.Zero);

        foreach (var (name, x) in new[] { ("LegL", -hipX), ("LegR", hipX) })
        {
            var hip = host.CreateObject(name, model);
            hip.Transform.LocalPosition = new Vector3(x, hipY, 0);
            var leg = new ModelBuilder()
                .Box(new Vector3(0, -0.24f * s, 0), new Vector3(legW, 0.46f * s, legW * 1.1f), Suit, 0.03f * s)
                .Box(new Vector3(0, -0.46f * s, 0.01f * s), new Vector3(legW * 0.95f, 0.09f * s, legW * 1.15f), Joint, 0.03f * s)
                // Armoured shins in the side's colour: the legs read as the side from the front.
                .Box(new Vector3(0, -0.66f * s, 0.015f * s), new Vector3(legW * 1.08f, 0.34f * s, legW * 1.2f), side.Armour, 0.03f * s)
                .Box(new Vector3(0, -0.85f * s, 0.05f * s), new Vector3(legW * 1.15f, 0.1f * s, legW * 1.75f), Joint, 0.03f * s);
            Kit.Visual(host, hip.Transform, "Mesh", leg.Build($"{k.Name} {name}"), Kit.Mat(Color.White, 0.3f), Vector3.Zero);
        }

        var torso = host.CreateObject("Torso", model);
        torso.Transform.LocalPosition = new Vector3(0, waistY, 0);
        var chest = new ModelBuilder()
            .Box(new Vector3(0, torsoH * 0.45f, 0), new Vector3(torsoW, torsoH * 0.9f, torsoD), Suit, 0.04f * s)
            .Box(new Vector3(0, torsoH * 0.62f, torsoD * 0.12f), new Vector3(torsoW * 1.04f, torsoH * 0.56f, torsoD * 0.9f), side.Armour, 0.05f * s)
            .Box(new Vector3(0, torsoH * 0.2f, torsoD * 0.06f), new Vector3(torsoW * 0.96f, torsoH * 0.12f, torsoD * 0.98f), side.Trim, 0.02f * s)
            .Box(new Vector3(0, torsoH * 0.94f, 0), new Vector3(torsoW * 0.4f, 0.07f * s, torsoD * 0.6f), Joint, 0.02f * s);
        if (k.Belly)
            chest.Box(new Vector3(0, torsoH * 0.3f, torsoD * 0.22f), new Vector3(torsoW * 0.8f, torsoH * 0.34f, torsoD * 0.9f), side.Armour, 0.08f * s);
        if (k.Pack)
            chest.Box(new Vector3(0, torsoH * 0.55f, -torsoD * 0.68f), new Vector3(torsoW * 0.7f, torsoH * 0.7f, torsoD * 0.5f), side.Trim, 0.04f * s)
                .Box(new Vector3(0, torsoH * 0.55f, -torsoD * 0.95f), new Vector3(torsoW * 0.5f, torsoH * 0.08f, 0.02f * s), Suit, 0.005f * s);
        Kit.Visual(host, torso.Transform, "Mesh", chest.Build(k.Name + " torso"), Kit.Mat(Color.White, 0.35f), Vector3.Zero);
        // A glowing band across the chest, the side's colour at a glance even from behind cover.
        var band = new ModelBuilder().Box(new Vector3(0, torsoH * 0.62f, torsoD * 0.58f), new Vector3(torsoW * 0.62f, 0.045f * s, 0.02f * s), Color.White, 0.005f * s);
        if (k.Pack) band.Box(new Vector3(0, torsoH * 0.72f, -torsoD * 0.94f), new Vector3(torsoW * 0.3f, 0.04f * s, 0.02f * s), Color.White, 0.005f * s);
        Kit.Visual(host, torso.Transform, "Band", band.Build(k.Name + " band"), glow, Vector3.Zero, castShadows: false);

        Head(host, torso.Transform, k, s, neckY, glow);

        foreach (var (name, x) in new[] { ("ArmL", -shoulderX), ("ArmR", shoulderX) })
        {
            var shoulder = host.CreateObject(name, torso.Transform);
            shoulder.Transform.LocalPosition = new Vector3(x, shoulderY, 0);
            shoulder.Transform.LocalRotation = MathX.Euler(ArmRest(k, name == "ArmR"), 0, 0);
            var arm = new ModelBuilder()
                .Box(new Vector3(0, -armLen * 0.26f, 0), new Vector3(armW, armLen * 0.5f, armW), Suit, 0.025f * s)
                .Box(new Vector3(0, -armLen * 0.7f, 0), new Vector3(armW * 1.1f, armLen * 0.42f, armW * 1.1f), side.Armour, 0.03f * s)
                .Box(new Vector3(0, -armLen * 0.97f, 0), new Vector3(armW * (k.Melee ? 1.6f : 1.15f), armW * (k.Melee ? 1.5f : 1.1f), armW * (k.Melee ? 1.6f : 1.2f)), Joint, 0.03f * s);
            if (k.Pads)
                arm.Box(new Vector3(x > 0 ? 0.02f * s : -0.02f * s, 0.02f * s, 0), new Vector3(armW * 1.7f, armW * 0.8f, armW * 1.7f), side.Armour, 0.04f * s)
                    .Box(new Vector3(x > 0 ? 0.02f * s : -0.02f * s, 0.07f * s, 0), new Vector3(armW * 1.2f, armW * 0.25f, armW * 1.2f), side.Trim, 0.01f * s);
            Kit.Visual(host, shoulder.Transform, "Mesh", arm.Build($"{k.Name} {name}"), Kit.Mat(Color.White, 0.3f), Vector3.Zero);
        }

        // The hand of the raised arm, where the gun sits; fists have no model and take the front of the chest.
        float pitch = AimPitch * MathX.Deg2Rad;
        float gunReach = MathF.Max(-MathF.Sin(pitch) * armLen * 0.97f, k.Radius + 0.08f);
        float gunHeight = waistY + shoulderY - MathF.Cos(pitch) * armLen * 0.97f;
        float handReach = k.Melee ? k.Radius + 0.15f : gunReach;
        float handHeight = k.Melee ? waistY + torsoH * 0.5f : gunHeight;
        return new Rig(handHeight, shoulderX, handReach, waistY, new Vector3(shoulderX, gunHeight, gunReach));
    }

    private static void Head(Host host, Transform torso, Kind k, float s, float neckY, Material glow)
    {
        var head = host.CreateObject("Head", torso);
        head.Transform.LocalPosition = new Vector3(0, neckY, 0);
        // Brutes have small heads on big bodies; scouts big heads on small ones.
        float hs = s * (k.Melee ? 0.9f : k.Height < 1.6f ? 1.12f : 1f);
        float size = 0.25f * hs;
        var side = ColoursOf(k.Side);
        var b = new ModelBuilder()
            .Box(new Vector3(0, 0.03f * hs, 0), new Vector3(0.1f * hs, 0.07f * hs, 0.1f * hs), Joint, 0.01f * hs)
            .Box(new Vector3(0, size * 0.55f + 0.04f * hs, 0), new Vector3(size * 0.9f, size, size * 0.95f), Skin, 0.04f * hs);
        var visor = new ModelBuilder();
        float top = size * 1.05f + 0.04f * hs, face = size * 0.5f;
        switch (k.Helmet)
        {
            case Helmet.Round:
                b.Sphere(new Vector3(0, size * 0.75f + 0.04f * hs, -0.01f * hs), size * 0.62f, side.Armour, new Vector3(1f, 0.85f, 1.05f));
                visor.Box(new Vector3(0, size * 0.6f + 0.04f * hs, face), new Vector3(size * 0.8f, size * 0.2f, 0.03f * hs), Color.White, 0.008f * hs);
                break;
            case Helmet.Crest:
                b.Box(new Vector3(0, size * 0.8f + 0.04f * hs, -0.005f * hs), new Vector3(size * 1.04f, size * 0.62f, size * 1.04f), side.Armour, 0.04f * hs)
                    .Box(new Vector3(0, top + size * 0.12f, -0.02f * hs), new Vector3(size * 0.16f, size * 0.42f, size * 1.1f), side.Trim, 0.02f * hs);
                visor.Box(new Vector3(0, size * 0.58f + 0.04f * hs, face + 0.015f * hs), new Vector3(size * 0.86f, size * 0.14f, 0.03f * hs), Color.White, 0.008f * hs)
                    .Box(new Vector3(0, top + size * 0.3f, size * 0.45f), new Vector3(size * 0.18f, size * 0.08f, 0.03f * hs), Color.White, 0.005f * hs);
                break;
            case Helmet.Visor:
                b.Box(new Vector3(0, size * 0.85f + 0.04f * hs, -0.01f * hs), new Vector3(size * 1f, size * 0.5f, size * 1.02f), side.Armour, 0.05f * hs)
                    .Cylinder(new Vector3(size * 0.3f, top + size * 0.2f, -size * 0.2f), 0.01f * hs, size * 0.6f, Joint, null, 8);
                // A whole-face visor: the scout's face is all glow.
                visor.Box(new Vector3(0, size * 0.48f + 0.04f * hs, face), new Vector3(size * 0.84f, size * 0.42f, 0.03f * hs), Color.White, 0.012f * hs)
                    .Sphere(new Vector3(size * 0.3f, top + size * 0.5f, -size * 0.2f), 0.025f * hs, Color.White);
                break;
            case Helmet.Dome:
                b.Sphere(new Vector3(0, size * 0.72f + 0.04f * hs, 0), size * 0.58f, side.Armour, new Vector3(1.05f, 0.8f, 1.05f))
                    .Box(new Vector3(0, size * 0.25f + 0.04f * hs, size * 0.35f), new Vector3(size * 0.9f, size * 0.35f, size * 0.4f), side.Trim, 0.03f * hs);
                visor.Box(new Vector3(-size * 0.2f, size * 0.6f + 0.04f * hs, face + 0.03f * hs), new Vector3(size * 0.22f, size * 0.1f, 0.03f * hs), Color.White, 0.005f * hs)
                    .Box(new Vector3(size * 0.2f, size * 0.6f + 0.04f * hs, face + 0.03f * hs), new Vector3(size * 0.22f, size * 0.1f, 0.03f * hs), Color.White, 0.005f * hs);
                break;
        }
        Kit.Visual(host, head.Transform, "Mesh", b.Build(k.Name + " head"), Kit.Mat(Color.White, 0.4f), Vector3.Zero);
        Kit.Visual(host, head.Transform, "Visor", visor.Build(k.Name + " visor"), glow, Vector3.Zero, castShadows: false);
    }

    /// <summary>The arm's resting pitch: a gunner keeps its gun arm up, a brawler its fists low and ready.</summary>
    private static float ArmRest(Kind k, bool gunArm) => k.Melee ? FistPitch : gunArm ? AimPitch : -6f;

    /// <summary>
    /// How the figure falls when it dies: everything hangs from the pelvis; a waist that bends a little, a neck that
    /// nods and turns, shoulders that swing wide and hips that swing forward and back but hardly twist.
    /// </summary>
    private static readonly RagdollBone[] Bones =
    [
        new("Pelvis", null, MathX.Up, 0f, 0f),
        new("Torso", "Pelvis", MathX.Up, 30f, 25f),
        new("Torso/Head", "Torso", MathX.Up, 40f, 50f),
        new("Torso/ArmL", "Torso", -MathX.Up, 85f, 45f),
        new("Torso/ArmR", "Torso", -MathX.Up, 85f, 45f),
        new("LegL", "Pelvis", -MathX.Up, 55f, 15f),
        new("LegR", "Pelvis", -MathX.Up, 55f, 15f),
    ];

    // ------------------------------------------------------------------ animation

    private const string LegL = "LegL", LegR = "LegR", Torso = "Torso", HeadPath = "Torso/Head", ArmL = "Torso/ArmL", ArmR = "Torso/ArmR";

    private static AnimatorController Controller(Kind k, Rig rig)
    {
        var c = new AnimatorController(k.Name).AddBool("Run").AddTrigger("Attack");
        var idle = c.AddState("Idle", IdleClip(k, rig));
        var walk = c.AddState("Walk", WalkClip(k, rig));
        // A quick mob steps quicker; the clip's stride suits the trooper's pace.
        walk.WithSpeed(k.Speed / 3.5f);
        var attack = c.AddState("Attack", k.Melee ? PunchClip(k, rig) : ShotClip(k, rig));
        idle.To(walk).When("Run", true).Fade(0.15f);
        walk.To(idle).When("Run", false).Fade(0.2f);
        c.FromAnyState(attack).WhenTrigger("Attack").Fade(0.06f);
        attack.To(walk).AtExitTime(1f).When("Run", true).Fade(0.15f);
        attack.To(idle).AtExitTime(1f).Fade(0.2f);
        return c;
    }

    private static Vector3 Pitch(float x) => new(x, 0, 0);

    // Every clip keys every joint, so a fade between any two of them ends in a known pose.
    private static AnimationClip Pose(AnimationClip clip, float t, Kind k, Rig rig, float legL = 0, float legR = 0, float armL = 0, float armR = 0,
        float torsoY = 0, float torsoYaw = 0, float torsoPitch = 0, float breath = 1f, float headPitch = 0)
    {
        return clip.EulerKey(LegL, t, Pitch(legL), Ease.InOutSine).EulerKey(LegR, t, Pitch(legR), Ease.InOutSine)
            .EulerKey(ArmL, t, Pitch(ArmRest(k, false) + armL), Ease.InOutSine).EulerKey(ArmR, t, Pitch(ArmRest(k, true) + armR), Ease.InOutSine)
            .PositionKey(Torso, t, new Vector3(0, rig.TorsoY + torsoY, 0), Ease.InOutSine)
            .EulerKey(Torso, t, new Vector3(torsoPitch, torsoYaw, 0), Ease.InOutSine)
            .ScaleKey(Torso, t, new Vector3(1f + (breath - 1f) * 0.6f, breath, 1f + (breath - 1f) * 0.6f), Ease.InOutSine)
            .EulerKey(HeadPath, t, Pitch(headPitch), Ease.InOutSine);
    }

    private static AnimationClip IdleClip(Kind k, Rig rig)
    {
        var clip = new AnimationClip(k.Name + " idle", loop: true);
        Pose(clip, 0f, k, rig);
        Pose(clip, 1.2f, k, rig, armL: -3f, armR: k.Melee ? -3f : -1.5f, torsoY: 0.006f, breath: 1.025f, headPitch: -2f);
        return Pose(clip, 2.4f, k, rig);
    }

    private static AnimationClip WalkClip(Kind k, Rig rig)
    {
        var clip = new AnimationClip(k.Name + " walk", loop: true);
        const float leg = 30f, arm = 26f, len = 0.8f;
        // The gun arm stays on target and only bobs; a brawler swings both.
        float gunArm = k.Melee ? arm : 4f;
        for (int i = 0; i <= 4; i++)
        {
            float t = len * i / 4f;
            float phase = i switch { 0 => 1f, 1 => 0f, 2 => -1f, 3 => 0f, _ => 1f };
            float bob = i % 2 == 1 ? 0.03f : 0f;
            Pose(clip, t, k, rig, legL: -leg * phase, legR: leg * phase, armL: arm * phase, armR: -gunArm * phase,
                torsoY: bob, torsoYaw: 5f * phase, torsoPitch: k.Melee ? 8f : 4f);
        }
        return clip;
    }

    private static AnimationClip ShotClip(Kind k, Rig rig)
    {
        var clip = new AnimationClip(k.Name + " shot", loop: false);
        Pose(clip, 0f, k, rig);
        // The kick: the gun arm jerks up and the body rocks back, then settles.
        Pose(clip, 0.06f, k, rig, armR: -16f, armL: -4f, torsoPitch: -5f, headPitch: -4f);
        Pose(clip, 0.45f, k, rig);
        return clip.Event(0.06f, nameof(AnimEvents.Attack));
    }

    private static AnimationClip PunchClip(Kind k, Rig rig)
    {
        var clip = new AnimationClip(k.Name + " punch", loop: false);
        Pose(clip, 0f, k, rig);
        Pose(clip, 0.14f, k, rig, armR: 25f, armL: -10f, torsoYaw: -18f, torsoPitch: -4f);
        // The blow: the right fist thrown straight ahead, the body turning into it.
        Pose(clip, 0.26f, k, rig, armR: -84f, armL: 12f, torsoYaw: 22f, torsoPitch: 10f, legL: -10f, legR: 8f);
        Pose(clip, 0.6f, k, rig);
        return clip.Event(0.26f, nameof(AnimEvents.Attack));
    }
}
