/*
 * Turns one content item into a CompiledAsset: a bundle entry plus the names of the bundles it
 * depends on. Compile picks the path by kind; templates and scenes are parsed, then CheckTree
 * walks their nodes and hands each reference it finds to CheckReference. That looks targets up in
 * the index built by the constructor and loads an atlas on demand, so items may be compiled in any
 * order. Bad content ends in a PublishException carrying an item's path, at the first problem
 * found. Atlases and sprites are cached per instance in plain dictionaries without locking, so one
 * instance must not compile on several threads at once.
 */
using System.Text.Json;
using Engine.Assets;
using Engine.Bundles;
using Engine.Scene;
using Formats.Bundles;
using StbImageSharp;

namespace Publisher.Bundling;

/// <summary>
/// Reads and checks each asset and turns it into a bundle entry: templates and scenes must name component
/// types that exist, and refer only to objects of their own tree and to assets of the build; images must
/// decode; atlases must list sprites of the build. Asset references become bundle dependencies.
/// </summary>
public sealed class AssetCompiler
{
    /// <summary>
    /// Joined with a reference's atlas name to form the lookup path: "Main" gives
    /// "AppRes/Altas/Main.spriteatlas". The spelling must match the content paths exactly as they
    /// stand.
    /// </summary>
    public const string AtlasFolder = "AppRes/Altas/";

    private readonly Dictionary<string, ContentItem> _byBundle;
    private readonly TypeCatalog _types;
    /// <summary>
    /// Filled only after an atlas has passed its checks, so a failed one is checked again, and
    /// refused again, on the next request.
    /// </summary>
    private readonly Dictionary<string, SpriteAtlas> _atlases = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds sprites without an atlas tag; LoadSprite makes tagged copies from them.
    /// </summary>
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public AssetCompiler(IEnumerable<ContentItem> items, TypeCatalog types)
    {
        // ToDictionary throws an ArgumentException when two items share a bundle name, so names
        // must be unique before they get here.
        _byBundle = items.ToDictionary(i => i.BundleName, StringComparer.Ordinal);
        _types = types;
    }

    /// <summary>
    /// A kind without an arm of its own becomes a text entry of the file's raw bytes, so a new kind
    /// that needs checking must get an arm. A game font throws InvalidOperationException rather
    /// than PublishException, because it means a wrong call and not bad content.
    /// </summary>
    public CompiledAsset Compile(ContentItem item) => item.Kind switch
    {
        ContentKind.GameFont => throw new InvalidOperationException($"{item.Path}: game fonts are cut by the font step, after every other asset is checked."),
        ContentKind.Template => CompileTemplate(item),
        ContentKind.Scene => CompileScene(item),
        ContentKind.Sprite => new CompiledAsset(item, BundleEntry.ForSprite(LoadSprite(item, null)), Array.Empty<string>()),
        ContentKind.Atlas => new CompiledAsset(item, BundleEntry.ForAtlas(LoadAtlas(item)), Array.Empty<string>()),
        ContentKind.Font => new CompiledAsset(item, BundleEntry.ForFont(item.ObjectName, Read(item)), Array.Empty<string>()),
        ContentKind.Sound => new CompiledAsset(item, BundleEntry.ForSound(LoadSound(item)), Array.Empty<string>()),
        _ => new CompiledAsset(item, BundleEntry.ForText(item.ObjectName, Read(item)), Array.Empty<string>()),
    };

    /// <summary>The scene of a scene item, for the package's launch scene.</summary>
    public IReadOnlyList<TemplateNode> ReadScene(ContentItem item) => Parse(item, () => TemplateJson.ParseScene(Read(item), item.Path));

    private CompiledAsset CompileTemplate(ContentItem item)
    {
        var root = Parse(item, () => TemplateJson.ParseTemplate(Read(item), item.Path));
        // The sorted set drops repeats and fixes the order, so the dependency list does not depend
        // on where the references sit in the tree.
        var deps = new SortedSet<string>(StringComparer.Ordinal);
        // Object paths in a template start below the root, so the root's own name is not part of
        // them; in a scene it is.
        CheckTree(item, new[] { root }, path => root.FindChild(path) is not null, deps);
        return new CompiledAsset(item, BundleEntry.ForTemplate(item.ObjectName, root), deps.ToArray());
    }

