using System.Net;
using Engine;
using Engine.Json;
using Engine.Web;
using Formats.Settings;

/// <summary>
/// Alerts to the maintainers' group chat through its custom-bot webhook. Fire-and-forget: the caller neither
/// waits for the post nor learns how it went; the outcome is only logged.
/// </summary>
public static class LogoutTools
{
    // A webhook that never answers must not hold a pooled connection for ever.
    private const int PostTimeoutSeconds = 60;

    /// <summary>The device identifier of an alert: the bridge's cache or stored preference, no native call.</summary>
    internal static Func<string> deviceIdSource = DeviceIdOfTheBridge;

    /// <summary>The initial value, written only here; see <see cref="GameLayer.Reset"/>.</summary>
    internal static void ResetStatics() => deviceIdSource = DeviceIdOfTheBridge;

    /// <summary>Builds the alert text for <paramref name="msg"/> and starts its post; returns at once.</summary>
    public static void SendMessageLark(string msg)
    {
        var text = "【" + EngineRuntime.Current.App.ProductName + "】" +
                   "【线上服】" +
                   "设备ID：" + deviceIdSource() +
                   " app版本：" +
                   " 热更版本：" + GameDefine.resVersion +
                   " 报错信息：" + msg;

        // A missing webhook setting fails the post, not the caller (the download loop keeps going).
        var webhookUrl = BuildSettings.Find(SettingKeys.WebhookUrl) ?? string.Empty;
        _ = SendMessageAsync(webhookUrl, text);
    }

    /// <summary>
    /// An alert about <paramref name="file"/> failing for <paramref name="cause"/>: the first one is posted at once, the
    /// repeats within a minute are counted and posted as one, with the count.
    /// </summary>
    public static void SendFailureAlert(string file, string cause, string msg)
    {
        BootReports.DownloadFailed(file, cause);
        var runtime = EngineRuntime.Current;
        var text = Coalescer(runtime).Offer(file, cause, msg, OutsideClock.Now(runtime));
        if (text is not null)
        {
            SendMessageLark(text);
        }
    }

    /// <summary><paramref name="file"/> has succeeded: posts the count of its failures that were folded and not yet posted.</summary>
    public static void SendRecoveredAlert(string file)
    {
        BootReports.DownloadRecovered(file);
        foreach (var text in Coalescer(EngineRuntime.Current).Resolve(file))
        {
            SendMessageLark(text);
        }
    }

    /// <summary>
    /// Posts <paramref name="message"/> (with its prefix) to <paramref name="webhookUrl"/> and logs the outcome. Fails
    /// when no answer came (no network, an invalid address); an error status is only logged.
    /// </summary>
    public static async Task SendMessageAsync(string webhookUrl, string message)
    {
        var body = JsonMapper.ToJson(new LarkTextMessage { content = new LarkTextContent { text = "qnmb:" + message } });
        Debug.Log(body);

        // A request object of its own over the engine's shared connection pool, released when handled.
        using var request = EngineWebRequest.Post(EngineRuntime.Current, webhookUrl, body, "application/json; charset=utf-8", PostTimeoutSeconds);
        await request;
        if (request.ResponseCode == 0)
        {
            throw new HttpRequestException(request.Error ?? "The alert post failed.");
        }

        if (request.ResponseCode is >= 200 and <= 299)
        {
            Debug.Log("Message sent successfully!");
        }
        else
        {
            Debug.Log(string.Format("Failed to send message. Status code: {0}", (HttpStatusCode)request.ResponseCode));
        }
    }

    private static string DeviceIdOfTheBridge() => SDK.SdkMgr.Instance.GetDeviceId();

    // One per runtime, so a restarted game layer starts with no folded alerts.
    private static AlertCoalescer Coalescer(EngineRuntime runtime) => runtime.GetService(() => new AlertCoalescer());
}
