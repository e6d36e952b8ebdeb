using Raylib_cs;

namespace Sandbox.Engine.Platform;

/// <summary>The window could not be opened on the display there is.</summary>
public sealed class WindowOpenException(string message) : Exception(message);

/// <summary>
/// The desktop window: a resizable Raylib window that drives the host once a frame with the
/// real frame time. This adapter is the only place that reads the wall clock.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private readonly Host _host;

    /// <summary>Opens the window.</summary>
    public RaylibWindow(Host host, string title, int width = 1280, int height = 720)
    {
        _host = host;
        RaylibLog.Install();
        // Without a window every later call would fail on its own, and a frame loop on a window that never
        // opened would spin for ever.
        if (!Open(width, height, title, ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint))
            throw new WindowOpenException($"the display {Environment.GetEnvironmentVariable("DISPLAY")} refused the game's window; check that it is running and that this user may open windows on it");
        Raylib.SetExitKey(KeyboardKey.Null);
        MouseClickLatch.Install();
        ApplyTargetFrameRate();
    }

    private int _appliedFps = int.MinValue;

    /// <summary>
    /// Opens Raylib's window with <paramref name="flags"/>, trying again a few times when the display refuses
    /// the connection: a virtual X server resets when its last client leaves and turns away whoever connects
    /// during the reset. True once the window is open.
    /// </summary>
    public static bool Open(int width, int height, string title, ConfigFlags flags, int attempts = 5)
    {
        for (int attempt = 1; ; attempt++)
        {
            // The window library does not survive a display that refuses it (it goes on to call GL functions
            // it never loaded), so the connection is tried first.
            nint probe = Display.Connect();
            if (probe != 0)
            {
                try
                {
                    Raylib.SetConfigFlags(flags);
                    Raylib.InitWindow(width, height, title);
                }
                finally { Display.Release(probe); }
                if (Raylib.IsWindowReady()) return true;
            }
            if (attempt >= attempts)
            {
                Log.Warning($"the window could not be opened after {attempts} tries");
                return false;
            }
            Log.Warning($"the display refused the window (try {attempt} of {attempts}); trying again");
            Thread.Sleep(100 * attempt);
        }
    }

    /// <summary>
    /// Where the <see cref="KeyBindings.Screenshot"/> key (F12 unless rebound) saves screenshots, created on the first
    /// one; null turns the key off. <see cref="KeyBindings.FullScreen"/> (F11) switches to borderless full screen and back.
    /// </summary>
    public string? ScreenshotFolder { get; set; }

    /// <summary>A frame rate that wins over the one the game asks for; null leaves the game's.</summary>
    public int? FrameRateCap { get; set; }

    private void ApplyTargetFrameRate()
    {
        int fps = FrameRateCap ?? _host.Time.TargetFrameRate;
        if (fps == _appliedFps) return;
        Raylib.SetTargetFPS(fps <= 0 ? 0 : fps);
        _appliedFps = fps;
    }

    private readonly Queue<string> _screenshots = new();

    /// <summary>Asked once a frame whether the run should end now (a script's "quit").</summary>
    public Func<bool>? ShouldQuit { get; set; }

    /// <summary>Saves the next finished frame to <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path) => _screenshots.Enqueue(path);

    /// <summary>Runs until the window closes or <paramref name="frames"/> frames have run; saves the last frame to <paramref name="screenshot"/>.</summary>
    public int Run(int? frames, string? screenshot)
    {
        bool focused = true, toggleFullScreen = false;
        for (long i = 0; !Raylib.WindowShouldClose() && !_host.QuitRequested && (frames is null || i < frames) && !(ShouldQuit?.Invoke() ?? false); i++)
        {
            // Borderless rather than exclusive: the desktop keeps its mode, so switching is instant and alt-tab is safe.
            // Between frames, where the window may change size.
            if (toggleFullScreen)
            {
                toggleFullScreen = false;
                Raylib.ToggleBorderlessWindowed();
                Log.Info(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "full screen" : "windowed");
            }
            _host.Screen.Width = Raylib.GetScreenWidth();
            _host.Screen.Height = Raylib.GetScreenHeight();
            bool nowFocused = !Raylib.IsWindowMinimized();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                _host.SetApplicationPaused(!focused);
            }
            ApplyTargetFrameRate();
            FileDrops.Of(_host).PollWindow();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(30, 34, 42, 255));
            _host.RunFrame(Raylib.GetFrameTime());
            bool last = frames is not null && i == frames - 1;
            // Read the frame back before the buffers swap; afterwards the back buffer is undefined.
            if (last && screenshot is not null) SaveScreenshot(screenshot);
            while (_screenshots.TryDequeue(out var requested)) SaveScreenshot(requested);
            if (ScreenshotFolder is not null && Pressed(KeyBindings.Screenshot, KeyboardKey.F12)) SaveNumberedScreenshot(ScreenshotFolder);
            toggleFullScreen = Pressed(KeyBindings.FullScreen, KeyboardKey.F11);
            Raylib.EndDrawing();
        }
        return 0;
    }

    // The window's keys are the host's bindings once the frame has polled them; without an input system, the default key.
    private bool Pressed(string action, KeyboardKey fallback) =>
        _host.GetSystem<Input>() is { } input ? input.Bindings.WasPressed(action) : Raylib.IsKeyPressed(fallback);

    /// <summary>Saves what the window shows now as a PNG.</summary>
    public static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
    }

    /// <summary>Saves what the window shows now as a time-stamped PNG in <paramref name="folder"/>; returns its path.</summary>
    public static string SaveNumberedScreenshot(string folder)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, $"screenshot-{stamp}.png");
        // The folder is the game's own in the data folder; a link there would carry the pictures elsewhere.
        if (DataEntry.Inspect(folder) is not (EntryKind.Missing or EntryKind.Folder) and var kind)
        {
            Log.Warning($"not saving the screenshot: {folder} is {DataEntry.Describe(kind)}");
            return path;
        }
        try
        {
            SaveScreenshot(path);
            Log.Info($"screenshot saved: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not save the screenshot {path}: {e.Message}");
        }
        return path;
    }

    /// <summary>Closes the window.</summary>
    public void Dispose()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
