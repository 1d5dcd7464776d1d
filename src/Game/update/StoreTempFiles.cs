using System.Text.RegularExpressions;
using Engine.Log;

namespace AssetBundleFramework;

/// <summary>
/// The temporary files the stores write beside a file they replace (".NAME.xxxxxxxx.tmp", eight lowercase hex
/// digits). A process killed during a replace leaves one behind; nothing else would ever remove it, so each store
/// sweeps its own folder when it starts, before it writes anything.
/// </summary>
public static partial class StoreTempFiles
{
    /// <summary>True when <paramref name="fileName"/> (no directory) has the stores' temporary-file form.</summary>
    public static bool IsTempName(string fileName) => TempName().IsMatch(fileName);

    /// <summary>
    /// Deletes every file of the temporary form below <paramref name="root"/> (links are not followed out of it).
    /// Other files are left as they are, and added to <paramref name="others"/> when given (their paths relative to
    /// the root, with "/"), so that one walk of the folder tells what it holds. Returns how many were removed; a missing root removes nothing.
    /// </summary>
    public static int Sweep(string root, EngineLog log, ISet<string>? others = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (string.IsNullOrEmpty(root) || !Directory.Exists(root))
        {
            return 0;
        }

        var removed = 0;
        long bytes = 0;
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            AttributesToSkip = FileAttributes.ReparsePoint,
            IgnoreInaccessible = true,
            MatchType = MatchType.Simple,
        };
        foreach (var file in Directory.EnumerateFiles(root, others is null ? ".*.tmp" : "*", options))
        {
            if (!IsTempName(Path.GetFileName(file)))
            {
                others?.Add(Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/'));
                continue;
            }

            try
            {
                var length = new FileInfo(file).Length;
                File.Delete(file);
                removed++;
                bytes += length;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Warning($"A leftover temporary file could not be removed: {file}: {ex.Message}");
            }
        }

        if (removed > 0)
        {
            log.Info($"Removed {removed} leftover temporary file(s) ({bytes} bytes) below {root}.");
        }

        return removed;
    }

    /// <summary>
    /// Deletes the temporaries that a replace of one of <paramref name="fileNames"/> in <paramref name="directory"/>
    /// left there (not below it). Returns how many were removed.
    /// </summary>
    public static int SweepFilesOf(string directory, IReadOnlyCollection<string> fileNames, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(fileNames);
        ArgumentNullException.ThrowIfNull(log);
        if (string.IsNullOrEmpty(directory) || !Directory.Exists(directory))
        {
            return 0;
        }

        var removed = 0;
        foreach (var name in fileNames)
        {
            IEnumerable<string> leftovers;
            try
            {
                leftovers = Directory.EnumerateFiles(directory, "." + name + ".*.tmp").ToList();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Warning($"The folder {directory} could not be searched for leftover temporary files: {ex.Message}");
                return removed;
            }

            foreach (var file in leftovers)
            {
                var fileName = Path.GetFileName(file);
                if (!IsTempName(fileName) || fileName.Length != name.Length + 14)
                {
                    continue;
                }

                try
                {
                    File.Delete(file);
                    removed++;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    log.Warning($"A leftover temporary file could not be removed: {file}: {ex.Message}");
                }
            }
        }

        if (removed > 0)
        {
            log.Info($"Removed {removed} leftover temporary file(s) in {directory}.");
        }

        return removed;
    }

    [GeneratedRegex(@"^\..+\.[0-9a-f]{8}\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex TempName();
}
