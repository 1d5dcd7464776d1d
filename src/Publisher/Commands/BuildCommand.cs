/*
 * Defines the command line of "build" and turns its parsed values into one BuildOptions for
 * BuildPipeline. Create only declares the options and registers an action; the values are read
 * when that action runs. The action first reads the four options that an environment variable may
 * also supply, then fills the options object, lets CheckInput test it and starts the pipeline.
 * Problems of the first step end as a usage error, and a PublishException from the later ones is
 * turned into an exit code by CommandInput.Report.
 */
using System.CommandLine;
using CommandLine;
using Publisher.Bundling;
using Publisher.Lists;

namespace Publisher.Commands;

/// <summary>"build": content and code files to bundles, manifest, resource list and package area.</summary>
public sealed class BuildCommand : IPublisherCommand
{
    public Command Create(PublisherConsole console)
    {
        // The default is relative, so it depends on the directory the tool is started in; FullName
        // makes it absolute when BuildOptions is filled.
        var content = new Option<DirectoryInfo>("--content", "-c")
        {
            Description = "The content folder: templates (*.prefab), scenes (*.scene), sprites (*.png), atlases (*.spriteatlas), "
                + "texts (*.txt, *.json, *.bytes) and fonts (*.ttf, *.otf). Its folder \"Package\" is copied into the package area as it is.",
            DefaultValueFactory = _ => new DirectoryInfo(Path.Combine("game", "content")),
        };
        var output = new Option<DirectoryInfo>("--out", "-o")
        {
            Description = "Where to write: OUT/server (bundles, \"Android\", \"Version.txt\") and OUT/package (the package area). Replaced as a whole.",
            Required = true,
        };
        var version = new Option<string>("--version", "-v")
        {
            Description = "The resource version of this build (two to four dot-separated numbers), written first in Version.txt.",
            Required = true,
        };
        // Left out, this stays null down to the pipeline, which then uses the value of --version
        // for the package's list as well.
        var packageVersion = new Option<string?>("--package-version")
        {
            Description = "The resource version the package's own list claims (default: --version). Older than --version makes a first boot download.",
        };
        // Several files may follow one --code: "--code a.dll b.dll" gives the same two files as
        // repeating the option.
        var code = new Option<FileInfo[]>("--code")
        {
            HelpName = "FILE",
            Description = "A compiled code file to ship as the text asset AppRes/Hybrid/NAME.bytes; its types may be used by components. Repeatable.",
            AllowMultipleArgumentsPerToken = true,
        };
        var references = new Option<FileInfo[]>("--reference")
        {
            HelpName = "FILE",
            Description = "A compiled code file whose component types content may use, without shipping it: the package's own modules (Game.dll and Sdk.dll, whose components the launch scene uses). Repeatable.",
            AllowMultipleArgumentsPerToken = true,
        };
        // The module's types are added to the type catalog like those of --code and --reference,
        // so content may name its components too.
        var hot = new Option<FileInfo?>("--hot")
        {
            HelpName = "FILE",
            Description = "The game module (GameHot.dll): shipped as AppRes/Hybrid/NAME.bytes and, in the package, as Android/HotUpdate/NAME.bytes; "
                + "its metadata images come from --aot, else from the folder \"aot\" beside it.",
        };
        var aot = new Option<FileInfo[]>("--aot")
        {
            HelpName = "FILE",
            Description = "A metadata image the game module needs, shipped as AppRes/Hybrid/NAME.bytes and, in the package, as Android/AOT/NAME.bytes. Repeatable.",
            AllowMultipleArgumentsPerToken = true,
        };
        var signingKey = PublisherOptions.SigningKey();
        var ship = new Option<string[]>("--ship")
        {
            Description = "Which bundles the package area ships: \"all\" (default), \"none\", or bundle-name patterns with \"*\". The manifest is always shipped.",
            AllowMultipleArgumentsPerToken = true,
        };
        // Unlike --ship, one occurrence takes one pattern, so two patterns need "--on-demand a*
        // --on-demand b*".
        var onDemand = new Option<string[]>("--on-demand")
        {
            Description = "Bundle-name patterns (\"*\" wildcards) of the bundles the game fetches on demand: written with their dependencies, the manifest and Version_async.txt to OUT/VERSION_async, which \"publish\" puts beside the version. Repeatable.",
            AllowMultipleArgumentsPerToken = false,
        };
        var onDemandOnly = new Option<string[]>("--on-demand-only")
        {
            Description = "Bundle-name patterns of bundles fetched on demand only: as --on-demand, and left out of Version.txt and the package, so the boot does not download them. "
                + "Refused when a bundle the boot fetches depends on one. Repeatable.",
            AllowMultipleArgumentsPerToken = false,
        };
        // An empty name makes the pipeline skip the launch scene; a name that matches no scene in
        // the content fails the build.
        var launchScene = new Option<string>("--launch-scene")
        {
            Description = "The scene (by file name, without .scene) copied into the package area to open first.",
            DefaultValueFactory = _ => "Launch",
        };
        var settings = new Option<FileInfo?>("--settings")
        {
            Description = "Build settings (a JSON object) for the package's settings.json (default: Package/settings.json of the content, if any).",
        };
        // These come as EnvOption wrappers, like signingKey above: the command is given their
        // Option, while the action calls Read on the wrapper so that the environment is consulted
        // too.
        var key = PublisherOptions.ContentKey();
        var fontSource = PublisherOptions.FontSource();
        var fontNumber = PublisherOptions.FontNumber();

        // An option must be listed here to be accepted on the command line; declaring it above is
        // not enough.
        var command = new Command("build", "Builds one bundle per asset, the manifest bundle \"Android\", the server list \"Version.txt\" and the package area.")
        {
            content, output, version, packageVersion, code, references, hot, aot, signingKey.Option, ship, onDemand, onDemandOnly, launchScene, settings, key.Option,
            fontSource.Option, fontNumber.Option,
        };
        command.SetAction(parse =>
        {
            // The four reads share one list, so their problems are reported together instead of
            // one per run.
            var problems = new List<string>();
            var keyFile = signingKey.Read(parse, Environment.GetEnvironmentVariable, problems);
            var contentKey = key.Read(parse, Environment.GetEnvironmentVariable, problems);
            var source = fontSource.Read(parse, Environment.GetEnvironmentVariable, problems);
            var face = fontNumber.Read(parse, Environment.GetEnvironmentVariable, problems);
            if (ToolCommandLine.Report(problems, PublisherCli.Tool, console.Error))
            {
                return ExitCodes.Usage;
            }

            // Relative paths are resolved against the current directory here, because BuildOptions
            // promises absolute ones. An empty pattern list for --ship becomes "all", and an empty
            // content key becomes null, which sends the pipeline to the settings file for it. A
            // missing signing key, font source or face also stays null and selects the default
            // described in BuildOptions.
            var options = new BuildOptions
            {
                ContentDirectory = parse.GetValue(content)!.FullName,
                OutputDirectory = parse.GetValue(output)!.FullName,
                Version = parse.GetValue(version)!,
                PackageVersion = parse.GetValue(packageVersion),
                CodeFiles = (parse.GetValue(code) ?? Array.Empty<FileInfo>()).Select(f => f.FullName).ToArray(),
                ReferenceFiles = (parse.GetValue(references) ?? Array.Empty<FileInfo>()).Select(f => f.FullName).ToArray(),
                HotModule = parse.GetValue(hot)?.FullName,
                MetadataImages = (parse.GetValue(aot) ?? Array.Empty<FileInfo>()).Select(f => f.FullName).ToArray(),
                SigningKeyFile = keyFile is null ? null : Path.GetFullPath(keyFile),
                Ship = parse.GetValue(ship) is { Length: > 0 } s ? s : new[] { "all" },
                OnDemand = parse.GetValue(onDemand) ?? Array.Empty<string>(),
                OnDemandOnly = parse.GetValue(onDemandOnly) ?? Array.Empty<string>(),
                LaunchScene = parse.GetValue(launchScene)!,
                SettingsFile = parse.GetValue(settings)?.FullName,
                Key = contentKey is { Length: > 0 } ? contentKey : null,
                FontSource = source is null ? null : Path.GetFullPath(source),
                FontNumber = face,
            };
            // The message "Nothing was written." relies on the pipeline building in a staging
            // folder and committing it after its last step that can throw a PublishException. Keep
            // new failing steps ahead of that commit. Other exception types are not caught here.
            try
            {
                // The signing key and the font source may come from a variable, so the name to
                // blame is worked out per run: a bad path set only in the environment is reported
                // under the variable's name, not under an option the user never typed.
                CheckInput(options, SourceOf(signingKey, parse), SourceOf(fontSource, parse));
                new BuildPipeline(options, console).Run();
                return ExitCodes.Success;
            }
            catch (PublishException ex)
            {
                return CommandInput.Report(ex, console, "Nothing was written.");
            }
        });
        return command;
    }

