/*
 * Builds the Warehouse level from code, with coordinates written by hand. Build makes an empty
 * level, wraps its root in a MapBuilder and hands a named child group to each section method.
 * Those methods return nothing and do not read each other's results; they fit together only
 * because they use the same constants and matching literal numbers, so moving a deck, door or
 * catwalk means changing the numbers in every section that touches it. X runs west to east, Z
 * south to north and Y up, with the hall floor at 0. Span calls take two opposite corners, while
 * Box calls take a centre and a full size.
 */
using Sandbox.Game.Frame;

namespace Sandbox.Game.Content;

/// <summary>
/// "Warehouse": a steel hall 59 x 47 under a roof with three long skylights, lit warm and dusty. Rows of pallet
/// racks fill the middle; a mezzanine along the north wall (stairs up, an office on it with stairs to its roof)
/// and one along the east wall (a long ramp up) are joined by a catwalk. Three dock doors in the south wall open
/// onto a walled yard below the floor, with a trailer backed up to one, steps to another and a forklift ramp
/// to the third; shipping containers stand in the yard and in the hall.
/// </summary>
public static class WarehouseMap
{
    public const string Name = "Warehouse";

    /// <summary>Where the player starts: on the hall floor near the docks, looking north up the main aisle.</summary>
    public static readonly Vector3 Start = new(0, 0.05f, -19);

    /// <summary>
    /// Top surface of both mezzanines and of the catwalk. All three share it, so the walk from one
    /// to the next has no step.
    /// </summary>
    public const float MezzanineTop = 4f;
    public const float OfficeTop = 7f;
    /// <summary>
    /// Negative because the yard lies below the hall floor. It is also the underside of the floor
    /// slab, so the dock face is 1.3 tall, and rises out of the yard are written as -YardLevel.
    /// </summary>
    public const float YardLevel = -1.3f;
    /// <summary>
    /// Has the same value as the private Height of the walls, so the roof rests on the wall tops.
    /// Change both together, or a gap or an overlap appears.
    /// </summary>
    public const float RoofBottom = 12f;

    /// <summary>
    /// One standing point on each raised surface, with Y taken from the deck constants but X and Z
    /// written by hand. Keep them clear of the office, the stock and the rails when the layout
    /// changes; (23, 8), for example, lies between the pallets at x 21 and x 27.
    /// </summary>
    public static readonly (string Name, Vector3 Point)[] UpperLevels =
    {
        ("north mezzanine", new Vector3(-8, MezzanineTop, 16)),
        ("office roof", new Vector3(-23, OfficeTop, 20.5f)),
        ("catwalk", new Vector3(12, MezzanineTop, 20.25f)),
        ("east mezzanine", new Vector3(23, MezzanineTop, 8)),
    };

    // Inside of the hall: x -29.5..29.5, z -23.5..23.5; walls 0.5 thick; floor at 0.
    private const float In = 29.5f, InZ = 23.5f, Wall = 0.5f, Height = 12f;
    /// <summary>
    /// Order matters twice. Shell walks the centres from west to east to cut the wall, so they must
    /// ascend and lie more than 2 * DoorHalf apart, and Dock gives each index its own role: 0 the
    /// trailer, 1 the steps, 2 the forklift ramp. YardMarkings repeats the spacing by hand.
    /// </summary>
    private static readonly float[] DoorCenters = { -18, -4, 10 };
    /// <summary>
    /// DoorHalf is half the opening's width, so a door at -18 is open from x -20.5 to -15.5.
    /// </summary>
    private const float DoorHalf = 2.5f, DoorHeight = 4.5f;

    private static readonly Color Floor = MapBuilder.Hex("#8C8A85");
    private static readonly Color Cladding = MapBuilder.Hex("#B4BCC4");
    private static readonly Color Plinth = MapBuilder.Hex("#6F6C67");
    private static readonly Color SteelBlue = MapBuilder.Hex("#3F5E7C");
    private static readonly Color Deck = MapBuilder.Hex("#56677A");
    private static readonly Color Yellow = MapBuilder.Hex("#F2C230");
    private static readonly Color Rail = MapBuilder.Hex("#E0A526");
    private static readonly Color Truss = MapBuilder.Hex("#4A4F57");
    private static readonly Color Yard = MapBuilder.Hex("#4A4C50");
    private static readonly Color YardWall = MapBuilder.Hex("#A39C90");
    private static readonly Color Dark = MapBuilder.Hex("#2A2C30");

