using Sandbox.Game.Frame;
using Sandbox.Game.Lobby;
using Sandbox.Game.Presentation;
using Sandbox.Game.Screens;

namespace Sandbox.Game.Content;

/// <summary>The three scenes, composed in code the way an editor would have laid them out.</summary>
public static class Scenes
{
    public static void Register(Host host, GameContent content)
    {
        host.Scenes.Register(GameScenes.Startup, h => h.CreateObject("InitApp").AddComponent<InitApp>());
        host.Scenes.Register(GameScenes.Lobby, h => LobbyScene.Build(h, content));
        host.Scenes.Register(GameScenes.Game, h => GameScene.Build(h, content));
    }
}

/// <summary>Circles the lobby's camera about a point, on real time, so the backdrop moves while menus pause nothing.</summary>
public sealed class LobbyOrbit : Component
{
    public Vector3 Center;
    public Vector3 Offset = new(0, 20, -30);
    public float DegreesPerSecond = 4f;

    private float _angle;

    protected override void OnUpdate()
    {
        _angle += DegreesPerSecond * Time.UnscaledDeltaTime;
        var position = Center + Vector3.Transform(Offset, MathX.Euler(0, _angle, 0));
        Transform.Position = position;
        Transform.LookAt(Center);
    }
}

/// <summary>The lobby: the first map turning behind the map buttons and the start button.</summary>
public static class LobbyScene
{
    public static void Build(Host host, GameContent content)
    {
        var cameraObject = host.CreateObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        cameraObject.Transform.Position = new Vector3(0, 30, -40);
        cameraObject.Transform.LookAt(Vector3.Zero);

        // The first map turns slowly behind the menu: a glimpse of the places to build in.
        if (content.Levels.FirstOrDefault()?.LevelPrefab is { } backdrop)
        {
            var map = host.Instantiate(backdrop.SceneObject, Vector3.Zero, Quaternion.Identity);
            // Scenery only: no level to restore and no surface to bake in the lobby.
            foreach (var nav in map.GetComponentsInChildren<NavSurface>(includeInactive: true)) nav.BakeOnCreate = false;
            foreach (var level in map.GetComponentsInChildren<Level>(includeInactive: true)) Component.Destroy(level);
            var orbit = cameraObject.AddComponent<LobbyOrbit>();
            if (map.GetComponent<LevelPreview>() is { } pose)
            {
                orbit.Center = pose.LookAt;
                orbit.Offset = pose.CameraPosition - pose.LookAt;
                camera.FieldOfView = pose.FieldOfView;
            }
        }

        Pedestal(host, content, camera, cameraObject.GetComponent<LobbyOrbit>());

        var lobbyObject = host.CreateObject("LobbyManager");
        var lobby = lobbyObject.AddComponent<LobbyManager>();
        LobbyScreen.Build(host, lobby, content.Levels);
    }

    // A plinth with one of the mobs turning on it, in the free corner left of the Play button: a taste of what the
    // maps are filled with. It rides with the camera, so it stays in that corner while the view circles the map.
    private static void Pedestal(Host host, GameContent content, Camera camera, LobbyOrbit? orbit)
    {
        var pedestal = host.CreateObject("Pedestal", camera.Transform);
        const float distance = 9f;
        float halfHeight = distance * MathF.Tan(camera.FieldOfView * 0.5f * MathX.Deg2Rad);
        float halfWidth = halfHeight * 16f / 9f;
        pedestal.Transform.LocalPosition = new Vector3(-0.7f * halfWidth, -0.86f * halfHeight, distance);
        pedestal.Transform.LocalScale = new Vector3(0.72f);
        // Upright in the world: undo the camera's downward look (the orbit only turns it about the vertical after that).
        var look = orbit is null ? camera.Transform.Rotation : MathX.LookRotation(-orbit.Offset, MathX.Up);
        var forward = Vector3.Transform(MathX.Forward, look);
        var flat = Vector3.Normalize(new Vector3(forward.X, 0, forward.Z));
        pedestal.Transform.LocalRotation = Quaternion.Inverse(look) * MathX.LookRotation(flat, MathX.Up);

        var stone = Kit.Mat(Color.FromHex("#2B3548"), 0.5f);
        var rim = Kit.Mat(Color.FromHex("#4C9EFF"), 0.6f, new Color(0.18f, 0.38f, 0.62f));
        Kit.Visual(host, pedestal.Transform, "Plinth", Mesh.Cylinder(), stone, new Vector3(0, 0.25f, 0), new Vector3(2.2f, 0.5f, 2.2f));
        Kit.Visual(host, pedestal.Transform, "Rim", Mesh.Cylinder(), rim, new Vector3(0, 0.52f, 0), new Vector3(2.35f, 0.06f, 2.35f));
        // Only the top turns; the plinth stays put under it.
        var top = host.CreateObject("Turntable", pedestal.Transform);
        top.Transform.LocalPosition = new Vector3(0, 0.55f, 0);
        if (content.Items.Mobs.FirstOrDefault(m => m.ItemPrefab is not null) is { ItemPrefab: { } mob })
            ItemIcons.CopyRenderers(host, mob.SceneObject, top);
        else
            Kit.Visual(host, top.Transform, "Crate", Mesh.Box(), Kit.Mat(Ui.Amber), new Vector3(0, 0.5f, 0));
        top.AddComponent<RotateObj>()._Speed = 6f;
    }
}
