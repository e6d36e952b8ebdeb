/*
 * Builds the street level from fixed coordinates, with y up, z running north and x running east.
 * Build gets a root and a level from Maps.NewLevel, then gives each district method its own
 * MapBuilder group under that root. Those methods pass nothing to one another. They fit together
 * only through the shared size and height constants and through literals that repeat a neighbour's
 * edges, as where the landing, the footbridge and the office parapet meet. A change to one
 * district therefore has to be carried by hand into the numbers of the pieces it touches.
 */
using Sandbox.Game.Frame;

namespace Sandbox.Game.Content;

/// <summary>
/// "Street": a crossroads at noon, closed in by tall buildings and site hoardings so nobody leaves the block.
/// A main road runs south to north and a side road east to west, with raised pavements, parked cars, lamps,
/// trees, benches, a bus stop and traffic lights. Walkable roofs: a shop row in the north-west (stairs to a
/// landing), an office block across the road joined to it by a footbridge (with a penthouse up more stairs),
/// and a low store in the south-east reached by a ramp. A small park with a fountain fills the south-west corner.
/// </summary>
public static class StreetMap
{
    public const string Name = "Street";

    /// <summary>Where the player starts: in the main road, south of the crossing, looking north along it.</summary>
    public static readonly Vector3 Start = new(0, 0.05f, -44);

    /// <summary>
    /// Height of the pavements above the asphalt, whose surface is y = 0. Things on a pavement take
    /// it as their base, parked cars stand at 0, and the park lawn adds 0.1 for a surface at 0.25.
    /// </summary>
    public const float Kerb = 0.15f;
    /// <summary>
    /// Shared by the shop roof, the landing, the footbridge and the office roof, so a walk across
    /// them has no step. It also sets the rise of two flights: 6 - 0.15 = 5.85 for the shop stairs
    /// and 9 - 6 = 3 for the penthouse stairs. Both start at literal positions that do not follow a
    /// change here.
    /// </summary>
    public const float RowTop = 6f;
    public const float PenthouseTop = 9f;
    public const float StoreTop = 4f;

    /// <summary>
    /// Each point takes its y from the height constant of its surface, but x and z are literals
    /// that must stay inside that surface. The footbridge point, for example, has z 28.5, the
    /// middle of a deck that spans 27.2 to 29.8. If a building moves, its point has to move too.
    /// </summary>
    public static readonly (string Name, Vector3 Point)[] UpperLevels =
    {
        ("shop row roof", new Vector3(-25, RowTop, 28)),
        ("footbridge", new Vector3(0, RowTop, 28.5f)),
        ("office roof", new Vector3(22, RowTop, 24)),
        ("penthouse roof", new Vector3(30, PenthouseTop, 38)),
        ("store roof", new Vector3(24, StoreTop, -30)),
    };

    // The world: x -50..50, z -60..60. Roads: x -7..7 (main) and z -6..6 (side).
    private const float HalfX = 50f, HalfZ = 60f, Road = 7f, SideRoad = 6f;

    private static readonly Color Asphalt = MapBuilder.Hex("#3C3F44");
    private static readonly Color Pavement = MapBuilder.Hex("#B7B1A6");
    private static readonly Color KerbStone = MapBuilder.Hex("#8A867F");
    private static readonly Color Paint = MapBuilder.Hex("#ECE8DC");
    private static readonly Color Concrete = MapBuilder.Hex("#9C9890");
    private static readonly Color RailGreen = MapBuilder.Hex("#2F6E55");
    private static readonly Color BridgeBlue = MapBuilder.Hex("#3E6FA3");
    private static readonly Color RoofTar = MapBuilder.Hex("#55524E");
    private static readonly Color Grass = MapBuilder.Hex("#5E9448");
    private static readonly Color Dark = MapBuilder.Hex("#2B2E33");
    private static readonly Color Coping = MapBuilder.Hex("#E9E4DA");

    /// <summary>
    /// The sun vector points mostly down (y -0.86), which gives short shadows that lean north-west.
    /// Shadows end at 55, the same distance at which the fog begins. Each call returns a new
    /// settings object.
    /// </summary>
    public static RenderSettings Look() => new()
    {
        SunDirection = new Vector3(-0.32f, -0.86f, 0.4f),
        SunColor = new Color(1f, 0.97f, 0.9f),
        SunIntensity = 1.2f,
        AmbientSky = new Color(0.6f, 0.72f, 0.92f),
        AmbientGround = new Color(0.44f, 0.42f, 0.38f),
        AmbientIntensity = 0.5f,
        SkyZenith = new Color(0.18f, 0.45f, 0.9f),
        SkyHorizon = new Color(0.72f, 0.84f, 0.96f),
        SkyGround = new Color(0.5f, 0.52f, 0.54f),
        FogStart = 55f,
        FogEnd = 260f,
        FogColor = new Color(0.74f, 0.83f, 0.93f),
        ShadowDistance = 55f,
    };

    public static LevelSO Build(Host host)
    {
        // The two results have different uses: geometry is hung under root, while level is what
        // goes into the returned LevelSO.
        var (root, level) = Maps.NewLevel(host, Name, Look(), Start, MathX.Forward,
            previewFrom: new Vector3(-30, 22, -46), previewAt: new Vector3(6, 3, 10));
        var b = new MapBuilder(host, root.Transform);
        // Each part gets its own named group. No call uses a result of an earlier one, so the
        // order only decides the order of the groups.
        Ground(b.Group("Ground"));
        Edges(b.Group("Edges"));
        ShopRow(b.Group("ShopRow"));
        Offices(b.Group("Offices"));
        Store(b.Group("Store"));
        Park(b.Group("Park"));
        StreetFurniture(b.Group("StreetFurniture"));
        return new LevelSO { LevelName = Name, LevelPrefab = level };
    }

