namespace Integration.Tests.Server;

/// <summary>A real redis-server on a loopback port of its own, without persistence, killed at the end.</summary>
internal sealed class RedisServer : IAsyncDisposable
{
    private readonly ChildProcess _process;
    private readonly string _dir;

    private RedisServer(ChildProcess process, int port, string dir)
    {
        _process = process;
        Port = port;
        _dir = dir;
    }

    /// <summary>
    /// Looked up once, when the type is first used; null means not installed, and StartAsync then
    /// throws.
    /// </summary>
    public static string? Program { get; } = ChildProcess.Find("redis-server");

    public int Port { get; }

    /// <summary>The store setting of the server: redis://127.0.0.1:PORT.</summary>
    public string Address => "redis://127.0.0.1:" + Port;

    /// <summary>
    /// Without a port a free one is picked; passing one fixes the address beforehand.
    /// </summary>
    public static async Task<RedisServer> StartAsync(int? port = null)
    {
        var path = Program ?? throw new InvalidOperationException("redis-server is not installed");
        var p = port ?? ChildProcess.FreePort();
        var dir = Directory.CreateTempSubdirectory("redis-test-").FullName;
        var process = await ChildProcess.StartAsync(
            path, p, "--port", p.ToString(), "--bind", "127.0.0.1", "--save", string.Empty, "--appendonly", "no", "--dir", dir, "--loglevel", "warning");
        return new RedisServer(process, p, dir);
    }

    public async ValueTask DisposeAsync()
    {
        // The process ends first, since the directory is its working directory.
        await _process.DisposeAsync();
        Directory.Delete(_dir, recursive: true);
    }
}
