using System.Numerics;
using Raylib_cs;
using Sandbox.Engine;
using Sandbox.Engine.Audio;
using Sandbox.Engine.Navigation;
using Sandbox.Engine.UI;
using Sandbox.Game;
using Sandbox.Game.Content;

namespace Sandbox.Bench;

/// <summary>
/// Garbage made by one frame of the real game scene, run headless with the player walking among placed props.
/// A frame that allocates nothing never stalls on a collection, however long the player builds.
/// </summary>
public sealed class GameFrameBench : IBenchSuite
{
    private const int WarmupFrames = 120;
    private const int MeasuredFrames = 300;

    public string Name => "game";

    public void Run(TextWriter output)
    {
        output.WriteLine($"game_alloc_bytes_per_frame: {AllocBytesPerFrame()}");
    }

    /// <summary>
    /// The median of the bytes allocated on this thread by each of ~300 frames of the game scene on
    /// <paramref name="map"/> with <paramref name="props"/> props placed through the spawn manager, after a
    /// warm-up of ~120 frames. The player walks the whole time, back and forth through the keyboard stick.
    /// </summary>
    public static long AllocBytesPerFrame(int props = 100, string map = "Street")
    {
        using var game = HeadlessGame.Start(props, map);
        for (int i = 0; i < WarmupFrames; i++) game.Frame(i);

        var bytes = new long[MeasuredFrames];
        for (int i = 0; i < MeasuredFrames; i++)
        {
            game.Steer(WarmupFrames + i);
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Host.RunFrame(1f / 60f);
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Array.Sort(bytes);
        return bytes[MeasuredFrames / 2];
    }

    /// <summary>The game's systems and scene without a window, in a scratch data folder removed on dispose.</summary>
    internal sealed class HeadlessGame : IDisposable
    {
        private readonly string _dir;
        private bool _keep;

        private HeadlessGame(string dir, IEngineSystem? aroundPhysicsBefore, IEngineSystem? aroundPhysicsAfter)
        {
            _dir = dir;
            // As in play (threaded physics), which is what these figures are for.
            Input = GameLauncher.AddSystems(Host, new SystemSetup
            {
                InputSource = Script,
                MultiThreadedPhysics = true,
                WorkerThreads = WorkerThreads,
                // As in the window: the camera's view decides which poses are sampled.
                PosesInView = PosesInView,
                BeforePhysics = aroundPhysicsBefore,
                AfterPhysics = aroundPhysicsAfter,
            }).Input;
            Env = GameEnvironment.Install(Host, dir, new GameConfig(), new RecordingAnalyticsClient());
        }

        /// <summary>The game's own worker threads in the games started from now on (the mobs suite's --workers).</summary>
        public static bool WorkerThreads = true;

        /// <summary>Poses sampled for the player's view only, as the window does (the mobs suite's --poses view|all).</summary>
        public static bool PosesInView = true;

        public Host Host { get; } = new();
        public ScriptedInputSource Script { get; } = new();
        public Input Input { get; }
        public GameEnvironment Env { get; }

        /// <param name="aroundPhysicsBefore">A system stepped just before physics (to time it), with its partner after.</param>
        /// <param name="beforeLoad">Runs once the data folder exists, before the map loads (to put a save in place).</param>
        /// <param name="dataDir">A data folder to use and keep (none: a scratch one, removed on dispose).</param>
        public static HeadlessGame Start(int props, string map, IEngineSystem? aroundPhysicsBefore = null, IEngineSystem? aroundPhysicsAfter = null,
            Action<HeadlessGame>? beforeLoad = null, string? dataDir = null)
        {
            var game = new HeadlessGame(dataDir ?? Path.Combine(Path.GetTempPath(), "sandbox-bench-" + Guid.NewGuid().ToString("N")[..12]),
                aroundPhysicsBefore, aroundPhysicsAfter) { _keep = dataDir is not null };
            var content = GameContent.Build(game.Host);
            Scenes.Register(game.Host, content);
            game.Env.EncryptedPrefs.SetEncryptedString("SelectedLevel", map);
            beforeLoad?.Invoke(game);
            game.Host.Scenes.LoadNow(GameScenes.Game);
            game.Host.RunFrame(1f / 60f);
            game.PlaceProps(props);
            return game;
        }

        // Props on a grid in front of the start point, a metre and a half up so they drop and settle in the warm-up.
        private void PlaceProps(int count)
        {
            var spawn = Host.FindObjectOfType<SpawnManager>() ?? throw new InvalidOperationException("the game scene has no spawn manager");
            var player = Host.FindObjectOfType<PlayerController>()!;
            var items = Host.FindObjectOfType<MapLayout>()!._SpawnItemsSO.Where(s => s is SpawnItemPropSO && s.ItemPrefab is not null).ToList();
            if (items.Count == 0) throw new InvalidOperationException("the spawn manager offers no props");
            var origin = player.Transform.Position;
            for (int i = 0; i < count; i++)
            {
                spawn.SelectItem(items[i % items.Count]);
                var at = origin + new Vector3((i % 10 - 4.5f) * 2.5f, 1.5f, 6f + i / 10 * 2.5f);
                spawn.SpawnSelectedItem(at, Quaternion.Identity);
            }
        }

        /// <summary>Walks forward and back, turning round every second and a half, so the player stays among the props.</summary>
        public void Steer(int frame)
        {
            if (frame % 90 != 0) return;
            bool forward = frame / 90 % 2 == 0;
            Script.ReleaseKey(forward ? KeyboardKey.S : KeyboardKey.W);
            Script.PressKey(forward ? KeyboardKey.W : KeyboardKey.S);
        }

        public void Frame(int frame)
        {
            Steer(frame);
            Host.RunFrame(1f / 60f);
        }

        public void Dispose()
        {
            if (_keep) return;
            try { Directory.Delete(_dir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
