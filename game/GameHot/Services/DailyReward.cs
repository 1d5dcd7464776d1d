namespace GameHot.Services;

/// <summary>
/// The daily coin gift: at most once per server day. The day comes from the server clock, never the machine's,
/// and the day granted is stored, so setting the machine's clock forward or back grants nothing more.
/// </summary>
public static class DailyReward
{
    public const int Coins = 50;

    /// <summary>The day number of a moment (days since 1970-01-01).</summary>
    public static long DayOf(DateTime time) => (long)Math.Floor((time.Date - DateTime.UnixEpoch.Date).TotalDays);

    /// <summary>Whether the gift of <paramref name="serverNow"/>'s day is still to be had; false without a server time.</summary>
    public static bool IsAvailable(ProgressData progress, DateTime? serverNow) =>
        serverNow is { } now && DayOf(now) > progress.DailyDay;

    /// <summary>Grants the gift when it is available: coins added and the day stored. True when granted.</summary>
    public static bool TryClaim(ProgressData progress, DateTime? serverNow)
    {
        if (!IsAvailable(progress, serverNow))
        {
            return false;
        }

        progress.DailyDay = DayOf(serverNow!.Value);
        progress.Coins += Coins;
        return true;
    }
}
