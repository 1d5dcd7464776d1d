using System.Text.Json;

namespace Engine.Json;

/// <summary>
/// The engine's serialiser for plain records: public fields in declaration order, no spaces; a text that is
/// none is written as ""; reading matches members to fields by name, ignores unknown members, and leaves
/// fields without a member at their initial values.
/// </summary>
public static class JsonRecord
{
    public static string ToJson(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return JsonWriting.Write(record, nullTextAsEmpty: true, includeProperties: false);
    }

    /// <summary>Reads a record; malformed JSON is an <see cref="ArgumentException"/>.</summary>
    public static T FromJson<T>(string json)
        where T : new()
    {
        var record = new T();
        FromJsonOverwrite(json, record);
        return record;
    }

    public static void FromJsonOverwrite(string json, object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (string.IsNullOrWhiteSpace(json))
        {
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(json);
            JsonReading.Overwrite(doc.RootElement, record);
        }
        catch (JsonException ex)
        {
            throw new ArgumentException("JSON parse error: " + ex.Message, nameof(json), ex);
        }
    }
}
