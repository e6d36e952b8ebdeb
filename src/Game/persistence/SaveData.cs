using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Sandbox.Game.Persistence;

/// <summary>The layout of one map as its save file holds it.</summary>
public sealed class SaveData
{
    public SVector3 PlayerPosition { get; set; } = new();
    public SQuaternion PlayerRotation { get; set; } = new();
    public List<SavedObject> SavedObjects { get; set; } = new();

    /// <summary>
    /// The joints between saved objects (by their place in <see cref="SavedObjects"/>) or to the world. Left out of the
    /// file when there are none, so layouts without joints keep their bytes.
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    [JsonConverter(typeof(SavedJointListConverter))]
    public List<SavedJoint>? Joints { get; set; }

    /// <summary>Records with a part missing: never placed, but kept for the file.</summary>
    [JsonIgnore] public List<SavedObject> Unreadable { get; } = new();
}

/// <summary>One placed item.</summary>
[JsonConverter(typeof(SavedObjectConverter))]
public sealed class SavedObject
{
    public string ItemName { get; set; } = "";
    public SVector3 Position { get; set; } = new();
    public SQuaternion Rotation { get; set; } = new();
    public SVector3 Scale { get; set; } = new();

    /// <summary>Held in place by the player. Only written when true, so layouts without frozen items keep their bytes.</summary>
    public bool Frozen { get; set; }

    /// <summary>
    /// What the player changed about the item (its settings panel), as they are in the file: unchecked until the layout
    /// is read. Null, and no key of it written, for an item at its own settings.
    /// </summary>
    public Sandbox.Game.Layout.ItemSettings? Settings { get; set; }

    /// <summary>
    /// The record exactly as the file held it, for an object this build cannot place (an item of a newer
    /// build, say): it is written back untouched so a layout made with more items survives being opened here.
    /// </summary>
    [JsonIgnore] public JsonElement? Kept { get; set; }

    /// <summary>True when the file gave no scale; such an object reads at its natural size.</summary>
    [JsonIgnore] public bool ScaleMissing { get; set; }

    /// <summary>Where the record stood in the file's list, which the file's joints name it by (-1 for one made here).</summary>
    [JsonIgnore] public int FileIndex { get; set; } = -1;
}

/// <summary>
/// One joint: its kind (Weld, BallSocket, Hinge, Slider, Rope, Spring), the places in the saved objects of the two items
/// it joins (<see cref="B"/> -1 for the world), where it holds each (in each item's frame, or a world point for the
/// world) with its axis in A's frame, and the figures of ropes and springs.
/// </summary>
[JsonConverter(typeof(SavedJointConverter))]
public sealed class SavedJoint
{
    public string Kind { get; set; } = "";
    public int A { get; set; } = -1;
    public int B { get; set; } = -1;
    public SVector3 AnchorA { get; set; } = new();
    public SVector3 AnchorB { get; set; } = new();
    public SVector3 Axis { get; set; } = new();
    public float Length { get; set; }
    public float Stiffness { get; set; }
    public float Damping { get; set; }

    /// <summary>Why the file's record cannot be used (a part missing or of the wrong kind); null for a good one.</summary>
    [JsonIgnore] public string? Problem { get; set; }
}

