/*
 * Copies a parsed JSON object onto an existing .NET object by reflection. Overwrite looks members
 * up by property or field name and hands them to TryConvert, which calls Overwrite again for
 * nested records, so the two recurse down the JSON tree together. TryConvert gives two separate
 * answers: false leaves the member alone, while true with a null value stores null. The
 * includeProperties setting travels down the recursion, so nested records follow the same rule as
 * the root.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Engine.Json;

/// <summary>
/// Reads JSON members into the public fields of a record (and, for the object mapper, its public settable
/// properties, which it also writes); members without a field are ignored.
/// </summary>
internal static class JsonReading
{
    /// <summary>
    /// Members absent from the JSON keep what the target already holds, so a caller can preload
    /// defaults. An element that is not an object changes nothing and is no error.
    /// </summary>
    internal static void Overwrite(JsonElement element, object target, bool includeProperties = false)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            return;
        }

        if (includeProperties)
        {
            foreach (var property in target.GetType().GetProperties(BindingFlags.Instance | BindingFlags.Public)
                         .Where(p => p.CanRead && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0))
            {
                // The name lookup is case-sensitive, and the last of several members with one name
                // wins. The current value is passed along so that a nested record can be filled in
                // place.
                if (element.TryGetProperty(property.Name, out var member)
                    && TryConvert(member, property.PropertyType, property.GetValue(target), out var value, includeProperties))
                {
                    property.SetValue(target, value);
                }
            }
        }

        foreach (var field in JsonWriting.RecordFields(target.GetType()))
        {
            if (!element.TryGetProperty(field.Name, out var member))
            {
                continue;
            }

            if (TryConvert(member, field.FieldType, field.GetValue(target), out var value, includeProperties))
            {
                // Needed even when a nested record was filled in place: for a struct, GetValue
                // returned a boxed copy, and only this call stores the changed copy back.
                field.SetValue(target, value);
            }
        }
    }

    /// <summary>Converts a JSON value to <paramref name="type"/>; false (keep the field as it is) on a type mismatch.</summary>
    internal static bool TryConvert(JsonElement e, Type type, object? current, out object? value, bool includeProperties = false)
    {
        value = null;
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            if (e.ValueKind == JsonValueKind.Null)
            {
                return true;
            }

            // From here on the plain type is handled; a boxed int can be assigned to an int?
            // member as it is.
            type = underlying;
        }

        if (type == typeof(string))
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String:
                    value = e.GetString();
                    return true;
                case JsonValueKind.Null:
                    return true;
                case JsonValueKind.Number:
                case JsonValueKind.True:
                case JsonValueKind.False:
                    // Keeps the spelling of the JSON, so 1.50 becomes the text "1.50".
                    value = e.GetRawText();
                    return true;
                default:
                    return false;
            }
        }

        if (type == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                value = e.GetBoolean();
                return true;
            }

            return false;
        }

        if (type == typeof(object))
        {
            value = ToPlain(e);
            return true;
        }

        if (type.IsEnum)
        {
            // Enums are read from whole numbers only, so a member's name as text or a value such
            // as 1.5 is refused. Enum.ToObject does not check that the number is a defined member.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var n))
            {
                value = Enum.ToObject(type, n);
                return true;
            }

            return false;
        }

        if (type.IsPrimitive || type == typeof(decimal))
        {
            if (e.ValueKind != JsonValueKind.Number)
            {
                return false;
            }

            try
            {
                // Integer types go through decimal, and ChangeType rounds halves to the even
                // neighbour: 2.5 becomes 2 and 3.5 becomes 4. A number that does not fit, such as
                // 300 for a byte, throws and is turned into false below, so the member keeps its
                // value.
                value = type == typeof(double) ? e.GetDouble()
                    : type == typeof(float) ? e.GetSingle()
                    : type == typeof(decimal) ? e.GetDecimal()
                    : Convert.ChangeType(e.GetDecimal(), type, CultureInfo.InvariantCulture);
                return true;
            }
            catch (Exception ex) when (ex is OverflowException or FormatException or InvalidCastException)
            {
                return false;
            }
        }

        if (JsonWriting.IsList(type))
        {
            if (e.ValueKind != JsonValueKind.Array)
            {
                // A JSON null replaces the list with null; other kinds leave it untouched.
                return e.ValueKind == JsonValueKind.Null;
            }

            var elementType = JsonWriting.ElementType(type);
            var items = new List<object?>();
            foreach (var item in e.EnumerateArray())
            {
                // An item that cannot be converted takes the default so that later items keep
                // their positions: [1, "x", 3] read as ints gives 1, 0, 3. No current value is
                // passed, so the items are built afresh and the old list is not merged.
                items.Add(TryConvert(item, elementType, null, out var v, includeProperties) ? v : Default(elementType));
            }

            if (type.IsArray)
            {
                var array = Array.CreateInstance(elementType, items.Count);
                for (var i = 0; i < items.Count; i++)
                {
                    array.SetValue(items[i], i);
                }

                value = array;
            }
            else
            {
                var list = (IList)Activator.CreateInstance(type)!;
                foreach (var item in items)
                {
                    list.Add(item);
                }

                value = list;
            }

            return true;
        }

        if (e.ValueKind == JsonValueKind.Null)
        {
            // Null clears a reference member, but a struct cannot hold it and stays as it is.
            return !type.IsValueType;
        }

        if (e.ValueKind != JsonValueKind.Object)
        {
            return false;
        }

        // An existing record is reused, so members the JSON does not mention survive and other
        // references to the same object see the change. A new one is made only when the member was
        // null.
        var record = current ?? CreateRecord(type);
        if (record is null)
        {
            return false;
        }

        Overwrite(e, record, includeProperties);
        value = record;
        return true;
    }

    internal static object? CreateRecord(Type type)
    {
        try
        {
            // A non-public parameterless constructor will do. Having none gives null, which
            // TryConvert reports as a mismatch, whereas an exception thrown inside the constructor
            // passes through to the caller.
            return Activator.CreateInstance(type, nonPublic: true);
        }
        catch (MissingMethodException)
        {
            return null;
        }
    }

    /// <summary>
    /// Recurses through arrays and objects; JSON null falls to the last arm. ToDictionary throws an
    /// ArgumentException when an object repeats a name.
    /// </summary>
    internal static object? ToPlain(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Number => e.TryGetInt32(out var i) ? i : e.TryGetInt64(out var l) ? l : e.GetDouble(),
        JsonValueKind.Array => e.EnumerateArray().Select(ToPlain).ToList(),
        JsonValueKind.Object => e.EnumerateObject().ToDictionary(p => p.Name, p => ToPlain(p.Value)),
        _ => null,
    };

    /// <summary>
    /// Value types need a real boxed default here, because adding null to a List&lt;int&gt; through
    /// IList throws.
    /// </summary>
    private static object? Default(Type t) => t.IsValueType ? Activator.CreateInstance(t) : null;
}
