using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Formats.Releases;

/// <summary>
/// Where a device falls in a rollout: SHA-256 of "device id \n version", its first 8 bytes as a big-endian number,
/// mod 10000. The same device gets the same answer from every instance, and each version draws a fresh sample.
/// </summary>
public static class RolloutShare
{
    public const int Whole = 10000;

    public static int BasisPoint(string deviceId, string version)
    {
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(Encoding.UTF8.GetBytes(deviceId + "\n" + version), digest);
        return (int)(BinaryPrimitives.ReadUInt64BigEndian(digest) % Whole);
    }
}
