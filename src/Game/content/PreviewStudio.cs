using Sandbox.Game.Layout;
using Sandbox.Game.Presentation;
using Sandbox.Game.Spawn;

namespace Sandbox.Game.Content;

/// <summary>
/// The preview pictures of every mob and item: a bare scene with the main camera and one stand-in per template
/// (its mesh renderers only, so no body falls and no mob wakes), photographed by <see cref="MakeScreenShotsPreview"/>.
/// </summary>
public static class PreviewStudio
{
    public const string SceneName = "Previews";

    // The tool's timing is in game seconds; a twentieth of a second a step keeps the run short.
    private const float Step = 0.05f;

    /// <summary>The templates photographed: every mob, prop and gun, and the spawn gun, each once.</summary>
    public static List<SpawnItemSO> Templates(ItemCatalogue items) =>
        items.Mobs.Concat<SpawnItemSO>(items.Props).Concat(items.Guns).Append(items.SpawnGun)
            .Where(static so => so.ItemPrefab is not null).Distinct().ToList();

    /// <summary>Builds the studio on <paramref name="host"/>, runs the tool until it stops and returns the files written.</summary>
    public static IReadOnlyList<string> Run(Host host, ItemCatalogue items, string folder)
    {
        MakeScreenShotsPreview? tool = null;
        host.Scenes.Register(SceneName, h => tool = Build(h, Templates(items), folder));
        host.Scenes.LoadNow(SceneName);
        // Two seconds of lead-in and half a second per picture, with room to spare; a stuck run still ends.
        int limit = (int)((4f + 0.5f * (tool?.Dragons.Length ?? 0)) / Step) + 60;
        for (int i = 0; i < limit && tool is { Finished: false }; i++) host.RunFrame(Step);
        if (tool is { Finished: false }) Log.Warning("the preview tool did not finish in time; some pictures are missing");
        return tool?.Written ?? (IReadOnlyList<string>)Array.Empty<string>();
    }

    public static MakeScreenShotsPreview Build(Host host, IReadOnlyList<SpawnItemSO> templates, string folder)
    {
        var cameraObject = host.CreateObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.FieldOfView = 28f;

        var stage = host.CreateObject("Stage");
        var points = new Dictionary<SceneObject, List<Vector3>>();
        var dragons = new List<SceneObject>();
        foreach (var so in templates)
        {
            var dragon = host.CreateObject(so.ItemName, stage.Transform);
            points[dragon] = ItemIcons.CopyRenderers(host, so.ItemPrefab!.SceneObject, dragon);
            dragon.SetActive(false);
            dragons.Add(dragon);
        }

        var tool = host.CreateObject("MakeScreenShotsPreview").AddComponent<MakeScreenShotsPreview>();
        tool.Dragons = dragons.ToArray();
        tool.Folder = folder;
        // Each object is seen from the front, a little from the side and above, filling the picture.
        var rotation = MathX.LookRotation(-Vector3.Normalize(new Vector3(0.55f, 0.35f, 1f)), MathX.Up);
        tool.BeforeShot = dragon =>
        {
            if (!points.TryGetValue(dragon, out var p) || p.Count == 0) return;
            var (position, distance, depth) = ItemIcons.Frame(p, rotation);
            cameraObject.Transform.SetPositionAndRotation(position, rotation);
            camera.NearClip = MathF.Max(0.01f, distance - depth * 1.5f);
            camera.FarClip = distance + depth * 2f + 1f;
        };
        return tool;
    }
}
