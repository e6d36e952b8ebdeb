using Sandbox.Game.Guns;
using Sandbox.Game.Layout;

namespace Sandbox.Game.Content;

/// <summary>
/// The physics props. Every template's root carries the <see cref="PhysItem"/>, the body and all the colliders
/// (the spawn gun deletes what its ray hits only when the hit collider sits on the item's root); the look is a
/// child. The pivot is the bottom centre and the front faces +z, since a placed item stands on the hit point
/// turned toward the gun.
/// </summary>
public static class Props
{
    /// <summary>The props of the "Props" tab, in its order, the first selected when a map starts: one builder a prop.</summary>
    public static readonly IReadOnlyList<Func<Host, SpawnItemPropSO>> All =
    [
        host => Crate(host, "Wooden Crate", 1f, 25f, C("#C8925A"), C("#8A5A32"), C("#E0A060"), sticker: null),
        host => Crate(host, "Small Crate", 0.5f, 6f, C("#E3C08A"), C("#B4844E"), C("#F2D28B"), sticker: C("#D9412B")),
        Barrel,
        OilDrum,
        BeachBall,
        Plank,
        SteelBeam,
        Ramp,
        Sofa,
        TrafficCone,
        Tyre,
        Car,
        Dumpster,
        BrickPile,
        Barrier,
        Wheel,
        Thruster,
        Balloon,
    ];

    private static Color C(string hex) => Color.FromHex(hex);

    /// <summary>
    /// Collects a prop's look and colliders, then makes its template and description: the look in
    /// <see cref="Model"/> (and <see cref="Gloss"/>), the colliders as boxes or a sphere, all on the root.
    /// </summary>
    public sealed class Maker(Host host, string name, float mass, Color shine, float smoothness = 0.2f)
    {
        public readonly ModelBuilder Model = new();
        /// <summary>Parts drawn glossy (metal, paint, glass), in a second draw.</summary>
        public readonly ModelBuilder Gloss = new();
        public float GlossSmoothness = 0.7f;
        private readonly List<(Vector3 Center, Vector3 Size)> _boxes = new();
        private readonly List<(Vector3 Center, float Radius)> _spheres = new();
        /// <summary>How much the prop resists sliding (see <see cref="RigidBody.Friction"/>).</summary>
        public float Friction = 0.7f;

        public Maker Box(Vector3 center, Vector3 size)
        {
            _boxes.Add((center, size));
            return this;
        }

        /// <summary>A sphere resting on the pivot, as a ball's collider is.</summary>
        public Maker Sphere(float radius) => Sphere(new Vector3(0, radius, 0), radius);

        public Maker Sphere(Vector3 center, float radius)
        {
            _spheres.Add((center, radius));
            return this;
        }

        /// <summary>A cylinder collider about <paramref name="center"/>, its axis turned from up by <paramref name="turn"/>.</summary>
        public Maker Cylinder(Vector3 center, float radius, float height, Quaternion turn)
        {
            _cylinders.Add((center, radius, height, turn));
            return this;
        }

        private readonly List<(Vector3 Center, float Radius, float Height, Quaternion Turn)> _cylinders = new();

        /// <summary>Whatever else the template's root needs (a moving part's behaviour), done as it is made.</summary>
        public Action<SceneObject>? Root;

        public SpawnItemPropSO Finish()
        {
            var root = host.CreateTemplate(name);
            var item = root.AddComponent<PhysItem>();
            var body = root.AddComponent<RigidBody>();
            body.Mass = mass;
            // Props grip the ground and each other, so a pile stands up to a push and a shoved crate soon stops.
            body.Friction = Friction;
            foreach (var (center, radius) in _spheres)
            {
                var s = root.AddComponent<SphereCollider>();
                s.Radius = radius;
                s.Center = center;
            }
            foreach (var (center, radius, height, turn) in _cylinders)
            {
                var c = root.AddComponent<CylinderCollider>();
                c.Center = center;
                c.Radius = radius;
                c.Height = height;
                c.Turn = turn;
            }
            foreach (var (center, size) in _boxes)
            {
                var box = root.AddComponent<BoxCollider>();
                box.Center = center;
                box.Size = size;
            }
            Root?.Invoke(root);
            if (Model.Count > 0) Kit.Visual(host, root.Transform, "Model", Model.Build(name), Kit.Mat(Color.White, smoothness), Vector3.Zero);
            if (Gloss.Count > 0) Kit.Visual(host, root.Transform, "Gloss", Gloss.Build(name + " gloss"), Kit.Mat(Color.White, GlossSmoothness), Vector3.Zero);
            return new SpawnItemPropSO { ItemName = name, ItemPrefab = item, BgShineColor = shine };
        }
    }

