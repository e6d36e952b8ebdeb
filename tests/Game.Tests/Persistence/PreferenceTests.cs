/*
 * Checks how enciphered preferences are read and written, and how the stored SelectedLevel decides
 * which map LoadGame opens. Tests plant values either raw through Prefs or enciphered through
 * EncryptedPrefs, then read them back or load the game. A choice must be stored before LoadGame,
 * because the map is picked there.
 */
namespace Sandbox.Game.Tests.Persistence;

public class PreferenceTests
{
    /// <summary>
    /// The last entry is well-formed cipher text made with another key, so it gets past the Base64
    /// step and fails later.
    /// </summary>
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
        w.Env.Prefs.SetString("SelectedLevel", raw);
        w.Env.Prefs.SetString("MusicSettings", raw);

        using var log = Log.Capture();
        // One bad value is read as text, int and float in turn, and each getter hands back its
        // caller's default. The raw value must survive these reads.
        Assert.Equal("Roof", w.Env.EncryptedPrefs.GetEncryptedString("SelectedLevel", "Roof"));
        Assert.Equal(1, w.Env.EncryptedPrefs.GetEncryptedInt("MusicSettings", 1));
        Assert.Equal(2.5f, w.Env.EncryptedPrefs.GetEncryptedFloat("MusicSettings", 2.5f));

        Assert.Contains(log.Warnings, m => m.Contains("SelectedLevel"));
        Assert.Equal(raw, w.Env.Prefs.GetString("SelectedLevel"));
    }

    [Fact]
    public void EncipheredNumbers_RoundTrip_AndTextThatIsNoNumberGivesTheDefault()
    {
        using var w = new GameWorld();
        w.Env.EncryptedPrefs.SetEncryptedInt("i", 0);
        w.Env.EncryptedPrefs.SetEncryptedFloat("f", 0.25f);
        w.Env.EncryptedPrefs.SetEncryptedString("s", "seven");
        Assert.Equal("0", Cipher.Decrypt(w.Env.Prefs.GetString("i"), new GameConfig().PrefsKey));
        // The default of 1 differs from the stored 0, so a stored zero cannot be mistaken for a
        // missing value.
        Assert.Equal(0, w.Env.EncryptedPrefs.GetEncryptedInt("i", 1));
        Assert.Equal(0.25f, w.Env.EncryptedPrefs.GetEncryptedFloat("f", 1f));
        // "seven" deciphers but is no number, while "missing" was never stored; both end in the
        // default, 7.
        Assert.Equal(7, w.Env.EncryptedPrefs.GetEncryptedInt("s", 7));
        Assert.Equal(7, w.Env.EncryptedPrefs.GetEncryptedInt("missing", 7));
    }

    [Theory]
    [InlineData("Atlantis")]
    [InlineData("roof")] // names compare exactly
    public void SelectedLevel_NamingNoMap_WarnsAndLoadsRoof(string stored)
    {
        using var w = new GameWorld();
        w.Env.EncryptedPrefs.SetEncryptedString("SelectedLevel", stored);
        using var log = Log.Capture();
        var g = w.LoadGame();
        Assert.Equal("Roof", g.Levels.CurrentLevelSO.LevelName);
        Assert.Contains(log.Warnings, m => m.Contains(stored));
    }

    /// <summary>
    /// The world is loaded twice: first with no preference at all, then with one that cannot be
    /// deciphered. Both must reach the same map.
    /// </summary>
    [Fact]
    public void SelectedLevel_Missing_LoadsRoof_Undecipherable_AlsoLoadsRoof()
    {
        using var w = new GameWorld();
        Assert.Equal("Roof", w.LoadGame().Levels.CurrentLevelSO.LevelName);
        w.Env.Prefs.SetString("SelectedLevel", "garbage!");
        Assert.Equal("Roof", w.LoadGame().Levels.CurrentLevelSO.LevelName);
    }

    /// <summary>
    /// The maps share Roof's prefab, so they differ in name and instance alone. Assert.Same is
    /// needed because the twins have equal names. With no Roof in the list, the unknown name "Gone"
    /// falls to the first entry, "Alpha".
    /// </summary>
    [Fact]
    public void Levels_FirstOfDuplicateNamesIsLoaded_AndWithoutRoofAStaleChoiceFallsBackToTheFirstMap()
    {
        using var w = new GameWorld();
        var roof = w.Content.Levels.Single(l => l.LevelName == "Roof");
        var first = new LevelSO { LevelName = "Twin", LevelPrefab = roof.LevelPrefab };
        var second = new LevelSO { LevelName = "Twin", LevelPrefab = roof.LevelPrefab };
        w.Content.Levels.Clear();
        w.Content.Levels.AddRange(new[] { new LevelSO { LevelName = "Alpha", LevelPrefab = roof.LevelPrefab }, first, second });

        w.Env.EncryptedPrefs.SetEncryptedString("SelectedLevel", "Twin");
        Assert.Same(first, w.LoadGame().Levels.CurrentLevelSO);

        w.Env.EncryptedPrefs.SetEncryptedString("SelectedLevel", "Gone");
        Assert.Equal("Alpha", w.LoadGame().Levels.CurrentLevelSO.LevelName);
    }
}
