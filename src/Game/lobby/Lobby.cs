using Sandbox.Engine;
using Sandbox.Game.Content;
using Sandbox.Game.Frame;

namespace Sandbox.Game.Lobby;

/// <summary>The lobby: pick a map, then start the game scene behind a loading splash.</summary>
public sealed class LobbyManager : Component
{
    public SceneObject? _LoadingSplash;
    public Transform? _ButtonsContainer;

    [Inject] private GameEnvironment _env = null!;
    [Inject] private Keymap _keymap = null!;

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
        if (_starting) return;
        _starting = true;
        _env.Events.SelectMap(_selectedMap);
        _LoadingSplash?.SetActive(true);
        Invoke(nameof(DelayLoad), 0.1f);
    }

    private void DelayLoad() => Host.Scenes.Load(GameScenes.Game);

    /// <summary>Ends the run from the lobby; there is no build open here to save.</summary>
    public void PressButtonQuit() => Host.RequestQuit();

    /// <summary>Selects the map <paramref name="step"/> cards away from the selected one, wrapping round.</summary>
    public void SelectNeighbour(int step)
    {
        int n = _lobbyButtonSelectMaps.Count;
        if (n == 0) return;
        int current = 0;
        for (int i = 0; i < n; i++)
            if (_lobbyButtonSelectMaps[i].IsHighlighted) { current = i; break; }
        _lobbyButtonSelectMaps[((current + step) % n + n) % n].PressButtonSelectMap();
    }

    // The arrow keys (A and D, the D-pad) choose a card and Enter (Space, the gamepad's A or Start) plays it, unless rebound.
    protected override void OnUpdate()
    {
        var input = Host.GetSystem<Input>();
        if (input is null || _starting) return;
        var keys = _keymap.Bindings;
        if (keys.WasPressed(GameKeys.LobbyNext) || input.GetGamepadButtonDown(Raylib_cs.GamepadButton.LeftFaceRight)) SelectNeighbour(1);
        if (keys.WasPressed(GameKeys.LobbyPrevious) || input.GetGamepadButtonDown(Raylib_cs.GamepadButton.LeftFaceLeft)) SelectNeighbour(-1);
        if (keys.WasPressed(GameKeys.LobbyPlay)
            || input.GetGamepadButtonDown(Raylib_cs.GamepadButton.RightFaceDown) || input.GetGamepadButtonDown(Raylib_cs.GamepadButton.MiddleRight))
            PressButtonStartGame();
    }

    private bool _starting;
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
