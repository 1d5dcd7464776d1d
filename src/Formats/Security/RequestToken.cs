using System.Security.Cryptography;
using System.Text;

namespace Formats.Security;

/// <summary>
/// The native request token: lowercase hex of HMAC-SHA256 over "route\ntime\nnonce" with a shared secret.
/// The native side makes it; the game server verifies it in constant time.
/// </summary>
public static class RequestToken
{
    public static string Make(string route, string time, string nonce, byte[] secret)
    {
        var mac = HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes(route + "\n" + time + "\n" + nonce));
        return Convert.ToHexStringLower(mac);
    }

    public static bool Verify(string token, string route, string time, string nonce, byte[] secret)
    {
        var expected = Encoding.ASCII.GetBytes(Make(route, time, nonce, secret));
        var given = Encoding.ASCII.GetBytes(token ?? string.Empty);
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }
}
