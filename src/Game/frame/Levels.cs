using System.Numerics;
using Sandbox.Engine;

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

    public Transform PlayerStartPos => _PlayerStartPos ?? Transform;
    public LevelSO LevelSO { get; private set; } = null!;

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
    }

    /// <summary>Puts the player's start back where the map itself has it.</summary>
    public void ResetStart() => SetStart(_mapStart.Position, _mapStart.Rotation);

    /// <summary>Moves the player's start (to a restored layout's saved pose).</summary>
    public void SetStart(Vector3 position, Quaternion rotation)
    {
        PlayerStartPos.Position = position;
        PlayerStartPos.Rotation = rotation;
    }

    /// <summary>True when the player may be put at <paramref name="p"/>: a number, above the kill height, inside the map.</summary>
    public bool IsStandable(Vector3 p) => IsFinite(p) && p.Y >= KillHeight && IsInside(p, MapBounds());

    /// <summary>True when <paramref name="p"/> lies within <paramref name="b"/>, the map's bounds, give or take a margin.</summary>
    public static bool IsInside(Vector3 p, (Vector3 Min, Vector3 Max) b) =>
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

    /// <summary>Raised once the chosen map stands in the scene, for its saved layout to come back.</summary>
    public GameEvent<Level> LevelLoaded { get; } = new();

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
        LevelLoaded.Raise(_currentLevel);
    }
}
