using System.Text.Json;

namespace Engine.Scene;

/// <summary>One component of a template node: its type by name, whether it starts enabled, and its field values.</summary>
public sealed class ComponentData
{
    public ComponentData(string typeName, IReadOnlyDictionary<string, JsonElement>? fields = null, bool enabled = true)
    {
        TypeName = typeName;
        Enabled = enabled;
        Fields = fields is null
            ? new Dictionary<string, JsonElement>()
            : fields.ToDictionary(f => f.Key, f => f.Value.Clone(), StringComparer.Ordinal);
        FieldOrder = fields is null ? Array.Empty<string>() : fields.Keys.ToArray();
    }

    /// <summary>Full type name, optionally followed by ", AssemblyName".</summary>
    public string TypeName { get; }

    public bool Enabled { get; }

    /// <summary>Field or property name to its JSON value (texts, numbers, truth values, lists, objects, references).</summary>
    public IReadOnlyDictionary<string, JsonElement> Fields { get; }

    /// <summary>The field names in the order they were written, so binding and writing back are stable.</summary>
    public IReadOnlyList<string> FieldOrder { get; }
}
