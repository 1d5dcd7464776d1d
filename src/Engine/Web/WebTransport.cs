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

    /// <summary>
    /// Opens a pooled connection to the origin of <paramref name="server"/> ahead of the first real request, off the
    /// caller's thread: a HEAD of the origin's root, whose answer is thrown away (any status will do; the point is
    /// the connection, the name lookup and the first-use work of the HTTP stack on both ends). Never fails: a server
    /// that is not there is found out by the real request, which reports it. Returns the time it took, or none.
    /// </summary>
    public Task<TimeSpan?> WarmUpAsync(Uri server, TimeSpan timeout)
    {
        if (!server.IsAbsoluteUri || (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps))
        {
            return Task.FromResult<TimeSpan?>(null);
        }

        var origin = new Uri(server.GetLeftPart(UriPartial.Authority) + "/");
        return Task.Run(async () =>
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                using var cancel = new CancellationTokenSource(timeout);
                using var request = new HttpRequestMessage(HttpMethod.Head, origin);
                using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
                return System.Diagnostics.Stopwatch.GetElapsedTime(started);
            }
            catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException)
            {
                return (TimeSpan?)null;
            }
        });
    }

    public void Dispose()
    {
        Client.Dispose();
        Handler.Dispose();
    }
}
