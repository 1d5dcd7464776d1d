using Engine.Log;
using Match.Hot;

namespace AssetBundleFramework;

/// <summary>
/// How the manager keeps the download location healthy: the record is rewritten when the digests find it behind the
/// disk, failed downloads pause before they are tried again, and a downloaded file that will not open is removed,
/// unlisted and fetched again.
/// </summary>
public partial class VersionMgr
{
    /// <summary>
    /// The version a record gets while a listed file has been dropped: lower than any real one, so a boot that ends
    /// before the file is back compares the digests again and downloads it.
    /// </summary>
    public const string RecheckVersion = "0.0";

    private readonly List<string> droppedDownloads = new();

    // The version the record on disk had before this boot changed it, or was last written with.
    private string? recordVersion;

    // The digest comparison found current copies the record lacks or lists with another digest.
    private bool recordBehindDisk;

    // Downloads are fetching dropped files again after the update ended; the progress bar is left alone.
    private bool repairing;

    // Listed files the start-up walk did not find as files (deleted, or a folder in their place), with the digest the
    // record gave them.
    private readonly Dictionary<string, string> missingDownloads = new(StringComparer.Ordinal);

    // The downloads only bring back missing files of the record's own version: the record keeps that version.
    private bool keepRecordVersion;

    /// <summary>Files that were listed as downloaded but failed to open in this boot, and are not back yet.</summary>
    public IReadOnlyList<string> DroppedDownloads => droppedDownloads;

    private EngineLog Log => m_DownloadMgr.Runtime.Log;

    /// <summary>
    /// A file listed as downloaded failed to open (<paramref name="reason"/>, e.g. authentication): it is deleted and
    /// unlisted, and the record says so at once, so that this boot or the next fetches it again. It must never stay.
    /// </summary>
    public void DropDamagedDownload(string path, string reason)
    {
        if (!dicDownLoadLocalPath.ContainsKey(path))
        {
            return;
        }

        var file = DownloadConfig.downLoadPath + "/" + path;
        Log.Error($"The downloaded file {file} cannot be opened ({reason}); it is removed and downloaded again.");
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The damaged file {file} could not be removed: {ex.Message}");
        }

        // Rebuilt rather than removed from, so the entries keep the order of the record.
        dicDownLoadLocalPath = new Dictionary<string, string>(
            dicDownLoadLocalPath.Where(e => !string.Equals(e.Key, path, StringComparison.Ordinal)),
            StringComparer.Ordinal);
        droppedDownloads.Add(path);

