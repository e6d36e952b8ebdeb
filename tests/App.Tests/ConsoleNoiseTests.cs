/*
 * Starts the built game as a child process for five frames on a fresh data folder, then compares
 * what reached the console with what reached game.log.
 */
using System.Diagnostics;
using Sandbox.Engine.Tests;

namespace Sandbox.App.Tests;

/// <summary>What the player sees in the terminal when the game starts in its window.</summary>
[Collection("Window")]
public class ConsoleNoiseTests
{
    [WindowFact]
    public async Task TheSoundLibrariesKeepTheirChatterInTheLog_TheGameSaysNoSoundInOneLine()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sandbox-noise-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            using var game = Process.Start(new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "PhysicsSandbox"),
                new[] { "--data-dir", dir, "--frames", "5" })
            { RedirectStandardOutput = true, RedirectStandardError = true })!;
            // Both pipes are drained before the wait begins: a child that fills an unread pipe
            // blocks on its write and would never exit.
            var stderr = game.StandardError.ReadToEndAsync();
            var stdout = game.StandardOutput.ReadToEndAsync();
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // After 60 seconds the wait throws and the test fails; the process tree is killed
            // first, so no game outlives the test.
            try { await game.WaitForExitAsync(patience.Token); }
            finally { if (!game.HasExited) game.Kill(entireProcessTree: true); }

            string console = await stderr + await stdout;
            Assert.Equal(0, game.ExitCode);
            Assert.DoesNotContain("ALSA lib", console);
            Assert.DoesNotContain("WARNING: AUDIO:", console);
            Assert.DoesNotContain("INFO: ", console);
            string log = File.ReadAllText(Path.Combine(dir, "game.log"));
            if (log.Contains("no audio device could be opened"))
            {
                // A machine with no sound card: the reason is in the log, the player's word of it on the console once.
                Assert.Contains("AUDIO: Failed to initialize playback device", log);
                // Single fails on none as well as on two, so the message can be neither lost nor
                // repeated.
                Assert.Single(console.Split('\n'), l => l.Contains("no audio device could be opened"));
            }
        }
        finally
        {
            // A failed clean-up must not replace the test's own result. A folder that was never
            // created lands here too, since DirectoryNotFoundException is an IOException.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
