/*
 * Builds the templates of the particle effects and emoji, paints the sprites they use, and places
 * the scene's named sounds. Each effect method makes a template root, adds layers to it through
 * Layer and the presets built on it, and then overrides whatever the preset set differently, so an
 * override must follow the preset call. The sprites are static fields filled by Paint when
 * EffectPictures is first used, and the layers refer to those same pictures. SoundsContent stands
 * apart: it hangs one audio object per sound under a given transform, and a mixer may be absent
 * there.
 */
using Sandbox.Game.Damage;
using Sandbox.Game.Presentation;

namespace Sandbox.Game.Content;

/// <summary>
/// The named particle effects and the emoji effects. An effect's template object carries its name, its root
/// carries the main particle system and its children the other layers; every one is a one-shot that ends by
/// itself. The forward axis (+z) is the effect's main direction: the effect service turns it along the normal
/// it is given (up for placements and emoji, the surface normal for hits).
/// </summary>
public static class EffectsContent
{
    /// <summary>The longest any effect here plays, in seconds of game time (the smoke of a big blast hangs longest).</summary>
    public const float LongestPlayTime = 3f;

    private static Color C(string hex) => Color.FromHex(hex);

    /// <summary>
    /// Every call makes a fresh set of templates. The audio system has to be added to the host
    /// before this runs, because WithSound looks up its mixer group here and not when the effect
    /// plays. DustVertical, PowerOrbRed and the emoji get no source of their own, so they are
    /// silent unless whoever plays them adds a sound.
    /// </summary>
    public static (List<SceneObject> Named, List<SceneObject> Emoji) Build(Host host)
    {
        var named = new List<SceneObject>
        {
            WithSound(host, LightningBlastBlue(host), "SpawnZap", 0.8f),
            WithSound(host, Delete(host), "DeletePop", 0.9f),
            DustVertical(host),
            PowerOrbRed(host),
            WithSound(host, GasExplosionFire(host), "Explosion", 1f),
            WithSound(host, Blast(host, "ExplosionFireball", 1f), "Explosion", 1f),
            WithSound(host, Blast(host, "ExplosionSmall", 0.6f), "Explosion", 1f),
            WithSound(host, JointSnap(host), "JointSnap", 0.9f),
        };
        var emoji = new List<SceneObject>
        {
            Emoji(host, "EmojiStar", EffectPictures.Star, C("#FFE27A")),
            Emoji(host, "EmojiHeart", EffectPictures.Heart, C("#FF7A9A")),
            Emoji(host, "EmojiSmile", EffectPictures.Smile, C("#FFD84D")),
            Emoji(host, "EmojiCool", EffectPictures.Cool, C("#8FD3FF")),
        };
        return (named, emoji);
    }

    // ------------------------------------------------------------------ building blocks

    /// <summary>A one-shot layer: everything it releases comes in bursts within <paramref name="duration"/>.</summary>
    private static ParticleSystem Layer(Host host, SceneObject owner, string name, float duration = 0.2f)
    {
        // A layer named like its owner goes onto the owner itself; any other name makes a child.
        // That is how the first layer lands on the root: Blast passes root.Name for its flash,
        // while "Glow" becomes a child. A second layer given the root's name would put two
        // particle systems on one object.
        var o = owner.Name == name ? owner : host.CreateObject(name, owner.Transform);
        var ps = o.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = duration;
        // With no steady rate, only bursts release particles, so a caller that adds no burst gets
        // a layer that shows nothing.
        ps.RateOverTime = 0f;
        // Zero speed and radius keep the particles on the point, which Flash and Ring rely on;
        // layers that scatter set their own shape and speed.
        ps.StartSpeed = 0f;
        ps.ShapeRadius = 0f;
        return ps;
    }

    /// <summary>
    /// One particle that stays in place and glows. No sprite is set, so it uses the one a new
    /// ParticleSystem starts with. Callers often replace the two curves or the blend on the
    /// returned system.
    /// </summary>
    private static ParticleSystem Flash(Host host, SceneObject owner, string name, Color color, float size, float life)
    {
        var ps = Layer(host, owner, name);
        ps.Bursts.Add(new ParticleBurst(0f, 1));
        ps.StartSize = size;
        ps.StartLifetime = life;
        ps.StartColor = color;
        ps.Blend = ParticleBlend.Additive;
        // Opens from 0.4 to full size in the first quarter of its life, then keeps swelling while
        // the colour fades, so it seems to spread out and not just switch off.
        ps.SizeOverLife = new ParticleCurve((0, 0.4f), (0.25f, 1f), (1, 1.3f));
        ps.ColorOverLife = new ParticleGradient((0, Color.White), (0.4f, Color.White.WithAlpha(0.7f)), (1, Color.White.WithAlpha(0)));
        return ps;
    }

    /// <summary>
    /// One Ring sprite that grows as it fades. It opens fast, from 0.15 to 0.8 by half its life,
    /// and slows towards the end, as a shock wave does.
    /// </summary>
    private static ParticleSystem Ring(Host host, SceneObject owner, Color color, float size, float life)
    {
        var ps = Layer(host, owner, "Ring");
        ps.Texture = EffectPictures.Ring;
        ps.Bursts.Add(new ParticleBurst(0f, 1));
        ps.StartSize = size;
        ps.StartLifetime = life;
        ps.StartColor = color;
        ps.Blend = ParticleBlend.Additive;
        ps.SizeOverLife = new ParticleCurve((0, 0.15f), (0.5f, 0.8f), (1, 1f));
        ps.ColorOverLife = ParticleGradient.Linear(Color.White, Color.White.WithAlpha(0));
        return ps;
    }

