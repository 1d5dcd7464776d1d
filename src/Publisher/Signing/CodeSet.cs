using Formats;
using Formats.Storage;
using Publisher.Bundling;

namespace Publisher.Signing;

/// <summary>
/// The code files of a build: the game module (shipped also as "Android/HotUpdate/NAME.bytes" in the package),
/// its metadata images ("Android/AOT/NAME.bytes"), and plain code files. Each one is shipped with a signature:
/// the text asset "AppRes/Hybrid/NAME.sig.bytes" beside "AppRes/Hybrid/NAME.bytes", and "NAME.sig" beside each
/// package copy.
/// </summary>
public sealed class CodeSet
{
    public const string SignatureAssetExtension = ContentPaths.SignatureAssetExtension;
    public const string HotUpdateFolder = ContentPaths.HotUpdateFolder;
    public const string AotFolder = ContentPaths.AotFolder;

    private CodeSet(string? hotModule, IReadOnlyList<string> images, IReadOnlyList<string> plain)
    {
        HotModule = hotModule;
        Images = images;
        Plain = plain;
    }

    public string? HotModule { get; }

    public IReadOnlyList<string> Images { get; }

    public IReadOnlyList<string> Plain { get; }

    /// <summary>Every code file, each once.</summary>
    public IReadOnlyList<string> All => Plain.Concat(HotModule is null ? Array.Empty<string>() : new[] { HotModule }).Concat(Images).ToArray();

    /// <summary>
    /// The code set of <paramref name="options"/>. Without --aot the images are the "aot" folder beside the game
    /// module, where its build collects them.
    /// </summary>
    public static CodeSet From(BuildOptions options)
    {
        var hot = options.HotModule is null ? null : Path.GetFullPath(options.HotModule);
        IReadOnlyList<string> images = options.MetadataImages.Select(Path.GetFullPath).ToArray();
        if (hot is not null && !File.Exists(hot))
        {
            throw new PublishException(hot, "the game module does not exist.");
        }

        if (hot is not null && images.Count == 0)
        {
            var folder = Path.Combine(Path.GetDirectoryName(hot)!, "aot");
            if (!Directory.Exists(folder))
            {
                throw new PublishException(hot, $"no metadata images: give --aot, or build the module so that its folder has \"aot\" beside it ({folder}).");
            }

            images = Directory.GetFiles(folder, "*.dll").Order(StringComparer.Ordinal).ToArray();
        }

        var all = options.CodeFiles.Select(Path.GetFullPath).Concat(hot is null ? Array.Empty<string>() : new[] { hot }).Concat(images);
        var clash = all.GroupBy(Path.GetFileName, StringComparer.OrdinalIgnoreCase).FirstOrDefault(g => g.Count() > 1);
        if (clash is not null)
        {
            throw new PublishException(clash.First(), $"two code files are named {clash.Key}; each ships under its file name.");
        }

        return new CodeSet(hot, images, options.CodeFiles.Select(Path.GetFullPath).ToArray());
    }

    /// <summary>
    /// Signs every code file; writes each signature as a file into <paramref name="folder"/> and returns the
    /// signature assets to bundle, by code file.
    /// </summary>
    public IReadOnlyList<ContentItem> SignatureAssets(CodeSigner signer, string folder, out IReadOnlyDictionary<string, string> signatures)
    {
        var items = new List<ContentItem>();
        var byFile = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in All)
        {
            var name = Path.GetFileName(file);
            var signature = signer.Sign(name, File.ReadAllBytes(file));
            var signatureFile = Path.Combine(folder, name + CodeSigner.SignatureExtension);
            AtomicFile.WriteAllText(signatureFile, signature);
            items.Add(new ContentItem(ContentScanner.CodeFolder + name + SignatureAssetExtension, signatureFile, ContentKind.Text));
            byFile[file] = signature;
        }

        signatures = byFile;
        return items;
    }
}
