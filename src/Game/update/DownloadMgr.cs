using System.Collections;
using Engine.Loop;
using Engine.Scene;
using Engine.Web;

namespace AssetBundleFramework;

/// <summary>Hosts the resource update's frame-stepped routines and downloads one file at a time.</summary>
public class DownloadMgr : Component
{
    /// <summary>Seconds a file download may take before it counts as failed.</summary>
    internal const int DownloadTimeoutSeconds = 100;

    private DownloadReadAhead? _readAhead;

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
            DownloadFailed(url, request.Result + " " + request.ResponseCode, request.Error);
            downloadFinishedCallback?.Invoke(null);
        }
    }

    /// <summary>
    /// Like <see cref="Download"/>, for a file of any size, with <paramref name="delay"/> in seconds of real time: a large body streams into <paramref name="partial"/>
    /// instead of memory, and one that broke off earlier is continued from there. The callback gets the finished
    /// download (its body in memory or in the partial file, with its digest; or, with its
    /// <see cref="ResumableDownload.StoreError"/>, one whose body could not be stored), or none when it failed.
    /// </summary>
    public void DownloadFile(string url, PartialDownloadFile partial, Action<ResumableDownload?> downloadFinishedCallback, float delay)
    {
        ArgumentNullException.ThrowIfNull(partial);
        ArgumentNullException.ThrowIfNull(downloadFinishedCallback);
        StartRoutine(DownloadFileCoroutine(url, partial, downloadFinishedCallback, delay));
    }

    /// <summary>
    /// Tells which files <see cref="DownloadFile"/> will be asked for next, from <paramref name="files"/>[<paramref
    /// name="from"/>] on in order, so each is fetched as soon as the one before it has arrived rather than once it is
    /// stored (still one at a time, in that order). None stops that and drops what was fetched ahead.
    /// </summary>
    public void ReadAhead(IReadOnlyList<UpcomingDownload>? files, int from)
    {
        if (files is null && _readAhead is null)
        {
            return;
        }

        _readAhead ??= new DownloadReadAhead(Runtime, DownloadTimeoutSeconds);
        _readAhead.Announce(files, from);
    }

    /// <summary>Drops what was fetched ahead when the manager goes.</summary>
    protected override void OnDestroy()
    {
        _readAhead?.Dispose();
        base.OnDestroy();
    }

    private IEnumerator DownloadFileCoroutine(string url, PartialDownloadFile partial, Action<ResumableDownload?> downloadFinishedCallback, float delay)
    {
        foreach (var step in FetchFile(url, partial, downloadFinishedCallback, delay))
        {
            yield return step;
        }
    }

    /// <summary>The steps of <see cref="DownloadFile"/>, for a routine that goes on after the callback.</summary>
    internal IEnumerable<object?> FetchFile(string url, PartialDownloadFile partial, Action<ResumableDownload?> downloadFinishedCallback, float delay)
    {
        // A pause before another attempt waits on the server, so it runs on real time, not on game time (which a
        // headless run steps through as fast as it can).
        if (delay > 0)
        {
            foreach (var wait in OutsideClock.Pause(Runtime, delay))
            {
                yield return wait;
            }
        }

        using var download = _readAhead?.Take(url) ?? ResumableDownload.Start(Runtime, url, partial, DownloadTimeoutSeconds);

        // One that arrived while the files before it were stored goes on at the next pick-up of finished work, not
        // from inside the previous file's callback: a run of ready files must not nest calls, nor hold up a frame.
        yield return download.IsDone ? Wait.Queued : download;
        if (download.IsSuccess || download.StoreError is not null)
        {
            // A body that could not be stored is no failure of the server's: the caller decides, without an alert.
            downloadFinishedCallback(download);
        }
        else
        {
            DownloadFailed(url, download.Result + " " + download.ResponseCode, download.Error);
            downloadFinishedCallback(null);
        }
    }

    /// <summary>
    /// The steps of a routine that fetches a file the server may not have (the update's pack list and patch index):
    /// <paramref name="then"/> gets the finished download whatever its result; nothing is alerted, and a missing
    /// file is not even logged. The caller goes on without it. Not read ahead: it is not one of the chain's files.
    /// </summary>
    internal IEnumerable<object?> FetchOptional(string url, PartialDownloadFile partial, Action<ResumableDownload> then, bool missingIsNormal = true)
    {
        using var download = ResumableDownload.Start(Runtime, url, partial, DownloadTimeoutSeconds, missingIsNormal: missingIsNormal);
        yield return download;
        then(download);
    }

    private static void DownloadFailed(string url, string cause, string? error)
    {
        if (Debug.EnableLog)
        {
            Debug.Log("Download failed " + error);
        }

        // Repeats of one failure of one file are folded into one alert a minute, with the count.
        LogoutTools.SendFailureAlert(url, cause, error ?? string.Empty);
    }
}
