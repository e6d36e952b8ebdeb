using Sandbox.Game.Frame;
using Sandbox.Game.Layout;
using Sandbox.Game.Presentation;

namespace Sandbox.Game.Guns;

/// <summary>The building tool: places the selected item where the view points and deletes placed items.</summary>
public sealed class PlayerSpawnGun : Gun
{
    public ParticleSystem? _ShotVFX;
    public Image? _ImagePreview;

    private IRecoil? _recoil;

    [Inject] private VfxManager _vfxManager = null!;
    [Inject] private MapLayout _layout = null!;

    public const float RayOffset = 1.5f;
    public const float RayLength = 10f;

    /// <summary>The tint of the item Delete would take.</summary>
    public static readonly Color DeleteTint = new(1f, 0.42f, 0.42f);
    /// <summary>The tint of an item in the line of sight but nearer than the ray's start: one step back reaches it.</summary>
    public static readonly Color TooCloseTint = new(1f, 0.82f, 0.3f);

    private SpawnItem? _litItem;
    private bool _litTooClose;

    /// <summary>The item Delete would remove now, if any.</summary>
    public SpawnItem? DeleteTarget => _litItem != null && !_litTooClose ? _litItem : null;

    /// <summary>An item in the line of sight nearer than the ray's start: Delete cannot reach it from here.</summary>
    public SpawnItem? TooCloseTarget => _litItem != null && _litTooClose ? _litItem : null;

    public override void Init(InitData initData)
    {
        _spawnItemSO = initData.ItemSO;
        _recoil = GetComponent<IRecoil>();
    }

    public void SetPreview(SpawnItemSO itemSO)
    {
        if (_ImagePreview is not null) _ImagePreview.Sprite = itemSO.ItemIcon;
        ShowPartKey();
    }

    /// <summary>The key card under the preview: what runs the wheel or thruster about to be placed.</summary>
    public Text? _PreviewKey;

    [Inject] private Keymap _keymap = null!;

    /// <summary>
    /// Which of its keys the next wheel or thruster placed runs on (0: the key map's drive keys). Kept by the gun slot,
    /// as the selection is, so it outlives the gun being taken out again.
    /// </summary>
    public int PartKeyChoice => _gunManager?.PartKeyChoice ?? 0;

    /// <summary>The wheel or thruster in the gun, or null.</summary>
    public MovingPart? SelectedPart => _gunManager?.SpawnSelection?.ItemPrefab?.GetComponent<MovingPart>() is { } p && MovingPart.KeyChoices(p._Kind) > 0 ? p : null;

    /// <summary>The next wheel or thruster placed runs on the next of its keys; nothing without one in the gun.</summary>
    public void NextPartKey()
    {
        if (SelectedPart is not { } part || _gunManager is null) return;
        _gunManager.PartKeyChoice = (PartKeyChoice + 1) % MovingPart.KeyChoices(part._Kind);
        ShowPartKey();
    }

    private void ShowPartKey()
    {
        if (_PreviewKey is null) return;
        var part = SelectedPart;
        (_PreviewKey.Transform.Parent?.SceneObject ?? _PreviewKey.SceneObject).SetActive(part != null);
        if (part != null) _PreviewKey.Value = MovingPart.DescribeKeys(part._Kind, PartKeyChoice, _keymap);
    }

    public override bool TryShot()
    {
        if (ShotTimer > 0f) return false;
        MakeShot();
        if (_gunManager?.SpawnSelection is { } item)
        {
            var pose = PlacementPose(item, out var target, out var point);
            // A moving part, its joint and its key are one placement: one step to undo.
            using var _ = _layout.Group("Place " + item.Title);
            if (_gunManager.PlaceSelected(pose.Position, pose.Rotation) is { } placed && placed.GetComponent<MovingPart>() is { } part)
            {
                // A moving part joins what it was placed against, as the layout's own joint.
                if (pose.OnSurface) part.Mount(target, point);
                if (MovingPart.KeySetting(part._Kind, PartKeyChoice) is { } key) _layout.Configure(placed, placed.Settings with { Key = key });
            }
        }
        _ShotVFX?.Play();
        _recoil?.ApplyRecoil();
        return true;
    }

    /// <summary>Where fire would place <paramref name="item"/> now: the ghost's pose.</summary>
    public Placement.Pose PlacementPose(SpawnItemSO item) => PlacementPose(item, out _, out _);

