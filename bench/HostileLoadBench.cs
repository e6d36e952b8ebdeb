using System.Diagnostics;
using System.Globalization;
using System.Text;
using Sandbox.Engine;
using Sandbox.Game;

namespace Sandbox.Bench;

/// <summary>
/// Crafted saves of crates piled into each other, loaded into the real game scene headless (threaded physics, as in
/// play): 100,000 crates at 446 spots, and a layout at the item limit piled 100 a spot. Load time, 120 frames, the
/// save that writes the unplaced records back, and the process's peak working set.
/// </summary>
public sealed class HostileLoadBench : IBenchSuite
{
    private const string Map = "Roof";

    public string Name => "hostile";

    public void Run(TextWriter output)
    {
        // The limit first: the peak working set read at the end then belongs to the larger file.
        Measure(output, "at_limit", MapLayout.MaxItems, MapLayout.MaxItems / 100);
        output.WriteLine($"at_limit_peak_working_set_mb: {Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0):F0}");
        Measure(output, "hostile", 100_000, 446);
        output.WriteLine($"hostile_peak_working_set_mb: {Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0):F0}");
    }

    private static void Measure(TextWriter output, string name, int crates, int spots)
    {
        string json = Save(crates, spots);
        long start = Stopwatch.GetTimestamp();
        using var game = GameFrameBench.HeadlessGame.Start(0, Map, beforeLoad: g =>
        {
            SaveFiles.TryGetPath(g.Env.DataDir, Map, out var path);
            g.Env.SaveCipher.SaveEncryptedFile(path, json);
        });
        double load = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        var layout = game.Host.FindObjectOfType<MapLayout>()!;
        var save = game.Host.FindObjectOfType<SaveManager>()!;

        var each = new double[120];
        start = Stopwatch.GetTimestamp();
        for (int i = 0; i < each.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            game.Host.RunFrame(1f / 60f);
            each[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        double frames = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Array.Sort(each);

        start = Stopwatch.GetTimestamp();
        save.SaveLevel(Map);
        save.CommitRequested();
        double saveMain = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        save.Flush();
        double saveWhole = Stopwatch.GetElapsedTime(start).TotalMilliseconds;

        output.WriteLine($"{name}_file_mb: {json.Length / (1024.0 * 1024.0):F1}");
        output.WriteLine($"{name}_load_ms: {load:F0}");
        output.WriteLine($"{name}_placed: {layout.Count}");
        output.WriteLine($"{name}_kept: {save.KeptObjects.Count}");
        output.WriteLine($"{name}_120_frames_ms: {frames:F0}");
        output.WriteLine($"{name}_frame_median_ms: {each[each.Length / 2]:F2}");
        output.WriteLine($"{name}_frame_max_ms: {each[^1]:F1}");
        output.WriteLine($"{name}_asleep: {Asleep(game.Host)}");
        output.WriteLine($"{name}_save_main_thread_ms: {saveMain:F1}");
        output.WriteLine($"{name}_save_ms: {saveWhole:F0}");
    }

    private static int Asleep(Host host)
    {
        int asleep = 0;
        foreach (var body in host.FindObjectsOfType<RigidBody>())
            if (body.IsSleeping) asleep++;
        return asleep;
    }

    // Wooden crates, the same number at each spot of a grid over the roof, each pile sunk a little into it.
    private static string Save(int crates, int spots)
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(spots));
        var sb = new StringBuilder(crates * 200);
        sb.Append("{\"PlayerPosition\":{\"x\":0,\"y\":0.05,\"z\":-15},\"PlayerRotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},\"SavedObjects\":[");
        for (int i = 0; i < crates; i++)
        {
            int s = i % spots;
            float x = -20f + 40f * (s % side) / Math.Max(side - 1, 1), z = -16f + 32f * (s / side) / Math.Max(side - 1, 1);
            if (i > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $"{{\"ItemName\":\"Wooden Crate\",\"Position\":{{\"x\":{x},\"y\":-0.1,\"z\":{z}}},\"Rotation\":{{\"x\":0,\"y\":0,\"z\":0,\"w\":1}},\"Scale\":{{\"x\":1,\"y\":1,\"z\":1}}}}");
        }
        return sb.Append("]}").ToString();
    }
}
