using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Desktop.Boot;

namespace Integration.Tests.Boot;

/// <summary>Nothing reaches the game server before the player has answered the agreement dialog.</summary>
[Collection(GameLayerCollection.Name)]
public sealed class ConsentFirstTests : IClassFixture<PublishedPackage>
{
    private readonly PublishedPackage _package;

    public ConsentFirstTests(PublishedPackage package) => _package = package;

    [Fact]
    public async Task No_connection_is_opened_while_the_consent_dialog_is_unanswered()
    {
        using var server = new CountingListener();
        using var boot = new BootRun(_package.PackageArea, new BootScript { Consent = ConsentAnswer.Ignore }, server: server.Address);
        Assert.True(boot.Session.Start());

        // A second of real time with frames ticking: ample for anything started at boot to have connected.
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(1))
        {
            boot.Frames(1);
            await Task.Delay(10);
        }

        Assert.Equal(0, server.Connections);

        // The same boot does reach the server once the player agrees, so the count above could have seen it.
        Assert.Single(boot.Prompts.ConsentDialogs).Agree();
        watch.Restart();
        while (server.Connections == 0 && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            boot.Frames(1);
            await Task.Delay(10);
        }

        Assert.True(server.Connections > 0, "the boot never reached the server after consent");
    }

    /// <summary>A loopback port that counts the connections made to it and answers nothing.</summary>
    private sealed class CountingListener : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly List<TcpClient> _accepted = new();
        private int _connections;

        public CountingListener()
        {
            _listener.Start();
            Address = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}");
            _ = AcceptAsync();
        }

        public Uri Address { get; }

        public int Connections => Volatile.Read(ref _connections);

        public void Dispose()
        {
            _listener.Stop();
            lock (_accepted)
            {
                _accepted.ForEach(c => c.Dispose());
            }
        }

        private async Task AcceptAsync()
        {
            try
            {
                while (true)
                {
                    var client = await _listener.AcceptTcpClientAsync();
                    Interlocked.Increment(ref _connections);
                    lock (_accepted)
                    {
                        _accepted.Add(client);
                    }
                }
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                // Stopped.
            }
        }
    }
}
