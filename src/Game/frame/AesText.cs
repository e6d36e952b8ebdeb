using System.Security.Cryptography;
using System.Text;

namespace Sandbox.Game.Frame;

/// <summary>
/// The cipher both stores share: AES-128-CBC, a zero vector, PKCS #7 padding, Base64 without line breaks.
/// The fixed vector is what the stored files have always used; changing it would make every save unreadable.
/// </summary>
internal static class AesText
{
    private static readonly byte[] ZeroIv = new byte[16];

    public static byte[] KeyBytes(string key)
    {
        var bytes = Encoding.UTF8.GetBytes(key);
        if (bytes.Length != 16) throw new ArgumentException($"a cipher key must be 16 bytes of UTF-8, not {bytes.Length}", nameof(key));
        return bytes;
    }

    public static string Encrypt(string plainText, string key)
    {
        using var aes = Aes.Create();
        aes.Key = KeyBytes(key);
        var cipher = aes.EncryptCbc(new UTF8Encoding(false).GetBytes(plainText), ZeroIv, PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher);
    }

    /// <summary>Deciphers Base64 text; throws <see cref="FormatException"/> or <see cref="CryptographicException"/> on bad input.</summary>
    public static string Decrypt(string cipherText, string key)
    {
        var bytes = Convert.FromBase64String(cipherText.Trim());
        using var aes = Aes.Create();
        aes.Key = KeyBytes(key);
        var plain = aes.DecryptCbc(bytes, ZeroIv, PaddingMode.PKCS7);
        return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plain);
    }

    /// <summary>Like <see cref="Decrypt"/>, but false instead of an exception for text that is not ours.</summary>
    public static bool TryDecrypt(string cipherText, string key, out string plainText)
    {
        try
        {
            plainText = Decrypt(cipherText, key);
            return true;
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException or DecoderFallbackException)
        {
            plainText = "";
            return false;
        }
    }
}
