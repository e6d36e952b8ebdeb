using System.Text;
using System.Text.Json;
using Sandbox.Game.Frame;
using Sandbox.Game.Layout;

namespace Sandbox.Game.Persistence;

/// <summary>
/// The player's blueprints: named groups of items (and the joints between them) to place on any map, each a plain,
/// versioned JSON file under <c>blueprints/</c> in the data folder with its picture beside it in
/// <c>blueprints/pictures/</c>. Items are kept from the group's foot, written as the map's save writes them. A file
/// that cannot be read is warned about and listed with its problem; the others load. Nothing is read through a link,
/// nothing leaves the data folder, and every write is atomic.
/// </summary>
public sealed class Blueprints : Component
{
    /// <summary>The folder in the data folder that holds the blueprints.</summary>
    public const string FolderName = "blueprints";

    /// <summary>The format this build writes and the only one it reads.</summary>
    public const int Version = 1;

    /// <summary>What the files say they are, so a layout or a save dropped in the folder is told apart.</summary>
    public const string Kind = "blueprint";

    /// <summary>The largest file read: a blueprint holds at most <see cref="ItemGroup.MaxItems"/> items.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    [Inject] private GameEnvironment _env = null!;
    [Inject] private MapLayout _layout = null!;

    /// <summary>One blueprint on disk: its name and group, or the problem that keeps it from being placed.</summary>
    public sealed record Entry(string Name, ItemGroup? Group, string? Problem, DateTime Written);

    /// <summary>The folder of the blueprints.</summary>
    public string Folder => Path.Combine(_env.DataDir, FolderName);

    private string PicturesFolder => Path.Combine(Folder, Layouts.PicturesFolderName);

    /// <summary>Where the picture of the blueprint <paramref name="name"/> is kept.</summary>
    public string PicturePath(string name) => Path.Combine(PicturesFolder, name + LayoutFile.PictureExtension);

    /// <summary>The picture of the blueprint <paramref name="name"/>, or null (the list shows a placeholder).</summary>
    public Sprite? Picture(string name) =>
        SaveFiles.IsSafeName(name) && Problem(PicturesFolder, create: false) is null ? LayoutFile.LoadPicture(PicturePath(name)) : null;

