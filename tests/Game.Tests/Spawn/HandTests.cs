/*
 * Checks the hand tool in a running game: picking up, carrying, pushing, turning, throwing and
 * freezing items, and in a second class the tints that freezing and aiming lay on an item. The
 * Carrying helpers build a world, place an item, aim at it and hold the trigger for one frame, so
 * a test starts with the item in hand. Tests then call Aim before a frame, since the frame's
 * camera rig moves the view back to the player's head, and release the trigger by clearing
 * g.Guns.ShotDown. The caller of Carrying receives the world and has to dispose it.
 */
using static Sandbox.Game.Tests.Spawn.BuildTools;

namespace Sandbox.Game.Tests.Spawn;

public class HandTests
{
    /// <summary>
    /// Time runs by default here, unlike in Start, because lag, throws and falls need the physics.
    /// The trigger is still down on return.
    /// </summary>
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

    /// <summary>
    /// Place spawns whatever is selected, so the prop is selected first; the view is aimed along at
    /// - Eye, which lets the item lie off the +x axis.
    /// </summary>
    private static (GameWorld, GameRefs, ToolHand, SpawnItem) Carrying(string prop, Vector3 at)
    {
        var (w, g) = Start(stopTime: false);
        g.Spawn.SelectItem(w.Content.Items.Props.Single(p => p.ItemName == prop));
        var item = Place(g, at);
        var hand = Hold<ToolHand>(w, g, "Hand");
        Aim(g, at - Eye);
        g.Guns.ShotDown = true;
        w.Frame();
        Assert.Same(item, hand.Carried);
        return (w, g, hand, item);
    }

    private static float Miss(ToolHand hand, SpawnItem item) => Vector3.Distance(item.Transform.Position, hand.HoldPose.Position);

    [Theory]
    // Pushed just behind the wall the item is held pressed to it; far behind, the hand soon lets go.
    [InlineData(2, false)]
    [InlineData(6, true)]
    public void ACarriedItem_StopsAtAWall_AndIsLetGoWhenHeldFarBehindIt(float notches, bool letsGo)
    {
        var (w, g, hand, crate) = Carrying();
        using var _ = w;
        // The crate is a unit wide, so its far side starts near 5.5 and has about one unit to
        // travel to the wall's face at 6.5.
        var wall = Wall(w, 6.5f);
        hand.Push(notches);
        float face = Eye.X + 6.5f, most = float.MinValue;
        for (int i = 0; i < 90 && hand.Carried != null; i++)
        {
            Aim(g);
            w.Frame();
            // Keeps the furthest reach over the whole run, so a brief dip into the wall counts
            // too; 0.5 is half the crate's width.
            most = MathF.Max(most, crate.Transform.Position.X + 0.5f);
        }
        Assert.True(most < face + 0.05f, $"the crate's far side reached {most}, the wall is at {face}");
        Assert.True(most > face - 0.3f, $"the crate stopped at {most}, short of the wall at {face}");
        Assert.Equal(letsGo, hand.Carried == null);
        if (letsGo)
        {
            // The trigger is still held: the hand does not snatch it straight back.
            w.Frames(5);
            Assert.Null(hand.Carried);
        }
        // Holds a reference to the wall up to here, so the garbage collector cannot reclaim the
        // object while frames run.
        GC.KeepAlive(wall);
    }

    [Fact]
    public void AHeavyItem_LagsAndIsThrownSlower_ALightOne_SnapsToTheHoldPoint_BothAreHeldUp()
    {
        var results = new List<(float Mass, float Lag, float Thrown)>();
        foreach (string prop in new[] { "Small Crate", "Steel Beam" })
        {
            var (w, g, hand, item) = Carrying(prop, Eye + new Vector3(5, -0.2f, 0));
            using var _ = w;
            var to = item.Transform.Position - Eye;
            // Sixty frames under gravity: an item the hand could not hold up would sag away from
            // the hold point.
            for (int i = 0; i < 60; i++) { Aim(g, to); w.Frame(); }
            Assert.True(Miss(hand, item) < 0.1f, $"{prop} held {Miss(hand, item)} from the hold point");

            // A quick swing of the view to the side, then let go while it is still swinging.
            float lag = 0f;
            // The aim point moves 0.4 sideways a frame, 3.2 in all at about 5 ahead, and the worst
            // gap from the hold point is kept.
            for (int i = 1; i <= 8; i++)
            {
                Aim(g, to + new Vector3(0, 0, 0.4f * i));
                w.Frame();
                lag = MathF.Max(lag, Miss(hand, item));
            }
            g.Guns.ShotDown = false;
            w.Frame();
            var body = item.GetComponent<RigidBody>()!;
            float thrown = body.Velocity.Length();
            Assert.True(thrown <= ToolHand.ThrowCap(body.Mass) + 0.5f, $"{prop} thrown at {thrown}");
            Assert.True(body.Velocity.Z > 1f, $"{prop} let go with {body.Velocity}");
            results.Add((body.Mass, lag, thrown));
        }
        var (light, heavy) = (results[0], results[1]);
        Assert.True(heavy.Lag > 1.5f * light.Lag, $"lag {light.Lag} light, {heavy.Lag} heavy");
        Assert.True(light.Thrown > 1.5f * heavy.Thrown, $"thrown {light.Thrown} light, {heavy.Thrown} heavy");
    }

