using Formats.Bundles;
using Engine.Assets;
using Engine.Log;
using Engine.Scene;

namespace Engine.Bundles;

/// <summary>
/// The resource bundles one runtime has open, and the content key they are deciphered with. Opening reads the
/// file once and deciphers it once (small files in place, large ones straight out of a memory map); a missing,
/// damaged, foreign or wrongly keyed file opens as none, never as garbage. Main thread only.
/// </summary>
public sealed class ResourceBundles
{
    private readonly Dictionary<string, ResourceBundle> _open = new(StringComparer.OrdinalIgnoreCase);
    private readonly EngineLog _log;
    private byte[]? _key;

    public ResourceBundles(EngineLog log, SpriteAtlasRequests atlases)
    {
        _log = log;
        Atlases = atlases;
        Assets = new OpenBundleAssets(this);
    }

    public bool HasContentKey => _key is not null;

    /// <summary>Every bundle that is open now.</summary>
    public IReadOnlyCollection<ResourceBundle> OpenBundles => _open.Values.ToArray();

    /// <summary>Asset references answered from these open bundles.</summary>
    public IAssetSource Assets { get; }

    /// <summary>Where atlases read from a bundle become known.</summary>
    internal SpriteAtlasRequests Atlases { get; }

    /// <summary>Sets the key bundles are deciphered with: 16 printable ASCII characters.</summary>
    public void SetContentKey(string contentKey) => _key = BundleFormat.KeyBytes(contentKey);

    /// <summary>The open bundle named <paramref name="bundleName"/> (letter case ignored), or none.</summary>
    public ResourceBundle? FindOpen(string bundleName) => _open.TryGetValue(bundleName, out var b) ? b : null;

    /// <summary>A scene named <paramref name="sceneName"/> in any open bundle, or none.</summary>
    public SceneAsset? FindOpenScene(string sceneName)
    {
        foreach (var bundle in _open.Values)
        {
            if (bundle.HoldsScene(sceneName))
            {
                return bundle.LoadObject(sceneName) as SceneAsset;
            }
        }

        return null;
    }

    public ResourceBundle? Open(string path) => Open(path, out _);

    /// <summary>Opens the bundle file at <paramref name="path"/>; none (with the reason) when it cannot be.</summary>
    public ResourceBundle? Open(string path, out string? problem)
    {
        try
        {
            var length = new FileInfo(path).Length;
            if (length >= MappedBundleFile.MinimumSize)
            {
                // One pass over the page cache: decipher out of the map into the one buffer the bundle keeps.
                if (_key is null)
                {
                    problem = "no content key has been set";
                    return null;
                }

                var plain = MappedBundleFile.Decipher(path, _key, out problem);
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

    /// <summary>Opens a bundle from the bytes of a bundle file. The array may be deciphered in place and kept.</summary>
    public ResourceBundle? FromFileBytes(byte[] file, string? sourcePath, out string? problem)
    {
        var key = _key;
        if (key is null)
        {
            problem = "no content key has been set";
            return null;
        }

        // Format 1 is deciphered in place; format 2 is decompressed into the one buffer the bundle keeps.
        return BundleFile.TryOpen(file, key, out var data, out var start, out var length, out problem)
            ? Register(data, start, length, sourcePath, out problem)
            : null;
    }

    /// <summary>Closes every open bundle (objects already read stay valid).</summary>
    public void CloseAll()
    {
        foreach (var bundle in _open.Values.ToArray())
        {
            bundle.Close();
        }
    }

    /// <summary>Closes every bundle and forgets the key (a fresh start).</summary>
    public void Reset()
    {
        CloseAll();
        _key = null;
    }

    internal void Forget(ResourceBundle bundle)
    {
        if (_open.TryGetValue(bundle.Name, out var current) && ReferenceEquals(current, bundle))
        {
            _open.Remove(bundle.Name);
        }
    }

    internal void ReportUnreadable(string message) => _log.Error(message);

    private ResourceBundle? Register(byte[] data, int start, int length, string? sourcePath, out string? problem)
    {
        ResourceBundle bundle;
        try
        {
            bundle = ResourceBundle.Index(this, data, start, length, sourcePath);
        }
        catch (InvalidDataException ex)
        {
            problem = "the bundle content is malformed: " + ex.Message;
            return null;
        }

        _open[bundle.Name] = bundle;
        problem = null;
        return bundle;
    }
}