    // ------------------------------------------------------------------ boxes and boards

    private static SpawnItemPropSO Crate(Host host, string name, float s, float mass, Color wood, Color frame, Color shine, Color? sticker)
    {
        var m = new Maker(host, name, mass, shine, 0.12f);
        var b = m.Model;
        float t = 0.1f * s, h = s * 0.5f, e = h - t * 0.5f;
        b.Box(new Vector3(0, h, 0), new Vector3(s * 0.94f), wood, 0.01f * s);
        // The frame: four beams along x and four along z at the top and bottom edges, four posts between them.
        foreach (float y in new[] { t * 0.5f, s - t * 0.5f })
        {
            foreach (float z in new[] { -e, e }) b.Box(new Vector3(0, y, z), new Vector3(s, t, t), frame, 0.02f * s);
            foreach (float x in new[] { -e, e }) b.Box(new Vector3(x, y, 0), new Vector3(t, t, s - 2 * t), frame, 0.02f * s);
        }
        foreach (float x in new[] { -e, e })
            foreach (float z in new[] { -e, e })
                b.Box(new Vector3(x, h, z), new Vector3(t, s - 2 * t, t), frame, 0.02f * s);
        // A diagonal brace on each side face.
        float face = s * 0.47f + 0.02f * s, len = (s - 2 * t) * 1.3f;
        foreach (float z in new[] { -face, face })
            b.Box(new Vector3(0, h, z), new Vector3(len, t * 0.9f, 0.04f * s), frame, 0.015f * s, MathX.Euler(0, 0, z > 0 ? 45 : -45));
        foreach (float x in new[] { -face, face })
            b.Box(new Vector3(x, h, 0), new Vector3(0.04f * s, t * 0.9f, len), frame, 0.015f * s, MathX.Euler(x > 0 ? 45 : -45, 0, 0));
        // Plank seams on the lid.
        foreach (float z in new[] { -0.13f * s, 0.13f * s })
            b.Box(new Vector3(0, s * 0.97f, z), new Vector3(s - 2 * t, 0.01f * s, 0.012f * s), frame, 0);
        if (sticker is { } red)
            b.Box(new Vector3(0, h, face + 0.022f * s), new Vector3(0.36f * s, 0.2f * s, 0.006f), red, 0.002f);
        return m.Box(new Vector3(0, h, 0), new Vector3(s)).Finish();
    }

    private static SpawnItemPropSO Plank(Host host)
    {
        var m = new Maker(host, "Plank", 8f, C("#E8B57A"), 0.12f);
        var wood = C("#C99A63");
        m.Model.Box(new Vector3(0, 0.03f, 0), new Vector3(1.98f, 0.06f, 0.28f), wood, 0.008f);
        foreach (float x in new[] { -0.995f, 0.995f }) m.Model.Box(new Vector3(x, 0.03f, 0), new Vector3(0.01f, 0.056f, 0.276f), C("#9B6B3C"), 0.003f);
        // Grain lines along the board.
        var grain = C("#A97C4A");
        foreach (var (z, len) in new[] { (-0.08f, 1.7f), (0.02f, 1.9f), (0.09f, 1.3f) })
            m.Model.Box(new Vector3(0, 0.0605f, z), new Vector3(len, 0.002f, 0.008f), grain, 0);
        return m.Box(new Vector3(0, 0.03f, 0), new Vector3(2f, 0.06f, 0.28f)).Finish();
    }

    private static SpawnItemPropSO SteelBeam(Host host)
    {
        var m = new Maker(host, "Steel Beam", 90f, C("#F08040"), 0.45f);
        var paint = C("#D9602B");
        var dark = C("#8C3A1A");
        const float len = 3f, hgt = 0.3f, flange = 0.2f, ft = 0.03f, web = 0.025f;
        m.Model.Box(new Vector3(0, ft * 0.5f, 0), new Vector3(len, ft, flange), paint, 0.006f);
        m.Model.Box(new Vector3(0, hgt - ft * 0.5f, 0), new Vector3(len, ft, flange), paint, 0.006f);
        m.Model.Box(new Vector3(0, hgt * 0.5f, 0), new Vector3(len - 0.02f, hgt - 2 * ft, web), paint, 0.004f);
        // End plates and a row of bolts along the web, so the two ends and the length read.
        foreach (float x in new[] { -len * 0.5f + 0.01f, len * 0.5f - 0.01f })
            m.Model.Box(new Vector3(x, hgt * 0.5f, 0), new Vector3(0.02f, hgt - 0.004f, flange - 0.004f), dark, 0.004f);
        for (int i = 0; i < 6; i++)
        {
            float x = -1.25f + i * 0.5f;
            foreach (float z in new[] { -web * 0.5f - 0.008f, web * 0.5f + 0.008f })
                m.Model.Cylinder(new Vector3(x, hgt * 0.5f, z), 0.018f, 0.016f, dark, MathX.Euler(90, 0, 0), 10);
        }
        return m.Box(new Vector3(0, hgt * 0.5f, 0), new Vector3(len, hgt, flange)).Finish();
    }

