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

/// <summary>
/// Describes a gun or a tool: its numbers, and for a weapon everything its template is made from (the content
/// build makes the template and gives it to the description as <see cref="SpawnItemSO.ItemPrefab"/>).
/// </summary>
public record SpawnItemGunSO : SpawnItemSO
{
    public float ShotDelay { get; init; } = 1f;
    public float Damage { get; init; } = 30f;
    public float AttackDistance { get; init; } = 2f;

    /// <summary>The gun component that fires it; a weapon has a class of its own only when it fires in a new way.</summary>
    public Type? Fires { get; init; }
    /// <summary>Builds the look under the model, which points along +z with the grip at the origin; none for a gun nobody sees.</summary>
    public Action<Host, Transform>? Model { get; init; }
    /// <summary>Where the model sits ahead of the hand's slot.</summary>
    public Vector3 ModelOffset { get; init; }
    /// <summary>How far the model is turned in toward the crosshair, in degrees about the vertical; shots are turned back.</summary>
    public float ModelTurn { get; init; }
    /// <summary>Where shots or rounds leave, in the model's frame.</summary>
    public Vector3 Muzzle { get; init; }
    /// <summary>How far the muzzle tips up or down, in degrees (a launcher's lob).</summary>
    public float MuzzlePitch { get; init; }
    /// <summary>The kick of a shot: how far back the gun jumps and how far it tips, in degrees; none for no kick.</summary>
    public (float Amount, float Rotation)? Recoil { get; init; }
    /// <summary>The name of the sound of a shot.</summary>
    public string? ShotSound { get; init; }
    public float ShotVolume { get; init; } = 0.9f;
    /// <summary>The name of the gun's own effect at its muzzle, played with each shot.</summary>
    public string? MuzzleEffect { get; init; }
    /// <summary>The name of the effect played where a shot hits.</summary>
    public string? ImpactEffect { get; init; }
    /// <summary>
    /// The round a launcher loads (its ammunition component), made as a template when no mount is given, or loaded in
    /// the mount given.
    /// </summary>
    public Func<Host, Transform?, Component>? Round { get; init; }
    /// <summary>The template comes with a round in its muzzle, as a loaded launcher would.</summary>
    public bool CarriesRound { get; init; }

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
