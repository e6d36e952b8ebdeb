using Sandbox.Engine;

namespace Sandbox.Game.Layout;

/// <summary>A joint of the layout as long as the map is visited; a joint brought back by an undo keeps its handle.</summary>
public readonly record struct JointHandle(int Id)
{
    public static readonly JointHandle None = default;
    public bool IsNone => Id == 0;
}

/// <summary>
/// What a joint of the layout is: its kind, the items it joins (<see cref="B"/> none for the world), where it holds
/// each of them and the figures of its kind. <see cref="AnchorA"/> and <see cref="Axis"/> are in item A's frame (its
/// position and turn, not its scale); <see cref="AnchorB"/> is in item B's frame, or a point in the world.
/// </summary>
public readonly record struct JointState(JointKind Kind, ItemHandle A, ItemHandle B, Vector3 AnchorA, Vector3 AnchorB, Vector3 Axis,
    float Length = 0f, float Stiffness = 0f, float Damping = 0f)
{
    /// <summary>True when the joint holds item A to the world.</summary>
    public bool ToWorld => B.IsNone;

    /// <summary>A point given in <paramref name="item"/>'s frame (position and turn), in the world.</summary>
    public static Vector3 ToWorldPoint(SpawnItem item, Vector3 local) =>
        item.Transform.Position + Vector3.Transform(local, item.Transform.Rotation);

    /// <summary>A point of the world in <paramref name="item"/>'s frame (position and turn).</summary>
    public static Vector3 ToLocalPoint(SpawnItem item, Vector3 world) =>
        Vector3.Transform(world - item.Transform.Position, Quaternion.Conjugate(item.Transform.Rotation));

    /// <summary>A direction of the world in <paramref name="item"/>'s frame.</summary>
    public static Vector3 ToLocalDirection(SpawnItem item, Vector3 world) =>
        Vector3.Transform(world, Quaternion.Conjugate(item.Transform.Rotation));
}

/// <summary>One joint of the layout: its record and the physics joint that holds the items now.</summary>
public sealed class LayoutJoint
{
    internal LayoutJoint(JointHandle handle, in JointState state, SpawnItem a, SpawnItem? b, Joint physics)
    {
        Handle = handle;
        State = state;
        A = a;
        B = b;
        Physics = physics;
    }

    public JointHandle Handle { get; }
    public JointState State { get; }
    public SpawnItem A { get; }
    /// <summary>The second item; null for a joint to the world.</summary>
    public SpawnItem? B { get; }
    /// <summary>The physics joint (gone once the layout joint is).</summary>
    public Joint Physics { get; }
    public JointKind Kind => State.Kind;

    /// <summary>True when the joint holds <paramref name="item"/>.</summary>
    public bool Holds(SpawnItem item) => ReferenceEquals(A, item) || ReferenceEquals(B, item);
}

public sealed partial class MapLayout
{
    /// <summary>
    /// The impulse in one step (newton-seconds) a weld, a rope or a ball socket takes before it gives, per kilogram of
    /// the lighter item it holds: a jerk apart of about two metres a second between equal items. A standing tower or a
    /// hanging crate carries far less; a rocket's blast far more.
    /// </summary>
    public const float BreakImpulsePerKg = 2f;

    /// <summary>
    /// The break impulse a joint of <paramref name="kind"/> holding an item of <paramref name="lighterMass"/> (the lighter
    /// of its two) gets: welds <see cref="BreakImpulsePerKg"/> a kilogram, ball sockets half as much again, ropes four
    /// times (a crate dropping a little way onto its slack rope must not snap it; a blast beside it does). Hinges,
    /// sliders and elastics never break.
    /// </summary>
    public static float BreakImpulseFor(JointKind kind, float lighterMass) => kind switch
    {
        JointKind.Weld => BreakImpulsePerKg * lighterMass,
        JointKind.BallSocket => 1.5f * BreakImpulsePerKg * lighterMass,
        JointKind.Rope => 4f * BreakImpulsePerKg * lighterMass,
        _ => 0f,
    };

    /// <summary>The most joints a layout may hold when it comes from a file.</summary>
    public const int MaxJoints = 4000;

    private readonly List<LayoutJoint> _joints = new();
    private int _nextJoint;
    private Action<Joint>? _onBroken;

    /// <summary>The joints, in the order they came in.</summary>
    public IReadOnlyList<LayoutJoint> Joints => _joints;

    /// <summary>A fresh item handle, for a layout read from a file whose joints must name its items before they exist.</summary>
    public ItemHandle NewHandle() => new(++_nextHandle);

    /// <summary>The joint behind <paramref name="handle"/> while it holds, or null.</summary>
    public LayoutJoint? FindJoint(JointHandle handle)
    {
        if (handle.IsNone) return null;
        for (int i = 0; i < _joints.Count; i++)
            if (_joints[i].Handle == handle) return _joints[i];
        return null;
    }

    /// <summary>The joints holding <paramref name="item"/>, added to <paramref name="into"/>; how many.</summary>
    public int JointsOf(SpawnItem item, List<LayoutJoint> into)
    {
        int n = 0;
        for (int i = 0; i < _joints.Count; i++)
            if (_joints[i].Holds(item)) { into.Add(_joints[i]); n++; }
        return n;
    }

    /// <summary>True when a joint holds <paramref name="item"/>.</summary>
    public bool IsJoined(SpawnItem item)
    {
        for (int i = 0; i < _joints.Count; i++)
            if (_joints[i].Holds(item)) return true;
        return false;
    }

