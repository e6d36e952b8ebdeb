using Sandbox.Engine;

namespace Sandbox.Game.Frame;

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
        if (TryLoad(filePath, out var plain, out var problem)) return plain;
        if (problem is null)
        {
            Log.Warning("Файл не найден.");
            return null;
        }
        var moved = AtomicFile.MoveAside(filePath);
        Log.Warning($"the save file {filePath} {problem}; moved it to {moved} and starting the map empty");
        return null;
    }

    /// <summary>
    /// Reads and deciphers without touching the file. False with a null <paramref name="problem"/> when there is
    /// no file; false with the reason when it cannot be read (a permission, a folder in its place) or deciphered.
    /// </summary>
    public bool TryLoad(string filePath, out string plain, out string? problem)
    {
        plain = "";
        problem = null;
        string? text;
        try { text = AtomicFile.ReadAllTextOrNull(filePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
        {
            problem = $"cannot be read ({e.Message})";
            return false;
        }
        if (text is null) return false;
        if (AesText.TryDecrypt(text, key, out plain)) return true;
        problem = "is not readable (not Base64 or not enciphered with this game's key)";
        return false;
    }
}
