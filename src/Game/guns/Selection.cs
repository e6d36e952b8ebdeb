using Sandbox.Game.Frame;
using Sandbox.Game.Layout;
using Sandbox.Game.Presentation;

namespace Sandbox.Game.Guns;

/// <summary>
/// The items the player has selected with the select tool, lit while they are, and what is done to them together:
/// copied, pasted, deleted, frozen, saved as a blueprint. Each of these is one step of the undo history. It also holds
/// the group being placed (a copy or a blueprint), which the select tool shows as a ghost until a click places it.
/// </summary>
public sealed class Selection : Component
{
    /// <summary>Farthest the select tool picks an item, or the item whose settings it opens.</summary>
    public const float Reach = 40f;

    [Inject] private MapLayout _layout = null!;
    [Inject] private Toast _toast = null!;

    private readonly List<SpawnItem> _items = new();

    /// <summary>The selected items, in the order they were picked.</summary>
    public IReadOnlyList<SpawnItem> Items => _items;

    public int Count => _items.Count;

    /// <summary>The last copy (Ctrl+C), kept for pasting again and again.</summary>
    public ItemGroup? Clipboard { get; private set; }

    /// <summary>The group the next click places (a pasted copy, a blueprint), or null.</summary>
    public ItemGroup? Placing { get; private set; }

    /// <summary>What placing <see cref="Placing"/> is called in the undo history ("pasting 3 items").</summary>
    public string PlacingLabel { get; private set; } = "";

    /// <summary>Raised when the player asks for an item's settings (the panel opens on it).</summary>
    public GameEvent<SpawnItem> SettingsRequested { get; } = new();

    /// <summary>Raised when the player asks to save the selection as a blueprint (the screen asks for its name).</summary>
    public GameEvent<ItemGroup> BlueprintRequested { get; } = new();

    protected override void OnCreate() => _layout.Changed += OnLayoutChanged;

    protected override void OnDestroy() => _layout.Changed -= OnLayoutChanged;

    public bool IsSelected(SpawnItem item) => _items.Contains(item);

    /// <summary>Adds <paramref name="item"/> to the selection, or takes it out when it was in; false when it cannot be selected.</summary>
    public bool Toggle(SpawnItem item)
    {
        if (_items.Remove(item))
        {
            item.SetSelected(false);
            return true;
        }
        return Add(item);
    }

    /// <summary>Adds <paramref name="item"/>; false when it is no item of the map or already selected.</summary>
    public bool Add(SpawnItem item)
    {
        if (!_layout.Contains(item) || item.ItemSO is null || _items.Contains(item)) return false;
        _items.Add(item);
        item.SetSelected(true);
        return true;
    }

    /// <summary>Makes <paramref name="item"/> the whole selection (nothing for null).</summary>
    public void Set(SpawnItem? item)
    {
        Clear();
        if (item != null) Add(item);
    }

    public void Clear()
    {
        for (int i = 0; i < _items.Count; i++)
            if (_items[i] != null) _items[i].SetSelected(false);
        _items.Clear();
    }

