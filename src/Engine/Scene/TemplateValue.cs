using System.Text.Json;

namespace Engine.Scene;

/// <summary>
/// The reference forms a field value can take in template and scene data:
/// <c>{"$ref": "Panel/Button"}</c> an object of the same tree (a path below the template's root; in a scene the
/// first name is a top-level object), bound as that object or, for a component-typed field, its component;
/// <c>{"$asset": "AppRes/UI/star.png"}</c> an asset by path (its bundle becomes a dependency);
/// <c>{"$atlas": "UI", "sprite": "star"}</c> a sprite of an atlas, bound when the atlas arrives.
/// </summary>
public static class TemplateValue
{
    public const string RefKey = "$ref";
    public const string AssetKey = "$asset";
    public const string AtlasKey = "$atlas";
    public const string SpriteKey = "sprite";

    public static string? ObjectRef(JsonElement value) => Member(value, RefKey);

    public static string? AssetRef(JsonElement value) => Member(value, AssetKey);

    public static (string Tag, string Sprite)? AtlasRef(JsonElement value) =>
        Member(value, AtlasKey) is { } tag ? (tag, Member(value, SpriteKey) ?? string.Empty) : null;

    /// <summary>Every reference inside a value, lists and nested objects included.</summary>
    public static IEnumerable<(string Kind, string Value, string? Sprite)> References(JsonElement value)
    {
        if (ObjectRef(value) is { } r)
        {
            yield return (RefKey, r, null);
        }
        else if (AssetRef(value) is { } a)
        {
            yield return (AssetKey, a, null);
        }
        else if (AtlasRef(value) is { } atlas)
        {
            yield return (AtlasKey, atlas.Tag, atlas.Sprite);
        }
        else if (value.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in value.EnumerateArray())
            {
                foreach (var found in References(item))
                {
                    yield return found;
                }
            }
        }
        else if (value.ValueKind == JsonValueKind.Object)
        {
            foreach (var member in value.EnumerateObject())
            {
                foreach (var found in References(member.Value))
                {
                    yield return found;
                }
            }
        }
    }

    private static string? Member(JsonElement value, string key) =>
        value.ValueKind == JsonValueKind.Object && value.TryGetProperty(key, out var m) && m.ValueKind == JsonValueKind.String
            ? m.GetString()
            : null;
}
