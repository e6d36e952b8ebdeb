using System.Globalization;

namespace Sandbox.Engine.Tests.Core;

// The log file belongs to the process: these tests take it one at a time.
[CollectionDefinition("LogFile", DisableParallelization = true)] public class LogFileCollection {}

[Collection("LogFile")]
public class LogFileTests
{
    private sealed class Thrower : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom every frame");
    }

    private static string ScratchDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "sandbox-log-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    [SmallDiskFact]
    public void FullDisk_NeitherALineNorTheHostsErrorGuardThrows()
    {
        using var disk = SmallDisk.Mount(64);
        Assert.True(Log.OpenFile(Path.Combine(disk.Root, "game.log")));
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        try
        {
            disk.Fill();
            var host = new Host(catchCallbackErrors: true);
            host.CreateObject("Thrower").AddComponent<Thrower>();
            for (int i = 0; i < 200; i++) Log.Info(new string('x', 500));
            host.RunFrames(30, 1f / 60f);
        }
        finally
        {
            Log.ToConsole = console;
            Log.CloseFile();
        }
    }

    [SmallDiskFact]
    public void ReadOnlyFolder_OpenFileSaysSo_AndLinesStillDoNotThrow()
    {
        using var disk = SmallDisk.Mount(64, readOnly: true);
        try
        {
            Assert.False(Log.OpenFile(Path.Combine(disk.Root, "game.log")));
            Assert.Null(Log.FilePath);
            Log.Warning("still logging to the console");
        }
        finally { Log.CloseFile(); }
    }

    [Fact]
    public void LongLines_AreCut_AndTheFileRollsOver_KeepingAFewOldOnes()
    {
        string dir = ScratchDir();
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        try
        {
            Assert.True(Log.OpenFile(Path.Combine(dir, "game.log"), fileSizeLimit: 20_000, retainedFiles: 2));
            Log.Info("start " + new string('t', 1_000_000));
            for (int i = 0; i < 400; i++) Log.Info($"line {i} " + new string('y', 200));
            Log.CloseFile();

            var files = Directory.GetFiles(dir, "game*.log");
            Assert.InRange(files.Length, 2, 3);
            Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 20_000 + Log.MaxMessageLength + 200));
            var all = files.SelectMany(File.ReadLines).ToList();
            Assert.All(all, l => Assert.True(l.Length < Log.MaxMessageLength + 100, $"a line of {l.Length} characters"));
            Assert.Contains(all, l => l.Contains("line 399"));
        }
        finally
        {
            Log.ToConsole = console;
            Log.CloseFile();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Timestamps_AreGregorianWhateverTheCulture()
    {
        string dir = ScratchDir();
        var culture = CultureInfo.CurrentCulture;
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("th-TH"); // the Buddhist calendar is 543 years ahead
            Log.OpenFile(Path.Combine(dir, "game.log"));
            Log.Info("hello");
            Log.CloseFile();
            string line = File.ReadAllLines(Path.Combine(dir, "game.log")).Single();
            Assert.StartsWith(DateTime.Now.Year.ToString(CultureInfo.InvariantCulture) + "-", line);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
            Log.ToConsole = console;
            Log.CloseFile();
            Directory.Delete(dir, recursive: true);
        }
    }
}
