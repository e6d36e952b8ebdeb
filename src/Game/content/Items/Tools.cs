using Sandbox.Game.Guns;
using Sandbox.Game.Layout;
using Sandbox.Game.Player;
using Sandbox.Game.Presentation;

namespace Sandbox.Game.Content;

/// <summary>
/// The held tools: the spawn gun, the two resize tools and the stop-time tool. A tool's root sits in the
/// player's gun container and carries the gun component and its recoil; the model points along +z with the
/// grip at the origin.
/// </summary>
public static class Tools
{
    private static Color C(string hex) => Color.FromHex(hex);

    private static readonly Color Gunmetal = C("#2A303C");
    private static readonly Color Rubber = C("#1B1E24");
    private static readonly Color Shell = C("#E6EAF0");
    private static readonly Color Steel = C("#9AA3B0");

    /// <summary>The tools of the "Guns" tab, after the weapons, in its order.</summary>
    public static List<SpawnItemGunSO> Build(Host host) => new()
    {
        Resize(host, increase: true),
        Resize(host, increase: false),
        StopTime(host),
        Hand(host),
        Constraint(host),
        Select(host),
    };

    /// <summary>The building tool with its muzzle burst and the preview of the selected item on the screen.</summary>
    public static SpawnItemGunSO SpawnGun(Host host)
    {
        var root = host.CreateTemplate("Spawn Gun");
        var gun = root.AddComponent<PlayerSpawnGun>();
        Recoil(root, 0.06f, 4f);
        var model = Model(host, root);
        var glow = C("#4FC3FF");

        var body = new ModelBuilder()
            .Box(new Vector3(0, 0, 0.02f), new Vector3(0.11f, 0.1f, 0.32f), Gunmetal, 0.015f)
            .Box(new Vector3(0, 0.066f, 0.03f), new Vector3(0.085f, 0.036f, 0.27f), Shell, 0.012f)
            .Box(new Vector3(0, 0.09f, -0.06f), new Vector3(0.03f, 0.018f, 0.1f), Gunmetal, 0.006f)
            .Box(new Vector3(0, -0.1f, -0.07f), new Vector3(0.062f, 0.15f, 0.075f), Rubber, 0.015f, MathX.Euler(-14, 0, 0))
            .Box(new Vector3(0, -0.07f, 0.03f), new Vector3(0.012f, 0.05f, 0.012f), Steel, 0.003f, MathX.Euler(-20, 0, 0))
            .Box(new Vector3(0, -0.105f, 0.035f), new Vector3(0.02f, 0.01f, 0.11f), Gunmetal, 0.003f)
            .Box(new Vector3(0, 0, -0.15f), new Vector3(0.1f, 0.09f, 0.03f), Shell, 0.01f)
            .Cylinder(new Vector3(0, 0.005f, 0.25f), 0.028f, 0.2f, Gunmetal, MathX.Euler(90, 0, 0), 20)
            .Add(Shapes.Lathe("Muzzle", 20, false, new Vector2(0.03f, 0), new Vector2(0.045f, 0.03f), new Vector2(0.045f, 0.045f), new Vector2(0.02f, 0.045f)),
                new Vector3(0, 0.005f, 0.33f), Shell, MathX.Euler(90, 0, 0))
            // Fins on top of the rear.
            .Box(new Vector3(0.03f, 0.1f, -0.1f), new Vector3(0.008f, 0.04f, 0.07f), Gunmetal, 0.003f, MathX.Euler(0, 0, -12))
            .Box(new Vector3(-0.03f, 0.1f, -0.1f), new Vector3(0.008f, 0.04f, 0.07f), Gunmetal, 0.003f, MathX.Euler(0, 0, 12));
        Kit.Visual(host, model.Transform, "Body", body.Build("Spawn Gun"), Kit.Mat(Color.White, 0.55f), Vector3.Zero);

        var lights = new ModelBuilder();
        foreach (float z in new[] { 0.19f, 0.23f, 0.27f })
            lights.Cylinder(new Vector3(0, 0.005f, z), 0.036f, 0.012f, glow, MathX.Euler(90, 0, 0), 20);
        lights.Cylinder(new Vector3(0.066f, -0.01f, -0.02f), 0.022f, 0.15f, glow, MathX.Euler(90, 0, 0), 14);
        foreach (float x in new[] { -0.0555f, 0.0555f })
            lights.Box(new Vector3(x, 0.028f, 0.06f), new Vector3(0.003f, 0.01f, 0.2f), glow, 0);
        lights.Sphere(new Vector3(0, 0.005f, 0.37f), 0.018f, glow);
        Kit.Visual(host, model.Transform, "Glow", lights.Build("Spawn Gun glow"), Kit.Mat(Color.White, 0.9f, C("#1F7FD0")), Vector3.Zero, castShadows: false);

        gun._ShotVFX = MuzzleBurst(host, model.Transform, new Vector3(0, 0.005f, 0.38f), C("#6FD0FF"), C("#E8F8FF"));
        (gun._ImagePreview, gun._PreviewKey) = PreviewScreen(host, root);
        return new SpawnItemGunSO { ItemName = "Spawn Gun", ItemPrefab = gun, ShotDelay = 0.3f, DontSave = true, BgShineColor = glow };
    }

