namespace Sandbox.Game.Content;

/// <summary>
/// Compound scenery shapes, each one mesh (one draw however many copies stand in a map). Untinted parts take the
/// renderer's material colour, so one car shape serves for cars of every colour. Built once per run.
/// </summary>
internal static class MapProps
{
    private static readonly Color Dark = Color.FromHex("#26292E");
    private static readonly Color Steel = Color.FromHex("#7E868F");
    private static readonly Color Glass = Color.FromHex("#2E3B4A");

    private static Mesh.Part P(Mesh mesh, Vector3 position, Vector3 scale, Color? tint = null) => Mesh.Part.At(mesh, position, scale, tint);

    private static Mesh.Part P(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color? tint = null) =>
        Mesh.Part.At(mesh, position, rotation, scale, tint);

    private static Mesh Box => Mesh.Box();

    private static Mesh Cyl => Mesh.Cylinder(0.5f, 1f, 14);

    /// <summary>A rooftop air-conditioning unit, 1.6 x 1.1 x 1.2, its base at y = 0.</summary>
    public static Mesh AcUnit => _ac.Value;
    private static readonly Lazy<Mesh> _ac = new(() => Mesh.Combine("AC unit",
        P(Box, new(0, 0.55f, 0), new(1.6f, 1.1f, 1.2f)),
        P(Cyl, new(0.3f, 1.12f, 0), new(0.8f, 0.05f, 0.8f), Dark),
        P(Cyl, new(0.3f, 1.16f, 0), new(0.22f, 0.05f, 0.22f), Steel),
        P(Box, new(-0.52f, 0.55f, -0.61f), new(0.42f, 0.8f, 0.03f), Dark),
        P(Box, new(0, 0.03f, 0), new(1.7f, 0.06f, 1.3f), Dark)));

    /// <summary>A mushroom vent: a pipe with a cap, 1 high, its base at y = 0.</summary>
    public static Mesh Vent => _vent.Value;
    private static readonly Lazy<Mesh> _vent = new(() => Mesh.Combine("Vent",
        P(Cyl, new(0, 0.4f, 0), new(0.34f, 0.8f, 0.34f)),
        P(Cyl, new(0, 0.86f, 0), new(0.7f, 0.1f, 0.7f)),
        P(Mesh.Cone(0.5f, 1f, 14), new(0, 1.0f, 0), new(0.7f, 0.18f, 0.7f)),
        P(Cyl, new(0, 0.04f, 0), new(0.5f, 0.08f, 0.5f), Dark)));

    /// <summary>An antenna mast with cross bars, 6 high, its base at y = 0.</summary>
    public static Mesh Antenna => _antenna.Value;
    private static readonly Lazy<Mesh> _antenna = new(() => Mesh.Combine("Antenna",
        P(Cyl, new(0, 3f, 0), new(0.1f, 6f, 0.1f)),
        P(Box, new(0, 4.6f, 0), new(1.6f, 0.06f, 0.06f)),
        P(Box, new(0, 5.2f, 0), new(1.1f, 0.06f, 0.06f)),
        P(Box, new(0, 5.7f, 0), new(0.7f, 0.06f, 0.06f)),
        P(Mesh.Sphere(0.5f, 10, 6), new(0, 6.05f, 0), new(0.16f, 0.16f, 0.16f), Color.FromHex("#E0402F")),
        P(Cyl, new(0, 0.1f, 0), new(0.6f, 0.2f, 0.6f), Dark)));

    /// <summary>A satellite dish on a short post facing +z, its base at y = 0.</summary>
    public static Mesh Dish => _dish.Value;
    private static readonly Lazy<Mesh> _dish = new(() => Mesh.Combine("Dish",
        P(Cyl, new(0, 0.5f, 0), new(0.12f, 1f, 0.12f), Steel),
        P(Cyl, new(0, 1.25f, 0.1f), MathX.Euler(-70, 0, 0), new(1.3f, 0.1f, 1.3f)),
        P(Cyl, new(0, 1.45f, 0.45f), MathX.Euler(-70, 0, 0), new(0.06f, 0.7f, 0.06f), Steel)));

