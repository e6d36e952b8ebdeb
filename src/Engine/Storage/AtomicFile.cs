using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Sandbox.Engine;

/// <summary>
/// Writes files so that a crash or power cut at any moment leaves either the old file or the new one,
/// never a torn mix: the bytes go to a temporary file in the same folder, are flushed to the disk, and
/// the temporary file is then renamed over the target. Readers ignore (and clean up) temporaries that a
/// crash left behind.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the previous version kept by a write with a backup.</summary>
    public const string BackupSuffix = ".bak";

    private const string TempMarker = ".tmp-";
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    // Lets a test stop a write at its most delicate point (temp written, target not yet replaced).
    private static readonly AsyncLocal<Action<string>?> BeforeReplaceHook = new();
    // Lets a test see each folder sync and what the folder held at that moment.
    private static readonly AsyncLocal<Action<string, bool>?> DirectorySyncHook = new();

    /// <summary>The path of the backup kept for <paramref name="path"/>.</summary>
    public static string BackupPath(string path) => path + BackupSuffix;

    /// <summary>Writes <paramref name="text"/> as UTF-8 (no byte-order mark) atomically.</summary>
    public static void WriteAllText(string path, string text, bool keepBackup = false) =>
        WriteAllBytes(path, Utf8NoBom.GetBytes(text), keepBackup);

    /// <summary>
    /// Writes <paramref name="bytes"/> atomically. With <paramref name="keepBackup"/> the file being replaced
    /// stays beside it as <c>&lt;name&gt;.bak</c> (replacing an older backup). The folder is created if needed.
    /// IO failures are thrown after the temporary file is removed; the target is then untouched.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool keepBackup = false)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        CleanStaleTemps(full);

        string temp = full + TempMarker + Guid.NewGuid().ToString("N")[..12];
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fs.Write(bytes);
                // Without this the rename can reach the disk before the data, and a power cut leaves an empty file.
                fs.Flush(flushToDisk: true);
            }
            BeforeReplaceHook.Value?.Invoke(temp);

            var kind = DataEntry.Inspect(full);
            if (kind is EntryKind.Link or EntryKind.Special)
            {
                // Replacing it would back it up as a link to follow later; it goes aside untouched instead.
                string? moved = MoveAside(full);
                Log.Warning($"{full} was {DataEntry.Describe(kind)}; moved it to {moved ?? "(nowhere)"} and writing a file in its place");
            }
            if (keepBackup && kind == EntryKind.File)
            {
                // Replace keeps the target present throughout: the backup is a link or copy made before the rename.
                File.Replace(temp, full, BackupPath(full), ignoreMetadataErrors: true);
            }
            else
            {
                File.Move(temp, full, overwrite: true);
            }
            // The rename lives in the folder's own entries: until they reach the disk a power cut can undo it.
            bool synced = SyncDirectory(dir);
            DirectorySyncHook.Value?.Invoke(dir, synced);
        }
        catch (Exception e) when (e is not SimulatedCrashException)
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Reads the whole file as UTF-8 text, or returns null when it does not exist. Temporaries left by a
    /// crashed write are removed first; the target itself is always the last complete version.
    /// </summary>
    public static string? ReadAllTextOrNull(string path)
    {
        var bytes = ReadAllBytesOrNull(path);
        return bytes is null ? null : DecodeUtf8(bytes);
    }

    /// <summary>
    /// Reads the whole file, or returns null when it does not exist (see <see cref="ReadAllTextOrNull"/>). Anything but
    /// a regular file (a link, a folder, a pipe) throws <see cref="NotAFileException"/> unopened: links are not followed
    /// and a pipe would block the read.
    /// </summary>
    public static byte[]? ReadAllBytesOrNull(string path)
    {
        string full = Path.GetFullPath(path);
        CleanStaleTemps(full);
        try { return DataEntry.RequireFile(full) ? File.ReadAllBytes(full) : null; }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
    }

    /// <summary>
    /// Moves a bad file out of the way as <c>&lt;name&gt;.corrupt-&lt;UTC time&gt;</c> so that it can be looked at later
    /// and a fresh file can take its place. Never overwrites: a name already taken gets a counter. Returns the new
    /// path, or null when there was no file. A link or a pipe is moved as it is, never followed or opened.
    /// </summary>
    public static string? MoveAside(string path, TimeProvider? clock = null)
    {
        string full = Path.GetFullPath(path);
        var kind = DataEntry.Inspect(full);
        if (kind is EntryKind.Missing or EntryKind.Folder) return null;
        string stamp = (clock ?? TimeProvider.System).GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string baseName = $"{full}.corrupt-{stamp}";
        for (int n = 0; ; n++)
        {
            string candidate = n == 0 ? baseName : $"{baseName}-{n}";
            if (DataEntry.Inspect(candidate) != EntryKind.Missing) continue;
            try
            {
                // A link to a folder is renamed as one: File.Move looks through it and finds no file.
                if (kind == EntryKind.Link && Directory.Exists(full)) Directory.Move(full, candidate);
                else File.Move(full, candidate, overwrite: false);
                return candidate;
            }
            catch (IOException) when (DataEntry.Inspect(candidate) != EntryKind.Missing && DataEntry.Inspect(full) != EntryKind.Missing)
            {
                // Taken between the check and the move: try the next name.
            }
        }
    }

    /// <summary>Deletes temporaries of <paramref name="path"/> left by writes that never finished.</summary>
    public static int CleanStaleTemps(string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (dir is null || !Directory.Exists(dir)) return 0;
        int n = 0;
        foreach (var temp in Directory.EnumerateFiles(dir, Path.GetFileName(full) + TempMarker + "*"))
            if (TryDelete(temp)) n++;
        return n;
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    private static string DecodeUtf8(byte[] bytes) => Utf8NoBom.GetString(WithoutBom(bytes));

    /// <summary>
    /// <paramref name="bytes"/> without a leading UTF-8 byte-order mark: text editors on some systems put one in
    /// front of what they save, and it means nothing to the text.
    /// </summary>
    public static ReadOnlySpan<byte> WithoutBom(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;

    /// <summary>
    /// Flushes a folder's entries (renames, new and removed names) to the disk where the platform allows it
    /// (Linux, macOS); true when it did. Windows flushes renames with the file and has no such call.
    /// </summary>
    public static bool SyncDirectory(string directory)
    {
        if (OperatingSystem.IsWindows()) return false;
        int fd = Native.open(directory, 0 /* O_RDONLY */);
        if (fd < 0) return false;
        try { return Native.fsync(fd) == 0; }
        finally { Native.close(fd); }
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
    }

    /// <summary>Runs <paramref name="hook"/> after each folder sync of a write, with its folder and whether it synced, until disposed (tests).</summary>
    internal static IDisposable InjectDirectorySync(Action<string, bool> hook)
    {
        var previous = DirectorySyncHook.Value;
        DirectorySyncHook.Value = hook;
        return new Restore(() => DirectorySyncHook.Value = previous);
    }

    /// <summary>Runs <paramref name="hook"/> after the temporary file is complete and before it replaces the target, until disposed (tests).</summary>
    internal static IDisposable InjectBeforeReplace(Action<string> hook)
    {
        var previous = BeforeReplaceHook.Value;
        BeforeReplaceHook.Value = hook;
        return new Restore(() => BeforeReplaceHook.Value = previous);
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}

/// <summary>
/// Thrown by a test's fault hook to stand for the process dying mid-write: unlike other failures it leaves
/// the temporary file on disk, as a real crash would.
/// </summary>
internal sealed class SimulatedCrashException(string message) : Exception(message);
