using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Web;

/// <summary>
/// The first request a process sends pays for compiling and setting up the HTTP stack (the engine's exchange, the
/// handler's pipeline and connection, writing the request and parsing the answer) and its first TCP connect for the
/// sockets' code: some 40 ms on the main thread, and some 30 ms before the warm connection even starts. Rehearsed on
/// a pool thread while the launcher opens, the version check pays for neither: the engine's request code is
/// compiled, one TCP connect is made to a listener of this process on the loopback address, and one GET goes
/// through a handler of its own over a connection held in memory, with a canned answer. Nothing leaves the process.
/// Once per process.
/// </summary>
public static class HttpRehearsal
{
    private static readonly Lazy<Task> s_run = new(() => Task.Run(RunAsync), LazyThreadSafetyMode.ExecutionAndPublication);

    private static readonly byte[] s_answer = Encoding.ASCII.GetBytes(
        "HTTP/1.1 200 OK\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: 2\r\nETag: \"r\"\r\n"
        + "Accept-Ranges: bytes\r\nConnection: close\r\n\r\n{}");

    /// <summary>Starts the rehearsal unless it has run; the task ends when it has (it never fails).</summary>
    public static Task Start() => s_run.Value;

    private static async Task RunAsync()
    {
        // The engine's own side of a request: the exchange, the connect step that takes a warm socket, the body.
        Code.CodePreparation.Prepare(
            typeof(WebExchange), typeof(EngineWebRequest), typeof(WarmConnections), typeof(WebTransport), typeof(WebResponseText),
            typeof(AbortSwitch), typeof(ResumableDownload), typeof(PartialDownloadFile), typeof(FileDownload), typeof(DownloadReadAhead));
        await RehearseConnectAsync().ConfigureAwait(false);
        try
        {
            // The proxy settings are read once per process; the real handler reads them on its first request.
            _ = HttpClient.DefaultProxy;
            using var handler = new SocketsHttpHandler
            {
                UseProxy = false,
                AutomaticDecompression = DecompressionMethods.None,
                UseCookies = false,
                ConnectCallback = (_, _) => ValueTask.FromResult<Stream>(new CannedConnection(s_answer)),
            };
            using var client = new HttpClient(handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
            using var message = new HttpRequestMessage(HttpMethod.Get, "http://rehearsal.invalid/res/1.0.0/Version.txt?a=1");
            message.Headers.TryAddWithoutValidation("Range", "bytes=0-");
            using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            _ = WebResponseText.CollectHeaders(response);
            await using var body = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            var buffer = new byte[64];
            while (await body.ReadAsync(buffer, cancel.Token).ConfigureAwait(false) > 0)
            {
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A head start only: the real requests report their own problems.
        }
    }

    /// <summary>
    /// One TCP connect the way the warm connection makes it, to a listener of this process on the loopback address:
    /// the first connect of a process compiles the sockets' code, some 30 ms that would otherwise come before the
    /// warm connection to the game server even starts.
    /// </summary>
    private static async Task RehearseConnectAsync()
    {
        try
        {
            using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            listener.Listen(1);
            var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
            using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            var accepted = listener.AcceptAsync(cancel.Token);
            using var socket = await WarmConnections.ConnectSocketAsync(new DnsEndPoint(IPAddress.Loopback.ToString(), port), cancel.Token).ConfigureAwait(false);
            using var peer = await accepted.ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // No loopback here, or no sockets at all: the real connect compiles the code then.
        }
    }

    /// <summary>A connection that takes whatever is written and answers with the bytes it was given, then ends.</summary>
    private sealed class CannedConnection(byte[] answer) : Stream
    {
        private int _read;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var n = Math.Min(buffer.Length, answer.Length - _read);
            answer.AsSpan(_read, n).CopyTo(buffer);
            _read += n;
            return n;
        }

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            ValueTask.FromResult(Read(buffer.Span));

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            Task.FromResult(Read(buffer.AsSpan(offset, count)));

        public override void Write(byte[] buffer, int offset, int count)
        {
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
        }

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) => ValueTask.CompletedTask;

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => Task.CompletedTask;

        public override void Flush()
        {
        }

        public override Task FlushAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
