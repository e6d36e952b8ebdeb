using System.Runtime.InteropServices;

namespace Sandbox.Engine;

/// <summary>What a path names, looked at without following a link.</summary>
public enum EntryKind
{
    /// <summary>Nothing there (a link that leads nowhere is still a <see cref="Link"/>).</summary>
    Missing,
    /// <summary>A regular file.</summary>
    File,
    /// <summary>A real folder.</summary>
    Folder,
    /// <summary>A symbolic link or junction, whatever it points at.</summary>
    Link,
    /// <summary>A named pipe, socket or device: opening one can block or read forever.</summary>
    Special,
}

/// <summary>
/// Looks at the data folder's entries without following links, so the game only ever opens its own regular files
/// there: a link could lead its writes out of the folder, and a named pipe would block the first read for good.
/// </summary>
public static class DataEntry
{
    /// <summary>What <paramref name="path"/> names; a link is reported as one, never followed.</summary>
    public static EntryKind Inspect(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is not null) return EntryKind.Link;
        var attributes = info.Attributes;
        if ((int)attributes == -1) return EntryKind.Missing;
        if ((attributes & FileAttributes.Directory) != 0) return EntryKind.Folder;
        if ((attributes & FileAttributes.Device) != 0) return EntryKind.Special;
        return OperatingSystem.IsWindows() || IsRegularUnixFile(path) ? EntryKind.File : EntryKind.Special;
    }

    /// <summary>The kind in words for a warning ("a symbolic link").</summary>
    public static string Describe(EntryKind kind) => kind switch
    {
        EntryKind.Missing => "missing",
        EntryKind.File => "a file",
        EntryKind.Folder => "a folder",
        EntryKind.Link => "a symbolic link (not followed)",
        _ => "a named pipe, socket or device, not a file",
    };

    /// <summary>
    /// True when <paramref name="path"/> is a regular file, false when nothing is there; throws
    /// <see cref="NotAFileException"/> for a link, a folder or a special file, before anything opens it.
    /// </summary>
    public static bool RequireFile(string path)
    {
        var kind = Inspect(path);
        return kind switch
        {
            EntryKind.File => true,
            EntryKind.Missing => false,
            _ => throw new NotAFileException(path, kind),
        };
    }

    /// <summary>
    /// Checks each folder from <paramref name="root"/> (trusted as given: the player chose it) down to
    /// <paramref name="folder"/>, making the missing ones when <paramref name="create"/>. Null when every one is a real
    /// folder inside the root (or, without <paramref name="create"/>, missing); otherwise why not, for a warning.
    /// </summary>
    public static string? FolderProblem(string root, string folder, bool create)
    {
        string top = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        string relative = Path.GetRelativePath(top, full);
        if (relative == ".") return null;
        if (Path.IsPathRooted(relative) || relative == ".." || relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return $"{full} is not inside {top}";
        string at = top;
        foreach (var part in relative.Split(Path.DirectorySeparatorChar))
        {
            at = Path.Combine(at, part);
            switch (Inspect(at))
            {
                case EntryKind.Folder:
                    continue;
                case EntryKind.Missing when create:
                    Directory.CreateDirectory(at);
                    // Made just now, by this call: a link put there in between would show here.
                    if (Inspect(at) != EntryKind.Folder) return $"{at} is {Describe(Inspect(at))}";
                    continue;
                case EntryKind.Missing:
                    return null;
                case var kind:
                    return $"{at} is {Describe(kind)}";
            }
        }
        return null;
    }

    // The file type bits are the one thing .NET does not show; the runtime's own native layer reads them the same
    // on every Unix, in its own platform-free record (the mode is its second field).
    private static bool IsRegularUnixFile(string path)
    {
        try
        {
            Span<byte> status = stackalloc byte[512];
            if (Native.LStat(path, ref MemoryMarshal.GetReference(status)) != 0) return true; // gone meanwhile: the open will say so
            int mode = MemoryMarshal.Read<int>(status[4..]);
            return (mode & 0xF000) == 0x8000;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    private static class Native
    {
        [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", SetLastError = true)]
        public static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, ref byte status);
    }
}

/// <summary>Thrown instead of opening a data-folder entry that is not a regular file (a link, a folder, a pipe).</summary>
public sealed class NotAFileException(string path, EntryKind kind)
    : IOException($"{path} is {DataEntry.Describe(kind)}; the game only opens its own regular files there")
{
    /// <summary>What is there instead.</summary>
    public EntryKind Kind { get; } = kind;
}
