using System.Diagnostics;
using Sandbox.Engine;

namespace Sandbox.Game.Frame;

/// <summary>Opens web pages for the player.</summary>
public interface IUrlOpener
{
    /// <summary>Hands <paramref name="address"/> to the browser; false when nothing could take it.</summary>
    bool Open(Uri address);
}

/// <summary>
/// Hands an address to the desktop's browser launcher directly (no shell), so nothing in the address
/// can be read as a command. Only http and https addresses are opened.
/// </summary>
public sealed class SystemBrowser : IUrlOpener
{
    public bool Open(Uri address)
    {
        if (address.Scheme != Uri.UriSchemeHttps && address.Scheme != Uri.UriSchemeHttp)
        {
            Log.Warning($"refusing to open '{address}': only web addresses are opened");
            return false;
        }
        // Windows too goes through its opener with the address as an argument, not the shell's own launching.
        var info = new ProcessStartInfo { FileName = Sandbox.Engine.Platform.DesktopReviewService.OpenerProgram, UseShellExecute = false, ArgumentList = { address.AbsoluteUri } };
        try
        {
            using var process = Process.Start(info);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"could not open {address}: {e.Message}");
            return false;
        }
    }
}
