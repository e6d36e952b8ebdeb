using static Sandbox.Game.Tests.Spawn.BuildTools;

namespace Sandbox.Game.Tests.Spawn;

public class HandTests
{
    private static (GameWorld, GameRefs, ToolHand, SpawnItem) Carrying(bool stopTime = false)
    {
        var (w, g) = Start(stopTime);
        var crate = Place(g, Eye + new Vector3(5, 0, 0));
        var hand = Hold<ToolHand>(w, g, "Hand");
        Aim(g);
        g.Guns.ShotDown = true;
        w.Frame();
        Assert.Same(crate, hand.Carried);
        return (w, g, hand, crate);
    }

    [Fact]
    public void TheHand_CarriesAtItsDistance_TheWheelPushesAndPulls_AndLettingGoThrowsWithTheMotion()
    {
        var (w, g, hand, crate) = Carrying();
        using var _ = w;
        float start = hand.Distance;
        Assert.InRange(start, 4f, 5f);
        for (int i = 0; i < 30; i++) { Aim(g); w.Frame(); }
        Assert.True(MathF.Abs(crate.Transform.Position.Y - Eye.Y) < 0.05f, "a carried item does not fall");

        hand.Push(2);
        Aim(g);
        w.Frame();
        Assert.Equal(start + 2 * ToolHand.WheelStep, hand.Distance, 3);
        hand.Push(-100);
        Assert.Equal(ToolHand.MinDistance, hand.Distance);
        hand.Push(100);
        Assert.Equal(ToolHand.MaxDistance, hand.Distance);
        hand.Push(-100);
        hand.Push((start - ToolHand.MinDistance) / ToolHand.WheelStep);

        // Swinging the view to the side swings the crate after it, a little behind; letting go throws it with the swing.
        for (int i = 0; i < 8; i++) { Aim(g, new Vector3(1, 0, 0.06f * i)); w.Frame(); }
        var carriedAt = crate.Transform.Position;
        Assert.True(carriedAt.Z > 0.3f && carriedAt.Z < hand.HoldPose.Position.Z, $"carried to {carriedAt}, held at {hand.HoldPose.Position}");
        g.Guns.ShotDown = false;
        w.Frame();
        Assert.Null(hand.Carried);
        var body = crate.GetComponent<RigidBody>()!;
        Assert.False(body.IsKinematic);
        Assert.True(body.Velocity.Z > 2f, $"let go with {body.Velocity}");
        w.Frames(30);
        Assert.True(crate.Transform.Position.Y < Eye.Y - 0.5f, "let go, it falls");
    }

    [Fact]
    public void FreezingWhileCarrying_LeavesItHangingThere_TintedAndSavedFrozen()
    {
        var (w, g, hand, crate) = Carrying();
        using var _ = w;
        var tints = crate.GetComponentsInChildren<MeshRenderer>().Select(r => r.Tint).ToList();
        Assert.True(hand.FreezeCarried());
        var at = crate.Transform.Position;
        g.Guns.ShotDown = false;
        w.Frames(90);

        Assert.Null(hand.Carried);
        Assert.True(crate.IsFrozen);
        Assert.True(crate.GetComponent<RigidBody>()!.IsKinematic);
        Assert.True(Vector3.Distance(at, crate.Transform.Position) < 1e-4f);
        Assert.Equal(tints.Select(t => t * SpawnItem.FrozenTint), crate.GetComponentsInChildren<MeshRenderer>().Select(r => r.Tint));
        Assert.Equal(new[] { ("Wooden Crate", true) }, OnDisk(g));

        // Picked up again it thaws, and let go it falls.
        Aim(g);
        g.Guns.ShotDown = true;
        w.Frame();
        Assert.Same(crate, hand.Carried);
        Assert.False(crate.IsFrozen);
        Assert.Equal(tints, crate.GetComponentsInChildren<MeshRenderer>().Select(r => r.Tint));
    }

    [Fact]
    public void E_TogglesFreeze_OnWhatTheViewIsOn_WithAnyGun_ButNeverOnACharacter()
    {
        var (w, g) = Start(stopTime: false);
        using var _ = w;
        var crate = Place(g, Eye + new Vector3(5, 0, 0));
        g.InGame.PressButtonSelectWeapon();
        w.Frame();
        Assert.IsType<PistolGun>(g.Guns.CurrentGun);
        Aim(g);
        g.InGame.PressButtonFreeze();
        Assert.True(crate.IsFrozen);
        w.Frames(60);
        Assert.Equal(Eye + new Vector3(5, 0, 0), crate.Transform.Position);
        Aim(g);
        g.InGame.PressButtonFreeze();
        Assert.False(crate.IsFrozen);
        w.Frames(30);
        Assert.True(crate.Transform.Position.Y < Eye.Y - 0.5f);

        var mob = w.Content.Items.Enemies[0];
        g.Spawn.SelectItem(mob);
        var brute = Place(g, Eye + new Vector3(5, 0, 0));
        Aim(g);
        g.InGame.PressButtonFreeze();
        Assert.False(brute.IsFrozen);
    }
}

public class TintTests
{
    [Fact]
    public void AnItemLitByTwoSpawnGunsInTurn_AndFrozenUnderTheLight_EndsWithItsOwnTints()
    {
        var (w, g) = BuildTools.Start();
        using var _ = w;
        var crate = BuildTools.Place(g, BuildTools.Eye + new Vector3(5, 0, 0));
        var own = crate.GetComponentsInChildren<MeshRenderer>().Select(r => r.Tint).ToList();
        BuildTools.Aim(g);
        w.Frame();
        // Picking an item in the menu makes a fresh spawn gun while the old one still lights the crate.
        g.Spawn.SelectItem(w.Content.Items.Props[1]);
        BuildTools.Aim(g);
        w.Frame();
        BuildTools.Aim(g);
        g.InGame.PressButtonFreeze();
        Assert.True(crate.IsFrozen);
        BuildTools.Aim(g);
        w.Frame();
        Assert.Equal(own.Select(t => t * SpawnItem.FrozenTint * PlayerSpawnGun.DeleteTint), crate.GetComponentsInChildren<MeshRenderer>().Select(r => r.Tint));

        BuildTools.Aim(g, -Vector3.UnitX);
        w.Frame();
        Assert.Equal(own.Select(t => t * SpawnItem.FrozenTint), crate.GetComponentsInChildren<MeshRenderer>().Select(r => r.Tint));
        crate.SetFrozen(false);
        Assert.Equal(own, crate.GetComponentsInChildren<MeshRenderer>().Select(r => r.Tint));
    }
}
