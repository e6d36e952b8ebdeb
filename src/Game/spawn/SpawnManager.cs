using Sandbox.Game.Damage;
using Sandbox.Game.Frame;
using Sandbox.Game.Guns;
using Sandbox.Game.Layout;
using Sandbox.Game.Player;
using Sandbox.Game.Presentation;

namespace Sandbox.Game.Spawn;

/// <summary>The spawn menu as the controls see it: open or shut.</summary>
public interface ISpawnMenu
{
    bool IsOpen { get; }

    /// <summary>Raised with the new state as the menu opens or closes.</summary>
    GameEvent<bool> OpenChanged { get; }

    void OpenSpawnManager();
    void PressButtonCloseSpawnManager();
}

/// <summary>The spawn menu, the selected item, placing and restoring items, and clearing the map.</summary>
public sealed class SpawnManager : Component, IInitializable, ISpawnMenu
{
    public Canvas? _Canvas;
    public List<SpawnTabs> _Tabs = new();
    public SpawnItemSO? _DefaultSpawnItem;
    public SceneObject? _ConfirmClearMap;

    [Inject] private PlayerController _player = null!;
    [Inject] private GameManager _gameManager = null!;
    [Inject] private LevelManager _levelManager = null!;
    [Inject] private GameEnvironment _env = null!;
    [Inject] private BuildHistory _history = null!;
    [Inject] private MapLayout _layout = null!;
    [Inject] private IGunButtons _buttons = null!;

    /// <summary>The item the spawn gun places; the player's gun slot keeps it.</summary>
    public SpawnItemSO? SelectedSpawnItem => _player.GunManager.SpawnSelection;

    public bool IsOpen => _Canvas != null && _Canvas.SceneObject.ActiveSelf;

    public GameEvent<bool> OpenChanged { get; } = new();

    public void Init()
    {
        Window.Switch(_ConfirmClearMap, false);
        foreach (var tab in _Tabs) tab.ShowTab(false);
        Window.Switch(_Canvas?.SceneObject, false);
        foreach (var button in SceneObject.GetComponentsInChildren<SpawnButton>(includeInactive: true)) button.Init();
        _player.GunManager.SpawnSelection = _DefaultSpawnItem;
        _player.GunManager.SpawnMenuRequested.AddListener(ShowAt);
        PressButtonShowTab("Friends");
        _player.GunManager.SetSpawnPreview();
    }

    protected override void OnDestroy() => _player?.GunManager?.SpawnMenuRequested.RemoveListener(ShowAt);

    private void ShowAt(string tab)
    {
        OpenSpawnManager();
        PressButtonShowTab(tab);
    }

    public void SelectItem(SpawnItemSO spawnItem)
    {
        _player.GunManager.SetSpawnGun();
        _player.GunManager.SpawnSelection = spawnItem;
        _player.GunManager.SetSpawnPreview();
    }

    /// <summary>Places the selected item at the pose given, as the spawn gun does when it fires.</summary>
    public void SpawnSelectedItem(Vector3 position, Quaternion rotation) => _player.GunManager.PlaceSelected(position, rotation);

    /// <summary>True when the catalogue has a placeable item of that name.</summary>
    public bool Knows(string itemName) => _layout.Knows(itemName);

    /// <summary>Puts back an item of the map's file by name, at its pose and scale; null when the catalogue has none of that name.</summary>
    public SceneObject? SpawnSavedItem(Vector3 position, Quaternion rotation, Vector3 scale, string itemName) =>
        _layout.Describe(itemName) is { } so ? _layout.Restore(new ItemState(so, position, rotation, scale, false))?.SceneObject : null;

    public void OpenSpawnManager()
    {
        Window.Switch(_Canvas?.SceneObject, true);
        if (!_gameManager.IsStopTime) Time.TimeScale = 0f;
        OpenChanged.Raise(true);
        _env.Events.OpenSpawnManager();
    }

    public void PressButtonCloseSpawnManager()
    {
        Window.Switch(_Canvas?.SceneObject, false);
        if (!_gameManager.IsStopTime) Time.TimeScale = 1f;
        OpenChanged.Raise(false);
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
        // The layout's clear deletes the save file too: the next visit starts empty. The gun in hand is the player's,
        // not the map's: it stays (a loose gun lying in the map goes with the map).
        _layout.Clear();
        foreach (var ammo in Host.FindObjectsOfType<Ammo>()) Destroy(ammo.SceneObject);
        Window.Switch(_ConfirmClearMap, false);
        _gameManager.StopGame();
        _buttons.ShowDeleteButton(!_gameManager.IsGameStarted);
        _env.Events.ClearMap(_levelManager.CurrentLevelSO.LevelName);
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
