/*
 * Tests the small interface components: the Notify badge, Window panels, button press and
 * attention animations, rotating widgets and the preview tool with nothing to do. Scene hosts the
 * widgets a test builds and can add named sounds under a director. Tests then run frames and read
 * transforms, tweens and recorded plays. Several set the time scale to zero to prove that an
 * animation runs on real time.
 */
using Sandbox.Engine.Animation;
using Sandbox.Game.Content;

namespace Sandbox.Game.Tests.Presentation;

public class WidgetTests
{
    // A scene of its own with named sounds under a director, as the game scene lays them out.
    private static SoundDirector? Scene(GameWorld w, Action<Host, SoundDirector?> build, bool withSounds = true)
    {
        // Stays null when withSounds is false, and build receives that null too.
        SoundDirector? director = null;
        w.Host.Scenes.Register("Widgets", h =>
        {
            if (withSounds)
            {
                var root = h.CreateObject("SoundDirector");
                foreach (var name in new[] { "Sound_PressButton", "Show", "Hide" })
                {
                    var o = h.CreateObject(name, root.Transform);
                    var source = o.AddComponent<AudioSource>();
                    source.Clip = Sandbox.Game.Content.Sounds.Shared("UiClick");
                    source.Volume = 0.4f;
                    o.AddComponent<SoundManager>().Sound = source;
                }
                // Added after its children, because the director does not find sounds that were
                // missing or inactive when it was created.
                director = root.AddComponent<SoundDirector>();
            }
            // Runs inside the scene's builder, so the objects it creates belong to this scene and
            // variables captured by the test are set once LoadNow returns.
            build(h, director);
        });
        w.Host.Scenes.LoadNow("Widgets");
        return director;
    }

    [Theory]
    [InlineData(0, "0", false)]
    [InlineData(-3, "-3", false)]
    [InlineData(1, "1", true)]
    [InlineData(12, "12", true)]
    public void Notify_ShowsTheNumberAlways_AndTheBadgeOnlyForAPositiveCount(int count, string label, bool shown)
    {
        using var w = new GameWorld();
        Notify notify = null!;
        Scene(w, (h, _) =>
        {
            var o = h.CreateObject("Spawn");
            notify = o.AddComponent<Notify>();
            // The badge and the count are separate objects, so the number can be written while the
            // badge is hidden.
            notify._Vis = h.CreateObject("Badge", o.Transform);
            notify._TextCount = h.CreateObject("Count", o.Transform).AddComponent<Text>();
        }, withSounds: false);

        notify.ShowNotify(count);
        Assert.Equal(label, notify._TextCount!.Value);
        Assert.Equal(shown, notify._Vis!.ActiveSelf);
        // Init returns to a hidden badge and "0" whatever was shown before; the cases with a
        // positive count prove that it really hides it.
        notify.Init();
        Assert.False(notify._Vis.ActiveSelf);
        Assert.Equal("0", notify._TextCount.Value);
    }

    /// <summary>
    /// Holds the window and the objects it switches. Hud lies outside Root, so its state is not
    /// tied to the panel's own.
    /// </summary>
    private sealed class Panel
    {
        public Window Window = null!;
        public SceneObject Root = null!, Card = null!, Backdrop = null!, Hud = null!;
    }

    /// <summary>
    /// Builds a closed panel. When dressed is true it also gets sounds, a backdrop and a HUD to
    /// hide, and then sounds must not be null.
    /// </summary>
    private static Panel BuildPanel(Host h, SoundDirector? sounds, bool dressed)
    {
        var p = new Panel { Root = h.CreateObject("Modal") };
        p.Backdrop = h.CreateObject("Backdrop", p.Root.Transform);
        p.Card = h.CreateObject("Window", p.Root.Transform);
        p.Hud = h.CreateObject("Hud");
        var anim = p.Root.AddComponent<Animator>();
        anim.Controller = Window.ShowController("Window");
        // Without unscaled time the opening would stand still in the test that sets the time scale
        // to zero.
        anim.UnscaledTime = true;
        p.Window = p.Root.AddComponent<Window>();
        p.Window.Anim = anim;
        if (dressed)
        {
            var named = sounds!.GetComponentsInChildren<SoundManager>();
            p.Window.SoundShow = named.Single(m => m.SceneObject.Name == "Show");
            p.Window.SoundHide = named.Single(m => m.SceneObject.Name == "Hide");
            p.Window.FadeObj = p.Backdrop;
            p.Window.HidedObjects = new[] { p.Hud };
        }
        // Switched off last, once everything is wired, so that a test starts from a closed panel.
        p.Root.SetActive(false);
        p.Backdrop.SetActive(false);
        return p;
    }

