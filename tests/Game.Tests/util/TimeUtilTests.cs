/*
 * Checks the time formatting, the counts since 1970 and the server clock under controlled time.
 * The runtime takes a manual wall clock, which fixes the date and the zone, and a manual real
 * clock, which moves only when a test advances it or runs frames. Formatting tests call static
 * methods with plain numbers, while the server clock needs a TimeUtil component on a scene object.
 * The current culture is replaced for each test and put back afterwards.
 */
using System.Globalization;
using Engine;
using Engine.Loop;
using Engine.Scene;
using Game.Tests.Boot;

namespace Game.Tests.Util;

public sealed class TimeUtilTests : IDisposable
{
    /// <summary>
    /// A zone without daylight rules, so the results do not depend on the machine's own zone.
    /// </summary>
    private static readonly TimeZoneInfo s_plus8 = TimeZoneInfo.CreateCustomTimeZone("Test+8", TimeSpan.FromHours(8), "Test+8", "Test+8");

    private readonly GameStateScope _state = new();
    /// <summary>
    /// Captured by the initializer before the constructor switches to the invariant culture;
    /// Dispose restores it.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly ManualWallClock _wall;
    private readonly ManualRealClock _real = new();
    private readonly EngineRuntime _runtime;

    public TimeUtilTests()
    {
        // 2024-05-01 09:05:07 in a UTC+8 zone.
        _wall = new ManualWallClock(new DateTimeOffset(2024, 5, 1, 1, 5, 7, 250, TimeSpan.Zero), s_plus8);
        _runtime = new EngineRuntime(new EngineOptions { WallClock = _wall, RealClock = _real });
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _runtime.Dispose();
        _state.Dispose();
    }

    /// <summary>
    /// Hours do not wrap into days: 360,000,000 ms is 100 hours. Parts of a second are cut off, so
    /// 59,999 ms shows 59.
    /// </summary>
    [Theory]
    [InlineData(3_661_000L, "01:01:01")]
    [InlineData(0L, "00:00:00")]
    [InlineData(360_000_000L, "100:00:00")]
    [InlineData(59_999L, "00:00:59")]
    public void ConvertLongTime_writes_hours_minutes_seconds(long ms, string expected) =>
        Assert.Equal(expected, TimeUtil.ConvertLongTime(ms));

    /// <summary>
    /// 3,900,000 ms is 65 minutes, hence 1 hour and 5 minutes.
    /// </summary>
    [Theory]
    [InlineData(59_999L, "00H 00M")]
    [InlineData(3_900_000L, "01H 05M")]
    public void ConvertLongTimeRotarytable_drops_the_seconds(long ms, string expected) =>
        Assert.Equal(expected, TimeUtil.ConvertLongTimeRotarytable(ms));

    /// <summary>
    /// 3725.5 is 3600 + 2 × 60 + 5.5, and the half second is dropped.
    /// </summary>
    [Theory]
    [InlineData(59.9f, "00:00:59")]
    [InlineData(3600f, "01:00:00")]
    [InlineData(3725.5f, "01:02:05")]
    public void ConvertTime_writes_float_seconds(float seconds, string expected) =>
        Assert.Equal(expected, TimeUtil.ConvertTime(seconds));

    /// <summary>
    /// Minutes never roll over into hours: 3600 seconds stays "60:00".
    /// </summary>
    [Theory]
    [InlineData(59, "0:59")]
    [InlineData(125, "2:05")]
    [InlineData(3600, "60:00")]
    public void ConvertTimeHellDoubleBonus_writes_unpadded_minutes(int seconds, string expected) =>
        Assert.Equal(expected, TimeUtil.ConvertTimeHellDoubleBonus(seconds));

    [Fact]
    public void Clock_texts_use_the_local_time()
    {
        Assert.Equal("2024-05-01 09:05:07", TimeUtil.GetAddTimestamp(0));
        // The argument counts minutes: 600 back from 09:05 is ten hours, which crosses midnight
        // into 30 April.
        Assert.Equal("2024-04-30 23:05:07", TimeUtil.GetAddTimestamp(-600));
        Assert.Equal("09:05", TimeUtil.GetDateString());
    }

    [Fact]
    public void Counts_since_1970_match_unix_time_when_the_offset_has_not_changed()
    {
        var unixMs = _wall.UtcNow.ToUnixTimeMilliseconds();
        Assert.Equal(unixMs, TimeUtil.GetNowTimeFrom1970());
        Assert.Equal(unixMs / 1000, TimeUtil.GetNowTimeSecontFrom1970());
        // The local time 09:05:07.250 gives the count for 01:05:07.250 UTC because the start of
        // 1970 is also taken in local time, so the eight hours cancel out.
        Assert.Equal(unixMs, TimeUtil.GetTimeFrom1970(new DateTime(2024, 5, 1, 9, 5, 7, 250)));
        // The result is the argument minus now, so a moment in the past is negative.
        Assert.Equal(-5000, TimeUtil.GetTotalMillisecondsToNow(unixMs - 5000));
    }

