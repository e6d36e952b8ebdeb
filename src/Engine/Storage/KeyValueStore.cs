using System.Globalization;
using System.Text.Json;

namespace Sandbox.Engine;

/// <summary>
/// The game's preferences: strings, ints and floats under string keys, held in memory and written to one
/// small JSON file (<c>prefs.json</c> in the data folder) only when <see cref="Save"/> is called. The write is
/// atomic and keeps the previous file as <c>prefs.json.bak</c>. A file that cannot be read as JSON is moved
/// aside with a warning and the store starts empty, so a damaged file never stops the game.
/// </summary>
public sealed class KeyValueStore
{
    /// <summary>The file name used in the data folder.</summary>
    public const string DefaultFileName = "prefs.json";

    /// <summary>Largest file read: preferences are a few hundred bytes, so anything past this is not ours.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private const int FormatVersion = 1;
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);

    private enum Kind { String, Int, Float }

    private readonly record struct Entry(Kind Kind, string? Text, int Int, float Float);

    /// <summary>Opens (reads) the store kept in <paramref name="folder"/>; a missing file is an empty store.</summary>
    /// <param name="folder">The data folder; created on the first save.</param>
    /// <param name="fileName">The file's name inside it.</param>
    /// <param name="keepBackup">Keep the file a save replaces as <c>&lt;name&gt;.bak</c>.</param>
    public KeyValueStore(string folder, string fileName = DefaultFileName, bool keepBackup = true)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        FilePath = Path.Combine(Path.GetFullPath(folder), fileName);
        KeepBackup = keepBackup;
        Load();
    }

    /// <summary>Opens the store in the game's data folder (see <see cref="DataFolder.Resolve"/>).</summary>
    public static KeyValueStore OpenDefault(string? dataDirOverride = null) => new(DataFolder.Resolve(dataDirOverride));

    /// <summary>The file the store reads and writes.</summary>
    public string FilePath { get; }

    /// <summary>Whether a save keeps the replaced file as a backup.</summary>
    public bool KeepBackup { get; }

    /// <summary>True when values changed since the last load or save.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>The keys, in no particular order.</summary>
    public IEnumerable<string> Keys => _values.Keys;

    // ------------------------------------------------------------- values

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new Entry(Kind.String, value, 0, 0f));
    }

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, null, value, 0f));

    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, null, 0, value));

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> when it is absent or not a string.</summary>
    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.String, out var e) ? e.Text! : defaultValue;

    /// <summary>The int under <paramref name="key"/>, or <paramref name="defaultValue"/> when it is absent or not an int.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var e) ? e.Int : defaultValue;

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/> when it is absent or not a float.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var e) ? e.Float : defaultValue;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        IsDirty = true;
    }

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = entry;
        IsDirty = true;
    }

    private bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out entry) && entry.Kind == kind;
    }

    // ------------------------------------------------------------- file

    /// <summary>
    /// Writes every value to the file now, atomically. Returns false (with a warning) when the disk refused;
    /// the values stay in memory and the old file stays as it was.
    /// </summary>
    public bool Save()
    {
        try
        {
            AtomicFile.WriteAllBytes(FilePath, Serialize(), KeepBackup);
            IsDirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"preferences: could not write {FilePath}: {e.Message}");
            return false;
        }
    }

    /// <summary>Drops the values in memory and reads the file again.</summary>
    public void Reload()
    {
        _values.Clear();
        Load();
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("values");
            foreach (var (key, e) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.String:
                        w.WriteString("type", "string");
                        w.WriteString("value", e.Text);
                        break;
                    case Kind.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", e.Int);
                        break;
                    case Kind.Float:
                        w.WriteString("type", "float");
                        // JSON numbers are culture-free and round-trip; NaN and infinities have no JSON number.
                        if (float.IsFinite(e.Float)) w.WriteNumber("value", e.Float);
                        else w.WriteString("value", e.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        IsDirty = false;
        byte[]? bytes;
        try
        {
            if (DataEntry.Inspect(FilePath) is (EntryKind.Link or EntryKind.Special) and var kind)
            {
                SetAside($"is {DataEntry.Describe(kind)}");
                return;
            }
            var info = new FileInfo(FilePath);
            if (info.Exists && info.Length > MaxFileBytes)
            {
                SetAside($"is {info.Length} bytes, more than preferences ever take ({MaxFileBytes})");
                return;
            }
            bytes = AtomicFile.ReadAllBytesOrNull(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"preferences: could not read {FilePath}: {e.Message}; starting with none");
            return;
        }
        if (bytes is null) return;
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            SetAside("is not UTF-8 text");
            return;
        }
        try { Read(bytes); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or System.Text.DecoderFallbackException or FormatException)
        {
            _values.Clear();
            SetAside($"cannot be read ({Short(e.Message)})");
        }
    }

    private static string Short(string message) => message.Length <= 200 ? message : message[..200] + "…";

    private void Read(byte[] bytes)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(AtomicFile.WithoutBom(bytes).ToArray(), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            SetAside($"is not valid JSON ({Short(e.Message)})");
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("values", out var values)
                || values.ValueKind != JsonValueKind.Object)
            {
                SetAside("has no \"values\" object");
                return;
            }
            foreach (var p in values.EnumerateObject())
            {
                if (TryRead(p.Value, out var entry)) _values[p.Name] = entry;
                else Log.Warning($"preferences: skipping unreadable value of '{p.Name}' in {FilePath}");
            }
        }
    }

    private void SetAside(string why)
    {
        string? moved = null;
        try { moved = AtomicFile.MoveAside(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"preferences: could not move the bad file aside: {e.Message}");
        }
        Log.Warning($"preferences: {FilePath} {why}; it was moved to {moved ?? "(nowhere)"} and the preferences start empty");
    }

    private static bool TryRead(JsonElement item, out Entry entry)
    {
        entry = default;
        if (item.ValueKind != JsonValueKind.Object
            || !item.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
            || !item.TryGetProperty("value", out var value))
            return false;
        switch (type.GetString())
        {
            case "string" when value.ValueKind == JsonValueKind.String:
                entry = new Entry(Kind.String, value.GetString(), 0, 0f);
                return true;
            case "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i):
                entry = new Entry(Kind.Int, null, i, 0f);
                return true;
            case "float" when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f):
                entry = new Entry(Kind.Float, null, 0, f);
                return true;
            case "float" when value.ValueKind == JsonValueKind.String
                              && float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float g):
                entry = new Entry(Kind.Float, null, 0, g);
                return true;
            default:
                return false;
        }
    }
}
