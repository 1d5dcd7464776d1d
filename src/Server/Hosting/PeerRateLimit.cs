using System.Net;

namespace Server.Hosting;

/// <summary>
/// At most <c>limit</c> requests per client address in each window, on the monotonic clock of a
/// <see cref="TimeProvider"/>. IPv6 clients count per /64 (one subscriber's block), so hopping addresses in it
/// gains nothing. The table of addresses is bounded: when it is full of live windows, new addresses wait.
/// </summary>
internal sealed class PeerRateLimit
{
    private const int MaxPeers = 10_000;

    private readonly Dictionary<UInt128, (long Start, int Count)> _windows = new();
    private readonly TimeProvider _time;
    private readonly int _limit;
    private readonly long _windowTicks;

    public PeerRateLimit(int limit, TimeSpan window, TimeProvider time)
    {
        _limit = limit;
        _time = time;
        _windowTicks = (long)(window.TotalSeconds * time.TimestampFrequency);
    }

    /// <summary>True when a request from <paramref name="peer"/> may go on now (and counts it); always true when off.</summary>
    public bool TryTake(IPAddress? peer)
    {
        if (_limit <= 0)
        {
            return true;
        }

        var key = KeyOf(peer);
        var now = _time.GetTimestamp();
        lock (_windows)
        {
            if (_windows.TryGetValue(key, out var window) && now - window.Start < _windowTicks)
            {
                if (window.Count >= _limit)
                {
                    return false;
                }

                _windows[key] = (window.Start, window.Count + 1);
                return true;
            }

            if (!_windows.ContainsKey(key) && _windows.Count >= MaxPeers)
            {
                foreach (var stale in _windows.Where(w => now - w.Value.Start >= _windowTicks).Select(w => w.Key).ToList())
                {
                    _windows.Remove(stale);
                }

                if (_windows.Count >= MaxPeers)
                {
                    return false;
                }
            }

            _windows[key] = (now, 1);
            return true;
        }
    }

    private static UInt128 KeyOf(IPAddress? peer)
    {
        if (peer is null)
        {
            return UInt128.Zero;
        }

        var bytes = peer.MapToIPv6().GetAddressBytes();
        if (!peer.IsIPv4MappedToIPv6 && peer.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6)
        {
            Array.Clear(bytes, 8, 8);
        }

        return new UInt128(BitConverter.ToUInt64(bytes, 0), BitConverter.ToUInt64(bytes, 8));
    }
}
