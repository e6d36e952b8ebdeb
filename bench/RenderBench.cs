using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Sandbox.Engine;
using Sandbox.Engine.Rendering;
using Sandbox.Game;
using Sandbox.Game.Content;

namespace Sandbox.Bench;

/// <summary>
/// The windowed frame on each map at 1280x720 with 100 settled props in view (run it under a virtual screen).
/// Each measured frame ends in a GPU finish, so the time is what the pixels cost, not what got queued.
/// <c>frame_vs_raw</c> sets the renderer's frame against a replay of the same draw list with the scene work
/// (collection, culling, grouping, settings) left out, timed in the same frames. The pass shares put a GPU
/// finish between passes. With <c>RENDER_SHOTS=DIR</c> set, each map's view is also written as a PNG;
/// <c>RENDER_MAP=NAME</c> runs one map.
/// </summary>
public sealed class RenderBench : IBenchSuite
{
    private const int Width = 1280, Height = 720, SettleFrames = 300, MeasuredFrames = 60;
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
            var frame = new double[MeasuredFrames];
            var view = new double[MeasuredFrames];
            var raw = new double[MeasuredFrames];
            var shadow = new double[MeasuredFrames];
            var sky = new double[MeasuredFrames];
            var alloc = new double[MeasuredFrames];
            long mark = 0;
            double shadowNow = 0, skyNow = 0;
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

                // The 3D view alone, fenced per pass, then the replay of its draw list in the same frame.
                Raylib.BeginDrawing();
                shadowNow = skyNow = 0;
                renderer.PassFinished = PassHook;
                GlFinish();
                mark = t0 = Stopwatch.GetTimestamp();
                renderer.Render();
                GlFinish();
                view[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                shadow[i] = shadowNow / view[i];
                sky[i] = skyNow / view[i];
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
                mark = Stopwatch.GetTimestamp();
            }

            var ratio = new double[MeasuredFrames];
            for (int i = 0; i < MeasuredFrames; i++) ratio[i] = view[i] / raw[i];
            output.WriteLine($"frame_ms_{map}: {Median(frame):F2}");
            output.WriteLine($"view_ms_{map}: {Median(view):F2}");
            output.WriteLine($"frame_vs_raw_{map}: {Median(ratio):F3}");
            output.WriteLine($"shadow_share_{map}: {Median(shadow):F3}");
            output.WriteLine($"sky_share_{map}: {Median(sky):F3}");
            output.WriteLine($"frame_alloc_bytes_{map}: {Median(alloc):F0}");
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

            if (Environment.GetEnvironmentVariable("RENDER_SHOTS") is { Length: > 0 } shots)
            {
                Directory.CreateDirectory(shots);
                var cam = Camera.GetMain(host)!;
                var pic = renderer.RenderToPicture(cam, Width, Height);
                File.WriteAllBytes(Path.Combine(shots, $"{map}.png"), Png.Encode(pic.Width, pic.Height, pic.Pixels));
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
