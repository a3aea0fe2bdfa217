namespace Engine.Storage;

/// <summary>Raised when a store or folder is locked by another process.</summary>
public sealed class LockedByAnotherException(string folder, string message) : IOException(message)
{
    /// <summary>The folder whose lock is taken.</summary>
    public string Folder { get; } = folder;
}
