using System.Text.Json;
using Sandbox.Engine;

namespace Sandbox.Game;

/// <summary>Writes, reads and deletes each map's save file.</summary>
public sealed class SaveManager : Component
{
    [Inject] private PlayerController _player = null!;
    [Inject] private GameManager _gameManager = null!;
    [Inject] private GameEnvironment _env = null!;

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
        var data = Snapshot();
        lock (_gate)
        {
            _queue.RemoveAll(q => q.Path == path);
            _queue.Add((path, data));
            if (_working) return;
            _working = true;
            _worker = Task.Run(Drain);
        }
    }

    internal SaveData Snapshot()
    {
        var data = new SaveData
        {
            PlayerPosition = new SVector3(_player.Transform.Position),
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
            });
        }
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

    public SaveData? LoadLevel(string saveFileName)
    {
        Flush();
        if (!SaveFiles.TryGetPath(_env.DataDir, saveFileName, out var path)) return null;
        var text = _env.SaveCipher.LoadEncryptedFile(path);
        if (text is null) return null;
        return SaveFiles.Parse(text, path);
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
