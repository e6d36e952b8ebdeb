namespace Sandbox.Game.Tests.Frame;

public class SystemListTests
{
    [Fact]
    public void TheTestsWorld_RunsTheGamesOwnSystems_InItsOrder_WithItsCapOnPhysicsSteps()
    {
        var game = new Host();
        GameLauncher.AddSystems(game, windowed: false, script: null);
        using var w = new GameWorld();

        Assert.Equal(game.Systems.Select(s => s.GetType()), w.Host.Systems.Select(s => s.GetType()));
        Assert.Equal(GameLauncher.MaxFixedStepsPerFrame, w.Host.Time.MaxFixedStepsPerFrame);
        // A frame as slow as a hitch runs the capped number of steps, not one per step due.
        long capped = w.Host.Time.CappedFrameCount;
        w.Frame(0.5f);
        Assert.Equal(capped + 1, w.Host.Time.CappedFrameCount);
    }
}
