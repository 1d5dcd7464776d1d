using AssetBundleFramework;
using Engine;
using Engine.Web;

/// <summary>
/// The boot's steps reported to the game server (GET /report with the common query string), which counts them for
/// the operator's console: the update finished (also when nothing was downloaded), the entry reached, an update that
/// cannot get past a file. Only after consent (the request parameters exist only then), never offline, each at most
/// once per boot. Fire-and-forget: the address is built at once, the exchange runs off the main thread with a short
/// time-out, and nothing waits for it or learns how it went.
/// </summary>
public static class BootReports
{
    public const string Route = "/report";

    /// <summary>A report is worth little after this; it must never hold a connection for long.</summary>
    public const int TimeoutSeconds = 5;

    /// <summary>Failures in a row of one file, for one cause, after which the update counts as failed (the player sees it stuck).</summary>
    public const int FailuresBeforeReport = 3;

    public static void UpdateFinished() => Send("update_finished", null, null);

    /// <summary>The entry object was made (none: it was not, and nothing is reported).</summary>
    public static void EntryReached(object? entry)
    {
        if (entry is not null)
        {
            Send("entry_reached", null, null);
        }
    }

    /// <summary>A download of <paramref name="url"/> failed for <paramref name="cause"/>; reported once it keeps failing.</summary>
    public static void DownloadFailed(string url, string cause)
    {
        var state = State(EngineRuntime.Current);
        var key = (url, cause);
        var failures = state.Failures.GetValueOrDefault(key) + 1;
        state.Failures[key] = failures;
        if (failures == FailuresBeforeReport)
        {
            UpdateFailed(cause, url);
        }
    }

    /// <summary><paramref name="url"/> arrived after all: its failures start again from none.</summary>
    public static void DownloadRecovered(string url)
    {
        var state = State(EngineRuntime.Current);
        foreach (var key in state.Failures.Keys.Where(k => k.Url == url).ToList())
        {
            state.Failures.Remove(key);
        }
    }

    /// <summary>The update stopped for good (for example a full storage) at <paramref name="file"/>, or at no file in particular.</summary>
    public static void UpdateFailed(string cause, string? file) => Send("update_failed", Cause(cause), FileOf(file));

    private static void Send(string step, string? cause, string? file)
    {
        var runtime = EngineRuntime.Current;
        var netUrl = Launcher.instance?.netUrl;
        var state = State(runtime);
        if (netUrl is null || GameDefine.IsOffline || !state.Sent.Add(step + " " + cause + " " + file))
        {
            return;
        }

        string url;
        try
        {
            url = netUrl.GetUrl(Route, true);
        }
        catch (Exception ex) when (ex is InvalidOperationException or InvalidDataException or ArgumentException)
        {
            // No bridge or no signing word: the boot goes on, the report is not sent.
            runtime.Log.Warning("The boot report " + step + " was not sent: " + ex.Message);
            return;
        }

        if (!url.Contains('?', StringComparison.Ordinal))
        {
            return;
        }

        url += "&step=" + step + "&version=" + Uri.EscapeDataString(GameDefine.resVersion);
        if (cause is not null)
        {
            url += "&cause=" + Uri.EscapeDataString(cause);
        }

        if (file is not null)
        {
            url += "&file=" + Uri.EscapeDataString(file);
        }

        _ = SendAsync(runtime, url);
    }

    private static async Task SendAsync(EngineRuntime runtime, string url)
    {
        using var request = EngineWebRequest.Get(runtime, url, TimeoutSeconds);
        await request;
        if (request.ResponseCode is not (>= 200 and <= 299))
        {
            Debug.Log("A boot report was not taken: " + (request.Error ?? request.ResponseCode.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
    }

    // The server takes letters, digits and " _.:-" in at most 64 characters.
    private static string Cause(string cause)
    {
        var kept = new string(cause.Select(c => char.IsAsciiLetterOrDigit(c) || c is ' ' or '_' or '.' or ':' or '-' ? c : '_').Take(64).ToArray()).Trim();
        return kept.Length > 0 ? kept : "unknown";
    }

    /// <summary>The file as the resource list names it: the address below the resource base, or a path below the download location.</summary>
    private static string? FileOf(string? file)
    {
        if (string.IsNullOrEmpty(file))
        {
            return null;
        }

        var query = file.IndexOfAny(['?', '#']);
        file = query >= 0 ? file[..query] : file;
        var root = new[] { GameDefine.ResURL, DownloadConfig.downLoadPath + "/" }.FirstOrDefault(r => r.Length > 1 && file.StartsWith(r, StringComparison.Ordinal));

        // Anything else (another host, a folder of the device) says no more than its file name.
        file = root is not null ? file[root.Length..] : file[(file.LastIndexOf('/') + 1)..];

        return file.Length is > 0 and <= 256 && file.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '_' or '.' or '-') &&
               !file.Split('/').Any(s => s is "" or "." or "..")
            ? file
            : null;
    }

    // Per runtime, so a game layer started again begins a new boot's reports.
    private static ReportState State(EngineRuntime runtime) => runtime.GetService(() => new ReportState());

    private sealed class ReportState
    {
        public Dictionary<(string Url, string Cause), int> Failures { get; } = new();

        public HashSet<string> Sent { get; } = new(StringComparer.Ordinal);
    }
}
