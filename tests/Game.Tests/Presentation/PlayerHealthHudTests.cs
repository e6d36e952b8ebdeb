/*
 * Drives a whole game scene through one battle and checks the health display against the
 * HealthPlayer it reflects. Damage, death and revival go through the game's own components, and
 * Step then runs frames so the HUD can catch up. The stages build on each other: health goes from
 * 100 to 70, then 24.4, then death, then full again.
 */
using GameWorld = Sandbox.Game.Tests.Content.GameWorld;

namespace Sandbox.Game.Tests.Presentation;

public class PlayerHealthHudTests
{
    /// <summary>
    /// Frames are a sixtieth of a second, so 60 of them let one second pass.
    /// </summary>
    private static void Step(GameWorld world, int frames)
    {
        for (int i = 0; i < frames; i++) world.Host.RunFrame(1f / 60f);
    }

    [Fact]
    public void TheHud_ShowsOnlyInTheBattle_FlashesOnAHit_GlowsWhenLow_AndStartsFullAfterRevival()
    {
        using var world = new GameWorld(GameScenes.Game);
        var hud = world.Find<PlayerHealthHud>();
        var health = world.Find<HealthPlayer>();
        Step(world, 3);
        Assert.False(hud._Panel!.ActiveSelf);

        world.Find<GameManager>().StartGame();
        Step(world, 1);
        Assert.True(hud._Panel.ActiveSelf);
        Assert.Equal("100", hud._Label!.Value);
        Assert.False(hud._HurtRim!.SceneObject.ActiveSelf);

        health.TakeDamage(30f, Vector3.Zero, MathX.Up);
        Step(world, 1);
        Assert.Equal("70", hud._Label.Value);
        Assert.True(hud._HurtRim.SceneObject.ActiveSelf);
        // One frame has already passed since the hit, so the flash is checked as a range.
        Assert.InRange(hud.Flash, 0.5f, PlayerHealthHud.FlashMax);
        Assert.True(hud.ShownHealth > 70f, "the fill runs down to a hit instead of jumping");
        Step(world, 60);
        Assert.Equal(70f, hud.ShownHealth);
        Assert.Equal(0f, hud.Flash);
        Assert.False(hud._HurtRim.SceneObject.ActiveSelf);
        Assert.Equal(PlayerHealthHud.ColorFor(70f), hud._FillImage!.Color);

        // Low health keeps the rim on after the flash has gone; a fraction left still reads as alive.
        health.TakeDamage(45.6f, Vector3.Zero, MathX.Up);
        Step(world, 120);
        // 70 - 45.6 leaves 24.4, and the label rounds up to 25.
        Assert.Equal("25", hud._Label.Value);
        Assert.Equal(0f, hud.Flash);
        Assert.True(hud.RimAlpha > 0.1f && hud._HurtRim.SceneObject.ActiveSelf);

        health.TakeDamage(100f, Vector3.Zero, MathX.Up);
        Step(world, 2);
        Assert.True(health.IsDead);
        // Revival goes through the dead state's button handler, which needs the player to be dead
        // first.
        world.Find<InputManager>().PlayerInputDeadState.PressButtonRevoke();
        Step(world, 2);
        Assert.False(health.IsDead);
        Assert.True(hud._Panel.ActiveSelf);
        Assert.Equal("100", hud._Label.Value);
        Assert.Equal(100f, hud.ShownHealth);
        Assert.Equal(0f, hud.Flash);
    }
}
