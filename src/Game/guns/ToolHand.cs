using Sandbox.Game.Layout;

namespace Sandbox.Game.Guns;

/// <summary>
/// Picks up a loose prop or gun while the trigger is held and carries it at its distance in front of the view. The
/// item stays a body of the world: a spring and a damper pull it toward the hold point and turn it toward the hold
/// rotation each physics step, so it knocks into walls and props and stops at them, and a heavy one lags and swings.
/// Letting go throws it with the hold point's motion; freezing while carrying leaves it hanging where it is. While
/// time is stopped the world does not move, so the hand sets the item where it should be instead.
/// </summary>
public sealed class ToolHand : Gun
{
    /// <summary>Farthest reach for a pick-up.</summary>
    public const float Reach = 12f;
    /// <summary>Nearest and farthest the wheel moves a carried item.</summary>
    public const float MinDistance = 1.5f, MaxDistance = 20f;
    /// <summary>How far one notch of the wheel moves a carried item.</summary>
    public const float WheelStep = 0.75f;
    /// <summary>Fastest throw a let-go carries on with, in units a second, for an item up to <see cref="LightMass"/>.</summary>
    public const float MaxThrowSpeed = 20f;
    /// <summary>Items up to this mass (kg) snap to the hold point; heavier ones are pulled more softly and thrown less far.</summary>
    public const float LightMass = 15f;
    /// <summary>The most force the pull puts on an item (newtons), besides holding up its weight.</summary>
    public const float MaxForce = 2500f;
    /// <summary>Held back this far from the hold point (stuck behind a wall) for <see cref="LetGoAfter"/> seconds, the hand lets go.</summary>
    public const float LetGoDistance = 2.5f;
    public const float LetGoAfter = 0.3f;
    /// <summary>Below this time scale (stopped time, a pause) the world is still and the hand places the item itself.</summary>
    public const float MovingWorldScale = 0.05f;

    // The pull of a light item: its natural frequency (rad/s) and damping ratio; a heavier one's falls with the root of its mass.
    private const float Frequency = 14f, MinFrequency = 2.5f, DampingRatio = 0.9f;
    private const float MaxAcceleration = 300f, MaxAngularAcceleration = 250f, MaxHoldSpeed = 40f;
    // The hold point's motion is measured over about this long (real seconds) for the throw.
    private const float ThrowWindow = 0.1f;
    private const int Samples = 12;

    /// <summary>Where the beam to the grip leaves the hand.</summary>
    public Transform? _Palm;
    public float _BeamWidth = 0.025f;

    [Inject] private MapLayout _layout = null!;

    private SpawnItem? _carried;
    private RigidBody? _body;
    private CharacterController? _character;
    private float _distance;
    // Where the item sits from the aim point, kept in the view's frame so it swings round with the look.
    private Vector3 _offsetInView;
    private Quaternion _turnInView;
    // The grip (the point the ray hit) and the centre of mass, in the item's own frame.
    private Vector3 _gripLocal;
    private Vector3 _comLocal;
    private ItemState _before;
    private bool _wasKinematic, _wasContinuous;
    // Whether the hand is driving the body through the physics step now (false while time is stopped).
    private bool _physical;
    private float _heldBackFor;
    private Vector3 _gravity;
    // After a freeze in the hand the trigger is still held: nothing is picked up again until it is let go.
    private bool _waitForRelease;

    // Where the hand wants the item, refreshed each frame from the view; the physics steps pull toward it.
    private Vector3 _targetPosition;
    private Quaternion _targetRotation = Quaternion.Identity;
    private Vector3 _holdVelocity;

    // The hold point's recent positions on real time, a ring: the throw is its motion over the last frames.
    private readonly Vector3[] _samplePositions = new Vector3[Samples];
    private readonly double[] _sampleTimes = new double[Samples];
    private int _sampleCount, _sampleNext;

    // The turn asked for while the turn key is held, in degrees: about the vertical and about the view's right.
    private float _turnYaw, _turnPitch;
    private Quaternion _turnStart = Quaternion.Identity;
    private bool _turning;

    /// <summary>The item in the hand, or null.</summary>
    public SpawnItem? Carried => _carried != null && Host.IsFindable(_carried) ? _carried : null;

    public float Distance => _distance;

    /// <summary>The world point the hand holds the item by (where the pick-up ray hit it).</summary>
    public Vector3 GripPoint => Carried is { } item ? item.Transform.TransformPoint(_gripLocal) : Vector3.Zero;

