using System.Text.Json;
using Sandbox.Engine;
using Sandbox.Game.Content;
using Sandbox.Game.Frame;
using Sandbox.Game.Player;
using Sandbox.Game.Spawn;

namespace Sandbox.Game.Persistence;

/// <summary>Writes, reads and deletes each map's save file.</summary>
public sealed class SaveManager : Component
{
    [Inject] private PlayerController _player = null!;
    [Inject] private GameManager _gameManager = null!;
    [Inject] private GameEnvironment _env = null!;
    [Inject] private LevelManager _levels = null!;

    [Inject] private SpawnManager _spawn = null!;

    internal static readonly JsonSerializerOptions Json = new() { WriteIndented = true, IncludeFields = false };

    // Saves asked for during a frame become one record at its end, built here on the main thread. Serialising,
    // enciphering and the atomic write run on one worker in order; a newer record for a file replaces one still
    // waiting, so no save overtakes another and the disk always ends at the last state.
    private string? _requested;
    private readonly object _gate = new();
    private readonly List<(string Path, SaveData Data)> _queue = new();
    private Task _worker = Task.CompletedTask;
    private bool _working;
    private string? _writeError;
    private int _writes;

    /// <summary>Layouts written to disk so far.</summary>
    public int WriteCount => Volatile.Read(ref _writes);

    /// <summary>Asks for the map's layout to be saved at the end of this frame; asking again in the frame costs nothing.</summary>
    public void SaveLevel(string saveFileName)
    {
        if (_gameManager.IsGameStarted) return;
        if (_env.StorageProblem is not null) return;
        _requested = saveFileName;
    }

    /// <summary>Saves what was asked for now and waits until every save has reached the disk.</summary>
    public void Flush()
    {
        if (_requested is not null) Commit();
        Task worker;
        lock (_gate) worker = _worker;
        try { worker.Wait(); }
        catch (AggregateException e) when (e.InnerException is { } inner)
        {
            lock (_gate)
                if (ReferenceEquals(_worker, worker)) _worker = Task.CompletedTask;
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(inner);
        }
        ReportWriteError();
    }

    protected override void OnCreate() => Host.Scenes.Unloading += FlushOnUnload;

    protected override void OnDestroy() => Host.Scenes.Unloading -= FlushOnUnload;

    // Leaving the map (to the lobby or another map) waits for the last save, taken while the items still exist.
    private void FlushOnUnload(Scene _) => Flush();

    protected override void OnLateUpdate() => CommitRequested();

    // The main thread's share of a save: the record, handed to the worker.
    internal void CommitRequested()
    {
        ReportWriteError();
        if (_requested is not null) Commit();
    }

    private void Commit()
    {
        string name = _requested!;
        _requested = null;
        if (!SaveFiles.TryGetPath(_env.DataDir, name, out var path)) return;
        var data = Snapshot(name);
        lock (_gate)
        {
            _queue.RemoveAll(q => q.Path == path);
            _queue.Add((path, data));
            if (_working) return;
            _working = true;
            _worker = Task.Run(Drain);
        }
    }

    internal SaveData Snapshot(string saveFileName)
    {
        var data = new SaveData
        {
            // Where the player last stood, not where they are: a save made mid-fall would drop them again on every visit.
            PlayerPosition = new SVector3(_player.LastStandingPosition),
            PlayerRotation = new SQuaternion(_player.PlayerRotation),
        };
        var items = _spawn.LiveItems;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.DontSave || item.ItemSO is null || !Host.IsFindable(item)) continue;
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
                Frozen = item.IsFrozen,
            });
        }
        if (_levels.CurrentLevel is { } level && level.LevelSO?.LevelName == saveFileName)
            data.SavedObjects.AddRange(level.KeptObjects);
        return data;
    }

    private void Drain()
    {
        while (true)
        {
            (string Path, SaveData Data) job;
            lock (_gate)
            {
                if (_queue.Count == 0)
                {
                    _working = false;
                    return;
                }
                job = _queue[0];
                _queue.RemoveAt(0);
            }
            try
            {
                _env.SaveCipher.SaveEncryptedFile(job.Path, JsonSerializer.Serialize(job.Data, Json));
                Interlocked.Increment(ref _writes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (_gate) _writeError = $"could not save the layout to {job.Path}: {e.Message}; the previous save is kept";
            }
            catch
            {
                // Anything else reaches the main thread at the next flush; later saves start a fresh worker.
                lock (_gate) _working = false;
                throw;
            }
        }
    }

    // The log belongs to the main thread; a failed write is told there.
    private void ReportWriteError()
    {
        string? error;
        lock (_gate)
        {
            error = _writeError;
            _writeError = null;
        }
        if (error is not null) Log.Error(error);
    }

    /// <summary>
    /// The layout saved for <paramref name="saveFileName"/>, or null for an empty map. When the file cannot be
    /// read but its backup can, the bad file is moved aside and the backup takes its place.
    /// </summary>
    public SaveData? LoadLevel(string saveFileName)
    {
        Flush();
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
        if (_requested == saveFileName) _requested = null;
        if (!SaveFiles.TryGetPath(_env.DataDir, saveFileName, out var path)) return;
        // A save still on its way would bring the file back after the delete.
        lock (_gate) _queue.RemoveAll(q => q.Path == path);
        Flush();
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
        KeyValueStore.DefaultFileName, GameConfig.FileName, "game.log", "analytics.jsonl", DataFolderLock.FileName, "screenshots", Layouts.FolderName,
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