    /// <summary>
    /// Returns a new settings object on each call. The sun direction points down, west and north,
    /// so light from a skylight lands off to one side: falling 12.3 from the glass to the floor
    /// shifts it about 3.9 west and 5.3 north. FogEnd lies beyond the hall's floor diagonal of
    /// about 75.
    /// </summary>
    public static RenderSettings Look() => new()
    {
        SunDirection = new Vector3(-0.28f, -0.88f, 0.38f),
        SunColor = new Color(1f, 0.9f, 0.74f),
        SunIntensity = 1.35f,
        AmbientSky = new Color(0.92f, 0.78f, 0.6f),
        AmbientGround = new Color(0.58f, 0.48f, 0.38f),
        AmbientIntensity = 0.68f,
        SkyZenith = new Color(0.42f, 0.56f, 0.74f),
        SkyHorizon = new Color(0.86f, 0.78f, 0.66f),
        SkyGround = new Color(0.45f, 0.4f, 0.35f),
        FogStart = 18f,
        FogEnd = 110f,
        FogColor = new Color(0.66f, 0.58f, 0.48f),
        ShadowDistance = 50f,
        ShadowStrength = 0.7f,
    };

    public static LevelSO Build(Host host)
    {
        // The preview camera sits inside the hall, high in the south-east corner, and looks down
        // across the racks to the north-west. Keep that point inside the walls and below the
        // trusses, which reach down to 11.3.
        var (root, level) = Maps.NewLevel(host, Name, Look(), Start, MathX.Forward,
            previewFrom: new Vector3(27, 8.6f, -22), previewAt: new Vector3(-8, 1.5f, 8));
        var b = new MapBuilder(host, root.Transform);
        // Each section gets its own group under the root. No section depends on another having run
        // first, since the shared positions come from constants.
        Shell(b.Group("Hall"));
        Roof(b.Group("Roof"));
        NorthMezzanine(b.Group("NorthMezzanine"));
        EastMezzanine(b.Group("EastMezzanine"));
        Racks(b.Group("Racks"));
        Dock(b.Group("Dock"));
        Props(b.Group("Props"));
        return new LevelSO { LevelName = Name, LevelPrefab = level };
    }

    private static void Shell(MapBuilder b)
    {
        // The floor reaches out past the south wall as the dock lip, down to the yard.
        b.Span("Floor", new Vector3(-In - Wall, YardLevel, -InZ - 1), new Vector3(In + Wall, 0, InZ + Wall), Floor);
        // The north wall spans the full outer width and the side walls stop at its inner face, so
        // the corners are filled without overlapping boxes.
        b.Span("WallN", new Vector3(-In - Wall, 0, InZ), new Vector3(In + Wall, Height, InZ + Wall), Cladding);
        b.Span("WallW", new Vector3(-In - Wall, 0, -InZ - Wall), new Vector3(-In, Height, InZ), Cladding);
        b.Span("WallE", new Vector3(In, 0, -InZ - Wall), new Vector3(In + Wall, Height, InZ), Cladding);
        // South wall: piers between the three dock doors, lintels over them.
        float x = -In;
        // x holds the east edge of the last opening, so each turn adds the pier up to the next
        // door, then the lintel above it. The piers run -29.5..-20.5, -15.5..-6.5 and -1.5..7.5,
        // and the call after the loop closes 12.5..29.5.
        foreach (float c in DoorCenters)
        {
            b.Span("WallS", new Vector3(x, 0, -InZ - Wall), new Vector3(c - DoorHalf, Height, -InZ), Cladding);
            b.Span("Lintel", new Vector3(c - DoorHalf, DoorHeight, -InZ - Wall), new Vector3(c + DoorHalf, Height, -InZ), Cladding);
            b.Deco("DoorFrame", Mesh.Box(), Yellow, new Vector3(c, DoorHeight + 0.15f, -InZ - Wall - 0.03f), new Vector3(2 * DoorHalf + 0.3f, 0.3f, 0.06f));
            x = c + DoorHalf;
        }
        b.Span("WallS", new Vector3(x, 0, -InZ - Wall), new Vector3(In, Height, -InZ), Cladding);

        // A dark plinth and a band of high windows run round the inside.
        b.Deco("PlinthN", Mesh.Box(), Plinth, new Vector3(0, 0.6f, InZ - 0.05f), new Vector3(2 * In, 1.2f, 0.1f));
        // The side strips are 0.2 shorter than the hall, so they end at z 23.4, on the face of the
        // north strip, instead of running into it.
        b.Deco("PlinthW", Mesh.Box(), Plinth, new Vector3(-In + 0.05f, 0.6f, 0), new Vector3(0.1f, 1.2f, 2 * InZ - 0.2f));
        b.Deco("PlinthE", Mesh.Box(), Plinth, new Vector3(In - 0.05f, 0.6f, 0), new Vector3(0.1f, 1.2f, 2 * InZ - 0.2f));
        var window = MapBuilder.Hex("#CFE3EE");
        var glow = MapBuilder.Hex("#5E6A70");
        // The windows are thin glowing panels laid on the inner wall face, from y 9.1 to 10.5; the
        // wall behind them has no opening.
        b.Deco("WindowsN", Mesh.Box(), window, new Vector3(0, 9.8f, InZ - 0.04f), new Vector3(2 * In - 4, 1.4f, 0.08f), emission: glow);
        b.Deco("WindowsW", Mesh.Box(), window, new Vector3(-In + 0.04f, 9.8f, 0), new Vector3(0.08f, 1.4f, 2 * InZ - 4), emission: glow);
        b.Deco("WindowsE", Mesh.Box(), window, new Vector3(In - 0.04f, 9.8f, 0), new Vector3(0.08f, 1.4f, 2 * InZ - 4), emission: glow);

        // Steel columns along the long walls.
        for (float cz = -18; cz <= 18; cz += 9)
        {
            b.Box("Column", new Vector3(-In + 0.25f, Height / 2, cz), new Vector3(0.4f, Height, 0.5f), SteelBlue);
            b.Box("Column", new Vector3(In - 0.25f, Height / 2, cz), new Vector3(0.4f, Height, 0.5f), SteelBlue);
        }

        // Painted walkways on the floor.
        b.Deco("AisleLineW", Mesh.Box(), Yellow, new Vector3(-1.85f, 0.01f, -7.5f), new Vector3(0.15f, 0.02f, 25f), shadows: false);
        b.Deco("AisleLineE", Mesh.Box(), Yellow, new Vector3(1.85f, 0.01f, -7.5f), new Vector3(0.15f, 0.02f, 25f), shadows: false);
        b.Deco("DockLine", Mesh.Box(), Yellow, new Vector3(0, 0.012f, -20.5f), new Vector3(2 * In - 2, 0.024f, 0.15f), shadows: false);
        b.Deco("ZoneLine", Mesh.Box(), Yellow, new Vector3(-1, 0.012f, 5.2f), new Vector3(30f, 0.024f, 0.15f), shadows: false);
    }

