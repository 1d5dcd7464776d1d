/*
 * Converts between UTF-8 JSON and TemplateNode trees. Reading opens the document in Parse, then
 * ReadNode descends through the children and calls ReadComponent for each component; bad JSON or a
 * rejected shape ends in a TemplateFormatException that names the source and, below the top level,
 * the path. Writing runs WriteNode over the same tree inside WriteWith and leaves out whatever
 * equals the default the reader assumes, so a change to a default must be made on both sides.
 * Calls share only the read options.
 */
using System.Text;
using System.Text.Json;

namespace Engine.Scene;

/// <summary>
/// Reads and writes templates and scenes as JSON. A node is
/// <c>{"name": "...", "active": true, "tag": "", "components": [{"type": "...", "enabled": true, "fields": {...}}], "children": [...]}</c>
/// (all but "name" optional); a scene is <c>{"objects": [node, ...]}</c>. Writing is canonical: the same data
/// always gives the same bytes.
/// </summary>
public static class TemplateJson
{
    /// <summary>
    /// Comments and trailing commas are accepted on reading only and are lost when the data is
    /// written again.
    /// </summary>
    private static readonly JsonDocumentOptions s_readOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static TemplateNode ParseTemplate(ReadOnlySpan<byte> utf8, string source)
    {
        using var doc = Parse(utf8, source);
        return ReadNode(doc.RootElement, source, "");
    }

    public static TemplateNode ParseTemplate(string json, string source) => ParseTemplate(Encoding.UTF8.GetBytes(json), source);

    public static IReadOnlyList<TemplateNode> ParseScene(ReadOnlySpan<byte> utf8, string source)
    {
        using var doc = Parse(utf8, source);
        var root = doc.RootElement;
        // The kind is tested first because TryGetProperty throws on an element that is not an
        // object.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            throw new TemplateFormatException($"{source}: a scene must be a JSON object with an \"objects\" list.");
        }

