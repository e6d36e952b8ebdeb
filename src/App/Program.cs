using Sandbox.App.Demo;
using Sandbox.Engine;
using Sandbox.Engine.Platform;
using Sandbox.Engine.Rendering;
using Sandbox.Engine.Scripting;
using Sandbox.Game;

namespace Sandbox.App;

public static class Program
{
    /// <summary>Extra pieces for the demo scene (widgets, sounds...), each run inside its build.</summary>
    public static readonly List<Action<Host>> DemoContributors = new();

    public static int Main(string[] args) => Run(args, Environment.GetEnvironmentVariable, Console.Error);

    /// <summary>
    /// The whole run; the environment, the two streams and what shows a refusal in a window (<paramref name="notice"/>;
    /// the message window when null) are passed in so that start-up checks are testable.
    /// </summary>
    public static int Run(string[] args, Func<string, string?> environment, TextWriter error, TextWriter? output = null, Action<string>? notice = null)
    {
        output ??= Console.Out;
        // Every number and date the game writes or logs reads back the same on any machine.
        System.Globalization.CultureInfo.DefaultThreadCurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        AppOptions options;
        try { options = AppOptions.Parse(args); }
        catch (ArgumentException e)
        {
            error.WriteLine(e.Message);
            return 2;
        }
        if (options.Help)
        {
            output.WriteLine(AppOptions.Usage);
            return 0;
        }
        // Checked before anything is written or the window library is touched: with no display it would crash
        // with no word of why, and a data folder made for a run that cannot happen is only litter.
        if (options.Previews is not null && options.Headless)
        {
            error.WriteLine("--previews draws the pictures in a window and cannot run with --headless");
            return 2;
        }
        if (!options.Headless && !Display.IsAvailable(environment))
        {
            error.WriteLine(Display.MissingMessage);
            return 2;
        }

        string dataDir = DataFolder.Resolve(options.DataDir);
        // Two games on one folder would swap each other's save files mid-write.
        using var folderLock = DataFolderLock.TryAcquire(dataDir, out bool inUse);
        if (inUse)
        {
            string message = $"the data folder {dataDir} is in use by another copy of the game; close that one first, or start this one with its own --data-dir";
            error.WriteLine(message);
            // A copy started from the desktop has no terminal anyone reads: the player sees why nothing opened.
            if (!options.Headless) (notice ?? ShowNotice)(message);
            return 4;
        }
        // Opening the log creates the folder; where it cannot, the game still starts and says why.
        Log.OpenFile(Path.Combine(dataDir, "game.log"));
        Log.Info($"data folder: {dataDir}");
        // From here on a stop from the system is a quit, so the build and the preferences are kept as on any other.
        using var signals = new QuitSignals();
        try
        {
            var host = new Host(catchCallbackErrors: true);
            return options.Headless ? RunHeadless(host, options, dataDir, signals) : RunWindow(host, options, dataDir, signals);
        }
        catch (WindowOpenException e)
        {
            // The log echoes warnings to the console, so this is said once, in both.
            Log.Warning(e.Message);
            return 2;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    // Stderr has said it already, so a window that will not open changes nothing.
    private static void ShowNotice(string message) =>
        MessageWindow.Show(Sandbox.Game.GameInfo.Title, char.ToUpperInvariant(message[0]) + message[1..] + ".");

    private static void BootDemo(Host host)
    {
        if (DemoContributors.Count == 0) DemoContributors.Add(WidgetsDemo.Build);
        DemoScene.Register(host, DemoContributors);
        host.Scenes.LoadNow(DemoScene.Name);
    }

    private static int RunHeadless(Host host, AppOptions options, string dataDir, QuitSignals signals)
    {
        // The headless run steps a fixed 1/60 s clock: the same inputs always give the same run.
        const float step = 1f / 60f;
        ScriptRunner? script;
        try { script = GameLauncher.AddSystems(host, options.Script, windowed: false, screenshot: null); }
        catch (ScriptException e)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }
        if (options.Demo) BootDemo(host);
        else GameLauncher.Boot(host, dataDir);
        // A script runs to its end (or its quit); otherwise the run lasts --frames, 600 by default.
        int? frames = options.Frames ?? (script is null ? 600 : null);
        for (long i = 0; frames is null || i < frames; i++)
        {
            host.RunFrame(step);
            signals.Apply(host);
            if (host.QuitRequested || script is { QuitRequested: true } || script is { Finished: true } && frames is null) break;
        }
        GameLauncher.Shutdown(host);
        return ScriptResult(script);
    }

    private static int ScriptResult(ScriptRunner? script)
    {
        if (script?.Error is { } error)
        {
            Console.Error.WriteLine($"script failed: {error}");
            return 3;
        }
        return 0;
    }

    private static int RunWindow(Host host, AppOptions options, string dataDir, QuitSignals signals)
    {
        using var window = new RaylibWindow(host, Sandbox.Game.GameInfo.Title)
        {
            ScreenshotFolder = Path.Combine(dataDir, "screenshots"),
            FrameRateCap = options.Fps,
        };
        window.ShouldQuit = () => signals.Apply(host);
        if (options.Demo)
        {
            // Declared after the window so that it is disposed first, while the GL context still exists.
            using var renderer = host.AddSystem(new RenderSystem(host));
            BootDemo(host);
            return window.Run(options.Frames, options.Screenshot);
        }
        if (options.Previews is { } previews)
        {
            GameLauncher.AddSystems(host, windowed: true, script: null);
            var written = GameLauncher.RenderPreviews(host, dataDir, previews);
            Console.WriteLine($"wrote {written.Count} previews to {Path.GetFullPath(previews)}");
            host.GetSystem<RenderSystem>()?.Dispose();
            return 0;
        }
        ScriptRunner? script;
        try { script = GameLauncher.AddSystems(host, options.Script, windowed: true, screenshot: window.RequestScreenshot); }
        catch (ScriptException e)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }
        window.ShouldQuit = () => signals.Apply(host) || script is { QuitRequested: true };
        GameLauncher.Boot(host, dataDir);
        window.Run(options.Frames, options.Screenshot);
        GameLauncher.Shutdown(host);
        host.GetSystem<RenderSystem>()?.Dispose();
        return ScriptResult(script);
    }
}
