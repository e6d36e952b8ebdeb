
namespace Sandbox.Game.Damage;

/// <summary>
/// A piece of ammunition: it rides in its launcher until launched, then flies or rolls by itself and acts once.
/// It carries the side of whoever loaded it and never hurts that side. Clearing the map removes every piece.
/// </summary>
public abstract class Ammo : Component
{
    protected MobType _mobType;
    protected RigidBody? _rb;
    private bool _launched;

    /// <summary>The side the piece spares.</summary>
    public MobType MobType => _mobType;

    /// <summary>True once it has left its launcher.</summary>
    public bool IsLaunched => _launched;

    /// <summary>Takes the side of the holder; called when the piece is loaded and again once the holder is known.</summary>
    public abstract void Init(MobType mobType);

    /// <summary>Sends the piece off along <paramref name="direction"/> (a unit vector).</summary>
    public abstract void Launch(Vector3 direction);

    protected void MarkLaunched() => _launched = true;

    // The store a launcher loaded this round from, and the template it was made from; none for a piece put in the
    // world by other means, which goes when it is spent, as it always did.
    internal Rounds? Store;
    internal Ammo? Template;
    // What shows it, hidden while it waits in the store.
    internal MeshRenderer[]? Looks;

    /// <summary>True while the round waits in its store to be loaded again.</summary>
    public bool IsSpent { get; internal set; }

    /// <summary>The piece has done what it does: back to the store it was loaded from, or gone.</summary>
    protected void Spend()
    {
        if (Store is { } store) store.PutAway(this);
        else Destroy(SceneObject);
    }

    /// <summary>Back as its template made it, ready to be loaded again: not launched, nothing pending, the body held.</summary>
    protected internal virtual void Unload()
    {
        _launched = false;
        CancelInvoke();
        SetColliders(false);
        if (_rb is null) return;
        _rb.Velocity = Vector3.Zero;
        _rb.AngularVelocity = Vector3.Zero;
        _rb.IsKinematic = true;
    }

    /// <summary>
    /// While it rides in a launcher the piece collides with nothing: a held launcher must not shove props about or
    /// stop its holder walking into a wall.
    /// </summary>
    protected void Ride()
    {
        if (_launched) return;
        SetColliders(false);
    }

    /// <summary>What the thrown kinds do when loaded: take the side, find their own body, ride without colliding.</summary>
    protected void Load(MobType mobType)
    {
        _mobType = mobType;
        _rb = GetComponent<RigidBody>();
        Ride();
    }

    /// <summary>The launch of the thrown kinds: loose in the world where it is, under physics, with an impulse.</summary>
    protected void LaunchLoose(Vector3 direction, float impulse)
    {
        _launched = true;
        Transform.SetParent(null, worldPositionStays: true);
        SetColliders(true);
        if (_rb is null) return;
        _rb.IsKinematic = false;
        _rb.AddForce(direction * impulse, ForceMode.Impulse);
    }

    protected void SetColliders(bool enabled)
    {
        foreach (var c in SceneObject.GetComponents<Collider>()) c.Enabled = enabled;
    }

    /// <summary>The health of a living character whose collider this is, if it has one.</summary>
    protected static HealthController? LivingCharacter(Collider collider) =>
        collider != null && collider.SceneObject.TryGetComponent<HealthController>(out var h) && h.Health > 0f ? h : null;
}

/// <summary>Explodes two seconds after launch.</summary>
public sealed class AmmoGrenade : Ammo
{
    public Explosion? _Explosion;
    public float _ExplosionRadius = 6f;
    public string _ExplosionVfxName = "";
    public ParticleSystem? _MissileVFX;

    public const float LaunchImpulse = 10f;
    public const float Fuse = 2f;

    public override void Init(MobType mobType)
    {
        Load(mobType);
    }

    public override void Launch(Vector3 direction)
    {
        LaunchLoose(direction, LaunchImpulse);
        Invoke(nameof(ExplosionTimer), Fuse);
        _MissileVFX?.Play();
    }

    private void ExplosionTimer()
    {
        _Explosion?.Explode(_ExplosionRadius, _ExplosionVfxName, _mobType);
        Spend();
    }

    protected internal override void Unload()
    {
        _MissileVFX?.Stop(clear: true);
        base.Unload();
    }
}

