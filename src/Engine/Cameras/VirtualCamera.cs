using System.Numerics;
using System.Runtime.CompilerServices;

namespace Sandbox.Engine.Cameras;

/// <summary>
/// A camera the brain can switch to: it proposes a pose and a field of view but draws nothing itself.
/// Content names it through its object's name, turns it on and off with <see cref="Component.Enabled"/>
/// (or its object's active flag), and ranks it by <see cref="Priority"/>. With a <see cref="Follow"/> target
/// it sits at the target plus <see cref="FollowOffset"/>; without one it stays at its own transform. With a
/// <see cref="LookAt"/> target it turns toward it; otherwise it takes the followed target's rotation (a
/// first-person view riding the head) or its own. Its pose only changes when a brain updates it.
/// </summary>
public sealed class VirtualCamera : Component
{
    /// <summary>The transform to ride; null keeps the camera at its own transform.</summary>
    public Transform? Follow;

    /// <summary>The transform to aim at; null keeps the rotation of the followed target (or its own).</summary>
    public Transform? LookAt;

    /// <summary>Where the camera sits relative to <see cref="Follow"/>: in the target's frame unless <see cref="OffsetInWorldSpace"/>.</summary>
    public Vector3 FollowOffset;

    /// <summary>Whether <see cref="FollowOffset"/> is a world-space offset (it does not turn with the target).</summary>
    public bool OffsetInWorldSpace;

    /// <summary>Whether, without a look-at target, the camera turns with the followed target.</summary>
    public bool MatchFollowRotation = true;

    /// <summary>A world-space offset added to the look-at target's position (aim at the chest, not the feet).</summary>
    public Vector3 LookAtOffset;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    /// <summary>The enabled camera with the highest priority is the live one.</summary>
    public int Priority = 10;

    /// <summary>Seconds for the position to close about two thirds of its gap to the target; 0 locks on.</summary>
    public float PositionDamping;

    /// <summary>Seconds for the rotation to close about two thirds of its gap; 0 locks on.</summary>
    public float RotationDamping;

    internal long EnableOrder;
    private CameraPose _state;
    private bool _hasState;
    private bool _warnedFov;

    /// <summary>The pose it proposed at the last brain update (its own transform's pose before any).</summary>
    public CameraPose State => _hasState ? _state : new CameraPose(Transform.Position, Transform.Rotation, EffectiveFieldOfView);

    /// <summary>The field of view it proposes: nonsense (not in 1..179 degrees) is reported once and replaced by 60.</summary>
    public float EffectiveFieldOfView
    {
        get
        {
            float f = FieldOfView;
            if (f is >= 1f and <= 179f) return f;
            if (!_warnedFov)
            {
                _warnedFov = true;
                Log.Warning($"{this}: field of view {f} is not in 1..179 degrees; using 60");
            }
            return 60f;
        }
    }

    protected override void OnEnable()
    {
        var registry = CameraRegistry.Of(Host);
        EnableOrder = ++registry.Counter;
        registry.Cameras.Add(this);
        _hasState = false;
    }

    protected override void OnDisable() => CameraRegistry.Of(Host).Cameras.Remove(this);

    /// <summary>Drops the damping history, so the next update lands exactly on the target pose.</summary>
    public void SnapToTarget() => _hasState = false;

    /// <summary>The pose it aims for now, before damping.</summary>
    public CameraPose TargetPose()
    {
        Vector3 position;
        if (Follow is null) position = Transform.Position;
        else if (Follow.IsDestroyed) position = State.Position; // the target is gone: hold where we were
        else position = Follow.Position + (OffsetInWorldSpace ? FollowOffset : Vector3.Transform(FollowOffset, Follow.Rotation));

        Quaternion rotation;
        if (LookAt is not null && !LookAt.IsDestroyed)
        {
            var d = LookAt.Position + LookAtOffset - position;
            rotation = d.LengthSquared() > 1e-10f ? MathX.LookRotation(d, MathX.Up) : State.Rotation;
        }
        else if (LookAt is not null) rotation = State.Rotation;
        else if (Follow is not null && MatchFollowRotation) rotation = Follow.IsDestroyed ? State.Rotation : Follow.Rotation;
        else rotation = Transform.Rotation;

        return new CameraPose(position, rotation, EffectiveFieldOfView);
    }

    /// <summary>Moves the proposed pose toward <see cref="TargetPose"/> by <paramref name="deltaTime"/> seconds of damping.</summary>
    internal CameraPose Evaluate(float deltaTime)
    {
        var target = TargetPose();
        if (!_hasState)
        {
            _state = target;
            _hasState = true;
            return _state;
        }
        _state = new CameraPose(
            Vector3.Lerp(_state.Position, target.Position, DampFactor(PositionDamping, deltaTime)),
            MathX.Slerp(_state.Rotation, target.Rotation, DampFactor(RotationDamping, deltaTime)),
            target.FieldOfView);
        return _state;
    }

    private static float DampFactor(float damping, float dt) => damping <= 0f ? 1f : 1f - MathF.Exp(-dt / damping);
}

/// <summary>The enabled virtual cameras of one engine, in the order they were enabled.</summary>
internal sealed class CameraRegistry
{
    private static readonly ConditionalWeakTable<Host, CameraRegistry> All = new();

    public readonly List<VirtualCamera> Cameras = new();
    public long Counter;

    public static CameraRegistry Of(Host host) => All.GetValue(host, static _ => new CameraRegistry());
}
