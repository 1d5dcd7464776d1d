/*
 * Runs the deployment's nginx configuration in front of two server instances that share one Redis
 * nonce store, and checks it with real HTTP requests. One long test first lays out the content
 * tree, starts the processes, then goes through static files, hidden paths, the proxied version
 * check, the access log and the loss of one instance. The request counters of both instances add
 * up over the whole test, so its steps depend on their order: an extra version check early on
 * breaks the later counts.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Integration.Tests.Server;

/// <summary>The deployment's nginx configuration for real: the content tree as static files, two instances behind it.</summary>
public sealed class NginxTests
{
    [NginxFact]
    public async Task Nginx_serves_version_folders_immutable_and_spreads_the_rest_over_two_instances_sharing_redis()
    {
        // Declared first so that it is disposed last: the instances using this store go down
        // before it does.
        await using var redis = await RedisServer.StartAsync();
        await using var f = await ServerFixture.StartAsync(o =>
        {
            // Both instances get the same address; the replay check below holds only because a
            // nonce claimed through one is known to the other.
            o.NonceStore = redis.Address;
            o.KnownProxies.Add("127.0.0.1");
        });
        // 200 lines, 8,090 bytes in all; the gzip check below looks for the leading "file0,".
        File.WriteAllText(Path.Combine(f.Content, "1.0.3", "list.txt"), string.Concat(Enumerable.Range(0, 200).Select(i => $"file{i},0123456789abcdef0123456789abcdef\n")));
        // The staged file really exists, so a 404 for it further down means the path is refused,
        // not that nothing is there.
        Directory.CreateDirectory(Path.Combine(f.Content, ".1.0.4.staging"));
        File.WriteAllText(Path.Combine(f.Content, ".1.0.4.staging", "android"), "half published");
        if (!OperatingSystem.IsWindows())
        {
            // Runs after the last file is written, since it changes only what exists at that
            // moment, and before nginx starts reading.
            MakeReadableByAll(f.Root);
        }

        var a = f.Server;
        // Not an await using, because the test stops this instance halfway through; the finally
        // block covers an earlier failure.
        var b = await f.StartInstanceAsync(o =>
        {
            o.NonceStore = redis.Address;
            o.KnownProxies.Add("127.0.0.1");
        });
        try
        {
            // Scoped to the try block, so nginx stops before the finally block disposes the second
            // instance.
            await using var nginx = await NginxServer.StartAsync(f.Content, a.BaseAddress, b.BaseAddress);
            var http = f.Http;

            using (var bundle = await http.GetAsync(nginx.BaseUrl + "/res/1.0.3/android"))
            {
                Assert.True(bundle.StatusCode == HttpStatusCode.OK, nginx.ErrorLog);
                Assert.Equal(ServerFixture.Bundle, await bundle.Content.ReadAsByteArrayAsync());
                // 31536000 seconds is 365 days.
                Assert.Equal("public, max-age=31536000, immutable", bundle.Headers.CacheControl!.ToString());
                Assert.Equal("application/octet-stream", bundle.Content.Headers.ContentType!.MediaType);
            }

            using (var list = await http.GetAsync(nginx.BaseUrl + "/res/1.0.3_async/Version_async.txt"))
            {
                Assert.Equal("text/plain", list.Content.Headers.ContentType!.MediaType);
                Assert.Equal("public, max-age=31536000, immutable", list.Headers.CacheControl!.ToString());
            }

            // Unlike the version folders, this one address changes its content with a release, so
            // clients must ask again each time.
            using (var current = await http.GetAsync(nginx.BaseUrl + "/res/current"))
            {
                Assert.Equal("1.0.3\n", await current.Content.ReadAsStringAsync());
                Assert.True(current.Headers.CacheControl!.NoCache);
            }

            // Text goes compressed to a client that asks for it; nginx does not say its version.
            using (var zipped = new HttpRequestMessage(HttpMethod.Get, nginx.BaseUrl + "/res/1.0.3/list.txt"))
            {
                zipped.Headers.AcceptEncoding.ParseAdd("gzip");
                using var response = await http.SendAsync(zipped);
                // Needs a client that does not decompress by itself: HttpClient removes
                // Content-Encoding when it does.
                Assert.Equal("gzip", Assert.Single(response.Content.Headers.ContentEncoding));
                Assert.Equal("nginx", response.Headers.Server.ToString());
                await using var unzipped = new System.IO.Compression.GZipStream(await response.Content.ReadAsStreamAsync(), System.IO.Compression.CompressionMode.Decompress);
                Assert.StartsWith("file0,", await new StreamReader(unzipped).ReadToEndAsync());
            }

            // Each must give 404. For a folder without an index, such as "/res/", nginx would by
            // default answer 403.
            foreach (var hidden in new[] { "/res/1.0.3/.android.tmp", "/res/1.0.3/missing", "/res/../server-data/alerts.log", "/res/", "/res/.1.0.4.staging/android", "/.1.0.4.staging/android" })
            {
                using var response = await http.GetAsync(nginx.BaseUrl + hidden);
                Assert.True(response.StatusCode == HttpStatusCode.NotFound, hidden + " gave " + response.StatusCode);
            }

            // nginx served those itself: no instance saw them.
            Assert.Equal(0, a.RequestCount("/res/1.0.3/android") + b.RequestCount("/res/1.0.3/android") + a.RequestCount("/res/current") + b.RequestCount("/res/current"));

            // The version check through nginx: round robin sends the replay to the other instance, which refuses it.
            var query = f.Query();
            // The query is built once and sent twice, so the second request repeats the first
            // one's nonce.
            using (var first = await http.GetAsync(nginx.BaseUrl + "/u3dupdate?" + query))
            {
                Assert.Equal(HttpStatusCode.OK, first.StatusCode);
                var url = (string)JsonNode.Parse(await first.Content.ReadAsStringAsync())!["data"]!["url"]!;
                // The address handed out carries nginx's port, not that of the instance which
                // answered.
                Assert.Equal(nginx.BaseUrl + "/res/1.0.3/", url);
            }

            using (var replay = await http.GetAsync(nginx.BaseUrl + "/u3dupdate?" + query))
            {
                Assert.Equal(HttpStatusCode.Forbidden, replay.StatusCode);
            }

            // One request each proves that the refusal came from the instance that had not seen
            // the nonce, hence through the shared store.
            Assert.Equal((1, 1), (a.RequestCount("/u3dupdate"), b.RequestCount("/u3dupdate")));

            // The access log names the route, never the signed query string.
            var access = await WaitForAsync(() => nginx.AccessLog, l => l.Contains("GET /u3dupdate HTTP/1.1", StringComparison.Ordinal));
            Assert.DoesNotContain("sign=", access);
            Assert.DoesNotContain("nonce_str", access);

            // nginx is the configured proxy: what a client puts in X-Forwarded-For does not make it local.
            using (var spoofed = new HttpRequestMessage(HttpMethod.Get, nginx.BaseUrl + "/analytics"))
            {
                spoofed.Headers.Add("X-Forwarded-For", "203.0.113.9");
                using var listing = await http.SendAsync(spoofed);
                Assert.Equal(HttpStatusCode.OK, listing.StatusCode);
            }

            // B stops: every request still gets an answer, from A.
            await b.DisposeAsync();
            // A has already counted one version check, so only the difference tells where the next
            // four went.
            var before = a.RequestCount("/u3dupdate");
            for (var i = 0; i < 4; i++)
            {
                // A fresh query each round, as a repeated one would be refused like the replay
                // above. Several rounds make sure that the stopped instance's turn comes up.
                using var response = await http.GetAsync(nginx.BaseUrl + "/u3dupdate?" + f.Query());
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            }

            Assert.Equal(before + 4, a.RequestCount("/u3dupdate"));
            using var health = await http.GetAsync(nginx.BaseUrl + "/healthz");
            Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        }
        finally
        {
            // On the normal path this is the second call, so disposing an instance twice has to
            // stay harmless.
            await b.DisposeAsync();
        }
    }

    /// <summary>The value once it holds (nginx writes its log after the answer), bounded by time.</summary>
    private static async Task<string> WaitForAsync(Func<string> read, Func<string, bool> holds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        var value = read();
        while (!holds(value) && DateTime.UtcNow < deadline)
        {
            await Task.Delay(20);
            value = read();
        }

        // Tests the last value read, so one that arrives just at the deadline still counts; on
        // failure the message shows what was there instead.
        Assert.True(holds(value), "not within 10 s: " + value);
        return value;
    }

    /// <summary>nginx's workers run as another user when nginx starts as root: the tree must be readable by all, as published.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void MakeReadableByAll(string root)
    {
        // 755 for folders and 644 for files: other users need the execute bit to enter a folder,
        // but only read for a file.
        const UnixFileMode dir = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute |
                                 UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        const UnixFileMode file = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        // The root itself must be passable too, or nothing below it can be reached; its other
        // subfolders keep their modes.
        File.SetUnixFileMode(root, dir);
        // The enumeration yields only what lies below "content", so the folder itself is appended.
        // Dot-names are included, which keeps file permissions from being the reason the staging
        // folder is hidden.
        foreach (var entry in Directory.EnumerateFileSystemEntries(Path.Combine(root, "content"), "*", SearchOption.AllDirectories).Append(Path.Combine(root, "content")))
        {
            File.SetUnixFileMode(entry, Directory.Exists(entry) ? dir : file);
        }
    }
}