    /// <summary>Where the hand pulls the item's pivot to, and the turn it pulls it to.</summary>
    public (Vector3 Position, Quaternion Rotation) HoldPose => (_targetPosition, _targetRotation);

    /// <summary>True while the turn key is held over a carried item: the mouse turns the item, not the view.</summary>
    public bool Turning => _turning && Carried != null;

    public override void Init(InitData initData)
    {
        _spawnItemSO = initData.ItemSO;
    }

    // The hand takes no shots: it acts while the trigger is held, through its own update.
    public override bool TryShot() => false;

    /// <summary>
    /// How long the hand's own work took in the last frame (its physics steps' pulls and its update), in microseconds:
    /// the figure the bench reports.
    /// </summary>
    public double LastWorkMicroseconds { get; private set; }

    private long _workTicks;

    protected override void OnUpdate()
    {
        long start = Time.ProfilerTimestamp();
        Update();
        _workTicks += Time.ProfilerTimestamp() - start;
        LastWorkMicroseconds = Time.ProfilerMilliseconds(0, _workTicks) * 1000.0;
        _workTicks = 0;
    }

    private void Update()
    {
        base.OnUpdate();
        bool held = _gunManager is { } slot && slot.ShotDown;
        if (_carried != null && Carried == null) Forget();
        if (!held) _waitForRelease = false;
        if (held && _carried == null && !_waitForRelease) TryPickUp();
        else if (!held && _carried != null) Drop();
        if (_carried != null) Carry();
        ShowBeam();
    }

    protected override void OnFixedStep()
    {
        if (!_physical || _body == null || Carried == null) return;
        long start = Time.ProfilerTimestamp();
        Pull(Time.DeltaTime);
        _workTicks += Time.ProfilerTimestamp() - start;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (Carried != null) Drop();
        else Forget();
    }

    /// <summary>Pulls the carried item nearer (negative) or pushes it away (positive), a wheel notch at a time.</summary>
    public void Push(float notches)
    {
        if (_carried == null) return;
        _distance = Math.Clamp(_distance + notches * WheelStep, MinDistance, MaxDistance);
    }

    /// <summary>
    /// Starts or ends turning the carried item by the mouse (the turn key held); the turn is kept when it ends.
    /// </summary>
    public void SetTurning(bool turning)
    {
        if (turning == _turning) return;
        _turning = turning;
        _turnYaw = _turnPitch = 0f;
        _turnStart = _turnInView;
    }