    /// <summary>A resize tool: a bell that opens forward for enlarging, a funnel that narrows for shrinking.</summary>
    public static SpawnItemGunSO Resize(Host host, bool increase)
    {
        string name = increase ? "Enlarge" : "Shrink";
        var root = host.CreateTemplate(name);
        var tool = root.AddComponent<ToolIncrease>();
        tool._Increase = increase;
        Recoil(root, 0.05f, 3f);
        var model = Model(host, root);
        var accent = increase ? C("#34C98A") : C("#F0566A");
        var glowTint = increase ? C("#7CFFC4") : C("#FF9AAE");
        var emission = increase ? C("#1FA86A") : C("#C8324A");

        var m = new ModelBuilder()
            .Box(new Vector3(0, -0.1f, -0.07f), new Vector3(0.06f, 0.15f, 0.075f), Rubber, 0.015f, MathX.Euler(-14, 0, 0))
            .Box(new Vector3(0, -0.105f, 0.03f), new Vector3(0.02f, 0.01f, 0.1f), Gunmetal, 0.003f);
        var glow = new ModelBuilder();
        if (increase)
        {
            m.Box(new Vector3(0, 0, 0), new Vector3(0.1f, 0.1f, 0.26f), Shell, 0.018f)
             .Box(new Vector3(0, 0, 0.01f), new Vector3(0.104f, 0.06f, 0.18f), accent, 0.01f)
             .Cylinder(new Vector3(0, 0.005f, 0.16f), 0.03f, 0.08f, Gunmetal, MathX.Euler(90, 0, 0), 20)
             // The bell opens toward the target: things grow.
             .Add(Shapes.Lathe("Bell", 28, true, new Vector2(0.032f, 0), new Vector2(0.045f, 0.05f), new Vector2(0.075f, 0.1f), new Vector2(0.082f, 0.11f), new Vector2(0.07f, 0.11f), new Vector2(0.045f, 0.08f), new Vector2(0.0f, 0.07f)),
                new Vector3(0, 0.005f, 0.19f), accent, MathX.Euler(90, 0, 0));
            glow.Cylinder(new Vector3(0, 0.005f, 0.285f), 0.062f, 0.006f, glowTint, MathX.Euler(90, 0, 0), 24);
            // A plus sign on each side.
            foreach (float x in new[] { -0.053f, 0.053f })
                glow.Box(new Vector3(x, 0, -0.07f), new Vector3(0.004f, 0.012f, 0.05f), glowTint, 0)
                    .Box(new Vector3(x, 0, -0.07f), new Vector3(0.004f, 0.05f, 0.012f), glowTint, 0);
        }
        else
        {
            m.Add(Shapes.Lathe("Barrel", 24, true, new Vector2(0, 0), new Vector2(0.052f, 0.005f), new Vector2(0.058f, 0.04f), new Vector2(0.058f, 0.22f), new Vector2(0.052f, 0.26f), new Vector2(0, 0.265f)),
                    new Vector3(0, 0.005f, -0.13f), Shell, MathX.Euler(90, 0, 0))
             .Add(Shapes.Lathe("Stripe", 24, false, new Vector2(0.0595f, 0), new Vector2(0.0595f, 0.05f)), new Vector3(0, 0.005f, -0.04f), accent, MathX.Euler(90, 0, 0))
             // The funnel narrows toward the target: things shrink.
             .Add(Shapes.Lathe("Funnel", 24, false, new Vector2(0.06f, 0), new Vector2(0.068f, 0.01f), new Vector2(0.02f, 0.13f), new Vector2(0.0f, 0.13f)),
                new Vector3(0, 0.005f, 0.13f), accent, MathX.Euler(90, 0, 0));
            foreach (var (z, r) in new[] { (0.16f, 0.056f), (0.19f, 0.045f), (0.22f, 0.034f) })
                m.Cylinder(new Vector3(0, 0.005f, z), r, 0.008f, Gunmetal, MathX.Euler(90, 0, 0), 20);
            glow.Sphere(new Vector3(0, 0.005f, 0.265f), 0.016f, glowTint);
            foreach (float x in new[] { -0.059f, 0.059f })
                glow.Box(new Vector3(x, 0.005f, 0.07f), new Vector3(0.004f, 0.012f, 0.05f), glowTint, 0);
        }
        Kit.Visual(host, model.Transform, "Body", m.Build(name), Kit.Mat(Color.White, 0.5f), Vector3.Zero);
        Kit.Visual(host, model.Transform, "Glow", glow.Build(name + " glow"), Kit.Mat(Color.White, 0.9f, emission), Vector3.Zero, castShadows: false);
        tool._ShotVFX = MuzzleBurst(host, model.Transform, new Vector3(0, 0.005f, 0.3f), glowTint, Color.White);
        return new SpawnItemGunSO { ItemName = name, ItemPrefab = tool, ShotDelay = 0.4f, BgShineColor = accent };
    }