    private static void Roof(MapBuilder b)
    {
        // Roof strips with three long skylights between them; the glass lets the sun through in patches.
        float[] gaps = { -12, 0, 12 };
        const float gapHalf = 1.5f, glassHalfX = 25f, t = 0.5f;
        float z = -InZ - Wall;
        // z holds the north edge of the last skylight, so the gaps must ascend. The solid strips
        // come out as -24..-13.5, -10.5..-1.5, 1.5..10.5 and, after the loop, 13.5..24. The two
        // RoofEnd pieces close each gap beyond x -25 and 25, where the glass stops.
        foreach (float g in gaps)
        {
            b.Span("RoofStrip", new Vector3(-In - Wall, RoofBottom, z), new Vector3(In + Wall, RoofBottom + t, g - gapHalf), Truss);
            b.Span("RoofEnd", new Vector3(-In - Wall, RoofBottom, g - gapHalf), new Vector3(-glassHalfX, RoofBottom + t, g + gapHalf), Truss);
            b.Span("RoofEnd", new Vector3(glassHalfX, RoofBottom, g - gapHalf), new Vector3(In + Wall, RoofBottom + t, g + gapHalf), Truss);
            // Shadows are off for the glass, as a pane that cast one would block the sun patches
            // it is there to let in.
            b.Deco("Skylight", Mesh.Box(), new Color(0.8f, 0.9f, 1f, 0.28f), new Vector3(0, RoofBottom + 0.3f, g),
                new Vector3(2 * glassHalfX, 0.06f, 2 * gapHalf), smoothness: MapBuilder.Glossy, shadows: false);
            z = g + gapHalf;
        }
        b.Span("RoofStrip", new Vector3(-In - Wall, RoofBottom, z), new Vector3(In + Wall, RoofBottom + t, InZ + Wall), Truss);

        // Trusses under the roof and lamps hanging from them.
        for (float x = -20; x <= 20; x += 10)
        {
            b.Deco("Truss", Mesh.Box(), SteelBlue, new Vector3(x, RoofBottom - 0.35f, 0), new Vector3(0.3f, 0.7f, 2 * InZ));
            // These four rows hang below the solid strips, clear of the skylight gaps.
            foreach (float lz in new[] { -18f, -6f, 6f, 18f })
            {
                var top = new Vector3(x, RoofBottom - 0.7f, lz);
                b.Deco("Lamp", MapProps.LampShade, MapBuilder.Hex("#3B4A3F"), top, smoothness: MapBuilder.Satin);
                // The glow disc sits 1.72 below the truss, at y 9.58. That offset is matched by
                // hand to the LampShade mesh, so change them together.
                b.Deco("LampGlow", Mesh.Cylinder(0.5f, 1f, 16), MapBuilder.Hex("#FFE8B8"), top + new Vector3(0, -1.72f, 0),
                    new Vector3(0.7f, 0.04f, 0.7f), emission: MapBuilder.Hex("#FFD990"), shadows: false);
            }
        }
    }

