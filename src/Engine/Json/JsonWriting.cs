/*
 * Turns an object graph into compact JSON text by reflection. Write sets up the buffer and hands
 * the root to WriteValue, which picks a form for nulls from the declared type, writes simple
 * values directly, and calls itself one level deeper for dictionaries, sequences and the members
 * of other objects. Both flags pass unchanged through the recursion, so one choice governs the
 * whole graph.
 */
using System.Collections;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Json;

/// <summary>The reflection writer shared by both JSON front ends; they differ in how a missing text is written.</summary>
internal static class JsonWriting
{
    internal static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    internal static string Write(object? value, bool nullTextAsEmpty, bool includeProperties)
    {
        using var buffer = new MemoryStream();
        // The writer's block must end before the text is read: disposing it flushes pending bytes
        // into the buffer.
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            WriteValue(writer, value, value?.GetType() ?? typeof(object), nullTextAsEmpty, includeProperties, 0);
        }

        // GetBuffer saves a copy but may be longer than the content, so only the first Length
        // bytes are decoded.
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// GetFields promises no order; sorting by metadata token follows declaration order within a
    /// type.
    /// </summary>
    internal static IEnumerable<FieldInfo> RecordFields(Type type) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public).OrderBy(f => f.MetadataToken);

    private static void WriteValue(Utf8JsonWriter w, object? value, Type declared, bool nullTextAsEmpty, bool props, int depth)
    {
        // The root is depth 0, so depth 64 is still written and 65 throws, which ends a cycle
        // before the stack overflows.
        if (depth > 64)
        {
            throw new JsonException("The value nests too deeply to be written as JSON (a cycle?).");
        }

        // A null has no runtime type, so the declared one decides: with nullTextAsEmpty, a null
        // string becomes "", a null int[] or List<int> becomes [], and other types, dictionaries
        // included, become null.
        if (value is null)
        {
            if (declared == typeof(string) && nullTextAsEmpty)
            {
                w.WriteStringValue(string.Empty);
            }
            else if (nullTextAsEmpty && IsList(declared))
            {
                w.WriteStartArray();
                w.WriteEndArray();
            }
            else
            {
                w.WriteNullValue();
            }

            return;
        }

        // Case order matters: strings, dictionaries and some JsonNode types are also IEnumerable,
        // so they must match before the sequence case.
        switch (value)
        {
            case string s:
                w.WriteStringValue(s);
                return;
            case bool b:
                w.WriteBooleanValue(b);
                return;
            case char c:
                w.WriteStringValue(c.ToString());
                return;
            case Enum e:
                w.WriteNumberValue(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case int or short or byte or sbyte or ushort:
                w.WriteNumberValue(Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case long l:
                w.WriteNumberValue(l);
                return;
            // Kept out of the Int32 group above, where 3000000000 would overflow.
            case uint ui:
                w.WriteNumberValue(ui);
                return;
            case ulong ul:
                w.WriteNumberValue(ul);
                return;
            case float f:
                w.WriteNumberValue(f);
                return;
            case double d:
                w.WriteNumberValue(d);
                return;
            case decimal m:
                w.WriteNumberValue(m);
                return;
            case JsonNode node:
                node.WriteTo(w);
                return;
            case IDictionary dict:
                w.WriteStartObject();
                foreach (DictionaryEntry entry in dict)
                {
                    w.WritePropertyName(Convert.ToString(entry.Key, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty);
                    // A null entry is passed as object, so it is written as null even when null
                    // texts become "".
                    WriteValue(w, entry.Value, entry.Value?.GetType() ?? typeof(object), nullTextAsEmpty, props, depth + 1);
                }

                w.WriteEndObject();
                return;
            case IEnumerable list:
                // Gives null items a type, so a null in a string[] can still become "".
                var element = ElementType(value.GetType());
                w.WriteStartArray();
                foreach (var item in list)
                {
                    WriteValue(w, item, item?.GetType() ?? element, nullTextAsEmpty, props, depth + 1);
                }

                w.WriteEndArray();
                return;
        }

        var type = value.GetType();
        w.WriteStartObject();
        if (props)
        {
            foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public)
                         .Where(p => p.CanRead && p.GetIndexParameters().Length == 0)
                         .OrderBy(p => p.MetadataToken))
            {
                w.WritePropertyName(p.Name);
                WriteValue(w, p.GetValue(value), p.PropertyType, nullTextAsEmpty, props, depth + 1);
            }
        }

        foreach (var f in RecordFields(type))
        {
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(value), f.FieldType, nullTextAsEmpty, props, depth + 1);
        }

        w.WriteEndObject();
    }

    /// <summary>
    /// An interface such as IList&lt;int&gt; does not count, as it is not assignable to the
    /// non-generic IList.
    /// </summary>
    internal static bool IsList(Type type) =>
        type != typeof(string) && (type.IsArray || (type.IsGenericType && typeof(IList).IsAssignableFrom(type)));

    internal static Type ElementType(Type listType) =>
        listType.IsArray ? listType.GetElementType()! :
        listType.IsGenericType ? listType.GetGenericArguments()[0] : typeof(object);
}
