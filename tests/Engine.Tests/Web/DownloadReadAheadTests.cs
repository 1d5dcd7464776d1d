/*
 * Checks that DownloadReadAhead fetches the next files of an announced list before they are asked
 * for, against a real web server on the loopback address. Announce gives the list and the position
 * reached, and Take hands over the download for one address, which may still be running. The
 * server's handlers record the names requested and the highest number of requests open at once, on
 * their own threads, while the test thread drives the runtime through WaitFor and SettleAt.
 * Nothing completes for the test unless the runtime is being run.
 */
using System.Collections.Concurrent;
using Engine.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Engine.Tests.Web;

public sealed class DownloadReadAheadTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random part gives each one a folder of its
    /// own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "read-ahead-tests-" + Guid.NewGuid().ToString("N"));
    private readonly EngineRuntime _runtime;
    /// <summary>
    /// Filled by server threads while the test thread reads it, hence the concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> _requests = new();
    private int _inFlight;
    private int _mostInFlight;
    private WebApplication _app = null!;
    private string _base = null!;

    public DownloadReadAheadTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "package"));
        _runtime = new EngineRuntime(new EngineOptions { PackageArea = Path.Combine(_dir, "package"), DataDirectory = Path.Combine(_dir, "data") });
    }

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system choose a free port; the real address is known only after the
        // server has started, so _base is read then.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        _app = builder.Build();

        // "/f/NAME" answers "body of NAME" after a few milliseconds (long enough for an overlap to show), "/f/missing" 404.
        _app.MapGet("/f/{name}", async (HttpContext ctx, string name) =>
        {
            // Recorded on arrival, before the delay, so a request counts as soon as it is made and
            // not when it is answered.
            _requests.Enqueue(name);
            var now = Interlocked.Increment(ref _inFlight);
            InterlockedMax(ref _mostInFlight, now);
            try
            {
                await Task.Delay(5);
                if (name == "missing")
                {
                    ctx.Response.StatusCode = 404;
                    return;
                }

                var body = System.Text.Encoding.UTF8.GetBytes("body of " + name);
                ctx.Response.ContentLength = body.Length;
                await ctx.Response.Body.WriteAsync(body);
            }
            finally
            {
                Interlocked.Decrement(ref _inFlight);
            }
        });
        await _app.StartAsync();
        _base = _app.Urls.First().TrimEnd('/');
    }

    /// <summary>
    /// xUnit awaits this before it calls Dispose, so the server is down before the runtime and the
    /// folder go.
    /// </summary>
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

    /// <summary>
    /// Raises target to value without a lock. If target is 1 and value 2, the swap returns 1 and
    /// the loop ends; if another thread stored 3 in between, the swap returns 3, the loop reads
    /// again and stops because 3 is not below 2.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }

    /// <summary>
    /// The name serves as the last part of the address and as the key of the partial file, so
    /// PartialKey can be compared with the names the server recorded.
    /// </summary>
    private UpcomingDownload[] Files(params string[] names) =>
        names.Select(n => new UpcomingDownload(_base + "/f/" + n, Path.Combine(_dir, "partial"), n)).ToArray();

    private void WaitFor(Func<bool> condition) =>
        Assert.True(_runtime.RunUntil(condition, maxFrames: 100_000, timeout: TimeSpan.FromSeconds(20)));

    // Waits for the server to have seen the requests expected, then a little longer, so one too many would show.
    private void SettleAt(int expectedRequests)
    {
        WaitFor(() => _requests.Count >= expectedRequests);
        _runtime.RunUntil(() => false, maxFrames: 100_000, timeout: TimeSpan.FromMilliseconds(150));
    }

    private string Body(ResumableDownload download)
    {
        WaitFor(() => download.IsDone);
        Assert.True(download.IsSuccess, download.Error);
        return System.Text.Encoding.UTF8.GetString(download.Data!);
    }

    /// <summary>
    /// The first row is bounded by the number of files. The second is bounded by bytes: one body of
    /// 9 bytes already passes the limit of 1, yet one file is still fetched.
    /// </summary>
    [Theory]
    [InlineData(3, DownloadReadAhead.DefaultMaxBytes, 3)]
    [InlineData(64, 1, 1)]
    public void Files_are_fetched_ahead_in_order_one_at_a_time_up_to_the_window(int maxFiles, long maxBytes, int heldAtMost)
    {
        using var readAhead = new DownloadReadAhead(_runtime, timeoutSeconds: 20, maxFiles, maxBytes);
        var files = Files("a", "b", "c", "d", "e", "f");

        readAhead.Announce(files, 0);
        SettleAt(heldAtMost);
        Assert.Equal(files.Take(heldAtMost).Select(f => f.PartialKey), _requests);

        // Each file taken makes room for one more; the chain gets every body, in its order.
        var bodies = new List<string>();
        for (var i = 0; i < files.Length; i++)
        {
            // Announcing the same list at its next position keeps what is already held; otherwise
            // files would be requested twice and the check on _requests below would fail.
            readAhead.Announce(files, i);
            using var download = readAhead.Take(files[i].Url);
            Assert.NotNull(download);
            bodies.Add(Body(download));
        }

        Assert.Equal(files.Select(f => "body of " + f.PartialKey), bodies);
        Assert.Equal(files.Select(f => f.PartialKey), _requests);
        Assert.Equal(1, _mostInFlight);
    }

    [Fact]
    public void A_failed_file_stops_the_reading_ahead_so_the_chain_meets_the_failure_itself()
    {
        using var readAhead = new DownloadReadAhead(_runtime, timeoutSeconds: 20);
        var files = Files("a", "missing", "c", "d");

        readAhead.Announce(files, 0);
        SettleAt(2);
        Assert.Equal(["a", "missing"], _requests);

        Assert.Equal("body of a", Body(readAhead.Take(files[0].Url)!));
        // The failed download is handed over like a good one, with its result and status for the
        // taker to handle.
        using var failed = readAhead.Take(files[1].Url)!;
        WaitFor(() => failed.IsDone);
        Assert.Equal((WebRequestResult.ProtocolError, 404), (failed.Result, failed.ResponseCode));
        // Taking the failed file does not start the reading again, so c and d stay unrequested.
        SettleAt(2);
        Assert.Equal(2, _requests.Count);
    }

    [Fact]
    public void Asking_for_another_file_or_announcing_another_list_drops_what_was_read_ahead()
    {
        using var readAhead = new DownloadReadAhead(_runtime, timeoutSeconds: 20, maxFiles: 2);
        var files = Files("a", "b", "c");

        readAhead.Announce(files, 0);
        SettleAt(2);
        Assert.Equal(2, readAhead.HeldCount);
        // The next file due is a, so asking for b does not match: the answer is null and both held
        // files are dropped, b among them.
        Assert.Null(readAhead.Take(files[1].Url));
        Assert.Equal(0, readAhead.HeldCount);

        // Nothing is fetched any more until a list is announced again, then from where the chain is.
        SettleAt(2);
        Assert.Equal(2, _requests.Count);
        var other = Files("x", "y");
        // Starting at position 1 skips x, which is why the server never sees it.
        readAhead.Announce(other, 1);
        Assert.Equal("body of y", Body(readAhead.Take(other[1].Url)!));
        Assert.Equal(["a", "b", "y"], _requests);
    }
}
