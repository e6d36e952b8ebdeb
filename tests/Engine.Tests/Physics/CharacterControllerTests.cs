/*
 * Drives a character controller, and a few dynamic bodies, through small scenes built in a
 * PhysicsFixture. A typical test places a floor and obstacles, creates a controller with Player,
 * moves it with Walk or a frame loop of its own, then compares its position, flags and grounding
 * with limits worked out from the box sizes. Each test makes its own fixture, so no world carries
 * over. Loops that move a controller run the host frame before Move, and f.Steps lets free bodies
 * settle or fall.
 */
using System.Numerics;

namespace Sandbox.Engine.Tests.Physics;

public class CharacterControllerTests
{
    /// <summary>
    /// A constant downward speed, not an acceleration: Walk multiplies it by dt once, so a frame of
    /// 1/60 s asks for 0.33 units down, and nothing builds up between frames.
    /// </summary>
    private const float Gravity = -19.8f;

    /// <summary>A player-like controller: 2 high, radius 0.5, its object at the feet.</summary>
    private static CharacterController Player(PhysicsFixture f, Vector3 feet)
    {
        var o = f.Host.CreateObject("player");
        o.Transform.Position = feet;
        var cc = o.AddComponent<CharacterController>();
        // Raising the centre by half the height of 2 puts the capsule's bottom at the object's
        // position, so the tests can read Transform.Position.Y as the height of the feet.
        cc.Center = new Vector3(0, 1, 0);
        return cc;
    }