    /// <summary>A parked car 4.2 long (along z), 1.8 wide, its wheels on y = 0; the body takes the material colour.</summary>
    public static Mesh Car => _car.Value;
    private static readonly Lazy<Mesh> _car = new(() =>
    {
        var wheel = MathX.Euler(0, 0, 90);
        var tyre = Color.FromHex("#1A1B1E");
        return Mesh.Combine("Car",
            P(Box, new(0, 0.62f, 0), new(1.8f, 0.62f, 4.2f)),
            P(Box, new(0, 1.18f, -0.2f), new(1.6f, 0.5f, 2.2f)),
            P(Box, new(0, 1.18f, -0.2f), new(1.64f, 0.36f, 2.0f), Glass),
            P(Box, new(0, 1.18f, -0.2f), new(1.5f, 0.38f, 2.24f), Glass),
            P(Box, new(0.62f, 0.74f, 2.11f), new(0.36f, 0.14f, 0.04f), Color.FromHex("#FFF4C8")),
            P(Box, new(-0.62f, 0.74f, 2.11f), new(0.36f, 0.14f, 0.04f), Color.FromHex("#FFF4C8")),
            P(Box, new(0.62f, 0.74f, -2.11f), new(0.36f, 0.12f, 0.04f), Color.FromHex("#C0282A")),
            P(Box, new(-0.62f, 0.74f, -2.11f), new(0.36f, 0.12f, 0.04f), Color.FromHex("#C0282A")),
            P(Box, new(0, 0.4f, 2.12f), new(1.7f, 0.16f, 0.1f), Dark),
            P(Box, new(0, 0.4f, -2.12f), new(1.7f, 0.16f, 0.1f), Dark),
            P(Cyl, new(0.82f, 0.34f, 1.35f), wheel, new(0.68f, 0.26f, 0.68f), tyre),
            P(Cyl, new(-0.82f, 0.34f, 1.35f), wheel, new(0.68f, 0.26f, 0.68f), tyre),
            P(Cyl, new(0.82f, 0.34f, -1.35f), wheel, new(0.68f, 0.26f, 0.68f), tyre),
            P(Cyl, new(-0.82f, 0.34f, -1.35f), wheel, new(0.68f, 0.26f, 0.68f), tyre));
    });

    /// <summary>A street lamp 5.5 high whose arm reaches toward +z; the lamp head is drawn apart, glowing.</summary>
    public static Mesh LampPost => _lamp.Value;
    private static readonly Lazy<Mesh> _lamp = new(() => Mesh.Combine("Lamp post",
        P(Cyl, new(0, 0.25f, 0), new(0.36f, 0.5f, 0.36f)),
        P(Cyl, new(0, 2.8f, 0), new(0.16f, 5.4f, 0.16f)),
        P(Box, new(0, 5.45f, 0.6f), new(0.1f, 0.1f, 1.3f)),
        P(Box, new(0, 5.35f, 1.2f), new(0.5f, 0.16f, 0.7f))));

    /// <summary>A park bench 1.8 long (along x), its feet on y = 0, facing -z.</summary>
    public static Mesh Bench => _bench.Value;
    private static readonly Lazy<Mesh> _bench = new(() =>
    {
        var metal = Color.FromHex("#2F3338");
        var parts = new List<Mesh.Part>();
        for (int i = 0; i < 3; i++) parts.Add(P(Box, new(0, 0.46f, -0.2f + i * 0.17f), new(1.8f, 0.05f, 0.13f)));
        for (int i = 0; i < 2; i++) parts.Add(P(Box, new(0, 0.68f + i * 0.18f, 0.3f), MathX.Euler(-12, 0, 0), new(1.8f, 0.12f, 0.04f)));
        foreach (float x in new[] { -0.75f, 0.75f })
        {
            parts.Add(P(Box, new(x, 0.22f, -0.2f), new(0.06f, 0.44f, 0.06f), metal));
            parts.Add(P(Box, new(x, 0.22f, 0.22f), new(0.06f, 0.44f, 0.06f), metal));
            parts.Add(P(Box, new(x, 0.7f, 0.3f), MathX.Euler(-12, 0, 0), new(0.06f, 0.55f, 0.05f), metal));
        }
        return Mesh.Combine("Bench", parts.ToArray());
    });

