namespace AssetBundleFramework;

/// <summary>
/// Paths a resource list may not name, because the stores keep files of their own under them: the downloaded
/// version file (in any letter case, since some file systems ignore it), the list names, the aside copy of a damaged
/// version file, and the temporary-file form that the start-up sweep removes. A served file under such a name would
/// overwrite the record or be swept away.
/// </summary>
public static class ReservedListPaths
{
    private static readonly string[] s_rootNames =
    {
        "version.txt",
        "Version_async.txt",
        DownloadedVersionRecord.AsideName,
    };

    /// <summary>Why <paramref name="path"/> is reserved, or null when a list may name it.</summary>
    public static string? Problem(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        foreach (var name in s_rootNames)
        {
            if (string.Equals(path, name, StringComparison.OrdinalIgnoreCase))
            {
                return $"\"{name}\" is a name the client keeps for its own records";
            }
        }

        var slash = path.LastIndexOf('/');
        if (StoreTempFiles.IsTempName(path[(slash + 1)..]))
        {
            return "the name has the form of the client's temporary files";
        }

        return null;
    }
}
