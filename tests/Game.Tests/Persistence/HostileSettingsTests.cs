/*
 * Checks that settings and preferences survive awkward content: a settings file that is not JSON,
 * small or huge, and numbers stored under one culture and read under another. The settings test
 * works in a scratch folder it deletes itself, the preferences test in a game world.
 */
using System.Globalization;

namespace Sandbox.Game.Tests.Persistence;

public class HostileSettingsTests
{
    private const string PrefsKey = "Hs9bRe2YuJ5nGa7t";

    private static string ScratchDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "sandbox-settings-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Theory]
    [InlineData(2 * 1024 * 1024, true)]
    [InlineData(50 * 1024, false)]
    public void SettingsFileStartingWithT_GivesTheDefaults_AndABriefWarning_AndAHugeOneIsMovedAside(int size, bool movedAside)
    {
        string dir = ScratchDir();
        try
        {
            string path = Path.Combine(dir, GameConfig.FileName);
            // One t and size - 1 further letters, all ASCII, make a file of exactly size bytes:
            // 2097152 in the first case, 51200 in the second.
            File.WriteAllText(path, "t" + new string('q', size - 1));
            using var log = Log.Capture();
            var config = GameConfig.Load(dir);
            Assert.Equal(new GameConfig().SaveFileKey, config.SaveFileKey);
            var warning = Assert.Single(log.Warnings);
            // The limit is far below either file's size, so the warning cannot quote the whole
            // content.
            Assert.True(warning.Length < 600, $"a warning of {warning.Length} characters");
            // Only the huge file is moved; the smaller one is just as unreadable but stays in
            // place.
            Assert.Equal(movedAside, !File.Exists(path));
            Assert.Equal(movedAside, Directory.GetFiles(dir, "settings.json.corrupt-*").Length == 1);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void PreferenceNumbers_AreStoredInvariant_AndOldCultureTextStillReads()
    {
        using var w = new GameWorld();
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so formatting with the current culture would store
            // "0,5" and fail the check below.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            w.Env.EncryptedPrefs.SetEncryptedFloat("Volume", 0.5f);
            w.Env.EncryptedPrefs.SetEncryptedInt("Count", -1234);
            Assert.Equal("0.5", Cipher.Decrypt(w.Env.Prefs.GetString("Volume"), PrefsKey));

            // What older builds wrote on this machine.
            w.Env.Prefs.SetString("Old", Cipher.Encrypt("0,25", PrefsKey));
            // Must be read by the current culture's rules: an invariant parse can take the comma
            // for a group separator and give 25.
            Assert.Equal(0.25f, w.Env.EncryptedPrefs.GetEncryptedFloat("Old", 1f));

            // Reading in another culture than the one used for writing shows that the stored text
            // does not depend on it.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal(0.5f, w.Env.EncryptedPrefs.GetEncryptedFloat("Volume", 1f));
            Assert.Equal(-1234, w.Env.EncryptedPrefs.GetEncryptedInt("Count", 0));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }
}
