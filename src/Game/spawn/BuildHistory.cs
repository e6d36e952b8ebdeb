using Sandbox.Game.Frame;
using Sandbox.Game.Guns;
using Sandbox.Game.Layout;
using Sandbox.Game.Persistence;
using Sandbox.Game.Presentation;

namespace Sandbox.Game.Spawn;

/// <summary>
/// The build actions of this visit, to undo and redo: placing, deleting, resizing, freezing, moving by hand, and
/// whole-layout swaps (a cleared map, a loaded layout). Only the build phase records or replays them, and every
/// undo and redo saves the layout as the action itself did.
/// </summary>
public sealed class BuildHistory : Component
{
    /// <summary>Steps kept; the oldest go first.</summary>
    public const int Capacity = 100;

    [Inject] private GameManager _gameManager = null!;
    [Inject] private SpawnManager _spawnManager = null!;
    [Inject] private SaveManager _saveManager = null!;
    [Inject] private LevelManager _levelManager = null!;
    [Inject] private Toast _toast = null!;

    private readonly List<Step> _undo = new();
    private readonly List<Step> _redo = new();
    // Steps name items through these handles, so an item deleted and brought back is still the one they mean.
    private readonly Dictionary<SpawnItem, ItemRef> _refs = new(ReferenceEqualityComparer.Instance);
    private bool _replaying;

    public int UndoCount => _undo.Count;
    public int RedoCount => _redo.Count;

    /// <summary>What the next undo would take back, or null.</summary>
    public string? NextUndo => _undo.Count > 0 ? _undo[^1].Label : null;

    /// <summary>What the next redo would do again, or null.</summary>
    public string? NextRedo => _redo.Count > 0 ? _redo[^1].Label : null;

    public void Placed(SpawnItem item) => Push(new PlaceStep(RefOf(item)));

    /// <summary>Call before the item is destroyed.</summary>
    public void Deleting(SpawnItem item)
    {
        if (item.ItemSO is not null) Push(new DeleteStep(RefOf(item), Record.Of(item)));
    }

    public void Resized(SpawnItem item, Vector3 from, Vector3 to)
    {
        if (from != to) Push(new ResizeStep(RefOf(item), from, to));
    }

    public void Froze(SpawnItem item, bool frozen) => Push(new FreezeStep(RefOf(item), frozen));

    /// <summary>A move by the hand, from where it was picked up to where it was let go.</summary>
    public void Moved(SpawnItem item, in Record before, in Record after)
    {
        if (item.ItemSO is not null) Push(new MoveStep(RefOf(item), before, after));
    }

    /// <summary>
    /// Runs <paramref name="replace"/>, which swaps the whole layout (a cleared map, a loaded layout), as one
    /// undoable step named <paramref name="label"/>: undo brings back the items that stood before it.
    /// </summary>
    public void ReplaceLayout(string label, Action replace)
    {
        if (!Recording)
        {
            replace();
            return;
        }
        var before = Snapshot();
        var keptBefore = Kept();
        replace();
        Push(new LayoutStep(label, before, Snapshot(), keptBefore, Kept()));
    }

    /// <summary>Drops every step, as when the map starts over from its save.</summary>
    public void Forget()
    {
        _undo.Clear();
        _redo.Clear();
        _refs.Clear();
    }

    public bool Undo() => Replay(_undo, _redo, undo: true);

    public bool Redo() => Replay(_redo, _undo, undo: false);

    private bool Recording => !_replaying && !_gameManager.IsGameStarted;

    private bool Replay(List<Step> from, List<Step> to, bool undo)
    {
        string verb = undo ? "undo" : "redo";
        if (_gameManager.IsGameStarted)
        {
            _toast.Show($"Nothing to {verb} in the battle: undo and redo work while building");
            return false;
        }
        if (from.Count == 0)
        {
            _toast.Show($"Nothing to {verb}");
            return false;
        }
        var step = from[^1];
        from.RemoveAt(from.Count - 1);
        _replaying = true;
        bool done;
        try { done = undo ? step.Undo(this) : step.Redo(this); }
        finally { _replaying = false; }
        if (!done)
        {
            // Its item is gone some other way (a blast, a fall out of the world): the step has nothing left to act on.
            _toast.Show($"Can't {verb} {step.Label}: it is gone");
            return false;
        }
        to.Add(step);
        _toast.Show(undo ? $"Undid {step.Label}" : $"Redid {step.Label}");
        if (_levelManager.CurrentLevel is { } level) _saveManager.SaveLevel(level.LevelSO.LevelName);
        return true;
    }

    private void Push(Step step)
    {
        if (!Recording) return;
        _undo.Add(step);
        if (_undo.Count > Capacity) _undo.RemoveAt(0);
        _redo.Clear();
    }

    private ItemRef RefOf(SpawnItem item)
    {
        if (!_refs.TryGetValue(item, out var r)) _refs[item] = r = new ItemRef(item);
        return r;
    }

    private List<(ItemRef, Record)> Snapshot()
    {
        var list = new List<(ItemRef, Record)>();
        foreach (var item in _spawnManager.LiveItems)
            if (!item.DontSave && item.ItemSO is not null && Host.IsFindable(item)) list.Add((RefOf(item), Record.Of(item)));
        return list;
    }

    // The records this build could not place ride along with a layout, so a swap and its undo keep them too.
    private List<SavedObject> Kept() => _levelManager.CurrentLevel is { } level ? new List<SavedObject>(level.KeptObjects) : new();

