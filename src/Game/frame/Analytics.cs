using System.Text.Json;
using Sandbox.Game.Controls;

namespace Sandbox.Game.Frame;

/// <summary>Where analytics events go.</summary>
public interface IAnalyticsClient
{
    void ReportEvent(string eventName, IDictionary<string, object> parameters);
}

/// <summary>
/// Keeps analytics on the player's own machine: one JSON line per event in analytics.jsonl, and a log line.
/// Nothing leaves the computer; a player who wants no file turns it off in the settings file.
/// </summary>
public sealed class FileAnalyticsClient : IAnalyticsClient
{
    /// <summary>Size past which the file is rolled over to <c>analytics.1.jsonl</c> and a fresh one started.</summary>
    public const long DefaultSizeLimit = 4 * 1024 * 1024;

    /// <summary>Old files kept (<c>.1</c> the newest).</summary>
    public const int RetainedFiles = 3;

    private readonly string? _path;
    private readonly Func<double> _clock;
    private readonly long _sizeLimit;

    /// <param name="path">The JSON-lines file, or null to only log.</param>
    /// <param name="clock">Seconds since start-up from the engine clock, stamped on each event.</param>
    /// <param name="sizeLimit">Bytes past which the file rolls over.</param>
    public FileAnalyticsClient(string? path, Func<double> clock, long sizeLimit = DefaultSizeLimit)
    {
        _path = path;
        _clock = clock;
        _sizeLimit = sizeLimit;
    }

    /// <summary>The name of the <paramref name="n"/>th old file of <paramref name="path"/> (analytics.jsonl → analytics.1.jsonl).</summary>
    public static string OldFile(string path, int n) =>
        Path.Combine(Path.GetDirectoryName(path)!, $"{Path.GetFileNameWithoutExtension(path)}.{n}{Path.GetExtension(path)}");

    private void RollIfFull(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length < _sizeLimit) return;
        File.Delete(OldFile(path, RetainedFiles));
        for (int n = RetainedFiles - 1; n >= 1; n--)
            if (File.Exists(OldFile(path, n))) File.Move(OldFile(path, n), OldFile(path, n + 1));
        File.Move(path, OldFile(path, 1));
    }

    public void ReportEvent(string eventName, IDictionary<string, object> parameters)
    {
        var record = new Dictionary<string, object>
        {
            ["event"] = eventName,
            ["parameters"] = parameters,
            ["time"] = Math.Round(_clock(), 3),
            ["utc"] = DateTime.UtcNow.ToString("O"),
        };
        string line = JsonSerializer.Serialize(record);
        Sandbox.Engine.Log.Info($"analytics: {line}");
        if (_path is null) return;
        try
        {
            // Appending opens whatever is there: a link would carry the line out of the data folder, a pipe blocks.
            if (Sandbox.Engine.DataEntry.Inspect(_path) is (Sandbox.Engine.EntryKind.Link or Sandbox.Engine.EntryKind.Special) and var kind)
            {
                string? moved = Sandbox.Engine.AtomicFile.MoveAside(_path);
                Sandbox.Engine.Log.Warning($"{_path} was {Sandbox.Engine.DataEntry.Describe(kind)}; moved it to {moved ?? "(nowhere)"} and starting a new file");
            }
            RollIfFull(_path);
            File.AppendAllText(_path, line + "\n");
        }
        catch (IOException e) { Sandbox.Engine.Log.Warning($"could not append to {_path}: {e.Message}"); }
        catch (UnauthorizedAccessException e) { Sandbox.Engine.Log.Warning($"could not append to {_path}: {e.Message}"); }
    }
}

/// <summary>Keeps the events in memory (tests and headless checks).</summary>
public sealed class RecordingAnalyticsClient : IAnalyticsClient
{
    public List<(string Name, Dictionary<string, object> Parameters)> Events { get; } = new();

    public void ReportEvent(string eventName, IDictionary<string, object> parameters) =>
        Events.Add((eventName, new Dictionary<string, object>(parameters)));
}

/// <summary>The game's analytics events; each builds a fresh parameter map (empty, never missing).</summary>
public sealed class AnalyticsEvents
{
    private readonly GameEnvironment _env;

    public AnalyticsEvents(GameEnvironment env) => _env = env ?? throw new ArgumentNullException(nameof(env));

    private void Send(string name, string? key = null, string? value = null)
    {
        var parameters = new Dictionary<string, object>();
        if (key is not null) parameters[key] = value ?? "";
        _env.Analytics.ReportEvent(name, parameters);
    }

    public void SelectMap(string level) => Send("select_map", "map_name", level);
    public void LoadMap(string level) => Send("load_map", "map_name", level);
    public void SelectItem(string itemName) => Send("select_item", "item_name", itemName);
    public void StartBattle(string map_name) => Send("start_battle", "map_name", map_name);
    public void ClearMap(string map_name) => Send("clear_map", "map_name", map_name);
    public void OpenSpawnManager() => Send("open_spawn");
    public void PlayerDead(string map_name) => Send("player_dead", "map_name", map_name);
    public void PlayerRevive() => Send("player_revive");
    public void Rematch(string map_name) => Send("rematch", "map_name", map_name);

    /// <summary>The end of a battle: its map, who won ("friends", "enemies", "neutrals" or "draw") and its game seconds.</summary>
    public void BattleEnd(string map_name, string winner, double duration) =>
        _env.Analytics.ReportEvent("battle_end", new Dictionary<string, object>
        {
            ["map_name"] = map_name,
            ["winner"] = winner,
            ["duration"] = Math.Round(duration, 2),
        });
}
