using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.HttpOverrides;

namespace Server.Hosting;

/// <summary>
/// X-Forwarded-For and X-Forwarded-Proto, believed only from the configured proxies and only their last hop:
/// the address the proxy itself saw. With no proxy configured nothing is believed, loopback included, so a
/// header sent by anyone cannot make a request look local.
/// </summary>
internal static class ProxyHeaders
{
    public static void Use(WebApplication app, IReadOnlyList<IPAddress> knownProxies)
    {
        if (knownProxies.Count == 0)
        {
            return;
        }

        var options = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            ForwardLimit = 1,
        };
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var proxy in knownProxies)
        {
            options.KnownProxies.Add(proxy);
            if (proxy.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
            {
                // A dual-stack listener sees an IPv4 peer in its mapped form.
                options.KnownProxies.Add(proxy.MapToIPv6());
            }
        }

        app.UseForwardedHeaders(options);
    }
}
