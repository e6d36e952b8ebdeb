using Sandbox.Game.Layout;
using Sandbox.Game.Presentation;

namespace Sandbox.Game.Guns;

/// <summary>Enlarges or shrinks the placed item the player looks at, ten per cent a use, within limits.</summary>
public sealed class ToolIncrease : Gun
{
    public ParticleSystem? _ShotVFX;
    public bool _Increase = true;

    /// <summary>The length of the smallest scale the tool makes (it stops shrinking below 0.1).</summary>
    public const float MinScaleLength = MapLayout.MinScaleLength;
    /// <summary>The length of the largest scale the tool makes (it stops enlarging at 10).</summary>
    public const float MaxScaleLength = MapLayout.MaxScaleLength;

    /// <summary>Shortest real time between two reports to the layout (each one a save) while the trigger is held.</summary>
    public const float SaveInterval = 0.5f;

    private IRecoil? _recoil;
    private bool _unsaved;
    private float _sinceSave = SaveInterval;

    [Inject] private VfxManager _vfxManager = null!;
    [Inject] private MapLayout _layout = null!;

    // The item this hold of the trigger resizes and its scale before the hold: one undo step per hold.
    private SpawnItem? _resizing;
    private Vector3 _resizedFrom;

    public override void Init(InitData initData)
    {
        _spawnItemSO = initData.ItemSO;
        _recoil = GetComponent<IRecoil>();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (_resizing != null && !(_gunManager is { } hand && hand.ShotDown)) EndResize();
        _sinceSave += Time.UnscaledDeltaTime;
        if (!_unsaved) return;
        // Held, a resize repeats every shot; saving each would write the file many times a second.
        bool held = _gunManager is { } slot && slot.ShotDown;
        if (held && _sinceSave < SaveInterval) return;
        _unsaved = false;
        _sinceSave = 0f;
        if (_resizing != null && Host.IsFindable(_resizing)) _layout.Resized(_resizing, _resizedFrom);
    }

    public override bool TryShot()
    {
        if (ShotTimer > 0f) return false;
        MakeShot();
        var (c, f) = AimRay();
        if (Physics.Raycast(Host, c, f, out var hit, 100f, Physics.DefaultRaycastLayers)
            && hit.Collider.SceneObject.GetComponent<SpawnItem>() is { } item)
        {
            var t = item.Transform;
            float m = t.LocalScale.Length();
            float factor = _Increase ? (m < 10f ? 1.1f : 0f) : (m > 0.1f ? 0.9f : 0f);
            if (factor > 0f)
            {
                if (!ReferenceEquals(item, _resizing))
                {
                    EndResize();
                    _resizing = item;
                    _resizedFrom = t.LocalScale;
                }
                t.LocalScale *= factor;
                _vfxManager.PlayEmojiFVX(hit.Point, MathX.Up, 2f, null);
                _unsaved = true;
            }
        }
        _recoil?.ApplyRecoil();
        return true;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        EndResize();
    }

    private void EndResize()
    {
        // The whole hold is one resize: every report of it names the scale it started from.
        if (_resizing != null && Host.IsFindable(_resizing) && _resizing.Transform.LocalScale != _resizedFrom) _layout.Resized(_resizing, _resizedFrom);
        _resizing = null;
        _unsaved = false;
    }
}

/// <summary>Toggles stopped time; a button on the model shows the state.</summary>
public sealed class ToolStopTime : Gun
{
    public ParticleSystem? _ShotVFX;
    public bool _Increase = true;
    public Transform? _StopButton;

    private IRecoil? _recoil;

    public override void Init(InitData initData)
    {
        _spawnItemSO = initData.ItemSO;
        _recoil = GetComponent<IRecoil>();
        if (_gameManager.IsStopTime && _StopButton is not null) _StopButton.TweenLocalMoveY(-0.45f, 0.01f).SetRealTime();
    }

    public override bool TryShot()
    {
        if (ShotTimer > 0f) return false;
        MakeShot();
        _gameManager.SetStopTime();
        _StopButton?.TweenLocalMoveY(_gameManager.IsStopTime ? -0.45f : 0f, 0.2f).SetRealTime();
        _recoil?.ApplyRecoil();
        return true;
    }
}