    private static void NorthMezzanine(MapBuilder b)
    {
        // x -29.5..6, z 14..23.5 at 4, on columns; stairs up from the floor at its south edge.
        const float x0 = -In, x1 = 6, z0 = 14, z1 = InZ, top = MezzanineTop;
        // The deck is 0.3 thick and hangs below its top, so its underside is at 3.7. The posts are
        // cut to that height, and the yellow edge strips, at 3.71..3.97, stay within the deck's
        // thickness.
        b.Span("Deck", new Vector3(x0, top - 0.3f, z0), new Vector3(x1, top, z1), Deck);
        b.Deco("EdgeS", Mesh.Box(), Yellow, new Vector3((x0 + x1) / 2, top - 0.16f, z0 - 0.03f), new Vector3(x1 - x0, 0.26f, 0.06f));
        b.Deco("EdgeE", Mesh.Box(), Yellow, new Vector3(x1 + 0.03f, top - 0.16f, (z0 + z1) / 2), new Vector3(0.06f, 0.26f, z1 - z0));
        foreach (float cx in new[] { -23f, -15f, -7f, 1f, 5.7f })
            b.Box("Post", new Vector3(cx, (top - 0.3f) / 2, z0 + 0.3f), new Vector3(0.3f, top - 0.3f, 0.3f), SteelBlue);

        // The foot is set 7.15 south of the deck edge by hand, and that distance does not follow
        // from the height or maxRise. A rise of 4 with steps of at most 0.29 needs at least 14 of
        // them, so a change to either value means checking that the flight still meets the deck.
        var stairsTop = b.Stairs("Stairs", new Vector3(-18.5f, 0, z0 - 7.15f), MathX.Forward, 3f, top, Deck, maxRise: 0.29f, nosing: Yellow);
        b.Railing("StairsRailW", new Vector3(-19.95f, 0.29f, z0 - 6.6f), new Vector3(-19.95f, top, z0 - 0.05f), Rail);
        b.Railing("StairsRailE", new Vector3(-17.05f, 0.29f, z0 - 6.6f), new Vector3(-17.05f, top, z0 - 0.05f), Rail);
        _ = stairsTop;
        // The rail points below are written with Y 0 and raised by this vector, so they follow the
        // deck height.
        var lift = new Vector3(0, top, 0);
        // RailS1 and RailS2 leave x -20.05..-16.95 open for the 3 wide stairs at -18.5. RailE1 and
        // RailE2 leave z 18.9..21.6 open for the catwalk, which runs from 19 to 21.5. Each opening
        // is slightly wider than what passes through it.
        b.Railing("RailS1", new Vector3(x0 + 0.1f, 0, z0 + 0.05f) + lift, new Vector3(-20.05f, 0, z0 + 0.05f) + lift, Rail);
        b.Railing("RailS2", new Vector3(-16.95f, 0, z0 + 0.05f) + lift, new Vector3(x1 - 0.05f, 0, z0 + 0.05f) + lift, Rail);
        b.Railing("RailE1", new Vector3(x1 - 0.05f, 0, z0 + 0.05f) + lift, new Vector3(x1 - 0.05f, 0, 18.9f) + lift, Rail);
        b.Railing("RailE2", new Vector3(x1 - 0.05f, 0, 21.6f) + lift, new Vector3(x1 - 0.05f, 0, z1 - 0.05f) + lift, Rail);

        // The site office on the mezzanine, with stairs to its roof.
        b.Building("Office", x0, 17, -16, z1, top - 0.02f, OfficeTop, MapBuilder.Hex("#E4DCC8"), MapBuilder.Hex("#2E3B4A"), MapBuilder.Hex("#6D7077"));
        b.Deco("OfficeWindow", Mesh.Box(), MapBuilder.Hex("#2E3B4A"), new Vector3(-22, top + 1.6f, 16.95f), new Vector3(7f, 1.2f, 0.1f), smoothness: MapBuilder.Glossy, emission: MapBuilder.Hex("#1A2430"));
        b.Deco("OfficeDoor", Mesh.Box(), SteelBlue, new Vector3(-17.6f, top + 1.05f, 16.95f), new Vector3(1f, 2.1f, 0.1f));
        // The flight climbs west from x -11.05 and needs 4.95 to reach the office wall at x -16.
        // The returned point gives the rail below its upper end.
        var officeStairs = b.Stairs("OfficeStairs", new Vector3(-16 + 4.95f, top, 19.25f), -MathX.Right, 2.5f, OfficeTop - top, MapBuilder.Hex("#8D97A1"), nosing: Yellow);
        b.Railing("OfficeStairsRail", new Vector3(-11.6f, top + 0.3f, 17.95f), new Vector3(officeStairs.X + 0.05f, OfficeTop, 17.95f), Rail);
        var roof = new Vector3(0, OfficeTop, 0);
        b.Railing("OfficeRailS", new Vector3(x0 + 0.3f, 0, 17.25f) + roof, new Vector3(-16.25f, 0, 17.25f) + roof, Rail);
        // The two east rails leave z 17.95..20.55 open where the office stairs, 18..20.5, arrive
        // on the roof.
        b.Railing("OfficeRailE1", new Vector3(-16.25f, 0, 17.25f) + roof, new Vector3(-16.25f, 0, 17.95f) + roof, Rail);
        b.Railing("OfficeRailE2", new Vector3(-16.25f, 0, 20.55f) + roof, new Vector3(-16.25f, 0, z1 - 0.3f) + roof, Rail);

        // Catwalk across to the east mezzanine.
        b.Span("Catwalk", new Vector3(x1, top - 0.25f, 19), new Vector3(18, top, 21.5f), MapBuilder.Hex("#6F7883"));
        b.Railing("CatwalkRailS", new Vector3(x1, top, 19.05f), new Vector3(18, top, 19.05f), Rail);
        b.Railing("CatwalkRailN", new Vector3(x1, top, 21.45f), new Vector3(18, top, 21.45f), Rail);
    }

