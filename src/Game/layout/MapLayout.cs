using Sandbox.Engine;
using Sandbox.Game.Content;
using Sandbox.Game.Mobs;

namespace Sandbox.Game.Layout;

/// <summary>An item of the layout as long as the map is visited; an item brought back by an undo keeps its handle.</summary>
public readonly record struct ItemHandle(int Id)
{
    public static readonly ItemHandle None = default;
    public bool IsNone => Id == 0;
}

/// <summary>What an item of the layout is: enough to bring it back where it stood.</summary>
public readonly record struct ItemState(SpawnItemSO Item, Vector3 Position, Quaternion Rotation, Vector3 Scale, bool Frozen,
    ItemSettings? Settings = null)
{
    public static ItemState Of(SpawnItem item) =>
        new(item.ItemSO!, item.Transform.Position, item.Transform.Rotation, item.Transform.LocalScale, item.IsFrozen,
            item.Settings.IsDefault ? null : item.Settings);

    public string Name => Item.ItemName;
}

/// <summary>How the layout changed.</summary>
public enum LayoutChangeKind
{
    /// <summary>The player placed an item.</summary>
    Placed,
    /// <summary>An item came back from a record: an undo or redo, or a whole layout put back.</summary>
    Returned,
    /// <summary>The player deleted an item.</summary>
    Removed,
    /// <summary>The hand moved an item, from <see cref="LayoutChange.Before"/> to <see cref="LayoutChange.After"/>.</summary>
    Moved,
    Frozen,
    Resized,
    /// <summary>A held gun was let go and lies loose in the map.</summary>
    Dropped,
    /// <summary>A loose gun was taken into a hand and is no item of the map any more.</summary>
    Taken,
    /// <summary>The player changed an item's settings, from <see cref="LayoutChange.Before"/>'s to <see cref="LayoutChange.After"/>'s.</summary>
    Configured,
    /// <summary>Everything went: the player cleared the map.</summary>
    Cleared,
    /// <summary>The whole layout was swapped for another (a named layout, an undone clear).</summary>
    Replaced,
    /// <summary>The layout came from the map's save file; nothing about it is new to the file.</summary>
    Restored,
    /// <summary>Everything went without the player asking (a rematch starting over); nothing to save or undo.</summary>
    Discarded,
    /// <summary>An item left the scene some other way (a fall out of the world, a mob's end).</summary>
    Gone,
    /// <summary>The player joined two items (or an item and the world); <see cref="LayoutChange.Joints"/> names the joint.</summary>
    Joined,
    /// <summary>The player took joints away; <see cref="LayoutChange.Joints"/> names them.</summary>
    Unjoined,
    /// <summary>A joint gave way (pulled past its strength); nothing to undo.</summary>
    JointBroke,
}

/// <summary>One change of the layout. Items are named by handle; states are taken at the change.</summary>
public readonly struct LayoutChange
{
    public LayoutChange(LayoutChangeKind kind, ItemHandle handle = default, SpawnItem? item = null, ItemState before = default,
        ItemState after = default, IReadOnlyList<(ItemHandle Handle, ItemState State)>? layoutBefore = null, string? label = null,
        IReadOnlyList<(JointHandle Handle, JointState State)>? joints = null, IReadOnlyList<(JointHandle Handle, JointState State)>? jointsBefore = null)
    {
        Joints = joints;
        JointsBefore = jointsBefore;
        Kind = kind;
        Handle = handle;
        Item = item;
        Before = before;
        After = after;
        LayoutBefore = layoutBefore;
        Label = label;
    }

    public LayoutChangeKind Kind { get; }
    public ItemHandle Handle { get; }
    /// <summary>The item changed, while it is still in the scene (null for whole-layout changes).</summary>
    public SpawnItem? Item { get; }
    public ItemState Before { get; }
    public ItemState After { get; }
    /// <summary>For <see cref="LayoutChangeKind.Cleared"/> and <see cref="LayoutChangeKind.Replaced"/>: what stood before.</summary>
    public IReadOnlyList<(ItemHandle Handle, ItemState State)>? LayoutBefore { get; }
    /// <summary>What the player would call a whole-layout change ("loading layout 'fort'").</summary>
    public string? Label { get; }
    /// <summary>
    /// The joints the change added or took away: the one joined, those unjoined, the one broken, those that went with
    /// a removed item, those restored from a file.
    /// </summary>
    public IReadOnlyList<(JointHandle Handle, JointState State)>? Joints { get; }
    /// <summary>For <see cref="LayoutChangeKind.Cleared"/> and <see cref="LayoutChangeKind.Replaced"/>: the joints before.</summary>
    public IReadOnlyList<(JointHandle Handle, JointState State)>? JointsBefore { get; }

    /// <summary>True when the map's file no longer holds what the scene does: the change is the player's.</summary>
    public bool IsBuild => Kind is not (LayoutChangeKind.Restored or LayoutChangeKind.Discarded or LayoutChangeKind.Gone or LayoutChangeKind.JointBroke);
}

