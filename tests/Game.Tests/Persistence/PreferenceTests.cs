namespace Sandbox.Game.Tests.Persistence;

[Collection("Game")]
public class PreferenceTests
{
    public static TheoryData<string> BadValues() => new()
    {
        "%%% not base64 %%%",
        "",
        Cipher.Encrypt("Roof", "ZZZZZZZZZZZZZZZZ"),
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void UndecipherablePreference_WarnsAndUsesTheDefault_AndIsLeftInPlace(string raw)
    {
        using var w = new GameWorld();
        GameEnvironment.Prefs.SetString("SelectedLevel", raw);
        GameEnvironment.Prefs.SetString("MusicSettings", raw);

        using var log = Log.Capture();
        Assert.Equal("Roof", EncryptedPlayerPrefs.GetEncryptedString("SelectedLevel", "Roof"));
        Assert.Equal(1, EncryptedPlayerPrefs.GetEncryptedInt("MusicSettings", 1));
        Assert.Equal(2.5f, EncryptedPlayerPrefs.GetEncryptedFloat("MusicSettings", 2.5f));

        Assert.Contains(log.Warnings, m => m.Contains("SelectedLevel"));
        Assert.Equal(raw, GameEnvironment.Prefs.GetString("SelectedLevel"));
    }

    [Fact]
    public void EncipheredNumbers_RoundTrip_AndTextThatIsNoNumberGivesTheDefault()
    {
        using var w = new GameWorld();
        EncryptedPlayerPrefs.SetEncryptedInt("i", 0);
        EncryptedPlayerPrefs.SetEncryptedFloat("f", 0.25f);
        EncryptedPlayerPrefs.SetEncryptedString("s", "seven");
        Assert.Equal("0", Cipher.Decrypt(GameEnvironment.Prefs.GetString("i"), new GameConfig().PrefsKey));
        Assert.Equal(0, EncryptedPlayerPrefs.GetEncryptedInt("i", 1));
        Assert.Equal(0.25f, EncryptedPlayerPrefs.GetEncryptedFloat("f", 1f));
        Assert.Equal(7, EncryptedPlayerPrefs.GetEncryptedInt("s", 7));
        Assert.Equal(7, EncryptedPlayerPrefs.GetEncryptedInt("missing", 7));
    }

    [Theory]
    [InlineData("Atlantis")]
    [InlineData("roof")] // names compare exactly
    public void SelectedLevel_NamingNoMap_WarnsAndLoadsRoof(string stored)
    {
        using var w = new GameWorld();
        EncryptedPlayerPrefs.SetEncryptedString("SelectedLevel", stored);
        using var log = Log.Capture();
        var g = w.LoadGame();
        Assert.Equal("Roof", g.Levels.CurrentLevelSO.LevelName);
        Assert.Contains(log.Warnings, m => m.Contains(stored));
    }

    [Fact]
    public void SelectedLevel_Missing_LoadsRoof_Undecipherable_AlsoLoadsRoof()
    {
        using var w = new GameWorld();
        Assert.Equal("Roof", w.LoadGame().Levels.CurrentLevelSO.LevelName);
        GameEnvironment.Prefs.SetString("SelectedLevel", "garbage!");
        Assert.Equal("Roof", w.LoadGame().Levels.CurrentLevelSO.LevelName);
    }

    [Fact]
    public void Levels_FirstOfDuplicateNamesIsLoaded_AndWithoutRoofAStaleChoiceFallsBackToTheFirstMap()
    {
        using var w = new GameWorld();
        var roof = w.Content.Levels.Single(l => l.LevelName == "Roof");
        var first = new LevelSO { LevelName = "Twin", LevelPrefab = roof.LevelPrefab };
        var second = new LevelSO { LevelName = "Twin", LevelPrefab = roof.LevelPrefab };
        w.Content.Levels.Clear();
        w.Content.Levels.AddRange(new[] { new LevelSO { LevelName = "Alpha", LevelPrefab = roof.LevelPrefab }, first, second });

        EncryptedPlayerPrefs.SetEncryptedString("SelectedLevel", "Twin");
        Assert.Same(first, w.LoadGame().Levels.CurrentLevelSO);

        EncryptedPlayerPrefs.SetEncryptedString("SelectedLevel", "Gone");
        Assert.Equal("Alpha", w.LoadGame().Levels.CurrentLevelSO.LevelName);
    }
}
