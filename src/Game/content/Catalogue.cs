namespace Sandbox.Game.Content;

/// <summary>The item catalogue: props, the spawn gun, the weapons and the tools.</summary>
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
        var catalogue = new ItemCatalogue
        {
            SpawnGun = Tools.SpawnGun(host),
            DefaultWeapon = pistol,
            DefaultSpawnItem = props[0],
            HandGun = Weapons.Fists(host),
        };
        catalogue.Props.AddRange(props);
        catalogue.Guns.Add(pistol);
        catalogue.Guns.Add(blaster);
        catalogue.Guns.Add(rocket);
        catalogue.Guns.AddRange(launchers);
        catalogue.Guns.AddRange(new[] { enlarge, shrink, stop });
        return catalogue;
    }
}