/// <summary>
/// The items placed in the map, each by a stable handle, and the one way to change them: place, return, remove,
/// move, freeze, resize, clear, swap. Every change raises <see cref="Changed"/> once, after it took effect; the save,
/// the undo history, the rematch and the overlays follow the layout from there instead of asking each tool.
/// Guns in hands are no items of the layout; a gun let go joins it, a gun picked up leaves it.
/// </summary>
public sealed partial class MapLayout : Component
{
    /// <summary>Every description whose items can be placed and saved, searched by name when a record comes back.</summary>
    public List<SpawnItemSO> _SpawnItemsSO = new();

    /// <summary>The length of the smallest scale an item may have (the resize tool stops shrinking at 0.1 a side).</summary>
    public const float MinScaleLength = 0.09f;
    /// <summary>The length of the largest scale an item may have (the resize tool stops enlarging at 10 a side).</summary>
    public const float MaxScaleLength = 11f;

    /// <summary>
    /// The most items a layout may hold when it comes from a file. A real build stays far below it; a file holding more
    /// (a crafted one) keeps the rest as records, written back with every save but never placed.
    /// </summary>
    public const int MaxItems = 2000;

    [Inject] private Container _container = null!;

    private readonly List<SpawnItem> _items = new();
    private readonly Dictionary<int, SpawnItem> _byHandle = new();
    private Dictionary<string, SpawnItemSO>? _byName;
    private int _indexed;
    private int _nextHandle;

    /// <summary>Raised once for every change, after it took effect.</summary>
    public event Action<LayoutChange>? Changed;

    /// <summary>The items, in the order they came in.</summary>
    public IReadOnlyList<SpawnItem> Items => _items;

    public int Count => _items.Count;

    /// <summary>The item behind <paramref name="handle"/> while it is in the scene.</summary>
    public SpawnItem? Find(ItemHandle handle) =>
        !handle.IsNone && _byHandle.TryGetValue(handle.Id, out var item) && Live(item) ? item : null;

    /// <summary>True when <paramref name="item"/> is an item of this layout and still in the scene.</summary>
    public bool Contains(SpawnItem? item) => item != null && ReferenceEquals(item.Layout, this) && Live(item);

    /// <summary>The catalogue's placeable description named <paramref name="itemName"/>, or null.</summary>
    public SpawnItemSO? Describe(string? itemName)
    {
        if (itemName is null) return null;
        // Built again when the catalogue grew since (content may add to it after the scene starts).
        if (_byName is null || _indexed != _SpawnItemsSO.Count)
        {
            _indexed = _SpawnItemsSO.Count;
            _byName = new Dictionary<string, SpawnItemSO>(StringComparer.Ordinal);
            // The first of a name wins, as the catalogue lists them.
            foreach (var so in _SpawnItemsSO)
                if (so.ItemPrefab is not null) _byName.TryAdd(so.ItemName, so);
        }
        return _byName.TryGetValue(itemName, out var found) ? found : null;
    }

    /// <summary>True when the catalogue has a placeable item of that name.</summary>
    public bool Knows(string? itemName) => Describe(itemName) is not null;

    /// <summary>Places a new item of <paramref name="item"/> as the player asked.</summary>
    public SpawnItem? Place(SpawnItemSO item, Vector3 position, Quaternion rotation)
    {
        var placed = Create(item, position, rotation, null, false, null, ItemHandle.None);
        if (placed != null) Raise(new LayoutChange(LayoutChangeKind.Placed, placed.Handle, placed, after: ItemState.Of(placed)));
        return placed;
    }

