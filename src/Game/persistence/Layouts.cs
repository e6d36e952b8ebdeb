using System.Globalization;
using System.Text.Json;
using Sandbox.Game.Frame;
using Sandbox.Game.Layout;

namespace Sandbox.Game.Persistence;

/// <summary>
/// The player's named layouts of each map: files under <c>layouts/&lt;map&gt;/</c> in the data folder, each exactly
/// what the map's save file would hold (the same record, enciphered the same way, written the same atomic way). A
/// loaded layout replaces the map's items as one undoable step and becomes the map's save. A file that cannot be
/// read is reported and left where it is.
/// </summary>
public sealed class Layouts : Component
{
    /// <summary>The folder in the data folder that holds one folder of layouts per map.</summary>
    public const string FolderName = "layouts";

    /// <summary>
    /// The folder, beside a map's layouts, of their pictures (<c>&lt;name&gt;.png</c>). A folder, so the list of
    /// layouts (the files there) never shows a picture as a layout; its name is kept from layouts for that reason.
    /// </summary>
    public const string PicturesFolderName = "pictures";

    [Inject] private GameEnvironment _env = null!;
    [Inject] private SaveManager _save = null!;
    [Inject] private LevelManager _levels = null!;
    [Inject] private GameManager _game = null!;
    [Inject] private MapLayout _layout = null!;
    [Inject] private IPlayerPose _player = null!;

    /// <summary>One layout on disk: its name and when it was written (local time).</summary>
    public readonly record struct Entry(string Name, DateTime Written);

    private string MapName => _levels.CurrentLevelSO.LevelName;

    /// <summary>The folder of the current map's layouts.</summary>
    public string Folder => Path.Combine(_env.DataDir, FolderName, MapName);

    /// <summary>Where the picture of the layout <paramref name="name"/> is kept; old layouts have none.</summary>
    public string PicturePath(string name) => Path.Combine(Folder, PicturesFolderName, name + LayoutFile.PictureExtension);

    /// <summary>The picture of the layout <paramref name="name"/>, or null when it has none (the list shows a placeholder).</summary>
    public Sprite? Picture(string name) =>
        SaveFiles.IsSafeName(name) && PicturesProblem(create: false) is null ? LayoutFile.LoadPicture(PicturePath(name)) : null;

    // The pictures' folder is read and written only as a real folder inside the data folder, as the layouts' is.
    private string? PicturesProblem(bool create)
    {
        try { return DataEntry.FolderProblem(_env.DataDir, Path.Combine(Folder, PicturesFolderName), create); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
    }

    /// <summary>True while a layout may be loaded: in the build phase.</summary>
    public bool CanLoad => !_game.IsGameStarted;

    /// <summary>
    /// Why the layouts folders cannot be used (one of them is a link, which would lead out of the data folder), or
    /// null when they are real folders or not made yet; <paramref name="create"/> makes the missing ones.
    /// </summary>
    private string? FolderProblem(bool create)
    {
        string? problem;
        try { problem = DataEntry.FolderProblem(_env.DataDir, Folder, create); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
        if (problem is not null) Log.Warning($"the layouts folder cannot be used: {problem}; nothing is read or written there");
        return problem;
    }

    /// <summary>
    /// The current map's layouts, newest first; files that could not name a layout (backups, temporaries) and entries
    /// that are no files of the game's (links, pipes) are passed over.
    /// </summary>
    public List<Entry> List()
    {
        var list = new List<Entry>();
        string folder = Folder;
        if (FolderProblem(create: false) is not null || !Directory.Exists(folder)) return list;
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder))
            {
                string name = Path.GetFileName(path);
                if (!SaveFiles.IsSafeName(name) || DataEntry.Inspect(path) != EntryKind.File) continue;
                list.Add(new Entry(name, File.GetLastWriteTime(path)));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not list the layouts in {folder}: {e.Message}");
        }
        list.Sort((a, b) => b.Written != a.Written ? b.Written.CompareTo(a.Written) : string.CompareOrdinal(a.Name, b.Name));
        return list;
    }

    /// <summary>Why <paramref name="name"/> cannot name a layout, in words for the player; null when it can.</summary>
    public static string? Refusal(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "Type a name first.";
        if (SaveFiles.IsSafeName(name)) return null;
        if (name.Length > 120 || System.Text.Encoding.UTF8.GetByteCount(name) > SaveFiles.MaxNameBytes) return "That name is too long.";
        if (name is "." or ".." || name.IndexOfAny(new[] { '/', '\\' }) >= 0) return $"\"{name}\" cannot name a layout: a name cannot lead into another folder.";
        if (name.EndsWith('.') || name.StartsWith(' ') || name.EndsWith(' ')) return "A name cannot end with a dot or begin or end with a space.";
        if (!SaveFiles.IsReadable(name)) return "A name needs something visible, and cannot hold invisible or direction-changing characters.";
        return $"\"{name}\" is kept for the system or for the game's own files: pick another name.";
    }

