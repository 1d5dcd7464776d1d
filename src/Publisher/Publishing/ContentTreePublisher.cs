using Formats;
using Formats.Delta;
using Formats.Lists;
using Formats.Releases;
using Formats.Storage;
using Publisher.Releases;

namespace Publisher.Publishing;

/// <summary>
/// Puts a built version into a server's content tree (CONTENT/&lt;version&gt;/, optionally CONTENT/&lt;version&gt;_async/,
/// and CONTENT/current naming the version to serve). Everything is checked before anything is written, so a refused
/// publish leaves the tree as it was. The new version is put into a hidden folder inside CONTENT (its listed files as
/// hard links into the content store CONTENT/_store, so unchanged files are on disk once; its patches and packs in
/// its "_delta" folder), flushed to disk, renamed into place, and only then does "current" move, replaced atomically; clients of the version being served
/// never see a half-copied tree. A published version folder is never changed afterwards, and "current" only moves
/// backwards when serving an older version is asked for (new installs only). The channel, a rollout and what the
/// version needs go into "releases.json" beside "current", after the folders and before "current". Folders get
/// mode 0755 and files 0644, for a static host's workers.
/// </summary>
public static class ContentTreePublisher
{
    public const string CurrentFileName = ContentPaths.CurrentVersionFile;
    public const string ResourceListName = ContentPaths.ResourceListName;
    public const string AsyncSuffix = ContentPaths.OnDemandFolderSuffix;

    /// <summary>
    /// Publishes <paramref name="sourceVersionDir"/> (a build's server folder: "Version.txt" and the files it lists) as
    /// <paramref name="version"/> (default: the version line of its "Version.txt") below <paramref name="contentRoot"/>.
    /// An older version than the one served is refused unless <paramref name="rollback"/> is set, which serves an
    /// older version to new installs only: devices that hold the newer keep it (use <see cref="RollbackPublisher"/>
    /// to reach them). <paramref name="release"/> names the channel, a rollout share and what the version needs.
    /// </summary>
    /// <exception cref="PublishException">The source is incomplete or inconsistent, the version is already published with
    /// other content, or it is older than the served one without <paramref name="rollback"/>.</exception>
    public static PublishedVersion Publish(
        string sourceVersionDir,
        string contentRoot,
        string? version = null,
        string? sourceAsyncDir = null,
        PublisherConsole? console = null,
        bool rollback = false,
        ReleaseOptions? release = null,
        DeltaOptions? delta = null)
    {
        release ??= new ReleaseOptions();
        delta ??= new DeltaOptions();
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
        if (File.Exists(root))
        {
            throw new PublishException(root, "the content tree must be a folder, and a file of that name exists.");
        }

        var book = ReleaseBookStore.Load(root);
        var channel = book.Channels.GetValueOrDefault(release.Channel);
        var served = ReleaseBookStore.Served(book, root, release.Channel);

        // A rollout under way counts as served: the devices that have it move on only to a newer version.
        var newest = !rollback && channel?.Rollout?.Version is { } rolling && (served is null || VersionOrder.Compare(rolling, served) > 0) ? rolling : served;
        CheckDirection(version, newest, rollback, root);
        if (release.RolloutBasisPoints is not null && served is not null && VersionOrder.Compare(version, served) is not > 0)
        {
            throw new PublishException(Path.Combine(root, version), $"--rollout: {release.Channel} serves {served} to every device; a rollout needs a newer version.");
        }

        var signingKey = SigningKeyGate.Check(book, root, source, version, release);

        // Every check before the first write: a version folder already there must hold exactly this content.
        var target = Path.Combine(root, version);
        var files = SourceFiles(source);
        var present = AlreadyPresent(source, target, files);
        var asyncTarget = target + AsyncSuffix;
        var asyncFiles = asyncSource is null ? null : SourceFiles(asyncSource);
        var asyncPresent = asyncSource is null || AlreadyPresent(asyncSource, asyncTarget, asyncFiles!);
        var names = release.IsProduction ? CurrentFileName + " names it" : release.Channel + " serves it";
        if (present && asyncPresent && served == version && release.RolloutBasisPoints is null)
        {
            console?.Info($"{version} is already published with the same content and {names}; nothing changed.");
            return new PublishedVersion(version, target, files.Count, AlreadyPresent: true, Previous: served);
        }

        if (!Directory.Exists(root))
        {
            ServedTree.CreateFolder(root);
        }

        if (!present)
        {
            PlaceVersion(source, target, files, root, version, console, delta);
        }

        if (!asyncPresent)
        {
            PlaceVersion(asyncSource!, asyncTarget, asyncFiles!, root, version + AsyncSuffix, console, delta: null);
        }

        Record(book, version, served, release, signingKey, rollback);
        ReleaseBookStore.Save(root, book);

        // Last: from here on the server answers with the new version, whose folders are complete and on disk.
        var was = served is null ? string.Empty : $" (was {served})";
        if (release.RolloutBasisPoints is { } share)
        {
            console?.Info($"Published {version} ({files.Count} files) to {target}; rolling out to {Percent(share)} of {release.Channel}, "
                + $"the other devices keep {served ?? "what they have"} (\"rollout {version} PERCENT\" widens it, \"halt\" stops it).");
            return new PublishedVersion(version, target, files.Count, present, served);
        }

        if (release.IsProduction)
        {
            ServedTree.ReplaceFile(Path.Combine(root, CurrentFileName), version + "\n");
        }

        if (rollback)
        {
            console?.Info(RollbackMessage(version, served));
        }
        else if (present)
        {
            console?.Info($"{version} was already published with the same content; {names} again{was}.");
        }
        else
        {
            console?.Info($"Published {version} ({files.Count} files) to {target}; {names}{was}.");
        }

        return new PublishedVersion(version, target, files.Count, present, served);
    }

