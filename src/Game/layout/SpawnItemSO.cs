using System.Numerics;
using System.Runtime.CompilerServices;
using Sandbox.Engine;

namespace Sandbox.Game.Layout;

/// <summary>
/// The description of a placeable item or a gun: read-only content for the whole run, made once by the content
/// build. Two descriptions are the same item only when they are the same object, whatever their members say: the
/// catalogue, the spawn menu and every held or placed copy refer to the one the content made.
/// </summary>
public abstract record SpawnItemSO
{
    private readonly string? _title;

    /// <summary>The item's key: what a save file names it by, and what preferences and analytics know it as.</summary>
    public string ItemName { get; init; } = "";

    /// <summary>What the spawn menu's card calls the item; its <see cref="ItemName"/> unless given.</summary>
    public string Title
    {
        get => _title ?? ItemName;
        init => _title = value;
    }

    /// <summary>The icon on its menu button and the spawn gun's preview; drawn by the UI layer.</summary>
    public Sprite? ItemIcon { get; init; }
    /// <summary>The template; its root carries the item's <see cref="SpawnItem"/>.</summary>
    public SpawnItem? ItemPrefab { get; init; }
    public bool ForAD { get; init; }
    public bool ShowThrowButton { get; init; }
    public Color BgShineColor { get; init; } = new(1, 1, 1, 1);
    public bool DontSave { get; init; }

    public virtual bool Equals(SpawnItemSO? other) => ReferenceEquals(this, other);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public sealed override string ToString() => ItemName;
}

/// <summary>Describes a gun or a tool.</summary>
public record SpawnItemGunSO : SpawnItemSO
{
    public float ShotDelay { get; init; } = 1f;
    public float Damage { get; init; } = 30f;
    public float AttackDistance { get; init; } = 2f;

    public virtual bool Equals(SpawnItemGunSO? other) => base.Equals(other);

    public override int GetHashCode() => base.GetHashCode();
}

/// <summary>Describes a mob: a character of one side.</summary>
public record SpawnItemMobSO : SpawnItemSO
{
    public virtual bool Equals(SpawnItemMobSO? other) => base.Equals(other);

    public override int GetHashCode() => base.GetHashCode();
}

/// <summary>Describes a physics prop: an object that only looks and collides.</summary>
public record SpawnItemPropSO : SpawnItemSO
{
    public virtual bool Equals(SpawnItemPropSO? other) => base.Equals(other);

    public override int GetHashCode() => base.GetHashCode();
}

/// <summary>What a freshly created item is told about itself.</summary>
public readonly record struct InitData(SpawnItemSO ItemSO, Vector3 InitPos, Quaternion InitRotation);
