using System.Buffers;
using System.Security.Cryptography;
using System.Text;

namespace QNModel;

/// <summary>MD5 digests (RFC 1321) of files and texts in the three forms the game uses.</summary>
public static class MD5Helper
{
    // Large reads keep the hash fed without per-call overhead; the file is never held whole in memory.
    private const int BlockSize = 1 << 20;

    /// <summary>The digest of a file's whole content, 32 lowercase hexadecimal characters.</summary>
    public static string FileMD5(string filePath) => ByteHelper.ToHex(HashFile(filePath), "x2");

    /// <summary>The digest of the text's UTF-8 bytes, in Base64 (24 characters, ending "==").</summary>
    public static string GetMd5Hash(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Convert.ToBase64String(MD5.HashData(Encoding.UTF8.GetBytes(input)));
    }

    /// <summary>The digest of the text's UTF-8 bytes, 32 uppercase hexadecimal characters.</summary>
    public static string GetStrMd5(string ConvertString)
    {
        ArgumentNullException.ThrowIfNull(ConvertString);
        return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(ConvertString)));
    }

    /// <summary>The 16-byte digest of a file, read block by block.</summary>
    internal static byte[] HashFile(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        using var file = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var block = ArrayPool<byte>.Shared.Rent(BlockSize);
        try
        {
            int read;
            while ((read = file.Read(block, 0, BlockSize)) > 0)
            {
                md5.AppendData(block, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(block);
        }

        return md5.GetHashAndReset();
    }
}