    private static void Ground(MapBuilder b)
    {
        // The slab reaches from -1 to 0, so its top is the zero from which the heights in this map
        // are measured.
        b.Span("Asphalt", new Vector3(-HalfX, -1, -HalfZ), new Vector3(HalfX, 0, HalfZ), Asphalt);
        // Four raised blocks between the roads, each edged with a kerb stone a touch higher than the paving.
        foreach (int sx in new[] { -1, 1 })
            foreach (int sz in new[] { -1, 1 })
            {
                // The a values are the block's corner at the junction and the b values its corner
                // at the edge of the map. With sx = -1, xa is -7 and xb is -50, so a is not always
                // the smaller one.
                float xa = sx * Road, xb = sx * HalfX, za = sz * SideRoad, zb = sz * HalfZ;
                // Span is given a minimum and a maximum corner, so the ends are sorted here;
                // without that, the blocks on the negative sides would be passed with their
                // corners reversed.
                b.Span("Block", new Vector3(MathF.Min(xa, xb), 0, MathF.Min(za, zb)), new Vector3(MathF.Max(xa, xb), Kerb, MathF.Max(za, zb)), Pavement);
                // The kerb along the main road covers the corner; the one along the side road stops at it.
                float kx = xa - sx * 0.15f, kz = za - sz * 0.15f;
                // The kerb lies on the road side of the block: for sx = 1 it covers x 6.7 to 7. In
                // z it runs from 5.7 to 60, the extra 0.3 being the corner. Its top is at 0.17,
                // which is 0.02 above the paving.
                b.Box("KerbMain", new Vector3(kx, 0.085f, (za - sz * 0.3f + zb) / 2), new Vector3(0.3f, 0.17f, MathF.Abs(zb - za) + 0.3f), KerbStone);
                // Shifted and shortened so that it begins where the main kerb ends: for sx = 1 it
                // covers x 7 to 49.7. The far end lies inside the hoarding, which starts at x
                // 49.6.
                b.Box("KerbSide", new Vector3((xa - sx * 0.3f + xb) / 2, 0.085f, kz), new Vector3(MathF.Abs(xb - xa) - 0.3f, 0.17f, 0.3f), KerbStone);
            }
        b.Deco("Markings", Markings(), Paint, Vector3.Zero, shadows: false);
    }

    /// <summary>Lane dashes, stop lines and zebra crossings as one flat mesh a hair above the asphalt.</summary>
    private static Mesh Markings()
    {
        // One box mesh serves for every mark; Add only places and scales it, and the parts are
        // then combined so that the paint is a single object in a single colour.
        var box = Mesh.Box();
        var parts = new List<Mesh.Part>();
        // Half the height is used as the centre, so each mark sits on the asphalt at 0 and its top
        // is at 0.024. The arguments w and d are full sizes along x and z.
        void Add(float x, float z, float w, float d) => parts.Add(Mesh.Part.At(box, new Vector3(x, 0.012f, z), new Vector3(w, 0.024f, d)));
        // Dashes start at z 18, clear of the stop lines at 12.5, and repeat every 6 up to 54,
        // mirrored to the south. The loop below does the same along x from 19 to 43.
        for (float z = SideRoad + 12; z < HalfZ - 2; z += 6) { Add(0, z, 0.2f, 3f); Add(0, -z, 0.2f, 3f); }
        for (float x = Road + 12; x < HalfX - 2; x += 6) { Add(x, 0, 3f, 0.2f); Add(-x, 0, 3f, 0.2f); }
        // Zebra crossings just outside the junction, then the stop lines behind them.
        for (int i = 0; i < 7; i++)
        {
            // Seven bars, centred from -6 to 6 with gaps of 1, fill the 14 wide main road. On the
            // narrower side road the step is 1.75 and the centres run from -5.25 to 5.25.
            float o = -Road + 1 + i * 2f;
            Add(o, SideRoad + 3.5f, 1f, 4f); Add(o, -SideRoad - 3.5f, 1f, 4f);
            float p = -SideRoad + 0.75f + i * 1.75f;
            Add(Road + 3.5f, p, 4f, 0.9f); Add(-Road - 3.5f, p, 4f, 0.9f);
        }
        // Each line covers only the half of the road that approaches the junction, for traffic
        // that keeps to the right: north of the crossing it spans x -7 to 0, south of it 0 to 7.
        // The parked cars face the way that matches this, so change both together.
        Add(-Road / 2, SideRoad + 6.5f, Road, 0.4f); Add(Road / 2, -SideRoad - 6.5f, Road, 0.4f);
        Add(Road + 6.5f, SideRoad / 2, 0.4f, SideRoad); Add(-Road - 6.5f, -SideRoad / 2, 0.4f, SideRoad);
        return Mesh.Combine("Road markings", parts.ToArray());
    }

