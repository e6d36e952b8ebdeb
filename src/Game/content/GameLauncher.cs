using Sandbox.Engine;
using Sandbox.Engine.Audio;
using Sandbox.Engine.Navigation;
using Sandbox.Engine.Rendering;
using Sandbox.Engine.Scripting;
using Sandbox.Engine.UI;
using Sandbox.Game.Frame;
using Sandbox.Game.Presentation;

namespace Sandbox.Game.Content;

/// <summary>Puts the engine's systems together in loop order and starts the game at its start-up scene.</summary>
public static class GameLauncher
{
    /// <summary>The most physics steps the game runs in one frame.</summary>
    public const int MaxFixedStepsPerFrame = 4;

    /// <summary>
    /// Adds the systems in loop order: the script (so its input is seen in the same frame), input, physics, navigation,
    /// tweens, animation, audio, the 3D renderer (with a window) and the interface last, so it draws on top.
    /// </summary>
    public static ScriptRunner? AddSystems(Host host, string? scriptPath, bool windowed, Action<string>? screenshot)
    {
        ScriptRunner? script = scriptPath is { } path ? ScriptRunner.FromFile(host, path, screenshot) : null;
        AddSystems(host, windowed, script);
        return script;
    }

    /// <inheritdoc cref="AddSystems(Host, string?, bool, Action{string}?)"/>
    public static void AddSystems(Host host, bool windowed, ScriptRunner? script) =>
        AddSystems(host, new SystemSetup { Windowed = windowed, Script = script });

    /// <summary>
    /// The one list of the game's systems and their order, for the game, the tests and the benchmarks alike; what
    /// differs between them is only what <paramref name="setup"/> says.
    /// </summary>
    public static GameSystems AddSystems(Host host, SystemSetup setup)
    {
        // A slow frame runs at most four physics steps and the game slows for it, rather than spiralling.
        host.Time.MaxFixedStepsPerFrame = MaxFixedStepsPerFrame;
        bool player = setup.Windowed && setup.Script is null;
        if (setup.Script is not null) host.AddSystem(setup.Script);
        var input = host.AddSystem(new Input(host, setup.InputSource ?? (player ? PlatformInputSource.ForRaylib() : null)));
        if (setup.BeforePhysics is not null) host.AddSystem(setup.BeforePhysics);
        // The player's game spreads the physics step over worker threads; headless runs stay repeatable.
        var physics = host.AddSystem(new PhysicsWorld(host));
        physics.MultiThreaded = setup.MultiThreadedPhysics ?? player;
        // The dead fall as jointed limbs; one solver pass a step lets a hard landing bend them through their limits.
        physics.Substeps = 2;
        if (setup.AfterPhysics is not null) host.AddSystem(setup.AfterPhysics);
        host.AddSystem(new NavMesh());
        var tweens = host.AddSystem(new TweenSystem(host));
        var animators = host.AddSystem(new Sandbox.Engine.Animation.AnimatorSystem(host));
        // In the window only poses the player can see are sampled, far ones less often; headless, every pose.
        if (setup.PosesInView ?? setup.Windowed) animators.View = new CameraPoseView(host);
        // The mobs' poses are sampled on worker threads; the frames come out the same without them.
        if (setup.WorkerThreads ?? true)
        {
            var workers = new WorkerPool();
            animators.Workers = workers;
            host.Services.Add(workers);
        }
        var audio = host.AddSystem(new AudioSystem(host, setup.Audio ?? (setup.Windowed ? new RaylibAudioBackend() : new RecordingAudioBackend())));
        if (setup.Windowed) host.AddSystem(new RenderSystem(host));
        var ui = host.AddSystem(new UiSystem(host, input));
        return new GameSystems(input, physics, tweens, audio, ui);
    }

    /// <summary>Sets up the game's services and content and loads the start-up scene.</summary>
    public static void Boot(Host host, string dataDir)
    {
        var config = GameConfig.Load(dataDir);
        var analytics = new FileAnalyticsClient(config.AnalyticsToFile ? Path.Combine(dataDir, "analytics.jsonl") : null, () => host.Time.RealtimeSinceStartup);
        var env = GameEnvironment.Install(host, dataDir, config, analytics);
        if (env.StorageProblem is { } problem)
        {
            // Nothing could reach the disk: keep analytics in the log rather than warn at every event.
            env.Analytics = new FileAnalyticsClient(null, () => host.Time.RealtimeSinceStartup);
            StorageNotice.Show(host, dataDir, problem);
        }
        var content = GameContent.Build(host);
        Scenes.Register(host, content);
        // Preferences reach the disk at every scene change, so a crash later in a scene keeps the choices made before it.
        host.Scenes.Loaded += _ => { if (env.StorageProblem is null) env.Prefs.Save(); };
        host.Scenes.LoadNow(GameScenes.Startup);
    }

    /// <summary>Builds the content and writes the preview picture of every mob and item to <paramref name="folder"/>.</summary>
    public static IReadOnlyList<string> RenderPreviews(Host host, string dataDir, string folder)
    {
        var config = GameConfig.Load(dataDir);
        GameEnvironment.Install(host, dataDir, config, new FileAnalyticsClient(null, () => host.Time.RealtimeSinceStartup));
        var content = GameContent.Build(host);
        return PreviewStudio.Run(host, content.Items, folder);
    }

    /// <summary>Writes what must outlive the run.</summary>
    public static void Shutdown(Host host)
    {
        // Closing the window is a quit too: the game keeps the build, as leaving for the lobby does, and waits for it.
        host.RequestQuit();
        if (host.Services.Get<GameEnvironment>() is { StorageProblem: null } env) env.Prefs.Save();
        host.GetSystem<AudioSystem>()?.Dispose();
        host.Services.Get<WorkerPool>()?.Dispose();
    }
}

/// <summary>What a run of the game's systems differs in: the game in its window, a script, a test, a benchmark.</summary>
public sealed record SystemSetup
{
    /// <summary>With a window: the renderer, and the platform's audio.</summary>
    public bool Windowed { get; init; }

    /// <summary>A script that plays the run through the real input path.</summary>
    public ScriptRunner? Script { get; init; }

    /// <summary>Where input comes from; the platform's in the player's own window, none otherwise.</summary>
    public IInputSource? InputSource { get; init; }

    /// <summary>Where sound goes; the platform's with a window, a recording without.</summary>
    public IAudioBackend? Audio { get; init; }

    /// <summary>Physics over worker threads; by default only in the player's own window (headless runs stay repeatable).</summary>
    public bool? MultiThreadedPhysics { get; init; }

    /// <summary>
    /// The game's own worker threads (the animators' poses), on by default everywhere: what they do comes out the same
    /// on one thread, so headless runs stay repeatable with them. Physics has its own switch.
    /// </summary>
    public bool? WorkerThreads { get; init; }

    /// <summary>
    /// Poses sampled only for what the main camera sees, and far ones less often; by default with a window only, as a
    /// headless run has nothing to look at (a benchmark of the played tick turns it on).
    /// </summary>
    public bool? PosesInView { get; init; }

    /// <summary>Systems put right before and after physics (a benchmark's timers).</summary>
    public IEngineSystem? BeforePhysics { get; init; }
    public IEngineSystem? AfterPhysics { get; init; }
}

/// <summary>The systems a run's callers reach for.</summary>
public sealed record GameSystems(Input Input, PhysicsWorld Physics, TweenSystem Tweens, AudioSystem Audio, UiSystem Ui);
