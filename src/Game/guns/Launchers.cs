using Sandbox.Game.Damage;
using Sandbox.Game.Layout;

namespace Sandbox.Game.Guns;

/// <summary>Fires the rocket loaded in its mount; the model sinks on firing and rises with the next rocket. It can be thrown.</summary>
public sealed class RocketGun : Gun, IThrowable
{
    public Ammo? _AmmoPrefab;
    public Transform? _AmmoStartPos;
    public Transform? _Vis;
    /// <summary>The whoosh of a launch.</summary>
    public AudioSource? _ShotAudio;

    [Inject] private Container _diContainer = null!;

    private Ammo? _ammo;
    private MobType _mobType;
    private IRecoil? _weaponRecoil;
    private Vector3 _visPosOrigin;
    private bool _canShot = true;
    private bool _isPlayer;

    public const float VisDrop = 0.2f;
    public const float VisTime = 0.2f;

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
    public bool CanShot => _canShot;
    /// <summary>The projectile most recently loaded (after a launch, the one in flight until the reload).</summary>
    public Ammo? LoadedAmmo => _ammo == null ? null : _ammo;

    public override void Init(InitData initData)
    {
        _spawnItemSO = initData.ItemSO;
        if (_Vis is not null) _visPosOrigin = _Vis.LocalPosition;
        InstantiateAmmo(false, true);
        _weaponRecoil = GetComponent<IRecoil>();
    }

    public override void Fit(in GunParts parts)
    {
        _AmmoPrefab = parts.Round;
        _AmmoStartPos = parts.Muzzle;
        _Vis = parts.Model;
        _ShotAudio = parts.ShotAudio;
    }

    private void InstantiateAmmo(bool anim, bool init)
    {
        if (_AmmoPrefab is null || _AmmoStartPos is null) return;
        // A copy of a loaded launcher (a throw) already carries its rocket; it must not get a second one.
        var carried = init ? Launchers.CarriedAmmo(_AmmoStartPos) : null;
        _ammo = carried ?? Rounds.Of(Host).Load(_diContainer, _AmmoPrefab, _AmmoStartPos);
        _ammo.Init(_mobType);
        if (!anim || _Vis is null) return;
        if (init) _Vis.LocalPosition -= new Vector3(0f, VisDrop, 0f);
        _visSlide.Start(_Vis, _visPosOrigin, VisTime);
        _risingToShoot = true;
    }

    // The model sinking on a launch and rising with the next rocket; the launcher can fire once it is up.
    private MountSlide _visSlide;
    private bool _risingToShoot;

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (!_visSlide.Advance(Time.UnscaledDeltaTime) || !_risingToShoot) return;
        _risingToShoot = false;
        _canShot = true;
    }

    public override void SetInfo(bool isPlayer, MobType mobType, GunManager gunManager)
    {
        base.SetInfo(isPlayer, mobType, gunManager);
        _mobType = mobType;
        _isPlayer = isPlayer;
        if (_ammo != null) _ammo!.Init(_mobType);
    }

    public override bool TryShot()
    {
        if (!_canShot || ShotTimer > 0f) return false;
        MakeShot();
        Shot();
        return true;
    }

    public void Shot()
    {
        _battle.RealShotFired.Raise();
        if (!Launchers.LaunchLoaded(this, _ammo, _AmmoStartPos, _isPlayer, _ShotAudio)) return;
        if (_weaponRecoil != null) _weaponRecoil!.ApplyRecoil();
        if (_Vis is not null) _visSlide.Start(_Vis, _Vis.LocalPosition - new Vector3(0f, VisDrop, 0f), VisTime);
        _canShot = false;
    }

    protected override void ReloadComplete()
    {
        base.ReloadComplete();
        InstantiateAmmo(true, false);
        // Without a model to raise there is nothing to wait for.
        if (_Vis is null) _canShot = true;
    }

    public void Throw() => LooseGun.Throw(this, _diContainer, keepRotation: true);
}

/// <summary>Launches what its template loads (a grenade, gas, a mine or a sticky bomb); the next one rises into the mount.</summary>
public sealed class GunGrenades : Gun
{
    public Ammo? _GrenadePrefab;
    public Transform? _AmmoStartPos;
    /// <summary>The thump of a launch.</summary>
    public AudioSource? _ShotAudio;

    [Inject] private Container _diContainer = null!;

    private Ammo? _ammo;
    private MobType _mobType;
    private Vector3 _ammoPosOrigin;
    private bool _isPlayer;

    public const float MountDrop = 0.5f;
    public const float MountTime = 0.15f;

    public Ammo? LoadedAmmo => _ammo == null ? null : _ammo;

    public override void Init(InitData initData)
    {
        _spawnItemSO = initData.ItemSO;
        if (_AmmoStartPos is not null) _ammoPosOrigin = _AmmoStartPos.LocalPosition;
        InstantiateAmmo(false);
    }