    /// <summary>Moves like the player does: walking velocity plus a vertical speed, over frames of <paramref name="dt"/>.</summary>
    private static CollisionFlags Walk(PhysicsFixture f, CharacterController cc, Vector3 velocity, float seconds, float dt = 1 / 60f)
    {
        var flags = CollisionFlags.None;
        // Rounding keeps a quotient that lands just under a whole number, as 0.5 / (1 / 60f) may,
        // from losing a frame.
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++)
        {
            f.Host.RunFrame(dt);
            // The last move's flags replace the earlier ones, so callers see the final contact and
            // not what was touched on the way. With zero frames the result stays None.
            flags = cc.Move(velocity * dt);
        }
        return flags;
    }

    [Fact]
    public void StandingOnAFloor_IsGrounded_WithOnlyTheBelowFlag()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var cc = Player(f, new Vector3(0, 1, 0));

        var flags = Walk(f, cc, new Vector3(0, Gravity, 0), 0.5f);

        Assert.Equal(CollisionFlags.Below, flags);
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.Y, 0f, 0.03f);
        // The walk still asks for 19.8 downwards, so a speed near zero shows that Velocity reports
        // the movement achieved, not the one requested.
        Assert.True(cc.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void WalkingOnTheFloor_KeepsHeightAndSpeed()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var cc = Player(f, Vector3.Zero);

        Walk(f, cc, new Vector3(15, Gravity, 0), 0.5f);

        Assert.Equal(7.5f, cc.Transform.Position.X, 1);
        Assert.InRange(cc.Transform.Position.Y, 0f, 0.03f);
        Assert.Equal(15f, cc.Velocity.X, 1);
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void BumpingTheHead_ReportsExactlyAbove_ButAboveAndSidesWithAWallInTheSameMove()
    {
        var f = new PhysicsFixture();
        f.Floor();
        f.Box("ceiling", new Vector3(0, 3, 0), new Vector3(20, 1, 20));
        var cc = Player(f, Vector3.Zero);

        // The ceiling's underside is at 3 - 0.5 = 2.5 and the capsule's top at 2, so about half of
        // this move is possible.
        var flags = cc.Move(new Vector3(0, 1, 0));
        Assert.Equal(CollisionFlags.Above, flags);
        Assert.InRange(cc.Transform.Position.Y, 0.45f, 0.5f);
        Assert.False(cc.IsGrounded);

        // The wall's near face is at 0.9 and the capsule's side at 0.5. The next move of 0.5
        // therefore meets the wall while the head is still against the ceiling.
        f.Box("wall", new Vector3(1.0f, 1, 0), new Vector3(0.2f, 5, 20));
        flags = cc.Move(new Vector3(0.5f, 0.2f, 0));
        Assert.Equal(CollisionFlags.Above | CollisionFlags.Sides, flags);
        Assert.NotEqual(CollisionFlags.Above, flags);
    }

    [Fact]
    public void WalkingDiagonallyIntoAWall_SlidesAlongIt()
    {
        var f = new PhysicsFixture();
        f.Floor();
        f.Box("wall", new Vector3(2, 1, 0), new Vector3(1, 4, 40));
        var cc = Player(f, Vector3.Zero);

        var flags = Walk(f, cc, new Vector3(10, Gravity, 10), 1f);

        var p = cc.Transform.Position;
        // The wall's face at x = 1.5 less the radius of 0.5 stops the centre at 1.0, while z can
        // still cover up to 10 in the second.
        Assert.InRange(p.X, 0.95f, 1.0f);
        Assert.True(p.Z > 8f, $"slid only to {p}");
        Assert.Equal(CollisionFlags.Below | CollisionFlags.Sides, flags);
    }

    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.25f, true)]
    [InlineData(0.6f, false)]
    public void WalkingIntoALedge_ClimbsIt_OnlyUpToStepOffset(float height, bool climbs)
    {
        var f = new PhysicsFixture();
        f.Floor();
        // Centred at half its height, the step stands on y = 0 with its top at height. It spans x
        // from 2 to 8, so a walk of 5 that climbs it ends on top.
        f.Box("step", new Vector3(5, height / 2, 0), new Vector3(6, height, 6));
        var cc = Player(f, Vector3.Zero);

        Walk(f, cc, new Vector3(5, Gravity, 0), 1f);

        var p = cc.Transform.Position;
        if (climbs)
        {
            Assert.True(p.X > 4f, $"stopped at {p}");
            Assert.InRange(p.Y, height, height + 0.03f);
            Assert.True(cc.IsGrounded);
        }
        else
        {
            // Blocked at the step's face: x = 2 less the radius of 0.5.
            Assert.InRange(p.X, 1.4f, 1.5f);
            Assert.InRange(p.Y, 0f, 0.03f);
        }
    }

    [Fact]
    public void SteepRamp_IsAWall_ButAGentleOneIsWalkedUp()
    {
        var f = new PhysicsFixture();
        f.Floor();
        // Ramps half sunk in the floor, rising toward +x out of it at about x = 4.9.
        f.Box("gentle", new Vector3(5, 0, -6), new Vector3(6.5f, 0.2f, 4), rotation: MathX.Euler(0, 0, 25));
        f.Box("steep", new Vector3(5, 0, 6), new Vector3(6.5f, 0.2f, 4), rotation: MathX.Euler(0, 0, 60));
        var gentle = Player(f, new Vector3(2, 0, -6));
        var steep = Player(f, new Vector3(2, 0, 6));

        // 48 frames at 5 units per second ask for 4 units, from x = 2 to 6 at most, which is past
        // the line where the ramps leave the floor.
        for (int i = 0; i < 48; i++)
        {
            f.Host.RunFrame(1 / 60f);
            gentle.Move(new Vector3(5, Gravity, 0) / 60f);
            steep.Move(new Vector3(5, Gravity, 0) / 60f);
        }

        Assert.True(gentle.Transform.Position.Y > 0.4f && gentle.IsGrounded, $"gentle ramp: {gentle.Transform.Position}");
        Assert.True(steep.Transform.Position.Y < 0.35f && steep.Transform.Position.X < 4.8f, $"steep ramp: {steep.Transform.Position}");
    }

    /// <summary>
    /// At dt = 0.1 a single move asks for 2 units down or 1.5 across, far more than the floor's 0.1
    /// or the wall's 0.05, so a test of the end position alone would miss both.
    /// </summary>
    [Theory]
    [InlineData(1 / 60f)]
    [InlineData(0.1f)]
    public void FastMoves_NeverTunnelThroughThinGeometry(float dt)
    {
        var f = new PhysicsFixture();
        f.Box("thin floor", new Vector3(0, -0.05f, 0), new Vector3(40, 0.1f, 40));
        f.Box("thin wall", new Vector3(6, 1, 0), new Vector3(0.05f, 4, 40));
        var cc = Player(f, new Vector3(0, 10, 0));

        Walk(f, cc, new Vector3(0, -20, 0), 1.5f, dt);
        Assert.InRange(cc.Transform.Position.Y, 0f, 0.03f);

        Walk(f, cc, new Vector3(15, -20, 0), 1.5f, dt);
        // The wall's near face is at 6 - 0.025 = 5.975, which less the radius gives 5.475.
        Assert.InRange(cc.Transform.Position.X, 5f, 5.475f);
        Assert.InRange(cc.Transform.Position.Y, 0f, 0.03f);
    }

    [Fact]
    public void Move_WorksWhileTimeStandsStill_AgainstGeometryPlacedThatFrame()
    {
        var f = new PhysicsFixture();
        // No fixed step runs at this scale, as the FixedTime check at the end confirms, so Move
        // has to find the floor and the later box without one.
        f.Host.Time.TimeScale = 0f;
        f.Floor();
        var cc = Player(f, Vector3.Zero);
        Walk(f, cc, new Vector3(0, Gravity, 0), 0.1f);

        var crate = f.Box("placed", new Vector3(3, 1, 0), new Vector3(1, 2, 1));
        Walk(f, cc, new Vector3(15, Gravity, 0), 0.5f);

        Assert.InRange(cc.Transform.Position.X, 1.95f, 2f);
        Assert.True(cc.IsGrounded);
        Assert.Equal(0, f.Host.Time.FixedTime);
        Assert.NotNull(crate);
    }

    [Fact]
    public void WalkingIntoADynamicBox_PushesItAside_InsteadOfClimbingIt()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var crate = f.DynamicBox("crate", new Vector3(2, 0.25f, 0));
        crate.Transform.LocalScale = new Vector3(0.5f);
        var cc = Player(f, Vector3.Zero);
        f.Steps(10);

        Walk(f, cc, new Vector3(3, Gravity, 0), 2f);

        Assert.True(crate.Transform.Position.X > 3f, $"crate at {crate.Transform.Position}");
        Assert.InRange(cc.Transform.Position.Y, 0f, 0.03f);
    }

    [Theory]
    // The box's mass, whether an 80 kg character walking at 4 shoves it along.
    [InlineData(5f, true)]
    [InlineData(80f, true)]
    [InlineData(3000f, false)]
    public void WalkingIntoABox_PushesItNoHarderThanTheCharactersMass_AndNeverEntersIt(float mass, bool moves)
    {
        var f = new PhysicsFixture();
        f.Floor();
        var box = f.DynamicBox("box", new Vector3(2, 0.5f, 0), mass);
        var cc = Player(f, Vector3.Zero);
        f.Steps(10);
        // Starting at 0 leaves out the frames before contact, where the difference is negative.
        float most = 0f;
        // The 90 frames ask for 6 units. The first 1 closes the gap in 0.25 s, and the other 1.25
        // s would push the box 5 units at full walking speed or 2.5 at half.
        for (int i = 0; i < 90; i++)
        {
            f.Host.RunFrame(1 / 60f);
            cc.Move(new Vector3(4, Gravity, 0) / 60f);
            // The capsule's side against the box's near face.
            most = MathF.Max(most, cc.Transform.Position.X + 0.5f - (box.Transform.Position.X - 0.5f));
        }
        float moved = box.Transform.Position.X - 2f;
        Assert.Equal(moves, moved > 1f);
        if (!moves) Assert.True(moved < 0.05f, $"the heavy box moved {moved}");
        Assert.True(most < 0.03f, $"the capsule went {most} into the box");
        // A body as heavy as the character is pushed at about half its walk, a light one at nearly all of it.
        if (mass == 80f) Assert.InRange(moved, 1.2f, 3f);
    }

    [Fact]
    public void TheIgnoredBody_IsWalkedThrough_AndNotPushed()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var box = f.DynamicBox("box", new Vector3(2, 0.5f, 0));
        var cc = Player(f, Vector3.Zero);
        cc.IgnoredBody = box;
        f.Steps(10);
        Walk(f, cc, new Vector3(4, Gravity, 0), 1f);
        Assert.True(cc.Transform.Position.X > 3.5f, $"walked to {cc.Transform.Position}");
        Assert.True(MathF.Abs(box.Transform.Position.X - 2f) < 0.05f, $"the box moved to {box.Transform.Position}");
    }

    /// <summary>
    /// The controller is not moved here; its capsule alone must stop the crate. The crate then
    /// rests at 2 + 0.5 = 2.5, where on the floor its centre would be at 0.5.
    /// </summary>
    [Fact]
    public void DynamicBodies_CollideWithTheCapsule()
    {
        var f = new PhysicsFixture();
        f.Floor();
        Player(f, Vector3.Zero);
        var crate = f.DynamicBox("crate", new Vector3(0, 4, 0));

        f.Steps(150);

        Assert.InRange(crate.Transform.Position.Y, 2.4f, 2.6f);
    }

    [Fact]
    public void DisablingTheController_AllowsTeleporting_AndQueriesFindItThere()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var cc = Player(f, Vector3.Zero);
        Walk(f, cc, new Vector3(0, Gravity, 0), 0.1f);

        // While disabled, Move does nothing and returns None. Enabling it again must put the
        // capsule at the new position and leave none behind at the old one.
        cc.Enabled = false;
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(1, 0, 0)));
        cc.Transform.Position = new Vector3(8, 0, 8);
        cc.Enabled = true;
        Walk(f, cc, new Vector3(0, Gravity, 0), 0.1f);

        Assert.Equal(8f, cc.Transform.Position.X, 3);
        Assert.Same(cc, f.World.OverlapSphere(new Vector3(8, 1, 8), 0.1f).Single());
        Assert.Empty(f.World.OverlapSphere(new Vector3(0, 1, 0), 0.1f));
    }

    [Fact]
    public void Controller_StartingInsideGeometry_IsPushedOut()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var cc = Player(f, new Vector3(0, -0.3f, 0));

        Walk(f, cc, new Vector3(0, Gravity, 0), 0.2f);

        Assert.InRange(cc.Transform.Position.Y, 0f, 0.05f);
        Assert.True(cc.IsGrounded);
    }
}