    /// <summary>
    /// Points "current" back at <paramref name="version"/>, a version already published below <paramref name="contentRoot"/>
    /// and older than the one served: for new installs only, since devices that hold the newer keep it. Its folder is
    /// checked against its list first and left as it is.
    /// </summary>
    public static PublishedVersion ServeOlder(string contentRoot, string version, PublisherConsole? console = null)
    {
        CheckVersionName(version);
        var root = Path.GetFullPath(contentRoot);
        var target = Path.Combine(root, version);
        if (!Directory.Exists(target))
        {
            throw new PublishException(target, $"{version} was never published here; give --from with its build to publish it.");
        }

        CheckSource(target);
        var served = CurrentVersion(root);
        CheckDirection(version, served, rollback: true, root);
        var book = ReleaseBookStore.Load(root);
        if (book.Channels.ContainsKey(ReleaseBook.DefaultChannel))
        {
            book.Channel(ReleaseBook.DefaultChannel).Served = version;
            ReleaseBookStore.Save(root, book);
        }

        ServedTree.ReplaceFile(Path.Combine(root, CurrentFileName), version + "\n");
        console?.Info(RollbackMessage(version, served));
        return new PublishedVersion(version, target, SourceFiles(target).Count, AlreadyPresent: true, Previous: served);
    }

    private static string RollbackMessage(string version, string? served) =>
        $"Serving an older version to new installs only: {version} is served (was {served}). Players who have not updated to {served} get {version}; "
        + $"players who already hold {served} keep it, because the game never installs an older version. "
        + $"To reach them, use \"rollback --to {version}\", which publishes its content again as a version newer than {served}.";

    /// <summary>Enters the version into the book: its record, its channel's history, and the channel's served version or rollout.</summary>
    private static void Record(ReleaseBook book, string version, string? served, ReleaseOptions release, string? signingKey, bool olderForNewInstalls)
    {
        if (book.Version(version) is null)
        {
            book.Versions[version] = new VersionRecord
            {
                Channel = release.Channel,
                SigningKey = signingKey,
                MinAppVersion = release.MinAppVersion,
                ContentOf = release.ContentOf,
            };
        }

        var channel = book.Channel(release.Channel);

        // A version served before the book knew the channel stays what devices too old for the new one fall back to.
        if (served is not null && !channel.History.Contains(served))
        {
            channel.History.Add(served);
        }

        if (!channel.History.Contains(version))
        {
            channel.History.Add(version);
        }

        if (release.RolloutBasisPoints is { } share)
        {
            channel.Rollout = new RolloutRecord { Version = version, BasisPoints = share };
            return;
        }

        channel.Served = version;
        if (!olderForNewInstalls)
        {
            // Served to every device now: a rollout of this or an older version is over.
            channel.Rollout = null;
        }
    }

    public static string Percent(int basisPoints) =>
        (basisPoints / 100m).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + "%";

    /// <summary>The version "current" names below <paramref name="contentRoot"/>, or null when there is none.</summary>
    public static string? CurrentVersion(string contentRoot)
    {
        var file = Path.Combine(contentRoot, CurrentFileName);
        return File.Exists(file) && File.ReadAllText(file).Split('\n', 2)[0].Trim() is { Length: > 0 } version ? version : null;
    }

    /// <summary>Refuses moving "current" backwards unless asked to serve an older version, and such an ask that would not move it backwards.</summary>
    private static void CheckDirection(string version, string? served, bool rollback, string root)
    {
        var order = served is null ? null : VersionOrder.Compare(version, served);
        if (order < 0 && !rollback)
        {
            throw new PublishException(Path.Combine(root, CurrentFileName),
                $"{served} is served now and {version} is older. Publish the change as a version newer than {served}, "
                + $"or \"rollback --to {version}\" to publish its content again as a newer version (reaches every device).");
        }

        if (rollback && order is not < 0)
        {
            throw new PublishException(Path.Combine(root, CurrentFileName), served is null
                ? $"--serve-older: no version is served yet, so there is nothing older to serve; leave --serve-older out."
                : $"--serve-older: {version} is not older than {served}, which is served now; leave --serve-older out.");
        }
    }

