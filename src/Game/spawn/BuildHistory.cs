using Sandbox.Game.Content;
using Sandbox.Game.Frame;
using Sandbox.Game.Layout;
using Sandbox.Game.Mobs;
using Sandbox.Game.Persistence;
using Sandbox.Game.Presentation;

namespace Sandbox.Game.Spawn;

/// <summary>
/// The build actions of this visit, to undo and redo: placing, deleting, resizing, freezing, moving by hand, and
/// whole-layout swaps (a cleared map, a loaded layout). It follows the layout's changes; only the build phase records
/// or replays them, and every undo and redo changes the layout as the action itself did, so it is saved the same way.
/// </summary>
public sealed class BuildHistory : Component
{
    /// <summary>Steps kept; the oldest go first.</summary>
    public const int Capacity = 100;

    [Inject] private GameManager _gameManager = null!;
    [Inject] private MapLayout _layout = null!;
    [Inject] private SaveManager _saveManager = null!;
    [Inject] private Toast _toast = null!;

    private readonly List<Step> _undo = new();
    private readonly List<Step> _redo = new();
    private bool _replaying;

    public int UndoCount => _undo.Count;
    public int RedoCount => _redo.Count;

    /// <summary>What the next undo would take back, or null.</summary>
    public string? NextUndo => _undo.Count > 0 ? _undo[^1].Label : null;

    /// <summary>What the next redo would do again, or null.</summary>
    public string? NextRedo => _redo.Count > 0 ? _redo[^1].Label : null;

    protected override void OnCreate() => _layout.Changed += OnChanged;

    protected override void OnDestroy() => _layout.Changed -= OnChanged;

    /// <summary>Drops every step, as when the map starts over from its save.</summary>
    public void Forget()
    {
        _undo.Clear();
        _redo.Clear();
    }

    public bool Undo() => Replay(_undo, _redo, undo: true);

    public bool Redo() => Replay(_redo, _undo, undo: false);

    private bool Recording => !_replaying && !_gameManager.IsGameStarted;