/// <summary>Reads a joint record leniently (a bad part marks it unusable, never fails the file); writes its keys in order.</summary>
internal sealed class SavedJointConverter : JsonConverter<SavedJoint>
{
    public override SavedJoint? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var doc = JsonDocument.ParseValue(ref reader);
        var e = doc.RootElement;
        var j = new SavedJoint();
        if (e.ValueKind != JsonValueKind.Object)
        {
            j.Problem = "is not a record";
            return j;
        }
        if (e.TryGetProperty(nameof(SavedJoint.Kind), out var k) && k.ValueKind == JsonValueKind.String) j.Kind = k.GetString()!;
        else j.Problem = "has no kind";
        j.A = Index(e, nameof(SavedJoint.A), j);
        j.B = Index(e, nameof(SavedJoint.B), j);
        j.AnchorA = Vector(e, nameof(SavedJoint.AnchorA), options, j);
        j.AnchorB = Vector(e, nameof(SavedJoint.AnchorB), options, j);
        j.Axis = Vector(e, nameof(SavedJoint.Axis), options, j);
        j.Length = Number(e, nameof(SavedJoint.Length));
        j.Stiffness = Number(e, nameof(SavedJoint.Stiffness));
        j.Damping = Number(e, nameof(SavedJoint.Damping));
        return j;
    }

    private static int Index(JsonElement e, string name, SavedJoint j)
    {
        if (e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out int i)) return i;
        j.Problem ??= $"has no item index {name}";
        return -1;
    }

    private static SVector3 Vector(JsonElement e, string name, JsonSerializerOptions options, SavedJoint j)
    {
        if (e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Object)
        {
            try
            {
                if (p.Deserialize<SVector3>(options) is { } v) return v;
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException) { }
        }
        j.Problem ??= $"has no usable {name}";
        return new SVector3();
    }

    private static float Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetSingle(out float f) ? f : 0f;

    public override void Write(Utf8JsonWriter writer, SavedJoint value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteString(nameof(SavedJoint.Kind), value.Kind);
        writer.WriteNumber(nameof(SavedJoint.A), value.A);
        writer.WriteNumber(nameof(SavedJoint.B), value.B);
        writer.WritePropertyName(nameof(SavedJoint.AnchorA));
        JsonSerializer.Serialize(writer, value.AnchorA, options);
        writer.WritePropertyName(nameof(SavedJoint.AnchorB));
        JsonSerializer.Serialize(writer, value.AnchorB, options);
        writer.WritePropertyName(nameof(SavedJoint.Axis));
        JsonSerializer.Serialize(writer, value.Axis, options);
        writer.WriteNumber(nameof(SavedJoint.Length), value.Length);
        writer.WriteNumber(nameof(SavedJoint.Stiffness), value.Stiffness);
        writer.WriteNumber(nameof(SavedJoint.Damping), value.Damping);
        writer.WriteEndObject();
    }
}

/// <summary>The joints' list, read leniently: anything but a list reads as none (with the records' own checks after).</summary>
internal sealed class SavedJointListConverter : JsonConverter<List<SavedJoint>?>
{
    public override bool HandleNull => true;

    public override List<SavedJoint>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var doc = JsonDocument.ParseValue(ref reader);
        var e = doc.RootElement;
        if (e.ValueKind != JsonValueKind.Array)
        {
            if (e.ValueKind != JsonValueKind.Null) Log.Warning("the save file's joints are not a list; reading none");
            return null;
        }
        var list = new List<SavedJoint>();
        foreach (var item in e.EnumerateArray())
            list.Add(item.Deserialize<SavedJoint>(options) ?? new SavedJoint { Problem = "is empty" });
        return list;
    }

    public override void Write(Utf8JsonWriter writer, List<SavedJoint>? value, JsonSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNullValue();
            return;
        }
        writer.WriteStartArray();
        foreach (var j in value) JsonSerializer.Serialize(writer, j, options);
        writer.WriteEndArray();
    }
}

public sealed class SVector3
{
    public float x { get; set; }
    public float y { get; set; }
    public float z { get; set; }

    public SVector3() { }
    public SVector3(Vector3 v) => (x, y, z) = (v.X, v.Y, v.Z);
    public Vector3 ToVector3() => new(x, y, z);
}

public sealed class SQuaternion
{
    public float x { get; set; }
    public float y { get; set; }
    public float z { get; set; }
    public float w { get; set; }

    public SQuaternion() { }
    public SQuaternion(Quaternion q) => (x, y, z, w) = (q.X, q.Y, q.Z, q.W);
    /// <summary>The rotation; a zero or broken one (a hand-edited file) reads back as no rotation rather than NaN.</summary>
    public Quaternion ToQuaternion()
    {
        var q = new Quaternion(x, y, z, w);
        float l = q.LengthSquared();
        if (!float.IsFinite(l) || l <= 1e-12f) return Quaternion.Identity;
        return MathF.Abs(l - 1f) > 1e-3f ? Quaternion.Normalize(q) : q;
    }
}