    private CompiledAsset CompileScene(ContentItem item)
    {
        var roots = ReadScene(item);
        var deps = new SortedSet<string>(StringComparer.Ordinal);
        // The first segment picks the root and the rest is searched below it: "Canvas/Panel/Title"
        // splits into "Canvas" and "Panel/Title". A path of one segment needs only the root
        // itself. Of several roots with the same name, the first is searched.
        CheckTree(item, roots, path =>
        {
            var parts = path.Split('/', 2);
            var top = roots.FirstOrDefault(r => r.Name == parts[0]);
            return top is not null && (parts.Length == 1 || top.FindChild(parts[1]) is not null);
        }, deps);
        return new CompiledAsset(item, BundleEntry.ForScene(item.ObjectName, roots), deps.ToArray());
    }

    /// <summary>
    /// Results come back only through deps, which CheckReference fills; returning normally means
    /// that the whole tree passed.
    /// </summary>
    private void CheckTree(ContentItem item, IEnumerable<TemplateNode> roots, Func<string, bool> objectExists, SortedSet<string> deps)
    {
        foreach (var root in roots)
        {
            foreach (var (relative, node) in root.SelfAndDescendants())
            {
                // The relative path is empty for the root itself, which would otherwise be
                // reported with a trailing slash.
                var where = relative.Length == 0 ? root.Name : root.Name + "/" + relative;
                foreach (var component in node.Components)
                {
                    if (_types.ComponentProblem(component.TypeName) is { } problem)
                    {
                        throw new PublishException(item.Path, $"{where}: {problem}.");
                    }

                    foreach (var (field, value) in component.FieldOrder.Select(f => (f, component.Fields[f])))
                    {
                        foreach (var (kind, target, sprite) in TemplateValue.References(value))
                        {
                            CheckReference(item, $"{where}: {component.TypeName}.{field}", kind, target, sprite, objectExists, deps);
                        }
                    }
                }
            }
        }
    }

    private void CheckReference(ContentItem item, string where, string kind, string target, string? sprite, Func<string, bool> objectExists, SortedSet<string> deps)
    {
        switch (kind)
        {
            // The guard lets only a missing object in; a reference to an existing one matches no
            // case and passes silently.
            case TemplateValue.RefKey when !objectExists(target):
                throw new PublishException(item.Path, $"{where} refers to the object \"{target}\", which is not in this tree.");
            case TemplateValue.AssetKey:
                if (!_byBundle.TryGetValue(AssetPath.BundleName(target), out var asset))
                {
                    throw new PublishException(item.Path, $"{where} references the missing asset {target}.");
                }

                deps.Add(asset.BundleName);
                break;
            // An atlas reference is checked but adds nothing to deps; only asset references do.
            case TemplateValue.AtlasKey:
                var atlasPath = AtlasFolder + target + ".spriteatlas";
                if (!_byBundle.TryGetValue(AssetPath.BundleName(atlasPath), out var atlasItem) || atlasItem.Kind != ContentKind.Atlas)
                {
                    throw new PublishException(item.Path, $"{where} references the atlas {target}, but there is no {atlasPath}.");
                }

                // Loading runs the full check of the atlas, so compiling a template can fail with
                // the path of the atlas or of one of its sprites. All is true for an empty list,
                // so an atlas without sprites is refused here too.
                if (LoadAtlas(atlasItem).Sprites.All(s => s.Name != sprite))
                {
                    throw new PublishException(item.Path, $"{where} references the sprite \"{sprite}\", which the atlas {target} does not hold.");
                }

                break;
        }
    }