    private static SpawnItemPropSO Ramp(Host host)
    {
        var m = new Maker(host, "Ramp", 60f, C("#FFC94D"), 0.2f);
        const float width = 1.6f, length = 2.4f, height = 0.8f;
        float hz = length * 0.5f;
        // The low lip faces the player, the high end is away from them.
        m.Model.Add(Shapes.Prism(width, new Vector2(hz, 0), new Vector2(-hz, 0), new Vector2(-hz, height)), Vector3.Zero, C("#5D6B7A"));
        float angle = MathF.Atan2(height, length) * MathX.Rad2Deg;
        float slope = MathF.Sqrt(length * length + height * height);
        var tilt = MathX.Euler(angle, 0, 0);
        var up = Vector3.Transform(MathX.Up, tilt);
        var mid = new Vector3(0, height * 0.5f, 0);
        m.Model.Box(mid + up * 0.02f, new Vector3(width - 0.06f, 0.04f, slope - 0.04f), C("#C9A36B"), 0.01f, tilt);
        // Dark grip strips across the deck.
        var along = Vector3.Transform(MathX.Forward, tilt);
        for (int i = 0; i < 7; i++)
        {
            float d = -slope * 0.5f + 0.25f + i * (slope - 0.5f) / 6f;
            m.Model.Box(mid + up * 0.042f + along * d, new Vector3(width - 0.2f, 0.006f, 0.08f), C("#3A3F47"), 0.002f, tilt);
        }
        // Hazard stripes on the high back face.
        for (int i = 0; i < 8; i++)
            m.Model.Box(new Vector3(-width * 0.5f + 0.1f + i * 0.2f, height - 0.08f, -hz - 0.004f), new Vector3(0.1f, 0.1f, 0.01f),
                i % 2 == 0 ? C("#F2C230") : C("#22252A"), 0.002f);
        // The slope as steps of boxes on the root: each as high as the deck over its middle.
        const int steps = 6;
        for (int k = 0; k < steps; k++)
        {
            float z0 = hz - (k + 1) * length / steps, z1 = hz - k * length / steps;
            float h = height * (hz - (z0 + z1) * 0.5f) / length;
            m.Box(new Vector3(0, h * 0.5f, (z0 + z1) * 0.5f), new Vector3(width, h, z1 - z0));
        }
        return m.Finish();
    }

    private static SpawnItemPropSO Barrier(Host host)
    {
        var m = new Maker(host, "Concrete Barrier", 700f, C("#D6D2C8"), 0.05f);
        var concrete = C("#B9B4AA");
        m.Model.Add(Shapes.Prism(1.98f,
            new Vector2(0.3f, 0), new Vector2(0.3f, 0.08f), new Vector2(0.13f, 0.3f), new Vector2(0.09f, 0.8f),
            new Vector2(-0.09f, 0.8f), new Vector2(-0.13f, 0.3f), new Vector2(-0.3f, 0.08f), new Vector2(-0.3f, 0)), Vector3.Zero, concrete);
        // Red and white reflector panels on both long faces, and the dark lifting slots at the foot.
        foreach (float sign in new[] { -1f, 1f })
        {
            for (int i = 0; i < 4; i++)
            {
                float x = -0.6f + i * 0.4f;
                m.Model.Box(new Vector3(x, 0.6f, sign * 0.1f), new Vector3(0.18f, 0.12f, 0.012f), i % 2 == 0 ? C("#D7332B") : C("#F4F4F0"), 0.003f,
                    MathX.Euler(sign * -4.6f, 0, 0));
            }
            foreach (float x in new[] { -0.6f, 0.6f })
                m.Model.Box(new Vector3(x, 0.04f, sign * 0.3f), new Vector3(0.22f, 0.07f, 0.01f), C("#4A4845"), 0.002f);
        }
        return m.Box(new Vector3(0, 0.15f, 0), new Vector3(2f, 0.3f, 0.6f)).Box(new Vector3(0, 0.55f, 0), new Vector3(2f, 0.5f, 0.24f)).Finish();
    }

