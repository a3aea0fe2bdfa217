using System.IO.Enumeration;
using System.Text;

/// <summary>
/// Whether listed files exist, found with one listing of each folder rather than one path look-up per file: an
/// update list names tens of thousands of files in a few folders, and each look-up walks the whole path again.
/// </summary>
/// <remarks>
/// The answer is the one <see cref="File.Exists(string)"/> gives (anything but a folder counts, a link by what it
/// points to), or for folders the one <see cref="Directory.Exists(string)"/> gives. Only what a listing shows under
/// exactly the listed name is taken from it; a name it does not show (a file that is gone, or one whose name differs
/// in case on a filesystem that ignores case), a folder that cannot be listed and a folder that holds far more than
/// the list names are looked up one by one.
/// </remarks>
internal static class FolderListing
{
    /// <summary>Entries a listing reads beyond a few per wanted name before the rest are looked up one by one.</summary>
    private const int ListingSlack = 1024;

    /// <summary>
    /// Sets <paramref name="exists"/>[i] for each i in <paramref name="wanted"/> to whether a file (with
    /// <paramref name="findFolders"/>, a folder) exists at <paramref name="root"/> + "/" + name i of
    /// <paramref name="names"/> (names with "/" between folders).
    /// </summary>
    public static void Check(string root, Utf8NameTable names, List<int> wanted, bool[] exists, bool findFolders = false)
    {
        bool LookUp(int i)
        {
            var path = root + "/" + Encoding.UTF8.GetString(names.Name(i));
            return findFolders ? Directory.Exists(path) : File.Exists(path);
        }
        if (OperatingSystem.IsWindows())
        {
            // Both separators count there; the names are looked up one by one.
            foreach (var i in wanted) exists[i] = LookUp(i);
            return;
        }
        // The wanted names by folder, each folder's names together, in the order first seen.
        var folders = new Utf8NameTable();
        var folderOf = new int[wanted.Count];
        var counts = new List<int>();
        for (var w = 0; w < wanted.Count; w++)
        {
            var folder = FolderOf(names.Name(wanted[w]));
            var f = folders.IndexOf(folder);
            if (f < 0)
            {
                folders.TryAdd(folder);
                f = counts.Count;
                counts.Add(0);
            }
            folderOf[w] = f;
            counts[f]++;
        }
        var firsts = new int[counts.Count + 1];
        for (var f = 0; f < counts.Count; f++) firsts[f + 1] = firsts[f] + counts[f];
        var byFolder = new int[wanted.Count];
        var fill = (int[])firsts.Clone();
        for (var w = 0; w < wanted.Count; w++) byFolder[fill[folderOf[w]]++] = wanted[w];

        var pending = new bool[names.Count];
        foreach (var i in wanted) pending[i] = true;
        for (var f = 0; f < counts.Count; f++)
        {
            var members = byFolder.AsSpan(firsts[f], counts[f]);
            var folder = folders.Name(f);
            var path = folder.Length == 0 ? root : root + "/" + Encoding.UTF8.GetString(folder);
            var absent = !List(path, folder, names, pending, exists, findFolders, 4 * members.Length + ListingSlack);
            foreach (var i in members)
            {
                // Absent folder: nothing below it exists.
                if (pending[i] && !absent) exists[i] = LookUp(i);
                pending[i] = false;
            }
        }
    }

    /// <summary>
    /// Answers for the pending names that the folder's listing shows, reading at most <paramref name="limit"/>
    /// entries; false when the folder is not there.
    /// </summary>
    private static bool List(string path, ReadOnlySpan<byte> folder, Utf8NameTable names, bool[] pending, bool[] exists, bool findFolders, int limit)
    {
        var prefix = folder.Length == 0 ? [] : (byte[])[.. folder, (byte)'/'];
        var key = new byte[prefix.Length + 256];
        prefix.CopyTo(key, 0);
        var seen = 0;
        var options = new EnumerationOptions
        {
            AttributesToSkip = 0,
            IgnoreInaccessible = false,
            RecurseSubdirectories = false,
            ReturnSpecialDirectories = false,
        };
        FileSystemEnumerable<bool>.FindPredicate include = (ref FileSystemEntry entry) =>
        {
            if (++seen > limit) return true;
            var name = entry.FileName;
            // A name that is not valid text shows with replacement characters: not taken for any listed name.
            if (name.Contains('\uFFFD')) return false;
            var length = prefix.Length + Encoding.UTF8.GetByteCount(name);
            if (length > key.Length) Array.Resize(ref key, length);
            Encoding.UTF8.GetBytes(name, key.AsSpan(prefix.Length));
            var i = names.IndexOf(key.AsSpan(0, length));
            if (i >= 0 && pending[i])
            {
                exists[i] = entry.IsDirectory == findFolders;
                pending[i] = false;
            }
            // Kept out of the results: nothing is made per entry.
            return false;
        };
        try
        {
            // The folder is opened here already.
            var listing = new FileSystemEnumerable<bool>(path, static (ref FileSystemEntry _) => true, options) { ShouldIncludePredicate = include };
            foreach (var _ in listing) break;
            return true;
        }
        catch (DirectoryNotFoundException)
        {
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Looked up one by one.
            return true;
        }
    }

    private static ReadOnlySpan<byte> FolderOf(ReadOnlySpan<byte> name)
    {
        var slash = name.LastIndexOf((byte)'/');
        return slash < 0 ? [] : name[..slash];
    }
}