    /// <summary>The layout of that name on disk ignoring case (names differing only in case are one file on some systems), or null.</summary>
    public string? Existing(string name)
    {
        name = name.Trim();
        foreach (var e in List())
            if (string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase)) return e.Name;
        return null;
    }

    /// <summary>
    /// Saves the map's layout as <paramref name="name"/>, replacing a layout of that name (the caller asks first). In
    /// the battle the layout saved is the one the map holds, as it stood at the first shot. False with the reason
    /// when nothing was written.
    /// </summary>
    public bool Save(string name, out string message)
    {
        name = name.Trim();
        if (Refusal(name) is { } refusal)
        {
            message = refusal;
            return false;
        }
        if (_env.StorageProblem is { } problem)
        {
            message = $"Nothing can be saved: the data folder cannot be written ({problem}).";
            return false;
        }
        if (FolderProblem(create: true) is { } folderProblem)
        {
            message = $"Nothing can be saved: {folderProblem}.";
            return false;
        }
        // Case-blind systems would write over the other spelling anyway; keep the name already on disk.
        name = Existing(name) ?? name;
        if (!SaveFiles.TryGetPath(Folder, name, out var path))
        {
            message = $"\"{name}\" cannot name a layout: it would leave the layouts folder.";
            return false;
        }
        string json;
        if (!_game.IsGameStarted) json = JsonSerializer.Serialize(_save.Snapshot(MapName), SaveManager.Json);
        else if (!TryReadMapSave(out json, out var why))
        {
            message = why;
            return false;
        }
        try { _env.SaveCipher.SaveEncryptedFile(path, json); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not save the layout {path}: {e.Message}");
            message = $"Could not save \"{name}\": {e.Message}";
            return false;
        }
        SavePicture(name);
        message = $"Saved layout '{name}'";
        return true;
    }

    // In the battle nothing new is saved: the map's save file is the layout of the first shot.
    internal bool TryReadMapSave(out string json, out string why)
    {
        json = "";
        why = "";
        _save.Flush();
        if (!SaveFiles.TryGetPath(_env.DataDir, MapName, out var mapPath) || !_env.SaveCipher.TryLoad(mapPath, out json, out var problem))
        {
            why = "This map has no saved layout to keep yet.";
            return false;
        }
        if (problem is null && SaveFiles.TryParse(json, out _, out _)) return true;
        why = "The map's save cannot be read, so there is no layout to keep.";
        return false;
    }

    /// <summary>
    /// Replaces the map's items by the layout <paramref name="name"/> (undo brings the earlier ones back), puts the
    /// player where the layout was saved from, and saves the map. Only in the build phase; a layout that cannot be
    /// read changes nothing and stays on disk as it is. False with the reason.
    /// </summary>
    public bool Load(string name, out string message)
    {
        if (!CanLoad)
        {
            message = "The battle is on: layouts load in the build phase. Clear the map to build again.";
            return false;
        }
        if (Refusal(name) is { } refusal || !SaveFiles.TryGetPath(Folder, name, out var path))
        {
            message = Refusal(name) ?? $"\"{name}\" cannot name a layout.";
            return false;
        }
        if (FolderProblem(create: false) is { } folderProblem)
        {
            message = $"Could not load \"{name}\": {folderProblem}.";
            return false;
        }
        if (!TryRead(path, out var data, out var problem))
        {
            Log.Warning($"the layout {path} {problem}; left as it is, the map is unchanged");
            message = $"Could not load \"{name}\": the file {problem}. It is left as it is.";
            return false;
        }
        var level = _levels.CurrentLevel!;
        // One change of the layout: the history makes it one step, and the map saves it as its layout.
        var items = _save.ReadLayout(data, $"the layout '{name}'", out var joints);
        _layout.Replace($"loading the layout '{name}'", items, joints);
        // Where the player stood when saving was clear of the layout then; where they stand now may not be.
        var pose = data.PlayerPosition.ToVector3();
        if (level.IsStandable(pose)) _player.MoveTo(pose);
        message = $"Loaded layout '{name}'";
        return true;
    }

    /// <summary>Deletes the layout <paramref name="name"/> and its backup (the player confirmed it). False with the reason.</summary>
    public bool Delete(string name, out string message)
    {
        if (Refusal(name) is not null || !SaveFiles.TryGetPath(Folder, name, out var path))
        {
            message = Refusal(name) ?? $"\"{name}\" cannot name a layout.";
            return false;
        }
        if (FolderProblem(create: false) is { } folderProblem)
        {
            message = $"Could not delete \"{name}\": {folderProblem}.";
            return false;
        }
        try
        {
            File.Delete(path);
            File.Delete(AtomicFile.BackupPath(path));
            if (PicturesProblem(create: false) is null && DataEntry.Inspect(PicturePath(name)) == EntryKind.File) File.Delete(PicturePath(name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not delete the layout {path}: {e.Message}");
            message = $"Could not delete \"{name}\": {e.Message}";
            return false;
        }
        message = $"Deleted layout '{name}'";
        return true;
    }

    // The view as the layout is saved from it; a layout without one (a headless run, an old layout) shows a placeholder.
    private void SavePicture(string name)
    {
        if (LayoutFile.TakePicture(Host) is not { } picture) return;
        if (PicturesProblem(create: true) is not { } problem) LayoutFile.WritePicture(PicturePath(name), picture);
        else Log.Warning($"not keeping the picture of the layout '{name}': {problem}");
    }

    private bool TryRead(string path, out SaveData data, out string? problem)
    {
        data = null!;
        if (!_env.SaveCipher.TryLoad(path, out var text, out problem))
        {
            problem ??= "is not there any more";
            return false;
        }
        if (SaveFiles.TryParse(text, out data, out problem)) return true;
        return false;
    }

    /// <summary>When the layout was written, as the list shows it.</summary>
    public static string Describe(DateTime written) => written.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
}
