using System.Collections;
using Engine.Loop;
using Engine.Scene;
using Engine.Web;

namespace AssetBundleFramework;

/// <summary>Hosts the resource update's frame-stepped routines and downloads one file at a time.</summary>
public class DownloadMgr : Component
{
    /// <summary>Seconds a file download may take before it counts as failed.</summary>
    private const int DownloadTimeoutSeconds = 100;

    /// <summary>
    /// Downloads <paramref name="url"/> after <paramref name="delay"/> seconds of game time (none when 0 or less) and hands
    /// the finished request to <paramref name="downloadFinishedCallback"/>, or none when the download failed. The
    /// request is released when the callback returns, so the callback takes what it needs at once.
    /// </summary>
    public void Download(string url, Action<EngineWebRequest?> downloadFinishedCallback, float delay)
    {
        ArgumentNullException.ThrowIfNull(downloadFinishedCallback);
        StartRoutine(DownloadCoroutine(url, downloadFinishedCallback, delay));
    }

    private IEnumerator DownloadCoroutine(string url, Action<EngineWebRequest?>? downloadFinishedCallback, float delay)
    {
        if (delay > 0)
        {
            yield return Wait.Seconds(delay);
        }

        using var request = EngineWebRequest.Get(Runtime, url, DownloadTimeoutSeconds);
        yield return request;
        if (string.IsNullOrEmpty(request.Error) && request.IsDone)
        {
            downloadFinishedCallback?.Invoke(request);
        }
        else
        {
            if (Debug.EnableLog)
            {
                Debug.Log("Download failed " + request.Error);
            }

            // Repeats of one failure of one file are folded into one alert a minute, with the count.
            LogoutTools.SendFailureAlert(url, request.Result + " " + request.ResponseCode, request.Error ?? string.Empty);
            downloadFinishedCallback?.Invoke(null);
        }
    }
}
