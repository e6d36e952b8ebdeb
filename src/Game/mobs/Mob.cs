using Sandbox.Game.Content;
using Sandbox.Game.Damage;
using Sandbox.Game.Frame;
using Sandbox.Game.Guns;
using Sandbox.Game.Layout;
using Sandbox.Game.Presentation;

namespace Sandbox.Game.Mobs;

/// <summary>
/// A character of one side that walks the navigation mesh, looks for characters of other sides, chases, aims and
/// fires its gun, flees when badly hurt and dies in two stages. The behaviour states decide when each is used.
/// </summary>
public abstract class Mob : SpawnItem, IKnockBack
{
    public NavAgent Agent = null!;
    /// <summary>Sight radius, random-walk radius, flee distance, sampling distance and attack ray length.</summary>
    public float DetectionRadius = 10f;
    public float FleeHealthThreshold = 20f;
    public HealthController HealthController = null!;
    public GunManager GunManager = null!;
    public MobType MobType;

    /// <summary>Mass of the body the mob carries while off the mesh and after death.</summary>
    public float _BodyMass = 3f;

    /// <summary>
    /// For a mob made to fight with its fists: the clips it carries a picked-up gun with (gun arm raised) and where, in
    /// its gun slot, that gun is held. Null for a mob made to carry a gun, whose hand already is where a gun goes.
    /// </summary>
    public AnimatorController? _ArmedController;
    public Vector3 _GunHold;

    /// <summary>The limbs it falls as when it dies, under its "Model"; none falls as one stiff body.</summary>
    public IReadOnlyList<RagdollBone> _Bones = [];

    /// <summary>The limb that carries the gun once the body falls: the gun goes down with the hand that held it.</summary>
    public string? _GunBone;

    private StateMachine _stateMachine = null!;
    private Transform? _target;
    private HealthController? _targetHealthController;
    private Animator? _anim;
    private bool _isInited;
    private Transform _transform = null!;
    private GunManager? _gunManager;
    private RigidBody? _rb;
    // The root's body: kinematic while the agent walks it, so the capsule moves through the physics world as a body
    // that pushes what it meets (a collider without one is level geometry, and moving level geometry wakes and
    // rebuilds everything round it); dynamic while the mob falls and once it is dead.
    private RigidBody _body = null!;
    private Random _random = new(1);
    // A hit's shove while the agent walks the mesh: a slide across the surface that dies away, so the mob is jolted
    // along the shot or away from a blast and walks on, never carried off the mesh.
    private Vector3 _knock;
    private float _knockShed;
    // The blow that killed it, taken before the body falls (the death plays out a moment later) and given to it then.
    private Vector3 _killingBlow;
    private Ragdoll? _ragdoll;

    /// <summary>How long a knock-back slide lasts, in seconds of game time.</summary>
    public const float KnockBackTime = 0.2f;

    /// <summary>
    /// How often a mob looks round, aims and picks its way, in seconds of game time. Each mob does it at its own
    /// fraction of the interval, so a crowd's looks are spread evenly over the frames instead of all landing in each.
    /// </summary>
    public const float ThinkInterval = 0.2f;

    // Where in the interval this mob thinks (0..1), the slot it last thought in, and whether it thinks this frame.
    private float _thinkPhase;
    private long _thoughtSlot = long.MinValue;
    private bool _thinks = true;
    // A state just entered decides on its first update rather than waiting for the mob's next turn.
    private bool _thinkNow = true;
    // Whether the last aiming ray reached the target: between thinks, the shot stays clear or blocked as it was.
    private bool _clearShot;

    [Inject] private VfxManager _vfxManager = null!;
    [Inject] private GameManager _gameManager = null!;
    [Inject] private MapLayout _layout = null!;

    public StateMachine StateMachine => _stateMachine;

    /// <summary>One of each state the mob changes between.</summary>
    public MobStates States => _states ??= new MobStates(this);
    private MobStates? _states;
    public State? CurrentState => _stateMachine?.CurrentState;
    public Transform? Target => _target != null ? _target : null;
    public HealthController? TargetHealth => _targetHealthController;
    public bool IsInited => _isInited;
    public RigidBody? FallBody => _rb != null ? _rb : null;

    /// <summary>The body it fell as when it died; null while it lives (or for a figure without limbs).</summary>
    public Ragdoll? Ragdoll => _ragdoll;

