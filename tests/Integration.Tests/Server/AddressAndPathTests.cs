/*
 * Sends a table of GET requests to two running servers, one without a public base address and one
 * with it set, and checks the status of the answer, the url inside the version reply and the
 * caching header of a 404. InitializeAsync starts both servers and plants real files below two dot
 * folders, so a 404 there shows a refusal and not merely a missing file. Each row picks its server
 * with its first value. xUnit makes a new instance of the class for each row, so every row runs on
 * its own pair of servers, which DisposeAsync stops.
 */
using System.Text.Json.Nodes;

namespace Integration.Tests.Server;

/// <summary>
/// What the sender of a request cannot choose: the address the version reply names (never an unchecked Host
/// header) and what lies below a dot folder or dot file (never served, on any route).
/// </summary>
public sealed class AddressAndPathTests : IAsyncLifetime
{
    private const string PublicBase = "https://cdn.example.test/game";

    private ServerFixture _plain = null!;
    private ServerFixture _based = null!;

    public async Task InitializeAsync()
    {
        _plain = await ServerFixture.StartAsync();
        // Set with a slash at the end, while the expected urls have a single slash before "res":
        // the server has to join the two without doubling it.
        _based = await ServerFixture.StartAsync(o => o.PublicBaseAddress = PublicBase + "/");
        foreach (var f in new[] { _plain, _based })
        {
            // A version being published (the publisher stages it in a dot folder) and a dot folder inside one.
            Directory.CreateDirectory(Path.Combine(f.Content, ".1.0.4.staging"));
            File.WriteAllText(Path.Combine(f.Content, ".1.0.4.staging", "android"), "half published");
            Directory.CreateDirectory(Path.Combine(f.Content, "1.0.3", ".cache"));
            File.WriteAllText(Path.Combine(f.Content, "1.0.3", ".cache", "android"), "not content");
        }
    }

    public async Task DisposeAsync()
    {
        await _plain.DisposeAsync();
        await _based.DisposeAsync();
    }

    /// <summary>
    /// PORT stands for a port that is known only once the server runs, so the test fills it in. A
    /// null host leaves the header that HttpClient derives from the address. Without a public base,
    /// names that merely begin with a loopback name and the short form 127.1 get 421; with one, the
    /// Host header has no influence on the url.
    /// </summary>
    public static TheoryData<bool, string, string?, int, string?> Cases() => new()
    {
        // public base set, path, Host header (PORT: the server's), status, the reply's url
        { false, "/u3dupdate", null, 200, "http://127.0.0.1:PORT/res/1.0.3/" },
        { false, "/u3dupdate", "localhost:PORT", 200, "http://localhost:PORT/res/1.0.3/" },
        { false, "/u3dupdate", "[::1]:PORT", 200, "http://[::1]:PORT/res/1.0.3/" },
        { false, "/u3dupdate", "evil.example", 421, null },
        { false, "/u3dupdate", "evil.example:PORT", 421, null },
        { false, "/u3dupdate", "127.0.0.1.evil.example", 421, null },
        { false, "/u3dupdate", "localhost.evil.example:PORT", 421, null },
        { false, "/u3dupdate", "127.1:PORT", 421, null },
        { true, "/u3dupdate", "evil.example", 200, PublicBase + "/res/1.0.3/" },
        { true, "/u3dupdate", null, 200, PublicBase + "/res/1.0.3/" },
        { false, "/res/1.0.3/android", null, 200, null },
        { false, "/res/1.0.3/android", "evil.example", 200, null },
        { false, "/res/.1.0.4.staging/android", null, 404, null },
        { false, "/res/%2E1.0.4.staging/android", null, 404, null },
        { false, "/res/1.0.3/.cache/android", null, 404, null },
        { false, "/res/1.0.3/.android.tmp", null, 404, null },
        { false, "/.1.0.4.staging/android", null, 404, null },
        { false, "/healthz/.x", null, 404, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_reply_names_the_configured_or_a_loopback_address_and_dot_paths_are_404(bool based, string path, string? host, int status, string? url)
    {
        var f = based ? _based : _plain;
        var port = f.Server.BaseAddress.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The version route alone needs the signed query; the other paths go out bare.
        using var request = new HttpRequestMessage(HttpMethod.Get, f.Url(path) + (path == ServerFixture.Route ? "?" + f.Query() : string.Empty));
        if (host is not null)
        {
            request.Headers.Host = host.Replace("PORT", port, StringComparison.Ordinal);
        }

        using var response = await f.Http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(status == (int)response.StatusCode, $"{response.StatusCode}: {body}");
        // Checked for every row, so a refusal must not echo the foreign host either.
        Assert.DoesNotContain("evil.example", body);
        if (url is not null)
        {
            Assert.Equal(url.Replace("PORT", port, StringComparison.Ordinal), (string)JsonNode.Parse(body)!["data"]!["url"]!);
        }

        // A cache that was told to keep a 404 could go on giving it after the file is published.
        if (status == 404)
        {
            Assert.Null(response.Headers.CacheControl);
        }
    }
}