    [Fact]
    public void Window_OpensWithItsAnimationSoundAndBackdrop_OnRealTime_AndVanishesAtOnceOnClosing()
    {
        using var w = new GameWorld();
        Panel p = null!;
        Scene(w, (h, s) => p = BuildPanel(h, s, dressed: true));
        w.Host.Time.TimeScale = 0f; // opened over a paused world

        p.Window.ShowWindow();
        // No frame has run yet: the panel, backdrop, HUD and sound all switch within the call
        // itself, and just the scaling needs time.
        Assert.True(p.Root.ActiveSelf);
        Assert.True(p.Window.Anim!.GetBool("show"));
        Assert.True(p.Backdrop.ActiveSelf);
        Assert.False(p.Hud.ActiveSelf);
        var play = Assert.Single(w.AudioBackend.Plays);
        // The opening sound plays at its source's own volume of 0.4.
        Assert.Equal(0.4f, play.Volume, 1e-4f);

        w.Frames(6);
        float mid = p.Card.Transform.LocalScale.X;
        // After 6 frames, about 0.1 s, the card is still partway through its opening; 30 more
        // bring it to full size.
        Assert.InRange(mid, 0.83f, 1.029f);
        w.Frames(30);
        Assert.Equal(1f, p.Card.Transform.LocalScale.X, 1e-3f);

        p.Window.HideWindow();
        Assert.False(p.Window.Anim.GetBool("show"));
        // Checked without running a frame: closing does not wait for an animation.
        Assert.False(p.Root.ActiveSelf);
        Assert.False(p.Backdrop.ActiveSelf);
        Assert.True(p.Hud.ActiveSelf);
        Assert.Equal(2, w.AudioBackend.Plays.Count);
        // The closing sound is expected at full volume, although its source is set to 0.4 like the
        // other.
        Assert.Equal(1f, w.AudioBackend.Plays[1].Volume, 1e-4f);

        // Opening again plays the opening from its start.
        p.Window.ShowWindow();
        w.Frame();
        w.Frame();
        // A card left at its final pose would still have scale 1, so a value under 0.95 shows that
        // the animation restarted.
        Assert.True(p.Card.Transform.LocalScale.X < 0.95f);
    }

    [Fact]
    public void Window_WithoutSoundsOrBackdrop_OpensAndClosesSilently_AndClosingAClosedPanelDoesNothing()
    {
        using var w = new GameWorld();
        Panel p = null!;
        Scene(w, (h, s) => p = BuildPanel(h, s, dressed: false));

        // The panel is already closed here, so this call must not play or change anything.
        Window.Switch(p.Root, false);
        Assert.Empty(w.AudioBackend.Plays);
        Window.Switch(p.Root, true);
        w.Frames(3);
        Assert.True(p.Root.ActiveSelf);
        // BuildPanel created a backdrop but did not hand it to the window, so opening must leave
        // it off.
        Assert.False(p.Backdrop.ActiveSelf);
        Window.Switch(p.Root, false);
        Assert.False(p.Root.ActiveSelf);
        Assert.Empty(w.AudioBackend.Plays);
    }

    [Fact]
    public void Press_SqueezesOnRealTime_Clicks_AndItsRewindAlsoStopsAPulseOnTheSameControl()
    {
        using var w = new GameWorld();
        ButtonPressAnim press = null!;
        SceneObject control = null!;
        var sounds = Scene(w, (h, s) =>
        {
            control = h.CreateObject("Play");
            // The attention pulse animates the same scale as the press, which is what makes the
            // two able to conflict.
            control.AddComponent<ButtonAttention>();
            press = control.AddComponent<ButtonPressAnim>();
            press._sounds = s;
        });
        w.Frames(9); // the pulse is on its way out
        // Confirms that the pulse is really running; otherwise the later check that it stopped
        // would prove nothing.
        Assert.True(control.Transform.LocalScale.X > 1.01f);

        // With game time frozen, any movement from here on comes from real time.
        w.Host.Time.TimeScale = 0f;
        press.Press();
        Assert.Single(w.AudioBackend.Plays);
        w.Frames(2);
        Assert.True(control.Transform.LocalScale.X < 1f, "the press squeezes the control");
        w.Frames(10);
        Assert.Equal(Vector3.One, control.Transform.LocalScale);
        // The tweens still exist but are paused, the pulse included.
        Assert.All(w.Tweens.TweensOf(control.Transform), t => Assert.True(t.IsPaused));
        // A scaled pulse could not move while time stood still, so time is restored and more
        // frames run to show that it has truly stopped.
        w.Host.Time.TimeScale = 1f;
        w.Frames(10);
        Assert.Equal(Vector3.One, control.Transform.LocalScale);
    }

