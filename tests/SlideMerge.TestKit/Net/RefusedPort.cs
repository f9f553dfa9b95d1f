using System.Net;
using System.Net.Sockets;

namespace SlideMerge.TestKit.Net;

/// <summary>
/// A loopback port where every connection is refused, for as long as this lives. The socket is bound but never
/// listens: the port stays ours, so no other program on a busy machine can start answering on it, as it could
/// on a port just found free and let go.
/// </summary>
public sealed class RefusedPort : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public RefusedPort() => socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));

    public int Port => ((IPEndPoint)socket.LocalEndPoint!).Port;

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string Url => $"http://127.0.0.1:{Port}/";

    public void Dispose() => socket.Dispose();
}
