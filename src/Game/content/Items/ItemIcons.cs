using Sandbox.Engine.Rendering;
using Sandbox.Game.Layout;
using Sandbox.Game.Mobs;

namespace Sandbox.Game.Content;

/// <summary>
/// Item icons for the spawn menu and the spawn gun's preview, rendered from each item's template when a
/// renderer is ready, plain placeholders otherwise.
/// </summary>
/// <remarks>
/// The icon is drawn from a stand-in that copies only the template's mesh renderers, far above the world:
/// none of the template's own components (bodies, colliders, guns, screens) ever runs, so nothing falls, is
/// injected or shows up. Each item is rendered twice, over black and over white, and the difference between
/// the two gives every pixel's coverage, so the icon comes out on a transparent background with soft edges.
/// </remarks>
public static class ItemIcons
{
    public const int Size = 160;

    // Rendered at twice the size and averaged down, for smooth edges without multisampling.
    private const int Oversample = 2;
    private const float FieldOfView = 28f;
    private static readonly Vector3 StageOrigin = new(0, 500, 0);

    /// <summary>
    /// The icon of <paramref name="so"/>, drawn from its template when a renderer is ready (a plain placeholder
    /// otherwise), for the content build to give the description as it makes it.
    /// </summary>
    public static Sprite For(Host host, SpawnItemSO so)
    {
        var renderer = host.GetSystem<RenderSystem>();
        if (so.ItemPrefab is { } prefab && renderer is not null && Warm(host, renderer))
        {
            var look = renderer.Settings;
            try
            {
                if (RenderIcon(host, renderer, look, prefab.SceneObject, so is SpawnItemGunSO, prefab is Mob) is { } icon) return icon;
            }
            finally { renderer.Settings = look; }
        }
        return Pictures.Placeholder(so.ItemName);
    }

    // The renderer builds its shaders on its first use; a tiny render does that before the first frame.
    private static bool Warm(Host host, RenderSystem renderer)
    {
        if (renderer.IsReady) return true;
        var o = host.CreateObject("IconWarmUp");
        try
        {
            var cam = o.AddComponent<Camera>();
            renderer.RenderToPicture(cam, 4, 4);
        }
        finally { Discard(o); }
        return renderer.IsReady;
    }

    /// <summary>Takes a temporary object out of everything at once and has it destroyed at the end of the frame.</summary>
    private static void Discard(SceneObject o)
    {
        o.SetActive(false);
        Component.Destroy(o);
    }

    private static Sprite? RenderIcon(Host host, RenderSystem renderer, RenderSettings look, SceneObject template, bool isGun, bool isMob)
    {
        var stage = host.CreateObject("IconStage");
        stage.Transform.Position = StageOrigin;
        var camObject = host.CreateObject("IconCamera");
        try
        {
            var points = CopyRenderers(host, template, stage);
            if (points.Count == 0) return null;
            var cam = camObject.AddComponent<Camera>();
            cam.FieldOfView = FieldOfView;
            // Props are seen from the front, right and above; guns from their right side, muzzle to the right; mobs
            // from the front and a little to the side, at eye level, so the face and its glow show.
            var toCamera = Vector3.Normalize(isGun ? new Vector3(1f, 0.32f, 0.22f) : isMob ? new Vector3(0.45f, 0.22f, 1f) : new Vector3(0.78f, 0.62f, 1f));
            var rotation = MathX.LookRotation(-toCamera, MathX.Up);
            var (position, distance, depth) = Frame(points, rotation);
            camObject.Transform.SetPositionAndRotation(position, rotation);
            cam.NearClip = MathF.Max(0.01f, distance - depth * 1.5f);
            cam.FarClip = distance + depth * 2f + 1f;

            var settings = IconLook(look, rotation, distance);
            int px = Size * Oversample;
            settings.SkyZenith = settings.SkyHorizon = settings.SkyGround = Color.Black;
            renderer.Settings = settings;
            var overBlack = renderer.RenderToPicture(cam, px, px);
            settings.SkyZenith = settings.SkyHorizon = settings.SkyGround = Color.White;
            var overWhite = renderer.RenderToPicture(cam, px, px);
            return Sprite.FromPixels(Size, Size, Matte(overBlack, overWhite, Oversample), template.Name);
        }
        finally
        {
            Discard(stage);
            Discard(camObject);
        }
    }

