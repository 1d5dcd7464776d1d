namespace Server.Records;

/// <summary>One analytics post: its JSON body, compacted.</summary>
public sealed record AnalyticsRecord(DateTimeOffset Received, string Json);