/// <summary>
/// Reads a saved object leniently (a missing part reads as null, a missing scale as 1) and keeps its raw record;
/// writes the four keys in their historical order (and "Frozen" only when set), or the kept record as it came.
/// </summary>
internal sealed class SavedObjectConverter : JsonConverter<SavedObject>
{
    public override SavedObject? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var doc = JsonDocument.ParseValue(ref reader);
        var e = doc.RootElement;
        if (e.ValueKind != JsonValueKind.Object) return null;
        var o = new SavedObject { Kept = e.Clone() };
        o.ItemName = e.TryGetProperty(nameof(SavedObject.ItemName), out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : null!;
        o.Position = Part<SVector3>(e, nameof(SavedObject.Position), options)!;
        o.Rotation = Part<SQuaternion>(e, nameof(SavedObject.Rotation), options)!;
        var scale = Part<SVector3>(e, nameof(SavedObject.Scale), options);
        o.Frozen = e.TryGetProperty(nameof(SavedObject.Frozen), out var frozen) && frozen.ValueKind == JsonValueKind.True;
        o.ScaleMissing = scale is null;
        o.Scale = scale ?? new SVector3(Vector3.One);
        o.Settings = ReadSettings(e);
        return o;
    }

    // The settings' keys, each optional; one of the wrong kind reads as left alone, and the ranges are checked later.
    private static Sandbox.Game.Layout.ItemSettings? ReadSettings(JsonElement e)
    {
        var s = new Sandbox.Game.Layout.ItemSettings
        {
            Mass = Number(e, "Mass"),
            Friction = Number(e, "Friction"),
            Bounciness = Number(e, "Bounciness"),
            NoPlayerCollide = e.TryGetProperty("NoPlayerCollide", out var n) && n.ValueKind == JsonValueKind.True,
            Side = Word(e, "Side"),
            Health = Number(e, "Health"),
            Detection = Number(e, "Detection"),
            Gun = Word(e, "Gun"),
            Key = Word(e, "Key"),
        };
        return s.IsDefault ? null : s;
    }

    private static float? Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetDouble(out double d) ? (float)d : null;

    private static string? Word(JsonElement e, string name) =>
        e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;

    private static void WriteSettings(Utf8JsonWriter w, Sandbox.Game.Layout.ItemSettings? s)
    {
        if (s is null || s.IsDefault) return;
        if (s.Mass is { } mass) w.WriteNumber("Mass", mass);
        if (s.Friction is { } friction) w.WriteNumber("Friction", friction);
        if (s.Bounciness is { } bounce) w.WriteNumber("Bounciness", bounce);
        if (s.NoPlayerCollide) w.WriteBoolean("NoPlayerCollide", true);
        if (s.Side is { } side) w.WriteString("Side", side);
        if (s.Health is { } health) w.WriteNumber("Health", health);
        if (s.Detection is { } detection) w.WriteNumber("Detection", detection);
        if (s.Gun is { } gun) w.WriteString("Gun", gun);
        if (s.Key is { } key) w.WriteString("Key", key);
    }

    private static T? Part<T>(JsonElement e, string name, JsonSerializerOptions options) where T : class
    {
        if (!e.TryGetProperty(name, out var p) || p.ValueKind != JsonValueKind.Object) return null;
        try { return p.Deserialize<T>(options); }
        catch (JsonException) { return null; }
        catch (InvalidOperationException) { return null; }
    }

    public override void Write(Utf8JsonWriter writer, SavedObject value, JsonSerializerOptions options)
    {
        if (value.Kept is { } kept)
        {
            kept.WriteTo(writer);
            return;
        }
        writer.WriteStartObject();
        writer.WriteString(nameof(SavedObject.ItemName), value.ItemName);
        writer.WritePropertyName(nameof(SavedObject.Position));
        JsonSerializer.Serialize(writer, value.Position, options);
        writer.WritePropertyName(nameof(SavedObject.Rotation));
        JsonSerializer.Serialize(writer, value.Rotation, options);
        writer.WritePropertyName(nameof(SavedObject.Scale));
        JsonSerializer.Serialize(writer, value.Scale, options);
        if (value.Frozen) writer.WriteBoolean(nameof(SavedObject.Frozen), true);
        WriteSettings(writer, value.Settings);
        writer.WriteEndObject();
    }
}
