namespace Sandbox.Engine;

/// <summary>
/// Claims a data folder for one running game. The claim is an exclusive lock the operating system holds on an
/// open file, so it ends with the process however that ends: a crash never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name in the folder.</summary>
    public const string FileName = "game.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>
    /// Takes the folder. Returns the lock, or null: with <paramref name="inUse"/> true when another process holds it;
    /// false when the lock file cannot be made at all (a read-only folder), where there is nothing to protect.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out bool inUse)
    {
        inUse = false;
        string path = Path.Combine(Path.GetFullPath(folder), FileName);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Opened in place, a link would have its target emptied below, and a pipe blocks or takes no lock.
            if (DataEntry.Inspect(path) is (EntryKind.Link or EntryKind.Special) and var kind)
            {
                string? moved = AtomicFile.MoveAside(path);
                Log.Warning($"the lock file {path} was {DataEntry.Describe(kind)}; moved it to {moved ?? "(nowhere)"} and making a new one");
            }
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            try
            {
                file.SetLength(0);
                var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
                file.Write(pid);
                file.Flush();
            }
            catch (IOException) { } // the pid is only a hint for a person looking; a full disk does not void the claim
            return new DataFolderLock(file);
        }
        catch (UnauthorizedAccessException) { return null; }
        catch (IOException) when (DataEntry.Inspect(path) == EntryKind.File && IsHeldElsewhere(path))
        {
            inUse = true;
            return null;
        }
        catch (IOException) { return null; }
    }

    // A sharing failure and, say, a full disk both arrive as IOException; a plain read tells them apart.
    private static bool IsHeldElsewhere(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return false;
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>Lets the folder go.</summary>
    public void Dispose() => _file.Dispose();
}