    /// <summary>The stop-time tool: a clock on the back and a big red button on top that stays down while time is stopped.</summary>
    public static SpawnItemGunSO StopTime(Host host)
    {
        var root = host.CreateTemplate("Stop Time");
        var tool = root.AddComponent<ToolStopTime>();
        Recoil(root, 0.04f, 2.5f);
        var model = Model(host, root);
        var purple = C("#7B5CE0");
        var glowTint = C("#C9B8FF");

        var m = new ModelBuilder()
            .Box(new Vector3(0, -0.1f, -0.07f), new Vector3(0.06f, 0.15f, 0.075f), Rubber, 0.015f, MathX.Euler(-14, 0, 0))
            .Box(new Vector3(0, -0.105f, 0.03f), new Vector3(0.02f, 0.01f, 0.1f), Gunmetal, 0.003f)
            .Box(new Vector3(0, 0, 0.01f), new Vector3(0.12f, 0.09f, 0.28f), purple, 0.018f)
            .Box(new Vector3(0, -0.035f, 0.01f), new Vector3(0.124f, 0.02f, 0.24f), Gunmetal, 0.006f)
            // The clock on the back: a white face with its hands, in a steel bezel.
            .Cylinder(new Vector3(0, 0.005f, -0.135f), 0.052f, 0.012f, Steel, MathX.Euler(90, 0, 0), 28)
            .Cylinder(new Vector3(0, 0.005f, -0.142f), 0.045f, 0.004f, Color.White, MathX.Euler(90, 0, 0), 28)
            .Box(new Vector3(0, 0.02f, -0.145f), new Vector3(0.005f, 0.032f, 0.003f), Rubber, 0)
            .Box(new Vector3(0.012f, 0.005f, -0.145f), new Vector3(0.024f, 0.005f, 0.003f), Rubber, 0)
            // The emitter: a short barrel ending in a ring.
            .Cylinder(new Vector3(0, 0.005f, 0.19f), 0.026f, 0.08f, Gunmetal, MathX.Euler(90, 0, 0), 20)
            .Add(Shapes.Lathe("Ring", 28, true, new Vector2(0.03f, 0), new Vector2(0.05f, 0.006f), new Vector2(0.052f, 0.016f), new Vector2(0.03f, 0.02f)),
                new Vector3(0, 0.005f, 0.225f), Steel, MathX.Euler(90, 0, 0));
        for (int i = 0; i < 12; i++)
        {
            float a = i * 30f * MathX.Deg2Rad;
            m.Box(new Vector3(MathF.Cos(a) * 0.038f, 0.005f + MathF.Sin(a) * 0.038f, -0.145f), new Vector3(0.004f, 0.004f, 0.003f), i % 3 == 0 ? purple : Steel, 0);
        }
        Kit.Visual(host, model.Transform, "Body", m.Build("Stop Time"), Kit.Mat(Color.White, 0.5f), Vector3.Zero);
        var glow = new ModelBuilder()
            .Cylinder(new Vector3(0, 0.005f, 0.246f), 0.03f, 0.004f, glowTint, MathX.Euler(90, 0, 0), 20);
        foreach (float x in new[] { -0.0615f, 0.0615f })
            glow.Box(new Vector3(x, 0.015f, 0.02f), new Vector3(0.003f, 0.008f, 0.18f), glowTint, 0);
        Kit.Visual(host, model.Transform, "Glow", glow.Build("Stop Time glow"), Kit.Mat(Color.White, 0.9f, C("#6A4BD0")), Vector3.Zero, castShadows: false);

        // The button mount is scaled down so the button's travel of 0.45 down sinks it just under the collar.
        var mount = host.CreateObject("ButtonMount", model.Transform);
        mount.Transform.LocalPosition = new Vector3(0, 0.045f, 0.05f);
        mount.Transform.LocalScale = new Vector3(0.1f);
        Kit.Visual(host, mount.Transform, "Collar", Shapes.Lathe("Collar", 28, true,
            new Vector2(0.5f, 0), new Vector2(0.52f, 0.08f), new Vector2(0.46f, 0.14f), new Vector2(0.38f, 0.14f), new Vector2(0.38f, 0.02f)), Kit.Mat(Steel, 0.6f), Vector3.Zero);
        var button = host.CreateObject("StopButton", mount.Transform);
        var cap = new ModelBuilder()
            .Cylinder(new Vector3(0, 0.1f, 0), 0.34f, 0.5f, C("#D8232A"), null, 28)
            .Add(Mesh.Sphere(0.36f, 28, 12), new Vector3(0, 0.35f, 0), C("#F03A3F"), null, new Vector3(1f, 0.45f, 1f));
        Kit.Visual(host, button.Transform, "Cap", cap.Build("Stop Button"), Kit.Mat(Color.White, 0.7f), Vector3.Zero);
        tool._StopButton = button.Transform;
        tool._ShotVFX = MuzzleBurst(host, model.Transform, new Vector3(0, 0.005f, 0.25f), glowTint, Color.White);
        return new SpawnItemGunSO { ItemName = "Stop Time", ItemPrefab = tool, ShotDelay = 0.5f, BgShineColor = C("#9B7BFF") };
    }