    private static SpawnItemPropSO BrickPile(Host host)
    {
        var m = new Maker(host, "Brick Pile", 300f, C("#E0785A"), 0.1f);
        var pallet = C("#B58955");
        var palletDark = C("#8E6A40");
        foreach (float x in new[] { -0.42f, 0f, 0.42f }) m.Model.Box(new Vector3(x, 0.05f, 0), new Vector3(0.1f, 0.1f, 1f), palletDark, 0.01f);
        for (int i = 0; i < 5; i++) m.Model.Box(new Vector3(0, 0.1125f, -0.42f + i * 0.21f), new Vector3(1f, 0.025f, 0.15f), pallet, 0.005f);
        // Bricks in five courses, each course turned a quarter from the one below, in a few clay shades.
        var shades = new[] { C("#B5523B"), C("#A3472F"), C("#C2614A"), C("#9A4330") };
        var brick = new Vector3(0.22f, 0.07f, 0.105f);
        uint seed = 7;
        for (int layer = 0; layer < 5; layer++)
        {
            bool turned = layer % 2 == 1;
            for (int i = 0; i < 4; i++)
                for (int j = 0; j < 8; j++)
                {
                    float a = -0.345f + i * 0.23f, c = -0.4025f + j * 0.115f;
                    var pos = turned ? new Vector3(c, 0, a) : new Vector3(a, 0, c);
                    pos.Y = 0.125f + 0.0355f + layer * 0.072f;
                    seed = seed * 1664525u + 1013904223u;
                    var color = shades[(seed >> 24) % shades.Length];
                    m.Model.Box(pos, turned ? new Vector3(brick.Z, brick.Y, brick.X) : brick, color, 0.008f);
                }
        }
        return m.Box(new Vector3(0, 0.0625f, 0), new Vector3(1f, 0.125f, 1f)).Box(new Vector3(0, 0.125f + 0.18f, 0), new Vector3(0.92f, 0.36f, 0.92f)).Finish();
    }

    // ------------------------------------------------------------------ round things

    private static SpawnItemPropSO Barrel(Host host)
    {
        var m = new Maker(host, "Metal Barrel", 18f, C("#5AA0FF"), 0.45f);
        DrumBody(m, 0.3f, 0.9f, C("#2F6FD0"), C("#B8C0CC"));
        return m.Box(new Vector3(0, 0.45f, 0), new Vector3(0.6f, 0.9f, 0.6f)).Finish();
    }

    private static SpawnItemPropSO OilDrum(Host host)
    {
        var m = new Maker(host, "Oil Drum", 60f, C("#FF6A50"), 0.4f);
        DrumBody(m, 0.29f, 0.95f, C("#C93A2E"), C("#3A3D44"));
        // A yellow band with a black hazard diamond on the front.
        m.Model.Add(Shapes.Lathe("Band", 32, false, new Vector2(0.2935f, 0.42f), new Vector2(0.2935f, 0.56f)), Vector3.Zero, C("#F2C230"));
        m.Model.Box(new Vector3(0, 0.49f, 0.294f), new Vector3(0.07f, 0.07f, 0.004f), C("#22252A"), 0.001f, MathX.Euler(0, 0, 45));
        return m.Box(new Vector3(0, 0.475f, 0), new Vector3(0.58f, 0.95f, 0.58f)).Finish();
    }

    // A steel drum: rolled ribs, rims at both ends, a lid with a bung.
    private static void DrumBody(Maker m, float r, float h, Color body, Color rim)
    {
        float rib = r + 0.012f;
        m.Model.Add(Shapes.Lathe("Drum", 36, false,
            new Vector2(0, 0.02f), new Vector2(r - 0.01f, 0.02f), new Vector2(r, 0.03f),
            new Vector2(r, h * 0.32f - 0.02f), new Vector2(rib, h * 0.32f - 0.008f), new Vector2(rib, h * 0.32f + 0.008f), new Vector2(r, h * 0.32f + 0.02f),
            new Vector2(r, h * 0.68f - 0.02f), new Vector2(rib, h * 0.68f - 0.008f), new Vector2(rib, h * 0.68f + 0.008f), new Vector2(r, h * 0.68f + 0.02f),
            new Vector2(r, h - 0.03f), new Vector2(r - 0.01f, h - 0.02f), new Vector2(0, h - 0.02f)), Vector3.Zero, body);
        // The rims: short rolled rings at the top and bottom.
        foreach (var (y0, y1) in new[] { (0f, 0.035f), (h - 0.035f, h) })
            m.Gloss.Add(Shapes.Lathe("Rim", 36, true,
                new Vector2(r - 0.02f, y0), new Vector2(r + 0.006f, y0 + 0.004f), new Vector2(r + 0.008f, (y0 + y1) * 0.5f),
                new Vector2(r + 0.006f, y1 - 0.004f), new Vector2(r - 0.02f, y1)), Vector3.Zero, rim);
        m.Gloss.Cylinder(new Vector3(0, h - 0.018f, 0), r - 0.02f, 0.004f, rim.Scaled(0.8f), null, 32);
        m.Gloss.Cylinder(new Vector3(r * 0.5f, h - 0.006f, -r * 0.3f), 0.035f, 0.02f, rim, null, 16);
        m.Gloss.Cylinder(new Vector3(-r * 0.55f, h - 0.01f, r * 0.25f), 0.02f, 0.012f, rim, null, 12);
    }

