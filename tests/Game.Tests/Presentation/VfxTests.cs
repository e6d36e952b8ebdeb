/*
 * Tests VfxManager, which spawns copies of effect templates by name or from an emoji pool. Build
 * creates the templates, loads a scene with a manager that knows them, and tags each template with
 * a Marker. The copies carry the tag too, so Live can find the effects in the scene and tell which
 * template each came from.
 */
namespace Sandbox.Game.Tests.Presentation;

public class VfxTests
{
    /// <summary>
    /// Two templates share the name "Spark", so a tag is needed to tell their copies apart.
    /// </summary>
    public sealed class Marker : Component
    {
        public string Tag = "";
    }

    private static VfxManager Build(GameWorld w, bool withEmoji = true)
    {
        SceneObject Template(string name, string tag)
        {
            var t = w.Host.CreateTemplate(name);
            t.AddComponent<Marker>().Tag = tag;
            t.AddComponent<ParticleSystem>();
            return t;
        }
        var spark1 = Template("Spark", "first");
        var spark2 = Template("Spark", "second");
        var smoke = Template("Smoke", "smoke");
        var emoji = Template("Emoji", "emoji");
        VfxManager vfx = null!;
        w.Host.Scenes.Register("Fx", h =>
        {
            vfx = h.CreateObject("VfxManager").AddComponent<VfxManager>();
            // List order matters: "first" comes before "second", and lookup by name must take the
            // earlier one.
            vfx._VfxList.AddRange(new[] { spark1, smoke, spark2 });
            if (withEmoji) vfx._EmojiVFX.Add(emoji);
        });
        w.Host.Scenes.LoadNow("Fx");
        return vfx;
    }

    /// <summary>
    /// Templates carry a Marker too but are not found here, so an empty list means no effect is
    /// playing.
    /// </summary>
    private static List<Marker> Live(GameWorld w) => w.Host.FindObjectsOfType<Marker>();

    [Fact]
    public void PlayVfx_UsesTheFirstTemplateOfTheName_AtThePose_AndIgnoresUnknownNames()
    {
        using var w = new GameWorld();
        var vfx = Build(w);

        vfx.PlayVfx("Spark", new Vector3(1, 2, 3), new Vector3(1, 0, 0), 1f, null);
        // An unknown name must neither throw nor spawn; the single live effect below is the
        // "Spark".
        vfx.PlayVfx("Nothing", Vector3.Zero, MathX.Up, 1f, null);

        var fx = Assert.Single(Live(w));
        Assert.Equal("first", fx.Tag);
        Assert.Equal(new Vector3(1, 2, 3), fx.Transform.Position);
        // The direction argument becomes the effect's forward axis, compared with a tolerance
        // because it passes through a rotation.
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), fx.Transform.Forward) < 1e-4f);
        Assert.True(fx.GetComponent<ParticleSystem>()!.IsPlaying);
    }

    [Theory]
    [InlineData(1f, 2f, 1.9f, 2.1f)]
    [InlineData(0.5f, 2f, 3.9f, 4.1f)] // lifetimes count game time
    public void PlayTime_RemovesTheEffectAfterThatMuchGameTime(float scale, float playTime, float aliveAt, float goneAt)
    {
        using var w = new GameWorld();
        var vfx = Build(w);
        w.Host.Time.TimeScale = scale;
        vfx.PlayVfx("Smoke", Vector3.Zero, MathX.Up, playTime, null);

        // At scale 0.5 a play time of 2 needs 2 / 0.5 = 4 seconds of frames, so the effect is
        // alive at 3.9 and gone by 4.1.
        w.Host.RunFor(aliveAt, 0.05f);
        Assert.Single(Live(w));
        // Runs just the remainder, as the clock already stands at aliveAt.
        w.Host.RunFor(goneAt - aliveAt, 0.05f);
        Assert.Empty(Live(w));
    }

    [Fact]
    public void PlayTimeZero_IsNeverRemovedByTheManager()
    {
        using var w = new GameWorld();
        var vfx = Build(w);
        // A play time of zero means no time limit, not immediate removal.
        vfx.PlayVfx("Smoke", Vector3.Zero, MathX.Up, 0f, null);
        w.Host.RunFor(100f, 0.25f);
        Assert.Single(Live(w));
    }

    [Fact]
    public void Parent_IsFollowed_AndTakesTheEffectAlongWhenDestroyed()
    {
        using var w = new GameWorld();
        var vfx = Build(w);
        var mob = w.Host.CreateObject("Mob");
        mob.Transform.Position = new Vector3(10, 0, 0);

        vfx.PlayVfx("Smoke", new Vector3(10, 1, 0), MathX.Up, 0f, mob.Transform);
        var fx = Assert.Single(Live(w));
        Assert.Equal(new Vector3(10, 1, 0), fx.Transform.Position);

        mob.Transform.Position = new Vector3(0, 0, 5);
        // The effect started one unit above the mob and keeps that offset: (0, 0, 5) + (0, 1, 0) =
        // (0, 1, 5).
        Assert.True(Vector3.Distance(new Vector3(0, 1, 5), fx.Transform.Position) < 1e-5f);
        Component.Destroy(mob);
        // The destruction is checked after a frame, not straight after the call.
        w.Frame();
        Assert.Empty(Live(w));
    }

    [Fact]
    public void Emoji_PlaysOneFromThePool_AndAnEmptyPoolPlaysNothing()
    {
        using var w = new GameWorld();
        var vfx = Build(w);
        vfx.PlayEmojiFVX(Vector3.Zero, MathX.Up, 2f, null);
        // With one emoji in the pool, the pick is certain whichever way it is chosen.
        Assert.Equal("emoji", Assert.Single(Live(w)).Tag);

        // A second world is needed because the first still holds a live emoji, which would hide
        // the empty result.
        using var w2 = new GameWorld();
        var empty = Build(w2, withEmoji: false);
        empty.PlayEmojiFVX(Vector3.Zero, MathX.Up, 2f, null);
        Assert.Empty(Live(w2));
    }
}
