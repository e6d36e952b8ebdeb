/*
 * Moves a held gun, the view and the camera for shots, walking and jumps by writing local poses
 * every frame. Each component reads its rest pose once in OnStart, and OnUpdate does nothing
 * before that, since it would write a pose built on unset rest values. The two recoils share one
 * scheme: ApplyRecoil sets a target offset, the shown offset chases it, and the target itself
 * decays to none, at default rates four times slower. The two bobs offset the rest position by
 * sine waves and ease back to it afterwards. Components that write the same part of one transform
 * overwrite each other.
 */
using Sandbox.Game.Guns;

namespace Sandbox.Game.Player;

/// <summary>Lets a value follow another at a rate: the shared step of the recoils and bobs.</summary>
internal static class Follow
{
    /// <summary>
    /// The clamp keeps a long frame from overshooting: at rate 20 a 0.016 s frame closes 0.32 of
    /// the gap, and 0.05 s or more lands exactly on the target.
    /// </summary>
    public static float Factor(float rate, float dt) => Math.Clamp(rate * dt, 0f, 1f);
    public static Vector3 Lerp(Vector3 a, Vector3 b, float rate, float dt) => Vector3.Lerp(a, b, Factor(rate, dt));
    public static Quaternion Slerp(Quaternion a, Quaternion b, float rate, float dt) => Quaternion.Slerp(a, b, Factor(rate, dt));
}

/// <summary>Kicks a held gun back and its muzzle up at each shot, then springs it back, on real time.</summary>
public sealed class WeaponRecoil : Component, IRecoil
{
    public float _recoilAmount = 0.1f;
    public float _recoilRotation = 5f;
    public float _recoilSpeed = 20f;
    public float _returnSpeed = 5f;

    private Vector3 _initialPosition;
    private Quaternion _initialRotation = Quaternion.Identity;
    /// <summary>
    /// Where the kick is heading, apart from the current offset that is drawn, so a shot shows as a
    /// quick move and not a jump.
    /// </summary>
    private Vector3 _targetPositionOffset;
    private Quaternion _targetRotationOffset = Quaternion.Identity;
    private Vector3 _currentPositionOffset;
    private Quaternion _currentRotationOffset = Quaternion.Identity;
    private bool _started;
    // Each kick owns its sequence: a shared one would be stepped by every game in the process at once.
    private readonly Random _random = new(5);

    public Vector3 TargetPositionOffset => _targetPositionOffset;
    public Quaternion TargetRotationOffset => _targetRotationOffset;

    protected override void OnStart()
    {
        _initialPosition = Transform.LocalPosition;
        _initialRotation = Transform.LocalRotation;
        _started = true;
    }

    // The kick lands at once; a routine for it ran its only step at once too, and was garbage at every shot.
    public void ApplyRecoil() => SetKickTargets();

    private void SetKickTargets()
    {
        // Subtracts from what is left of earlier kicks, so rapid shots push the gun further back;
        // the rotation below is replaced and does not build up.
        _targetPositionOffset.Z -= _recoilAmount;
        // Lies in [-0.1, 0.1): a draw of 0.75 gives 0.05, which at 5 degrees of recoil turns the
        // gun 0.25 degrees sideways.
        float r = _random.NextSingle() * 0.2f - 0.1f;
        _targetRotationOffset = MathX.Euler(-_recoilRotation, r * _recoilRotation, 0);
    }

    protected override void OnUpdate()
    {
        if (!_started) return;
        float dt = Time.UnscaledDeltaTime;
        // The chase comes before the decay below, so the first frame after a shot still aims at
        // the full kick.
        _currentPositionOffset = Follow.Lerp(_currentPositionOffset, _targetPositionOffset, _recoilSpeed, dt);
        _currentRotationOffset = Follow.Slerp(_currentRotationOffset, _targetRotationOffset, _recoilSpeed, dt);
        // Built from the rest pose and not from last frame's pose, so the offsets cannot pile up
        // into drift.
        Transform.LocalPosition = _initialPosition + _currentPositionOffset;
        Transform.LocalRotation = _initialRotation * _currentRotationOffset;
        _targetPositionOffset = Follow.Lerp(_targetPositionOffset, Vector3.Zero, _returnSpeed, dt);
        _targetRotationOffset = Follow.Slerp(_targetRotationOffset, Quaternion.Identity, _returnSpeed, dt);
    }
}

/// <summary>Kicks the view up on request and lets it spring back, on scaled time.</summary>
public sealed class CameraRecoil : Component
{
    public float _recoilAmount = 2f;
    public float _recoilSpeed = 20f;
    public float _returnSpeed = 5f;

    private Quaternion _initialRotation = Quaternion.Identity;
    private Quaternion _targetRotationOffset = Quaternion.Identity;
    private Quaternion _currentRotationOffset = Quaternion.Identity;
    private bool _started;