    private static SpawnItemPropSO BeachBall(Host host)
    {
        var m = new Maker(host, "Beach Ball", 0.5f, C("#FF8FB0"), 0.6f);
        m.Model.Add(Shapes.WedgeBall(0.35f,
            new[] { C("#E8333B"), C("#FFFFFF"), C("#2F74E0"), C("#FFD23F"), C("#FFFFFF"), C("#2DB35A") }, C("#FFFFFF")), Vector3.Zero, Color.White);
        m.Model.Cylinder(new Vector3(0.0f, 0.7f, 0), 0.03f, 0.012f, C("#DADADA"), null, 12);
        return m.Sphere(0.35f).Finish();
    }

    private static SpawnItemPropSO TrafficCone(Host host)
    {
        var m = new Maker(host, "Traffic Cone", 2.5f, C("#FF9A40"), 0.35f);
        var orange = C("#FF6F1A");
        const float rb = 0.17f, rt = 0.035f, y0 = 0.04f, y1 = 0.74f;
        float R(float y) => rb + (rt - rb) * (y - y0) / (y1 - y0);
        m.Model.Box(new Vector3(0, 0.02f, 0), new Vector3(0.42f, 0.04f, 0.42f), C("#E0561A"), 0.012f);
        m.Model.Add(Shapes.Lathe("Cone", 32, false, new Vector2(rb, y0), new Vector2(rt, y1), new Vector2(rt * 0.7f, y1 + 0.012f), new Vector2(0, y1 + 0.015f)), Vector3.Zero, orange);
        // Two reflective bands, standing a hair proud of the cone.
        foreach (var (a, b) in new[] { (0.28f, 0.38f), (0.47f, 0.55f) })
            m.Model.Add(Shapes.Lathe("ConeBand", 32, false, new Vector2(R(a) + 0.003f, a), new Vector2(R(b) + 0.003f, b)), Vector3.Zero, C("#F6F6F2"));
        return m.Box(new Vector3(0, 0.02f, 0), new Vector3(0.42f, 0.04f, 0.42f)).Box(new Vector3(0, 0.39f, 0), new Vector3(0.22f, 0.7f, 0.22f)).Finish();
    }

    private static SpawnItemPropSO Tyre(Host host)
    {
        var m = new Maker(host, "Tyre", 9f, C("#9AA3B5"), 0.15f);
        var rubber = C("#2A2A2E");
        // The section of the tyre, counter-clockwise in (radius, height) so the normals face out, with three tread grooves.
        var profile = new List<Vector2>
        {
            new(0.22f, 0f), new(0.33f, 0f), new(0.352f, 0.018f), new(0.362f, 0.05f),
            new(0.362f, 0.07f), new(0.352f, 0.072f), new(0.352f, 0.088f), new(0.362f, 0.09f),
            new(0.362f, 0.11f), new(0.352f, 0.112f), new(0.352f, 0.128f), new(0.362f, 0.13f),
            new(0.362f, 0.15f), new(0.352f, 0.152f), new(0.352f, 0.168f), new(0.362f, 0.17f),
            new(0.362f, 0.19f), new(0.352f, 0.222f), new(0.33f, 0.24f), new(0.22f, 0.24f),
            new(0.205f, 0.228f), new(0.2f, 0.205f), new(0.2f, 0.035f), new(0.205f, 0.012f), new(0.22f, 0f),
        };
        m.Model.Add(Shapes.Lathe("Tyre", 40, false, profile.ToArray()), Vector3.Zero, rubber);
        // A lettering ring on the top sidewall.
        m.Model.Add(Shapes.Lathe("Sidewall", 40, false, new Vector2(0.3f, 0.2405f), new Vector2(0.26f, 0.2405f)), Vector3.Zero, C("#6A6E76"));
        return m.Box(new Vector3(0, 0.12f, 0), new Vector3(0.72f, 0.24f, 0.72f)).Finish();
    }

    // ------------------------------------------------------------------ furniture and vehicles

