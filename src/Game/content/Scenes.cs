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

/// <summary>The lobby: a camera over the first map, the map buttons and the start button.</summary>
public static class LobbyScene
{
    public static void Build(Host host, GameContent content)
    {
        var cameraObject = host.CreateObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        cameraObject.Transform.Position = new Vector3(0, 30, -40);
        cameraObject.Transform.LookAt(Vector3.Zero);

        var lobbyObject = host.CreateObject("LobbyManager");
        var lobby = lobbyObject.AddComponent<LobbyManager>();
        LobbyScreen.Build(host, lobby, content.Levels);
    }
}
