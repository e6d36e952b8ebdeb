using Sandbox.Game.Damage;
using Sandbox.Game.Frame;
using Sandbox.Game.Guns;
using Sandbox.Game.Persistence;
using Sandbox.Game.Presentation;

namespace Sandbox.Game.Player;

/// <summary>The first-person body: walks with the stick, falls and jumps on its own gravity, turns the view.</summary>
public sealed class PlayerController : Component, IInitializable, IPlayerPose
{
    public Transform _ViewRotateVertical = null!;
    public Transform _ViewRotateHorizontal = null!;
    public Transform _PlayerContainer = null!;
    public GunManager _GunManager = null!;
    public MobType _MobType = MobType.Friend;
    public HealthPlayer _HealthPlayer = null!;

    private CharacterController _character = null!;
    private readonly float _speed = 15f;
    private readonly float _gravity = -19.8f;
    private readonly float _jumpForce = 19.8f;
    private float _camRotationY;
    private bool _isInited;
    private float _moveY;
    private Transform _transform = null!;
    private Vector3 _startPos;
    // The loot search runs every frame; its results land in one list the player keeps.
    private readonly List<Collider> _lootHits = new();

    [Inject] private VirtualJoystick _joystick = null!;
    [Inject] private SettingsManager _settings = null!;
    [Inject] private LevelManager _levelManager = null!;
    [Inject] private GameEnvironment _env = null!;

    public Transform? Target { get; private set; }

    public bool IsGrounded => _character.IsGrounded;
    public float Speed => _character.Velocity.Length();
    public Vector3 Velocity => _character.Velocity;
    public GunManager GunManager => _GunManager;
    public Quaternion PlayerRotation => _ViewRotateHorizontal.Rotation;
    public float Pitch => _camRotationY;
    public float VerticalSpeed => _moveY;
    public Vector3 StartPosition => _startPos;

    /// <summary>
    /// True while the player looks through another camera: the body stays where it stood, taking no walk or jump from
    /// the controls (gravity still holds it to the ground).
    /// </summary>
    public bool StandsIdle { get; set; }

    /// <summary>Where the player last stood on the ground (the start point until they first land).</summary>
    public Vector3 LastStandingPosition => _isInited ? _lastStanding : _transform?.Position ?? Vector3.Zero;

    private Vector3 _lastStanding;

    public void Init()
    {
        if (_isInited) return;
        _transform = Transform;
        _character = GetComponent<CharacterController>()
            ?? throw new InvalidOperationException("the player needs a character controller on its object");
        _character.Enabled = false;
        var start = _levelManager.GetPlayerStartPos();
        _transform.Position = start.Position;
        _PlayerContainer.Rotation = start.Rotation;
        _ViewRotateHorizontal.Rotation = start.Rotation;
        _character.Enabled = true;
        _GunManager.Init(_MobType, true);
        _HealthPlayer.Init(_MobType);
        // A dead player holds nothing; the gun comes back with them.
        _HealthPlayer.DiedEvent.AddListener(HideGun);
        _HealthPlayer.RevivedEvent.AddListener(ShowGun);
        _startPos = _transform.Position;
        _lastStanding = _startPos;
        _isInited = true;
    }

    protected override void OnUpdate()
    {
        if (!_isInited) return;
        Move();
        FindLoot();
        if (_transform.Position.Y >= -20f) return;
        // Out of the fight nothing hurts, a fall off the world neither: a spectator comes back where they last stood.
        if (_HealthPlayer.IsSpectator) MoveTo(_lastStanding);
        else _HealthPlayer.TakeDamage(1000f, _transform.Position, MathX.Up);
    }

