/*
 * Starts the built Server.dll under dotnet, waits until it reports its address, and hands back an
 * object that owns the process. The constructor is private and StartAsync calls it only after the
 * ready line, so an instance stands for a server that has said it listens. Whoever gets one must
 * dispose it, which ends the process.
 */
using System.Diagnostics;

namespace Desktop.Tests.EndToEnd;

/// <summary>The game server (src/Server) as its own process on a free loopback port, reading the shared secrets from a package area.</summary>
internal sealed class StandaloneServer : IDisposable
{
    private const string Ready = "Server listening at ";

    private readonly Process _process;

    private StandaloneServer(Process process, string baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
    }

    /// <summary>The release server address the client is given (the test server is this followed by /qeto).</summary>
    public string BaseUrl { get; }

    public static async Task<StandaloneServer> StartAsync(string content, string packageArea, string dataDirectory)
    {
        // Nothing here builds the server, so the dll must already exist for this configuration.
        var dll = Path.Combine(DevelopmentRun.RepositoryRoot, "src", "Server", "bin", DevelopmentRun.Configuration, "net10.0", "Server.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--content", content, "--settings", packageArea, "--urls", "http://127.0.0.1:0", "--path-base", "/qeto", "--data-dir", dataDirectory, "--quiet" })
        {
            start.ArgumentList.Add(a);
        }

        // The names are copied first because the loop removes entries from the collection they
        // come from.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("LAUNCHER_", StringComparison.Ordinal)).ToArray())
        {
            start.Environment.Remove(name);
        }

        var process = Process.Start(start)!;
        // The thirty seconds cover the whole wait for the ready line, not each line read.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                if (line.StartsWith(Ready, StringComparison.Ordinal))
                {
                    var address = line[Ready.Length..].Split(' ')[0].TrimEnd('/');
                    // Both pipes are drained from here on, as a full one would block the server.
                    _ = process.StandardOutput.ReadToEndAsync();
                    _ = process.StandardError.ReadToEndAsync();
                    return new StandaloneServer(process, address);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }

        // Killing first closes the error stream, so the read below can end.
        process.Kill(entireProcessTree: true);
        var error = await process.StandardError.ReadToEndAsync();
        process.Dispose();
        throw new InvalidOperationException("The standalone server did not start:\n" + error);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }

        _process.Dispose();
    }
}
