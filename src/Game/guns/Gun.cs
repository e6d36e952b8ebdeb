using Sandbox.Game.Damage;
using Sandbox.Game.Frame;
using Sandbox.Game.Layout;
using Sandbox.Game.Presentation;

namespace Sandbox.Game.Guns;

/// <summary>The buttons the player's controls show for the gun in hand.</summary>
public interface IGunButtons
{
    void ShowDeleteButton(bool show);
    void SetStateDropButton(bool state);
}

/// <summary>The kick a gun's model shows at each shot; the view's motion gives it.</summary>
public interface IRecoil
{
    void ApplyRecoil();
}

/// <summary>Guns that can lie loose in the world for mobs to pick up.</summary>
public interface IThrowable
{
    bool IsFree { get; set; }
    void Throw();
}

/// <summary>
/// The guns of a host that may lie loose (every one whose <see cref="IThrowable.IsFree"/> was set, or that came into
/// the scene free, and has not been taken since): while there are none, a mob has nothing to look for at its feet.
/// It may hold guns no longer loose or gone (they leave when next counted), never miss one that is.
/// </summary>
public sealed class LooseGuns
{
    private readonly List<Gun> _guns = new();

    public static LooseGuns Of(Host host) => host.Services.Get<LooseGuns>() ?? host.Services.Add(new LooseGuns());

    /// <summary>Whether any gun may lie loose now.</summary>
    public bool Any
    {
        get
        {
            if (_guns.Count == 0) return false;
            _guns.RemoveAll(static g => g == null || g is not IThrowable { IsFree: true });
            return _guns.Count > 0;
        }
    }

    internal void Note(Gun gun, bool free)
    {
        if (free && !_guns.Contains(gun)) _guns.Add(gun);
    }
}

/// <summary>Base of every gun and tool: a shot timer on real time and the operations each kind overrides.</summary>
public abstract class Gun : SpawnItem
{
    private float _shotTimer;
    private bool _isReloading;
    protected float _distanceMultilier = 1f;
    protected GunManager? _gunManager;

    [Inject] protected GameManager _gameManager = null!;
    // A real weapon's shot tells the battle; the first of a build phase starts it.
    [Inject] protected BattleEvents _battle = null!;

    protected float ShotTimer => _shotTimer;
    public bool IsReloading => _isReloading;
    public SpawnItemGunSO? GunSO => _spawnItemSO as SpawnItemGunSO;

    public override void Init(InitData initData) => _spawnItemSO = initData.ItemSO;

    /// <summary>Keeps what the template was made with that this kind of gun fires with; the rest it ignores.</summary>
    public virtual void Fit(in GunParts parts) { }

    // A gun that comes back from a record was lying loose: it lies loose again, for mobs to pick up.
    protected override void OnEnable()
    {
        base.OnEnable();
        // Copied or loaded as it lay: free without the setter being called.
        if (this is IThrowable { IsFree: true }) LooseGuns.Of(Host).Note(this, true);
    }

    protected internal override void OnReturned()
    {
        if (this is not IThrowable throwable) return;
        LooseGun.MakePhysical(SceneObject);
        throwable.IsFree = true;
    }

    public virtual void SetInfo(bool isPlayer, MobType mobType, GunManager gunManager)
    {
        _gunManager = gunManager;
        // A gun in anyone's hand belongs to its holder, who makes it anew; saved, it would come back on the next
        // visit as a second gun floating where the hand was. Loose guns are saved.
        DontSave = true;
    }

    public virtual bool TryShot()
    {
        if (_shotTimer > 0f) return false;
        MakeShot();
        return true;
    }

    protected virtual void ReloadComplete() => _isReloading = false;

    protected void MakeShot()
    {
        _isReloading = true;
        _shotTimer = GunSO?.ShotDelay ?? 1f;
    }

    public void SetDistanceMultiplier(float value) => _distanceMultilier = value;

    public float GetAttackDistance() => GunSO?.AttackDistance ?? 0f;

    protected override void OnUpdate()
    {
        if (_shotTimer > 0f) _shotTimer -= Time.UnscaledDeltaTime;
        if (_isReloading && _shotTimer <= 0f) ReloadComplete();
    }

    /// <summary>The view the player aims with: the main camera's position and forward axis.</summary>
    protected (Vector3 Origin, Vector3 Forward) AimRay()
    {
        var cam = Camera.GetMain(Host);
        var t = cam != null ? cam.Transform : Transform;
        return (t.Position, Vector3.Normalize(t.Forward));
    }
}

/// <summary>The gun slot of a character: holds one gun, fires it while the trigger is held, swaps and throws.</summary>
public sealed class GunManager : Component
{
    public Transform _GunContainer = null!;
    public SpawnItemSO? _DefaultGunSO;
    public SpawnItemSO? _DefaultWeapon;

