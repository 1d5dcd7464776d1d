using System.Text.Json.Serialization;

namespace Server.Endpoints.Replies;

/// <summary>An alert as alerts.log and the messages listing show it: {"received":"…","msg_type":"…","text":"…"}.</summary>
public sealed record AlertView(
    [property: JsonPropertyName("received")] DateTimeOffset Received,
    [property: JsonPropertyName("msg_type")] string MsgType,
    [property: JsonPropertyName("text")] string Text);
