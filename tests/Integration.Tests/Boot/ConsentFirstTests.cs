using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Desktop.Boot;
using Formats.Settings;

namespace Integration.Tests.Boot;

/// <summary>Nothing reaches the game server before the player has answered the agreement dialog.</summary>
[Collection(GameLayerCollection.Name)]
public sealed class ConsentFirstTests : IClassFixture<PublishedPackage>
{
    // The version request is signed with settings the published package leaves to the run.
    private static readonly Dictionary<string, string> Signed = new()
    {
        [SettingKeys.SigningWord] = "qetosg",
        [SettingKeys.NativeTokenSecret] = Convert.ToBase64String(new byte[32]),
    };

    private readonly PublishedPackage _package;

    public ConsentFirstTests(PublishedPackage package) => _package = package;

    [Fact]
    public async Task No_connection_is_opened_while_the_consent_dialog_is_unanswered()
    {
        using var server = new CountingListener();
        using var boot = new BootRun(_package.PackageArea, new BootScript { Consent = ConsentAnswer.Ignore }, server: server.Address, settings: Signed);
        Assert.True(boot.Session.Start());

        // A second of real time with frames ticking: ample for anything started at boot to have connected.
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(1))
        {
            boot.Frames(1);
            await Task.Delay(10);
        }

        Assert.Equal(0, server.Connections);

        // The same boot does reach the server once the player agrees, so the count above could have seen it. The
        // connection opened at the consent carries nothing of its own: the version request is the first thing on
        // it, and needs no second one.
        Assert.Single(boot.Prompts.ConsentDialogs).Agree();
        watch.Restart();
        while (server.RequestLines.Count == 0 && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            boot.Frames(1);
            await Task.Delay(10);
        }

        var (connection, line) = Assert.Single(server.RequestLines);
        Assert.StartsWith("GET /u3dupdate?", line, StringComparison.Ordinal);
        Assert.Equal((1, 1), (connection, server.Connections));
    }

    /// <summary>A loopback port that counts the connections made to it, notes the first line each one carries, and answers nothing.</summary>
    private sealed class CountingListener : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly List<TcpClient> _accepted = new();
        private readonly List<(int Connection, string Line)> _lines = new();
        private int _connections;

        public CountingListener()
        {
            _listener.Start();
            Address = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}");
            _ = AcceptAsync();
        }

        public Uri Address { get; }

        public int Connections => Volatile.Read(ref _connections);

        /// <summary>The first line received on each connection, with the connection's number (from 1).</summary>
        public IReadOnlyList<(int Connection, string Line)> RequestLines
        {
            get
            {
                lock (_lines)
                {
                    return _lines.ToArray();
                }
            }
        }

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
                    var number = Interlocked.Increment(ref _connections);
                    lock (_accepted)
                    {
                        _accepted.Add(client);
                    }

                    _ = ReadFirstLineAsync(client, number);
                }
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                // Stopped.
            }
        }

        private async Task ReadFirstLineAsync(TcpClient client, int number)
        {
            try
            {
                using var reader = new StreamReader(client.GetStream(), System.Text.Encoding.ASCII, leaveOpen: true);
                if (await reader.ReadLineAsync() is { } line)
                {
                    lock (_lines)
                    {
                        _lines.Add((number, line));
                    }
                }
            }
            catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
            {
                // Closed.
            }
        }
    }
}
