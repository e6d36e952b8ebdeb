using Raylib_cs;
using Sandbox.Game.Frame;
using Sandbox.Game.Layout;

namespace Sandbox.Game.Guns;

/// <summary>What a moving part does on the item it is placed on.</summary>
public enum PartKind
{
    /// <summary>Hinged on the face it was placed on, about the face's normal; its motor turns it while a drive key is held.</summary>
    Wheel,
    /// <summary>Welded on; pushes the item along its axis, into the face, while its key is held.</summary>
    Thruster,
    /// <summary>Tied by a rope to where it was placed and pulls up on it; placed in the air it floats up alone.</summary>
    Balloon,
}

/// <summary>
/// A part that moves what it is placed on: a wheel, a thruster or a balloon. The spawn gun places it against the face
/// it aims at and joins it there through the layout (a hinge, a weld, a rope), so the joint is saved, undone and put
/// back with the rest. Wheels and thrusters run only while their keys are held (the key map's drive keys, the numpad
/// by default), and the first press thaws the frozen items they are joined to, so a frame built frozen in the air
/// drops onto its wheels and goes.
/// </summary>
public sealed class MovingPart : Component
{
    public PartKind _Kind;
    /// <summary>
    /// A wheel's turning speed under its motor (radians a second) and the most torque the motor gives (newton-metres):
    /// four of them must not be able to flip a crate over its own wheels, which more than about 18 each does.
    /// </summary>
    public float _Speed = 14f, _Torque = 15f;
    /// <summary>The collision group every wheel shares (far above a ragdoll's): wheels pass through each other.</summary>
    public const int WheelGroup = int.MaxValue;

    /// <summary>The rolling resistance of an idle wheel (newton-metres).</summary>
    public const float IdleTorque = 0.6f;
    /// <summary>A thruster's push (newtons).</summary>
    public float _Thrust = 700f;
    /// <summary>A balloon's lift (newtons), the drag that keeps its climb slow, and how far above its start a lone one stops.</summary>
    public float _Lift = 160f, _Drag = 45f, _Ceiling = 30f;
    /// <summary>How much longer a balloon's rope is than the gap it is placed at: the balloon rises that far before it pulls.</summary>
    public float _RopeSlack = 1.5f;
    /// <summary>
    /// The impulse in one step (newton-seconds) the part's joint takes before it gives: a balloon's rope jerks taut as
    /// it rises, far harder than the layout's ropes are made to hold.
    /// </summary>
    public float _Strength = 60f;
    /// <summary>How far a part sits off the face it is placed on, so it does not rub on it.</summary>
    public float _Gap = 0.02f;
    /// <summary>Shown while a thruster pushes.</summary>
    public SceneObject? _Flame;

    /// <summary>
    /// The keys a wheel may be given when placed, forward and back, across the numpad from each other; the first are
    /// the key map's own drive keys, which a wheel without a key of its own follows (rebound or not).
    /// </summary>
    public static readonly (KeyboardKey Forward, KeyboardKey Back)[] WheelKeys =
        [(KeyboardKey.Kp8, KeyboardKey.Kp2), (KeyboardKey.Kp7, KeyboardKey.Kp1), (KeyboardKey.Kp9, KeyboardKey.Kp3), (KeyboardKey.Kp4, KeyboardKey.Kp6)];

    /// <summary>The keys a thruster may be given when placed; the first is the key map's own.</summary>
    public static readonly KeyboardKey[] ThrusterKeys =
        [KeyboardKey.Kp5, KeyboardKey.Kp0, KeyboardKey.Kp1, KeyboardKey.Kp3, KeyboardKey.Kp7, KeyboardKey.Kp9];

    /// <summary>How many keys a part of <paramref name="kind"/> may be given (a balloon runs on none).</summary>
    public static int KeyChoices(PartKind kind) => kind switch
    {
        PartKind.Wheel => WheelKeys.Length,
        PartKind.Thruster => ThrusterKeys.Length,
        _ => 0,
    };

    /// <summary>The key setting of choice <paramref name="choice"/> for a part of <paramref name="kind"/>: null for the first, the key map's own.</summary>
    public static string? KeySetting(PartKind kind, int choice)
    {
        int n = KeyChoices(kind);
        if (n == 0 || choice <= 0) return null;
        var key = kind == PartKind.Wheel ? WheelKeys[choice % n].Forward : ThrusterKeys[choice % n];
        return choice % n == 0 ? null : key.ToString();
    }

    /// <summary>What a player presses to run a part of <paramref name="kind"/> given choice <paramref name="choice"/> ("Num 7 / Num 1").</summary>
    public static string DescribeKeys(PartKind kind, int choice, Keymap keymap)
    {
        int n = KeyChoices(kind);
        if (n == 0) return "";
        int c = ((choice % n) + n) % n;
        if (c == 0)
            return kind == PartKind.Wheel
                ? Keymap.Either(keymap.Shown(GameKeys.DriveForward), keymap.Shown(GameKeys.DriveBack))
                : keymap.Shown(GameKeys.Thrust);
        return kind == PartKind.Wheel
            ? $"{InputKey.Of(WheelKeys[c].Forward).DisplayName} / {InputKey.Of(WheelKeys[c].Back).DisplayName}"
            : InputKey.Of(ThrusterKeys[c]).DisplayName;
    }