    private static void Edges(MapBuilder b)
    {
        // Tall buildings stand round the edge; their walls are the edge of the world.
        var rows = new (float X0, float Z0, float X1, float Z1, float H, string Wall, string Glass, bool Grid)[]
        {
            (-HalfX, SideRoad, -42, 24, 14, "#B5836A", "#2E3A46", false),
            (-HalfX, 24, -42, 42, 21, "#8E9BA8", "#26405C", true),
            (-HalfX, 42, -42, HalfZ, 12, "#D9CDB4", "#3A4654", false),
            (-HalfX, -HalfZ, -42, -40, 17, "#C7B9A0", "#34404E", true),
            (-HalfX, -40, -42, -22, 11, "#A0553F", "#2B3138", false),
            (-HalfX, -22, -42, -SideRoad, 19, "#7F8C96", "#223A52", true),
            (42, SideRoad, HalfX, 22, 18, "#D4C6AE", "#33414F", true),
            (42, 22, HalfX, 44, 12, "#9A5E48", "#2C333A", false),
            (42, 44, HalfX, HalfZ, 22, "#6F7D8A", "#1F3550", true),
            (42, -HalfZ, HalfX, -38, 13, "#B9AE98", "#38444F", false),
            (42, -38, HalfX, -SideRoad, 20, "#8C96A0", "#26405C", true),
            (-42, 52, -22, HalfZ, 16, "#C9A77E", "#303C48", false),
            (-22, 52, -Road, HalfZ, 24, "#7A8794", "#203A56", true),
            (Road, 52, 24, HalfZ, 13, "#B06A50", "#2C333A", false),
            (24, 52, 42, HalfZ, 18, "#D0C8B8", "#34465A", true),
            (-42, -HalfZ, -24, -52, 15, "#A9B3A2", "#2E3E38", false),
            (-24, -HalfZ, -Road, -52, 20, "#C2B49C", "#32404C", true),
            (Road, -HalfZ, 26, -52, 12, "#8F5A46", "#2B3138", false),
            (26, -HalfZ, 42, -52, 23, "#798692", "#223A52", true),
        };
        foreach (var r in rows)
        {
            // The mesh is made from a width, a depth and a height and is placed by the middle of
            // its footprint. The first row gives 8 by 18, centred at x -46, z 15. The rows touch
            // without overlapping and leave gaps only where the two roads run out.
            b.Deco("EdgeBuilding", MapProps.Tower(r.X1 - r.X0, r.Z1 - r.Z0, 0, r.H, MapBuilder.Hex(r.Wall), MapBuilder.Hex(r.Glass), true, r.Grid),
                Color.White, new Vector3((r.X0 + r.X1) / 2, 0, (r.Z0 + r.Z1) / 2));
            // Covers the same footprint as the drawn tower but reaches 0.7 higher, so a height of
            // 14 gives a body of 14.7.
            b.BlockerSpan("EdgeBody", new Vector3(r.X0, 0, r.Z0), new Vector3(r.X1, r.H + 0.7f, r.Z1));
        }

        // The roads end at site hoardings, too tall to jump.
        var hoarding = MapBuilder.Hex("#2E6F8E");
        var stripe = MapBuilder.Hex("#F2C230");
        foreach (int s in new[] { -1, 1 })
        {
            // The conditional offsets keep the 0.4 thickness inside the map on both sides while
            // min stays below max: z 59.6 to 60 in the north, -60 to -59.6 in the south. The width
            // equals the road, which closes the gap between the edge buildings.
            b.Span("Hoarding", new Vector3(-Road, 0, s * HalfZ - (s > 0 ? 0.4f : 0)), new Vector3(Road, 6.5f, s * HalfZ + (s > 0 ? 0 : 0.4f)), hoarding);
            // Centred 0.42 in from the edge with a depth of 0.05, so the stripe stands 0.045 proud
            // of the hoarding and its back is buried in it. Flush faces would flicker.
            b.Deco("HoardingStripe", Mesh.Box(), stripe, new Vector3(0, 5.6f, s * (HalfZ - 0.42f)), new Vector3(2 * Road, 0.6f, 0.05f));
            b.Span("Hoarding", new Vector3(s * HalfX - (s > 0 ? 0.4f : 0), 0, -SideRoad), new Vector3(s * HalfX + (s > 0 ? 0 : 0.4f), 6.5f, SideRoad), hoarding);
            b.Deco("HoardingStripe", Mesh.Box(), stripe, new Vector3(s * (HalfX - 0.42f), 5.6f, 0), new Vector3(0.05f, 0.6f, 2 * SideRoad));
            for (int i = -1; i <= 1; i++)
            {
                // Three barriers 3.6 wide at a spacing of 4.5 leave gaps of 0.9. The middle one is
                // painted white and the outer two red.
                b.Box("Barrier", new Vector3(i * 4.5f, 0.45f, s * (HalfZ - 1.6f)), new Vector3(3.6f, 0.9f, 0.5f), i == 0 ? Paint : MapBuilder.Hex("#D64B3A"));
                b.Box("Barrier", new Vector3(s * (HalfX - 1.6f), 0.45f, i * 3.8f), new Vector3(0.5f, 0.9f, 3f), i == 0 ? Paint : MapBuilder.Hex("#D64B3A"));
            }
        }
    }