    private Gun? _currentGun;
    private SpawnItemSO? _weaponSO;
    private MobType _mobType;
    private bool _isPlayer;
    private Vector3 _gunContainerOriginPos;

    [Inject] private Container _diContainer = null!;
    [Inject] private IGunButtons _buttons = null!;
    [Inject] private MapLayout _layout = null!;
    [Inject] private VfxManager _vfx = null!;
    [Inject] private GameManager _gameManager = null!;

    /// <summary>The item the spawn gun places, chosen in the spawn menu.</summary>
    public SpawnItemSO? SpawnSelection { get; set; }

    /// <summary>Which of its numpad keys the next wheel or thruster the spawn gun places runs on (0: the drive keys).</summary>
    public int PartKeyChoice { get; set; }

    /// <summary>How many 45° steps about the vertical the next placement is turned by (the ghost shows it).</summary>
    public int PlacementTurns { get; private set; }

    /// <summary>Turns the next placement one step further.</summary>
    public void TurnPlacement() => PlacementTurns = (PlacementTurns + 1) % 8;

    /// <summary>Raised with a tab's name when the slot's buttons ask for the spawn menu (the spawn gun's own, or a weapon's).</summary>
    public GameEvent<string> SpawnMenuRequested { get; } = new();

    /// <summary>Places the selected item at the pose given, marked with the spawn gun's flash; the layout saves it.</summary>
    public SpawnItem? PlaceSelected(Vector3 position, Quaternion rotation)
    {
        if (SpawnSelection?.ItemPrefab is null) return null;
        var item = _layout.Place(SpawnSelection, position, rotation);
        if (item != null) _vfx.PlayVfx("LightningBlastBlue", item.Transform.Position, MathX.Up, 1f, null);
        return item;
    }

    public bool ShotDown { get; set; }

