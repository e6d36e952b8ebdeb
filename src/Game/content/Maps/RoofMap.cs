using Sandbox.Game.Frame;

namespace Sandbox.Game.Content;

/// <summary>
/// "Roof": the flat top of an office block sixty units above the street, in late-afternoon sun. Parapets guard most
/// of the edge; the south-east corner and a gap in the west side are open. A wooden deck on stilts (stairs from the
/// roof), a bridge from the deck to the brick machine room, stairs up the machine room and on to the water-tank
/// platform give four heights to build on; AC units, vents, skylights, solar panels, pipes, a billboard and
/// antennae are the scenery, and a ring of towers stands around for the view.
/// </summary>
public static class RoofMap
{
    public const string Name = "Roof";

    /// <summary>Where the player starts: on the roof, south of the middle, looking north over it.</summary>
    public static readonly Vector3 Start = new(0, 0.05f, -15);

    public const float DeckTop = 2.4f;
    public const float MachineRoomTop = 4.2f;
    public const float TankPlatformTop = 6.6f;

    /// <summary>The street far below; the player dies long before reaching it.</summary>
    public const float StreetLevel = -60f;

    /// <summary>Points on each raised level, for checking that they can be walked to.</summary>
    public static readonly (string Name, Vector3 Point)[] UpperLevels =
    {
        ("deck", new Vector3(-12, DeckTop, 14)),
        ("machine room roof", new Vector3(9, MachineRoomTop, 9)),
        ("water-tank platform", new Vector3(12, TankPlatformTop, 13.5f)),
    };

    /// <summary>Points on the roof just inside its open edges, and the way off the edge from each.</summary>
    public static readonly (Vector3 Inside, Vector3 Outward)[] OpenEdges =
    {
        (new Vector3(23, 0, -10), new Vector3(1, 0, 0)),
        (new Vector3(17, 0, -19), new Vector3(0, 0, -1)),
        (new Vector3(-23, 0, 1), new Vector3(-1, 0, 0)),
    };

    /// <summary>Points inside parapets, and the way into them.</summary>
    public static readonly (Vector3 Inside, Vector3 Outward)[] GuardedEdges =
    {
        (new Vector3(0, 0, 18.5f), new Vector3(0, 0, 1)),
        (new Vector3(-22.5f, 0, -12), new Vector3(-1, 0, 0)),
        (new Vector3(22.5f, 0, 8), new Vector3(1, 0, 0)),
    };

    // Roof footprint: x -24..24, z -20..20, surface at y = 0.
    private const float HalfX = 24f, HalfZ = 20f;

    private static readonly Color Concrete = MapBuilder.Hex("#86817A");
    private static readonly Color Pavers = MapBuilder.Hex("#B3AA9A");
    private static readonly Color ParapetWall = MapBuilder.Hex("#E2D6C0");
    private static readonly Color Coping = MapBuilder.Hex("#6E6A64");
    private static readonly Color CopingLight = MapBuilder.Hex("#F3EEE4");
    private static readonly Color Wood = MapBuilder.Hex("#A26F45");
    private static readonly Color WoodDark = MapBuilder.Hex("#5E3D26");
    private static readonly Color Brick = MapBuilder.Hex("#9A4B3B");
    private static readonly Color Steel = MapBuilder.Hex("#6F7883");
    private static readonly Color RailBlue = MapBuilder.Hex("#2F5F8F");
    private static readonly Color Hazard = MapBuilder.Hex("#F2C230");
    private static readonly Color HazardDark = MapBuilder.Hex("#2A2A2A");
    private static readonly Color Facade = MapBuilder.Hex("#C9B9A0");
    private static readonly Color FacadeGlass = MapBuilder.Hex("#3C4E63");

    public static RenderSettings Look() => new()
    {
        SunDirection = new Vector3(0.62f, -0.42f, 0.4f),
        SunColor = new Color(1f, 0.84f, 0.64f),
        SunIntensity = 1.3f,
        AmbientSky = new Color(0.56f, 0.64f, 0.82f),
        AmbientGround = new Color(0.5f, 0.42f, 0.36f),
        AmbientIntensity = 0.55f,
        SkyZenith = new Color(0.2f, 0.4f, 0.78f),
        SkyHorizon = new Color(0.98f, 0.8f, 0.6f),
        SkyGround = new Color(0.42f, 0.38f, 0.38f),
        FogStart = 70f,
        FogEnd = 340f,
        FogColor = new Color(0.9f, 0.78f, 0.66f),
        ShadowDistance = 60f,
    };

