using System.Diagnostics;

namespace Sandbox.Tests.Shared;

/// <summary>
/// A real, tiny file system (a tmpfs) mounted for one test: full after a few kilobytes, or read-only. Mounting
/// needs root on Linux; elsewhere the tests that use it are skipped with that reason.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    public string Root { get; }

    private SmallDisk(string root) => Root = root;

    public static SmallDisk Mount(int kilobytes, bool readOnly = false)
    {
        string dir = Path.Combine(Path.GetTempPath(), "sandbox-disk-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        if (!Run("mount", $"-t tmpfs -o size={kilobytes}k{(readOnly ? ",ro" : "")} tmpfs {dir}"))
            throw new InvalidOperationException("could not mount a tmpfs");
        return new SmallDisk(dir);
    }

    /// <summary>Fills the disk with one file, leaving no room for anything more.</summary>
    public void Fill()
    {
        using var fs = new FileStream(Path.Combine(Root, "filler"), FileMode.Create);
        var block = new byte[4096];
        try { while (true) fs.Write(block); }
        catch (IOException) { }
    }

    /// <summary>Why the disk cannot be had here, or null when it can.</summary>
    public static readonly Lazy<string?> Unavailable = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "needs Linux to mount a small tmpfs";
        try
        {
            using var probe = Mount(64);
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return "needs permission to mount a small tmpfs (run as root)";
        }
    });

    private static bool Run(string file, string args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    public void Dispose()
    {
        Run("umount", Root);
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A test on a <see cref="SmallDisk"/>: skipped, with the reason, where one cannot be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.Unavailable.Value is { } why) Skip = why;
    }
}
