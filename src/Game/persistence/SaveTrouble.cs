namespace Sandbox.Game.Persistence;

/// <summary>What kind of trouble stops the map's saves, as far as the system's error tells.</summary>
public enum SaveFailureKind
{
    /// <summary>The disk (or the player's quota on it) has no room left.</summary>
    DiskFull,
    /// <summary>The disk has become read-only.</summary>
    ReadOnly,
    /// <summary>The system refuses the game the right to write the file.</summary>
    NotAllowed,
    /// <summary>Anything else the disk said; <see cref="SaveFailure.Detail"/> has its words.</summary>
    Other,
}

/// <summary>
/// The map's saves are failing: the last one to finish did not reach the disk, and the file holds the layout of the
/// last one that did. <see cref="SaveManager.Failure"/> holds one of these from the first failure of a run until a
/// save works again; a new record only when the kind of trouble changes.
/// </summary>
/// <param name="Kind">What stops them.</param>
/// <param name="Path">The save file that could not be written.</param>
/// <param name="Detail">The system's own message, for the log and for trouble of no known kind.</param>
public sealed record SaveFailure(SaveFailureKind Kind, string Path, string Detail)
{
    /// <summary>The kind of trouble behind a failed write.</summary>
    public static SaveFailureKind KindOf(Exception e)
    {
        if (e is UnauthorizedAccessException) return SaveFailureKind.NotAllowed;
        if (e is not IOException) return SaveFailureKind.Other;
        int code = e.HResult;
        // Windows gives its error in the low word of an HRESULT of the Win32 facility; Linux and macOS give errno.
        if (OperatingSystem.IsWindows())
            return (code & 0xFFFF0000) == 0x80070000 && (code & 0xFFFF) is 39 /* handle disk full */ or 112 /* disk full */
                ? SaveFailureKind.DiskFull
                : (code & 0xFFFF) == 19 /* write protect */ ? SaveFailureKind.ReadOnly : SaveFailureKind.Other;
        const int ENOSPC = 28, EROFS = 30;
        int EDQUOT = OperatingSystem.IsLinux() ? 122 : 69;
        if (code == ENOSPC || code == EDQUOT) return SaveFailureKind.DiskFull;
        if (code == EROFS) return SaveFailureKind.ReadOnly;
        return SaveFailureKind.Other;
    }
}

/// <summary>What entering the map did with a save file it could not use.</summary>
public enum BackupUse
{
    /// <summary>The backup (<c>&lt;map&gt;.bak</c>) was read and its layout placed instead.</summary>
    Restored,
    /// <summary>There was a backup, but it could not be read either: the map starts empty.</summary>
    Unreadable,
    /// <summary>There was no backup: the map starts empty.</summary>
    Missing,
    /// <summary>The layout was read but could not be placed, so no backup was tried: the map starts empty.</summary>
    NotTried,
}

/// <summary>
/// A save file that entering the map could not use, and what became of it: where the file was kept, and whether the
/// backup brought the layout back (and so whether the player sees that layout or an empty map).
/// </summary>
/// <param name="Map">The map's name.</param>
/// <param name="Path">The save file.</param>
/// <param name="Problem">What was wrong with it, in the log's words.</param>
/// <param name="KeptAs">Where the file was moved, untouched (<c>&lt;map&gt;.corrupt-&lt;time&gt;</c>); null when it could not be moved.</param>
/// <param name="Backup">What the backup did.</param>
/// <param name="RestoredObjects">How many objects the backup held, when it was restored.</param>
public sealed record UnreadableSave(string Map, string Path, string Problem, string? KeptAs, BackupUse Backup, int RestoredObjects = 0)
{
    /// <summary>The backup file beside the save.</summary>
    public string BackupPath => Sandbox.Engine.AtomicFile.BackupPath(Path);

    /// <summary>True when the map shows the backup's layout; false when it starts empty.</summary>
    public bool LayoutBack => Backup == BackupUse.Restored;
}