    /// <summary>Places a new item as the player asked, as <paramref name="state"/> has it (a pasted copy, a blueprint's part).</summary>
    public SpawnItem? Place(in ItemState state)
    {
        var placed = Create(state.Item, state.Position, state.Rotation, state.Scale, state.Frozen, state.Settings, ItemHandle.None);
        if (placed != null) Raise(new LayoutChange(LayoutChangeKind.Placed, placed.Handle, placed, after: ItemState.Of(placed)));
        return placed;
    }

    /// <summary>
    /// Changes <paramref name="item"/>'s settings to <paramref name="settings"/> (kept in their ranges); false when it is
    /// no item of this layout or they are already so.
    /// </summary>
    public bool Configure(SpawnItem item, ItemSettings settings)
    {
        if (!Contains(item)) return false;
        settings = settings.Checked($"'{item.ItemSO?.ItemName}'");
        if (settings == item.Settings) return false;
        var before = ItemState.Of(item);
        item.ApplySettings(settings);
        Raise(new LayoutChange(LayoutChangeKind.Configured, item.Handle, item, before, ItemState.Of(item)));
        return true;
    }

    /// <summary>
    /// Opens a group of changes the undo history keeps as one step named <paramref name="label"/> (a pasted group, a
    /// deleted selection), until the scope is disposed. Groups inside a group join the outer one.
    /// </summary>
    public ChangeGroup Group(string label)
    {
        if (_groupDepth++ == 0)
        {
            _group = ++_nextGroup;
            _groupLabel = label;
        }
        return new ChangeGroup(this);
    }

    /// <summary>The open group's number (0 when none is open): the changes raised under one number are one step.</summary>
    public int OpenGroup => _groupDepth > 0 ? _group : 0;

    /// <summary>What the open group is called, or null.</summary>
    public string? OpenGroupLabel => _groupDepth > 0 ? _groupLabel : null;

    private int _group, _groupDepth, _nextGroup;
    private string? _groupLabel;

    /// <summary>Closes its group when disposed.</summary>
    public readonly struct ChangeGroup(MapLayout layout) : IDisposable
    {
        public void Dispose()
        {
            if (layout._groupDepth > 0) layout._groupDepth--;
        }
    }

    /// <summary>
    /// Brings an item back from <paramref name="state"/> (an undo, a redo), under <paramref name="handle"/> when it had one,
    /// so the steps that name it still find it.
    /// </summary>
    public SpawnItem? Return(in ItemState state, ItemHandle handle = default)
    {
        var item = Create(state.Item, state.Position, state.Rotation, state.Scale, state.Frozen, state.Settings, handle);
        if (item != null) Raise(new LayoutChange(LayoutChangeKind.Returned, item.Handle, item, after: ItemState.Of(item)));
        return item;
    }

    /// <summary>
    /// Puts back the items of the map's save file, one record at a time (the caller checked them). They are what the
    /// file holds, so the change is <see cref="LayoutChangeKind.Restored"/>: nothing to save and nothing to undo.
    /// </summary>
    public SpawnItem? Restore(in ItemState state)
    {
        var item = Create(state.Item, state.Position, state.Rotation, state.Scale, state.Frozen, state.Settings, ItemHandle.None);
        if (item != null) Raise(new LayoutChange(LayoutChangeKind.Restored, item.Handle, item, after: ItemState.Of(item)));
        return item;
    }

    /// <summary>
    /// Puts to sleep the items that lie deep inside others (a crafted file's piles): they wait, untouched, until
    /// something moving meets them, instead of bursting apart and stalling every step. Items that only touch or
    /// stand on each other fall and settle as ever.
    /// </summary>
    public void RestEntangled()
    {
        var bodies = new List<RigidBody>(_items.Count);
        for (int i = 0; i < _items.Count; i++)
            if (Live(_items[i]) && _items[i].GetComponent<RigidBody>() is { IsKinematic: false } body) bodies.Add(body);
        int resting = PhysicsWorld.Of(Host).RestOverlapping(bodies, EntangledShare);
        if (resting > 0) Log.Warning($"{resting} items of the layout lie deep inside others; they rest where they are until something touches them");
    }

    // Half the smaller box: crates stacked, leaning or turned against each other share far less.
    private const float EntangledShare = 0.5f;

