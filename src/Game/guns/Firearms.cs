using Sandbox.Game.Damage;
using Sandbox.Game.Layout;
using Sandbox.Game.Presentation;

namespace Sandbox.Game.Guns;

/// <summary>A hit-scan gun: a 100-unit ray from its bullet start hurts a character of another side. It can be thrown.</summary>
public abstract class WeaponGun : Gun, IThrowable
{
    public Transform? _BulletStartPos;
    public List<ParticleSystem> _FireVFX = new();
    /// <summary>The report of a shot.</summary>
    public AudioSource? _ShotAudio;

    protected MobType _mobType;
    private IRecoil? _recoil;
    private bool _isPlayer;

    [Inject] protected VfxManager _vfxManager = null!;
    [Inject] private Container _diContainer = null!;

    public const float Range = 100f;
    public const float BulletStartAhead = 0.5f;
    /// <summary>The speed a bullet jolts a living character along the shot, shed within <c>Mob.KnockBackTime</c>.</summary>
    public const float KnockBack = 3f;

    public bool IsFree
    {
        get => _isFree;
        set
        {
            _isFree = value;
            if (value && Host is { } host) LooseGuns.Of(host).Note(this, true);
        }
    }

    private bool _isFree;
    public MobType MobType => _mobType;
    public bool IsPlayer => _isPlayer;

    public override void Init(InitData initData)
    {
        _spawnItemSO = initData.ItemSO;
        _recoil = GetComponent<IRecoil>();
    }

    public override void Fit(in GunParts parts)
    {
        _BulletStartPos = parts.Muzzle;
        _FireVFX.AddRange(parts.MuzzleEffects);
        _ShotAudio = parts.ShotAudio;
    }

    public override void SetInfo(bool isPlayer, MobType mobType, GunManager gunManager)
    {
        base.SetInfo(isPlayer, mobType, gunManager);
        _isPlayer = isPlayer;
        _mobType = mobType;
        FollowTheView();
    }

    // The player's shots go where the crosshair is, not where the barrel happens to point. Set again at every shot:
    // when the gun is armed the camera may not yet stand where the view is (a rematch arms it while the camera still
    // holds the death view, or the body it follows has just been put back at the start).
    private void FollowTheView()
    {
        if (!_isPlayer || _BulletStartPos is null) return;
        var cam = Camera.GetMain(Host);
        if (cam is null) return;
        var t = cam.Transform;
        _BulletStartPos.SetPositionAndRotation(t.Position + Vector3.Normalize(t.Forward) * BulletStartAhead, t.Rotation);
    }

    public override bool TryShot()
    {
        if (ShotTimer > 0f) return false;
        MakeShot();
        Shot();
        return true;
    }

    private void Shot()
    {
        _battle.RealShotFired.Raise();
        if (_recoil != null) _recoil!.ApplyRecoil();
        for (int i = 0; i < _FireVFX.Count; i++) _FireVFX[i]?.Play();
        _ShotAudio?.PlayOneShot(_ShotAudio.Clip);
        FollowTheView();
        var start = _BulletStartPos ?? Transform;
        if (!Physics.Raycast(Host, start.Position, start.Forward, out var hit, Range, Physics.DefaultRaycastLayers)) return;
        if (hit.Collider.SceneObject.TryGetComponent<HealthController>(out var health) && health.MobType != _mobType && !health.IsDead)
        {
            health.TakeDamage(GunSO?.Damage ?? 0f, hit.Point, hit.Normal);
            if (_isPlayer) _gunManager?.ReportHit(health.IsDead);
            if (hit.Collider.SceneObject.TryGetComponent<IKnockBack>(out var knocked))
            {
                var along = start.Forward;
                along.Y = 0f;
                if (along.LengthSquared() > 1e-8f) knocked.KnockBack(Vector3.Normalize(along) * KnockBack);
            }
        }
        if (GunSO?.ImpactEffect is { } impact) _vfxManager.PlayVfx(impact, hit.Point, hit.Normal, 1f, null);
    }

    public void Throw() => LooseGun.Throw(this, _diContainer, keepRotation: false);
}

/// <summary>The pistol.</summary>
public sealed class PistolGun : WeaponGun;

/// <summary>The comic blaster.</summary>
public sealed class ToiletGun : WeaponGun;

/// <summary>The melee reach of brutes: a short ray at the height of the holder's feet. It plays nothing and starts no battle.</summary>
public class HandGun : Gun
{
    private MobType _mobType;

    public const float Reach = 2f;
    /// <summary>Height of the ray above the holder's feet, where legs and crates are.</summary>
    public const float RayHeight = 0.2f;

