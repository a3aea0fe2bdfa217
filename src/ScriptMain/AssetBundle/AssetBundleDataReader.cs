using System.Globalization;
using System.Text;

namespace GameFramework
{
    /// <summary>
    /// Reads the text layout of the dependency table "dep.all" and holds the lookup tables of both layouts.
    /// </summary>
    /// <remarks>
    /// Text layout: "ABDT" + CR LF, then per bundle its debug name, full name, dependency count and one
    /// dependency name per line; an empty line or the end of the file ends the table. Records accumulate over
    /// several reads, a later record replacing an earlier one of the same full name. A wrong signature adds
    /// nothing and leaves the stream open; a malformed table raises <see cref="DependencyTableFormatException"/>,
    /// keeps the records read before the fault and leaves the stream open for the caller to close.
    /// </remarks>
    public class AssetBundleDataReader
    {
        private const int TextBufferSize = 4096;

        /// <summary>Every record read, keyed by full name (ordinal, letter case counts).</summary>
        public Dictionary<string, AssetBundleData> infoMap = new(StringComparer.Ordinal);

        /// <summary>Neither layout carries short names; only a derived reader could fill this.</summary>
        protected Dictionary<string, string> shortName2FullName = new(StringComparer.Ordinal);

        /// <summary>Adds the records of a whole table; the stream is closed when the table was read to its end.</summary>
        public virtual void Read(Stream fs)
        {
            ArgumentNullException.ThrowIfNull(fs);
            var reader = new StreamReader(fs, Encoding.UTF8, detectEncodingFromByteOrderMarks: true, TextBufferSize, leaveOpen: true);
            // The header is read as six characters, whatever the two after the signature are.
            var header = new char[6];
            var got = reader.ReadBlock(header, 0, header.Length);
            if (got < 4 || header[0] != 'A' || header[1] != 'B' || header[2] != 'D' || header[3] != 'T') return;

            var line = 1;
            while (true)
            {
                var debugName = reader.ReadLine();
                line++;
                if (string.IsNullOrEmpty(debugName)) break;
                var fullName = reader.ReadLine() ?? throw Truncated(line + 1, "the full name of " + debugName);
                line++;
                var countLine = reader.ReadLine() ?? throw Truncated(line + 1, "the dependency count of " + fullName);
                line++;
                if (!int.TryParse(countLine, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                        CultureInfo.InvariantCulture, out var count) || count < 0)
                    throw new DependencyTableFormatException($"dependency table line {line}: '{countLine}' is not a dependency count");
                // Every line takes at least one character, so a count beyond the characters left is refused before
                // anything is sized by it.
                if (fs.CanSeek && count > fs.Length - fs.Position + TextBufferSize)
                    throw new DependencyTableFormatException($"dependency table line {line}: {count} dependencies cannot fit in the rest of the file");

                var dependencies = new List<string>(Math.Min(count, 64));
                for (var i = 0; i < count; i++)
                {
                    dependencies.Add(reader.ReadLine() ?? throw Truncated(line + 1, $"dependency {i + 1} of {count} of {fullName}"));
                    line++;
                }
                infoMap[fullName] = new AssetBundleData
                {
                    fullName = fullName,
                    debugName = debugName,
                    dependencies = dependencies.ToArray(),
                };
            }
            fs.Dispose();
        }

        private static DependencyTableFormatException Truncated(int line, string what) =>
            new($"dependency table ends at line {line}, where {what} was expected");

        /// <summary>The record of that full name, or null (also for a null name).</summary>
        public AssetBundleData? GetAssetBundleInfo(string? fullName)
        {
            if (fullName == null) return null;
            return infoMap.TryGetValue(fullName, out var data) ? data : null;
        }

        public string? GetFullName(string shortName)
        {
            ArgumentNullException.ThrowIfNull(shortName);
            return shortName2FullName.TryGetValue(shortName, out var fullName) ? fullName : null;
        }

        public AssetBundleData? GetAssetBundleInfoByShortName(string shortName) =>
            GetAssetBundleInfo(GetFullName(shortName));

        /// <summary>
        /// Links every record to the records of its dependencies (<see cref="AssetBundleData.dependList"/>).
        /// </summary>
        /// <remarks>
        /// Iterative with an explicit stack, so a long dependency chain cannot overflow the call stack; a record is
        /// marked before its dependencies are visited, so cycles end.
        /// </remarks>
        public void Analyze()
        {
            var pending = new Stack<AssetBundleData>();
            foreach (var root in infoMap.Values)
            {
                if (root.isAnalyzed) continue;
                root.isAnalyzed = true;
                pending.Push(root);
                while (pending.Count > 0)
                {
                    var data = pending.Pop();
                    var names = data.dependencies;
                    var list = new AssetBundleData?[names.Length];
                    for (var i = 0; i < names.Length; i++)
                    {
                        var dependency = GetAssetBundleInfo(names[i]);
                        list[i] = dependency;
                        if (dependency != null && !dependency.isAnalyzed)
                        {
                            dependency.isAnalyzed = true;
                            pending.Push(dependency);
                        }
                    }
                    data.dependList = list;
                }
            }
        }
    }
}