    public static LevelSO Build(Host host)
    {
        var (root, level) = Maps.NewLevel(host, Name, Look(), Start, MathX.Forward,
            previewFrom: new Vector3(-30, 17, -31), previewAt: new Vector3(1, 1, 3), minWalkHeight: -20f);
        var b = new MapBuilder(host, root.Transform);
        RoofDeck(b.Group("Roof"));
        Parapets(b.Group("Parapets"));
        WoodDeck(b.Group("Deck"));
        MachineRoom(b.Group("MachineRoom"));
        Scenery(b.Group("Scenery"));
        City(b.Group("City"));
        return new LevelSO { LevelName = Name, LevelPrefab = level };
    }

    private static void RoofDeck(MapBuilder b)
    {
        // The slab overhangs the walls below a little: a cornice line that shows where the edge is.
        b.Span("RoofSlab", new Vector3(-HalfX - 0.3f, -1.2f, -HalfZ - 0.3f), new Vector3(HalfX + 0.3f, 0, HalfZ + 0.3f), Concrete);
        // A paved path from the start to the deck stairs and the machine-room stairs.
        b.Deco("PathNorth", Mesh.Box(), Pavers, new Vector3(0, 0.01f, -6.5f), new Vector3(2.6f, 0.02f, 19f), shadows: false);
        b.Deco("PathWest", Mesh.Box(), Pavers, new Vector3(-6.5f, 0.01f, 0.3f), new Vector3(10.4f, 0.02f, 2.6f), shadows: false);
        b.Deco("PathEast", Mesh.Box(), Pavers, new Vector3(8.8f, 0.01f, -3.2f), new Vector3(14.8f, 0.02f, 2.6f), shadows: false);

        // Yellow and black bands warn of the open edges.
        b.Deco("EdgeStripeEast", MapProps.HazardStripes(21.6f, 0.35f), Color.White, new Vector3(HalfX - 0.2f, 0.012f, -8.8f), rotation: MathX.Euler(0, 90, 0), shadows: false);
        b.Deco("EdgeStripeSouth", MapProps.HazardStripes(14f, 0.35f), Color.White, new Vector3(17f, 0.012f, -HalfZ + 0.2f), shadows: false);
        b.Deco("EdgeStripeWest", MapProps.HazardStripes(6f, 0.35f), Color.White, new Vector3(-HalfX + 0.2f, 0.012f, 1f), rotation: MathX.Euler(0, 90, 0), shadows: false);
    }

    private static void Parapets(MapBuilder b)
    {
        const float h = 1.1f, t = 0.4f;
        // North runs the full width; the side walls stop at its inner face so no two faces overlap.
        Wall(b, "North", new Vector3(-HalfX, 0, HalfZ - t), new Vector3(HalfX, h, HalfZ));
        Wall(b, "South", new Vector3(-HalfX, 0, -HalfZ), new Vector3(10, h, -HalfZ + t));
        Wall(b, "EastNorth", new Vector3(HalfX - t, 0, 2), new Vector3(HalfX, h, HalfZ - t));
        Wall(b, "WestSouth", new Vector3(-HalfX, 0, -HalfZ + t), new Vector3(-HalfX + t, h, -2));
        Wall(b, "WestNorth", new Vector3(-HalfX, 0, 4), new Vector3(-HalfX + t, h, HalfZ - t));
    }

    private static void Wall(MapBuilder b, string name, Vector3 min, Vector3 max) =>
        b.Parapet($"Parapet{name}", min, max, ParapetWall, CopingLight, shortEnds: max.Z - min.Z > max.X - min.X);

