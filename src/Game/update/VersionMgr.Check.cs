using System.Collections;
using System.Globalization;
using System.Runtime.ExceptionServices;
using Engine.Code;
using Engine.Web;
using Formats.Storage;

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

    // The package list's read, started while the first version request is out; taken by ReadFileFromAndroid.
    private PackageListRead? packageListAhead;
    private bool packageListAsked;

    // What the version request runs before its bytes go out, and as its answer comes in; nested types with it. The
    // engine's request code is the host's to prepare (HttpRehearsal), before the consent.
    private static readonly Type[] s_versionRequestCode =
    {
        typeof(Launcher), typeof(NetUrl), typeof(Match.Tools.GameTools), typeof(QNModel.MD5Helper), typeof(SDK.SdkMgr),
        typeof(RetryBackoff), typeof(UpdateProgress),
    };

    // Compiled code stays compiled: once per process, whatever the game layer's resets.
    private static readonly Lazy<bool> s_checkCodePrepared = new(StartPreparingCheckCode, LazyThreadSafetyMode.ExecutionAndPublication);

    // The code of the stretch from the served list to the first download; nested types (routines, lambdas) with it.
    private static readonly Type[] s_listComparisonCode =
    {
        typeof(VersionMgr), typeof(ResourceList), typeof(ReservedListPaths), typeof(ContainedPath), typeof(ResourceVersion),
        typeof(StoreTempFiles), typeof(DownloadedVersionRecord), typeof(StartHealth), typeof(VersionHelper), typeof(DownloadMgr),
        typeof(UpdateProgress), typeof(WebExchange), typeof(ResumableDownload), typeof(PartialDownloadFile), typeof(DownloadReadAhead),
    };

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
                // The version request is out: the package's own list is read meanwhile, not after the served one.
                ReadPackageListAhead();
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

    /// <summary>
    /// Starts the read of the package's resource list (a local request, as ReadFileFromAndroid makes it) and judges
    /// the list once it is in. The package does not change while the game runs, so this reads what the step would;
    /// the step (its progress, its log lines, its errors) stays where it is and takes the result, and the first
    /// download no longer waits for the read after the served list has come.
    /// </summary>
    private void ReadPackageListAhead()
    {
        if (packageListAsked)
        {
            return;
        }

        packageListAsked = true;
        PrepareCheckCode();
        var path = PackageListPath;
        var ahead = new PackageListRead(path, EngineWebRequest.Get(m_DownloadMgr.Runtime, path));
        packageListAhead = ahead;
        m_DownloadMgr.StartRoutine(JudgePackageList(ahead));
    }

    /// <summary>
    /// The version check and the stretch from the served list's arrival to the first download run once per process,
    /// so on a first boot a good part of them was the compiling of their methods at their first call, on the main
    /// thread, with the player waiting: some 25 ms before the version request even went out, more after the list.
    /// Workers compile them instead, from the start of the boot (the host calls this as it opens the launch scene)
    /// or at the latest while the version request is out: compiling changes no state, and a method the main thread
    /// reaches first is compiled there as before. Once per process.
    /// </summary>
    public static void PrepareCheckCode() => _ = s_checkCodePrepared.Value;

    private static bool StartPreparingCheckCode()
    {
        _ = Task.Run(() =>
        {
            // The version request's own path first: it is the first to be needed. The digests it signs with are
            // computed once over nothing of the player's, which loads the crypto library as well.
            _ = System.Security.Cryptography.MD5.HashData("warm"u8);
            _ = Formats.Security.RequestToken.Make("/warm", "0", "up", new byte[32]);
            CodePreparation.Prepare(s_versionRequestCode);
        });
        _ = Task.Run(() =>
        {
            // The list reading is pure: one small read compiles what it calls as well (the generated path pattern,
            // the collections over its own types), which compiling its methods alone does not reach.
            _ = ListRead.Of("version,1.0.0\nwarm/up.bin,00000000000000000000000000000000\n", servedList: true, "a list read to compile it");
            _ = ResourceVersion.Compare("1.0.0", "1.0.0.0");
            CodePreparation.Prepare(s_listComparisonCode);
        });
        return true;
    }

    private static IEnumerator JudgePackageList(PackageListRead ahead)
    {
        yield return ahead.Request;
        if (!ahead.Taken && ahead.Request.IsSuccess)
        {
            ahead.Read = ListRead.Of(ahead.Request.Text, servedList: false, "the package resource list");
        }
    }

    /// <summary>The read started ahead for <paramref name="path"/>, handed to the step that uses it; none when there is none.</summary>
    private PackageListRead? TakePackageListAhead(string path)
    {
        packageListAsked = true;
        var ahead = packageListAhead;
        packageListAhead = null;
        if (ahead is null)
        {
            return null;
        }

        ahead.Taken = true;
        if (ahead.Path != path)
        {
            ahead.Request.Dispose();
            return null;
        }

        return ahead;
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

    /// <summary>The package list's read started ahead of its step: its request, and the list once judged.</summary>
    private sealed class PackageListRead
    {
        public PackageListRead(string path, EngineWebRequest request)
        {
            Path = path;
            Request = request;
        }

        public string Path { get; }

        public EngineWebRequest Request { get; }

        /// <summary>Set when the step has taken the read; a list judged after that is of no use.</summary>
        public bool Taken { get; set; }

        public ListRead? Read { get; set; }
    }

    /// <summary>
    /// A resource list read and judged, with what went wrong kept for the step that uses it: <see cref="Take"/>
    /// writes the refusal's error line and raises the error there, as reading it at that point would have.
    /// </summary>
    private sealed class ListRead
    {
        private readonly ResourceList? _list;
        private readonly ExceptionDispatchInfo? _error;
        private readonly string? _refusal;

        private ListRead(ResourceList? list, ExceptionDispatchInfo? error, string? refusal)
        {
            _list = list;
            _error = error;
            _refusal = refusal;
        }

        public static ListRead Of(string? text, bool servedList, string what)
        {
            ResourceList list;
            try
            {
                if (text is null)
                {
                    throw new InvalidDataException($"{what} has no body.");
                }

                list = ResourceList.Parse(text);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                return new ListRead(null, ExceptionDispatchInfo.Capture(ex), null);
            }

            foreach (var file in list.Files)
            {
                var escapes = ContainedPath.Problem(file.Path);
                if ((escapes ?? (servedList ? ReservedListPaths.Problem(file.Path) : null)) is { } problem)
                {
                    var refusal = escapes is not null
                        ? $"Refused {what}: the file \"{file.Path}\" would lie outside the download location ({problem})."
                        : $"Refused {what}: the file \"{file.Path}\" would overwrite the client's own files ({problem}).";
                    return new ListRead(null, ExceptionDispatchInfo.Capture(new UnsafePathException(file.Path, problem)), refusal);
                }
            }

            return new ListRead(list, null, null);
        }

        public ResourceList Take()
        {
            if (_refusal is not null)
            {
                Debug.LogError(_refusal);
            }

            _error?.Throw();
            return _list!;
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
