using System.Globalization;
using Engine;
using Engine.Loop;
using Engine.Scene;

/// <summary>
/// Time helpers of the game layer and a server clock. The clock, once told the server's time, runs on with the
/// engine's real-time clock, so pauses and time scale do not move it. Local time is the engine's wall clock.
/// </summary>
public class TimeUtil : Component
{
    private static readonly IWallClock s_systemClock = new SystemWallClock();

    public float m_DeltaTime = 0f;

    private DateTime serverSynchronizationTime = DateTime.MinValue;
    private double serverSynchronizationTimer = 0;
    private bool isServerInit = false;

    /// <summary>Starts (or restarts) the server clock from a date-and-time text in the device's culture.</summary>
    /// <exception cref="FormatException">The text is not a date and time; the clock keeps its earlier state.</exception>
    public void InitServerTime(string serverTime)
    {
        Debug.Log("Init " + serverTime);
        var parsed = DateTime.Parse(serverTime, CultureInfo.CurrentCulture);
        serverSynchronizationTime = parsed;
        serverSynchronizationTimer = Runtime.RealClock.RealtimeSinceStartup;
        isServerInit = true;
    }

    /// <summary>The server clock's reading, or the local time while it has never been started.</summary>
    public DateTime GetServerTime()
    {
        if (!isServerInit)
        {
            return LocalNow(Runtime.WallClock);
        }

        return serverSynchronizationTime.AddSeconds(Runtime.RealClock.RealtimeSinceStartup - serverSynchronizationTimer);
    }

    /// <summary>Milliseconds from the local epoch (1970-01-01 in local time) to now.</summary>
    public static long GetNowTimeFrom1970() => MillisecondsFromLocalEpoch(LocalNow(Clock), Clock.LocalZone);

    /// <summary>Whole seconds from the local epoch to now.</summary>
    public static long GetNowTimeSecontFrom1970() => GetNowTimeFrom1970() / 1000;

    /// <summary>Milliseconds from now until <paramref name="time"/> (milliseconds from the local epoch); negative once passed.</summary>
    public static long GetTotalMillisecondsToNow(long time) => time - GetNowTimeFrom1970();

    /// <summary>The local time <paramref name="addMinutes"/> minutes from now, as "yyyy-MM-dd HH:mm:ss".</summary>
    public static string GetAddTimestamp(double addMinutes)
    {
        var t = LocalNow(Clock).AddMinutes(addMinutes);
        return string.Format(
            CultureInfo.InvariantCulture,
            "{0}-{1:D2}-{2:D2} {3:D2}:{4:D2}:{5:D2}",
            t.Year,
            t.Month,
            t.Day,
            t.Hour,
            t.Minute,
            t.Second);
    }

    /// <summary>The local time of day as "HH:mm".</summary>
    public static string GetDateString()
    {
        var now = LocalNow(Clock);
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", now.Hour, now.Minute);
    }

    /// <summary>A duration in milliseconds as "hh:mm:ss"; the hours are not capped.</summary>
    public static string ConvertLongTime(long time)
    {
        var h = time / 3_600_000;
        var r = time - (h * 3_600_000);
        var m = r / 60_000;
        var s = (r - (m * 60_000)) / 1_000;
        return Pad(h) + ":" + Pad(m) + ":" + Pad(s);
    }

    /// <summary>A duration in milliseconds as "hhH mmM"; the seconds are dropped.</summary>
    public static string ConvertLongTimeRotarytable(long time)
    {
        var h = time / 3_600_000;
        var m = (time - (h * 3_600_000)) / 60_000;
        return Pad(h) + "H " + Pad(m) + "M";
    }

    /// <summary>1970-01-01 UTC plus the argument counted in seconds, in local time.</summary>
    public static DateTime UnixTimeStampToDateTime(double milliseconds) =>
        TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch.AddSeconds(milliseconds), Clock.LocalZone);

    /// <summary>A duration in seconds as "hh:mm:ss", computed in single precision.</summary>
    public static string ConvertTime(float time)
    {
        var h = MathF.Floor(time / 3600f);
        var t = time - (h * 3600f);
        var m = MathF.Floor(t / 60f);
        var s = MathF.Floor(t - (m * 60f));
        return Pad((long)h) + ":" + Pad((long)m) + ":" + Pad((long)s);
    }

    /// <summary>A duration in whole seconds as "m:ss", the minutes unpadded.</summary>
    public static string ConvertTimeHellDoubleBonus(int time) =>
        (time / 60).ToString(CultureInfo.InvariantCulture) + ":" + Pad(time % 60);

    /// <summary>Milliseconds from the local epoch to <paramref name="dateTime"/>, read as a local wall-clock time.</summary>
    public static long GetTimeFrom1970(DateTime dateTime) => MillisecondsFromLocalEpoch(dateTime, Clock.LocalZone);

    /// <summary>The distance between two wall-clock moments in seconds, never negative.</summary>
    public static double ExecDateDiff(DateTime dateBegin, DateTime dateEnd) =>
        TimeSpan.FromTicks(Math.Abs(dateEnd.Ticks - dateBegin.Ticks)).TotalSeconds;

    /// <summary>Whole days from the start of <paramref name="dateBegin"/>'s day to <paramref name="dateEnd"/>.</summary>
    public static int Days(DateTime dateBegin, DateTime dateEnd) => (dateEnd - dateBegin.Date).Days;

    protected override void Update() => m_DeltaTime = Runtime.Time.DeltaTime;

    // Static helpers may run with no engine (or off the main thread): the system clock serves then.
    private static IWallClock Clock => EngineRuntime.HasCurrent ? EngineRuntime.Current.WallClock : s_systemClock;

    private static DateTime LocalNow(IWallClock clock) => clock.LocalNow.DateTime;

    private static long MillisecondsFromLocalEpoch(DateTime local, TimeZoneInfo zone)
    {
        var epoch = TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, zone);
        return (local.Ticks - epoch.Ticks) / TimeSpan.TicksPerMillisecond;
    }

    private static string Pad(long value) => value.ToString(CultureInfo.InvariantCulture).PadLeft(2, '0');
}
