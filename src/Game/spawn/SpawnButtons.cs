using Sandbox.Game.Frame;
using Sandbox.Game.Guns;
using Sandbox.Game.Layout;
using Sandbox.Game.Player;

namespace Sandbox.Game.Spawn;

/// <summary>A spawn-menu button standing for one item.</summary>
public abstract class SpawnButton : Component
{
    public SpawnItemSO? _SpawnItemSO;
    public Image? _ImageIcon;
    public Text? _TextName;
    public Image? _ShineImage;

    [Inject] protected IGunButtons _buttons = null!;
    [Inject] private GameEnvironment _env = null!;

    public virtual void Init()
    {
        if (_ImageIcon is not null) _ImageIcon.Sprite = _SpawnItemSO?.ItemIcon;
        if (_TextName is not null) _TextName.Value = _SpawnItemSO?.Title ?? "";
        if (_ShineImage is not null) _ShineImage.Color = _SpawnItemSO?.BgShineColor ?? new Color(0, 0, 0, 1);
    }

    public virtual void PressButtonSelectItem()
    {
        if (_SpawnItemSO is null) return;
        _buttons.SetStateDropButton(_SpawnItemSO.ShowThrowButton);
        _env.Events.SelectItem(_SpawnItemSO.ItemName);
    }
}

/// <summary>Selects its item for the spawn gun.</summary>
public sealed class SpawnItemButton : SpawnButton
{
    [Inject] private SpawnManager _spawnManager = null!;

    public override void PressButtonSelectItem()
    {
        base.PressButtonSelectItem();
        if (_SpawnItemSO is not null) _spawnManager.SelectItem(_SpawnItemSO);
    }
}

/// <summary>Puts its gun or tool straight into the player's hand.</summary>
public sealed class SpawnGunButton : SpawnButton
{
    [Inject] private PlayerController _player = null!;

    public override void PressButtonSelectItem()
    {
        base.PressButtonSelectItem();
        if (_SpawnItemSO is not null) _player.GunManager.SetGun(_SpawnItemSO);
    }
}

/// <summary>Asks for confirmation before the map is cleared.</summary>
public sealed class SpawnClearMapButton : SpawnButton
{
    [Inject] private SpawnManager _spawnManager = null!;

    public override void PressButtonSelectItem() => _spawnManager.ShowConfirmClearMap();
}

/// <summary>
/// The ad service: one manager for the whole run of a host, kept among the host's services. A second one (a
/// scene that carries its own copy) removes itself. Nothing in the game asks it for an advert.
/// </summary>
public sealed class ADManager : Component
{
    private AdEngine? _adEngine;
    private AdSessionFreeItems? _adSessionFreeItems;

    /// <summary>The run's manager on <paramref name="host"/>, or null before one was created.</summary>
    public static ADManager? Of(Host host) => host.Services.Get<ADManager>();

    protected override void OnCreate()
    {
        if (Of(Host) != null)
        {
            Destroy(SceneObject);
            return;
        }
        _adSessionFreeItems = GetComponent<AdSessionFreeItems>();
        _adEngine = GetComponent<AdEngine>();
        Host.Services.Add(this);
        SceneObject.DontDestroyOnLoad();
    }

    public void ShowInterAD(string id, Action<bool> callback) => _adEngine?.ShowInterAD(id, callback);
    public void ShowRewardAD(string id, Action<bool> callback) => _adEngine?.ShowRewardAD(id, callback);
    public void ShowBannerAD(string id, bool state) => _adEngine?.ShowBannerAD(id, state);
    public void AddSessionFreeAdItem(SpawnItemSO spawnItemSO) => _adSessionFreeItems?.AddFreeItem(spawnItemSO);
    public bool CheckSessionFreeAdItem(SpawnItemSO spawnItemSO) => _adSessionFreeItems?.CheckFreeItem(spawnItemSO) ?? false;
}

/// <summary>Items unlocked by adverts until the application ends.</summary>
public sealed class AdSessionFreeItems : Component
{
    private readonly List<SpawnItemSO> _freeItems = new();

    public void AddFreeItem(SpawnItemSO item) => _freeItems.Add(item);
    public bool CheckFreeItem(SpawnItemSO item) => _freeItems.Any(i => ReferenceEquals(i, item));
}

/// <summary>An ad network behind the game's own interface.</summary>
public abstract class AdEngine : Component
{
    public abstract void ShowInterAD(string id, Action<bool> callback);
    public abstract void ShowRewardAD(string id, Action<bool> callback);
    public abstract void ShowBannerAD(string id, bool state);
}

/// <summary>The desktop build has no ad network: every request fails at once.</summary>
public sealed class AdNetworkEngine : AdEngine
{
    public override void ShowInterAD(string id, Action<bool> callback) => throw new NotImplementedException("no ad network on the desktop");
    public override void ShowRewardAD(string id, Action<bool> callback) => throw new NotImplementedException("no ad network on the desktop");
    public override void ShowBannerAD(string id, bool state) => throw new NotImplementedException("no ad network on the desktop");
}
