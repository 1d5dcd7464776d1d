using System.Text.Json.Serialization;

namespace Server.Endpoints.Replies;

/// <summary>{"status":"ready"|"not ready","version":"…"|null,"problems":[…]}</summary>
public sealed record HealthReply(
    [property: JsonPropertyName("status")] string Status,
    [property: JsonPropertyName("version")] string? Version,
    [property: JsonPropertyName("problems")] IReadOnlyList<string> Problems);