    /// <summary>
    /// Streaks of light with a colour picked from a and b. The speed range and gravity come from
    /// the caller; lifetime and size are fixed here, so a large effect such as Blast has to replace
    /// them afterwards.
    /// </summary>
    private static ParticleSystem Sparks(Host host, SceneObject owner, Color a, Color b, int count, ParticleRange speed, float gravity, ParticleShape shape = ParticleShape.Hemisphere)
    {
        var ps = Layer(host, owner, "Sparks");
        // The upper count is a third more in whole numbers: a count of 36 gives 36 to 48, and 22
        // gives 22 to 29.
        ps.Bursts.Add(new ParticleBurst(0f, count, CountMax: count + count / 3));
        ps.Shape = shape;
        ps.ShapeAngle = 35f;
        ps.ShapeRadius = 0.08f;
        ps.StartSpeed = speed;
        ps.StartLifetime = new ParticleRange(0.3f, 0.75f);
        ps.StartSize = new ParticleRange(0.03f, 0.07f);
        ps.StartColor = a;
        ps.StartColor2 = b;
        ps.GravityModifier = gravity;
        ps.Drag = 1.8f;
        ps.VelocityStretch = 0.035f;
        ps.Blend = ParticleBlend.Additive;
        ps.SizeOverLife = ParticleCurve.Linear(1f, 0.2f);
        ps.ColorOverLife = new ParticleGradient((0, Color.White), (0.6f, Color.White), (1, Color.White.WithAlpha(0)));
        return ps;
    }

    /// <summary>
    /// Puffs released once, after a delay, so that smoke follows the flash or fire. The starting
    /// radius and speed suit a small effect and do not grow with the size argument.
    /// </summary>
    private static ParticleSystem Smoke(Host host, SceneObject owner, Color color, int count, float delay, ParticleRange size, ParticleRange life, float rise)
    {
        // The layer must outlast its only burst. With the default duration of 0.2, a delay of 0.25
        // would put the burst after the layer's end, so the duration follows the delay.
        var ps = Layer(host, owner, "Smoke", delay + 0.1f);
        ps.Texture = EffectPictures.Puff;
        ps.Bursts.Add(new ParticleBurst(delay, count, CountMax: count + 2));
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.2f;
        ps.StartSpeed = new ParticleRange(0.3f, 1.1f);
        ps.StartLifetime = life;
        ps.StartSize = size;
        ps.StartRotation = new ParticleRange(0, 360);
        ps.AngularVelocity = new ParticleRange(-40, 40);
        ps.StartColor = color;
        ps.StartColor2 = color.Scaled(0.8f);
        ps.Drag = 2.2f;
        // The lift runs along y, not along the effect's forward z, so it is separate from the
        // direction in which the effect is turned.
        ps.Acceleration = new Vector3(0, rise, 0);
        ps.SizeOverLife = new ParticleCurve((0, 0.5f), (0.3f, 1f), (1, 1.5f));
        // Starts fully clear and reaches full strength at 12% of life, so puffs do not pop into
        // view over the fire they come from.
        ps.ColorOverLife = new ParticleGradient((0, Color.White.WithAlpha(0)), (0.12f, Color.White), (0.55f, Color.White.WithAlpha(0.6f)), (1, Color.White.WithAlpha(0)));
        return ps;
    }

    /// <summary>
    /// Tumbling chips thrown in a wide cone around the forward axis. They stay solid for three
    /// quarters of their life and only then fade, so they read as pieces and not as dust.
    /// </summary>
    private static ParticleSystem Debris(Host host, SceneObject owner, Color a, Color b, int count, ParticleRange speed)
    {
        var ps = Layer(host, owner, "Debris");
        ps.Texture = EffectPictures.Chunk;
        ps.Bursts.Add(new ParticleBurst(0f, count, CountMax: count + 4));
        ps.Shape = ParticleShape.Cone;
        ps.ShapeAngle = 55f;
        ps.ShapeRadius = 0.1f;
        ps.StartSpeed = speed;
        ps.StartLifetime = new ParticleRange(0.55f, 0.95f);
        ps.StartSize = new ParticleRange(0.05f, 0.12f);
        ps.StartRotation = new ParticleRange(0, 360);
        ps.AngularVelocity = new ParticleRange(-540, 540);
        ps.StartColor = a;
        ps.StartColor2 = b;
        ps.GravityModifier = 1.6f;
        ps.Drag = 0.6f;
        ps.ColorOverLife = new ParticleGradient((0, Color.White), (0.75f, Color.White), (1, Color.White.WithAlpha(0)));
        return ps;
    }

    // ------------------------------------------------------------------ the named effects

    /// <summary>Marks a newly placed item: an electric blue burst with forks of lightning, sparks and a shock ring.</summary>
    /// <summary>Effects carry their own sound, so whoever plays the effect is heard too.</summary>
    private static SceneObject WithSound(Host host, SceneObject effect, string clip, float volume)
    {
        // The source sits on the effect's root with PlayOnCreate set, so starting the effect also
        // starts its sound and the caller has no separate call to make.
        var source = effect.AddComponent<AudioSource>();
        source.Clip = Sounds.Shared(clip);
        source.Volume = volume;
        source.PlayOnCreate = true;
        // The group is null when the host has no audio system; the source is still added.
        source.OutputGroup = host.GetSystem<AudioSystem>()?.Mixer.FindGroup("Sound");
        return effect;
    }