    /// <summary>
    /// The hand: an open glove on a short grip, with a blue pad in the palm that holds what it picks up, and the glowing
    /// beam from the pad to the grip while it carries.
    /// </summary>
    public static SpawnItemGunSO Hand(Host host)
    {
        var root = host.CreateTemplate("Hand");
        var hand = root.AddComponent<ToolHand>();
        Recoil(root, 0.02f, 1f);
        var model = Model(host, root);
        var glove = C("#F2B33D");
        var pad = C("#4FC3FF");
        var m = new ModelBuilder()
            .Box(new Vector3(0, -0.1f, -0.07f), new Vector3(0.06f, 0.15f, 0.075f), Rubber, 0.015f, MathX.Euler(-14, 0, 0))
            .Box(new Vector3(0, 0, 0.0f), new Vector3(0.07f, 0.07f, 0.16f), Gunmetal, 0.012f)
            // The palm faces forward, fingers spread up and out.
            .Box(new Vector3(0, 0.02f, 0.12f), new Vector3(0.16f, 0.13f, 0.045f), glove, 0.02f);
        for (int i = 0; i < 4; i++)
        {
            float x = -0.054f + i * 0.036f;
            m.Box(new Vector3(x, 0.125f, 0.125f), new Vector3(0.028f, 0.09f, 0.034f), glove, 0.012f, MathX.Euler(-12, 0, (i - 1.5f) * -6f));
        }
        m.Box(new Vector3(0.095f, 0.0f, 0.11f), new Vector3(0.03f, 0.07f, 0.034f), glove, 0.012f, MathX.Euler(0, 0, -40));
        Kit.Visual(host, model.Transform, "Glove", m.Build("Hand"), Kit.Mat(Color.White, 0.45f), Vector3.Zero);
        var glow = new ModelBuilder().Cylinder(new Vector3(0, 0.02f, 0.145f), 0.04f, 0.008f, pad, MathX.Euler(90, 0, 0), 20);
        Kit.Visual(host, model.Transform, "Pad", glow.Build("Hand pad"), Kit.Mat(Color.White, 0.9f, C("#1F7FD0")), Vector3.Zero, castShadows: false);
        var palm = host.CreateObject("Palm", model.Transform);
        palm.Transform.LocalPosition = new Vector3(0, 0.02f, 0.15f);
        hand._Palm = palm.Transform;
        return new SpawnItemGunSO { ItemName = "Hand", ItemPrefab = hand, ShotDelay = 0.3f, BgShineColor = glove };
    }

