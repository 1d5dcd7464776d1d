using System.Security.Cryptography;

namespace Integration.Tests.HotLoad;

/// <summary>A P-256 private key written as a PEM file, as a publisher keeps it.</summary>
internal static class SigningKeyFile
{
    public static string Write(string folder, string name = "signing.pem")
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, key.ExportPkcs8PrivateKeyPem());
        return path;
    }
}