    private void Move()
    {
        float dt = Time.UnscaledDeltaTime;
        if (_moveY > _gravity) _moveY -= 40f * dt;
        else _moveY = _gravity;
        if (_character.CollisionFlags == CollisionFlags.Above) _moveY = _gravity;

        float h = StandsIdle ? 0f : _joystick.Horizontal, v = StandsIdle ? 0f : _joystick.Vertical;
        var w = _speed * (h * _ViewRotateHorizontal.Right + v * _ViewRotateHorizontal.Forward);
        if (w.Length() > 0.00001f)
        {
            var d = Vector3.Normalize(w);
            _PlayerContainer.Rotation = MathX.Lerp(_PlayerContainer.Rotation, MathX.LookRotation(d, MathX.Up), 20f * dt);
        }
        _character.Move(new Vector3(w.X * dt, _moveY * dt, w.Z * dt));
        if (_character.IsGrounded) _lastStanding = _transform.Position;
    }

    private void HideGun() => _GunManager.SceneObject.SetActive(false);

    private void ShowGun() => _GunManager.SceneObject.SetActive(true);

    public void Jump()
    {
        if (!StandsIdle && _character.IsGrounded) _moveY = _jumpForce;
    }

    public void RotateView(float h, float v)
    {
        float t = Math.Clamp(Time.UnscaledDeltaTime * _settings.Sens, 0f, 1f);
        float yaw = _ViewRotateHorizontal.EulerAngles.Y + h * t;
        _ViewRotateHorizontal.Rotation = MathX.Euler(0, yaw, 0);
        float target = Math.Clamp(_camRotationY - v, -80f, 90f);
        _camRotationY += (target - _camRotationY) * t;
        _ViewRotateVertical.LocalEulerAngles = new Vector3(_camRotationY, 0, 0);
    }

    /// <summary>
    /// Turns the view by whole angles at once, for a mouse or a stick: their motion already is the turn the
    /// player wants, so it is not eased the way a finger's drag is. A positive pitch looks up.
    /// </summary>
    public void TurnView(float yawDegrees, float pitchDegrees)
    {
        if (!float.IsFinite(yawDegrees) || !float.IsFinite(pitchDegrees)) return;
        float yaw = _ViewRotateHorizontal.EulerAngles.Y + yawDegrees;
        _ViewRotateHorizontal.Rotation = MathX.Euler(0, yaw, 0);
        _camRotationY = Math.Clamp(_camRotationY - pitchDegrees, -80f, 90f);
        _ViewRotateVertical.LocalEulerAngles = new Vector3(_camRotationY, 0, 0);
    }

    public void MoveTo(Vector3 position) => SetPositionAndRotation(position, Transform.Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Init();
        _character.Enabled = false;
        _transform.SetPositionAndRotation(position, rotation);
        _character.Enabled = true;
        // A deliberate placement counts as a place to stand; a fall from it still saves this spot, not the air.
        _lastStanding = position;
    }

    /// <summary>
    /// Puts the body back at the level's start point at rest, facing the start's way with a level view, as on
    /// entering the map; revives and saves go from there on.
    /// </summary>
    public void PlaceAtStart()
    {
        Init();
        var start = _levelManager.GetPlayerStartPos();
        _character.Enabled = false;
        _transform.Position = start.Position;
        _PlayerContainer.Rotation = start.Rotation;
        _ViewRotateHorizontal.Rotation = start.Rotation;
        _camRotationY = 0f;
        _ViewRotateVertical.LocalEulerAngles = Vector3.Zero;
        _moveY = 0f;
        _character.Enabled = true;
        _startPos = start.Position;
        _lastStanding = _startPos;
    }

    public void Revoke()
    {
        _HealthPlayer.Revoke();
        _character.Enabled = false;
        _transform.Position = _startPos;
        _character.Enabled = true;
        _lastStanding = _startPos;
        _env.Events.PlayerRevive();
    }

    private void FindLoot()
    {
        if (Target != null) return;
        if (PhysicsWorld.Of(Host).OverlapSphere(_transform.Position, 5f, _lootHits, Physics.LootLayerMask) > 0) Target = _lootHits[0].Transform;
        _lootHits.Clear();
    }
}
