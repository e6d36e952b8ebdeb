using System.Globalization;
using System.Text.Json;
using Sandbox.Game.Layout;
using Sandbox.Game.Persistence;
using Sandbox.Game.Spawn;

namespace Sandbox.Game.Content;

/// <summary>
/// The player's own props: JSON files in <c>mods/props/</c> of the data folder, read once at start. Each names a prop,
/// its mass, its spawn menu tab and a few boxes, spheres and cylinders, and becomes a prop as the game's own are,
/// through <see cref="Props.Maker"/>: placed, saved by name and restored like them. A file that breaks a rule is
/// named in the log and on the spawn menu and left out; the others load.
/// </summary>
public static class ModProps
{
    /// <summary>Where the files are, inside the data folder.</summary>
    public static readonly string FolderPath = Path.Combine("mods", "props");

    /// <summary>The most shapes one prop may have: enough for a lamp or a table, not a crafted city.</summary>
    public const int MaxShapes = 32;
    /// <summary>The most files read; the rest are named as left out.</summary>
    public const int MaxFiles = 100;
    public const int MaxFileBytes = 64 * 1024;
    /// <summary>The largest size of a shape, and the farthest its centre may sit from the prop's pivot, on any axis.</summary>
    public const float MaxSize = 10f, MaxOffset = 10f;
    public const float MaxMass = 5000f;
    public const int MaxNameLength = 40;

    public enum ShapeKind { Box, Sphere, Cylinder }

    /// <summary>One shape: a box's full size; a sphere's radius in X; a cylinder's radius in X and height in Y, standing along y.</summary>
    public readonly record struct Shape(ShapeKind Kind, Vector3 Size, Vector3 Offset, Color Colour);

    /// <summary>A prop as its file describes it.</summary>
    public sealed record Definition(string Name, string Category, float Mass, IReadOnlyList<Shape> Shapes);

