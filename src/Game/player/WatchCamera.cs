using Sandbox.Game.Damage;
using Sandbox.Game.Frame;
using Sandbox.Game.Layout;
using Sandbox.Game.Mobs;
using Sandbox.Game.Presentation;

namespace Sandbox.Game.Player;

/// <summary>
/// The seat from which the player watches the battle instead of fighting it. Watching starts the battle as the first
/// real shot does and takes the player out of the fight until the battle ends: no mob aims at them and nothing hurts
/// them, even once they are back in their body. The spectator camera flies free (through walls, on real time so it
/// moves while the battle is slowed or paused) or follows a living mob from behind and above.
/// </summary>
public sealed class WatchCamera : Component
{
    /// <summary>The camera the player watches through; the scene sets it, and it is one of the director's cameras.</summary>
    public VirtualCamera? _Camera;
    /// <summary>The player's own camera, which the view goes back to; the seat takes its field of view.</summary>
    public VirtualCamera? _PlayerCamera;

    /// <summary>Units a second the free camera flies, and how many times faster with the fast key held.</summary>
    public float _FlySpeed = 9f;
    public float _FastFactor = 3f;
    /// <summary>How far behind and above a followed mob the camera sits, in units.</summary>
    public float _FollowDistance = 5.5f;
    public float _FollowHeight = 3.4f;
    /// <summary>Seconds for the follow camera to close about two thirds of its way to where it should be.</summary>
    public float _FollowDamping = 0.18f;
    /// <summary>Real seconds the camera stays on a followed mob that died before it moves on.</summary>
    public float _AfterDeath = 1.5f;

    // Seconds for the seat to come round behind a mob that turned.
    private const float HeadingDamping = 0.6f;

    [Inject] private GameManager _game = null!;
    [Inject] private BattleEvents _battle = null!;
    [Inject] private PlayerController _player = null!;
    [Inject] private MapLayout _layout = null!;
    [Inject] private CamerasDirector _director = null!;
    [Inject] private VirtualJoystick _joystick = null!;

    private float _yaw;
    private float _pitch;
    private float _rise;
    private bool _fast;
    private Mob? _followed;
    private float _deadFor;
    // The way the followed mob faces, eased, so the seat does not swing round with every turn of its head.
    private Vector3 _heading;
    // Degrees the player swung the seat round the followed mob.
    private float _orbit;

    /// <summary>True while the view is the spectator camera's.</summary>
    public bool IsWatching { get; private set; }

    /// <summary>The mob the camera follows, or null while it flies free.</summary>
    public Mob? Followed => _followed != null ? _followed : null;

    /// <summary>Whether watching may start the battle now: the build phase, with the player alive.</summary>
    public bool CanWatch => !_game.IsGameStarted && !_player._HealthPlayer.IsDead;

    protected override void OnStart() => _game.BattleStopped.AddListener(OnBattleStopped);

    protected override void OnDestroy() => _game.BattleStopped.RemoveListener(OnBattleStopped);

    /// <summary>Starts the battle with the player watching it; only in the build phase, while alive.</summary>
    public void Watch()
    {
        if (!CanWatch)
        {
            Log.Warning("watching was asked for outside the build phase or with the player dead; nothing changes");
            return;
        }
        // Out of the fight before the first mob wakes, so none of them ever picks the player.
        _player._HealthPlayer.IsSpectator = true;
        // The battle starts the way the first real shot starts it, with the same last save and the same report.
        _battle.RealShotFired.Raise();
        if (!_game.IsGameStarted)
        {
            Log.Warning("the battle did not start when watching was asked for; the player stays in the fight");
            _player._HealthPlayer.IsSpectator = false;
            return;
        }
        Enter();
    }

    /// <summary>
    /// The watch key: in the build phase it starts the battle watching; in the battle it switches between the
    /// spectator camera and the player's body (who stays out of the fight either way).
    /// </summary>
    public void Toggle()
    {
        if (IsWatching) Leave();
        else if (!_game.IsGameStarted) Watch();
        else if (!_player._HealthPlayer.IsDead)
        {
            _player._HealthPlayer.IsSpectator = true;
            Enter();
        }
    }

