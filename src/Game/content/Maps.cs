using Sandbox.Game.Frame;

namespace Sandbox.Game.Content;

/// <summary>The game's maps, the default one ("Roof") first.</summary>
public static class Maps
{
    public static List<LevelSO> Build(Host host) => new()
    {
        RoofMap.Build(host),
        StreetMap.Build(host),
        WarehouseMap.Build(host),
    };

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