    /// <summary>
    /// The definitions of the files under <paramref name="dataDir"/>, in the order of their file names, and one line for
    /// each file left out. Names clashing with <paramref name="taken"/> (the game's own items) or with an earlier file are left out.
    /// </summary>
    public static (List<Definition> Props, List<string> Problems) Read(string dataDir, IEnumerable<string> taken)
    {
        var props = new List<Definition>();
        var problems = new List<string>();
        string folder = Path.Combine(dataDir, FolderPath);
        string? folderProblem;
        try { folderProblem = DataEntry.FolderProblem(dataDir, folder, create: false); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { folderProblem = e.Message; }
        if (folderProblem is not null)
        {
            Log.Warning($"the mod props folder cannot be used: {folderProblem}; no mod props are read");
            problems.Add($"{FolderPath}: {folderProblem}");
            return (props, problems);
        }
        if (!Directory.Exists(folder)) return (props, problems);
        List<string> files;
        try { files = Directory.EnumerateFiles(folder, "*.json").ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not list the mod props in {folder}: {e.Message}");
            problems.Add($"{FolderPath}: {e.Message}");
            return (props, problems);
        }
        files.Sort(StringComparer.Ordinal);
        var names = new HashSet<string>(taken, StringComparer.OrdinalIgnoreCase);
        var builtIn = new HashSet<string>(taken, StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < files.Count; i++)
        {
            string file = Path.GetFileName(files[i]);
            if (i >= MaxFiles)
            {
                Problem(problems, files[i], file, $"is past the first {MaxFiles} files, the most read");
                continue;
            }
            var bytes = LayoutFile.ReadOnly(files[i], MaxFileBytes, out var readProblem);
            string? text = bytes is null ? null : LayoutFile.Text(bytes);
            if (text is null)
            {
                Problem(problems, files[i], file, readProblem ?? "is not text");
                continue;
            }
            if (!TryParse(text, out var definition, out var why))
            {
                Problem(problems, files[i], file, why);
                continue;
            }
            if (!names.Add(definition.Name))
            {
                Problem(problems, files[i], file, builtIn.Contains(definition.Name)
                    ? $"names \"{definition.Name}\", an item the game has already"
                    : $"names \"{definition.Name}\", as an earlier file does");
                continue;
            }
            props.Add(definition);
        }
        if (props.Count > 0) Log.Info($"read {props.Count} mod prop{(props.Count == 1 ? "" : "s")} from {folder}");
        return (props, problems);
    }

    private static void Problem(List<string> problems, string path, string file, string why)
    {
        Log.Warning($"the mod prop file {path} {why}; left out");
        problems.Add($"{file} {why}");
    }

    /// <summary>The prop a file's text describes, or false with what is wrong, in words for the player. Never throws for any text.</summary>
    public static bool TryParse(string text, out Definition definition, out string why)
    {
        definition = null!;
        if (text.StartsWith('\uFEFF')) text = text[1..];
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16, AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("is not a JSON object", out why);
            if (Get(root, "Name") is not { ValueKind: JsonValueKind.String } nameValue) return Fail("has no \"Name\"", out why);
            string name = nameValue.GetString()!.Trim();
            if (name.Length == 0 || name.Length > MaxNameLength || !SaveFiles.IsReadable(name))
                return Fail($"has a name that is empty, longer than {MaxNameLength} letters, or holds invisible characters", out why);
            string category = "Props";
            if (Get(root, "Category") is { } categoryValue)
            {
                string? asked = categoryValue.ValueKind == JsonValueKind.String ? categoryValue.GetString() : null;
                category = ItemCatalogue.Tabs.FirstOrDefault(t => string.Equals(t, asked, StringComparison.OrdinalIgnoreCase)) ?? "";
                if (category.Length == 0) return Fail($"has the category {categoryValue.GetRawText()}, which is no tab of the spawn menu ({string.Join(", ", ItemCatalogue.Tabs)})", out why);
            }
            if (Get(root, "Mass") is not { ValueKind: JsonValueKind.Number } massValue || !massValue.TryGetSingle(out float mass)
                || !float.IsFinite(mass) || mass <= 0 || mass > MaxMass)
                return Fail($"needs a \"Mass\" above 0 and at most {MaxMass}", out why);
            if (Get(root, "Shapes") is not { ValueKind: JsonValueKind.Array } shapesValue) return Fail("has no list of \"Shapes\"", out why);
            int count = shapesValue.GetArrayLength();
            if (count == 0 || count > MaxShapes) return Fail($"has {count} shapes; a prop has 1 to {MaxShapes}", out why);
            var shapes = new List<Shape>(count);
            int n = 0;
            foreach (var s in shapesValue.EnumerateArray())
            {
                n++;
                if (!TryShape(s, out var shape, out var wrong)) return Fail($"has a shape {n} that {wrong}", out why);
                shapes.Add(shape);
            }
            definition = new Definition(name, category, mass, shapes);
            why = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            return Fail("is not readable JSON", out why);
        }
    }

