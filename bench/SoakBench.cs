using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Sandbox.Engine;
using Sandbox.Engine.Navigation;
using Sandbox.Game;

namespace Sandbox.Bench;

/// <summary>
/// The game's real loop, headless, booted as the executable boots it, for a chosen number of minutes of wall time
/// (<c>-- soak --minutes N</c>). Each round enters the next map, places props and (where the catalogue has them)
/// mobs, starts a battle, lets it run, clears the map and goes back to the lobby. The figures: exceptions thrown or
/// caught and logged as errors, the growth of the resident set after the first fifth of the run, the most live
/// scene objects at once, and the rounds played.
/// </summary>
public sealed class SoakBench : IBenchSuite, IBenchOptions
{
    private const float Step = 1f / 60f;
    private const int Props = 40;
    private const int Mobs = 12;
    private const int BattleFrames = 600;
    private static readonly string[] MapNames = Maps.All.Select(m => m.Name).ToArray();

    private double _minutes = 1;
    private int _mobsPlaced;

    public string Name => "soak";

    public bool TrySet(string option, string value, out string error)
    {
        error = "";
        if (option != "--minutes")
        {
            error = $"soak: unknown option {option}; it takes --minutes N";
            return false;
        }
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out _minutes) || !(_minutes > 0))
        {
            error = $"soak: --minutes needs a positive number, not '{value}'";
            return false;
        }
        return true;
    }

    public void Run(TextWriter output)
    {
        string dir = Path.Combine(Path.GetTempPath(), "sandbox-soak-" + Guid.NewGuid().ToString("N")[..12]);
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        int exceptions = 0;
        int rounds = 0;
        int maxLive = 0;
        var samples = new List<(double Minutes, double Mb)>();
        try
        {
            // Captured a round at a time: one capture for the whole run would itself be the leak.
            var log = Log.Capture();
            int Errors() => log.Lines.Count(l => l.Level == LogLevel.Error && !l.Message.StartsWith("soak:", StringComparison.Ordinal));
            var host = new Host(catchCallbackErrors: true);
            GameLauncher.AddSystems(host, windowed: false, script: null);
            GameLauncher.Boot(host, dir);
            var env = GameEnvironment.Of(host);
            var rng = new Random(13);
            var clock = Stopwatch.StartNew();

            void Frames(int n)
            {
                for (int i = 0; i < n; i++)
                {
                    try { host.RunFrame(Step); }
                    catch (Exception e)
                    {
                        exceptions++;
                        Log.Error($"soak: a frame threw {e}");
                    }
                }
                maxLive = Math.Max(maxLive, host.AllObjects().Count());
            }

            Frames(10);
            while (clock.Elapsed.TotalMinutes < _minutes)
            {
                string map = MapNames[rounds % MapNames.Length];
                env.EncryptedPrefs.SetEncryptedString("SelectedLevel", map);
                host.Scenes.Load(GameScenes.Game);
                Frames(30);
                Place(host, rng);
                Frames(120);
                host.FindObjectOfType<GameManager>()?.StartGame();
                Frames(BattleFrames);
                var spawn = host.FindObjectOfType<SpawnManager>();
                spawn?.ShowConfirmClearMap();
                spawn?.PressButtonConfirmClearMap();
                Frames(30);
                host.Scenes.Load(GameScenes.Lobby);
                Frames(30);
                rounds++;
                exceptions += Errors();
                log.Dispose();
                log = Log.Capture();

                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                using var self = Process.GetCurrentProcess();
                samples.Add((clock.Elapsed.TotalMinutes, self.WorkingSet64 / (1024.0 * 1024.0)));
            }
            GameLauncher.Shutdown(host);
            exceptions += Errors();
            log.Dispose();
        }
        finally
        {
            Log.ToConsole = console;
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        output.WriteLine($"soak_minutes: {_minutes.ToString("0.##", CultureInfo.InvariantCulture)}");
        output.WriteLine($"soak_exceptions: {exceptions}");
        output.WriteLine($"soak_rss_growth_mb_per_min: {Growth(samples).ToString("0.000", CultureInfo.InvariantCulture)}");
        output.WriteLine($"soak_max_live_objects: {maxLive}");
        output.WriteLine($"soak_rounds: {rounds}");
        output.WriteLine($"soak_mobs_per_round: {_mobsPlaced / Math.Max(1, rounds)}");
    }

    // Props on a grid before the start point; mobs, when the catalogue has any, on the walkable mesh round it.
    private void Place(Host host, Random rng)
    {
        var spawn = host.FindObjectOfType<SpawnManager>();
        var player = host.FindObjectOfType<PlayerController>();
        if (spawn is null || player is null) return;
        var origin = player.Transform.Position;
        var props = host.FindObjectOfType<MapLayout>()!._SpawnItemsSO.Where(s => s is SpawnItemPropSO && s.ItemPrefab is not null).ToList();
        for (int i = 0; i < Props && props.Count > 0; i++)
        {
            spawn.SelectItem(props[i % props.Count]);
            spawn.SpawnSelectedItem(origin + new Vector3((i % 8 - 3.5f) * 2.5f, 1.5f, 6f + i / 8 * 2.5f), Quaternion.Identity);
        }
        var mobs = host.FindObjectOfType<MapLayout>()!._SpawnItemsSO.Where(s => s.ItemPrefab is Mob).ToList();
        var nav = host.GetSystem<NavMesh>();
        if (mobs.Count == 0 || nav is null) return;
        for (int placed = 0, tries = 0; placed < Mobs && tries < Mobs * 50; tries++)
        {
            var p = origin + new Vector3(rng.NextSingle() * 40f - 20f, 0.5f, rng.NextSingle() * 40f - 20f);
            if (!nav.SamplePosition(p, out Vector3 at, 2f, NavMesh.WalkableMask)) continue;
            spawn.SelectItem(mobs[placed % mobs.Count]);
            spawn.SpawnSelectedItem(at, Quaternion.Identity);
            placed++;
            _mobsPlaced++;
        }
    }

    /// <summary>The least-squares slope of resident megabytes over minutes, after the first fifth of the run (warm-up).</summary>
    private static double Growth(List<(double Minutes, double Mb)> samples)
    {
        var s = samples.Skip(samples.Count / 5).ToList();
        if (s.Count < 2) return 0;
        double mx = s.Average(p => p.Minutes), my = s.Average(p => p.Mb);
        double num = s.Sum(p => (p.Minutes - mx) * (p.Mb - my));
        double den = s.Sum(p => (p.Minutes - mx) * (p.Minutes - mx));
        return den > 0 ? num / den : 0;
    }
}