    private static SpawnItemPropSO Sofa(Host host)
    {
        var m = new Maker(host, "Sofa", 45f, C("#4FC1C1"), 0.05f);
        var fabric = C("#2C6E73");
        var cushion = C("#3E9497");
        var legs = C("#4A3222");
        foreach (float x in new[] { -0.92f, 0.92f })
            foreach (float z in new[] { -0.37f, 0.37f })
                m.Model.Cylinder(new Vector3(x, 0.04f, z), 0.035f, 0.08f, legs, null, 12);
        m.Model.Box(new Vector3(0, 0.22f, 0), new Vector3(2f, 0.28f, 0.9f), fabric, 0.04f);
        m.Model.Box(new Vector3(0, 0.605f, -0.33f), new Vector3(1.6f, 0.49f, 0.24f), fabric, 0.05f);
        foreach (float x in new[] { -0.9f, 0.9f })
            m.Model.Box(new Vector3(x, 0.53f, 0), new Vector3(0.2f, 0.34f, 0.9f), fabric, 0.07f);
        foreach (float x in new[] { -0.4f, 0.4f })
        {
            m.Model.Box(new Vector3(x, 0.44f, 0.07f), new Vector3(0.79f, 0.16f, 0.68f), cushion, 0.05f);
            m.Model.Box(new Vector3(x, 0.66f, -0.17f), new Vector3(0.78f, 0.38f, 0.14f), cushion, 0.05f, MathX.Euler(-10, 0, 0));
        }
        // A piping seam along the front of the base.
        m.Model.Box(new Vector3(0, 0.34f, 0.452f), new Vector3(1.6f, 0.015f, 0.01f), C("#1F5256"), 0.004f);
        return m.Box(new Vector3(0, 0.18f, 0), new Vector3(2f, 0.36f, 0.9f))
            .Box(new Vector3(0, 0.44f, 0.07f), new Vector3(1.6f, 0.16f, 0.68f))
            .Box(new Vector3(0, 0.605f, -0.33f), new Vector3(1.6f, 0.49f, 0.24f))
            .Box(new Vector3(-0.9f, 0.53f, 0), new Vector3(0.2f, 0.34f, 0.9f))
            .Box(new Vector3(0.9f, 0.53f, 0), new Vector3(0.2f, 0.34f, 0.9f))
            .Finish();
    }

    private static SpawnItemPropSO Car(Host host)
    {
        var m = new Maker(host, "Car", 1200f, C("#FF5A5A"), 0.2f);
        var paint = C("#D63A3A");
        var glass = C("#2B3A4F");
        var tyre = C("#1E1E22");
        var trim = C("#3A3D44");
        var g = m.Gloss;
        m.GlossSmoothness = 0.75f;
        // Body, cabin (glass), roof and pillars in paint.
        g.Box(new Vector3(0, 0.62f, 0), new Vector3(1.7f, 0.5f, 3.8f), paint, 0.08f);
        g.Add(Shapes.Prism(1.5f, new Vector2(0.75f, 0.86f), new Vector2(0.2f, 1.33f), new Vector2(-0.95f, 1.33f), new Vector2(-1.25f, 0.86f)), Vector3.Zero, glass);
        g.Box(new Vector3(0, 1.345f, -0.375f), new Vector3(1.46f, 0.04f, 1.2f), paint, 0.015f);
        foreach (float x in new[] { -0.752f, 0.752f })
            g.Box(new Vector3(x, 1.1f, -0.36f), new Vector3(0.012f, 0.46f, 0.1f), paint, 0.003f);
        // Wheels with silver hubs, in dark arches.
        foreach (float x in new[] { -0.76f, 0.76f })
            foreach (float z in new[] { -1.25f, 1.25f })
            {
                m.Model.Box(new Vector3(x * 1.005f, 0.45f, z), new Vector3(0.02f, 0.24f, 0.86f), trim, 0.01f);
                m.Model.Cylinder(new Vector3(x, 0.34f, z), 0.34f, 0.24f, tyre, MathX.Euler(0, 0, 90), 24);
                g.Cylinder(new Vector3(x, 0.34f, z), 0.2f, 0.25f, C("#C9CED6"), MathX.Euler(0, 0, 90), 20);
            }
        // Bumpers, grille, lights.
        foreach (float z in new[] { -1.92f, 1.92f })
            m.Model.Box(new Vector3(0, 0.45f, z), new Vector3(1.72f, 0.16f, 0.14f), trim, 0.04f);
        m.Model.Box(new Vector3(0, 0.68f, 1.9f), new Vector3(0.7f, 0.16f, 0.04f), C("#1A1C20"), 0.01f);
        foreach (float x in new[] { -0.58f, 0.58f })
        {
            g.Box(new Vector3(x, 0.72f, 1.895f), new Vector3(0.32f, 0.13f, 0.04f), C("#FFF3C4"), 0.015f);
            g.Box(new Vector3(x, 0.74f, -1.895f), new Vector3(0.3f, 0.12f, 0.04f), C("#B0121B"), 0.015f);
        }
        g.Box(new Vector3(0, 0.53f, -1.915f), new Vector3(0.36f, 0.1f, 0.01f), C("#F2F2EE"), 0.003f);
        return m.Box(new Vector3(0, 0.45f, 0), new Vector3(1.72f, 0.9f, 3.98f)).Box(new Vector3(0, 1.11f, -0.25f), new Vector3(1.5f, 0.48f, 1.9f)).Finish();
    }

