using System.Collections.Concurrent;

namespace Server.Signing;

/// <summary>
/// Nonces seen within their lifetime. A nonce is kept until its request would have expired anyway, so the store
/// stays as small as the traffic of one expiry window.
/// </summary>
public sealed class NonceStore
{
    private readonly ConcurrentDictionary<string, long> _seen = new(StringComparer.Ordinal);
    private long _nextPurge;

    public int Count => _seen.Count;

    /// <summary>True when <paramref name="nonce"/> was not seen before; it is then remembered until <paramref name="keepUntil"/>.</summary>
    public bool TryUse(string nonce, long keepUntil, long now)
    {
        if (now >= Interlocked.Read(ref _nextPurge))
        {
            Interlocked.Exchange(ref _nextPurge, now + 30);
            foreach (var (key, until) in _seen)
            {
                if (until < now)
                {
                    _seen.TryRemove(key, out _);
                }
            }
        }

        return _seen.TryAdd(nonce, keepUntil);
    }
}
