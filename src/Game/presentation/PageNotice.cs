using Sandbox.Game.Frame;

namespace Sandbox.Game.Presentation;

/// <summary>
/// What the player reads after asking for a web page: that it opened, or, when no browser took it, the address to
/// type in, copied to the clipboard when the clipboard takes it.
/// </summary>
public static class PageNotice
{
    public static string For(Uri address, bool opened, IClipboard clipboard)
    {
        string text = address.AbsoluteUri;
        if (opened) return $"Opened {text} in your browser";
        return clipboard.TrySetText(text)
            ? $"Could not open a browser: the address is {text} (copied)"
            : $"Could not open a browser: the address is {text}";
    }

    /// <summary>Shows <paramref name="notice"/> on <paramref name="line"/>, which shows only while it has something to say.</summary>
    public static void Show(Text? line, string notice)
    {
        if (line is null) return;
        line.Value = notice;
        if (line.SceneObject.ActiveSelf != (notice.Length > 0)) line.SceneObject.SetActive(notice.Length > 0);
    }
}
