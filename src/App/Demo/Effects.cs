/*
 * Builds the particle effects of the demo scene by creating objects in the given host and filling
 * in the settings of a ParticleSystem on them. The public recipes get their emitters from Add,
 * which makes the object, places it and turns it upward; a recipe then only sets what differs from
 * the ParticleSystem defaults. Blast groups three emitters under one root object, while Fire,
 * Smoke and Dust use one emitter each. Nothing is returned or kept here, so a caller that wants to
 * move or stop an effect has to find its object in the scene.
 */
using System.Numerics;
using Sandbox.Engine;

namespace Sandbox.App.Demo;

/// <summary>Particle recipes for the demo: how blasts, fire, smoke and dust are put together.</summary>
public static class Effects
{
    /// <summary>
    /// Position is local to the parent, so it is a scene position when no parent is given, and an
    /// offset from the blast's centre for the parts of a blast. Without pointAlong the object's
    /// forward axis is turned straight up, which is what the recipes here rely on.
    /// </summary>
    private static ParticleSystem Add(Host host, string name, Vector3 position, Vector3? pointAlong = null, Transform? parent = null)
    {
        var o = host.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = MathX.LookRotation(pointAlong ?? MathX.Up);
        return o.AddComponent<ParticleSystem>();
    }

    /// <summary>A blast every 2.5 s: a flash, a fireball, flying sparks and a smoke puff.</summary>
    public static void Blast(Host host, Vector3 at)
    {
        // The root carries the place of the blast and the three parts sit at its zero point, so
        // moving the root moves the emitters together.
        var root = host.CreateObject("Blast");
        root.Transform.Position = at;

        var fireball = Add(host, "Fireball", Vector3.Zero, parent: root.Transform);
        // The same 2.5 s is set on the sparks and the smoke puff. The three loops run separately,
        // so a different length in one of them would make the parts drift apart.
        fireball.Duration = 2.5f;
        // With no steady rate, particles come only from the burst: 26 at time 0 of the cycle.
        fireball.RateOverTime = 0;
        fireball.Bursts.Add(new ParticleBurst(0, 26));
        fireball.Shape = ParticleShape.Sphere;
        fireball.ShapeRadius = 0.3f;
        fireball.StartSpeed = new ParticleRange(1f, 3.5f);
        fireball.Drag = 3f;
        fireball.StartLifetime = new ParticleRange(0.35f, 0.7f);
        fireball.StartSize = new ParticleRange(0.8f, 1.6f);
        fireball.StartColor = new Color(1f, 0.78f, 0.35f);
        fireball.StartColor2 = new Color(1f, 0.45f, 0.12f);
        fireball.SizeOverLife = new ParticleCurve((0, 0.5f), (0.3f, 1.1f), (1, 1.4f));
        fireball.ColorOverLife = new ParticleGradient((0, Color.White), (0.5f, new Color(1, 0.6f, 0.3f, 0.8f)), (1, new Color(0.6f, 0.2f, 0.1f, 0)));
        fireball.Blend = ParticleBlend.Additive;

        var sparks = Add(host, "Sparks", Vector3.Zero, parent: root.Transform);
        sparks.Duration = 2.5f;
        sparks.RateOverTime = 0;
        // The count varies from 40 to 60, so successive blasts do not look identical.
        sparks.Bursts.Add(new ParticleBurst(0, 40, CountMax: 60));
        sparks.Shape = ParticleShape.Hemisphere;
        sparks.ShapeRadius = 0.1f;
        sparks.StartSpeed = new ParticleRange(4f, 10f);
        sparks.GravityModifier = 1f;
        sparks.Drag = 0.6f;
        sparks.StartLifetime = new ParticleRange(0.5f, 1.2f);
        sparks.StartSize = new ParticleRange(0.05f, 0.09f);
        sparks.StartColor = new Color(1f, 0.85f, 0.45f);
        sparks.ColorOverLife = new ParticleGradient((0, Color.White), (0.7f, new Color(1, 0.6f, 0.2f)), (1, new Color(1, 0.3f, 0.1f, 0)));
        sparks.VelocityStretch = 0.05f;
        sparks.Blend = ParticleBlend.Additive;
        // Sparks already in flight are simulated in world space and so do not follow the emitter
        // if the blast's root is moved.
        sparks.SimulationSpace = ParticleSpace.World;

        var puff = Add(host, "Smoke puff", Vector3.Zero, parent: root.Transform);
        puff.Duration = 2.5f;
        puff.RateOverTime = 0;
        // The smoke starts 0.05 s after the flash. Its longest-lived particle ends at 0.05 + 2.2 =
        // 2.25 s, before the next cycle begins at 2.5 s, so puffs of two blasts do not pile up.
        puff.Bursts.Add(new ParticleBurst(0.05f, 18));
        puff.Shape = ParticleShape.Sphere;
        puff.ShapeRadius = 0.4f;
        puff.StartSpeed = new ParticleRange(0.5f, 2f);
        puff.Drag = 1.5f;
        puff.Acceleration = new Vector3(0, 0.8f, 0);
        puff.StartLifetime = new ParticleRange(1.4f, 2.2f);
        puff.StartSize = new ParticleRange(1f, 1.6f);
        puff.StartRotation = new ParticleRange(0, 360);
        puff.AngularVelocity = new ParticleRange(-30, 30);
        puff.StartColor = new Color(0.35f, 0.33f, 0.32f, 0.7f);
        puff.SizeOverLife = ParticleCurve.Linear(0.6f, 1.8f);
        puff.ColorOverLife = ParticleGradient.Fade(0.1f, 0.6f);
    }

