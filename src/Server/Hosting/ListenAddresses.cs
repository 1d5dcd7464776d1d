using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Http;

namespace Server.Hosting;

/// <summary>The listen addresses of --urls ("http://127.0.0.1:5080;http://[::1]:5080"), checked before the host sees them.</summary>
internal static class ListenAddresses
{
    /// <summary>The addresses; an <see cref="ArgumentException"/> names the first that is not one.</summary>
    public static IReadOnlyList<BindingAddress> Parse(string urls)
    {
        var addresses = new List<BindingAddress>();
        foreach (var text in (urls ?? string.Empty).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            BindingAddress address;
            try
            {
                address = BindingAddress.Parse(text);
            }
            catch (FormatException)
            {
                throw Bad(text, "it is not an address such as http://127.0.0.1:5080");
            }

            if (address.IsNamedPipe || address.IsUnixPipe)
            {
                addresses.Add(address);
                continue;
            }

            if (address.Scheme == "https")
            {
                throw Bad(text, "this server does not do TLS; listen on http:// and put a TLS proxy (nginx) in front");
            }

            if (address.Scheme != "http")
            {
                throw Bad(text, "only http:// addresses are served");
            }

            if (address.Port is < 0 or > 65535)
            {
                throw Bad(text, "the port must be from 0 to 65535");
            }

            if (address.Host.Length == 0 || address.PathBase.Length > 0)
            {
                throw Bad(text, "give a host and a port and no path (a path prefix is --path-base)");
            }

            addresses.Add(address);
        }

        return addresses.Count > 0 ? addresses : throw Bad(urls ?? string.Empty, "no address is given");
    }

    /// <summary>True when every address is a loopback one (what a development run or a server behind a local proxy listens on).</summary>
    public static bool AllLoopback(IEnumerable<BindingAddress> addresses) => addresses.All(a => IsLoopbackHost(a.Host));

    /// <summary>"localhost", 127.x.x.x or [::1]: names that reach this machine only.</summary>
    public static bool IsLoopbackHost(string host)
    {
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        var bare = host.StartsWith('[') && host.EndsWith(']') ? host[1..^1] : host;
        return IPAddress.TryParse(bare, out var ip) && IPAddress.IsLoopback(ip) && bare.Count(c => c == '.') is 0 or 3;
    }

    private static ArgumentException Bad(string text, string why) =>
        new(string.Create(CultureInfo.InvariantCulture, $"--urls (LAUNCHER_URLS): \"{text}\" cannot be listened at: {why}."));
}