    /// <summary>Back to the body, where it stood; the player stays out of the fight until the battle ends.</summary>
    public void Leave()
    {
        if (!IsWatching) return;
        IsWatching = false;
        _followed = null;
        _rise = 0f;
        _fast = false;
        _player.StandsIdle = false;
        _player.GunManager.SceneObject.SetActive(!_player._HealthPlayer.IsDead);
        if (_PlayerCamera is not null) _director.SetCamActive(_PlayerCamera.SceneObject.Name, null);
    }

    /// <summary>
    /// Turns the free camera by whole angles (a positive pitch looks up); following, the turn swings the seat round
    /// the mob instead.
    /// </summary>
    public void Look(float yawDegrees, float pitchDegrees)
    {
        if (!IsWatching || !float.IsFinite(yawDegrees) || !float.IsFinite(pitchDegrees)) return;
        if (_followed is not null)
        {
            _orbit = (_orbit + yawDegrees) % 360f;
            return;
        }
        _yaw += yawDegrees;
        _pitch = Math.Clamp(_pitch - pitchDegrees, -89f, 89f);
    }

    /// <summary>What the keys add to the stick this frame: rise (-1 down to 1 up) and whether to fly fast.</summary>
    public void Steer(float rise, bool fast)
    {
        _rise = float.IsFinite(rise) ? Math.Clamp(rise, -1f, 1f) : 0f;
        _fast = fast;
    }

    /// <summary>
    /// Follows the next living mob of the layout after the one followed now, wrapping round; with none alive the
    /// camera flies free.
    /// </summary>
    public void FollowNext()
    {
        if (!IsWatching) return;
        var next = NextLiving(_followed);
        if (next is null)
        {
            if (_followed is not null) StopFollowing();
            return;
        }
        Follow(next);
    }

    /// <summary>The living mob after <paramref name="current"/> in the layout's order, wrapping round; null when none lives.</summary>
    public Mob? NextLiving(Mob? current)
    {
        var items = _layout.Items;
        int start = -1;
        if (current is not null)
            for (int i = 0; i < items.Count; i++)
                if (ReferenceEquals(items[i], current)) { start = i; break; }
        for (int k = 1; k <= items.Count; k++)
        {
            int i = (start + k) % items.Count;
            if (i < 0) i += items.Count;
            if (items[i] is Mob mob && Living(mob)) return mob;
        }
        return null;
    }

    private static bool Living(Mob mob) =>
        mob != null && !mob.IsDestroyed && mob.IsCharacter && mob.HealthController != null && !mob.HealthController.IsDead && mob.SceneObject.ActiveInHierarchy;

    private Transform? CameraTransform => _Camera != null ? _Camera.Transform : null;

    private void Enter()
    {
        if (IsWatching) return;
        if (_Camera is null || _PlayerCamera is null)
        {
            Log.Warning("the spectator has no camera to watch through, or none to come back to; the view stays with the player");
            return;
        }
        IsWatching = true;
        // The seat starts at the player's eyes, looking their way.
        var eye = Camera.GetMain(Host)?.Transform;
        var from = eye is not null ? eye.Position : _player.Transform.Position + new Vector3(0f, 1.6f, 0f);
        var e = MathX.ToEuler(eye?.Rotation ?? _player.PlayerRotation);
        _yaw = e.Y;
        _pitch = e.X > 180f ? e.X - 360f : e.X;
        _Camera.FieldOfView = _PlayerCamera.FieldOfView;
        _Camera.Transform.SetPositionAndRotation(from, MathX.Euler(_pitch, _yaw, 0f));
        _player.StandsIdle = true;
        _player.GunManager.ShotDown = false;
        // The gun in hand and its card belong to the body's view, not the seat's: put away, as at death.
        _player.GunManager.SceneObject.SetActive(false);
        _director.SetCamActive(_Camera.SceneObject.Name, null);
    }

