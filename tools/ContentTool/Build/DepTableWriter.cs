/*
 * Turns a list of bundles into the bytes of a dependency table, picking the layout's own writer
 * for the output. The overloads funnel into the one that takes a stream: the path overload asks
 * for a byte array, which is filled through a memory stream. Both layouts go through the whole
 * list before the first byte is written, one to number the names and the other to check them, and
 * then emit the records in the order given.
 */
namespace ContentTool.Build;

/// <summary>Writes a well-formed dependency table "dep.all" in either layout from a list of bundles.</summary>
public static class DepTableWriter
{
    public const string FileName = "dep.all";

    public static byte[] ToBytes(DepTableLayout layout, IEnumerable<DepTableEntry> bundles)
    {
        using var memory = new MemoryStream();
        Write(memory, layout, bundles);
        return memory.ToArray();
    }

    public static byte[] ToBytes(DepTableLayout layout, params DepTableEntry[] bundles) => ToBytes(layout, (IEnumerable<DepTableEntry>)bundles);

    /// <summary>Writes the table file, creating its folder.</summary>
    public static void Write(string path, DepTableLayout layout, IEnumerable<DepTableEntry> bundles)
    {
        // Builds all bytes before touching the disk, so a refused name or an unknown layout throws
        // while an existing table is still intact.
        var bytes = ToBytes(layout, bundles);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, bytes);
    }

    public static void Write(Stream output, DepTableLayout layout, IEnumerable<DepTableEntry> bundles)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        // Copies the sequence so that a lazy one runs once, although the text layout walks it
        // twice.
        var list = bundles.ToList();
        switch (layout)
        {
            case DepTableLayout.Binary:
                WriteBinary(new BinaryDepTableWriter(output), list);
                break;
            case DepTableLayout.Text:
                WriteText(new TextDepTableWriter(output), list);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(layout), layout, "unknown dependency table layout");
        }
    }

    /// <summary>Every full name, bundles and dependencies alike, is stored once in the name table, in first-seen order.</summary>
    private static void WriteBinary(BinaryDepTableWriter writer, List<DepTableEntry> bundles)
    {
        var names = new List<string>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        int IndexOf(string name)
        {
            ArgumentNullException.ThrowIfNull(name);
            if (!index.TryGetValue(name, out var i))
            {
                i = names.Count;
                names.Add(name);
                index.Add(name, i);
            }
            return i;
        }

        // ToList runs the numbering now; left lazy, it would still be pending when the name table
        // is written, and that table would come out empty. For A depending on B, then B alone, the
        // names are A, B and the records hold 0 with [1], then 1 with [].
        var records = bundles
            .Select(b => (b.DebugName, Name: IndexOf(b.FullName), Dependencies: b.Dependencies.Select(IndexOf).ToArray()))
            .ToList();
        writer.Signature().NameTable(names);
        foreach (var (debugName, name, dependencies) in records)
        {
            ArgumentNullException.ThrowIfNull(debugName);
            writer.Record(debugName, name, dependencies);
        }
    }

    /// <summary>
    /// An empty line or a line break inside a name would end the table or shift every later line, so such names are refused.
    /// </summary>
    private static void WriteText(TextDepTableWriter writer, List<DepTableEntry> bundles)
    {
        foreach (var bundle in bundles)
        {
            CheckTextName(bundle.DebugName, "debug name", allowEmpty: false);
            // The debug name opens a record, so only there does an empty line read as the end;
            // full names and dependencies sit at positions the count fixes.
            CheckTextName(bundle.FullName, "full name", allowEmpty: true);
            foreach (var dependency in bundle.Dependencies) CheckTextName(dependency, "dependency name", allowEmpty: true);
        }
        // Written only after every name has passed, so a refusal leaves the output untouched.
        writer.Header();
        foreach (var bundle in bundles) writer.Record(bundle.DebugName, bundle.FullName, [.. bundle.Dependencies]);
    }

    private static void CheckTextName(string? name, string what, bool allowEmpty)
    {
        ArgumentNullException.ThrowIfNull(name, what);
        if (!allowEmpty && name.Length == 0)
            throw new ArgumentException($"an empty {what} would end a text dependency table");
        if (name.AsSpan().IndexOfAny('\r', '\n') >= 0)
            throw new ArgumentException($"the {what} '{name}' holds a line break, which the text layout cannot carry");
    }
}
