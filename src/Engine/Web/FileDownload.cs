using System.Buffers;
using System.Security.Cryptography;
using Formats.Storage;

namespace Engine.Web;

/// <summary>
/// A body streamed into a file without being held in memory: it goes to a temporary file beside the target,
/// flushed to disk, and replaces the target only when the whole body arrived and (when a digest is expected)
/// had that MD5. On any failure the temporary file is removed and the target is left as it was.
/// </summary>
internal sealed class FileDownload
{
    private const int ChunkSize = 81920;

    private readonly string? _expectedMd5;

    public FileDownload(string target, string? expectedMd5)
    {
        Target = target;
        _expectedMd5 = expectedMd5;
    }

    public string Target { get; }

    /// <summary>The MD5 of the body received, 32 lowercase hexadecimal characters; none until it arrived whole.</summary>
    public string? ReceivedMd5 { get; private set; }

    /// <summary>The body arrived whole but had another digest than expected.</summary>
    public bool DigestMismatch { get; private set; }

    /// <summary>
    /// Copies <paramref name="body"/> into the target. Returns none when stored, else why not. Cancellation and
    /// failures reading <paramref name="body"/> are thrown to the caller (the temporary file is removed first).
    /// </summary>
    public async Task<string?> StoreAsync(Stream body, long? length, Action<int> received, CancellationToken token)
    {
        string temp;
        try
        {
            temp = AtomicFile.BeginTemp(Target);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return CannotStore(ex);
        }

        var stored = false;
        try
        {
            var problem = await CopyAsync(body, temp, length, received, token).ConfigureAwait(false);
            if (problem is not null)
            {
                return problem;
            }

            if (_expectedMd5 is not null && !string.Equals(_expectedMd5, ReceivedMd5, StringComparison.Ordinal))
            {
                DigestMismatch = true;
                return $"Digest mismatch: expected {_expectedMd5}, received {ReceivedMd5}";
            }

            try
            {
                File.Move(temp, Target, overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return CannotStore(ex);
            }

            stored = true;
            return null;
        }
        finally
        {
            if (!stored)
            {
                TryDelete(temp);
            }
        }
    }

    private async Task<string?> CopyAsync(Stream body, string temp, long? length, Action<int> received, CancellationToken token)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        long total = 0;
        FileStream file;
        try
        {
            file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024, useAsync: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return CannotStore(ex);
        }

        await using (file)
        {
            var chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
            try
            {
                int n;
                while ((n = await body.ReadAsync(chunk.AsMemory(), token).ConfigureAwait(false)) > 0)
                {
                    md5.AppendData(chunk, 0, n);
                    try
                    {
                        await file.WriteAsync(chunk.AsMemory(0, n), token).ConfigureAwait(false);
                    }
                    catch (IOException ex)
                    {
                        return CannotStore(ex);
                    }

                    total += n;
                    received(n);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(chunk);
            }

            if (length is { } expected && total != expected)
            {
                return $"Transferred a partial file: {total} of {expected} bytes";
            }

            await file.FlushAsync(token).ConfigureAwait(false);
            file.Flush(flushToDisk: true);
        }

        ReceivedMd5 = Convert.ToHexStringLower(md5.GetHashAndReset());
        return null;
    }

    private string CannotStore(Exception ex) => "Cannot store file " + Target + ": " + ex.Message;

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
