/*
 * Walks the player into spawned crates and measures along the walking direction how far each side
 * moved. Standing gives the settled world with its axes, Place puts crates ahead of the player,
 * and the virtual joystick does the walking. A heavy stack must stop the player and keep the
 * camera out of every crate, while a small crate must be pushed along.
 */
namespace Sandbox.Game.Tests.Player;

/// <summary>The player walking into loose props: a body of the player's weight, not a bulldozer.</summary>
public class PushTests
{
    /// <summary>
    /// The world is handed over undisposed, so each test must take it into a using of its own.
    /// Forward is flattened and made unit length again, so a distance along it is a true distance
    /// over the floor.
    /// </summary>
    private static (GameWorld, GameRefs, Vector3 Feet, Vector3 Forward, Vector3 Right) Standing()
    {
        var w = new GameWorld();
        var g = w.LoadGame();
        for (int i = 0; i < 120 && !g.Player.IsGrounded; i++) w.Frame();
        w.Frames(30);
        Assert.True(g.Player.IsGrounded);
        var forward = Vector3.Transform(Vector3.UnitZ, g.Player.PlayerRotation);
        forward = Vector3.Normalize(forward with { Y = 0 });
        var right = Vector3.Cross(MathX.Up, forward);
        return (w, g, g.Player.Transform.Position, forward, right);
    }

    private static SpawnItem Place(GameWorld w, GameRefs g, string prop, Vector3 at, Vector3 forward)
    {
        g.Spawn.SelectItem(w.Content.Items.Props.Single(p => p.ItemName == prop));
        g.Spawn.SpawnSelectedItem(at, MathX.LookRotation(forward, MathX.Up));
        // Relies on a new item being added at the end of the list; items marked DontSave are
        // passed over.
        return g.Layout.Items.Last(i => !i.DontSave);
    }

    // Whether the point lies inside the crate's box (its pivot at the bottom centre, size s on each side).
    private static bool Inside(SpawnItem crate, Vector3 point, float size)
    {
        // Moves the origin from the bottom pivot to the centre, so one half size serves for all
        // three axes. A point exactly on a face counts as outside.
        var local = crate.Transform.InverseTransformPoint(point) - new Vector3(0, size * 0.5f, 0);
        float h = size * 0.5f;
        return MathF.Abs(local.X) < h && MathF.Abs(local.Y) < h && MathF.Abs(local.Z) < h;
    }

    [Fact]
    public void WalkingIntoAStackOfCrates_NeverPutsTheViewInsideOne_AndHardlyShiftsIt()
    {
        var (w, g, feet, forward, right) = Standing();
        using var _ = w;
        // Two layers, two deep and three wide make twelve crates. The spacing of 1.01 leaves a gap
        // of 0.01, so they do not start out overlapping and push each other apart.
        var crates = new List<SpawnItem>();
        for (int layer = 0; layer < 2; layer++)
            for (int deep = 0; deep < 2; deep++)
                for (int side = -1; side <= 1; side++)
                    crates.Add(Place(w, g, "Wooden Crate", feet + forward * (2.5f + deep * 1.01f) + right * (side * 1.01f) + MathX.Up * (layer * 1.01f), forward));
        w.Frames(30);
        // Index 1 is the bottom front crate in the middle, the one straight ahead of the player.
        var front = crates[1].Transform.Position;

        var stick = w.Host.FindObjectOfType<VirtualJoystick>()!;
        stick.SetAxes(0f, 1f);
        for (int i = 0; i < 150; i++)
        {
            w.Frame();
            // The view is checked on every frame, since a brief dip into a crate would be gone by
            // the end of the walk.
            var eye = g.Camera.Transform.Position;
            foreach (var crate in crates)
                Assert.False(Inside(crate, eye, 1f), $"frame {i}: the view at {eye} is inside the crate at {crate.Transform.Position}");
        }
        stick.ClearOverride();
        // The player stops at the stack: eight crates of 25 kg are far more than 80 kg can shove.
        float walked = Vector3.Dot(g.Player.Transform.Position - feet, forward);
        float shifted = Vector3.Dot(crates[1].Transform.Position - front, forward);
        // The front crates are centred 2.5 ahead and reach back 0.5, so their face is at 2.0.
        Assert.True(walked < 1.7f, $"walked {walked} toward a stack whose face is 2 ahead");
        Assert.True(shifted < 0.3f, $"the stack was shoved {shifted}");
    }

    [Fact]
    public void WalkingIntoALightCrate_PushesItAlong_AtAboutTheWalk()
    {
        var (w, g, feet, forward, _) = Standing();
        using var __ = w;
        var crate = Place(w, g, "Small Crate", feet + forward * 2f, forward);
        w.Frames(20);
        var start = crate.Transform.Position;

        var stick = w.Host.FindObjectOfType<VirtualJoystick>()!;
        stick.SetAxes(0f, 1f);
        w.Frames(40);
        stick.ClearOverride();
        // Only movement along the walk counts, so a crate that slips aside does not pass as
        // pushed.
        float pushed = Vector3.Dot(crate.Transform.Position - start, forward);
        Assert.True(pushed > 3f, $"the crate moved {pushed}");
        Assert.False(Inside(crate, g.Camera.Transform.Position, 0.5f));
    }
}
