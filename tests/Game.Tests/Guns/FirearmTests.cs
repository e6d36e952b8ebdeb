/*
 * Fires guns in a small arena and checks what a shot does: damage by side, impact effects, recoil,
 * reach, throwing and saving. Tests place characters and a Holder() whose slot carries the gun,
 * then call TryShot() and read health, effects or the gun's transform. Tests of the player's own
 * gun go through a.Game.Guns instead. Run() and Frame() let time pass where a gun has to rise into
 * place or the delay between shots has to end.
 */
namespace Sandbox.Game.Tests.Guns;

public class FirearmTests
{
    /// <summary>
    /// Relative to the arena, like the positions given to Character() and Holder(). Arena.Origin
    /// has to be added when a transform is set directly.
    /// </summary>
    private static readonly Vector3 Target = new(6, 0, 0);

    /// <summary>
    /// A pistol of 25 damage takes the victim from 100 to 75 when the sides differ and leaves 100
    /// when they match. The impact is expected once in both cases.
    /// </summary>
    [Theory]
    // shooter, target, damaged
    [InlineData(MobType.Friend, MobType.Friend, false)]
    [InlineData(MobType.Friend, MobType.Enemy, true)]
    [InlineData(MobType.Friend, MobType.Neutral, true)]
    [InlineData(MobType.Enemy, MobType.Neutral, true)]
    [InlineData(MobType.Enemy, MobType.Enemy, false)]
    [InlineData(MobType.Neutral, MobType.Friend, true)]
    [InlineData(MobType.Neutral, MobType.Neutral, false)]
    public void AHit_HurtsOnlyAnotherSide_AndAlwaysPlaysTheImpact(MobType shooter, MobType target, bool damaged)
    {
        using var a = new Arena();
        a.Floor();
        var victim = a.Character(target, Target);
        var slot = a.Holder(shooter, Arena.Pistol(a.Host, damage: 25f), Vector3.Zero);

        Assert.True(slot.CurrentGun!.TryShot());

        Assert.Equal(damaged ? 75f : 100f, victim.Health);
        Assert.Equal(1, a.Effects("DustVertical"));
    }

    [Fact]
    public void AHit_PlaysTheImpactItsDescriptionNames()
    {
        using var a = new Arena();
        a.Character(MobType.Enemy, Target);
        // The with expression copies the pistol's description and changes its effect, which
        // replaces the default dust instead of adding to it.
        var slot = a.Holder(MobType.Friend, Arena.Pistol(a.Host) with { ImpactEffect = Arena.Boom }, Vector3.Zero);

        slot.CurrentGun!.TryShot();

        Assert.Equal(1, a.Effects(Arena.Boom));
        Assert.Equal(0, a.Effects("DustVertical"));
    }

    /// <summary>
    /// Damage goes to a character on the very object whose collider was hit and does not climb to a
    /// parent. The impact shows that the shot did land.
    /// </summary>
    [Fact]
    public void AColliderOnACharactersChild_TakesNoDamage()
    {
        using var a = new Arena();
        var victim = a.Character(MobType.Enemy, Target, colliderOnChild: true);
        var slot = a.Holder(MobType.Friend, Arena.Pistol(a.Host), Vector3.Zero);

        slot.CurrentGun!.TryShot();

        Assert.Equal(100f, victim.Health);
        Assert.Equal(1, a.Effects("DustVertical"));
    }

    [Fact]
    public void AMiss_PlaysRecoilAndMuzzle_ButNoImpact()
    {
        using var a = new Arena();
        var slot = a.Holder(MobType.Friend, Arena.Pistol(a.Host), Vector3.Zero);
        var gun = (WeaponGun)slot.CurrentGun!;
        // One frame first, so that rest is the place of a gun already settled in the hand; the
        // frame after the shot lets the recoil move it.
        a.Frame();
        var rest = gun.Transform.LocalPosition;

        Assert.True(gun.TryShot());
        a.Frame();

        Assert.True(gun._FireVFX[0].IsPlaying);
        Assert.NotEqual(rest, gun.Transform.LocalPosition); // kicked back
        Assert.Equal(0, a.Effects("DustVertical"));
        Assert.True(a.Game.Game.IsGameStarted); // a miss starts the battle too
    }

    [Fact]
    public void ThePlayersFirearm_ShootsFromJustAheadOfTheCamera_AtTheCentreOfTheView()
    {
        using var a = new Arena();
        var g = a.Game;
        a.Run(1f); // the player has settled on the roof
        g.Guns.SetGun(Arena.Pistol(a.Host));
        var gun = (WeaponGun)g.Guns.CurrentGun!;
        var cam = g.Camera.Transform;
        a.Run(0.3f); // the slot's rise has ended, the gun is where it was armed

        var expected = cam.Position + 0.5f * Vector3.Normalize(cam.Forward);
        Assert.True(Vector3.Distance(expected, gun._BulletStartPos!.Position) < 1e-3f, $"{expected} vs {gun._BulletStartPos.Position}");
        // 0.9999 is the cosine of about 0.8 degrees.
        Assert.True(Vector3.Dot(Vector3.Normalize(cam.Forward), gun._BulletStartPos.Forward) > 0.9999f);
        Assert.True(gun.DontSave);
    }

