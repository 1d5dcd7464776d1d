using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.DependencyInjection;
using Server.Endpoints.Replies;

namespace Server.Endpoints;

/// <summary>
/// The one serialiser of the server's JSON: System.Text.Json over <see cref="ReplyJsonContext"/>, the same settings
/// for the replies (<see cref="TypedResults"/>) and for the texts a reply or a record holds. "+" and "/" are not
/// escaped: sealed texts are Base64 and reach the client as they are.
/// </summary>
internal static class ReplyJson
{
    /// <summary>The settings outside the replies (a sealed reply's content, a record line).</summary>
    public static JsonSerializerOptions Options { get; } = Configure(new JsonSerializerOptions(JsonSerializerDefaults.Web));

    /// <summary>Makes the JSON of the HTTP results (<see cref="Ok{TValue}"/> and friends) the same as <see cref="Options"/>.</summary>
    public static IServiceCollection AddReplyJson(this IServiceCollection services) =>
        services.ConfigureHttpJsonOptions(o => Configure(o.SerializerOptions));

    /// <summary>The JSON text of <paramref name="value"/>, a type of <see cref="ReplyJsonContext"/>.</summary>
    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T)));

    /// <summary>A JSON text written as it stands (records kept as sent: the analytics listing).</summary>
    public static ContentHttpResult Raw(string json, int statusCode = StatusCodes.Status200OK) =>
        TypedResults.Text(json, "application/json; charset=utf-8", Encoding.UTF8, statusCode);

    /// <summary>A refusal or a failure: the status and a short reason as plain text.</summary>
    public static ContentHttpResult Reason(int statusCode, string reason) =>
        TypedResults.Text(reason, "text/plain; charset=utf-8", Encoding.UTF8, statusCode);

    private static JsonSerializerOptions Configure(JsonSerializerOptions options)
    {
        options.Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;
        options.TypeInfoResolverChain.Insert(0, ReplyJsonContext.Default);
        return options;
    }
}