    /// <summary>The character that holds this slot: the nearest object up the tree with a health, else the top.</summary>
    public Transform Holder
    {
        get
        {
            var health = GetComponentInParent<HealthController>();
            if (health != null) return health!.Transform;
            var t = Transform;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    /// <summary>The held gun, or null once something else destroyed it.</summary>
    public Gun? CurrentGun => _currentGun == null ? null : _currentGun;

    /// <summary>How many shots from this slot's guns have hurt a character; the HUD's hit marker counts on it.</summary>
    public int Hits { get; private set; }

    /// <summary>Whether the last of <see cref="Hits"/> killed what it hit.</summary>
    public bool LastHitKilled { get; private set; }

    /// <summary>How many of <see cref="Hits"/> killed what they hit; the battle's result counts the player's kills on it.</summary>
    public int Kills { get; private set; }

    /// <summary>Counts a shot that hurt a character.</summary>
    public void ReportHit(bool killed)
    {
        Hits++;
        if (killed) Kills++;
        LastHitKilled = killed;
    }
    public SpawnItemSO? WeaponSO => _weaponSO;
    public bool HoldsSpawnGun => _currentGun?.ItemSO is { } so && ReferenceEquals(so, _DefaultGunSO);

    public void Init(MobType mobType, bool isPlayer)
    {
        _weaponSO = _DefaultWeapon;
        _mobType = mobType;
        _isPlayer = isPlayer;
        _gunContainerOriginPos = _GunContainer.LocalPosition;
        SetGun(_DefaultGunSO);
    }

    /// <summary>Moves where the slot holds its gun, from now on (a fist fighter raises its hand to carry a gun it took).</summary>
    public void HoldAt(Vector3 localPosition)
    {
        _gunContainerOriginPos = localPosition;
        _GunContainer.LocalPosition = localPosition;
    }

    public void SetGun(SpawnItemSO? gun)
    {
        if (gun?.ItemPrefab is null) return;
        if (_currentGun != null) Destroy(_currentGun!.SceneObject);
        var instance = _diContainer.Instantiate(gun.ItemPrefab.SceneObject, _GunContainer);
        // The player's gun is drawn over the world so it stays whole against walls; a mob's is part of the world.
        if (_isPlayer) MeshRenderer.SetViewModel(instance, true);
        _currentGun = instance.GetComponent<Gun>()
            ?? throw new InvalidOperationException($"the template of '{gun.ItemName}' carries no gun");
        _currentGun.Init(new InitData(gun, Vector3.Zero, Quaternion.Identity));
        _currentGun.SetInfo(_isPlayer, _mobType, this);
        var p = _GunContainer.LocalPosition;
        _GunContainer.LocalPosition = p with { Y = p.Y - 0.5f };
        _GunContainer.TweenLocalMove(_gunContainerOriginPos, 0.15f).SetRealTime();
    }

    protected override void OnUpdate()
    {
        // Guns keep real time so stopped time leaves the player's trigger alive; a paused game (time at 0, under
        // the pause menu or the spawn menu) is a pause for the mobs' triggers too.
        if (ShotDown && _currentGun != null && (_isPlayer || Time.TimeScale > 0f)) _currentGun!.TryShot();
    }

    public void SetSpawnGun()
    {
        if (_currentGun?.ItemSO is { } held && !ReferenceEquals(held, _DefaultGunSO)) _weaponSO = held;
        _buttons.ShowDeleteButton(!_gameManager.IsGameStarted);
        // The spawn gun cannot be thrown; a Drop button left from the weapon would do nothing.
        _buttons.SetStateDropButton(false);
        SetGun(_DefaultGunSO);
        SetSpawnPreview();
    }

    /// <summary>
    /// A fresh copy of <paramref name="held"/> in hand (the spawn gun when null), with the buttons it shows: a gun
    /// that fought on may be mid-reload, or owe a save for the battle that no longer is.
    /// </summary>
    public void Rearm(SpawnItemSO? held)
    {
        if (held?.ItemPrefab is null || ReferenceEquals(held, _DefaultGunSO))
        {
            SetSpawnGun();
            return;
        }
        SetGun(held);
        _buttons.SetStateDropButton(held.ShowThrowButton);
        _buttons.ShowDeleteButton(false);
    }

    public void TryOpenSpawnManager()
    {
        if (_currentGun?.ItemSO is { } held && ReferenceEquals(held, _DefaultGunSO))
        {
            SpawnMenuRequested.Raise("Friends");
        }
    }

    public void SetWeapon()
    {
        // A destroyed held gun still tells its description; "no current gun" means the instance is gone.
        bool differs = _weaponSO is not null && !ReferenceEquals(_currentGun?.ItemSO, _weaponSO);
        if (differs || (_currentGun == null && _weaponSO is not null))
        {
            SetGun(_weaponSO);
            _buttons.SetStateDropButton(_weaponSO!.ShowThrowButton);
            _buttons.ShowDeleteButton(false);
        }
        else if (_weaponSO is not null)
        {
            SpawnMenuRequested.Raise("Guns");
        }
    }

    public void SetSpawnPreview()
    {
        if (_currentGun is PlayerSpawnGun spawnGun && _currentGun != null && SpawnSelection is { } item)
            spawnGun.SetPreview(item);
    }

    public void SetDistanceMultiplier(float value) => _currentGun?.SetDistanceMultiplier(value);

    public void DropGun()
    {
        if (_currentGun == null || _currentGun is not IThrowable throwable) return;
        var so = _currentGun.ItemSO;
        throwable.Throw();
        SetGun(so);
    }

    public float GetAttackDistance() => _currentGun == null ? 0f : _currentGun!.GetAttackDistance();

    /// <summary>
    /// Freezes or thaws what the view is on (the hand's load first, if it carries one); false when there is nothing to
    /// freeze there.
    /// </summary>
    public bool TryToggleFreeze(Toast? toast = null)
    {
        // The select tool freezes its whole selection, as one step.
        if (_currentGun is ToolSelect select && select.Selection.Count > 0) return select.Selection.FreezeAll() > 0;
        if (_currentGun is ToolHand hand && hand.Carried is { } carried)
        {
            hand.FreezeCarried();
            if (carried.IsFrozen) toast?.Show($"Froze {carried.ItemSO?.ItemName} in place");
            return carried.IsFrozen;
        }
        var cam = Camera.GetMain(Host);
        if (cam == null) return false;
        var t = cam.Transform;
        if (!Physics.Raycast(Host, t.Position, Vector3.Normalize(t.Forward), out var hit, ToolHand.Reach, Physics.DefaultRaycastLayers)) return false;
        var item = hit.Collider.SceneObject.GetComponentInParent<SpawnItem>();
        if (item == null || !item.CanHold || item.GetComponentInParent<GunManager>() != null) return false;
        bool frozen = !item.IsFrozen;
        if (!_layout.SetFrozen(item, frozen)) return false;
        toast?.Show(frozen ? $"Froze {item.ItemSO?.ItemName}" : $"Unfroze {item.ItemSO?.ItemName}");
        return true;
    }

    public void TryDelete()
    {
        if (_currentGun != null && _currentGun is PlayerSpawnGun spawnGun) spawnGun.TryDeleteObject();
        else if (_currentGun is ConstraintTool constraint) constraint.RemoveAtAim();
    }
}
