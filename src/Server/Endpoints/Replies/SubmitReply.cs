using System.Text.Json.Serialization;

namespace Server.Endpoints.Replies;

/// <summary>The answer to a score submission: {"code":0,"best":S}, the best of the player that stands.</summary>
public sealed record SubmitReply(
    [property: JsonPropertyName("code")] int Code,
    [property: JsonPropertyName("best")] long Best);
