/*
 * Gives derived tests a folder, a client and a running server; xUnit awaits InitializeAsync before
 * the test and DisposeAsync after it.
 */
using ContentTool.Serve;

namespace ContentTool.Tests;

/// <summary>Starts a server on a fresh <see cref="ServeTestFolder"/> for each test.</summary>
public abstract class ServeTestBase : IAsyncLifetime
{
    public ServeTestFolder Folder { get; } = new();

    protected HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>
    /// Null until InitializeAsync has run, so constructors of derived classes must not use it.
    /// </summary>
    protected ContentServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await ContentServer.StartAsync(Folder.Root);

    public async Task DisposeAsync()
    {
        Http.Dispose();
        // The server stops before its folder is deleted.
        await Server.DisposeAsync();
        Folder.Dispose();
    }
}
