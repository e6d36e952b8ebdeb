using Sandbox.Engine;

namespace Sandbox.App;

public static class Program
{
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
            return options.Headless ? RunHeadless(host, options) : RunWindow(host, options);
        }
        finally
        {
            Log.CloseFile();
        }
    }

    private static int RunHeadless(Host host, AppOptions options)
    {
        // The headless run steps a fixed 1/60 s clock: the same inputs always give the same run.
        const float step = 1f / 60f;
        int frames = options.Frames ?? 600;
        for (int i = 0; i < frames; i++) host.RunFrame(step);
        return 0;
    }

    private static int RunWindow(Host host, AppOptions options)
    {
        using var window = new Sandbox.Engine.Platform.RaylibWindow(host, Sandbox.Game.GameInfo.Title);
        return window.Run(options.Frames, options.Screenshot);
    }
}
