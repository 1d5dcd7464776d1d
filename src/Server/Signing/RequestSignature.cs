using System.Security.Cryptography;
using System.Text;

namespace Server.Signing;

/// <summary>
/// The signature of the common query string: Base64 of MD5 over "route version channel device et nonce word",
/// with "/" made "_" and "=" dropped ("+" stays).
/// </summary>
public static class RequestSignature
{
    public static string Compute(string route, string version, string channel, string deviceId, string et, string nonce, string signingWord)
    {
        var signed = string.Join(' ', route, version, channel, deviceId, et, nonce, signingWord);
        var digest = Convert.ToBase64String(MD5.HashData(Encoding.UTF8.GetBytes(signed)));
        return digest.Replace('/', '_').Replace("=", string.Empty, StringComparison.Ordinal);
    }

    public static bool Matches(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected));
}
