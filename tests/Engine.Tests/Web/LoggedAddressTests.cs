using System.Net;
using System.Net.Sockets;
using Engine.Web;

namespace Engine.Tests.Web;

/// <summary>What the engine's log keeps of a failed request: the server and the path, never a token or signed parameters.</summary>
public sealed class LoggedAddressTests : IAsyncLifetime, IDisposable
{
    private const string Token = "0b5a1c2d-3e4f-4a5b-8c6d-7e8f9a0b1c2d";
    private const string Signature = "c2lnbmVkLXNlY3JldA";

    private readonly string _dir = Directory.CreateTempSubdirectory("logged-address-").FullName;
    private readonly EngineRuntime _runtime;
    private LoopbackServer _server = null!;

    public LoggedAddressTests() =>
        _runtime = new EngineRuntime(new EngineOptions { PackageArea = _dir, DataDirectory = Path.Combine(_dir, "data"), LogToFile = true });

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose()
    {
        _runtime.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData("served")]
    [InlineData("refused")]
    public void A_failed_alert_post_leaves_no_token_and_no_query_in_the_log_file(string server)
    {
        // The loopback server has no webhook route (404); a closed port refuses the connection.
        var origin = server == "served" ? _server.BaseUrl : $"http://127.0.0.1:{FreePort()}";
        var url = $"{origin}/open-apis/bot/v2/hook/{Token}?timestamp=1&sign={Signature}";
        using var request = EngineWebRequest.Post(_runtime, url, """{"msg_type":"text"}""", "application/json; charset=utf-8");
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!request.IsDone && DateTime.UtcNow < deadline)
        {
            _runtime.MainQueue.WaitForWork(TimeSpan.FromMilliseconds(100));
            _runtime.Pump();
        }

        Assert.True(request.IsDone && !request.IsSuccess, "the post did not fail");
        var log = ReadLog();
        Assert.Contains($"POST {origin}/open-apis/bot/v2/hook/***?… failed", log);
        Assert.DoesNotContain(Token, log, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(Signature, log);
    }

    [Fact]
    public void Any_line_naming_a_signed_address_reaches_the_log_file_without_its_query()
    {
        // The version check's own debugging line names the request in full; the game's log front keeps it so.
        _runtime.Log.Info($"++++http://game.example/u3dupdate?device_id=d&sign={Signature}&ngister=n");
        _runtime.Log.Warning($"see https://open.example/open-apis/bot/v2/hook/{Token} and http://res.example/a.bundle.");

        Assert.Contains(Signature, _runtime.Capture.Messages[0]);
        var log = ReadLog();
        Assert.Contains("INFO  ++++http://game.example/u3dupdate?…\n", log);
        Assert.Contains("WARN  see https://open.example/open-apis/bot/v2/hook/*** and http://res.example/a.bundle.\n", log);
        Assert.DoesNotContain(Signature, log);
        Assert.DoesNotContain(Token, log);
    }

    [Theory]
    [InlineData("https://res.example/cdn/1.0.3/a.bundle", "https://res.example/cdn/1.0.3/a.bundle")]
    [InlineData("https://game.example/u3dupdate?device_id=d&sign=s&ngister=n", "https://game.example/u3dupdate?…")]
    [InlineData("https://game.example/page#frag", "https://game.example/page?…")]
    [InlineData("https://user:secret@game.example/x", "https://game.example/x")]
    [InlineData("https://open.example/open-apis/bot/v2/hook/" + Token, "https://open.example/open-apis/bot/v2/hook/***")]
    [InlineData("https://open.example/OPEN-APIS/BOT/V2/HOOK/" + Token + "/x?y=1", "https://open.example/OPEN-APIS/BOT/V2/HOOK/***/x?…")]
    public void Each_address_is_logged_without_its_secrets(string url, string logged) =>
        Assert.Equal(logged, LoggedAddress.Of(url));

    private string ReadLog()
    {
        using var file = new FileStream(Path.Combine(_dir, "data", "engine.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(file);
        return reader.ReadToEnd();
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
