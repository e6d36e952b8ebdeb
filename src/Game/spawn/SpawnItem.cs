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
