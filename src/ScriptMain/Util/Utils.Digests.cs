using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using Engine.Platform;
using Engine.Storage;
using LogModuel.Log;

public partial class Utils
{
    /// <summary>
    /// Digest text of a file: MD5 as 32 upper-case hexadecimal digits, "" on any error (logged).
    /// The file is shared for reading and writing, so one still held open by a writer can be hashed.
    /// </summary>
    public static string GetMD5Hash(string pathName)
    {
        byte[]? buffer = null;
        try
        {
            // Unbuffered reads of 1 MiB: the digest's own stream overload reads in small pieces, and for a large
            // file the calls cost more than the hashing.
            using var stream = new FileStream(pathName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0, FileOptions.SequentialScan);
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            buffer = ArrayPool<byte>.Shared.Rent(HashReadSize);
            int read;
            while ((read = stream.Read(buffer, 0, HashReadSize)) > 0)
                md5.AppendData(buffer, 0, read);
            return Md5Text(md5.GetHashAndReset());
        }
        catch (Exception e)
        {
            // The empty argument list keeps braces in the path or the error text as they are.
            LogModule.ErrorLog("read md5 file error :" + pathName + " e: " + e, Array.Empty<object>());
            return "";
        }
        finally
        {
            if (buffer != null) ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private const int HashReadSize = 1 << 20;

    /// <summary>The digest rendering used throughout: MD5 as 32 upper-case hexadecimal digits.</summary>
    internal static string Md5Text(ReadOnlySpan<byte> digest) => Convert.ToHexString(digest);

    /// <summary>Digest text of the UTF-8 bytes of <paramref name="name"/>, "" on any error (logged).</summary>
    public static string GetNameMD5Hash(string name)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(name);
            return Md5Text(MD5.HashData(Encoding.UTF8.GetBytes(name)));
        }
        catch (Exception e)
        {
            LogModule.ErrorLog("read md5 file error :" + name + " e: " + e, Array.Empty<object>());
            return "";
        }
    }

    /// <summary>
    /// True when the file exists and the ledger's digest for it equals <paramref name="md5"/> ordinally.
    /// Trusts the entry written at the file's last verified download; reads no file content.
    /// </summary>
    public static bool CheckFileMd5(string file, string md5) =>
        // The ledger first: it is in memory, and for a file about to be fetched it answers without a disk look-up.
        LedgerVouches(file, md5) && File.Exists(file);

    /// <summary>The half of <see cref="CheckFileMd5"/> that reads only the ledger: its entry for the file equals <paramref name="md5"/>.</summary>
    internal static bool LedgerVouches(string file, string md5)
    {
        if (string.IsNullOrEmpty(file) || string.IsNullOrEmpty(md5)) return false;
        var key = LedgerKey(file);
        var stored = Prefs.HasKey(key) ? Prefs.GetString(key, "") : null;
        return !string.IsNullOrEmpty(stored) && string.Equals(stored, md5, StringComparison.Ordinal);
    }

    // Only a leading persistent-folder prefix is removed: a plain text replacement would fail on an unset
    // folder and would mangle a path that happens to contain the folder's text a second time.
    internal static string LedgerKey(string file)
    {
        var root = App.PersistentDataPath;
        return root.Length > 0 && file.StartsWith(root, StringComparison.Ordinal) ? file[root.Length..] : file;
    }

    public static string BinToHex(byte[] bytes) => BinToHex(bytes, 0);

    public static string BinToHex(byte[] bytes, int start)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return BinToHex(bytes, start, bytes.Length - start);
    }

    /// <summary>
    /// Hex dump of <paramref name="count"/> bytes from <paramref name="start"/>: pairs separated by blanks,
    /// a line terminator after every sixteenth; "" for a bad range.
    /// </summary>
    public static string BinToHex(byte[] bytes, int start, int count)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // Compared as count > length - start: start + count could overflow for large values.
        if (start < 0 || count <= 0 || count > bytes.Length - start) return "";
        var newLine = Environment.NewLine;
        var sb = new StringBuilder(count * 3 + (count / 16) * newLine.Length);
        for (var i = 0; i < count; i++)
        {
            var b = bytes[start + i];
            sb.Append(HexDigit(b >> 4)).Append(HexDigit(b & 0xF));
            if ((i + 1) % 16 == 0) sb.Append(newLine);
            else sb.Append(' ');
        }
        return sb.ToString();
    }

    /// <summary>Every byte as its decimal value followed by ",", the last one included.</summary>
    public static string Bytes2Str(byte[] bs)
    {
        ArgumentNullException.ThrowIfNull(bs);
        var sb = new StringBuilder(bs.Length * 4);
        foreach (var b in bs)
            sb.Append(b.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(',');
        return sb.ToString();
    }

    private static char HexDigit(int value) => (char)(value < 10 ? '0' + value : 'A' + value - 10);
}
