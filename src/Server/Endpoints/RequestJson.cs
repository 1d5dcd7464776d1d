using System.Text.Json;

namespace Server.Endpoints;

/// <summary>
/// A request body read as JSON. A key given twice in one object is refused: readers disagree on which value
/// counts (ours took the last), so a body that repeats one cannot say what it means.
/// </summary>
internal static class RequestJson
{
    /// <summary>The parsed body, or null with <paramref name="problem"/> ("body is not JSON", or the repeated key).</summary>
    public static JsonDocument? Parse(string body, out string? problem)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(body);
        }
        catch (JsonException)
        {
            problem = "body is not JSON";
            return null;
        }

        string? key;
        try
        {
            key = RepeatedKey(doc.RootElement);
        }
        catch (InvalidOperationException)
        {
            // A key that is not valid UTF-16 (a lone surrogate escape).
            doc.Dispose();
            problem = "body is not JSON";
            return null;
        }

        if (key is not null)
        {
            doc.Dispose();
            problem = "body gives the key \"" + key + "\" twice";
            return null;
        }

        problem = null;
        return doc;
    }

    private static string? RepeatedKey(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var property in element.EnumerateObject())
                {
                    if (!seen.Add(property.Name))
                    {
                        return property.Name;
                    }

                    if (RepeatedKey(property.Value) is { } inner)
                    {
                        return inner;
                    }
                }

                return null;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    if (RepeatedKey(item) is { } inner)
                    {
                        return inner;
                    }
                }

                return null;
            default:
                return null;
        }
    }
}