    public override void Init(InitData initData)
    {
        _spawnItemSO = initData.ItemSO;
        Transform.Position = initData.InitPos;
        // The spawn gun turns what it places toward itself, which tips a mob back when the player looks down; a
        // walker stands upright, keeping only the turn about the vertical.
        Transform.Rotation = Placement.Upright(initData.InitRotation);
        _gunManager = GetComponentInChildren<GunManager>();
        _transform = Transform;
        // Seeded from where the mob was placed, so the same layout plays the same battle.
        var p = initData.InitPos;
        _random = new Random(BitConverter.SingleToInt32Bits(p.X) * 73856093 ^ BitConverter.SingleToInt32Bits(p.Z) * 19349663 ^ BitConverter.SingleToInt32Bits(p.Y));
        _thinkPhase = ThinkPhase(p);
        HealthController.Init(MobType);
        _anim = GetComponentInChildren<Animator>();
        _body = GetComponent<RigidBody>() ?? SceneObject.AddComponent<RigidBody>();
        _body.IsKinematic = true;
        _body.Mass = _BodyMass;
        GunManager.Init(MobType, false);
        _stateMachine = new StateMachine();
        _stateMachine.ChangeState(new IdleState(this));
        if (_gameManager.IsGameStarted) OnStartGame();
        else _gameManager.StartGameEvent.AddListener(OnStartGame);
        CheckAgentNavmesh();
        _isInited = true;
    }

    public void OnStartGame()
    {
        _stateMachine.ChangeState(States.Patrol);
        _gameManager.StartGameEvent.RemoveListener(OnStartGame);
    }

    public override bool IsCharacter => true;

    // The mob's own side, sight and gun, from before its settings first changed them.
    private (MobType Side, float Detection, SpawnItemSO? Gun)? _own;

    protected override void OnSettings(ItemSettings settings)
    {
        _own ??= (MobType, DetectionRadius, GunManager._DefaultGunSO);
        var own = _own.Value;
        var side = settings.Side is { } named && Enum.TryParse<MobType>(named, out var parsed) ? parsed : own.Side;
        DetectionRadius = settings.Detection ?? own.Detection;
        HealthController.SetMaxHealth(settings.Health ?? 100f);
        var gun = own.Gun;
        if (settings.Gun is { } gunName && gunName != own.Gun?.ItemName)
        {
            if (Layout?.Describe(gunName) is SpawnItemGunSO { DontSave: false } found) gun = found;
            else Log.Warning($"'{ItemSO?.ItemName}' was to hold '{gunName}', which is no gun of this build; it keeps its own");
        }
        bool rearm = side != MobType || !ReferenceEquals(gun, GunManager._DefaultGunSO);
        MobType = side;
        HealthController.Init(side);
        // Its armour is its own side's: a mob fighting for another one wears that side's colour over it.
        SetSettingsTint(side == own.Side ? null : side switch
        {
            MobType.Friend => new Color(0.55f, 0.8f, 1.6f),
            MobType.Enemy => new Color(1.6f, 0.55f, 0.5f),
            _ => new Color(1.5f, 1.3f, 0.5f),
        });
        if (!rearm) return;
        GunManager._DefaultGunSO = gun;
        // The slot takes the side and makes the gun anew, so its shots count for the side it fights for now.
        GunManager.Init(side, false);
        _target = null;
        _targetHealthController = null;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // A mob deleted in the build phase must not wake on the next battle's start.
        _gameManager?.StartGameEvent.RemoveListener(OnStartGame);
    }

    public void SetState(State newState) => _stateMachine.ChangeState(newState);

    private void CheckAgentNavmesh()
    {
        if (!Agent.IsOnNavMesh && _rb == null) _rb = Loose();
    }

    /// <summary>Hands the mob to physics: its body falls, tumbles and is pushed.</summary>
    private RigidBody Loose()
    {
        _body.IsKinematic = false;
        return _body;
    }

    protected override void OnUpdate()
    {
        if (!_isInited) return;
        if (_rb != null && !Agent.IsOnNavMesh)
        {
            Agent.Enabled = false;
            Agent.Enabled = true;
        }
        if (Agent.IsOnNavMesh && _rb != null && !HealthController.IsDead)
        {
            _rb.IsKinematic = true;
            _rb = null;
            // The fall may have tipped the body over; the agent walks it upright.
            _transform.Rotation = Placement.Upright(_transform.Rotation);
        }
        if (_knock != Vector3.Zero) SlideKnockBack();
        TakeTurn();
        _stateMachine.AlwaysUpdate();
        if (!_gameManager.IsGameStarted) return;
        if (_transform.Position.Y < -20f || (_ragdoll is not null && _ragdoll.Centre.Y < -20f)) Destroy(SceneObject);
        _stateMachine.Update();
        AnimRun(Agent.Enabled && Agent.Velocity.Length() > 0.1f);
    }

