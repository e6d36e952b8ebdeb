using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Sandbox.Engine;
using Sandbox.Engine.Navigation;
using Sandbox.Engine.Rendering;
using Sandbox.Game;
using Sandbox.Game.Content;

namespace Sandbox.Bench;

/// <summary>
/// The windowed frame on each map at 1280x720 with 100 settled props in view (run it under a virtual screen).
/// Each measured frame ends in a GPU finish, so the time is what the pixels cost, not what got queued.
/// <c>frame_vs_raw</c> sets the renderer's frame against a replay of the same draw list with the scene work
/// (collection, culling, grouping, settings) left out, timed in the same frames. The pass shares put a GPU
/// finish between passes. On "Street" the same props then stand in a battle of sixty mobs of every kind, none of
/// whom can be hurt (nor turns on the camera), measured the same way after it has run a few seconds: the
/// <c>battle_</c> figures, set against the props-only frame of that map in the same run, then
/// <c>battle_part_by_part_</c>: the same fight a moment later with the mobs drawn one part at a time. With
/// <c>RENDER_SHOTS=DIR</c> set, each map's view (and the battle's) is also written as a PNG; <c>RENDER_MAP=NAME</c>
/// runs one map.
/// </summary>
public sealed class RenderBench : IBenchSuite
{
    private const int Width = 1280, Height = 720, SettleFrames = 300, MeasuredFrames = 60;
    private const string BattleMap = "Street";
    private const int BattleMobs = 60, BattleWarmupFrames = 150;
    private static readonly string[] Maps = Environment.GetEnvironmentVariable("RENDER_MAP") is { } one ? new[] { one } : Sandbox.Game.Content.Maps.All.Select(m => m.Name).ToArray();

    public string Name => "render";

    private static void GlFinish() => Gl.Finish();

