using Sandbox.Engine;

namespace Sandbox.Game;

/// <summary>Enciphers whole save files (Base64 of AES-128-CBC; see <see cref="AesText"/>).</summary>
public sealed class EncryptionManager
{
    private readonly GameEnvironment _env;

    public EncryptionManager(GameEnvironment env) => _env = env ?? throw new ArgumentNullException(nameof(env));

    /// <summary>The save-file key; a setting, defaulting to the key every existing save uses.</summary>
    public string key => _env.Config.SaveFileKey;

    public string Encrypt(string plainText) => AesText.Encrypt(plainText, key);

    public string Decrypt(string cipherText) => AesText.Decrypt(cipherText, key);

    /// <summary>
    /// Writes <paramref name="data"/> enciphered as the whole file. The write goes through a flushed temp
    /// file and a rename, keeping the previous file as a backup, so a crash mid-save never costs a layout.
    /// </summary>
    public void SaveEncryptedFile(string filePath, string data) =>
        AtomicFile.WriteAllText(filePath, Encrypt(data), keepBackup: true);

    /// <summary>
    /// The deciphered text of <paramref name="filePath"/>, or null when it is missing ("Файл не найден."
    /// is logged) or cannot be deciphered. A file that does not decipher is moved aside, not deleted, so
    /// the player's data can still be recovered, and the map starts empty.
    /// </summary>
    public string? LoadEncryptedFile(string filePath)
    {
        string? text = AtomicFile.ReadAllTextOrNull(filePath);
        if (text is null)
        {
            Log.Warning("Файл не найден.");
            return null;
        }
        if (AesText.TryDecrypt(text, key, out var plain)) return plain;
        var moved = AtomicFile.MoveAside(filePath);
        Log.Warning($"the save file {filePath} is not readable (not Base64 or not enciphered with this game's key); moved it to {moved} and starting the map empty");
        return null;
    }

}