    // ------------------------------------------------------------------ thinking

    /// <summary>True in the frames this mob looks round and aims: once a <see cref="ThinkInterval"/>, and on the first update of a state.</summary>
    public bool Thinks => _thinks;

    /// <summary>The next update decides at once (a state just entered does not wait for the mob's turn).</summary>
    public void ThinkNow() => _thinkNow = true;

    /// <summary>
    /// Where in the interval a mob placed at <paramref name="p"/> thinks: from its place, as its draws are, but not
    /// from its sequence, which the battle's draws keep to themselves. The bits are mixed well, because places on a
    /// grid (a whole or half number) share their low bits and would all think in the same frame.
    /// </summary>
    private static float ThinkPhase(Vector3 p)
    {
        uint h = (uint)BitConverter.SingleToInt32Bits(p.X) * 0x9E3779B1u ^ (uint)BitConverter.SingleToInt32Bits(p.Z) * 0x85EBCA77u ^ (uint)BitConverter.SingleToInt32Bits(p.Y) * 0xC2B2AE3Du;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return (h >> 22) / 1024f;
    }

    private void TakeTurn()
    {
        long slot = (long)Math.Floor(Time.ScaledTime / ThinkInterval + _thinkPhase);
        _thinks = _thinkNow || slot != _thoughtSlot;
        _thoughtSlot = slot;
        _thinkNow = false;
    }

    // ------------------------------------------------------------------ senses

    public bool SeesTarget()
    {
        // The first collider, in the overlap's order, on a living character of another side within sight: read from the
        // physics world's grid of the characters' colliders round the mob, where a collider later in the order than
        // the best so far is passed over untested.
        float radius = DetectionRadius * _transform.LocalScale.X;
        _sight.Own = HealthController;
        _sight.Characters = _characters ??= Characters.Of(Host);
        var best = World.FirstTracked(_transform.Position, radius, _sight);
        _sight.Own = null;
        if (best is null) return false;
        _target = best.Transform;
        _targetHealthController = best.Transform.SceneObject.GetComponent<HealthController>();
        return true;
    }

    private readonly SightFilter _sight = new();

    // The host's services a mob asks for every frame, found once (a host keeps its own for its whole run).
    private Characters? _characters;
    private LooseGuns? _looseGuns;
    private PhysicsWorld? _world;
    private PhysicsWorld World => _world ??= PhysicsWorld.Of(Host);

    /// <summary>A collider on a living, enabled character of another side than the looker's.</summary>
    private sealed class SightFilter : IOverlapFilter
    {
        public HealthController? Own;
        public Characters Characters = null!;

        public bool Accept(Collider c)
        {
            if (!c.IsActiveAndEnabled || Characters.On(c.SceneObject) is not { } h) return false;
            var own = Own!;
            return !ReferenceEquals(h, own) && h.Health > 0f && h.MobType != own.MobType && !h.IsSpectator && h.IsActiveAndEnabled;
        }
    }

    /// <summary>A collider on a loose gun that may be picked up.</summary>
    private sealed class LooseGunFilter : IOverlapFilter
    {
        public static readonly LooseGunFilter Instance = new();

        public bool Accept(Collider c)
        {
            if (c == null) return false;
            var o = c.SceneObject;
            // The class test first: it is the cheaper, and most of what a mob stands on is no gun.
            return o.TryGetComponent<Gun>(out _) && o.TryGetComponent<IThrowable>(out var throwable) && throwable.IsFree;
        }
    }

    public void ChaseTarget()
    {
        if (Agent.IsOnNavMesh && Target is { } target) Agent.SetDestination(target.Position);
    }

    /// <summary>In reach with a clear shot: the cheap tests, then a ray to the target.</summary>
    public bool CanAttack() => _clearShot = InReach(out var target) && ClearShot(target);

    /// <summary>
    /// Between thinks: still in reach, and the shot was clear when last looked at. The ray is the dearest test a
    /// fighter makes, so it is made on the mob's turn only; reach and the target's death are known at once.
    /// </summary>
    public bool StillCanAttack() => _clearShot && InReach(out _);

    private bool InReach(out Transform target)
    {
        target = null!;
        if (Target is not { } t) return false;
        target = t;
        // A target that left the fight to watch is dropped at once, not only when it is next out of sight.
        if (_targetHealthController is { IsSpectator: true })
        {
            _target = null;
            _targetHealthController = null;
            return false;
        }
        if ((target.Position - _transform.Position).LengthSquared() < 1e-10f) return false;
        if (Vector3.Distance(_transform.Position, target.Position) > (_gunManager?.GetAttackDistance() ?? 0f)) return false;
        return _targetHealthController != null && _targetHealthController.Health > 0f;
    }

