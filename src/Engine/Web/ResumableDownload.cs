using System.Buffers;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Engine.Storage;
using Microsoft.Win32.SafeHandles;

namespace Engine.Web;

/// <summary>
/// A GET of one file whose memory use does not grow with the file. A body of known length up to
/// <see cref="MemoryLimit"/> arrives in memory (<see cref="Data"/>); a larger one, or one of unknown length,
/// streams into its <see cref="PartialDownloadFile"/> (<see cref="FilePath"/>) while its MD5 is taken on the way.
/// Either way <see cref="ReceivedMd5"/> is the digest of the whole body. When a streamed download breaks off after
/// more than <see cref="PartialDownloadFile.KeptAfterBytes"/>, the bytes are kept, and the next download of the
/// same address asks only for the rest (a range request under If-Range, so a changed file comes whole); the digest
/// still covers the whole file. A server that ignores ranges sends the whole file again, which is taken as it is.
/// It finishes on the main thread like any engine operation; release it with <see cref="Dispose"/>.
/// </summary>
public sealed class ResumableDownload : WebExchange, IDisposable
{
    /// <summary>The largest body of known length that is held in memory; larger bodies stream to disk.</summary>
    public const long DefaultMemoryLimit = PartialDownloadFile.KeptAfterBytes;

    // Chunks in flight between the network, the digest and the disk: the memory a streamed download holds.
    private const int ChunkSize = 1024 * 1024;
    private const int ChunkCount = 4;

    // A chunk is handed on once it holds this much, not only once full: on a slow link the file then grows every
    // few tens of milliseconds, and whoever reads it while it arrives (an update pack's unpacking) keeps up.
    private const int HandOnBytes = 64 * 1024;

    private readonly PartialDownloadFile _partial;
    private readonly HttpClient _client;
    private byte[]? _data;
    private long _length = -1;
    private long _received;
    private readonly TaskCompletionSource _offTheWire = new();
    private bool _disposed;

    private ResumableDownload(EngineRuntime runtime, string url, PartialDownloadFile partial, int timeoutSeconds, long memoryLimit)
        : base(runtime, url, "GET", timeoutSeconds)
    {
        _partial = partial;
        _client = WebTransport.For(runtime).Client;
        MemoryLimit = memoryLimit;
    }

    public long MemoryLimit { get; }

    /// <summary>Where a large body streams to and broken-off bytes are kept.</summary>
    public PartialDownloadFile PartialFile => _partial;

    /// <summary>
    /// Complete once the connection is done with this download: a small body has been read whole (its digest may
    /// still be under way, <see cref="WebExchange.Result"/> still in progress), or the download has ended with its result.
    /// Continuations added with synchronous execution run on the download's own thread, before its digest.
    /// </summary>
    internal Task OffTheWire => _offTheWire.Task;

    /// <summary>A small body, when it was held in memory; null otherwise and after release.</summary>
    public byte[]? Data => _disposed ? null : _data;

    /// <summary>The file that holds a streamed body once the download has succeeded (the partial file's data).</summary>
    public string? FilePath { get; private set; }

    /// <summary>The MD5 of the whole body, 32 lowercase hexadecimal characters, once the download has succeeded.</summary>
    public string? ReceivedMd5 { get; private set; }

    /// <summary>The whole body's length once the download has succeeded.</summary>
    public long Length { get; private set; }

    /// <summary>Why the streamed body could not be stored (the disk, not the network), when that ended the download.</summary>
    public Exception? StoreError { get; private set; }

    /// <summary>Bytes taken from an earlier attempt instead of the network; 0 for a whole download.</summary>
    public long ResumedFrom { get; private set; }

    /// <summary>Body bytes this download received from the network.</summary>
    public long TransferredBytes => Interlocked.Read(ref _received);

    public override float Progress
    {
        get
        {
            if (IsDone)
            {
                return 1f;
            }

            var length = Interlocked.Read(ref _length);
            return length > 0 ? Math.Min(1f, (float)(ResumedFrom + TransferredBytes) / length) : 0f;
        }
    }

    /// <summary>Starts the download of <paramref name="url"/> (http or https) through <paramref name="partial"/>.</summary>
    public static ResumableDownload Start(
        EngineRuntime runtime,
        string url,
        PartialDownloadFile partial,
        int timeoutSeconds = 0,
        long memoryLimit = DefaultMemoryLimit,
        bool missingIsNormal = false)
    {
        var download = Create(runtime, url, partial, timeoutSeconds, memoryLimit, missingIsNormal);

        // Started on the caller's thread up to the first real wait (looking for a kept part is one file check),
        // without a thread hop of its own: a chain of small files pays for none.
        download.Begin();
        return download;
    }

