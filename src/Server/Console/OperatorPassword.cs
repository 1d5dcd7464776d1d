using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Server.OperatorConsole;

/// <summary>
/// The operator's password as the settings keep it: never the password, only
/// "pbkdf2-sha256$ITERATIONS$SALT$HASH" (PBKDF2-HMAC-SHA256, Base64 salt and hash), made by "Server hash-password".
/// </summary>
public static class OperatorPassword
{
    public const string Scheme = "pbkdf2-sha256";

    /// <summary>OWASP's figure for PBKDF2-HMAC-SHA256; a login then costs a few hundred milliseconds of one core.</summary>
    public const int Iterations = 600_000;

    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public static string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, HashBytes);
        return string.Join('$', Scheme, Iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>Why <paramref name="stored"/> is not a hash this server can check, or null when it is.</summary>
    public static string? Problem(string stored) =>
        Parse(stored) is null ? $"it is not a password hash ({Scheme}$ITERATIONS$SALT$HASH); make one with \"Server hash-password\"" : null;

    /// <summary>True when <paramref name="password"/> is the one <paramref name="stored"/> was made from; compared in constant time.</summary>
    public static bool Verify(string password, string stored)
    {
        if (Parse(stored) is not { } parts)
        {
            return false;
        }

        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), parts.Salt, parts.Iterations, HashAlgorithmName.SHA256, parts.Hash.Length);
        return CryptographicOperations.FixedTimeEquals(actual, parts.Hash);
    }

    private static (int Iterations, byte[] Salt, byte[] Hash)? Parse(string stored)
    {
        var parts = stored.Trim().Split('$');
        if (parts.Length != 4 || parts[0] != Scheme ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations is < 10_000 or > 10_000_000)
        {
            return null;
        }

        try
        {
            var salt = Convert.FromBase64String(parts[2]);
            var hash = Convert.FromBase64String(parts[3]);
            return salt.Length >= 8 && hash.Length >= 16 ? (iterations, salt, hash) : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
