using System.Collections;
using System.Globalization;
using Engine.Web;
using Formats;

namespace AssetBundleFramework;

/// <summary>
/// How a device with a complete copy of the game starts without the server: when no check has got through within
/// the offline-start setting, the boot goes on as if the server had answered the version the device holds, with
/// the same steps, reports and progress values. A device without such a copy keeps trying.
/// </summary>
public partial class VersionMgr
{
    /// <summary>The tip line's words and the notice when the game starts offline.</summary>
    public const string OfflineNotice = "离线模式：无法连接服务器";

    // The entry template's bundle: a package or a record without it cannot start the game.
    private static readonly string s_entryBundle = (Launcher.EntryPath + Launcher.EntrySuffix).ToLowerInvariant();

    // Set once the check got through, or once the boot went on offline: later answers of the other way are not read.
    private bool checkSettled;

    // The wait before an offline start; cut short once the check got through, so nothing waits on it for nothing.
    private SkippablePause? offlineWait;

    private IEnumerator StartOfflineWhenNoAnswer()
    {
        var seconds = LaunchSettings.OfflineStartSeconds;
        offlineWait = new SkippablePause(m_DownloadMgr.Runtime, seconds);
        foreach (var step in offlineWait.Run())
        {
            if (checkSettled)
            {
                yield break;
            }

            yield return step;
        }

        if (checkSettled)
        {
            yield break;
        }

        // The package list is read as the check reads it: through a local request, since it may lie in the app package.
        string? packageText = null;
        using (var request = EngineWebRequest.Get(m_DownloadMgr.Runtime, m_DownloadMgr.Runtime.App.PackageArea + "/" + ContentPaths.PackageListPath))
        {
            yield return request;
            packageText = request.IsSuccess ? request.Text : null;
        }

        if (checkSettled)
        {
            yield break;
        }

        var held = VersionHeld(packageText, out var why);
        if (held is null)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "No version check got through in {0:0.#} s, and the device holds no complete copy of the game to start from ({1}): the check goes on trying.", seconds, why));
            yield break;
        }

        checkSettled = true;
        GameDefine.IsOffline = true;
        checkPause?.Skip();
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "No version check got through in {0:0.#} s: the game starts offline, from version {1} held on the device ({2}). The next start checks again.", seconds, held, why));
        Launcher.instance?._Loading?.ShowOffline(OfflineNotice);
        GameDefine.ResURL = string.Empty;
        DownLoadResConfig(ResourceList.VersionKey + "," + held + "\n");
    }

    /// <summary>
    /// The version the device can start without the server, or none: the downloaded record's when it is newer than
    /// the package and every file it lists is present, else the package's when the package alone holds the game.
    /// </summary>
    private string? VersionHeld(string? packageText, out string why)
    {
        ResourceList? package = null;
        try
        {
            package = packageText is null ? null : ResourceList.Parse(packageText);
            _ = ResourceVersion.Parse(package?.Version);
        }
        catch (Exception ex) when (ex is FormatException or InvalidDataException or ArgumentException)
        {
            package = null;
        }

        if (package is null)
        {
            why = "the package list cannot be read";
            return null;
        }

        var record = ReadRecordQuietly();
        if (record is { Version: { } recorded } && recorded != RecheckVersion && ResourceVersion.Compare(recorded, package.Version) > 0)
        {
            // True to the disk, not only present: an update killed halfway leaves newer copies under the older record.
            var missing = record.Files.FirstOrDefault(f => !IsTrueCopy(f.Path, f.Md5));
            var entry = record.Files.Any(f => f.Path == s_entryBundle) || package.Files.Any(f => f.Path == s_entryBundle);
            if (missing is null && entry)
            {
                why = "the downloaded files";
                return recorded;
            }

            why = missing is not null ? $"the downloaded file {missing.Path} is missing or not the one listed" : "no entry template is held";
            return null;
        }

        var packageMissing = package.Files.FirstOrDefault(f => !File.Exists(m_DownloadMgr.Runtime.App.PackageArea + "/" + ContentPaths.PackageBundleFolder + "/" + f.Path));
        if (packageMissing is null && package.Files.Any(f => f.Path == s_entryBundle))
        {
            why = "the package alone";
            return package.Version;
        }

        why = record is null ? "nothing is downloaded, and the package does not hold the game" : "the downloads are not complete, and the package does not hold the game";
        return null;
    }

    private static bool IsTrueCopy(string path, string md5)
    {
        var file = DownloadConfig.downLoadPath + "/" + path;
        try
        {
            return File.Exists(file) && string.Equals(VersionHelper.GetMd5Val(file), md5, StringComparison.Ordinal);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // The record as it stands, without the repairs of the check's own reading (that reading comes later, and does them).
    private ResourceList? ReadRecordQuietly()
    {
        try
        {
            var file = DownloadConfig.downLoadPath + "/" + versionFile;
            var list = File.Exists(file) ? ResourceList.ParseDownloadedVersionFile(File.ReadAllText(file)) : null;
            _ = list is null ? null : ResourceVersion.Parse(list.Version);
            return list;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or InvalidDataException or ArgumentException)
        {
            Log.Warning("The downloaded version file cannot be read for an offline start: " + ex.Message);
            return null;
        }
    }
}
