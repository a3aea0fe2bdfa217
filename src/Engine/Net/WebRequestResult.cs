namespace Engine.Net;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>The address could not be reached or read: refused, timed out, file or entry missing.</summary>
    ConnectionError,
    /// <summary>The server answered with a status of 400 or more.</summary>
    ProtocolError,
    /// <summary>The data arrived but could not be handled: a damaged archive, a body too large to hold.</summary>
    DataProcessingError,
}
