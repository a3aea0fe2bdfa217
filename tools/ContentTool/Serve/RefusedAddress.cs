using System.Net;
using System.Net.Sockets;

namespace ContentTool.Serve;

/// <summary>
/// A loopback port that refuses every connection: the socket is bound (so nothing else can take the port) but never
/// listens, so a connect gets an immediate reset. Stands in for a CDN whose primary host is down.
/// </summary>
public sealed class RefusedAddress : IDisposable
{
    private readonly Socket socket;

    private RefusedAddress(Socket socket, int port)
    {
        this.socket = socket;
        Port = port;
        BaseUrl = $"http://127.0.0.1:{port}/";
    }

    public int Port { get; }

    /// <summary>Base URL with a trailing slash.</summary>
    public string BaseUrl { get; }

    public Uri BaseUri => new(BaseUrl);

    public static RefusedAddress Reserve()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            return new RefusedAddress(socket, ((IPEndPoint)socket.LocalEndPoint!).Port);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    public void Dispose() => socket.Dispose();
}