    /// <summary>
    /// The pool of light stays on the root at the placement point, while the flash, ring, bolts,
    /// sparks and motes are children that the loop at the end lifts together.
    /// </summary>
    private static SceneObject LightningBlastBlue(Host host)
    {
        var root = host.CreateTemplate("LightningBlastBlue");
        // The item stands on the point, so the light pools on the ground and the blast rises around the item.
        var pool = Flash(host, root, root.Name, C("#1F5FD0"), 2.4f, 0.45f);
        // Replaces the preset's swelling curve: the pool reaches full size at 30% of its life and
        // then draws in to 0.8, where a plain flash would go on to 1.3.
        pool.SizeOverLife = new ParticleCurve((0, 0.5f), (0.3f, 1f), (1, 0.8f));
        Flash(host, root, "Flash", C("#2F7FFF"), 1.6f, 0.3f);
        Ring(host, root, C("#3FA0FF"), 3.2f, 0.45f);
        var bolts = Layer(host, root, "Bolts", 0.35f);
        bolts.Texture = EffectPictures.Bolt;
        // Four volleys, at 0, 0.08, 0.16 and 0.24 s, each of 3 or 4 bolts, make 12 to 16 in all.
        // The last one must fall inside the layer's 0.35 s, so more cycles need a longer duration.
        // Each bolt lives 0.16 s at most, which gives the flicker.
        bolts.Bursts.Add(new ParticleBurst(0f, 3, Cycles: 4, Interval: 0.08f, CountMax: 4));
        bolts.Shape = ParticleShape.Sphere;
        bolts.ShapeRadius = 0.35f;
        bolts.StartLifetime = new ParticleRange(0.08f, 0.16f);
        bolts.StartSize = new ParticleRange(0.7f, 1.4f);
        bolts.StartRotation = new ParticleRange(0, 360);
        bolts.StartColor = C("#A8DDFF");
        bolts.StartColor2 = C("#3F9BFF");
        bolts.Blend = ParticleBlend.Additive;
        Sparks(host, root, C("#7FD4FF"), C("#FFFFFF"), 36, new ParticleRange(3f, 8f), 1.2f);
        var motes = Layer(host, root, "Motes", 0.3f);
        motes.Bursts.Add(new ParticleBurst(0.05f, 18, CountMax: 24));
        motes.Shape = ParticleShape.Cone;
        motes.ShapeAngle = 40f;
        motes.ShapeRadius = 0.4f;
        motes.StartSpeed = new ParticleRange(0.4f, 1.4f);
        motes.StartLifetime = new ParticleRange(0.5f, 0.9f);
        motes.StartSize = new ParticleRange(0.05f, 0.12f);
        motes.StartColor = C("#6FC3FF");
        motes.StartColor2 = C("#D8F3FF");
        motes.Acceleration = new Vector3(0, 1.2f, 0);
        motes.Blend = ParticleBlend.Additive;
        motes.ColorOverLife = ParticleGradient.Fade(0.1f, 0.5f);
        // This has to stay after the last layer is added, since a child made later would remain at
        // ground level. Forward z points up for a placement, so 0.45 raises the layers to about
        // the middle of a small item. The root's own pool is not a child and does not move.
        foreach (var layer in root.Transform.Children) layer.LocalPosition = new Vector3(0, 0, 0.45f);
        return root;
    }

    /// <summary>Marks a deleted item: a red-orange pop with flying chunks, sparks and a puff of smoke.</summary>
    private static SceneObject Delete(Host host)
    {
        var root = host.CreateTemplate("Delete");
        Flash(host, root, root.Name, C("#FF3A20"), 1.2f, 0.22f);
        Ring(host, root, C("#FF5A3C"), 2.2f, 0.35f);
        Debris(host, root, C("#FF5A3C"), C("#FFB347"), 16, new ParticleRange(2f, 5f));
        Sparks(host, root, C("#FF8A3C"), C("#FFE08A"), 22, new ParticleRange(2.5f, 6f), 1f);
        Smoke(host, root, C("#6A5550").WithAlpha(0.55f), 7, 0.04f, new ParticleRange(0.35f, 0.6f), new ParticleRange(0.6f, 0.9f), 0.6f);
        return root;
    }

    /// <summary>A joint giving way: a pale flash, splinters and a few sparks where it held.</summary>
    private static SceneObject JointSnap(Host host)
    {
        // The name comes from JointView, so the template and the code that uses that constant
        // cannot drift apart.
        var root = host.CreateTemplate(JointView.SnapEffect);
        Flash(host, root, root.Name, C("#FFE6B0"), 0.6f, 0.12f);
        // The preset's chips of 0.05 to 0.12 are cut to about half here, to look like splinters.
        Debris(host, root, C("#C8925A"), C("#8A5A32"), 10, new ParticleRange(1.5f, 4f)).StartSize = new ParticleRange(0.03f, 0.07f);
        Sparks(host, root, C("#FFC870"), C("#FFF4D0"), 12, new ParticleRange(2f, 5f), 1f);
        return root;
    }

    /// <summary>A bullet's hit: dust thrown out of the surface, with grit.</summary>
    private static SceneObject DustVertical(Host host)
    {
        // The narrow 18 degree cone follows the forward axis, which the effect service turns along
        // the surface normal, so the dust leaves the wall or floor that was hit.
        var root = host.CreateTemplate("DustVertical");
        var dust = Layer(host, root, root.Name);
        dust.Texture = EffectPictures.Puff;
        dust.Bursts.Add(new ParticleBurst(0f, 12, CountMax: 15));
        dust.Shape = ParticleShape.Cone;
        dust.ShapeAngle = 18f;
        dust.ShapeRadius = 0.04f;
        dust.StartSpeed = new ParticleRange(0.8f, 3.2f);
        dust.StartLifetime = new ParticleRange(0.55f, 0.9f);
        dust.StartSize = new ParticleRange(0.15f, 0.35f);
        dust.StartRotation = new ParticleRange(0, 360);
        dust.StartColor = C("#B8A888").WithAlpha(0.85f);
        dust.StartColor2 = C("#8A7C66").WithAlpha(0.85f);
        // Strong drag stops the fast puffs soon after they leave the surface, while the size curve
        // lets them grow from 0.6 to 2, so the dust hangs and spreads near the hit.
        dust.Drag = 3.5f;
        dust.SizeOverLife = ParticleCurve.Linear(0.6f, 2f);
        dust.ColorOverLife = new ParticleGradient((0, Color.White), (0.5f, Color.White.WithAlpha(0.6f)), (1, Color.White.WithAlpha(0)));
        Debris(host, root, C("#8C8070"), C("#5E564C"), 8, new ParticleRange(1.5f, 3.5f)).StartSize = new ParticleRange(0.025f, 0.05f);
        return root;
    }

