using System.Text.Json.Serialization;

namespace Server.Endpoints.Replies;

/// <summary>The update record of the version reply: {"status":"ok","version":"…","url":"…"}, "url" left out when none.</summary>
public sealed record UpdateRecord(
    [property: JsonPropertyName("status")] string Status,
    [property: JsonPropertyName("version")] string Version,
    [property: JsonPropertyName("url"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Url);
