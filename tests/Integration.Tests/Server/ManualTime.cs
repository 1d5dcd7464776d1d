namespace Integration.Tests.Server;

/// <summary>A clock the test moves by hand: the wall clock and the monotonic one move together.</summary>
internal sealed class ManualTime : TimeProvider
{
    private static readonly DateTimeOffset Start = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);
    private DateTimeOffset _now = Start;

    public override DateTimeOffset GetUtcNow() => _now;

    public override long GetTimestamp() => (_now - Start).Ticks * TimestampFrequency / TimeSpan.TicksPerSecond + 1;

    public void Advance(TimeSpan by) => _now += by;
}