    private static void ShopRow(MapBuilder b)
    {
        // x -34..-16, z 16..40, roof at 6; stairs climb the east side to a landing that also carries the footbridge.
        b.Building("Shops", -34, 16, -16, 40, 0, RowTop, MapBuilder.Hex("#C9785A"), MapBuilder.Hex("#2D3947"), RoofTar);
        // The z of 16 is the south wall of the shop building, and the two x values are its ends.
        Shopfronts(b, -34, -16, 16, MapBuilder.Hex("#2F7F6F"));
        // Starts 0.02 below the roof so that the parapet is sunk into it instead of sharing a
        // face. The east gap has to match the landing, which begins at top.Z and ends at 30.5; the
        // 26.45 is a literal and will not follow if the stairs are moved or their rise changes.
        ParapetRing(b, "ShopParapet", -34, 16, -16, 40, RowTop - 0.02f, MapBuilder.Hex("#B86A4F"), eastGap: (26.45f, 30.5f));

        // Centred at x -14.5 with a width of 3, the flight fills x -16 to -13, right against the
        // shop wall. The returned top point places the rail and the landing below.
        var top = b.Stairs("ShopStairs", new Vector3(-14.5f, Kerb, 16), MathX.Forward, 3f, RowTop - Kerb, Concrete, nosing: MapBuilder.Hex("#F2C230"));
        // Only the outer, eastern side gets a rail, since the shop wall stands along the other.
        b.Railing("ShopStairsRail", new Vector3(-13.05f, Kerb + 0.29f, 16.55f), new Vector3(-13.05f, RowTop, top.Z - 0.05f), RailGreen);
        b.Span("Landing", new Vector3(-16, Kerb, top.Z), new Vector3(-13, RowTop, 30.5f), Concrete);
        var lt = new Vector3(0, RowTop, 0);
        b.Railing("LandingRailN", new Vector3(-16, 0, 30.5f) + lt, new Vector3(-13, 0, 30.5f) + lt, RailGreen);
        // The two east rails leave z 27.1 to 29.9 open for the footbridge, whose deck spans 27.2
        // to 29.8. There is no rail to the south, where the stairs arrive, nor to the west, where
        // the roof opening is.
        b.Railing("LandingRailE1", new Vector3(-13, 0, top.Z) + lt, new Vector3(-13, 0, 27.1f) + lt, RailGreen);
        b.Railing("LandingRailE2", new Vector3(-13, 0, 29.9f) + lt, new Vector3(-13, 0, 30.5f) + lt, RailGreen);

        // The footbridge over the main road, on one pier in the middle.
        b.Span("Footbridge", new Vector3(-13, RowTop - 0.4f, 27.2f), new Vector3(16, RowTop, 29.8f), BridgeBlue);
        b.Railing("FootbridgeRailS", new Vector3(-13, RowTop, 27.25f), new Vector3(16, RowTop, 27.25f), Paint);
        b.Railing("FootbridgeRailN", new Vector3(-13, RowTop, 29.75f), new Vector3(16, RowTop, 29.75f), Paint);
        // Reaches from the asphalt to the underside of the deck at 5.6, which is also the height
        // left free over the road.
        b.Box("BridgePier", new Vector3(0, (RowTop - 0.4f) / 2, 28.5f), new Vector3(0.9f, RowTop - 0.4f, 0.9f), Concrete);
        b.Deco("BridgeSign", Mesh.Box(), MapBuilder.Hex("#2F6E55"), new Vector3(0, RowTop - 0.2f, 27.15f), new Vector3(4f, 0.3f, 0.08f), emission: MapBuilder.Hex("#0B2A1F"));
    }

