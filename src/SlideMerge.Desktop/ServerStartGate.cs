using System.Net;
using System.Net.Sockets;
using SlideMerge.Game.Net;
using SlideMerge.Server;

namespace SlideMerge.Desktop;

/// <summary>
/// The game's requests to the local server while it may still be starting: each one waits for the start,
/// then goes out as any other. The server's address is settled before the start (<see cref="FreeLoopbackPort"/>),
/// so the window, the host and the first screen need not wait for the database and Kestrel; should that
/// port be taken meanwhile and the server listen on another, the requests are sent there.
/// </summary>
internal sealed class ServerStartGate(Task<GameServer> start, Uri planned) : DelegatingHandler(HttpHelper.NewTransportHandler())
{
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (!start.IsCompleted)
        {
            // A failed start is reported where the game started it; the request then fails as against no server.
            try { await start.WaitAsync(cancellationToken).ConfigureAwait(false); }
            catch (Exception) when (!cancellationToken.IsCancellationRequested) { }
        }
        if (start.IsCompletedSuccessfully && request.RequestUri is { } uri && uri.Authority == planned.Authority
            && new Uri(start.Result.BaseUrl) is { } actual && actual.Authority != planned.Authority)
            request.RequestUri = new UriBuilder(uri) { Host = actual.Host, Port = actual.Port }.Uri;
        return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>A loopback port free a moment ago (the system's choice for a socket bound to port 0).</summary>
    public static int FreeLoopbackPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}