    protected override void OnStart()
    {
        _initialRotation = Transform.LocalRotation;
        _started = true;
    }

    /// <summary>
    /// Replaces the target, so shots in quick succession hold the view up but never raise it beyond
    /// _recoilAmount degrees.
    /// </summary>
    public void ApplyRecoil() => _targetRotationOffset = MathX.Euler(-_recoilAmount, 0, 0);

    protected override void OnUpdate()
    {
        if (!_started) return;
        float dt = Time.DeltaTime;
        _currentRotationOffset = Follow.Slerp(_currentRotationOffset, _targetRotationOffset, _recoilSpeed, dt);
        Transform.LocalRotation = _initialRotation * _currentRotationOffset;
        _targetRotationOffset = Follow.Slerp(_targetRotationOffset, Quaternion.Identity, _returnSpeed, dt);
    }
}

/// <summary>Bobs and sways the camera while the player walks on the ground.</summary>
public sealed class HeadBobbong : Component
{
    public CharacterController? _CharacterController;
    public Transform? _CameraTransform;
    public float _BobbingAmount = 0.1f;
    public float _BobbingSpeedMultiplier = 0.5f;
    public float _SideBobbingAmount = 0.05f;

    private float _bobbingTimer;
    private Vector3 _originalCameraPosition;
    private bool _started;

    protected override void OnStart()
    {
        // The camera must be assigned before this runs, as the rest position is read nowhere else.
        if (_CameraTransform is not null) _originalCameraPosition = _CameraTransform.LocalPosition;
        _started = true;
    }

    protected override void OnUpdate()
    {
        if (!_started || _CameraTransform is null || _CharacterController is null) return;
        // Slowed or paused time puts the camera straight back at rest; the timer is kept, so the
        // bob resumes at the same phase.
        if (Time.TimeScale < 1f)
        {
            _CameraTransform.LocalPosition = _originalCameraPosition;
            return;
        }
        float s = _CharacterController.Velocity.Length();
        if (s > 0.1f && _CharacterController.IsGrounded)
        {
            // The phase grows with distance walked: at speed 4 and multiplier 0.5 it gains 2
            // radians a second.
            _bobbingTimer += s * _BobbingSpeedMultiplier * Time.DeltaTime;
            float p = _bobbingTimer;
            // Speed scales the reach too: at speed 4 the defaults give up to 0.2 sideways and 0.4
            // up or down. Halving the phase for the cosine makes one sway last two vertical bobs.
            _CameraTransform.LocalPosition = _originalCameraPosition + new Vector3(s * MathF.Cos(p / 2f) * _SideBobbingAmount, s * MathF.Sin(p) * _BobbingAmount, 0);
        }
        else
        {
            _bobbingTimer = 0f;
            _CameraTransform.LocalPosition = Follow.Lerp(_CameraTransform.LocalPosition, _originalCameraPosition, 5f, Time.DeltaTime);
        }
    }
}

/// <summary>Lifts and drops the camera target along a sine while the player is in the air.</summary>
public sealed class HeadJumpBob : Component
{
    public CharacterController? _CharacterController;
    public float _BobAmount = 0.1f;
    public float _BobSpeed = 2f;
    public Transform? _CameraTarget;

    private float _bobTime;
    private Vector3 _initialPosition;
    private bool _isJumping;
    private bool _started;

    protected override void OnStart()
    {
        if (_CameraTarget is not null) _initialPosition = _CameraTarget.LocalPosition;
        _started = true;
    }

    protected override void OnUpdate()
    {
        if (!_started || _CameraTarget is null || _CharacterController is null) return;
        float dt = Time.UnscaledDeltaTime;
        if (_CharacterController.IsGrounded)
        {
            // Runs only on the first grounded frame after a jump or fall; later ones just ease the
            // camera home.
            if (_isJumping)
            {
                _isJumping = false;
                _bobTime = 0f;
            }
            _CameraTarget.LocalPosition = Vector3.Lerp(_CameraTarget.LocalPosition, _initialPosition, Math.Clamp(2f * dt * _BobSpeed, 0f, 1f));
        }
        else
        {
            if (!_isJumping)
            {
                _isJumping = true;
                // Starting from zero makes the sine leave the rest position upward.
                _bobTime = 0f;
            }
            _bobTime += dt * _BobSpeed;
            // With _BobSpeed 2 the camera peaks at _BobAmount after 0.25 s, passes rest at 0.5 s,
            // dips as far below by 0.75 s, and repeats while airborne.
            _CameraTarget.LocalPosition = _initialPosition + new Vector3(0, MathF.Sin(_bobTime * MathF.PI) * _BobAmount, 0);
        }
    }
}