    public MobType MobType => _mobType;

    public override void Init(InitData initData) => _spawnItemSO = initData.ItemSO;

    public override void SetInfo(bool isPlayer, MobType mobType, GunManager gunManager)
    {
        base.SetInfo(isPlayer, mobType, gunManager);
        _mobType = mobType;
    }

    public override bool TryShot()
    {
        if (ShotTimer > 0f) return false;
        MakeShot();
        Shot();
        return true;
    }

    protected void Shot()
    {
        var p = Transform.Position;
        var forward = Vector3.Normalize(Transform.Forward);
        float reach = Reach * _distanceMultilier;
        var origin = p;
        // Measured from the holder's feet, so a brute on a deck or a mezzanine still reaches what stands beside it.
        // The ray leaves from the holder's middle, not from the fist: pressed against a target the fist is inside it,
        // and a ray skips what it starts inside. The holder's own capsule it starts inside, so that is skipped instead;
        // the reach is still counted from the fist.
        if (_gunManager?.Holder is { } holder)
        {
            var h = holder.Position;
            origin = h;
            var ahead = p - h;
            reach += MathF.Max(0f, ahead.X * forward.X + ahead.Z * forward.Z);
        }
        origin.Y += RayHeight;
        if (!Physics.Raycast(Host, origin, forward, out var hit, reach, Physics.DefaultRaycastLayers)) return;
        if (hit.Collider.SceneObject.TryGetComponent<HealthController>(out var health) && health.MobType != _mobType)
            health.TakeDamage(GunSO?.Damage ?? 0f, hit.Point, hit.Normal);
    }
}

/// <summary>Turns a held gun into a loose one lying in the world.</summary>
public static class LooseGun
{
    public const float ThrowAhead = 2f;
    public const float ThrowImpulse = 10f;
    public const float Mass = 2f;

    /// <summary>
    /// Leaves a pushed copy of <paramref name="gun"/> two units ahead of it and destroys the held one. The copy belongs to
    /// no slot, so it is saved with the layout like any loose gun.
    /// </summary>
    public static SpawnItem Throw(Gun gun, Container container, bool keepRotation)
    {
        var p = gun.Transform.Position;
        var f = Vector3.Normalize(gun.Transform.Forward);
        var at = p + ThrowAhead * f;
        var look = MathX.LookRotation(f, MathX.Up);
        var copy = container.Instantiate(gun.SceneObject, at, look);
        MeshRenderer.SetViewModel(copy, false);
        var item = copy.GetComponent<SpawnItem>()!;
        var body = MakePhysical(copy);
        body.AddForce(ThrowImpulse * f, ForceMode.Impulse);
        if (item is IThrowable throwable) throwable.IsFree = true;
        item.DontSave = false;
        item.Init(new InitData(gun.ItemSO!, at, keepRotation ? gun.Transform.Rotation : look));
        // A loose gun never fires; its model lies still.
        if (copy.GetComponent<IRecoil>() is Component recoil) Component.Destroy(recoil);
        Component.Destroy(gun.SceneObject);
        container.Resolve<MapLayout>().Dropped(item);
        return item;
    }

    /// <summary>
    /// Gives a loose gun its box on the root, fitted round its model, and a body. The box on the root is what makes it
    /// deletable and what mobs and explosions find.
    /// </summary>
    public static RigidBody MakePhysical(SceneObject gun)
    {
        if (gun.GetComponent<BoxCollider>() is null)
        {
            var box = gun.AddComponent<BoxCollider>();
            if (ModelBounds(gun, out var min, out var max))
            {
                box.Center = (min + max) * 0.5f;
                box.Size = Vector3.Max(max - min, new Vector3(0.05f));
            }
        }
        var body = gun.GetComponent<RigidBody>() ?? gun.AddComponent<RigidBody>();
        body.Mass = Mass;
        body.IsKinematic = false;
        return body;
    }

    /// <summary>The box round every mesh under <paramref name="root"/>, in the root's local space (where collider sizes live).</summary>
    public static bool ModelBounds(SceneObject root, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        var toRoot = root.Transform.WorldToLocal;
        bool any = false;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: false))
        {
            if (r.Mesh is not { VertexCount: > 0 } mesh) continue;
            var m = r.Transform.LocalToWorld * toRoot;
            var c = mesh.BoundsCenter;
            var e = mesh.BoundsExtents;
            for (int i = 0; i < 8; i++)
            {
                var corner = c + new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z);
                var q = Vector3.Transform(corner, m);
                min = Vector3.Min(min, q);
                max = Vector3.Max(max, q);
            }
            any = true;
        }
        return any;
    }
}
