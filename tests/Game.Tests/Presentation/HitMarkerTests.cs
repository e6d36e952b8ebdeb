/*
 * Fires a real pistol inside an Arena and checks what the HitMarker shows after a miss, a wound
 * and a kill. Each shot is followed by one frame, so the marker can react before its image is
 * read. The steps share one enemy and one running hit count, so their order matters.
 */
using Sandbox.Game.Tests.Fixtures;

namespace Sandbox.Game.Tests.Presentation;

public class HitMarkerTests
{
    [Fact]
    public void APlayersShotThatHurts_ShowsTheMark_AKillShowsItRed_AndAMissShowsNothing()
    {
        using var a = new Arena();
        var g = a.Game;
        a.Run(1f);
        g.Guns.SetGun(Arena.Pistol(a.Host, damage: 60f));
        a.Run(0.3f);
        var marker = a.Host.FindObjectOfType<HitMarker>()!;
        var gun = g.Guns.CurrentGun!;
        var cam = g.Camera.Transform;
        var ahead = Vector3.Normalize(cam.Forward);

        // Nothing in the way: the mark stays hidden.
        Assert.True(gun.TryShot());
        a.Frame();
        Assert.Equal(0, g.Guns.Hits);
        Assert.False(marker._Mark!.SceneObject.ActiveSelf);

        // The dummy's box reaches a unit either side of the ray.
        var victim = a.Character(MobType.Enemy, cam.Position + 6f * ahead - new Vector3(0, 1, 0) - Arena.Origin);
        a.Run(0.5f);
        Assert.True(gun.TryShot());
        a.Frame();
        // One 60-damage shot leaves 40, so the same shot again is more than enough to kill.
        Assert.Equal(40f, victim.Health);
        Assert.True(marker._Mark.SceneObject.ActiveSelf);
        Assert.Equal(HitMarker.HitColor.WithAlpha(marker.Strength), marker._Mark.Color);
        a.Run(HitMarker.Duration + 0.05f);
        Assert.False(marker._Mark.SceneObject.ActiveSelf);

        Assert.True(gun.TryShot());
        a.Frame();
        Assert.True(victim.IsDead);
        Assert.True(g.Guns.LastHitKilled);
        Assert.Equal(HitMarker.KillColor.R, marker._Mark.Color.R);
        // The opening miss added nothing; the wound and the kill count one each.
        Assert.Equal(2, g.Guns.Hits);
    }
}
