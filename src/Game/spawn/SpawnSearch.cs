using Sandbox.Game.Frame;
using Sandbox.Game.Layout;
using Sandbox.Game.Presentation;

namespace Sandbox.Game.Spawn;

/// <summary>
/// The spawn menu's search field and favourites. Typing filters the cards of every tab by the card's title (any part
/// of it, any case); each tab's button shows how many of its items match on a small chip, and when the shown tab has none the
/// first tab that has some comes up. A star on every card, a right click on it, or Ctrl+D over it, stars the
/// item; the "Favourites" tab lists the starred ones. The stars are kept in the preferences.
/// </summary>
public sealed class SpawnSearch : Component
{
    public const string FavouritesTab = "Favourites";

    /// <summary>The preference holding the starred item names, one a line.</summary>
    public const string PrefsKey = "FavouriteSpawnItems";

    public TextEntry? _Field;
    public SpawnManager? _Spawn;

    [Inject] private GameEnvironment _env = null!;
    [Inject] private Keymap _keymap = null!;

    private readonly List<Card> _cards = new();
    private readonly List<Page> _pages = new();
    private readonly HashSet<string> _favourites = new(StringComparer.Ordinal);
    // Starred names this build has no item for: kept in the preference for a build that has them.
    private readonly List<string> _unknownFavourites = new();
    private bool _loaded;
    private string _filter = "";

    private sealed class Card
    {
        public required SpawnItemSO Item;
        public required SceneObject Object;
        public required Page Page;
        public Image? Star;
    }

    private sealed class Page
    {
        public required string Tab;
        public required SpawnTabs Tabs;
        public Text? Count;
        public Text? Empty;
        public int Shown;
    }

    public static readonly Color StarOn = Color.FromHex("#FFD84D");
    public static readonly Color StarOff = new(1, 1, 1, 0.28f);

    /// <summary>What the field holds, trimmed: the filter in force.</summary>
    public string Filter => _filter;

    /// <summary>A tab's page, with the label of its tab button's match count (on a chip it hides when there is nothing to count).</summary>
    public void AddPage(string tab, SpawnTabs tabs, Text? count, Text? empty) =>
        _pages.Add(new Page { Tab = tab, Tabs = tabs, Count = count, Empty = empty });

    public void AddCard(string tab, SpawnItemSO item, SceneObject card, Image? star)
    {
        var page = _pages.Find(p => p.Tab == tab) ?? throw new InvalidOperationException($"no page '{tab}' for the card of '{item.ItemName}'");
        _cards.Add(new Card { Item = item, Object = card, Page = page, Star = star });
    }

    /// <summary>The cards shown now on <paramref name="tab"/>'s page, in order (tests and scripts read it).</summary>
    public IEnumerable<SpawnItemSO> ShownOn(string tab)
    {
        foreach (var c in _cards)
            if (c.Page.Tab == tab && c.Object.ActiveSelf) yield return c.Item;
    }

    public bool IsFavourite(SpawnItemSO item)
    {
        EnsureLoaded();
        return _favourites.Contains(item.ItemName);
    }

    /// <summary>Stars or unstars <paramref name="item"/> and keeps the choice in the preferences at once.</summary>
    public void ToggleFavourite(SpawnItemSO item)
    {
        EnsureLoaded();
        if (!_favourites.Remove(item.ItemName)) _favourites.Add(item.ItemName);
        var names = _favourites.Concat(_unknownFavourites).Order(StringComparer.Ordinal);
        _env.Prefs.SetString(PrefsKey, string.Join('\n', names));
        if (_env.StorageProblem is null) _env.Prefs.Save();
        Apply();
    }

    /// <summary>
    /// What Esc does in the menu: empties the field when it holds text and says so; false when it was empty
    /// already, and the menu should close.
    /// </summary>
    public bool ClearFirst()
    {
        if (_Field is null || _Field.Value.Length == 0) return false;
        _Field.Clear();
        return true;
    }

    protected override void OnStart()
    {
        if (_Field is not null) _Field.Changed += OnFieldChanged;
        EnsureLoaded();
        Apply();
    }

    protected override void OnUpdate()
    {
        if (_Spawn is null || !_Spawn.IsOpen) return;
        var input = Host.GetSystem<Input>();
        if (input is null) return;
        if (!_keymap.Bindings.WasPressed(GameKeys.Favourite)) return;
        if (CardUnder(input.PointerPosition) is { } item) ToggleFavourite(item);
    }

    // The item of the card under the pointer, through the control a press there would reach.
    private SpawnItemSO? CardUnder(Vector2 pointer)
    {
        var control = Host.GetSystem<UiSystem>()?.ControlAt(pointer);
        for (var t = control?.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<SpawnButton>() is { _SpawnItemSO: { } item } button && button is not SpawnClearMapButton) return item;
        return null;
    }

    private void OnFieldChanged()
    {
        string filter = _Field!.Value.Trim();
        if (string.Equals(filter, _filter, StringComparison.Ordinal)) return;
        _filter = filter;
        Apply();
        FollowMatches();
    }

    // The card's title is what the player reads, so that is what the search looks in.
    private bool Matches(SpawnItemSO item) => _filter.Length == 0 || item.Title.Contains(_filter, StringComparison.OrdinalIgnoreCase);

    private void Apply()
    {
        EnsureLoaded();
        foreach (var page in _pages) page.Shown = 0;
        foreach (var card in _cards)
        {
            bool starred = _favourites.Contains(card.Item.ItemName);
            bool show = Matches(card.Item) && (card.Page.Tab != FavouritesTab || starred);
            if (card.Object.ActiveSelf != show) card.Object.SetActive(show);
            if (show) card.Page.Shown++;
            if (card.Star is not null) card.Star.Color = starred ? StarOn : StarOff;
        }
        foreach (var page in _pages)
        {
            if (page.Count is not null)
            {
                page.Count.Value = page.Shown.ToString(System.Globalization.CultureInfo.InvariantCulture);
                var chip = page.Count.Transform.Parent!.SceneObject;
                bool counted = _filter.Length > 0 && page.Shown > 0;
                if (chip.ActiveSelf != counted) chip.SetActive(counted);
            }
            if (page.Empty is null) continue;
            page.Empty.SceneObject.SetActive(page.Shown == 0);
            page.Empty.Value = _filter.Length > 0 ? $"No items match \"{_filter}\""
                : page.Tab == FavouritesTab ? "No favourites yet.\nStar an item: click its star, right-click its card, or Ctrl+D over it."
                : "Nothing here yet";
        }
    }

    // A search that empties the shown tab brings up the first tab with a match, so typing a name finds the item.
    private void FollowMatches()
    {
        if (_filter.Length == 0 || _Spawn is null) return;
        var shown = _pages.Find(p => p.Tabs.SceneObject.ActiveSelf);
        if (shown is { Shown: > 0 }) return;
        var first = _pages.Find(p => p.Shown > 0 && p.Tab != FavouritesTab);
        if (first is not null) _Spawn.PressButtonShowTab(first.Tab);
    }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        var known = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in _cards) known.Add(c.Item.ItemName);
        foreach (var raw in _env.Prefs.GetString(PrefsKey).Split('\n'))
        {
            string name = raw.Trim();
            if (name.Length == 0) continue;
            if (known.Contains(name)) _favourites.Add(name);
            else if (!_unknownFavourites.Contains(name))
            {
                Log.Warning($"the favourite '{name}' is not an item of this build; it is kept in the preferences but not shown");
                _unknownFavourites.Add(name);
            }
        }
    }
}
