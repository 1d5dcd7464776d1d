using Formats;
using Formats.Signing;
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Crypto.Signers;

namespace Publisher.Signing;

/// <summary>Signs code files with the build's Ed25519 private key; the package's settings get the matching public key.</summary>
public sealed class CodeSigner : IDisposable
{
    /// <summary>The extension of a signature beside a package copy of a code file ("GameHot.dll.sig").</summary>
    public const string SignatureExtension = ContentPaths.SignatureExtension;

    private readonly Ed25519PrivateKeyParameters _key;

    private CodeSigner(Ed25519PrivateKeyParameters key, string keyFile)
    {
        _key = key;
        KeyFile = keyFile;
        PublicKey = CodeSignature.ExportPublicKey(key.GeneratePublicKey());
    }

    public string KeyFile { get; }

    /// <summary>Base64 of the 32-byte Ed25519 public key: the value of the package's "codeSigningPublicKey".</summary>
    public string PublicKey { get; }

    /// <summary>
    /// The key file given (the option or its environment variable), else the development key,
    /// made on first use. A key inside the content folder is refused: its Package folder ships as it is.
    /// </summary>
    public static CodeSigner Open(string? keyFile, string contentDirectory, PublisherConsole console)
    {
        Ed25519PrivateKeyParameters key;
        if (string.IsNullOrEmpty(keyFile))
        {
            keyFile = SigningKeyStore.DevelopmentKeyFile;
            key = SigningKeyStore.LoadOrCreateDevelopmentKey(keyFile, out var outcome);
            if (outcome == DevelopmentKeyOutcome.Replaced)
            {
                // A warning, so that the development scripts, which keep only a build's last line, still show it.
                console.Warn($"Replaced the old ECDSA development key {keyFile} with an Ed25519 one; packages built before carry the old public key and need building again.");
            }
            else
            {
                console.Info(outcome == DevelopmentKeyOutcome.Created
                    ? $"Made a development code-signing key: {keyFile} (give --signing-key for a release)."
                    : $"Signing code with the development key {keyFile}.");
            }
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
            throw new PublishException(keyFile, "the signing key lies inside the content folder, whose files can end up in the package; keep it elsewhere.");
        }

        return new CodeSigner(key, keyFile);
    }

    /// <summary>
    /// The Base64 signature of <paramref name="content"/> shipped under <paramref name="name"/>. Ed25519 is
    /// deterministic: the same key, name and content always give the same signature.
    /// </summary>
    public string Sign(string name, ReadOnlySpan<byte> content)
    {
        var message = CodeSignature.Message(name, content);
        var signer = new Ed25519Signer();
        signer.Init(true, _key);
        signer.BlockUpdate(message, 0, message.Length);
        var signature = Convert.ToBase64String(signer.GenerateSignature());

        // Checked with the client's own verifier before it leaves: a wrong signature must never ship.
        if (CodeSignature.Problem(PublicKey, name, content, signature) is { } problem)
        {
            throw new PublishException(name, "the code signature did not verify: " + problem + ".");
        }

        return signature;
    }

    public void Dispose()
    {
        // The key lives in managed memory only; nothing to release.
    }
}