    // Copies of the template's active renderers under the stage, at their pose relative to the template's root;
    // returns the world positions of all their vertices, for framing.
    internal static List<Vector3> CopyRenderers(Host host, SceneObject template, SceneObject stage)
    {
        var points = new List<Vector3>();
        Matrix4x4.Invert(template.Transform.LocalToWorld, out var toRoot);
        foreach (var r in template.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Mesh is null || !r.Enabled || !ActiveUnder(r.SceneObject, template)) continue;
            var relative = r.Transform.LocalToWorld * toRoot;
            if (!Matrix4x4.Decompose(relative, out var scale, out var rot, out var pos)) continue;
            var copy = host.CreateObject(r.SceneObject.Name, stage.Transform);
            copy.Transform.LocalPosition = pos;
            copy.Transform.LocalRotation = rot;
            copy.Transform.LocalScale = scale;
            var mr = copy.AddComponent<MeshRenderer>();
            mr.Mesh = r.Mesh;
            mr.Material = r.Material;
            mr.Tint = r.Tint;
            mr.CastShadows = r.CastShadows;
            var world = copy.Transform.LocalToWorld;
            foreach (var p in r.Mesh.Positions) points.Add(Vector3.Transform(p, world));
        }
        return points;
    }

    private static bool ActiveUnder(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (!t.SceneObject.ActiveSelf) return false;
            if (t.SceneObject == root) break;
        }
        return true;
    }

    /// <summary>
    /// Places the camera, turned by <paramref name="rotation"/>, so the points fill the picture with a margin and
    /// sit in its middle. Returns the position, the distance to the points' centre and their depth.
    /// </summary>
    internal static (Vector3 Position, float Distance, float Depth) Frame(IReadOnlyList<Vector3> points, Quaternion rotation)
    {
        var right = Vector3.Transform(MathX.Right, rotation);
        var up = Vector3.Transform(MathX.Up, rotation);
        var forward = Vector3.Transform(MathX.Forward, rotation);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var center = (min + max) * 0.5f;
        float depth = (max - min).Length() * 0.5f;
        float tan = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad) * 0.8f;
        float distance = 1f;
        // Fit the distance, then slide sideways to centre what the perspective shows; twice settles it.
        for (int pass = 0; pass < 3; pass++)
        {
            distance = 0f;
            foreach (var p in points)
            {
                var d = p - center;
                float x = Vector3.Dot(d, right), y = Vector3.Dot(d, up), z = Vector3.Dot(d, forward);
                distance = MathF.Max(distance, MathF.Max(MathF.Abs(x), MathF.Abs(y)) / tan - z);
            }
            if (pass == 2) break;
            float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
            foreach (var p in points)
            {
                var d = p - center;
                float z = distance + Vector3.Dot(d, forward);
                float x = Vector3.Dot(d, right) / z, y = Vector3.Dot(d, up) / z;
                x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x);
                y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
            }
            center += right * ((x0 + x1) * 0.5f * distance) + up * ((y0 + y1) * 0.5f * distance);
        }
        distance = MathF.Max(distance, 0.05f);
        return (center - forward * distance, distance, MathF.Max(depth, 0.01f));
    }

    // A studio light for icons: the sun over the viewer's left shoulder, no fog, shadows sized to the object.
    private static RenderSettings IconLook(RenderSettings look, Quaternion cameraRotation, float distance)
    {
        var s = look.Clone();
        var toSun = Vector3.Normalize(Vector3.Transform(new Vector3(0.6f, 0.85f, -0.5f), cameraRotation));
        s.SunDirection = -toSun;
        s.SunIntensity = 1.1f;
        s.AmbientIntensity = 0.62f;
        s.SunDiscSize = 0;
        s.FogEnabled = false;
        s.Shadows = true;
        s.ShadowDistance = distance * 2.5f;
        s.ShadowMapSize = 1024;
        s.ShadowStrength = 0.6f;
        return s;
    }

    /// <summary>
    /// Coverage from a picture over black and the same over white (what shows through is the difference), the
    /// colour un-premultiplied, averaged down by <paramref name="factor"/>. RGBA, rows from the top.
    /// </summary>
    internal static byte[] Matte(Picture overBlack, Picture overWhite, int factor)
    {
        int w = overBlack.Width / factor, h = overBlack.Height / factor;
        var outPixels = new byte[w * h * 4];
        var a = overBlack.Pixels;
        var b = overWhite.Pixels;
        int stride = overBlack.Width * 4;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float r = 0, g = 0, bl = 0, al = 0;
                for (int j = 0; j < factor; j++)
                    for (int i = 0; i < factor; i++)
                    {
                        int k = (y * factor + j) * stride + (x * factor + i) * 4;
                        float through = ((b[k] - a[k]) + (b[k + 1] - a[k + 1]) + (b[k + 2] - a[k + 2])) / (3f * 255f);
                        float alpha = Math.Clamp(1f - through, 0f, 1f);
                        // Over black the picture is the colour already multiplied by its coverage.
                        r += a[k]; g += a[k + 1]; bl += a[k + 2]; al += alpha;
                    }
                int o = (y * w + x) * 4;
                float n = factor * factor;
                float cover = al / n;
                if (cover < 1f / 255f) continue;
                float un = 1f / (al * 255f);
                outPixels[o] = Color.ToByte(r * un);
                outPixels[o + 1] = Color.ToByte(g * un);
                outPixels[o + 2] = Color.ToByte(bl * un);
                outPixels[o + 3] = Color.ToByte(cover);
            }
        return outPixels;
    }
}
