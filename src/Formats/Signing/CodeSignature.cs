using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Crypto.Signers;

namespace Formats.Signing;

/// <summary>
/// Signatures of downloadable code files (the game module and the metadata images): Ed25519 over a message that
/// binds the file's name to the SHA-256 of its bytes, so a signed file cannot be passed off under another name.
/// Ed25519 is deterministic, so unchanged files publish unchanged signatures. The signature is Base64 text of its
/// 64 bytes; the package carries the public key as Base64 of its 32 bytes. Only the Publisher signs.
/// </summary>
public static class CodeSignature
{
    public const int PublicKeySize = 32;
    public const int SignatureSize = 64;

    private const string Context = "Tolvane code signature v2";

    /// <summary>Why the signature does not hold, or none when it does.</summary>
    public static string? Problem(string? publicKey, string name, ReadOnlySpan<byte> content, string? signature)
    {
        if (string.IsNullOrWhiteSpace(signature))
        {
            return "it is not signed";
        }

        byte[] signatureBytes;
        try
        {
            signatureBytes = Convert.FromBase64String(signature.Trim());
        }
        catch (FormatException)
        {
            return "its signature is not Base64 text";
        }

        var key = ImportPublicKey(publicKey, out var keyProblem);
        if (key is null)
        {
            return keyProblem;
        }

        if (signatureBytes.Length != SignatureSize)
        {
            return "its signature is not an Ed25519 signature";
        }

        var verifier = new Ed25519Signer();
        verifier.Init(false, key);
        var message = Message(name, content);
        verifier.BlockUpdate(message, 0, message.Length);
        return verifier.VerifySignature(signatureBytes) ? null : "its signature does not match its content";
    }

    public static bool Verify(string? publicKey, string name, ReadOnlySpan<byte> content, string? signature) =>
        Problem(publicKey, name, content, signature) is null;

    /// <summary>An Ed25519 public key from Base64 of its 32 bytes, or none with the reason.</summary>
    public static Ed25519PublicKeyParameters? ImportPublicKey(string? publicKey, out string? problem)
    {
        if (string.IsNullOrWhiteSpace(publicKey))
        {
            problem = "no code-signing public key is configured";
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(publicKey.Trim());
        }
        catch (FormatException ex)
        {
            problem = "the code-signing public key cannot be read: " + ex.Message;
            return null;
        }

        if (bytes.Length != PublicKeySize)
        {
            problem = $"the code-signing public key is not an Ed25519 key ({PublicKeySize} bytes, Base64)";
            return null;
        }

        problem = null;
        return new Ed25519PublicKeyParameters(bytes);
    }

    /// <summary>The public key as the package's settings carry it.</summary>
    public static string ExportPublicKey(Ed25519PublicKeyParameters key) => Convert.ToBase64String(key.GetEncoded());

    /// <summary>The bytes that are signed for <paramref name="content"/> shipped under <paramref name="name"/>.</summary>
    public static byte[] Message(string name, ReadOnlySpan<byte> content)
    {
        var digest = Convert.ToHexStringLower(SHA256.HashData(content));
        return Encoding.UTF8.GetBytes($"{Context}\n{name}\n{digest}\n");
    }
}
