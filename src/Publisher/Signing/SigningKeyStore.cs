using System.Security.Cryptography;
using System.Text;
using Formats.Storage;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Pkcs;
using Org.BouncyCastle.Security;

namespace Publisher.Signing;

/// <summary>
/// The Ed25519 private key that signs code files: a PEM file (PKCS#8, "PRIVATE KEY") given to the Publisher, or
/// the development key that is made on first use in the user's data directory, never inside a repository or a
/// content folder.
/// </summary>
public static class SigningKeyStore
{
    public const string FolderName = "Tolvane-publisher";
    public const string DevelopmentKeyName = "code-signing-dev.pem";

    private const string PemLabel = "PRIVATE KEY";
    private const string MakeOne = "make one with: openssl genpkey -algorithm ed25519 -out FILE";

    /// <summary>Where the development key lives: the user's data directory (XDG data home on Linux).</summary>
    public static string DevelopmentKeyFile =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), FolderName, DevelopmentKeyName);

    /// <summary>Reads an Ed25519 private key from a PEM file.</summary>
    public static Ed25519PrivateKeyParameters Load(string file)
    {
        var key = Read(file);
        return key as Ed25519PrivateKeyParameters
            ?? throw new PublishException(file, $"the signing key must be an Ed25519 key, not {KindOf(key)} ({MakeOne}).");
    }

    /// <summary>The key as PEM text (PKCS#8), as the key files hold it.</summary>
    public static string ToPem(Ed25519PrivateKeyParameters key) =>
        PemEncoding.WriteString(PemLabel, PrivateKeyInfoFactory.CreatePrivateKeyInfo(key).GetDerEncoded()) + "\n";

    /// <summary>
    /// The development key, made now (readable by the user only) when there is none yet. An ECDSA key left by an
    /// earlier Publisher is replaced: development keys are not kept across the change of signature scheme.
    /// </summary>
    public static Ed25519PrivateKeyParameters LoadOrCreateDevelopmentKey(string file, out DevelopmentKeyOutcome outcome)
    {
        outcome = DevelopmentKeyOutcome.Loaded;
        var replace = false;
        if (File.Exists(file))
        {
            var existing = Read(file);
            if (existing is Ed25519PrivateKeyParameters key)
            {
                return key;
            }

            if (existing is not ECPrivateKeyParameters)
            {
                throw new PublishException(file, $"the development signing key is {KindOf(existing)}, not Ed25519; move it away to have a new one made.");
            }

            replace = true;
        }

        var directory = Path.GetDirectoryName(file)!;
        try
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(directory);
            }
            else
            {
                Directory.CreateDirectory(directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PublishException(directory, "the folder of the development signing key cannot be made (give --signing-key, or set XDG_DATA_HOME to a writable place).", ex);
        }

        var made = new Ed25519PrivateKeyParameters(new SecureRandom());
        try
        {
            // Readable by the user only from the first byte, and moved into place whole.
            AtomicFile.WriteAllBytes(file, Encoding.ASCII.GetBytes(ToPem(made)), unixCreateMode: UnixFileMode.UserRead | UnixFileMode.UserWrite, overwrite: replace);
        }
        catch (IOException) when (!replace && File.Exists(file))
        {
            // Another run made it first: use that one.
            return Load(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PublishException(file, "the development signing key cannot be written: " + ex.Message, ex);
        }

        outcome = replace ? DevelopmentKeyOutcome.Replaced : DevelopmentKeyOutcome.Created;
        return made;
    }

    private static AsymmetricKeyParameter Read(string file)
    {
        string pem;
        try
        {
            pem = File.ReadAllText(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PublishException(file, "the signing key cannot be read: " + ex.Message, ex);
        }

        // The parsers' own messages name their parameters, not the file: each refusal says what the file lacks.
        if (!PemEncoding.TryFind(pem, out var fields))
        {
            throw new PublishException(file, $"not a PEM file with a private key: it holds no \"-----BEGIN {PemLabel}-----\" block ({MakeOne}).");
        }

        var label = pem[fields.Label];
        if (label != PemLabel)
        {
            throw new PublishException(file, $"the signing key must be a PKCS#8 \"{PemLabel}\" PEM block, not \"{label}\" ({MakeOne}).");
        }

        AsymmetricKeyParameter key;
        try
        {
            key = PrivateKeyFactory.CreateKey(Convert.FromBase64String(pem[fields.Base64Data]));
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or CryptographicException or IOException or InvalidCastException or SecurityUtilityException)
        {
            throw new PublishException(file, $"the \"{PemLabel}\" PEM block holds no readable key ({MakeOne}).", ex);
        }

        return key.IsPrivate ? key : throw new PublishException(file, "the PEM file holds no private key.");
    }

    private static string KindOf(AsymmetricKeyParameter key) => key switch
    {
        ECPrivateKeyParameters => "an ECDSA key",
        RsaKeyParameters => "an RSA key",
        _ => "a " + key.GetType().Name.Replace("PrivateKeyParameters", string.Empty, StringComparison.Ordinal) + " key",
    };
}
