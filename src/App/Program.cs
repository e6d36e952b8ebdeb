using Sandbox.App.Demo;
using Sandbox.Engine;
using Sandbox.Engine.Platform;
using Sandbox.Engine.Rendering;

namespace Sandbox.App;

public static class Program
{
    /// <summary>Extra pieces for the demo scene (widgets, sounds...), each run inside its build.</summary>
    public static readonly List<Action<Host>> DemoContributors = new();

    public static int Main(string[] args)
    {
        AppOptions options;
        try { options = AppOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        string dataDir = DataFolder.Resolve(options.DataDir);
        Directory.CreateDirectory(dataDir);
        Log.OpenFile(Path.Combine(dataDir, "game.log"));
        Log.Info($"data folder: {dataDir}");
        try
        {
            var host = new Host(catchCallbackErrors: true);
            return options.Headless ? RunHeadless(host, options) : RunWindow(host, options, dataDir);
        }
        finally
        {
            Log.CloseFile();
        }
    }

    private static void Boot(Host host, AppOptions options)
    {
        TestScene.Register(host);
        DemoScene.Register(host, DemoContributors);
        host.Scenes.LoadNow(options.Demo ? DemoScene.Name : TestScene.Name);
    }

    private static int RunHeadless(Host host, AppOptions options)
    {
        // The headless run steps a fixed 1/60 s clock: the same inputs always give the same run.
        const float step = 1f / 60f;
        Boot(host, options);
        int frames = options.Frames ?? 600;
        for (int i = 0; i < frames; i++) host.RunFrame(step);
        return 0;
    }

    private static int RunWindow(Host host, AppOptions options, string dataDir)
    {
        using var window = new RaylibWindow(host, Sandbox.Game.GameInfo.Title)
        {
            ScreenshotFolder = Path.Combine(dataDir, "screenshots"),
        };
        // Declared after the window so that it is disposed first, while the GL context still exists.
        using var renderer = host.AddSystem(new RenderSystem(host));
        Boot(host, options);
        return window.Run(options.Frames, options.Screenshot);
    }
}
