namespace Sandbox.Game.Tests;

// Game tests run in parallel, a class per collection: every test builds its own host, and the host owns the
// preferences, saves and analytics. Only what truly belongs to the process stays serial.

// Tests that open a Raylib window run one at a time: the GL context belongs to one thread.
[CollectionDefinition("Window", DisableParallelization = true)]
public class WindowCollection;

/// <summary>A test that opens a window: skipped, with the reason, where there is no display to open it on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        bool hasDisplay = !OperatingSystem.IsLinux()
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (!hasDisplay) Skip = "needs a display: run under xvfb-run -a -s \"-screen 0 1280x720x24 -noreset\"";
    }
}
