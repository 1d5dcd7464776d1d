using Formats;
using Formats.Storage;
using Publisher.Publishing;

namespace Publisher.Releases;

/// <summary>
/// A rollback that reaches devices: the content of an older published version is published again as a new, higher
/// version (the next patch number above every published one, or the one asked for). A device compares the
/// version and moves to it at its next check; bundles are the same bytes, so it downloads only the files whose
/// digests differ from what it holds. The copy is made outside the tree with its lists renamed to the new version,
/// then published like any build: checked first, nothing written when refused.
/// </summary>
public static class RollbackPublisher
{
    /// <summary>Publishes <paramref name="toVersion"/>'s content again as <paramref name="asVersion"/> (default: the next patch number), under the tree's lock.</summary>
    public static PublishedVersion Rollback(string contentRoot, string toVersion, string? asVersion, ReleaseOptions release, PublisherConsole? console = null, DeltaOptions? delta = null)
    {
        ContentTreePublisher.CheckVersionName(toVersion);
        var root = Path.GetFullPath(contentRoot);
        if (!Directory.Exists(root))
        {
            throw new PublishException(root, "the content tree does not exist.");
        }

        try
        {
            return Formats.Releases.ReleaseTree.Locked(root, () => RollbackHeld(root, toVersion, asVersion, release, console, delta));
        }
        catch (Formats.Releases.ReleaseRefusedException ex)
        {
            throw new PublishException(ex.File, ex.Problem, ex);
        }
    }

    private static PublishedVersion RollbackHeld(string root, string toVersion, string? asVersion, ReleaseOptions release, PublisherConsole? console, DeltaOptions? delta)
    {
        var original = Path.Combine(root, toVersion);
        if (!Directory.Exists(original))
        {
            throw new PublishException(original, $"{toVersion} was never published here, so there is no content to roll back to.");
        }

        var book = ReleaseBookStore.Load(root);
        var served = ReleaseBookStore.Served(book, root, release.Channel);
        var version = asVersion ?? NextPatch(ReleaseBookStore.PublishedVersions(root).Concat(book.Versions.Keys));
        var record = book.Version(toVersion);
        var staging = Directory.CreateTempSubdirectory("publisher-rollback-").FullName;
        try
        {
            var source = Path.Combine(staging, "server");
            CopyRenamed(original, source, ContentPaths.ResourceListName, version);
            var onDemand = original + ContentPaths.OnDemandFolderSuffix;
            if (Directory.Exists(onDemand))
            {
                CopyRenamed(onDemand, Path.Combine(staging, version + ContentPaths.OnDemandFolderSuffix), ContentPaths.OnDemandListName, version);
            }

            var published = ContentTreePublisher.Publish(source, root, version, console: console, release: release with
            {
                SigningKey = release.SigningKey ?? record?.SigningKey,
                MinAppVersion = release.MinAppVersion ?? record?.MinAppVersion,
                ContentOf = record?.ContentOf ?? toVersion,
            }, delta: delta);
            console?.Info($"Rolled back to the content of {toVersion} as {version}: every device of {release.Channel} moves to it at its next check.");
            if (served is not null && served != version && Directory.Exists(Path.Combine(root, served)))
            {
                foreach (var line in VersionDiff.Between(Path.Combine(root, served), published.Directory).Lines())
                {
                    console?.Info(line);
                }
            }

            return published;
        }
        finally
        {
            Directory.Delete(staging, recursive: true);
        }
    }

    /// <summary>The last number of the highest version, plus one: 1.0.3 gives 1.0.4.</summary>
    public static string NextPatch(IEnumerable<string> versions)
    {
        var highest = versions.Select(v => Version.TryParse(v, out var parsed) ? (Text: v, Parsed: parsed) : default)
            .Where(v => v.Text is not null)
            .OrderByDescending(v => v.Parsed)
            .Select(v => v.Text)
            .FirstOrDefault() ?? throw new PublishException("--as", "no version is published yet; give the new version with --as.");
        var parts = highest.Split('.');
        parts[^1] = (long.Parse(parts[^1].Trim(), System.Globalization.CultureInfo.InvariantCulture) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return string.Join('.', parts);
    }

    /// <summary>Copies a version folder, its list's version line naming <paramref name="version"/>; every other byte as it was.</summary>
    private static void CopyRenamed(string from, string to, string listName, string version)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            if (relative.Split(Path.DirectorySeparatorChar).Any(p => p.StartsWith('.')))
            {
                continue;
            }

            var target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            if (relative == listName)
            {
                var lines = File.ReadAllText(file).Split('\n')
                    .Select(l => l.Split(',')[0] == "version" ? "version," + version : l);
                AtomicFile.WriteAllText(target, string.Join('\n', lines));
            }
            else
            {
                File.Copy(file, target);
            }
        }
    }
}
