using System.Diagnostics;

namespace Sandbox.Engine.Tests.Storage;

/// <summary>A test that needs the flock(1) tool to stand for a second game: skipped, with the reason, without it.</summary>
public sealed class FlockFactAttribute : FactAttribute
{
    public FlockFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/flock")) Skip = "needs Linux and /usr/bin/flock (util-linux) for a second process";
    }
}

public class DataFolderLockTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string LockPath => _dir.File(DataFolderLock.FileName);

    private static Process Flock(string args) =>
        Process.Start(new ProcessStartInfo("/usr/bin/flock", args) { RedirectStandardOutput = true, RedirectStandardError = true })!;

    [Fact]
    public void SecondClaim_IsRefusedAsInUse_UntilTheFirstLetsGo()
    {
        using (var first = DataFolderLock.TryAcquire(_dir.Path, out bool firstInUse))
        {
            Assert.NotNull(first);
            Assert.False(firstInUse);
            Assert.Null(DataFolderLock.TryAcquire(_dir.Path, out bool secondInUse));
            Assert.True(secondInUse);
        }
        using var again = DataFolderLock.TryAcquire(_dir.Path, out bool inUse);
        Assert.NotNull(again);
        Assert.False(inUse);
    }

    [FlockFact]
    public void AnotherProcess_SeesTheClaim_AndAClaimOfADeadProcessIsNotStuck()
    {
        using (var mine = DataFolderLock.TryAcquire(_dir.Path, out _))
        {
            Assert.NotNull(mine);
            using var probe = Flock($"--nonblock {LockPath} true");
            probe.WaitForExit();
            Assert.True(probe.ExitCode != 0, "the other process took the lock this one holds: " + probe.StandardError.ReadToEnd());
        }

        using var holder = Flock($"--close {LockPath} sleep 60");
        // The holder takes the lock once it has started; a third process tells when it has, on a loaded machine too.
        bool held = false;
        for (int i = 0; i < 500 && !held && !holder.HasExited; i++)
        {
            using var check = Flock($"--nonblock {LockPath} true");
            check.WaitForExit();
            held = check.ExitCode != 0;
            if (!held) Thread.Sleep(20);
        }
        Assert.True(held, "flock never took the lock: " + (holder.HasExited ? holder.StandardError.ReadToEnd() : "still waiting"));
        Assert.Null(DataFolderLock.TryAcquire(_dir.Path, out bool inUse));
        Assert.True(inUse);

        holder.Kill(entireProcessTree: true); // the other game dies at once (SIGKILL), with no chance to clean up
        holder.WaitForExit();
        // The system drops a dead process's lock as it reaps it; give that a moment, not a stale file forever.
        DataFolderLock? taken = null;
        for (int i = 0; i < 250 && (taken = DataFolderLock.TryAcquire(_dir.Path, out inUse)) is null; i++) Thread.Sleep(20);
        using (taken)
        {
            Assert.NotNull(taken);
            Assert.False(inUse);
        }
    }
}
