namespace Sandbox.Game.Screens;

/// <summary>
/// The screens' pictures, drawn in code: white glyphs (tinted by the image colour) for the buttons, and a few
/// coloured pieces (crosshair, stick base, glows). Shapes are tests of a point in -1..1 (y up), supersampled
/// so that their edges come out smooth at any size. Each screen build makes its own, so no picture outlives
/// the window it was uploaded to.
/// </summary>
public sealed class Icons
{
    private const int Size = 128;
    private const int Samples = 4;

    public Sprite Jump { get; } = Glyph("jump", (u, v) =>
        Segment(u, v, 0, -0.38f, 0, 0.62f, 0.12f) || Segment(u, v, -0.42f, 0.22f, 0, 0.64f, 0.12f)
        || Segment(u, v, 0.42f, 0.22f, 0, 0.64f, 0.12f) || Segment(u, v, -0.55f, -0.72f, 0.55f, -0.72f, 0.1f));

    public Sprite Fire { get; } = Glyph("fire", (u, v) =>
    {
        float r = Len(u, v);
        bool ring = MathF.Abs(r - 0.52f) < 0.085f;
        bool ticks = (MathF.Abs(u) < 0.07f && MathF.Abs(v) > 0.3f && MathF.Abs(v) < 0.92f)
                     || (MathF.Abs(v) < 0.07f && MathF.Abs(u) > 0.3f && MathF.Abs(u) < 0.92f);
        return ring || ticks || r < 0.13f;
    });

    public Sprite Settings { get; } = Glyph("settings", (u, v) =>
    {
        float r = Len(u, v), a = MathF.Atan2(v, u);
        float tooth = Math.Clamp(MathF.Cos(8 * a) * 2.4f + 0.4f, 0f, 1f);
        return r < 0.6f + 0.24f * tooth && r > 0.27f;
    });

    public Sprite Menu { get; } = Glyph("menu", (u, v) =>
        Box(u, v, 0, 0.5f, 0.72f, 0.09f, 0.09f) || Box(u, v, 0, 0, 0.72f, 0.09f, 0.09f) || Box(u, v, 0, -0.5f, 0.72f, 0.09f, 0.09f));

    public Sprite Home { get; } = Glyph("home", (u, v) =>
    {
        bool roof = Segment(u, v, -0.8f, 0.05f, 0, 0.78f, 0.1f) || Segment(u, v, 0.8f, 0.05f, 0, 0.78f, 0.1f);
        bool walls = Box(u, v, 0, -0.38f, 0.52f, 0.42f, 0.06f) && !Box(u, v, 0, -0.52f, 0.15f, 0.3f, 0.04f);
        return roof || walls;
    });

    public Sprite Inventory { get; } = Glyph("inventory", (u, v) =>
        Box(u, v, -0.4f, 0.4f, 0.3f, 0.3f, 0.1f) || Box(u, v, 0.4f, 0.4f, 0.3f, 0.3f, 0.1f)
        || Box(u, v, -0.4f, -0.4f, 0.3f, 0.3f, 0.1f) || Segment(u, v, 0.4f, -0.68f, 0.4f, -0.12f, 0.09f)
        || Segment(u, v, 0.12f, -0.4f, 0.68f, -0.4f, 0.09f));

    public Sprite SpawnGun { get; } = Glyph("spawn gun", (u, v) =>
        Sparkle(u, v, -0.12f, 0.12f, 0.72f) || Sparkle(u, v, 0.58f, 0.6f, 0.3f) || Sparkle(u, v, 0.55f, -0.55f, 0.26f));

    public Sprite Weapon { get; } = Glyph("weapon", (u, v) =>
    {
        bool slide = Box(u, v, 0.02f, 0.3f, 0.78f, 0.17f, 0.05f);
        // The grip leans back like a pistol's.
        float gx = u + 0.52f + (v + 0.2f) * 0.28f;
        bool grip = v < 0.2f && v > -0.78f && gx > -0.2f && gx < 0.2f;
        bool guard = Len(u + 0.08f, v - 0.02f) is var d && d < 0.27f && d > 0.16f && v < 0.13f && u > -0.32f;
        return slide || grip || guard;
    });

    public Sprite Drop { get; } = Glyph("drop", (u, v) =>
        Segment(u, v, 0, 0.75f, 0, -0.15f, 0.11f) || Segment(u, v, -0.36f, 0.12f, 0, -0.26f, 0.11f)
        || Segment(u, v, 0.36f, 0.12f, 0, -0.26f, 0.11f) || Segment(u, v, -0.66f, -0.72f, 0.66f, -0.72f, 0.1f)
        || Segment(u, v, -0.66f, -0.72f, -0.66f, -0.42f, 0.1f) || Segment(u, v, 0.66f, -0.72f, 0.66f, -0.42f, 0.1f));

