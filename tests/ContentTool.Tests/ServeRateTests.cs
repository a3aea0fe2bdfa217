/*
 * Shows that BytesPerSecond spreads a response over time without changing it: 8,000 bytes at
 * 20,000 a second must arrive complete, but in more than one read.
 */
using ContentTool.Serve;

namespace ContentTool.Tests;

public class ServeRateTests
{
    [Fact]
    public async Task A_paced_response_arrives_whole_in_several_pieces()
    {
        using var folder = new ServeTestFolder();
        var body = ServeTestFolder.Payload[..8_000];
        File.WriteAllBytes(Path.Combine(folder.Root, "paced.bin"), body);
        await using var server = await ContentServer.StartAsync(folder.Root, new ContentServerOptions { BytesPerSecond = 20_000 });
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        // Returning at the headers is essential: a buffered response would hide the pacing from
        // the read loop.
        using var response = await http.GetAsync(server.Url("paced.bin"), HttpCompletionOption.ResponseHeadersRead);
        await using var stream = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        // Larger than the body, so the buffer size cannot be what splits the reads.
        var buffer = new byte[64 * 1024];
        var reads = 0;
        int n;
        while ((n = await stream.ReadAsync(buffer)) > 0)
        {
            received.Write(buffer, 0, n);
            reads++;
        }
        Assert.Equal(body, received.ToArray());
        // A tenth of a second's worth per write: the body cannot come in one read.
        Assert.True(reads >= 2, $"{reads} read(s)");
    }
}