    /// <summary>The first stage of a death: a pulsing red orb drawing sparks in, then fading.</summary>
    private static SceneObject PowerOrbRed(Host host)
    {
        var root = host.CreateTemplate("PowerOrbRed");
        var core = Flash(host, root, root.Name, C("#FF2A3A"), 1.1f, 1.4f);
        // The pulse is in this curve. Over a life of 1.4 s it peaks at 0.21 s and 0.77 s, dips at
        // 0.49 s and 1.05 s, and then shrinks to nothing. Changing the life passed to Flash
        // stretches the beats with it.
        core.SizeOverLife = new ParticleCurve((0, 0.2f), (0.15f, 1f), (0.35f, 0.8f), (0.55f, 1f), (0.75f, 0.85f), (1, 0));
        core.ColorOverLife = new ParticleGradient((0, Color.White), (0.8f, Color.White), (1, Color.White.WithAlpha(0)));
        var halo = Flash(host, root, "Halo", C("#A00A20").WithAlpha(0.7f), 2f, 1.3f);
        // Drawn see-through rather than added, so the orb stays red over bright ground.
        halo.Blend = ParticleBlend.Alpha;
        halo.SizeOverLife = new ParticleCurve((0, 0.3f), (0.3f, 1f), (1, 0.6f));
        halo.ColorOverLife = new ParticleGradient((0, Color.White.WithAlpha(0)), (0.2f, Color.White.WithAlpha(0.6f)), (1, Color.White.WithAlpha(0)));
        var inward = Layer(host, root, "Inward", 0.9f);
        // Six volleys of 8, from 0 to 0.75 s, fit in the layer's 0.9 s. The last spark is gone by
        // 0.75 + 0.55 = 1.3 s, just before the core vanishes at 1.4 s.
        inward.Bursts.Add(new ParticleBurst(0f, 8, Cycles: 6, Interval: 0.15f));
        inward.Shape = ParticleShape.Sphere;
        inward.ShapeRadius = 0.9f;
        // Born on a shell and flying in: speed toward the centre.
        inward.StartSpeed = new ParticleRange(-1.6f, -1.1f);
        // Speed, life and radius belong together: the fastest, longest-lived spark covers 1.6 x
        // 0.55 = 0.88, just short of the 0.9 radius, so none shoots out on the far side of the
        // orb.
        inward.StartLifetime = new ParticleRange(0.35f, 0.55f);
        inward.StartSize = new ParticleRange(0.04f, 0.08f);
        inward.StartColor = C("#FF6A6A");
        inward.StartColor2 = C("#FFD0D0");
        inward.VelocityStretch = 0.05f;
        inward.Blend = ParticleBlend.Additive;
        inward.ColorOverLife = ParticleGradient.Fade(0.2f, 0.2f);
        return root;
    }

    /// <summary>The second stage of a death: a ball of fire turning to smoke, with embers.</summary>
    private static SceneObject GasExplosionFire(Host host)
    {
        var root = host.CreateTemplate("GasExplosionFire");
        var fire = Layer(host, root, root.Name);
        fire.Texture = EffectPictures.Puff;
        fire.Bursts.Add(new ParticleBurst(0f, 14, CountMax: 18));
        fire.Shape = ParticleShape.Sphere;
        fire.ShapeRadius = 0.3f;
        fire.StartSpeed = new ParticleRange(1f, 3f);
        fire.StartLifetime = new ParticleRange(0.45f, 0.8f);
        fire.StartSize = new ParticleRange(0.6f, 1.1f);
        fire.StartRotation = new ParticleRange(0, 360);
        fire.AngularVelocity = new ParticleRange(-90, 90);
        fire.StartColor = C("#FFB050");
        fire.StartColor2 = C("#F06A24");
        fire.Drag = 2.5f;
        fire.Blend = ParticleBlend.Additive;
        fire.SizeOverLife = new ParticleCurve((0, 0.4f), (0.3f, 1f), (1, 1.3f));
        // The layer is additive, so fading to black as well as to clear lets the fire die into the
        // smoke, whose burst comes at 0.12 s while the puffs still burn.
        fire.ColorOverLife = new ParticleGradient((0, Color.White), (0.35f, C("#FF8A3C")), (0.7f, C("#C8321E").WithAlpha(0.6f)), (1, Color.Black.WithAlpha(0)));
        Flash(host, root, "Flash", C("#C86420"), 2f, 0.2f);
        Smoke(host, root, C("#3A3634").WithAlpha(0.7f), 10, 0.12f, new ParticleRange(0.8f, 1.3f), new ParticleRange(0.9f, 1.4f), 1.4f);
        Sparks(host, root, C("#FFB347"), C("#FFF0B0"), 30, new ParticleRange(3f, 7f), 1.4f, ParticleShape.Sphere);
        // A show, not a blast: it carries no push, so the props, mobs and loose guns around the dying mob stay put.
        return root;
    }

