namespace Server.Records;

/// <summary>One alert posted to the webhook sink.</summary>
public sealed record AlertRecord(DateTimeOffset Received, string MsgType, string Text, string Body);