    public void Run(TextWriter output)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "render bench");
        Raylib.SetTargetFPS(0);
        try
        {
            foreach (var map in Maps) RunMap(map, output);
        }
        finally { Raylib.CloseWindow(); }
    }

    private static void RunMap(string map, TextWriter output)
    {
        string dir = Path.Combine(Path.GetTempPath(), "sandbox-render-" + Guid.NewGuid().ToString("N")[..12]);
        var host = new Host();
        GameLauncher.AddSystems(host, windowed: true, script: null);
        var renderer = host.GetSystem<RenderSystem>()!;
        try
        {
            var env = GameEnvironment.Install(host, dir, new GameConfig(), new RecordingAnalyticsClient());
            Scenes.Register(host, GameContent.Build(host));
            env.EncryptedPrefs.SetEncryptedString("SelectedLevel", map);
            host.Scenes.LoadNow(GameScenes.Game);
            Frame(host);
            PlaceProps(host, 100);
            for (int i = 0; i < SettleFrames; i++) Frame(host);

            int redraws = renderer.ShadowCacheRedraws;
            var props = MeasureFrames(host, renderer);
            output.WriteLine($"frame_ms_{map}: {props.Frame:F2}");
            output.WriteLine($"view_ms_{map}: {props.View:F2}");
            output.WriteLine($"frame_vs_raw_{map}: {props.VsRaw:F3}");
            output.WriteLine($"shadow_share_{map}: {props.Shadow:F3}");
            output.WriteLine($"sky_share_{map}: {props.Sky:F3}");
            output.WriteLine($"frame_alloc_bytes_{map}: {props.Alloc:F0}");
            output.WriteLine($"draw_calls_{map}: {props.DrawCalls}");
            output.WriteLine($"triangles_{map}: {props.Triangles}");
            // What a fence costs with nothing queued: the floor under each pass's time.
            var fence = new double[MeasuredFrames];
            for (int i = 0; i < MeasuredFrames; i++)
            {
                GlFinish();
                long f0 = Stopwatch.GetTimestamp();
                GlFinish();
                fence[i] = Stopwatch.GetElapsedTime(f0).TotalMilliseconds;
            }
            output.WriteLine($"fence_ms_{map}: {Median(fence):F3}");
            output.WriteLine($"shadow_cache_redraws_{map}: {renderer.ShadowCacheRedraws - redraws}");
            output.WriteLine($"moving_casters_{map}: {renderer.MovingCasters}");
            Shot(host, renderer, map);

            if (map == BattleMap)
            {
                var mobs = PlaceBattle(host);
                for (int i = 0; i < BattleWarmupFrames; i++) Frame(host);
                int battleRedraws = renderer.ShadowCacheRedraws;
                var battle = MeasureFrames(host, renderer);
                output.WriteLine($"battle_frame_ms: {battle.Frame:F2}");
                output.WriteLine($"battle_view_ms: {battle.View:F2}");
                output.WriteLine($"battle_frame_vs_raw: {battle.VsRaw:F3}");
                output.WriteLine($"battle_frame_vs_props: {battle.Frame / props.Frame:F3}");
                output.WriteLine($"battle_draw_calls: {battle.DrawCalls}");
                output.WriteLine($"battle_triangles: {battle.Triangles}");
                output.WriteLine($"battle_batched_figures: {renderer.BatchedFigures}");
                output.WriteLine($"battle_shadow_share: {battle.Shadow:F3}");
                output.WriteLine($"battle_opaque_share: {battle.Opaque:F3}");
                output.WriteLine($"battle_rest_share: {battle.Rest:F3}");
                output.WriteLine($"battle_frame_alloc_bytes: {battle.Alloc:F0}");
                // The drawing's own share of that: the 3D view, walked and drawn again in the same frame.
                output.WriteLine($"battle_render_alloc_bytes: {battle.RenderAlloc:F0}");
                output.WriteLine($"battle_particles: {battle.Particles}");
                output.WriteLine($"battle_shadow_cache_redraws: {renderer.ShadowCacheRedraws - battleRedraws}");
                output.WriteLine($"battle_moving_casters: {renderer.MovingCasters}");
                output.WriteLine($"battle_mobs_alive: {mobs.Count(m => !m.HealthController.IsDead)} of {mobs.Count}");
                Shot(host, renderer, map + "-battle");

                // The same fight a moment later with every mob drawn part by part, as before figures were batched.
                var figures = host.FindObjectsOfType<BatchedFigure>();
                foreach (var f in figures) f.Enabled = false;
                var parts = MeasureFrames(host, renderer);
                foreach (var f in figures) f.Enabled = true;
                output.WriteLine($"battle_part_by_part_frame_ms: {parts.Frame:F2}");
                output.WriteLine($"battle_part_by_part_draw_calls: {parts.DrawCalls}");
                // The battle as the window shows it at each resolution scale, stretched where it is below 1.
                if (Environment.GetEnvironmentVariable("RENDER_SHOTS") is { Length: > 0 } shots)
                    foreach (var scale in new[] { 1f, 0.5f })
                    {
                        renderer.ResolutionScale = scale;
                        Raylib.BeginDrawing();
                        renderer.Render();
                        var image = Raylib.LoadImageFromScreen();
                        Raylib.EndDrawing();
                        Raylib.ExportImage(image, Path.Combine(shots, $"{map}-battle-window-{scale * 100:0}.png"));
                        Raylib.UnloadImage(image);
                    }
                renderer.ResolutionScale = 1f;
            }
        }
        finally
        {
            host.Scenes.LoadNow(GameScenes.Startup);
            renderer.Dispose();
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private readonly record struct Figures(double Frame, double View, double VsRaw, double Shadow, double Sky, double Opaque, double Rest, double Alloc, double RenderAlloc, int DrawCalls, int Particles, long Triangles);

    // The frame as the player gets it, then in the same frame the 3D view alone (fenced per pass) and the replay of its
    // draw list.
    private static Figures MeasureFrames(Host host, RenderSystem renderer)
    {
        var frame = new double[MeasuredFrames];
        var view = new double[MeasuredFrames];
        var raw = new double[MeasuredFrames];
        var shadow = new double[MeasuredFrames];
        var sky = new double[MeasuredFrames];
        var opaque = new double[MeasuredFrames];
        var rest = new double[MeasuredFrames];
        var alloc = new double[MeasuredFrames];
        var renderAlloc = new double[MeasuredFrames];
        var draws = new double[MeasuredFrames];
        var particles = new double[MeasuredFrames];
        var triangles = new double[MeasuredFrames];
        long mark = 0;
        double shadowNow = 0, skyNow = 0, opaqueNow = 0, restNow = 0;
        for (int i = 0; i < MeasuredFrames; i++)
        {
            // The whole frame as the player gets it, without pass fences.
            renderer.PassFinished = null;
            long t0 = Stopwatch.GetTimestamp();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            Frame(host);
            alloc[i] = GC.GetAllocatedBytesForCurrentThread() - a0;
            GlFinish();
            frame[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            draws[i] = renderer.LastStats.DrawCalls;
            particles[i] = renderer.LastStats.Particles;
            triangles[i] = renderer.LastStats.Triangles;

            Raylib.BeginDrawing();
            shadowNow = skyNow = opaqueNow = restNow = 0;
            renderer.PassFinished = PassHook;
            GlFinish();
            mark = t0 = Stopwatch.GetTimestamp();
            long r0 = GC.GetAllocatedBytesForCurrentThread();
            renderer.Render();
            renderAlloc[i] = GC.GetAllocatedBytesForCurrentThread() - r0;
            GlFinish();
            view[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            shadow[i] = shadowNow / view[i];
            sky[i] = skyNow / view[i];
            opaque[i] = opaqueNow / view[i];
            rest[i] = restNow / view[i];
            renderer.PassFinished = null;
            t0 = Stopwatch.GetTimestamp();
            renderer.ReplayLastView();
            GlFinish();
            raw[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            Raylib.EndDrawing();
        }

        void PassHook(RenderPass pass)
        {
            GlFinish();
            long now = Stopwatch.GetTimestamp();
            double s = Stopwatch.GetElapsedTime(mark, now).TotalMilliseconds;
            if (pass == RenderPass.Shadows) shadowNow += s;
            else if (pass == RenderPass.Sky) skyNow += s;
            else if (pass == RenderPass.Opaque) opaqueNow += s;
            else restNow += s;
            mark = Stopwatch.GetTimestamp();
        }

        var ratio = new double[MeasuredFrames];
        for (int i = 0; i < MeasuredFrames; i++) ratio[i] = view[i] / raw[i];
        return new Figures(Median(frame), Median(view), Median(ratio), Median(shadow), Median(sky), Median(opaque), Median(rest), Median(alloc), Median(renderAlloc), (int)Median(draws), (int)Median(particles), (long)Median(triangles));
    }

    private static void Shot(Host host, RenderSystem renderer, string name)
    {
        if (Environment.GetEnvironmentVariable("RENDER_SHOTS") is not { Length: > 0 } shots) return;
        Directory.CreateDirectory(shots);
        var cam = Camera.GetMain(host)!;
        var pic = renderer.RenderToPicture(cam, Width, Height);
        File.WriteAllBytes(Path.Combine(shots, $"{name}.png"), Png.Encode(pic.Width, pic.Height, pic.Pixels));
    }

    /// <summary>
    /// Mobs of every kind in a band 8 to 30 units ahead of the player, sides mixed so they meet at once. The player
    /// cannot be hurt and stands back from it; the battle is started as a real shot would start it.
    /// </summary>
    private static List<Mob> PlaceBattle(Host host)
    {
        var spawn = host.FindObjectOfType<SpawnManager>()!;
        var kinds = host.FindObjectOfType<MapLayout>()!._SpawnItemsSO.Where(s => s.ItemPrefab is Mob).ToList();
        var nav = host.GetSystem<NavMesh>()!;
        var player = host.FindObjectOfType<PlayerController>()!;
        var origin = player.Transform.Position;
        var forward = player.Transform.Forward;
        forward.Y = 0;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : MathX.Forward;
        var right = Vector3.Cross(MathX.Up, forward);
        var rng = new Random(60);
        int placed = 0;
        for (int tries = 0; placed < BattleMobs && tries < BattleMobs * 50; tries++)
        {
            var p = origin + right * (rng.NextSingle() * 24f - 12f) + forward * (8f + rng.NextSingle() * 22f) + MathX.Up * 0.5f;
            if (!nav.SamplePosition(p, out Vector3 at, 2f, NavMesh.WalkableMask)) continue;
            spawn.SelectItem(kinds[placed % kinds.Count]);
            spawn.SpawnSelectedItem(at, Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6.28f, 0, 0));
            placed++;
        }
        if (placed < BattleMobs) Console.Error.WriteLine($"warning: only {placed} of {BattleMobs} mobs found ground in view");
        // Not a character while the bench runs: no mob turns on the camera, so the fight stays where it was placed.
        player._HealthPlayer.TakeDamage(-1e9f, Vector3.Zero, Vector3.Zero);
        player._HealthPlayer.Enabled = false;
        // Nobody falls either, so sixty fight through every measured frame (a blast's flat damage kills at full health).
        var mobs = host.FindObjectsOfType<Mob>().ToList();
        foreach (var m in mobs) m.HealthController.TakeDamage(-1e9f, Vector3.Zero, Vector3.Zero);
        host.FindObjectOfType<GameManager>()!.StartGame();
        return mobs;
    }

    private static void Frame(Host host)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(30, 34, 42, 255));
        host.RunFrame(1f / 60f);
        Raylib.EndDrawing();
    }

    // Props on a grid in front of the player, dropped from a metre and a half so they settle before the timing.
    private static void PlaceProps(Host host, int count)
    {
        var spawn = host.FindObjectOfType<SpawnManager>() ?? throw new InvalidOperationException("the game scene has no spawn manager");
        var player = host.FindObjectOfType<PlayerController>()!;
        var items = host.FindObjectOfType<MapLayout>()!._SpawnItemsSO.Where(s => s is SpawnItemPropSO && s.ItemPrefab is not null).ToList();
        var origin = player.Transform.Position;
        var forward = player.Transform.Forward;
        forward.Y = 0;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : MathX.Forward;
        var right = Vector3.Cross(MathX.Up, forward);
        for (int i = 0; i < count; i++)
        {
            spawn.SelectItem(items[i % items.Count]);
            var at = origin + right * ((i % 10 - 4.5f) * 3f) + forward * (5f + i / 10 * 3f) + MathX.Up * 1.5f;
            spawn.SpawnSelectedItem(at, Quaternion.Identity);
        }
    }

    private static double Median(double[] values)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }
}
