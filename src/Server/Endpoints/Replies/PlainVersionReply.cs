using System.Text.Json.Serialization;

namespace Server.Endpoints.Replies;

/// <summary>{"code":0,"ecp":0,"data":{update record}}</summary>
public sealed record PlainVersionReply(
    [property: JsonPropertyName("code")] int Code,
    [property: JsonPropertyName("ecp")] int Ecp,
    [property: JsonPropertyName("data")] UpdateRecord Data);
