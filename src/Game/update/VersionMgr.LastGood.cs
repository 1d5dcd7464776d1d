namespace AssetBundleFramework;

/// <summary>
/// How a version that cannot start gives way to the last one that could: each start is counted until it proves
/// well, an update keeps the files it replaces of the last good version, and a version that failed two starts in a
/// row is marked bad on the device, its predecessor's files are put back, and it is never downloaded again.
/// </summary>
public partial class VersionMgr
{
    private StartHealth? health;

    // The last good version whose replaced files this update keeps, or none.
    private string? keepFor;

    /// <summary>The version whose start is being counted (set when the code is loaded), or none.</summary>
    public string? StartingVersion { get; private set; }

    private StartHealth Health => health ??= StartHealth.Read(DownloadConfig.downLoadPath, Log);

    private string RecordFile => DownloadConfig.downLoadPath + "/" + versionFile;

    /// <summary>The start of <see cref="StartingVersion"/> proved well: it becomes the last good version.</summary>
    public void StartedWell()
    {
        if (StartingVersion is not { } version)
        {
            return;
        }

        StartingVersion = null;
        try
        {
            Health.StartedWell(version);
            Log.Info($"Version {version} started well; it is the last good version on this device.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Version {version} started well, but that could not be recorded: {ex.Message}");
        }
    }

    /// <summary>The start of <see cref="StartingVersion"/> failed: it stays counted, and nothing later takes it back.</summary>
    public void StartFailed() => StartingVersion = null;

    /// <summary>
    /// The process ends in order while the start of <see cref="StartingVersion"/> was still proving itself and
    /// nothing had failed: the start is not counted against the version.
    /// </summary>
    public void EndedBeforeProving()
    {
        if (StartingVersion is not { } version)
        {
            return;
        }

        StartingVersion = null;
        try
        {
            Health.TakeBackStart(version);
            Log.Info($"Version {version} was closed before it proved itself; this start does not count against it.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Version {version} was closed before it proved itself, but that could not be recorded: {ex.Message}");
        }
    }

    /// <summary>
    /// Before the record is read: a going back that a killed start left halfway is finished, and a recorded version
    /// that failed its last starts gives way to the last good one when that one's files are kept.
    /// </summary>
    private void GoBackFromFailedVersion()
    {
        try
        {
            if (Health.FinishGoingBack(RecordFile))
            {
                Log.Warning($"Going back to version {Health.Good} was interrupted; it is finished now.");
                return;
            }

            var recorded = ReadRecordQuietly()?.Version;
            if (recorded is null || Health.FailedStarts.GetValueOrDefault(recorded) < StartHealth.FailedStartsToMarkBad)
            {
                return;
            }

            if (Health.Good is not { } good || good == recorded || !Health.HasKept(good))
            {
                // A start that ends before it proves itself (a player who closes the game at once) is no fault to warn of.
                Log.Info($"Version {recorded} failed its last {Health.FailedStarts[recorded]} starts, and no earlier version is kept to go back to; it runs again.");
                return;
            }

            Health.GoBack(recorded, good, RecordFile);
            var message = $"Version {recorded} failed to start {StartHealth.FailedStartsToMarkBad} times in a row on this device: it is marked bad and will not be downloaded again; the last good version {good} runs again.";
            Log.Error(message);
            LogoutTools.SendMessageLark(message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Going back to the last good version failed: " + ex.Message);
        }
    }

    /// <summary>The update is about to replace files: those of the last good version are kept when the record is it.</summary>
    private void BeginKeepingReplacedFiles()
    {
        keepFor = null;
        if (repairing || downLocalResVersion is not { } recorded || Health.Good != recorded || !File.Exists(RecordFile))
        {
            return;
        }

        try
        {
            Health.BeginKeeping(recorded, RecordFile);
            keepFor = recorded;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The files of version {recorded} cannot be kept for going back ({ex.Message}); the update goes on without.");
        }
    }

    /// <summary>Moves the copy at <paramref name="path"/> aside when it is one of the last good version's.</summary>
    private void KeepReplacedFile(string path, bool copy = false)
    {
        var prefix = DownloadConfig.downLoadPath + "/";
        if (keepFor is not { } good || !path.StartsWith(prefix, StringComparison.Ordinal))
        {
            return;
        }

        try
        {
            Health.KeepReplaced(good, path[prefix.Length..], copy);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The file {path} of version {good} could not be kept ({ex.Message}); nothing more is kept.");
            keepFor = null;
        }
    }

    /// <summary>The served version is marked bad on this device: it is not downloaded, and what the device holds runs.</summary>
    private bool ServerVersionIsBad()
    {
        if (!Health.IsBad(downCdnResVersion))
        {
            return false;
        }

        var running = downLocalResVersion ?? packageResVersion;
        Log.Warning($"The served version {downCdnResVersion} is marked bad on this device: it is not downloaded; version {running} runs.");
        if (running is not null)
        {
            GameDefine.resVersion = running;
        }

        return true;
    }

    /// <summary>Counts the start of the version about to be loaded, before its code runs (a crash counts as well).</summary>
    private void BeginCountingStart()
    {
        var version = dicDownLoadLocalPath.Count > 0 ? recordVersion ?? downLocalResVersion : packageResVersion;
        if (version is null || version == RecheckVersion)
        {
            return;
        }

        try
        {
            var failed = Health.BeginStart(version);
            StartingVersion = version;
            if (failed > 1)
            {
                Log.Info($"Version {version} starts again after {failed - 1} start(s) that did not prove well.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The start could not be counted: " + ex.Message);
        }
    }
}