    private static void Offices(MapBuilder b)
    {
        // x 16..34, z 18..42, roof at 6, with a penthouse x 26..34, z 30..42 up to 9.
        b.Building("Offices", 16, 18, 34, 42, 0, RowTop, MapBuilder.Hex("#D8D2C4"), MapBuilder.Hex("#2A4A6A"), RoofTar, grid: true);
        b.Deco("Entrance", Mesh.Box(), Dark, new Vector3(15.93f, 1.4f, 24), new Vector3(0.1f, 2.8f, 3f), smoothness: MapBuilder.Glossy);
        b.Deco("Canopy", Mesh.Box(), MapBuilder.Hex("#3E6FA3"), new Vector3(15.3f, 3.05f, 24), new Vector3(1.5f, 0.15f, 4f));
        // Sunk 0.02 into the roof, as with the shop parapet.
        var pt = RowTop - 0.02f;
        // Parapets on the free edges only: the penthouse fills the north-east corner.
        b.Parapet("OfficeParapetS", new Vector3(16, pt, 18), new Vector3(34, pt + 1, 18.3f), Concrete, Coping);
        // Stops at z 27.2 and its partner begins at 29.8, so the opening is exactly as wide as the
        // footbridge that ends here at x 16.
        b.Parapet("OfficeParapetW1", new Vector3(16, pt, 18.3f), new Vector3(16.3f, pt + 1, 27.2f), Concrete, Coping, shortEnds: true);
        b.Parapet("OfficeParapetW2", new Vector3(16, pt, 29.8f), new Vector3(16.3f, pt + 1, 42), Concrete, Coping, shortEnds: true);
        // Ends at x 26, the west wall of the penthouse, just as the east parapet ends at its south
        // wall at z 30.
        b.Parapet("OfficeParapetN", new Vector3(16.3f, pt, 41.7f), new Vector3(26, pt + 1, 42), Concrete, Coping, shortEnds: true);
        b.Parapet("OfficeParapetE", new Vector3(33.7f, pt, 18.3f), new Vector3(34, pt + 1, 30), Concrete, Coping, shortEnds: true);

        b.Building("Penthouse", 26, 30, 34, 42, RowTop - 0.02f, PenthouseTop, MapBuilder.Hex("#4D5B69"), MapBuilder.Hex("#7FA9C6"), MapBuilder.Hex("#7E8389"), grid: true);
        // The flight climbs east and starts 4.95 before the penthouse wall at x 26, so that it
        // ends there. That run belongs to a rise of 3; a new height needs a new start. With a
        // width of 2.5 it covers z 32.5 to 35.
        var top = b.Stairs("PenthouseStairs", new Vector3(26 - 4.95f, RowTop, 33.75f), MathX.Right, 2.5f, PenthouseTop - RowTop, Concrete, nosing: MapBuilder.Hex("#F2C230"));
        b.Railing("PenthouseStairsRail", new Vector3(21.6f, RowTop + 0.3f, 32.45f), new Vector3(top.X - 0.05f, PenthouseTop, 32.45f), RailGreen);
        var ht = new Vector3(0, PenthouseTop, 0);
        // The rails are set 0.2 in from the roof edge; their points are written at y 0 and lifted
        // by ht.
        b.Railing("PenthouseRailS", new Vector3(26.2f, 0, 30.2f) + ht, new Vector3(33.8f, 0, 30.2f) + ht, RailGreen);
        b.Railing("PenthouseRailE", new Vector3(33.8f, 0, 30.2f) + ht, new Vector3(33.8f, 0, 41.8f) + ht, RailGreen);
        b.Railing("PenthouseRailN", new Vector3(26.2f, 0, 41.8f) + ht, new Vector3(33.8f, 0, 41.8f) + ht, RailGreen);
        // The west side is split to leave z 32.4 to 35.1 open, the width of the stairs plus 0.1 on
        // either side.
        b.Railing("PenthouseRailW1", new Vector3(26.2f, 0, 30.2f) + ht, new Vector3(26.2f, 0, 32.4f) + ht, RailGreen);
        b.Railing("PenthouseRailW2", new Vector3(26.2f, 0, 35.1f) + ht, new Vector3(26.2f, 0, 41.8f) + ht, RailGreen);

        var ac = MapBuilder.Hex("#C7CCD1");
        foreach (var (x, z) in new[] { (20f, 38f), (22.2f, 38f), (30f, 22f) })
            b.Solid("AcUnit", MapProps.AcUnit, ac, new Vector3(x, RowTop, z), new Vector3(0, 0.55f, 0), new Vector3(1.6f, 1.1f, 1.2f), smoothness: MapBuilder.Satin);
        b.Deco("Antenna", MapProps.Antenna, MapBuilder.Hex("#7E868F"), new Vector3(32.5f, PenthouseTop, 40.5f));
        // A low body at the foot of the antenna, which is itself placed as decoration; the two
        // share their x and z and must move together.
        b.Blocker("AntennaBase", new Vector3(32.5f, PenthouseTop + 0.1f, 40.5f), new Vector3(0.6f, 0.2f, 0.6f));
    }

    private static void Store(MapBuilder b)
    {
        // x 16..36, z -40..-18, roof at 4, reached by a ramp from the pavement to its north edge.
        b.Building("Store", 16, -40, 36, -18, 0, StoreTop, MapBuilder.Hex("#E1C36A"), MapBuilder.Hex("#34404E"), MapBuilder.Hex("#6E7379"));
        b.Deco("StoreSign", Mesh.Box(), MapBuilder.Hex("#C0392B"), new Vector3(15.95f, 3.2f, -29), new Vector3(0.1f, 0.9f, 9f), emission: MapBuilder.Hex("#3A0C08"));
        b.Deco("StoreWindow", Mesh.Box(), MapBuilder.Hex("#1E2A36"), new Vector3(15.9f, 1.3f, -29), new Vector3(0.08f, 2f, 14f), smoothness: MapBuilder.Glossy);
        const float t = StoreTop - 0.02f;
        // The two north pieces leave x 24.4 to 27.6 open, 0.1 wider on each side than the ramp,
        // which is 3 wide and centred on x 26.
        b.Parapet("StoreParapetN1", new Vector3(16, t, -18.3f), new Vector3(24.4f, t + 0.8f, -18), Concrete, Coping);
        b.Parapet("StoreParapetN2", new Vector3(27.6f, t, -18.3f), new Vector3(36, t + 0.8f, -18), Concrete, Coping);
        b.Parapet("StoreParapetS", new Vector3(16, t, -40), new Vector3(36, t + 0.8f, -39.7f), Concrete, Coping);
        b.Parapet("StoreParapetW", new Vector3(16, t, -39.7f), new Vector3(16.3f, t + 0.8f, -18.3f), Concrete, Coping, shortEnds: true);
        b.Parapet("StoreParapetE", new Vector3(35.7f, t, -39.7f), new Vector3(36, t + 0.8f, -18.3f), Concrete, Coping, shortEnds: true);

        // Climbs 3.85 over a run of 11.5, about 18 degrees. It starts on the pavement, just behind
        // the kerb, and ends 0.1 past the wall line at z -18, so no slit is left at the roof edge.
        b.Ramp("StoreRamp", new Vector3(26, Kerb, -6.6f), new Vector3(26, StoreTop, -18.1f), 3f, MapBuilder.Hex("#8D7F6C"));
        b.Railing("StoreRampRailW", new Vector3(24.55f, Kerb, -6.8f), new Vector3(24.55f, StoreTop, -18.1f), RailGreen);
        b.Railing("StoreRampRailE", new Vector3(27.45f, Kerb, -6.8f), new Vector3(27.45f, StoreTop, -18.1f), RailGreen);
        foreach (var (x, z) in new[] { (20f, -36f), (32f, -24f) })
            b.Solid("AcUnit", MapProps.AcUnit, MapBuilder.Hex("#C7CCD1"), new Vector3(x, StoreTop, z), new Vector3(0, 0.55f, 0), new Vector3(1.6f, 1.1f, 1.2f), smoothness: MapBuilder.Satin);
        b.Box("Skylight", new Vector3(30, StoreTop + 0.2f, -33), new Vector3(3f, 0.4f, 4f), MapBuilder.Hex("#9CC9E0"), smoothness: MapBuilder.Glossy);
        // Four cones in a row beside the west edge of the ramp, from z -7.5 to -11.7, each 0.1
        // further out than the one before.
        for (int i = 0; i < 4; i++)
            b.Solid("Cone", MapProps.TrafficCone, MapBuilder.Hex("#F07A28"), new Vector3(23.3f - i * 0.1f, Kerb, -7.5f - i * 1.4f), new Vector3(0, 0.35f, 0), new Vector3(0.44f, 0.7f, 0.44f));
    }

