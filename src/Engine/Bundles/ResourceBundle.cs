using System.Security.Cryptography;
using Engine.Assets;
using Engine.Scene;
using Formats.Bundles;

namespace Engine.Bundles;

/// <summary>
/// An open resource bundle. Opening reads the file once and deciphers it once under the process-wide content
/// key (small files in place, large ones straight out of a memory map); a missing, damaged, foreign or wrongly keyed file opens as none, never as
/// garbage. Objects are decoded when first read and stay valid after <see cref="Close"/>. Main thread only.
/// </summary>
public sealed class ResourceBundle
{
    private static readonly Dictionary<string, ResourceBundle> s_open = new(StringComparer.OrdinalIgnoreCase);
    private static byte[]? s_key;

    private readonly Dictionary<string, Entry> _entries;
    private readonly Dictionary<string, Asset?> _read = new(StringComparer.OrdinalIgnoreCase);
    private byte[]? _file;

    private ResourceBundle(string name, string? filePath, byte[] file, Dictionary<string, Entry> entries, IReadOnlyList<string> names)
    {
        Name = name;
        FilePath = filePath;
        _file = file;
        _entries = entries;
        ObjectNames = names;
    }

    public static bool HasContentKey => s_key is not null;

    /// <summary>Every bundle that is open now.</summary>
    public static IReadOnlyCollection<ResourceBundle> OpenBundles => s_open.Values.ToArray();

    /// <summary>The bundle's own name (its lower-cased path), as written into it.</summary>
    public string Name { get; }

    /// <summary>The file it was opened from, if any.</summary>
    public string? FilePath { get; }

    public bool IsOpen => _file is not null;

    /// <summary>The names of the objects in the bundle, in stored order.</summary>
    public IReadOnlyList<string> ObjectNames { get; }

    /// <summary>Sets the process-wide key bundles are deciphered with: 16 printable ASCII characters.</summary>
    public static void SetContentKey(string contentKey) => s_key = BundleFormat.KeyBytes(contentKey);

    /// <summary>True when <paramref name="bundle"/> denotes a bundle that is still open.</summary>
    public static bool IsOpenBundle(ResourceBundle? bundle) => bundle is { IsOpen: true };

    /// <summary>The open bundle named <paramref name="bundleName"/> (letter case ignored), or none.</summary>
    public static ResourceBundle? FindOpen(string bundleName) => s_open.TryGetValue(bundleName, out var b) ? b : null;

    /// <summary>A scene named <paramref name="sceneName"/> in any open bundle, or none.</summary>
    public static SceneAsset? FindOpenScene(string sceneName)
    {
        foreach (var bundle in s_open.Values)
        {
            if (bundle._entries.TryGetValue(sceneName, out var e) && e.Kind == BundleObjectKind.Scene)
            {
                return bundle.LoadObject(sceneName) as SceneAsset;
            }
        }

        return null;
    }

    public static ResourceBundle? Open(string path) => Open(path, out _);

    /// <summary>Opens the bundle file at <paramref name="path"/>; none (with the reason) when it cannot be.</summary>
    public static ResourceBundle? Open(string path, out string? problem)
    {
        try
        {
            var length = new FileInfo(path).Length;
            if (length >= MappedBundleFile.MinimumSize)
            {
                // One pass over the page cache: decipher out of the map into the one buffer the bundle keeps.
                if (s_key is null)
                {
                    problem = "no content key has been set";
                    return null;
                }

                var plain = MappedBundleFile.Decipher(path, s_key, out problem);
                return plain is null ? null : Register(plain, 0, plain.Length, path, out problem);
            }

            return FromFileBytes(File.ReadAllBytes(path), path, out problem);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = ex is FileNotFoundException or DirectoryNotFoundException ? "the file does not exist" : "the file cannot be read: " + ex.Message;
            return null;
        }
    }

