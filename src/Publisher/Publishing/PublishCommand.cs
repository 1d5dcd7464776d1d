/*
 * Turns the publish command line into one of two calls on ContentTreePublisher: Publish for a
 * build folder given with --from, or ServeOlder for a version already in the content tree. The
 * action checks the options each path needs before it makes that path's call, so a usage error
 * found here comes before any change to the tree. For a build, ContentKeyOf settles the key that
 * patches need, from the option or from the package settings beside the build. Both paths share
 * the same error handling, which turns a failure into a message and an exit code.
 */
using System.CommandLine;
using CommandLine;
using Formats.Bundles;
using Formats.Settings;
using Publisher.Commands;
using Publisher.Releases;

namespace Publisher.Publishing;

/// <summary>"publish": puts a build's server folder into a server's content tree and makes it the current version.</summary>
public sealed class PublishCommand : IPublisherCommand
{
    /// <summary>
    /// Added to the message of both kinds of failure caught below, so it is a promise: a step that
    /// can still fail must not come after "current" has moved, or the message would be untrue.
    /// </summary>
    private const string Unchanged = "The version being served was not changed.";

    public Command Create(PublisherConsole console)
    {
        var from = new Option<DirectoryInfo>("--from", "-f")
        {
            Description = "The version to publish: a build's server folder (OUT/server), with Version.txt and the files it lists. "
                + "May be left out with --serve-older and --version to serve a version already in the content tree again.",
        };
        var to = new Option<DirectoryInfo>("--to", "-t")
        {
            Description = "The server's content tree (its --content root); created when missing.",
            Required = true,
        };
        var version = new Option<string?>("--version", "-v")
        {
            Description = "The version folder's name (default: the version line of Version.txt).",
        };
        var onDemand = new Option<DirectoryInfo?>("--async")
        {
            Description = "A folder of on-demand files to publish beside it as VERSION_async (default: the build's OUT/VERSION_async, when there is one).",
        };

        var serveOlder = new Option<bool>("--serve-older")
        {
            Description = "New installs only: point \"current\" at a version older than the one served. Players who have not updated get it; "
                + "those who already hold the newer version keep it (the game never installs an older version). To reach every device use \"rollback --to VERSION\".",
        };

        // The old name did not reach the devices that needed it most; it now says where to go instead.
        var rollback = new Option<bool>("--rollback") { Hidden = true };
        var channel = ReleaseCommandOptions.Channel();
        var rolloutShare = new Option<string?>("--rollout")
        {
            Description = "Start at this share of the channel's devices (0 to 100) instead of serving it to every device; widen with \"rollout VERSION PERCENT\".",
        };
        var minAppVersion = new Option<string?>("--min-app-version")
        {
            Description = "The lowest package (app) version whose launcher runs this version's code; devices below it get the newest version they can run (default: any).",
        };
        var newKey = RollbackCommand.NewSigningKeyOption();
        var patchVersions = new Option<int>("--patches")
        {
            Description = "Patches and update packs from this many of the last published versions (0: none).",
            DefaultValueFactory = _ => DeltaOptions.DefaultPatchVersions,
        };
        // Unlike the other options this is a holder: the command registers its Option, while the
        // action gets the value through Read, which is also handed the environment lookup and a
        // list for problems.
        var contentKey = PublisherOptions.ContentKey();

        var command = new Command("publish", "Copies a built version into the content tree under a hidden name, renames it into place, records it in releases.json, then points \"current\" at it.")
        {
            from, to, version, onDemand, serveOlder, rollback, channel, rolloutShare, minAppVersion, newKey, patchVersions, contentKey.Option,
        };
        command.SetAction(parse =>
        {
            try
            {
                var source = parse.GetValue(from);
                var named = parse.GetValue(version);
                var tree = parse.GetValue(to)!.FullName;
                // The retired switch stays registered so that the parser accepts it and this
                // message, with its two replacements, can answer. It is tested before the other
                // values, so a mistake in those does not hide the advice.
                if (parse.GetValue(rollback))
                {
                    throw PublishException.Usage("--rollback", "is gone: \"rollback --to VERSION\" publishes VERSION's content again as a newer version, which every device takes; "
                        + "\"publish --serve-older --version VERSION\" serves an older version to new installs only.");
                }

                // The tree may be missing on a first publish, so no existing folder is demanded
                // here as it is for --from.
                CommandInput.RequireNoFile("--to", tree);
                // A rollout share left out stays null, which differs from a given 0: null means no
                // staged rollout, 0 starts one with no devices. Shares are held in basis points,
                // hundredths of a percent, so 25 percent is 2500.
                var release = new ReleaseOptions
                {
                    Channel = ReleaseCommandOptions.CheckChannel(parse.GetValue(channel)!),
                    RolloutBasisPoints = parse.GetValue(rolloutShare) is { } share ? ReleaseCommandOptions.BasisPoints("--rollout", share) : null,
                    MinAppVersion = ReleaseCommandOptions.CheckAppVersion(parse.GetValue(minAppVersion)),
                    NewSigningKey = parse.GetValue(newKey),
                };
                // The name becomes a folder in the tree, so it is checked before either path uses
                // it. Without one, null goes on to Publish, where the version line of Version.txt
                // supplies the name.
                if (named is not null)
                {
                    ContentTreePublisher.CheckVersionName(named);
                }

                // Without a build, both --serve-older and --version are needed; either alone is a
                // usage error. With a build, --serve-older does not lead here but is passed on to
                // Publish.
                if (source is null)
                {
                    if (!parse.GetValue(serveOlder) || named is null)
                    {
                        throw PublishException.Usage("--from", "give the build to publish (or --serve-older --version VERSION to serve a published version again to new installs).");
                    }

                    ContentTreePublisher.ServeOlder(tree, named, console);
                    return ExitCodes.Success;
                }

                CommandInput.RequireFolder("--from", source.FullName);
                CommandInput.RequireFolder("--async", parse.GetValue(onDemand)?.FullName);
                var patches = parse.GetValue(patchVersions);
                // Zero is allowed: DeltaPublisher.PreviousVersions then returns an empty list, so
                // there is nothing to make patches or update packs from.
                if (patches < 0)
                {
                    throw PublishException.Usage("--patches", $"\"{patches}\" is not a number of versions (0 or more).");
                }

                // Read reports a bad key by adding to this list, so the list must be looked at
                // before the key is used. Only the first problem is shown.
                var problems = new List<string>();
                var key = contentKey.Read(parse, Environment.GetEnvironmentVariable, problems);
                if (problems.Count > 0)
                {
                    throw PublishException.Usage("--key", problems[0]);
                }

                // A null key does not stop the publish: DeltaPublisher then makes patches only for
                // files that are no bundles, and its packs carry bundles as they are served.
                var delta = new DeltaOptions { PatchVersions = patches, ContentKey = BuildContentKey(key, source.FullName) };

                ContentTreePublisher.Publish(
                    source.FullName,
                    tree,
                    named,
                    parse.GetValue(onDemand)?.FullName,
                    console,
                    parse.GetValue(serveOlder),
                    release,
                    delta);
                return ExitCodes.Success;
            }
            catch (PublishException ex)
            {
                return CommandInput.Report(ex, console, Unchanged);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                console.Error.WriteLine($"error: {ex.Message} {Unchanged}");
                return ExitCodes.Failure;
            }
        });
        return command;
    }

