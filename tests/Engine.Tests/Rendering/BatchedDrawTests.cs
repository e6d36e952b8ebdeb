/*
 * Checks that the renderer's cheaper ways of drawing give the picture the plain way gives. Each
 * window test opens a hidden 320 by 240 window, builds a scene through Scene and its helpers, and
 * reads pixels back with RenderToPicture or from the screen. Figures are drawn with and without
 * BatchedFigure and compared by Differing; particles are checked against blend sums worked out by
 * hand; the scaled view is held against a full-size one. Draw counts come from LastStats, which
 * tells of the latest render, so they are read right after it.
 */
using System.Numerics;
using Raylib_cs;
using Sandbox.Engine.Rendering;

namespace Sandbox.Engine.Tests.Rendering;

/// <summary>Figures, particles and the scaled view: drawn in fewer calls, looking as they did part by part.</summary>
[Collection("Window")]
public class BatchedDrawTests
{
    /// <summary>
    /// Raylib holds one window per process, so the class sits in the Window collection, whose tests
    /// don't run side by side, and each test closes its window on the way out, even when it fails.
    /// </summary>
    private sealed class TestWindow : IDisposable
    {
        public TestWindow()
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Assert.True(Sandbox.Engine.Platform.RaylibWindow.Open(320, 240, "batch test", ConfigFlags.HiddenWindow), "the test window did not open");
        }

