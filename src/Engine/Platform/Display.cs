using System.Runtime.InteropServices;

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

    /// <summary>
    /// Connects to the X server named by DISPLAY, as the window library is about to: a handle to pass to
    /// <see cref="Release"/>, <see cref="NotX11"/> where there is no X11 to ask (Windows, macOS, no libX11),
    /// or zero when the server turns the connection away. Held open while the window opens, it also keeps a
    /// virtual server that resets when its last client leaves from resetting just then.
    /// </summary>
    /// <param name="name">The display to connect to ("host:number"); DISPLAY's when null.</param>
    public static unsafe nint Connect(string? name = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return NotX11;
        if (!X11.Loaded) return NotX11;
        if (name is null) return X11.Open(null);
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return X11.Open(p);
    }

    /// <summary>Closes a connection from <see cref="Connect"/>.</summary>
    public static unsafe void Release(nint connection)
    {
        if (connection != 0 && connection != NotX11 && X11.Loaded) X11.Close(connection);
    }

    /// <summary>What <see cref="Connect"/> gives where X11 is not asked.</summary>
    public const nint NotX11 = -1;

    private static unsafe class X11
    {
        public static readonly delegate* unmanaged<byte*, nint> Open;
        public static readonly delegate* unmanaged<nint, int> Close;
        public static bool Loaded => Open != null && Close != null;

        static X11()
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib)) return;
            if (NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) && NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
            {
                Open = (delegate* unmanaged<byte*, nint>)open;
                Close = (delegate* unmanaged<nint, int>)close;
            }
        }
    }
}