    public override void Fit(in GunParts parts)
    {
        _GrenadePrefab = parts.Round;
        _AmmoStartPos = parts.Muzzle;
        _ShotAudio = parts.ShotAudio;
    }

    private void InstantiateAmmo(bool anim)
    {
        if (_GrenadePrefab is null || _AmmoStartPos is null) return;
        _ammo = Rounds.Of(Host).Load(_diContainer, _GrenadePrefab, _AmmoStartPos);
        _ammo.Init(_mobType);
        if (!anim) return;
        _AmmoStartPos.LocalPosition -= new Vector3(0f, MountDrop, 0f);
        _mountSlide.Start(_AmmoStartPos, _ammoPosOrigin, MountTime);
    }

    // The mount rising with the next round.
    private MountSlide _mountSlide;

    protected override void OnUpdate()
    {
        base.OnUpdate();
        _mountSlide.Advance(Time.UnscaledDeltaTime);
    }

    public override void SetInfo(bool isPlayer, MobType mobType, GunManager gunManager)
    {
        base.SetInfo(isPlayer, mobType, gunManager);
        _mobType = mobType;
        _isPlayer = isPlayer;
        if (_ammo != null) _ammo!.Init(_mobType);
    }

    public override bool TryShot()
    {
        if (ShotTimer > 0f) return false;
        MakeShot();
        Shot();
        return true;
    }

    public void Shot()
    {
        _battle.RealShotFired.Raise();
        Launchers.LaunchLoaded(this, _ammo, _AmmoStartPos, _isPlayer, _ShotAudio);
    }

    protected override void ReloadComplete()
    {
        base.ReloadComplete();
        InstantiateAmmo(true);
    }
}

/// <summary>
/// A launcher's part sliding to a place on real time, eased as the game's tweens are (quick start, gentle landing).
/// A launcher keeps one a part and starts it again at each reload: a crowd reloads a few launchers a frame, and a
/// tween made for each was garbage. Starting it anew while it runs slides on from where the part is.
/// </summary>
internal struct MountSlide
{
    private Transform? _part;
    private Vector3 _from, _to;
    private float _elapsed, _duration;

    public void Start(Transform part, Vector3 to, float duration)
    {
        _part = part;
        _from = part.LocalPosition;
        _to = to;
        _elapsed = 0f;
        _duration = duration;
    }

    /// <summary>Moves the part on by <paramref name="dt"/>; true in the frame it arrives.</summary>
    public bool Advance(float dt)
    {
        // Nothing to slide, or the part went with its object.
        if (_part == null)
        {
            _part = null;
            return false;
        }
        _elapsed += dt;
        float t = _duration > 0f ? Math.Clamp(_elapsed / _duration, 0f, 1f) : 1f;
        _part.LocalPosition = t >= 1f ? _to : _from + (_to - _from) * Easing.Evaluate(Ease.OutQuad, t);
        if (t < 1f) return false;
        _part = null;
        return true;
    }
}

/// <summary>What the two launchers share.</summary>
internal static class Launchers
{
    private const float AimReach = 100f;
    private const float NearestAimPoint = 3f;

    /// <summary>
    /// Sends the loaded projectile off along its mount (for the player, toward the crosshair) with the launch sound.
    /// False when there was nothing loaded to send.
    /// </summary>
    public static bool LaunchLoaded(Gun gun, Ammo? ammo, Transform? mount, bool isPlayer, AudioSource? sound)
    {
        if (ammo == null || ammo!.IsLaunched) return false;
        if (isPlayer && mount is not null) AimAtCrosshair(gun.Host, mount);
        ammo.Launch(mount?.Forward ?? gun.Transform.Forward);
        sound?.PlayOneShot(sound.Clip);
        return true;
    }

    /// <summary>An unlaunched projectile already sitting in <paramref name="mount"/>, if any.</summary>
    public static Ammo? CarriedAmmo(Transform mount)
    {
        var ammo = mount.SceneObject.GetComponentInChildren<Ammo>(includeInactive: true);
        return ammo != null && !ammo!.IsLaunched ? ammo : null;
    }

    /// <summary>
    /// Turns the player's mount toward what the crosshair is on, so a launch from a gun held off to the side still
    /// lands where the player aimed. Points closer than a few units are left alone: the turn would be too sharp.
    /// </summary>
    public static void AimAtCrosshair(Host host, Transform mount)
    {
        var cam = Camera.GetMain(host);
        if (cam is null) return;
        var t = cam.Transform;
        var forward = Vector3.Normalize(t.Forward);
        var target = t.Position + forward * AimReach;
        if (Physics.Raycast(host, t.Position, forward, out var hit, AimReach, Physics.DefaultRaycastLayers)) target = hit.Point;
        if (Vector3.Distance(t.Position, target) < NearestAimPoint) return;
        var dir = target - mount.Position;
        if (dir.LengthSquared() < 1e-6f) return;
        mount.Rotation = MathX.LookRotation(Vector3.Normalize(dir), t.Up);
    }
}
