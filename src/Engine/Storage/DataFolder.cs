namespace Sandbox.Engine;

/// <summary>Where the game keeps what it writes: preferences, save files, the log.</summary>
public static class DataFolder
{
    /// <summary>The game's folder name inside the platform's data home.</summary>
    public const string GameName = "PhysicsSandbox";

    /// <summary>
    /// The folder to use: <paramref name="overridePath"/> when given (the <c>--data-dir</c> option);
    /// otherwise <c>$XDG_DATA_HOME/PhysicsSandbox</c> (or <c>~/.local/share/PhysicsSandbox</c>) on Linux,
    /// <c>~/Library/Application Support/PhysicsSandbox</c> on macOS and <c>%LOCALAPPDATA%\PhysicsSandbox</c> on Windows.
    /// </summary>
    public static string Resolve(string? overridePath = null)
    {
        if (!string.IsNullOrWhiteSpace(overridePath)) return Path.GetFullPath(overridePath);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), GameName);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", GameName);
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The XDG rules say a relative value is invalid and must be ignored.
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(baseDir, GameName);
    }
}
