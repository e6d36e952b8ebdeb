/*
 * Loads the game scene, runs ten frames and checks that Roof and the spawn gun are the defaults.
 */
namespace Sandbox.Game.Tests.Frame;

[Collection("Game")]
public class SmokeTests
{
    [Fact]
    public void GameScene_Loads()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        w.Frames(10);
        Assert.Equal("Roof", g.Levels.CurrentLevelSO.LevelName);
        Assert.True(g.Guns.HoldsSpawnGun);
    }
}