    private void StopFollowing()
    {
        _followed = null;
        // The free camera goes on from where the follow camera was, looking the same way.
        if (CameraTransform is { } t)
        {
            var e = MathX.ToEuler(t.Rotation);
            _yaw = e.Y;
            _pitch = e.X > 180f ? e.X - 360f : e.X;
        }
    }

    private void OnBattleStopped()
    {
        Leave();
        _player._HealthPlayer.IsSpectator = false;
    }

    protected override void OnUpdate()
    {
        if (!IsWatching || _Camera is null) return;
        // Real time: the camera keeps its pace whatever speed the battle runs at, and moves while it is paused.
        float dt = Time.UnscaledDeltaTime;
        if (!(dt > 0f)) return;
        var stick = new Vector2(_joystick.Horizontal, _joystick.Vertical);
        if (_followed is not null && (stick != Vector2.Zero || _rise != 0f)) StopFollowing();
        if (_followed is not null) Follow(dt);
        else Fly(stick, dt);
    }

    private void Fly(Vector2 stick, float dt)
    {
        var t = _Camera!.Transform;
        var rotation = MathX.Euler(_pitch, _yaw, 0f);
        var forward = Vector3.Transform(MathX.Forward, rotation);
        var right = Vector3.Transform(MathX.Right, rotation);
        var move = right * stick.X + forward * stick.Y + MathX.Up * _rise;
        float length = move.Length();
        if (length > 1f) move /= length;
        float speed = _FlySpeed * (_fast ? _FastFactor : 1f);
        // No collision: the seat flies through walls and floors alike.
        t.SetPositionAndRotation(t.Position + move * speed * dt, rotation);
    }

    private void Follow(Mob mob)
    {
        _followed = mob;
        _deadFor = 0f;
        _orbit = 0f;
        _heading = Facing(mob.Transform);
    }

    private static Vector3 Facing(Transform t)
    {
        var f = t.Forward;
        f.Y = 0f;
        return f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : MathX.Forward;
    }

    private void Follow(float dt)
    {
        var mob = _followed!;
        if (!Living(mob))
        {
            _deadFor += dt;
            if (_deadFor >= _AfterDeath)
            {
                var next = NextLiving(mob);
                if (next is null) StopFollowing();
                else Follow(next);
                return;
            }
            if (mob.IsDestroyed) return;
        }
        var t = _Camera!.Transform;
        var target = mob.Transform;
        float scale = MathF.Max(0.2f, target.LocalScale.Y);
        float h = 1f - MathF.Exp(-dt / HeadingDamping);
        var heading = Vector3.Lerp(_heading, Facing(target), h);
        _heading = heading.LengthSquared() > 1e-6f ? Vector3.Normalize(heading) : Facing(target);
        var facing = _orbit == 0f ? _heading : Vector3.Transform(_heading, MathX.Euler(0f, _orbit, 0f));
        var focus = target.Position + MathX.Up * (1.3f * scale);
        var wanted = focus - facing * (_FollowDistance * scale) + MathX.Up * ((_FollowHeight - 1.3f) * scale);
        wanted = OutOfWalls(focus, wanted);
        float k = _FollowDamping <= 0f ? 1f : 1f - MathF.Exp(-dt / _FollowDamping);
        var at = Vector3.Lerp(t.Position, wanted, k);
        var look = focus - at;
        var rotation = look.LengthSquared() > 1e-6f ? MathX.LookRotation(look, MathX.Up) : t.Rotation;
        t.SetPositionAndRotation(at, MathX.Slerp(t.Rotation, rotation, k));
    }

    // The follow camera comes in front of the level's walls and floors between the mob and its seat; bodies that
    // move (props, mobs) do not push it about.
    private Vector3 OutOfWalls(Vector3 focus, Vector3 wanted)
    {
        var d = wanted - focus;
        float length = d.Length();
        if (length < 1e-3f) return wanted;
        if (!PhysicsWorld.Of(Host).Raycast(focus, d / length, out var hit, length, Physics.DefaultRaycastLayers)) return wanted;
        if (hit.Collider.SceneObject.GetComponentInParent<RigidBody>() is not null) return wanted;
        return focus + d / length * MathF.Max(0.3f, hit.Distance - 0.3f);
    }
}
