using System.Net;
using Microsoft.AspNetCore.HttpOverrides;
using SlideMerge.Server.Settings;

namespace SlideMerge.Server.Operator.Access;

/// <summary>
/// The one place that decides whose address a request has. Behind a reverse proxy every connection comes from
/// the proxy; the player's address is in the X-Forwarded-For the proxy sets. That header is believed only on a
/// connection from one of the settings' knownProxies, and only its last address (the one the proxy itself
/// saw), so a player cannot name an address of their choosing. After this, HttpContext.Connection.RemoteIpAddress
/// is the player's address everywhere: the per-address limits and the operator's "this machine only" rule,
/// which a request relayed by a proxy on this machine for a player elsewhere therefore never meets.
/// With no knownProxies the header is ignored altogether (the game's own embedded server, a server with no proxy).
/// </summary>
public static class ProxyTrust
{
    public static void Use(WebApplication app, ServerSettings settings)
    {
        if (settings.KnownProxies.Count == 0) return;
        var options = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            // One proxy in front: its entry is the last one, and the only one believed.
            ForwardLimit = 1,
            // Not every header the proxy might add has to be there for the address to count.
            RequireHeaderSymmetry = false,
        };
        // The framework trusts loopback by default; here only what the settings name is trusted.
        options.KnownIPNetworks.Clear();
        options.KnownProxies.Clear();
        foreach (var proxy in settings.KnownProxies)
        {
            var address = IPAddress.Parse(proxy);
            options.KnownProxies.Add(address);
            // A dual-stack socket reports an IPv4 proxy as ::ffff:a.b.c.d.
            if (address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork) options.KnownProxies.Add(address.MapToIPv6());
        }
        app.UseForwardedHeaders(options);
    }
}
