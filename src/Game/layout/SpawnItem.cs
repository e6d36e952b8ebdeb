using Sandbox.Engine;
using Sandbox.Game.Damage;
using Sandbox.Game.Spawn;

namespace Sandbox.Game.Layout;

/// <summary>The root component of every placed or held item.</summary>
public abstract class SpawnItem : Component
{
    [Inject] protected SpawnManager _spawnManager = null!;
    [Serialized] protected SpawnItemSO? _spawnItemSO;

    /// <summary>Left out of the save file (held guns).</summary>
    public bool DontSave { get; set; }

    public SpawnItemSO? ItemSO => _spawnItemSO;

    /// <summary>Held in place: its body is kinematic and it shows a cool tint. Saved with the layout.</summary>
    public bool IsFrozen { get; private set; }

    /// <summary>The tint a frozen item's surfaces are multiplied by.</summary>
    public static readonly Color FrozenTint = new(0.55f, 0.8f, 1.5f);

    // The body's own kinematic flag from before the freeze, given back when it thaws.
    private bool _wasKinematic;

    // The surfaces' own tints, taken the first time anything tints the item; every look is worked out from them, so
    // a freeze, a highlight, or two guns lighting the same item one after the other never leave a colour behind.
    private readonly List<MeshRenderer> _tinted = new();
    private readonly List<Color> _ownTints = new();
    private Color? _highlight;
    private object? _highlighter;

    /// <summary>Whether the hand and freezing act on this item: a loose object with a body, not a character or a gun in a hand.</summary>
    public bool CanHold =>
        !DontSave && GetComponent<RigidBody>() != null && GetComponent<HealthController>() == null;

    /// <summary>Freezes or thaws the item; false when it cannot be frozen or already is as asked.</summary>
    public bool SetFrozen(bool frozen)
    {
        if (frozen == IsFrozen || (frozen && !CanHold)) return false;
        var body = GetComponent<RigidBody>();
        if (body != null)
        {
            if (frozen)
            {
                _wasKinematic = body.IsKinematic;
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
                body.IsKinematic = true;
            }
            else
            {
                body.IsKinematic = _wasKinematic;
                body.WakeUp();
            }
        }
        IsFrozen = frozen;
        ApplyTints();
        return true;
    }

    /// <summary>
    /// Lights the item with <paramref name="tint"/> on top of its own look for <paramref name="by"/>, or takes that light
    /// off (null). Only whoever lit it last can take the light off: a gun on its way out must not unlight the item its
    /// successor has just lit.
    /// </summary>
    public void SetHighlight(object by, Color? tint)
    {
        if (tint is null && !ReferenceEquals(by, _highlighter)) return;
        _highlighter = tint is null ? null : by;
        if (tint == _highlight) return;
        _highlight = tint;
        ApplyTints();
    }

    private void ApplyTints()
    {
        if (_tinted.Count == 0)
            foreach (var r in GetComponentsInChildren<MeshRenderer>())
            {
                _tinted.Add(r);
                _ownTints.Add(r.Tint);
            }
        var factor = (IsFrozen ? FrozenTint : Color.White) * (_highlight ?? Color.White);
        for (int i = 0; i < _tinted.Count; i++)
            if (_tinted[i] != null) _tinted[i].Tint = _ownTints[i] * factor;
    }

    public virtual void Init(InitData initData) => _spawnItemSO = initData.ItemSO;

    // Live items keep themselves on the spawn manager's list, so a save reads that instead of the scene.
    protected override void OnEnable() => _spawnManager?.Register(this);
    protected override void OnDisable() => _spawnManager?.Unregister(this);
}

/// <summary>A physics prop: an object that only looks and collides.</summary>
public class PhysItem : SpawnItem
{
    public override void Init(InitData initData)
    {
        _spawnItemSO = initData.ItemSO;
        Transform.Position = initData.InitPos;
        Transform.Rotation = initData.InitRotation;
    }
}