    private static bool TryShape(JsonElement s, out Shape shape, out string why)
    {
        shape = default;
        if (s.ValueKind != JsonValueKind.Object) return Fail("is not an object", out why);
        string? type = Get(s, "Type") is { ValueKind: JsonValueKind.String } t ? t.GetString() : null;
        if (!Enum.TryParse<ShapeKind>(type, ignoreCase: true, out var kind) || !Enum.IsDefined(kind) || int.TryParse(type, out _))
            return Fail("has no \"Type\" of \"box\", \"sphere\" or \"cylinder\"", out why);
        Vector3 size;
        switch (kind)
        {
            case ShapeKind.Box:
                if (!TryVector(Get(s, "Size"), out size)) return Fail("is a box without a \"Size\" of three numbers", out why);
                break;
            case ShapeKind.Sphere:
                if (!TryNumber(Get(s, "Radius"), out float r)) return Fail("is a sphere without a \"Radius\"", out why);
                size = new Vector3(r, r, r);
                break;
            default:
                if (!TryNumber(Get(s, "Radius"), out float cr) || !TryNumber(Get(s, "Height"), out float h))
                    return Fail("is a cylinder without a \"Radius\" and a \"Height\"", out why);
                size = new Vector3(cr, h, cr);
                break;
        }
        if (!(size.X > 0 && size.Y > 0 && size.Z > 0) || size.X > MaxSize || size.Y > MaxSize || size.Z > MaxSize)
            return Fail($"has a size that is not above 0 and at most {MaxSize}", out why);
        var offset = Vector3.Zero;
        if (Get(s, "Offset") is { } offsetValue && !TryVector(offsetValue, out offset)) return Fail("has an \"Offset\" that is not three numbers", out why);
        if (MathF.Abs(offset.X) > MaxOffset || MathF.Abs(offset.Y) > MaxOffset || MathF.Abs(offset.Z) > MaxOffset)
            return Fail($"sits more than {MaxOffset} from the prop's foot", out why);
        var colour = new Color(0.7f, 0.7f, 0.7f);
        if ((Get(s, "Colour") ?? Get(s, "Color")) is { } colourValue && !TryColour(colourValue, out colour))
            return Fail($"has the colour {colourValue.GetRawText()}, not one written as \"#RRGGBB\"", out why);
        shape = new Shape(kind, size, offset, colour);
        why = "";
        return true;
    }

    private static bool Fail(string what, out string why)
    {
        why = what;
        return false;
    }

    // Keys in any case: a hand-written file says "name" as often as "Name".
    private static JsonElement? Get(JsonElement o, string key)
    {
        foreach (var p in o.EnumerateObject())
            if (string.Equals(p.Name, key, StringComparison.OrdinalIgnoreCase)) return p.Value;
        return null;
    }

    private static bool TryNumber(JsonElement? e, out float value)
    {
        value = 0;
        return e is { ValueKind: JsonValueKind.Number } n && n.TryGetSingle(out value) && float.IsFinite(value);
    }

    private static bool TryVector(JsonElement? e, out Vector3 v)
    {
        v = default;
        if (e is not { ValueKind: JsonValueKind.Array } a || a.GetArrayLength() != 3) return false;
        Span<float> parts = stackalloc float[3];
        int i = 0;
        foreach (var p in a.EnumerateArray())
            if (!TryNumber(p, out parts[i++])) return false;
        v = new Vector3(parts[0], parts[1], parts[2]);
        return true;
    }

    private static bool TryColour(JsonElement e, out Color colour)
    {
        colour = default;
        string? hex = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        if (hex is not { Length: 7 } || hex[0] != '#' || !int.TryParse(hex.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _)) return false;
        colour = Color.FromHex(hex);
        return true;
    }

    /// <summary>The prop's template and description, made as the game's own props are: the pivot at the foot, +z its front.</summary>
    public static SpawnItemPropSO Build(Host host, Definition d)
    {
        var first = d.Shapes[0].Colour;
        var m = new Props.Maker(host, d.Name, d.Mass, Color.Lerp(first, Color.White, 0.35f), 0.25f);
        foreach (var s in d.Shapes)
        {
            switch (s.Kind)
            {
                case ShapeKind.Box:
                    float bevel = MathF.Min(0.02f, MathF.Min(s.Size.X, MathF.Min(s.Size.Y, s.Size.Z)) * 0.1f);
                    m.Model.Box(s.Offset, s.Size, s.Colour, bevel);
                    m.Box(s.Offset, s.Size);
                    break;
                case ShapeKind.Sphere:
                    m.Model.Sphere(s.Offset, s.Size.X, s.Colour);
                    m.Sphere(s.Offset, s.Size.X);
                    break;
                default:
                    m.Model.Cylinder(s.Offset, s.Size.X, s.Size.Y, s.Colour);
                    m.Cylinder(s.Offset, s.Size.X, s.Size.Y, Quaternion.Identity);
                    break;
            }
        }
        return m.Finish();
    }
}
