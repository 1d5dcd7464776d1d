/*
 * Turns the command line's version and percentage into one rollout change on a content tree.
 * Create only declares the arguments; the action it registers runs after parsing, checks the
 * folder, converts the share and hands over to Roll. Roll checks the version name, leaves the
 * change itself to ReleaseSteps.Roll and prints the text that returns.
 */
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
            // PERCENT stays text until here, where it becomes basis points, hundredths of a
            // percent: 25 percent is 2500.
            var share = ReleaseCommandOptions.BasisPoints("PERCENT", parse.GetValue(percent)!);
            Roll(tree, parse.GetValue(version)!, share, ReleaseCommandOptions.CheckChannel(parse.GetValue(channel)!), console);
        }));
        return command;
    }

    /// <summary>
    /// Takes basis points, so 100 here means 1 percent, not completion. The folder and channel name
    /// are checked by the command's action, not here.
    /// </summary>
    public static void Roll(string contentRoot, string version, int basisPoints, string channelName, PublisherConsole console)
    {
        ContentTreePublisher.CheckVersionName(version);
        console.Info(ReleaseSteps.Roll(contentRoot, version, basisPoints, channelName));
    }
}