    public Sprite Delete { get; } = Glyph("delete", (u, v) =>
    {
        bool lid = Box(u, v, 0, 0.5f, 0.7f, 0.07f, 0.05f) || Box(u, v, 0, 0.64f, 0.2f, 0.1f, 0.05f) && !Box(u, v, 0, 0.64f, 0.1f, 0.04f, 0);
        float half = 0.5f - (0.35f - v) * 0.08f;
        bool body = v < 0.35f && v > -0.82f && MathF.Abs(u) < half;
        bool slots = v < 0.18f && v > -0.64f && (MathF.Abs(u) < 0.05f || MathF.Abs(MathF.Abs(u) - 0.24f) < 0.05f);
        return lid || (body && !slots);
    });

    public Sprite Close { get; } = Glyph("close", (u, v) =>
        Segment(u, v, -0.55f, -0.55f, 0.55f, 0.55f, 0.13f) || Segment(u, v, -0.55f, 0.55f, 0.55f, -0.55f, 0.13f));

    public Sprite Check { get; } = Glyph("check", (u, v) =>
        Segment(u, v, -0.6f, 0.02f, -0.18f, -0.45f, 0.14f) || Segment(u, v, -0.18f, -0.45f, 0.64f, 0.5f, 0.14f));

    public Sprite Play { get; } = Glyph("play", (u, v) => u > -0.48f && MathF.Abs(v) < (0.72f - u) * 0.62f && u < 0.7f);

    public Sprite Music { get; } = Glyph("music", (u, v) =>
        Ellipse(u, v, -0.42f, -0.56f, 0.26f, 0.2f) || Ellipse(u, v, 0.42f, -0.4f, 0.26f, 0.2f)
        || Box(u, v, -0.21f, 0.05f, 0.06f, 0.6f, 0) || Box(u, v, 0.63f, 0.2f, 0.06f, 0.6f, 0)
        || Segment(u, v, -0.21f, 0.6f, 0.63f, 0.76f, 0.12f));

    public Sprite Sound { get; } = Glyph("sound", (u, v) =>
    {
        bool box = Box(u, v, -0.6f, 0, 0.16f, 0.22f, 0.04f);
        bool cone = u > -0.5f && u < -0.05f && MathF.Abs(v) < 0.22f + (u + 0.5f) * 1.1f;
        float r = Len(u + 0.1f, v);
        bool waves = u > 0.05f && MathF.Abs(MathF.Atan2(v, u + 0.1f)) < 0.85f
                     && (MathF.Abs(r - 0.42f) < 0.07f || MathF.Abs(r - 0.72f) < 0.07f);
        return box || cone || waves;
    });

    public Sprite Hourglass { get; } = Glyph("hourglass", (u, v) =>
    {
        bool bars = Box(u, v, 0, 0.78f, 0.58f, 0.07f, 0.04f) || Box(u, v, 0, -0.78f, 0.58f, 0.07f, 0.04f);
        float half = 0.46f * MathF.Abs(v) / 0.7f + 0.05f;
        bool glass = MathF.Abs(v) < 0.7f && MathF.Abs(u) < half + 0.09f && !(MathF.Abs(u) < half - 0.03f && (v > 0.25f || v < -0.2f && v > -0.45f));
        return bars || glass;
    });

    // A ring that runs back round to where it began, the arrow at its open end: play it again.
    public Sprite Replay { get; } = Glyph("replay", (u, v) =>
    {
        float r = Len(u, v), a = MathF.Atan2(v, u);
        bool ring = MathF.Abs(r - 0.5f) < 0.1f && !(a > 0.2f && a < 1.35f);
        // The head at the ring's end on the right, pointing on round the ring (upwards there).
        float c = MathF.Cos(0.2f), s = MathF.Sin(0.2f);
        float px = u - 0.5f * c, py = v - 0.5f * s;
        float along = -px * s + py * c, across = px * c + py * s;
        bool head = along > -0.06f && along < 0.34f && MathF.Abs(across) < (0.34f - along) * 0.78f;
        return ring || head;
    });

    public Sprite Heart { get; } = Glyph("heart", (u, v) =>
    {
        float x = u * 1.25f, y = (v + 0.12f) * 1.3f;
        float k = x * x + y * y - 1;
        return k * k * k - x * x * y * y * y < 0;
    });

