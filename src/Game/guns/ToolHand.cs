using Sandbox.Game.Layout;

namespace Sandbox.Game.Guns;

/// <summary>
/// Picks up a loose prop or gun while the trigger is held and carries it at its distance in front of the view.
/// Letting go drops it with the hand's motion; freezing while carrying leaves it hanging where it is.
/// </summary>
public sealed class ToolHand : Gun
{
    /// <summary>Farthest reach for a pick-up.</summary>
    public const float Reach = 12f;
    /// <summary>Nearest and farthest the wheel moves a carried item.</summary>
    public const float MinDistance = 1.5f, MaxDistance = 20f;
    /// <summary>How far one notch of the wheel moves a carried item.</summary>
    public const float WheelStep = 0.75f;
    /// <summary>Fastest throw a let-go carries on with, in units a second.</summary>
    public const float MaxThrowSpeed = 20f;

    [Inject] private MapLayout _layout = null!;

    private SpawnItem? _carried;
    private RigidBody? _body;
    private float _distance;
    // Where the item sits from the aim point, kept in the view's frame so it swings round with the look.
    private Vector3 _offsetInView;
    private Quaternion _turnInView;
    private ItemState _before;
    private Vector3 _lastPosition;
    private Vector3 _velocity;
    private bool _wasKinematic;
    // After a freeze in the hand the trigger is still held: nothing is picked up again until it is let go.
    private bool _waitForRelease;

    /// <summary>The item in the hand, or null.</summary>
    public SpawnItem? Carried => _carried != null && Host.IsFindable(_carried) ? _carried : null;

    public float Distance => _distance;

    public override void Init(InitData initData) => _spawnItemSO = initData.ItemSO;

    // The hand takes no shots: it acts while the trigger is held, through its own update.
    public override bool TryShot() => false;

    protected override void OnUpdate()
    {
        base.OnUpdate();
        bool held = _gunManager is { } slot && slot.ShotDown;
        if (_carried != null && Carried == null) Forget();
        if (!held) _waitForRelease = false;
        if (held && _carried == null && !_waitForRelease) TryPickUp();
        else if (!held && _carried != null) Drop();
        if (_carried != null) Carry();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (Carried != null) Drop();
    }

    /// <summary>Pulls the carried item nearer (negative) or pushes it away (positive), a wheel notch at a time.</summary>
    public void Push(float notches)
    {
        if (_carried == null) return;
        _distance = Math.Clamp(_distance + notches * WheelStep, MinDistance, MaxDistance);
    }

    /// <summary>Leaves the carried item frozen where it is; false when nothing is carried.</summary>
    public bool FreezeCarried()
    {
        if (Carried is not { } item) return false;
        Release(Vector3.Zero);
        item.SetFrozen(true);
        Finish(item);
        _waitForRelease = true;
        return true;
    }

    private void TryPickUp()
    {
        var (c, f) = AimRay();
        if (!Physics.Raycast(Host, c, f, out var hit, Reach, Physics.DefaultRaycastLayers)) return;
        var item = hit.Collider.SceneObject.GetComponentInParent<SpawnItem>();
        if (item == null || !item.CanHold || item.GetComponentInParent<GunManager>() != null) return;
        _carried = item;
        _body = item.GetComponent<RigidBody>();
        _before = ItemState.Of(item);
        _distance = Math.Clamp(hit.Distance, MinDistance, MaxDistance);
        var view = ViewTurn(f);
        var inverse = Quaternion.Conjugate(view);
        _offsetInView = Vector3.Transform(item.Transform.Position - (c + _distance * f), inverse);
        _turnInView = Quaternion.Concatenate(item.Transform.Rotation, inverse);
        // A frozen item taken in the hand thaws: the hand decides where it goes now.
        if (item.IsFrozen) item.SetFrozen(false);
        if (_body != null)
        {
            _wasKinematic = _body.IsKinematic;
            _body.IsKinematic = true;
            _body.Velocity = Vector3.Zero;
            _body.AngularVelocity = Vector3.Zero;
        }
        _lastPosition = item.Transform.Position;
        _velocity = Vector3.Zero;
    }

    private void Carry()
    {
        var (c, f) = AimRay();
        var view = ViewTurn(f);
        var t = _carried!.Transform;
        var target = c + _distance * f + Vector3.Transform(_offsetInView, view);
        t.Position = target;
        t.Rotation = Quaternion.Concatenate(_turnInView, view);
        float dt = Time.UnscaledDeltaTime;
        if (dt > 0f) _velocity = Vector3.Lerp(_velocity, (target - _lastPosition) / dt, 0.5f);
        _lastPosition = target;
    }

    private void Drop()
    {
        if (Carried is not { } item)
        {
            Forget();
            return;
        }
        var v = _velocity;
        if (v.Length() > MaxThrowSpeed) v = Vector3.Normalize(v) * MaxThrowSpeed;
        Release(v);
        Finish(item);
    }

    private void Release(Vector3 velocity)
    {
        if (_body != null)
        {
            _body.IsKinematic = _wasKinematic;
            if (!_wasKinematic)
            {
                _body.Velocity = velocity;
                _body.WakeUp();
            }
        }
    }

    private void Finish(SpawnItem item)
    {
        _layout.Moved(item, _before);
        Forget();
    }

    private void Forget()
    {
        _carried = null;
        _body = null;
    }

    // The view's turn about the vertical only, so looking up and down doesn't tumble the carried item.
    private static Quaternion ViewTurn(Vector3 forward)
    {
        var flat = new Vector3(forward.X, 0f, forward.Z);
        return flat.LengthSquared() > 1e-6f ? MathX.LookRotation(Vector3.Normalize(flat), MathX.Up) : Quaternion.Identity;
    }
}
