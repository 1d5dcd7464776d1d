namespace Formats.Releases;

/// <summary>
/// The changes an operator makes to what a channel serves, the same from the Publisher's command line and from the
/// game server's console: widen or narrow a rollout (100% completes it), halt it. Each reads, checks and writes
/// under the tree's lock and returns the sentence that says what changed; a refusal writes nothing.
/// </summary>
public static class ReleaseSteps
{
    /// <summary>Serves <paramref name="version"/> to <paramref name="basisPoints"/> of <paramref name="channelName"/>'s devices.</summary>
    /// <exception cref="ReleaseRefusedException">The version is not published here, or not newer than the one served.</exception>
    public static string Roll(string contentRoot, string version, int basisPoints, string channelName)
    {
        var root = Path.GetFullPath(contentRoot);
        if (basisPoints is < 0 or > RolloutShare.Whole)
        {
            throw new ArgumentOutOfRangeException(nameof(basisPoints), basisPoints, $"a share is 0 to {RolloutShare.Whole} basis points");
        }

        if (!IsVersionFolderName(version) || !File.Exists(Path.Combine(root, version, ContentPaths.ResourceListName)))
        {
            throw new ReleaseRefusedException(Path.Combine(root, version), $"{version} is not published here; publish it first (publish --rollout PERCENT starts it at a share).");
        }

        return ReleaseTree.Update(root, book =>
        {
            var served = ReleaseTree.Served(book, root, channelName);
            if (served is not null && ReleaseTree.Compare(version, served) is not > 0)
            {
                throw new ReleaseRefusedException(ReleaseTree.BookPath(root), $"{channelName} serves {served} to every device already, and {version} is not newer.");
            }

            var channel = book.Channel(channelName);
            foreach (var known in new[] { served, version })
            {
                if (known is not null && !channel.History.Contains(known))
                {
                    channel.History.Add(known);
                }
            }

            var was = channel.Rollout is { } r ? $" (was {r.Version} at {ReleaseTree.Percent(r.BasisPoints)}{(r.Halted ? ", halted" : string.Empty)})" : string.Empty;
            if (basisPoints == RolloutShare.Whole)
            {
                channel.Served = version;
                channel.Rollout = null;
                ReleaseTree.Save(root, book);
                if (channelName == ReleaseBook.DefaultChannel)
                {
                    ReleaseTree.SetCurrent(root, version);
                }

                return $"Rollout complete: {channelName} serves {version} to every device{was}.";
            }

            channel.Rollout = new RolloutRecord { Version = version, BasisPoints = basisPoints };
            ReleaseTree.Save(root, book);
            return $"{channelName}: {version} goes to {ReleaseTree.Percent(basisPoints)} of devices, the others get {served ?? "production's version"}{was}.";
        });
    }

    /// <summary>Stops <paramref name="channelName"/>'s rollout: no further device gets its version.</summary>
    /// <exception cref="ReleaseRefusedException">The channel has no rollout.</exception>
    public static string Halt(string contentRoot, string channelName)
    {
        var root = Path.GetFullPath(contentRoot);
        return ReleaseTree.Update(root, book =>
        {
            if (book.Channels.GetValueOrDefault(channelName)?.Rollout is not { } rollout)
            {
                throw new ReleaseRefusedException(ReleaseTree.BookPath(root), $"{channelName} has no rollout to halt.");
            }

            if (rollout.Halted)
            {
                return $"{channelName}: the rollout of {rollout.Version} is halted already; nothing changed.";
            }

            rollout.Halted = true;
            ReleaseTree.Save(root, book);
            return $"{channelName}: halted the rollout of {rollout.Version} at {ReleaseTree.Percent(rollout.BasisPoints)}; no further device gets it. "
                + "Devices that have it keep it until a newer version: \"rollback --to VERSION\" moves them back.";
        });
    }

    /// <summary>A channel name: 1 to 32 letters, digits, "-" or "_".</summary>
    public static bool IsChannelName(string channel) =>
        channel.Length is > 0 and <= 32 && channel.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>A version folder name: letters, digits, ".", "_", "-", not starting with ".".</summary>
    public static bool IsVersionFolderName(string version) =>
        version.Length is > 0 and <= 64 && !version.StartsWith('.') && version.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');
}
