using Sandbox.Engine;

namespace Sandbox.Game.Frame;

/// <summary>
/// What the game's services stand on: the data folder, the preference store, the settings and the platform
/// clients. Each host owns one (see <see cref="Install"/>), so two games in one process — the tests run many
/// at once — never share preferences, saves or analytics. Components get it by <c>[Inject]</c>.
/// </summary>
public sealed class GameEnvironment
{
    public GameEnvironment(string dataDir, GameConfig config, IAnalyticsClient analytics)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        DataDir = dataDir;
        StorageProblem = ProbeStorage(dataDir);
        if (StorageProblem is not null) Log.Warning($"the data folder {dataDir} cannot be written ({StorageProblem}); the game plays on without saving");
        Config = config ?? throw new ArgumentNullException(nameof(config));
        Analytics = analytics ?? throw new ArgumentNullException(nameof(analytics));
        Prefs = new KeyValueStore(dataDir);
        EncryptedPrefs = new EncryptedPlayerPrefs(this);
        Events = new AnalyticsEvents(this);
        SaveCipher = new EncryptionManager(this);
    }

    /// <summary>Makes the environment for <paramref name="dataDir"/> and gives it to <paramref name="host"/> for the whole run.</summary>
    public static GameEnvironment Install(Host host, string dataDir, GameConfig config, IAnalyticsClient analytics)
    {
        var env = host.Services.Add(new GameEnvironment(dataDir, config, analytics));
        // The player's keys are kept in the preferences and last the run, as they do.
        host.Services.Add(new Keymap(host, env.Prefs));
        // Files dropped on the window wait here for the screen that imports them.
        Sandbox.Engine.Platform.FileDrops.Of(host);
        return env;
    }

    /// <summary>The environment of <paramref name="host"/>; fails clearly when the game was not set up on it.</summary>
    public static GameEnvironment Of(Host host) =>
        host.Services.Get<GameEnvironment>() ?? throw new InvalidOperationException("the game environment is not set up on this host (GameEnvironment.Install)");

    /// <summary>
    /// Why nothing can be saved in the data folder (read-only, not creatable...), or null when it can.
    /// Saves are skipped while it is set, so the player is told once instead of failing every placement.
    /// </summary>
    public string? StorageProblem { get; }

    /// <summary>Creates the folder if needed and writes and removes a scratch file in it; the reason it failed, or null.</summary>
    public static string? ProbeStorage(string dataDir)
    {
        string probe = Path.Combine(dataDir, ".write-probe-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            Directory.CreateDirectory(dataDir);
            using (var fs = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
                fs.WriteByte(0);
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return "no permission to write there";
        }
        catch (IOException e)
        {
            // The scratch file's name means nothing to the player; the system's reason does.
            return e.Message.Replace($" : '{probe}'", "", StringComparison.Ordinal).Replace(probe, "the folder", StringComparison.Ordinal);
        }
    }

    /// <summary>The persistent data folder.</summary>
    public string DataDir { get; }

    /// <summary>The persistent key-value store of preferences.</summary>
    public KeyValueStore Prefs { get; }

    public GameConfig Config { get; }
    public IAnalyticsClient Analytics { get; set; }
    public ISocialSdk Social { get; set; } = new LocalSocialSdk();
    public IUrlOpener Browser { get; set; } = new SystemBrowser();
    /// <summary>Where an address the browser could not take is copied; tests put their own here.</summary>
    public IClipboard Clipboard { get; set; } = new SystemClipboard();

    /// <summary>The in-app review: on the desktop, the review page of the settings opened in the browser.</summary>
    public Sandbox.Engine.Platform.IReviewService Review
    {
        get => _review ??= new Sandbox.Engine.Platform.DesktopReviewService(Config.ReviewAddress);
        set => _review = value;
    }

    private Sandbox.Engine.Platform.IReviewService? _review;

    /// <summary>Preferences enciphered one by one in <see cref="Prefs"/>.</summary>
    public EncryptedPlayerPrefs EncryptedPrefs { get; }

    /// <summary>The game's analytics events, sent to <see cref="Analytics"/>.</summary>
    public AnalyticsEvents Events { get; }

    /// <summary>The cipher of whole save files.</summary>
    public EncryptionManager SaveCipher { get; }
}
