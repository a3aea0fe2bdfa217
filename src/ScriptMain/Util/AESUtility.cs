using System.Security.Cryptography;
using System.Text;

/// <summary>
/// AES-128-CBC text cipher with zero padding and Base64 output, as the encrypted log file uses it.
/// </summary>
/// <remarks>
/// The 16 UTF-8 bytes of the pass text are both the key and the initialisation vector. A fixed vector makes
/// equal texts encrypt equally; it is kept because existing log files and their readers depend on it.
/// The zero padding is not removed on decryption. Stateless and safe on any thread.
/// </remarks>
public class AESUtility
{
    private const int BlockSize = 16;

    /// <summary>Base64 of the cipher text of the UTF-8 bytes of <paramref name="text"/>; "" for "".</summary>
    public static string AesEncrypt(string text, string password)
    {
        var key = Key(password);
        ArgumentNullException.ThrowIfNull(text);
        var plain = Encoding.UTF8.GetBytes(text);
        var padded = new byte[(plain.Length + BlockSize - 1) / BlockSize * BlockSize];
        plain.CopyTo(padded, 0);
        using var aes = Aes.Create();
        aes.Key = key;
        return Convert.ToBase64String(aes.EncryptCbc(padded, key, PaddingMode.None));
    }

    /// <summary>Decrypted text with one U+0000 per padding byte; invalid UTF-8 becomes U+FFFD.</summary>
    public static string AesDecrypt(string str, string password)
    {
        ArgumentNullException.ThrowIfNull(str);
        var cipher = Convert.FromBase64String(str);
        if (cipher.Length % BlockSize != 0)
            throw new CryptographicException("The cipher text is not a whole number of 16-byte blocks.");
        var key = Key(password);
        using var aes = Aes.Create();
        aes.Key = key;
        return Encoding.UTF8.GetString(aes.DecryptCbc(cipher, key, PaddingMode.None));
    }

    private static byte[] Key(string password)
    {
        ArgumentNullException.ThrowIfNull(password);
        var key = Encoding.UTF8.GetBytes(password);
        // AES would also take 24 or 32 bytes, but the same bytes serve as the 16-byte vector.
        if (key.Length != BlockSize)
            throw new CryptographicException("The pass text must be 16 bytes in UTF-8; it is " + key.Length + ".");
        return key;
    }
}