        // The recheck version makes the next boot compare the digests, which only happens while the server is newer
        // than the package. Otherwise it would only make that boot delete the record, so the record keeps its version.
        WriteRecord(ServerNewerThanPackage() ? RecheckVersion : recordVersion ?? RecheckVersion);
    }

    /// <summary>
    /// Downloads the dropped files again, those the server list holds with another digest than the package's, then
    /// writes the record and calls <paramref name="done"/>. The others are read from the package from now on.
    /// </summary>
    public void RepairDroppedDownloads(Action done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var fetch = droppedDownloads
            .Select(p => dicFile.GetValueOrDefault(p))
            .Where(i => i is not null && dicPackagePath.GetValueOrDefault(i.res_path!) != i.res_md5)
            .Select(i => i!)
            .ToList();
        Log.Warning($"Fetching {fetch.Count} damaged download(s) again: {string.Join(", ", droppedDownloads)}");
        droppedDownloads.Clear();
        if (fetch.Count == 0)
        {
            WriteRecord(recordVersion ?? downCdnResVersion ?? RecheckVersion);
            done();
            return;
        }

        listNeedUpdate.AddRange(fetch);
        repairing = true;
        downLoadProgress = _ => { };
        downLoadEvent = () =>
        {
            repairing = false;
            done();
        };
        DownloadUpdateFiles(_downloadIndex, -1);
    }

    private void SetCurrentCopy(string path, string md5)
    {
        if (!dicDownLoadLocalPath.TryGetValue(path, out var listed) || !string.Equals(listed, md5, StringComparison.Ordinal))
        {
            recordBehindDisk = true;

            // Stored by an update that was killed before its record: maybe never flushed. The rewritten record
            // vouches for it, so it reaches the disk first.
            storedFiles.Add(DownloadConfig.downLoadPath + "/" + path, DownloadConfig.downLoadPath);
        }

        dicDownLoadLocalPath[path] = md5;
    }

    /// <summary>
    /// Listed files that are not on the disk as files (deleted, or a folder where the file was) are unlisted before
    /// anything is loaded; a folder in the way is removed so the file can be stored again. The digest comparison, or
    /// <see cref="FetchMissingDownloads"/> when none runs, downloads them again in this boot.
    /// </summary>
    private void UnlistMissingDownloads()
    {
        if (filesPresent is null || dicDownLoadLocalPath.Count == 0)
        {
            return;
        }

        foreach (var (path, md5) in dicDownLoadLocalPath)
        {
            if (!filesPresent.Contains(path))
            {
                missingDownloads[path] = md5;
            }
        }

        if (missingDownloads.Count == 0)
        {
            return;
        }

        foreach (var path in missingDownloads.Keys)
        {
            var file = DownloadConfig.downLoadPath + "/" + path;
            var what = "is missing";
            if (Directory.Exists(file))
            {
                what = "is a folder";
                try
                {
                    Directory.Delete(file, recursive: true);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"The folder {file} in the place of a downloaded file could not be removed: {ex.Message}");
                }
            }

            Log.Warning($"The downloaded file {file} {what}; it is unlisted, and downloaded again where the server lists it.");
        }

        dicDownLoadLocalPath = new Dictionary<string, string>(
            dicDownLoadLocalPath.Where(e => !missingDownloads.ContainsKey(e.Key)),
            StringComparer.Ordinal);
        recordBehindDisk = true;
    }

    /// <summary>
    /// No digest comparison runs (the record is at the server's version or newer): the missing files the server
    /// lists with the digest the record had are downloaded again; the others are read from the package from now on.
    /// The record is made true to the disk either way.
    /// </summary>
    private void FetchMissingDownloads()
    {
        foreach (var (path, md5) in missingDownloads)
        {
            if (dicFile.TryGetValue(path, out var item) && string.Equals(item.res_md5, md5, StringComparison.Ordinal)
                && dicPackagePath.GetValueOrDefault(path) != md5)
            {
                listNeedUpdate.Add(item);
            }
        }

        upcoming = null;
        if (listNeedUpdate.Count > 0)
        {
            keepRecordVersion = true;
        }
        else
        {
            RewriteRecord(recordVersion ?? RecheckVersion, "it listed files the disk does not hold");
        }
    }

    private bool ServerNewerThanPackage()
    {
        try
        {
            return ResourceVersion.Compare(downCdnResVersion, packageResVersion) > 0;
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException)
        {
            return true;
        }
    }

    private void RewriteRecord(string version, string why)
    {
        try
        {
            storedFiles.FlushAll();
        }
        catch (IOException ex)
        {
            Log.Error("The downloaded version file was not rewritten: " + ex.Message);
            storedFiles.Clear();
            return;
        }

        storedFiles.Clear();
        if (WriteRecord(version))
        {
            Log.Warning($"The downloaded version file was rewritten at version {version}: {why}.");
        }
    }

    private bool WriteRecord(string version)
    {
        try
        {
            DownloadedVersionRecord.Write(DownloadConfig.downLoadPath + "/" + versionFile, version, dicDownLoadLocalPath);
            if (version != RecheckVersion)
            {
                recordVersion = version;
            }

            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("Writing the downloaded version file failed: " + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// A file could not be stored, so the update stops (the files stored so far stay, unlisted; the next start finds
    /// them by their digests). One line in the engine's log says why, whatever the game's log switch. A full storage
    /// is the player's to mend: the loading screen says so. Any other failure means the download location cannot be
    /// used at all, and the boot has nothing left to wait for: it ends.
    /// </summary>
    private void StoreFailed(string what, Exception error)
    {
        if (StorageProblem.IsFull(error))
        {
            Log.Error($"Storing {what} failed, the storage is full ({error.Message}): the update stops; the next start goes on from the files stored so far.");
            Launcher.instance?._Loading?.ShowStorageFull();
            BootReports.UpdateFailed("storage_full", what);
            return;
        }

        BootFailure.Stop(m_DownloadMgr.Runtime, $"The download location {DownloadConfig.downLoadPath} cannot be used: storing {what} failed: {error.Message}");
    }

    /// <summary>
    /// The current file failed: the same file again after a pause that grows with each failure. The network notice
    /// only when the request itself failed; bytes with another digest are the content's fault, not the player's network.
    /// </summary>
    private void RetryLater(bool requestFailed)
    {
        backoff ??= new RetryBackoff(m_DownloadMgr.Runtime.Random);
        var delay = backoff.NextDelay();
        Launcher.instance?._Loading?.ShowRetryNotice(requestFailed);
        DownloadUpdateFiles(_downloadIndex, delay);
    }

    private void FileSucceeded(ResItem item)
    {
        if (backoff is not { Failures: > 0 })
        {
            return;
        }

        backoff.Reset();
        Launcher.instance?._Loading?.ShowRetryNotice(false);
        LogoutTools.SendRecoveredAlert(item.res_url!);
    }

    // False when the code failed over a downloaded file that was just dropped and can be fetched again.
    private bool TryInitAot()
    {
        try
        {
            HotDllMgr.InitAot();
            return true;
        }
        catch (CodeAssetException ex) when (droppedDownloads.Count > 0)
        {
            Log.Warning("The game code could not be loaded (" + ex.Message + "); the damaged downloads are fetched again first.");
            return false;
        }
    }
}