public class PassThroughAndMaterialTests
{
    // A heavy crate in the way of a controller walking +x; the crate is kinematic so only the mover decides.
    [Theory]
    // controller passes, body lets through, walks past
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void AControllerWalksThroughABody_OnlyWhenBothSayItMay(bool passes, bool letsThrough, bool walksPast)
    {
        var f = new PhysicsFixture();
        f.Floor();
        var crate = f.DynamicBox("crate", new Vector3(2, 0.6f, 0));
        crate.IsKinematic = true;
        crate.CharactersPassThrough = letsThrough;
        var o = f.Host.CreateObject("player");
        var cc = o.AddComponent<CharacterController>();
        cc.Center = new Vector3(0, 1, 0);
        cc.PassesThroughBodies = passes;
        // The walk asks for 6 units. A crate that blocks has its near face at 1.5 and holds the
        // centre near x = 1, so 3 separates the two outcomes clearly.
        for (int i = 0; i < 60; i++)
        {
            f.Host.RunFrame(1 / 60f);
            cc.Move(new Vector3(6f, -19.8f, 0) / 60f);
        }
        Assert.Equal(walksPast, cc.Transform.Position.X > 3f);
    }

    // A ball dropped on the floor: it keeps some of its speed in the bounce only with restitution.
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.9f, true)]
    public void Restitution_MakesABodyBounce_AndIsClamped(float restitution, bool bounces)
    {
        var f = new PhysicsFixture();
        f.Floor();
        var ball = f.DynamicBox("ball", new Vector3(0, 3, 0));
        ball.Restitution = restitution;
        float highestAfterLanding = 0f;
        bool landed = false;
        for (int i = 0; i < 240; i++)
        {
            f.Steps(1);
            // A clear upward speed marks the rebound. Without one, landed stays false and the
            // height stays 0, which is below the 1.2 tested afterwards.
            if (ball.Velocity.Y > 0.5f) landed = true;
            if (landed) highestAfterLanding = MathF.Max(highestAfterLanding, ball.Position.Y);
        }
        Assert.Equal(bounces, highestAfterLanding > 1.2f);
        ball.Restitution = 7f;
        Assert.Equal(1f, ball.Restitution);

    }
}
