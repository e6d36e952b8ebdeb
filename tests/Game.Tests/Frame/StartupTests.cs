/*
 * Checks two start-up paths: the Startup scene, which hands over to the lobby while setting up the
 * social SDK, and EntryPoint, which initialises a list of objects. Boot loads the Startup scene
 * with a chosen SDK; the tests then step frames, pause and resume, and count the SDK's
 * initialisations and activations.
 */
namespace Sandbox.Game.Tests.Frame;

public class StartupTests
{
    private static (GameWorld World, T Sdk) Boot<T>(T sdk) where T : ISocialSdk
    {
        var w = new GameWorld();
        _ = w.Content;
        // The SDK must be in place before the scene loads, because start-up uses it. The frame
        // rate is set to -1 so that a later 60 can only come from start-up.
        w.Env.Social = sdk;
        w.Host.Time.TargetFrameRate = -1;
        w.Host.Scenes.LoadNow(GameScenes.Startup);
        return (w, sdk);
    }

    [Fact]
    public void Startup_LoadsTheLobbyInTheFirstFrame_WhileTheSdkIsStillInitialising()
    {
        var (w, sdk) = Boot(new ScriptedSocialSdk());
        using var _ = w;
        Assert.Equal(60, w.Host.Time.TargetFrameRate);
        Assert.Equal(GameScenes.Startup, w.Host.Scenes.Current!.Name);

        w.Frame();

        Assert.Equal(GameScenes.Lobby, w.Host.Scenes.Current!.Name);
        Assert.NotNull(w.Host.FindObjectOfType<InitApp>()); // kept alive through the load
        var call = Assert.Single(sdk.InitCalls);
        Assert.NotNull(call.Complete);
        Assert.NotNull(call.Hide);
        Assert.Equal(0, sdk.Activations);

        // This callback asks the SDK whether it is ready: the same call activates nothing while
        // IsInitialized is false and activates once it is true.
        call.Complete!(); // finished, but not initialised after all: nothing to activate
        Assert.Equal(0, sdk.Activations);
        sdk.IsInitialized = true;
        call.Complete!();
        Assert.Equal(1, sdk.Activations);

        // The argument says whether the game is visible: false stops game time, true restores it
        // to 1.
        call.Hide!(false);
        Assert.Equal(0f, w.Host.Time.TimeScale);
        call.Hide!(true);
        Assert.Equal(1f, w.Host.Time.TimeScale);
    }

    [Fact]
    public void Startup_WithAnInitialisedSdk_ActivatesOnce_AndResumeActivatesAgainWithoutInitialising()
    {
        var (w, sdk) = Boot(new ScriptedSocialSdk { IsInitialized = true });
        using var _ = w;
        w.Frame();
        Assert.Equal(1, sdk.Activations);

        // Pausing leaves the count alone; only the resume activates.
        w.Host.SetApplicationPaused(true);
        Assert.Equal(1, sdk.Activations);
        w.Host.SetApplicationPaused(false);
        Assert.Equal(2, sdk.Activations);
        Assert.Empty(sdk.InitCalls);
    }

    [Fact]
    public void Resume_WithTheSdkNotInitialised_InitialisesAgain_WithAnUntestedActivateAndNoHideCallback()
    {
        var (w, sdk) = Boot(new ScriptedSocialSdk());
        using var _ = w;
        w.Frame();
        w.Host.SetApplicationPaused(true);
        Assert.Single(sdk.InitCalls);

        w.Host.SetApplicationPaused(false);

        Assert.Equal(2, sdk.InitCalls.Count);
        // Unlike the first call, this one passes no hide callback.
        Assert.Null(sdk.InitCalls[1].Hide);
        sdk.InitCalls[1].Complete!();
        Assert.Equal(1, sdk.Activations); // activates without asking whether the SDK is ready
    }

    [Fact]
    public void Startup_WithTheLocalSdk_InitialisesOnceAndActivatesOnEveryResume()
    {
        var (w, sdk) = Boot(new LocalSocialSdk());
        using var _ = w;
        w.Frame();
        Assert.Equal(GameScenes.Lobby, w.Host.Scenes.Current!.Name);
        Assert.Equal((1, 1), (sdk.Initializations, sdk.Activations));

        w.Host.SetApplicationPaused(true);
        w.Host.SetApplicationPaused(false);
        w.Host.SetApplicationPaused(false);

        // One activation at start-up and one for each SetApplicationPaused(false), even the second
        // in a row with no pause between: 1 + 2 = 3.
        Assert.Equal((1, 3), (sdk.Initializations, sdk.Activations));
        Assert.NotNull(sdk.HideCallback);
    }
}

public class EntryPointTests
{
    private sealed class Recorder : Component, IInitializable
    {
        /// <summary>
        /// Must be assigned before Init runs; Make does so as it adds the component.
        /// </summary>
        public List<string> Log = null!;
        public void Init() => Log.Add(Name);
    }

    private sealed class NotInitializable : Component;

    [Fact]
    public void EntryPoint_InitialisesInListOrder_AndSkipsObjectsWithoutAnInitializable()
    {
        var host = new Host();
        var log = new List<string>();
        SceneObject Make(string name, bool initializable)
        {
            var o = host.CreateObject(name);
            if (initializable) o.AddComponent<Recorder>().Log = log;
            else o.AddComponent<NotInitializable>();
            return o;
        }
        var a = Make("A", true);
        var plain = Make("Plain", false);
        var b = Make("B", true);
        var c = Make("C", true);

        var entryObject = host.CreateObject("EntryPoint");
        // Kept inactive while the list is filled; added to an active object, EntryPoint would run
        // before the list had any entries.
        entryObject.SetActive(false);
        entryObject.AddComponent<EntryPoint>()._Initializables.AddRange(new[] { c, plain, a, b });
        entryObject.SetActive(true); // its work runs at creation

        // The list order C, A, B differs from the creation order A, B, C, so the result shows
        // which one is followed. Plain leaves no entry and doesn't stop those after it.
        Assert.Equal(new[] { "C", "A", "B" }, log);
    }
}
