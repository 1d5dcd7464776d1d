using System.CommandLine;
using Publisher.Commands;
using Publisher.Publishing;

namespace Publisher.Releases;

/// <summary>"halt": stops a channel's rollout, so no further device gets its version.</summary>
public sealed class HaltCommand : IPublisherCommand
{
    public Command Create(PublisherConsole console)
    {
        var content = ReleaseCommandOptions.Content();
        var channel = ReleaseCommandOptions.Channel();
        var command = new Command("halt", "Stops the channel's rollout: no further device gets its version. Devices that have it keep it; "
            + "\"rollback --to VERSION\" moves them back, \"rollout VERSION PERCENT\" resumes it.")
        {
            content, channel,
        };
        command.SetAction(parse => ReleaseCommandOptions.Run(console, "Nothing changed.", () =>
        {
            var tree = parse.GetValue(content)!.FullName;
            CommandInput.RequireFolder("--content", tree);
            var name = ReleaseCommandOptions.CheckChannel(parse.GetValue(channel)!);
            var book = ReleaseBookStore.Load(tree);
            if (book.Channels.GetValueOrDefault(name)?.Rollout is not { } rollout)
            {
                throw new PublishException(ReleaseBookStore.PathIn(tree), $"{name} has no rollout to halt.");
            }

            if (rollout.Halted)
            {
                console.Info($"{name}: the rollout of {rollout.Version} is halted already; nothing changed.");
                return;
            }

            rollout.Halted = true;
            ReleaseBookStore.Save(tree, book);
            console.Info($"{name}: halted the rollout of {rollout.Version} at {ContentTreePublisher.Percent(rollout.BasisPoints)}; no further device gets it. "
                + $"Devices that have it keep it until a newer version: \"rollback --to VERSION\" moves them back.");
        }));
        return command;
    }
}
