using System.Text.Json;
using Sandbox.Engine;

namespace Sandbox.Game;

/// <summary>Writes, reads and deletes each map's save file.</summary>
public sealed class SaveManager : Component
{
    [Inject] private PlayerController _player = null!;
    [Inject] private GameManager _gameManager = null!;
    [Inject] private GameEnvironment _env = null!;
    [Inject] private LevelManager _levels = null!;

    internal static readonly JsonSerializerOptions Json = new() { WriteIndented = true, IncludeFields = false };

    public void SaveLevel(string saveFileName)
    {
        if (_gameManager.IsGameStarted) return;
        if (_env.StorageProblem is not null) return;
        if (!SaveFiles.TryGetPath(_env.DataDir, saveFileName, out var path)) return;
        var data = new SaveData
        {
            // Where the player last stood, not where they are: a save made mid-fall would drop them again on every visit.
            PlayerPosition = new SVector3(_player.LastStandingPosition),
            PlayerRotation = new SQuaternion(_player.PlayerRotation),
        };
        foreach (var item in Host.FindObjectsOfType<SpawnItem>())
        {
            if (item.DontSave || item.ItemSO is null) continue;
            var t = item.Transform;
            if (!IsFinite(t.Position) || !IsFinite(t.LocalScale))
            {
                Log.Warning($"not saving '{item.ItemSO.ItemName}': its pose is not a number (it flew out of the world)");
                continue;
            }
            data.SavedObjects.Add(new SavedObject
            {
                ItemName = item.ItemSO.ItemName,
                Position = new SVector3(t.Position),
                Rotation = new SQuaternion(t.Rotation),
                Scale = new SVector3(t.LocalScale),
            });
        }
        if (_levels.CurrentLevel is { } level && level.LevelSO?.LevelName == saveFileName)
            data.SavedObjects.AddRange(level.KeptObjects);
        string json = JsonSerializer.Serialize(data, Json);
        try { _env.SaveCipher.SaveEncryptedFile(path, json); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not save the layout to {path}: {e.Message}; the previous save is kept");
        }
    }

    /// <summary>
    /// The layout saved for <paramref name="saveFileName"/>, or null for an empty map. When the file cannot be
    /// read but its backup can, the bad file is moved aside and the backup takes its place.
    /// </summary>
    public SaveData? LoadLevel(string saveFileName)
    {
        if (!SaveFiles.TryGetPath(_env.DataDir, saveFileName, out var path)) return null;
        var data = TryRead(path, out var problem);
        if (data is not null) return data;
        if (problem is null)
        {
            Log.Warning("Файл не найден.");
            return null;
        }
        string backup = AtomicFile.BackupPath(path);
        var fromBackup = TryRead(backup, out var backupProblem);
        string? moved = TryMoveAside(path);
        if (fromBackup is null)
        {
            Log.Warning($"the save file {path} {problem}; moved it to {moved ?? "(nowhere: it could not be moved)"} and starting the map empty"
                + (backupProblem is null ? "" : $" (its backup {backup} {backupProblem} as well)"));
            return null;
        }
        try
        {
            if (_env.SaveCipher.TryLoad(backup, out var plain, out _)) _env.SaveCipher.SaveEncryptedFile(path, plain);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not put the backup back in place of {path}: {e.Message}");
        }
        Log.Warning($"the save file {path} {problem}; moved it to {moved ?? "(nowhere: it could not be moved)"} and restored the layout from its backup {backup} ({fromBackup.SavedObjects.Count} objects)");
        return fromBackup;
    }

    /// <summary>Moves the save of <paramref name="saveFileName"/> out of the way, untouched; its new path, or null.</summary>
    public string? KeepAside(string saveFileName) =>
        SaveFiles.TryGetPath(_env.DataDir, saveFileName, out var path) ? TryMoveAside(path) : null;

    private SaveData? TryRead(string path, out string? problem)
    {
        if (!_env.SaveCipher.TryLoad(path, out var text, out problem)) return null;
        if (SaveFiles.TryParse(text, out var data, out problem)) return data;
        return null;
    }

    private static string? TryMoveAside(string path)
    {
        try { return AtomicFile.MoveAside(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not move {path} aside: {e.Message}");
            return null;
        }
    }

    public void DeleteSaveFile(string saveFileName)
    {
        if (!SaveFiles.TryGetPath(_env.DataDir, saveFileName, out var path)) return;
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not delete {path}: {e.Message}");
        }
    }

