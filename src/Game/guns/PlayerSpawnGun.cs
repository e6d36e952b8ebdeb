namespace Sandbox.Game;

/// <summary>The building tool: places the selected item where the view points and deletes placed items.</summary>
public sealed class PlayerSpawnGun : Gun
{
    public ParticleSystem? _ShotVFX;
    public Image? _ImagePreview;

    private WeaponRecoil? _recoil;

    [Inject] private VfxManager _vfxManager = null!;

    public const float RayOffset = 1.5f;
    public const float RayLength = 10f;

    public override void Init(InitData initData)
    {
        _spawnItemSO = initData.ItemSO;
        _recoil = GetComponent<WeaponRecoil>();
    }

    public void SetPreview(SpawnItemSO itemSO)
    {
        if (_ImagePreview is not null) _ImagePreview.Sprite = itemSO.ItemIcon;
    }

    public override bool TryShot()
    {
        if (ShotTimer > 0f) return false;
        MakeShot();
        var (c, f) = AimRay();
        var g = Transform.Position;
        var point = c + RayLength * f;
        var rotation = MathX.LookRotation(g - point, MathX.Up);
        if (Physics.Raycast(Host, c + RayOffset * f, f, out var hit, RayLength, Physics.DefaultRaycastLayers))
        {
            point = hit.Point;
            rotation = MathX.LookRotation(g - hit.Point, MathX.Up);
        }
        _spawnManager.SpawnSelectedItem(point, rotation);
        _ShotVFX?.Play();
        _recoil?.ApplyRecoil();
        return true;
    }

    public bool TryDeleteObject()
    {
        var (c, f) = AimRay();
        if (!Physics.Raycast(Host, c + RayOffset * f, f, out var hit, RayLength, Physics.DefaultRaycastLayers)) return false;
        var item = hit.Collider.SceneObject.GetComponent<SpawnItem>();
        if (item is null) return false;
        // Destruction waits for the end of the frame, but the save that follows the delete runs now and
        // must no longer see the item: taking it out of the scene at once does that.
        item.SceneObject.SetActive(false);
        Destroy(item.SceneObject);
        _ShotVFX?.Play();
        _recoil?.ApplyRecoil();
        _vfxManager.PlayVfx("Delete", hit.Point, hit.Normal, 3f, null);
        return true;
    }
}