        public void Dispose() => Raylib.CloseWindow();
    }

    /// <summary>
    /// Fog is off and the sun fixed so that these two can't shift colours between pictures. The
    /// screen size matches the window's, which the projected points and pixel comparisons rely on.
    /// </summary>
    private static (Host Host, RenderSystem Render, Camera Camera) Scene(Vector3 camAt, Vector3 lookAt)
    {
        var host = new Host();
        host.Screen.Width = 320;
        host.Screen.Height = 240;
        var render = host.AddSystem(new RenderSystem(host));
        render.Settings.FogEnabled = false;
        render.Settings.SunDirection = new Vector3(0.3f, -1, 0.4f);
        var o = host.CreateObject("cam");
        o.Transform.Position = camAt;
        o.Transform.LookAt(lookAt);
        return (host, render, o.AddComponent<Camera>());
    }

    // A little figure: a body, a head on a turned neck and a glowing band that casts no shadow, on its own meshes.
    private static readonly Mesh Body = Mesh.Box(new Vector3(0.8f, 1.2f, 0.5f));
    private static readonly Mesh Head = Mesh.Sphere(0.3f);
    private static readonly Mesh Band = Mesh.Box(new Vector3(0.9f, 0.1f, 0.6f));

    /// <summary>
    /// The head hangs on the turned neck under the body, 0.6 + 0.9 = 1.5 above the root, so a batch
    /// must combine the whole chain of transforms. The head's renderer is returned so that a test
    /// can hide, tint or remesh it.
    /// </summary>
    private static (SceneObject Root, MeshRenderer Head, MeshRenderer Band) Figure(Host host, Vector3 at, Color armour)
    {
        var root = host.CreateObject("figure");
        root.Transform.Position = at;
        var body = host.CreateObject("body", root.Transform);
        body.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        body.AddComponent<MeshRenderer>().Set(Body, new Material(armour, 0.3f));
        var neck = host.CreateObject("neck", body.Transform);
        neck.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        neck.Transform.LocalRotation = MathX.Euler(0, 35, 20);
        var head = neck.AddComponent<MeshRenderer>().Set(Head, new Material(Color.White, 0.6f));
        var bandObject = host.CreateObject("band", body.Transform);
        bandObject.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        var band = bandObject.AddComponent<MeshRenderer>().Set(Band, new Material(Color.White) { Emission = new Color(0.2f, 0.8f, 1f) });
        band.CastShadows = false;
        return (root, head, band);
    }

    /// <summary>
    /// Counts pixels where red, green or blue is off by more than the tolerance, by default three
    /// of 255 levels; alpha is ignored. Both pictures must have the same size, as b is read at a's
    /// coordinates.
    /// </summary>
    private static int Differing(Picture a, Picture b, float tolerance = 3f / 255f)
    {
        int n = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                if (MathF.Abs(p.R - q.R) > tolerance || MathF.Abs(p.G - q.G) > tolerance || MathF.Abs(p.B - q.B) > tolerance) n++;
            }
        return n;
    }

    [WindowFact]
    public void Figures_DrawAsTheirPartsDid_InOneCallPerKindAndPass()
    {
        using var window = new TestWindow();
        var (host, render, cam) = Scene(new Vector3(0, 3, -7), new Vector3(0, 1, 0));
        var ground = host.CreateObject("ground").AddComponent<MeshRenderer>().Set(Mesh.Plane(20, 20), new Material(new Color(0.7f, 0.7f, 0.7f)));
        ground.CastShadows = false;
        var figures = new List<(SceneObject Root, MeshRenderer Head, MeshRenderer Band)>();
        for (int i = 0; i < 4; i++) figures.Add(Figure(host, new Vector3(-3 + i * 2, 0, i % 2), i % 2 == 0 ? Color.Red : Color.Blue));
        // One hidden head: neither drawn nor shadowed, batched or not.
        figures[1].Head.Enabled = false;
        // The finally block disposes the renderer before the using closes the window, since its
        // GPU resources need a live context to be freed.
        try
        {
            var partByPart = render.RenderToPicture(cam);
            int unbatchedCalls = render.LastStats.DrawCalls;
            // Nothing but the BatchedFigure components is added between the two renders, so a
            // difference in picture or draw count comes from batching.
            var batches = figures.Select(f => f.Root.AddComponent<BatchedFigure>()).ToList();
            var batched = render.RenderToPicture(cam);
            int batchedCalls = render.LastStats.DrawCalls;

            Assert.True(Differing(partByPart, batched) < 20, $"{Differing(partByPart, batched)} pixels differ between the figures drawn part by part and batched");
            // Part by part: three meshes lit and two casting; batched: one lit draw and one into the shadow map.
            Assert.Equal(unbatchedCalls - 3, batchedCalls);

            // A part gone see-through sends its figure back to part by part; the picture still matches.
            figures[2].Head.Tint = new Color(1, 1, 1, 0.5f);
            var mixedBatched = render.RenderToPicture(cam);
            // With batching off, the same scene gives the reference, see-through head included.
            foreach (var b in batches) b.Enabled = false;
            var mixedParts = render.RenderToPicture(cam);
            Assert.True(Differing(mixedParts, mixedBatched) < 20, $"{Differing(mixedParts, mixedBatched)} pixels differ with a see-through head");
        }
        finally { render.Dispose(); }
    }

    [WindowFact]
    public void Figures_PickUpAPartThatChangedMesh()
    {
        using var window = new TestWindow();
        var (host, render, cam) = Scene(new Vector3(0, 2, -5), new Vector3(0, 1, 0));
        var (root, head, _) = Figure(host, Vector3.Zero, Color.Green);
        root.AddComponent<BatchedFigure>();
        try
        {
            // The first render lets the batch take in the old head; without it the change of mesh
            // would go untested.
            render.RenderToPicture(cam);
            head.Mesh = Mesh.Box(new Vector3(0.6f, 0.6f, 0.6f));
            var changed = render.RenderToPicture(cam);
            root.GetComponent<BatchedFigure>()!.Enabled = false;
            var expected = render.RenderToPicture(cam);
            Assert.True(Differing(expected, changed) < 20, $"{Differing(expected, changed)} pixels differ after the head changed mesh");
        }
        finally { render.Dispose(); }
    }

    /// <summary>
    /// Makes exactly one motionless particle: no play on awake, no rate, no speed, and a lifetime
    /// of 100 keeps it alive. At size 2.4 it reaches 1.2 either side, so sprites at x = -1.5 and
    /// 1.5 leave a gap of 0.6.
    /// </summary>
    private static ParticleSystem Sprite(Host host, Vector3 at, Color color, ParticleBlend blend, Picture? texture)
    {
        var o = host.CreateObject("particles");
        o.Transform.Position = at;
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.RateOverTime = 0;
        ps.StartSpeed = 0;
        ps.StartSize = 2.4f;
        ps.StartLifetime = 100f;
        ps.StartColor = color;
        ps.Blend = blend;
        ps.Texture = texture;
        ps.Emit(1);
        return ps;
    }

    [WindowFact]
    public void Particles_OfEveryBlendAndSprite_BlendAsBefore_InOneDraw()
    {
        using var window = new TestWindow();
        var (host, render, cam) = Scene(new Vector3(0, 0, -5), Vector3.Zero);
        var back = new Color(0.2f, 0.2f, 0.6f);
        var wall = host.CreateObject("wall");
        wall.Transform.Position = new Vector3(0, 0, 3);
        // Unlit, so the wall shows its own colour and the sums below can use it.
        wall.AddComponent<MeshRenderer>().Set(Mesh.Box(new Vector3(20, 20, 0.1f)), new Material(back) { Unlit = true });
        var solid = new Picture(16, 16);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++) solid.SetPixel(x, y, Color.White);
        var halfSolid = new Picture(32, 32);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++) halfSolid.SetPixel(x, y, new Color(1, 1, 1, 0.5f));
        try
        {
            // Counted before any particle exists, so that the two sprites, unlike in blend and
            // texture, must add exactly one call.
            render.RenderToPicture(cam);
            int withoutParticles = render.LastStats.DrawCalls;
            // Left: straight alpha, half red over the wall. Right: additive green through a half-clear sprite.
            Sprite(host, new Vector3(-1.5f, 0, 0), new Color(1, 0, 0, 0.5f), ParticleBlend.Alpha, solid);
            Sprite(host, new Vector3(1.5f, 0, 0), new Color(0, 1, 0, 1f), ParticleBlend.Additive, halfSolid);
            var pic = render.RenderToPicture(cam);
            Assert.Equal(withoutParticles + 1, render.LastStats.DrawCalls);
            Assert.Equal(2, render.LastStats.Particles);

            var left = cam.WorldToScreenPoint(new Vector3(-1.5f, 0, 0));
            var right = cam.WorldToScreenPoint(new Vector3(1.5f, 0, 0));
            var l = pic.GetPixel((int)left.X, (int)left.Y);
            var r = pic.GetPixel((int)right.X, (int)right.Y);
            const float e = 0.03f;
            // Alpha: red is 0.5 + 0.2 * 0.5 = 0.6 and blue 0.6 * 0.5 = 0.3. Additive: the sprite's
            // half alpha adds 0.5 to green, from 0.2 to 0.7, and leaves the wall's red and blue
            // alone.
            Assert.True(MathF.Abs(l.R - (0.5f + back.R * 0.5f)) < e && MathF.Abs(l.B - back.B * 0.5f) < e, $"alpha pixel {l}");
            Assert.True(MathF.Abs(r.G - (back.G + 0.5f)) < e && MathF.Abs(r.R - back.R) < e && MathF.Abs(r.B - back.B) < e, $"additive pixel {r}");
        }
        finally { render.Dispose(); }
    }

    /// <summary>
    /// Finite values are held between 0.5 and 1, so 0.2 becomes 0.5 and 3 becomes 1. NaN and
    /// negative infinity both give 1, the latter not the lower bound. No window is needed, as
    /// nothing is drawn.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.75f, 0.75f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.2f, 0.5f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.NegativeInfinity, 1f)]
    public void ResolutionScale_IsCleaned(float given, float kept)
    {
        var render = new RenderSystem(new Host()) { ResolutionScale = given };
        Assert.Equal(kept, render.ResolutionScale);
    }

    [WindowFact]
    public void ScaledView_FillsTheWindowTheRightWayUp_AndPicturesStayFull()
    {
        using var window = new TestWindow();
        var (host, render, cam) = Scene(Vector3.Zero, MathX.Forward);
        // One box lies to the right and one above, so a view flipped or mirrored would put them
        // elsewhere.
        host.CreateObject("red").AddComponent<MeshRenderer>().Set(Mesh.Box(), new Material(Color.Red) { Unlit = true }).Transform.Position = new Vector3(2.5f, 0, 8);
        host.CreateObject("green").AddComponent<MeshRenderer>().Set(Mesh.Box(), new Material(Color.Green) { Unlit = true }).Transform.Position = new Vector3(0, 2.2f, 8);
        try
        {
            var full = render.RenderToPicture(cam, 320, 240);
            render.ResolutionScale = 0.5f;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            render.Render();
            // Read before EndDrawing, which swaps the buffers and may leave this frame's pixels
            // undefined.
            var image = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            Picture screen;
            unsafe
            {
                // Four bytes a pixel makes the buffer length below right; the copy must be made
                // before UnloadImage frees the memory.
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                var pixels = new byte[image.Width * image.Height * 4];
                new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
                screen = new Picture(image.Width, image.Height, pixels);
                Raylib.UnloadImage(image);
            }
            Assert.Equal((320, 240), (screen.Width, screen.Height));
            // The boxes sit where the full view has them; only their edges soften.
            int far = Differing(full, screen, 0.25f);
            // Up to 1535 of the 76800 pixels may be off by more than a quarter, which leaves room
            // for the softened edges.
            Assert.True(far < 320 * 240 / 50, $"{far} pixels of the stretched view are far from the full one");

            var picture = render.RenderToPicture(cam, 320, 240);
            Assert.True(Differing(full, picture) < 10, "an off-screen picture is drawn at full resolution whatever the scale");
        }
        finally { render.Dispose(); }
    }
}