    private void OnChanged(LayoutChange change)
    {
        if (change.Kind == LayoutChangeKind.Discarded)
        {
            // The layout starts over without the player: the steps point at items that are gone.
            Forget();
            return;
        }
        // A loaded layout brings its own kept records (items this build cannot place); its undo brings back the old ones.
        var kept = change.Kind == LayoutChangeKind.Replaced ? _saveManager.TakeKeptBeforeRead() : null;
        if (!Recording) return;
        switch (change.Kind)
        {
            case LayoutChangeKind.Placed:
                Push(new PlaceStep(change.Handle, change.After));
                break;
            case LayoutChangeKind.Removed:
                Push(new DeleteStep(change.Handle, change.Before, Copy(change.Joints)));
                break;
            case LayoutChangeKind.Joined when change.Joints is { Count: > 0 } joined:
                Push(new JoinStep(joined[0].Handle, joined[0].State, Describe(joined[0].State)));
                break;
            case LayoutChangeKind.Unjoined when change.Joints is { Count: > 0 } unjoined:
                Push(new UnjoinStep(Copy(unjoined), unjoined.Count == 1 ? $"removing {Describe(unjoined[0].State)}" : $"removing {unjoined.Count} joints"));
                break;
            case LayoutChangeKind.Resized:
                // One hold of the resize trigger is reported as it goes, each time from the scale it started at.
                if (_undo.Count > 0 && _undo[^1] is ResizeStep last && last.Continues(change)) last.To = change.After.Scale;
                else if (change.Before.Scale != change.After.Scale) Push(new ResizeStep(change.Handle, change.Before, change.After.Scale));
                break;
            case LayoutChangeKind.Frozen:
                Push(new FreezeStep(change.Handle, change.After));
                break;
            case LayoutChangeKind.Moved:
                Push(new MoveStep(change.Handle, change.Before, change.After));
                break;
            case LayoutChangeKind.Configured:
                Push(new ConfigureStep(change.Handle, change.Before, change.After));
                break;
            case LayoutChangeKind.Cleared:
            case LayoutChangeKind.Replaced:
                var keptNow = new List<SavedObject>(_saveManager.KeptObjects);
                Push(new LayoutStep(change.Label ?? "changing the layout", new List<(ItemHandle, ItemState)>(change.LayoutBefore ?? []),
                    _layout.Snapshot(), kept ?? keptNow, keptNow, Copy(change.JointsBefore), _layout.JointSnapshot()));
                break;
        }
    }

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
        return true;
    }

    private void Push(Step step)
    {
        // The changes of one group (a pasted copy, a deleted selection) gather into one step.
        int group = _layout.OpenGroup;
        if (group != 0)
        {
            if (_undo.Count > 0 && _undo[^1] is GroupStep open && open.Id == group)
            {
                open.Steps.Add(step);
                return;
            }
            step = new GroupStep(group, _layout.OpenGroupLabel ?? step.Label, step);
        }
        _undo.Add(step);
        if (_undo.Count > Capacity) _undo.RemoveAt(0);
        _redo.Clear();
    }

    private SpawnItem? Live(ItemHandle handle) => _layout.Find(handle);

    private static List<(JointHandle Handle, JointState State)> Copy(IReadOnlyList<(JointHandle Handle, JointState State)>? joints) =>
        joints is null ? new() : new List<(JointHandle, JointState)>(joints);

    // "the weld of Wooden Crate and Barrel", "the rope of Wooden Crate to the world".
    private string Describe(in JointState s)
    {
        string a = _layout.Find(s.A)?.ItemSO?.ItemName ?? "an item";
        string b = s.ToWorld ? "the world" : _layout.Find(s.B)?.ItemSO?.ItemName ?? "an item";
        string kind = s.Kind switch
        {
            Sandbox.Engine.JointKind.BallSocket => "ball socket",
            Sandbox.Engine.JointKind.Spring => "elastic",
            _ => s.Kind.ToString().ToLowerInvariant(),
        };
        return s.ToWorld ? $"the {kind} of {a} to the world" : $"the {kind} of {a} and {b}";
    }

    // Joints brought back with their handles, each only while both its items are in the map.
    private static void Rejoin(BuildHistory h, List<(JointHandle Handle, JointState State)> joints)
    {
        foreach (var (handle, state) in joints)
            if (h._layout.FindJoint(handle) is null && h.Live(state.A) is not null && (state.ToWorld || h.Live(state.B) is not null))
                h._layout.Join(state, handle);
    }

    private abstract class Step
    {
        public abstract string Label { get; }
        public abstract bool Undo(BuildHistory h);
        public abstract bool Redo(BuildHistory h);
    }

    private sealed class PlaceStep(ItemHandle item, ItemState placed) : Step
    {
        private readonly string _name = placed.Name;
        private ItemState _was = placed;
        public override string Label => $"placing {_name}";

        public override bool Undo(BuildHistory h)
        {
            if (h.Live(item) is not { } live) return false;
            _was = ItemState.Of(live);
            return h._layout.Remove(live);
        }

        public override bool Redo(BuildHistory h) => h._layout.Return(_was, item) != null;
    }

    private sealed class DeleteStep(ItemHandle item, ItemState record, List<(JointHandle Handle, JointState State)> joints) : Step
    {
        private ItemState _record = record;
        private List<(JointHandle Handle, JointState State)> _joints = joints;
        public override string Label => $"deleting {_record.Name}";

        // The item comes back under its handle, and with it the joints that went with it.
        public override bool Undo(BuildHistory h)
        {
            if (h._layout.Return(_record, item) == null) return false;
            Rejoin(h, _joints);
            return true;
        }

        public override bool Redo(BuildHistory h)
        {
            if (h.Live(item) is not { } live) return false;
            _record = ItemState.Of(live);
            var now = new List<LayoutJoint>();
            h._layout.JointsOf(live, now);
            _joints = now.ConvertAll(j => (j.Handle, j.State));
            return h._layout.Remove(live);
        }
    }

    private sealed class JoinStep(JointHandle joint, JointState state, string label) : Step
    {
        public override string Label => $"joining {label}";

        public override bool Undo(BuildHistory h) => h._layout.FindJoint(joint) is { } live && h._layout.Unjoin(live);

        public override bool Redo(BuildHistory h) => h._layout.Join(state, joint) != null;
    }

    private sealed class UnjoinStep(List<(JointHandle Handle, JointState State)> joints, string label) : Step
    {
        public override string Label => label;

        public override bool Undo(BuildHistory h)
        {
            Rejoin(h, joints);
            return joints.Exists(j => h._layout.FindJoint(j.Handle) is not null);
        }

        public override bool Redo(BuildHistory h)
        {
            bool any = false;
            foreach (var (handle, _) in joints)
                if (h._layout.FindJoint(handle) is { } live) any |= h._layout.Unjoin(live);
            return any;
        }
    }

    private sealed class ResizeStep(ItemHandle item, ItemState from, Vector3 to) : Step
    {
        public Vector3 To = to;
        public override string Label => $"resizing {from.Name}";
        public override bool Undo(BuildHistory h) => h.Live(item) is { } live && h._layout.Resize(live, from.Scale);
        public override bool Redo(BuildHistory h) => h.Live(item) is { } live && h._layout.Resize(live, To);

        public bool Continues(in LayoutChange change) => change.Handle == item && change.Before.Scale == from.Scale;
    }

    private sealed class FreezeStep(ItemHandle item, ItemState after) : Step
    {
        public override string Label => after.Frozen ? $"freezing {after.Name}" : $"unfreezing {after.Name}";
        public override bool Undo(BuildHistory h) => Set(h, !after.Frozen);
        public override bool Redo(BuildHistory h) => Set(h, after.Frozen);

        private bool Set(BuildHistory h, bool frozen) =>
            h.Live(item) is { } live && (h._layout.SetFrozen(live, frozen) || live.IsFrozen == frozen);
    }

    private sealed class ConfigureStep(ItemHandle item, ItemState before, ItemState after) : Step
    {
        public override string Label => $"changing the settings of {before.Name}";
        public override bool Undo(BuildHistory h) => Set(h, before.Settings);
        public override bool Redo(BuildHistory h) => Set(h, after.Settings);

        private bool Set(BuildHistory h, ItemSettings? settings) =>
            h.Live(item) is { } live && (h._layout.Configure(live, settings ?? ItemSettings.Default) || live.Settings == (settings ?? ItemSettings.Default));
    }

    // Undone last to first, redone first to last: a pasted joint goes before the items it holds, and comes after them.
    private sealed class GroupStep(int id, string label, Step first) : Step
    {
        public int Id { get; } = id;
        public List<Step> Steps { get; } = [first];
        public override string Label => label;

        public override bool Undo(BuildHistory h)
        {
            bool any = false;
            for (int i = Steps.Count - 1; i >= 0; i--) any |= Steps[i].Undo(h);
            return any;
        }

        public override bool Redo(BuildHistory h)
        {
            bool any = false;
            for (int i = 0; i < Steps.Count; i++) any |= Steps[i].Redo(h);
            return any;
        }
    }

    private sealed class MoveStep(ItemHandle item, ItemState before, ItemState after) : Step
    {
        public override string Label => $"moving {before.Name}";
        public override bool Undo(BuildHistory h) => h.Live(item) is { } live && h._layout.Put(live, before);
        public override bool Redo(BuildHistory h) => h.Live(item) is { } live && h._layout.Put(live, after);
    }

    private sealed class LayoutStep(string label, List<(ItemHandle Handle, ItemState State)> before, List<(ItemHandle Handle, ItemState State)> after,
        List<SavedObject> keptBefore, List<SavedObject> keptAfter, List<(JointHandle Handle, JointState State)> jointsBefore,
        List<(JointHandle Handle, JointState State)> jointsAfter) : Step
    {
        public override string Label => label;
        public override bool Undo(BuildHistory h) => Swap(h, after, before, keptBefore, jointsBefore);
        public override bool Redo(BuildHistory h) => Swap(h, before, after, keptAfter, jointsAfter);

        private bool Swap(BuildHistory h, List<(ItemHandle Handle, ItemState State)> leaving, List<(ItemHandle Handle, ItemState State)> coming, List<SavedObject> kept,
            List<(JointHandle Handle, JointState State)> joints)
        {
            h._saveManager.RestoreKept(kept);
            // Whatever stands now goes, remembered as it stands, so a redo brings it back where it was left.
            for (int i = 0; i < leaving.Count; i++)
                if (h.Live(leaving[i].Handle) is { } live) leaving[i] = (leaving[i].Handle, ItemState.Of(live));
            h._layout.Replace(label, coming, joints);
            return true;
        }
    }
}
