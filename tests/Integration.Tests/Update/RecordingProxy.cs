using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Integration.Tests.Update;

/// <summary>
/// A plain TCP relay on loopback in front of the content server, as the edge of a CDN would be: it records every
/// request head and counts the bytes each connection carries back. With <see cref="StripRanges"/> it drops Range and
/// If-Range from the requests, so the server behind it looks like one without range support.
/// </summary>
internal sealed class RecordingProxy : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;

    public RecordingProxy()
    {
        _listener.Start();
        _accepting = AcceptAsync();
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Where the relay connects to; set once the server has started.</summary>
    public int TargetPort { get; set; }

    public bool StripRanges { get; set; }

    public ConcurrentQueue<Connection> Connections { get; } = new();

    /// <summary>The connections that asked for <paramref name="path"/>, with that request's head.</summary>
    public IReadOnlyList<(string Head, Connection Connection)> Requests(string path) =>
        Connections.SelectMany(c => c.Heads.ToArray().Select(h => (Head: h, Connection: c)))
            .Where(r => r.Head.StartsWith("GET " + path + " ", StringComparison.Ordinal))
            .ToList();

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            await _accepting;
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }

        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            var client = await _listener.AcceptTcpClientAsync(_stop.Token);
            var connection = new Connection();
            Connections.Enqueue(connection);
            _ = RelayAsync(client, connection);
        }
    }

    private async Task RelayAsync(TcpClient client, Connection connection)
    {
        using (client)
        using (var server = new TcpClient())
        {
            try
            {
                await server.ConnectAsync(IPAddress.Loopback, TargetPort, _stop.Token);
                var up = RelayRequestsAsync(client.GetStream(), server.GetStream(), connection);
                var down = CopyDownAsync(server.GetStream(), client.GetStream(), connection);
                await Task.WhenAny(up, down);
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }
    }

    // GETs only: a request is its head, up to the blank line.
    private async Task RelayRequestsAsync(NetworkStream from, NetworkStream to, Connection connection)
    {
        var pending = new List<byte>();
        var buffer = new byte[16 * 1024];
        while (true)
        {
            var n = await from.ReadAsync(buffer, _stop.Token);
            if (n == 0)
            {
                return;
            }

            pending.AddRange(buffer.AsSpan(0, n).ToArray());
            int end;
            while ((end = HeadEnd(pending)) >= 0)
            {
                var head = Encoding.ASCII.GetString(pending.GetRange(0, end).ToArray());
                pending.RemoveRange(0, end + 4);
                if (StripRanges)
                {
                    head = string.Join("\r\n", head.Split("\r\n").Where(l =>
                        !l.StartsWith("Range:", StringComparison.OrdinalIgnoreCase) && !l.StartsWith("If-Range:", StringComparison.OrdinalIgnoreCase)));
                }

                connection.Heads.Enqueue(head);
                await to.WriteAsync(Encoding.ASCII.GetBytes(head + "\r\n\r\n"), _stop.Token);
            }
        }
    }

    private async Task CopyDownAsync(NetworkStream from, NetworkStream to, Connection connection)
    {
        var buffer = new byte[256 * 1024];
        while (true)
        {
            var n = await from.ReadAsync(buffer, _stop.Token);
            if (n == 0)
            {
                return;
            }

            Interlocked.Add(ref connection.BytesDown, n);
            await to.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
        }
    }

    private static int HeadEnd(List<byte> bytes)
    {
        for (var i = 0; i + 3 < bytes.Count; i++)
        {
            if (bytes[i] == '\r' && bytes[i + 1] == '\n' && bytes[i + 2] == '\r' && bytes[i + 3] == '\n')
            {
                return i;
            }
        }

        return -1;
    }

    public sealed class Connection
    {
        public long BytesDown;

        public ConcurrentQueue<string> Heads { get; } = new();
    }
}
