using System.Text.Json;
using Sandbox.Engine;
using Sandbox.Game.Content;
using Sandbox.Game.Frame;
using Sandbox.Game.Layout;
using Sandbox.Game.Mobs;

namespace Sandbox.Game.Persistence;

/// <summary>Where the player stands, as a save records it and a loaded layout puts them.</summary>
public interface IPlayerPose
{
    /// <summary>Where the player last stood on solid ground (a save made mid-fall would drop them again on every visit).</summary>
    Vector3 LastStandingPosition { get; }
    Quaternion PlayerRotation { get; }

    /// <summary>Puts the player at <paramref name="position"/>, facing as they face.</summary>
    void MoveTo(Vector3 position);
}

/// <summary>
/// Writes, reads and deletes each map's save file. It follows the layout: every change the player makes in the
/// build phase is saved (coalesced to one record a frame), a clear deletes the file, and the battle's start saves
/// one last time before nothing more is written. Entering the map puts its saved layout back.
/// </summary>
public sealed class SaveManager : Component
{
    [Inject] private IPlayerPose _player = null!;
    [Inject] private GameManager _gameManager = null!;
    [Inject] private GameEnvironment _env = null!;
    [Inject] private LevelManager _levels = null!;
    [Inject] private MapLayout _layout = null!;

    internal static readonly JsonSerializerOptions Json = new() { WriteIndented = true, IncludeFields = false };

    // Saves asked for during a frame become one record at its end, built here on the main thread. Serialising,
    // enciphering and the atomic write run on one worker in order; a newer record for a file replaces one still
    // waiting, so no save overtakes another and the disk always ends at the last state.
    private string? _requested;
    private readonly object _gate = new();
    private readonly List<(string Path, SaveData Data)> _queue = new();
    private Task _worker = Task.CompletedTask;
    private bool _working;
    private int _writes;
    // The worker's news for the main thread, under the gate: how the last write to finish since the main thread
    // looked went (a null error when it worked), the first that failed, and how many failed.
    private (string Path, Exception? Error)? _lastWrite;
    private (string Path, Exception Error)? _firstFailedWrite;
    private int _failedWrites;
    private int _failedInRun;

    /// <summary>Layouts written to disk so far.</summary>
    public int WriteCount => Volatile.Read(ref _writes);

    /// <summary>
    /// Why the map's saves fail, from the first failed save until one works again (a later change tries again); null
    /// while they work. The file meanwhile keeps the layout of the last save that reached the disk. The screens show it.
    /// </summary>
    public SaveFailure? Failure { get; private set; }

    /// <summary>Saves that failed since saving last worked.</summary>
    public int FailedSaves => _failedInRun;

    /// <summary>
    /// The last save file that entering the map (or a rematch) could not use, and what became of it; null when every
    /// one so far could be used. A new record for each such file, which the screens tell the player about.
    /// </summary>
    public UnreadableSave? Unreadable { get; private set; }

