namespace AssetBundleFramework;

/// <summary>
/// The pause before the next attempt at a file that keeps failing: 0.5 s after the first failure, doubling up to
/// 30 s, each drawn with ±20 % jitter so that many clients hit by one outage do not come back in step. A success
/// starts the next file from the beginning.
/// </summary>
public sealed class RetryBackoff
{
    public const float FirstDelaySeconds = 0.5f;
    public const float MaxDelaySeconds = 30f;
    private const double Jitter = 0.2;

    private readonly Random _random;

    public RetryBackoff(Random random)
    {
        _random = random ?? throw new ArgumentNullException(nameof(random));
    }

    /// <summary>Failures in a row since the last success.</summary>
    public int Failures { get; private set; }

    /// <summary>Counts one more failure and returns the seconds to wait before the next attempt.</summary>
    public float NextDelay()
    {
        Failures++;
        var nominal = Math.Min(MaxDelaySeconds, FirstDelaySeconds * Math.Pow(2, Math.Min(Failures - 1, 16)));
        var factor = 1 + ((_random.NextDouble() * 2) - 1) * Jitter;
        return (float)Math.Min(MaxDelaySeconds, nominal * factor);
    }

    public void Reset() => Failures = 0;
}
