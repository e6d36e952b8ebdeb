/*
 * Runs particle systems inside a simulated host and checks emission, lifetime, clocks, simulation
 * space and repeatability by stepping frames. Most tests go through Make, which configures a
 * stopped system and then plays it, often with OneShotBurst as the base setup. Time moves only
 * through RunFrame and RunFor, so the expected counts follow from the configured rates, burst
 * times and lifetimes. The last test evaluates curves and gradients on their own, with no host.
 */
using System.Numerics;

namespace Sandbox.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// A new component starts emitting as soon as it is added, so it is stopped and cleared before
    /// setup runs. Otherwise the system would already be playing with its defaults, and the later
    /// Play would not restart it.
    /// </summary>
    private static ParticleSystem Make(Host host, Action<ParticleSystem> setup, Vector3 at = default)
    {
        var o = host.CreateObject("fx");
        o.Transform.Position = at;
        var ps = o.AddComponent<ParticleSystem>();
        ps.Stop(clear: true);
        setup(ps);
        ps.Play();
        return ps;
    }

    /// <summary>
    /// Thirty particles at time 0, emission over at 0.5 s, particles dead at 1 s. The gap between
    /// the two lets tests tell IsEmitting from IsPlaying.
    /// </summary>
    private static void OneShotBurst(ParticleSystem ps)
    {
        ps.Looping = false;
        ps.Duration = 0.5f;
        ps.RateOverTime = 0;
        ps.StartLifetime = 1f;
        ps.Bursts.Add(new ParticleBurst(0, 30));
    }

    [Fact]
    public void OneShotBurst_EmitsOnce_ThenStopsPlaying_WhenAllParticlesDied()
    {
        var host = new Host();
        var ps = Make(host, OneShotBurst);
        host.RunFrame(1 / 60f);
        Assert.Equal(30, ps.ParticleCount);
        Assert.True(ps.IsPlaying);

        // About 0.62 s in: past the 0.5 s duration, so emission has ended, yet short of the 1 s
        // lifetime, so the system still counts as playing.
        host.RunFor(0.6f);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        Assert.Equal(30, ps.ParticleCount);

        // About 1.12 s in, past the lifetime of the whole burst.
        host.RunFor(0.5f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Theory]
    [InlineData(10f, 1f, 10)]
    [InlineData(60f, 0.5f, 30)]
    [InlineData(7f, 2f, 14)]
    public void RateOverTime_EmitsRateTimesSeconds(float rate, float seconds, int expected)
    {
        var host = new Host();
        var ps = Make(host, p => { p.RateOverTime = rate; p.StartLifetime = 100f; });
        host.RunFor(seconds);
        // The lifetime of 100 s keeps deaths out of the count. One particle fewer is accepted,
        // because summed frame times may fall just short of the last emission.
        Assert.InRange(ps.ParticleCount, expected - 1, expected);
    }

    [Fact]
    public void Lifetime_RemovesEachParticle_WhenItsTimeIsUp()
    {
        var host = new Host();
        var ps = Make(host, p => { p.RateOverTime = 10; p.StartLifetime = 0.5f; });
        // Six lifetimes, long enough to settle: 10 per second x 0.5 s = 5 alive, give or take one
        // at the frame boundary.
        host.RunFor(3f);
        // A steady stream holds rate x lifetime particles.
        Assert.InRange(ps.ParticleCount, 4, 6);
    }

    [Fact]
    public void LoopingBursts_RepeatEveryCycle_AndMaxParticlesCaps()
    {
        var host = new Host();
        var ps = Make(host, p =>
        {
            p.Duration = 1f;
            p.RateOverTime = 0;
            p.StartLifetime = 100f;
            // Fires at 0.25 s and 0.75 s of each 1 s cycle. That gives 5 by 0.5 s and 10 by 1 s;
            // the second cycle would make 20, but the cap holds it at 18, and reaching the cap
            // does not end emission.
            p.Bursts.Add(new ParticleBurst(0.25f, 5, Cycles: 2, Interval: 0.5f));
            p.MaxParticles = 18;
        });
        host.RunFor(0.5f);
        Assert.Equal(5, ps.ParticleCount);
        host.RunFor(0.5f);
        Assert.Equal(10, ps.ParticleCount);
        host.RunFor(1f);
        Assert.Equal(18, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
    }

    [Fact]
    public void StartDelay_HoldsEmission_UntilItPassed()
    {
        var host = new Host();
        var ps = Make(host, p => { OneShotBurst(p); p.StartDelay = 0.5f; });
        // Stops short of the 0.5 s delay; the next run reaches 0.55 s. A system waiting out its
        // delay already counts as playing.
        host.RunFor(0.45f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        host.RunFor(0.1f);
        Assert.Equal(30, ps.ParticleCount);
    }

    [Fact]
    public void ScaledTime_FreezesParticles_UnlessTheyRunOnRealTime()
    {
        var host = new Host();
        var scaled = Make(host, OneShotBurst);
        var real = Make(host, p => { OneShotBurst(p); p.UseUnscaledTime = true; });
        // One frame at normal speed lets both bursts fire before the scale drops to 0. The 2 s
        // that follow outlast the 1 s lifetime only for the system on real time.
        host.RunFrame(1 / 60f);
        host.Time.TimeScale = 0;
        host.RunFor(2f);
        Assert.Equal(30, scaled.ParticleCount);
        Assert.Equal(0, real.ParticleCount);
        Assert.False(real.IsPlaying);
    }

    [Fact]
    public void StopAndClear_EndEmissionAndParticles()
    {
        var host = new Host();
        var ps = Make(host, p => { p.RateOverTime = 30; p.StartLifetime = 0.5f; });
        host.RunFor(0.5f);
        // Without the clear flag, Stop ends emission but leaves living particles to age, so
        // IsPlaying holds until Clear removes them. Play must then work again from that state.
        ps.Stop();
        int left = ps.ParticleCount;
        Assert.True(left > 0);
        host.RunFrame(1 / 60f);
        Assert.True(ps.ParticleCount <= left);
        Assert.True(ps.IsPlaying);
        ps.Clear();
        Assert.False(ps.IsPlaying);
        ps.Play();
        host.RunFor(0.2f);
        Assert.True(ps.ParticleCount > 0);
    }

    [Fact]
    public void PlayOnAwake_StartsOnEnable_AndPlayWhilePlayingDoesNotRestart()
    {
        var host = new Host();
        // Built without Make, whose Stop would hide the automatic start being tested.
        var ps = host.CreateObject("fx").AddComponent<ParticleSystem>();
        Assert.True(ps.IsEmitting);
        host.RunFor(1f);
        float t = ps.PlaybackTime;
        ps.Play();
        Assert.Equal(t, ps.PlaybackTime);
    }

    [Fact]
    public void SimulationSpace_LocalParticlesFollowTheObject_WorldOnesStay()
    {
        var host = new Host();
        // No speed and no radius, so each particle is born at the object's origin and stays there;
        // any shift in X comes from moving the object.
        void Still(ParticleSystem p)
        {
            OneShotBurst(p);
            p.StartSpeed = 0;
            p.ShapeRadius = 0;
        }
        var local = Make(host, Still);
        var world = Make(host, p => { Still(p); p.SimulationSpace = ParticleSpace.World; });
        host.RunFrame(1 / 60f);
        local.Transform.Position = new Vector3(5, 0, 0);
        world.Transform.Position = new Vector3(5, 0, 0);
        // No frame runs after the move, so WorldPosition must apply the object's current transform
        // to local particles at the time of the call.
        Assert.Equal(5f, local.WorldPosition(local.Alive[0]).X, 4);
        Assert.Equal(0f, world.WorldPosition(world.Alive[0]).X, 4);
    }

    [Fact]
    public void Gravity_PullsParticlesDown_AndConeSpreadsAroundForward()
    {
        var host = new Host();
        var ps = Make(host, p =>
        {
            OneShotBurst(p);
            p.StartSpeed = 5;
            p.ShapeAngle = 20;
            p.GravityModifier = 1;
            p.SimulationSpace = ParticleSpace.World;
        });
        host.RunFrame(1 / 60f);
        // The cone's half angle is 20 degrees. The extra half degree and the 0.01 leave room for
        // rounding and for the gravity of the first frame.
        float cos = MathF.Cos(20.5f * MathX.Deg2Rad);
        foreach (var p in ps.Alive)
            Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), MathX.Forward) >= cos - 0.01f);
        host.RunFor(0.5f);
        // A particle at the top rim starts with up to 5 x sin 20° = 1.7 upward, so gravity must
        // take off about 4.7 within half a second for this to hold for the whole burst.
        foreach (var p in ps.Alive)
            Assert.True(p.Velocity.Y < -3f);
    }

    [Fact]
    public void SameScene_EmitsTheSameParticles_EveryRun()
    {
        // Each run has its own Host, and angle and speed are both spread, so equal arrays mean the
        // random sequence restarts identically with a new scene.
        Vector3[] Run()
        {
            var host = new Host();
            var ps = Make(host, p => { p.RateOverTime = 50; p.ShapeAngle = 40; p.StartSpeed = new ParticleRange(1, 4); });
            host.RunFor(1f);
            return ps.Alive.ToArray().Select(p => p.Position).ToArray();
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Curves_AndGradients_BlendBetweenKeys()
    {
        var c = new ParticleCurve((0, 1), (0.5f, 3), (1, 0));
        // 0.25 is halfway between the keys (0, 1) and (0.5, 3), giving 2. Time 2 lies beyond the
        // last key, whose value 0 is held.
        Assert.Equal(2f, c.Evaluate(0.25f), 4);
        Assert.Equal(0f, c.Evaluate(2f), 4);
        var g = ParticleGradient.Fade(0.2f, 0.5f);
        // Alpha climbs to 1 at 0.2, so 0.1 gives 0.5; it stays full until 0.5, then falls to 0 at
        // 1.
        Assert.Equal(0.5f, g.Evaluate(0.1f).A, 4);
        Assert.Equal(1f, g.Evaluate(0.4f).A, 4);
        Assert.Equal(0f, g.Evaluate(1f).A, 4);
    }
}
