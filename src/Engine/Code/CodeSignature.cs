using System.Security.Cryptography;
using System.Text;

namespace Engine.Code;

/// <summary>
/// Signatures of downloadable code files (the game module and the metadata images): ECDSA P-256 over SHA-256
/// of a message that binds the file's name to the SHA-256 of its bytes, so a signed file cannot be passed off
/// under another name. The signature is Base64 text of the 64-byte r|s form. The publisher signs with its
/// private key; the package carries the public key (SubjectPublicKeyInfo, Base64).
/// </summary>
public static class CodeSignature
{
    private const string Context = "Tolvane code signature v1";

    /// <summary>
    /// Base64 signature of <paramref name="content"/> under the name <paramref name="name"/>. Deterministic: the
    /// same key, name and content always give the same signature, so unchanged files publish unchanged.
    /// </summary>
    public static string Sign(ECDsa privateKey, string name, ReadOnlySpan<byte> content)
    {
        ArgumentNullException.ThrowIfNull(privateKey);
        if (!IsP256(privateKey))
        {
            throw new CryptographicException("Code is signed with ECDSA P-256 keys only.");
        }

        var message = Message(name, content);
        var signature = DeterministicEcdsa.SignSha256(privateKey, message);

        // Checked with the platform's own verifier before it leaves: a wrong signature must never ship.
        if (!privateKey.VerifyData(message, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
        {
            throw new CryptographicException("The code signature did not verify.");
        }

        return Convert.ToBase64String(signature);
    }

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

        using var key = ImportPublicKey(publicKey, out var keyProblem);
        if (key is null)
        {
            return keyProblem;
        }

        return key.VerifyData(Message(name, content), signatureBytes, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)
            ? null
            : "its signature does not match its content";
    }

    public static bool Verify(string? publicKey, string name, ReadOnlySpan<byte> content, string? signature) =>
        Problem(publicKey, name, content, signature) is null;

    /// <summary>The public key of <paramref name="key"/> as SubjectPublicKeyInfo, Base64.</summary>
    public static string ExportPublicKey(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// <summary>A P-256 public key from SubjectPublicKeyInfo Base64, or none with the reason.</summary>
    public static ECDsa? ImportPublicKey(string? publicKey, out string? problem)
    {
        if (string.IsNullOrWhiteSpace(publicKey))
        {
            problem = "no code-signing public key is configured";
            return null;
        }

        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey.Trim()), out _);
            if (!IsP256(key))
            {
                key.Dispose();
                problem = "the code-signing public key is not a P-256 key";
                return null;
            }

            problem = null;
            return key;
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException)
        {
            key.Dispose();
            problem = "the code-signing public key cannot be read: " + ex.Message;
            return null;
        }
    }

    /// <summary>True for a P-256 key.</summary>
    public static bool IsP256(ECDsa key) =>
        key.KeySize == 256 && key.ExportParameters(false).Curve.Oid?.Value == ECCurve.NamedCurves.nistP256.Oid.Value;

    private static byte[] Message(string name, ReadOnlySpan<byte> content)
    {
        var digest = Convert.ToHexStringLower(SHA256.HashData(content));
        return Encoding.UTF8.GetBytes($"{Context}\n{name}\n{digest}\n");
    }
}