    /// <summary>A round tree about 5 high, its trunk on y = 0.</summary>
    public static Mesh Tree => _tree.Value;
    private static readonly Lazy<Mesh> _tree = new(() =>
    {
        var ball = Mesh.Sphere(0.5f, 14, 8);
        return Mesh.Combine("Tree",
            P(Cyl, new(0, 1.3f, 0), new(0.32f, 2.6f, 0.32f), Color.FromHex("#6B4A33")),
            P(ball, new(0, 3.4f, 0), new(3.0f, 2.6f, 3.0f), Color.FromHex("#4E8A3E")),
            P(ball, new(0.6f, 4.2f, 0.3f), new(2.0f, 1.8f, 2.0f), Color.FromHex("#5FA04A")),
            P(ball, new(-0.5f, 4.0f, -0.4f), new(1.8f, 1.6f, 1.8f), Color.FromHex("#467E37")));
    });

    /// <summary>A wooden pallet 1.2 x 0.15 x 1.0, its base at y = 0.</summary>
    public static Mesh Pallet => _pallet.Value;
    private static readonly Lazy<Mesh> _pallet = new(() =>
    {
        var parts = new List<Mesh.Part>();
        for (int i = 0; i < 5; i++) parts.Add(P(Box, new(-0.5f + i * 0.25f, 0.13f, 0), new(0.16f, 0.03f, 1.0f)));
        foreach (float z in new[] { -0.42f, 0f, 0.42f }) parts.Add(P(Box, new(0, 0.06f, z), new(1.2f, 0.09f, 0.12f)));
        return Mesh.Combine("Pallet", parts.ToArray());
    });

    /// <summary>A traffic cone 0.7 high, its base at y = 0.</summary>
    public static Mesh TrafficCone => _cone.Value;
    private static readonly Lazy<Mesh> _cone = new(() => Mesh.Combine("Traffic cone",
        P(Box, new(0, 0.02f, 0), new(0.44f, 0.04f, 0.44f), Dark),
        P(Mesh.Cone(0.5f, 1f, 12), new(0, 0.36f, 0), new(0.34f, 0.66f, 0.34f)),
        P(Cyl, new(0, 0.42f, 0), new(0.2f, 0.1f, 0.2f), Color.White)));

    /// <summary>A fire hydrant 0.8 high, its base at y = 0.</summary>
    public static Mesh Hydrant => _hydrant.Value;
    private static readonly Lazy<Mesh> _hydrant = new(() => Mesh.Combine("Hydrant",
        P(Cyl, new(0, 0.35f, 0), new(0.3f, 0.7f, 0.3f)),
        P(Mesh.Sphere(0.5f, 10, 6), new(0, 0.7f, 0), new(0.3f, 0.24f, 0.3f)),
        P(Cyl, new(0, 0.45f, 0), MathX.Euler(0, 0, 90), new(0.14f, 0.5f, 0.14f))));

    /// <summary>A shipping container 6 long (along z), 2.4 wide, 2.6 high, its base at y = 0; the shell takes the material colour.</summary>
    public static Mesh Container => _container.Value;
    private static readonly Lazy<Mesh> _container = new(() =>
    {
        var parts = new List<Mesh.Part> { P(Box, new(0, 1.3f, 0), new(2.4f, 2.6f, 6f)) };
        // Ribs stand proud of the long sides so the shell reads as corrugated steel.
        for (int i = 0; i < 9; i++)
        {
            float z = -2.6f + i * 0.65f;
            parts.Add(P(Box, new(1.22f, 1.3f, z), new(0.05f, 2.4f, 0.22f)));
            parts.Add(P(Box, new(-1.22f, 1.3f, z), new(0.05f, 2.4f, 0.22f)));
        }
        var bar = Color.FromHex("#3A3D42");
        foreach (float x in new[] { -0.5f, 0.5f }) parts.Add(P(Box, new(x, 1.3f, 3.02f), new(0.05f, 2.3f, 0.05f), bar));
        parts.Add(P(Box, new(0, 1.3f, 3.015f), new(0.02f, 2.4f, 0.03f), bar));
        return Mesh.Combine("Container", parts.ToArray());
    });