    /// <summary>
    /// A blast of ammunition, at <paramref name="scale"/> of the big one: a white-hot flash that fills the view for
    /// an instant, a fireball of rolling puffs, a shock ring, sparks and debris thrown out, and dark smoke that
    /// rises and hangs. Sizes are in world units and meant to read from across a map.
    /// </summary>
    private static SceneObject Blast(Host host, string name, float scale)
    {
        // The scale applies to sizes, radii, launch speeds and counts, but not to lifetimes,
        // delays, drag or lift, so the small blast plays as long as the big one. Any new length or
        // speed here needs the factor s as well, or it will look out of proportion at 0.6.
        var root = host.CreateTemplate(name);
        float s = scale;
        var flash = Flash(host, root, root.Name, C("#FFF4DC"), 9f * s, 0.15f);
        flash.SizeOverLife = new ParticleCurve((0, 0.55f), (0.2f, 1f), (1, 1.15f));
        flash.ColorOverLife = new ParticleGradient((0, Color.White), (0.35f, C("#FFC070")), (1, C("#FF7020").WithAlpha(0)));
        var glow = Flash(host, root, "Glow", C("#FF8A2A"), 6f * s, 0.45f);
        glow.ColorOverLife = new ParticleGradient((0, Color.White.WithAlpha(0.9f)), (0.4f, Color.White.WithAlpha(0.5f)), (1, Color.White.WithAlpha(0)));

        // The fireball is drawn solid rather than added, so it stays orange over sky and smoke alike, and it darkens
        // into the smoke it becomes; a hot core of added light burns in its middle for the first instant.
        var fire = Layer(host, root, "Fireball", 0.12f);
        fire.Texture = EffectPictures.Puff;
        // Counts have a fixed part, so a small blast does not turn sparse. At scale 1 this gives
        // 28 to 36 puffs; at 0.6 the casts cut 13.2 to 13 and 16.8 to 16, giving 19 to 24.
        fire.Bursts.Add(new ParticleBurst(0f, (int)(22 * s) + 6, CountMax: (int)(28 * s) + 8));
        // A second, smaller wave fills the gap left as the first puffs move out: 11 puffs at scale
        // 1 and 7 at 0.6. Its time must stay below the layer's 0.12 s.
        fire.Bursts.Add(new ParticleBurst(0.06f, (int)(8 * s) + 3));
        fire.Shape = ParticleShape.Sphere;
        fire.ShapeRadius = 0.5f * s;
        fire.StartSpeed = new ParticleRange(2f * s, 7.5f * s);
        fire.StartLifetime = new ParticleRange(0.7f, 1.3f);
        fire.StartSize = new ParticleRange(1.3f * s, 2.5f * s);
        fire.StartRotation = new ParticleRange(0, 360);
        fire.AngularVelocity = new ParticleRange(-120, 120);
        // The starting colours are near white so that the gradient below decides the colour: pale
        // yellow, orange, brown, then the grey of the smoke.
        fire.StartColor = Color.White;
        fire.StartColor2 = C("#FFE0C8");
        fire.Drag = 4f;
        fire.Acceleration = new Vector3(0, 2.2f, 0);
        fire.SizeOverLife = new ParticleCurve((0, 0.35f), (0.2f, 1f), (1, 1.45f));
        fire.ColorOverLife = new ParticleGradient((0, C("#FFF0B8")), (0.15f, C("#FFB040")), (0.38f, C("#F06A1E")), (0.58f, C("#8A3A1C").WithAlpha(0.9f)),
            (0.75f, C("#3A3230").WithAlpha(0.7f)), (1, C("#2A2624").WithAlpha(0)));

        var core = Layer(host, root, "Core", 0.05f);
        core.Texture = EffectPictures.Puff;
        // The core gives 14 puffs at scale 1 and 10 at 0.6. They live 0.4 s at most against the
        // fireball's 1.3 s, so the hot centre burns out first.
        core.Bursts.Add(new ParticleBurst(0f, (int)(10 * s) + 4));
        core.Shape = ParticleShape.Sphere;
        core.ShapeRadius = 0.4f * s;
        core.StartSpeed = new ParticleRange(1f * s, 4f * s);
        core.StartLifetime = new ParticleRange(0.25f, 0.4f);
        core.StartSize = new ParticleRange(1.2f * s, 2f * s);
        core.StartRotation = new ParticleRange(0, 360);
        core.StartColor = C("#FFE8A0");
        core.StartColor2 = C("#FFB860");
        core.Drag = 4f;
        core.Blend = ParticleBlend.Additive;
        core.SizeOverLife = new ParticleCurve((0, 0.5f), (0.3f, 1f), (1, 1.1f));
        core.ColorOverLife = new ParticleGradient((0, Color.White), (0.5f, C("#FF9A40").WithAlpha(0.8f)), (1, C("#FF5010").WithAlpha(0)));

        Ring(host, root, C("#FFD8A0"), 11f * s, 0.4f).ColorOverLife =
            new ParticleGradient((0, Color.White.WithAlpha(0.9f)), (1, Color.White.WithAlpha(0)));

        // Thick smoke that boils out of the fire, climbs and hangs a while before it thins away.
        var smoke = Smoke(host, root, C("#34302E").WithAlpha(0.85f), (int)(16 * s) + 4, 0.25f,
            new ParticleRange(1.6f * s, 2.8f * s), new ParticleRange(2f, 2.65f), 1.1f);
        // Smoke sets a radius and speed for small effects, so scaled ones replace them here. The
        // last puff is born at 0.25 s and lives up to 2.65 s, ending at 2.9 s; this is what
        // LongestPlayTime of 3 has to cover, so a longer delay or life means raising that constant
        // too.
        smoke.ShapeRadius = 0.9f * s;
        smoke.StartSpeed = new ParticleRange(1f * s, 3.5f * s);
        smoke.Drag = 1.8f;
        smoke.StartColor2 = C("#5A524C").WithAlpha(0.8f);
        smoke.SizeOverLife = new ParticleCurve((0, 0.45f), (0.25f, 1f), (1, 1.7f));
        smoke.ColorOverLife = new ParticleGradient((0, Color.White.WithAlpha(0)), (0.15f, Color.White), (0.65f, Color.White.WithAlpha(0.7f)), (1, Color.White.WithAlpha(0)));

        var sparks = Sparks(host, root, C("#FFB040"), C("#FFF4C0"), (int)(44 * s) + 10, new ParticleRange(6f * s, 17f * s), 1.1f, ParticleShape.Hemisphere);
        sparks.StartLifetime = new ParticleRange(0.45f, 1.1f);
        // The added constants keep small sparks visible: 0.08 to 0.16 at scale 1, but 0.056 to
        // 0.108 at 0.6, which is more than a plain 0.6 of the large ones.
        sparks.StartSize = new ParticleRange(0.06f * s + 0.02f, 0.13f * s + 0.03f);
        sparks.Drag = 1.2f;
        sparks.VelocityStretch = 0.03f;

        var debris = Debris(host, root, C("#3A3430"), C("#6A5E52"), (int)(16 * s) + 4, new ParticleRange(5f * s, 12f * s));
        debris.StartSize = new ParticleRange(0.1f * s + 0.04f, 0.26f * s + 0.04f);
        debris.StartLifetime = new ParticleRange(0.8f, 1.4f);
        debris.ShapeAngle = 65f;
        return root;
    }