    private static bool IsFinite(System.Numerics.Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>Save-file names and records, checked before they touch the disk.</summary>
public static class SaveFiles
{
    private static readonly HashSet<string> Reserved = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    // The union of what Windows, macOS and Linux refuse, so a save made on one works on all.
    private static readonly char[] Forbidden = "/\\:*?\"<>|".ToCharArray();

    // The game's own files in the data folder; a map named after one would overwrite it.
    private static readonly HashSet<string> GameFiles = new(StringComparer.OrdinalIgnoreCase)
    {
        KeyValueStore.DefaultFileName, GameConfig.FileName, "game.log", "analytics.jsonl", DataFolderLock.FileName, "screenshots",
    };

    private static readonly string[] GameSuffixes = { AtomicFile.BackupSuffix, ".corrupt-", ".tmp-", ".write-probe-" };

    /// <summary>
    /// Longest name in UTF-8 bytes: file systems take 255, and the name must leave room for the suffixes the game
    /// adds to it (a temporary's, a set-aside file's with its time and counter).
    /// </summary>
    public const int MaxNameBytes = 200;

    /// <summary>True when <paramref name="name"/> can name a file inside the data folder and nowhere else.</summary>
    public static bool IsSafeName(string? name) =>
        !string.IsNullOrWhiteSpace(name)
        && name.Length <= 120
        && System.Text.Encoding.UTF8.GetByteCount(name) <= MaxNameBytes
        && !GameFiles.Contains(name)
        && !GameSuffixes.Any(s => name.Contains(s, StringComparison.OrdinalIgnoreCase))
        && !IsRolledFile(name)
        && name != "." && name != ".."
        && name.IndexOfAny(Forbidden) < 0
        && !name.Any(char.IsControl)
        && !name.EndsWith('.') && !name.EndsWith(' ') && !name.StartsWith(' ')
        && !Reserved.Contains(name.Split('.')[0])
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    // Old log and analytics files: game_001.log, analytics.1.jsonl.
    private static bool IsRolledFile(string name) =>
        System.Text.RegularExpressions.Regex.IsMatch(name, @"^(game_\d+\.log|analytics\.\d+\.jsonl)$", System.Text.RegularExpressions.RegexOptions.IgnoreCase);

    /// <summary>The save path of a map in <paramref name="dataDir"/>, or false with a warning when its name could leave the data folder.</summary>
    public static bool TryGetPath(string dataDir, string? levelName, out string path)
    {
        path = "";
        if (!IsSafeName(levelName))
        {
            Log.Warning($"refusing the save-file name '{levelName}': it is empty, too long, names one of the game's own files, or could leave the data folder");
            return false;
        }
        string dir = Path.GetFullPath(dataDir);
        path = Path.GetFullPath(Path.Combine(dir, levelName!));
        if (!string.Equals(Path.GetDirectoryName(path), dir.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
        {
            Log.Warning($"refusing the save-file name '{levelName}': it does not stay in the data folder");
            return false;
        }
        return true;
    }

    /// <summary>A record from save text; a broken record is moved aside with a warning and the map starts empty.</summary>
    public static SaveData? Parse(string json, string path)
    {
        if (TryParse(json, out var data, out var why)) return data;
        var moved = AtomicFile.MoveAside(path);
        Log.Warning($"the save file {path} {why}; moved it to {moved} and starting the map empty");
        return null;
    }

    /// <summary>The record in save text, or false with the reason; never throws for any text.</summary>
    public static bool TryParse(string json, out SaveData data, out string? why)
    {
        SaveData? read = null;
        why = null;
        try { read = JsonSerializer.Deserialize<SaveData>(json, SaveManager.Json); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or ArgumentException) { }
        if (read is null || read.PlayerPosition is null || read.PlayerRotation is null)
        {
            data = null!;
            why = "deciphers but holds no valid layout";
            return false;
        }
        read.SavedObjects ??= new();
        read.SavedObjects.RemoveAll(o => o is null);
        // A record with a part missing cannot be placed, but it is the player's: it stays in the file as it came.
        read.Unreadable.AddRange(read.SavedObjects.Where(o => o.ItemName is null || o.Position is null || o.Rotation is null));
        read.SavedObjects.RemoveAll(o => o.ItemName is null || o.Position is null || o.Rotation is null);
        data = read;
        return true;
    }
}
