using System.Security.Cryptography;
using Engine.Code;

namespace Publisher.Signing;

/// <summary>Signs code files with the build's private key; the package's settings get the matching public key.</summary>
public sealed class CodeSigner : IDisposable
{
    /// <summary>The extension of a signature beside a package copy of a code file ("GameHot.dll.sig").</summary>
    public const string SignatureExtension = ".sig";

    private readonly ECDsa _key;

    private CodeSigner(ECDsa key, string keyFile)
    {
        _key = key;
        KeyFile = keyFile;
        PublicKey = CodeSignature.ExportPublicKey(key);
    }

    public string KeyFile { get; }

    /// <summary>SubjectPublicKeyInfo, Base64: the value of the package's "codeSigningPublicKey".</summary>
    public string PublicKey { get; }

    /// <summary>
    /// The key file given (option, then <see cref="SigningKeyStore.KeyVariable"/>), else the development key,
    /// made on first use. A key inside the content folder is refused: its Package folder ships as it is.
    /// </summary>
    public static CodeSigner Open(string? keyFile, string contentDirectory, PublisherConsole console)
    {
        keyFile = string.IsNullOrEmpty(keyFile) ? Environment.GetEnvironmentVariable(SigningKeyStore.KeyVariable) : keyFile;
        ECDsa key;
        if (string.IsNullOrEmpty(keyFile))
        {
            keyFile = SigningKeyStore.DevelopmentKeyFile;
            key = SigningKeyStore.LoadOrCreateDevelopmentKey(keyFile, out var created);
            console.Info(created
                ? $"Made a development code-signing key: {keyFile} (give --signing-key for a release)."
                : $"Signing code with the development key {keyFile}.");
        }
        else
        {
            keyFile = Path.GetFullPath(keyFile);
            if (!File.Exists(keyFile))
            {
                throw new PublishException(keyFile, "the signing key file does not exist.");
            }

            key = SigningKeyStore.Load(keyFile);
        }

        var content = Path.GetFullPath(contentDirectory).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (keyFile.StartsWith(content, StringComparison.Ordinal))
        {
            key.Dispose();
            throw new PublishException(keyFile, "the signing key lies inside the content folder, whose files can end up in the package; keep it elsewhere.");
        }

        return new CodeSigner(key, keyFile);
    }

    /// <summary>The Base64 signature of <paramref name="content"/> shipped under <paramref name="name"/>.</summary>
    public string Sign(string name, ReadOnlySpan<byte> content) => CodeSignature.Sign(_key, name, content);

    public void Dispose() => _key.Dispose();
}
