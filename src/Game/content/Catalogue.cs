namespace Sandbox.Game.Content;

/// <summary>The item catalogue: props, the spawn gun and the tools.</summary>
public static class Catalogue
{
    public static ItemCatalogue Build(Host host)
    {
        var crate = Prop(host, "Crate", new Vector3(1, 1, 1), Color.FromHex("#B07A45"), 20f);
        var spawnGun = new SpawnItemGunSO { ItemName = "Spawn Gun", ShotDelay = 0.35f, DontSave = true };
        spawnGun.ItemPrefab = SpawnGunTemplate(host);
        var enlarge = Tool<ToolIncrease>(host, "Enlarge", Color.FromHex("#34C98A"), t => t._Increase = true);
        var shrink = Tool<ToolIncrease>(host, "Shrink", Color.FromHex("#F0566A"), t => t._Increase = false);
        var stop = Tool<ToolStopTime>(host, "Stop Time", Color.FromHex("#9B7BFF"), _ => { });
        var catalogue = new ItemCatalogue { SpawnGun = spawnGun, DefaultWeapon = enlarge, DefaultSpawnItem = crate };
        catalogue.Props.Add(crate);
        catalogue.Guns.AddRange(new[] { enlarge, shrink, stop });
        return catalogue;
    }

    private static SpawnItemMobSO Prop(Host host, string name, Vector3 size, Color color, float mass)
    {
        var root = host.CreateTemplate(name);
        var item = root.AddComponent<PhysItem>();
        var r = root.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(size);
        r.Material = Kit.Mat(color);
        root.AddComponent<BoxCollider>().Size = size;
        root.AddComponent<RigidBody>().Mass = mass;
        return new SpawnItemMobSO { ItemName = name, ItemPrefab = item, BgShineColor = color };
    }

    private static PlayerSpawnGun SpawnGunTemplate(Host host)
    {
        var root = host.CreateTemplate("SpawnGun");
        var gun = root.AddComponent<PlayerSpawnGun>();
        root.AddComponent<WeaponRecoil>();
        Kit.Visual(host, root.Transform, "Body", Mesh.Box(), Kit.Mat(Color.FromHex("#2B3140"), 0.6f), Vector3.Zero, new Vector3(0.14f, 0.16f, 0.5f));
        return gun;
    }

    private static SpawnItemGunSO Tool<T>(Host host, string name, Color color, Action<T> setup) where T : Gun, new()
    {
        var root = host.CreateTemplate(name);
        var tool = root.AddComponent<T>();
        setup(tool);
        root.AddComponent<WeaponRecoil>();
        Kit.Visual(host, root.Transform, "Body", Mesh.Box(), Kit.Mat(color, 0.5f), Vector3.Zero, new Vector3(0.12f, 0.14f, 0.42f));
        if (tool is ToolStopTime stop)
        {
            var button = Kit.Visual(host, root.Transform, "StopButton", Mesh.Cylinder(0.04f, 0.04f), Kit.Mat(Color.FromHex("#FF4D4D"), 0.5f), new Vector3(0, 0.09f, 0));
            stop._StopButton = button.Transform;
        }
        return new SpawnItemGunSO { ItemName = name, ItemPrefab = tool, ShotDelay = 0.4f, BgShineColor = color };
    }
}

/// <summary>Item icons for the spawn menu and the spawn gun's preview.</summary>
public static class ItemIcons
{
    public static void Render(Host host, ItemCatalogue items)
    {
        foreach (var so in items.Props.Concat<SpawnItemSO>(items.Guns).Append(items.SpawnGun)) so.ItemIcon ??= Pictures.Placeholder(so.ItemName);
    }
}