    private static void WoodDeck(MapBuilder b)
    {
        // Deck: x -22..-8, z 5..17, on stilts with walking room beneath.
        const float x0 = -22, x1 = -8, z0 = 5, z1 = 17;
        b.Span("DeckFloor", new Vector3(x0, DeckTop - 0.3f, z0), new Vector3(x1, DeckTop, z1), Wood);
        b.Deco("DeckFascia", Mesh.Box(), WoodDark, new Vector3((x0 + x1) / 2, DeckTop - 0.17f, (z0 + z1) / 2),
            new Vector3(x1 - x0 + 0.1f, 0.26f, z1 - z0 + 0.1f));
        foreach (float x in new[] { x0 + 0.3f, (x0 + x1) / 2, x1 - 0.3f })
            foreach (float z in new[] { z0 + 0.3f, z1 - 0.3f })
                b.Box("Stilt", new Vector3(x, (DeckTop - 0.3f) / 2, z), new Vector3(0.3f, DeckTop - 0.3f, 0.3f), WoodDark);

        b.Stairs("DeckStairs", new Vector3(-11.5f, 0, z0 - 3.85f), MathX.Forward, 3f, DeckTop, Wood, nosing: WoodDark);

        var top = new Vector3(0, DeckTop, 0);
        b.Railing("RailSouthWest", new Vector3(x0, 0, z0) + top, new Vector3(-13.1f, 0, z0) + top, RailBlue);
        b.Railing("RailSouthEast", new Vector3(-9.9f, 0, z0) + top, new Vector3(x1, 0, z0) + top, RailBlue);
        b.Railing("RailWest", new Vector3(x0, 0, z0) + top, new Vector3(x0, 0, z1) + top, RailBlue);
        b.Railing("RailNorth", new Vector3(x0, 0, z1) + top, new Vector3(x1, 0, z1) + top, RailBlue);
        b.Railing("RailEastSouth", new Vector3(x1, 0, z0) + top, new Vector3(x1, 0, 10.6f) + top, RailBlue);
        b.Railing("RailEastNorth", new Vector3(x1, 0, 13.4f) + top, new Vector3(x1, 0, z1) + top, RailBlue);

        // A picnic table, planters and a sunshade make the deck a place.
        var table = MapBuilder.Hex("#C89A62");
        b.Box("Table", new Vector3(-16, DeckTop + 0.75f, 11), new Vector3(2.2f, 0.1f, 1.1f), table);
        b.Box("TableLeg", new Vector3(-16, DeckTop + 0.35f, 11), new Vector3(0.2f, 0.7f, 0.2f), WoodDark);
        b.Box("BenchA", new Vector3(-16, DeckTop + 0.22f, 9.9f), new Vector3(2.2f, 0.44f, 0.45f), table);
        b.Box("BenchB", new Vector3(-16, DeckTop + 0.22f, 12.1f), new Vector3(2.2f, 0.44f, 0.45f), table);
        b.Deco("ShadePole", Mesh.Cylinder(0.5f, 1f, 10), Steel, new Vector3(-16, DeckTop + 1.6f, 11), new Vector3(0.08f, 2.4f, 0.08f));
        b.Deco("Shade", Mesh.Cone(0.5f, 1f, 12), MapBuilder.Hex("#E2573F"), new Vector3(-16, DeckTop + 2.75f, 11), new Vector3(3.4f, 0.6f, 3.4f));
        foreach (var (x, z) in new[] { (-20.8f, 15.8f), (-20.8f, 6.3f), (-9.3f, 15.8f) })
        {
            b.Box("Planter", new Vector3(x, DeckTop + 0.35f, z), new Vector3(1.4f, 0.7f, 1.4f), WoodDark);
            b.Deco("Shrub", MapProps.Tree, Color.White, new Vector3(x, DeckTop + 0.5f, z), new Vector3(0.45f, 0.4f, 0.45f));
        }
    }

