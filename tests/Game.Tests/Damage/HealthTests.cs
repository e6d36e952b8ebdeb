/*
 * Checks how HealthMob handles damage, healing and death, using the real component in a tiny
 * scene. Each test makes its own GameWorld, and Build loads one mob beside a VfxManager bound for
 * injection. The tests then call TakeDamage or AddHealth and read Health, IsDead and the number of
 * particle systems, with no frame run in between that could end an effect before it is counted.
 */
namespace Sandbox.Game.Tests.Damage;

public class HealthTests
{
    private static (HealthMob Health, Func<int> Effects) Build(GameWorld w, string vfxName = "Hit")
    {
        var template = w.Host.CreateTemplate("Hit");
        template.AddComponent<ParticleSystem>();
        HealthMob health = null!;
        // LoadNow runs this callback, and only then is `health` set, so Init has to come after the
        // load.
        w.Host.Scenes.Register("Health", h =>
        {
            var vfx = h.CreateObject("VfxManager").AddComponent<VfxManager>();
            vfx._VfxList.Add(template);
            var installer = h.CreateObject("Context").AddComponent<BindingsInstaller>();
            installer.Services.Add(vfx);
            health = h.CreateObject("Mob").AddComponent<HealthMob>();
            health._DamageVfxName = vfxName;
        });
        w.Host.Scenes.LoadNow("Health");
        health.Init(MobType.Enemy);
        return (health, () => w.Host.FindObjectsOfType<ParticleSystem>().Count);
    }

    /// <summary>
    /// Health starts at 100, so hits of 60, 60, 60 give 40, then -20 and death; TakeDamage clamps
    /// at neither end.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 100 }, 0f, true, 1)] // exactly 0 kills
    [InlineData(new float[] { 99.5f }, 0.5f, false, 1)]
    [InlineData(new float[] { 60, 60, 60 }, -20f, true, 2)] // dead at the second hit: the third changes nothing, plays nothing
    [InlineData(new float[] { -50 }, 150f, false, 1)] // negative damage heals past 100
    [InlineData(new float[] { 1000 }, -900f, true, 1)]
    public void TakeDamage_KillsAtZeroOrBelow_Once(float[] hits, float health, bool dead, int effectsPlayed)
    {
        using var w = new GameWorld();
        var (h, effects) = Build(w);
        foreach (var d in hits) h.TakeDamage(d, Vector3.Zero, MathX.Up);
        Assert.Equal(health, h.Health, 1e-4f);
        Assert.Equal(dead, h.IsDead);
        Assert.Equal(effectsPlayed, effects());
        Assert.Equal(MobType.Enemy, h.MobType);
    }

    [Fact]
    public void AddHealth_StaysWithin0And100_AndNeverKills_ButTheNextHitOfAnySizeDoes()
    {
        using var w = new GameWorld();
        var (h, _) = Build(w);
        h.AddHealth(50);
        Assert.Equal(100f, h.Health);
        h.AddHealth(-250);
        Assert.Equal(0f, h.Health);
        Assert.False(h.IsDead);
        // Health is already 0 here, so even a hit of 0 ends at or below zero and kills; AddHealth
        // alone left IsDead false.
        h.TakeDamage(0f, Vector3.Zero, MathX.Up);
        Assert.True(h.IsDead);
        h.AddHealth(40);
        Assert.True(h.IsDead); // does not revive
    }

    [Fact]
    public void EmptyEffectName_PlaysNothing_ButDamageCounts()
    {
        using var w = new GameWorld();
        var (h, effects) = Build(w, vfxName: "");
        h.TakeDamage(30f, Vector3.Zero, MathX.Up);
        Assert.Equal(70f, h.Health);
        Assert.Equal(0, effects());
    }
}
