using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Engine.Web;

/// <summary>
/// TCP connections opened ahead of the first request to an endpoint, and the handler's connect step that hands
/// them over: the first connection the handler wants for that host and port takes the waiting socket (awaiting its
/// connect when that is still under way) instead of connecting anew. Nothing is ever sent on a warm socket here; TLS
/// and HTTP happen in the handler over the stream it gets, as over any other. A warm socket is used once; one that
/// nobody takes in time is closed, one whose connect failed or that the peer has closed meanwhile is dropped, and
/// the handler then connects as usual (and reports what goes wrong).
/// </summary>
internal sealed class WarmConnections : IDisposable
{
    private readonly ConcurrentDictionary<(string Host, int Port), WarmSocket> _waiting = new();
    private readonly TimeProvider _time;
    private readonly Func<DnsEndPoint, CancellationToken, ValueTask<Socket>> _connect;
    private bool _disposed;

    /// <param name="time">Runs the time a warm socket is kept; the real clock unless a test says otherwise.</param>
    /// <param name="connect">Opens a socket to an endpoint; <see cref="ConnectSocketAsync"/> unless a test holds it.</param>
    public WarmConnections(TimeProvider? time = null, Func<DnsEndPoint, CancellationToken, ValueTask<Socket>>? connect = null)
    {
        _time = time ?? TimeProvider.System;
        _connect = connect ?? ConnectSocketAsync;
    }

    /// <summary>Warm sockets not yet taken or closed.</summary>
    public int Waiting => _waiting.Count;

    /// <summary>
    /// Starts a connection to <paramref name="endPoint"/> for the next request to it, kept for <paramref name="keepFor"/>
    /// at most. The task ends with the time the connect took, or none when it failed (or one is already waiting for
    /// that endpoint, whose task it then is). Never throws for the network.
    /// </summary>
    public Task<TimeSpan?> Open(DnsEndPoint endPoint, TimeSpan keepFor)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var key = Key(endPoint);
        var warm = new WarmSocket(this, key);
        if (!_waiting.TryAdd(key, warm))
        {
            return _waiting.TryGetValue(key, out var other) ? other.Connected : Task.FromResult<TimeSpan?>(null);
        }

        // Registered before the connect starts, so a request that comes at once finds it and waits for it.
        warm.Start(endPoint, keepFor);
        return warm.Connected;
    }

    /// <summary>The handler's connect step: a warm socket for the endpoint when one is usable, else a new connection.</summary>
    public async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        if (_waiting.TryRemove(Key(context.DnsEndPoint), out var warm) && warm.TryTake())
        {
            if (await warm.TakeSocketAsync(token).ConfigureAwait(false) is { } socket)
            {
                return new NetworkStream(socket, ownsSocket: true);
            }
        }

        var fresh = await _connect(context.DnsEndPoint, token).ConfigureAwait(false);
        return new NetworkStream(fresh, ownsSocket: true);
    }

    public void Dispose()
    {
        _disposed = true;
        foreach (var warm in _waiting.Values)
        {
            warm.Expire();
        }
    }

    /// <summary>What the handler does without a connect step of its own: one socket, every address of the name in turn.</summary>
    internal static async ValueTask<Socket> ConnectSocketAsync(DnsEndPoint endPoint, CancellationToken token)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(endPoint, token).ConfigureAwait(false);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    // The handler names hosts as Uri.IdnHost does; an IPv6 literal may come with or without its brackets.
    private static (string Host, int Port) Key(DnsEndPoint endPoint) =>
        (endPoint.Host.TrimStart('[').TrimEnd(']').ToLowerInvariant(), endPoint.Port);

    /// <summary>
    /// A connected socket that nothing has been sent on is usable while it is not readable: readable means the peer
    /// closed it (or sent something unasked, which no HTTP server does to a client that has not spoken).
    /// </summary>
    private static bool IsUsable(Socket socket)
    {
        try
        {
            return socket.Connected && !socket.Poll(0, SelectMode.SelectRead) && !socket.Poll(0, SelectMode.SelectError);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            return false;
        }
    }

    private sealed class WarmSocket
    {
        private const int Open = 0;
        private const int Taken = 1;
        private const int Closed = 2;

        private readonly WarmConnections _owner;
        private readonly (string Host, int Port) _key;
        private readonly CancellationTokenSource _cancel = new();
        private readonly TaskCompletionSource<TimeSpan?> _connected = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private volatile Socket? _socket;
        private ITimer? _expiry;
        private int _state;

        public WarmSocket(WarmConnections owner, (string Host, int Port) key)
        {
            _owner = owner;
            _key = key;
        }

        public Task<TimeSpan?> Connected => _connected.Task;

        public void Start(DnsEndPoint endPoint, TimeSpan keepFor)
        {
            _expiry = _owner._time.CreateTimer(static s => ((WarmSocket)s!).Expire(), this, keepFor, Timeout.InfiniteTimeSpan);

            // Off the caller's thread: a name lookup may block, and the caller may be the main thread.
            _ = Task.Run(() => ConnectAsync(endPoint));
        }

        /// <summary>Claims the socket for one connection; false when it was closed first.</summary>
        public bool TryTake()
        {
            if (Interlocked.CompareExchange(ref _state, Taken, Open) != Open)
            {
                return false;
            }

            _expiry?.Dispose();
            return true;
        }

        /// <summary>After <see cref="TryTake"/>: the connected socket once its connect has ended, or none when it is of no use.</summary>
        public async Task<Socket?> TakeSocketAsync(CancellationToken token)
        {
            try
            {
                var connected = await _connected.Task.WaitAsync(token).ConfigureAwait(false);
                if (connected is not null && _socket is { } socket && IsUsable(socket))
                {
                    return socket;
                }
            }
            catch (OperationCanceledException)
            {
                // The request gave up while the connect was under way: the socket goes with it.
                Close();
                throw;
            }

            Close();
            return null;
        }

        /// <summary>Closes the socket unless a connection has taken it.</summary>
        public void Expire()
        {
            if (Interlocked.CompareExchange(ref _state, Closed, Open) != Open)
            {
                return;
            }

            _owner._waiting.TryRemove(KeyValuePair.Create(_key, this));
            _expiry?.Dispose();
            Close();
        }

        private void Close()
        {
            _cancel.Cancel();
            _socket?.Dispose();
        }

        private async Task ConnectAsync(DnsEndPoint endPoint)
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                var socket = await _owner._connect(endPoint, _cancel.Token).ConfigureAwait(false);
                _socket = socket;
                if (Volatile.Read(ref _state) == Closed)
                {
                    // Closed while connecting: nobody will take it.
                    socket.Dispose();
                    _connected.TrySetResult(null);
                    return;
                }

                _connected.TrySetResult(Stopwatch.GetElapsedTime(started));
            }
            catch (Exception)
            {
                // Silent, whatever it was: the request that would have used it connects itself and reports what goes
                // wrong. The task ends either way, or a request waiting for this connect would wait for ever.
                _connected.TrySetResult(null);
                Expire();
            }
        }
    }
}