    private static void EastMezzanine(MapBuilder b)
    {
        // x 18..29.5, z -4..23.5 at 4, reached by a long ramp from the floor along the east wall.
        const float x0 = 18, x1 = In, z0 = -4, z1 = InZ, top = MezzanineTop;
        b.Span("Deck", new Vector3(x0, top - 0.3f, z0), new Vector3(x1, top, z1), Deck);
        b.Deco("EdgeW", Mesh.Box(), Yellow, new Vector3(x0 - 0.03f, top - 0.16f, (z0 + z1) / 2), new Vector3(0.06f, 0.26f, z1 - z0));
        b.Deco("EdgeS", Mesh.Box(), Yellow, new Vector3((x0 + x1) / 2, top - 0.16f, z0 - 0.03f), new Vector3(x1 - x0, 0.26f, 0.06f));
        foreach (float cz in new[] { -3.7f, 5f, 13f, 18.8f })
            b.Box("Post", new Vector3(x0 + 0.3f, (top - 0.3f) / 2, cz), new Vector3(0.3f, top - 0.3f, 0.3f), SteelBlue);

        // Climbs 4 over a run of 15.95, a slope of about 14 degrees. It covers x 24..27, and
        // RailS1 and RailS2 below leave 23.95..27.05 open for it.
        b.Ramp("Ramp", new Vector3(25.5f, 0, -20f), new Vector3(25.5f, top, z0 - 0.05f), 3f, MapBuilder.Hex("#6F7883"));
        b.Railing("RampRailW", new Vector3(24.05f, 0, -20f), new Vector3(24.05f, top, z0), Rail);
        b.Railing("RampRailE", new Vector3(26.95f, 0, -20f), new Vector3(26.95f, top, z0), Rail);
        var lift = new Vector3(0, top, 0);
        // The gap between RailW1 and RailW2, z 18.9..21.6, matches the one in the north
        // mezzanine's east rail, so the catwalk is open at both ends.
        b.Railing("RailW1", new Vector3(x0 + 0.05f, 0, z0 + 0.05f) + lift, new Vector3(x0 + 0.05f, 0, 18.9f) + lift, Rail);
        b.Railing("RailW2", new Vector3(x0 + 0.05f, 0, 21.6f) + lift, new Vector3(x0 + 0.05f, 0, z1 - 0.05f) + lift, Rail);
        b.Railing("RailS1", new Vector3(x0 + 0.05f, 0, z0 + 0.05f) + lift, new Vector3(23.95f, 0, z0 + 0.05f) + lift, Rail);
        b.Railing("RailS2", new Vector3(27.05f, 0, z0 + 0.05f) + lift, new Vector3(x1 - 0.1f, 0, z0 + 0.05f) + lift, Rail);

        // Stock kept up here.
        foreach (var (x, z) in new[] { (21f, 2f), (21f, 4f), (27f, 9f), (27f, 11f), (21.5f, 15f) })
            LoadedPallet(b, new Vector3(x, top, z));
    }

