using Sandbox.Game.Damage;
using Sandbox.Game.Frame;
using Sandbox.Game.Guns;
using Sandbox.Game.Layout;
using Sandbox.Game.Spawn;

namespace Sandbox.Game.Content;

/// <summary>The item catalogue: the mobs of each side, props, the spawn gun, the weapons and the tools.</summary>
public static class Catalogue
{
    /// <summary>The catalogue of the game's own tables, and after each the entries <paramref name="extras"/> adds to it.</summary>
    public static ItemCatalogue Build(Host host, ContentExtras? extras = null)
    {
        T Finish<T>(T so) where T : SpawnItemSO => Catalogue.Finish(host, so);
        var props = Props.All.Concat(extras?.Props ?? []).Select(prop => Finish(prop(host))).ToList();
        var weapons = Weapons.All.Concat(extras?.Weapons ?? []).Select(w => Finish(Weapons.Build(host, w))).ToList();
        var fists = Finish(Weapons.Build(host, Weapons.Fists));
        var catalogue = new ItemCatalogue
        {
            SpawnGun = Finish(Tools.SpawnGun(host)),
            DefaultWeapon = weapons[0],
            DefaultSpawnItem = props[0],
            HandGun = fists,
        };
        // Mobs hold the very descriptions the player does, so a picked-up or dropped gun is the same item.
        foreach (var kind in Mobs.All.Concat(extras?.Mobs ?? []))
        {
            var held = weapons.Append(fists).FirstOrDefault(g => g.ItemName == kind.Gun)
                ?? throw new InvalidOperationException($"the mob '{kind.Name}' holds '{kind.Gun}', which is no weapon of the catalogue");
            var mob = Finish(Mobs.Build(host, kind, held));
            (kind.Side switch { MobType.Friend => catalogue.Friends, MobType.Enemy => catalogue.Enemies, _ => catalogue.Neutrals }).Add(mob);
        }
        catalogue.Props.AddRange(props);
        catalogue.Guns.AddRange(weapons);
        catalogue.Guns.AddRange(Tools.Build(host).ConvertAll(Finish));
        AddModProps(host, catalogue, Finish);
        // The spawn gun's screen shows the default item until the spawn manager picks one.
        if (catalogue.SpawnGun.ItemPrefab is PlayerSpawnGun gun && gun._ImagePreview is { } preview) preview.Sprite = catalogue.DefaultSpawnItem.ItemIcon;
        return catalogue;
    }

    // The player's own props, after the game's, from the data folder when the run has one.
    private static void AddModProps(Host host, ItemCatalogue catalogue, Func<SpawnItemPropSO, SpawnItemPropSO> finish)
    {
        if (host.Services.Get<GameEnvironment>() is not { } env) return;
        var taken = catalogue.Saveable.Append(catalogue.SpawnGun).Append(catalogue.HandGun).Select(so => so.ItemName).ToList();
        var (props, problems) = ModProps.Read(env.DataDir, taken);
        catalogue.ModProblems.AddRange(problems);
        foreach (var definition in props)
        {
            var prop = finish(ModProps.Build(host, definition));
            if (definition.Category == "Props") catalogue.Props.Add(prop);
            else catalogue.PropsElsewhere.Add((definition.Category, prop));
        }
    }

    /// <summary>
    /// The description as the game keeps it: with its icon, drawn from its finished template. Nothing may hold the
    /// unfinished one, since the finished one is a new object.
    /// </summary>
    private static T Finish<T>(Host host, T so) where T : SpawnItemSO => (T)(so with { ItemIcon = ItemIcons.For(host, so) });
}
