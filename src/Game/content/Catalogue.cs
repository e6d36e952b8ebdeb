using Sandbox.Game.Guns;
using Sandbox.Game.Spawn;

namespace Sandbox.Game.Content;

/// <summary>The item catalogue: the mobs of each side, props, the spawn gun, the weapons and the tools.</summary>
public static class Catalogue
{
    public static ItemCatalogue Build(Host host)
    {
        var props = Props.Build(host);
        var pistol = Weapons.Pistol(host);
        var blaster = Weapons.ToiletBlaster(host);
        var rocket = Weapons.RocketLauncher(host);
        var launchers = Weapons.GrenadeLaunchers(host);
        var enlarge = Tools.Resize(host, increase: true);
        var shrink = Tools.Resize(host, increase: false);
        var stop = Tools.StopTime(host);
        var hand = Tools.Hand(host);
        var fists = Weapons.Fists(host);
        // Mobs hold the very descriptions the player does, so a picked-up or dropped gun is the same item.
        var (friends, enemies, neutrals) = Mobs.Build(host, pistol, blaster, fists, rocket, launchers[0]);
        var catalogue = new ItemCatalogue
        {
            SpawnGun = Tools.SpawnGun(host),
            DefaultWeapon = pistol,
            DefaultSpawnItem = props[0],
            HandGun = fists,
        };
        catalogue.Friends.AddRange(friends);
        catalogue.Enemies.AddRange(enemies);
        catalogue.Neutrals.AddRange(neutrals);
        catalogue.Props.AddRange(props);
        catalogue.Guns.Add(pistol);
        catalogue.Guns.Add(blaster);
        catalogue.Guns.Add(rocket);
        catalogue.Guns.AddRange(launchers);
        catalogue.Guns.AddRange(new[] { enlarge, shrink, stop, hand });
        return catalogue;
    }
}
