using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Log;
using Engine.Web;

namespace Desktop.NativeSide;

/// <summary>
/// Where the native side's analytics go: one JSON line per event appended to "analytics.jsonl" in the
/// writable data directory and, when an address is set, POSTed as JSON off the main thread. A failed post is
/// logged and not retried; the line in the file stays.
/// </summary>
public sealed class AnalyticsLog : IDisposable
{
    public const string FileName = "analytics.jsonl";

    private readonly object _fileGate = new();
    private readonly EngineLog _log;
    private readonly Uri? _postUrl;
    private readonly HttpClient? _http;
    private readonly ConcurrentDictionary<Task, bool> _posts = new();
    private bool _appendFailing;

    public AnalyticsLog(string dataDirectory, string? postUrl, EngineLog log)
    {
        FilePath = Path.Combine(dataDirectory, FileName);
        _log = log;
        if (!string.IsNullOrWhiteSpace(postUrl))
        {
            if (SystemBrowser.IsWebAddress(postUrl))
            {
                _postUrl = new Uri(postUrl);
                _http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            }
            else
            {
                _log.Error("The analytics address is not an http or https address; events are only written to " + FilePath);
            }
        }
    }

    public string FilePath { get; }

    /// <summary>Records one event: <paramref name="route"/> is the native method, <paramref name="eventText"/> the game's text.</summary>
    public void Append(string route, string? eventText, string deviceId, string? userId, DateTimeOffset when)
    {
        var line = new JsonObject
        {
            ["time"] = when.ToUniversalTime().ToString("O", System.Globalization.CultureInfo.InvariantCulture),
            ["route"] = route,
            ["device_id"] = deviceId,
            ["user_id"] = userId,
            ["event"] = ParseOrText(eventText),
        }.ToJsonString();

        lock (_fileGate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                using var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
                var bytes = Encoding.UTF8.GetBytes(line + "\n");
                file.Write(bytes);
                file.Flush(flushToDisk: false);
                _appendFailing = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A full disk must not fail the game's report: the event is still posted, and the failure logged once.
                if (!_appendFailing)
                {
                    _appendFailing = true;
                    _log.Error($"Analytics events cannot be written to {FilePath} ({ex.Message}); they are not kept in the file until it can be written.");
                }
            }
        }

        if (_http is not null && _postUrl is not null)
        {
            var post = Task.Run(() => PostAsync(line));
            _posts[post] = true;
            post.ContinueWith(t => _posts.TryRemove(t, out _), TaskScheduler.Default);
        }
    }

    /// <summary>Completes when every post started so far has ended.</summary>
    public Task WhenPostsDone() => Task.WhenAll(_posts.Keys.ToArray());

    public void Dispose() => _http?.Dispose();

    private static JsonNode? ParseOrText(string? text)
    {
        if (text is null)
        {
            return null;
        }

        try
        {
            return JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            return JsonValue.Create(text);
        }
    }

    private async Task PostAsync(string line)
    {
        try
        {
            using var content = new StringContent(line, Encoding.UTF8, "application/json");
            using var response = await _http!.PostAsync(_postUrl, content).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                _log.Warning($"Analytics post to {LoggedAddress.Of(_postUrl!.OriginalString)} answered {(int)response.StatusCode}.");
            }
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
        {
            _log.Warning($"Analytics post to {LoggedAddress.Of(_postUrl!.OriginalString)} failed: {ex.Message}");
        }
    }
}
