using System.Numerics;
using Sandbox.Engine;
using Sandbox.Game.Guns;
using Sandbox.Game.Layout;
using Sandbox.Game.Persistence;
using Sandbox.Game.Spawn;

namespace Sandbox.Game.Frame;

/// <summary>The description of a map: its name, its template and its lobby picture.</summary>
public sealed class LevelSO
{
    public string LevelName = "";
    public Level? LevelPrefab;
    /// <summary>The lobby picture (a UI sprite).</summary>
    public Sprite? ImagePreview;

    public override string ToString() => LevelName;
}

/// <summary>The root of a map's content, with the player's start point.</summary>
public class Level : Component
{
    public Transform? _PlayerStartPos;

    [Inject] private SaveManager _saveManager = null!;
    [Inject] private SpawnManager _spawnManager = null!;
    [Inject] private GameEnvironment _env = null!;

    public Transform PlayerStartPos => _PlayerStartPos ?? Transform;
    public LevelSO LevelSO { get; private set; } = null!;

    /// <summary>Saved objects this build could not place, written back with every save as they came.</summary>
    public IReadOnlyList<SavedObject> KeptObjects => _kept;

    private readonly List<SavedObject> _kept = new();

    // The start point the map itself was made with; a restored layout moves the player's start to its saved pose.
    private (Vector3 Position, Quaternion Rotation) _mapStart;

    /// <summary>Lowest height a restored pose may have: below it the player dies.</summary>
    public const float KillHeight = -20f;

    // How far beyond the map's geometry a restored pose may lie, sideways and above.
    private const float BoundsMargin = 30f;

    public void Init(LevelSO levelSO)
    {
        LevelSO = levelSO;
        _mapStart = (PlayerStartPos.Position, PlayerStartPos.Rotation);
        if (RestoreSaved()) _env.Events.LoadMap(LevelSO.LevelName);
    }

    /// <summary>
    /// Places the layout of the map's save file, as on entering the map, with the player's start at its saved
    /// pose. False when it placed nothing: no file, or one that could not come back (then the map stays empty
    /// with the start point the map was made with). Items already in the scene are the caller's to remove.
    /// </summary>
    public bool RestoreSaved()
    {
        _kept.Clear();
        PlayerStartPos.Position = _mapStart.Position;
        PlayerStartPos.Rotation = _mapStart.Rotation;
        var spawned = new List<SceneObject>();
        try
        {
            var data = _saveManager.LoadLevel(LevelSO.LevelName);
            if (data is null) return false;
            Restore(data, spawned);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the player gets a working, empty map rather than half a scene; the file goes
            // aside first, so the empty map's first save cannot overwrite the layout that failed to come back.
            string? moved = _saveManager.KeepAside(LevelSO.LevelName);
            Log.Warning($"could not restore the layout of '{LevelSO.LevelName}' ({e.GetType().Name}: {e.Message}); kept the save as {moved ?? "it was"} and starting the map empty");
            foreach (var o in spawned) if (o != null) Destroy(o);
            _kept.Clear();
            PlayerStartPos.Position = _mapStart.Position;
            PlayerStartPos.Rotation = _mapStart.Rotation;
            return false;
        }
        return true;
    }

    private void Restore(SaveData data, List<SceneObject> spawned)
    {
        var bounds = MapBounds();
        var pose = data.PlayerPosition.ToVector3();
        if (IsStandable(pose, bounds))
        {
            PlayerStartPos.Position = pose;
            PlayerStartPos.Rotation = data.PlayerRotation.ToQuaternion();
        }
        else
        {
            Log.Warning($"the saved player position {pose} of '{LevelSO.LevelName}' is not a place to stand (not a number, below {KillHeight} or outside the map); starting at the map's start point");
        }
        PlaceItems(data, spawned, bounds, $"'{LevelSO.LevelName}'");
    }

    /// <summary>
    /// Places the items of <paramref name="data"/> as a restored save places them (the same checks, clamps and loose
    /// guns); what this build cannot place becomes the map's kept objects instead of the earlier ones. The items
    /// already in the map are the caller's to remove. <paramref name="from"/> names the layout in warnings.
    /// </summary>
    internal void PlaceLayout(SaveData data, string from)
    {
        _kept.Clear();
        PlaceItems(data, new List<SceneObject>(), MapBounds(), $"{from} of '{LevelSO.LevelName}'");
    }

    /// <summary>Puts back kept objects taken earlier (an undone layout swap brings back the records it replaced).</summary>
    internal void RestoreKept(IEnumerable<SavedObject> kept)
    {
        _kept.Clear();
        _kept.AddRange(kept);
    }

    /// <summary>True when the player may be put at <paramref name="p"/>: a number, above the kill height, inside the map.</summary>
    internal bool IsStandable(Vector3 p) => IsStandable(p, MapBounds());