    private static void Racks(MapBuilder b)
    {
        // Two racks per row either side of the main aisle (x -2..2), three rows with aisles between them.
        int n = 0;
        foreach (float z in new[] { -12f, -5f, 2f })
            foreach (float x in new[] { -8f, 8f })
            {
                var at = new Vector3(x, 0, z);
                b.Deco("Rack", MapProps.Rack, Color.White, at, smoothness: MapBuilder.Satin);
                // Each blocker is centred 0.08 below the shelf height and is 0.16 thick, so its
                // top lies exactly at y, where LoadedPallet sets its base.
                foreach (float y in MapProps.RackShelves)
                    b.Blocker("Shelf", at + new Vector3(0, y - 0.08f, 0), new Vector3(12f, 0.16f, 2.16f));
                b.Blocker("RackEnd", at + new Vector3(-5.95f, 2.1f, 0), new Vector3(0.12f, 4.2f, 2.16f));
                b.Blocker("RackEnd", at + new Vector3(5.95f, 2.1f, 0), new Vector3(0.12f, 4.2f, 2.16f));
                // Stock on the shelves, a different pattern on each rack.
                for (int s = 0; s < 4; s++)
                {
                    // k picks one of eight places along the rack, and 8 or 9 leaves the level
                    // empty. Rack 0 gets k = 0, 3, 6, 9, so three pallets; rack 1 gets 7, 0, 3, 6,
                    // so four. With at most one pallet per level, none can overlap. The
                    // whole-number k / 2 gives the bay and k % 2 the side: k = 3 is bay 1, right
                    // side, at -1.4875 + 0.72 = -0.7675.
                    int k = (n * 7 + s * 3) % 10;
                    if (k > 7) continue;
                    // Two pallets fit each bay between the uprights.
                    float sx = (k / 2 - 1.5f) * 2.975f + (k % 2 == 0 ? -0.72f : 0.72f);
                    // Level 0 stands on the floor and levels 1 to 3 use shelves 0 to 2, so
                    // RackShelves needs at least three entries.
                    float sy = s == 0 ? 0 : MapProps.RackShelves[(s - 1) % 3];
                    LoadedPallet(b, at + new Vector3(sx, sy, 0));
                }
                n++;
            }
    }

    /// <summary>
    /// The point passed in is the middle of the pallet's base: the box is centred 0.56 above it and
    /// is 1.12 tall. A second pallet therefore stacks at 1.12 higher.
    /// </summary>
    private static void LoadedPallet(MapBuilder b, Vector3 at) =>
        b.Solid("LoadedPallet", MapProps.LoadedPallet, Color.White, at, new Vector3(0, 0.56f, 0), new Vector3(1.2f, 1.12f, 1.0f));

