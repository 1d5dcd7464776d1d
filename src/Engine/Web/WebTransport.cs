using System.Net;

namespace Engine.Web;

/// <summary>
/// The one connection pool under every web request: a shared <see cref="SocketsHttpHandler"/> keeps connections
/// alive between requests, so a chain of small downloads does not pay for a new connection (or a name lookup)
/// each time, and the first request to the game server can find its connection opened ahead (<see
/// cref="WarmUpAsync"/>). Requests are per-call objects over it. A runtime may carry its own as a service.
/// </summary>
public sealed class WebTransport : IDisposable
{
    private static readonly Lazy<WebTransport> s_shared = new(() => new WebTransport());

    // Connections opened ahead of their first request; none when the handler came with a connect step of its own.
    private readonly WarmConnections? _warm;

    /// <param name="handler">The pool to use; a new one when none is given.</param>
    /// <param name="time">Runs how long a warm connection is kept unused; the real clock unless a test says otherwise.</param>
    public WebTransport(SocketsHttpHandler? handler = null, TimeProvider? time = null)
    {
        Handler = handler ?? new SocketsHttpHandler
        {
            // Recycle pooled connections now and then so a changed DNS answer is seen eventually.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(90),
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            AllowAutoRedirect = true,
        };

        if (Handler.ConnectCallback is null)
        {
            var warm = new WarmConnections(time);
            try
            {
                Handler.ConnectCallback = warm.ConnectAsync;
                _warm = warm;
            }
            catch (InvalidOperationException)
            {
                // A handler that has sent already takes no new settings: it goes without warm connections.
                warm.Dispose();
            }
        }

        // Time-outs are per request (through cancellation); the client itself never gives up.
        Client = new HttpClient(Handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>The process-wide transport.</summary>
    public static WebTransport Shared => s_shared.Value;

    public SocketsHttpHandler Handler { get; }

    public HttpClient Client { get; }

    /// <summary>The transport of <paramref name="runtime"/>: its service when set, otherwise the shared one.</summary>
    public static WebTransport For(EngineRuntime runtime) => runtime.FindService<WebTransport>() ?? Shared;

    /// <summary>
    /// Opens the TCP connection to the origin of <paramref name="server"/> (or to the proxy the handler would go
    /// through) ahead of the first real request, and nothing more: no request is sent, no TLS is spoken. The first
    /// connection the handler then wants for that host and port is this one, whether its connect has finished or is
    /// still under way, so the first request does not pay the connection's round trip. A socket no request has taken
    /// within <paramref name="keepFor"/> is closed. Never fails: a server that is not there is found out by the real
    /// request, which reports it. Returns the time the connect took, or none.
    /// </summary>
    public Task<TimeSpan?> WarmUpAsync(Uri server, TimeSpan keepFor)
    {
        if (_warm is null || !server.IsAbsoluteUri || (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps))
        {
            return Task.FromResult<TimeSpan?>(null);
        }

        try
        {
            return _warm.Open(FirstHop(new Uri(server.GetLeftPart(UriPartial.Authority) + "/")), keepFor);
        }
        catch (ObjectDisposedException)
        {
            return Task.FromResult<TimeSpan?>(null);
        }
    }

    /// <summary>Where the handler connects to for <paramref name="origin"/>: the proxy it would use, else the origin itself.</summary>
    private DnsEndPoint FirstHop(Uri origin)
    {
        if (Handler.UseProxy && (Handler.Proxy ?? HttpClient.DefaultProxy) is { } proxy)
        {
            try
            {
                if (!proxy.IsBypassed(origin) && proxy.GetProxy(origin) is { } via && via != origin)
                {
                    return new DnsEndPoint(via.IdnHost, via.Port);
                }
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException)
            {
                // A proxy setting that cannot answer: the handler goes direct in that case too.
            }
        }

        return new DnsEndPoint(origin.IdnHost, origin.Port);
    }

    public void Dispose()
    {
        _warm?.Dispose();
        Client.Dispose();
        Handler.Dispose();
    }
}