    // ------------------------------------------------------------------ emoji

    /// <summary>A few emoji that pop out, float up and fade, with a sparkle: the resize tool's reward.</summary>
    private static SceneObject Emoji(Host host, string name, Picture picture, Color sparkle)
    {
        var root = host.CreateTemplate(name);
        // Passing the root's own name puts the emoji layer on the root; the sparkle below becomes
        // its child.
        var ps = Layer(host, root, name);
        ps.Texture = picture;
        ps.Bursts.Add(new ParticleBurst(0f, 3, CountMax: 5));
        ps.Shape = ParticleShape.Cone;
        ps.ShapeAngle = 35f;
        ps.ShapeRadius = 0.15f;
        ps.StartSpeed = new ParticleRange(1.4f, 2.6f);
        ps.StartLifetime = new ParticleRange(1.1f, 1.5f);
        ps.StartSize = new ParticleRange(0.4f, 0.6f);
        ps.StartRotation = new ParticleRange(-20, 20);
        ps.AngularVelocity = new ParticleRange(-35, 35);
        ps.Drag = 1.6f;
        ps.Acceleration = new Vector3(0, 0.5f, 0);
        // Grows from nothing to 1.25 at 12% of life and settles back to 1 at 25%. That overshoot
        // is the pop.
        ps.SizeOverLife = new ParticleCurve((0, 0f), (0.12f, 1.25f), (0.25f, 1f), (1, 0.85f));
        ps.ColorOverLife = new ParticleGradient((0, Color.White), (0.7f, Color.White), (1, Color.White.WithAlpha(0)));
        var glitter = Layer(host, root, "Sparkle");
        glitter.Texture = EffectPictures.Twinkle;
        glitter.Bursts.Add(new ParticleBurst(0f, 10, CountMax: 14));
        glitter.Shape = ParticleShape.Sphere;
        glitter.ShapeRadius = 0.2f;
        glitter.StartSpeed = new ParticleRange(0.8f, 2f);
        glitter.StartLifetime = new ParticleRange(0.4f, 0.8f);
        glitter.StartSize = new ParticleRange(0.06f, 0.14f);
        glitter.StartRotation = new ParticleRange(0, 90);
        glitter.StartColor = sparkle;
        glitter.StartColor2 = Color.White;
        glitter.Drag = 2.5f;
        glitter.Blend = ParticleBlend.Additive;
        glitter.SizeOverLife = new ParticleCurve((0, 0.3f), (0.2f, 1f), (1, 0f));
        return root;
    }
}

/// <summary>Sprites for the effects, drawn in code: soft shapes for the layers and the emoji faces.</summary>
public static class EffectPictures
{
    private static Color C(string hex) => Color.FromHex(hex);

    public static readonly Picture Ring = Paint(128, (x, y) =>
    {
        // Opacity peaks at distance 0.78 from the centre and reaches zero 0.16 to either side, so
        // the band runs from 0.62 to 0.94 and never touches the sprite's border. Squaring softens
        // it: halfway out, 0.5 becomes 0.25.
        float d = MathF.Sqrt(x * x + y * y);
        float a = MathF.Max(0, 1 - MathF.Abs(d - 0.78f) / 0.16f);
        return Color.White.WithAlpha(a * a);
    }, samples: 1);

    /// <summary>A soft round puff with a ragged edge, for smoke, dust and fire.</summary>
    public static readonly Picture Puff = Paint(64, (x, y) =>
    {
        float ang = MathF.Atan2(y, x);
        // The outline wobbles between 0.69 and 0.95, which keeps it inside the picture. The
        // multipliers 5 and 9 must be whole numbers, or a seam would show on the left, where Atan2
        // jumps from pi to -pi.
        float edge = 0.82f + 0.08f * MathF.Sin(ang * 5 + 1.3f) + 0.05f * MathF.Sin(ang * 9 + 0.4f);
        float d = MathF.Sqrt(x * x + y * y) / edge;
        float a = Math.Clamp(1 - d, 0, 1);
        // The smoothstep curve flattens both ends of the fade: 0.25 becomes about 0.16, while 0.5
        // stays 0.5. The centre looks full and the rim has no visible edge.
        a = a * a * (3 - 2 * a);
        // y runs down, so the top is the lighter side: a shade of 1 at y = -1 and 0.7 at y = 1.
        float shade = 0.85f + 0.15f * (-y);
        return new Color(shade, shade, shade, a);
    }, samples: 1);

    /// <summary>An angular chip of debris.</summary>
    public static readonly Picture Chunk = Paint(32, (x, y) =>
    {
        bool inside = Inside(x, y, new Vector2(-0.8f, -0.55f), new Vector2(0.35f, -0.9f), new Vector2(0.9f, 0.1f), new Vector2(0.2f, 0.85f), new Vector2(-0.75f, 0.45f));
        // Two flat tones, lighter above the middle, make the chip look faceted while it spins.
        float shade = y < 0 ? 1f : 0.78f;
        return inside ? new Color(shade, shade, shade) : Color.Clear;
    });

    /// <summary>A four-pointed glint.</summary>
    public static readonly Picture Twinkle = Paint(64, (x, y) =>
    {
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        // Adding square roots gives a star with hollow sides: the arms reach the picture's border
        // along the axes, but on the diagonal the shape ends where x and y are both about 0.28.
        float star = MathF.Max(0, 1 - (MathF.Sqrt(ax) + MathF.Sqrt(ay)) / 1.05f);
        float core = MathF.Max(0, 1 - MathF.Sqrt(x * x + y * y) / 0.35f);
        return Color.White.WithAlpha(Math.Clamp(star * 2.2f + core * core, 0, 1));
    }, samples: 1);

