/*
 * Reads the machine's UTC time and local zone, storing nothing itself.
 */
namespace Engine.Loop;

public sealed class SystemWallClock : IWallClock
{
    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;

    public TimeZoneInfo LocalZone => TimeZoneInfo.Local;
}