    /// <summary>Deletes <paramref name="item"/>; false when it is no item of this layout.</summary>
    public bool Remove(SpawnItem item)
    {
        if (!Contains(item)) return false;
        var before = ItemState.Of(item);
        var handle = item.Handle;
        var joints = DropJointsOf(item);
        Forget(item);
        Destroy(item.SceneObject);
        Raise(new LayoutChange(LayoutChangeKind.Removed, handle, null, before, joints: joints));
        return true;
    }

    /// <summary>Records that the hand moved <paramref name="item"/> from <paramref name="before"/> to where it is now.</summary>
    public void Moved(SpawnItem item, in ItemState before)
    {
        if (!Contains(item)) return;
        Raise(new LayoutChange(LayoutChangeKind.Moved, item.Handle, item, before, ItemState.Of(item)));
    }

    /// <summary>Puts <paramref name="item"/> at <paramref name="state"/>'s pose and freeze, at rest (an undone or redone move).</summary>
    public bool Put(SpawnItem item, in ItemState state)
    {
        if (!Contains(item)) return false;
        var before = ItemState.Of(item);
        item.SetFrozen(false);
        var t = item.Transform;
        t.Position = state.Position;
        t.Rotation = state.Rotation;
        if (item.GetComponent<RigidBody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        if (state.Frozen) item.SetFrozen(true);
        Raise(new LayoutChange(LayoutChangeKind.Moved, item.Handle, item, before, ItemState.Of(item)));
        return true;
    }

    /// <summary>Freezes or thaws <paramref name="item"/>; false when it cannot be, or already is as asked.</summary>
    public bool SetFrozen(SpawnItem item, bool frozen)
    {
        if (!Contains(item)) return false;
        var before = ItemState.Of(item);
        if (!item.SetFrozen(frozen)) return false;
        Raise(new LayoutChange(LayoutChangeKind.Frozen, item.Handle, item, before, ItemState.Of(item)));
        return true;
    }

    /// <summary>
    /// Records a resize of <paramref name="item"/> from <paramref name="from"/> to its scale now. The resize tool grows
    /// the item shot by shot and tells the layout as it goes and when the trigger is let go; consecutive reports of one
    /// hold name the same starting scale, so the history keeps one step for the hold.
    /// </summary>
    public void Resized(SpawnItem item, Vector3 from)
    {
        if (!Contains(item)) return;
        var after = ItemState.Of(item);
        Raise(new LayoutChange(LayoutChangeKind.Resized, item.Handle, item, after with { Scale = from }, after));
    }

    /// <summary>Gives <paramref name="item"/> the scale <paramref name="scale"/> (an undone or redone resize).</summary>
    public bool Resize(SpawnItem item, Vector3 scale)
    {
        if (!Contains(item)) return false;
        var before = ItemState.Of(item);
        item.Transform.LocalScale = scale;
        Raise(new LayoutChange(LayoutChangeKind.Resized, item.Handle, item, before, ItemState.Of(item)));
        return true;
    }

    /// <summary>Takes in a gun let go from a hand: it lies loose in the map now and is saved with it.</summary>
    public void Dropped(SpawnItem item)
    {
        if (item == null || item.ItemSO is null || Contains(item)) return;
        Adopt(item, ItemHandle.None);
        Raise(new LayoutChange(LayoutChangeKind.Dropped, item.Handle, item, after: ItemState.Of(item)));
    }

    /// <summary>A loose gun taken into a hand: it leaves the layout and the scene.</summary>
    public void Taken(SpawnItem item)
    {
        if (!Contains(item)) return;
        var before = ItemState.Of(item);
        var handle = item.Handle;
        var joints = DropJointsOf(item);
        Forget(item);
        Destroy(item.SceneObject);
        Raise(new LayoutChange(LayoutChangeKind.Taken, handle, null, before, joints: joints));
    }

    /// <summary>Deletes every item, as the player's clear of the map does.</summary>
    public void Clear()
    {
        var before = Snapshot();
        var jointsBefore = JointSnapshot();
        RemoveAll(immediately: false);
        Raise(new LayoutChange(LayoutChangeKind.Cleared, layoutBefore: before, label: "clearing the map", jointsBefore: jointsBefore));
    }

    /// <summary>
    /// Swaps every item for <paramref name="items"/> (a loaded layout, an undone clear), as one change named
    /// <paramref name="label"/>. A handle given with a state brings that item back under it.
    /// </summary>
    public void Replace(string label, IReadOnlyList<(ItemHandle Handle, ItemState State)> items) => Replace(label, items, []);

    /// <summary>
    /// Swaps every item for <paramref name="items"/> and every joint for <paramref name="joints"/> (naming the items by
    /// the handles given with them), as one change named <paramref name="label"/>.
    /// </summary>
    public void Replace(string label, IReadOnlyList<(ItemHandle Handle, ItemState State)> items, IReadOnlyList<(JointHandle Handle, JointState State)> joints)
    {
        var before = Snapshot();
        var jointsBefore = JointSnapshot();
        RemoveAll(immediately: false);
        for (int i = 0; i < items.Count; i++) Create(items[i].State.Item, items[i].State.Position, items[i].State.Rotation, items[i].State.Scale, items[i].State.Frozen, items[i].State.Settings, items[i].Handle);
        RestEntangled();
        for (int i = 0; i < joints.Count; i++) MakeJoint(joints[i].State, joints[i].Handle);
        Raise(new LayoutChange(LayoutChangeKind.Replaced, layoutBefore: before, label: label, jointsBefore: jointsBefore));
    }

    /// <summary>
    /// Takes every item out of the world at once (not only at the frame's end, so what comes next never shares the
    /// world with it) without it being the player's doing: nothing is saved, deleted or undoable.
    /// </summary>
    public void Discard()
    {
        RemoveAll(immediately: true);
        Raise(new LayoutChange(LayoutChangeKind.Discarded));
    }

    /// <summary>Every item in the scene with its state, in order.</summary>
    public List<(ItemHandle Handle, ItemState State)> Snapshot()
    {
        var list = new List<(ItemHandle, ItemState)>(_items.Count);
        for (int i = 0; i < _items.Count; i++)
            if (Live(_items[i]) && _items[i].ItemSO is not null) list.Add((_items[i].Handle, ItemState.Of(_items[i])));
        return list;
    }

    private SpawnItem? Create(SpawnItemSO so, Vector3 position, Quaternion rotation, Vector3? scale, bool frozen, ItemSettings? settings, ItemHandle handle)
    {
        if (so.ItemPrefab is null) return null;
        var instance = _container.Instantiate(so.ItemPrefab.SceneObject, position, rotation);
        var item = instance.GetComponent<SpawnItem>()
            ?? throw new InvalidOperationException($"the template of '{so.ItemName}' carries no item");
        item.Init(new InitData(so, position, rotation));
        if (scale is { } s)
        {
            item.Transform.LocalScale = s;
            // A record comes back as the item it was, a loose gun included.
            item.OnReturned();
        }
        Adopt(item, handle);
        if (settings is { IsDefault: false }) item.ApplySettings(settings);
        if (frozen) item.SetFrozen(true);
        return item;
    }

    private void Adopt(SpawnItem item, ItemHandle handle)
    {
        if (handle.IsNone || (_byHandle.TryGetValue(handle.Id, out var other) && Live(other) && !ReferenceEquals(other, item)))
            handle = new ItemHandle(++_nextHandle);
        item.Layout = this;
        item.Handle = handle;
        item.DontSave = false;
        _items.Add(item);
        _byHandle[handle.Id] = item;
    }

    private void RemoveAll(bool immediately)
    {
        DropAllJoints();
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            item.Layout = null;
            if (item == null || item.IsDestroyed) continue;
            if (immediately) item.SceneObject.SetActive(false);
            Destroy(item.SceneObject);
        }
        _items.Clear();
        _byHandle.Clear();
    }

    private void Forget(SpawnItem item)
    {
        _items.Remove(item);
        if (_byHandle.TryGetValue(item.Handle.Id, out var known) && ReferenceEquals(known, item)) _byHandle.Remove(item.Handle.Id);
        item.Layout = null;
    }

    /// <summary>Called by an item leaving the scene without the layout's say.</summary>
    internal void Left(SpawnItem item)
    {
        if (!ReferenceEquals(item.Layout, this)) return;
        var handle = item.Handle;
        var joints = DropJointsOf(item);
        Forget(item);
        Raise(new LayoutChange(LayoutChangeKind.Gone, handle, joints: joints));
    }

    private bool Live(SpawnItem item) => item != null && !item.IsDestroyed && Host.IsFindable(item);

    private void Raise(in LayoutChange change) => Changed?.Invoke(change);
}
