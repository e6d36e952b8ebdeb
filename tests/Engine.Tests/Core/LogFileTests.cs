/*
 * Checks how Log behaves when it writes to files: on a full or read-only disk, with oversized
 * lines, under another culture and with scopes that run in parallel or nest. A test opens
 * Log.Scope on a path, logs through the static Log methods and lets the scope close. The tests on
 * a scratch folder then read the files back through LogLines or Messages, which has to wait until
 * the scope is disposed and its lines are on disk. ScratchDir makes the folder and the calling
 * test deletes it in a finally block, while the disk tests mount a small volume instead.
 */
using System.Globalization;

namespace Sandbox.Engine.Tests.Core;

// Each test logs into a file scope of its own, so these run alongside everything else that logs.
public class LogFileTests
{
    private sealed class Thrower : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom every frame");
    }

    private static string ScratchDir()
    {
        // Ten hex digits of a fresh GUID keep tests that run at the same time out of one another's
        // folders.
        string dir = Path.Combine(Path.GetTempPath(), "sandbox-log-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// The pattern also matches rolled-over files beside game.log, but not those in subfolders.
    /// GetFiles promises no order, so only a test with a single file may rely on the order of
    /// lines.
    /// </summary>
    private static string[] LogLines(string dir) => Directory.GetFiles(dir, "game*.log").SelectMany(File.ReadLines).ToArray();

    // A line without its time stamp and level.
    private static IEnumerable<string> Messages(string dir) =>
        LogLines(dir).Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]);

    [SmallDiskFact]
    public void FullDisk_NeitherALineNorTheHostsErrorGuardNorClosingThrows()
    {
        // Declared before the scope, so it is unmounted after the scope has closed its file.
        using var disk = SmallDisk.Mount(64);
        var log = Log.Scope(Path.Combine(disk.Root, "game.log"));
        Assert.NotNull(log.FilePath);
        // Filled only after FilePath has shown that the file could be opened, so the failures come
        // from writing and not from opening.
        disk.Fill();
        var host = new Host(catchCallbackErrors: true);
        host.CreateObject("Thrower").AddComponent<Thrower>();
        for (int i = 0; i < 200; i++) Log.Info(new string('x', 500));
        // Thrower fails in every one of these frames, so the host's error guard has to report
        // while the disk is full.
        host.RunFrames(30, 1f / 60f);
        // The last flush meets the full disk too.
        log.Dispose();
    }

    [SmallDiskFact]
    public void ReadOnlyFolder_TheScopeSaysSo_AndLinesStillDoNotThrow()
    {
        using var disk = SmallDisk.Mount(64, readOnly: true);
        // Opened before the file scope, because the warning about the unwritable file comes while
        // that scope is being created.
        using var capture = Log.Capture();
        using var log = Log.Scope(Path.Combine(disk.Root, "game.log"));
        Assert.Null(log.FilePath);
        Log.Warning("still logging");
        Assert.Collection(capture.Warnings,
            w => Assert.StartsWith("cannot write the log file", w),
            w => Assert.Equal("still logging", w));
    }

    [Fact]
    public void LongLines_AreCut_AndTheFileRollsOver_KeepingAFewOldOnes()
    {
        string dir = ScratchDir();
        try
        {
            // This inner block closes the file before its size and lines are read below.
            using (Log.Scope(Path.Combine(dir, "game.log"), fileSizeLimit: 20_000, retainedFiles: 2))
            {
                Log.Info("start " + new string('t', 1_000_000));
                // 400 lines of over 200 characters make more than 80,000, four times the limit, so
                // the log has to roll over and drop old files.
                for (int i = 0; i < 400; i++) Log.Info($"line {i} " + new string('y', 200));
            }

            var files = Directory.GetFiles(dir, "game*.log");
            Assert.InRange(files.Length, 2, 3);
            // A file may pass its limit by one full message plus its prefix, hence the allowance
            // above 20,000.
            Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 20_000 + Log.MaxMessageLength + 200));
            var all = LogLines(dir);
            Assert.All(all, l => Assert.True(l.Length < Log.MaxMessageLength + 100, $"a line of {l.Length} characters"));
            // The last line written must survive, which shows that the oldest files are the ones
            // dropped.
            Assert.Contains(all, l => l.Contains("line 399"));
            // Tests logging in parallel leave nothing in this flow's file.
            Assert.All(all, l => Assert.Matches(@"\[INFO\] (start t|line \d+ y)", l));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void Timestamps_AreGregorianWhateverTheCulture()
    {
        string dir = ScratchDir();
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("th-TH"); // the Buddhist calendar is 543 years ahead
            using (Log.Scope(Path.Combine(dir, "game.log"))) Log.Info("hello");
            string line = Assert.Single(LogLines(dir));
            // A culture-bound year would fail here: 2000 would be written as 2543.
            Assert.StartsWith(DateTime.Now.Year.ToString(CultureInfo.InvariantCulture) + "-", line);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task ParallelFlows_EachKeepTheirLines_WithTheTasksTheyStart()
    {
        string root = ScratchDir();
        try
        {
            // Opens its scope before the first await, so the three flows hold their scopes open
            // side by side.
            async Task Flow(string name)
            {
                using var log = Log.Scope(Path.Combine(root, name, "game.log"));
                for (int i = 0; i < 50; i++)
                {
                    Log.Info($"{name} {i}");
                    // True for i = 0, 10, 20, 30 and 40, so five lines come from tasks: 50 + 5 =
                    // 55 per flow.
                    if (i % 10 == 0) await Task.Run(() => Log.Warning($"{name} {i} from a task"));
                    else await Task.Yield();
                }
            }

            await Task.WhenAll(Flow("a"), Flow("b"), Flow("c"));

            foreach (var name in new[] { "a", "b", "c" })
            {
                var lines = LogLines(Path.Combine(root, name));
                Assert.Equal(55, lines.Length);
                Assert.All(lines, l => Assert.Contains($"] {name} ", l));
            }
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public async Task NestedScopes_TheInnerTakesTheLinesUntilClosed_ThenTheOuterAgain()
    {
        string dir = ScratchDir();
        try
        {
            // Holds the task back until the inner scope has closed; without it the task could
            // write too early, into the inner file.
            using var go = new ManualResetEventSlim();
            using (Log.Scope(Path.Combine(dir, "outer", "game.log")))
            {
                Log.Info("outer 1");
                Task straggler;
                using (Log.Scope(Path.Combine(dir, "inner", "game.log")))
                {
                    Log.Info("inner");
                    // Started inside, it writes once the inner scope has closed: its line goes to the outer one.
                    straggler = Task.Run(() =>
                    {
                        go.Wait();
                        Log.Info("outer 2 from a task");
                    });
                }
                go.Set();
                // Awaited while the outer scope is still open, or the line would have no outer
                // file to go to.
                await straggler;
                Log.Info("outer 3");
            }
            using (Log.Capture()) Log.Info("in neither file");

            Assert.Equal(new[] { "inner" }, Messages(Path.Combine(dir, "inner")));
            Assert.Equal(new[] { "outer 1", "outer 2 from a task", "outer 3" },
                Messages(Path.Combine(dir, "outer")));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
