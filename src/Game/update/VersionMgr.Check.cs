using System.Collections;
using System.Globalization;

namespace AssetBundleFramework;

/// <summary>
/// How the version check gets through a server that does not answer: a failed attempt (the version request or the
/// list read failed, or its reply could not be read) is made again after the downloads' back-off, on real time,
/// each time with a new signature and nonce; the loading screen says the server cannot be reached, and after a few
/// attempts offers a Retry button that cuts the pause short. The boot's reports and progress values come once.
/// </summary>
public partial class VersionMgr
{
    /// <summary>Failed attempts after which the loading screen offers the Retry button.</summary>
    public const int RetryButtonAfterAttempts = 3;

    // Pauses between check attempts; made with the runtime's shared random generator.
    private RetryBackoff? checkBackoff;

    // The pause before the next attempt, while one runs.
    private SkippablePause? checkPause;

    // Why the last request of the check failed, as the platform said it.
    private string? checkRequestError;

    // The served list, read (and found sound) by the attempt that got through; read once, by ReadResFiles.
    private ResourceList? servedList;

    /// <summary>Failed check attempts in this boot.</summary>
    public int CheckFailures => checkBackoff?.Failures ?? 0;

    /// <summary>Makes the next check attempt now rather than after its pause (the loading screen's Retry button).</summary>
    public void RetryCheckNow() => checkPause?.Skip();

    /// <summary>
    /// The version request, then the list it names, until both are read. A failure of either starts again from the
    /// version request, since a new reply may name another resource base.
    /// </summary>
    private IEnumerator CheckUntilAnswered()
    {
        while (true)
        {
            string? reply = null;
            var answered = false;
            checkRequestError = null;
            Exception? error = null;

            // A new address per attempt: a nonce is spent once the server has seen it, even when the answer was lost.
            foreach (var step in Guarded(SendGet(GetVersionUrl(), t => (reply, answered) = (t, true), true), e => error = e))
            {
                yield return step;
            }

            if (checkSettled)
            {
                // The boot went on offline meanwhile.
                yield break;
            }

            if (answered && error is null)
            {
                error = Attempt(() => ResCallBack(reply));
            }

            string? listText = null;
            if (answered && error is null)
            {
                answered = false;
                foreach (var step in Guarded(SendGetRes(GameDefine.ResURL + versionConfig, t => (listText, answered) = (t, true), false), e => error = e))
                {
                    yield return step;
                }

                if (checkSettled)
                {
                    yield break;
                }
            }

            if (answered && error is null)
            {
                error = Attempt(() => servedList = ServedList(listText));
                if (error is null)
                {
                    checkSettled = true;
                    CheckAnswered();
                    DownLoadResConfig(listText);
                    yield break;
                }
            }

            checkBackoff ??= new RetryBackoff(m_DownloadMgr.Runtime.Random);
            var delay = checkBackoff.NextDelay();
            var why = error?.Message ?? checkRequestError ?? "the server did not answer";
            if (error is not null)
            {
                // An answer that came but could not be used is the server's fault, not the network's: said as an error.
                Log.Error("The version check could not use the server's answer: " + error.Message);
            }

            Log.Warning(string.Format(CultureInfo.InvariantCulture, "The version check failed (attempt {0}: {1}); it is tried again in {2:0.0} s.", checkBackoff.Failures, why, delay));
            Launcher.instance?._Loading?.ShowServerUnreachable(checkBackoff.Failures >= RetryButtonAfterAttempts ? RetryCheckNow : null);
            checkPause = new SkippablePause(m_DownloadMgr.Runtime, delay);
            foreach (var step in checkPause.Run())
            {
                yield return step;
            }

            checkPause = null;
            if (checkSettled)
            {
                yield break;
            }
        }
    }

    private void CheckAnswered()
    {
        offlineWait?.Skip();
        if (checkBackoff is { Failures: > 0 } b)
        {
            Log.Info($"The version check got through after {b.Failures} failed attempt(s).");
            Launcher.instance?._Loading?.HideServerUnreachable();
        }
    }

    /// <summary>
    /// The served list read as ReadResFiles will use it; one it could not use (unreadable, a refused path, no
    /// version line or one that is no version) fails the attempt rather than stopping the boot later.
    /// </summary>
    private static ResourceList ServedList(string? text)
    {
        var list = ReadList(text, servedList: true, "the server resource list");
        ResourceVersion.Parse(list.Version ?? throw new InvalidDataException("The server resource list has no version line."));
        return list;
    }

    private static Exception? Attempt(Action step)
    {
        try
        {
            step();
            return null;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return ex;
        }
    }

    /// <summary>Runs <paramref name="body"/> step by step; an error it raises ends it and goes to <paramref name="failed"/>.</summary>
    private static IEnumerable<object?> Guarded(IEnumerator body, Action<Exception> failed)
    {
        try
        {
            while (true)
            {
                object? current = null;
                var more = false;
                try
                {
                    more = body.MoveNext();
                    current = more ? body.Current : null;
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    failed(ex);
                }

                if (!more)
                {
                    break;
                }

                yield return current;
            }
        }
        finally
        {
            (body as IDisposable)?.Dispose();
        }
    }
}