    /// <summary>The ghost's pose, with the item the ray met (null for the level or nothing) and where it met it.</summary>
    public Placement.Pose PlacementPose(SpawnItemSO item, out SpawnItem? target, out Vector3 point)
    {
        var (c, f) = AimRay();
        var g = Transform.Position;
        int turns = _gunManager?.PlacementTurns ?? 0;
        target = null;
        if (!Physics.Raycast(Host, c + RayOffset * f, f, out var hit, RayLength, Physics.DefaultRaycastLayers))
        {
            point = c + RayLength * f;
            return Placement.For(Host, item, g, point, null, turns);
        }
        point = hit.Point;
        target = hit.Collider.SceneObject.GetComponentInParent<SpawnItem>();
        var pose = Placement.For(Host, item, g, hit.Point, hit.Normal, turns);
        if (item.ItemPrefab?.GetComponent<MovingPart>() is not { } part) return pose;
        // A part sits with its axis along the face's normal, its back against the face.
        var (min, max) = Placement.LocalBounds(Host, item);
        float back = -min.Z * Placement.Scale(item).Z;
        var mounted = MovingPart.MountPose(part._Kind, pose, hit.Point, hit.Normal, f, back, part._Gap);
        if (part._Kind == PartKind.Wheel && target?.ItemSO is { } frame) mounted = Lowered(mounted, target, frame, max.Y * Placement.Scale(item).Y);
        return mounted;
    }

    /// <summary>How far a wheel put low on a frame's side reaches below the frame, so the frame rides on its wheels.</summary>
    public const float WheelClearance = 0.1f;

    // A wheel put on the lower half of an upright frame's side goes down until it reaches below the frame's bottom: aimed
    // by eye, it would otherwise sit a little high and leave the frame dragging on the ground.
    private Placement.Pose Lowered(Placement.Pose pose, SpawnItem target, SpawnItemSO frame, float radius)
    {
        var t = target.Transform;
        if (MathF.Abs(pose.Normal.Y) > 0.3f || Vector3.Dot(t.Up, MathX.Up) < 0.95f) return pose;
        var (min, max) = Placement.LocalBounds(Host, frame);
        float scale = t.LossyScale.Y;
        float bottom = t.Position.Y + min.Y * scale, top = t.Position.Y + max.Y * scale;
        if (pose.Position.Y > (bottom + top) * 0.5f) return pose;
        float y = MathF.Min(pose.Position.Y, bottom + radius - WheelClearance);
        return pose with { Position = pose.Position with { Y = y } };
    }

    /// <summary>The see-through copy of the selected item where fire would place it.</summary>
    public GhostPreview? Ghost => _ghost;

    private GhostPreview? _ghost;

    private void UpdateGhost()
    {
        if (_gunManager?.SpawnSelection is not { ItemPrefab: not null } item)
        {
            _ghost?.Hide();
            return;
        }
        _ghost ??= new GhostPreview(Host);
        _ghost.Show(item, PlacementPose(item));
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        UpdateHighlight();
        UpdateGhost();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        SetHighlight(null, false);
        _ghost?.Hide();
    }

    // Shows what Delete would act on, the same ray it casts; only while deleting is allowed (the build phase).
    private void UpdateHighlight()
    {
        if (_gunManager is null || _gameManager.IsGameStarted)
        {
            SetHighlight(null, false);
            return;
        }
        var (c, f) = AimRay();
        SpawnItem? target = null;
        bool tooClose = false;
        if (Physics.Raycast(Host, c, f, out var near, RayOffset, Physics.DefaultRaycastLayers) && ItemOf(near) is { } close)
        {
            target = close;
            tooClose = true;
        }
        else if (Physics.Raycast(Host, c + RayOffset * f, f, out var hit, RayLength, Physics.DefaultRaycastLayers))
            target = ItemOf(hit);
        SetHighlight(target, tooClose);
    }

    private SpawnItem? ItemOf(in RaycastHit hit)
    {
        var item = hit.Collider.SceneObject.GetComponent<SpawnItem>();
        // The holder's own gun is no target.
        return item == null || ReferenceEquals(item, this) ? null : item;
    }

    private void SetHighlight(SpawnItem? item, bool tooClose)
    {
        if (ReferenceEquals(item, _litItem) && tooClose == _litTooClose) return;
        if (_litItem != null) _litItem.SetHighlight(this, null);
        _litItem = item;
        _litTooClose = tooClose;
        item?.SetHighlight(this, tooClose ? TooCloseTint : DeleteTint);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _ghost?.Destroy();
        _ghost = null;
    }

    public bool TryDeleteObject()
    {
        var (c, f) = AimRay();
        if (!Physics.Raycast(Host, c + RayOffset * f, f, out var hit, RayLength, Physics.DefaultRaycastLayers)) return false;
        var item = hit.Collider.SceneObject.GetComponent<SpawnItem>();
        if (item is null) return false;
        if (ReferenceEquals(item, _litItem)) SetHighlight(null, false);
        // An item of the map goes through its layout, which saves and remembers it; anything else the ray finds
        // (a gun in a mob's hand) simply goes.
        if (!_layout.Remove(item)) Destroy(item.SceneObject);
        _ShotVFX?.Play();
        _recoil?.ApplyRecoil();
        _vfxManager.PlayVfx("Delete", hit.Point, hit.Normal, 3f, null);
        return true;
    }
}
