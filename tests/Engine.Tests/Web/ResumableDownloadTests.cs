using System.Collections.Concurrent;
using System.Security.Cryptography;
using Engine.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace Engine.Tests.Web;

public sealed class ResumableDownloadTests : IAsyncLifetime, IDisposable
{
    private const int MiB = 1024 * 1024;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "resumable-tests-" + Guid.NewGuid().ToString("N"));
    private readonly EngineRuntime _runtime;
    private readonly ConcurrentQueue<string?> _ranges = new();
    private WebApplication _app = null!;
    private string _base = null!;
    private byte[] _body = Bytes(6 * MiB, 1);
    private string _etag = "\"v1\"";
    private bool _rangesServed = true;
    private int _cuts;
    private long _cutAfter;

    public ResumableDownloadTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "package"));
        _runtime = new EngineRuntime(new EngineOptions { PackageArea = Path.Combine(_dir, "package"), DataDirectory = Path.Combine(_dir, "data") });
    }

    private PartialDownloadFile Partial => new(Path.Combine(_dir, "partial"), "some/file.bundle");

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        _app = builder.Build();

        // The file with its ETag (and ranges unless switched off); the next _cuts answers stop after _cutAfter bytes.
        _app.MapGet("/file", async (HttpContext ctx) =>
        {
            _ranges.Enqueue(ctx.Request.Headers.Range.FirstOrDefault());
            if (Interlocked.Decrement(ref _cuts) >= 0)
            {
                ctx.Response.ContentLength = _body.Length;
                ctx.Response.Headers.ETag = _etag;
                await ctx.Response.Body.WriteAsync(_body.AsMemory(0, (int)_cutAfter));
                await ctx.Response.Body.FlushAsync();
                await Task.Delay(100);
                ctx.Abort();
                return;
            }

            await Results.Bytes(_body, "application/octet-stream", entityTag: new EntityTagHeaderValue(_etag), enableRangeProcessing: _rangesServed)
                .ExecuteAsync(ctx);
        });
        _app.MapGet("/unsized", async (HttpContext ctx) =>
        {
            // Chunked: no length is known before the end.
            await ctx.Response.Body.WriteAsync(_body.AsMemory(0, 1000));
            await ctx.Response.Body.FlushAsync();
            await ctx.Response.Body.WriteAsync(_body.AsMemory(1000, 1000));
        });
        await _app.StartAsync();
        _base = _app.Urls.First().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    public void Dispose()
    {
        _runtime.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private static byte[] Bytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static string Md5(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private ResumableDownload Run(string path)
    {
        var download = ResumableDownload.Start(_runtime, _base + path, Partial, timeoutSeconds: 30);
        Assert.True(_runtime.RunUntil(() => download.IsDone, maxFrames: 100_000, timeout: TimeSpan.FromSeconds(30)));
        return download;
    }

    [Theory]
    [InlineData(2000, "/file", false)]
    [InlineData(MiB, "/file", false)]
    [InlineData(MiB + 1, "/file", true)]
    [InlineData(6 * MiB, "/file", true)]
    [InlineData(2000, "/unsized", true)]
    public void A_body_up_to_the_limit_stays_in_memory_a_larger_or_unsized_one_streams_to_the_partial_file(int size, string path, bool streamed)
    {
        _body = Bytes(size, 2);
        var expected = path == "/unsized" ? _body.AsSpan(0, 2000).ToArray() : _body;
        using var download = Run(path);

        Assert.True(download.IsSuccess, download.Error);
        Assert.Equal(Md5(expected), download.ReceivedMd5);
        Assert.Equal(expected.Length, download.Length);
        if (streamed)
        {
            Assert.Null(download.Data);
            Assert.Equal(Partial.DataPath, download.FilePath);
            Assert.Equal(expected, File.ReadAllBytes(download.FilePath!));
        }
        else
        {
            Assert.Null(download.FilePath);
            Assert.Equal(expected, download.Data);
            Assert.False(File.Exists(Partial.DataPath));
        }
    }

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void A_download_broken_off_after_more_than_1_MiB_continues_from_the_kept_bytes_unless_the_file_changed_or_ranges_are_not_served(
        bool changed, bool rangesServed, bool resumed)
    {
        _cuts = 1;
        _cutAfter = 4 * MiB;
        using (var broken = Run("/file"))
        {
            Assert.Equal(WebRequestResult.DataProcessingError, broken.Result);
            Assert.StartsWith("Transferred a partial file: ", broken.Error);
        }

        Assert.True(File.Exists(Partial.MetaPath));
        Assert.InRange(new FileInfo(Partial.DataPath).Length, MiB + 1, 4 * MiB);
        if (changed)
        {
            _body = Bytes(6 * MiB, 3);
            _etag = "\"v2\"";
        }

        _rangesServed = rangesServed;
        using var download = Run("/file");

        Assert.True(download.IsSuccess, download.Error);
        Assert.Equal(Md5(_body), download.ReceivedMd5);
        Assert.Equal(_body, File.ReadAllBytes(download.FilePath!));
        var kept = new FileInfo(download.FilePath!).Length - download.TransferredBytes;
        Assert.Equal(resumed ? kept : 0, download.ResumedFrom);
        Assert.Equal(resumed ? 206 : 200, download.ResponseCode);
        Assert.True(resumed ? download.TransferredBytes <= 5 * MiB : download.TransferredBytes == _body.Length);

        // The second request asked for the rest in every case; only the server decides whether it gets it.
        Assert.Equal(new string?[] { null }, _ranges.Take(1));
        Assert.Matches(@"^bytes=\d+-$", _ranges.Last());
    }

    [Fact]
    public void A_download_broken_off_within_the_first_MiB_keeps_nothing_and_the_next_one_starts_from_zero()
    {
        _cuts = 1;
        _cutAfter = MiB / 2;
        using (var broken = Run("/file"))
        {
            Assert.False(broken.IsSuccess);
        }

        Assert.False(File.Exists(Partial.DataPath));
        Assert.False(File.Exists(Partial.MetaPath));
        using var download = Run("/file");
        Assert.True(download.IsSuccess, download.Error);
        Assert.Equal((0L, _body.Length, (string?)null), (download.ResumedFrom, download.TransferredBytes, _ranges.Last()));
    }

    [Fact]
    public void A_kept_part_that_does_not_fit_its_record_is_dropped_and_the_sweep_leaves_only_the_kept_keys()
    {
        var partial = Partial;
        Directory.CreateDirectory(partial.Directory);
        File.WriteAllBytes(partial.DataPath, new byte[2 * MiB]);
        File.WriteAllText(partial.MetaPath, "http://elsewhere/file\n\"v1\"\n6291456\n");
        using (var download = Run("/file"))
        {
            Assert.True(download.IsSuccess, download.Error);
            Assert.Equal(0, download.ResumedFrom);
            Assert.Equal(Md5(_body), download.ReceivedMd5);
        }

        var other = new PartialDownloadFile(partial.Directory, "other/file");
        File.WriteAllText(other.DataPath, "x");
        File.WriteAllText(Path.Combine(partial.Directory, "unrelated.txt"), "not ours");
        PartialDownloadFile.Sweep(partial.Directory, ["some/file.bundle"]);
        Assert.True(File.Exists(partial.DataPath));
        Assert.False(File.Exists(other.DataPath));
        Assert.True(File.Exists(Path.Combine(partial.Directory, "unrelated.txt")));
    }
}
