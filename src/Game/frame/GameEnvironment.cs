using Sandbox.Engine;

namespace Sandbox.Game;

/// <summary>
/// What the game's static services stand on: the data folder, the preference store, the settings and the
/// platform clients. The executable sets it up once; tests set up their own in a scratch folder.
/// </summary>
public static class GameEnvironment
{
    private static string? _dataDir;
    private static KeyValueStore? _prefs;

    /// <summary>The persistent data folder.</summary>
    public static string DataDir => _dataDir ?? throw new InvalidOperationException("the game environment is not set up (GameEnvironment.Initialize)");

    /// <summary>The persistent key-value store of preferences.</summary>
    public static KeyValueStore Prefs => _prefs ?? throw new InvalidOperationException("the game environment is not set up (GameEnvironment.Initialize)");

    public static GameConfig Config { get; private set; } = new();
    public static IAnalyticsClient Analytics { get; set; } = new RecordingAnalyticsClient();
    public static ISocialSdk Social { get; set; } = new LocalSocialSdk();
    public static IUrlOpener Browser { get; set; } = new SystemBrowser();

    /// <summary>Sets everything up for <paramref name="dataDir"/>.</summary>
    public static void Initialize(string dataDir, GameConfig config, IAnalyticsClient analytics)
    {
        Directory.CreateDirectory(dataDir);
        _dataDir = dataDir;
        Config = config;
        Analytics = analytics;
        _prefs = new KeyValueStore(dataDir);
    }
}
