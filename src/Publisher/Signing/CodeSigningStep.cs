using Formats;
using Publisher.Bundling;
using Publisher.Output;

namespace Publisher.Signing;

/// <summary>
/// The signing part of a build: signs every code file of the <see cref="CodeSet"/>, adds the signature assets
/// to the build's assets and writes the package copies of the game module and its images with their
/// signatures. The signature files live in a temporary folder until the build ends.
/// </summary>
public sealed class CodeSigningStep : IDisposable
{
    private readonly CodeSet _codeSet;
    private readonly string _folder;
    private readonly IReadOnlyDictionary<string, string> _signatures;

    private CodeSigningStep(CodeSet codeSet, CodeSigner signer)
    {
        _codeSet = codeSet;
        _folder = Directory.CreateTempSubdirectory("publisher-signatures-").FullName;
        PublicKey = signer.PublicKey;
        SignatureItems = codeSet.SignatureAssets(signer, _folder, out _signatures);
    }

    public string PublicKey { get; }

    public IReadOnlyList<ContentItem> SignatureItems { get; }

    /// <summary>Signs the code of a build, or none when it ships no code (then no key is needed).</summary>
    public static CodeSigningStep? Start(CodeSet codeSet, BuildOptions options, PublisherConsole console)
    {
        if (codeSet.All.Count == 0)
        {
            return null;
        }

        using var signer = CodeSigner.Open(options.SigningKeyFile, options.ContentDirectory, console);
        console.Info($"Signing {codeSet.All.Count} code files; the package's \"codeSigningPublicKey\" is {signer.PublicKey}.");
        return new CodeSigningStep(codeSet, signer);
    }

    /// <summary><paramref name="items"/> with the signature assets, in bundle order; a content file in their place is refused.</summary>
    public IReadOnlyList<ContentItem> AddTo(IReadOnlyList<ContentItem> items)
    {
        var taken = items.ToDictionary(i => i.BundleName, StringComparer.Ordinal);
        foreach (var signature in SignatureItems)
        {
            if (taken.TryGetValue(signature.BundleName, out var other))
            {
                throw new PublishException(other.SourceFile, $"{other.Path} takes the place of the code signature {signature.Path}.");
            }
        }

        return items.Concat(SignatureItems).OrderBy(i => i.BundleName, StringComparer.Ordinal).ToArray();
    }

    /// <summary>The package copies below <paramref name="packageRoot"/>: HotUpdate/NAME.bytes and AOT/NAME.bytes, each with NAME.sig.</summary>
    public void WritePackageCopies(StagedOutput output, string packageRoot)
    {
        var copies = (_codeSet.HotModule is null ? Array.Empty<(string, string)>() : new[] { (_codeSet.HotModule, CodeSet.HotUpdateFolder) })
            .Concat(_codeSet.Images.Select(i => (i, CodeSet.AotFolder)));
        foreach (var (file, folder) in copies)
        {
            var name = Path.GetFileName(file);
            var relative = packageRoot + "/" + folder[(ContentPaths.PackageBundleFolder.Length + 1)..] + name;
            output.WriteBytes(relative + ContentPaths.CodeAssetExtension, File.ReadAllBytes(file));
            output.WriteBytes(relative + CodeSigner.SignatureExtension, System.Text.Encoding.UTF8.GetBytes(_signatures[file]));
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // The system's temporary folder is cleaned eventually.
        }
    }
}
