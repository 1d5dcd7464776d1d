using System.Text.Json.Serialization;

namespace Server.Endpoints.Replies;

/// <summary>What an enciphered version reply seals: {"data":{update record}}.</summary>
public sealed record SealedVersionContent([property: JsonPropertyName("data")] UpdateRecord Data);