        // ToArray reads all nodes now, while the document is still open, and lets the duplicate
        // check below go over them without parsing again.
        var nodes = objects.EnumerateArray().Select(o => ReadNode(o, source, "")).ToArray();
        // A reference in a scene begins with a top-level name, so two equal names would make it
        // ambiguous. The comparison is case-sensitive: "Panel" and "panel" may stand together.
        // Names further down the tree are not checked.
        var duplicate = nodes.GroupBy(n => n.Name).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null)
        {
            throw new TemplateFormatException($"{source}: two top-level objects are named \"{duplicate.Key}\".");
        }

        return nodes;
    }

    public static IReadOnlyList<TemplateNode> ParseScene(string json, string source) => ParseScene(Encoding.UTF8.GetBytes(json), source);

    public static byte[] WriteTemplate(TemplateNode node) => WriteWith(w => WriteNode(w, node));

    /// <summary>
    /// Names are not compared here, while ParseScene rejects equal top-level names, so the caller
    /// has to pass distinct ones for the result to be readable.
    /// </summary>
    public static byte[] WriteScene(IEnumerable<TemplateNode> roots) => WriteWith(w =>
    {
        w.WriteStartObject();
        w.WriteStartArray("objects");
        foreach (var node in roots)
        {
            WriteNode(w, node);
        }

        w.WriteEndArray();
        w.WriteEndObject();
    });

    private static JsonDocument Parse(ReadOnlySpan<byte> utf8, string source)
    {
        // A UTF-8 byte order mark is cut off first, since the JSON parser treats it as invalid
        // input.
        if (utf8.StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }))
        {
            utf8 = utf8[3..];
        }

        try
        {
            // The document keeps reading from its buffer until it is disposed, so it gets an array
            // of its own instead of the caller's span.
            return JsonDocument.Parse(utf8.ToArray(), s_readOptions);
        }
        catch (JsonException ex)
        {
            throw new TemplateFormatException($"{source}: not valid JSON ({ex.Message})", ex);
        }
    }

    /// <summary>
    /// Reads one node and, by recursion, everything below it. The parent path is empty for a
    /// top-level node and serves only the error messages.
    /// </summary>
    private static TemplateNode ReadNode(JsonElement e, string source, string parentPath)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateFormatException($"{source}: an object below \"{parentPath}\" is not a JSON object.");
        }

        // A "name" of another kind, such as a number, becomes null here and is refused together
        // with a missing or empty one.
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : null;
        // The slash separates names in reference paths, so a name that contains one could never be
        // found by path.
        if (string.IsNullOrEmpty(name) || name.Contains('/'))
        {
            throw new TemplateFormatException($"{source}: an object below \"{parentPath}\" needs a \"name\" without \"/\".");
        }

        // Grows by one name per level: "Button" below "Panel" gives "Panel/Button".
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        var active = !e.TryGetProperty("active", out var a) || a.ValueKind != JsonValueKind.False;
        // The line above takes anything but false as active; this test then refuses values such as
        // 0, "no" or null, so only a missing flag falls back to true.
        if (e.TryGetProperty("active", out a) && a.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            throw new TemplateFormatException($"{source}: {path}: \"active\" must be true or false.");
        }

        // A missing tag and one that is not a string both read as empty, without an error.
        var tag = e.TryGetProperty("tag", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : string.Empty;
        var components = new List<ComponentData>();
        if (e.TryGetProperty("components", out var cs))
        {
            if (cs.ValueKind != JsonValueKind.Array)
            {
                throw new TemplateFormatException($"{source}: {path}: \"components\" must be a list.");
            }

            foreach (var c in cs.EnumerateArray())
            {
                components.Add(ReadComponent(c, source, path));
            }
        }

        var children = new List<TemplateNode>();
        if (e.TryGetProperty("children", out var ch))
        {
            if (ch.ValueKind != JsonValueKind.Array)
            {
                throw new TemplateFormatException($"{source}: {path}: \"children\" must be a list.");
            }

            foreach (var c in ch.EnumerateArray())
            {
                children.Add(ReadNode(c, source, path));
            }
        }

        return new TemplateNode(name, active, tag, components, children);
    }

    private static ComponentData ReadComponent(JsonElement c, string source, string path)
    {
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
            || string.IsNullOrWhiteSpace(type.GetString()))
        {
            throw new TemplateFormatException($"{source}: {path}: every component needs a \"type\" name.");
        }

        // Only a literal false disables the component; a missing flag or a value of another kind
        // leaves it enabled.
        var enabled = !c.TryGetProperty("enabled", out var en) || en.ValueKind != JsonValueKind.False;
        var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (c.TryGetProperty("fields", out var fs))
        {
            if (fs.ValueKind != JsonValueKind.Object)
            {
                throw new TemplateFormatException($"{source}: {path}: the \"fields\" of {type.GetString()} must be a JSON object.");
            }

            foreach (var f in fs.EnumerateObject())
            {
                // Assigning through the indexer lets the last of several equal field names win,
                // where Add would throw.
                fields[f.Name] = f.Value;
            }
        }

        return new ComponentData(type.GetString()!, fields, enabled);
    }

    /// <summary>
    /// Runs the given writing steps against a memory buffer and returns its bytes, without
    /// indentation.
    /// </summary>
    private static byte[] WriteWith(Action<Utf8JsonWriter> write)
    {
        var buffer = new MemoryStream();
        // The writer holds back output until it is flushed; disposing it at the end of this block
        // does that, so the buffer may be read only afterwards.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false }))
        {
            write(writer);
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// Members go out in a fixed order and only when they differ from the reader's defaults: an
    /// active node with no tag, components or children becomes just {"name":"Panel"}.
    /// </summary>
    private static void WriteNode(Utf8JsonWriter w, TemplateNode node)
    {
        w.WriteStartObject();
        w.WriteString("name", node.Name);
        if (!node.Active)
        {
            w.WriteBoolean("active", false);
        }

        if (node.Tag.Length > 0)
        {
            w.WriteString("tag", node.Tag);
        }

        if (node.Components.Count > 0)
        {
            w.WriteStartArray("components");
            foreach (var c in node.Components)
            {
                w.WriteStartObject();
                w.WriteString("type", c.TypeName);
                if (!c.Enabled)
                {
                    w.WriteBoolean("enabled", false);
                }

                if (c.FieldOrder.Count > 0)
                {
                    w.WriteStartObject("fields");
                    // FieldOrder decides the sequence, not the enumeration of Fields, so the
                    // output does not depend on how a dictionary happens to list its keys.
                    foreach (var name in c.FieldOrder)
                    {
                        w.WritePropertyName(name);
                        c.Fields[name].WriteTo(w);
                    }

                    w.WriteEndObject();
                }

                w.WriteEndObject();
            }

            w.WriteEndArray();
        }

        if (node.Children.Count > 0)
        {
            w.WriteStartArray("children");
            foreach (var child in node.Children)
            {
                // Children keep their list order, so reordering them changes the bytes.
                WriteNode(w, child);
            }

            w.WriteEndArray();
        }

        w.WriteEndObject();
    }
}