    private static void Dock(MapBuilder b)
    {
        // The yard below the dock, walled in.
        // The yard walls stand too high to reach with a jump from the trailer or the stacked containers.
        const float yz0 = -44f, yz1 = -InZ - 1f, yTop = YardLevel, YardWallTop = 10f;
        b.Span("Yard", new Vector3(-In - Wall - 0.5f, yTop - 1, yz0 - 0.5f), new Vector3(In + Wall + 0.5f, yTop, yz1), Yard);
        b.Parapet("YardWallS", new Vector3(-In - Wall - 0.5f, yTop, yz0 - 0.5f), new Vector3(In + Wall + 0.5f, YardWallTop, yz0), YardWall, Plinth);
        b.Parapet("YardWallW", new Vector3(-In - Wall - 0.5f, yTop, yz0), new Vector3(-In - Wall, YardWallTop, yz1), YardWall, Plinth, shortEnds: true);
        b.Parapet("YardWallE", new Vector3(In + Wall, yTop, yz0), new Vector3(In + Wall + 0.5f, YardWallTop, yz1), YardWall, Plinth, shortEnds: true);
        b.Deco("YardLines", YardMarkings(), MapBuilder.Hex("#E6E0CF"), new Vector3(0, yTop, 0), shadows: false);

        foreach (float c in DoorCenters)
        {
            // Rubber bumpers on the dock face and a warning band along its edge.
            foreach (float dx in new[] { -1.9f, 1.9f })
                b.Box("Bumper", new Vector3(c + dx, -0.65f, yz1 - 0.15f), new Vector3(0.5f, 0.8f, 0.3f), Dark);
            b.Deco("DockEdge", MapProps.HazardStripes(2 * DoorHalf, 0.35f), Color.White, new Vector3(c, 0.012f, yz1 + 0.2f), shadows: false);
        }

        // Door 1: a trailer backed up to it.
        float t = DoorCenters[0];
        // One closed box with no interior, so the dock door opens onto its back. It stops 0.35
        // short of the dock, just clear of the bumpers, which stick out 0.3.
        b.Span("Trailer", new Vector3(t - 1.3f, -0.1f, -37.5f), new Vector3(t + 1.3f, 3.9f, yz1 - 0.35f), MapBuilder.Hex("#ECEBE6"));
        // Slightly wider than the trailer, 2.64 against 2.6, so the stripe shows 0.02 proud on
        // both sides.
        b.Deco("TrailerStripe", Mesh.Box(), MapBuilder.Hex("#2E86C1"), new Vector3(t, 2.2f, -31.2f), new Vector3(2.64f, 0.5f, 12.4f));
        b.Span("TrailerChassis", new Vector3(t - 0.9f, -0.8f, -37f), new Vector3(t + 0.9f, -0.1f, -27f), Dark);
        // The cylinder stands upright by default, so the 90 degree turn about Z lays its axis
        // across the trailer. Its radius of 0.5 equals the height of its centre above the yard, so
        // the wheels touch the ground.
        foreach (float wz in new[] { -35.5f, -34.2f })
            foreach (float wx in new[] { -1.05f, 1.05f })
                b.Deco("Wheel", Mesh.Cylinder(0.5f, 1f, 16), MapBuilder.Hex("#1A1B1E"), new Vector3(t + wx, yTop + 0.5f, wz), new Vector3(1f, 0.5f, 1f), MathX.Euler(0, 0, 90));
        // Fills the height between the yard and the underside of the trailer: the centre is (-1.3
        // - 0.1) / 2 = -0.7 and the height 1.2, which gives -1.3..-0.1.
        b.Box("TrailerLeg", new Vector3(t, (yTop - 0.1f) / 2, -30f), new Vector3(1.6f, -0.1f - yTop, 0.2f), Dark);
        // Door 2: half open, with steps down to the yard.
        float d2 = DoorCenters[1];
        // The shutter's lower edge at 2.4 sets the headroom of this doorway.
        b.Span("ShutterHalf", new Vector3(d2 - DoorHalf, 2.4f, -InZ - 0.35f), new Vector3(d2 + DoorHalf, DoorHeight, -InZ - 0.15f), MapBuilder.Hex("#C65A2E"));
        // The rise is -yTop = 1.3, which ends level with the hall floor. The 2.2 setback is fixed
        // by hand and has to suit that rise and maxRise.
        b.Stairs("YardSteps", new Vector3(d2, yTop, yz1 - 2.2f), MathX.Forward, 3f, -yTop, Plinth, maxRise: 0.27f, nosing: Yellow);
        // Door 3: open, with a ramp for the forklift.
        float d3 = DoorCenters[2];
        b.Span("ShutterRolled", new Vector3(d3 - DoorHalf, DoorHeight - 0.6f, -InZ - 0.35f), new Vector3(d3 + DoorHalf, DoorHeight, -InZ - 0.15f), MapBuilder.Hex("#C65A2E"));
        // Rises 1.3 over 11.45, about 6.5 degrees. The rails below share its end points, 0.05
        // inside each edge of its width of 4.
        b.Ramp("YardRamp", new Vector3(d3, yTop, -36f), new Vector3(d3, 0, yz1 - 0.05f), 4f, Plinth);
        b.Railing("YardRampRailW", new Vector3(d3 - 1.95f, yTop, -36f), new Vector3(d3 - 1.95f, 0, yz1 - 0.05f), Rail);
        b.Railing("YardRampRailE", new Vector3(d3 + 1.95f, yTop, -36f), new Vector3(d3 + 1.95f, 0, yz1 - 0.05f), Rail);

        // Containers in the yard, one stacked.
        Container(b, new Vector3(22, yTop, -39.5f), 90, "#2E7D5B");
        // Raised by 2.6, the height of a container, to rest on the one below.
        Container(b, new Vector3(22, yTop + 2.6f, -39.5f), 90, "#C0392B");
        Container(b, new Vector3(-26.5f, yTop, -37f), 0, "#2E86C1");
        foreach (var (x, z) in new[] { (2f, -40f), (3.3f, -40f), (2.6f, -41.2f) })
            b.Solid("Drum", Mesh.Cylinder(0.5f, 1f, 16), MapBuilder.Hex("#2E5C9A"), new Vector3(x, yTop + 0.45f, z), Vector3.Zero, Vector3.One, new Vector3(0.6f, 0.9f, 0.6f), smoothness: MapBuilder.Satin);
        b.Solid("LampPost", MapProps.LampPost, Dark, new Vector3(-10, yTop, -43.4f), new Vector3(0, 2.75f, 0), new Vector3(0.36f, 5.5f, 0.36f));
    }