    private void PlaceItems(SaveData data, List<SceneObject> spawned, (Vector3 Min, Vector3 Max) bounds, string of)
    {
        foreach (var odd in data.Unreadable)
        {
            Log.Warning($"a saved object of {of} lacks its name, position or rotation; kept in the file, not placed");
            _kept.Add(odd);
        }
        foreach (var saved in data.SavedObjects)
        {
            if (!_spawnManager.Knows(saved.ItemName))
            {
                Log.Warning($"the saved item '{saved.ItemName}' of {of} is not an item of this build; kept in the file, not placed");
                _kept.Add(saved);
                continue;
            }
            var position = saved.Position.ToVector3();
            if (!IsFinite(position) || !IsFinite(saved.Scale.ToVector3()) || !IsInside(position, bounds))
            {
                Log.Warning($"the saved item '{saved.ItemName}' of {of} lies at {position}, outside the map or not a number; not placed");
                continue;
            }
            var scale = ClampScale(saved.Scale.ToVector3(), saved.ItemName);
            var o = _spawnManager.SpawnSavedItem(position, saved.Rotation.ToQuaternion(), scale, saved.ItemName);
            if (o == null) continue;
            spawned.Add(o);
            if (o!.GetComponent<IThrowable>() is { } throwable)
            {
                LooseGun.MakePhysical(o);
                throwable.IsFree = true;
            }
            if (saved.Frozen) o.GetComponent<SpawnItem>()?.SetFrozen(true);
        }
    }

    /// <summary>A saved scale within the resize tool's limits, with a warning when it was not.</summary>
    internal static Vector3 ClampScale(Vector3 scale, string itemName)
    {
        var s = new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
        float min = ToolIncrease.MinScaleLength / MathF.Sqrt(3f);
        // Each part within the limit first: the length of a huge but finite scale would overflow to infinity.
        s = Vector3.Min(Vector3.Max(s, new Vector3(min)), new Vector3(ToolIncrease.MaxScaleLength));
        float length = s.Length();
        if (length > ToolIncrease.MaxScaleLength) s *= ToolIncrease.MaxScaleLength / length;
        else if (length < ToolIncrease.MinScaleLength) s *= ToolIncrease.MinScaleLength / length;
        if (s != scale) Log.Warning($"the saved scale {scale} of '{itemName}' is outside the resize tool's limits; using {s}");
        return s;
    }

    private bool IsStandable(Vector3 p, (Vector3 Min, Vector3 Max) bounds) => IsFinite(p) && p.Y >= KillHeight && IsInside(p, bounds);

    private static bool IsInside(Vector3 p, (Vector3 Min, Vector3 Max) b) =>
        p.X >= b.Min.X - BoundsMargin && p.X <= b.Max.X + BoundsMargin
        && p.Z >= b.Min.Z - BoundsMargin && p.Z <= b.Max.Z + BoundsMargin
        && p.Y >= KillHeight && p.Y <= b.Max.Y + BoundsMargin;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>The box around the map's solid geometry and its start point.</summary>
    public (Vector3 Min, Vector3 Max) MapBounds()
    {
        var min = PlayerStartPos.Position;
        var max = min;
        foreach (var c in SceneObject.GetComponentsInChildren<Collider>())
        {
            if (c.IsTrigger) continue;
            var (lo, hi) = c.Bounds;
            if (!IsFinite(lo) || !IsFinite(hi)) continue;
            min = Vector3.Min(min, Vector3.Min(lo, c.Transform.Position));
            max = Vector3.Max(max, Vector3.Max(hi, c.Transform.Position));
        }
        return (min, max);
    }
}

/// <summary>A level template may use either class.</summary>
public sealed class SampleLevel : Level;

/// <summary>Creates the map the lobby chose and restores its layout.</summary>
public sealed class LevelManager : Component, IInitializable
{
    public const string DefaultLevel = "Roof";

    public List<LevelSO> _Levels = new();
    public Transform? _World;

    [Inject] private Container _diContainer = null!;
    [Inject] private GameEnvironment _env = null!;

    private Level? _currentLevel;
    private string _levelName = DefaultLevel;

    public LevelSO CurrentLevelSO => _currentLevel!.LevelSO;

    public Transform GetPlayerStartPos() => _currentLevel!.PlayerStartPos;

    public Level? CurrentLevel => _currentLevel;

    public void Init() => Load();

    private void Load()
    {
        _levelName = _env.EncryptedPrefs.GetEncryptedString("SelectedLevel", DefaultLevel);
        var entry = _Levels.FirstOrDefault(l => string.Equals(l.LevelName, _levelName, StringComparison.Ordinal));
        if (entry is null)
        {
            // A stale or hand-edited preference must not leave the player without a map.
            var fallback = _Levels.FirstOrDefault(l => l.LevelName == DefaultLevel) ?? _Levels.FirstOrDefault();
            if (fallback is null) throw new InvalidOperationException("the game scene lists no levels");
            Log.Warning($"the selected level '{_levelName}' is not a map of this game; loading '{fallback.LevelName}'");
            entry = fallback;
            _levelName = entry.LevelName;
        }
        var created = _diContainer.Instantiate(entry.LevelPrefab!.SceneObject, _World);
        _currentLevel = created.GetComponent<Level>()!;
        _currentLevel.Init(entry);
    }
}
