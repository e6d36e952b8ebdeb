/*
 * Renders small scenes into an off-screen picture and checks the pixels that come back. A test
 * opens a hidden window first, because drawing needs a GL context, then gets its host, render
 * system and camera from Scene, fills the scene with Box, and reads the result of RenderToPicture.
 * The render system is disposed in a finally block, while the window closes only as the method
 * ends, so the render system goes while its context still exists. The sky tests draw one view with
 * SkyShortcuts on and off and compare the two pictures channel by channel.
 */
using System.Numerics;
using Raylib_cs;
using Sandbox.Engine.Rendering;

namespace Sandbox.Engine.Tests.Rendering;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because
/// raylib keeps one window per process.
/// </summary>
[Collection("Window")]
public class RenderWindowTests
{
    /// <summary>A hidden window for the GL context; opened and closed inside each test.</summary>
    private sealed class TestWindow : IDisposable
    {
        /// <summary>
        /// A failed open throws from here, so Dispose never runs for a window that did not open.
        /// </summary>
        public TestWindow()
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Assert.True(Sandbox.Engine.Platform.RaylibWindow.Open(320, 240, "render test", ConfigFlags.HiddenWindow), "the test window did not open");
        }

        public void Dispose() => Raylib.CloseWindow();
    }

    /// <summary>
    /// The screen size set here becomes the picture's size, so the pixel coordinates in a test
    /// depend on the width and height it passes.
    /// </summary>
    private static (Host Host, RenderSystem Render, Camera Camera) Scene(int width, int height, Vector3 camAt, Vector3 lookAt)
    {
        var host = new Host();
        host.Screen.Width = width;
        host.Screen.Height = height;
        var render = host.AddSystem(new RenderSystem(host));
        // Without fog, box colours reach the picture unmixed and can be held to tight limits such
        // as 0.9. Sky_Shortcuts turns it back on.
        render.Settings.FogEnabled = false;
        var o = host.CreateObject("cam");
        o.Transform.Position = camAt;
        o.Transform.LookAt(lookAt);
        return (host, render, o.AddComponent<Camera>());
    }

    /// <summary>
    /// Unlit by default, so sun and shadow do not change the colour a test looks for. Scale is
    /// nullable because Vector3.One is no compile-time constant and cannot be a default value.
    /// </summary>
    private static MeshRenderer Box(Host host, Vector3 at, Color color, bool unlit = true, Vector3? scale = null)
    {
        var o = host.CreateObject("box");
        o.Transform.Position = at;
        o.Transform.LocalScale = scale ?? Vector3.One;
        return o.AddComponent<MeshRenderer>().Set(Mesh.Box(), new Material(color) { Unlit = unlit });
    }

    /// <summary>
    /// The weights add up to 1, so full white gives 1 and a limit of 0.95 reads as 95% of white.
    /// </summary>
    private static float Luma(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;

    [WindowFact]
    public void RenderToPicture_WritesAPngOfTheCamerasPixelSize()
    {
        using var window = new TestWindow();
        var (host, render, cam) = Scene(400, 300, new Vector3(0, 2, -6), Vector3.Zero);
        Box(host, Vector3.Zero, Color.Red, unlit: false);
        try
        {
            var pic = render.RenderToPicture(cam);
            Assert.True(render.IsReady);
            var path = Path.Combine(Path.GetTempPath(), $"render-{Guid.NewGuid():N}.png");
            pic.SavePng(path);
            var (w, h, rgba) = PostAndPictureTests.ReadPng(File.ReadAllBytes(path));
            // Deleted before the asserts, so a wrong size or alpha leaves no file behind.
            File.Delete(path);
            Assert.Equal((400, 300), (w, h));
            // Four bytes a pixel with alpha last: pixel 10 has its alpha at byte 43.
            Assert.All(Enumerable.Range(0, w * h), i => Assert.Equal(255, rgba[i * 4 + 3]));
            // The lit box is in the middle and red; the corner is sky, not the clear colour.
            var mid = pic.GetPixel(200, 150);
            Assert.True(mid.R > 0.4f && mid.G < 0.3f, $"middle pixel {mid}");
            var sky = pic.GetPixel(5, 5);
            Assert.True(sky.B > sky.R && sky.B > 0.5f, $"sky pixel {sky}");
        }
        finally { render.Dispose(); }
    }

    /// <summary>
    /// One box to the right and one above tell a mirrored picture from a flipped one. Requiring
    /// zero pixels in the wrong half also catches a box that straddles the middle.
    /// </summary>
    [WindowFact]
    public void LeftHandedView_ShowsABoxAtPlusX_OnTheRightHalf()
    {
        using var window = new TestWindow();
        var (host, render, cam) = Scene(320, 240, Vector3.Zero, MathX.Forward);
        Box(host, new Vector3(2.5f, 0, 8), Color.Red);
        Box(host, new Vector3(0, 2.2f, 8), Color.Green);
        try
        {
            var pic = render.RenderToPicture(cam);
            int redLeft = 0, redRight = 0, greenTop = 0, greenBottom = 0;
            for (int y = 0; y < pic.Height; y++)
                for (int x = 0; x < pic.Width; x++)
                {
                    var c = pic.GetPixel(x, y);
                    // Only nearly pure colours count, which leaves out the sky and any blended
                    // edge pixels. Row 0 is the top, so a small y is the upper half.
                    if (c.R > 0.9f && c.G < 0.1f && c.B < 0.1f) { if (x < pic.Width / 2) redLeft++; else redRight++; }
                    if (c.G > 0.9f && c.R < 0.1f && c.B < 0.1f) { if (y < pic.Height / 2) greenTop++; else greenBottom++; }
                }
            Assert.True(redRight > 200, $"red pixels right {redRight}");
            Assert.Equal(0, redLeft);
            Assert.True(greenTop > 200, $"green pixels top {greenTop}");
            Assert.Equal(0, greenBottom);
        }
        finally { render.Dispose(); }
    }

    [WindowFact]
    public void Sun_CastsAShadow_UnderABox()
    {
        using var window = new TestWindow();
        var (host, render, cam) = Scene(320, 240, new Vector3(0, 6, -6), Vector3.Zero);
        // Light falling straight down puts the shadow directly below the box, around the origin.
        render.Settings.SunDirection = new Vector3(0, -1, 0);
        var ground = host.CreateObject("ground").AddComponent<MeshRenderer>().Set(Mesh.Plane(20, 20), new Material(Color.White));
        // Leaves the box as the only thing that can cast a shadow.
        ground.CastShadows = false;
        // For a unit mesh the box spans y 1 to 2 and z -0.75 to 0.75. The camera's line to the
        // origin runs along y = -z, so it is at 0.75 when it reaches the front face and passes
        // just beneath: the shadowed ground stays visible.
        Box(host, new Vector3(0, 1.5f, 0), Color.Gray, unlit: false, scale: new Vector3(1.5f, 1, 1.5f));
        try
        {
            var pic = render.RenderToPicture(cam);
            var under = cam.WorldToScreenPoint(Vector3.Zero);
            var open = cam.WorldToScreenPoint(new Vector3(3, 0, 0));
            float shaded = Luma(pic.GetPixel((int)under.X, (int)under.Y));
            float lit = Luma(pic.GetPixel((int)open.X, (int)open.Y));
            // A ratio, not a fixed brightness: ground at 0.5 in shadow needs more than 0.7 in the
            // open.
            Assert.True(lit > shaded * 1.4f, $"lit {lit} vs shadowed {shaded}");
        }
        finally { render.Dispose(); }
    }

    [WindowFact]
    public void Sky_FillsAnEmptyView_ZenithOverheadHorizonAtEyeLevel()
    {
        using var window = new TestWindow();
        var (_, render, cam) = Scene(320, 240, Vector3.Zero, MathX.Forward);
        var s = render.Settings;
        (s.SkyZenith, s.SkyHorizon, s.SkyGround) = (new Color(0.1f, 0.2f, 0.9f), new Color(0.9f, 0.9f, 0.8f), new Color(0.3f, 0.3f, 0.3f));
        // The sun straight below, so no glow lands on what is checked.
        s.SunDirection = MathX.Up;
        try
        {
            // The tiny x keeps the view off the exact vertical, where forward and up are parallel
            // and their cross product gives no sideways axis.
            cam.Transform.LookAt(new Vector3(0.001f, 1, 0));
            var up = render.RenderToPicture(cam);
            Near(s.SkyZenith, up.GetPixel(160, 120), 0.02f, "overhead");
            // The picture starts out the horizon colour: a hole anywhere would show it.
            for (int y = 0; y < up.Height; y++)
                for (int x = 0; x < up.Width; x++)
                {
                    var c = up.GetPixel(x, y);
                    // The sky shifts toward the horizon colour away from the centre, so a pixel
                    // only has to be closer to the zenith colour than to the horizon's.
                    Assert.True(Distance(c, s.SkyZenith) < Distance(c, s.SkyHorizon), $"pixel {x},{y} {c} is not sky near the zenith");
                }
            cam.Transform.LookAt(MathX.Forward);
            var level = render.RenderToPicture(cam);
            // Of 240 rows, 119 is the last one above the middle, so it looks just over the horizon
            // and not at the ground colour.
            Near(s.SkyHorizon, level.GetPixel(160, 119), 0.03f, "at eye level");
            Assert.True(Distance(level.GetPixel(160, 0), s.SkyZenith) < Distance(level.GetPixel(160, 119), s.SkyZenith), "bluer upward");
        }
        finally { render.Dispose(); }

        static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
        // Judges the worst single channel, whereas Distance adds all three up and serves only to
        // rank colours.
        static void Near(Color want, Color got, float within, string where) =>
            Assert.True(MathF.Max(MathF.Max(MathF.Abs(want.R - got.R), MathF.Abs(want.G - got.G)), MathF.Abs(want.B - got.B)) <= within,
                $"{where}: {got}, wanted {want}");
    }

    [WindowFact]
    public void Sky_Shortcuts_LeaveThePictureAsItIs()
    {
        using var window = new TestWindow();
        var (host, render, cam) = Scene(320, 240, new Vector3(0, 1.7f, 0), new Vector3(0, 1.7f, 10));
        render.Settings.FogEnabled = true;
        // A floor, two walls with a gap between them, a turned block: boxes hide some of the sky, not all of it.
        Box(host, new Vector3(0, -0.5f, 0), Color.Gray, unlit: false, scale: new Vector3(300, 1, 300));
        // The walls span x -13 to -1 and 1 to 13, which leaves a gap two units wide straight
        // ahead.
        Box(host, new Vector3(-7, 6, 20), Color.Red, unlit: false, scale: new Vector3(12, 12, 1));
        Box(host, new Vector3(7, 6, 20), Color.Red, unlit: false, scale: new Vector3(12, 12, 1));
        Box(host, new Vector3(0, 10, 40), Color.Green, unlit: false, scale: new Vector3(10, 4, 4)).Transform.Rotation =
            Quaternion.CreateFromYawPitchRoll(0.6f, 0.3f, 0.2f);
        // SunDirection is the way the light travels, so its negative looks into the sun.
        var toSun = -Vector3.Normalize(render.Settings.SunDirection);
        int hidden = 0;
        try
        {
            // Nearly level, steeply up, into the sun, and down at the floor.
            foreach (var look in new[] { new Vector3(0, 0.05f, 1), new Vector3(0.3f, 0.8f, 0.5f), toSun, new Vector3(0, -0.6f, 1) })
            {
                cam.Transform.LookAt(cam.Transform.Position + look);
                render.SkyShortcuts = false;
                var plain = render.RenderToPicture(cam);
                render.SkyShortcuts = true;
                var quick = render.RenderToPicture(cam);
                // Summed over the views, since one of them may rightly hide nothing; only a total
                // of zero makes the test pointless.
                hidden += render.SkyHiddenCells;
                int worst = 0;
                // Keeps the largest difference of any channel in any pixel; one step is allowed
                // for rounding.
                for (int i = 0; i < plain.Pixels.Length; i++) worst = Math.Max(worst, Math.Abs(plain.Pixels[i] - quick.Pixels[i]));
                Assert.True(worst <= 1, $"looking along {look}: a channel moved by {worst}");
            }
            Assert.True(hidden > 0, "no sky cell was left out, so nothing was compared");
        }
        finally { render.Dispose(); }
    }

    // The sky's tiles are kept while the view and its boxes stay put; a box that moves or goes must not leave a
    // hole where it hid the sky.
    [WindowFact]
    public void Sky_ComesBack_WhereABoxThatHidItMovedAwayOrWentOut()
    {
        using var window = new TestWindow();
        var (host, render, cam) = Scene(320, 240, Vector3.Zero, MathX.Forward);
        // The front face is 4.5 away and reaches 20 to each side, about 77 degrees off centre, so
        // it fills the view.
        var wall = Box(host, new Vector3(0, 0, 5), Color.Red, scale: new Vector3(40, 40, 1));
        try
        {
            // This first picture leaves tiles with hidden cells behind; without it the move would
            // have nothing outdated to expose.
            render.RenderToPicture(cam);
            Assert.True(render.SkyHiddenCells > 0, "the wall hid no cell, so nothing is tested");

            wall.Transform.Position = new Vector3(200, 0, 5);
            SameAsPlainSky("moved away");

            wall.Transform.Position = new Vector3(0, 0, 5);
            // Hides the cells again, so that switching off is tested from the same state as moving
            // away.
            render.RenderToPicture(cam);
            Assert.True(render.SkyHiddenCells > 0);
            wall.SceneObject.SetActive(false);
            SameAsPlainSky("switched off");
        }
        finally { render.Dispose(); }

        // The quick picture must come first, straight after the change, because a plain one in
        // between could disturb the kept tiles. The shortcuts are switched back on for the next
        // step.
        void SameAsPlainSky(string what)
        {
            var quick = render.RenderToPicture(cam);
            render.SkyShortcuts = false;
            var plain = render.RenderToPicture(cam);
            render.SkyShortcuts = true;
            int worst = 0;
            for (int i = 0; i < plain.Pixels.Length; i++) worst = Math.Max(worst, Math.Abs(plain.Pixels[i] - quick.Pixels[i]));
            Assert.True(worst <= 1, $"{what}: a channel is off by {worst} where the sky should be");
        }
    }

    [WindowFact]
    public void Vignette_DarkensTheCorners_OnlyWhileActive()
    {
        using var window = new TestWindow();
        var (host, render, cam) = Scene(320, 240, Vector3.Zero, MathX.Forward);
        // A white unlit wall across the whole view, so any darkening comes from the vignette.
        Box(host, new Vector3(0, 0, 3), Color.White, scale: new Vector3(20, 20, 1));
        var vignette = host.CreateObject("post").AddComponent<PostProcessVolume>().Profile!.Add<Vignette>();
        vignette.Intensity = 0.8f;
        try
        {
            // The same effect is toggled between two pictures of an unchanged scene, so nothing
            // else can explain a difference.
            vignette.Active = false;
            var plain = render.RenderToPicture(cam);
            vignette.Active = true;
            var dark = render.RenderToPicture(cam);
            Assert.True(Luma(plain.GetPixel(2, 2)) > 0.95f);
            Assert.True(Luma(dark.GetPixel(2, 2)) < 0.5f, $"corner {dark.GetPixel(2, 2)}");
            Assert.True(Luma(dark.GetPixel(160, 120)) > 0.95f, "the centre stays clear");
        }
        finally { render.Dispose(); }
    }
}
