using System.Buffers;
using System.Text;

namespace Engine.Web;

/// <summary>
/// One web request: a GET (optionally streamed into a file), a POST of a text body, or a read of a file in the
/// package area through the same interface. It starts when created and finishes on the main thread, so a
/// frame-stepped routine yields it and a task awaits it; either resumes as soon as the request has ended.
/// Release it with <see cref="Dispose"/> once its result has been taken. It belongs to the runtime it is created
/// with: that runtime's main thread sees it finish, and its package area bounds the local files it may read.
/// </summary>
public sealed class EngineWebRequest : WebExchange, IDisposable
{
    private const int MaxPreallocatedBody = 64 * 1024 * 1024;

    private readonly FileDownload? _download;
    private byte[]? _data;
    private string? _text;
    private string? _charset;
    private Dictionary<string, string>? _headers;
    private long _contentLength = -1;
    private long _received;
    private bool _disposed;

    private EngineWebRequest(EngineRuntime runtime, string url, string method, int timeoutSeconds, FileDownload? download)
        : base(runtime, url, method, timeoutSeconds)
    {
        _download = download;
    }

    /// <summary>The body as received; null when none came, when it went to a file, or after release.</summary>
    public byte[]? Data => _disposed ? null : _data;

    /// <summary>The body as text (UTF-8 unless the answer names another charset, without byte-order mark); null without a body.</summary>
    public string? Text
    {
        get
        {
            if (_text is null && Data is { } data)
            {
                _text = WebResponseText.Decode(data, _charset);
            }

            return _disposed ? null : _text;
        }
    }

    /// <summary>For <see cref="GetToFile"/>: the file that holds the body once the request has succeeded.</summary>
    public string? FilePath => _download?.Target;

    /// <summary>Body bytes received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _received);

    /// <summary>For <see cref="GetToFile"/>: the MD5 of the received body, 32 lowercase hexadecimal characters.</summary>
    public string? ReceivedMd5 => _download?.ReceivedMd5;

    /// <summary>For <see cref="GetToFile"/> with an expected digest: the body arrived whole but had another digest.</summary>
    public bool DigestMismatch => _download?.DigestMismatch ?? false;

    public override float Progress
    {
        get
        {
            if (IsDone)
            {
                return 1f;
            }

            var length = Interlocked.Read(ref _contentLength);
            return length > 0 ? Math.Min(1f, (float)DownloadedBytes / length) : 0f;
        }
    }

    /// <summary>GET <paramref name="url"/> (http, https, or a file path or file:// address inside the package area).</summary>
    public static EngineWebRequest Get(EngineRuntime runtime, string url, int timeoutSeconds = 0, IEnumerable<KeyValuePair<string, string>>? headers = null)
    {
        var request = new EngineWebRequest(runtime, url, "GET", timeoutSeconds, null);
        request.Start(headers, null, null, runtime);
        return request;
    }

    /// <summary>
    /// GET <paramref name="url"/> where "not found" is an answer the caller expects (<paramref name="missingIsNormal"/>):
    /// the request still ends as a protocol error, with its status and headers, but writes no failure line.
    /// </summary>
    public static EngineWebRequest Get(EngineRuntime runtime, string url, int timeoutSeconds, bool missingIsNormal)
    {
        var request = new EngineWebRequest(runtime, url, "GET", timeoutSeconds, null) { MissingIsNormal = missingIsNormal };
        request.Start(null, null, null, runtime);
        return request;
    }

    /// <summary>GET with a single request header.</summary>
    public static EngineWebRequest Get(EngineRuntime runtime, string url, string headerName, string headerValue, int timeoutSeconds = 0) =>
        Get(runtime, url, timeoutSeconds, new[] { KeyValuePair.Create(headerName, headerValue) });

    /// <summary>POST <paramref name="body"/> (sent as UTF-8) with the content type given, e.g. "application/json; charset=utf-8".</summary>
    public static EngineWebRequest Post(EngineRuntime runtime, string url, string body, string contentType, int timeoutSeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentException.ThrowIfNullOrEmpty(contentType);
        var request = new EngineWebRequest(runtime, url, "POST", timeoutSeconds, null);
        request.Start(null, body, contentType, runtime);
        return request;
    }

    /// <summary>
    /// GET streamed into <paramref name="path"/> without holding the body in memory: the target is replaced only
    /// when the whole body arrived (and, when <paramref name="expectedMd5"/> is given, had that digest). On any
    /// failure the target is left as it was.
    /// </summary>
    public static EngineWebRequest GetToFile(EngineRuntime runtime, string url, string path, int timeoutSeconds = 0, string? expectedMd5 = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var request = new EngineWebRequest(runtime, url, "GET", timeoutSeconds, new FileDownload(Path.GetFullPath(path), expectedMd5));
        request.Start(null, null, null, runtime);
        return request;
    }