    private static void Park(MapBuilder b)
    {
        // x -41..-13, z -51..-12: lawn, paths, a fountain in the middle, trees and benches.
        b.Span("Lawn", new Vector3(-41, Kerb, -51), new Vector3(-13, Kerb + 0.1f, -12), Grass);
        var path = MapBuilder.Hex("#D2C4A4");
        b.Deco("PathNS", Mesh.Box(), path, new Vector3(-27, Kerb + 0.11f, -31.5f), new Vector3(3f, 0.02f, 39f), shadows: false);
        // A little thicker than the north-south path: its top is at 0.28 against 0.27, so the two
        // do not share a surface where they cross.
        b.Deco("PathEW", Mesh.Box(), path, new Vector3(-27, Kerb + 0.115f, -31.5f), new Vector3(28f, 0.03f, 3f), shadows: false);

        var basin = MapBuilder.Hex("#A9A49A");
        // Top of the lawn, the ground level for the fountain, trees and benches. It repeats the
        // sum used for the lawn and must change with it.
        float y0 = Kerb + 0.1f;
        var c = new Vector3(-27, y0, -31.5f);
        // The north and south walls take the full 6 of the basin; the east and west walls are 5.2
        // long and fit between them, so the corners are not built twice.
        b.Box("BasinN", c + new Vector3(0, 0.35f, 2.8f), new Vector3(6f, 0.7f, 0.4f), basin);
        b.Box("BasinS", c + new Vector3(0, 0.35f, -2.8f), new Vector3(6f, 0.7f, 0.4f), basin);
        b.Box("BasinE", c + new Vector3(2.8f, 0.35f, 0), new Vector3(0.4f, 0.7f, 5.2f), basin);
        b.Box("BasinW", c + new Vector3(-2.8f, 0.35f, 0), new Vector3(0.4f, 0.7f, 5.2f), basin);
        // Fills the 5.2 square inside the walls. Its surface is 0.4 above the lawn, 0.3 below the
        // rim.
        b.Box("Water", c + new Vector3(0, 0.25f, 0), new Vector3(5.2f, 0.3f, 5.2f), MapBuilder.Hex("#4F93C4"), smoothness: MapBuilder.Glossy);
        // The cylinder is centred on its own origin and scaled to size, so it is raised by half
        // its height of 2.4 to stand on the lawn. The bowl below is centred on the column's top.
        b.Solid("Column", Mesh.Cylinder(0.5f, 1f, 16), basin, c + new Vector3(0, 1.2f, 0), Vector3.Zero, Vector3.One, new Vector3(0.8f, 2.4f, 0.8f));
        b.Deco("Bowl", Mesh.Cylinder(0.5f, 1f, 16), basin, c + new Vector3(0, 2.4f, 0), new Vector3(2.2f, 0.25f, 2.2f));

        foreach (var (x, z) in new[] { (-36f, -18f), (-19f, -17f), (-36f, -45f), (-18f, -46f), (-33f, -38f), (-21f, -25f), (-38f, -26f) })
            Tree(b, new Vector3(x, y0, z));
        var wood = MapBuilder.Hex("#9C6B43");
        // The yaw turns each bench's local +z away from the path between the pairs: 270 points it
        // west, 90 east.
        foreach (var (x, z, yaw) in new[] { (-30.2f, -22f, 270f), (-23.8f, -22f, 90f), (-30.2f, -41f, 270f), (-23.8f, -41f, 90f) })
            b.Solid("Bench", MapProps.Bench, wood, new Vector3(x, y0, z), new Vector3(0, 0.45f, 0.05f), new Vector3(1.8f, 0.9f, 0.7f), rotation: MathX.Euler(0, yaw, 0));

        // A kiosk by the corner.
        b.Span("Kiosk", new Vector3(-17, Kerb, -15.5f), new Vector3(-14, 2.6f, -12.8f), MapBuilder.Hex("#2F6E55"));
        // Overhangs the kiosk by 0.4 on each side and starts at its top, 2.6.
        b.Span("KioskRoof", new Vector3(-17.4f, 2.6f, -15.9f), new Vector3(-13.6f, 2.85f, -12.4f), MapBuilder.Hex("#E2573F"));
        b.Deco("KioskHatch", Mesh.Box(), MapBuilder.Hex("#F4E6C8"), new Vector3(-13.97f, 1.5f, -14.15f), new Vector3(0.08f, 0.9f, 1.8f), emission: MapBuilder.Hex("#2A2010"));
    }

