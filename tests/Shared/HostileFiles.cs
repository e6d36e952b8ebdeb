using System.Runtime.InteropServices;

namespace Sandbox.Tests.Shared;

/// <summary>A test that makes named pipes and symbolic links: Linux only, skipped with the reason elsewhere.</summary>
public sealed class UnixFilesFactAttribute : FactAttribute
{
    public UnixFilesFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "makes named pipes and symbolic links, which this test only does on Linux";
    }
}

/// <inheritdoc cref="UnixFilesFactAttribute"/>
public sealed class UnixFilesTheoryAttribute : TheoryAttribute
{
    public UnixFilesTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "makes named pipes and symbolic links, which this test only does on Linux";
    }
}

/// <summary>Named pipes, links and a bounded wait, so a read that blocks fails its test instead of hanging the run.</summary>
public static class HostileFiles
{
    /// <summary>
    /// How long anything touching a hostile folder may take before it counts as hung: a read stuck on a pipe never
    /// ends, so this can be generous enough for a loaded build machine's slowest disk.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>Makes a named pipe at <paramref name="path"/>.</summary>
    public static void Fifo(string path)
    {
        if (MkFifo(path, 0x1B6 /* 0666 */) != 0) throw new IOException($"mkfifo {path} failed: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Makes a symbolic link at <paramref name="path"/> pointing at <paramref name="target"/> (which need not exist).</summary>
    public static void Link(string path, string target) => File.CreateSymbolicLink(path, target);

    /// <summary>
    /// Runs <paramref name="action"/> and fails when it does not finish within <see cref="Patience"/>. A run stuck on
    /// a pipe in <paramref name="folder"/> is let go (each pipe there is opened for writing and closed), so the stuck
    /// thread ends instead of outliving the test.
    /// </summary>
    public static void WithinPatience(string folder, Action action, string what)
    {
        // A thread of its own: on a busy machine the pool can take longer than the patience to start a task, and
        // that would read as a hang of the code under test.
        var run = Task.Factory.StartNew(action, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        if (run.Wait(Patience))
        {
            run.GetAwaiter().GetResult();
            return;
        }
        foreach (var pipe in Entries(folder))
            if (Sandbox.Engine.DataEntry.Inspect(pipe) == Sandbox.Engine.EntryKind.Special)
            Task.Run(() =>
            {
                try { using var w = new FileStream(pipe, FileMode.Open, FileAccess.Write); }
                catch (Exception) { /* not a pipe, or nobody waiting on it */ }
            }).Wait(TimeSpan.FromSeconds(1));
        throw new Xunit.Sdk.XunitException($"{what} did not finish within {Patience.TotalSeconds} s: it blocked");
    }

    /// <summary>Every regular file under <paramref name="folder"/> with its bytes, links and pipes not followed.</summary>
    public static Dictionary<string, byte[]> Snapshot(string folder)
    {
        var all = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var path in Entries(folder))
        {
            if (Sandbox.Engine.DataEntry.Inspect(path) != Sandbox.Engine.EntryKind.File) continue;
            all[Path.GetRelativePath(folder, path)] = File.ReadAllBytes(path);
        }
        return all;
    }

    // Everything under the folder, never going down a linked folder.
    private static IEnumerable<string> Entries(string folder)
    {
        foreach (var path in Directory.EnumerateFileSystemEntries(folder))
        {
            yield return path;
            if (Sandbox.Engine.DataEntry.Inspect(path) == Sandbox.Engine.EntryKind.Folder)
                foreach (var inner in Entries(path)) yield return inner;
        }
    }
}
