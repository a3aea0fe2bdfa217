namespace ContentTool.Serve;

/// <summary>One finished request as the server saw it. <see cref="Aborted"/> is set when the connection was cut.</summary>
public sealed record ServedRequest(string Path, string Method, int Status, long BodyBytes, bool Faulted, bool Aborted);