    [Fact]
    public void Throwing_LeavesALooseCopyTwoUnitsAhead_AndAFreshGunInHand()
    {
        using var a = new Arena();
        var g = a.Game;
        var so = Arena.Pistol(a.Host);
        g.Guns.SetGun(so);
        a.Run(0.3f); // the gun has risen into place
        var held = g.Guns.CurrentGun!;
        // Place and direction are read before the drop, because the held gun is destroyed by it.
        var p = held.Transform.Position;
        var f = Vector3.Normalize(held.Transform.Forward);

        g.Guns.DropGun();

        var loose = Assert.Single(a.Host.FindObjectsOfType<PistolGun>(), x => x.IsFree);
        // Measured before a frame passes, while the push has not yet carried the copy away from
        // its starting point.
        Assert.True(Vector3.Distance(p + 2f * f, loose.Transform.Position) < 1e-3f);
        Assert.NotNull(loose.GetComponent<BoxCollider>());
        var body = loose.GetComponent<RigidBody>()!;
        Assert.False(body.IsKinematic);
        Assert.True(Vector3.Dot(body.Velocity, f) > 1f, "pushed along the throw");
        Assert.False(loose.DontSave);
        Assert.Same(so, loose.ItemSO);
        Assert.NotSame(held, g.Guns.CurrentGun);
        Assert.Same(so, g.Guns.CurrentGun!.ItemSO);
        Assert.False(((IThrowable)g.Guns.CurrentGun).IsFree);
        // The copy's recoil component and the old gun are gone by the next frame, so both checks
        // wait for it.
        a.Frame();
        Assert.Null(loose.GetComponent<WeaponRecoil>());
        Assert.True(held.IsDestroyed);
    }

    [Fact]
    public void TheHandGun_ReachesAtTheHoldersFeet_EvenOnARaisedFloor_AndOnlyTwoUnits()
    {
        using var a = new Arena();
        a.Floor(y: 3f); // a deck three units up
        var near = a.Character(MobType.Enemy, new Vector3(1.5f, 3f, 0));
        var slot = a.Holder(MobType.Friend, Arena.Fists(a.Host, damage: 20f), new Vector3(0, 3f, 0));
        var fists = (HandGun)slot.CurrentGun!;

        Assert.True(fists.TryShot());
        Assert.Equal(80f, near.Health);
        Assert.False(a.Game.Game.IsGameStarted); // melee never starts the battle

        near.SceneObject.Transform.Position = Arena.Origin + new Vector3(3f, 3f, 0);
        // The pause lets the delay between shots end. Without it a refused shot would also leave
        // the health at 80 and prove nothing about reach.
        a.Run(1f);
        fists.TryShot();
        Assert.Equal(80f, near.Health); // out of reach at the default multiplier

        // The reach is 2 times the multiplier: 2 falls short of the target 3 units away, while 4
        // covers it, so another 20 comes off and 80 becomes 60.
        slot.SetDistanceMultiplier(2f);
        a.Run(1f);
        fists.TryShot();
        Assert.Equal(60f, near.Health);
    }

    [Fact]
    public void HeldGuns_AreNeverSaved_LooseOnesAreAndComeBackFree()
    {
        using var a = new Arena();
        var w = a.World;
        var g = a.Game;
        var so = Arena.Pistol(w.Host);
        w.Content.Items.Guns.Add(so); // known by name to the next scene's spawn manager
        a.Holder(MobType.Enemy, so, new Vector3(0, 0, 4)); // a character's gun
        g.Guns.SetGun(so);
        g.Guns.DropGun(); // one loose copy

        g.Save.SaveLevel("Roof");

        var saved = g.Save.LoadLevel("Roof")!.SavedObjects;
        // Three guns of this kind exist at the save: the enemy's, the player's fresh one and the
        // loose copy. The loose one has to be the sole entry.
        var entry = Assert.Single(saved);
        Assert.Equal(so.ItemName, entry.ItemName);

        w.Host.Scenes.LoadNow(GameScenes.Game);
        var restored = Assert.Single(w.Host.FindObjectsOfType<SpawnItem>(), i => i.ItemSO == so && !i.DontSave);
        Assert.True(((IThrowable)restored).IsFree);
        Assert.NotNull(restored.GetComponent<BoxCollider>());
        Assert.NotNull(restored.GetComponent<RigidBody>());
    }
}