    public Sprite Star { get; } = Glyph("star", (u, v) =>
    {
        // Five points, one straight up: the edge runs between the tips and the notches.
        float r = MathF.Sqrt(u * u + v * v);
        float a = MathF.Atan2(v, u) - MathF.PI / 2f;
        float sector = MathF.PI * 2f / 5f;
        float k = a - sector * MathF.Floor(a / sector);
        float phi = MathF.Min(k, sector - k);
        const float inner = 0.4f, outer = 0.95f;
        float qx = inner * MathF.Cos(sector / 2f) - outer, qy = inner * MathF.Sin(sector / 2f);
        // Where the ray at phi meets the edge from the tip (outer, 0) to the notch.
        float edge = outer * qy / (MathF.Cos(phi) * qy - MathF.Sin(phi) * qx);
        return r < edge;
    });

    // A keyboard: its case, two rows of keys and the space bar.
    public Sprite Keyboard { get; } = Glyph("keyboard", (u, v) =>
    {
        bool rim = Box(u, v, 0, 0, 0.88f, 0.56f, 0.14f) && !Box(u, v, 0, 0, 0.75f, 0.43f, 0.07f);
        bool keys = Box(u, v, 0, -0.27f, 0.34f, 0.065f, 0.03f);
        for (int i = -2; i <= 2; i++)
            keys |= Box(u, v, i * 0.27f, 0.2f, 0.085f, 0.075f, 0.03f) || Box(u, v, i * 0.27f, -0.03f, 0.085f, 0.075f, 0.03f);
        return rim || keys;
    });

    // A lens with its handle to the lower right.
    public Sprite Search { get; } = Glyph("search", (u, v) =>
        MathF.Abs(Len(u + 0.16f, v - 0.16f) - 0.42f) < 0.11f || Segment(u, v, 0.18f, -0.18f, 0.72f, -0.72f, 0.13f));

    public Sprite Document { get; } = Glyph("document", (u, v) =>
    {
        bool page = Box(u, v, 0, 0, 0.55f, 0.78f, 0.08f) && !(u > 0.2f && v > 0.43f && u - v > -0.23f);
        bool lines = MathF.Abs(u) < 0.32f && (MathF.Abs(v - 0.05f) < 0.05f || MathF.Abs(v + 0.22f) < 0.05f || MathF.Abs(v + 0.49f) < 0.05f);
        return page && !lines;
    });

    // An open eye, for watching: an almond with a ring round the pupil.
    public Sprite Eye { get; } = Glyph("eye", (u, v) =>
    {
        float w = u / 0.9f;
        bool almond = MathF.Abs(w) < 1f && MathF.Abs(v) < 0.56f * (1 - w * w);
        float r = Len(u, v);
        return almond && !(r > 0.2f && r < 0.34f);
    });

    public Sprite Shield { get; } = Glyph("shield", (u, v) =>
    {
        // Straight sides from a gently peaked top, closing to a point at the bottom.
        float top = 0.66f + 0.14f * (1 - MathF.Abs(u) / 0.62f);
        bool outer = v < top && (v >= 0 ? MathF.Abs(u) < 0.62f : MathF.Abs(u) < 0.62f * (1 - MathF.Pow(-v / 0.86f, 1.7f)));
        bool tick = Segment(u, v, -0.28f, 0.04f, -0.06f, -0.2f, 0.09f) || Segment(u, v, -0.06f, -0.2f, 0.32f, 0.3f, 0.09f);
        return outer && !tick;
    });

    /// <summary>A thin cross with a dot, white on a dark rim so it reads over sky and floor alike.</summary>
    public Sprite Crosshair { get; } = Painted("crosshair", 64, (u, v) =>
    {
        static bool Core(float u, float v, float grow) =>
            (MathF.Abs(u) < 0.05f + grow && MathF.Abs(v) > 0.28f - grow && MathF.Abs(v) < 0.78f + grow)
            || (MathF.Abs(v) < 0.05f + grow && MathF.Abs(u) > 0.28f - grow && MathF.Abs(u) < 0.78f + grow)
            || Len(u, v) < 0.08f + grow;
        if (Core(u, v, 0)) return new Color(1, 1, 1, 0.95f);
        if (Core(u, v, 0.06f)) return new Color(0, 0, 0, 0.55f);
        return Color.Clear;
    });

    /// <summary>Four short strokes on the diagonals round the crosshair, leaving its middle free; tinted when shown.</summary>
    public Sprite HitMark { get; } = Painted("hit mark", 64, (u, v) =>
    {
        float a = MathF.Abs(u), b = MathF.Abs(v);
        float along = (a + b) * 0.7071f, across = MathF.Abs(a - b) * 0.7071f;
        if (along > 0.42f && along < 0.92f && across < 0.07f) return Color.White;
        if (along > 0.38f && along < 0.96f && across < 0.12f) return new Color(0, 0, 0, 0.5f);
        return Color.Clear;
    });

