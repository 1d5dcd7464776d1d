using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Security;
using Publisher.Signing;

namespace Integration.Tests.HotLoad;

/// <summary>An Ed25519 private key written as a PEM file, as a publisher keeps it.</summary>
internal static class SigningKeyFile
{
    public static string Write(string folder, string name = "signing.pem")
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, SigningKeyStore.ToPem(new Ed25519PrivateKeyParameters(new SecureRandom())));
        return path;
    }
}
