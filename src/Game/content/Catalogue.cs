namespace Sandbox.Game.Content;

/// <summary>The item catalogue: props, the spawn gun and the tools.</summary>
public static class Catalogue
{
    public static ItemCatalogue Build(Host host)
    {
        var props = Props.Build(host);
        var enlarge = Tools.Resize(host, increase: true);
        var shrink = Tools.Resize(host, increase: false);
        var stop = Tools.StopTime(host);
        var catalogue = new ItemCatalogue
        {
            SpawnGun = Tools.SpawnGun(host),
            // The enlarge tool stands in for a weapon until there are firearms.
            DefaultWeapon = enlarge,
            DefaultSpawnItem = props[0],
        };
        catalogue.Props.AddRange(props);
        catalogue.Guns.AddRange(new[] { enlarge, shrink, stop });
        return catalogue;
    }
}
