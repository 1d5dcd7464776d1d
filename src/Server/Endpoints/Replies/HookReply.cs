/*
 * Holds the bot service's answers as shared, read-only instances. One record yields both JSON
 * shapes because StatusCode and StatusMessage are left out when null, as in the two refusals.
 */
using System.Text.Json.Serialization;

namespace Server.Endpoints.Replies;

/// <summary>
/// The chat bot service's answer: {"StatusCode":0,"StatusMessage":"success","code":0,"data":{},"msg":"success"} on
/// success, {"code":N,"data":{},"msg":"…"} otherwise.
/// </summary>
public sealed record HookReply(
    [property: JsonPropertyName("StatusCode"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] int? StatusCode,
    [property: JsonPropertyName("StatusMessage"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? StatusMessage,
    [property: JsonPropertyName("code")] int Code,
    [property: JsonPropertyName("data")] HookData Data,
    [property: JsonPropertyName("msg")] string Msg)
{
    /// <summary>
    /// The StatusCode of 0 is still written: WhenWritingNull drops null only, not an int's default
    /// value.
    /// </summary>
    public static HookReply Success { get; } = new(0, "success", 0, HookData.Empty, "success");

    public static HookReply BadToken { get; } = new(null, null, 19001, HookData.Empty, "param invalid: incoming webhook access token invalid");

    public static HookReply BadRequest { get; } = new(null, null, 9499, HookData.Empty, "Bad Request");
}