    /// <summary>Every value the build will read, before any work: a bad one is a usage error, found at once.</summary>
    private static void CheckInput(BuildOptions options, string signingKeyFrom, string fontSourceFrom)
    {
        // The content key is not tested here, since it may come from the settings file, which only
        // the pipeline reads; BuildPipeline.Run checks its presence and form.
        ResourceList.CheckVersion(options.Version);
        if (options.PackageVersion is not null)
        {
            ResourceList.CheckVersion(options.PackageVersion, "--package-version");
        }

        CommandInput.RequireFolder("--content", options.ContentDirectory);
        // The output is replaced as a folder, so a plain file at that path is refused.
        CommandInput.RequireNoFile("--out", options.OutputDirectory);
        CommandInput.RequireFile("--hot", options.HotModule);
        CommandInput.RequireFiles("--code", options.CodeFiles);
        CommandInput.RequireFiles("--aot", options.MetadataImages);
        CommandInput.RequireFiles("--reference", options.ReferenceFiles);
        CommandInput.RequireFile("--settings", options.SettingsFile);
        CommandInput.RequireFile(signingKeyFrom, options.SigningKeyFile);
        CommandInput.RequireFile(fontSourceFrom, options.FontSource);
    }

    /// <summary>Where a value came from, to name it in a message: the option, or its variable when only that was set.</summary>
    private static string SourceOf<T>(EnvOption<T> option, ParseResult parse) =>
        option.OnCommandLine(parse) || option.Variable is null ? option.Name : option.Variable;
}
