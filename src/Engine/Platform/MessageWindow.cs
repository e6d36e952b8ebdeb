using Raylib_cs;

namespace Sandbox.Engine.Platform;

/// <summary>
/// A small window that tells the player why the game will not start, for a copy launched from the desktop where
/// no one reads the terminal. It stays until a click, Enter, Esc or the window's own close button.
/// </summary>
public static class MessageWindow
{
    private const int Width = 640, Margin = 24, FontSize = 20, LineGap = 6, ButtonWidth = 120, ButtonHeight = 36;

    /// <summary>
    /// Shows <paramref name="message"/> and returns once the player closes the window: true then, false when no
    /// window could be opened (the caller has said it elsewhere already).
    /// </summary>
    /// <param name="title">The window's title.</param>
    /// <param name="message">What to say; wrapped to the window's width.</param>
    /// <param name="closeNow">Asked every frame; true closes the window as the player would (for tests).</param>
    public static bool Show(string title, string message, Func<bool>? closeNow = null)
    {
        if (Raylib.IsWindowReady()) throw new InvalidOperationException("a window is open already; the message window would replace it");
        RaylibLog.Install();
        // Wrapping needs the font, which needs the window: the height is set once the lines are known.
        if (!RaylibWindow.Open(Width, 200, title, ConfigFlags.VSyncHint)) return false;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            // The latch says it is in place, a line for the game's log, which a run refused this early never opened.
            using (Log.Capture()) MouseClickLatch.Install();
            Raylib.SetTargetFPS(30);
            var lines = Wrap(message, Width - 2 * Margin, text => Raylib.MeasureText(text, FontSize));
            int textHeight = lines.Count * (FontSize + LineGap);
            int height = Margin + textHeight + Margin + ButtonHeight + Margin;
            Raylib.SetWindowSize(Width, height);
            var button = new Rectangle((Width - ButtonWidth) / 2f, height - Margin - ButtonHeight, ButtonWidth, ButtonHeight);
            while (!Raylib.WindowShouldClose() && !(closeNow?.Invoke() ?? false))
            {
                if (Dismissed()) break;
                bool over = Raylib.CheckCollisionPointRec(Raylib.GetMousePosition(), button);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(30, 34, 42, 255));
                for (int i = 0; i < lines.Count; i++)
                    Raylib.DrawText(lines[i], Margin, Margin + i * (FontSize + LineGap), FontSize, new Raylib_cs.Color(235, 235, 240, 255));
                Raylib.DrawRectangleRec(button, over ? new Raylib_cs.Color(90, 130, 200, 255) : new Raylib_cs.Color(70, 100, 160, 255));
                int okWidth = Raylib.MeasureText("OK", FontSize);
                Raylib.DrawText("OK", (int)(button.X + (button.Width - okWidth) / 2), (int)(button.Y + (button.Height - FontSize) / 2), FontSize, Raylib_cs.Color.White);
                Raylib.EndDrawing();
            }
        }
        finally { Raylib.CloseWindow(); }
        return true;
    }

    // A tap shorter than a frame is gone from the per-frame key and button states: the key queue and the click
    // latch keep it.
    private static bool Dismissed()
    {
        bool any = MouseClickLatch.TakePressed(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left);
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
            any |= key is KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Escape;
        return any;
    }

    /// <summary>Breaks <paramref name="text"/> into lines no wider than <paramref name="width"/> by <paramref name="measure"/>, at spaces where it can.</summary>
    public static List<string> Wrap(string text, int width, Func<string, int> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            string line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string wider = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure(wider) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = wider;
                // A word longer than the line (a deep folder path) is cut where it no longer fits.
                while (line.Length > 1 && measure(line) > width)
                {
                    int cut = line.Length - 1;
                    while (cut > 1 && measure(line[..cut]) > width) cut--;
                    lines.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            lines.Add(line);
        }
        return lines;
    }
}
