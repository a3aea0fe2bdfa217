namespace ContentTool.Build;

/// <summary>One bundle of the dependency table: its file name, its readable name and the file names of its direct dependencies.</summary>
public sealed record DepTableEntry(string FullName, string DebugName, IReadOnlyList<string> Dependencies)
{
    public DepTableEntry(string fullName, string debugName, params string[] dependencies)
        : this(fullName, debugName, (IReadOnlyList<string>)dependencies)
    {
    }
}
