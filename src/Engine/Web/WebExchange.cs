using Engine.Loop;

namespace Engine.Web;

/// <summary>
/// The request core under every web operation of the engine: the address check, the caller's abort and the
/// time-out (one token), sending through the shared connection pool, the mapping of failures and statuses onto a
/// <see cref="WebRequestResult"/> with the platform's error text, the engine-log line for a failure, and the
/// completion on the main thread. A kind of request (a plain request, a resumable file download) adds only what
/// it does with the answer's body. Nothing escapes an exchange: it always ends with a result the caller can read.
/// </summary>
public abstract class WebExchange : EngineOperation
{
    private readonly AbortSwitch _abort = new();
    private readonly Log.EngineLog _log;

    private protected WebExchange(EngineRuntime runtime, string url, string method, int timeoutSeconds)
        : base(runtime.MainQueue)
    {
        Url = url;
        Method = method;
        TimeoutSeconds = Math.Max(0, timeoutSeconds);
        _log = runtime.Log;
    }

    public string Url { get; }

    public string Method { get; }

    /// <summary>Whole seconds the exchange may take from start to the last body byte; 0 for no limit.</summary>
    public int TimeoutSeconds { get; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>Why the exchange failed, in the platform's words ("HTTP/1.1 404 Not Found", "Request timeout"); null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status code of the last answer; 0 when none came.</summary>
    public int ResponseCode { get; protected set; }

    public bool IsSuccess => Result == WebRequestResult.Success;

    /// <summary>
    /// An answer "not found" (404, 410) is an expected outcome for this request (an optional file): it still ends
    /// the request as a protocol error, but is not a failure worth a line in the engine's log.
    /// </summary>
    public bool MissingIsNormal { get; init; }

    /// <summary>Whether the caller stopped the exchange.</summary>
    private protected bool Aborted => _abort.Aborted;

    /// <summary>Stops a running exchange; it then ends with a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (IsDone)
        {
            return;
        }

        _abort.Abort();
    }

    /// <summary>
    /// Runs the exchange: <paramref name="local"/> for a path the request may read from disk (when given and the
    /// address is one), else <paramref name="remote"/> with the http(s) address; any other address ends it at once.
    /// </summary>
    private protected async Task RunAsync(Func<Uri, CancellationToken, Task> remote, Func<string, CancellationToken, Task>? local = null)
    {
        using var timeout = TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds)) : null;
        using var linked = timeout is null ? null : CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, timeout.Token);
        var token = linked?.Token ?? _abort.Token;
        try
        {
            if (local is not null && PackageFileRead.LocalPath(Url) is { } path)
            {
                await local(path, token).ConfigureAwait(false);
            }
            else if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                End(WebRequestResult.ConnectionError, Uri.TryCreate(Url, UriKind.Absolute, out _) ? "Unsupported protocol" : "Malformed URL");
            }
            else
            {
                await remote(uri, token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            EndCancelled();
        }
        catch (Exception ex)
        {
            End(WebRequestResult.ConnectionError, ex.Message);
        }
        finally
        {
            if (Result == WebRequestResult.InProgress)
            {
                End(WebRequestResult.ConnectionError, "Request failed");
            }

            // Always in the engine's log, so a stalled boot explains itself whatever the game's log switch says.
            if (Result != WebRequestResult.Success && !_abort.Aborted && !(MissingIsNormal && ResponseCode is 404 or 410))
            {
                _log.Warning($"{Method} {LoggedAddress.Of(Url)} failed: {LoggedAddress.Scrub(Error, Url)}");
            }

            OnEnded();
            CompleteFromAnyThread();
        }
    }

    /// <summary>Called once the result is final, before the main thread hears of it (on the exchange's thread).</summary>
    private protected virtual void OnEnded()
    {
    }

    /// <summary>
    /// Sends <paramref name="message"/> for its headers; none (and the exchange ended with a connection error) when
    /// no answer came. Cancellation is thrown to <see cref="RunAsync"/>.
    /// </summary>
    private protected async Task<HttpResponseMessage?> SendAsync(HttpClient client, HttpRequestMessage message, CancellationToken token)
    {
        try
        {
            var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            ResponseCode = (int)response.StatusCode;
            return response;
        }
        catch (HttpRequestException ex) when (!token.IsCancellationRequested)
        {
            End(WebRequestResult.ConnectionError, WebResponseText.ConnectionError(ex));
            return null;
        }
    }

    /// <summary>An answer with an error status (400 or more) ends the exchange as a protocol error.</summary>
    private protected static bool IsErrorStatus(HttpResponseMessage response) => (int)response.StatusCode >= 400;

    private protected void EndWithStatus(HttpResponseMessage response) => End(WebRequestResult.ProtocolError, WebResponseText.Status(response));

    /// <summary>Ends as the abort or the time-out that cancelled the exchange.</summary>
    private protected void EndCancelled() => End(WebRequestResult.ConnectionError, _abort.CancelText);

    /// <summary>Ends a body cut short: <paramref name="received"/> of <paramref name="length"/> bytes, or the reason when the length was not known.</summary>
    private protected void EndPartial(long received, long? length, Exception? why) =>
        End(WebRequestResult.DataProcessingError, length is { } expected
            ? $"Transferred a partial file: {received} of {expected} bytes"
            : "Transferred a partial file: " + why?.Message);

    /// <summary>Sets the result once; later calls change nothing.</summary>
    private protected void End(WebRequestResult result, string? error)
    {
        if (Result != WebRequestResult.InProgress)
        {
            return;
        }

        Error = error;
        Result = result;
    }
}
