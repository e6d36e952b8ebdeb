namespace Sandbox.Game;

/// <summary>A short message at the top of the screen that fades by itself.</summary>
public sealed class Toast : Component
{
    /// <summary>The message shown now, or null.</summary>
    public string? Text { get; private set; }

    public void Show(string text)
    {
        Text = text;
        Log.Info(text);
    }
}
