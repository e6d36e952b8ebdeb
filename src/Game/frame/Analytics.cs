using System.Text.Json;

namespace Sandbox.Game;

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
    private readonly string? _path;
    private readonly Func<double> _clock;

    /// <param name="path">The JSON-lines file, or null to only log.</param>
    /// <param name="clock">Seconds since start-up from the engine clock, stamped on each event.</param>
    public FileAnalyticsClient(string? path, Func<double> clock)
    {
        _path = path;
        _clock = clock;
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
        try { File.AppendAllText(_path, line + "\n"); }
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
}
