using System.Text.Json.Serialization;

namespace Server.Endpoints.Replies;

/// <summary>One line of <see cref="TopReply"/>.</summary>
public sealed record TopEntry(
    [property: JsonPropertyName("rank")] int Rank,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("score")] long Score);
