using Sandbox.Game.Guns;
using Sandbox.Game.Layout;

namespace Sandbox.Game.Content;

/// <summary>The item catalogue: the mobs of each side, props, the spawn gun, the weapons and the tools.</summary>
public static class Catalogue
{
    public static ItemCatalogue Build(Host host)
    {
        T Finish<T>(T so) where T : SpawnItemSO => Catalogue.Finish(host, so);
        var props = Props.Build(host).ConvertAll(Finish);
        var pistol = Finish(Weapons.Pistol(host));
        var blaster = Finish(Weapons.ToiletBlaster(host));
        var rocket = Finish(Weapons.RocketLauncher(host));
        var launchers = Weapons.GrenadeLaunchers(host).ConvertAll(Finish);
        var enlarge = Finish(Tools.Resize(host, increase: true));
        var shrink = Finish(Tools.Resize(host, increase: false));
        var stop = Finish(Tools.StopTime(host));
        var hand = Finish(Tools.Hand(host));
        var fists = Finish(Weapons.Fists(host));
        // Mobs hold the very descriptions the player does, so a picked-up or dropped gun is the same item.
        var (friends, enemies, neutrals) = Mobs.Build(host, pistol, blaster, fists, rocket, launchers[0]);
        var catalogue = new ItemCatalogue
        {
            SpawnGun = Finish(Tools.SpawnGun(host)),
            DefaultWeapon = pistol,
            DefaultSpawnItem = props[0],
            HandGun = fists,
        };
        catalogue.Friends.AddRange(friends.ConvertAll(Finish));
        catalogue.Enemies.AddRange(enemies.ConvertAll(Finish));
        catalogue.Neutrals.AddRange(neutrals.ConvertAll(Finish));
        catalogue.Props.AddRange(props);
        catalogue.Guns.Add(pistol);
        catalogue.Guns.Add(blaster);
        catalogue.Guns.Add(rocket);
        catalogue.Guns.AddRange(launchers);
        catalogue.Guns.AddRange(new[] { enlarge, shrink, stop, hand });
        // The spawn gun's screen shows the default item until the spawn manager picks one.
        if (catalogue.SpawnGun.ItemPrefab is PlayerSpawnGun gun && gun._ImagePreview is { } preview) preview.Sprite = catalogue.DefaultSpawnItem.ItemIcon;
        return catalogue;
    }

    /// <summary>
    /// The description as the game keeps it: with its icon, drawn from its finished template. Nothing may hold the
    /// unfinished one, since the finished one is a new object.
    /// </summary>
    private static T Finish<T>(Host host, T so) where T : SpawnItemSO => (T)(so with { ItemIcon = ItemIcons.For(host, so) });
}