    /// <summary>A download that is not on its way yet; <see cref="Begin"/> sends it, on any thread.</summary>
    internal static ResumableDownload Create(
        EngineRuntime runtime,
        string url,
        PartialDownloadFile partial,
        int timeoutSeconds = 0,
        long memoryLimit = DefaultMemoryLimit,
        bool missingIsNormal = false)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(partial);
        return new ResumableDownload(runtime, url, partial, timeoutSeconds, memoryLimit) { MissingIsNormal = missingIsNormal };
    }

    internal void Begin() => _ = RunAsync((uri, token) => RunAsync(_client, uri, token));

    /// <summary>Set when the caller knows no bytes of an earlier attempt can be kept for this download (no partial files at all).</summary>
    internal bool NothingKept { get; set; }

    /// <summary>The memory its body takes or is about to take: a small body on its way counts with its announced length.</summary>
    internal long BytesInMemory
    {
        get
        {
            if (_data is { } data)
            {
                return data.Length;
            }

            var length = Interlocked.Read(ref _length);
            return Result == WebRequestResult.InProgress && length > 0 && length <= MemoryLimit ? length : 0;
        }
    }

    /// <summary>Releases the download: aborts it when still running and drops a body held in memory.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        Abort();
        _disposed = true;
        _data = null;
    }

    private async Task RunAsync(HttpClient client, Uri uri, CancellationToken token)
    {
        var resume = NothingKept ? null : _partial.FindResumable(Url);

        // A kept part the server will not continue (416, another range) is dropped and the file asked for whole.
        if (!await ExchangeAsync(client, uri, resume, token).ConfigureAwait(false))
        {
            _partial.Discard();
            await ExchangeAsync(client, uri, null, token).ConfigureAwait(false);
        }
    }

    private protected override void OnEnded() => _offTheWire.TrySetResult();

    /// <summary>One exchange; false when the kept bytes cannot be continued and the file must be asked for whole.</summary>
    private async Task<bool> ExchangeAsync(HttpClient client, Uri uri, (string Validator, long Kept)? resume, CancellationToken token)
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, uri);
        if (resume is { } asked)
        {
            message.Headers.Range = new RangeHeaderValue(asked.Kept, null);
            message.Headers.TryAddWithoutValidation("If-Range", asked.Validator);
        }

        if (await SendAsync(client, message, token).ConfigureAwait(false) is not { } response)
        {
            return true;
        }

        using (response)
        {
            long offset = 0;
            var total = response.Content.Headers.ContentLength;
            if (ResponseCode == 206)
            {
                var range = response.Content.Headers.ContentRange;
                if (resume is not { } kept || range is not { HasLength: true, From: { } from } || from != kept.Kept)
                {
                    return false;
                }

                offset = from;
                total = range.Length;
            }
            else if (ResponseCode == 416 && resume is not null)
            {
                return false;
            }
            else if (IsErrorStatus(response))
            {
                EndWithStatus(response);
                return true;
            }

            Interlocked.Exchange(ref _length, total ?? -1);
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            if (offset == 0 && total is { } small && small <= MemoryLimit)
            {
                if (resume is not null)
                {
                    _partial.Discard();
                }

                await ReadToMemoryAsync(body, small, token).ConfigureAwait(false);
                return true;
            }

            var validator = offset > 0 ? resume!.Value.Validator : ValidatorOf(response);
            await StreamToPartialAsync(body, offset, total, validator, token).ConfigureAwait(false);
            return true;
        }
    }

    private async Task ReadToMemoryAsync(Stream body, long length, CancellationToken token)
    {
        var data = GC.AllocateUninitializedArray<byte>((int)length);
        var read = 0;
        try
        {
            while (read < data.Length)
            {
                var n = await body.ReadAsync(data.AsMemory(read), token).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }

                read += n;
                Interlocked.Add(ref _received, n);
            }
        }
        catch (Exception ex) when (ex is IOException or HttpRequestException && !token.IsCancellationRequested)
        {
        }

        if (read != data.Length)
        {
            EndPartial(read, length, null);
            return;
        }

        // The whole body is in: the connection can serve the next request while this one is digested.
        _offTheWire.TrySetResult();

        _data = data;
        Length = length;
        ReceivedMd5 = Convert.ToHexStringLower(MD5.HashData(data));
        End(WebRequestResult.Success, null);
    }

    /// <summary>
    /// Streams the body into the partial file from <paramref name="offset"/> on. The network fills one chunk while
    /// earlier ones are digested and written, each in its own order; the disk is asked to start writing as the
    /// file grows, so little is left for the flush that makes the stored file durable.
    /// </summary>
    private async Task StreamToPartialAsync(Stream body, long offset, long? total, string? validator, CancellationToken token)
    {
        SafeFileHandle handle;
        try
        {
            Directory.CreateDirectory(_partial.Directory);
            _partial.Record(Url, validator, total);
            handle = File.OpenHandle(_partial.DataPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _partial.Discard();
            StoreError = ex;
            End(WebRequestResult.DataProcessingError, "Cannot store file " + _partial.DataPath + ": " + ex.Message);
            return;
        }

        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var chunks = new byte[ChunkCount][];
        var busy = new Task[ChunkCount];
        var position = offset;
        Task digested = Task.CompletedTask;
        Task written = Task.CompletedTask;
        Exception? broken = null;
        using (handle)
        {
            try
            {
                // Bytes past what is resumed (or all, for a whole download) are not this body's.
                RandomAccess.SetLength(handle, offset);
                ResumedFrom = offset;
                if (offset > 0)
                {
                    digested = Task.Run(() => DigestKept(handle, offset, md5, token), token);
                }

                for (var i = 0; i < ChunkCount; i++)
                {
                    chunks[i] = ArrayPool<byte>.Shared.Rent(ChunkSize);
                    busy[i] = Task.CompletedTask;
                }

                for (var k = 0; ; k++)
                {
                    var slot = k % ChunkCount;
                    await busy[slot].ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
                    if (digested.IsFaulted || digested.IsCanceled || written.IsFaulted || written.IsCanceled)
                    {
                        break;
                    }

                    var chunk = chunks[slot];
                    var (filled, ended) = await FillAsync(body, chunk, token).ConfigureAwait(false);
                    if (filled == 0)
                    {
                        break;
                    }

                    var at = position;
                    position += filled;
                    digested = DigestAfter(digested, md5, chunk, filled);
                    written = WriteAfter(written, handle, chunk, filled, at);
                    busy[slot] = Task.WhenAll(digested, written);
                    if (ended)
                    {
                        break;
                    }
                }
            }
            catch (Exception ex) when (ex is IOException or HttpRequestException or OperationCanceledException)
            {
                broken = ex;
            }
            finally
            {
                // Every chunk handed on is written (or has failed) before the file is judged or closed.
                await Task.WhenAll(digested, written).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
                foreach (var chunk in chunks)
                {
                    if (chunk is not null)
                    {
                        ArrayPool<byte>.Shared.Return(chunk);
                    }
                }
            }
        }

        if ((written.Exception ?? digested.Exception)?.GetBaseException() is { } storing)
        {
            _partial.Discard();
            StoreError = storing;
            End(WebRequestResult.DataProcessingError, "Cannot store file " + _partial.DataPath + ": " + storing.Message);
            return;
        }

        if (written.IsCanceled || digested.IsCanceled)
        {
            broken ??= new OperationCanceledException(token);
        }

        if (broken is not null || (total is { } expected && position != expected))
        {
            _partial.KeepOrDiscard(position);
            if (broken is OperationCanceledException && token.IsCancellationRequested)
            {
                EndCancelled();
            }
            else
            {
                EndPartial(position, total, broken);
            }

            return;
        }

        Length = position;
        ReceivedMd5 = Convert.ToHexStringLower(md5.GetHashAndReset());
        FilePath = _partial.DataPath;
        End(WebRequestResult.Success, null);
    }

    /// <summary>Reads until <paramref name="chunk"/> holds at least <see cref="HandOnBytes"/> or the body ends; the count read and whether it ended.</summary>
    private async Task<(int Filled, bool Ended)> FillAsync(Stream body, byte[] chunk, CancellationToken token)
    {
        var filled = 0;
        while (filled < HandOnBytes && filled < chunk.Length)
        {
            var n = await body.ReadAsync(chunk.AsMemory(filled), token).ConfigureAwait(false);
            if (n == 0)
            {
                return (filled, true);
            }

            filled += n;
            Interlocked.Add(ref _received, n);
        }

        return (filled, false);
    }

    // Each runs on the pool after the one before it, never inline on the network's thread.
    private static async Task DigestAfter(Task previous, IncrementalHash md5, byte[] chunk, int count)
    {
        await previous.ConfigureAwait(ConfigureAwaitOptions.ForceYielding);
        md5.AppendData(chunk, 0, count);
    }

    private static async Task WriteAfter(Task previous, SafeFileHandle handle, byte[] chunk, int count, long at)
    {
        await previous.ConfigureAwait(ConfigureAwaitOptions.ForceYielding);
        RandomAccess.Write(handle, chunk.AsSpan(0, count), at);
        FileDurability.StartWriteBack(handle, at, count);
    }

    /// <summary>Digests the kept bytes the download continues from, so the digest covers the whole file.</summary>
    private static void DigestKept(SafeFileHandle handle, long length, IncrementalHash md5, CancellationToken token)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            long at = 0;
            while (at < length)
            {
                token.ThrowIfCancellationRequested();
                var n = RandomAccess.Read(handle, buffer.AsSpan(0, (int)Math.Min(buffer.Length, length - at)), at);
                if (n == 0)
                {
                    throw new IOException($"The kept part ended after {at} of {length} bytes.");
                }

                md5.AppendData(buffer, 0, n);
                at += n;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>What a range request may be conditioned on: a strong ETag, else Last-Modified; null when neither.</summary>
    private static string? ValidatorOf(HttpResponseMessage response)
    {
        if (response.Headers.ETag is { IsWeak: false } tag)
        {
            return tag.Tag;
        }

        return response.Content.Headers.LastModified is { } modified ? modified.ToString("R", System.Globalization.CultureInfo.InvariantCulture) : null;
    }
}
