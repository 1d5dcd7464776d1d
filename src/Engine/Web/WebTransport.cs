using System.Net;

namespace Engine.Web;

/// <summary>
/// The one connection pool under every web request: a shared <see cref="SocketsHttpHandler"/> keeps connections
/// alive between requests, so a chain of small downloads does not pay for a new connection (or a name lookup)
/// each time. Requests are per-call objects over it. A runtime may carry its own as a service.
/// </summary>
public sealed class WebTransport : IDisposable
{
    private static readonly Lazy<WebTransport> s_shared = new(() => new WebTransport());

    public WebTransport(SocketsHttpHandler? handler = null)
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

        // Time-outs are per request (through cancellation); the client itself never gives up.
        Client = new HttpClient(Handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>The process-wide transport.</summary>
    public static WebTransport Shared => s_shared.Value;

    public SocketsHttpHandler Handler { get; }

    public HttpClient Client { get; }

    /// <summary>The transport of <paramref name="runtime"/>: its service when set, otherwise the shared one.</summary>
    public static WebTransport For(EngineRuntime runtime) => runtime.FindService<WebTransport>() ?? Shared;

    public void Dispose()
    {
        Client.Dispose();
        Handler.Dispose();
    }
}
