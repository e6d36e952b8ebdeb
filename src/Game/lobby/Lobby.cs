using Sandbox.Engine;

namespace Sandbox.Game;

/// <summary>The lobby: pick a map, then start the game scene behind a loading splash.</summary>
public sealed class LobbyManager : Component
{
    public SceneObject? _LoadingSplash;
    public Transform? _ButtonsContainer;

    [Inject] private GameEnvironment _env = null!;

    private string _selectedMap = "";
    private readonly List<LobbyButtonSelectMap> _lobbyButtonSelectMaps = new();

    public GameEvent<string> SelectMapEvent { get; set; } = new();

    public string SelectedMap => _selectedMap;
    public IReadOnlyList<LobbyButtonSelectMap> Buttons => _lobbyButtonSelectMaps;

    protected override void OnCreate()
    {
        // A splash left visible in the layout would cover the map buttons until the game scene loads.
        _LoadingSplash?.SetActive(false);
        if (_ButtonsContainer is not null)
            _lobbyButtonSelectMaps.AddRange(_ButtonsContainer.SceneObject.GetComponentsInChildren<LobbyButtonSelectMap>());
        foreach (var b in _lobbyButtonSelectMaps) b.Init(this);
        if (_lobbyButtonSelectMaps.Count > 0) _lobbyButtonSelectMaps[0].PressButtonSelectMap();
        else Log.Warning("the lobby has no map buttons");
    }

    public void SelectMap(LevelSO levelSO)
    {
        _selectedMap = levelSO.LevelName;
        _env.EncryptedPrefs.SetEncryptedString("SelectedLevel", levelSO.LevelName);
        SelectMapEvent.Raise(levelSO.LevelName);
    }

    public void PressButtonStartGame()
    {
        _env.Events.SelectMap(_selectedMap);
        _LoadingSplash?.SetActive(true);
        Invoke(nameof(DelayLoad), 0.1f);
    }

    private void DelayLoad() => Host.Scenes.Load(GameScenes.Game);
}

/// <summary>One map button of the lobby.</summary>
public sealed class LobbyButtonSelectMap : Component
{
    public LevelSO? _LevelSO;
    public Image? _ImagePreview;
    public Image? _ImageFrameSelect;
    public Text? _TextMapName;

    private LobbyManager? _lobbyManager;

    public bool IsHighlighted => _ImageFrameSelect != null && _ImageFrameSelect.SceneObject.ActiveSelf;

    public void Init(LobbyManager lobbyManager)
    {
        _lobbyManager = lobbyManager;
        if (_ImagePreview is not null) _ImagePreview.Sprite = _LevelSO?.ImagePreview;
        if (_TextMapName is not null) _TextMapName.Value = _LevelSO?.LevelName ?? "";
        _ImageFrameSelect?.SceneObject.SetActive(false);
        lobbyManager.SelectMapEvent.AddListener(OnSetSelected);
    }

    public void PressButtonSelectMap()
    {
        if (_LevelSO is not null) _lobbyManager?.SelectMap(_LevelSO);
    }

    private void OnSetSelected(string levelName) =>
        _ImageFrameSelect?.SceneObject.SetActive(string.Equals(_LevelSO?.LevelName, levelName, StringComparison.Ordinal));
}