    /// <summary>A version folder name the server accepts: letters, digits, ".", "_", "-", not starting with ".".</summary>
    public static void CheckVersionName(string version)
    {
        if (version.Length is 0 or > 64 || version.StartsWith('.') ||
            !version.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
        {
            throw PublishException.Usage("--version", $"\"{version}\" cannot name a version folder (letters, digits, \".\", \"_\", \"-\"; not starting with \".\").");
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

            if (DeltaFolder.Holds(path))
            {
                throw new PublishException(listPath, $"line {line.LineNumber}: \"{path}\" is refused: the folder {DeltaFolder.Name}/ of a version holds its patches and packs, so no resource may live there.");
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

        if (!ResourceListFormat.IsResourceVersion(version))
        {
            throw new PublishException(listPath, $"the version line names \"{version}\", which is not a resource version (two to four dot-separated numbers, like 1.0.2).");
        }

        return version;
    }

    /// <summary>
    /// True when <paramref name="target"/> already holds exactly these files. A target with other content is refused:
    /// clients may have downloaded from it already.
    /// </summary>
    private static bool AlreadyPresent(string source, string target, IReadOnlyList<string> files)
    {
        if (File.Exists(target))
        {
            throw new PublishException(target, "a file stands where the version folder belongs; remove it.");
        }

        if (!Directory.Exists(target))
        {
            return false;
        }

        if (SameContent(source, target, files))
        {
            return true;
        }

        throw new PublishException(target, "this version is already published with other content; clients may be reading it, so publish the change under a new version.");
    }

    /// <summary>
    /// Puts the files into a hidden staging folder (listed files as links into the content store, the others
    /// copied), writes the version's patches and packs when <paramref name="delta"/> is given, flushes it all to
    /// disk and renames it to <paramref name="target"/>.
    /// </summary>
    private static void PlaceVersion(string source, string target, IReadOnlyList<string> files, string root, string name, PublisherConsole? console, DeltaOptions? delta)
    {
        var staging = Path.Combine(root, $".publish-{name}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(staging);
        try
        {
            var listed = ListedDigests(source);
            var linked = 0;
            for (var i = 0; i < files.Count; i++)
            {
                var from = Path.Combine(source, files[i]);
                var to = Path.Combine(staging, files[i]);
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                if (listed.TryGetValue(files[i], out var md5))
                {
                    linked += ContentStore.Place(root, from, md5, to) ? 1 : 0;
                }
                else
                {
                    using var input = new FileStream(from, FileMode.Open, FileAccess.Read);
                    AtomicFile.Write(to, input.CopyTo);
                }

                if (console is not null && ((i + 1) % 100 == 0 || i + 1 == files.Count))
                {
                    console.Progress(i + 1, files.Count, "placed into " + name);
                }
            }

            if (listed.Count > 0 && linked < listed.Count && !OperatingSystem.IsWindows())
            {
                console?.Warn($"{listed.Count - linked} of {listed.Count} files of {name} could not be linked to the content store and were copied.");
            }

            if (delta is not null)
            {
                var summary = DeltaPublisher.Write(root, name, staging, delta, console);
                console?.Info($"{name}: {summary.Patches} {(summary.Patches == 1 ? "patch" : "patches")} ({VersionDiff.Size(summary.PatchBytes)}), "
                    + $"{summary.Packs} {(summary.Packs == 1 ? "pack" : "packs")} ({VersionDiff.Size(summary.PackBytes)}) in {DeltaFolder.Name}/.");
            }

            ServedTree.Seal(staging);
            Directory.Move(staging, target);
            ServedTree.FlushFolder(root);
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
    }

    /// <summary>The digests the folder's resource list (or on-demand list) gives its files; none without a readable list.</summary>
    private static Dictionary<string, string> ListedDigests(string folder)
    {
        foreach (var name in new[] { ResourceListName, ContentPaths.OnDemandListName })
        {
            var list = Path.Combine(folder, name);
            if (File.Exists(list))
            {
                var content = ResourceListFormat.ReadUpToProblem(File.ReadAllText(list), out _);
                return content.Files.Where(f => IsMd5(f.Md5)).ToDictionary(f => f.Path, f => f.Md5, StringComparer.Ordinal);
            }
        }

        return new Dictionary<string, string>(StringComparer.Ordinal);
    }

    private static bool IsMd5(string md5) => md5 is { Length: 32 } && md5.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>
    /// The source's files as "/"-separated relative paths, temporaries (dot names) and a published version's
    /// own "_delta" folder left out (a rollback publishes from a published folder).
    /// </summary>
    private static List<string> SourceFiles(string source) =>
        Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(source, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(rel => !rel.Split('/').Any(part => part.StartsWith('.')) && !DeltaFolder.Holds(rel))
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
