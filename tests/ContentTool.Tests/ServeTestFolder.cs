/*
 * Creates the fixed files that the serve tests expect under Root, and a secret in a separate
 * folder, Outside, that the server is not given.
 */
namespace ContentTool.Tests;

/// <summary>A temp folder with a few files to serve, removed on dispose.</summary>
public sealed class ServeTestFolder : IDisposable
{
    public ServeTestFolder()
    {
        Root = Directory.CreateTempSubdirectory("serve-root-").FullName;
        Outside = Directory.CreateTempSubdirectory("serve-outside-").FullName;
        Write("VersionInfo.txt", "1.2.3"u8.ToArray());
        Write("Res/a.bin", Payload);
        Write("Res/noext", "plain"u8.ToArray());
        Write("Res/with space.txt", "spaced"u8.ToArray());
        File.WriteAllText(Path.Combine(Outside, "secret.txt"), "secret");
    }

    /// <summary>
    /// Multiplying by 7 runs through all 256 byte values before repeating, so shifted content shows
    /// up; index 37 gives 259, stored as 3.
    /// </summary>
    public static readonly byte[] Payload = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7)).ToArray();

    public string Root { get; }

    public string Outside { get; }

    public void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, relative);
        // Creates parents such as Res first, since WriteAllBytes does not.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Dispose()
    {
        Directory.Delete(Root, true);
        Directory.Delete(Outside, true);
    }
}