    [Fact]
    public void Counts_since_1970_shift_by_a_changed_offset()
    {
        // A zone at +1 in 1970 and +2 now: both sides are wall-clock times, so the count is an hour ahead.
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            new DateTime(2000, 1, 1), DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 0, 0, 0), 1, 1),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 0, 0, 0), 12, 31));
        _wall.LocalZone = TimeZoneInfo.CreateCustomTimeZone("Shifted", TimeSpan.FromHours(1), "Shifted", "Shifted", "Shifted+", [rule]);
        // The rule applies only from 2000 on, so the two offsets no longer cancel and one hour,
        // 3,600,000 ms, remains.
        Assert.Equal(_wall.UtcNow.ToUnixTimeMilliseconds() + 3_600_000, TimeUtil.GetNowTimeFrom1970());
    }

    [Fact]
    public void UnixTimeStampToDateTime_counts_seconds_in_local_time()
    {
        // 86,400 seconds is one day, 2 January 00:00 UTC, which is 08:00 at +8.
        Assert.Equal(new DateTime(1970, 1, 2, 8, 0, 0), TimeUtil.UnixTimeStampToDateTime(86400));
    }

    /// <summary>
    /// Whole days from midnight of the first day: 23:00 to 01:00 counts 25 hours, so 1. In the
    /// third row the end lies one hour before that midnight, and the part day gives 0, not -1.
    /// </summary>
    [Theory]
    [InlineData("2024-05-01 23:00", "2024-05-02 01:00", 1)]
    [InlineData("2024-05-01 01:00", "2024-05-01 23:00", 0)]
    [InlineData("2024-05-02 08:00", "2024-05-01 23:00", 0)]
    [InlineData("2024-05-01 12:00", "2024-05-11 00:00", 10)]
    public void Days_counts_from_the_start_of_the_first_day(string begin, string end, int expected) =>
        Assert.Equal(expected, TimeUtil.Days(DateTime.Parse(begin, CultureInfo.InvariantCulture), DateTime.Parse(end, CultureInfo.InvariantCulture)));

    [Fact]
    public void ExecDateDiff_is_the_same_either_way_round()
    {
        var a = new DateTime(2024, 5, 1, 12, 0, 0);
        var b = a.AddSeconds(90.5);
        Assert.Equal(90.5, TimeUtil.ExecDateDiff(a, b));
        Assert.Equal(90.5, TimeUtil.ExecDateDiff(b, a));
    }

    [Fact]
    public void Server_clock_runs_on_real_time_whatever_the_time_scale()
    {
        var util = new SceneObject(_runtime, "clock").AddComponent<TimeUtil>();
        // Before InitServerTime the server time is simply the local wall time.
        Assert.Equal(new DateTime(2024, 5, 1, 9, 5, 7, 250), util.GetServerTime());

        Debug.EnableLog = true;
        util.InitServerTime("2024-05-01 12:00:00");
        Assert.Contains("Init 2024-05-01 12:00:00", _runtime.Capture.Messages);

        _runtime.Time.TimeScale = 0.1f;
        // 80 frames of 0.125 s are 10 real seconds, but only 1 second of scaled time; the frame
        // delta is 0.125 × 0.1 = 0.0125. Since 0.125 is exact in binary, the sum has no rounding
        // error.
        _runtime.RunFrames(80, 0.125f);
        Assert.Equal(new DateTime(2024, 5, 1, 12, 0, 10), util.GetServerTime());
        Assert.Equal(0.0125f, util.m_DeltaTime, 5);
    }

    [Fact]
    public void A_server_time_that_does_not_parse_is_a_format_error_and_the_clock_keeps_running()
    {
        var util = new SceneObject(_runtime, "clock").AddComponent<TimeUtil>();
        util.InitServerTime("2024-05-01 12:00:00");
        // The failed call must not disturb the time set before it.
        Assert.Throws<FormatException>(() => util.InitServerTime("not a date"));
        // No frame runs here, so the server time has to come from the real clock and not from a
        // sum of frame deltas.
        _real.Advance(3);
        Assert.Equal(new DateTime(2024, 5, 1, 12, 0, 3), util.GetServerTime());
    }
}