    private bool ClearShot(Transform target)
    {
        var from = _transform.Position + MathX.Up;
        var dir = target.Position + MathX.Up - from;
        float length = DetectionRadius * MathF.Max(_transform.LocalScale.X, target.LocalScale.X);
        if (!World.Raycast(from, dir, out var hit, length, Physics.DefaultRaycastLayers)) return false;
        return ReferenceEquals(hit.Collider.Transform, target);
    }

    public void PerformAttack(bool shotDown)
    {
        float m = Target is { } target ? MathF.Max(_transform.LocalScale.X, target.LocalScale.X) : _transform.LocalScale.Y;
        GunManager.SetDistanceMultiplier(m);
        GunManager.ShotDown = shotDown;
        AnimAttack();
    }

    public void LookToTarget()
    {
        if (Target is not { } target) return;
        var d = target.Position - _transform.Position;
        float length = d.Length();
        var dir = length < 0.00001f ? Vector3.Zero : d / length;
        if (dir == Vector3.Zero) return;
        var look = MathX.LookRotation(dir, MathX.Up);
        var now = _transform.Rotation;
        // Facing its target to within a twentieth of a degree, the mob stands as it is: the turn would only creep on,
        // and each write of the pose sends the body through the physics world again.
        if (MathF.Abs(Quaternion.Dot(now, look)) > 0.9999999f) return;
        _transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(now, look, Math.Clamp(Time.DeltaTime * 5f, 0f, 1f)));
    }

    // ------------------------------------------------------------------ moving

    public void SetRandomDestination()
    {
        var candidate = _transform.Position + RandomInsideUnitSphere() * DetectionRadius;
        if (!Agent.IsOnNavMesh) return;
        var nav = Host.GetSystem<NavMesh>();
        if (nav is not null && nav.SamplePosition(candidate, out Vector3 hit, DetectionRadius, NavMesh.WalkableMask))
            Agent.SetDestination(hit);
    }

    public void SetFleeDestination()
    {
        if (Target is not { } target)
        {
            SetRandomDestination();
            return;
        }
        var d = _transform.Position - target.Position;
        float length = d.Length();
        var dir = length < 0.00001f ? Vector3.Zero : d / length;
        var candidate = _transform.Position + dir * DetectionRadius * _transform.LocalScale.X;
        if (!Agent.IsOnNavMesh) return;
        var nav = Host.GetSystem<NavMesh>();
        if (nav is not null && nav.SamplePosition(candidate, out Vector3 hit, DetectionRadius, NavMesh.WalkableMask))
            Agent.SetDestination(hit);
    }

    public void DetectDrpopedGun()
    {
        // The first loose gun in the overlap's order that the mob stands on; with none loose anywhere, none.
        if (!(_looseGuns ??= LooseGuns.Of(Host)).Any) return;
        if (World.FirstOverlap(_transform.Position, 0.8f, LooseGunFilter.Instance, Physics.AllLayers) is not { } c) return;
        if (_gunManager is null) return;
        var o = c.SceneObject;
        var throwable = o.GetComponent<IThrowable>()!;
        var gun = o.GetComponent<Gun>()!;
        if (_ArmedController is not null && gun is not HandGun)
        {
            // The fists have no hand of their own in front of the chest; a gun goes in the raised hand.
            _gunManager.HoldAt(_GunHold);
            if (_anim is not null) _anim.Controller = _ArmedController;
        }
        _gunManager.SetGun(gun.ItemSO);
        throwable.IsFree = false;
        // The loose gun was an item of the map; taken into a hand it is no longer.
        if (_layout.Contains(gun)) _layout.Taken(gun);
        else Destroy(o);
    }

    // ------------------------------------------------------------------ knock-back

    public void KnockBack(Vector3 velocity)
    {
        if (!_isInited || !float.IsFinite(velocity.X + velocity.Y + velocity.Z)) return;
        if (HealthController.IsDead)
        {
            // Once the body lies, blasts push its limbs themselves; until then the blow waits for it.
            if (_ragdoll is null) _killingBlow += velocity;
            return;
        }
        // Falling or tumbling, the mob is a body like any other and takes the push as one.
        if (_rb != null)
        {
            _rb.AddForce(velocity, ForceMode.VelocityChange);
            return;
        }
        _knock += new Vector3(velocity.X, 0f, velocity.Z);
        _knockShed = _knock.Length() / KnockBackTime;
    }

    private void SlideKnockBack()
    {
        float dt = Time.DeltaTime;
        if (!(dt > 0f)) return;
        if (_rb != null || HealthController.IsDead || !Agent.Enabled || !Agent.IsOnNavMesh)
        {
            _knock = Vector3.Zero;
            return;
        }
        Agent.Push(_knock * dt);
        float speed = _knock.Length();
        float next = speed - _knockShed * dt;
        _knock = next > 0f ? _knock * (next / speed) : Vector3.Zero;
    }

    // ------------------------------------------------------------------ death

    public void DestroyBot()
    {
        var walking = Agent.Enabled ? Agent.Velocity : Vector3.Zero;
        Agent.Enabled = false;
        AnimRun(false);
        _ragdoll ??= FallLimp(walking);
        if (_ragdoll is { } ragdoll)
        {
            ragdoll.Push(_transform.Position, 15f, 180f, 8f, 0.3f);
            ragdoll.Shove(_killingBlow);
        }
        else Explosion.Push(DeathBody(), _transform.Position, 15f, 180f, 8f, 0.3f);
        _killingBlow = Vector3.Zero;
        Invoke(nameof(Explose), 2f);
        var core = _ragdoll?.Core ?? _transform;
        _vfxManager.PlayVfx("PowerOrbRed", core.Position + (_ragdoll is null ? MathX.Up : Vector3.Zero), MathX.Up, 2f, core);
        GunManager.ShotDown = false;
    }

    public void Explose()
    {
        Agent.Enabled = false;
        float a = _random.NextSingle() * MathF.Tau, r = MathF.Sqrt(_random.NextSingle());
        var c = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        if (_ragdoll is { } ragdoll)
        {
            // From under the body, wherever it now lies, as from under the feet of one that stood.
            var under = ragdoll.Centre - new Vector3(0f, 0.5f * _transform.LocalScale.Y, 0f);
            ragdoll.Push(new Vector3(under.X + c.X, under.Y, under.Z + c.Y), 10f, 800f, 14f, 0.8f);
            _vfxManager.PlayVfx("GasExplosionFire", ragdoll.Centre, MathX.Up, 2f, null);
        }
        else
        {
            var p = _transform.Position;
            Explosion.Push(DeathBody(), new Vector3(p.X + c.X, p.Y, p.Z + c.Y), 10f, 800f, 14f, 0.8f);
            _vfxManager.PlayVfx("GasExplosionFire", p + MathX.Up, MathX.Up, 2f, null);
        }
        Destroy(SceneObject, 15f);
    }

    private RigidBody DeathBody() => _rb = Loose();

    // The figure's limbs take over from the capsule: it stays behind, still and out of the world, on the object
    // that the health bar and the removal hang from.
    private Ragdoll? FallLimp(Vector3 velocity)
    {
        if (_Bones.Count == 0 || Transform.Find("Model") is not { } model) return null;
        var ragdoll = Ragdoll.Make(SceneObject, model, _Bones, _BodyMass, velocity);
        if (ragdoll is null) return null;
        if (_GunBone is not null && _gunManager is not null && model.Find(_GunBone) is { } hand)
            _gunManager.Transform.SetParent(hand, worldPositionStays: true);
        if (_rb != null) _rb.IsKinematic = true;
        _rb = null;
        _body.IsKinematic = true;
        foreach (var c in SceneObject.GetComponents<Collider>()) c.Enabled = false;
        return ragdoll;
    }

    // ------------------------------------------------------------------ helpers

    private void AnimRun(bool run) => _anim?.SetBool("Run", run);

    private void AnimAttack() => _anim?.SetTrigger("Attack");

    /// <summary>A uniform random point inside the unit sphere.</summary>
    private Vector3 RandomInsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(_random.NextSingle() * 2 - 1, _random.NextSingle() * 2 - 1, _random.NextSingle() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    /// <summary>A random real number in [min, max), from the mob's own sequence.</summary>
    public float RandomRange(float min, float max) => min + _random.NextSingle() * (max - min);
}

/// <summary>A hostile mob; its side comes from <see cref="Mob.MobType"/>.</summary>
public sealed class MobEnemy : Mob;

/// <summary>A mob of no side, that fights everybody; its side comes from <see cref="Mob.MobType"/>.</summary>
public sealed class MobNeutral : Mob;

/// <summary>A friendly mob; its side comes from <see cref="Mob.MobType"/>.</summary>
public sealed class MobFriend : Mob
{
    public override void Init(InitData initData) => base.Init(initData);
}

/// <summary>On a mob's animated model: animation events call <see cref="Attack"/>, which tells the listeners.</summary>
public sealed class AnimEvents : Component
{
    public GameEvent AttackEvent { get; } = new();

    public void Attack() => AttackEvent.Raise();
}
