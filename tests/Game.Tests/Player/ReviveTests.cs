/*
 * Kills the player by a shot or by a fall, revives them through the button, and checks that the
 * body does not sink below the floor level noted at the start.
 */
namespace Sandbox.Game.Tests.Player;

public class ReviveTests
{
    /// <summary>
    /// The text both picks the way to die, by its first word, and names the case in a failure
    /// message.
    /// </summary>
    public static TheoryData<string> Deaths() => new() { "shot where the player stood", "fell off the roof" };

    [Theory]
    [MemberData(nameof(Deaths))]
    public void AfterARevive_TheBodyStandsOnTheFloor_FromTheFirstFrame(string death)
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        w.Frames(120);
        float floor = g.Player.Transform.Position.Y;
        Assert.True(g.Player.IsGrounded);
        if (death.StartsWith("fell"))
        {
            g.Player.SetPositionAndRotation(g.Player.Transform.Position + new Vector3(0, 0, 400), Quaternion.Identity);
            // The fall itself must kill, so the loop waits for it, for at most 600 frames.
            for (int i = 0; i < 600 && !g.Health.IsDead; i++) w.Frame();
        }
        else
        {
            g.Health.TakeDamage(150f, Vector3.Zero, MathX.Up);
        }
        Assert.True(g.Health.IsDead);
        w.Frames(150);

        w.Press("PressButtonRevoke");
        for (int i = 0; i < 10; i++)
        {
            // Checked before the frame runs, so the first pass sees the body just as the revive
            // left it.
            Assert.True(g.Player.Transform.Position.Y > floor - 0.1f, $"{death}: frame {i} after the revive the body is at {g.Player.Transform.Position.Y - floor} from the floor");
            w.Frame();
        }
    }
}
