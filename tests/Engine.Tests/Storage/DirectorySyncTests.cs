/*
 * Checks that an atomic write syncs the folder of its file once, with the new content already in
 * place, by reading the file from inside an injected hook.
 */
namespace Sandbox.Engine.Tests.Storage;

public class DirectorySyncTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void EveryWrite_SyncsItsFolder_AfterTheRename()
    {
        string path = _dir.File("Roof");
        // Written before the hook is set, so this sync is not recorded and the next write has an
        // old file to replace.
        AtomicFile.WriteAllText(path, "old");
        var seen = new List<(string Dir, bool Synced, string Content)>();
        using (AtomicFile.InjectDirectorySync((dir, synced) => seen.Add((dir, synced, File.ReadAllText(path)))))
            AtomicFile.WriteAllText(path, "new", keepBackup: true);

        var (d, ok, content) = Assert.Single(seen);
        Assert.Equal(Path.GetFullPath(_dir.Path), d);
        Assert.Equal("new", content); // the sync comes after the rename, which is what it must make durable
        Assert.Equal(!OperatingSystem.IsWindows(), ok);
    }
}