    [Inject] private Keymap _keymap = null!;
    [Inject] private MapLayout _layout = null!;

    private SpawnItem _item = null!;
    private RigidBody _body = null!;
    private LayoutJoint? _joint;
    private bool _jointKnown;
    private float _drive;
    private bool _wasDriving;
    private float _startHeight;
    // The last key name read from the settings and what it named, so the name is parsed once, not every frame.
    private string? _keyName;
    private KeyboardKey? _keyParsed;
    private Input? _input;
    private Action<LayoutChange>? _onChanged;
    // Reused by the thaw's walk along the joints.
    private readonly List<SpawnItem> _walk = new();
    private readonly List<LayoutJoint> _jointsOf = new();

    /// <summary>The drive now: +1 forward, -1 back, 0 idle (a thruster and a balloon: 1 while running).</summary>
    public float Drive => _drive;

    /// <summary>The joint that holds the part where it was placed, or null (placed loose, or its joint broke).</summary>
    public LayoutJoint? Joint => FindJoint();

    protected override void OnCreate()
    {
        _item = GetComponent<SpawnItem>() ?? throw new InvalidOperationException($"{SceneObject.Name}: a moving part must sit on an item");
        _body = GetComponent<RigidBody>() ?? throw new InvalidOperationException($"{SceneObject.Name}: a moving part needs a body");
        _startHeight = Transform.Position.Y;
        if (_Flame != null) _Flame.SetActive(false);
    }

    protected override void OnEnable()
    {
        _onChanged ??= _ => _jointKnown = false;
        _layout.Changed += _onChanged;
        _jointKnown = false;
    }

    protected override void OnDisable()
    {
        if (_onChanged != null) _layout.Changed -= _onChanged;
    }

    // ------------------------------------------------------------------ placing

    /// <summary>
    /// The pose a part takes placed against a surface at <paramref name="point"/> facing out along
    /// <paramref name="normal"/>: its axis (+z) along the normal, just clear of the face. A balloon keeps the plain pose.
    /// </summary>
    public static Placement.Pose MountPose(PartKind kind, Placement.Pose plain, Vector3 point, Vector3 normal, Vector3 gunForward, float halfDepth, float gap)
    {
        if (kind == PartKind.Balloon || !plain.OnSurface) return plain;
        var n = Vector3.Normalize(normal);
        var up = MathF.Abs(n.Y) < 0.9f ? MathX.Up : Vector3.Normalize(new Vector3(gunForward.X, 0f, gunForward.Z) + new Vector3(0f, 0f, 1e-4f));
        return new Placement.Pose(point + n * (halfDepth + gap), MathX.LookRotation(n, up), true, n);
    }

    /// <summary>
    /// Joins the part, just placed, to what it was placed against: <paramref name="target"/> (or the level for null) at
    /// <paramref name="point"/>. A thruster placed on the level, and any part placed on a mob, stays loose. Null when no
    /// joint was made.
    /// </summary>
    public LayoutJoint? Mount(SpawnItem? target, Vector3 point)
    {
        // On a mob, or anything else that is not a loose item, a part just stands where it was put.
        if (target != null && (!target.CanHold || !_layout.Contains(target))) return null;
        var b = target?.Handle ?? ItemHandle.None;
        var here = Transform.Position;
        JointState state;
        switch (_Kind)
        {
            case PartKind.Wheel:
                state = new JointState(JointKind.Hinge, _item.Handle, b, Vector3.Zero, AnchorOn(target, here), MathX.Forward);
                break;
            case PartKind.Thruster:
                if (target == null) return null;
                state = new JointState(JointKind.Weld, _item.Handle, b, Vector3.Zero, AnchorOn(target, here), MathX.Forward);
                break;
            default:
                float length = Vector3.Distance(here, point) + _RopeSlack;
                state = new JointState(JointKind.Rope, _item.Handle, b, Vector3.Zero, AnchorOn(target, point), MathX.Up, length);
                break;
        }
        _jointKnown = false;
        var joint = _layout.Join(state);
        FindJoint();
        return joint;
    }

    private static Vector3 AnchorOn(SpawnItem? target, Vector3 world) => target == null ? world : JointState.ToLocalPoint(target, world);

    private LayoutJoint? FindJoint()
    {
        if (_jointKnown && (_joint == null || _joint.Physics.IsAlive)) return _joint;
        _joint = null;
        var want = _Kind switch { PartKind.Wheel => JointKind.Hinge, PartKind.Thruster => JointKind.Weld, _ => JointKind.Rope };
        var joints = _layout.Joints;
        for (int i = 0; i < joints.Count; i++)
            if (ReferenceEquals(joints[i].A, _item) && joints[i].Kind == want)
            {
                _joint = joints[i];
                // Made afresh by every undo and load, the joint gets the part's own strength each time it is found.
                if (_joint.Physics.BreakImpulse > 0f) _joint.Physics.BreakImpulse = MathF.Max(_joint.Physics.BreakImpulse, _Strength);
                break;
            }
        _jointKnown = true;
        return _joint;
    }