/// <summary>Two seconds after launch it arms; from then, after two more, it gasses everyone of another side near it for a minute.</summary>
public sealed class AmmoGrenadeGas : Ammo
{
    public float _AffectRadius = 4f;
    public ParticleSystem? _GasVFX;
    /// <summary>The hiss, looping while the gas pours out.</summary>
    public AudioSource? _GasAudio;

    public const float LaunchImpulse = 10f;
    public const float DosePerTick = 5f;
    public const float FirstDoseDelay = 2f;
    public const float TickPeriod = 0.2f;
    public const float Lifetime = 60f;

    private readonly List<Collider> _overlaps = new();

    public override void Init(MobType mobType)
    {
        Load(mobType);
    }

    public override void Launch(Vector3 direction)
    {
        LaunchLoose(direction, LaunchImpulse);
        Invoke(nameof(ExplosionTimer), AmmoGrenade.Fuse);
    }

    private void ExplosionTimer()
    {
        InvokeRepeating(nameof(Explode), FirstDoseDelay, TickPeriod);
        Destroy(SceneObject, Lifetime);
    }

    private void Explode()
    {
        _GasVFX?.Play();
        if (_GasAudio is { IsPlaying: false } hiss) hiss.Play();
        PhysicsWorld.Of(Host).OverlapSphere(Transform.Position, _AffectRadius, _overlaps, Physics.AllLayers);
        for (int i = 0; i < _overlaps.Count; i++)
        {
            var c = _overlaps[i];
            if (c == null || !c.SceneObject.TryGetComponent<HealthController>(out var health) || health.MobType == _mobType) continue;
            health.TakeDamage(DosePerTick, health.Transform.Position, MathX.Up);
        }
        _overlaps.Clear();
    }
}

/// <summary>Laid close by; after two seconds it waits for a living character of another side to step near.</summary>
public sealed class AmmoMine : Ammo
{
    public Explosion? _Explosion;
    public float _ExplosionRadius = 4f;
    public string _ExplosionVfxName = "";
    public float _DetectionRadius = 1f;
    /// <summary>A light that comes on once the mine is live.</summary>
    public SceneObject? _ArmedIndicator;
    /// <summary>The click of the mine going live.</summary>
    public AudioSource? _ArmAudio;

    public const float LaunchImpulse = 3f;
    public const float ArmDelay = 2f;
    public const float DetectPeriod = 0.1f;

    private readonly List<Collider> _overlaps = new();

    public override void Init(MobType mobType)
    {
        Load(mobType);
        _ArmedIndicator?.SetActive(false);
    }

    public override void Launch(Vector3 direction)
    {
        LaunchLoose(direction, LaunchImpulse);
        InvokeRepeating(nameof(Detect), ArmDelay, DetectPeriod);
    }

    /// <summary>True once the first detection has run: the mine is live.</summary>
    public bool IsArmed { get; private set; }

    private void Detect()
    {
        if (!IsArmed)
        {
            IsArmed = true;
            _ArmedIndicator?.SetActive(true);
            _ArmAudio?.PlayOneShot(_ArmAudio.Clip);
        }
        PhysicsWorld.Of(Host).OverlapSphere(Transform.Position, _DetectionRadius, _overlaps, Physics.AllLayers);
        for (int i = 0; i < _overlaps.Count; i++)
        {
            var health = LivingCharacter(_overlaps[i]);
            if (health is null || health.MobType == _mobType) continue;
            _overlaps.Clear();
            _Explosion?.Explode(_ExplosionRadius, _ExplosionVfxName, _mobType);
            CancelInvoke(nameof(Detect));
            Destroy(SceneObject);
            return;
        }
        _overlaps.Clear();
    }
}

/// <summary>Flies straight along its own forward axis until it touches anything or has gone its distance.</summary>
public sealed class AmmoRocket : Ammo
{
    public Explosion? _Explosion;
    public float _ExplosionRadius = 5f;
    public string _ExplosionVfxName = "";
    public float _Speed = 10f;
    public float _Distance = 100f;
    public ParticleSystem? _MissileVFX;

    private bool _isLaunched;
    private Vector3 _startPos;
    private Transform? _transform;
    private bool _isExploded;

