/*
 * Reads the objects of one deciphered bundle out of a single byte array. ResourceBundles calls
 * Index, which walks the content once and notes each object's kind and byte range without decoding
 * anything. LoadObject later looks up the range, has Decode turn it into an asset and remembers
 * the result, so repeated reads give the same instance. The array doubles as the open flag: Close
 * drops it and has the owner forget the bundle, after which LoadObject gives none even for objects
 * already read.
 */
using Engine.Assets;
using Engine.Scene;
using Formats.Bundles;

namespace Engine.Bundles;

/// <summary>
/// An open resource bundle of one runtime's <see cref="ResourceBundles"/>. Objects are decoded when first read
/// and stay valid after <see cref="Close"/>. Main thread only.
/// </summary>
public sealed class ResourceBundle
{
    private readonly ResourceBundles _owner;
    private readonly Dictionary<string, Entry> _entries;
    /// <summary>
    /// Holds failed reads too, as null, so a damaged object is decoded and reported once and not at
    /// every request.
    /// </summary>
    private readonly Dictionary<string, Asset?> _read = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Null once closed. Assets made from slices of this array keep it alive themselves, so
    /// dropping the reference here does not harm them.
    /// </summary>
    private byte[]? _file;

    private ResourceBundle(ResourceBundles owner, string name, string? filePath, byte[] file, Dictionary<string, Entry> entries, IReadOnlyList<string> names)
    {
        _owner = owner;
        Name = name;
        FilePath = filePath;
        _file = file;
        _entries = entries;
        ObjectNames = names;
    }

    /// <summary>The bundle's own name (its lower-cased path), as written into it.</summary>
    public string Name { get; }

    /// <summary>The file it was opened from, if any.</summary>
    public string? FilePath { get; }

    public bool IsOpen => _file is not null;

    /// <summary>The names of the objects in the bundle, in stored order.</summary>
    public IReadOnlyList<string> ObjectNames { get; }

    /// <summary>True when <paramref name="bundle"/> denotes a bundle that is still open.</summary>
    public static bool IsOpenBundle(ResourceBundle? bundle) => bundle is { IsOpen: true };

    /// <summary>
    /// Answered from the index alone, so it stays true after Close and for an object whose data
    /// turns out to be unreadable.
    /// </summary>
    public bool Contains(string objectName) => _entries.ContainsKey(objectName);

    /// <summary>The object named <paramref name="objectName"/> (letter case ignored); none when absent or the bundle is closed.</summary>
    public Asset? LoadObject(string objectName)
    {
        if (_read.TryGetValue(objectName, out var done))
        {
            return IsOpen ? done : null;
        }

        var file = _file;
        if (file is null || !_entries.TryGetValue(objectName, out var entry))
        {
            return null;
        }

        var asset = Decode(entry, new ReadOnlyMemory<byte>(file, entry.Offset, entry.Length));
        _read[objectName] = asset;
        return asset;
    }

    /// <summary>
    /// Gives none as well when the object exists but is of another type than T.
    /// </summary>
    public T? LoadObject<T>(string objectName)
        where T : Asset => LoadObject(objectName) as T;

    /// <summary>Every object of the bundle, in stored order.</summary>
    public IReadOnlyList<Asset> LoadAllObjects() =>
        ObjectNames.Select(LoadObject).Where(a => a is not null).Select(a => a!).ToArray();

    /// <summary>Closes the bundle; objects read from it stay valid, nothing more can be read.</summary>
    public void Close()
    {
        _file = null;
        // The owner removes the entry only if it still refers to this instance, so closing an
        // older bundle leaves a newer one of the same name registered.
        _owner.Forget(this);
    }

    public override string ToString() => $"{Name}{(IsOpen ? string.Empty : " (closed)")}";

    /// <summary>
    /// Checks the stored kind without decoding, which lets FindOpenScene pick the bundle before it
    /// loads anything.
    /// </summary>
    internal bool HoldsScene(string objectName) =>
        _entries.TryGetValue(objectName, out var e) && e.Kind == BundleObjectKind.Scene;

