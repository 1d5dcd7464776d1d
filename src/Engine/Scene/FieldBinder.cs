/*
 * Converts the JSON field values of one component's template data to .NET types and writes them by
 * reflection. Bind takes the names in written order, finds each member in a per-type map and hands
 * value and declared type to Convert, which recurses through ConvertList and ConvertRecord. A
 * misfit at any depth is thrown up to Bind, so one bad list element costs the whole member, but
 * not the fields after it. Sprites from an atlas bypass Convert: they are set in a callback once
 * the atlas request is answered.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Engine.Assets;
using Engine.UI;

namespace Engine.Scene;

/// <summary>
/// Sets component members from template data: public fields, settable properties (init ones included) and
/// non-public fields marked <see cref="SceneFieldAttribute"/>. A value that does not fit is logged as a
/// warning naming the object and member, and the member keeps its initial value.
/// </summary>
internal static class FieldBinder
{
    /// <summary>
    /// Shared by all callers, hence concurrent. GetOrAdd may build a map twice under a race, which
    /// is harmless because maps are only read once stored.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MemberInfo>> s_members = new();

    /// <summary>
    /// Object references are resolved on the spot through the context, so the objects they name
    /// must be findable there before this is called.
    /// </summary>
    public static void Bind(Component component, ComponentData data, BindContext ctx, string objectPath)
    {
        var members = MembersOf(component.GetType());
        foreach (var name in data.FieldOrder)
        {
            var where = $"{ctx.Source}: {objectPath}: {component.GetType().Name}.{name}";
            if (!members.TryGetValue(name, out var member))
            {
                ctx.Runtime.Log.Warning($"{where}: no such field or settable property.");
                continue;
            }

            // The indexer cannot miss, as FieldOrder and Fields come from the same keys. Those
            // keys are case-sensitive but member lookup is not, so "speed" and "Speed" both write
            // one member and the later wins.
            var value = data.Fields[name];
            var type = MemberType(member);
            try
            {
                if (TemplateValue.AtlasRef(value) is { } atlasRef && typeof(Sprite).IsAssignableFrom(type))
                {
                    BindAtlasSprite(component, member, atlasRef.Tag, atlasRef.Sprite, ctx, where);
                    continue;
                }

                // Conversion finishes before the write, so a value that fails to convert leaves
                // the member untouched.
                SetMember(member, component, Convert(value, type, ctx));
            }
            catch (FieldValueException ex)
            {
                ctx.Runtime.Log.Warning($"{where}: {ex.Message}");
            }
            catch (Exception ex) when (ex is ArgumentException or TargetInvocationException or InvalidOperationException or FormatException or OverflowException)
            {
                // Reflection wraps what a setter or constructor throws, so the inner message is
                // the telling one. Other exceptions here come from conversion, such as 1.5 read as
                // an integer (format) or 300 put in a byte (overflow).
                ctx.Runtime.Log.Warning($"{where}: {(ex is TargetInvocationException t ? t.InnerException?.Message : ex.Message)}");
            }
        }
    }

    /// <summary>
    /// References are tested before the target type, so that a value recognised as one is resolved
    /// instead of being read as plain data.
    /// </summary>
    internal static object? Convert(JsonElement v, Type t, BindContext ctx)
    {
        var underlying = Nullable.GetUnderlyingType(t);
        if (v.ValueKind == JsonValueKind.Null)
        {
            // An explicit null overwrites the initial value: an int becomes 0, while an int? or a
            // string becomes null.
            return t.IsValueType && underlying is null ? Activator.CreateInstance(t) : null;
        }

        t = underlying ?? t;
        if (TemplateValue.ObjectRef(v) is { } path)
        {
            return ObjectReference(path, t, ctx);
        }

        if (TemplateValue.AssetRef(v) is { } assetPath)
        {
            var asset = ctx.Assets.FindAsset(assetPath) ?? throw new FieldValueException($"the asset {assetPath} is not loaded.");
            return t.IsInstanceOfType(asset) ? asset : throw new FieldValueException($"the asset {assetPath} is a {asset.GetType().Name}, not a {t.Name}.");
        }

        if (TemplateValue.AtlasRef(v) is not null)
        {
            // Bind has already taken atlas references meant directly for a Sprite member, so this
            // catches other targets and also references nested in a list or record.
            throw new FieldValueException("an atlas sprite can only be bound to a Sprite field.");
        }

        if (t == typeof(string))
        {
            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Mismatch(v, t);
        }

        if (t == typeof(bool))
        {
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Mismatch(v, t);
        }

        if (t.IsEnum)
        {
            // Names match regardless of case and an unknown name falls through to the mismatch. A
            // number is not checked against the defined members.
            return v.ValueKind switch
            {
                JsonValueKind.String when Enum.TryParse(t, v.GetString(), ignoreCase: true, out var e) => e,
                JsonValueKind.Number => Enum.ToObject(t, v.GetInt64()),
                _ => throw Mismatch(v, t),
            };
        }

        if (t.IsPrimitive || t == typeof(decimal))
        {
            if (v.ValueKind != JsonValueKind.Number)
            {
                throw Mismatch(v, t);
            }

            // Smaller integers are read as a long and then narrowed with a range check, so 300 for
            // a byte throws rather than wraps.
            return Type.GetTypeCode(t) switch
            {
                TypeCode.Single => (float)v.GetDouble(),
                TypeCode.Double => v.GetDouble(),
                TypeCode.Decimal => v.GetDecimal(),
                TypeCode.Int64 => v.GetInt64(),
                TypeCode.UInt64 => v.GetUInt64(),
                _ => System.Convert.ChangeType(v.GetInt64(), t, CultureInfo.InvariantCulture),
            };
        }

        if (t == typeof(GuiColor) && v.ValueKind == JsonValueKind.String)
        {
            return ParseColor(v.GetString()!);
        }

        if (v.ValueKind == JsonValueKind.Array)
        {
            return ConvertList(v, t, ctx);
        }

        if (v.ValueKind == JsonValueKind.Object && t != typeof(object) && !t.IsAbstract && !t.IsInterface)
        {
            return ConvertRecord(v, t, ctx);
        }

        // With no declared type to follow, the JSON kind decides: 3 arrives as the double 3.0, not
        // as an int.
        if (t == typeof(object))
        {
            return v.ValueKind switch
            {
                JsonValueKind.String => v.GetString(),
                JsonValueKind.Number => v.GetDouble(),
                JsonValueKind.True or JsonValueKind.False => v.GetBoolean(),
                _ => throw Mismatch(v, t),
            };
        }

        throw Mismatch(v, t);
    }

    internal static GuiColor ParseColor(string text)
    {
        var hex = text.StartsWith('#') ? text[1..] : text;
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgba))
        {
            throw new FieldValueException($"\"{text}\" is not a colour (#RRGGBB or #RRGGBBAA).");
        }

        if (hex.Length == 6)
        {
            // Six digits carry no alpha, so an opaque one is appended: FF8000 becomes FF8000FF,
            // which yields red 1, green 128/255, blue 0 and alpha 1.
            rgba = (rgba << 8) | 0xFF;
        }

        return new GuiColor(((rgba >> 24) & 0xFF) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);
    }

    private static void BindAtlasSprite(Component component, MemberInfo member, string tag, string spriteName, BindContext ctx, string where)
    {
        // Nothing here relies on the answer arriving before Bind returns, so the callback does its
        // own logging with the captured location.
        ctx.Runtime.Atlases.Request(tag, atlas =>
        {
            // The component may be destroyed between request and answer; the sprite is then
            // dropped without a warning.
            if (component.IsDestroyed)
            {
                return;
            }

            var sprite = atlas?.GetSprite(spriteName);
            if (sprite is null)
            {
                ctx.Runtime.Log.Warning(atlas is null
                    ? $"{where}: the atlas {tag} could not be loaded."
                    : $"{where}: the atlas {tag} has no sprite {spriteName}.");
                return;
            }

            SetMember(member, component, sprite);
        });
    }

    private static object? ObjectReference(string path, Type t, BindContext ctx)
    {
        var target = ctx.FindObject(path) ?? throw new FieldValueException($"no object at \"{path}\" in this tree.");
        // Tested first, so a member typed as object receives the scene object itself and not one
        // of its components.
        if (t.IsAssignableFrom(typeof(SceneObject)))
        {
            return target;
        }

        if (typeof(Component).IsAssignableFrom(t))
        {
            return target.GetComponent(t) ?? throw new FieldValueException($"the object \"{path}\" has no {t.Name}.");
        }

        throw new FieldValueException($"an object reference cannot go into a {t.Name}.");
    }

    private static object ConvertList(JsonElement v, Type t, BindContext ctx)
    {
        // Besides arrays, this accepts List<T> and the one-argument generic interfaces it
        // implements, such as IReadOnlyList<T>; a HashSet<T> is a mismatch.
        Type element;
        if (t.IsArray)
        {
            element = t.GetElementType()!;
        }
        else if (t.IsGenericType && t.GetGenericArguments().Length == 1 && t.IsAssignableFrom(typeof(List<>).MakeGenericType(t.GetGenericArguments()[0])))
        {
            element = t.GetGenericArguments()[0];
        }
        else
        {
            throw Mismatch(v, t);
        }

        // Arrays are gathered in a list too and copied at the end. For an int[], [1, null, 3]
        // gives 1, 0, 3, since each element follows the null rule of Convert.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        foreach (var item in v.EnumerateArray())
        {
            list.Add(Convert(item, element, ctx));
        }

        if (!t.IsArray)
        {
            return list;
        }

        var array = Array.CreateInstance(element, list.Count);
        list.CopyTo(array, 0);
        return array;
    }

    private static object ConvertRecord(JsonElement v, Type t, BindContext ctx)
    {
        // Must stay typed as object: a struct is boxed here and the writes below go into that box,
        // whereas a typed local would give SetMember a copy to change.
        object instance;
        if (t.IsValueType)
        {
            instance = Activator.CreateInstance(t)!;
        }
        else if (t.GetConstructor(Type.EmptyTypes) is { } ctor)
        {
            instance = ctor.Invoke(null);
        }
        else
        {
            throw new FieldValueException($"a {t.Name} cannot be made from data (it has no parameterless constructor).");
        }

        var members = MembersOf(t);
        foreach (var property in v.EnumerateObject())
        {
            if (!members.TryGetValue(property.Name, out var member))
            {
                // Stricter than Bind, which skips an unknown name and goes on: here it abandons
                // the whole record.
                throw new FieldValueException($"a {t.Name} has no member \"{property.Name}\".");
            }

            SetMember(member, instance, Convert(property.Value, MemberType(member), ctx));
        }

        return instance;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions.
    /// The quoted JSON is cut to 60 characters to keep the log line short.
    /// </summary>
    private static FieldValueException Mismatch(JsonElement v, Type t)
    {
        var text = v.GetRawText();
        return new FieldValueException($"cannot read {(text.Length > 60 ? text[..60] + "..." : text)} as {t.Name}.");
    }

    /// <summary>
    /// The cast holds because MembersOf stores only fields and properties.
    /// </summary>
    private static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    private static void SetMember(MemberInfo m, object target, object? value)
    {
        if (m is FieldInfo f)
        {
            f.SetValue(target, value);
        }
        else
        {
            ((PropertyInfo)m).SetValue(target, value);
        }
    }

    /// <summary>
    /// The walk stops before Component, so members declared there cannot be set from data.
    /// </summary>
    private static Dictionary<string, MemberInfo> MembersOf(Type type) => s_members.GetOrAdd(type, static t =>
    {
        var map = new Dictionary<string, MemberInfo>(StringComparer.OrdinalIgnoreCase);

        // Most derived first, so a member that hides a base one wins. Names match regardless of case.
        for (var level = t; level is not null && level != typeof(object) && level != typeof(Component); level = level.BaseType)
        {
            // DeclaredOnly keeps each level to its own members; asking every level also finds
            // marked private fields of base classes, which reflection does not report on a derived
            // type.
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var f in level.GetFields(flags))
            {
                if ((f.IsPublic || f.IsDefined(typeof(SceneFieldAttribute), true)) && !f.IsInitOnly && !f.IsLiteral)
                {
                    // TryAdd keeps the first entry, so on one level a field beats a property whose
                    // name differs only in case.
                    map.TryAdd(f.Name, f);
                }
            }

            foreach (var p in level.GetProperties(flags))
            {
                // Indexers are left out because SetMember supplies no index.
                if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
                {
                    map.TryAdd(p.Name, p);
                }
            }
        }

        return map;
    });
}
