/*
 * Reports a content tree as lines of text, channels first and then versions, by joining the
 * release book with the folders on disk. The command's action checks the folder and prints each
 * line as Lines yields it. Lines is a lazy iterator: nothing is read until it is enumerated, and a
 * failure partway comes after the earlier lines were printed.
 */
using System.CommandLine;
using Formats;
using Formats.Releases;
using Publisher.Commands;
using Publisher.Publishing;

namespace Publisher.Releases;

/// <summary>"status": what a content tree serves: channels, their versions and rollouts, and each version's size and needs.</summary>
public sealed class StatusCommand : IPublisherCommand
{
    public Command Create(PublisherConsole console)
    {
        var content = ReleaseCommandOptions.Content();
        var command = new Command("status", "Shows the content tree's channels (served version, rollout share), and every published version with its size, "
            + "channel, lowest app version and signing key.")
        {
            content,
        };
        command.SetAction(parse => ReleaseCommandOptions.Run(console, string.Empty, () =>
        {
            var tree = parse.GetValue(content)!.FullName;
            CommandInput.RequireFolder("--content", tree);
            foreach (var line in Lines(tree))
            {
                console.Info(line);
            }
        }));
        return command;
    }

    public static IEnumerable<string> Lines(string contentRoot)
    {
        var root = Path.GetFullPath(contentRoot);
        var book = ReleaseBookStore.Load(root);
        // The default channel is appended so that it is listed even when the book does not name
        // it; Distinct drops the repeat when it does. It sorts first, the others by ordinal name.
        var channels = book.Channels.Keys.Append(ReleaseBook.DefaultChannel).Distinct(StringComparer.Ordinal)
            .OrderBy(c => c == ReleaseBook.DefaultChannel ? 0 : 1).ThenBy(c => c, StringComparer.Ordinal);
        yield return "channels:";
        foreach (var name in channels)
        {
            // Null for a default channel absent from the book, which then shows no rollout.
            var channel = book.Channels.GetValueOrDefault(name);
            var served = ReleaseBookStore.Served(book, root, name) ?? "(production's)";
            var rollout = channel?.Rollout is { } r
                ? $"; rollout {r.Version} to {ContentTreePublisher.Percent(r.BasisPoints)}{(r.Halted ? " (halted: no further device gets it)" : string.Empty)}"
                : string.Empty;
            yield return $"  {name}: serves {served}{rollout}";
        }

        yield return "versions:";
        // Ordered by number, not text, so 1.0.10 comes before 1.0.9. Version.Parse throws on a
        // name that is no version, so the listing relies on PublishedVersions giving only parsable
        // names.
        var versions = ReleaseBookStore.PublishedVersions(root)
            .OrderByDescending(v => Version.Parse(v));
        foreach (var version in versions)
        {
            var folder = Path.Combine(root, version);
            // The version's own files: its patches and packs are not among them.
            var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
                .Where(f => !Formats.Delta.DeltaFolder.Holds(Path.GetRelativePath(folder, f).Replace('\\', '/')))
                .Select(f => new FileInfo(f)).ToList();
            // On-demand content sits in a sibling folder, so its bytes are summed apart and its
            // files are not in the count; a sum of zero prints nothing.
            var onDemand = folder + ContentPaths.OnDemandFolderSuffix;
            var onDemandBytes = Directory.Exists(onDemand) ? Directory.EnumerateFiles(onDemand, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length) : 0;
            var record = book.Version(version);
            // A folder with no record in the book is still listed, only without its channel and
            // needs.
            var needs = record is null
                ? " (published before releases.json)"
                : $" {record.Channel}, app {record.MinAppVersion ?? "any"}, key {Short(record.SigningKey)}{(record.ContentOf is { } of ? ", content of " + of : string.Empty)}";
            var extra = onDemandBytes > 0 ? $" + {VersionDiff.Size(onDemandBytes)} on demand" : string.Empty;
            yield return $"  {version}: {files.Count} files, {VersionDiff.Size(files.Sum(f => f.Length))}{extra};{needs}";
        }
    }

    /// <summary>
    /// Keeps the first 12 characters of a longer key, so two keys with the same beginning look
    /// alike here.
    /// </summary>
    private static string Short(string? key) => key is null ? "none" : key.Length > 12 ? key[..12] + "…" : key;
}
