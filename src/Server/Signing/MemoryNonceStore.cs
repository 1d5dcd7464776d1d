namespace Server.Signing;

/// <summary>
/// Nonces of this process only, the default of a single instance. Each nonce goes into the bucket of the
/// <see cref="BucketSeconds"/> interval in which its lifetime ends, and a bucket is dropped whole once that
/// interval has passed: no request ever walks the nonces, and memory holds one expiry window of traffic plus
/// one bucket. A nonce may stay claimed up to one bucket longer than asked, never shorter.
/// </summary>
public sealed class MemoryNonceStore : INonceStore
{
    public const int BucketSeconds = 30;

    private readonly TimeProvider _time;
    private readonly Dictionary<long, HashSet<string>> _buckets = new();
    private long _checkedSlot = long.MinValue;
    private int _count;

    public MemoryNonceStore(TimeProvider? time = null) => _time = time ?? TimeProvider.System;

    /// <summary>How many nonces are held (tests, diagnostics).</summary>
    public int Count
    {
        get
        {
            lock (_buckets)
            {
                return _count;
            }
        }
    }

    public ValueTask<bool> TryClaimAsync(string nonce, TimeSpan lifetime, CancellationToken cancellation = default) =>
        ValueTask.FromResult(TryClaim(nonce, lifetime));

    public bool TryClaim(string nonce, TimeSpan lifetime)
    {
        ArgumentNullException.ThrowIfNull(nonce);
        var now = _time.GetUtcNow().ToUnixTimeSeconds();
        var keepUntil = now + Math.Max(1, (long)Math.Ceiling(lifetime.TotalSeconds));

        // Bucket s holds the nonces whose lifetime ends in ((s - 1) * width, s * width]; it is gone at s * width.
        var slot = (keepUntil + BucketSeconds - 1) / BucketSeconds;
        lock (_buckets)
        {
            DropPassedBuckets(now);

            // A handful of buckets per expiry window; a nonce claimed with another lifetime sits in another one.
            foreach (var bucket in _buckets.Values)
            {
                if (bucket.Contains(nonce))
                {
                    return false;
                }
            }

            if (!_buckets.TryGetValue(slot, out var target))
            {
                target = new HashSet<string>(StringComparer.Ordinal);
                _buckets.Add(slot, target);
            }

            target.Add(nonce);
            _count++;
            return true;
        }
    }

    private void DropPassedBuckets(long now)
    {
        var nowSlot = now / BucketSeconds;
        if (nowSlot == _checkedSlot)
        {
            return;
        }

        _checkedSlot = nowSlot;
        List<long>? passed = null;
        foreach (var slot in _buckets.Keys)
        {
            if (slot <= nowSlot)
            {
                (passed ??= new List<long>()).Add(slot);
            }
        }

        foreach (var slot in passed ?? Enumerable.Empty<long>())
        {
            _count -= _buckets[slot].Count;
            _buckets.Remove(slot);
        }
    }
}
