using System.Text.Json;
using Sandbox.Engine;

namespace Sandbox.Game;

/// <summary>Writes, reads and deletes each map's save file.</summary>
public sealed class SaveManager : Component
{
    [Inject] private PlayerController _player = null!;
    [Inject] private GameManager _gameManager = null!;
    [Inject] private GameEnvironment _env = null!;

    internal static readonly JsonSerializerOptions Json = new() { WriteIndented = true, IncludeFields = false };

    public void SaveLevel(string saveFileName)
    {
        if (_gameManager.IsGameStarted) return;
        if (!SaveFiles.TryGetPath(_env.DataDir, saveFileName, out var path)) return;
        var data = new SaveData
        {
            PlayerPosition = new SVector3(_player.Transform.Position),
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
        string json = JsonSerializer.Serialize(data, Json);
        try { _env.SaveCipher.SaveEncryptedFile(path, json); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not save the layout to {path}: {e.Message}; the previous save is kept");
        }
    }

    public SaveData? LoadLevel(string saveFileName)
    {
        if (!SaveFiles.TryGetPath(_env.DataDir, saveFileName, out var path)) return null;
        var text = _env.SaveCipher.LoadEncryptedFile(path);
        if (text is null) return null;
        return SaveFiles.Parse(text, path);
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

    /// <summary>True when <paramref name="name"/> can name a file inside the data folder and nowhere else.</summary>
    public static bool IsSafeName(string? name) =>
        !string.IsNullOrWhiteSpace(name)
        && name.Length <= 120
        && name != "." && name != ".."
        && name.IndexOfAny(Forbidden) < 0
        && !name.Any(char.IsControl)
        && !name.EndsWith('.') && !name.EndsWith(' ') && !name.StartsWith(' ')
        && !Reserved.Contains(name.Split('.')[0])
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    /// <summary>The save path of a map in <paramref name="dataDir"/>, or false with a warning when its name could leave the data folder.</summary>
    public static bool TryGetPath(string dataDir, string? levelName, out string path)
    {
        path = "";
        if (!IsSafeName(levelName))
        {
            Log.Warning($"refusing the save-file name '{levelName}': it is empty, too long, or could leave the data folder");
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
        SaveData? data = null;
        try { data = JsonSerializer.Deserialize<SaveData>(json, SaveManager.Json); }
        catch (JsonException) { }
        if (data is null || data.PlayerPosition is null || data.PlayerRotation is null)
        {
            var moved = AtomicFile.MoveAside(path);
            Log.Warning($"the save file {path} deciphers but holds no valid layout; moved it to {moved} and starting the map empty");
            return null;
        }
        data.SavedObjects ??= new();
        data.SavedObjects.RemoveAll(o => o is null || o.ItemName is null || o.Position is null || o.Rotation is null || o.Scale is null);
        return data;
    }
}