    /// <summary>Opens a bundle from the bytes of a bundle file. The array is deciphered in place and kept.</summary>
    public static ResourceBundle? FromFileBytes(byte[] file, string? sourcePath, out string? problem)
    {
        var key = s_key;
        if (key is null)
        {
            problem = "no content key has been set";
            return null;
        }

        problem = BundleFormat.HeaderProblem(file);
        if (problem is not null)
        {
            return null;
        }

        var contentLength = file.Length - BundleFormat.HeaderSize - BundleFormat.TagSize;
        var content = file.AsSpan(BundleFormat.HeaderSize, contentLength);
        try
        {
            using var aes = new AesGcm(key, BundleFormat.TagSize);
            aes.Decrypt(
                file.AsSpan(5, BundleFormat.NonceSize),
                content,
                file.AsSpan(file.Length - BundleFormat.TagSize),
                content,
                BundleFormat.AssociatedData(file));
        }
        catch (AuthenticationTagMismatchException)
        {
            problem = BundleFormat.AuthenticationProblem;
            return null;
        }

        return Register(file, BundleFormat.HeaderSize, contentLength, sourcePath, out problem);
    }

    /// <summary>Closes every open bundle (objects already read stay valid).</summary>
    public static void CloseAll()
    {
        foreach (var bundle in s_open.Values.ToArray())
        {
            bundle.Close();
        }
    }

    /// <summary>Closes every bundle and forgets the key (tests, or a fresh start).</summary>
    public static void Reset()
    {
        CloseAll();
        s_key = null;
    }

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

    public T? LoadObject<T>(string objectName)
        where T : Asset => LoadObject(objectName) as T;

    /// <summary>Every object of the bundle, in stored order.</summary>
    public IReadOnlyList<Asset> LoadAllObjects() =>
        ObjectNames.Select(LoadObject).Where(a => a is not null).Select(a => a!).ToArray();

    /// <summary>Closes the bundle; objects read from it stay valid, nothing more can be read.</summary>
    public void Close()
    {
        _file = null;
        if (s_open.TryGetValue(Name, out var current) && ReferenceEquals(current, this))
        {
            s_open.Remove(Name);
        }
    }

    public override string ToString() => $"{Name}{(IsOpen ? string.Empty : " (closed)")}";

    private static ResourceBundle? Register(byte[] data, int start, int length, string? sourcePath, out string? problem)
    {
        ResourceBundle bundle;
        try
        {
            bundle = Index(data, start, length, sourcePath);
        }
        catch (InvalidDataException ex)
        {
            problem = "the bundle content is malformed: " + ex.Message;
            return null;
        }

        s_open[bundle.Name] = bundle;
        problem = null;
        return bundle;
    }

    private static ResourceBundle Index(byte[] file, int start, int contentLength, string? sourcePath)
    {
        var content = file.AsSpan(start, contentLength);
        var reader = new BundleBinary.Reader(content);
        var name = reader.ReadText();
        var count = reader.ReadCount();
        var entries = new Dictionary<string, Entry>(StringComparer.OrdinalIgnoreCase);
        var names = new List<string>(Math.Min(count, 4096));
        for (var i = 0; i < count; i++)
        {
            var kind = (BundleObjectKind)reader.ReadByte();
            var objectName = reader.ReadText();
            var (offset, length) = reader.ReadBlockRange();
            if (!Enum.IsDefined(kind) || !entries.TryAdd(objectName, new Entry(kind, objectName, start + offset, length)))
            {
                throw new InvalidDataException($"the object {objectName} is of an unknown kind or stored twice");
            }

            names.Add(objectName);
        }

        return new ResourceBundle(name, sourcePath, file, entries, names);
    }

    private Asset? Decode(Entry entry, ReadOnlyMemory<byte> data)
    {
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
                    SpriteAtlasRequests.Register(atlas);
                    return atlas;
                case BundleObjectKind.Manifest:
                    return DecodeManifest(data.Span);
                default:
                    return null;
            }
        }
        catch (Exception ex) when (ex is InvalidDataException or TemplateFormatException or ArgumentException)
        {
            if (EngineRuntime.HasCurrent)
            {
                EngineRuntime.Current.Log.Error($"The object {objectName} of the bundle {Name} cannot be read: {ex.Message}");
            }

            return null;
        }
    }

    private static Sprite DecodeSprite(string name, ReadOnlyMemory<byte> data)
    {
        var reader = new BundleBinary.Reader(data.Span);
        var w = reader.ReadCount();
        var h = reader.ReadCount();
        var tag = reader.ReadText();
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

            map[bundle] = deps;
        }

        return new BundleManifest(map);
    }

    private sealed record Entry(BundleObjectKind Kind, string Name, int Offset, int Length);
}
