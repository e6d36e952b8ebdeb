/*
 * Checks sound lookup by name in SoundDirector and the playback rules of SoundManager: rate
 * limiting, waiting for the end, looping and fading in. Build lays out a small scene of named
 * sounds, and the tests count the plays recorded by the world's audio backend instead of
 * listening. Time is advanced by hand through frames, and some checks change the time scale to
 * tell game time from real time.
 */
namespace Sandbox.Game.Tests.Presentation;

public class SoundTests
{
    private sealed class Sounds
    {
        public SoundDirector Director = null!;
        public SceneObject HiddenGroup = null!;
        /// <summary>
        /// Keyed by a test label because two of the sounds share the object name "Click".
        /// </summary>
        public readonly Dictionary<string, SoundManager> ByLabel = new();
    }

    // Under the director: "Click" (volume 0.3), "Click" (0.7), "Boom", and "Hidden" below an inactive group.
    private static Sounds Build(GameWorld w)
    {
        var built = new Sounds();
        w.Host.Scenes.Register("Sounds", h =>
        {
            var root = h.CreateObject("SoundDirector");
            SoundManager Add(string label, string name, Transform parent, float volume)
            {
                var o = h.CreateObject(name, parent);
                var source = o.AddComponent<AudioSource>();
                source.Clip = Sandbox.Game.Content.Sounds.Shared("UiClick");
                source.Volume = volume;
                var m = o.AddComponent<SoundManager>();
                m.Sound = source;
                built.ByLabel[label] = m;
                return m;
            }
            Add("click1", "Click", root.Transform, 0.3f);
            Add("click2", "Click", root.Transform, 0.7f);
            Add("boom", "Boom", root.Transform, 1f);
            built.HiddenGroup = h.CreateObject("Group", root.Transform);
            Add("hidden", "Hidden", built.HiddenGroup.Transform, 1f);
            built.HiddenGroup.SetActive(false);
            // Added last, once the sounds exist and the group is inactive: the director's lookup
            // reflects what was active when it was created.
            built.Director = root.AddComponent<SoundDirector>();
        });
        w.Host.Scenes.LoadNow("Sounds");
        return built;
    }

    [Fact]
    public void Lookup_FindsTheFirstOfTwoNames_AndNeverASoundInactiveAtCreation()
    {
        using var w = new GameWorld();
        var s = Build(w);

        Assert.Same(s.ByLabel["click1"], s.Director.GetSound("Click"));
        Assert.Same(s.ByLabel["boom"], s.Director.GetSound("Boom"));
        // Lookup is case-sensitive.
        Assert.Null(s.Director.GetSound("click"));
        s.HiddenGroup.SetActive(true);
        Assert.Null(s.Director.GetSound("Hidden"));
        Assert.Null(s.Director.PlaySound("Hidden", false, false, false));

        Assert.Same(s.ByLabel["click1"], s.Director.PlaySound("Click", false, false, false));
        // Exactly one play also shows that the failed "Hidden" request sounded nothing, and volume
        // 0.3 identifies the first "Click", since the second has 0.7.
        Assert.Equal(0.3f, Assert.Single(w.AudioBackend.Plays).Volume, 1e-5f);
    }

    [Fact]
    public void RateLimitedPlays_AreRefusedFor005ScaledSeconds_WithoutExtendingTheLimit()
    {
        using var w = new GameWorld();
        var boom = Build(w).ByLabel["boom"];
        int Plays() => w.AudioBackend.Plays.Count;

        boom.PlaySound(false, true);
        Assert.Equal(1, Plays());
        // 3 frames of 0.01 s bring game time to 0.03 s, inside the 0.05 s limit.
        w.Frames(3, 0.01f);
        boom.PlaySound(false, true); // refused at 0.03 s; must not push the limit to 0.08 s
        Assert.Equal(1, Plays());
        w.Host.Time.TimeScale = 0f;
        w.Frames(20, 0.01f); // the limit counts game time
        boom.PlaySound(false, true);
        Assert.Equal(1, Plays());
        w.Host.Time.TimeScale = 1f;
        // Game time is now 0.06 s: past the original limit of 0.05 s, but short of the 0.08 s that
        // the refused play would have caused had it restarted the limit.
        w.Frames(3, 0.01f);
        boom.PlaySound(false, true);
        Assert.Equal(2, Plays());
    }

    [Fact]
    public void PlainPlays_Overlap_WaitEndSkipsWhileSounding_AndLoopRestarts()
    {
        using var w = new GameWorld();
        var s = Build(w);
        var boom = s.ByLabel["boom"];

        s.Director.PlaySound("Boom", false, false, false);
        s.Director.PlaySound("Boom", false, false, false);
        Assert.Equal(2, w.AudioBackend.Plays.Count);
        // The first flag here means wait for the end: "Boom" is still sounding, so no third play
        // is recorded.
        boom.PlaySound(true, false);
        Assert.Equal(2, w.AudioBackend.Plays.Count);

        // The director's first flag asks for a loop. Unlike the waiting play, both calls start a
        // new one, taking the count from 2 to 4.
        s.Director.PlaySound("Boom", true, false, false);
        s.Director.PlaySound("Boom", true, false, false);
        Assert.Equal(4, w.AudioBackend.Plays.Count);
        Assert.Single(w.AudioBackend.Active.Values, v => v.Loop == boom.Sound!.Loop && w.AudioBackend.Plays[^1].Voice == v.Voice);
    }

    [Fact]
    public void FadeIn_RisesFromSilenceTowardsTheVolumeAtCreation()
    {
        using var w = new GameWorld();
        var click = Build(w).ByLabel["click2"];
        // Changed after creation to prove that the fade aims at the 0.7 stored earlier, not at the
        // current volume.
        click.Sound!.Volume = 0.1f;

        click.PlayFadeIn();
        Assert.Equal(0f, click.Volume);
        w.Frames(60);
        // The bounds come to 0.245 and 0.294, both above 0.1, so a fade towards the changed volume
        // would fail.
        Assert.InRange(click.Volume, 0.7f * (1 - 0.65f), 0.7f * (1 - 0.58f)); // about 61 % of the gap left after 1 s
    }
}
