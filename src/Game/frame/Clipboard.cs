using Sandbox.Engine;

namespace Sandbox.Game.Frame;

/// <summary>The system's clipboard, as far as the game writes to it.</summary>
public interface IClipboard
{
    /// <summary>Puts <paramref name="text"/> on the clipboard; false when the system would not take it.</summary>
    bool TrySetText(string text);
}

/// <summary>
/// The desktop's clipboard through TextCopy. A machine without one (no clipboard tool on Linux, a locked session)
/// only costs the copy: the failure is logged and the game goes on.
/// </summary>
public sealed class SystemClipboard : IClipboard
{
    public bool TrySetText(string text)
    {
        try
        {
            TextCopy.ClipboardService.SetText(text);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"could not copy to the clipboard: {e.Message}");
            return false;
        }
    }
}