    private void Bring(ItemRef r, in Record record)
    {
        var o = _spawnManager.SpawnSavedItem(record.Position, record.Rotation, record.Scale, record.Item.ItemName);
        var item = o?.GetComponent<SpawnItem>();
        if (item == null) return;
        if (o!.GetComponent<IThrowable>() is { } throwable)
        {
            LooseGun.MakePhysical(o);
            throwable.IsFree = true;
        }
        if (record.Frozen) item.SetFrozen(true);
        if (r.Item is { } old) _refs.Remove(old);
        r.Item = item;
        _refs[item] = r;
    }

    private static void Remove(ItemRef r)
    {
        if (r.Live is { } item) Destroy(item.SceneObject);
    }

    /// <summary>An item as a step remembers it: enough to bring it back where it stood.</summary>
    public readonly record struct Record(SpawnItemSO Item, Vector3 Position, Quaternion Rotation, Vector3 Scale, bool Frozen)
    {
        public static Record Of(SpawnItem item) =>
            new(item.ItemSO!, item.Transform.Position, item.Transform.Rotation, item.Transform.LocalScale, item.IsFrozen);

        public string Name => Item.ItemName;
    }

    private static string NameOf(ItemRef r) => r.Item?.ItemSO?.ItemName ?? r.Item?.SceneObject.Name ?? "an item";

    private sealed class ItemRef(SpawnItem item)
    {
        public SpawnItem? Item = item;

        /// <summary>The item while it is in the scene.</summary>
        public SpawnItem? Live => Item != null && Item.Host.IsFindable(Item) ? Item : null;
    }

    private abstract class Step
    {
        public abstract string Label { get; }
        public abstract bool Undo(BuildHistory h);
        public abstract bool Redo(BuildHistory h);
    }

    private sealed class PlaceStep(ItemRef item) : Step
    {
        private Record _was;
        private readonly string _name = NameOf(item);
        public override string Label => $"placing {_name}";

        public override bool Undo(BuildHistory h)
        {
            if (item.Live is not { } live) return false;
            _was = Record.Of(live);
            Remove(item);
            return true;
        }

        public override bool Redo(BuildHistory h)
        {
            h.Bring(item, _was);
            return item.Live != null;
        }
    }

    private sealed class DeleteStep(ItemRef item, Record record) : Step
    {
        private Record _record = record;
        public override string Label => $"deleting {_record.Name}";

        public override bool Undo(BuildHistory h)
        {
            h.Bring(item, _record);
            return item.Live != null;
        }

        public override bool Redo(BuildHistory h)
        {
            if (item.Live is not { } live) return false;
            _record = Record.Of(live);
            Remove(item);
            return true;
        }
    }

    private sealed class ResizeStep(ItemRef item, Vector3 from, Vector3 to) : Step
    {
        private readonly string _name = NameOf(item);
        public override string Label => $"resizing {_name}";
        public override bool Undo(BuildHistory h) => Set(from);
        public override bool Redo(BuildHistory h) => Set(to);

        private bool Set(Vector3 scale)
        {
            if (item.Live is not { } live) return false;
            live.Transform.LocalScale = scale;
            return true;
        }
    }

    private sealed class FreezeStep(ItemRef item, bool frozen) : Step
    {
        private readonly string _name = NameOf(item);
        public override string Label => frozen ? $"freezing {_name}" : $"unfreezing {_name}";
        public override bool Undo(BuildHistory h) => item.Live is { } live && (live.SetFrozen(!frozen) || live.IsFrozen == !frozen);
        public override bool Redo(BuildHistory h) => item.Live is { } live && (live.SetFrozen(frozen) || live.IsFrozen == frozen);
    }

    private sealed class MoveStep(ItemRef item, Record before, Record after) : Step
    {
        public override string Label => $"moving {before.Name}";
        public override bool Undo(BuildHistory h) => Put(before);
        public override bool Redo(BuildHistory h) => Put(after);

        private bool Put(in Record r)
        {
            if (item.Live is not { } live) return false;
            live.SetFrozen(false);
            var t = live.Transform;
            t.Position = r.Position;
            t.Rotation = r.Rotation;
            if (live.GetComponent<RigidBody>() is { } body)
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
            if (r.Frozen) live.SetFrozen(true);
            return true;
        }
    }

    private sealed class LayoutStep(string label, List<(ItemRef Item, Record Record)> before, List<(ItemRef Item, Record Record)> after,
        List<SavedObject> keptBefore, List<SavedObject> keptAfter) : Step
    {
        public override string Label => label;
        public override bool Undo(BuildHistory h) => Swap(h, after, before, keptBefore);
        public override bool Redo(BuildHistory h) => Swap(h, before, after, keptAfter);

        private static bool Swap(BuildHistory h, List<(ItemRef Item, Record Record)> leaving, List<(ItemRef Item, Record Record)> coming, List<SavedObject> kept)
        {
            h._levelManager.CurrentLevel?.RestoreKept(kept);
            // Whatever stands now goes, remembered as it stands, so a redo brings it back where it was left.
            for (int i = 0; i < leaving.Count; i++)
                if (leaving[i].Item.Live is { } live) leaving[i] = (leaving[i].Item, Record.Of(live));
            foreach (var item in h._spawnManager.LiveItems.ToArray())
                if (!item.DontSave && item.ItemSO is not null) Destroy(item.SceneObject);
            foreach (var (item, record) in coming) h.Bring(item, record);
            return true;
        }
    }
}