    private string? Problem(string folder, bool create)
    {
        try { return DataEntry.FolderProblem(_env.DataDir, folder, create); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
    }

    /// <summary>Every blueprint, by name; a file that cannot be read is listed with its problem (and warned about).</summary>
    public List<Entry> List()
    {
        var list = new List<Entry>();
        if (Problem(Folder, create: false) is { } problem)
        {
            Log.Warning($"the blueprints folder cannot be used: {problem}; no blueprints are read");
            return list;
        }
        if (!Directory.Exists(Folder)) return list;
        try
        {
            foreach (var path in Directory.EnumerateFiles(Folder, "*" + LayoutFile.Extension))
            {
                string file = Path.GetFileName(path);
                string name = file[..^LayoutFile.Extension.Length];
                if (!SaveFiles.IsSafeName(name)) continue;
                list.Add(Read(path, name));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not list the blueprints in {Folder}: {e.Message}");
        }
        list.Sort((a, b) => string.Compare(a.Name, b.Name, StringComparison.OrdinalIgnoreCase));
        return list;
    }

    private Entry Read(string path, string name)
    {
        DateTime written = default;
        try { written = File.GetLastWriteTime(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        var bytes = LayoutFile.ReadOnly(path, MaxBytes, out var problem);
        string? text = bytes is null ? null : LayoutFile.Text(bytes);
        if (bytes is not null && text is null) problem = "is not UTF-8 text";
        ItemGroup? group = null;
        if (text is not null)
        {
            if (TryRead(text, _layout.Describe, $"the blueprint '{name}'", out var read, out var why)) group = read;
            else problem = why;
        }
        if (problem is not null) Log.Warning($"the blueprint {path} {problem}; it is listed, not placed, and left as it is");
        return new Entry(name, group, problem, written);
    }

    /// <summary>
    /// The group of a blueprint's text, its items found by <paramref name="describe"/>, or false with the reason in
    /// words for the player. Never throws for any text. Items this build does not know, or whose records are broken,
    /// are left out with a warning naming <paramref name="of"/>; a blueprint left with no item is refused.
    /// </summary>
    public static bool TryRead(string text, Func<string?, SpawnItemSO?> describe, string of, out ItemGroup group, out string why)
    {
        group = new ItemGroup([], []);
        why = "";
        if (text.StartsWith('\uFEFF')) text = text[1..];
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 }); }
        catch (JsonException)
        {
            why = "is not a blueprint (it is not readable JSON)";
            return false;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("Kind", out var kind) || kind.ValueKind != JsonValueKind.String || kind.GetString() != Kind)
            {
                why = "is not a blueprint (it does not say it is one)";
                return false;
            }
            if (!root.TryGetProperty("Version", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int version) || version != Version)
            {
                why = $"is a blueprint of a format this build does not read (it reads version {Version})";
                return false;
            }
            if (!root.TryGetProperty("Items", out var items) || items.ValueKind != JsonValueKind.Array)
            {
                why = "has no list of items";
                return false;
            }
            var states = new List<ItemState>();
            // A record's place in the file, to the item's place in the group (-1 when it was left out).
            var places = new List<int>();
            foreach (var e in items.EnumerateArray())
            {
                places.Add(-1);
                if (states.Count >= ItemGroup.MaxItems) continue;
                SavedObject? saved;
                try { saved = e.Deserialize<SavedObject>(SaveManager.Json); }
                catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException or ArgumentException or FormatException) { saved = null; }
                if (saved?.ItemName is not { } itemName || saved.Position is null || saved.Rotation is null)
                {
                    Log.Warning($"an item of {of} lacks its name, position or rotation; left out");
                    continue;
                }
                if (describe(itemName) is not { } so)
                {
                    Log.Warning($"the item '{itemName}' of {of} is not an item of this build; left out");
                    continue;
                }
                var position = saved.Position.ToVector3();
                if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z) || position.Length() > 1000f)
                {
                    Log.Warning($"the item '{itemName}' of {of} stands too far from the rest ({position}); left out");
                    continue;
                }
                var settings = saved.Settings?.Checked($"'{itemName}' of {of}");
                places[^1] = states.Count;
                states.Add(new ItemState(so, position, saved.Rotation.ToQuaternion(), SaveManager.ClampScale(saved.Scale.ToVector3(), itemName), saved.Frozen,
                    settings is { IsDefault: false } ? settings : null));
            }
            if (states.Count == 0)
            {
                why = "holds no item this build can place";
                return false;
            }
            var joints = new List<JointState>();
            if (root.TryGetProperty("Joints", out var js) && js.ValueKind == JsonValueKind.Array)
                foreach (var e in js.EnumerateArray())
                {
                    if (JointOf(e, places) is { } joint) joints.Add(joint);
                    else Log.Warning($"a joint of {of} is broken or holds an item left out; left out");
                }
            group = new ItemGroup(states, joints);
            return true;
        }
    }

    private static JointState? JointOf(JsonElement e, List<int> places)
    {
        SavedJoint? saved;
        try { saved = e.Deserialize<SavedJoint>(SaveManager.Json); }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException or ArgumentException or FormatException) { return null; }
        if (saved is null || saved.Problem is not null || !Enum.TryParse<JointKind>(saved.Kind, out var kind) || !Enum.IsDefined(kind)) return null;
        if (saved.A < 0 || saved.A >= places.Count || saved.B < 0 || saved.B >= places.Count || saved.A == saved.B) return null;
        int a = places[saved.A], b = places[saved.B];
        if (a < 0 || b < 0) return null;
        var anchorA = saved.AnchorA.ToVector3();
        var anchorB = saved.AnchorB.ToVector3();
        var axis = saved.Axis.ToVector3();
        if (!Finite(anchorA) || !Finite(anchorB) || !Finite(axis) || !float.IsFinite(saved.Length) || !float.IsFinite(saved.Stiffness) || !float.IsFinite(saved.Damping)) return null;
        return new JointState(kind, new ItemHandle(a + 1), new ItemHandle(b + 1), anchorA, anchorB, axis,
            Math.Max(0f, saved.Length), Math.Max(0f, saved.Stiffness), Math.Max(0f, saved.Damping));
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>The text of a blueprint of <paramref name="group"/> named <paramref name="name"/>.</summary>
    public static string Write(string name, ItemGroup group)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("Kind", Kind);
            w.WriteNumber("Version", Version);
            w.WriteString("Name", name);
            w.WritePropertyName("Items");
            w.WriteStartArray();
            foreach (var s in group.Items)
                JsonSerializer.Serialize(w, new SavedObject
                {
                    ItemName = s.Name,
                    Position = new SVector3(s.Position),
                    Rotation = new SQuaternion(s.Rotation),
                    Scale = new SVector3(s.Scale),
                    Frozen = s.Frozen,
                    Settings = s.Settings,
                }, SaveManager.Json);
            w.WriteEndArray();
            if (group.Joints.Count > 0)
            {
                w.WritePropertyName("Joints");
                w.WriteStartArray();
                foreach (var j in group.Joints)
                    JsonSerializer.Serialize(w, new SavedJoint
                    {
                        Kind = j.Kind.ToString(),
                        A = j.A.Id - 1,
                        B = j.B.Id - 1,
                        AnchorA = new SVector3(j.AnchorA),
                        AnchorB = new SVector3(j.AnchorB),
                        Axis = new SVector3(j.Axis),
                        Length = j.Length,
                        Stiffness = j.Stiffness,
                        Damping = j.Damping,
                    }, SaveManager.Json);
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length) + "\n";
    }

    /// <summary>The blueprint of that name on disk ignoring case, or null.</summary>
    public string? Existing(string name)
    {
        name = name.Trim();
        foreach (var e in List())
            if (string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase)) return e.Name;
        return null;
    }

    /// <summary>
    /// Saves <paramref name="group"/> as the blueprint <paramref name="name"/> (names are checked as layouts' are),
    /// replacing one of that name (the caller asks first), with a picture of the view. False with the reason.
    /// </summary>
    public bool Save(string name, ItemGroup group, out string message)
    {
        name = name.Trim();
        if (Layouts.Refusal(name) is { } refusal)
        {
            message = refusal.Replace("a layout", "a blueprint");
            return false;
        }
        if (group.Count == 0)
        {
            message = "Nothing to save: select items first.";
            return false;
        }
        if (_env.StorageProblem is { } storage)
        {
            message = $"Nothing can be saved: the data folder cannot be written ({storage}).";
            return false;
        }
        if (Problem(Folder, create: true) is { } folderProblem)
        {
            Log.Warning($"the blueprints folder cannot be used: {folderProblem}; nothing is written there");
            message = $"Nothing can be saved: {folderProblem}.";
            return false;
        }
        name = Existing(name) ?? name;
        if (!SaveFiles.TryGetPath(Folder, name + LayoutFile.Extension, out var path) || DataEntry.Inspect(path) is not (EntryKind.File or EntryKind.Missing))
        {
            message = $"\"{name}\" cannot name a blueprint here.";
            return false;
        }
        try { AtomicFile.WriteAllText(path, Write(name, group)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not save the blueprint {path}: {e.Message}");
            message = $"Could not save \"{name}\": {e.Message}";
            return false;
        }
        if (LayoutFile.TakePicture(Host) is { } picture)
        {
            if (Problem(PicturesFolder, create: true) is not { } problem) LayoutFile.WritePicture(PicturePath(name), picture);
            else Log.Warning($"not keeping the picture of the blueprint '{name}': {problem}");
        }
        message = $"Saved blueprint '{name}'";
        return true;
    }
}
