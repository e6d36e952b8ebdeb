using Sandbox.Engine.Rendering;
using Sandbox.Game.Frame;

namespace Sandbox.Game.Content;

/// <summary>Map preview pictures for the lobby, taken from the maps themselves when a renderer is ready.</summary>
public static class MapPreviews
{
    public const int Width = 520;
    public const int Height = 338;

    // Far from anything a scene keeps at the origin, so only the map being pictured is in view.
    private static readonly Vector3 StudioOffset = new(0, 0, 20000);

    /// <summary>
    /// Renders each map's picture from its <see cref="LevelPreview"/> pose. Every temporary object is switched off at
    /// once and destroyed at the end of the frame, so nothing of it draws, collides or is found by a query.
    /// Call it outside a scene build (objects created during a build wake only when the build ends).
    /// </summary>
    public static void Render(Host host, List<LevelSO> levels)
    {
        // The renderer builds its shaders on its first draw, which may be the first picture: try, then ask.
        var renderer = host.GetSystem<RenderSystem>();
        if (renderer is not null)
            foreach (var level in levels)
            {
                if (level.ImagePreview is not null || level.LevelPrefab is null) continue;
                level.ImagePreview = TryRender(host, renderer, level);
                if (!renderer.IsReady) break;
            }
        foreach (var l in levels) l.ImagePreview ??= Pictures.Placeholder(l.LevelName, 256);
    }

    private static Sprite? TryRender(Host host, RenderSystem renderer, LevelSO level)
    {
        var template = level.LevelPrefab!.SceneObject;
        var pose = template.GetComponent<LevelPreview>();
        var nav = template.GetComponent<NavSurface>();
        bool bake = nav?.BakeOnCreate ?? false;
        if (nav is not null) nav.BakeOnCreate = false;
        SceneObject? copy = null, eye = null;
        try
        {
            copy = host.Instantiate(template, StudioOffset, Quaternion.Identity);
            if (!copy.ActiveInHierarchy)
            {
                Log.Warning($"map preview '{level.LevelName}': the copy did not join the scene (called during a scene build?); using a plain picture");
                return null;
            }
            eye = host.CreateObject($"PreviewCamera_{level.LevelName}");
            var camera = eye.AddComponent<Camera>();
            camera.FieldOfView = pose?.FieldOfView ?? 55f;
            camera.FarClip = 900f;
            eye.Transform.Position = StudioOffset + (pose?.CameraPosition ?? new Vector3(0, 20, -30));
            eye.Transform.LookAt(StudioOffset + (pose?.LookAt ?? Vector3.Zero));
            var picture = renderer.RenderToPicture(camera, Width, Height);
            if (!renderer.IsReady) return null;
            return Sprite.FromPixels(picture.Width, picture.Height, picture.Pixels, $"Preview_{level.LevelName}");
        }
        finally
        {
            if (nav is not null) nav.BakeOnCreate = bake;
            foreach (var o in new[] { eye, copy })
            {
                if (o is null) continue;
                o.SetActive(false);
                Component.Destroy(o);
            }
        }
    }
}