    /// <summary>
    /// The turn moves add up before they snap to the nearest multiple of the step: 20 is under half
    /// of 45 and gives 0, 30 is over half and gives 45, and -100 lies nearest to -90. Snapping the
    /// ten moves of 3 degrees one by one would never reach 45. A step of 0 turns freely.
    /// </summary>
    [Theory]
    // Degrees asked for about the vertical, the step, the turn the item takes.
    [InlineData(30f, 0f, 30f)]
    [InlineData(30f, 45f, 45f)]
    [InlineData(20f, 45f, 0f)]
    [InlineData(20f, 15f, 15f)]
    [InlineData(-100f, 45f, -90f)]
    public void TurningTheCarriedItem_TurnsItAboutTheVertical_InStepsWhenSnapping(float degrees, float step, float expected)
    {
        var (w, g, hand, crate) = Carrying();
        using var _ = w;
        var before = crate.Transform.Rotation;
        hand.Turn(90f, 0f);
        Aim(g);
        w.Frame();
        // A rotation and its negated quaternion are the same turn, hence the absolute value;
        // 0.9999 allows about 1.6 degrees of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(before, hand.HoldPose.Rotation)) > 0.9999f, "not turning, the mouse turns nothing");
        hand.SetTurning(true);
        // The asked turn comes in small moves, as from a mouse.
        for (int i = 0; i < 10; i++) hand.Turn(degrees / 10f, 0f, step);
        hand.SetTurning(false);
        for (int i = 0; i < 60; i++) { Aim(g); w.Frame(); }
        // Concatenate applies the first rotation and then the second, so the turn is about the
        // world's vertical and not the crate's own axis.
        var expect = Quaternion.Concatenate(before, Quaternion.CreateFromAxisAngle(MathX.Up, expected * MathX.Deg2Rad));
        Assert.True(MathF.Abs(Quaternion.Dot(expect, hand.HoldPose.Rotation)) > 0.9999f, $"held at {hand.HoldPose.Rotation}, not {expect}");
        Assert.True(MathF.Abs(Quaternion.Dot(expect, crate.Transform.Rotation)) > 0.999f, $"turned to {crate.Transform.Rotation}, not {expect}");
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
        Assert.Equal(1, Lines.Count(w.Host)); // the beam to the grip

        hand.Push(2);
        Aim(g);
        w.Frame();
        Assert.Equal(start + 2 * ToolHand.WheelStep, hand.Distance, 3);
        // The distance is clamped at both ends, so far too many notches land exactly on the limit.
        hand.Push(-100);
        Assert.Equal(ToolHand.MinDistance, hand.Distance);
        hand.Push(100);
        Assert.Equal(ToolHand.MaxDistance, hand.Distance);
        hand.Push(-100);
        // From the minimum, this many notches, fractions included, leads back to the starting
        // distance.
        hand.Push((start - ToolHand.MinDistance) / ToolHand.WheelStep);

        // Swinging the view to the side swings the crate after it, a little behind; letting go throws it with the swing.
        for (int i = 0; i < 8; i++) { Aim(g, new Vector3(1, 0, 0.06f * i)); w.Frame(); }
        var carriedAt = crate.Transform.Position;
        Assert.True(carriedAt.Z > 0.3f && carriedAt.Z < hand.HoldPose.Position.Z, $"carried to {carriedAt}, held at {hand.HoldPose.Position}");
        g.Guns.ShotDown = false;
        w.Frame();
        Assert.Null(hand.Carried);
        Assert.Equal(0, Lines.Count(w.Host));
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
        // Time runs, so ninety frames would show any fall or drift of an item that was not held
        // fixed.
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

        // Aimed at in the crate's old place, an enemy ignores the same button press.
        var mob = w.Content.Items.Enemies[0];
        g.Spawn.SelectItem(mob);
        var brute = Place(g, Eye + new Vector3(5, 0, 0));
        Aim(g);
        g.InGame.PressButtonFreeze();
        Assert.False(brute.IsFrozen);
    }
}

/// <summary>
/// Freezing and aiming with a spawn gun both multiply the tints of the same renderers, so taking
/// either off must leave the other intact, and taking off both must restore the exact colours.
/// </summary>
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
        // DeleteTint counts once: the light of the replaced gun must not stay beneath that of the
        // new one.
        Assert.Equal(own.Select(t => t * SpawnItem.FrozenTint * PlayerSpawnGun.DeleteTint), crate.GetComponentsInChildren<MeshRenderer>().Select(r => r.Tint));

        // Looking the other way takes the crate out of view, which removes the light and leaves
        // the frozen tint.
        BuildTools.Aim(g, -Vector3.UnitX);
        w.Frame();
        Assert.Equal(own.Select(t => t * SpawnItem.FrozenTint), crate.GetComponentsInChildren<MeshRenderer>().Select(r => r.Tint));
        crate.SetFrozen(false);
        Assert.Equal(own, crate.GetComponentsInChildren<MeshRenderer>().Select(r => r.Tint));
    }
}
