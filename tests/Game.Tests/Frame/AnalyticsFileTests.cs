/*
 * Drives the file-backed analytics client past a small size limit many times over, then checks
 * which files are left, how large each one is and that the latest events can still be read back.
 */
namespace Sandbox.Game.Tests.Frame;

public class AnalyticsFileTests
{
    [Fact]
    public void TheFile_RollsOverAtItsLimit_KeepingThreeOldOnes_AndLosingNoRecentEvent()
    {
        string dir = Path.Combine(Path.GetTempPath(), "sandbox-analytics-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "analytics.jsonl");
            var client = new FileAnalyticsClient(path, () => 1.5, sizeLimit: 2_000);
            using (Log.Capture())
                for (int i = 0; i < 300; i++) client.ReportEvent("select_item", new Dictionary<string, object> { ["n"] = i });

            var names = Directory.GetFiles(dir).Select(Path.GetFileName).Order().ToArray();
            Assert.Equal(new[] { "analytics.1.jsonl", "analytics.2.jsonl", "analytics.3.jsonl", "analytics.jsonl" }, names);
            // The upper bound leaves 200 bytes above the limit, so a file may end slightly past
            // it; the lower bound of 1 rules out an empty file.
            Assert.All(Directory.GetFiles(dir), f => Assert.InRange(new FileInfo(f).Length, 1, 2_000 + 200));
            // The highest number sent, 299, must end the live file: rolling over may drop old
            // events but not the last one.
            Assert.Contains("\"n\":299", File.ReadAllLines(path).Last());
            Assert.Contains("\"n\":", File.ReadAllLines(FileAnalyticsClient.OldFile(path, 1)).Last());
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
