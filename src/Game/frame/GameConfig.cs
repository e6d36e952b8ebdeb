using System.Text.Json;
using Sandbox.Engine;

namespace Sandbox.Game.Frame;

/// <summary>
/// Settings a player or packager may change without rebuilding, read from settings.json in the data folder.
/// The cipher keys live here rather than in code so a build can use its own; their defaults are the keys
/// every existing save was written with.
/// </summary>
public sealed class GameConfig
{
    public string SaveFileKey { get; set; } = "Wq3zNf8LpT1vXc6m";
    public string PrefsKey { get; set; } = "Hs9bRe2YuJ5nGa7t";
    public string WebBaseAddress { get; set; } = "https://physics-sandbox.example.com";
    public bool AnalyticsToFile { get; set; } = true;

    /// <summary>The page where players review the game; opened by the lobby's Rate button.</summary>
    public string ReviewAddress { get; set; } = "https://physics-sandbox.example.com/review";

    public const string FileName = "settings.json";

    /// <summary>Largest settings file read; a bigger one is not a settings file and is moved aside.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>
    /// Reads the settings file of <paramref name="dataDir"/>. A missing file is written with the defaults
    /// so players can find and edit it; a broken one is left alone, logged, and the defaults are used. A link or a
    /// pipe in its place is moved aside unread (a link is never followed, a pipe would block the read).
    /// </summary>
    public static GameConfig Load(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        var defaults = new GameConfig();
        var kind = DataEntry.Inspect(path);
        if (kind is EntryKind.Link or EntryKind.Special)
        {
            string? aside = TryMoveAside(path);
            Log.Warning($"{path} is {DataEntry.Describe(kind)}; moved it to {aside ?? "(nowhere: it could not be moved)"} and using the default settings");
            if (aside is null) return defaults;
            kind = EntryKind.Missing;
        }
        if (kind == EntryKind.Missing)
        {
            try { AtomicFile.WriteAllText(path, JsonSerializer.Serialize(defaults, new JsonSerializerOptions { WriteIndented = true })); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"could not write {path}: {e.Message}"); }
            return defaults;
        }
        GameConfig? read;
        try
        {
            long length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
            {
                string? moved = TryMoveAside(path);
                Log.Warning($"{path} is {length} bytes, far more than settings take; moved it to {moved ?? "(nowhere: it could not be moved)"} and using the default settings");
                return defaults;
            }
            read = JsonSerializer.Deserialize<GameConfig>(AtomicFile.ReadAllTextOrNull(path) ?? "null");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
        {
            string why = e.Message.Length <= 200 ? e.Message : e.Message[..200] + "…";
            Log.Warning($"{path} is not a valid settings file ({why}); using the default settings and leaving the file as it is");
            return defaults;
        }
        if (read is null) return defaults;
        if (!IsKey(read.SaveFileKey))
        {
            Log.Warning($"{path}: SaveFileKey must be 16 ASCII characters; using the default key");
            read.SaveFileKey = defaults.SaveFileKey;
        }
        if (!IsKey(read.PrefsKey))
        {
            Log.Warning($"{path}: PrefsKey must be 16 ASCII characters; using the default key");
            read.PrefsKey = defaults.PrefsKey;
        }
        if (!Uri.TryCreate(read.WebBaseAddress, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning($"{path}: WebBaseAddress must be an http or https address; using {defaults.WebBaseAddress}");
            read.WebBaseAddress = defaults.WebBaseAddress;
        }
        if (Sandbox.Engine.Platform.DesktopReviewService.Checked(read.ReviewAddress) is null)
        {
            Log.Warning($"{path}: ReviewAddress must be an http or https address; the Rate button will do nothing");
            read.ReviewAddress = "";
        }
        return read;
    }

    private static string? TryMoveAside(string path)
    {
        try { return AtomicFile.MoveAside(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static bool IsKey(string? key) => key is { Length: 16 } && key.All(c => c is >= ' ' and <= '~');
}
