using System.Globalization;
using Sandbox.Engine;

namespace Sandbox.Game.Frame;

/// <summary>Preference values enciphered one by one in the persistent key-value store.</summary>
public sealed class EncryptedPlayerPrefs
{
    private readonly GameEnvironment _env;

    public EncryptedPlayerPrefs(GameEnvironment env) => _env = env ?? throw new ArgumentNullException(nameof(env));

    /// <summary>The preference key; a setting, defaulting to the key every existing preference uses.</summary>
    public string _encryptionKey => _env.Config.PrefsKey;

    private KeyValueStore Store => _env.Prefs;

    private string Encrypt(string plainText) => AesText.Encrypt(plainText, _encryptionKey);

    private bool TryDecrypt(string key, out string text)
    {
        string stored = Store.GetString(key, "");
        if (AesText.TryDecrypt(stored, _encryptionKey, out text)) return true;
        // Leave the bad value where it is: a later build with the right key may still read it.
        Log.Warning($"the preference '{key}' does not decipher; using its default");
        return false;
    }

    public void SetEncryptedString(string key, string value) => Store.SetString(key, Encrypt(value));

    public string GetEncryptedString(string key, string defaultValue)
    {
        if (!Store.HasKey(key)) return defaultValue;
        return TryDecrypt(key, out var text) ? text : defaultValue;
    }

    public void SetEncryptedInt(string key, int value) => Store.SetString(key, Encrypt(value.ToString(CultureInfo.InvariantCulture)));

    public int GetEncryptedInt(string key, int defaultValue)
    {
        if (!Store.HasKey(key) || !TryDecrypt(key, out var text)) return defaultValue;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            || int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out v) ? v : defaultValue;
    }

    public void SetEncryptedFloat(string key, float value) => Store.SetString(key, Encrypt(value.ToString(CultureInfo.InvariantCulture)));

    public float GetEncryptedFloat(string key, float defaultValue)
    {
        if (!Store.HasKey(key) || !TryDecrypt(key, out var text)) return defaultValue;
        // Older builds wrote the player's own culture ("0,5"); such a value still reads on the machine that wrote it.
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
            || float.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out v) ? v : defaultValue;
    }
}
