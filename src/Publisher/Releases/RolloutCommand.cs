using System.CommandLine;
using Formats.Releases;
using Publisher.Commands;
using Publisher.Publishing;

namespace Publisher.Releases;

/// <summary>"rollout VERSION PERCENT": serves a published VERSION to a stable share of a channel's devices; 100 completes it.</summary>
public sealed class RolloutCommand : IPublisherCommand
{
    public Command Create(PublisherConsole console)
    {
        var version = new Argument<string>("VERSION") { Description = "A published version newer than the one the channel serves." };
        var percent = new Argument<string>("PERCENT")
        {
            Description = "The share of devices that get it (0 to 100); a device's place comes from its signed device id and the version, so it keeps its answer. 100 serves it to every device.",
        };
        var content = ReleaseCommandOptions.Content();
        var channel = ReleaseCommandOptions.Channel();
        var command = new Command("rollout", "Serves VERSION to PERCENT of the channel's devices, the others the version served now; \"rollout VERSION 100\" completes it, \"halt\" stops it.")
        {
            version, percent, content, channel,
        };
        command.SetAction(parse => ReleaseCommandOptions.Run(console, "Nothing changed.", () =>
        {
            var tree = parse.GetValue(content)!.FullName;
            CommandInput.RequireFolder("--content", tree);
            var share = ReleaseCommandOptions.BasisPoints("PERCENT", parse.GetValue(percent)!);
            Roll(tree, parse.GetValue(version)!, share, ReleaseCommandOptions.CheckChannel(parse.GetValue(channel)!), console);
        }));
        return command;
    }

    public static void Roll(string contentRoot, string version, int basisPoints, string channelName, PublisherConsole console)
    {
        ContentTreePublisher.CheckVersionName(version);
        var root = Path.GetFullPath(contentRoot);
        if (!File.Exists(Path.Combine(root, version, ContentTreePublisher.ResourceListName)))
        {
            throw new PublishException(Path.Combine(root, version), $"{version} is not published here; publish it first (publish --rollout PERCENT starts it at a share).");
        }

        var book = ReleaseBookStore.Load(root);
        var served = ReleaseBookStore.Served(book, root, channelName);
        if (served is not null && VersionOrder.Compare(version, served) is not > 0)
        {
            throw new PublishException(ReleaseBookStore.PathIn(root), $"{channelName} serves {served} to every device already, and {version} is not newer.");
        }

        var channel = book.Channel(channelName);
        foreach (var known in new[] { served, version })
        {
            if (known is not null && !channel.History.Contains(known))
            {
                channel.History.Add(known);
            }
        }

        var was = channel.Rollout is { } r ? $" (was {r.Version} at {ContentTreePublisher.Percent(r.BasisPoints)}{(r.Halted ? ", halted" : string.Empty)})" : string.Empty;
        if (basisPoints == RolloutShare.Whole)
        {
            channel.Served = version;
            channel.Rollout = null;
            ReleaseBookStore.Save(root, book);
            if (channelName == ReleaseBook.DefaultChannel)
            {
                ServedTree.ReplaceFile(Path.Combine(root, ContentTreePublisher.CurrentFileName), version + "\n");
            }

            console.Info($"Rollout complete: {channelName} serves {version} to every device{was}.");
            return;
        }

        channel.Rollout = new RolloutRecord { Version = version, BasisPoints = basisPoints };
        ReleaseBookStore.Save(root, book);
        console.Info($"{channelName}: {version} goes to {ContentTreePublisher.Percent(basisPoints)} of devices, the others get {served ?? "production's version"}{was}.");
    }
}