    /// <summary>
    /// The constraint tool: a steel body with an orange clamp at the front, two jaws and a coil of rope on the side;
    /// the jaws glow in the colour of the mode it makes.
    /// </summary>
    public static SpawnItemGunSO Constraint(Host host)
    {
        var root = host.CreateTemplate("Constraint");
        var tool = root.AddComponent<ConstraintTool>();
        Recoil(root, 0.03f, 2f);
        var model = Model(host, root);
        var orange = C("#F29A2E");
        var rope = C("#C9A46A");
        var m = new ModelBuilder()
            .Box(new Vector3(0, -0.1f, -0.07f), new Vector3(0.06f, 0.15f, 0.075f), Rubber, 0.015f, MathX.Euler(-14, 0, 0))
            .Box(new Vector3(0, -0.105f, 0.03f), new Vector3(0.02f, 0.01f, 0.1f), Gunmetal, 0.003f)
            .Box(new Vector3(0, 0, 0.0f), new Vector3(0.1f, 0.085f, 0.24f), Steel, 0.016f)
            .Box(new Vector3(0, 0.045f, 0.0f), new Vector3(0.07f, 0.02f, 0.18f), Gunmetal, 0.006f)
            // The clamp: a bridge with two jaws reaching forward.
            .Box(new Vector3(0, 0, 0.15f), new Vector3(0.12f, 0.05f, 0.06f), orange, 0.012f)
            .Box(new Vector3(0.045f, 0, 0.21f), new Vector3(0.022f, 0.04f, 0.08f), orange, 0.008f)
            .Box(new Vector3(-0.045f, 0, 0.21f), new Vector3(0.022f, 0.04f, 0.08f), orange, 0.008f)
            // A coil of rope on the right side.
            .Cylinder(new Vector3(0.062f, 0, -0.02f), 0.04f, 0.03f, rope, MathX.Euler(0, 0, 90), 18)
            .Cylinder(new Vector3(0.078f, 0, -0.02f), 0.022f, 0.01f, Gunmetal, MathX.Euler(0, 0, 90), 14);
        Kit.Visual(host, model.Transform, "Body", m.Build("Constraint"), Kit.Mat(Color.White, 0.5f), Vector3.Zero);
        var glow = new ModelBuilder()
            .Sphere(new Vector3(0.045f, 0, 0.255f), 0.012f, C("#FFE0A0"))
            .Sphere(new Vector3(-0.045f, 0, 0.255f), 0.012f, C("#FFE0A0"))
            .Box(new Vector3(0, 0.057f, 0.02f), new Vector3(0.05f, 0.004f, 0.1f), C("#FFC870"), 0);
        Kit.Visual(host, model.Transform, "Glow", glow.Build("Constraint glow"), Kit.Mat(Color.White, 0.9f, C("#D07A20")), Vector3.Zero, castShadows: false);
        tool._ShotVFX = MuzzleBurst(host, model.Transform, new Vector3(0, 0, 0.27f), C("#FFC870"), Color.White);
        return new SpawnItemGunSO { ItemName = "Constraint", ItemPrefab = tool, ShotDelay = 0.25f, BgShineColor = orange };
    }

