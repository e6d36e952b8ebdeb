/*
 * Checks that MessageWindow opens and closes a real window, and that its text wraps to a given
 * width.
 */
using Raylib_cs;
using Sandbox.Engine.Platform;

namespace Sandbox.Engine.Tests.Platform;

[Collection("Window")]
public class MessageWindowTests
{
    [WindowFact]
    public void Show_OpensAWindowAndClosesItWhenAsked()
    {
        int frames = 0;
        bool sawWindow = false;

        bool shown = MessageWindow.Show("message test", "the data folder /tmp/x is in use by another copy of the game", () =>
        {
            sawWindow |= Raylib.IsWindowReady() && Raylib.GetScreenHeight() > 0;
            // Returning true asks the window to close, here on the third call.
            return ++frames >= 3;
        });

        Assert.True(shown);
        Assert.True(sawWindow);
        Assert.False(Raylib.IsWindowReady());
    }

    /// <summary>
    /// With Length as the measure, "short words" is 11 and breaks, while "words here" is exactly 10
    /// and fits.
    /// </summary>
    [Theory]
    [InlineData("short words here", 10, new[] { "short", "words here" })]
    [InlineData("a\nb c", 10, new[] { "a", "b c" })]
    [InlineData("/a/very/long/path", 6, new[] { "/a/ver", "y/long", "/path" })]
    public void Wrap_BreaksAtSpacesAndCutsAWordWiderThanTheLine(string text, int width, string[] expected) =>
        Assert.Equal(expected, MessageWindow.Wrap(text, width, s => s.Length));
}
