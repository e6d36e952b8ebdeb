/*
 * Starts the social platform, then requests the lobby without checking whether that start
 * succeeded. The component outlives its scene, so each return from an application pause activates
 * the platform, or tries to initialise it again.
 */
using Sandbox.Engine;
using Sandbox.Game.Content;

namespace Sandbox.Game.Frame;

/// <summary>The start-up scene's only component: fixes the frame rate, wakes the social platform, hands over to the lobby.</summary>
public sealed class InitApp : Component
{
    [Inject] private GameEnvironment _env = null!;

    protected override void OnCreate() => Time.TargetFrameRate = 60;

    protected override void OnStart()
    {
        // Must outlast the scene change below: the platform's callbacks and later resumes are
        // handled on this object.
        SceneObject.DontDestroyOnLoad();
        var social = _env.Social;
        if (social.IsInitialized) social.ActivateApp();
        else social.Init(InitCallback, OnHideGame);
        Host.Scenes.Load(GameScenes.Lobby);
    }

    private void InitCallback()
    {
        // Being called back is not taken as success; activation still depends on the platform's
        // own state.
        if (_env.Social.IsInitialized) _env.Social.ActivateApp();
    }

    private void OnHideGame(bool isGameShown) => Time.TimeScale = isGameShown ? 1f : 0f;

    protected override void OnApplicationPause(bool paused)
    {
        // Only resuming, when paused is false, goes further.
        if (paused) return;
        var social = _env.Social;
        if (social.IsInitialized) social.ActivateApp();
        else social.Init(() => _env.Social.ActivateApp(), null);
    }
}

/// <summary>Names of the game's scenes.</summary>
public static class GameScenes
{
    public const string Startup = "Startup";
    public const string Lobby = "Lobby";
    public const string Game = "SampleScene";
}