    /// <summary>
    /// A block of offices as one mesh, standing on its centre: ribbon windows every storey, or (with
    /// <paramref name="grid"/>) a glass body behind a grid of piers and floor bands; a cap and a plant room on top.
    /// </summary>
    public static Mesh Tower(float w, float d, float bottom, float top, Color wall, Color glass, bool roof, bool grid = false)
    {
        var box = Mesh.Box();
        const float storey = 3.6f;
        var parts = new List<Mesh.Part> { Mesh.Part.At(box, new Vector3(0, (bottom + top) / 2, 0), new Vector3(w, top - bottom, d), grid ? glass : wall) };
        if (!grid)
        {
            for (float y = top - 2.2f; y > bottom + 3f; y -= storey)
                parts.Add(Mesh.Part.At(box, new Vector3(0, y, 0), new Vector3(w + 0.16f, 1.7f, d + 0.16f), glass));
        }
        else
        {
            for (float y = top - 0.4f; y > bottom + 1f; y -= storey)
                parts.Add(Mesh.Part.At(box, new Vector3(0, y, 0), new Vector3(w + 0.2f, 0.55f, d + 0.2f), wall));
            float height = top - bottom, mid = (top + bottom) / 2;
            int nx = Math.Max(2, (int)(w / 3.2f)), nz = Math.Max(2, (int)(d / 3.2f));
            for (int i = 0; i <= nx; i++)
            {
                float x = -w / 2 + 0.19f + i * (w - 0.38f) / nx;
                parts.Add(Mesh.Part.At(box, new Vector3(x, mid, 0), new Vector3(0.5f, height, d + 0.12f), wall));
            }
            for (int i = 1; i < nz; i++)
            {
                float z = -d / 2 + 0.25f + i * (d - 0.5f) / nz;
                parts.Add(Mesh.Part.At(box, new Vector3(0, mid, z), new Vector3(w + 0.12f, height, 0.5f), wall));
            }
        }
        if (roof)
        {
            parts.Add(Mesh.Part.At(box, new Vector3(0, top + 0.35f, 0), new Vector3(w + 0.3f, 0.7f, d + 0.3f), wall.Scaled(0.8f)));
            parts.Add(Mesh.Part.At(box, new Vector3(-w * 0.18f, top + 1.9f, d * 0.12f), new Vector3(w * 0.3f, 3.2f, d * 0.35f), wall.Scaled(0.9f)));
            parts.Add(Mesh.Part.At(box, new Vector3(w * 0.25f, top + 1.1f, -d * 0.2f), new Vector3(2.4f, 1.5f, 1.8f), new Color(0.75f, 0.77f, 0.8f)));
        }
        return Mesh.Combine("Tower", parts.ToArray());
    }

    /// <summary>Yellow and black warning bands, <paramref name="length"/> along x, lying flat at y = 0.</summary>
    public static Mesh HazardStripes(float length, float width)
    {
        int n = Math.Max(1, (int)MathF.Round(length / 0.8f));
        var parts = new Mesh.Part[n];
        for (int i = 0; i < n; i++)
            parts[i] = Mesh.Part.At(Mesh.Box(), new Vector3(-length / 2 + (i + 0.5f) * length / n, 0, 0),
                new Vector3(length / n, 0.024f, width), i % 2 == 0 ? Color.FromHex("#F2C230") : Color.FromHex("#2A2A2A"));
        return Mesh.Combine("Hazard stripes", parts);
    }

    /// <summary>A pallet rack 12 long (along x), 2.2 deep, with three shelf levels; its feet on y = 0.</summary>
    public static Mesh Rack => _rack.Value;
    public static readonly float[] RackShelves = { 1.3f, 2.6f, 3.9f };
    private static readonly Lazy<Mesh> _rack = new(() =>
    {
        var upright = Color.FromHex("#2F5F8F");
        var beam = Color.FromHex("#E8782A");
        var deck = Color.FromHex("#9A9388");
        var parts = new List<Mesh.Part>();
        for (int i = 0; i <= 4; i++)
        {
            float x = -5.95f + i * 2.975f;
            foreach (float z in new[] { -1.03f, 1.03f }) parts.Add(P(Box, new(x, 2.1f, z), new(0.1f, 4.2f, 0.1f), upright));
            for (int k = 0; k < 4; k++) parts.Add(P(Box, new(x, 0.5f + k * 1.05f, 0), new(0.05f, 0.05f, 2.0f), upright));
        }
        foreach (float y in RackShelves)
        {
            foreach (float z in new[] { -1.03f, 1.03f }) parts.Add(P(Box, new(0, y - 0.08f, z), new(12f, 0.14f, 0.06f), beam));
            parts.Add(P(Box, new(0, y - 0.02f, 0), new(11.9f, 0.04f, 2.0f), deck));
        }
        return Mesh.Combine("Rack", parts.ToArray());
    });

