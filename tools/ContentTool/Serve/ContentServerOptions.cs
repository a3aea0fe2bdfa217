namespace ContentTool.Serve;

public sealed record ContentServerOptions
{
    /// <summary>Address to bind; only loopback addresses (or "localhost") are accepted.</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>Port to bind; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Fault rules in force from the start, keyed by path relative to the root.</summary>
    public IReadOnlyDictionary<string, FaultRule>? Faults { get; init; }

    /// <summary>Bytes per second each response body is paced to; null sends at full speed.</summary>
    public long? BytesPerSecond { get; init; }

    /// <summary>Called on the request's thread once each request has finished, after it is in the server's log.</summary>
    public Action<ServedRequest>? RequestFinished { get; init; }
}
