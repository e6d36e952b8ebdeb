using System.Text;
using System.Text.Json;
using Sandbox.Engine.Rendering;

namespace Sandbox.Game.Persistence;

/// <summary>
/// A layout as a file to hand to a friend: plain, indented JSON with a format version, the map it was built on and
/// its items, each written as the map's save writes it. Nothing in it is enciphered, so anyone may read or edit it;
/// reading one therefore trusts nothing in it.
/// </summary>
public static class LayoutFile
{
    /// <summary>The format this build writes and the only one it reads.</summary>
    public const int Version = 1;

    /// <summary>What a layout file's name ends with.</summary>
    public const string Extension = ".json";

    /// <summary>What its picture's name ends with, beside it.</summary>
    public const string PictureExtension = ".png";

    /// <summary>
    /// The largest file read: 2,000 items (the most a layout places) take well under a megabyte; anything far bigger
    /// is not a layout someone built, and reading it whole would only cost memory.
    /// </summary>
    public const int MaxBytes = 8 * 1024 * 1024;

    /// <summary>The size of a layout's picture: a small 16:9 shot of the view it was saved from.</summary>
    public const int PictureWidth = 512, PictureHeight = 288;

    /// <summary>The file's text for <paramref name="items"/>, built on <paramref name="map"/>.</summary>
    public static string Write(string map, IReadOnlyList<SavedObject> items)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("Version", Version);
            w.WriteString("Map", map);
            w.WritePropertyName("Items");
            w.WriteStartArray();
            foreach (var item in items) JsonSerializer.Serialize(w, item, SaveManager.Json);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length) + "\n";
    }

    /// <summary>
    /// The map and the items of a layout file's text, or false with the reason in words for the player (a wrong
    /// version, not a layout at all). Never throws for any text. Items with a part missing come back in
    /// <see cref="SaveData.Unreadable"/>, as the save's reader gives them.
    /// </summary>
    public static bool TryRead(string text, out string map, out SaveData data, out string why)
    {
        map = "";
        data = null!;
        if (text.StartsWith('\uFEFF')) text = text[1..];
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 32 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                why = "is not a layout file (no JSON object)";
                return false;
            }
            if (!root.TryGetProperty("Version", out var version) || version.ValueKind != JsonValueKind.Number)
            {
                why = "is not a layout file (it has no format version)";
                return false;
            }
            if (!version.TryGetInt32(out int v) || v != Version)
            {
                why = $"is of format version {version.GetRawText()}, and this build reads version {Version}";
                return false;
            }
            if (!root.TryGetProperty("Map", out var mapName) || mapName.ValueKind != JsonValueKind.String || mapName.GetString() is not { Length: > 0 } named)
            {
                why = "names no map";
                return false;
            }
            if (!root.TryGetProperty("Items", out var items) || items.ValueKind != JsonValueKind.Array)
            {
                why = "holds no list of items";
                return false;
            }
            var read = new SaveData();
            foreach (var element in items.EnumerateArray())
            {
                var o = element.Deserialize<SavedObject>(SaveManager.Json);
                if (o is null) continue;
                if (o.ItemName is null || o.Position is null || o.Rotation is null) read.Unreadable.Add(o);
                else read.SavedObjects.Add(o);
            }
            map = named;
            data = read;
            why = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or ArgumentException or FormatException)
        {
            why = "is not a layout file (it is not readable JSON)";
            return false;
        }
    }

    /// <summary>
    /// The bytes of a file to read, at most <paramref name="maxBytes"/>, or null with the reason: a link is never
    /// followed, a pipe or device never opened, and nothing is written or cleaned up beside it (it may lie outside
    /// the data folder).
    /// </summary>
    public static byte[]? ReadOnly(string path, int maxBytes, out string? problem)
    {
        problem = null;
        try
        {
            var kind = DataEntry.Inspect(path);
            if (kind == EntryKind.Missing)
            {
                problem = "is not there";
                return null;
            }
            if (kind != EntryKind.File)
            {
                problem = $"is {DataEntry.Describe(kind)}";
                return null;
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > maxBytes)
            {
                problem = $"is too big ({stream.Length / 1024} KB; a layout is at most {maxBytes / 1024 / 1024} MB)";
                return null;
            }
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"cannot be read ({e.Message})";
            return null;
        }
    }

    /// <summary>The text of <paramref name="bytes"/>, or null when they are not UTF-8.</summary>
    public static string? Text(byte[] bytes)
    {
        try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(AtomicFile.WithoutBom(bytes)); }
        catch (DecoderFallbackException) { return null; }
    }

    /// <summary>The picture beside a layout file (its name with <see cref="PictureExtension"/>).</summary>
    public static string PicturePath(string layoutPath) =>
        layoutPath.EndsWith(Extension, StringComparison.OrdinalIgnoreCase) ? layoutPath[..^Extension.Length] + PictureExtension : layoutPath + PictureExtension;

    /// <summary>
    /// The picture at <paramref name="path"/> as a sprite for a list, read as any file from a player is, or null when
    /// there is none or it is no picture of the kind the game writes (the list then shows a placeholder).
    /// </summary>
    public static Sprite? LoadPicture(string path)
    {
        var bytes = ReadOnly(path, 4 * 1024 * 1024, out _);
        if (bytes is null) return null;
        var picture = Png.TryDecode(bytes, 1024 * 1024);
        return picture is null ? null : Sprite.FromPixels(picture.Width, picture.Height, picture.Pixels, Path.GetFileName(path));
    }

    /// <summary>A picture of what the main camera sees now, <see cref="PictureWidth"/> by <see cref="PictureHeight"/>; null without a renderer.</summary>
    public static Picture? TakePicture(Host host)
    {
        if (host.GetSystem<RenderSystem>() is not { } renderer || Camera.GetMain(host) is not { } camera) return null;
        try { return renderer.RenderToPicture(camera, PictureWidth, PictureHeight); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Log.Warning($"could not take the layout's picture: {e.Message}");
            return null;
        }
    }

    /// <summary>Writes <paramref name="picture"/> atomically to <paramref name="path"/>; false (with a warning) when it could not be.</summary>
    public static bool WritePicture(string path, Picture picture)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, picture.EncodePng());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not write the picture {path}: {e.Message}");
            return false;
        }
    }
}
