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
    /// The record exactly as the file held it, for an object this build cannot place (an item of a newer
    /// build, say): it is written back untouched so a layout made with more items survives being opened here.
    /// </summary>
    [JsonIgnore] public JsonElement? Kept { get; set; }

    /// <summary>True when the file gave no scale; such an object reads at its natural size.</summary>
    [JsonIgnore] public bool ScaleMissing { get; set; }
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
        return o;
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
        writer.WriteEndObject();
    }
}