    /// <summary>
    /// Selects the items of the map whose middle <paramref name="camera"/> shows inside <paramref name="box"/> (pixels,
    /// from the top-left), in front of it; added to the selection, or instead of it. How many it covers.
    /// </summary>
    public int SelectOnScreen(Camera camera, Rect box, bool add)
    {
        if (!add) Clear();
        int covered = 0;
        var items = _layout.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!_layout.Contains(item)) continue;
            var p = camera.WorldToScreenPoint(item.Transform.Position);
            if (p.Z <= 0f || p.Z > Reach * 2f || p.X < box.X || p.X > box.Right || p.Y < box.Y || p.Y > box.Y + box.Height) continue;
            covered++;
            Add(item);
        }
        return covered;
    }

    /// <summary>The item of the map the main camera looks at within <see cref="Reach"/>, or null.</summary>
    public SpawnItem? Aimed()
    {
        if (Camera.GetMain(Host) is not { } cam) return null;
        var t = cam.Transform;
        if (!Physics.Raycast(Host, t.Position, Vector3.Normalize(t.Forward), out var hit, Reach, Physics.DefaultRaycastLayers)) return null;
        var item = hit.Collider.SceneObject.GetComponentInParent<SpawnItem>();
        return item != null && _layout.Contains(item) ? item : null;
    }

    /// <summary>Opens the settings of the item looked at; false when the view is on none.</summary>
    public bool RequestSettingsAtAim()
    {
        if (Aimed() is not { } item) return false;
        SettingsRequested.Raise(item);
        return true;
    }

    /// <summary>Copies the selection (and the joints between its items); false when nothing is selected.</summary>
    public bool Copy()
    {
        if (Live() == 0)
        {
            _toast.Show("Nothing selected to copy: Shift+click items or drag a box over them");
            return false;
        }
        Clipboard = ItemGroup.Of(_layout, _items);
        _toast.Show($"Copied {Describe(Clipboard.Count)}");
        return true;
    }

    /// <summary>Shows the copy as a ghost to place with a click; false when nothing was copied.</summary>
    public bool Paste()
    {
        if (Clipboard is not { Count: > 0 } copy)
        {
            _toast.Show("Nothing copied yet: select items and copy them first");
            return false;
        }
        StartPlacing(copy, $"pasting {Describe(copy.Count)}");
        return true;
    }

    /// <summary>Makes <paramref name="group"/> the next click's to place, named <paramref name="label"/> in the history.</summary>
    public void StartPlacing(ItemGroup group, string label)
    {
        Placing = group.Count > 0 ? group : null;
        PlacingLabel = label;
    }

    /// <summary>Stops placing a group (the ghost goes).</summary>
    public void StopPlacing() => Placing = null;

    /// <summary>Places the group being placed at <paramref name="at"/>, turned by <paramref name="turn"/>; the placed items become the selection.</summary>
    public List<SpawnItem> PlaceAt(Vector3 at, Quaternion turn)
    {
        if (Placing is not { } group) return [];
        var placed = group.PlaceAt(_layout, at, turn, PlacingLabel);
        Clear();
        foreach (var item in placed) Add(item);
        return placed;
    }

    /// <summary>Deletes every selected item as one step; how many went.</summary>
    public int DeleteAll()
    {
        if (Live() == 0) return 0;
        var doomed = new List<SpawnItem>(_items);
        Clear();
        int n = 0;
        using (_layout.Group($"deleting {Describe(doomed.Count)}"))
            foreach (var item in doomed)
                if (_layout.Remove(item)) n++;
        _toast.Show($"Deleted {Describe(n)}");
        return n;
    }

    /// <summary>
    /// Freezes the selection as one step, or thaws it when all of it that can be frozen already is; how many changed.
    /// Characters are never frozen.
    /// </summary>
    public int FreezeAll()
    {
        if (Live() == 0) return 0;
        bool allFrozen = true;
        foreach (var item in _items)
            if (item.CanHold && !item.IsFrozen) allFrozen = false;
        int n = 0;
        using (_layout.Group($"{(allFrozen ? "unfreezing" : "freezing")} {Describe(_items.Count)}"))
            foreach (var item in _items)
                if (item.CanHold && _layout.SetFrozen(item, !allFrozen)) n++;
        _toast.Show(n == 0 ? "Nothing in the selection can be frozen" : $"{(allFrozen ? "Unfroze" : "Froze")} {Describe(n)}");
        return n;
    }

    /// <summary>Asks for the selection to be saved as a blueprint; false when nothing is selected.</summary>
    public bool RequestBlueprint()
    {
        if (Live() == 0)
        {
            _toast.Show("Nothing selected to save as a blueprint");
            return false;
        }
        BlueprintRequested.Raise(ItemGroup.Of(_layout, _items));
        return true;
    }

    private static string Describe(int n) => n == 1 ? "1 item" : $"{n} items";

    // Items that left the map some other way (deleted by the spawn gun, a blast, a cleared map) leave the selection.
    private int Live()
    {
        for (int i = _items.Count - 1; i >= 0; i--)
            if (!_layout.Contains(_items[i])) _items.RemoveAt(i);
        return _items.Count;
    }

    private void OnLayoutChanged(LayoutChange change)
    {
        if (change.Kind is LayoutChangeKind.Removed or LayoutChangeKind.Gone or LayoutChangeKind.Taken or LayoutChangeKind.Cleared
            or LayoutChangeKind.Replaced or LayoutChangeKind.Discarded)
            Live();
    }
}
