using System.Text.Json.Serialization;

namespace Server.Endpoints.Replies;

/// <summary>{"code":0,"ecp":1,"data":"sealed text of {"data":{update record}}"}</summary>
public sealed record SealedVersionReply(
    [property: JsonPropertyName("code")] int Code,
    [property: JsonPropertyName("ecp")] int Ecp,
    [property: JsonPropertyName("data")] string Data);
