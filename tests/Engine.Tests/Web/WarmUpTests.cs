using System.Net;
using System.Net.Sockets;
using Engine.Web;

namespace Engine.Tests.Web;

/// <summary>The connection warm-up: it opens a pooled connection that the first real request then reuses, and sends nothing else.</summary>
public sealed class WarmUpTests : IAsyncLifetime, IDisposable
{
    private readonly EngineRuntime _runtime = new();
    private readonly WebTransport _transport = new();
    private LoopbackServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await LoopbackServer.StartAsync();
        _runtime.SetService(_transport);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose()
    {
        _transport.Dispose();
        _runtime.Dispose();
    }

    [Fact]
    public async Task Only_the_origin_is_asked_and_the_first_request_reuses_its_connection()
    {
        // The game server's address may carry a path (the test server's "/qeto"); the warm-up asks the origin only.
        var took = await _transport.WarmUpAsync(new Uri(_server.Url("/qeto")), TimeSpan.FromSeconds(10));
        Assert.NotNull(took);
        var warm = Assert.Single(_server.Requests);
        Assert.Equal(("HEAD", "/"), (warm.Method, warm.Path));

        using var request = EngineWebRequest.Get(_runtime, _server.Url("/text"));
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!request.IsDone && DateTime.UtcNow < deadline)
        {
            _runtime.MainQueue.WaitForWork(TimeSpan.FromMilliseconds(50));
            _runtime.Pump();
        }

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(warm.Connection, _server.Connections.Single());
    }

    [Theory]
    [InlineData("file:///tmp/x")]
    [InlineData("REFUSED")]
    public async Task A_server_that_cannot_be_reached_is_left_to_the_real_request(string address)
    {
        if (address == "REFUSED")
        {
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            address = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
            listener.Stop();
        }

        Assert.Null(await _transport.WarmUpAsync(new Uri(address), TimeSpan.FromSeconds(10)));
    }
}
