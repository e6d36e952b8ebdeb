using Sandbox.Game.Controls;
using Sandbox.Game.Damage;
using Sandbox.Game.Frame;
using Sandbox.Game.Guns;
using Sandbox.Game.Layout;
using Sandbox.Game.Persistence;
using Sandbox.Game.Player;
using Sandbox.Game.Presentation;

namespace Sandbox.Game.Spawn;

/// <summary>The spawn menu, the selected item, placing and restoring items, and clearing the map.</summary>
public sealed class SpawnManager : Component, IInitializable
{
    public Canvas? _Canvas;
    public List<SpawnTabs> _Tabs = new();
    public SpawnItemSO? _DefaultSpawnItem;
    public SceneObject? _ConfirmClearMap;
    public List<SpawnItemSO> _SpawnItemsSO = new();

    private SpawnItemSO? _selectedItemSO;
    private readonly List<SpawnItem> _liveItems = new();

    [Inject] private Container _diContainer = null!;
    [Inject] private InputManager _inputManager = null!;
    [Inject] private VfxManager _vfxManager = null!;
    [Inject] private PlayerController _player = null!;
    [Inject] private GameManager _gameManager = null!;
    [Inject] private SaveManager _saveManager = null!;
    [Inject] private LevelManager _levelManager = null!;
    [Inject] private GameEnvironment _env = null!;
    [Inject] private BuildHistory _history = null!;

    public SpawnItemSO? SelectedSpawnItem => _selectedItemSO;

    /// <summary>How many 45° steps about the vertical the next placement is turned by (the ghost shows it).</summary>
    public int PlacementTurns { get; private set; }

    /// <summary>Turns the next placement one step further.</summary>
    public void TurnPlacement() => PlacementTurns = (PlacementTurns + 1) % 8;

    /// <summary>The items in the scene, in the order they came in (saved ones included, templates not).</summary>
    public IReadOnlyList<SpawnItem> LiveItems => _liveItems;

    internal void Register(SpawnItem item) => _liveItems.Add(item);

    internal void Unregister(SpawnItem item) => _liveItems.Remove(item);
    public bool IsOpen => _Canvas != null && _Canvas.SceneObject.ActiveSelf;

    public void Init()
    {
        Window.Switch(_ConfirmClearMap, false);
        foreach (var tab in _Tabs) tab.ShowTab(false);
        Window.Switch(_Canvas?.SceneObject, false);
        foreach (var button in SceneObject.GetComponentsInChildren<SpawnButton>(includeInactive: true)) button.Init();
        _selectedItemSO = _DefaultSpawnItem;
        PressButtonShowTab("Friends");
        _player.GunManager.SetSpawnPreview();
    }

    public void SelectItem(SpawnItemSO spawnItem)
    {
        _player.GunManager.SetSpawnGun();
        _selectedItemSO = spawnItem;
        _player.GunManager.SetSpawnPreview();
    }

    public void SpawnSelectedItem(Vector3 position, Quaternion rotation)
    {
        if (_selectedItemSO?.ItemPrefab is null) return;
        var instance = _diContainer.Instantiate(_selectedItemSO.ItemPrefab.SceneObject, position, rotation);
        var item = instance.GetComponent<SpawnItem>()!;
        item.Init(new InitData(_selectedItemSO, position, rotation));
        _history.Placed(item);
        _vfxManager.PlayVfx("LightningBlastBlue", item.Transform.Position, MathX.Up, 1f, null);
        _saveManager.SaveLevel(_levelManager.CurrentLevelSO.LevelName);
    }

    /// <summary>True when the catalogue has a placeable item of that name.</summary>
    public bool Knows(string itemName) =>
        _SpawnItemsSO.Any(s => s.ItemPrefab is not null && string.Equals(s.ItemName, itemName, StringComparison.Ordinal));

    public SceneObject? SpawnSavedItem(Vector3 position, Quaternion rotation, Vector3 scale, string itemName)
    {
        var so = _SpawnItemsSO.FirstOrDefault(s => string.Equals(s.ItemName, itemName, StringComparison.Ordinal));
        if (so?.ItemPrefab is null) return null;
        var instance = _diContainer.Instantiate(so.ItemPrefab.SceneObject, position, rotation);
        var item = instance.GetComponent<SpawnItem>()!;
        item.Init(new InitData(so, position, rotation));
        item.Transform.LocalScale = scale;
        return item.SceneObject;
    }

    public void OpenSpawnManager()
    {
        _inputManager.PlayerInputInGameState.BlockRotate = true;
        Window.Switch(_Canvas?.SceneObject, true);
        if (!_gameManager.IsStopTime) Time.TimeScale = 0f;
        _env.Events.OpenSpawnManager();
    }

    public void PressButtonCloseSpawnManager()
    {
        _inputManager.PlayerInputInGameState.BlockRotate = false;
        Window.Switch(_Canvas?.SceneObject, false);
        if (!_gameManager.IsStopTime) Time.TimeScale = 1f;
    }

    public void PressButtonShowTab(string tabName)
    {
        foreach (var tab in _Tabs) tab.ShowTab(string.Equals(tab.TabName, tabName, StringComparison.Ordinal));
    }

    public void ShowConfirmClearMap() => Window.Switch(_ConfirmClearMap, true);

    public void PressButtonCancelClearMap() => Window.Switch(_ConfirmClearMap, false);

    public void PressButtonConfirmClearMap()
    {
        // In the build phase the clear is one undoable step; the battle's own mess is not worth bringing back.
        if (_gameManager.IsGameStarted) _history.Forget();
        _history.ReplaceLayout("clearing the map", ClearItems);
        Window.Switch(_ConfirmClearMap, false);
        _gameManager.StopGame();
        _saveManager.DeleteSaveFile(_levelManager.CurrentLevelSO.LevelName);
        _inputManager.PlayerInputInGameState.ShowDeleteButton(!_gameManager.IsGameStarted);
        _env.Events.ClearMap(_levelManager.CurrentLevelSO.LevelName);
    }

    private void ClearItems()
    {
        foreach (var item in Host.FindObjectsOfType<SpawnItem>()) Destroy(item.SceneObject);
        foreach (var ammo in Host.FindObjectsOfType<Ammo>()) Destroy(ammo.SceneObject);
    }
}

/// <summary>One tab page of the spawn menu.</summary>
public sealed class SpawnTabs : Component
{
    public string _TabName = "";

    public string TabName => _TabName;

    public void ShowTab(bool show) => SceneObject.SetActive(show);

    public void Init() => ShowTab(false);
}
