using KeyboardKey = Raylib_cs.KeyboardKey;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Sandbox.Engine.Audio;
using Sandbox.Engine.Navigation;
using Sandbox.Engine.UI;
using Sandbox.Game.Content;

namespace Sandbox.Game.Tests.Fixtures;

/// <summary>
/// One engine with the systems the game needs, over a scratch data folder with its own preferences and
/// recorded analytics. Each test makes its own and disposes it, which removes the folder.
/// </summary>
public sealed class GameWorld : IDisposable
{
    public string DataDir { get; }
    public Host Host { get; } = new();
    public ScriptedInputSource Script { get; } = new();
    public Input Input { get; }
    public PhysicsWorld Physics { get; }
    public TweenSystem Tweens { get; }
    public RecordingAudioBackend AudioBackend { get; } = new();
    public AudioSystem Audio { get; }
    public UiSystem Ui { get; }
    public RecordingAnalyticsClient Analytics { get; } = new();
    public RecordingBrowser Browser { get; } = new();
    public RecordingClipboard Clipboard { get; } = new();
    public GameConfig Config { get; }
    public GameEnvironment Env { get; }

    private GameContent? _content;
    private readonly bool _ownsDataDir;
    private bool _disposed;
    private readonly ContentExtras? _extras;

    /// <param name="config">The settings; the defaults when omitted.</param>
    /// <param name="dataDir">Another world's data folder, for a second run of the game on it (removed with the last world on it).</param>
    /// <param name="extras">Entries the content build adds to the game's own.</param>
    /// <param name="workerThreads">The game's own worker threads (see <see cref="SystemSetup.WorkerThreads"/>); the game's default when omitted.</param>
    public GameWorld(GameConfig? config = null, string? dataDir = null, ContentExtras? extras = null, bool? workerThreads = null)
    {
        _extras = extras;
        _ownsDataDir = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "sandbox-gametests-" + Guid.NewGuid().ToString("N")[..12]);
        Join();
        Config = config ?? new GameConfig();
        Env = GameEnvironment.Install(Host, DataDir, Config, Analytics);
        Env.Social = new LocalSocialSdk();
        Env.Browser = Browser;
        Env.Clipboard = Clipboard;
        // The game's own systems in the game's own order, with the test's input and a recording of the sound.
        var systems = GameLauncher.AddSystems(Host, new SystemSetup { InputSource = Script, Audio = AudioBackend, WorkerThreads = workerThreads });
        Input = systems.Input;
        Physics = systems.Physics;
        Tweens = systems.Tweens;
        Audio = systems.Audio;
        Ui = systems.Ui;
    }

    /// <summary>The game's real content and scenes, built once per world.</summary>
    public GameContent Content
    {
        get
        {
            if (_content is null)
            {
                _content = GameContent.Build(Host, _extras);
                Scenes.Register(Host, _content);
            }
            return _content;
        }
    }

    /// <summary>Loads the real game scene now and returns its services.</summary>
    public GameRefs LoadGame()
    {
        _ = Content;
        Host.Scenes.LoadNow(GameScenes.Game);
        return new GameRefs(Host);
    }

    public void Frame(float dt = 1f / 60f) => Host.RunFrame(dt);

    public void Frames(int n, float dt = 1f / 60f) => Host.RunFrames(n, dt);

    /// <summary>Presses and releases the visible control wired to <paramref name="handler"/> through the real touch path.</summary>
    public void Press(string handler, int finger = 9)
    {
        Frame();
        var control = Ui.FindControlByHandler(handler) ?? throw new InvalidOperationException($"no visible control is wired to {handler}");
        var point = Ui.PressPoint(control) ?? throw new InvalidOperationException($"the control of {handler} is off screen");
        Script.PressTouch(finger, point);
        Frame();
        Script.ReleaseTouch(finger);
        Frame();
    }

    /// <summary>The map's save file, with every save asked for so far on disk.</summary>
    public string SavePath(string level = "Roof")
    {
        Host.FindObjectOfType<SaveManager>()?.Flush();
        return Path.Combine(DataDir, level);
    }

    public IEnumerable<string> EventNames => Analytics.Events.Select(e => e.Name);

    public int Count(string eventName) => Analytics.Events.Count(e => e.Name == eventName);

    /// <summary>Taps the keys that type <paramref name="text"/> (letters, digits, space, '-', '.'), Shift held for capitals.</summary>
    public void Type(string text)
    {
        foreach (char c in text)
        {
            var key = c switch
            {
                >= 'a' and <= 'z' => KeyboardKey.A + (c - 'a'),
                >= 'A' and <= 'Z' => KeyboardKey.A + (c - 'A'),
                >= '0' and <= '9' => KeyboardKey.Zero + (c - '0'),
                ' ' => KeyboardKey.Space,
                '-' => KeyboardKey.Minus,
                '.' => KeyboardKey.Period,
                _ => throw new ArgumentException($"no key types '{c}'", nameof(text)),
            };
            TapKey(key, shift: char.IsUpper(c));
        }
    }

    /// <summary>Presses and releases <paramref name="key"/> over two frames, with Shift or Ctrl held around it.</summary>
    public void TapKey(KeyboardKey key, bool shift = false, bool ctrl = false)
    {
        if (shift) Script.PressKey(KeyboardKey.LeftShift);
        if (ctrl) Script.PressKey(KeyboardKey.LeftControl);
        Script.PressKey(key);
        Frame();
        Script.ReleaseKey(key);
        if (shift) Script.ReleaseKey(KeyboardKey.LeftShift);
        if (ctrl) Script.ReleaseKey(KeyboardKey.LeftControl);
        Frame();
    }

    // How many live worlds run on each folder: the folder goes with the last of them, and only if a world made it.
    private static readonly Dictionary<string, (int Worlds, bool Made)> Folders = new();

    private void Join()
    {
        lock (Folders)
            Folders[DataDir] = Folders.TryGetValue(DataDir, out var f) ? (f.Worlds + 1, f.Made || _ownsDataDir) : (1, _ownsDataDir);
    }

    private bool LeaveIsLast()
    {
        lock (Folders)
        {
            var f = Folders[DataDir];
            if (f.Worlds > 1)
            {
                Folders[DataDir] = (f.Worlds - 1, f.Made);
                return false;
            }
            Folders.Remove(DataDir);
            return f.Made;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Host.Services.Get<WorkerPool>()?.Dispose();
        // The save worker may still be writing: a file it makes after the folder went brings the folder back.
        try { Host.FindObjectOfType<SaveManager>()?.Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // a test of a failing disk has seen its failure
        if (!LeaveIsLast()) return;
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        // A folder left in the temp folder is one per test run, for ever: say which world left it.
        if (Directory.Exists(DataDir)) throw new InvalidOperationException($"the world's data folder {DataDir} is still there after it was removed");
    }
}

/// <summary>The game scene's services, found after it loaded.</summary>
public sealed class GameRefs(Host host)
{
    public GameManager Game { get; } = Find<GameManager>(host);
    public SaveManager Save { get; } = Find<SaveManager>(host);
    public LevelManager Levels { get; } = Find<LevelManager>(host);
    public SpawnManager Spawn { get; } = Find<SpawnManager>(host);
    public MapLayout Layout { get; } = Find<MapLayout>(host);
    public PlayerController Player { get; } = Find<PlayerController>(host);
    public InputManager Input { get; } = Find<InputManager>(host);
    public SettingsManager Settings { get; } = Find<SettingsManager>(host);
    public VfxManager Vfx { get; } = Find<VfxManager>(host);
    public BuildHistory History { get; } = Find<BuildHistory>(host);
    public Toast Toast { get; } = Find<Toast>(host);
    public HealthPlayer Health => Player._HealthPlayer;
    public InputStatePlayerInGame InGame => Input.PlayerInputInGameState;
    public InputStatePlayerDead Dead => Input.PlayerInputDeadState;
    public GunManager Guns => Player.GunManager;
    public Camera Camera { get; } = Sandbox.Engine.Camera.GetMain(host) ?? throw new InvalidOperationException("the game scene has no main camera");

    private static T Find<T>(Host host) where T : class =>
        host.FindObjectOfType<T>() ?? throw new InvalidOperationException($"the game scene has no active {typeof(T).Name}");
}

/// <summary>Remembers the pages the game asked to open instead of starting a browser.</summary>
public sealed class RecordingBrowser : IUrlOpener
{
    public List<Uri> Opened { get; } = new();
    /// <summary>False for a system with no browser to hand the pages to.</summary>
    public bool Opens { get; set; } = true;

    public bool Open(Uri address)
    {
        Opened.Add(address);
        return Opens;
    }
}

/// <summary>Keeps what the game copies instead of touching the system's clipboard; it may refuse, as a bare system does.</summary>
public sealed class RecordingClipboard : IClipboard
{
    public List<string> Copied { get; } = new();
    public bool Works { get; set; } = true;

    public bool TrySetText(string text)
    {
        if (!Works) return false;
        Copied.Add(text);
        return true;
    }
}

/// <summary>A social platform whose initialisation finishes only when the test says so.</summary>
public sealed class ScriptedSocialSdk : ISocialSdk
{
    public bool IsInitialized { get; set; }
    public int Activations { get; private set; }
    public List<(Action? Complete, Action<bool>? Hide)> InitCalls { get; } = new();

    public void Init(Action? onInitComplete, Action<bool>? onHideUnity) => InitCalls.Add((onInitComplete, onHideUnity));
    public void ActivateApp() => Activations++;
}

/// <summary>Binds each listed component to its own type, so a small scene can be injected without the real composition.</summary>
public sealed class BindingsInstaller : Component, IInstaller
{
    public List<Component> Services = new();

    public void InstallBindings(Container container)
    {
        foreach (var s in Services) container.Bind(s.GetType(), s);
    }
}

/// <summary>The cipher the stored files are made with, written out independently of the game's code.</summary>
public static class Cipher
{
    public static string Decrypt(string base64, string key)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return Encoding.UTF8.GetString(aes.DecryptCbc(Convert.FromBase64String(base64), new byte[16], PaddingMode.PKCS7));
    }

    public static string Encrypt(string text, string key)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(text), new byte[16], PaddingMode.PKCS7));
    }
}

/// <summary>Reaches the engine's internal write-fault hook (the engine keeps it internal to tests of its own).</summary>
public static class CrashHook
{
    private static readonly Assembly Engine = typeof(AtomicFile).Assembly;

    /// <summary>Makes every atomic write on this flow die after its temporary file is complete, until disposed.</summary>
    public static IDisposable CrashBeforeReplace()
    {
        var crashType = Engine.GetType("Sandbox.Engine.SimulatedCrashException", throwOnError: true)!;
        var inject = typeof(AtomicFile).GetMethod("InjectBeforeReplace", BindingFlags.Static | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException("AtomicFile.InjectBeforeReplace is gone");
        Action<string> hook = temp => throw (Exception)Activator.CreateInstance(crashType, "power cut after writing " + temp)!;
        return (IDisposable)inject.Invoke(null, new object[] { hook })!;
    }

    public static bool IsSimulatedCrash(Exception e) => e.GetType().Name == "SimulatedCrashException";
}