    private static void MachineRoom(MapBuilder b)
    {
        // A brick room x 6..18, z 6..17 with a concrete roof, reached by stairs from the south and the bridge from the deck.
        b.Span("Walls", new Vector3(6, 0, 6), new Vector3(18, MachineRoomTop - 0.2f, 17), Brick);
        b.Span("RoofCap", new Vector3(5.8f, MachineRoomTop - 0.2f, 5.8f), new Vector3(18.2f, MachineRoomTop, 17.2f), Concrete);
        b.Deco("Door", Mesh.Box(), MapBuilder.Hex("#3D4A57"), new Vector3(9, 1.1f, 5.97f), new Vector3(1.3f, 2.2f, 0.08f), smoothness: MapBuilder.Satin);
        b.Deco("DoorFrame", Mesh.Box(), Coping, new Vector3(9, 1.15f, 5.985f), new Vector3(1.6f, 2.4f, 0.05f));
        for (int i = 0; i < 4; i++)
            b.Deco("Louvre", Mesh.Box(), Coping, new Vector3(18.03f, 2.2f + i * 0.3f, 11.5f), new Vector3(0.08f, 0.12f, 3f));

        var stairsTop = b.Stairs("RoomStairs", new Vector3(16, 0, 5.8f - 7.15f), MathX.Forward, 3f, MachineRoomTop, Concrete, nosing: Hazard);
        b.Railing("RoomStairsRail", new Vector3(17.5f, 0.3f, 5.8f - 7.15f + 0.55f), stairsTop + new Vector3(1.5f, 0, -0.1f), RailBlue);

        // The bridge from the deck climbs gently to the room's roof.
        b.Ramp("Bridge", new Vector3(-8.05f, DeckTop, 12), new Vector3(5.85f, MachineRoomTop, 12), 2.6f, Steel, 0.25f);
        b.Railing("BridgeRailS", new Vector3(-8, DeckTop, 10.7f), new Vector3(5.8f, MachineRoomTop, 10.7f), Hazard);
        b.Railing("BridgeRailN", new Vector3(-8, DeckTop, 13.3f), new Vector3(5.8f, MachineRoomTop, 13.3f), Hazard);

        // Water-tank platform on legs, x 11..18, z 10.5..16.5, with stairs from the room's roof.
        const float px0 = 11, px1 = 18, pz0 = 10.5f, pz1 = 16.5f;
        b.Span("TankPlatform", new Vector3(px0, TankPlatformTop - 0.3f, pz0), new Vector3(px1, TankPlatformTop, pz1), Steel);
        foreach (float x in new[] { px0 + 0.2f, px1 - 0.2f })
            foreach (float z in new[] { pz0 + 0.2f, pz1 - 0.2f })
                b.Box("Leg", new Vector3(x, (MachineRoomTop + TankPlatformTop - 0.3f) / 2, z),
                    new Vector3(0.25f, TankPlatformTop - 0.3f - MachineRoomTop, 0.25f), Coping);
        b.Stairs("TankStairs", new Vector3(13, MachineRoomTop, pz0 - 3.85f), MathX.Forward, 2.2f, TankPlatformTop - MachineRoomTop, Steel, nosing: Hazard);
        var pTop = new Vector3(0, TankPlatformTop, 0);
        b.Railing("TankRailW", new Vector3(px0, 0, pz0) + pTop, new Vector3(px0, 0, pz1) + pTop, Hazard);
        b.Railing("TankRailN", new Vector3(px0, 0, pz1) + pTop, new Vector3(px1, 0, pz1) + pTop, Hazard);
        b.Railing("TankRailE", new Vector3(px1, 0, pz0) + pTop, new Vector3(px1, 0, pz1) + pTop, Hazard);
        b.Railing("TankRailS", new Vector3(14.2f, 0, pz0) + pTop, new Vector3(px1, 0, pz0) + pTop, Hazard);

        var tankCenter = new Vector3(15.6f, TankPlatformTop, 13.5f);
        b.Solid("Tank", Mesh.Cylinder(0.5f, 1f, 24), MapBuilder.Hex("#5E7F96"), tankCenter + new Vector3(0, 1.7f, 0),
            Vector3.Zero, Vector3.One, new Vector3(3.6f, 3.4f, 3.6f), smoothness: MapBuilder.Satin);
        b.Deco("TankRoof", Mesh.Cone(0.5f, 1f, 24), MapBuilder.Hex("#4B6679"), tankCenter + new Vector3(0, 3.75f, 0), new Vector3(3.8f, 0.7f, 3.8f));
        foreach (float y in new[] { 0.9f, 2.5f })
            b.Deco("TankBand", Mesh.Cylinder(0.5f, 1f, 24), Coping, tankCenter + new Vector3(0, y, 0), new Vector3(3.7f, 0.12f, 3.7f));
        b.Deco("TankLadder", Mesh.Box(), Coping, tankCenter + new Vector3(-1.86f, 1.7f, 0), new Vector3(0.06f, 3.4f, 0.5f));

        b.Deco("Antenna", MapProps.Antenna, Steel, new Vector3(7.2f, MachineRoomTop, 16f), smoothness: MapBuilder.Satin);
        b.Blocker("AntennaBase", new Vector3(7.2f, MachineRoomTop + 0.1f, 16f), new Vector3(0.6f, 0.2f, 0.6f));
        b.Deco("Dish", MapProps.Dish, MapBuilder.Hex("#E8E6E0"), new Vector3(7.5f, MachineRoomTop, 7.2f), rotation: MathX.Euler(0, 200, 0), smoothness: MapBuilder.Satin);
    }

