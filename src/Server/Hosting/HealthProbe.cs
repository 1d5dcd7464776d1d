using System.Globalization;
using System.Net;
using System.Text.Json;

namespace Server.Hosting;

/// <summary>
/// "Server probe": asks the server on this machine for /healthz at the first of its listen addresses, so a
/// container's health check needs nothing but the server's own executable. Exit 0 when it is ready, 1 when it
/// answers not ready or does not answer within the time-out.
/// </summary>
internal static class HealthProbe
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    /// <summary>The address to ask: a wildcard listen address becomes loopback. An <see cref="ArgumentException"/> when none can be asked.</summary>
    public static Uri Target(string urls)
    {
        foreach (var address in ListenAddresses.Parse(urls))
        {
            if (address.IsNamedPipe || address.IsUnixPipe)
            {
                continue;
            }

            if (address.Port == 0)
            {
                throw new ArgumentException($"--urls (LAUNCHER_URLS): \"{urls}\" takes a free port at start, which a probe cannot know; give the probe the port the server listens at.");
            }

            var host = address.Host switch
            {
                "0.0.0.0" or "*" or "+" => "127.0.0.1",
                "[::]" => "[::1]",
                var named => named,
            };
            return new Uri(string.Create(CultureInfo.InvariantCulture, $"{address.Scheme}://{host}:{address.Port}/healthz"));
        }

        throw new ArgumentException($"--urls (LAUNCHER_URLS): \"{urls}\" names no TCP address to probe.");
    }

    public static async Task<int> RunAsync(Uri target, TimeSpan timeout, TextWriter output, TextWriter error, CancellationToken cancellation = default)
    {
        // Straight to this machine's server: no proxy of the environment in between.
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { Timeout = timeout };
        try
        {
            using var response = await http.GetAsync(target, cancellation).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(cancellation).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.OK)
            {
                await output.WriteLineAsync($"{target}: ready{Describe(body, "version", " (version {0})")}").ConfigureAwait(false);
                return CommandLine.ExitCodes.Success;
            }

            await error.WriteLineAsync($"{target}: not ready ({(int)response.StatusCode}){Describe(body, "problems", ": {0}")}").ConfigureAwait(false);
            return CommandLine.ExitCodes.Failure;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException && !cancellation.IsCancellationRequested)
        {
            var why = ex is TaskCanceledException ? $"no answer within {timeout.TotalSeconds:0.#} s" : ex.Message;
            await error.WriteLineAsync($"{target}: {why}").ConfigureAwait(false);
            return CommandLine.ExitCodes.Failure;
        }
    }

    // A field of the health reply for the line, when the reply is ours; nothing otherwise.
    private static string Describe(string body, string field, string format)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (!doc.RootElement.TryGetProperty(field, out var value))
            {
                return string.Empty;
            }

            var text = value.ValueKind switch
            {
                JsonValueKind.String => value.GetString(),
                JsonValueKind.Array => string.Join("; ", value.EnumerateArray().Select(v => v.ToString())),
                _ => null,
            };
            return string.IsNullOrEmpty(text) ? string.Empty : string.Format(CultureInfo.InvariantCulture, format, text);
        }
        catch (JsonException)
        {
            return string.Empty;
        }
    }
}