    /// <summary>Asks for the map's layout to be saved at the end of this frame; asking again in the frame costs nothing.</summary>
    internal void SaveLevel(string saveFileName)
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
        ReportWrites();
    }

    protected override void OnCreate()
    {
        Host.Scenes.Leaving += OnLeaving;
        Host.Scenes.Unloading += OnUnloading;
        Host.Quitting += Leave;
        _layout.Changed += OnLayoutChanged;
        _gameManager.BattleStarting.AddListener(OnBattleStarting);
        _levels.LevelLoaded.AddListener(OnLevelLoaded);
    }

    protected override void OnDestroy()
    {
        Host.Scenes.Leaving -= OnLeaving;
        Host.Scenes.Unloading -= OnUnloading;
        Host.Quitting -= Leave;
        _layout.Changed -= OnLayoutChanged;
        _gameManager.BattleStarting.RemoveListener(OnBattleStarting);
        _levels.LevelLoaded.RemoveListener(OnLevelLoaded);
    }

    private string? MapName => _levels.CurrentLevel?.LevelSO?.LevelName;

    private void OnLayoutChanged(LayoutChange change)
    {
        if (!change.IsBuild || MapName is not { } map) return;
        // A clear deletes the file, whatever the phase: the next visit starts empty.
        if (change.Kind == LayoutChangeKind.Cleared) DeleteSaveFile(map);
        else SaveLevel(map);
    }

    // The record is taken now, before the battle's event wakes the mobs: taken at the frame's end, as saves usually
    // are, it would hold them a step into the battle, and a rematch would start each battle from the last one's first
    // step rather than from the layout the player built.
    private void OnBattleStarting()
    {
        if (MapName is not { } map) return;
        SaveLevel(map);
        CommitRequested();
    }

    private void OnLevelLoaded(Level level)
    {
        if (RestoreSaved()) _env.Events.LoadMap(level.LevelSO.LevelName);
    }

    // The player leaves the map (for the lobby, another map, or the desktop): in the build phase the layout is kept
    // with where they stand now, and the last save reaches the disk while the items still exist.
    private void Leave()
    {
        if (!_gameManager.IsGameStarted && MapName is { } map) SaveLevel(map);
        Flush();
    }

    private void OnLeaving(Scene _) => Leave();

    // Whatever was asked for since, the last save reaches the disk while the items still exist.
    private void OnUnloading(Scene _) => Flush();

    protected override void OnLateUpdate() => CommitRequested();

    // The main thread's share of a save: the record, handed to the worker.
    internal void CommitRequested()
    {
        ReportWrites();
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
            // Its own thread, not the pool's: a pool busy with other work must not hold a save back, nor a quit
            // that waits for it.
            _worker = Task.Factory.StartNew(Drain, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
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
        var items = _layout.Items;
        _savedIndex.Clear();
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
                Settings = item.Settings.IsDefault ? null : item.Settings,
            });
            _savedIndex[item.Handle.Id] = data.SavedObjects.Count - 1;
        }
        data.Joints = SaveJoints();
        if (MapName == saveFileName) data.SavedObjects.AddRange(_kept);
        return data;
    }

    // Where each item of the layout went in the record being made, by handle, for its joints to name.
    private readonly Dictionary<int, int> _savedIndex = new();

    private List<SavedJoint>? SaveJoints()
    {
        var joints = _layout.Joints;
        List<SavedJoint>? saved = null;
        for (int i = 0; i < joints.Count; i++)
        {
            var s = joints[i].State;
            if (!_savedIndex.TryGetValue(s.A.Id, out int a)) continue;
            int b = -1;
            if (!s.ToWorld && !_savedIndex.TryGetValue(s.B.Id, out b)) continue;
            (saved ??= new()).Add(new SavedJoint
            {
                Kind = s.Kind.ToString(),
                A = a,
                B = b,
                AnchorA = new SVector3(s.AnchorA),
                AnchorB = new SVector3(s.AnchorB),
                Axis = new SVector3(s.Axis),
                Length = s.Length,
                Stiffness = s.Stiffness,
                Damping = s.Damping,
            });
        }
        return saved;
    }

    /// <summary>
    /// The joints of <paramref name="data"/> whose items came back (their file places mapped to handles by
    /// <paramref name="byIndex"/>), checked; a record naming an item that is not there, or with a part that cannot be
    /// used, is named in the log and left out.
    /// </summary>
    private static List<JointState> ReadableJoints(SaveData data, Dictionary<int, ItemHandle> byIndex, string of)
    {
        var states = new List<JointState>();
        if (data.Joints is not { } joints) return states;
        int skipped = 0;
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            string? problem = j.Problem;
            ItemHandle a = default, b = default;
            JointKind kind = default;
            if (problem is null && !Enum.TryParse(j.Kind, ignoreCase: false, out kind) || (problem is null && !Enum.IsDefined(kind)))
                problem = $"is of no kind this build knows ('{j.Kind}')";
            if (problem is null && !byIndex.TryGetValue(j.A, out a)) problem = $"names the item {j.A}, which is not in the map";
            if (problem is null && j.B != -1 && !byIndex.TryGetValue(j.B, out b)) problem = $"names the item {j.B}, which is not in the map";
            if (problem is null && j.A == j.B) problem = "joins an item to itself";
            if (problem is null && states.Count >= MapLayout.MaxJoints) problem = $"is past the {MapLayout.MaxJoints} joints a layout may hold";
            if (problem is not null)
            {
                if (skipped++ < 20) Log.Warning($"a saved joint of {of} {problem}; left out");
                continue;
            }
            states.Add(new JointState(kind, a, b, j.AnchorA.ToVector3(), j.AnchorB.ToVector3(), j.Axis.ToVector3(), j.Length, j.Stiffness, j.Damping));
        }
        if (skipped > 20) Log.Warning($"{skipped - 20} more saved joints of {of} were left out");
        return states;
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
                lock (_gate) _lastWrite = (job.Path, null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (_gate)
                {
                    _lastWrite = (job.Path, e);
                    _firstFailedWrite ??= (job.Path, e);
                    _failedWrites++;
                }
            }
            catch
            {
                // Anything else reaches the main thread at the next flush; later saves start a fresh worker.
                lock (_gate) _working = false;
                throw;
            }
        }
    }

    // The log and the state the screens read belong to the main thread; how the writes went is told there. A run of
    // failed saves is one line in the log, and its end another: a player building on a full disk would otherwise
    // write a line at every placement.
    private void ReportWrites()
    {
        (string Path, Exception? Error)? last;
        (string Path, Exception Error)? first;
        int failed;
        lock (_gate)
        {
            last = _lastWrite;
            first = _firstFailedWrite;
            failed = _failedWrites;
            _lastWrite = null;
            _firstFailedWrite = null;
            _failedWrites = 0;
        }
        if (last is not { } outcome) return;
        if (first is { } f && Failure is null)
        {
            Failure = new SaveFailure(SaveFailure.KindOf(f.Error), f.Path, f.Error.Message);
            Log.Error($"could not save the layout to {f.Path}: {f.Error.Message}; the previous save is kept. "
                + "Every change tries again; no more is logged until a save works");
        }
        _failedInRun += failed;
        if (outcome.Error is { } error)
        {
            // The kind of trouble can change within a run (the disk full, then read-only): the screens say the latest.
            var kind = SaveFailure.KindOf(error);
            if (Failure!.Kind != kind) Failure = new SaveFailure(kind, outcome.Path, error.Message);
        }
        else if (Failure is not null) SavingWorks($"wrote {outcome.Path}");
    }

    private void SavingWorks(string what)
    {
        Log.Info($"saving works again: {what} after {_failedInRun} failed save{(_failedInRun == 1 ? "" : "s")}");
        Failure = null;
        _failedInRun = 0;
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
            Unreadable = new UnreadableSave(saveFileName, path, problem, moved, backupProblem is null ? BackupUse.Missing : BackupUse.Unreadable);
            return null;
        }
        Unreadable = new UnreadableSave(saveFileName, path, problem, moved, BackupUse.Restored, fromBackup.SavedObjects.Count);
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
            return;
        }
        // The file now says what the map shows, an empty map: whatever failed to be saved before is moot.
        if (Failure is not null) SavingWorks($"cleared the map and deleted {path}");
    }

    // ------------------------------------------------------------------ putting a layout back

    private readonly List<SavedObject> _kept = new();

    /// <summary>Saved objects this build could not place, written back with every save as they came.</summary>
    public IReadOnlyList<SavedObject> KeptObjects => _kept;

    /// <summary>
    /// Places the layout of the map's save file, as on entering the map, with the player's start at its saved
    /// pose. False when it placed nothing: no file, or one that could not come back (then the map stays empty
    /// with the start point the map was made with). Items already in the map are the caller's to remove.
    /// </summary>
    public bool RestoreSaved()
    {
        if (_levels.CurrentLevel is not { } level) return false;
        string map = level.LevelSO.LevelName;
        _kept.Clear();
        level.ResetStart();
        try
        {
            var data = LoadLevel(map);
            if (data is null) return false;
            var pose = data.PlayerPosition.ToVector3();
            if (level.IsStandable(pose)) level.SetStart(pose, data.PlayerRotation.ToQuaternion());
            else Log.Warning($"the saved player position {pose} of '{map}' is not a place to stand (not a number, below {Level.KillHeight} or outside the map); starting at the map's start point");
            var byIndex = new Dictionary<int, ItemHandle>();
            foreach (var (index, state) in Readable(level, data, $"'{map}'"))
                if (_layout.Restore(state) is { } item && index >= 0) byIndex[index] = item.Handle;
            _layout.RestEntangled();
            foreach (var joint in ReadableJoints(data, byIndex, $"'{map}'")) _layout.RestoreJoint(joint);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the player gets a working, empty map rather than half a scene; the file goes
            // aside first, so the empty map's first save cannot overwrite the layout that failed to come back.
            string? moved = KeepAside(map);
            Log.Warning($"could not restore the layout of '{map}' ({e.GetType().Name}: {e.Message}); kept the save as {moved ?? "it was"} and starting the map empty");
            if (SaveFiles.TryGetPath(_env.DataDir, map, out var path))
                Unreadable = new UnreadableSave(map, path, $"could not be put back ({e.GetType().Name}: {e.Message})", moved, BackupUse.NotTried);
            _layout.Discard();
            _kept.Clear();
            level.ResetStart();
            return false;
        }
        return true;
    }

    /// <summary>
    /// The items of <paramref name="data"/> as a restored save would place them (the same checks and clamps), for a
    /// layout swapped in whole; what this build cannot place becomes the map's kept objects instead of the earlier
    /// ones. <paramref name="from"/> names the layout in warnings.
    /// </summary>
    public List<(ItemHandle Handle, ItemState State)> ReadLayout(SaveData data, string from) => ReadLayout(data, from, out _);

    /// <summary>
    /// The items of <paramref name="data"/>, as <see cref="ReadLayout(SaveData, string)"/> gives them, each under a
    /// fresh handle, and the joints between them that can come back, naming those handles.
    /// </summary>
    public List<(ItemHandle Handle, ItemState State)> ReadLayout(SaveData data, string from, out List<(JointHandle Handle, JointState State)> joints)
    {
        _keptBeforeRead = new List<SavedObject>(_kept);
        _kept.Clear();
        var states = new List<(ItemHandle, ItemState)>();
        joints = new List<(JointHandle, JointState)>();
        if (_levels.CurrentLevel is { } level)
        {
            string of = $"{from} of '{level.LevelSO.LevelName}'";
            var byIndex = new Dictionary<int, ItemHandle>();
            foreach (var (index, state) in Readable(level, data, of))
            {
                var handle = _layout.NewHandle();
                if (index >= 0) byIndex[index] = handle;
                states.Add((handle, state));
            }
            foreach (var joint in ReadableJoints(data, byIndex, of)) joints.Add((JointHandle.None, joint));
        }
        return states;
    }

    private List<SavedObject>? _keptBeforeRead;

    /// <summary>The kept objects from before the last <see cref="ReadLayout"/>, once (an undo of that swap brings them back).</summary>
    public List<SavedObject>? TakeKeptBeforeRead()
    {
        var kept = _keptBeforeRead;
        _keptBeforeRead = null;
        return kept;
    }

    /// <summary>Puts back kept objects taken earlier (an undone layout swap brings back the records it replaced).</summary>
    public void RestoreKept(IEnumerable<SavedObject> kept)
    {
        _kept.Clear();
        _kept.AddRange(kept);
    }

    // The records of a file that can be placed, checked and clamped; the rest are kept for the file as they came, with a word each.
    private IEnumerable<(int FileIndex, ItemState State)> Readable(Level level, SaveData data, string of)
    {
        foreach (var odd in data.Unreadable)
        {
            Log.Warning($"a saved object of {of} lacks its name, position or rotation; kept in the file, not placed");
            _kept.Add(odd);
        }
        var bounds = level.MapBounds();
        int placed = 0, overLimit = 0;
        foreach (var saved in data.SavedObjects)
        {
            // A crafted file of a hundred thousand crates would take all memory and stall the solver; what lies past
            // the limit stays the player's, in the file, and is told once rather than item by item.
            if (placed >= MapLayout.MaxItems)
            {
                overLimit++;
                _kept.Add(saved);
                continue;
            }
            if (_layout.Describe(saved.ItemName) is not { } so)
            {
                Log.Warning($"the saved item '{saved.ItemName}' of {of} is not an item of this build; kept in the file, not placed");
                _kept.Add(saved);
                continue;
            }
            var position = saved.Position.ToVector3();
            string? unusable = !IsFinite(position) ? $"its position is not a number ({position})"
                : !IsFinite(saved.Scale.ToVector3()) ? $"its scale is not a number ({saved.Scale.ToVector3()})"
                : !Level.IsInside(position, bounds) ? $"its position {position} is outside the map"
                : null;
            if (unusable is not null)
            {
                // A hand edit or another build's map may have put it there; the record is still the player's.
                Log.Warning($"the saved item '{saved.ItemName}' of {of} cannot be placed: {unusable}; kept in the file, not placed");
                _kept.Add(saved);
                continue;
            }
            placed++;
            yield return (saved.FileIndex, new ItemState(so, position, saved.Rotation.ToQuaternion(), ClampScale(saved.Scale.ToVector3(), saved.ItemName), saved.Frozen,
                saved.Settings?.Checked($"the saved item '{saved.ItemName}' of {of}") is { IsDefault: false } settings ? settings : null));
        }
        if (overLimit > 0)
            Log.Warning($"{of} holds more than {MapLayout.MaxItems} items, the most a layout may hold; the other {overLimit} are kept in the file, not placed");
    }

    /// <summary>A saved scale within the resize tool's limits, with a warning when it was not.</summary>
    internal static Vector3 ClampScale(Vector3 scale, string itemName)
    {
        var s = new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
        float min = MapLayout.MinScaleLength / MathF.Sqrt(3f);
        // Each part within the limit first: the length of a huge but finite scale would overflow to infinity.
        s = Vector3.Min(Vector3.Max(s, new Vector3(min)), new Vector3(MapLayout.MaxScaleLength));
        float length = s.Length();
        if (length > MapLayout.MaxScaleLength) s *= MapLayout.MaxScaleLength / length;
        else if (length < MapLayout.MinScaleLength) s *= MapLayout.MinScaleLength / length;
        if (s != scale) Log.Warning($"the saved scale {scale} of '{itemName}' is outside the resize tool's limits; using {s}");
        return s;
    }

    private static bool IsFinite(System.Numerics.Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>Save-file names and records, checked before they touch the disk.</summary>
public static class SaveFiles
{
    private static readonly HashSet<string> Reserved = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL", "CONIN$", "CONOUT$",
        "COM0", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9", "COM\u00b9", "COM\u00b2", "COM\u00b3",
        "LPT0", "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9", "LPT\u00b9", "LPT\u00b2", "LPT\u00b3",
    };

    // Letters that draw nothing: a name of these alone looks empty in every list.
    private const string BlankLetters = "\u115F\u1160\u3164\uFFA0\u2800";

    // The union of what Windows, macOS and Linux refuse, so a save made on one works on all.
    private static readonly char[] Forbidden = "/\\:*?\"<>|".ToCharArray();

    // The game's own files in the data folder; a map named after one would overwrite it.
    private static readonly HashSet<string> GameFiles = new(StringComparer.OrdinalIgnoreCase)
    {
        KeyValueStore.DefaultFileName, GameConfig.FileName, "game.log", "analytics.jsonl", DataFolderLock.FileName, "screenshots", Layouts.FolderName,
        Layouts.PicturesFolderName, LayoutShare.FolderName, "mods", Blueprints.FolderName,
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
        && IsReadable(name)
        && !name.EndsWith('.') && !name.EndsWith(' ') && !name.StartsWith(' ')
        // Windows drops spaces before the dot, so "COM1 .txt" is the device too.
        && !Reserved.Contains(name.Split('.')[0].TrimEnd())
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    /// <summary>
    /// True when <paramref name="name"/> shows what it is: something visible, and no control, format (invisible or
    /// direction-changing, U+200B, U+202E) or line-breaking character, nor half of a surrogate pair.
    /// </summary>
    internal static bool IsReadable(string name)
    {
        bool visible = false;
        for (int i = 0; i < name.Length;)
        {
            if (System.Text.Rune.DecodeFromUtf16(name.AsSpan(i), out var rune, out int used) != System.Buffers.OperationStatus.Done) return false;
            i += used;
            var category = System.Text.Rune.GetUnicodeCategory(rune);
            if (category is System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format
                or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator)
                return false;
            if (!System.Text.Rune.IsWhiteSpace(rune) && !(rune.IsBmp && BlankLetters.Contains((char)rune.Value))
                && category is not (System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark))
                visible = true;
        }
        return visible;
    }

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
        // Text saved by an editor may begin with a byte-order mark; it is no part of the record.
        if (json.StartsWith('\uFEFF')) json = json[1..];
        try { read = JsonSerializer.Deserialize<SaveData>(json, SaveManager.Json); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or ArgumentException) { }
        if (read is null || read.PlayerPosition is null || read.PlayerRotation is null)
        {
            data = null!;
            why = "deciphers but holds no valid layout";
            return false;
        }
        read.SavedObjects ??= new();
        // The file's joints name objects by their place in its list, before anything is taken out of it.
        for (int i = 0; i < read.SavedObjects.Count; i++)
            if (read.SavedObjects[i] is { } o) o.FileIndex = i;
        read.SavedObjects.RemoveAll(o => o is null);
        // A record with a part missing cannot be placed, but it is the player's: it stays in the file as it came.
        read.Unreadable.AddRange(read.SavedObjects.Where(o => o.ItemName is null || o.Position is null || o.Rotation is null));
        read.SavedObjects.RemoveAll(o => o.ItemName is null || o.Position is null || o.Rotation is null);
        data = read;
        return true;
    }
}
