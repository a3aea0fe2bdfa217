/*
 * Pins the text format of AESUtility: UTF-8 text is filled with zero bytes to whole 16-byte
 * blocks, encrypted under the pass text's UTF-8 bytes and written as base64. Fixed vectors from an
 * independent tool anchor the result, while the other tests use lengths and round trips.
 * Decryption keeps the fill, so expected texts carry trailing '\0' characters.
 */
using System.Security.Cryptography;
using System.Text;

namespace ScriptMain.Tests.Util;

public class AesTests
{
    private const string Key = "Hq4mWzT8cRb2NpLe";

    // Made once with: openssl enc -aes-128-cbc -nopad -K <hex of key> -iv <hex of key> | base64,
    // on the UTF-8 bytes of the text with zero bytes appended to a multiple of 16.
    [Theory]
    [InlineData("hello world", Key, "+I8e4sBLuz8w0zjnQG10Tt==")]
    [InlineData("exactly16bytes!!", Key, "IzPdBvmaN+yWEA5U/lROPQ==")]
    [InlineData("2027-01-01 09:50:00 Grüße, мир", Key, "aMrlNB2Z2UpC9pffb4QG30zhFsCa5cpf7EutDd8mx/+TljKuTjPkrTZVJN7DY1Eq")]
    [InlineData("hello world", "0123456789abcdef", "iJa7r5HQOtMi4lVE+k2R/w==")]
    [InlineData("hello world", "ääääääää", "g+Ig8Sr+XXmwqT+ziTQhqw==")]
    public void Encryption_matches_an_independent_tool(string text, string password, string expected)
    {
        Assert.Equal(expected, AESUtility.AesEncrypt(text, password));
        // The outer remainder turns a fill of 16 into 0 for texts that already end on a block: 11
        // bytes need 5 more, 16 need none.
        var padding = (16 - Encoding.UTF8.GetByteCount(text) % 16) % 16;
        Assert.Equal(text + new string('\0', padding), AESUtility.AesDecrypt(expected, password));
    }

    /// <summary>
    /// Base64 writes 4 characters per started group of 3 bytes. One block of 16 bytes gives 24, two
    /// blocks give 44 and three give 64, so the length jumps at 17 and 33 bytes; empty text gives
    /// no block at all.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 24)]
    [InlineData(5, 24)]
    [InlineData(15, 24)]
    [InlineData(16, 24)]
    [InlineData(17, 44)]
    [InlineData(32, 44)]
    [InlineData(33, 64)]
    public void Cipher_length_follows_whole_blocks(int textBytes, int base64Length)
    {
        var text = new string('x', textBytes);
        var cipher = AESUtility.AesEncrypt(text, Key);
        Assert.Equal(base64Length, cipher.Length);
        Assert.Equal(text + new string('\0', (16 - textBytes % 16) % 16), AESUtility.AesDecrypt(cipher, Key));
        // The "=" count follows the bytes left over after groups of 3: 16 leaves one and needs two
        // signs, 32 leaves two and needs one.
        if (textBytes == 16) Assert.EndsWith("==", cipher);
        if (textBytes == 17) Assert.EndsWith("=", cipher);
    }

    [Fact]
    public void Empty_texts_give_empty_texts()
    {
        Assert.Equal("", AESUtility.AesEncrypt("", Key));
        Assert.Equal("", AESUtility.AesDecrypt("", Key));
    }

    [Fact]
    public void Equal_texts_encrypt_equally_and_non_ascii_round_trips_by_utf8_length()
    {
        var text = "日本語テキスト"; // 7 characters, 21 UTF-8 bytes: two blocks
        var cipher = AESUtility.AesEncrypt(text, Key);
        Assert.Equal(cipher, AESUtility.AesEncrypt(text, Key));
        Assert.Equal(44, cipher.Length);
        Assert.Equal(text + new string('\0', 11), AESUtility.AesDecrypt(cipher, Key));
    }

    /// <summary>
    /// The length counts in bytes, not characters: nine "ä" make 18. Even 24 bytes, a valid AES key
    /// size in general, is refused.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcde")]
    [InlineData("0123456789abcdef0")]
    [InlineData("0123456789abcdef01234567")]
    [InlineData("äääääääää")]
    [InlineData("")]
    public void Pass_texts_other_than_16_utf8_bytes_are_refused_both_ways(string password)
    {
        Assert.Throws<CryptographicException>(() => AESUtility.AesEncrypt("x", password));
        // This cipher text decrypts under a valid key in the first test, so only the pass text can
        // cause the exception.
        Assert.Throws<CryptographicException>(() => AESUtility.AesDecrypt("+I8e4sBLuz8w0zjnQG10Tt==", password));
    }

    [Fact]
    public void Malformed_input_is_an_error_for_the_caller()
    {
        Assert.Throws<ArgumentNullException>(() => AESUtility.AesEncrypt(null!, Key));
        Assert.Throws<ArgumentNullException>(() => AESUtility.AesEncrypt("x", null!));
        Assert.Throws<ArgumentNullException>(() => AESUtility.AesDecrypt(null!, Key));
        Assert.Throws<FormatException>(() => AESUtility.AesDecrypt("not base64!", Key));
        // Fifteen bytes are valid base64 but not a whole block, so this fails in decryption and
        // not in decoding as the line above does.
        Assert.Throws<CryptographicException>(() => AESUtility.AesDecrypt(Convert.ToBase64String(new byte[15]), Key));
    }

    [Fact]
    public void A_wrong_key_of_the_right_length_decrypts_to_something_else_without_error()
    {
        // Zero fill has no structure to verify, so a wrong key shows only in the resulting text.
        // Trimming keeps the fill from making the texts differ by itself.
        var text = AESUtility.AesDecrypt("+I8e4sBLuz8w0zjnQG10Tt==", "0123456789abcdef");
        Assert.NotEqual("hello world", text.TrimEnd('\0'));
    }
}
