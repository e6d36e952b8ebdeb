using System.Globalization;

namespace Sandbox.App;

/// <summary>Command-line options of the game.</summary>
public sealed record AppOptions
{
    public int? Frames { get; init; }
    public bool Headless { get; init; }
    public string? DataDir { get; init; }
    public bool Demo { get; init; }
    public string? Screenshot { get; init; }
    public string? Script { get; init; }
    /// <summary>Caps the window's frame rate, whatever the game asks (slow frames show whether short inputs survive).</summary>
    public int? Fps { get; init; }
    /// <summary>Where to write the mob and item preview pictures instead of playing; null when not asked.</summary>
    public string? Previews { get; init; }
    /// <summary>Asked for the usage: it is printed and the run ends there, successfully.</summary>
    public bool Help { get; init; }

    public static string Usage =>
        "usage: PhysicsSandbox [--frames N] [--headless] [--data-dir DIR] [--demo] [--screenshot FILE] [--script FILE] [--fps N] [--previews [DIR]]";

    /// <summary>Parses the arguments; a bad or unknown one throws with a message fit for the user.</summary>
    public static AppOptions Parse(string[] args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--frames":
                    var text = Next();
                    if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0)
                        throw new ArgumentException($"--frames needs a whole number of frames, not '{text}'");
                    o = o with { Frames = n };
                    break;
                case "--fps":
                    var fpsText = Next();
                    if (!int.TryParse(fpsText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var fps) || fps < 1)
                        throw new ArgumentException($"--fps needs a whole number of frames a second, not '{fpsText}'");
                    o = o with { Fps = fps };
                    break;
                case "--headless": o = o with { Headless = true }; break;
                case "--data-dir":
                    // An empty name would quietly mean the player's own folder, the one a scratch run means to spare.
                    var dir = Next();
                    if (string.IsNullOrWhiteSpace(dir)) throw new ArgumentException("--data-dir needs a folder, not an empty name");
                    o = o with { DataDir = dir };
                    break;
                case "--demo": o = o with { Demo = true }; break;
                case "--screenshot": o = o with { Screenshot = Next() }; break;
                case "--script": o = o with { Script = Next() }; break;
                case "--previews":
                    // The folder may be left out: the tool then writes where the content expects its previews.
                    bool given = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
                    o = o with { Previews = given ? args[++i] : Sandbox.Game.Presentation.MakeScreenShotsPreview.DefaultFolder };
                    break;
                case "--help" or "-h": o = o with { Help = true }; break;
                default: throw new ArgumentException($"unknown option '{args[i]}'\n{Usage}");
            }
        }
        return o;
    }
}