    /// <summary>
    /// The select tool: a slim wand with a glowing frame at its tip, and the box it draws while dragging (on its own
    /// canvas, so it goes with the tool).
    /// </summary>
    public static SpawnItemGunSO Select(Host host)
    {
        var root = host.CreateTemplate("Select");
        var tool = root.AddComponent<ToolSelect>();
        Recoil(root, 0.01f, 0.5f);
        var model = Model(host, root);
        var frame = C("#FFD54A");
        var m = new ModelBuilder()
            .Box(new Vector3(0, -0.1f, -0.07f), new Vector3(0.06f, 0.15f, 0.075f), Rubber, 0.015f, MathX.Euler(-14, 0, 0))
            .Box(new Vector3(0, 0, 0.02f), new Vector3(0.07f, 0.07f, 0.22f), Gunmetal, 0.012f)
            .Cylinder(new Vector3(0, 0.005f, 0.17f), 0.018f, 0.12f, Steel, MathX.Euler(90, 0, 0), 16);
        Kit.Visual(host, model.Transform, "Body", m.Build("Select"), Kit.Mat(Color.White, 0.5f), Vector3.Zero);
        // A square frame of four bars at the tip: what it points at, it frames.
        var glow = new ModelBuilder()
            .Box(new Vector3(0, 0.055f, 0.25f), new Vector3(0.11f, 0.012f, 0.012f), frame, 0)
            .Box(new Vector3(0, -0.045f, 0.25f), new Vector3(0.11f, 0.012f, 0.012f), frame, 0)
            .Box(new Vector3(0.049f, 0.005f, 0.25f), new Vector3(0.012f, 0.1f, 0.012f), frame, 0)
            .Box(new Vector3(-0.049f, 0.005f, 0.25f), new Vector3(0.012f, 0.1f, 0.012f), frame, 0);
        Kit.Visual(host, model.Transform, "Frame", glow.Build("Select frame"), Kit.Mat(Color.White, 0.9f, C("#C89A10")), Vector3.Zero, castShadows: false);

        var canvasObject = host.CreateObject("SelectCanvas", root.Transform);
        canvasObject.AddComponent<Canvas>().SortOrder = -1;
        canvasObject.AddComponent<RectTransform>();
        var box = Ui.Box(canvasObject, "SelectBox", frame.WithAlpha(0.12f), 2f);
        box.RaycastTarget = false;
        box.OutlineWidth = 2f;
        box.OutlineColor = frame.WithAlpha(0.9f);
        box.At(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        box.SceneObject.SetActive(false);
        tool._Box = box;
        return new SpawnItemGunSO { ItemName = "Select", ItemPrefab = tool, ShotDelay = 0.3f, BgShineColor = frame };
    }

    // The model sits a little ahead of the hand's slot, so the whole tool shows in the first-person view.
    private static SceneObject Model(Host host, SceneObject root)
    {
        var model = host.CreateObject("Model", root.Transform);
        model.Transform.LocalPosition = new Vector3(0, 0.02f, 0.12f);
        return model;
    }

    private static void Recoil(SceneObject root, float amount, float rotation)
    {
        var r = root.AddComponent<WeaponRecoil>();
        r._recoilAmount = amount;
        r._recoilRotation = rotation;
    }

    /// <summary>A short one-shot spray of glowing sparks out of the muzzle, played by the tool itself.</summary>
    private static ParticleSystem MuzzleBurst(Host host, Transform parent, Vector3 at, Color color, Color core)
    {
        var o = host.CreateObject("MuzzleVFX", parent);
        o.Transform.LocalPosition = at;
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.Duration = 0.1f;
        ps.RateOverTime = 0;
        ps.Bursts.Add(new ParticleBurst(0f, 14, CountMax: 18));
        ps.Shape = ParticleShape.Cone;
        ps.ShapeAngle = 22f;
        ps.ShapeRadius = 0.01f;
        ps.StartSpeed = new ParticleRange(1.5f, 4.5f);
        ps.StartLifetime = new ParticleRange(0.12f, 0.28f);
        ps.StartSize = new ParticleRange(0.015f, 0.05f);
        ps.StartColor = color;
        ps.StartColor2 = core;
        ps.Drag = 4f;
        ps.Blend = ParticleBlend.Additive;
        ps.VelocityStretch = 0.02f;
        ps.SizeOverLife = ParticleCurve.Linear(1f, 0.1f);
        ps.ColorOverLife = ParticleGradient.Linear(Color.White, Color.White.WithAlpha(0));
        ps.UseUnscaledTime = true;
        return ps;
    }

    /// <summary>
    /// The preview of the selected item: a small interface screen that belongs to the spawn gun, so that it shows
    /// while the gun is held and goes with it. It sits above the fire button, clear of Delete, and is drawn under the
    /// in-game canvas so that the pause menu's and every window's backdrop dims it with the rest of the view.
    /// </summary>
    private static (Image Icon, Text Key) PreviewScreen(Host host, SceneObject gun)
    {
        var canvasObject = host.CreateObject("PreviewCanvas", gun.Transform);
        canvasObject.AddComponent<Canvas>().SortOrder = -1;
        canvasObject.AddComponent<RectTransform>();
        var frame = Ui.Box(canvasObject, "PreviewFrame", Ui.Glass, 20f);
        frame.RaycastTarget = false;
        frame.OutlineWidth = 2f;
        frame.OutlineColor = Ui.Accent.WithAlpha(0.55f);
        frame.At(new Vector2(1, 0), new Vector2(-190, 616), new Vector2(190, 224));
        var label = Ui.Label(frame.SceneObject, "Label", "Selected", 26, Ui.TextMuted, TextAlign.Center, FontStyle.Bold);
        label.At(new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(180, 34));
        var icon = Ui.Child(frame.SceneObject, "Icon").AddComponent<Image>();
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        icon.At(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(150, 150));
        // A wheel's or a thruster's keys, on a chip across the foot of the card: what runs the next one placed.
        var chip = Ui.Box(frame.SceneObject, "Key", Ui.Accent.WithAlpha(0.9f), 10f);
        chip.RaycastTarget = false;
        chip.At(new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(172, 34));
        var key = Ui.Label(chip.SceneObject, "Label", "", 22, Ui.TextMain, TextAlign.Center, FontStyle.Bold);
        key.RectTransform.Stretch(4, 0, 4, 0);
        chip.SceneObject.SetActive(false);
        return (icon, key);
    }
}
