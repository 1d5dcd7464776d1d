using System.Security.Cryptography;
using Engine.Code;

namespace Publisher.Signing;

/// <summary>
/// The private key that signs code files: a PEM file given to the Publisher, or the development key that is
/// made on first use in the user's data directory, never inside a repository or a content folder.
/// </summary>
public static class SigningKeyStore
{
    public const string KeyVariable = "PUBLISHER_SIGNING_KEY";
    public const string FolderName = "Tolvane-publisher";
    public const string DevelopmentKeyName = "code-signing-dev.pem";

    /// <summary>Where the development key lives: the user's data directory (XDG data home on Linux).</summary>
    public static string DevelopmentKeyFile =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), FolderName, DevelopmentKeyName);

    /// <summary>Reads a P-256 private key from a PEM file.</summary>
    public static ECDsa Load(string file)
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

        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            key.ExportParameters(includePrivateParameters: true);
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new PublishException(file, "not a PEM file with an ECDSA private key: " + ex.Message, ex);
        }

        if (!CodeSignature.IsP256(key))
        {
            key.Dispose();
            throw new PublishException(file, "the signing key must be an ECDSA P-256 key.");
        }

        return key;
    }

    /// <summary>The development key, made now (readable by the user only) when there is none yet.</summary>
    public static ECDsa LoadOrCreateDevelopmentKey(string file, out bool created)
    {
        created = false;
        if (File.Exists(file))
        {
            return Load(file);
        }

        var directory = Path.GetDirectoryName(file)!;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(directory);
        }
        else
        {
            Directory.CreateDirectory(directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var temp = file + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            // Created readable by the user only from the first byte, then moved into place whole.
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using (var stream = new FileStream(temp, options))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(key.ExportPkcs8PrivateKeyPem() + "\n");
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, file, overwrite: false);
        }
        catch (IOException) when (File.Exists(file))
        {
            // Another run made it first: use that one.
            key.Dispose();
            File.Delete(temp);
            return Load(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            key.Dispose();
            File.Delete(temp);
            throw new PublishException(file, "the development signing key cannot be written: " + ex.Message, ex);
        }

        created = true;
        return key;
    }
}