    /// <summary>A forked bolt of lightning across the sprite, with a soft glow around it.</summary>
    public static readonly Picture Bolt = Paint(128, (x, y) =>
    {
        var path = new[] { new Vector2(-0.95f, -0.1f), new Vector2(-0.55f, 0.12f), new Vector2(-0.2f, -0.15f), new Vector2(0.1f, 0.18f), new Vector2(0.45f, -0.05f), new Vector2(0.95f, 0.15f) };
        // The fork starts on the third point of the main path, so the two join; move them
        // together.
        var fork = new[] { new Vector2(-0.2f, -0.15f), new Vector2(0.0f, -0.45f), new Vector2(0.3f, -0.6f) };
        // Stretching the distance to the fork by 1.3 makes that branch thinner and its glow
        // narrower than the main bolt's.
        float d = MathF.Min(PathDistance(path, x, y), PathDistance(fork, x, y) * 1.3f);
        float core = Math.Clamp(1 - d / 0.035f, 0, 1);
        // The glow falls off quickly: 0.55 on the line itself and about 0.14 at a distance of 0.1.
        float glow = MathF.Exp(-d * 14f) * 0.55f;
        return Color.White.WithAlpha(Math.Clamp(core + glow, 0, 1));
    }, samples: 2);

    public static readonly Picture Star = Paint(128, (x, y) =>
    {
        // Two stars, one inside the other: the space between them becomes the orange outline. The
        // offset of 0.06 moves the outer star down to sit nearly centred, from -0.92 to about
        // 0.85, since a five-pointed star reaches further up than down.
        var outer = StarPoints(0.98f, 0.45f, 0.06f);
        var inner = StarPoints(0.8f, 0.36f, 0.02f);
        if (!Inside(x, y, outer)) return Color.Clear;
        if (!Inside(x, y, inner)) return C("#E08A00");
        var top = C("#FFF27A");
        var bottom = C("#FFC21A");
        var c = Color.Lerp(top, bottom, (y + 0.8f) / 1.6f);
        // A shine on the upper left.
        float sx = x + 0.22f, sy = y + 0.3f;
        if (sx * sx / 0.03f + sy * sy / 0.012f < 1) c = Color.Lerp(c, Color.White, 0.7f);
        return c;
    });

    public static readonly Picture Heart = Paint(128, (x, y) =>
    {
        // The heart curve has y pointing up, so y is turned over here. The factors 1.2 and 1.25
        // shrink the heart to fit the picture, and 0.15 moves it down; its tip, at -1 on the
        // curve, lands at y = 0.92.
        float hx = x * 1.2f, hy = -y * 1.25f + 0.15f;
        float outer = Heartness(hx, hy);
        if (outer > 0) return Color.Clear;
        // Multiplying the coordinates by 1.15 tests a heart about 13% smaller, and the points
        // between the two hearts form the dark outline.
        float inner = Heartness(hx * 1.15f, (hy - 0.03f) * 1.15f);
        if (inner > 0) return C("#B0142E");
        var c = Color.Lerp(C("#FF5A78"), C("#E0203E"), (y + 0.8f) / 1.6f);
        float sx = x + 0.35f, sy = y + 0.3f;
        if (sx * sx / 0.02f + sy * sy / 0.008f < 1) c = Color.Lerp(c, Color.White, 0.75f);
        return c;
    });

    public static readonly Picture Smile = Paint(128, (x, y) => Face(x, y, cool: false));

    public static readonly Picture Cool = Paint(128, (x, y) => Face(x, y, cool: true));

    // A round yellow face (y runs down the picture): eyes or sunglasses, and a smile.
    private static Color Face(float x, float y, bool cool)
    {
        // The tests run from front to back and the first match returns, so their order is the
        // drawing order: rim, smile, eyes or glasses, cheeks, shine, skin. Something that should
        // cover another feature has to be tested before it.
        float d = MathF.Sqrt(x * x + y * y);
        if (d > 0.96f) return Color.Clear;
        if (d > 0.88f) return C("#D9901A");
        var skin = Color.Lerp(C("#FFE066"), C("#FFB81C"), (y + 0.9f) / 1.8f);
        var dark = C("#5A3A12");
        // The smile: a thick arc below the middle.
        float mx = x, my = y - 0.05f;
        // Distance from a circle of radius 0.52 centred at y = 0.05. The next line keeps a band
        // 0.15 thick and only the part below y = 0.17, which leaves the smile.
        float arc = MathF.Abs(MathF.Sqrt(mx * mx + my * my) - 0.52f);
        if (arc < 0.075f && my > 0.12f) return dark;
        if (cool)
        {
            // Sunglasses: two dark lenses and a bridge, with a glint.
            foreach (float cx in new[] { -0.34f, 0.34f })
            {
                // Scaling by the half width 0.3 and half height 0.2 turns the lens ellipse into a
                // unit circle, so being inside is a sum of squares below 1. The eyes and cheeks
                // below use the same test.
                float ex = (x - cx) / 0.3f, ey = (y + 0.18f) / 0.2f;
                if (ex * ex + ey * ey < 1)
                {
                    float gx = x - cx + 0.1f, gy = y + 0.25f;
                    return gx * gx + gy * gy < 0.004f ? Color.White : C("#1C2230");
                }
            }
            // The bar crosses both lenses, but points in a lens have already returned, so only the
            // gap between them is painted here.
            if (MathF.Abs(y + 0.24f) < 0.035f && MathF.Abs(x) < 0.6f) return C("#1C2230");
        }
        else
        {
            foreach (float cx in new[] { -0.32f, 0.32f })
            {
                float ex = (x - cx) / 0.11f, ey = (y + 0.2f) / 0.18f;
                if (ex * ex + ey * ey < 1)
                {
                    float gx = x - cx + 0.03f, gy = y + 0.27f;
                    return gx * gx + gy * gy < 0.0018f ? Color.White : dark;
                }
            }
            // Rosy cheeks.
            foreach (float cx in new[] { -0.58f, 0.58f })
            {
                float ex = (x - cx) / 0.16f, ey = (y - 0.12f) / 0.09f;
                if (ex * ex + ey * ey < 1) return Color.Lerp(skin, C("#FF7A6A"), 0.45f);
            }
        }
        // Tested last, so the shine on the upper left lies on bare skin and never over a feature.
        float sx = x + 0.38f, sy = y + 0.5f;
        if (sx * sx / 0.03f + sy * sy / 0.01f < 1) return Color.Lerp(skin, Color.White, 0.55f);
        return skin;
    }

