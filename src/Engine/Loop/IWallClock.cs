namespace Engine.Loop;

/// <summary>Local calendar time with the time zone it is in.</summary>
public interface IWallClock
{
    DateTimeOffset UtcNow { get; }

    TimeZoneInfo LocalZone { get; }

    /// <summary>Now in the local zone, with that zone's offset.</summary>
    DateTimeOffset LocalNow => TimeZoneInfo.ConvertTime(UtcNow, LocalZone);
}