    private SpriteAtlas LoadAtlas(ContentItem item)
    {
        if (_atlases.TryGetValue(item.BundleName, out var done))
        {
            return done;
        }

        string tag = item.ObjectName;
        var spritePaths = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(Read(item), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                throw new PublishException(item.Path, "an atlas must be a JSON object with a \"sprites\" list of sprite paths.");
            }

            // The tag is optional, but when present it must equal the object name exactly, case
            // included.
            if (root.TryGetProperty("tag", out var t) && t.GetString() != tag)
            {
                throw new PublishException(item.Path, $"the atlas tag \"{t.GetString()}\" must equal its file name \"{tag}\" (atlases are requested by tag).");
            }

            // AddRange runs the query here, while the document is still open; a lazy sequence used
            // after the try block would read a disposed document.
            spritePaths.AddRange(list.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new PublishException(item.Path, "every sprite of an atlas is a path text.")));
        }
        catch (JsonException ex)
        {
            throw new PublishException(item.Path, "not valid JSON: " + ex.Message, ex);
        }

        var sprites = new List<Sprite>();
        foreach (var path in spritePaths)
        {
            if (!_byBundle.TryGetValue(AssetPath.BundleName(path), out var spriteItem) || spriteItem.Kind != ContentKind.Sprite)
            {
                throw new PublishException(item.Path, $"the atlas lists the missing sprite {path}.");
            }

            // CheckReference finds a sprite by name alone, so a second one of that name could not
            // be told apart. Listing the same path twice is refused as well.
            if (sprites.Any(s => s.Name == spriteItem.ObjectName))
            {
                throw new PublishException(item.Path, $"the atlas holds two sprites named {spriteItem.ObjectName}.");
            }

            sprites.Add(LoadSprite(spriteItem, tag));
        }

        var atlas = new SpriteAtlas(tag, sprites);
        _atlases[item.BundleName] = atlas;
        return atlas;
    }

    private Sprite LoadSprite(ContentItem item, string? atlasTag)
    {
        if (!_sprites.TryGetValue(item.BundleName, out var sprite))
        {
            var bytes = Read(item);
            // Checked before decoding because the decoder also accepts other formats, such as
            // JPEG, which would otherwise pass.
            if (Sprite.ReadPngSize(bytes) is null)
            {
                throw new PublishException(item.Path, "unreadable image: not a PNG file.");
            }

            try
            {
                // The full decode proves the pixel data readable and gives the size; the sprite
                // keeps the file's encoded bytes, not the decoded pixels.
                var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
                sprite = new Sprite(item.ObjectName, bytes, image.Width, image.Height);
            }
            catch (Exception ex) when (ex is not PublishException)
            {
                throw new PublishException(item.Path, "unreadable image: " + ex.Message, ex);
            }

            _sprites[item.BundleName] = sprite;
        }

        // A tagged request gets a new Sprite, so the cached one stays untagged and can serve its
        // own bundle entry or another atlas.
        return atlasTag is null ? sprite : new Sprite(sprite.Name, sprite.ImageData, sprite.Width, sprite.Height, atlasTag);
    }

    // Checked the way the player reads it, so a clip that would not play is refused here, with its path.
    private static SoundClip LoadSound(ContentItem item)
    {
        var format = SoundClip.FormatOfExtension(Path.GetExtension(item.Path))
            ?? throw new InvalidOperationException($"{item.Path}: not a sound clip's extension.");
        try
        {
            return SoundClip.FromEncoded(item.ObjectName, format, Read(item));
        }
        catch (InvalidDataException ex)
        {
            // The item's path is passed separately, so the clip's own prefix is cut: "Sound clip
            // click: bad header" becomes "unreadable sound: bad header".
            var prefix = $"Sound clip {item.ObjectName}: ";
            throw new PublishException(item.Path, "unreadable sound: " + (ex.Message.StartsWith(prefix, StringComparison.Ordinal) ? ex.Message[prefix.Length..] : ex.Message), ex);
        }
    }

    /// <summary>
    /// Turns a format error into a PublishException, without a leading item path that would repeat
    /// the one passed along. The delegates also read the file, and a PublishException from Read
    /// passes through unchanged.
    /// </summary>
    private static T Parse<T>(ContentItem item, Func<T> parse)
    {
        try
        {
            return parse();
        }
        catch (TemplateFormatException ex)
        {
            var prefix = item.Path + ": ";
            throw new PublishException(item.Path, ex.Message.StartsWith(prefix, StringComparison.Ordinal) ? ex.Message[prefix.Length..] : ex.Message, ex);
        }
    }

    private static byte[] Read(ContentItem item)
    {
        try
        {
            // Only I/O and access errors are turned into a PublishException; anything else goes up
            // as it is.
            return File.ReadAllBytes(item.SourceFile);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PublishException(item.Path, "cannot be read: " + ex.Message, ex);
        }
    }
}