    [Fact]
    public void Press_WithNoSoundDirector_IsSilent_AndAPressDuringAPressStillEndsAtTheRestingScale()
    {
        using var w = new GameWorld();
        ButtonPressAnim press = null!;
        Scene(w, (h, _) => press = h.CreateObject("Quit").AddComponent<ButtonPressAnim>(), withSounds: false);
        press.Press();
        w.Frame();
        // Lands one frame into the first squeeze, when the control is already off its resting
        // scale.
        press.Press();
        Assert.Equal(2, press.Presses);
        // The second press must not leave a second tween competing for the same scale.
        Assert.Single(w.Tweens.TweensOf(press.Transform));
        w.Frames(3);
        Assert.True(press.Transform.LocalScale.X < 1f, "the second press squeezes from the resting scale");
        w.Frames(10);
        // Had the second press taken the half-squeezed scale as its base, the control would come
        // to rest smaller than one.
        Assert.Equal(Vector3.One, press.Transform.LocalScale);
        Assert.Empty(w.AudioBackend.Plays);
    }

    [Fact]
    public void Rotations_MakeWholeTurns_TheImageTowardsNegativeAnglesAboutZ_TheObjectAboutY()
    {
        using var w = new GameWorld();
        RotateImage image = null!;
        RotateObj obj = null!;
        Scene(w, (h, _) =>
        {
            image = h.CreateObject("Spinner").AddComponent<RotateImage>();
            obj = h.CreateObject("Turntable").AddComponent<RotateObj>();
        }, withSounds: false);
        w.Frame(); // the turns start before the first frame and move from the next
        w.Frames(150); // 2.5 s: a quarter of the image's turn, most of the object's first
        var forward = Vector3.Transform(Vector3.UnitX, image.Transform.LocalRotation);
        // A quarter turn in 2.5 s means 10 s for a whole one. Turning x by -90 degrees about z
        // gives (0, -1, 0).
        Assert.Equal(-1f, forward.Y, 0.05f); // x turned towards -y: a negative turn about z
        var yaw = Vector3.Transform(Vector3.UnitZ, obj.Transform.LocalRotation);
        // 2.5 of 3 s: 300 degrees about y.
        Assert.Equal(MathF.Sin(300f * MathF.PI / 180f), yaw.X, 0.05f);
        // About 190 frames make some 3.17 s, just past the 3 s turn, so one loop must be complete.
        w.Frames(40); // past the end of the object's first turn it starts again
        Assert.True(w.Tweens.TweensOf(obj.Transform).Single().CompletedLoops >= 1);
    }

    [Fact]
    public void PreviewTool_WithNothingToPhotograph_StopsAtItsFirstCall_AndWritesNothing()
    {
        using var w = new GameWorld();
        var folder = Path.Combine(w.DataDir, "previews");
        MakeScreenShotsPreview tool = null!;
        // The empty item list leaves the tool without any object to photograph.
        Scene(w, (h, _) => tool = PreviewStudio.Build(h, Array.Empty<SpawnItemSO>(), folder), withSounds: false);
        w.Frames(100);
        // 100 frames are about 1.67 s and 130 about 2.17 s, so the tool's first call has to fall
        // between them.
        Assert.False(tool.Finished);
        w.Frames(30);
        Assert.True(tool.Finished);
        // The scheduled call must be cancelled too, or it would go on firing after the tool has
        // finished.
        Assert.False(tool.IsInvoking(nameof(MakeScreenShotsPreview.StartScreenshots)));
        Assert.False(Directory.Exists(folder));
    }
}