    /// <summary>A steady fire: additive flames rising and shrinking.</summary>
    public static void Fire(Host host, Vector3 at)
    {
        var fire = Add(host, "Fire", at);
        // Rate times lifetime gives the number alive: 45 a second living 0.5 to 0.9 s is about 22
        // to 40 flames at once. Raising either value raises the drawing cost in proportion.
        fire.RateOverTime = 45;
        fire.Shape = ParticleShape.Cone;
        fire.ShapeAngle = 10;
        fire.ShapeRadius = 0.35f;
        fire.StartSpeed = new ParticleRange(1f, 2f);
        fire.StartLifetime = new ParticleRange(0.5f, 0.9f);
        fire.StartSize = new ParticleRange(0.5f, 0.8f);
        fire.StartColor = new Color(1f, 0.6f, 0.2f, 0.9f);
        fire.StartColor2 = new Color(1f, 0.85f, 0.4f, 0.9f);
        fire.SizeOverLife = new ParticleCurve((0, 0.7f), (0.3f, 1f), (1, 0.2f));
        fire.ColorOverLife = new ParticleGradient((0, Color.White.WithAlpha(0.2f)), (0.15f, Color.White), (1, new Color(0.8f, 0.2f, 0.05f, 0)));
        fire.Blend = ParticleBlend.Additive;
    }

    /// <summary>A smoke column: grey puffs that rise, grow and fade.</summary>
    public static void Smoke(Host host, Vector3 at)
    {
        var smoke = Add(host, "Smoke", at);
        smoke.RateOverTime = 9;
        // Shape is not set in this recipe, so the angle and radius apply to whatever shape
        // ParticleSystem starts with.
        smoke.ShapeAngle = 12;
        smoke.ShapeRadius = 0.3f;
        smoke.StartSpeed = new ParticleRange(0.8f, 1.3f);
        smoke.StartLifetime = new ParticleRange(3.5f, 5f);
        smoke.StartSize = new ParticleRange(0.8f, 1.2f);
        smoke.StartRotation = new ParticleRange(0, 360);
        smoke.AngularVelocity = new ParticleRange(-20, 20);
        // The push adds up over a puff's life, so old puffs are carried further than young ones
        // and the column bends.
        smoke.Acceleration = new Vector3(0.25f, 0.1f, 0.1f);
        smoke.StartColor = new Color(0.45f, 0.45f, 0.47f, 0.5f);
        smoke.SizeOverLife = ParticleCurve.Linear(0.7f, 2.8f);
        smoke.ColorOverLife = ParticleGradient.Fade(0.15f, 0.6f);
        smoke.SimulationSpace = ParticleSpace.World;
    }

    /// <summary>Dust kicked up along the ground.</summary>
    public static void Dust(Host host, Vector3 at)
    {
        var dust = Add(host, "Dust", at);
        // At 6 a second and 2 to 3 s of life, only about 12 to 18 large, faint particles are
        // alive.
        dust.RateOverTime = 6;
        dust.Shape = ParticleShape.Box;
        dust.ShapeRadius = 2.5f;
        dust.StartSpeed = new ParticleRange(0.05f, 0.2f);
        dust.StartLifetime = new ParticleRange(2f, 3f);
        dust.StartSize = new ParticleRange(0.4f, 0.8f);
        dust.StartColor = new Color(0.75f, 0.68f, 0.55f, 0.25f);
        dust.ColorOverLife = ParticleGradient.Fade(0.3f, 0.5f);
        dust.SizeOverLife = ParticleCurve.Linear(0.6f, 1.3f);
    }
}