    private static SpawnItemPropSO Dumpster(Host host)
    {
        var m = new Maker(host, "Dumpster", 250f, C("#5FD18A"), 0.3f);
        var green = C("#2E7D4F");
        var darkGreen = C("#225E3B");
        var lid = C("#3B4148");
        var black = C("#1E1F22");
        m.Model.Box(new Vector3(0, 0.62f, 0), new Vector3(1.8f, 1f, 1.1f), green, 0.03f);
        m.Model.Box(new Vector3(0, 1.12f, 0), new Vector3(1.86f, 0.06f, 1.16f), darkGreen, 0.015f);
        foreach (float x in new[] { -0.46f, 0.46f })
        {
            m.Model.Box(new Vector3(x, 1.18f, 0), new Vector3(0.9f, 0.05f, 1.16f), lid, 0.015f, MathX.Euler(-3, 0, 0));
            m.Model.Box(new Vector3(x, 1.19f, 0.56f), new Vector3(0.5f, 0.03f, 0.06f), black, 0.01f);
        }
        foreach (float y in new[] { 0.42f, 0.8f })
            m.Model.Box(new Vector3(0, y, 0.556f), new Vector3(1.7f, 0.06f, 0.03f), darkGreen, 0.01f);
        foreach (float x in new[] { -0.93f, 0.93f })
            m.Model.Box(new Vector3(x, 0.82f, 0), new Vector3(0.08f, 0.16f, 0.6f), darkGreen, 0.015f);
        // A white label on the front and four casters.
        m.Model.Box(new Vector3(0.45f, 0.62f, 0.553f), new Vector3(0.4f, 0.22f, 0.01f), C("#EDEFEA"), 0.003f);
        m.Model.Box(new Vector3(0.45f, 0.62f, 0.556f), new Vector3(0.3f, 0.04f, 0.01f), green, 0.002f);
        foreach (float x in new[] { -0.78f, 0.78f })
            foreach (float z in new[] { -0.42f, 0.42f })
            {
                m.Model.Box(new Vector3(x, 0.1f, z), new Vector3(0.1f, 0.06f, 0.1f), lid, 0.01f);
                m.Model.Cylinder(new Vector3(x, 0.06f, z), 0.06f, 0.05f, black, MathX.Euler(0, 0, 90), 14);
            }
        return m.Box(new Vector3(0, 0.6f, 0), new Vector3(1.86f, 1.2f, 1.16f)).Finish();
    }

    // ------------------------------------------------------------------ moving parts

    // Parts point along +z: a wheel's axle and a thruster's nozzle come out of the face they are placed on. Their pivot
    // is their middle, since they hang on a face rather than stand on the ground.

