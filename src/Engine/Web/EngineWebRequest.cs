using System.Buffers;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Engine.Loop;
using Engine.Storage;

namespace Engine.Web;

/// <summary>
/// One web request: a GET (optionally streamed into a file), a POST of a text body, or a read of a file in the
/// package area through the same interface. It starts when created and finishes on the main thread, so a
/// frame-stepped routine yields it and a task awaits it; either resumes as soon as the request has ended.
/// Release it with <see cref="Dispose"/> once its result has been taken. Without a runtime given, it belongs to
/// <see cref="EngineRuntime.Current"/>.
/// </summary>
public sealed class EngineWebRequest : EngineOperation, IDisposable
{
    private const int MaxPreallocatedBody = 64 * 1024 * 1024;

    private readonly CancellationTokenSource _abort = new();
    private readonly string? _targetFile;
    private readonly string? _expectedMd5;
    private byte[]? _data;
    private string? _text;
    private string? _charset;
    private Dictionary<string, string>? _headers;
    private long _contentLength = -1;
    private long _received;
    private int _aborted;
    private bool _disposed;

    private EngineWebRequest(EngineRuntime runtime, string url, string method, int timeoutSeconds, string? targetFile, string? expectedMd5)
        : base(runtime.MainQueue)
    {
        Url = url;
        Method = method;
        TimeoutSeconds = Math.Max(0, timeoutSeconds);
        _targetFile = targetFile;
        _expectedMd5 = expectedMd5;
    }

    public string Url { get; }

    public string Method { get; }

