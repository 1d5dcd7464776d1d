using System.Collections.Concurrent;
using System.Globalization;
using Formats;
using Formats.Lists;
using Formats.Releases;
using Server.Usage;

namespace Server.OperatorConsole;

/// <summary>
/// What the console reads: the release book and "current" straight from the content tree (an operator must see
/// the change just made), the sizes of each version from its Version.txt and the files it lists, its patches from
/// _delta/index.txt when the Publisher wrote one, and the counts of the usage store.
/// </summary>
internal sealed class ConsoleData
{
    private readonly ServerState _state;
    private readonly ConcurrentDictionary<string, (DateTime Stamp, VersionSizes Sizes)> _sizes = new(StringComparer.Ordinal);

    public ConsoleData(ServerState state, IUsageStats? usage, InstanceHeartbeat? instances)
    {
        _state = state;
        Usage = usage;
        Instances = instances;
        Started = state.Options.TimeProvider.GetTimestamp();
        StartedAt = state.Options.TimeProvider.GetUtcNow();
    }

    public ServerState State => _state;

    public string Root => _state.Content.Root;

    /// <summary>Null when this server counts nothing.</summary>
    public IUsageStats? Usage { get; }

    /// <summary>The instances sharing the records' Redis; null without Redis.</summary>
    public InstanceHeartbeat? Instances { get; }

    public long Started { get; }

    public DateTimeOffset StartedAt { get; }

    public ReleaseBook Book() => ReleaseTree.Load(Root);

    /// <summary>Every channel the book names, production first.</summary>
    public IReadOnlyList<ChannelView> Channels(ReleaseBook book) =>
        book.Channels.Keys.Append(ReleaseBook.DefaultChannel).Distinct(StringComparer.Ordinal)
            .OrderBy(c => c == ReleaseBook.DefaultChannel ? 0 : 1).ThenBy(c => c, StringComparer.Ordinal)
            .Select(name => new ChannelView(name, ReleaseTree.Served(book, Root, name), book.Channels.GetValueOrDefault(name)?.Rollout))
            .ToList();

    /// <summary>The published versions, newest first.</summary>
    public IReadOnlyList<string> Versions() =>
        ReleaseTree.PublishedVersions(Root).OrderByDescending(v => Version.Parse(v)).ToList();

    /// <summary>The sizes of a published version; versions never change, so each is measured once per Version.txt.</summary>
    public VersionSizes Sizes(string version)
    {
        var folder = Path.Combine(Root, version);
        var list = Path.Combine(folder, ContentPaths.ResourceListName);
        var stamp = File.Exists(list) ? File.GetLastWriteTimeUtc(list) : DateTime.MinValue;
        if (_sizes.TryGetValue(version, out var cached) && cached.Stamp == stamp)
        {
            return cached.Sizes;
        }

        var sizes = new VersionSizes(0, 0, ListedBytes(folder, ContentPaths.ResourceListName, out var files), files,
            ListedBytes(folder + ContentPaths.OnDemandFolderSuffix, ContentPaths.OnDemandListName, out _));
        sizes = Patches(folder, sizes);
        _sizes[version] = (stamp, sizes);
        return sizes;
    }

    /// <summary>After an action: the version route must answer from the new book at once.</summary>
    public void ReleaseChanged() => _state.Releases.Invalidate();

    private static long ListedBytes(string folder, string listName, out int files)
    {
        files = 0;
        var list = Path.Combine(folder, listName);
        if (!File.Exists(list))
        {
            return 0;
        }

        long bytes = 0;
        foreach (var line in ResourceListFormat.ReadUpToProblem(File.ReadAllText(list), out _).Files)
        {
            var file = new FileInfo(Path.Combine(folder, line.Path));
            if (file.Exists && file.FullName.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                bytes += file.Length;
                files++;
            }
        }

        return bytes;
    }

    // _delta/index.txt: a header "delta,1", then path,fromMd5,toMd5,patchSize,patchMd5,form per patch.
    private static VersionSizes Patches(string folder, VersionSizes sizes)
    {
        var index = Path.Combine(folder, "_delta", "index.txt");
        if (!File.Exists(index))
        {
            return sizes;
        }

        var lines = File.ReadAllLines(index);
        if (lines.Length == 0 || lines[0].Trim() != "delta,1")
        {
            return sizes;
        }

        int count = 0;
        long bytes = 0;
        foreach (var line in lines.Skip(1))
        {
            var parts = line.Split(',');
            if (parts.Length >= 6 && long.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out var size))
            {
                count++;
                bytes += size;
            }
        }

        return sizes with { Patches = count, PatchBytes = bytes };
    }
}

internal sealed record ChannelView(string Name, string? Served, RolloutRecord? Rollout);

internal sealed record VersionSizes(int Patches, long PatchBytes, long Bytes, int Files, long OnDemandBytes);
