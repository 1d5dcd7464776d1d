namespace Server.Usage;

/// <summary>One counted thing waiting in the queue: a version check (<see cref="Step"/> null) or a client's report.</summary>
public readonly record struct UsageEvent(
    BootStep? Step,
    string Channel,
    string Version,
    string DeviceId,
    string? Cause,
    string? File,
    DateTimeOffset At);
