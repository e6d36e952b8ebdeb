using System.Numerics;
using Sandbox.Engine;
using Sandbox.Engine.Audio;
using Sandbox.Engine.Navigation;
using Sandbox.Engine.UI;
using Sandbox.Game;
using Sandbox.Game.Content;

namespace Sandbox.Bench;

/// <summary>
/// What the interface costs a frame on the real game's in-game screen, built headlessly from the game content:
/// bytes the interface's own frame work allocates (its input handling, layout and drawing through a painter
/// that draws nothing), and how many layout passes it runs, with the player idle and with the pointer sweeping
/// over the buttons.
/// </summary>
public sealed class UiBench : IBenchSuite
{
    private const int Frames = 240;

    public string Name => "ui";

    public void Run(TextWriter output)
    {
        string dir = Path.Combine(Path.GetTempPath(), "sandbox-bench-ui-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            var host = new Host();
            GameEnvironment.Install(host, dir, new GameConfig(), new RecordingAnalyticsClient()).Social = new LocalSocialSdk();
            var script = new ScriptedInputSource();
            var input = host.AddSystem(new Input(host, script));
            host.AddSystem(new PhysicsWorld(host));
            host.AddSystem(new NavMesh());
            host.AddSystem(new TweenSystem(host));
            host.AddSystem(new AudioSystem(host, new RecordingAudioBackend()));
            // The probes sit right around the interface, so they count its allocations and nobody else's.
            var before = host.AddSystem(new AllocationProbe(null));
            var ui = host.AddSystem(new UiSystem(host, input, new SilentPainter()));
            var after = host.AddSystem(new AllocationProbe(before));

            var content = GameContent.Build(host);
            Scenes.Register(host, content);
            host.Scenes.LoadNow(GameScenes.Game);
            host.RunFrames(60);

            var idle = Measure(host, ui, after, _ => { });
            // Across the action buttons in the bottom-right corner and back over the open view.
            var w = host.Screen.Width;
            var sweep = Measure(host, ui, after, i =>
            {
                float t = i % 60 / 59f;
                script.MovePointer(new Vector2(w * (0.55f + 0.44f * t), 60 + 260 * t));
            });

            int nodes = 0;
            foreach (var c in ui.Canvases)
                if (c.IsActiveAndEnabled && c.IsRoot) nodes += c.Tree.Nodes.Count;
            output.WriteLine($"ui_alloc_bytes_per_frame: {idle.Bytes}");
            output.WriteLine($"ui_layouts_per_frame: {idle.Layouts:0.000}");
            output.WriteLine($"ui_scaled_replacements_per_frame: {idle.Scaled:0.000}");
            output.WriteLine($"ui_alloc_bytes_per_frame_pointer_moving: {sweep.Bytes}");
            output.WriteLine($"ui_layouts_per_frame_pointer_moving: {sweep.Layouts:0.000}");
            output.WriteLine($"ui_nodes_on_screen: {nodes}");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static (long Bytes, double Layouts, double Scaled) Measure(Host host, UiSystem ui, AllocationProbe probe, Action<int> beforeFrame)
    {
        for (int i = 0; i < 30; i++)
        {
            beforeFrame(i);
            host.RunFrame(1f / 60f);
        }
        var bytes = new long[Frames];
        int passes = ui.LayoutPasses, scaled = ui.ScaledPlacements;
        for (int i = 0; i < Frames; i++)
        {
            beforeFrame(i);
            probe.Reset();
            host.RunFrame(1f / 60f);
            bytes[i] = probe.Bytes;
        }
        Array.Sort(bytes);
        return (bytes[Frames / 2], (double)(ui.LayoutPasses - passes) / Frames, (double)(ui.ScaledPlacements - scaled) / Frames);
    }

    // Placed before the interface it notes the thread's allocation count; placed after, it adds what happened since.
    private sealed class AllocationProbe(AllocationProbe? start) : IEngineSystem
    {
        private long _mark;

        public long Bytes { get; private set; }

        public void Reset() => Bytes = 0;

        void IEngineSystem.BeginFrame() => Note();

        void IEngineSystem.Render() => Note();

        private void Note()
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (start is null) _mark = now;
            else Bytes += now - start._mark;
        }
    }

    // Draws nothing, keeps nothing: drawing runs in full, the painter adds no garbage of its own.
    private sealed class SilentPainter : IUiPainter
    {
        public ITextMeasurer Measurer { get; } = new ApproximateTextMeasurer();
        public void FillRect(Rect r, Color color, float radius) { }
        public void StrokeRect(Rect r, Color color, float width, float radius) { }
        public void FillCircle(Vector2 center, float radius, Color color) { }
        public void StrokeCircle(Vector2 center, float radius, float width, Color color) { }
        public void DrawLine(Vector2 a, Vector2 b, float width, Color color) { }
        public void DrawSprite(Sprite sprite, Rect r, Color tint, float rotation, Vector2 pivot) { }
        public void DrawText(string text, Vector2 topLeft, float size, FontStyle style, Color color) { }
        public void PushClip(Rect r) { }
        public void PopClip() { }
    }
}
