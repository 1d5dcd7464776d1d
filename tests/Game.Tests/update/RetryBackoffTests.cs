/*
 * Checks the growth, cap, jitter and reset of the retry pauses, using seeded generators so that
 * runs repeat.
 */
using AssetBundleFramework;

namespace Game.Tests.Update;

public sealed class RetryBackoffTests
{
    [Fact]
    public void Pauses_double_from_half_a_second_to_thirty_with_jitter_and_start_over_after_a_success()
    {
        var backoff = new RetryBackoff(new Random(7));
        var nominal = new[] { 0.5, 1, 2, 4, 8, 16, 30, 30, 30 };
        foreach (var expected in nominal)
        {
            // Jitter is a fifth either way and the cap holds after it: a nominal 16 gives 12.8 to
            // 19.2, a nominal 30 gives 24 to 30.
            Assert.InRange(backoff.NextDelay(), expected * 0.8 - 1e-6, Math.Min(30, expected * 1.2) + 1e-6);
        }

        Assert.Equal(nominal.Length, backoff.Failures);
        backoff.Reset();
        Assert.InRange(backoff.NextDelay(), 0.4, 0.6);
    }

    [Fact]
    public void Clients_with_other_generators_do_not_come_back_in_step()
    {
        var delays = Enumerable.Range(0, 8).Select(seed => new RetryBackoff(new Random(seed)).NextDelay()).ToList();
        Assert.True(delays.Distinct().Count() > 4);
    }
}
