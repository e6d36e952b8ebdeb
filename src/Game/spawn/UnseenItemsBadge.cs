using Sandbox.Engine;
using Sandbox.Game.Frame;
using Sandbox.Game.Layout;
using Sandbox.Game.Presentation;

namespace Sandbox.Game.Spawn;

/// <summary>
/// Counts the spawn menu's items the player has never had on screen: an item counts as seen once its tab has
/// been shown with the menu open. What was seen is kept in the preferences, so the count means "new to you"
/// across visits and shrinks to nothing once every tab has been looked at.
/// </summary>
public sealed class UnseenItemsBadge : Component
{
    public Notify? _Notify;
    public SpawnManager? _Spawn;

    public const string PrefsKey = "SeenSpawnItems";

    [Inject] private GameEnvironment _env = null!;

    private readonly List<(string Tab, string[] Items)> _tabs = new();
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    private bool _wasOpen;
    private string? _shownTab;

    /// <summary>How many items the badge counts now.</summary>
    public int Unseen { get; private set; }

    public void AddTab(string tab, IEnumerable<SpawnItemSO> items) =>
        _tabs.Add((tab, items.Select(static i => i.ItemName).Where(static n => n.Length > 0).Distinct().ToArray()));

    protected override void OnStart()
    {
        foreach (var name in _env.Prefs.GetString(PrefsKey).Split('\n', StringSplitOptions.RemoveEmptyEntries)) _seen.Add(name);
        Recount(show: true);
    }

    protected override void OnUpdate()
    {
        if (_Spawn is null) return;
        bool open = _Spawn.IsOpen;
        string? tab = open ? ShownTab() : null;
        if (open == _wasOpen && ReferenceEquals(tab, _shownTab)) return;
        _wasOpen = open;
        _shownTab = tab;
        if (tab is not null && MarkSeen(tab)) _env.Prefs.SetString(PrefsKey, string.Join('\n', _seen.Order(StringComparer.Ordinal)));
        // The Spawn button hides its badge while the menu is open; it comes back with the count on closing.
        Recount(show: !open);
    }

    private string? ShownTab()
    {
        foreach (var t in _Spawn!._Tabs)
            if (t != null && t.SceneObject.ActiveInHierarchy) return t._TabName;
        return null;
    }

    private bool MarkSeen(string tab)
    {
        bool changed = false;
        foreach (var (name, items) in _tabs)
            if (string.Equals(name, tab, StringComparison.Ordinal))
                foreach (var item in items) changed |= _seen.Add(item);
        return changed;
    }

    private void Recount(bool show)
    {
        // One item can sit in two tabs; it is one new item, not two.
        int n = 0;
        var counted = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (_, items) in _tabs)
            foreach (var item in items)
                if (!_seen.Contains(item) && counted.Add(item)) n++;
        Unseen = n;
        if (show) _Notify?.ShowNotify(n);
    }
}