    /// <summary>A pallet stacked with cartons, about 1.2 x 1.1 x 1.0, its base at y = 0.</summary>
    public static Mesh LoadedPallet => _loaded.Value;
    private static readonly Lazy<Mesh> _loaded = new(() =>
    {
        var carton = Color.FromHex("#C49A63");
        var cartonDark = Color.FromHex("#A87E4C");
        var wood = Color.FromHex("#B08A5A");
        var parts = new List<Mesh.Part>();
        for (int i = 0; i < 5; i++) parts.Add(P(Box, new(-0.5f + i * 0.25f, 0.13f, 0), new(0.16f, 0.03f, 1.0f), wood));
        foreach (float z in new[] { -0.42f, 0f, 0.42f }) parts.Add(P(Box, new(0, 0.06f, z), new(1.2f, 0.09f, 0.12f), wood));
        parts.Add(P(Box, new(-0.29f, 0.47f, -0.24f), new(0.56f, 0.64f, 0.48f), carton));
        parts.Add(P(Box, new(0.29f, 0.47f, -0.24f), new(0.56f, 0.64f, 0.48f), cartonDark));
        parts.Add(P(Box, new(-0.29f, 0.47f, 0.25f), new(0.56f, 0.64f, 0.48f), cartonDark));
        parts.Add(P(Box, new(0.29f, 0.47f, 0.25f), new(0.56f, 0.64f, 0.48f), carton));
        parts.Add(P(Box, new(0.05f, 0.95f, 0), new(0.9f, 0.34f, 0.8f), carton));
        parts.Add(P(Box, new(0.05f, 0.95f, 0.405f), new(0.9f, 0.06f, 0.02f), Color.FromHex("#D9D2C0")));
        return Mesh.Combine("Loaded pallet", parts.ToArray());
    });

    /// <summary>A forklift facing +z, its wheels on y = 0; the body takes the material colour.</summary>
    public static Mesh Forklift => _forklift.Value;
    private static readonly Lazy<Mesh> _forklift = new(() =>
    {
        var wheel = MathX.Euler(0, 0, 90);
        var tyre = Color.FromHex("#1A1B1E");
        var parts = new List<Mesh.Part>
        {
            P(Box, new(0, 0.75f, -0.1f), new(1.2f, 0.9f, 2.0f)),
            P(Box, new(0, 0.95f, -1.0f), new(1.22f, 0.7f, 0.5f), Dark),
            P(Box, new(0, 1.35f, -0.2f), new(0.6f, 0.3f, 0.5f), Dark),
            P(Box, new(0, 2.2f, -0.1f), new(1.2f, 0.06f, 1.3f), Dark),
            P(Box, new(0, 2.4f, 1.08f), new(0.9f, 2.4f, 0.1f), Steel),
            P(Box, new(0.3f, 0.1f, 1.7f), new(0.12f, 0.06f, 1.1f), Steel),
            P(Box, new(-0.3f, 0.1f, 1.7f), new(0.12f, 0.06f, 1.1f), Steel),
        };
        foreach (float x in new[] { -0.55f, 0.55f })
        {
            parts.Add(P(Box, new(x, 1.5f, -0.7f), new(0.06f, 1.4f, 0.06f), Dark));
            parts.Add(P(Box, new(x, 1.5f, 0.5f), new(0.06f, 1.4f, 0.06f), Dark));
            parts.Add(P(Cyl, new(x * 1.05f, 0.3f, 0.6f), wheel, new(0.6f, 0.24f, 0.6f), tyre));
            parts.Add(P(Cyl, new(x * 1.05f, 0.25f, -0.8f), wheel, new(0.5f, 0.22f, 0.5f), tyre));
        }
        return Mesh.Combine("Forklift", parts.ToArray());
    });

    /// <summary>A hanging lamp: cable, shade and a glowing disc below; its top (the cable's end) at y = 0.</summary>
    public static Mesh LampShade => _shade.Value;
    private static readonly Lazy<Mesh> _shade = new(() => Mesh.Combine("Lamp shade",
        P(Box, new(0, -0.6f, 0), new(0.03f, 1.2f, 0.03f), Dark),
        P(Mesh.Cone(0.5f, 1f, 16), new(0, -1.45f, 0), new(0.9f, 0.5f, 0.9f))));
}
