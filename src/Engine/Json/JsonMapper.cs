using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Json;

/// <summary>
/// The JSON object mapper: parses to JSON nodes, writes records (public properties, then public fields, in
/// declaration order), dictionaries and lists back as JSON with values typed at run time; none is null.
/// </summary>
public static class JsonMapper
{
    public static string ToJson(object? value) => JsonWriting.Write(value, nullTextAsEmpty: false, includeProperties: true);

    /// <summary>Parses JSON text to nodes; malformed text is a <see cref="JsonException"/>.</summary>
    public static JsonNode? Parse(string json) => JsonNode.Parse(json);

    public static T ToObject<T>(string json)
        where T : new()
    {
        using var doc = JsonDocument.Parse(json);
        var record = new T();
        JsonReading.Overwrite(doc.RootElement, record, includeProperties: true);
        return record;
    }

    /// <summary>Plain .NET values of a JSON text: dictionaries, lists, texts, numbers, truth values, null.</summary>
    public static object? ToPlain(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return JsonReading.ToPlain(doc.RootElement);
    }
}
