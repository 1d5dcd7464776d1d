using System.Globalization;
using Formats.Delta;

namespace Publisher.Publishing;

/// <summary>
/// What players who hold one version download when they update to another: the files of the new version's list
/// whose digest differs from the old list's (new files included), in list order, which is the download order;
/// beside each, the size of the new version's patch from the old copy where it has one.
/// </summary>
public sealed class VersionDiff
{
    private VersionDiff(string oldVersion, string newVersion, IReadOnlyList<(string Path, long Size, long? PatchSize)> downloads, int listed, int dropped)
    {
        OldVersion = oldVersion;
        NewVersion = newVersion;
        Downloads = downloads;
        Listed = listed;
        Dropped = dropped;
    }

    public string OldVersion { get; }

    public string NewVersion { get; }

    /// <summary>The files to download, with their sizes in bytes and the size of a patch from the old copy, if any.</summary>
    public IReadOnlyList<(string Path, long Size, long? PatchSize)> Downloads { get; }

    /// <summary>How many files the new version lists.</summary>
    public int Listed { get; }

    /// <summary>How many files of the old version the new one no longer lists (nothing is downloaded for them).</summary>
    public int Dropped { get; }

    public long TotalBytes => Downloads.Sum(d => d.Size);

    /// <summary>The bytes with a patch taken wherever there is one.</summary>
    public long TotalWithPatches => Downloads.Sum(d => d.PatchSize ?? d.Size);

    /// <summary>Compares two version folders: a content tree's CONTENT/VERSION or a build's OUT/server (or OUT itself).</summary>
    /// <exception cref="PublishException">A folder without a readable resource list, or a listed file missing from the new folder.</exception>
    public static VersionDiff Between(string oldFolder, string newFolder)
    {
        var (oldVersion, oldFiles) = ReadList(ListFolder(oldFolder));
        var newDir = ListFolder(newFolder);
        var (newVersion, newFiles) = ReadList(newDir);
        var oldDigests = oldFiles.ToDictionary(f => f.Path, f => f.Md5, StringComparer.Ordinal);
        var patches = ReadIndex(newDir);
        var downloads = new List<(string, long, long?)>();
        foreach (var (path, md5) in newFiles)
        {
            if (oldDigests.GetValueOrDefault(path) == md5)
            {
                continue;
            }

            var file = new FileInfo(Path.Combine(newDir, path));
            if (!file.Exists)
            {
                throw new PublishException(file.FullName, $"{newVersion} lists \"{path}\", but the file is not in {newDir}.");
            }

            var patch = oldDigests.TryGetValue(path, out var from) ? patches?.Find(path, from, md5) : null;
            downloads.Add((path, file.Length, patch?.Size));
        }

        var newPaths = newFiles.Select(f => f.Path).ToHashSet(StringComparer.Ordinal);
        return new VersionDiff(oldVersion, newVersion, downloads, newFiles.Count, oldFiles.Count(f => !newPaths.Contains(f.Path)));
    }

    /// <summary>The report: a heading line, one line per file with its size, and the total.</summary>
    public IEnumerable<string> Lines()
    {
        if (Downloads.Count == 0)
        {
            yield return $"no file changed since {OldVersion}; players who hold {OldVersion} download nothing when they update to {NewVersion}.";
        }
        else
        {
            yield return $"changed since {OldVersion}: {Downloads.Count} of {Listed} files; players who hold {OldVersion} download only these when they update to {NewVersion}:";
            var width = Downloads.Max(d => d.Path.Length);
            foreach (var (path, size, patch) in Downloads)
            {
                yield return $"  {path.PadRight(width)}  {Size(size),10}" + (patch is { } p ? $"  patch {Size(p),10}" : string.Empty);
            }
        }

        if (Dropped > 0)
        {
            yield return $"{Dropped} {(Dropped == 1 ? "file" : "files")} of {OldVersion} no longer listed (nothing to download for them).";
        }

        yield return $"total: {Downloads.Count} {(Downloads.Count == 1 ? "file" : "files")}, {Size(TotalBytes)}"
            + (TotalBytes >= 1024 ? $" ({TotalBytes.ToString(CultureInfo.InvariantCulture)} bytes)" : string.Empty);
        if (Downloads.Any(d => d.PatchSize is not null))
        {
            yield return $"with patches: {Size(TotalWithPatches)} ({TotalWithPatches.ToString(CultureInfo.InvariantCulture)} bytes; "
                + $"{Downloads.Count(d => d.PatchSize is not null)} of {Downloads.Count} files patched)";
        }
    }

    /// <summary>The folder's patch index; none when it has none or it cannot be read (the diff is still right without it).</summary>
    private static DeltaIndex? ReadIndex(string folder)
    {
        var file = Path.Combine(folder, DeltaIndex.FileName);
        try
        {
            return File.Exists(file) ? DeltaIndex.Parse(File.ReadAllText(file)) : null;
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>A size as people read it: bytes below 1 KiB, else KiB, MiB or GiB with one decimal.</summary>
    public static string Size(long bytes)
    {
        if (bytes < 1024)
        {
            return bytes.ToString(CultureInfo.InvariantCulture) + " B";
        }

        var units = new[] { "KiB", "MiB", "GiB", "TiB" };
        double value = bytes;
        var unit = -1;
        while (value >= 1024 && unit < units.Length - 1)
        {
            value /= 1024;
            unit++;
        }

        return value.ToString("0.0", CultureInfo.InvariantCulture) + " " + units[unit];
    }

    private static string ListFolder(string folder)
    {
        var full = Path.GetFullPath(folder);
        foreach (var candidate in new[] { full, Path.Combine(full, "server") })
        {
            if (File.Exists(Path.Combine(candidate, ContentTreePublisher.ResourceListName)))
            {
                return candidate;
            }
        }

        throw new PublishException(full, $"no {ContentTreePublisher.ResourceListName} here or in its server folder; give a content tree's version folder or a build's output.");
    }

    /// <summary>Reads a resource list as the game does: lines at line feeds, "version,V" or "path,md5", a path at most once.</summary>
    private static (string Version, List<(string Path, string Md5)> Files) ReadList(string folder)
    {
        var file = Path.Combine(folder, ContentTreePublisher.ResourceListName);
        string? version = null;
        var files = new List<(string, string)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var lineNumber = 0;
        foreach (var line in File.ReadAllText(file).Split('\n'))
        {
            lineNumber++;
            if (line.Length == 0)
            {
                continue;
            }

            var fields = line.Split(',');
            if (fields.Length < 2)
            {
                throw new PublishException(file, $"line {lineNumber} has no \",\".");
            }

            if (fields[0] == "version")
            {
                version = fields[1].Trim();
            }
            else if (!seen.Add(fields[0]))
            {
                throw new PublishException(file, $"line {lineNumber}: \"{fields[0]}\" is listed twice.");
            }
            else
            {
                files.Add((fields[0], fields[1].Replace("\r", string.Empty)));
            }
        }

        return (version ?? Path.GetFileName(folder), files);
    }
}
