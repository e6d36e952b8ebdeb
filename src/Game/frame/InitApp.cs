using Sandbox.Engine;

namespace Sandbox.Game;

/// <summary>The start-up scene's only component: fixes the frame rate, wakes the social platform, hands over to the lobby.</summary>
public sealed class InitApp : Component
{
    protected override void OnCreate() => Time.TargetFrameRate = 60;

    protected override void OnStart()
    {
        SceneObject.DontDestroyOnLoad();
        var social = GameEnvironment.Social;
        if (social.IsInitialized) social.ActivateApp();
        else social.Init(InitCallback, OnHideGame);
        Host.Scenes.Load(GameScenes.Lobby);
    }

    private void InitCallback()
    {
        if (GameEnvironment.Social.IsInitialized) GameEnvironment.Social.ActivateApp();
    }

    private void OnHideGame(bool isGameShown) => Time.TimeScale = isGameShown ? 1f : 0f;

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) return;
        var social = GameEnvironment.Social;
        if (social.IsInitialized) social.ActivateApp();
        else social.Init(() => GameEnvironment.Social.ActivateApp(), null);
    }
}

/// <summary>Names of the game's scenes.</summary>
public static class GameScenes
{
    public const string Startup = "Startup";
    public const string Lobby = "Lobby";
    public const string Game = "SampleScene";
}
