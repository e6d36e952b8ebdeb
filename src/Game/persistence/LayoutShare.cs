using Sandbox.Game.Frame;
using Sandbox.Game.Layout;

namespace Sandbox.Game.Persistence;

/// <summary>
/// Layouts as files to share: an export writes the map's layout as a plain <see cref="LayoutFile"/> under
/// <c>exports/</c> in the data folder, with a picture of the view beside it; an import reads such a file (one of
/// <c>exports/</c>, or one dropped on the window from anywhere) and swaps the map's items for it as one undoable step.
/// An imported file is only ever read. A file made on another map is placed on this one, with a note: the items it
/// holds outside this map are refused, as a save's are.
/// </summary>
public sealed class LayoutShare : Component
{
    /// <summary>The folder in the data folder that exports go to.</summary>
    public const string FolderName = "exports";

    [Inject] private GameEnvironment _env = null!;
    [Inject] private SaveManager _save = null!;
    [Inject] private LevelManager _levels = null!;
    [Inject] private GameManager _game = null!;
    [Inject] private MapLayout _layout = null!;

    /// <summary>A layout file offered for import: its name, where it is, and whether it came by a drop.</summary>
    public readonly record struct Offer(string Name, string Path, bool Dropped, DateTime Written);

    private string MapName => _levels.CurrentLevelSO.LevelName;

    /// <summary>The folder of the exports.</summary>
    public string Folder => Path.Combine(_env.DataDir, FolderName);

    /// <summary>True while a layout may be imported: in the build phase.</summary>
    public bool CanImport => !_game.IsGameStarted;