    private static SpawnItemPropSO Wheel(Host host)
    {
        // Two fit side by side on a crate's face with room between them.
        const float radius = 0.25f, width = 0.16f;
        var m = new Maker(host, "Wheel", 6f, C("#8A93A6"), 0.2f) { Friction = 1.2f };
        var axle = MathX.Euler(90, 0, 0);
        var rubber = C("#222326");
        m.Model.Cylinder(Vector3.Zero, radius, width, rubber, axle, 32);
        // Tread blocks round the rim, so a turning wheel shows that it turns.
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.PI / 8f;
            m.Model.Box(new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0), new Vector3(0.03f, 0.03f, width * 0.96f), C("#34363B"), 0.004f,
                Quaternion.CreateFromAxisAngle(MathX.Forward, a));
        }
        m.Gloss.Cylinder(new Vector3(0, 0, 0.005f), radius * 0.55f, width + 0.01f, C("#C8CED8"), axle, 24);
        m.Gloss.Cylinder(new Vector3(0, 0, 0.01f), 0.05f, width + 0.03f, C("#E8B03A"), axle, 12);
        // Spokes on the outer face, and the stub of axle toward the face it is hinged on.
        for (int i = 0; i < 5; i++)
            m.Gloss.Box(new Vector3(0, 0, width * 0.5f + 0.008f), new Vector3(0.03f, radius * 1.05f, 0.012f), C("#9AA3B0"), 0.004f,
                Quaternion.CreateFromAxisAngle(MathX.Forward, i * MathF.PI * 2f / 5f));
        m.Gloss.Cylinder(new Vector3(0, 0, -width * 0.5f), 0.04f, 0.04f, C("#5A606C"), axle, 10);
        m.Root = root =>
        {
            root.AddComponent<MovingPart>()._Kind = PartKind.Wheel;
            // Wheels set close together on a frame turn the same way, so where they touch they would rub each other to a stop.
            root.GetComponent<RigidBody>()!.CollisionGroup = MovingPart.WheelGroup;
        };
        return m.Cylinder(Vector3.Zero, radius, width, axle).Finish();
    }

    private static SpawnItemPropSO Thruster(Host host)
    {
        const float length = 0.5f, radius = 0.13f;
        var m = new Maker(host, "Thruster", 10f, C("#FF8A3D"), 0.3f);
        var axle = MathX.Euler(90, 0, 0);
        m.Model.Cylinder(new Vector3(0, 0, -0.05f), radius, length - 0.1f, C("#3A4150"), axle, 24);
        m.Model.Cylinder(new Vector3(0, 0, -length * 0.5f + 0.02f), radius + 0.03f, 0.04f, C("#23262D"), axle, 24);
        // Orange bands and a steel nozzle opening out of the front (+z), the way the flame goes.
        foreach (float z in new[] { -0.12f, 0.02f })
            m.Gloss.Cylinder(new Vector3(0, 0, z), radius + 0.006f, 0.04f, C("#FF8A3D"), axle, 24);
        m.Gloss.Add(Shapes.Lathe("Nozzle", 24, false, new Vector2(0.08f, 0), new Vector2(0.11f, 0.06f), new Vector2(0.13f, 0.1f), new Vector2(0.1f, 0.1f),
            new Vector2(0.06f, 0.02f)), new Vector3(0, 0, length * 0.5f - 0.1f), C("#B9C0CC"), axle);
        m.Root = root =>
        {
            var part = root.AddComponent<MovingPart>();
            part._Kind = PartKind.Thruster;
            var flame = new ModelBuilder()
                .Add(Mesh.Cone(0.09f, 0.45f, 16), new Vector3(0, 0, length * 0.5f + 0.22f), C("#FFB347"), MathX.Euler(-90, 0, 0))
                .Add(Mesh.Cone(0.05f, 0.3f, 12), new Vector3(0, 0, length * 0.5f + 0.15f), C("#FFF1C2"), MathX.Euler(-90, 0, 0));
            part._Flame = Kit.Visual(host, root.Transform, "Flame", flame.Build("Thruster flame"), Kit.Mat(Color.White, 0.9f, C("#FF8A1F")), Vector3.Zero, castShadows: false);
        };
        return m.Cylinder(Vector3.Zero, radius, length, axle).Finish();
    }

    private static SpawnItemPropSO Balloon(Host host)
    {
        const float radius = 0.42f, lift = 0.75f;
        // Heavier than a real balloon: a rope gives way by the weight of the lighter thing it holds, and this one must hold a crate.
        var m = new Maker(host, "Balloon", 4f, C("#FF5A7A"), 0.6f);
        var red = C("#F0364F");
        m.Gloss.Add(Mesh.Sphere(radius, 28, 16), new Vector3(0, lift, 0), red, null, new Vector3(1f, 1.15f, 1f));
        m.Gloss.Add(Mesh.Cone(0.06f, 0.1f, 10), new Vector3(0, lift - radius * 1.12f, 0), C("#C82A40"), MathX.Euler(180, 0, 0));
        // The knot at the pivot, where the rope ties on.
        m.Model.Sphere(new Vector3(0, 0.04f, 0), 0.035f, C("#C82A40"));
        m.Model.Box(new Vector3(0, (lift - radius) * 0.5f, 0), new Vector3(0.01f, lift - radius, 0.01f), C("#EDE6DA"), 0);
        m.GlossSmoothness = 0.85f;
        m.Root = root =>
        {
            root.AddComponent<MovingPart>()._Kind = PartKind.Balloon;
            // It floats: its own lift is all that holds it up.
            root.GetComponent<RigidBody>()!.UseGravity = false;
        };
        return m.Sphere(new Vector3(0, lift, 0), radius).Finish();
    }
}
