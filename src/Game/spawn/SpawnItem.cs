using Sandbox.Engine;

namespace Sandbox.Game;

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
    public static readonly Color FrozenTint = new(0.62f, 0.84f, 1.2f);

    // The body's own kinematic flag from before the freeze, given back when it thaws.
    private bool _wasKinematic;

    /// <summary>Whether the hand and freezing act on this item: a loose object with a body, not a character or a gun in a hand.</summary>
    public bool CanHold =>
        !DontSave && GetComponent<RigidBody>() != null && GetComponent<HealthController>() == null;

    /// <summary>Freezes or thaws the item; false when it cannot be frozen or already is as asked.</summary>
    public bool SetFrozen(bool frozen)
    {
        if (frozen == IsFrozen || (frozen && !CanHold)) return false;
        FrozenChanging?.Invoke(this);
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
        foreach (var r in GetComponentsInChildren<MeshRenderer>())
            r.Tint = frozen ? r.Tint * FrozenTint : Unfrozen(r.Tint);
        return true;
    }

    private static Color Unfrozen(Color c) => new(c.R / FrozenTint.R, c.G / FrozenTint.G, c.B / FrozenTint.B, c.A);

    /// <summary>Raised just before an item freezes or thaws, so whoever tints it for a moment gives its colours back first.</summary>
    public static event Action<SpawnItem>? FrozenChanging;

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
