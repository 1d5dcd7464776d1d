using System.Text.Json.Serialization;

namespace Server.Endpoints.Replies;

/// <summary>{"code":0}: a sink took what was sent.</summary>
public sealed record CodeReply([property: JsonPropertyName("code")] int Code);
