/*
 * Times a layout save end to end, then its stages one by one, in a headless game filled with
 * placed items. One record, its JSON and its enciphered text are made up front and serve as fixed
 * inputs for the stage timings. The same code is first run 60 times as warm-up. Each measurement
 * that leaves a save under way is followed by a Flush, so the next starts with none pending.
 */
using System.Diagnostics;
using System.Text.Json;
using Sandbox.Engine;
using Sandbox.Game;

namespace Sandbox.Bench;

/// <summary>
/// The layout save with 1000 placed items: the whole save (asked for, built, serialised, enciphered, written
/// atomically) against the sum of those parts timed alone in the same run, and the main thread's share.
/// </summary>
public sealed class SaveBench : IBenchSuite
{
    /// <summary>
    /// The name save_1000_items_ms spells this number out, while save_items reports what the record
    /// really holds.
    /// </summary>
    private const int Items = 1000;

    public string Name => "save";

    public void Run(TextWriter output)
    {
        using var game = GameFrameBench.HeadlessGame.Start(0, "Street");
        GameTickBench.PlacePiles(game.Host, Items);
        for (int i = 0; i < 30; i++) game.Host.RunFrame(1f / 60f);
        var save = game.Host.FindObjectOfType<SaveManager>()!;
        var env = game.Env;
        save.Flush();
        string level = game.Host.FindObjectOfType<LevelManager>()!.CurrentLevelSO.LevelName;
        SaveFiles.TryGetPath(env.DataDir, level, out var path);

        var record = save.Snapshot(level);
        string json = JsonSerializer.Serialize(record, SaveManager.Json);
        string cipher = env.SaveCipher.Encrypt(json);
        // Everything warmed past the JIT's tiers first, so neither side is timed on cold code.
        for (int i = 0; i < 60; i++)
        {
            save.SaveLevel(level);
            save.Flush();
            JsonSerializer.Serialize(record, SaveManager.Json);
            env.SaveCipher.Encrypt(json);
            AtomicFile.WriteAllText(path, cipher, keepBackup: true);
        }

        double whole = Measure.Median(() =>
        {
            save.SaveLevel(level);
            save.Flush();
        }) * 1000;
        // Stops at CommitRequested, without waiting for the save to finish, so only the calling
        // thread's share is timed. The Flush after the loop completes what is left before the
        // stages are timed.
        double main = Measure.Median(() =>
        {
            save.SaveLevel(level);
            save.CommitRequested();
        }) * 1000;
        save.Flush();

        double build = Measure.Median(() => save.Snapshot(level)) * 1000;
        double serialise = Measure.Median(() => JsonSerializer.Serialize(record, SaveManager.Json)) * 1000;
        double encipher = Measure.Median(() => env.SaveCipher.Encrypt(json)) * 1000;
        double write = Measure.Median(() => AtomicFile.WriteAllText(path, cipher, keepBackup: true)) * 1000;
        // Building the record is left out of this sum and printed separately. A whole of 12 ms
        // against parts of 10 ms gives a ratio of 1.2.
        double parts = serialise + encipher + write;

        // Counts a single save, not a median, and only bytes allocated on this thread; the Flush
        // comes after the reading so that waiting isn't counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        save.SaveLevel(level);
        save.CommitRequested();
        long mainBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        save.Flush();

        output.WriteLine($"save_items: {record.SavedObjects.Count}");
        output.WriteLine($"save_1000_items_ms: {whole:F3}");
        output.WriteLine($"save_vs_parts_ratio: {whole / parts:F3}");
        output.WriteLine($"save_main_thread_ms: {main:F3}");
        output.WriteLine($"save_main_thread_bytes: {mainBytes}");
        output.WriteLine($"save_part_record_ms: {build:F3}");
        output.WriteLine($"save_part_serialise_ms: {serialise:F3}");
        output.WriteLine($"save_part_encipher_ms: {encipher:F3}");
        output.WriteLine($"save_part_write_ms: {write:F3}");
    }
}
