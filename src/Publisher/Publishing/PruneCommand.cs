/*
 * Connects the prune command line to VersionPruner in two stages: Decide settles which versions
 * stay and why, then Apply carries that plan out with the dry-run flag passed along. Create only
 * builds the options and the command; the work runs later, inside the action, when the command is
 * invoked. The whole plan is printed before Apply starts, so the reasons are on the console even
 * when a removal then fails. Usage, file and access errors end as a message and an exit code.
 */
using System.CommandLine;
using CommandLine;
using Publisher.Commands;
using Publisher.Releases;

namespace Publisher.Publishing;

/// <summary>"prune --keep N": removes the version folders nothing needs any more, and the stored files only they used.</summary>
public sealed class PruneCommand : IPublisherCommand
{
    public Command Create(PublisherConsole console)
    {
        var content = ReleaseCommandOptions.Content();
        var keep = new Option<int>("--keep", "-k")
        {
            Description = "Keep this many of the newest versions whatever else; older ones go unless a channel serves them, a rollout uses them, "
                + "devices on an older app fall back to them, or a kept version's patches start from them. \"current\" is always kept.",
            Required = true,
        };
        var dryRun = new Option<bool>("--dry-run", "-n")
        {
            Description = "Only show what would be removed and why the rest is kept.",
        };
        var command = new Command("prune", "Removes published versions that no channel, rollout or kept patch needs, and the content store's files no remaining version lists.")
        {
            content, keep, dryRun,
        };
        command.SetAction(parse =>
        {
            try
            {
                var tree = parse.GetValue(content)!.FullName;
                CommandInput.RequireFolder("--content", tree);
                var count = parse.GetValue(keep);
                // Zero is a valid count: no version then stays merely for being new, only for one
                // of the other reasons. A negative count is refused before any plan is made.
                if (count < 0)
                {
                    throw PublishException.Usage("--keep", $"\"{count}\" is not a number of versions (0 or more).");
                }

                var dry = parse.GetValue(dryRun);
                var plan = VersionPruner.Decide(tree, count);
                // Newest first, compared as parsed versions: as text, 1.0.10 would sort below
                // 1.0.9. Each key of Kept must therefore parse as a version.
                foreach (var (version, why) in plan.Kept.OrderByDescending(k => Version.Parse(k.Key)))
                {
                    console.Info($"keep {version}: {why}");
                }

                foreach (var version in plan.Removed)
                {
                    console.Info($"{(dry ? "would remove" : "removing")} {version}: nothing needs it");
                }

                // Apply runs in a dry run too, because the file and byte counts of the closing
                // line come from it; the flag must reach it.
                var (files, bytes) = VersionPruner.Apply(tree, plan, dry, console);
                var verb = dry ? "would remove" : "removed";
                console.Info($"{verb} {plan.Removed.Count} {(plan.Removed.Count == 1 ? "version" : "versions")} and {files} stored "
                    + $"{(files == 1 ? "file" : "files")} ({VersionDiff.Size(bytes)}) no remaining version lists.");
                return ExitCodes.Success;
            }
            catch (PublishException ex)
            {
                return CommandInput.Report(ex, console);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                console.Error.WriteLine("error: " + ex.Message);
                return ExitCodes.Failure;
            }
        });
        return command;
    }
}