    internal static ResourceBundle Index(ResourceBundles owner, byte[] file, int start, int contentLength, string? sourcePath)
    {
        var content = file.AsSpan(start, contentLength);
        var reader = new BundleBinary.Reader(content);
        var name = reader.ReadText();
        var count = reader.ReadCount();
        var entries = new Dictionary<string, Entry>(StringComparer.OrdinalIgnoreCase);
        // The count comes from the file, so the reserved capacity is capped; a larger bundle
        // simply makes the list grow.
        var names = new List<string>(Math.Min(count, 4096));
        for (var i = 0; i < count; i++)
        {
            var kind = (BundleObjectKind)reader.ReadByte();
            var objectName = reader.ReadText();
            var (offset, length) = reader.ReadBlockRange();
            // Block offsets count from the start of the content, entries from the start of the
            // array: with start 16, a block at 40 is kept as 56. Names differing only in letter
            // case, such as Hero and hero, count as stored twice. The exception makes Register
            // refuse the whole bundle.
            if (!Enum.IsDefined(kind) || !entries.TryAdd(objectName, new Entry(kind, objectName, start + offset, length)))
            {
                throw new InvalidDataException($"the object {objectName} is of an unknown kind or stored twice");
            }

            names.Add(objectName);
        }

        return new ResourceBundle(owner, name, sourcePath, file, entries, names);
    }

    private Asset? Decode(Entry entry, ReadOnlyMemory<byte> data)
    {
        // The stored spelling names the asset, whatever letter case the caller asked with.
        var objectName = entry.Name;
        try
        {
            switch (entry.Kind)
            {
                case BundleObjectKind.Template:
                    return new ObjectTemplate(objectName, TemplateJson.ParseTemplate(data.Span, $"{Name}/{objectName}"));
                case BundleObjectKind.Scene:
                    return new SceneAsset(objectName, TemplateJson.ParseScene(data.Span, $"{Name}/{objectName}"));
                case BundleObjectKind.Sprite:
                    return DecodeSprite(objectName, data);
                case BundleObjectKind.TextAsset:
                    return new TextAsset(objectName, data);
                case BundleObjectKind.Font:
                    return new FontAsset(objectName, data);
                case BundleObjectKind.SpriteAtlas:
                    var atlas = DecodeAtlas(data);
                    // Runs at the first read only, since LoadObject keeps the atlas; until then
                    // the owner's Atlases do not learn of it from this bundle.
                    _owner.Atlases.Register(atlas);
                    return atlas;
                case BundleObjectKind.Manifest:
                    return DecodeManifest(data.Span);
                case BundleObjectKind.SoundClip:
                    var (format, start) = SoundPayload.Decode(data.Span);
                    // The payload begins with the format; start is where the encoded sound itself
                    // begins.
                    return SoundClip.FromEncoded(objectName, format, data[start..]);
                default:
                    return null;
            }
        }
        catch (Exception ex) when (ex is InvalidDataException or TemplateFormatException or ArgumentException)
        {
            _owner.ReportUnreadable($"The object {objectName} of the bundle {Name} cannot be read: {ex.Message}");
            return null;
        }
    }

    private static Sprite DecodeSprite(string name, ReadOnlyMemory<byte> data)
    {
        var reader = new BundleBinary.Reader(data.Span);
        var w = reader.ReadCount();
        var h = reader.ReadCount();
        var tag = reader.ReadText();
        // Whatever follows the three header fields is the image, so data must end exactly where
        // the sprite does.
        return new Sprite(name, data[reader.Position..], w, h, tag);
    }

    private static SpriteAtlas DecodeAtlas(ReadOnlyMemory<byte> data)
    {
        var reader = new BundleBinary.Reader(data.Span);
        var tag = reader.ReadText();
        var count = reader.ReadCount();
        var sprites = new List<Sprite>();
        for (var i = 0; i < count; i++)
        {
            var name = reader.ReadText();
            var (offset, length) = reader.ReadBlockRange();
            // The range is relative to the atlas data, not to the bundle's array, hence the slice
            // of data. Each slice is a complete sprite payload, the same as for a sprite stored on
            // its own.
            sprites.Add(DecodeSprite(name, data.Slice(offset, length)));
        }

        return new SpriteAtlas(tag, sprites);
    }

    private static BundleManifest DecodeManifest(ReadOnlySpan<byte> data)
    {
        var reader = new BundleBinary.Reader(data);
        var count = reader.ReadCount();
        var map = new Dictionary<string, IReadOnlyList<string>>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < count; i++)
        {
            var bundle = reader.ReadText();
            var depCount = reader.ReadCount();
            var deps = new string[depCount];
            for (var d = 0; d < depCount; d++)
            {
                deps[d] = reader.ReadText();
            }

            // A bundle listed twice, letter case ignored, keeps its last list of dependencies.
            map[bundle] = deps;
        }

        return new BundleManifest(map);
    }

    private sealed record Entry(BundleObjectKind Kind, string Name, int Offset, int Length);
}