    /// <summary>
    /// Used for the park and the pavements alike, so the caller supplies the ground height in at.
    /// The box is only 0.4 wide, far narrower than a crown; its centre at 1.3 is half its height of
    /// 2.6, which puts its foot on the ground.
    /// </summary>
    private static void Tree(MapBuilder b, Vector3 at) =>
        b.Solid("Tree", MapProps.Tree, Color.White, at, new Vector3(0, 1.3f, 0), new Vector3(0.4f, 2.6f, 0.4f));

    private static void StreetFurniture(MapBuilder b)
    {
        var pole = MapBuilder.Hex("#33383E");
        var lampGlow = MapBuilder.Hex("#FFF1C9");
        foreach (int s in new[] { -1, 1 })
            foreach (float z in new[] { -50f, -34f, -18f, 18f, 34f, 50f })
            {
                // The arm reaches out over the road.
                var at = new Vector3(s * (Road + 0.7f), Kerb, z);
                // Turns local +z toward the road: west for posts on the east side, east for those
                // on the west side.
                var turn = MathX.Euler(0, s > 0 ? -90 : 90, 0);
                b.Solid("LampPost", MapProps.LampPost, pole, at, new Vector3(0, 2.75f, 0), new Vector3(0.36f, 5.5f, 0.36f), rotation: turn, smoothness: MapBuilder.Satin);
                // The glow is a separate piece, so its offset along the arm has to be turned with
                // the post. For s = 1, the 1.2 along local z becomes -1.2 in x, which puts it at x
                // 6.5, over the road's edge, at a height of 5.4.
                b.Deco("LampGlow", Mesh.Box(), lampGlow, at + Vector3.Transform(new Vector3(0, 5.25f, 1.2f), turn), new Vector3(0.4f, 0.05f, 0.6f), turn, emission: lampGlow.Scaled(0.8f), shadows: false);
            }
        foreach (int s in new[] { -1, 1 })
            foreach (float z in new[] { -42f, -15f, 22f, 44f })
                Tree(b, new Vector3(s * (Road + 3.2f), Kerb, z));

        // Parked cars along the kerbs, nose to tail with room between.
        var colours = new[] { "#C0392B", "#2E86C1", "#F1C40F", "#ECF0F1", "#1C2833", "#27AE60", "#8E44AD" };
        // Yaw follows the side of the road: 0 on the east, 180 on the west, 270 on the north side
        // and 90 on the south. At x 5.1 a car 1.8 wide reaches 6.0, which leaves 0.7 to the kerb.
        var spots = new (float X, float Z, float Yaw)[]
        {
            (5.1f, -52, 0), (5.1f, -31, 0), (5.1f, -16, 0), (5.1f, 16, 0), (5.1f, 37, 0), (5.1f, 47, 0),
            (-5.1f, -47, 180), (-5.1f, -22, 180), (-5.1f, 20, 180), (-5.1f, 44, 180),
            (-30, 4.1f, 270), (-20, 4.1f, 270), (34, -4.1f, 90), (24, -4.1f, 90),
        };
        // The colour index wraps round the list, so cars may be added freely; with 14 spots and 7
        // colours each colour appears twice.
        for (int i = 0; i < spots.Length; i++)
        {
            var (x, z, yaw) = spots[i];
            b.Solid("Car", MapProps.Car, MapBuilder.Hex(colours[i % colours.Length]), new Vector3(x, 0, z),
                new Vector3(0, 0.72f, 0), new Vector3(1.8f, 1.44f, 4.2f), rotation: MathX.Euler(0, yaw, 0), smoothness: MapBuilder.Satin);
        }

        // Traffic lights at the junction corners.
        var red = MapBuilder.Hex("#FF3B30");
        var green = MapBuilder.Hex("#34C759");
        foreach (var (sx, sz) in new[] { (1, 1), (-1, 1), (1, -1), (-1, -1) })
        {
            var at = new Vector3(sx * (Road + 0.6f), Kerb, sz * (SideRoad + 0.6f));
            b.Solid("SignalPole", Mesh.Cylinder(0.5f, 1f, 12), pole, at + new Vector3(0, 1.8f, 0), Vector3.Zero, Vector3.One, new Vector3(0.18f, 3.6f, 0.18f));
            b.Deco("SignalHead", Mesh.Box(), Dark, at + new Vector3(0, 3.9f, 0), new Vector3(0.4f, 1.1f, 0.4f));
            // True for the north-east and south-west corners, where the signs agree, and false for
            // the other two. The state is fixed when the level is built.
            bool go = sx * sz > 0;
            // Green sits low at 3.6 and red high at 4.2 on a head that spans 3.35 to 4.45. The z
            // offset of 0.2 puts the flattened sphere on the face toward the side road, half sunk
            // into the head.
            b.Deco("SignalLamp", Mesh.Sphere(0.5f, 10, 6), go ? green : red, at + new Vector3(0, go ? 3.6f : 4.2f, -sz * 0.2f),
                new Vector3(0.24f, 0.24f, 0.1f), emission: (go ? green : red).Scaled(0.9f), shadows: false);
        }

        // The bus stop on the east pavement.
        var frame = MapBuilder.Hex("#3E4650");
        // Origin of the shelter at pavement height. The back panel lies at +0.8 in x and the posts
        // at -0.8, so the open side faces the main road.
        var stop = new Vector3(10.5f, Kerb, -25);
        b.Box("ShelterRoof", stop + new Vector3(0, 2.6f, 0), new Vector3(1.8f, 0.12f, 4.6f), frame);
        b.Box("ShelterBack", stop + new Vector3(0.8f, 1.3f, 0), new Vector3(0.08f, 2.5f, 4.4f), MapBuilder.Hex("#9FC3DA"), smoothness: MapBuilder.Glossy);
        // A height of 2.54 centred at 1.27 brings the post from the pavement exactly to the
        // underside of the roof.
        b.Box("ShelterPostN", stop + new Vector3(-0.8f, 1.27f, 2.2f), new Vector3(0.1f, 2.54f, 0.1f), frame);
        b.Box("ShelterPostS", stop + new Vector3(-0.8f, 1.27f, -2.2f), new Vector3(0.1f, 2.54f, 0.1f), frame);
        b.Box("ShelterSign", stop + new Vector3(-0.8f, 2.1f, 2.7f), new Vector3(0.08f, 0.7f, 0.7f), MapBuilder.Hex("#2E86C1"), emission: MapBuilder.Hex("#0C2438"));
        b.Solid("ShelterBench", MapProps.Bench, MapBuilder.Hex("#9C6B43"), stop + new Vector3(0.3f, 0, 0), new Vector3(0, 0.45f, 0.05f), new Vector3(1.8f, 0.9f, 0.7f), rotation: MathX.Euler(0, 90, 0));

        foreach (var (x, z) in new[] { (-8.4f, 12f), (8.4f, -12f), (8.4f, 30f) })
            b.Solid("Hydrant", MapProps.Hydrant, MapBuilder.Hex("#C8322A"), new Vector3(x, Kerb, z), new Vector3(0, 0.4f, 0), new Vector3(0.32f, 0.8f, 0.32f), smoothness: MapBuilder.Satin);
        foreach (var (x, z) in new[] { (-8.6f, -30f), (8.6f, 22f), (-8.6f, 46f) })
            b.Solid("Bin", Mesh.Cylinder(0.5f, 1f, 14), MapBuilder.Hex("#2F6E55"), new Vector3(x, Kerb + 0.5f, z), Vector3.Zero, Vector3.One, new Vector3(0.6f, 1f, 0.6f));
        foreach (var (x, z, yaw) in new[] { (-10.5f, -38f, 90f), (10.5f, 40f, 270f) })
            b.Solid("Bench", MapProps.Bench, MapBuilder.Hex("#9C6B43"), new Vector3(x, Kerb, z), new Vector3(0, 0.45f, 0.05f), new Vector3(1.8f, 0.9f, 0.7f), rotation: MathX.Euler(0, yaw, 0));
    }

