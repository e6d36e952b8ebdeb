/*
 * Runs two game worlds in one process and checks that they share nothing they should keep apart:
 * the chosen map, the analytics, the save files and the ad manager. Each lookup goes through a
 * Host, so Of must give back what belongs to that host.
 */
namespace Sandbox.Game.Tests.Frame;

public class EnvironmentTests
{
    [Fact]
    public void TwoGamesSideBySide_KeepTheirOwnChoiceOfMap_SavesAndAnalytics()
    {
        using var street = new GameWorld();
        using var roof = new GameWorld();
        street.Env.EncryptedPrefs.SetEncryptedString("SelectedLevel", "Street");
        roof.Env.EncryptedPrefs.SetEncryptedString("SelectedLevel", "Roof");

        var s = street.LoadGame();
        var r = roof.LoadGame();
        Assert.Equal("Street", s.Levels.CurrentLevelSO.LevelName);
        Assert.Equal("Roof", r.Levels.CurrentLevelSO.LevelName);
        Assert.Same(street.Env, GameEnvironment.Of(street.Host));

        // Acts in one world only; the other's count staying at 0 shows that its events go to a
        // client of its own.
        s.Spawn.PressButtonConfirmClearMap();
        Assert.Equal(1, street.Count("clear_map"));
        Assert.Equal(0, roof.Count("clear_map"));

        s.Save.SaveLevel("Street");
        Assert.True(File.Exists(street.SavePath("Street")));
        Assert.False(File.Exists(roof.SavePath("Street")));
    }

    [Fact]
    public void TheAdManager_IsOnePerHost_ASecondOneOnTheSameHostRemovesItself()
    {
        using var a = new GameWorld();
        using var b = new GameWorld();
        var first = a.Host.CreateObject("ads").AddComponent<ADManager>();
        var second = a.Host.CreateObject("ads again").AddComponent<ADManager>();
        // The same kind of object on another host must live on, as the limit of one holds within a
        // host.
        var other = b.Host.CreateObject("ads").AddComponent<ADManager>();
        a.Frame();
        b.Frame();

        Assert.Same(first, ADManager.Of(a.Host));
        Assert.True(second.IsDestroyed);
        Assert.Same(other, ADManager.Of(b.Host));
    }
}
