/*
 * Runs a redis-server process for the tests that need one. StartAsync picks a free port, starts
 * the program with a temporary working folder, and retries a TCP connection until one succeeds;
 * only then does the caller get the object with its Address. Disposal ends the process and then
 * deletes the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Console.Tests;

/// <summary>A real redis-server on a free loopback port, without persistence, killed at the end.</summary>
internal sealed class RedisProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _dir;

    private RedisProcess(Process process, int port, string dir)
    {
        _process = process;
        Address = "redis://127.0.0.1:" + port;
        _dir = dir;
    }

    /// <summary>
    /// Looked up once per test run. Null means that neither path exists; RedisFactAttribute then
    /// skips its tests, and StartAsync throws.
    /// </summary>
    public static string? Program { get; } = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);

    public string Address { get; }

    /// <summary>Starts it and waits, at most 15 s, until it takes connections.</summary>
    public static async Task<RedisProcess> StartAsync()
    {
        int port;
        // Port 0 lets the system choose a free port. The listener must be closed before Redis
        // starts, or it would still hold that port.
        using (var listener = new TcpListener(IPAddress.Loopback, 0))
        {
            listener.Start();
            port = ((IPEndPoint)listener.LocalEndpoint).Port;
        }

        var dir = Directory.CreateTempSubdirectory("console-redis-").FullName;
        var start = new ProcessStartInfo(Program ?? throw new InvalidOperationException("redis-server is not installed"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[] { "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", string.Empty, "--appendonly", "no", "--dir", dir })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        // Both streams are redirected, so they have to be read: a full pipe would block the
        // server. The empty handlers throw the text away.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var waited = Stopwatch.StartNew();
        while (true)
        {
            // A refused connection is retried after 50 ms. Once 15 seconds have passed or the
            // process has exited, the filter no longer matches and the SocketException reaches the
            // caller.
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return new RedisProcess(process, port, dir);
            }
            catch (SocketException) when (waited.Elapsed < TimeSpan.FromSeconds(15) && !process.HasExited)
            {
                await Task.Delay(50);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
        }

        // Kill returns before the process is gone, so its end is awaited before its working folder
        // is deleted.
        await _process.WaitForExitAsync();
        _process.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