    /// <summary>Radius of the sphere that makes the rocket go off when anything is inside it.</summary>
    public const float HitRadius = 0.5f;

    private readonly List<Collider> _overlaps = new();

    public bool IsExploded => _isExploded;

    public override void Init(MobType mobType)
    {
        _transform = Transform;
        _mobType = mobType;
        Ride();
    }

    public override void Launch(Vector3 direction)
    {
        _startPos = Transform.Position;
        _isLaunched = true;
        MarkLaunched();
        Transform.SetParent(null, worldPositionStays: true);
        _MissileVFX?.Play();
    }

    protected override void OnUpdate()
    {
        if (!_isLaunched || _isExploded || _transform is null) return;
        _transform.Position += _transform.Forward * (_Speed * Time.DeltaTime);
        int hits = PhysicsWorld.Of(Host).OverlapSphere(_transform.Position, HitRadius, _overlaps, Physics.AllLayers);
        _overlaps.Clear();
        if (hits > 0 || Vector3.Distance(_startPos, _transform.Position) > _Distance)
        {
            Explode();
            Spend();
        }
    }

    protected internal override void Unload()
    {
        _isLaunched = false;
        _isExploded = false;
        _MissileVFX?.Stop(clear: true);
        base.Unload();
    }

    private void Explode()
    {
        if (_isExploded) return;
        _isExploded = true;
        _Explosion?.Explode(_ExplosionRadius, _ExplosionVfxName, _mobType);
    }
}

/// <summary>Sticks to the first living character it touches, of any side, and goes off ten seconds later.</summary>
public sealed class AmmoStickyBomb : Ammo
{
    public Explosion? _Explosion;
    public float _ExplosionRadius = 4f;
    public string _ExplosionVfxName = "";
    public SceneObject? _Indicator;
    /// <summary>A beep on every blink.</summary>
    public AudioSource? _BeepAudio;

    private bool _activated;
    private float _explodeTimer = Fuse;
    private bool _lit;

    public const float LaunchImpulse = 5f;
    public const float Fuse = 10f;

    public bool IsActivated => _activated;

    public override void Init(MobType mobType)
    {
        Load(mobType);
        _Indicator?.SetActive(false);
    }

    public override void Launch(Vector3 direction) => LaunchLoose(direction, LaunchImpulse);

    protected override void OnContactBegin(Contact contact)
    {
        if (_activated || !IsLaunched) return;
        var carrier = contact.OtherObject;
        if (!carrier.TryGetComponent<HealthController>(out var health) || !(health.Health > 0f)) return;
        if (_rb is not null) _rb.IsKinematic = true;
        // The contact is heard a step after the touch, when the bomb has sunk a little into its carrier: set it back
        // on the surface, where it can be seen blinking.
        float reach = SurfaceOffset();
        if (reach > 0f && float.IsFinite(contact.Point.X) && contact.Normal.LengthSquared() > 0.5f)
            Transform.Position = contact.Point + Vector3.Normalize(contact.Normal) * reach;
        // Riding along, it must not collide with its carrier, or it would stop a character walking.
        SetColliders(false);
        Transform.SetParent(carrier.Transform, worldPositionStays: true);
        Invoke(nameof(ExplosionTimer), _explodeTimer);
        _activated = true;
    }

    private float SurfaceOffset()
    {
        var c = GetComponent<Collider>();
        if (c is null) return 0f;
        var (min, max) = c.Bounds;
        var e = (max - min) * 0.5f;
        return MathF.Max(e.X, MathF.Max(e.Y, e.Z));
    }

    protected override void OnUpdate()
    {
        if (!_activated) return;
        _explodeTimer -= Time.DeltaTime;
        float t = _explodeTimer / Fuse;
        float period = t < 0f ? 0.1f : 0.1f + 0.9f * MathF.Min(t, 1f);
        bool lit = Time.TimeSinceStart % period < period * 0.5f;
        if (lit == _lit) return;
        _lit = lit;
        _Indicator?.SetActive(lit);
        if (lit) _BeepAudio?.PlayOneShot(_BeepAudio.Clip);
    }

    private void ExplosionTimer()
    {
        _Explosion?.Explode(_ExplosionRadius, _ExplosionVfxName, _mobType);
        Destroy(SceneObject);
    }
}