    /// <summary>The stick's base: a dark glass disc, a rim and four arrows pointing the ways it moves.</summary>
    public Sprite StickBase { get; } = Painted("stick base", 256, (u, v) =>
    {
        float r = Len(u, v);
        if (r > 0.8f) return Color.Clear;
        float ax = MathF.Abs(u), ay = MathF.Abs(v);
        bool arrow = Chevron(ax, ay) || Chevron(ay, ax);
        if (arrow) return new Color(1, 1, 1, 0.55f);
        if (r > 0.765f) return new Color(1, 1, 1, 0.4f);
        float shade = 0.32f + 0.12f * r;
        return new Color(0.06f, 0.08f, 0.12f, shade);
    });

    /// <summary>A soft round glow, strongest in the middle; the item's shine colour tints it.</summary>
    public Sprite Glow { get; } = Painted("glow", 128, (u, v) =>
    {
        float t = Math.Clamp(1 - Len(u, v), 0, 1);
        return new Color(1, 1, 1, t * t * 0.8f);
    });

    /// <summary>The dead screen's red rim: clear in the middle, deepening towards the edges.</summary>
    public Sprite Vignette { get; } = Painted("vignette", 128, (u, v) =>
    {
        float r = Math.Clamp((Len(u, v * 0.9f) - 0.35f) / 1.0f, 0, 1);
        return new Color(0.55f, 0.02f, 0.04f, 0.25f + 0.6f * r * r);
    });

    /// <summary>Three quarters of a ring, turned while the next scene loads.</summary>
    public Sprite Spinner { get; } = Painted("spinner", 128, (u, v) =>
    {
        float r = Len(u, v), a = MathF.Atan2(v, u);
        if (MathF.Abs(r - 0.78f) > 0.12f) return Color.Clear;
        float t = (a + MathF.PI) / (2 * MathF.PI);
        return t < 0.75f ? new Color(1, 1, 1, 0.25f + 0.75f * t / 0.75f) : Color.Clear;
    });

    // An arrow on the stick's rim: a chevron near the edge along the first axis.
    private static bool Chevron(float along, float across)
    {
        float tip = 0.7f, back = 0.56f;
        return along < tip && along > back - 0.05f && across < (tip - along) * 1.1f && across > (back - along) * 1.1f - 0.02f;
    }

    private static Sprite Glyph(string name, Func<float, float, bool> inside) => Sprite.Create(Size, Size, (x, y) =>
    {
        int hits = 0;
        for (int sy = 0; sy < Samples; sy++)
            for (int sx = 0; sx < Samples; sx++)
            {
                float u = (x + (sx + 0.5f) / Samples) / (Size / 2f) - 1f;
                float v = 1f - (y + (sy + 0.5f) / Samples) / (Size / 2f);
                if (inside(u, v)) hits++;
            }
        return new Color(1, 1, 1, hits / (float)(Samples * Samples));
    }, "icon " + name);

    private static Sprite Painted(string name, int size, Func<float, float, Color> paint) => Sprite.Create(size, size, (x, y) =>
    {
        float r = 0, g = 0, b = 0, a = 0;
        for (int sy = 0; sy < 2; sy++)
            for (int sx = 0; sx < 2; sx++)
            {
                float u = (x + (sx + 0.5f) / 2) / (size / 2f) - 1f;
                float v = 1f - (y + (sy + 0.5f) / 2) / (size / 2f);
                var c = paint(u, v);
                // Premultiplied sums, so clear samples do not darken the rim.
                r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
            }
        return a <= 0 ? Color.Clear : new Color(r / a, g / a, b / a, a / 4);
    }, name);

    private static float Len(float u, float v) => MathF.Sqrt(u * u + v * v);

    private static bool Segment(float u, float v, float ax, float ay, float bx, float by, float halfWidth)
    {
        float px = u - ax, py = v - ay, dx = bx - ax, dy = by - ay;
        float t = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0, 1);
        return Len(px - dx * t, py - dy * t) < halfWidth;
    }

    private static bool Box(float u, float v, float cx, float cy, float hx, float hy, float radius)
    {
        float qx = MathF.Abs(u - cx) - hx + radius, qy = MathF.Abs(v - cy) - hy + radius;
        return Len(MathF.Max(qx, 0), MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) < radius;
    }

    private static bool Ellipse(float u, float v, float cx, float cy, float rx, float ry)
    {
        float x = (u - cx) / rx, y = (v - cy) / ry;
        return x * x + y * y < 1;
    }

    // A four-pointed star: the curve |x|^0.5 + |y|^0.5 = 1 about a centre.
    private static bool Sparkle(float u, float v, float cx, float cy, float r) =>
        MathF.Sqrt(MathF.Abs(u - cx) / r) + MathF.Sqrt(MathF.Abs(v - cy) / r) < 1f;
}