    private static Mesh YardMarkings()
    {
        var parts = new List<Mesh.Part>();
        // The lines lie in pairs 3.5 either side of each door centre, for example -21.5 and -14.5
        // around -18. They do not read DoorCenters, so move them along with the doors. Heights are
        // relative to the yard, because Dock places the mesh at yard level.
        foreach (float x in new[] { -21.5f, -14.5f, -7.5f, -0.5f, 6.5f, 13.5f })
            parts.Add(Mesh.Part.At(Mesh.Box(), new Vector3(x, 0.012f, -33f), new Vector3(0.2f, 0.024f, 10f)));
        return Mesh.Combine("Yard markings", parts.ToArray());
    }

    /// <summary>
    /// The point is the middle of the container's base. At yaw 0 its length of 6 runs along Z, and
    /// at 90 along X.
    /// </summary>
    private static void Container(MapBuilder b, Vector3 at, float yaw, string color) =>
        b.Solid("Container", MapProps.Container, MapBuilder.Hex(color), at, new Vector3(0, 1.3f, 0), new Vector3(2.4f, 2.6f, 6f),
            rotation: MathX.Euler(0, yaw, 0), smoothness: MapBuilder.Satin);

    private static void Props(MapBuilder b)
    {
        // Containers along the west wall of the hall.
        Container(b, new Vector3(-27.6f, 0, -17f), 0, "#B5651D");
        Container(b, new Vector3(-27.6f, 0, -9.5f), 0, "#5D6D7E");
        Container(b, new Vector3(-27.6f, 2.6f, -17f), 0, "#2E7D5B");

        b.Solid("Forklift", MapProps.Forklift, Yellow, new Vector3(6.8f, 0, -15.5f), new Vector3(0, 1.2f, 0.3f), new Vector3(1.3f, 2.4f, 2.8f),
            rotation: MathX.Euler(0, -30, 0), smoothness: MapBuilder.Satin);
        foreach (var (x, z) in new[] { (14f, -18f), (15.3f, -18f), (14f, -16.8f), (-14f, 10f), (-12.7f, 10f), (-14f, 11.3f) })
            LoadedPallet(b, new Vector3(x, 0, z));
        // Stacked on the first pallet of the list above, so it must keep the same x and z as that
        // one.
        LoadedPallet(b, new Vector3(14f, 1.12f, -18f));
        // The cylinder is centred on its point, so a drum 0.9 tall is placed at 0.45 to stand on
        // the floor.
        foreach (var (x, z) in new[] { (-25f, 2f), (-24.3f, 2.8f), (-25.4f, 3.1f), (-3f, 21.5f) })
            b.Solid("Drum", Mesh.Cylinder(0.5f, 1f, 16), MapBuilder.Hex("#C0392B"), new Vector3(x, 0.45f, z), Vector3.Zero, Vector3.One, new Vector3(0.6f, 0.9f, 0.6f), smoothness: MapBuilder.Satin);

        // A workshop corner under the north mezzanine.
        b.Box("Workbench", new Vector3(-8f, 0.45f, 22.6f), new Vector3(4f, 0.9f, 1.2f), MapBuilder.Hex("#8A6A48"));
        b.Box("ToolCabinet", new Vector3(-11f, 0.9f, 22.9f), new Vector3(1.4f, 1.8f, 0.8f), MapBuilder.Hex("#C0392B"), smoothness: MapBuilder.Satin);
        // Its front face at z 23.39 is just ahead of the plinth's at 23.4, so the plinth does not
        // hide the lowest 0.1 of the board.
        b.Deco("Pegboard", Mesh.Box(), MapBuilder.Hex("#C9B38D"), new Vector3(-8f, 1.9f, InZ - 0.08f), new Vector3(4f, 1.6f, 0.06f));
        b.Box("Shelving", new Vector3(2.5f, 1.2f, 22.8f), new Vector3(3f, 2.4f, 1f), SteelBlue);
    }
}