    // ------------------------------------------------------------------ running

    protected override void OnUpdate()
    {
        var keys = _keymap.Bindings;
        if (OwnKey() is { } own && (_input ??= Host.GetSystem<Input>()) is { } input)
            _drive = _Kind == PartKind.Wheel
                ? (input.GetKey(own.Forward) ? 1f : 0f) - (own.Back is { } back && input.GetKey(back) ? 1f : 0f)
                : input.GetKey(own.Forward) ? 1f : 0f;
        else
            _drive = _Kind switch
            {
                PartKind.Wheel => (keys.IsDown(GameKeys.DriveForward) ? 1f : 0f) - (keys.IsDown(GameKeys.DriveBack) ? 1f : 0f),
                PartKind.Thruster => keys.IsDown(GameKeys.Thrust) ? 1f : 0f,
                _ => 1f,
            };
        bool driving = _Kind != PartKind.Balloon && _drive != 0f;
        if (driving && !_wasDriving) ThawJoined();
        _wasDriving = driving;
        if (_Flame != null && _Flame.ActiveSelf != driving) _Flame.SetActive(driving);
        if (_Kind == PartKind.Wheel) DriveWheel();
    }

    // The numpad key the part was given when placed (and, for a wheel, the one across the pad that backs it), or null
    // when it runs on the key map's drive keys. Read each frame from its settings, so an undo or a load that changes
    // them is followed at once; the names are checked when they are read from a file.
    private (KeyboardKey Forward, KeyboardKey? Back)? OwnKey()
    {
        if (_item.Settings.Key is not { } name) return null;
        if (!ReferenceEquals(name, _keyName))
        {
            _keyName = name;
            _keyParsed = Enum.TryParse<KeyboardKey>(name, out var parsed) ? parsed : null;
        }
        if (_keyParsed is not { } key) return null;
        if (_Kind != PartKind.Wheel) return (key, null);
        for (int i = 0; i < WheelKeys.Length; i++)
        {
            if (WheelKeys[i].Forward == key) return (key, WheelKeys[i].Back);
            if (WheelKeys[i].Back == key) return (key, WheelKeys[i].Forward);
        }
        return (key, null);
    }

    private void DriveWheel()
    {
        if (FindJoint() is not { } joint || !joint.Physics.HasMotor) return;
        var physics = joint.Physics;
        if (_drive == 0f)
        {
            // Idle, the wheel rolls on, slowed only by a little resistance, as a real one is.
            physics.MotorSpeed = 0f;
            physics.MotorMaxTorque = IdleTorque;
            return;
        }
        // Forward is away from where the player stood placing the frame: the frame's back (-z), since a placed item
        // faces the gun. A wheel rolls that way spinning about up × forward, whichever side of the frame it is on.
        var axis = Transform.Forward;
        float side = joint.B is { } frame ? -Vector3.Dot(axis, frame.Transform.Right) : 1f;
        float spin = _drive * _Speed * (side >= 0f ? 1f : -1f);
        // The motor turns the frame against the wheel: the wheel's own turn is the opposite.
        physics.MotorSpeed = -spin;
        physics.MotorMaxTorque = _Torque;
    }

    protected override void OnFixedStep()
    {
        switch (_Kind)
        {
            case PartKind.Thruster when _drive != 0f && !_body.IsKinematic:
                // Out of the nozzle (+z) and so into the face it sits on.
                _body.AddForce(-Transform.Forward * (_Thrust * _drive));
                break;
            case PartKind.Balloon when !_body.IsKinematic:
                // Alone, it slows to a hover some way above where it started instead of climbing out of the map.
                float lift = _joint == null && FindJoint() == null ? _Lift * Math.Clamp(_startHeight + _Ceiling - Transform.Position.Y, 0f, 1f) : _Lift;
                // Air drag taken as a share of the speed per step, which stays steady however light the balloon.
                float dt = Time.DeltaTime;
                float share = MathF.Min(1f, _Drag / _body.Mass * dt);
                _body.AddForce(MathX.Up * (lift / _body.Mass * dt) - _body.Velocity * share, ForceMode.VelocityChange);
                break;
        }
    }

    // The items joined to this part, and to them in turn, thaw: a frozen frame cannot go anywhere.
    private void ThawJoined()
    {
        _walk.Clear();
        _walk.Add(_item);
        for (int i = 0; i < _walk.Count && i < 64; i++)
        {
            _jointsOf.Clear();
            _layout.JointsOf(_walk[i], _jointsOf);
            foreach (var j in _jointsOf)
            {
                if (!_walk.Contains(j.A)) _walk.Add(j.A);
                if (j.B != null && !_walk.Contains(j.B)) _walk.Add(j.B);
            }
        }
        foreach (var item in _walk)
            if (item.IsFrozen) _layout.SetFrozen(item, false);
        _walk.Clear();
        _jointsOf.Clear();
    }
}