    /// <summary>Whole seconds the request may take from start to the last body byte; 0 for no limit.</summary>
    public int TimeoutSeconds { get; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>Why the request failed, in the platform's words ("HTTP/1.1 404 Not Found", "Request timeout"); null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status code; 200 for a local file that was read; 0 when no answer came.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>The body as received; null when none came, when it went to a file, or after release.</summary>
    public byte[]? Data => _disposed ? null : _data;

    /// <summary>The body as text (UTF-8 unless the answer names another charset, without byte-order mark); null without a body.</summary>
    public string? Text
    {
        get
        {
            if (_text is null && Data is { } data)
            {
                _text = DecodeText(data, _charset);
            }

            return _disposed ? null : _text;
        }
    }

    /// <summary>For <see cref="GetToFile"/>: the file that holds the body once the request has succeeded.</summary>
    public string? FilePath => _targetFile;

    /// <summary>Body bytes received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _received);

    /// <summary>For <see cref="GetToFile"/>: the MD5 of the received body, 32 lowercase hexadecimal characters.</summary>
    public string? ReceivedMd5 { get; private set; }

    /// <summary>For <see cref="GetToFile"/> with an expected digest: the body arrived whole but had another digest.</summary>
    public bool DigestMismatch { get; private set; }

    public bool IsSuccess => Result == WebRequestResult.Success;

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
    public static EngineWebRequest Get(string url, int timeoutSeconds = 0, IEnumerable<KeyValuePair<string, string>>? headers = null, EngineRuntime? runtime = null)
    {
        runtime ??= EngineRuntime.Current;
        var request = new EngineWebRequest(runtime, url, "GET", timeoutSeconds, null, null);
        request.Start(headers, null, null, runtime);
        return request;
    }

    /// <summary>GET with a single request header.</summary>
    public static EngineWebRequest Get(string url, string headerName, string headerValue, int timeoutSeconds = 0, EngineRuntime? runtime = null) =>
        Get(url, timeoutSeconds, new[] { KeyValuePair.Create(headerName, headerValue) }, runtime);

    /// <summary>POST <paramref name="body"/> (sent as UTF-8) with the content type given, e.g. "application/json; charset=utf-8".</summary>
    public static EngineWebRequest Post(string url, string body, string contentType, int timeoutSeconds = 0, EngineRuntime? runtime = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentException.ThrowIfNullOrEmpty(contentType);
        runtime ??= EngineRuntime.Current;
        var request = new EngineWebRequest(runtime, url, "POST", timeoutSeconds, null, null);
        request.Start(null, body, contentType, runtime);
        return request;
    }

    /// <summary>
    /// GET streamed into <paramref name="path"/> without holding the body in memory: it goes to a temporary file
    /// beside the target, which replaces the target only when the whole body arrived (and, when
    /// <paramref name="expectedMd5"/> is given, had that digest). On any failure the target is left as it was.
    /// </summary>
    public static EngineWebRequest GetToFile(string url, string path, int timeoutSeconds = 0, string? expectedMd5 = null, EngineRuntime? runtime = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        runtime ??= EngineRuntime.Current;
        var request = new EngineWebRequest(runtime, url, "GET", timeoutSeconds, Path.GetFullPath(path), expectedMd5);
        request.Start(null, null, null, runtime);
        return request;
    }

    /// <summary>A response header of the answer (case-insensitive), or null.</summary>
    public string? GetResponseHeader(string name) =>
        _headers is not null && _headers.TryGetValue(name, out var value) ? value : null;

    public IReadOnlyDictionary<string, string> ResponseHeaders =>
        (IReadOnlyDictionary<string, string>?)_headers ?? new Dictionary<string, string>();

    /// <summary>Stops a running request; it then ends with a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (IsDone)
        {
            return;
        }

        Interlocked.Exchange(ref _aborted, 1);
        try
        {
            _abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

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
        _ = RunAsync(headers, body, contentType, runtime.App.PackageArea, WebTransport.For(runtime).Client);
    }

    private async Task RunAsync(
        IEnumerable<KeyValuePair<string, string>>? headers,
        string? body,
        string? contentType,
        string packageArea,
        HttpClient client)
    {
        using var timeout = TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds)) : null;
        using var linked = timeout is null ? null : CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, timeout.Token);
        var token = linked?.Token ?? _abort.Token;
        try
        {
            if (LocalPath(Url) is { } local)
            {
                await ReadLocalAsync(local, packageArea, token).ConfigureAwait(false);
            }
            else if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                End(WebRequestResult.ConnectionError, Uri.TryCreate(Url, UriKind.Absolute, out _) ? "Unsupported protocol" : "Malformed URL");
            }
            else
            {
                await ExchangeAsync(client, uri, headers, body, contentType, token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            End(WebRequestResult.ConnectionError, CancelText());
        }
        catch (Exception ex)
        {
            // Nothing may escape: a request always ends with a result the caller can read.
            End(WebRequestResult.ConnectionError, ex.Message);
        }
        finally
        {
            if (Result == WebRequestResult.InProgress)
            {
                End(WebRequestResult.ConnectionError, "Request failed");
            }

            CompleteFromAnyThread();
        }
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

        HttpResponseMessage response;
        try
        {
            response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        }
        catch (HttpRequestException ex) when (!token.IsCancellationRequested)
        {
            End(WebRequestResult.ConnectionError, ConnectionErrorText(ex));
            return;
        }

        using (response)
        {
            ResponseCode = (int)response.StatusCode;
            _headers = CollectHeaders(response);
            _charset = response.Content.Headers.ContentType?.CharSet;
            var length = response.Content.Headers.ContentLength;
            var failed = ResponseCode >= 400;
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            if (!await TakeBodyAsync(stream, length, toFile: !failed, token).ConfigureAwait(false))
            {
                return;
            }

            if (failed)
            {
                End(WebRequestResult.ProtocolError, StatusText(response));
                return;
            }

            End(WebRequestResult.Success, null);
        }
    }

    private async Task ReadLocalAsync(string path, string packageArea, CancellationToken token)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetFullPath(packageArea);
        var rootWithSeparator = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
        {
            End(WebRequestResult.DataProcessingError, "Cannot read file outside the package area: " + path);
            return;
        }

        FileStream stream;
        try
        {
            stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, useAsync: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            End(WebRequestResult.DataProcessingError, "Cannot read file " + path + ": " + ex.Message);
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
            if (toFile && _targetFile is not null)
            {
                return await StreamToFileAsync(stream, length, token).ConfigureAwait(false);
            }

            _data = await ReadAllAsync(stream, length, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            End(WebRequestResult.ConnectionError, CancelText());
            return false;
        }
        catch (Exception ex) when (ex is IOException or HttpRequestException)
        {
            End(WebRequestResult.DataProcessingError, PartialText(length, ex));
            return false;
        }

        if (length is { } expected && _data.Length != expected)
        {
            End(WebRequestResult.DataProcessingError, $"Transferred a partial file: {_data.Length} of {expected} bytes");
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

    private async Task<bool> StreamToFileAsync(Stream stream, long? length, CancellationToken token)
    {
        var target = _targetFile!;
        string temp;
        try
        {
            temp = AtomicFile.BeginTemp(target);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            End(WebRequestResult.DataProcessingError, "Cannot store file " + target + ": " + ex.Message);
            return false;
        }

        var stored = false;
        try
        {
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            long total = 0;
            FileStream file;
            try
            {
                file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024, useAsync: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                End(WebRequestResult.DataProcessingError, "Cannot store file " + target + ": " + ex.Message);
                return false;
            }

            await using (file)
            {
                var chunk = ArrayPool<byte>.Shared.Rent(81920);
                try
                {
                    int n;
                    while ((n = await stream.ReadAsync(chunk.AsMemory(), token).ConfigureAwait(false)) > 0)
                    {
                        md5.AppendData(chunk, 0, n);
                        try
                        {
                            await file.WriteAsync(chunk.AsMemory(0, n), token).ConfigureAwait(false);
                        }
                        catch (IOException ex)
                        {
                            End(WebRequestResult.DataProcessingError, "Cannot store file " + target + ": " + ex.Message);
                            return false;
                        }

                        total += n;
                        Interlocked.Add(ref _received, n);
                    }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(chunk);
                }

                if (length is { } expected && total != expected)
                {
                    End(WebRequestResult.DataProcessingError, $"Transferred a partial file: {total} of {expected} bytes");
                    return false;
                }

                await file.FlushAsync(token).ConfigureAwait(false);
                file.Flush(flushToDisk: true);
            }

            ReceivedMd5 = Convert.ToHexStringLower(md5.GetHashAndReset());
            if (_expectedMd5 is not null && !string.Equals(_expectedMd5, ReceivedMd5, StringComparison.Ordinal))
            {
                DigestMismatch = true;
                End(WebRequestResult.DataProcessingError, $"Digest mismatch: expected {_expectedMd5}, received {ReceivedMd5}");
                return false;
            }

            try
            {
                File.Move(temp, target, overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                End(WebRequestResult.DataProcessingError, "Cannot store file " + target + ": " + ex.Message);
                return false;
            }

            stored = true;
            return true;
        }
        finally
        {
            if (!stored)
            {
                TryDelete(temp);
            }
        }
    }

    private void End(WebRequestResult result, string? error)
    {
        if (Result != WebRequestResult.InProgress)
        {
            return;
        }

        Error = error;
        Result = result;
    }

    // A cancelled request that nobody aborted has run out of time.
    private string CancelText() => Volatile.Read(ref _aborted) == 1 ? "Request aborted" : "Request timeout";

    /// <summary>A file path or file:// address, or null for anything else.</summary>
    private static string? LocalPath(string url)
    {
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            return Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : url["file:".Length..];
        }

        if (url.Contains("://", StringComparison.Ordinal))
        {
            return null;
        }

        return Path.IsPathRooted(url) ? url : null;
    }

    internal static string ConnectionErrorText(HttpRequestException ex)
    {
        if (ex.HttpRequestError == HttpRequestError.NameResolutionError ||
            ex.InnerException is SocketException { SocketErrorCode: SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain })
        {
            return "Cannot resolve destination host";
        }

        return ex.HttpRequestError switch
        {
            HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
            HttpRequestError.ConnectionError => "Cannot connect to destination host",
            HttpRequestError.ResponseEnded => "Received no data in response",
            HttpRequestError.InvalidResponse => "Invalid response: " + ex.Message,
            _ => ex.Message,
        };
    }

    private string PartialText(long? length, Exception ex) =>
        length is { } expected
            ? $"Transferred a partial file: {DownloadedBytes} of {expected} bytes"
            : "Transferred a partial file: " + ex.Message;

    internal static string StatusText(HttpResponseMessage response)
    {
        var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? ReasonFor(response.StatusCode) : response.ReasonPhrase;
        return $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {reason}".TrimEnd();
    }

    private static string ReasonFor(HttpStatusCode code)
    {
        // "NotFound" -> "Not Found"
        var name = code.ToString();
        if (int.TryParse(name, out _))
        {
            return string.Empty;
        }

        var text = new StringBuilder(name.Length + 4);
        foreach (var c in name)
        {
            if (char.IsUpper(c) && text.Length > 0)
            {
                text.Append(' ');
            }

            text.Append(c);
        }

        return text.ToString();
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers)
        {
            headers[name] = string.Join(", ", values);
        }

        foreach (var (name, values) in response.Content.Headers)
        {
            headers[name] = string.Join(", ", values);
        }

        return headers;
    }

    private static string DecodeText(byte[] data, string? charset)
    {
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
            }
        }

        ReadOnlySpan<byte> span = data;
        var preamble = encoding.Preamble;
        if (preamble.Length > 0 && span.StartsWith(preamble))
        {
            span = span[preamble.Length..];
        }
        else if (span.StartsWith(Encoding.UTF8.Preamble))
        {
            span = span[3..];
        }

        return encoding.GetString(span);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