    /// <summary>
    /// The key bundles are opened with to patch them: the one given, else the one the build wrote into its
    /// package settings beside its server folder (OUT/package/settings.json), else none.
    /// </summary>
    private static string? BuildContentKey(string? given, string serverFolder) => ContentKeyOf(given, serverFolder);

    /// <summary>
    /// The content key given, else the one in the settings of the package area beside <paramref name="folder"/>
    /// (a build's "package" beside its "server"; a development tree's beside its "content"); none without either.
    /// </summary>
    internal static string? ContentKeyOf(string? given, string folder)
    {
        var serverFolder = folder;
        // An empty key counts as not given and falls through to the settings. A key that was given
        // but is malformed is an error, not a reason to try the settings, so a typing mistake
        // cannot silently select another key.
        if (given is { Length: > 0 })
        {
            return BundleWriter.IsValidContentKey(given) ? given : throw PublishException.Usage("--key", "the content key must be 16 printable ASCII characters.");
        }

        // The path is made absolute first so that a relative folder also has a parent:
        // /work/OUT/server leads to the "package" folder in /work/OUT. A root folder has no
        // parent, so the search then starts in the folder itself.
        var settings = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(serverFolder)) ?? serverFolder, "package", PackageSettings.FileName);
        if (!File.Exists(settings))
        {
            return null;
        }

        try
        {
            var key = PackageSettings.LoadFile(settings).Find(SettingKeys.ContentKey);
            // The stored key must pass the same check as a given one, but here a missing or
            // malformed key only means none, since nobody asked for it on the command line.
            return BundleWriter.IsValidContentKey(key) ? key : null;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or System.Text.Json.JsonException)
        {
            // Settings that cannot be read or parsed count as holding no key, so the caller goes
            // on without one. The three types are listed separately because none of them derives
            // from another.
            return null;
        }
    }
}
