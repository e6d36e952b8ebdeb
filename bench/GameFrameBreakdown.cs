using System.Reflection;
using Sandbox.Engine;

namespace Sandbox.Bench;

/// <summary>
/// Where a game frame's garbage comes from: after the warm-up, each frame's pieces (every system hook, every
/// component callback grouped by type, the delayed calls and routines) are run once more on their own and
/// weighed. The pieces run twice per frame, so this is for finding allocations, not for the figure itself.
/// It reaches the host's component lists by reflection; a renamed list only costs these lines.
/// </summary>
public sealed class GameFrameBreakdown : IBenchSuite
{
    public string Name => "game-breakdown";

    public void Run(TextWriter output)
    {
        using var game = GameFrameBench.HeadlessGame.Start(300, "Street");
        // BREAKDOWN_MOBS=N places N mobs instead, held as the mobs suite's --hold holds them, after ten seconds.
        int mobs = int.TryParse(Environment.GetEnvironmentVariable("BREAKDOWN_MOBS"), out int count) ? count : 100;
        MobBench.PlaceMobs(game.Host, mobs);
        if (mobs != 100) MobBench.Hold(game.Host);
        for (int i = 0; i < (mobs != 100 ? 600 : 240); i++) game.Host.RunFrame(1f/60f);

        var totals = new Dictionary<string, long>();
        void Add(string key, long bytes) => totals[key] = totals.GetValueOrDefault(key) + bytes;

        var host = game.Host;
        var flags = BindingFlags.Instance | BindingFlags.NonPublic;
        List<Component> Listed(string field) => (List<Component>)typeof(Host).GetField(field, flags)!.GetValue(host)!;
        Action<Component> Callback(string name) =>
            (Action<Component>)Delegate.CreateDelegate(typeof(Action<Component>), typeof(Component).GetMethod(name, flags)!);
        object Internal(string property) => typeof(Host).GetProperty(property, flags)!.GetValue(host)!;
        Action Runner(object target) => (Action)Delegate.CreateDelegate(typeof(Action), target, target.GetType().GetMethod("Run", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!);

        var phases = new (string Field, Action<Component> Call)[]
        {
            ("_fixed", Callback("CallFixedStep")), ("_update", Callback("CallUpdate")), ("_late", Callback("CallLateUpdate")),
        };
        var invokes = Runner(Internal("Invokes"));
        var routines = Runner(Internal("Routines"));
        const int frames = 120;
        var snapshot = new List<Component>();
        for (int f = 0; f < frames; f++)
        {
            game.Frame(120 + f);
            foreach (var (field, call) in phases)
            {
                snapshot.Clear();
                snapshot.AddRange(Listed(field));
                foreach (var c in snapshot)
                {
                    if (!c.IsActiveAndEnabled) continue;
                    long b0 = GC.GetAllocatedBytesForCurrentThread();
                    call(c);
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
                    Add($"{field.TrimStart('_')} {c.GetType().Name}", bytes);
                }
            }
            Weigh("invokes", invokes);
            Weigh("routines", routines);
            foreach (var s in host.Systems)
            {
                string n = s.GetType().Name;
                Weigh($"system {n}.BeginFrame", s.BeginFrame);
                Weigh($"system {n}.FixedStep", () => s.FixedStep(1f / 60f));
                Weigh($"system {n}.Update", s.Update);
                Weigh($"system {n}.LateUpdate", s.LateUpdate);
                Weigh($"system {n}.Render", s.Render);
            }
        }

        void Weigh(string key, Action a)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            a();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            Add(key, bytes);
        }

        foreach (var (key, bytes) in totals.OrderByDescending(kv => kv.Value))
            if (bytes > 0) output.WriteLine($"{key}: {bytes / frames} bytes/frame");
    }
}
