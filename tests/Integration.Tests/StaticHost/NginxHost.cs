/*
 * Runs nginx for tests that need a static host over a content tree. StartAsync writes a
 * configuration into the prefix folder, starts the process and polls a ready address; if nginx
 * exits or stays silent it tries again on another port, three attempts at most. Requests reads
 * back the access log, so a test can tell what nginx was asked for. The caller owns the returned
 * host and disposes it before deleting the prefix.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Integration.Tests.StaticHost;

/// <summary>
/// nginx as a child process in the foreground on a loopback port, with a prefix folder of its own (configuration,
/// logs, pid), serving a content tree below /res/ as a production static host would: version folders with long
/// cache lifetimes, "current" never cached, dot names (half-copied versions) never served.
/// </summary>
internal sealed class NginxHost : IDisposable
{
    private readonly Process _process;

    private NginxHost(Process process, string prefix, int port)
    {
        _process = process;
        Prefix = prefix;
        BaseUrl = $"http://127.0.0.1:{port}";
    }

    public static string? Executable { get; } = Find();

    public string Prefix { get; }

    /// <summary>Scheme, host and port, no final "/".</summary>
    public string BaseUrl { get; }

    public string AccessLog => Path.Combine(Prefix, "access.log");

    /// <summary>The request paths nginx answered, in order, with their status codes ("GET /res/1.0.3/x 200").</summary>
    public IReadOnlyList<string> Requests() => File.Exists(AccessLog) ? File.ReadAllLines(AccessLog) : Array.Empty<string>();

    public static async Task<NginxHost> StartAsync(string contentRoot, string prefix)
    {
        Directory.CreateDirectory(prefix);
        for (var attempt = 1; ; attempt++)
        {
            // A port is free only at the moment of asking and may be taken before nginx binds it,
            // so each attempt asks for a new one.
            var port = FreePort();
            // The content path is made absolute because nginx would resolve a relative alias
            // against its prefix.
            File.WriteAllText(Path.Combine(prefix, "nginx.conf"), Configuration(Path.GetFullPath(contentRoot), prefix, port));
            var start = new ProcessStartInfo(Executable ?? throw new InvalidOperationException("nginx is not installed."))
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            // The -e option sends messages from before the configuration is read into the prefix
            // too, so a failed start leaves a log to report.
            foreach (var a in new[] { "-p", prefix + "/", "-c", Path.Combine(prefix, "nginx.conf"), "-e", Path.Combine(prefix, "error.log") })
            {
                start.ArgumentList.Add(a);
            }

            var process = Process.Start(start)!;
            var host = new NginxHost(process, prefix, port);
            if (await host.WaitUntilServingAsync())
            {
                return host;
            }

            var log = File.Exists(Path.Combine(prefix, "error.log")) ? File.ReadAllText(Path.Combine(prefix, "error.log")) : string.Empty;
            host.Dispose();
            if (attempt == 3)
            {
                throw new InvalidOperationException("nginx did not start:\n" + log);
            }
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // The master process ends its workers on TERM; the pid is our own child's.
            _process.Kill(entireProcessTree: true);
            // The wait lets nginx give up its port and log files before the caller deletes the
            // folder.
            _process.WaitForExit(10_000);
        }

        _process.Dispose();
    }

    /// <summary>
    /// Makes at most 100 polls with 100 ms between them, about 10 s when connections are refused at
    /// once; an exited process ends it early. The 204 comes from a location in this configuration,
    /// so it shows that the configuration is in force.
    /// </summary>
    private async Task<bool> WaitUntilServingAsync()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        for (var i = 0; i < 100 && !_process.HasExited; i++)
        {
            try
            {
                using var reply = await http.GetAsync(BaseUrl + "/nginx-ready");
                if (reply.StatusCode == HttpStatusCode.NoContent)
                {
                    return true;
                }
            }
            catch (HttpRequestException)
            {
            }

            await Task.Delay(100);
        }

        return false;
    }

    /// <summary>
    /// With $$ single braces belong to nginx and doubled ones insert values. "daemon off" keeps the
    /// master as our direct child, which HasExited and Kill rely on. An exact location wins over a
    /// regex, and a regex over a plain prefix: /res/current gets no-cache, /res/.1.0.4/x gets 404,
    /// /res/1.0.3/x gets the long lifetime.
    /// </summary>
    private static string Configuration(string content, string prefix, int port) => $$"""
        worker_processes 1;
        daemon off;
        pid {{prefix}}/nginx.pid;
        error_log {{prefix}}/error.log warn;
        events { worker_connections 64; }
        http {
            log_format reqlog '$request_method $uri $status';
            access_log {{prefix}}/access.log reqlog;
            client_body_temp_path {{prefix}}/body;
            proxy_temp_path {{prefix}}/proxy;
            fastcgi_temp_path {{prefix}}/fastcgi;
            uwsgi_temp_path {{prefix}}/uwsgi;
            scgi_temp_path {{prefix}}/scgi;
            default_type application/octet-stream;
            types { text/plain txt; }
            server {
                listen 127.0.0.1:{{port}};
                location = /nginx-ready { return 204; }
                location ~ /\. { return 404; }
                location = /res/current { alias {{content}}/current; add_header Cache-Control "no-cache"; }
                location /res/ {
                    alias {{content}}/;
                    add_header Cache-Control "public, max-age=31536000, immutable";
                }
            }
        }
        """;

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// /usr/sbin is looked at last because an ordinary user's PATH often leaves it out. The result
    /// is null when no candidate exists.
    /// </summary>
    private static string? Find() =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Append("/usr/sbin")
            .Select(dir => Path.Combine(dir, "nginx"))
            .FirstOrDefault(File.Exists);
}
