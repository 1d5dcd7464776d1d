/*
 * Holds a UTC time and zone that change only when set or advanced.
 */
namespace Engine.Loop;

public sealed class ManualWallClock : IWallClock
{
    public ManualWallClock(DateTimeOffset utcNow, TimeZoneInfo? zone = null)
    {
        // Same instant at offset zero: 10:00 +02:00 becomes 08:00 +00:00.
        UtcNow = utcNow.ToUniversalTime();
        LocalZone = zone ?? TimeZoneInfo.Utc;
    }

    public DateTimeOffset UtcNow { get; set; }

    public TimeZoneInfo LocalZone { get; set; }

    public void Advance(TimeSpan by) => UtcNow += by;
}
