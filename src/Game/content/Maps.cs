namespace Sandbox.Game.Content;

/// <summary>The game's maps.</summary>
public static class Maps
{
    public static List<LevelSO> Build(Host host)
    {
        return new List<LevelSO> { Roof(host) };
    }

    private static LevelSO Roof(Host host)
    {
        var root = host.CreateTemplate("Level_Roof");
        var level = root.AddComponent<Level>();
        root.AddComponent<NavSurface>();
        Kit.Block(host, root.Transform, "Roof", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), Color.FromHex("#8A8F98"));
        var start = host.CreateObject("PlayerStart", root.Transform);
        start.Transform.LocalPosition = new Vector3(0, 0.05f, -10);
        level._PlayerStartPos = start.Transform;
        return new LevelSO { LevelName = "Roof", LevelPrefab = level };
    }
}

/// <summary>Bakes the navigation surface from the level's static boxes when the level is created.</summary>
public sealed class NavSurface : Component
{
    protected override void OnCreate()
    {
        var nav = Host.GetSystem<NavMesh>();
        if (nav is null) return;
        var boxes = new List<NavBox>();
        foreach (var c in GetComponentsInChildren<BoxCollider>())
            if (c.AttachedRigidBody is null && !c.IsTrigger)
                boxes.Add(NavBox.FromLocal(c.Transform.LocalToWorld, c.Center, c.Size));
        nav.Bake(boxes);
    }
}

/// <summary>Map preview pictures for the lobby.</summary>
public static class MapPreviews
{
    public static void Render(Host host, List<LevelSO> levels)
    {
        foreach (var l in levels) l.ImagePreview ??= Pictures.Placeholder(l.LevelName, 256);
    }
}
