using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace DeltaBench;

/// <summary>
/// A link of a given round trip and rate between a client and a server on this machine (the kernel here has no
/// netem): every chunk read from one side is delivered to the other once the link would have carried it (after the
/// chunks before it, at RATE bits per second) plus the one-way delay. Counts the bytes the server sends down, in
/// COUNT_FILE, so the script can tell what an update cost on the wire.
/// </summary>
internal static class DelayProxy
{
    private static long s_down;

    public static async Task<int> RunAsync(int targetPort, int delayMs, long rateBits, string portFile, string countFile)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        File.WriteAllText(portFile, ((IPEndPoint)listener.LocalEndpoint).Port + "\n");
        _ = Task.Run(async () =>
        {
            long written = -1;
            while (true)
            {
                var now = Interlocked.Read(ref s_down);
                if (now != written)
                {
                    File.WriteAllText(countFile + ".new", now + "\n");
                    File.Move(countFile + ".new", countFile, overwrite: true);
                    written = now;
                }

                await Task.Delay(10);
            }
        });

        while (true)
        {
            var client = await listener.AcceptTcpClientAsync();
            _ = Task.Run(() => ServeAsync(client, targetPort, delayMs, rateBits));
        }
    }

    private static async Task ServeAsync(TcpClient client, int targetPort, int delayMs, long rateBits)
    {
        using (client)
        using (var server = new TcpClient())
        {
            client.NoDelay = true;
            server.NoDelay = true;
            await server.ConnectAsync(IPAddress.Loopback, targetPort);

            // Connecting costs the client a round trip on a real link.
            await Task.Delay(2 * delayMs);
            var up = Pump(client.GetStream(), server.GetStream(), delayMs, rateBits, counted: false);
            var down = Pump(server.GetStream(), client.GetStream(), delayMs, rateBits, counted: true);
            await Task.WhenAny(up, down);
            await Task.Delay(2 * delayMs);
        }
    }

    private static async Task Pump(NetworkStream from, NetworkStream to, int delayMs, long rateBits, bool counted)
    {
        var queue = Channel.CreateUnbounded<(long Due, byte[] Data)>();
        var clock = Stopwatch.StartNew();
        var writer = Task.Run(async () =>
        {
            try
            {
                await foreach (var (due, data) in queue.Reader.ReadAllAsync())
                {
                    var wait = due - clock.ElapsedTicks;
                    if (wait > 0)
                    {
                        await Task.Delay(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
                    }

                    await to.WriteAsync(data);
                    if (counted)
                    {
                        Interlocked.Add(ref s_down, data.Length);
                    }
                }
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException)
            {
            }

            try
            {
                to.Socket.Shutdown(SocketShutdown.Send);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
            }
        });

        var buffer = new byte[16 * 1024];
        long linkFree = 0;
        var delay = delayMs * Stopwatch.Frequency / 1000;
        try
        {
            int n;
            while ((n = await from.ReadAsync(buffer)) > 0)
            {
                var now = clock.ElapsedTicks;
                var start = Math.Max(now, linkFree);
                linkFree = start + n * 8L * Stopwatch.Frequency / rateBits;
                queue.Writer.TryWrite((linkFree + delay, buffer[..n]));
            }
        }
        catch (IOException)
        {
        }
        catch (SocketException)
        {
        }

        queue.Writer.TryComplete();
        await writer;
    }
}
