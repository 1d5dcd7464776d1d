using Formats;
using Formats.Lists;
using Formats.Storage;

namespace Publisher.Publishing;

/// <summary>
/// Puts a built version into a server's content tree (CONTENT/&lt;version&gt;/, optionally CONTENT/&lt;version&gt;_async/,
/// and CONTENT/current naming the version to serve). The new version is copied into a hidden folder inside CONTENT,
/// renamed into place when complete, and only then does "current" move, replaced atomically; clients of the version
/// being served never see a half-copied tree. A published version folder is never changed afterwards.
/// </summary>
public static class ContentTreePublisher
{
    public const string CurrentFileName = ContentPaths.CurrentVersionFile;
    public const string ResourceListName = ContentPaths.ResourceListName;
    public const string AsyncSuffix = ContentPaths.OnDemandFolderSuffix;

    /// <summary>
    /// Publishes <paramref name="sourceVersionDir"/> (a build's server folder: "Version.txt" and the files it lists) as
    /// <paramref name="version"/> (default: the version line of its "Version.txt") below <paramref name="contentRoot"/>.
    /// </summary>
    /// <exception cref="PublishException">The source is incomplete or inconsistent, or the version is already published with other content.</exception>
    public static PublishedVersion Publish(
        string sourceVersionDir,
        string contentRoot,
        string? version = null,
        string? sourceAsyncDir = null,
        PublisherConsole? console = null)
    {
        var source = Path.GetFullPath(sourceVersionDir);
        var listed = CheckSource(source);
        version ??= listed;
        CheckVersionName(version);
        string? asyncSource = null;

        // A build writes its on-demand tree beside its server folder as VERSION_async; it goes along by default.
        var besideSource = Path.Combine(Path.GetDirectoryName(source) ?? source, listed + AsyncSuffix);
        if (sourceAsyncDir is null && Directory.Exists(besideSource))
        {
            sourceAsyncDir = besideSource;
        }

        if (sourceAsyncDir is not null)
        {
            asyncSource = Path.GetFullPath(sourceAsyncDir);
            if (!Directory.Exists(asyncSource))
            {
                throw new PublishException(asyncSource, "the on-demand folder does not exist.");
            }
        }

        var root = Path.GetFullPath(contentRoot);
        Directory.CreateDirectory(root);
        var target = Path.Combine(root, version);
        var files = SourceFiles(source);
        var alreadyPresent = PlaceVersion(source, target, files, root, version, console);
        if (asyncSource is not null)
        {
            PlaceVersion(asyncSource, target + AsyncSuffix, SourceFiles(asyncSource), root, version + AsyncSuffix, console);
        }

        // Last: from here on the server answers with the new version, whose folders are complete.
        AtomicFile.WriteAllText(Path.Combine(root, CurrentFileName), version + "\n");
        console?.Info($"Published {version} ({files.Count} files) to {target}; {CurrentFileName} names it.");
        return new PublishedVersion(version, target, files.Count, alreadyPresent);
    }

    /// <summary>A version folder name the server accepts: letters, digits, ".", "_", "-", not starting with ".".</summary>
    public static void CheckVersionName(string version)
    {
        if (version.Length is 0 or > 64 || version.StartsWith('.') ||
            !version.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
        {
            throw new PublishException("--version", $"\"{version}\" cannot name a version folder (letters, digits, \".\", \"_\", \"-\"; not starting with \".\").");
        }
    }

    /// <summary>
    /// Checks that the source's "Version.txt" has a version line and that every file it lists is there with the listed
    /// digest: a list that disagrees with its files would have every client download the same file for ever.
    /// Returns the list's version.
    /// </summary>
    private static string CheckSource(string source)
    {
        var listPath = Path.Combine(source, ResourceListName);
        if (!File.Exists(listPath))
        {
            throw new PublishException(listPath, "the version to publish has no resource list (run \"build\" first and publish its server folder).");
        }

        var list = ResourceListFormat.ReadUpToProblem(File.ReadAllText(listPath), out var listProblem);
        if (listProblem is not null)
        {
            throw new PublishException(listPath, $"line {listProblem.LineNumber} {listProblem.Problem}.");
        }

        var version = list.Version?.Trim();
        foreach (var line in list.Files)
        {
            var path = line.Path;
            if (ContainedPath.Problem(path) is { } problem)
            {
                throw new PublishException(listPath, $"line {line.LineNumber}: \"{path}\" is refused: {problem}.");
            }

            var file = Path.Combine(source, path);
            if (!File.Exists(file))
            {
                throw new PublishException(listPath, $"line {line.LineNumber}: the listed file \"{path}\" is missing.");
            }

            var md5 = line.Md5.Trim();
            var actual = Md5(file);
            if (!string.Equals(md5, actual, StringComparison.Ordinal))
            {
                throw new PublishException(listPath, $"line {line.LineNumber}: \"{path}\" is listed with the digest {md5} but has {actual}.");
            }
        }

        if (version is null)
        {
            throw new PublishException(listPath, "the resource list has no version line.");
        }

        Lists.ResourceList.CheckVersion(version);
        return version;
    }

    /// <summary>Copies the files into a hidden staging folder and renames it to <paramref name="target"/>. True when the same content was already there.</summary>
    private static bool PlaceVersion(string source, string target, IReadOnlyList<string> files, string root, string name, PublisherConsole? console)
    {
        if (Directory.Exists(target))
        {
            if (SameContent(source, target, files))
            {
                console?.Info($"{name} is already published with the same content.");
                return true;
            }

            throw new PublishException(target, "this version is already published with other content; clients may be reading it, so publish the change under a new version.");
        }

        var staging = Path.Combine(root, $".publish-{name}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(staging);
        try
        {
            for (var i = 0; i < files.Count; i++)
            {
                var to = Path.Combine(staging, files[i]);
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                using (var input = new FileStream(Path.Combine(source, files[i]), FileMode.Open, FileAccess.Read))
                {
                    AtomicFile.Write(to, input.CopyTo);
                }

                if (console is not null && ((i + 1) % 100 == 0 || i + 1 == files.Count))
                {
                    console.Progress(i + 1, files.Count, "copied into " + name);
                }
            }

            Directory.Move(staging, target);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PublishException(target, "the version could not be put in place: " + ex.Message, ex);
        }
        finally
        {
            if (Directory.Exists(staging))
            {
                Directory.Delete(staging, recursive: true);
            }
        }

        return false;
    }

    /// <summary>The source's files as "/"-separated relative paths, temporaries (dot names) left out.</summary>
    private static List<string> SourceFiles(string source) =>
        Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(source, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(rel => !rel.Split('/').Any(part => part.StartsWith('.')))
            .OrderBy(rel => rel, StringComparer.Ordinal)
            .ToList();

    private static bool SameContent(string source, string target, IReadOnlyList<string> files)
    {
        var present = SourceFiles(target);
        if (!present.SequenceEqual(files, StringComparer.Ordinal))
        {
            return false;
        }

        return files.All(f => new FileInfo(Path.Combine(source, f)).Length == new FileInfo(Path.Combine(target, f)).Length &&
                              Md5(Path.Combine(source, f)) == Md5(Path.Combine(target, f)));
    }

    private static string Md5(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        return ResourceListFormat.Digest(stream);
    }
}