    /// <summary>Ground-floor windows and a striped awning along the south face of a building.</summary>
    private static void Shopfronts(MapBuilder b, float x0, float x1, float z, Color awning)
    {
        // One bay for each full 6 units, rounded down: the shop row is 18 wide and gets 3. A face
        // narrower than 6 gets none, and the loop, with its division by n, is not entered.
        int n = (int)((x1 - x0) / 6);
        for (int i = 0; i < n; i++)
        {
            // The bays share the whole width equally, so a remainder widens them instead of
            // leaving a gap. For x -34 to -16 the centres are -31, -25 and -19.
            float cx = x0 + (i + 0.5f) * (x1 - x0) / n;
            b.Deco("ShopWindow", Mesh.Box(), MapBuilder.Hex("#1E2A36"), new Vector3(cx, 1.5f, z - 0.04f), new Vector3(4.6f, 2.2f, 0.1f), smoothness: MapBuilder.Glossy);
            // The awning is 1.4 deep and centred 0.7 in front of the wall, so its back edge meets
            // the wall before the tilt. Even bays take the given colour, odd ones cream.
            b.Deco("Awning", Mesh.Box(), i % 2 == 0 ? awning : MapBuilder.Hex("#F4F1EA"), new Vector3(cx, 2.95f, z - 0.7f), new Vector3(5f, 0.12f, 1.4f),
                MathX.Euler(-12, 0, 0));
        }
    }

    /// <summary>A parapet round a roof, with an optional opening on the east side between two z values.</summary>
    private static void ParapetRing(MapBuilder b, string name, float x0, float z0, float x1, float z1, float top, Color color, (float Z0, float Z1)? eastGap = null)
    {
        // Here t is the thickness and h the height, while the parameter top is the level the
        // parapet stands on. South and north run the full width and the sides fit between them, so
        // the corners do not overlap.
        const float t = 0.3f, h = 1f;
        b.Parapet($"{name}S", new Vector3(x0, top, z0), new Vector3(x1, top + h, z0 + t), color, Coping);
        b.Parapet($"{name}N", new Vector3(x0, top, z1 - t), new Vector3(x1, top + h, z1), color, Coping);
        b.Parapet($"{name}W", new Vector3(x0, top, z0 + t), new Vector3(x0 + t, top + h, z1 - t), color, Coping, shortEnds: true);
        // The gap must lie between z0 + t and z1 - t, or one piece would get its corners reversed.
        // For the shops the pieces run from 16.3 to 26.45 and from 30.5 to 39.7. Without a gap,
        // one piece closes the side.
        if (eastGap is { } g)
        {
            b.Parapet($"{name}E1", new Vector3(x1 - t, top, z0 + t), new Vector3(x1, top + h, g.Z0), color, Coping, shortEnds: true);
            b.Parapet($"{name}E2", new Vector3(x1 - t, top, g.Z1), new Vector3(x1, top + h, z1 - t), color, Coping, shortEnds: true);
        }
        else b.Parapet($"{name}E", new Vector3(x1 - t, top, z0 + t), new Vector3(x1, top + h, z1 - t), color, Coping, shortEnds: true);
    }
}
