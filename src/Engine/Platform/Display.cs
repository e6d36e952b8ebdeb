namespace Sandbox.Engine.Platform;

/// <summary>Whether a window can be opened at all, asked before the window library starts.</summary>
public static class Display
{
    /// <summary>The line shown when there is no display to open a window on.</summary>
    public const string MissingMessage =
        "The game needs a display to open its window. Run it on a desktop, or pass --headless to run without a window.";

    /// <summary>
    /// True when a window can be expected to open. On Linux and the other X11 or Wayland systems that means
    /// DISPLAY or WAYLAND_DISPLAY is set; Windows and macOS always have a desktop.
    /// </summary>
    /// <param name="environment">Reads an environment variable; the process environment when omitted.</param>
    public static bool IsAvailable(Func<string, string?>? environment = null)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        environment ??= Environment.GetEnvironmentVariable;
        // GLFW crashes deep inside its X11 start-up when neither is set, so this is the only place to say why.
        return !string.IsNullOrWhiteSpace(environment("DISPLAY")) || !string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"));
    }
}
