using System.Numerics;
using Sandbox.Engine;

namespace Sandbox.Game.Layout;

/// <summary>The description of a placeable item or a gun: read-only content for the whole run.</summary>
public abstract class SpawnItemSO
{
    public string ItemName = "";
    /// <summary>The icon on its menu button and the spawn gun's preview; drawn by the UI layer.</summary>
    public Sprite? ItemIcon;
    /// <summary>The template; its root carries the item's <see cref="SpawnItem"/>.</summary>
    public SpawnItem? ItemPrefab;
    public bool ForAD;
    public bool ShowThrowButton;
    public Color BgShineColor = new(1, 1, 1, 1);
    public bool DontSave;

    /// <summary>The template's box in its own frame, once placement has measured it.</summary>
    internal (Vector3 Min, Vector3 Max)? PlacementBounds;

    public override string ToString() => ItemName;
}

/// <summary>Describes a gun or a tool.</summary>
public class SpawnItemGunSO : SpawnItemSO
{
    public float ShotDelay = 1f;
    public float Damage = 30f;
    public float AttackDistance = 2f;
}

/// <summary>Describes everything that is not a gun: mobs and props.</summary>
public class SpawnItemMobSO : SpawnItemSO;

/// <summary>What a freshly created item is told about itself.</summary>
public readonly record struct InitData(SpawnItemSO ItemSO, Vector3 InitPos, Quaternion InitRotation);
