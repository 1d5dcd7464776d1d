using Formats;
using Formats.Delta;
using Formats.Lists;
using Formats.Releases;
using Publisher.Releases;

namespace Publisher.Publishing;

/// <summary>
/// Which version folders of a content tree may go: every version but the newest few, what "current" names,
/// what a channel serves or rolls out, what a channel's devices on an older app fall back to, and any version a
/// patch or update pack of a kept version starts from. A removed version takes its on-demand folder along;
/// then the content store's files that no remaining folder lists go too.
/// </summary>
public static class VersionPruner
{
    public sealed record Plan(IReadOnlyDictionary<string, string> Kept, IReadOnlyList<string> Removed);

    public static Plan Decide(string contentRoot, int keep)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(keep);
        var root = Path.GetFullPath(contentRoot);
        var versions = ReleaseBookStore.PublishedVersions(root).OrderByDescending(v => Version.Parse(v)).ToList();
        var book = ReleaseBookStore.Load(root);
        var kept = new Dictionary<string, string>(StringComparer.Ordinal);
        void Keep(string? version, string why)
        {
            if (version is not null && versions.Contains(version))
            {
                kept.TryAdd(version, why);
            }
        }

        foreach (var version in versions.Take(keep))
        {
            Keep(version, $"one of the {keep} newest");
        }

        var current = ContentTreePublisher.CurrentVersion(root);
        Keep(current, "\"current\" names it");
        foreach (var (name, channel) in book.Channels)
        {
            Keep(channel.Served, $"{name} serves it");
            Keep(channel.Rollout?.Version, $"{name} rolls it out");
            var candidates = channel.History.Append(channel.Served).Append(channel.Rollout?.Version).Append(current).OfType<string>().ToList();
            foreach (var start in new[] { channel.Served, channel.Rollout?.Version, current }.OfType<string>())
            {
                foreach (var fallback in Fallbacks(book, candidates, start))
                {
                    Keep(fallback.Version, $"{name} serves it to devices whose app is older than {fallback.Below}");
                }
            }
        }

        // One step only: what a kept version's patches start from stays; that version's own patches keep nothing more.
        foreach (var version in kept.Keys.ToList())
        {
            foreach (var from in PatchSources(root, version, versions))
            {
                Keep(from, $"a patch or pack of {version} starts from it");
            }
        }

        return new Plan(kept, versions.Where(v => !kept.ContainsKey(v)).OrderBy(v => Version.Parse(v)).ToList());
    }

    /// <summary>Removes the plan's versions (each first renamed to a hidden name, so it disappears at once) and the store's unlisted files.</summary>
    public static (int Files, long Bytes) Apply(string contentRoot, Plan plan, bool dryRun, PublisherConsole console)
    {
        var root = Path.GetFullPath(contentRoot);
        foreach (var version in plan.Removed)
        {
            foreach (var folder in new[] { version, version + ContentPaths.OnDemandFolderSuffix })
            {
                var path = Path.Combine(root, folder);
                if (!Directory.Exists(path))
                {
                    continue;
                }

                if (dryRun)
                {
                    continue;
                }

                var hidden = Path.Combine(root, $".prune-{folder}-{Guid.NewGuid():N}");
                Directory.Move(path, hidden);
                ServedTree.FlushFolder(root);
                Directory.Delete(hidden, recursive: true);
                console.Info($"removed {folder}");
            }
        }

        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var version in ReleaseBookStore.PublishedVersions(root).Where(v => !dryRun || !plan.Removed.Contains(v)))
        {
            AddListed(listed, Path.Combine(root, version, ContentPaths.ResourceListName));
            AddListed(listed, Path.Combine(root, version + ContentPaths.OnDemandFolderSuffix, ContentPaths.OnDemandListName));
        }

        return ContentStore.RemoveUnlisted(root, listed, dryRun);
    }

    /// <summary>
    /// The versions of a channel that devices on an older app get instead of <paramref name="start"/>: from it
    /// down, each one that asks for a lower app version than every newer one, until one that runs on any app.
    /// </summary>
    private static IEnumerable<(string Version, string Below)> Fallbacks(ReleaseBook book, IEnumerable<string> candidates, string start)
    {
        Version? floor = null;
        foreach (var version in candidates.Distinct().Where(v => VersionOrder.Compare(v, start) <= 0).OrderByDescending(v => Version.Parse(v)))
        {
            var minimum = book.Version(version)?.MinAppVersion;
            Version? needs = minimum is null ? new Version(0, 0) : Version.TryParse(minimum, out var parsed) ? parsed : null;
            if (needs is null)
            {
                // An unreadable minimum runs on no device: nobody is answered this version.
                continue;
            }

            if (floor is null || needs < floor)
            {
                if (floor is not null)
                {
                    yield return (version, floor.ToString());
                }

                floor = needs;
            }

            if (floor == new Version(0, 0))
            {
                yield break;
            }
        }
    }

    /// <summary>The versions a version's patches and update packs start from.</summary>
    private static IEnumerable<string> PatchSources(string root, string version, IReadOnlyList<string> versions)
    {
        var folder = Path.Combine(root, version);
        var packs = Path.Combine(folder, PackList.FileName);
        var sources = new HashSet<string>(StringComparer.Ordinal);
        if (File.Exists(packs))
        {
            try
            {
                sources.UnionWith(PackList.Parse(File.ReadAllText(packs)).Packs.Select(p => p.From).OfType<string>());
            }
            catch (InvalidDataException)
            {
                // An unreadable list keeps nothing by itself; the index below still counts.
            }
        }

        var index = Path.Combine(folder, DeltaIndex.FileName);
        if (File.Exists(index))
        {
            DeltaIndex? patches = null;
            try
            {
                patches = DeltaIndex.Parse(File.ReadAllText(index));
            }
            catch (InvalidDataException)
            {
            }

            var wanted = patches?.Patches.Select(p => (p.Path, p.FromMd5)).ToHashSet() ?? new HashSet<(string, string)>();
            foreach (var older in versions.Where(v => VersionOrder.Compare(v, version) < 0 && !sources.Contains(v)))
            {
                var list = Path.Combine(root, older, ContentPaths.ResourceListName);
                if (wanted.Count > 0 && File.Exists(list)
                    && ResourceListFormat.ReadUpToProblem(File.ReadAllText(list), out _).Files.Any(f => wanted.Contains((f.Path, f.Md5))))
                {
                    sources.Add(older);
                }
            }
        }

        return sources;
    }

    private static void AddListed(HashSet<string> listed, string list)
    {
        if (File.Exists(list))
        {
            listed.UnionWith(ResourceListFormat.ReadUpToProblem(File.ReadAllText(list), out _).Files.Select(f => f.Md5));
        }
    }
}
