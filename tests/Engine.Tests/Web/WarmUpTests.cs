using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Engine.Web;

namespace Engine.Tests.Web;

/// <summary>
/// The connection warm-up: it opens the TCP connection only, and the first real request to that host and port goes
/// out on it, whether its connect has ended or not; a warm socket that is dead or never taken changes nothing else.
/// </summary>
public sealed class WarmUpTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private readonly List<IDisposable> _owned = new();

    public void Dispose()
    {
        foreach (var owned in Enumerable.Reverse(_owned))
        {
            owned.Dispose();
        }
    }

    [Theory]
    [InlineData("http")]
    [InlineData("https")]
    public async Task The_first_request_goes_out_on_the_warm_connection_and_nothing_was_sent_before_it(string scheme)
    {
        var server = Own(new CountingHttpListener(tls: scheme == "https"));
        var transport = Own(NewTransport());

        // The game server's address may carry a path; the connection is to its host and port.
        Assert.NotNull(await transport.WarmUpAsync(new Uri(server.Url("/qeto/")), Wait));
        await server.AcceptedAtLeast(1);
        Assert.Empty(server.RequestLines);

        Assert.Equal("ok /text", await transport.Client.GetStringAsync(server.Url("/text")));
        Assert.Equal("ok /again", await transport.Client.GetStringAsync(server.Url("/again")));
        Assert.Equal(1, server.Accepted);
        Assert.Equal(new[] { (1, "GET /text HTTP/1.1"), (1, "GET /again HTTP/1.1") }, server.RequestLines);
    }

    [Fact]
    public async Task The_rehearsal_of_the_http_stack_ends_by_itself_and_the_server_hears_nothing_of_it()
    {
        var server = Own(new CountingHttpListener());
        var transport = Own(NewTransport());

        // Answered in memory: it ends (once per process, so a second start is the same task) and never fails.
        var rehearsal = HttpRehearsal.Start();
        await rehearsal.WaitAsync(Wait);
        Assert.True(rehearsal.IsCompletedSuccessfully);
        Assert.Same(rehearsal, HttpRehearsal.Start());

        Assert.Equal("ok /text", await transport.Client.GetStringAsync(server.Url("/text")));
        Assert.Equal(new[] { (1, "GET /text HTTP/1.1") }, server.RequestLines);
    }

    [Fact]
    public async Task A_request_made_while_the_warm_connect_is_under_way_waits_for_it_instead_of_connecting_itself()
    {
        var server = Own(new CountingHttpListener());
        var connectGate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var connects = 0;
        var warm = Own(new WarmConnections(connect: async (endPoint, token) =>
        {
            Interlocked.Increment(ref connects);
            await connectGate.Task.WaitAsync(token);
            return await WarmConnections.ConnectSocketAsync(endPoint, token);
        }));
        var handed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var handler = Own(new SocketsHttpHandler
        {
            UseProxy = false,
            ConnectCallback = (context, token) =>
            {
                handed.TrySetResult();
                return warm.ConnectAsync(context, token);
            },
        });
        var client = Own(new HttpClient(handler));

        var opened = warm.Open(new DnsEndPoint("127.0.0.1", server.Port), Wait);
        var request = client.GetStringAsync(server.Url("/text"));
        await handed.Task.WaitAsync(Wait);
        Assert.False(opened.IsCompleted);
        connectGate.SetResult();

        Assert.Equal("ok /text", await request.WaitAsync(Wait));
        Assert.NotNull(await opened);
        Assert.Equal((1, 1), (Volatile.Read(ref connects), server.Accepted));
        Assert.Equal(0, warm.Waiting);
    }

    [Fact]
    public async Task A_warm_connection_the_server_has_closed_gives_way_to_a_new_one()
    {
        var server = Own(new CountingHttpListener(closeFirst: true));
        var transport = Own(NewTransport());

        Assert.NotNull(await transport.WarmUpAsync(new Uri(server.Url("/")), Wait));
        await server.FirstClosed.WaitAsync(Wait);

        // Loopback delivers the close at once; a little slack for a loaded machine.
        await Task.Delay(50);
        Assert.Equal("ok /text", await transport.Client.GetStringAsync(server.Url("/text")).WaitAsync(Wait));
        Assert.Equal(2, server.Accepted);
        Assert.Equal(new[] { (2, "GET /text HTTP/1.1") }, server.RequestLines);
    }

    [Theory]
    [InlineData(14, 1)]
    [InlineData(16, 2)]
    public async Task A_warm_connection_waits_its_time_for_a_request_and_is_closed_after_it(int seconds, int connections)
    {
        var server = Own(new CountingHttpListener());
        var time = new ManualTimers();
        var transport = Own(NewTransport(time));

        Assert.NotNull(await transport.WarmUpAsync(new Uri(server.Url("/")), TimeSpan.FromSeconds(15)));
        time.Advance(TimeSpan.FromSeconds(seconds));
        if (connections > 1)
        {
            await server.FirstClosed.WaitAsync(Wait);
            Assert.Empty(server.RequestLines);
        }

        // Later, the request connects as usual.
        Assert.Equal("ok /text", await transport.Client.GetStringAsync(server.Url("/text")).WaitAsync(Wait));
        Assert.Equal(connections, server.Accepted);
    }

    [Fact]
    public async Task Each_origin_takes_its_own_warm_connection()
    {
        var first = Own(new CountingHttpListener());
        var second = Own(new CountingHttpListener());
        var transport = Own(NewTransport());

        Assert.NotNull(await transport.WarmUpAsync(new Uri(first.Url("/")), Wait));
        Assert.NotNull(await transport.WarmUpAsync(new Uri(second.Url("/")), Wait));

        // A second warm-up of the same origin opens nothing more.
        Assert.NotNull(await transport.WarmUpAsync(new Uri(first.Url("/other")), Wait));
        Assert.Equal("ok /b", await transport.Client.GetStringAsync(second.Url("/b")));
        Assert.Equal("ok /a", await transport.Client.GetStringAsync(first.Url("/a")));
        Assert.Equal((1, 1), (first.Accepted, second.Accepted));
    }

    [Fact]
    public async Task Through_a_proxy_the_warm_connection_is_the_one_to_the_proxy()
    {
        var proxy = Own(new CountingHttpListener());
        var origin = Own(new CountingHttpListener());
        var handler = new SocketsHttpHandler { Proxy = new WebProxy(proxy.Url("/")) { BypassProxyOnLocal = false }, UseProxy = true };
        var transport = Own(new WebTransport(handler));

        Assert.NotNull(await transport.WarmUpAsync(new Uri(origin.Url("/")), Wait));
        Assert.Equal("ok " + origin.Url("/text"), await transport.Client.GetStringAsync(origin.Url("/text")));
        Assert.Equal((1, 0), (proxy.Accepted, origin.Accepted));
        Assert.Equal(new[] { (1, $"GET {origin.Url("/text")} HTTP/1.1") }, proxy.RequestLines);
    }

    [Theory]
    [InlineData("file:///tmp/x")]
    [InlineData("REFUSED")]
    public async Task A_server_that_cannot_be_reached_is_left_to_the_real_request(string address)
    {
        if (address == "REFUSED")
        {
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            address = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
            listener.Stop();
        }

        var transport = Own(NewTransport());
        Assert.Null(await transport.WarmUpAsync(new Uri(address), Wait));
        if (address.StartsWith("http", StringComparison.Ordinal))
        {
            // The real request connects itself and reports the refusal.
            await Assert.ThrowsAsync<HttpRequestException>(() => transport.Client.GetStringAsync(address));
        }
    }

    private static WebTransport NewTransport(TimeProvider? time = null)
    {
        var handler = new SocketsHttpHandler
        {
            UseProxy = false,
            SslOptions = { RemoteCertificateValidationCallback = (_, _, _, _) => true },
        };
        return new WebTransport(handler, time);
    }

    private T Own<T>(T owned)
        where T : IDisposable
    {
        _owned.Add(owned);
        return owned;
    }

    /// <summary>
    /// A loopback HTTP/1.1 server (plain or TLS) that counts the connections it accepts and notes each request line
    /// with the number of the connection it came on; it answers "ok" and the request target, keeping connections alive.
    /// </summary>
    private sealed class CountingHttpListener : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly X509Certificate2? _certificate;
        private readonly bool _closeFirst;
        private readonly ConcurrentQueue<(int Connection, string Line)> _lines = new();
        private readonly CancellationTokenSource _stop = new();
        private readonly TaskCompletionSource _firstClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _accepted;

        public CountingHttpListener(bool tls = false, bool closeFirst = false)
        {
            _closeFirst = closeFirst;
            _certificate = tls ? SelfSigned() : null;
            _listener.Start();
            Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            _ = AcceptAsync();
        }

        public int Port { get; }

        public int Accepted => Volatile.Read(ref _accepted);

        public (int Connection, string Line)[] RequestLines => _lines.ToArray();

        /// <summary>Ends when the first connection has been closed: by this server (closeFirst) or by the client.</summary>
        public Task FirstClosed => _firstClosed.Task;

        public string Url(string path) => $"{(_certificate is null ? "http" : "https")}://127.0.0.1:{Port}{path}";

        public async Task AcceptedAtLeast(int count)
        {
            using var cancel = new CancellationTokenSource(Wait);
            while (Accepted < count)
            {
                await Task.Delay(10, cancel.Token);
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
            _certificate?.Dispose();
        }

        private static X509Certificate2 SelfSigned()
        {
            using var key = RSA.Create(2048);
            var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
        }

        private async Task AcceptAsync()
        {
            try
            {
                while (true)
                {
                    var socket = await _listener.AcceptSocketAsync(_stop.Token);
                    _ = ServeAsync(socket, Interlocked.Increment(ref _accepted));
                }
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                // Stopped.
            }
        }

        private async Task ServeAsync(Socket socket, int number)
        {
            try
            {
                using (socket)
                {
                    if (_closeFirst && number == 1)
                    {
                        socket.Close();
                        return;
                    }

                    Stream stream = new NetworkStream(socket, ownsSocket: false);
                    if (_certificate is not null)
                    {
                        var tls = new SslStream(stream);
                        await tls.AuthenticateAsServerAsync(_certificate);
                        stream = tls;
                    }

                    await using (stream)
                    {
                        using var reader = new StreamReader(stream, Encoding.ASCII, leaveOpen: true);
                        while (await reader.ReadLineAsync(_stop.Token) is { } line)
                        {
                            _lines.Enqueue((number, line));
                            while (!string.IsNullOrEmpty(await reader.ReadLineAsync(_stop.Token)))
                            {
                            }

                            var body = Encoding.ASCII.GetBytes("ok " + line.Split(' ')[1]);
                            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\n\r\n"), _stop.Token);
                            await stream.WriteAsync(body, _stop.Token);
                            await stream.FlushAsync(_stop.Token);
                        }
                    }
                }
            }
            catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException or OperationCanceledException or AuthenticationException)
            {
                // The client went away.
            }
            finally
            {
                if (number == 1)
                {
                    _firstClosed.TrySetResult();
                }
            }
        }
    }

    /// <summary>Timers that fire when the test moves the time past them, and not before.</summary>
    private sealed class ManualTimers : TimeProvider
    {
        private readonly List<ManualTimer> _timers = new();
        private TimeSpan _now;

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            var timer = new ManualTimer(this, callback, state);
            timer.Change(dueTime, period);
            return timer;
        }

        public void Advance(TimeSpan by)
        {
            ManualTimer[] due;
            lock (_timers)
            {
                _now += by;
                due = _timers.Where(t => t.Due <= _now).ToArray();
                _timers.RemoveAll(due.Contains);
            }

            foreach (var timer in due)
            {
                timer.Fire();
            }
        }

        private sealed class ManualTimer : ITimer
        {
            private readonly ManualTimers _owner;
            private readonly TimerCallback _callback;
            private readonly object? _state;

            public ManualTimer(ManualTimers owner, TimerCallback callback, object? state)
            {
                _owner = owner;
                _callback = callback;
                _state = state;
            }

            public TimeSpan Due { get; private set; }

            public void Fire() => _callback(_state);

            public bool Change(TimeSpan dueTime, TimeSpan period)
            {
                lock (_owner._timers)
                {
                    _owner._timers.Remove(this);
                    if (dueTime != Timeout.InfiniteTimeSpan)
                    {
                        Due = _owner._now + dueTime;
                        _owner._timers.Add(this);
                    }
                }

                return true;
            }

            public void Dispose() => Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);

            public ValueTask DisposeAsync()
            {
                Dispose();
                return ValueTask.CompletedTask;
            }
        }
    }
}
