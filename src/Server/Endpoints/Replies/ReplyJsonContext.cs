using System.Text.Json;
using System.Text.Json.Serialization;

namespace Server.Endpoints.Replies;

/// <summary>The serialisation code of every JSON reply, made at build time.</summary>
[JsonSerializable(typeof(PlainVersionReply))]
[JsonSerializable(typeof(SealedVersionReply))]
[JsonSerializable(typeof(SealedVersionContent))]
[JsonSerializable(typeof(UpdateRecord))]
[JsonSerializable(typeof(SubmitReply))]
[JsonSerializable(typeof(TopReply))]
[JsonSerializable(typeof(HealthReply))]
[JsonSerializable(typeof(CodeReply))]
[JsonSerializable(typeof(HookReply))]
[JsonSerializable(typeof(AlertView))]
[JsonSerializable(typeof(IReadOnlyList<AlertView>))]
[JsonSerializable(typeof(JsonElement))]
public sealed partial class ReplyJsonContext : JsonSerializerContext
{
}
