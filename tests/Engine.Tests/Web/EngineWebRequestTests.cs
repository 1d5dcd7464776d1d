/*
 * Runs EngineWebRequest, and in places ResumableDownload, against a loopback server and local
 * files, checking results, error texts, logging, aborts and file targets. Starting a request
 * returns at once; its end becomes visible only when the runtime's main queue is pumped on the
 * test thread, which PumpUntil does. Routines and awaiting tasks are resumed through the same
 * pump, without a frame being ticked. The server also records posts, content types and
 * connections, so the tests can check what was really sent.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Web;

namespace Engine.Tests.Web;

public sealed class EngineWebRequestTests : IAsyncLifetime, IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "web-tests-" + Guid.NewGuid().ToString("N"));
    private readonly EngineRuntime _runtime;
    private LoopbackServer _server = null!;

    public EngineWebRequestTests()
    {
        // The package test writes its version file into this folder, so it has to exist
        // beforehand.
        Directory.CreateDirectory(Path.Combine(_dir, "package", "VersionFile"));
        _runtime = new EngineRuntime(new EngineOptions { PackageArea = Path.Combine(_dir, "package"), DataDirectory = Path.Combine(_dir, "data") });
    }

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync();

    /// <summary>
    /// Awaited by xUnit before Dispose, so the server has stopped when the runtime and the folder
    /// are removed.
    /// </summary>
    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose()
    {
        _runtime.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Get_delivers_status_body_text_and_headers()
    {
        using var request = EngineWebRequest.Get(_runtime, _server.Url("/text"));
        PumpUntil(() => request.IsDone);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("héllo", request.Text);
        // The accented letter takes two bytes in UTF-8, so the 5 characters are 6 bytes and a
        // wrong encoding would show in the text.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), request.Data);
        Assert.StartsWith("text/plain", request.GetResponseHeader("content-type"));
        Assert.Equal(1f, request.Progress);
        // A finished request must no longer be counted as outstanding on the main queue.
        Assert.Equal(0, _runtime.MainQueue.OutstandingOperations);
    }

    [Fact]
    public void Body_bytes_arrive_exactly()
    {
        using var request = EngineWebRequest.Get(_runtime, _server.Url("/bytes/300000"));
        PumpUntil(() => request.IsDone);
        Assert.True(request.IsSuccess);
        // The cast wraps at 256, so the pattern runs 0 to 255 over and over and the last byte, at
        // index 299999, is 223. A lost or repeated stretch would change the length or the
        // sequence.
        Assert.Equal(Enumerable.Range(0, 300000).Select(i => (byte)i), request.Data!);
    }

    /// <summary>
    /// Each row holds an address, the result expected and the start of its error text. REFUSED is a
    /// marker that the test replaces with the address of a port nobody listens on.
    /// </summary>
    public static TheoryData<string, WebRequestResult, string> Failures() => new()
    {
        { "/status/404", WebRequestResult.ProtocolError, "HTTP/1.1 404 Not Found" },
        { "/status/503", WebRequestResult.ProtocolError, "HTTP/1.1 503 Service Unavailable" },
        { "/cut", WebRequestResult.DataProcessingError, "Transferred a partial file" },
        { "REFUSED", WebRequestResult.ConnectionError, "Cannot connect to destination host" },
        { "not a url", WebRequestResult.ConnectionError, "Malformed URL" },
        { "ftp://127.0.0.1/x", WebRequestResult.ConnectionError, "Unsupported protocol" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_kind_of_failure_ends_with_its_result_and_platform_text(string path, WebRequestResult result, string error)
    {
        // Paths with a leading slash go to the test server; the remaining ones are passed on
        // untouched, since being malformed or of an unsupported scheme is their point.
        var url = path switch
        {
            "REFUSED" => $"http://127.0.0.1:{FreePort()}/x",
            _ when path.StartsWith('/') => _server.Url(path),
            _ => path,
        };
        using var request = EngineWebRequest.Get(_runtime, url);
        PumpUntil(() => request.IsDone);

        Assert.Equal(result, request.Result);
        // Only the beginning is compared, so further detail after the text does not break the
        // test.
        Assert.StartsWith(error, request.Error);
        Assert.False(request.IsSuccess);

        // A file download runs on the same request core: the same failure ends it the same way.
        using var download = ResumableDownload.Start(_runtime, url, new PartialDownloadFile(Path.Combine(_dir, "partial"), path));
        PumpUntil(() => download.IsDone);
        Assert.Equal(result, download.Result);
        Assert.StartsWith(error, download.Error);
    }

    /// <summary>
    /// The expected logging is the opposite of missingIsNormal, for a plain request and for a file
    /// download alike.
    /// </summary>
    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    public void A_missing_file_is_a_logged_failure_unless_it_is_an_optional_one(bool missingIsNormal, bool logged, bool plainRequest)
    {
        var partial = new PartialDownloadFile(Path.Combine(_dir, "partial"), "optional");
        WebExchange exchange = plainRequest
            ? EngineWebRequest.Get(_runtime, _server.Url("/status/404"), 0, missingIsNormal)
            : ResumableDownload.Start(_runtime, _server.Url("/status/404"), partial, missingIsNormal: missingIsNormal);
        // Both kinds are held as their common type WebExchange; the cast lets using release
        // whichever one was started.
        using var owned = (IDisposable)exchange;
        PumpUntil(() => exchange.IsDone);

        // An optional file still ends as a protocol error with status 404; the flag changes only
        // whether the failure is logged.
        Assert.Equal(WebRequestResult.ProtocolError, exchange.Result);
        Assert.Equal(404, exchange.ResponseCode);
        Assert.Equal(logged, _runtime.Capture.Messages.Any(m => m.Contains("/status/404 failed", StringComparison.Ordinal)));
    }

    [Fact]
    public void Protocol_error_keeps_the_body()
    {
        using var request = EngineWebRequest.Get(_runtime, _server.Url("/status/404"));
        PumpUntil(() => request.IsDone);
        Assert.Equal(404, request.ResponseCode);
        // An error status does not discard what the server sent with it, so callers can still read
        // the message.
        Assert.Equal("nope 404", request.Text);
    }

    [Fact]
    public void Time_out_ends_a_hanging_request_with_request_timeout()
    {
        var started = DateTime.UtcNow;
        using var request = EngineWebRequest.Get(_runtime, _server.Url("/slow"), timeoutSeconds: 1);
        PumpUntil(() => request.IsDone);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        // The lower bound shows that the limit of one second was waited for, with a little slack
        // for clocks. The upper one leaves room for a slow machine, yet stays well below the 30
        // seconds of PumpUntil.
        Assert.InRange(DateTime.UtcNow - started, TimeSpan.FromSeconds(0.9), TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void Releasing_a_running_request_aborts_it_and_it_still_finishes()
    {
        var request = EngineWebRequest.Get(_runtime, _server.Url("/slow"));
        // Disposing does not finish the request on the spot: it still has to be pumped to its end,
        // so whoever waits for it is released. Its result and error remain readable afterwards.
        request.Dispose();
        PumpUntil(() => request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.Equal(0, _runtime.MainQueue.OutstandingOperations);
    }

    [Fact]
    public void Post_sends_the_text_body_with_its_content_type_and_returns_the_status()
    {
        using var request = EngineWebRequest.Post(_runtime, _server.Url("/echo"), "{\"a\":\"ü\"}", "application/json; charset=utf-8");
        PumpUntil(() => request.IsDone);

        Assert.Equal(201, request.ResponseCode);
        // Success is not limited to status 200; the 201 of this answer counts too.
        Assert.True(request.IsSuccess);
        Assert.True(_server.Posts.TryDequeue(out var post));
        // The letter outside ASCII shows that the body travels in the encoding its content type
        // names.
        Assert.Equal("{\"a\":\"ü\"}", post.Body);
        Assert.Equal("application/json; charset=utf-8", post.ContentType);
    }

    [Fact]
    public void Get_carries_an_optional_content_type_header()
    {
        using var request = EngineWebRequest.Get(_runtime, _server.Url("/text"), "Content-Type", "application/x-www-form-urlencoded");
        PumpUntil(() => request.IsDone);
        Assert.True(request.IsSuccess);
        Assert.True(_server.GetContentTypes.TryDequeue(out var contentType));
        Assert.Equal("application/x-www-form-urlencoded", contentType);
    }

    [Fact]
    public void Package_area_files_read_by_path_and_file_address_others_refused()
    {
        var inside = Path.Combine(_runtime.App.PackageArea, "VersionFile", "Version.txt");
        // The file starts with a byte order mark, which the Text checked below no longer contains.
        File.WriteAllText(inside, "\uFEFFversion,1.0.2\n");
        var outside = Path.Combine(_dir, "secret.txt");
        File.WriteAllText(outside, "no");

        // The same file is asked for as a plain path and as a file address; both read it and
        // report 200, although no server is involved.
        foreach (var url in new[] { inside, new Uri(inside).AbsoluteUri })
        {
            using var ok = EngineWebRequest.Get(_runtime, url);
            PumpUntil(() => ok.IsDone);
            Assert.Equal(WebRequestResult.Success, ok.Result);
            Assert.Equal(200, ok.ResponseCode);
            Assert.Equal("version,1.0.2\n", ok.Text);
        }

        // The first two name a file that exists, the second by climbing out of the package area
        // with two dots, so they fail for where they point. The third is inside the area but
        // absent. The three end with the same result and no data.
        foreach (var url in new[] { outside, Path.Combine(_runtime.App.PackageArea, "..", "secret.txt"), Path.Combine(_runtime.App.PackageArea, "missing.txt") })
        {
            using var bad = EngineWebRequest.Get(_runtime, url);
            PumpUntil(() => bad.IsDone);
            Assert.Equal(WebRequestResult.DataProcessingError, bad.Result);
            Assert.NotNull(bad.Error);
            Assert.Null(bad.Data);
        }
    }

    [Fact]
    public void A_routine_resumes_through_pump_as_soon_as_each_request_ends_on_one_kept_alive_connection()
    {
        var texts = new List<string?>();
        IEnumerator Chain()
        {
            for (var i = 0; i < 50; i++)
            {
                // The using block ends when the routine resumes and has stored the text, so one
                // request is released before the next begins.
                using var request = EngineWebRequest.Get(_runtime, _server.Url("/text"));
                yield return request;
                texts.Add(request.Text);
            }
        }

        var routine = _runtime.Routines.Start(Chain());
        PumpUntil(() => !routine.IsRunning);

        // No frame was ticked: every step came from Pump picking up a finished request.
        Assert.Equal(0, _runtime.Time.FrameCount);
        Assert.Equal(Enumerable.Repeat("héllo", 50), texts);
        // Fifty requests, one distinct connection: it is kept open and used again.
        Assert.Single(_server.Connections.Distinct());
    }

    [Fact]
    public void A_task_awaits_a_request_and_continues_on_the_main_thread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        int? continuedOn = null;
        string? text = null;
        // Runs on the test thread up to the await. What follows is run by Pump, so the test must
        // keep pumping instead of blocking on the task.
        async Task Fetch()
        {
            using var request = EngineWebRequest.Get(_runtime, _server.Url("/text"));
            await request;
            continuedOn = Environment.CurrentManagedThreadId;
            text = request.Text;
        }

        var task = Fetch();
        PumpUntil(() => task.IsCompleted);
        Assert.Equal(mainThread, continuedOn);
        Assert.Equal("héllo", text);
    }

    [Fact]
    public void Get_to_file_replaces_the_target_only_when_the_whole_body_arrived()
    {
        var target = Path.Combine(_dir, "data", "bundle", "a.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // Longer than the 10 bytes that replace it, so a target overwritten in place would keep a
        // tail of the old text.
        File.WriteAllText(target, "old copy that is longer than the new one");

        using (var cut = EngineWebRequest.GetToFile(_runtime, _server.Url("/cut"), target))
        {
            PumpUntil(() => cut.IsDone);
            Assert.True(cut.Result == WebRequestResult.DataProcessingError, cut.Error);
        }

        Assert.Equal("old copy that is longer than the new one", File.ReadAllText(target));

        // Here the whole body arrives but its digest is not the expected one. That fails the
        // request as a cut transfer does, with DigestMismatch to tell the two apart, and the old
        // file stays.
        using (var wrongDigest = EngineWebRequest.GetToFile(_runtime, _server.Url("/bytes/10"), target, expectedMd5: new string('0', 32)))
        {
            PumpUntil(() => wrongDigest.IsDone);
            Assert.True(wrongDigest.DigestMismatch);
            Assert.Equal(WebRequestResult.DataProcessingError, wrongDigest.Result);
        }

        Assert.Equal("old copy that is longer than the new one", File.ReadAllText(target));

        var expected = Enumerable.Range(0, 10).Select(i => (byte)i).ToArray();
        // Worked out from the same ten bytes, 0 to 9, that the server sends; the comparison with
        // ReceivedMd5 needs the lower-case form.
        var md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(expected));
        using (var ok = EngineWebRequest.GetToFile(_runtime, _server.Url("/bytes/10"), target, expectedMd5: md5))
        {
            PumpUntil(() => ok.IsDone);
            Assert.True(ok.IsSuccess, ok.Error);
            // The body went to the file, so none of it is offered in memory.
            Assert.Null(ok.Data);
            Assert.Equal(md5, ok.ReceivedMd5);
        }

        Assert.Equal(expected, File.ReadAllBytes(target));
        // Only the target may be left in its folder: neither the two failures nor the success
        // leaves a temporary file beside it.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    [Fact]
    public void Get_to_file_with_an_error_status_keeps_the_target_and_the_body_in_memory()
    {
        var target = Path.Combine(_dir, "data", "x.bin");
        using var request = EngineWebRequest.GetToFile(_runtime, _server.Url("/status/500"), target);
        PumpUntil(() => request.IsDone);
        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        // The error page is readable as text and is not written to the target, which would
        // otherwise pass for the file asked for.
        Assert.Equal("nope 500", request.Text);
        Assert.False(File.Exists(target));
    }

    /// <summary>
    /// Waits until work is queued, at most 100 milliseconds at a time, then runs it on the calling
    /// thread; the condition is checked again after each round. No frame is ticked. After 30
    /// seconds the test fails instead of hanging.
    /// </summary>
    private void PumpUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting");
            _runtime.MainQueue.WaitForWork(TimeSpan.FromMilliseconds(100));
            _runtime.Pump();
        }
    }

    /// <summary>
    /// The system picks a port for listening on 0. The number is read before using closes the
    /// listener on return, so a connection to it then finds nobody there.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
