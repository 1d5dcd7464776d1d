using System.Security.Cryptography;
using System.Text;

namespace Formats.Security;

/// <summary>
/// The authenticated cipher shared by the native side and the game server: AES-256-GCM under a 32-byte key;
/// the sealed form is Base64 of nonce (12 bytes) | cipher text | tag (16 bytes). A wrong key or any damage
/// fails to open instead of giving garbage.
/// </summary>
public static class SealedText
{
    private const int NonceSize = 12;
    private const int TagSize = 16;

    public static byte[] ParseKey(string base64Key)
    {
        byte[] key;
        try
        {
            key = Convert.FromBase64String(base64Key);
        }
        catch (FormatException ex)
        {
            throw new ArgumentException("The cipher key must be Base64.", nameof(base64Key), ex);
        }

        if (key.Length != 32)
        {
            throw new ArgumentException("The cipher key must be 32 bytes.", nameof(base64Key));
        }

        return key;
    }

    public static string Seal(string plainText, byte[] key)
    {
        var plain = Encoding.UTF8.GetBytes(plainText);
        var output = new byte[NonceSize + plain.Length + TagSize];
        var nonce = output.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, plain, output.AsSpan(NonceSize, plain.Length), output.AsSpan(NonceSize + plain.Length, TagSize));
        return Convert.ToBase64String(output);
    }

    /// <summary>The plain text, or null when the text is not a sealed text of this key.</summary>
    public static string? TryOpen(string sealedText, byte[] key)
    {
        byte[] data;
        try
        {
            data = Convert.FromBase64String(sealedText.Trim());
        }
        catch (FormatException)
        {
            return null;
        }

        if (data.Length < NonceSize + TagSize)
        {
            return null;
        }

        var plain = new byte[data.Length - NonceSize - TagSize];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(data.AsSpan(0, NonceSize), data.AsSpan(NonceSize, plain.Length), data.AsSpan(NonceSize + plain.Length), plain);
        }
        catch (AuthenticationTagMismatchException)
        {
            return null;
        }

        return Encoding.UTF8.GetString(plain);
    }
}