    private string? FolderProblem(bool create)
    {
        string? problem;
        try { problem = DataEntry.FolderProblem(_env.DataDir, Folder, create); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
        if (problem is not null) Log.Warning($"the exports folder cannot be used: {problem}; nothing is read or written there");
        return problem;
    }

    /// <summary>The layout files in <c>exports/</c>, newest first; anything that is not a regular file named as a layout would be is passed over.</summary>
    public List<Offer> List()
    {
        var list = new List<Offer>();
        if (FolderProblem(create: false) is not null || !Directory.Exists(Folder)) return list;
        try
        {
            foreach (var path in Directory.EnumerateFiles(Folder, "*" + LayoutFile.Extension))
            {
                string name = Path.GetFileNameWithoutExtension(path);
                if (Layouts.Refusal(name) is not null || DataEntry.Inspect(path) != EntryKind.File) continue;
                list.Add(new Offer(name, path, false, File.GetLastWriteTime(path)));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not list the exports in {Folder}: {e.Message}");
        }
        list.Sort((a, b) => b.Written != a.Written ? b.Written.CompareTo(a.Written) : string.CompareOrdinal(a.Name, b.Name));
        return list;
    }

    /// <summary>A dropped path as an offer, named after its file.</summary>
    public static Offer Dropped(string path)
    {
        DateTime written = default;
        try { written = File.GetLastWriteTime(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
        return new Offer(Path.GetFileNameWithoutExtension(path), path, true, written);
    }

    /// <summary>The export of that name on disk ignoring case, or null.</summary>
    public string? Existing(string name)
    {
        name = name.Trim();
        foreach (var e in List())
            if (string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase)) return e.Name;
        return null;
    }

    /// <summary>
    /// Writes the map's layout to <c>exports/&lt;name&gt;.json</c> (replacing an export of that name: the caller asks
    /// first) with its picture beside it. In the battle the layout is the one the map holds, as it stood at the first
    /// shot. False with the reason when nothing was written.
    /// </summary>
    public bool Export(string name, out string message)
    {
        name = name.Trim();
        if (Layouts.Refusal(name) is { } refusal)
        {
            message = refusal;
            return false;
        }
        if (_env.StorageProblem is { } problem)
        {
            message = $"Nothing can be exported: the data folder cannot be written ({problem}).";
            return false;
        }
        if (FolderProblem(create: true) is { } folderProblem)
        {
            message = $"Nothing can be exported: {folderProblem}.";
            return false;
        }
        name = Existing(name) ?? name;
        if (!SaveFiles.TryGetPath(Folder, name + LayoutFile.Extension, out var path))
        {
            message = $"\"{name}\" cannot name an export: it would leave the exports folder.";
            return false;
        }
        SaveData data;
        if (!_game.IsGameStarted) data = _save.Snapshot(MapName);
        else if (!GetComponent<Layouts>()!.TryReadMapSave(out var json, out var why) || !SaveFiles.TryParse(json, out data, out _))
        {
            message = why.Length > 0 ? why : "The map's save cannot be read, so there is no layout to export.";
            return false;
        }
        var items = new List<SavedObject>(data.SavedObjects);
        items.AddRange(data.Unreadable);
        try { AtomicFile.WriteAllText(path, LayoutFile.Write(MapName, items)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not export the layout to {path}: {e.Message}");
            message = $"Could not export \"{name}\": {e.Message}";
            return false;
        }
        // The picture is a nicety: the layout is out whether or not it could be taken.
        if (LayoutFile.TakePicture(Host) is { } picture) LayoutFile.WritePicture(LayoutFile.PicturePath(path), picture);
        Log.Info($"exported the layout of '{MapName}' ({items.Count} items) to {path}");
        message = $"Exported '{name}' to {Path.Combine(FolderName, name + LayoutFile.Extension)}";
        return true;
    }

    /// <summary>
    /// Reads the layout file at <paramref name="path"/> and, when anything in it can be placed here, replaces the
    /// map's items by it (undo brings the earlier ones back) and saves the map. Only in the build phase. Items this
    /// build does not know, or that lie outside the map, are named in the message and not placed; a file that cannot
    /// be read, or whose format is another, changes nothing. The file itself is never written.
    /// </summary>
    public bool Import(string path, out string message)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        if (!CanImport)
        {
            message = "The battle is on: layouts import in the build phase. Clear the map to build again.";
            return false;
        }
        // Inside the data folder only the game's own folders are gone through: a linked exports/ would lead out of it.
        string? problem = InsideDataFolder(path, out var folder) ? FolderProblemOf(folder) : null;
        var bytes = problem is null ? LayoutFile.ReadOnly(path, LayoutFile.MaxBytes, out problem) : null;
        string? text = bytes is null ? null : LayoutFile.Text(bytes);
        if (text is null) problem ??= "is not text";
        string? why = null;
        if (text is null || !LayoutFile.TryRead(text, out var map, out var data, out why))
        {
            why = problem ?? why;
            Log.Warning($"not importing {path}: the file {why}; the map is unchanged");
            message = $"Could not import \"{name}\": the file {why}. The map is unchanged.";
            return false;
        }
        var level = _levels.CurrentLevel!;
        var bounds = level.MapBounds();
        var unknown = new List<string>();
        int outside = 0, placeable = 0;
        foreach (var o in data.SavedObjects)
        {
            var at = o.Position.ToVector3();
            if (!_layout.Knows(o.ItemName))
            {
                // As the note shows it: a crafted file's names may be blank or go on for pages.
                string shown = o.ItemName.Trim().Length == 0 ? "(no name)" : o.ItemName.Length > 40 ? o.ItemName[..40] + "…" : o.ItemName;
                if (!unknown.Contains(shown)) unknown.Add(shown);
            }
            else if (!float.IsFinite(at.X) || !float.IsFinite(at.Y) || !float.IsFinite(at.Z) || !Level.IsInside(at, bounds)) outside++;
            else placeable++;
        }
        int skipped = data.SavedObjects.Count + data.Unreadable.Count - placeable;
        if (placeable == 0 && skipped > 0)
        {
            Log.Warning($"not importing {path}: none of its {skipped} items can be placed on '{MapName}'; the map is unchanged");
            message = $"Nothing in \"{name}\" can be placed on {MapName}{Notes(map, unknown, outside, data.Unreadable.Count)}. The map is unchanged.";
            return false;
        }
        // One change of the layout: the history makes it one step, and the map saves it as its layout.
        _layout.Replace($"importing '{name}'", _save.ReadLayout(data, $"the imported layout '{name}'"));
        Log.Info($"imported {path} (made on '{map}') onto '{MapName}': {placeable} items placed, {skipped} not");
        message = $"Imported '{name}': {placeable} item{(placeable == 1 ? "" : "s")}{Notes(map, unknown, outside, data.Unreadable.Count)}";
        return true;
    }

    private bool InsideDataFolder(string path, out string folder)
    {
        folder = "";
        try
        {
            string full = Path.GetFullPath(path);
            folder = Path.GetDirectoryName(full) ?? "";
            string relative = Path.GetRelativePath(Path.GetFullPath(_env.DataDir), full);
            return !Path.IsPathRooted(relative) && relative != ".." && !relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
    }

    private string? FolderProblemOf(string folder)
    {
        try { return DataEntry.FolderProblem(_env.DataDir, folder, create: false) is { } p ? $"lies where the game does not read ({p})" : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"cannot be read ({e.Message})"; }
    }

    // What the player should know of an import beyond its count: where it was made, and what did not come in.
    private string Notes(string map, List<string> unknown, int outside, int unreadable)
    {
        var notes = new List<string>();
        if (!string.Equals(map, MapName, StringComparison.Ordinal)) notes.Add($"made on {map}, placed on {MapName}");
        if (unknown.Count > 0)
            notes.Add($"skipped {(unknown.Count == 1 ? "an item" : "items")} this game does not have: {string.Join(", ", unknown.Take(4))}{(unknown.Count > 4 ? $" and {unknown.Count - 4} more" : "")}");
        if (outside > 0) notes.Add($"{outside} outside the map, not placed");
        if (unreadable > 0) notes.Add($"{unreadable} with a part missing, not placed");
        return notes.Count == 0 ? "" : " (" + string.Join("; ", notes) + ")";
    }
}