    /// <summary>
    /// Turns the carried item by the mouse's motion while turning: <paramref name="yawDegrees"/> about the vertical,
    /// <paramref name="pitchDegrees"/> about the view's right axis. With <paramref name="snapDegrees"/> above zero the
    /// turn since the key went down moves in whole steps of it.
    /// </summary>
    public void Turn(float yawDegrees, float pitchDegrees, float snapDegrees = 0f)
    {
        if (!_turning || _carried == null || !float.IsFinite(yawDegrees) || !float.IsFinite(pitchDegrees)) return;
        _turnYaw += yawDegrees;
        _turnPitch += pitchDegrees;
        float yaw = Snap(_turnYaw, snapDegrees), pitch = Snap(_turnPitch, snapDegrees);
        // In the view's frame, +z is where the player faces: yaw about its up, pitch about its right.
        var turn = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(MathX.Up, yaw * MathX.Deg2Rad),
            Quaternion.CreateFromAxisAngle(MathX.Right, pitch * MathX.Deg2Rad));
        _turnInView = Quaternion.Normalize(Quaternion.Concatenate(_turnStart, turn));
    }

    private static float Snap(float degrees, float step) => step > 0f ? MathF.Round(degrees / step) * step : degrees;

    /// <summary>Leaves the carried item frozen where it is; false when nothing is carried.</summary>
    public bool FreezeCarried()
    {
        if (Carried is not { } item) return false;
        Release(Vector3.Zero, keepVelocity: false);
        item.SetFrozen(true);
        Finish(item);
        _waitForRelease = true;
        return true;
    }

    private void TryPickUp()
    {
        var (c, f) = AimRay();
        if (!Physics.Raycast(Host, c, f, out var hit, Reach, Physics.DefaultRaycastLayers)) return;
        var item = hit.Collider.SceneObject.GetComponentInParent<SpawnItem>();
        if (item == null || !item.CanHold || item.GetComponentInParent<GunManager>() != null) return;
        _carried = item;
        _body = item.GetComponent<RigidBody>();
        _before = ItemState.Of(item);
        _distance = Math.Clamp(hit.Distance, MinDistance, MaxDistance);
        var t = item.Transform;
        var view = ViewTurn(f);
        var inverse = Quaternion.Conjugate(view);
        _offsetInView = Vector3.Transform(t.Position - (c + _distance * f), inverse);
        _turnInView = Quaternion.Concatenate(t.Rotation, inverse);
        _turning = false;
        _gripLocal = t.InverseTransformPoint(hit.Point);
        // A frozen item taken in the hand thaws: the hand decides where it goes now.
        if (item.IsFrozen) item.SetFrozen(false);
        _comLocal = Vector3.Zero;
        if (_body != null)
        {
            _wasKinematic = _body.IsKinematic;
            // Flung about by the view, a carried item moves fast enough to sink into a thin wall between steps.
            _wasContinuous = _body.ContinuousCollision;
            _body.ContinuousCollision = true;
            _physical = WorldMoves;
            _body.IsKinematic = !_physical;
            _body.WakeUp();
            _gravity = PhysicsWorld.Of(Host).Gravity;
            _comLocal = Vector3.Transform(_body.WorldCenterOfMass - t.Position, Quaternion.Conjugate(t.Rotation));
            // The player walks through what they carry: it must not shove them, nor lift them standing on it.
            _character = GetComponentInParent<CharacterController>();
            if (_character != null) _character.IgnoredBody = _body;
        }
        _heldBackFor = 0f;
        _sampleCount = _sampleNext = 0;
        _targetPosition = t.Position;
        _targetRotation = t.Rotation;
        _holdVelocity = Vector3.Zero;
    }

    private bool WorldMoves => Time.TimeScale >= MovingWorldScale;

    // Dynamic while the world moves, so the steps pull it; kinematic while it stands still, so the hand can set it.
    private void SetPhysical(bool physical)
    {
        if (_body == null || physical == _physical) return;
        _physical = physical;
        _body.IsKinematic = !physical;
        if (physical) _body.WakeUp();
    }

    private void Carry()
    {
        var (c, f) = AimRay();
        var view = ViewTurn(f);
        var t = _carried!.Transform;
        _targetPosition = c + _distance * f + Vector3.Transform(_offsetInView, view);
        _targetRotation = Quaternion.Concatenate(_turnInView, view);
        Sample(_targetPosition);
        if (_body != null) SetPhysical(WorldMoves);
        if (!_physical)
        {
            t.SetPositionAndRotation(_targetPosition, _targetRotation);
            _heldBackFor = 0f;
            return;
        }
        // Stuck behind something far from where it is wanted: the hand gives up rather than strain for ever.
        float off = Vector3.Distance(t.Position, _targetPosition);
        _heldBackFor = off > LetGoDistance ? _heldBackFor + Time.UnscaledDeltaTime : 0f;
        if (_heldBackFor > LetGoAfter)
        {
            var item = _carried;
            Release(Vector3.Zero, keepVelocity: true);
            Finish(item);
            _waitForRelease = true;
        }
    }

    /// <summary>One physics step of the spring: velocity changes toward the hold pose, within the hand's strength.</summary>
    private void Pull(float dt)
    {
        if (!(dt > 0f)) return;
        var body = _body!;
        var t = _carried!.Transform;
        float mass = body.Mass;
        // Heavier items are pulled more softly, so they lag behind the view and overshoot when it stops.
        float w = MathF.Max(MinFrequency, Frequency * MathF.Sqrt(LightMass / MathF.Max(LightMass, mass)));
        float kp = w * w, kd = 2f * DampingRatio * w;
        // Solved for the state at the end of the step, so a stiff spring on a short step does not blow up.
        float soft = 1f / (1f + kd * dt + kp * dt * dt);

        var com = body.WorldCenterOfMass;
        var targetCom = _targetPosition + Vector3.Transform(_comLocal, _targetRotation);
        var v = body.Velocity;
        var a = (kp * (targetCom - com - v * dt) + kd * (_holdVelocity - v)) * soft;
        float most = MathF.Min(MaxAcceleration, MaxForce / mass);
        float length = a.Length();
        if (length > most) a *= most / length;
        // The hand bears the item's weight whatever it weighs; only the pull beyond it is limited.
        if (body.UseGravity) a -= _gravity;
        var next = v + a * dt;
        if (next.Length() > MaxHoldSpeed) next = Vector3.Normalize(next) * MaxHoldSpeed;
        body.Velocity = next;

        var dq = Quaternion.Concatenate(Quaternion.Conjugate(t.Rotation), _targetRotation);
        if (dq.W < 0f) dq = Quaternion.Negate(dq);
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float sin = axis.Length();
        var error = sin > 1e-6f ? axis / sin * (2f * MathF.Atan2(sin, dq.W)) : Vector3.Zero;
        var spin = body.AngularVelocity;
        var alpha = (kp * (error - spin * dt) - kd * spin) * soft;
        float mostTurn = MaxAngularAcceleration * MathF.Sqrt(LightMass / MathF.Max(LightMass, mass));
        float turn = alpha.Length();
        if (turn > mostTurn) alpha *= mostTurn / turn;
        body.AngularVelocity = spin + alpha * dt;
    }

    private void Sample(Vector3 at)
    {
        double now = Time.RealtimeSinceStartup;
        _samplePositions[_sampleNext] = at;
        _sampleTimes[_sampleNext] = now;
        _sampleNext = (_sampleNext + 1) % Samples;
        if (_sampleCount < Samples) _sampleCount++;
        // The oldest sample still inside the window gives the motion; one frame alone is too jumpy for a throw.
        int newest = (_sampleNext + Samples - 1) % Samples;
        int oldest = newest;
        for (int i = 1; i < _sampleCount; i++)
        {
            int k = (newest + Samples - i) % Samples;
            oldest = k;
            if (now - _sampleTimes[k] >= ThrowWindow) break;
        }
        double span = now - _sampleTimes[oldest];
        _holdVelocity = span > 1e-6 ? (at - _samplePositions[oldest]) / (float)span : Vector3.Zero;
    }

    private void Drop()
    {
        if (Carried is not { } item)
        {
            Forget();
            return;
        }
        var v = _holdVelocity;
        float most = ThrowCap(_body?.Mass ?? 1f);
        if (v.Length() > most) v = Vector3.Normalize(v) * most;
        Release(v, keepVelocity: false);
        Finish(item);
    }

    /// <summary>The fastest an item of <paramref name="mass"/> kg leaves the hand: heavy ones are thrown less far.</summary>
    public static float ThrowCap(float mass) => MaxThrowSpeed * MathF.Sqrt(LightMass / MathF.Max(LightMass, mass));

    private void Release(Vector3 velocity, bool keepVelocity)
    {
        if (_character != null && ReferenceEquals(_character.IgnoredBody, _body)) _character.IgnoredBody = null;
        if (_body != null)
        {
            _body.IsKinematic = _wasKinematic;
            _body.ContinuousCollision = _wasContinuous;
            if (!_wasKinematic)
            {
                if (!keepVelocity)
                {
                    _body.Velocity = velocity;
                    _body.AngularVelocity = _physical ? _body.AngularVelocity : Vector3.Zero;
                }
                _body.WakeUp();
            }
        }
        _physical = false;
    }

    private void Finish(SpawnItem item)
    {
        _layout.Moved(item, _before);
        Forget();
    }

    private void Forget()
    {
        if (_character != null && _body != null && ReferenceEquals(_character.IgnoredBody, _body)) _character.IgnoredBody = null;
        _carried = null;
        _body = null;
        _character = null;
        _physical = false;
        _turning = false;
    }

    // Drawn each frame while carrying, from the palm to the grip, in the world's line batch.
    private void ShowBeam()
    {
        if (Carried == null) return;
        var from = _Palm != null ? _Palm.Position : Transform.Position;
        Lines.Draw(Host, from, GripPoint, BeamColor, _BeamWidth);
    }

    /// <summary>The colour of the beam to what the hand carries.</summary>
    public static readonly Color BeamColor = new(0.35f, 0.8f, 1f, 0.85f);

    // The view's turn about the vertical only, so looking up and down doesn't tumble the carried item.
    private static Quaternion ViewTurn(Vector3 forward)
    {
        var flat = new Vector3(forward.X, 0f, forward.Z);
        return flat.LengthSquared() > 1e-6f ? MathX.LookRotation(Vector3.Normalize(flat), MathX.Up) : Quaternion.Identity;
    }
}
