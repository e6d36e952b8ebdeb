using Sandbox.Engine;

namespace Sandbox.Game;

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

    public void Init(LevelSO levelSO)
    {
        LevelSO = levelSO;
        var data = _saveManager.LoadLevel(levelSO.LevelName);
        if (data is null) return;
        PlayerStartPos.Position = data.PlayerPosition.ToVector3();
        PlayerStartPos.Rotation = data.PlayerRotation.ToQuaternion();
        foreach (var saved in data.SavedObjects)
        {
            var o = _spawnManager.SpawnSavedItem(saved.Position.ToVector3(), saved.Rotation.ToQuaternion(), saved.Scale.ToVector3(), saved.ItemName);
            if (o == null) continue;
            var throwable = o!.GetComponent<IThrowable>();
            if (throwable is null) continue;
            LooseGun.MakePhysical(o);
            throwable.IsFree = true;
        }
        _env.Events.LoadMap(LevelSO.LevelName);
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
