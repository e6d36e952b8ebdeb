/*
 * Checks the decisions taken before the game proper starts, by calling Program.Run inside the test
 * process with its environment lookup, writers and notice callback passed in. A run ends with 0
 * for help, 2 for a refused option or a missing display, and 4 for a data folder in use. Option
 * parsing and display detection are also tested directly, through AppOptions.Parse and
 * Display.IsAvailable.
 */
using Sandbox.Engine;
using Sandbox.Engine.Platform;

namespace Sandbox.App.Tests;

public class StartupCheckTests
{
    [Fact]
    public void NoDisplay_PrintsOneLineAndExitsWith2_WithoutMakingTheDataFolder()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return; // those always have a desktop
        var dataDir = Path.Combine(Path.GetTempPath(), "sandbox-nodisplay-" + Guid.NewGuid().ToString("N"));
        var error = new StringWriter();

        // The lookup answers null for every variable, so no display is found even when the machine
        // running the test has one.
        int code = Program.Run(new[] { "--data-dir", dataDir, "--frames", "1" }, _ => null, error);

        Assert.Equal(2, code);
        Assert.Equal(Display.MissingMessage, error.ToString().Trim());
        Assert.Contains("--headless", error.ToString());
        // The folder name is new for each run, so its absence shows that the display check comes
        // before the folder is made.
        Assert.False(Directory.Exists(dataDir));
    }

    /// <summary>
    /// Either variable alone is enough, and an empty or blank value counts as unset.
    /// </summary>
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", "  ", false)]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", true)]
    public void Display_IsFoundThroughX11OrWayland(string? x11, string? wayland, bool expected)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        string? Env(string name) => name == "DISPLAY" ? x11 : name == "WAYLAND_DISPLAY" ? wayland : null;
        Assert.Equal(expected, Display.IsAvailable(Env));
    }

    /// <summary>
    /// Zero parses as a number but is not positive, and a word is no number; both throw rather than
    /// fall back to a default.
    /// </summary>
    [Fact]
    public void FpsOption_TakesAPositiveWholeNumber()
    {
        Assert.Equal(10, AppOptions.Parse(new[] { "--fps", "10" }).Fps);
        Assert.Throws<ArgumentException>(() => AppOptions.Parse(new[] { "--fps", "0" }));
        Assert.Throws<ArgumentException>(() => AppOptions.Parse(new[] { "--fps", "ten" }));
    }

    /// <summary>
    /// Since the folder may be left out, a following option must not be taken for it: "--previews
    /// --headless" gives the default folder and still turns headless on.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--previews", "out/pics" }, "out/pics", false)]
    [InlineData(new[] { "--previews" }, Sandbox.Game.Presentation.MakeScreenShotsPreview.DefaultFolder, false)]
    [InlineData(new[] { "--previews", "--headless" }, Sandbox.Game.Presentation.MakeScreenShotsPreview.DefaultFolder, true)]
    public void PreviewsOption_TakesAnOptionalFolder(string[] args, string folder, bool headless)
    {
        var o = AppOptions.Parse(args);
        Assert.Equal(folder, o.Previews);
        Assert.Equal(headless, o.Headless);
        // Null means the option was not given, which differs from giving it without a folder.
        Assert.Null(AppOptions.Parse(Array.Empty<string>()).Previews);
    }

    [Fact]
    public void Help_PrintsTheUsageToStdoutAndExitsWith0_ButAnUnknownOptionStill2()
    {
        foreach (var flag in new[] { "--help", "-h" })
        {
            var output = new StringWriter();
            var error = new StringWriter();
            // The lookup finds no display here either, so help has to be answered before that
            // check.
            Assert.Equal(0, Program.Run(new[] { flag }, _ => null, error, output));
            Assert.Contains(AppOptions.Usage, output.ToString());
            Assert.Equal("", error.ToString());
        }
        var unknown = new StringWriter();
        Assert.Equal(2, Program.Run(new[] { "--halp" }, _ => null, unknown, new StringWriter()));
        Assert.Contains("unknown option '--halp'", unknown.ToString());
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void EmptyDataDir_IsRefusedWith2_RatherThanFallingBackToTheDefaultFolder(string value)
    {
        var error = new StringWriter();

        // No display either: the folder is refused before that is even asked, and the default folder is never touched.
        int code = Program.Run(new[] { "--data-dir", value, "--frames", "1" }, _ => null, error, new StringWriter());

        // A missing display also exits with 2, so only the exact message below proves which
        // refusal came first.
        Assert.Equal(2, code);
        Assert.Equal("--data-dir needs a folder, not an empty name", error.ToString().Trim());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void FolderInUse_Exits4_AndAWindowedCopyAlsoSaysItInAWindow(bool headless, bool inWindow)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "sandbox-inuse-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The lock is released on leaving the try block, before the finally deletes the folder
            // it belongs to.
            using var other = DataFolderLock.TryAcquire(dataDir, out _);
            Assert.NotNull(other);
            var error = new StringWriter();
            string? shown = null;
            var args = headless ? new[] { "--headless", "--data-dir", dataDir } : new[] { "--data-dir", dataDir };

            // DISPLAY is given a name so that the windowed case gets past the missing-display
            // refusal and is stopped by the held lock.
            int code = Program.Run(args, name => name == "DISPLAY" ? ":99" : null, error, new StringWriter(), notice: m => shown = m);

            Assert.Equal(4, code);
            string line = error.ToString().Trim();
            Assert.Contains(dataDir, line);
            Assert.Contains("--data-dir", line);
            // The notice callback receives the very line written to the error stream, or is never
            // called when headless.
            Assert.Equal(inWindow ? line : null, shown);
        }
        finally { Directory.Delete(dataDir, recursive: true); }
    }
}