    private static void Scenery(MapBuilder b)
    {
        var acColor = MapBuilder.Hex("#C7CCD1");
        foreach (var (x, z) in new[] { (-20.5f, -9f), (-18.4f, -9f), (-16.3f, -9f), (20.5f, 14.5f) })
            b.Solid("AcUnit", MapProps.AcUnit, acColor, new Vector3(x, 0, z), new Vector3(0, 0.55f, 0), new Vector3(1.6f, 1.1f, 1.2f), smoothness: MapBuilder.Satin);

        foreach (var (x, z) in new[] { (-4.5f, -5f), (4f, 1.5f), (-19f, -16f), (20.5f, 4f), (-2.5f, 18f), (-21.5f, -5f) })
            b.Solid("Vent", MapProps.Vent, MapBuilder.Hex("#A9AFB5"), new Vector3(x, 0, z), new Vector3(0, 0.5f, 0), new Vector3(0.7f, 1f, 0.7f), smoothness: MapBuilder.Satin);

        // Skylights: a curb with a glass roof, low enough to step onto from a jump.
        foreach (var (x, z) in new[] { (-3.5f, 7.5f), (0.5f, 7.5f), (-3.5f, 15f) })
        {
            b.Box("SkylightCurb", new Vector3(x, 0.25f, z), new Vector3(2.6f, 0.5f, 3.6f), Coping);
            b.Deco("SkylightGlass", Mesh.Box(), MapBuilder.Hex("#9CC9E0"), new Vector3(x, 0.56f, z), new Vector3(2.4f, 0.12f, 3.4f), smoothness: MapBuilder.Glossy);
        }

        // Solar panels tilted toward the sun.
        for (int i = 0; i < 3; i++)
        {
            var c = new Vector3(-19 + i * 3.6f, 0.9f, -14);
            b.Box("SolarPanel", c, new Vector3(3.2f, 0.08f, 1.8f), MapBuilder.Hex("#1F3357"), MathX.Euler(-28, 0, 0), MapBuilder.Glossy);
            b.Box("SolarStand", new Vector3(c.X, 0.4f, c.Z + 0.3f), new Vector3(0.2f, 0.8f, 0.2f), Coping);
        }

        // Pipes along the north parapet on small saddles.
        b.Solid("Pipe", Mesh.Cylinder(0.5f, 1f, 14), MapBuilder.Hex("#B65A2E"), new Vector3(1, 0.55f, 18.9f),
            Vector3.Zero, Vector3.One, new Vector3(0.5f, 28f, 0.5f), MathX.Euler(0, 0, 90), MapBuilder.Satin);
        for (int i = 0; i < 5; i++) b.Box("PipeSaddle", new Vector3(-12 + i * 6.5f, 0.15f, 18.9f), new Vector3(0.3f, 0.3f, 0.7f), Coping);

        // A billboard on the east side of the roof, its face toward the deck.
        var panel = new Vector3(21.2f, 5.2f, -4f);
        var turn = MathX.Euler(0, -90, 0);
        b.Box("BillboardPanel", panel, new Vector3(9f, 4f, 0.3f), MapBuilder.Hex("#F4F1EA"), turn);
        b.Deco("BillboardArt", Mesh.Box(), MapBuilder.Hex("#E2573F"), panel + new Vector3(-0.17f, 0.8f, -1.6f), new Vector3(5f, 1.6f, 0.05f), turn, emission: MapBuilder.Hex("#3A1008"));
        b.Deco("BillboardArt", Mesh.Box(), MapBuilder.Hex("#2F5F8F"), panel + new Vector3(-0.17f, -0.9f, 1.2f), new Vector3(5.6f, 1.2f, 0.05f), turn);
        b.Deco("BillboardFrame", Mesh.Box(), Coping, panel + new Vector3(0, -2.1f, 0), new Vector3(9.2f, 0.2f, 0.5f), turn);
        foreach (float dz in new[] { -3.5f, 3.5f })
            b.Box("BillboardPost", new Vector3(panel.X + 0.3f, 1.55f, panel.Z + dz), new Vector3(0.3f, 3.1f, 0.3f), Coping);

        // Small things to read scale by.
        b.Box("HatchCurb", new Vector3(-6, 0.2f, -12), new Vector3(1.6f, 0.4f, 1.6f), Coping);
        b.Deco("Hatch", Mesh.Box(), Steel, new Vector3(-6, 0.43f, -12), new Vector3(1.4f, 0.06f, 1.4f), smoothness: MapBuilder.Satin);
        b.Box("CableTray", new Vector3(-23.2f, 0.15f, -11), new Vector3(0.6f, 0.3f, 15f), Steel);
    }

