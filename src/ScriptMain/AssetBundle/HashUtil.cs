using System.Security.Cryptography;
using System.Text;

namespace GameFramework
{
    /// <summary>
    /// SHA-1 digests as lower-case hexadecimal text; bundle files are named by the digest of their bundle key.
    /// </summary>
    /// <remarks>Stateless: every call makes its own hash engine, so any thread may call it.</remarks>
    public class HashUtil
    {
        /// <summary>Digest of the UTF-8 bytes of <paramref name="s"/> (no byte-order mark).</summary>
        public static string Get(string s)
        {
            ArgumentNullException.ThrowIfNull(s);
            return Get(Encoding.UTF8.GetBytes(s));
        }

        public static string Get(byte[] data)
        {
            ArgumentNullException.ThrowIfNull(data);
            using var sha1 = SHA1.Create();
            return ToHexString(sha1.ComputeHash(data));
        }

        /// <summary>Digest of the bytes from the stream's position to its end; the stream is closed afterwards, also on failure.</summary>
        public static string Get(Stream fs)
        {
            ArgumentNullException.ThrowIfNull(fs);
            try
            {
                using var sha1 = SHA1.Create();
                return ToHexString(sha1.ComputeHash(fs));
            }
            finally
            {
                fs.Dispose();
            }
        }

        /// <summary>Two lower-case hexadecimal digits per byte, in byte order; empty text for none.</summary>
        public static string ToHexString(byte[]? bytes) =>
            bytes == null || bytes.Length == 0 ? "" : Convert.ToHexStringLower(bytes);
    }
}
