using Sandbox.Game.Frame;
using Sandbox.Game.Presentation;

namespace Sandbox.Game.Damage;

/// <summary>The hit points of a character; it dies exactly once.</summary>
public abstract class HealthController : Component
{
    public string _DamageVfxName = "";

    [Inject] protected VfxManager _vfxManager = null!;

    protected MobType _mobType;
    protected float _health = 100f;
    protected bool _isDead;

    public float Health => _health;
    public MobType MobType => _mobType;
    public bool IsDead => _isDead;

    /// <summary>
    /// True while the character only watches the battle: no one picks it as a target and nothing hurts it. The
    /// player who watches stays so until the battle ends, even back in their body.
    /// </summary>
    public bool IsSpectator { get; set; }

    public virtual void Init(MobType mobType) => _mobType = mobType;

    protected override void OnEnable() => Characters.Of(Host).Add(this);

    protected override void OnDisable() => Characters.Of(Host).Remove(this);

    public void TakeDamage(float damage, Vector3 hitPosition, Vector3 normal)
    {
        if (_isDead || IsSpectator) return;
        _health -= damage;
        if (!string.IsNullOrEmpty(_DamageVfxName)) _vfxManager.PlayVfx(_DamageVfxName, hitPosition, normal, 1f, null);
        if (_health <= 0f) Die();
    }

    public void AddHealth(float amount) => _health = Math.Clamp(_health + amount, 0f, MaxHealth);

    /// <summary>The most health the character has, and starts with (100 unless its settings say otherwise).</summary>
    public float MaxHealth { get; private set; } = 100f;

    /// <summary>Gives a living character <paramref name="max"/> health, full.</summary>
    public void SetMaxHealth(float max)
    {
        if (_isDead || !float.IsFinite(max) || max <= 0f) return;
        MaxHealth = max;
        _health = max;
    }

    protected virtual void Die() => _isDead = true;
}

/// <summary>A mob's health; the mob reacts to death itself.</summary>
public sealed class HealthMob : HealthController;

/// <summary>The player's health: death throws the camera off the head and shows the dead screen.</summary>
public sealed class HealthPlayer : HealthController
{
    public Transform? _CameraTarget;
    public Transform? _HeadVertical;

    [Inject] private LevelManager _levelManager = null!;
    [Inject] private GameEnvironment _env = null!;

    /// <summary>Raised when the player dies, after the camera is thrown off: the controls switch to the dead screen.</summary>
    public GameEvent DiedEvent { get; } = new();

    /// <summary>Raised when the player comes back, before the camera returns to the head.</summary>
    public GameEvent RevivedEvent { get; } = new();

    // Seeded so that the same run tumbles the camera the same way.
    private readonly Random _random = new(77);

    protected override void Die()
    {
        _isDead = true;
        if (_CameraTarget is not null)
        {
            _CameraTarget.SetParent(null, worldPositionStays: true);
            var body = _CameraTarget.SceneObject.AddComponent<RigidBody>();
            _CameraTarget.SceneObject.AddComponent<BoxCollider>();
            body.AddForce(RandomInsideUnitSphere() * 10f, ForceMode.Impulse);
        }
        DiedEvent.Raise();
        _env.Events.PlayerDead(_levelManager.CurrentLevelSO.LevelName);
    }

    public void Revoke()
    {
        RevivedEvent.Raise();
        if (_CameraTarget is not null)
        {
            if (_HeadVertical is not null) _CameraTarget.SetParent(_HeadVertical, worldPositionStays: true);
            var body = _CameraTarget.SceneObject.GetComponent<RigidBody>();
            // The body goes at the end of the frame; until then it must follow the head, not fall on for one more step.
            if (body is not null) body.IsKinematic = true;
            Destroy(body);
            // Destroyed only at the frame's end, the box would sit inside the revived body until then, and the
            // body's next move would push it out of the box: down through the floor.
            var box = _CameraTarget.SceneObject.GetComponent<BoxCollider>();
            if (box is not null) box.Enabled = false;
            Destroy(box);
            _CameraTarget.LocalPosition = Vector3.Zero;
            _CameraTarget.LocalRotation = Quaternion.Identity;
        }
        _health = 100f;
        _isDead = false;
    }

    private Vector3 RandomInsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(_random.NextSingle() * 2 - 1, _random.NextSingle() * 2 - 1, _random.NextSingle() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}

/// <summary>
/// A character that a hit or a blast shoves without handing it to physics: it takes the push as a short slide of its
/// own and walks on. Declared here so hit-scan guns and blasts reach the mobs above them.
/// </summary>
public interface IKnockBack
{
    /// <summary>A sudden change of speed along <paramref name="velocity"/>, which the character sheds again within a moment.</summary>
    void KnockBack(Vector3 velocity);
}
