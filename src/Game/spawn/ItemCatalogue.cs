using Sandbox.Game.Content;
using Sandbox.Game.Guns;
using Sandbox.Game.Layout;

namespace Sandbox.Game.Spawn;

/// <summary>The items the spawn menu offers and the guns the player holds.</summary>
public sealed class ItemCatalogue
{
    /// <summary>Friendly mobs, shown on the "Friends" tab.</summary>
    public List<SpawnItemMobSO> Friends { get; } = new();

    /// <summary>Hostile mobs, shown on the "Enemies" tab.</summary>
    public List<SpawnItemMobSO> Enemies { get; } = new();

    /// <summary>Mobs of no side, shown on the "Neutral" tab.</summary>
    public List<SpawnItemMobSO> Neutrals { get; } = new();

    /// <summary>Every mob, friends first.</summary>
    public IEnumerable<SpawnItemMobSO> Mobs => Friends.Concat(Enemies).Concat(Neutrals);

    /// <summary>Physics props, shown on the "Props" tab.</summary>
    public List<SpawnItemPropSO> Props { get; } = new();

    /// <summary>Weapons and tools, shown on the "Guns" tab.</summary>
    public List<SpawnItemGunSO> Guns { get; } = new();

    /// <summary>The player's building tool.</summary>
    public required SpawnItemGunSO SpawnGun { get; init; }

    /// <summary>The weapon the weapon button arms until another is remembered.</summary>
    public required SpawnItemSO DefaultWeapon { get; init; }

    /// <summary>The melee reach mobs fight with; not offered in the spawn menu, and never lying loose to be saved.</summary>
    public required SpawnItemGunSO HandGun { get; init; }

    /// <summary>Selected when a game scene starts.</summary>
    public required SpawnItemSO DefaultSpawnItem { get; init; }

    /// <summary>The tabs of the catalogue's items, in the spawn menu's order.</summary>
    public static readonly IReadOnlyList<string> Tabs = ["Friends", "Enemies", "Neutral", "Props", "Guns"];

    /// <summary>Props listed on another tab than "Props" (a mod prop's own category), each after that tab's own items.</summary>
    public List<(string Tab, SpawnItemPropSO Prop)> PropsElsewhere { get; } = new();

    /// <summary>What went wrong reading the player's own props, one line a file, for the spawn menu to show.</summary>
    public List<string> ModProblems { get; } = new();

    /// <summary>Every description whose instances can be saved and restored by name.</summary>
    public IEnumerable<SpawnItemSO> Saveable => Mobs.Concat<SpawnItemSO>(Props).Concat(Guns).Concat(PropsElsewhere.Select(p => p.Prop));

    /// <summary>What the spawn menu's tab lists; an unknown tab lists nothing.</summary>
    public IReadOnlyList<SpawnItemSO> ForTab(string tabName)
    {
        IReadOnlyList<SpawnItemSO> own = tabName switch
        {
            "Friends" => Friends,
            "Enemies" => Enemies,
            "Neutral" => Neutrals,
            "Props" => Props,
            "Guns" => Guns,
            _ => Array.Empty<SpawnItemSO>(),
        };
        if (PropsElsewhere.Count == 0) return own;
        var list = new List<SpawnItemSO>(own);
        foreach (var (tab, prop) in PropsElsewhere)
            if (tab == tabName) list.Add(prop);
        return list;
    }
}
