/*
 * Tests the publishing side: a build folder goes through the publisher into the content tree that
 * the test server serves. Build writes the files and a Version.txt, spoiled on request. Run calls
 * the command line within this process and captures both outputs, while other tests call
 * ContentTreePublisher directly for its result, its exception or its console lines. The results
 * are read from the content tree and from the server, and the last test boots two clients in turn
 * to see what an update fetches.
 */
using System.Net;
using System.Text;
using Publisher;
using Publisher.Publishing;

namespace Integration.Tests.Update;

[Collection(GameLayerCollection.Name)]
public sealed class PublishStepTests : IAsyncLifetime
{
    private UpdateFixture _f = null!;

    public async Task InitializeAsync() => _f = await UpdateFixture.StartAsync();

    public async Task DisposeAsync() => await _f.DisposeAsync();

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A build's server folder: the files and a Version.txt that lists them, changed by <paramref name="spoil"/>.</summary>
    private string Build(string version, IReadOnlyDictionary<string, byte[]> files, Func<string, string>? spoil = null)
    {
        // The random suffix keeps two builds of the same version apart, which the test that builds
        // 1.0.3 twice relies on.
        var dir = Path.Combine(_f.Root, "builds", version + "-" + Guid.NewGuid().ToString("N")[..6]);
        Directory.CreateDirectory(dir);
        var list = new StringBuilder("version," + version + "\n");
        foreach (var (path, bytes) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dir, path))!);
            File.WriteAllBytes(Path.Combine(dir, path), bytes);
            list.Append(path).Append(',').Append(UpdateFixture.Md5(bytes)).Append('\n');
        }

        // Only the list passes through spoil. The files are already written and stay as they are,
        // so a spoiled list disagrees with its folder.
        File.WriteAllText(Path.Combine(dir, "Version.txt"), spoil is null ? list.ToString() : spoil(list.ToString()));
        return dir;
    }

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = PublisherCli.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task The_publish_command_puts_the_version_in_place_and_the_server_serves_it()
    {
        var build = Build("1.0.3", new Dictionary<string, byte[]> { ["android"] = Bytes("m"), ["appres/x.bundle"] = Bytes("x") });
        var run = Run("publish", "--from", build, "--to", _f.Content);

        Assert.Equal(0, run.Code);
        // The file ends in a newline, which the server leaves out of the version it reports.
        Assert.Equal("1.0.3\n", File.ReadAllText(Path.Combine(_f.Content, "current")));
        Assert.Equal("1.0.3", _f.Server.CurrentVersion);
        using var http = new HttpClient();
        Assert.Equal("x", await http.GetStringAsync(_f.Server.ResourceBaseFor("1.0.3") + "appres/x.bundle"));
        Assert.Empty(Directory.GetDirectories(_f.Content, ".*"));
    }

    public static TheoryData<string> Spoilers() => new() { "digest", "missing", "escaping", "no version" };

    [Theory]
    [MemberData(nameof(Spoilers))]
    public void A_build_whose_list_disagrees_with_its_files_is_refused_and_the_served_version_stays(string spoiler)
    {
        _f.Publish("1.0.3", new Dictionary<string, byte[]> { ["a"] = Bytes("a") });
        // Each case breaks the list in one way: b gets the digest of other bytes, c is listed
        // without a file, a path leads out of the folder, or the version line is gone. The files
        // themselves stay valid, so the list alone causes the refusal.
        var build = Build("1.0.4", new Dictionary<string, byte[]> { ["a"] = Bytes("a2"), ["b"] = Bytes("b") }, list => spoiler switch
        {
            "digest" => list.Replace(UpdateFixture.Md5(Bytes("b")), UpdateFixture.Md5(Bytes("other"))),
            "missing" => list + "c," + UpdateFixture.Md5(Bytes("c")) + "\n",
            "escaping" => list + "../a," + UpdateFixture.Md5(Bytes("a")) + "\n",
            _ => list.Replace("version,1.0.4\n", string.Empty),
        });

        var run = Run("publish", "--from", build, "--to", _f.Content);

        Assert.Equal(1, run.Code);
        Assert.StartsWith("error: ", run.Error);
        Assert.Equal("1.0.3", _f.Server.CurrentVersion);
        // A refused build must not leave even a partial 1.0.4 directory, since the server could
        // otherwise serve from it.
        Assert.False(Directory.Exists(Path.Combine(_f.Content, "1.0.4")));
        Assert.Empty(Directory.GetDirectories(_f.Content, ".*"));
    }

    [Fact]
    public void A_published_version_is_never_changed_only_pointed_at_again()
    {
        var files = new Dictionary<string, byte[]> { ["a"] = Bytes("a") };
        _f.Publish("1.0.3", files);
        _f.Publish("1.0.4", new Dictionary<string, byte[]> { ["a"] = Bytes("a4") });

        // The files equal those already published, so the existing directory is kept and current
        // goes back from 1.0.4 to 1.0.3. The step to an older version is asked for with rollback.
        var again = ContentTreePublisher.Publish(Build("1.0.3", files), _f.Content, rollback: true);
        Assert.True(again.AlreadyPresent);
        Assert.Equal("1.0.4", again.Previous);
        Assert.Equal("1.0.3", _f.Server.CurrentVersion);

        // The same version number with other bytes: clients may already hold the first 1.0.3, so
        // its content must stay fixed.
        var changed = Build("1.0.3", new Dictionary<string, byte[]> { ["a"] = Bytes("changed") });
        var refused = Assert.Throws<PublishException>(() => ContentTreePublisher.Publish(changed, _f.Content));
        Assert.Contains("new version", refused.Message);
        Assert.Equal("a", File.ReadAllText(Path.Combine(_f.Content, "1.0.3", "a")));
    }

    [Fact]
    public async Task While_the_new_version_is_copied_clients_keep_getting_the_old_one()
    {
        _f.Publish("1.0.3", new Dictionary<string, byte[]> { ["a"] = Bytes("a") });
        var build = Build("1.0.4", Enumerable.Range(0, 150).ToDictionary(i => $"f{i}", i => Bytes("v4 " + i)));
        using var http = new HttpClient();
        var seen = new List<(string? Current, HttpStatusCode NewList)>();
        // Progress lines starting with '[' serve as probes. The callback runs inside Publish, so
        // it sees the server as it is while the copy is still under way.
        var console = new PublisherConsole(new CallbackWriter(line =>
        {
            if (line.StartsWith('['))
            {
                // WriteLine cannot await, so the request blocks, which also holds the publisher at
                // this point until the server has answered.
                var status = http.GetAsync(_f.Server.ResourceBaseFor("1.0.4") + "Version.txt").GetAwaiter().GetResult().StatusCode;
                seen.Add((_f.Server.CurrentVersion, status));
            }
        }), TextWriter.Null);

        ContentTreePublisher.Publish(build, _f.Content, console: console);

        // The count is checked first because Assert.All passes on an empty list, and without any
        // probe the test would prove nothing.
        Assert.Equal(2, seen.Count);
        Assert.All(seen, s => Assert.Equal(("1.0.3", HttpStatusCode.NotFound), (s.Current, s.NewList)));
        Assert.Equal("1.0.4", _f.Server.CurrentVersion);
        Assert.Equal("v4 7", await http.GetStringAsync(_f.Server.ResourceBaseFor("1.0.4") + "f7"));
    }

    [Fact]
    public void After_a_change_is_published_the_next_boot_downloads_only_what_changed()
    {
        var v3 = new Dictionary<string, byte[]> { ["android"] = Bytes("manifest 3"), ["a"] = Bytes("a"), ["b"] = Bytes("b") };
        _f.Publish("1.0.3", v3);
        _f.WritePackageList("1.0.2");
        using (var first = _f.Client())
        {
            Assert.True(first.Check());
            Assert.True(first.Download());
        }

        _f.Publish("1.0.4", new Dictionary<string, byte[]> { ["android"] = Bytes("manifest 4"), ["a"] = Bytes("a"), ["b"] = Bytes("b changed") });
        using var second = _f.Client();
        Assert.True(second.Check());
        // a has the same digest in both versions, so its stored copy still counts even though the
        // version number changed; android and b differ and are fetched.
        Assert.Equal(new[] { "android", "b" }, second.UpdateList());
        Assert.True(second.Download());
        Assert.Equal(0, _f.Server.RequestCount("/res/1.0.4/a"));
        Assert.Equal("b changed", File.ReadAllText(Path.Combine(_f.DownloadLocation, "b")));
    }

    private sealed class CallbackWriter : TextWriter
    {
        private readonly Action<string> _onLine;

        public CallbackWriter(Action<string> onLine) => _onLine = onLine;

        public override Encoding Encoding => Encoding.UTF8;

        /// <summary>
        /// Whole lines reach the callback, with null passed as an empty string so that StartsWith
        /// can be called on it. Text sent through Write is dropped, because Write(char) does
        /// nothing in the base class.
        /// </summary>
        public override void WriteLine(string? value) => _onLine(value ?? string.Empty);
    }
}
