using System.Security.Cryptography;
using Formats.Delta;

namespace AssetBundleFramework;

/// <summary>
/// Rebuilds a changed file from the copy the device holds and a patch: the copy is deciphered to its plain content,
/// the patch applied to that, and the result enciphered again exactly as the Publisher does, so the bytes must come
/// out with the listed digest. Each step drops what it no longer needs before the next one, so a large file is held
/// in memory as few times as the steps allow. Runs on any thread; touches nothing but the copy it reads.
/// </summary>
internal static class PatchRebuild
{
    // The new plain content may be larger than the old one; this bounds what a damaged patch can make us allocate.
    private const long MinPlainLimit = 64L * 1024 * 1024;
    private const long MaxPlainLimit = int.MaxValue - 64;

    /// <summary>
    /// The new file made from <paramref name="currentCopy"/> (which must have digest <paramref name="fromMd5"/>) and
    /// <paramref name="patch"/>, rebuilt in <paramref name="form"/>; none, with the reason in <paramref name="problem"/>,
    /// when anything does not fit: the copy's digest, the patch, the result's digest <paramref name="toMd5"/>.
    /// </summary>
    public static byte[]? Run(string currentCopy, string fromMd5, ReadOnlySpan<byte> patch, string form, string toMd5, byte[] key, out string? problem)
    {
        try
        {
            var oldPlain = OpenCurrent(currentCopy, fromMd5, key, out problem);
            if (oldPlain is null)
            {
                return null;
            }

            var limit = Math.Clamp(oldPlain.Length * 8L, MinPlainLimit, MaxPlainLimit);
            var newPlain = DeltaCodec.Apply(oldPlain, patch, limit);
            oldPlain = null;
            return Rebuild(newPlain, form, toMd5, key, out problem);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A damaged patch or copy can fail anywhere in the codec: every failure is a reason to take the whole file.
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>The served file for <paramref name="plain"/> in <paramref name="form"/>, when it has digest <paramref name="toMd5"/>.</summary>
    public static byte[]? Rebuild(byte[] plain, string form, string toMd5, byte[] key, out string? problem)
    {
        var rebuilt = PlainForm.Rebuild(plain, form, key);
        var md5 = Convert.ToHexStringLower(MD5.HashData(rebuilt));
        if (!string.Equals(md5, toMd5, StringComparison.Ordinal))
        {
            problem = $"the rebuilt file has digest {md5}, not {toMd5}";
            return null;
        }

        problem = null;
        return rebuilt;
    }

    /// <summary>The plain content of the copy at <paramref name="path"/>, when it has digest <paramref name="md5"/>.</summary>
    public static byte[]? OpenCurrent(string path, string md5, byte[] key, out string? problem)
    {
        byte[] served;
        try
        {
            served = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = "the current copy cannot be read: " + ex.Message;
            return null;
        }

        var held = Convert.ToHexStringLower(MD5.HashData(served));
        if (!string.Equals(held, md5, StringComparison.Ordinal))
        {
            problem = $"the current copy has digest {held}, not {md5}";
            return null;
        }

        problem = null;
        return PlainForm.Open(served, key);
    }
}