    // The heart curve (x^2 + y^2 - 1)^3 - x^2 y^3: negative inside.
    private static float Heartness(float x, float y)
    {
        // At (0, 0) the result is -1, inside; at (1, 1) it is 0, on the curve; at (0, 1.5) it is
        // about 1.95, outside. The caller rejects only values above 0, so the edge counts as
        // inside.
        float a = x * x + y * y - 1;
        return a * a * a - x * x * y * y * y;
    }

    /// <summary>
    /// Ten corners, 36 degrees apart, alternate between the outer and inner radius. The first angle
    /// is -90 degrees, which points up because y runs down, so corner 0 is the tip at (0, offsetY -
    /// outer).
    /// </summary>
    private static Vector2[] StarPoints(float outer, float inner, float offsetY)
    {
        var p = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            p[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r + offsetY);
        }
        return p;
    }

    // Even-odd point in polygon.
    private static bool Inside(float x, float y, params Vector2[] poly)
    {
        bool inside = false;
        // j trails i by one and starts at the last corner, so the closing edge is tested too and
        // the list need not repeat its first point.
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            // The edge counts only if its ends lie on different sides of y. That also skips
            // horizontal edges, so the division never meets a zero height, and a corner shared by
            // two edges is not counted twice as a ray passes through it.
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>
    /// Shortest distance from the point to a chain of segments; a path of fewer than two points
    /// returns float.MaxValue. Neighbouring points must differ, because the step below divides by
    /// the squared length of the segment.
    /// </summary>
    private static float PathDistance(Vector2[] path, float x, float y)
    {
        var p = new Vector2(x, y);
        float best = float.MaxValue;
        for (int i = 0; i + 1 < path.Length; i++)
        {
            var a = path[i];
            var ab = path[i + 1] - a;
            // t is where the point projects onto the segment; clamping it to 0..1 measures past
            // the ends from the end point itself, which rounds the tips of the bolt.
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    /// <summary>
    /// A picture from a colour function over -1..1 (x right, y down), averaged over samples x samples points per
    /// pixel so hard-edged shapes come out smooth.
    /// </summary>
    private static Picture Paint(int size, Func<float, float, Color> color, int samples = 3)
    {
        var pic = new Picture(size, size);
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int j = 0; j < samples; j++)
                    for (int i = 0; i < samples; i++)
                    {
                        // Samples sit in the middle of their cells, so the picture is symmetric:
                        // at size 64 with one sample, the first column is at -0.984 and the last
                        // at 0.984. The borders -1 and 1 are never sampled.
                        float x = (px + (i + 0.5f) / samples) / size * 2 - 1;
                        float y = (py + (j + 0.5f) / samples) / size * 2 - 1;
                        var c = color(x, y);
                        // Colours are weighted by their alpha, so clear samples add no colour. If
                        // 3 of 9 samples are opaque red, the pixel is pure red at alpha 0.33; a
                        // plain average would leave a dark fringe around each shape.
                        r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                    }
                // A pixel with no coverage keeps the value a new Picture gives it, and the
                // division by a below is never by zero.
                if (a <= 0) continue;
                pic.SetPixel(px, py, new Color(r / a, g / a, b / a, a / (samples * samples)));
            }
        return pic;
    }
}

/// <summary>The scene's named sounds, placed under the sound director.</summary>
public static class SoundsContent
{
    public static void Build(Host host, Transform director, AudioMixer? mixer)
    {
        // Without a mixer both groups are null, and the sounds are still created with no output
        // group.
        var sound = mixer?.FindGroup("Sound");
        Add(host, director, "Sound_PressButton", "UiClick", sound, 0.8f);
        Add(host, director, "Sound_Spawn", "SpawnZap", sound, 0.7f);
        Add(host, director, SoundNames.WindowShow, "WindowOpen", sound, 0.55f);
        Add(host, director, SoundNames.WindowHide, "WindowClose", sound, 0.5f);
        Add(host, director, "Sound_Delete", "DeletePop", sound, 0.8f);
        Add(host, director, "Sound_TimeStop", "TimeStop", sound, 0.8f);
        Add(host, director, "Sound_TimeStart", "TimeStart", sound, 0.8f);
        Add(host, director, "Sound_Jump", "Jump", sound, 0.6f);
        Add(host, director, "Sound_Land", "Land", sound, 0.6f);
        Add(host, director, "Sound_Footstep", "Footstep", sound, 0.45f);
        // The only entry with the music flag, so it alone loops and starts by itself; the others
        // wait to be played.
        Add(host, director, "Music", "MusicLoop", mixer?.FindGroup("Music"), 0.35f, music: true);
    }

    private static void Add(Host host, Transform director, string name, string clip, AudioMixerGroup? group, float volume, bool music = false)
    {
        var o = host.CreateObject(name, director);
        // Kept inactive until set up, so that the source starts (or not) with its final settings wherever it is built.
        o.SetActive(false);
        var source = o.AddComponent<AudioSource>();
        source.Clip = Sounds.Shared(clip);
        source.OutputGroup = group;
        source.Volume = volume;
        source.Loop = music;
        source.PlayOnCreate = music;
        // SoundManager gets its source while the object is still inactive, so the link is in place
        // before activation. SetActive(true) has to remain the last step.
        o.AddComponent<SoundManager>().Sound = source;
        o.SetActive(true);
    }
}
