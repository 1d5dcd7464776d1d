using System.Diagnostics;

namespace Integration.Tests.Server;

/// <summary>
/// nginx with the deployment's configuration for the content tree, rendered with loopback ports and temporary
/// paths and run in the foreground as a child process (its own pid file, error log and temporary folders).
/// </summary>
internal sealed class NginxServer : IAsyncDisposable
{
    /// <summary>What the deployment file names and a test replaces; each must occur, so a drift breaks loudly.</summary>
    public const string ListenLine = "listen 80;";
    public const string ContentPath = "/srv/tolvane/content";
    public const string FirstInstance = "127.0.0.1:5081";
    public const string SecondInstance = "127.0.0.1:5082";
    public const string AccessLogPath = "/var/log/nginx/tolvane-access.log";

    private readonly ChildProcess _process;

    private readonly string[] _args;

    private NginxServer(ChildProcess process, string prefix, int port, string[] args)
    {
        _process = process;
        _args = args;
        Prefix = prefix;
        Port = port;
    }

    public static string? Program { get; } = ChildProcess.Find("nginx");

    public string Prefix { get; }

    public int Port { get; }

    public string BaseUrl => "http://127.0.0.1:" + Port;

    /// <summary>The site's own access log, in the deployment's format.</summary>
    public string AccessLog => File.Exists(Path.Combine(Prefix, "tolvane-access.log")) ? File.ReadAllText(Path.Combine(Prefix, "tolvane-access.log")) : string.Empty;

    public string ErrorLog => File.Exists(Path.Combine(Prefix, "error.log")) ? File.ReadAllText(Path.Combine(Prefix, "error.log")) : string.Empty;

    public static string ConfigFile { get; } = Path.Combine(RepositoryRoot(), "deploy", "nginx", "tolvane-content.conf");

    /// <summary>Renders the configuration for <paramref name="contentRoot"/> and two instances, checks it (nginx -t) and starts nginx.</summary>
    public static async Task<NginxServer> StartAsync(string contentRoot, Uri first, Uri second)
    {
        var prefix = Directory.CreateTempSubdirectory("nginx-test-").FullName;
        var port = ChildProcess.FreePort();
        var site = Render(File.ReadAllText(ConfigFile), (ListenLine, $"listen 127.0.0.1:{port};"), (ContentPath, contentRoot),
            (FirstInstance, $"127.0.0.1:{first.Port}"), (SecondInstance, $"127.0.0.1:{second.Port}"),
            (AccessLogPath, Path.Combine(prefix, "tolvane-access.log")));
        File.WriteAllText(Path.Combine(prefix, "site.conf"), site);
        var main = $$"""
            daemon off;
            master_process on;
            worker_processes 1;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log warn;
            events { worker_connections 64; }
            http {
                access_log {{prefix}}/access.log;
                client_body_temp_path {{prefix}}/client_body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                include {{prefix}}/site.conf;
            }
            """;
        var conf = Path.Combine(prefix, "nginx.conf");
        File.WriteAllText(conf, main);
        string[] args = { "-c", conf, "-p", prefix, "-e", Path.Combine(prefix, "error.log") };
        await RunAsync("-t", args);
        return new NginxServer(await ChildProcess.StartAsync(Program!, port, args), prefix, port, args);
    }

    public async ValueTask DisposeAsync()
    {
        // A fast shutdown through the master, which takes its workers along; a kill only if that fails.
        try
        {
            await RunAsync("-s", _args, "stop");
            await _process.WaitForExitAsync(TimeSpan.FromSeconds(5));
        }
        catch (Exception ex) when (ex is Xunit.Sdk.XunitException or InvalidOperationException)
        {
        }

        await _process.DisposeAsync();
        Directory.Delete(Prefix, recursive: true);
    }

    private static string Render(string text, params (string From, string To)[] replacements)
    {
        foreach (var (from, to) in replacements)
        {
            Assert.True(text.Contains(from, StringComparison.Ordinal), $"{ConfigFile} no longer names {from}");
            text = text.Replace(from, to, StringComparison.Ordinal);
        }

        return text;
    }

    /// <summary>nginx with <paramref name="option"/> (-t, -s) over the same configuration; fails the test when it refuses.</summary>
    private static async Task RunAsync(string option, string[] args, string? value = null)
    {
        var start = new ProcessStartInfo(Program!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(option);
        if (value is not null)
        {
            start.ArgumentList.Add(value);
        }

        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var check = Process.Start(start)!;
        var errors = check.StandardError.ReadToEndAsync();
        await check.StandardOutput.ReadToEndAsync();
        await check.WaitForExitAsync();
        Assert.True(check.ExitCode == 0, $"nginx {option} {value} refused: " + await errors);
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Launcher.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}