    /// <summary>A response header of the answer (case-insensitive), or null.</summary>
    public string? GetResponseHeader(string name) =>
        _headers is not null && _headers.TryGetValue(name, out var value) ? value : null;

    public IReadOnlyDictionary<string, string> ResponseHeaders =>
        (IReadOnlyDictionary<string, string>?)_headers ?? new Dictionary<string, string>();

    /// <summary>Releases the request: aborts it when still running and drops the body.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        Abort();
        _disposed = true;
        _data = null;
        _text = null;
    }

    private void Start(IEnumerable<KeyValuePair<string, string>>? headers, string? body, string? contentType, EngineRuntime runtime)
    {
        // Started on the caller's thread up to the first real wait, without a thread hop of its own.
        var packageArea = runtime.App.PackageArea;
        var client = WebTransport.For(runtime).Client;
        _ = RunAsync(
            (uri, token) => ExchangeAsync(client, uri, headers, body, contentType, token),
            (path, token) => ReadLocalAsync(path, packageArea, token));
    }

    private async Task ExchangeAsync(
        HttpClient client,
        Uri uri,
        IEnumerable<KeyValuePair<string, string>>? headers,
        string? body,
        string? contentType,
        CancellationToken token)
    {
        using var message = new HttpRequestMessage(body is null ? HttpMethod.Get : HttpMethod.Post, uri);
        if (body is not null)
        {
            message.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            message.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }

        foreach (var (name, value) in headers ?? Array.Empty<KeyValuePair<string, string>>())
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                // A content header (Content-Type on a GET) needs a content to sit on.
                message.Content ??= new ByteArrayContent(Array.Empty<byte>());
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        if (await SendAsync(client, message, token).ConfigureAwait(false) is not { } response)
        {
            return;
        }

        using (response)
        {
            _headers = WebResponseText.CollectHeaders(response);
            _charset = response.Content.Headers.ContentType?.CharSet;
            var length = response.Content.Headers.ContentLength;
            var failed = IsErrorStatus(response);
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            if (!await TakeBodyAsync(stream, length, toFile: !failed, token).ConfigureAwait(false))
            {
                return;
            }

            if (failed)
            {
                EndWithStatus(response);
                return;
            }

            End(WebRequestResult.Success, null);
        }
    }

    private async Task ReadLocalAsync(string path, string packageArea, CancellationToken token)
    {
        var stream = PackageFileRead.Open(path, packageArea, out var problem);
        if (stream is null)
        {
            End(WebRequestResult.DataProcessingError, problem);
            return;
        }

        await using (stream)
        {
            if (await TakeBodyAsync(stream, stream.Length, toFile: true, token).ConfigureAwait(false))
            {
                ResponseCode = 200;
                End(WebRequestResult.Success, null);
            }
        }
    }

    /// <summary>Reads the body into memory or the target file. False when it has already ended the request.</summary>
    private async Task<bool> TakeBodyAsync(Stream stream, long? length, bool toFile, CancellationToken token)
    {
        Interlocked.Exchange(ref _contentLength, length ?? -1);
        try
        {
            if (toFile && _download is not null)
            {
                var problem = await _download.StoreAsync(stream, length, n => Interlocked.Add(ref _received, n), token).ConfigureAwait(false);
                if (problem is not null)
                {
                    End(WebRequestResult.DataProcessingError, problem);
                    return false;
                }

                return true;
            }

            _data = await ReadAllAsync(stream, length, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            EndCancelled();
            return false;
        }
        catch (Exception ex) when (ex is IOException or HttpRequestException)
        {
            EndPartial(DownloadedBytes, length, ex);
            return false;
        }

        if (length is { } expected && _data.Length != expected)
        {
            EndPartial(_data.Length, expected, null);
            return false;
        }

        return true;
    }

    private async Task<byte[]> ReadAllAsync(Stream stream, long? length, CancellationToken token)
    {
        if (length is { } known && known <= MaxPreallocatedBody)
        {
            var exact = new byte[known];
            var read = 0;
            while (read < exact.Length)
            {
                var n = await stream.ReadAsync(exact.AsMemory(read), token).ConfigureAwait(false);
                if (n == 0)
                {
                    return exact.AsSpan(0, read).ToArray();
                }

                read += n;
                Interlocked.Add(ref _received, n);
            }

            // A peer that sends more than it announced is cut short by the client itself; nothing more to read.
            return exact;
        }

        using var buffer = new MemoryStream();
        var chunk = ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            int n;
            while ((n = await stream.ReadAsync(chunk.AsMemory(), token).ConfigureAwait(false)) > 0)
            {
                buffer.Write(chunk, 0, n);
                Interlocked.Add(ref _received, n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }

        return buffer.ToArray();
    }
}
