using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Sandbox.Game.Frame;
using Sandbox.Game.Persistence;

namespace Sandbox.App.Tests;

/// <summary>The real game in a child process, stopped by the system the way a session's end or `kill` stops it.</summary>
public class QuitSignalTests
{
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int SigTerm = 15, SigInt = 2, SigHup = 1;

    // Whether this process (and so the child it starts) has the signal ignored, from the kernel's own account.
    private static bool Ignored(int signal)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (signal - 1))) != 0;
        return false;
    }

    [Theory]
    [InlineData(SigTerm)]
    [InlineData(SigInt)]
    [InlineData(SigHup)]
    public async Task AStopSignal_IsAQuit_TheBuildAndPreferencesAreKept_AndTheExitIsClean(int signal)
    {
        if (!OperatingSystem.IsLinux()) return; // the signals are sent through libc
        // A job started in the background of a script inherits SIGINT ignored, and so does the game it starts: there
        // the signal rightly stops nothing, and the case says nothing about the game.
        if (Ignored(signal)) return;
        var dir = Path.Combine(Path.GetTempPath(), "sandbox-signal-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            Directory.CreateDirectory(dir);
            // Into the roof, look down, place one crate, then idle far longer than the test waits.
            var look = new List<string> { "touch down 1 0.75 0.5", "touch move 1 0.75 0.4999" };
            for (int i = 1; i <= 34; i++) look.Add(FormattableString.Invariant($"touch move 1 0.75 {0.4999f - 0.01f * i:0.####}"));
            look.Add("touch up 1 0.75 0.16");
            var script = Path.Combine(dir, "place.txt");
            File.WriteAllText(script, "frames 3\ntap PressButtonStartGame\nwait 1\n" + string.Join('\n', look) + "\nwait 0.3\ntap PressButtonShotDown\nwait 0.6\nwait 100000\n");
            var save = Path.Combine(dir, "Roof");

            using var game = Process.Start(new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "PhysicsSandbox"),
                new[] { "--headless", "--data-dir", dir, "--script", script })
            { RedirectStandardOutput = true, RedirectStandardError = true })!;
            var stderr = game.StandardError.ReadToEndAsync();
            _ = game.StandardOutput.ReadToEndAsync();
            try
            {
                var placed = Stopwatch.StartNew();
                while (!File.Exists(save) && !game.HasExited && placed.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(50);
                Assert.True(File.Exists(save), "the crate was never placed");

                Assert.Equal(0, kill(game.Id, signal));
                using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
                try { await game.WaitForExitAsync(patience.Token); }
                catch (OperationCanceledException) { Assert.Fail("the game did not stop on the signal"); }
            }
            finally
            {
                if (!game.HasExited) game.Kill(entireProcessTree: true);
            }

            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {await stderr}");
            var data = JsonSerializer.Deserialize<SaveData>(AesText.Decrypt(File.ReadAllText(save), new GameConfig().SaveFileKey))!;
            Assert.Single(data.SavedObjects);
            Assert.True(File.Exists(Path.Combine(dir, "prefs.json")));
            Assert.Contains("stopped by the system", File.ReadAllText(Path.Combine(dir, "game.log")));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