    private static void City(MapBuilder b)
    {
        // Below: the building's own walls and the street. The street collides so that dropped things come to rest there.
        b.Deco("Facade", MapProps.Tower(2 * HalfX, 2 * HalfZ, StreetLevel, -1.2f, Facade, FacadeGlass, false), Color.White, Vector3.Zero);
        b.Span("Street", new Vector3(-75, StreetLevel - 1, -75), new Vector3(75, StreetLevel, 75), MapBuilder.Hex("#3F4246"));
        b.Deco("Pavement", Mesh.Box(), MapBuilder.Hex("#A19C94"), new Vector3(0, StreetLevel + 0.1f, 0), new Vector3(2 * HalfX + 8, 0.2f, 2 * HalfZ + 8));
        var line = MapBuilder.Hex("#E8E2D0");
        b.Deco("LineEast", Mesh.Box(), line, new Vector3(33, StreetLevel + 0.025f, 0), new Vector3(0.3f, 0.05f, 150), shadows: false);
        b.Deco("LineWest", Mesh.Box(), line, new Vector3(-33, StreetLevel + 0.025f, 0), new Vector3(0.3f, 0.05f, 150), shadows: false);
        b.Deco("LineNorth", Mesh.Box(), line, new Vector3(0, StreetLevel + 0.04f, 29), new Vector3(150, 0.08f, 0.3f), shadows: false);
        b.Deco("LineSouth", Mesh.Box(), line, new Vector3(0, StreetLevel + 0.04f, -29), new Vector3(150, 0.08f, 0.3f), shadows: false);
        var cars = new[] { "#C0392B", "#2E86C1", "#F1C40F", "#ECF0F1", "#1C2833" };
        var carSpots = new[] { (30f, -12f, 0f), (36f, 18f, 180f), (-30f, 5f, 0f), (-12f, 26f, 90f), (10f, -32f, 270f), (-36f, -20f, 180f) };
        for (int i = 0; i < carSpots.Length; i++)
        {
            var (x, z, yaw) = carSpots[i];
            b.Deco("Car", MapProps.Car, MapBuilder.Hex(cars[i % cars.Length]), new Vector3(x, StreetLevel, z), rotation: MathX.Euler(0, yaw, 0), smoothness: MapBuilder.Satin);
        }

        // Neighbouring towers: some rise above the roof, some lie below it, all across a street from it.
        var towers = new (float X0, float Z0, float X1, float Z1, float Top, string Wall, string Glass, bool Grid)[]
        {
            (40, -30, 62, -4, 8, "#D6D2C8", "#33506E", true),
            (40, 2, 58, 28, -14, "#A45A44", "#2B3440", false),
            (-30, 36, -6, 56, 24, "#8C9AA8", "#2A4A6A", true),
            (0, 36, 26, 52, -8, "#E3D9C6", "#3E4C5C", false),
            (-62, -10, -40, 20, -4, "#B8A488", "#2E3A46", true),
            (-60, -42, -40, -18, 14, "#6E7C88", "#23364A", false),
            (-22, -58, 8, -36, -22, "#C7B299", "#34414F", true),
            (14, -60, 40, -36, 2, "#9BA3AA", "#2C4561", false),
            (44, 36, 70, 62, 32, "#5D6B78", "#1F3550", true),
            (-72, -74, -44, -48, 6, "#C2A07A", "#30404F", false),
            (-68, 30, -40, 60, -18, "#A8B0A0", "#34453C", true),
            (46, -68, 72, -42, -6, "#D1C3B0", "#3A4756", false),
        };
        foreach (var t in towers)
        {
            var mesh = MapProps.Tower(t.X1 - t.X0, t.Z1 - t.Z0, StreetLevel, t.Top, MapBuilder.Hex(t.Wall), MapBuilder.Hex(t.Glass), true, t.Grid);
            b.Deco("Tower", mesh, Color.White, new Vector3((t.X0 + t.X1) / 2, 0, (t.Z0 + t.Z1) / 2));
        }
    }
}
