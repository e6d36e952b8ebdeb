using Sandbox.Game.Frame;

namespace Sandbox.Game.Content;

/// <summary>The game's maps, in the lobby's order, the default one ("Roof") first.</summary>
public static class Maps
{
    /// <summary>One entry a map: its name (what its save file and the lobby call it) and the builder of its file.</summary>
    public static readonly IReadOnlyList<(string Name, Func<Host, LevelSO> Build)> All =
    [
        (RoofMap.Name, RoofMap.Build),
        (StreetMap.Name, StreetMap.Build),
        (WarehouseMap.Name, WarehouseMap.Build),
    ];

    /// <summary>The game's maps, and after them those <paramref name="extras"/> adds.</summary>
    public static List<LevelSO> Build(Host host, ContentExtras? extras = null) =>
        All.Concat(extras?.Maps ?? []).Select(map => Make(host, map)).ToList();

    /// <summary>The map an entry builds, which must carry the entry's name.</summary>
    internal static LevelSO Make(Host host, (string Name, Func<Host, LevelSO> Build) map)
    {
        var level = map.Build(host);
        if (!string.Equals(level.LevelName, map.Name, StringComparison.Ordinal))
            throw new InvalidOperationException($"the map listed as '{map.Name}' builds a level named '{level.LevelName}'");
        return level;
    }

    /// <summary>
    /// The root every map shares: the level with its start point, the navigation bake, the map's look and the
    /// pose its lobby picture is taken from.
    /// </summary>
    internal static (SceneObject Root, Level Level) NewLevel(Host host, string name, RenderSettings look,
        Vector3 start, Vector3 startFacing, Vector3 previewFrom, Vector3 previewAt, float minWalkHeight = float.NegativeInfinity)
    {
        var root = host.CreateTemplate($"Level_{name}");
        var level = root.AddComponent<Level>();
        var nav = root.AddComponent<NavSurface>();
        nav.MinHeight = minWalkHeight;
        root.AddComponent<RenderEnvironment>().Settings = look;
        var preview = root.AddComponent<LevelPreview>();
        preview.CameraPosition = previewFrom;
        preview.LookAt = previewAt;
        var startPoint = host.CreateObject("PlayerStart", root.Transform);
        startPoint.Transform.LocalPosition = start;
        startPoint.Transform.LocalRotation = MathX.LookRotation(new Vector3(startFacing.X, 0, startFacing.Z));
        level._PlayerStartPos = startPoint.Transform;
        return (root, level);
    }
}
