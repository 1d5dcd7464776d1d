using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Server.Endpoints;

/// <summary>JSON answers written without escaping "+" or "/" (sealed texts are Base64 and reach the client as they are).</summary>
internal static class ReplyJson
{
    private static readonly JsonWriterOptions s_options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static JsonSerializerOptions SerializerOptions { get; } = new(JsonSerializerDefaults.Web)
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, SerializerOptions);

    public static string Write(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, s_options))
        {
            write(writer);
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public static IResult Result(string json, int statusCode = 200) =>
        Results.Text(json, "application/json; charset=utf-8", Encoding.UTF8, statusCode);

    public static IResult Reason(int statusCode, string reason) =>
        Results.Text(reason, "text/plain; charset=utf-8", Encoding.UTF8, statusCode);
}
