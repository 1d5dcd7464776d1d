using System.Text.Json.Serialization;

namespace Server.Endpoints.Replies;

/// <summary>A level's top list: {"entries":[{"rank":1,"name":"…","score":S},…]}.</summary>
public sealed record TopReply([property: JsonPropertyName("entries")] IReadOnlyList<TopEntry> Entries);