    /// <summary>Every joint with its record, in order.</summary>
    public List<(JointHandle Handle, JointState State)> JointSnapshot()
    {
        var list = new List<(JointHandle, JointState)>(_joints.Count);
        for (int i = 0; i < _joints.Count; i++) list.Add((_joints[i].Handle, _joints[i].State));
        return list;
    }

    /// <summary>
    /// Joins the items of <paramref name="state"/> as the player asked (an undo or redo gives the handle it had);
    /// null, with a warning, when an item is gone or cannot be held, or the physics refuses the figures.
    /// </summary>
    public LayoutJoint? Join(in JointState state, JointHandle handle = default)
    {
        var joint = MakeJoint(state, handle);
        if (joint != null) Raise(new LayoutChange(LayoutChangeKind.Joined, joint.A.Handle, joint.A, joints: [(joint.Handle, joint.State)]));
        return joint;
    }

    /// <summary>Puts back a joint of the map's save file (its items restored first): nothing to save or undo.</summary>
    public LayoutJoint? RestoreJoint(in JointState state)
    {
        var joint = MakeJoint(state, JointHandle.None);
        if (joint != null) Raise(new LayoutChange(LayoutChangeKind.Restored, joint.A.Handle, joint.A, joints: [(joint.Handle, joint.State)]));
        return joint;
    }

    /// <summary>Takes <paramref name="joint"/> away as the player asked; false when it is no joint of this layout.</summary>
    public bool Unjoin(LayoutJoint joint)
    {
        if (!_joints.Remove(joint)) return false;
        Let(joint);
        Raise(new LayoutChange(LayoutChangeKind.Unjoined, joint.A.Handle, joint.A, joints: [(joint.Handle, joint.State)]));
        return true;
    }

    /// <summary>Takes away every joint holding <paramref name="item"/>, as one change; how many went.</summary>
    public int UnjoinAll(SpawnItem item)
    {
        if (!Contains(item)) return 0;
        var gone = DropJointsOf(item);
        if (gone is null) return 0;
        Raise(new LayoutChange(LayoutChangeKind.Unjoined, item.Handle, item, joints: gone));
        return gone.Count;
    }

    internal LayoutJoint? MakeJoint(in JointState state, JointHandle handle)
    {
        var a = Find(state.A);
        var b = state.ToWorld ? null : Find(state.B);
        if (a is null || (!state.ToWorld && b is null))
        {
            Log.Warning($"a {state.Kind} joint names an item that is not in the map ({state.A.Id}, {(state.ToWorld ? "the world" : state.B.Id.ToString())}); not joined");
            return null;
        }
        if (ReferenceEquals(a, b) || !a.CanHold || (b is not null && !b.CanHold)
            || a.GetComponent<RigidBody>() is not { } ra || (b is not null && b.GetComponent<RigidBody>() is null))
        {
            Log.Warning($"a {state.Kind} joint between '{a.ItemSO?.ItemName}' and '{b?.ItemSO?.ItemName ?? "the world"}' cannot hold them (the same item, or one that is not a loose prop); not joined");
            return null;
        }
        var rb = b?.GetComponent<RigidBody>();
        var wa = JointState.ToWorldPoint(a, state.AnchorA);
        var wb = b is null ? state.AnchorB : JointState.ToWorldPoint(b, state.AnchorB);
        var axis = Vector3.Transform(state.Axis, a.Transform.Rotation);
        var physics = PhysicsWorld.Of(Host);
        var made = state.Kind switch
        {
            JointKind.Weld => physics.Weld(ra, rb, wa),
            JointKind.BallSocket => physics.BallSocket(ra, rb, wa),
            // Every hinge has a motor, idle until a wheel on it drives it.
            JointKind.Hinge => physics.Hinge(ra, rb, wa, axis, motor: true),
            JointKind.Slider => physics.Slider(ra, rb, wa, axis),
            JointKind.Rope => physics.Rope(ra, rb, wa, wb, state.Length),
            JointKind.Spring => physics.Spring(ra, rb, wa, wb, state.Length, state.Stiffness, state.Damping),
            _ => null,
        };
        if (made is null) return null;
        made.BreakImpulse = BreakImpulseFor(state.Kind, MathF.Min(ra.Mass, rb?.Mass ?? ra.Mass));
        if (handle.IsNone || FindJoint(handle) is not null) handle = new JointHandle(++_nextJoint);
        else _nextJoint = Math.Max(_nextJoint, handle.Id);
        var joint = new LayoutJoint(handle, state, a, b, made);
        made.Tag = joint;
        made.Broken += _onBroken ??= OnBroken;
        _joints.Add(joint);
        return joint;
    }

    private void OnBroken(Joint physics)
    {
        if (physics.Tag is not LayoutJoint joint || !_joints.Remove(joint)) return;
        Raise(new LayoutChange(LayoutChangeKind.JointBroke, joint.A.Handle, joint.A, joints: [(joint.Handle, joint.State)]));
    }

    // The joints of an item that leaves: gone from the layout and the physics, named for the change that takes it.
    private List<(JointHandle Handle, JointState State)>? DropJointsOf(SpawnItem item)
    {
        List<(JointHandle, JointState)>? gone = null;
        for (int i = _joints.Count - 1; i >= 0; i--)
        {
            var joint = _joints[i];
            if (!joint.Holds(item)) continue;
            _joints.RemoveAt(i);
            Let(joint);
            (gone ??= new()).Insert(0, (joint.Handle, joint.State));
        }
        return gone;
    }

    private void DropAllJoints()
    {
        for (int i = _joints.Count - 1; i >= 0; i--) Let(_joints[i]);
        _joints.Clear();
    }

    private void Let(LayoutJoint joint)
    {
        if (_onBroken is not null) joint.Physics.Broken -= _onBroken;
        joint.Physics.Remove();
    }
}
