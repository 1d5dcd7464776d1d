using System.CommandLine;
using Formats.Settings;
using Publisher.Bundling;
using Publisher.Signing;

namespace Publisher.Commands;

/// <summary>"build": content and code files to bundles, manifest, resource list and package area.</summary>
public sealed class BuildCommand : IPublisherCommand
{
    public const string KeyVariable = "PUBLISHER_CONTENT_KEY";

    public Command Create(PublisherConsole console)
    {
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
        var packageVersion = new Option<string?>("--package-version")
        {
            Description = "The resource version the package's own list claims (default: --version). Older than --version makes a first boot download.",
        };
        var code = new Option<FileInfo[]>("--code")
        {
            Description = "A compiled code file to ship as the text asset AppRes/Hybrid/NAME.bytes; its types may be used by components. Repeatable.",
            AllowMultipleArgumentsPerToken = true,
        };
        var references = new Option<FileInfo[]>("--reference")
        {
            Description = "A compiled code file whose component types content may use, without shipping it (the package's own modules). Repeatable.",
            AllowMultipleArgumentsPerToken = true,
        };
        var hot = new Option<FileInfo?>("--hot")
        {
            Description = "The game module (GameHot.dll): shipped as AppRes/Hybrid/NAME.bytes and, in the package, as Android/HotUpdate/NAME.bytes; "
                + "its metadata images come from --aot, else from the folder \"aot\" beside it.",
        };
        var aot = new Option<FileInfo[]>("--aot")
        {
            Description = "A metadata image the game module needs, shipped as AppRes/Hybrid/NAME.bytes and, in the package, as Android/AOT/NAME.bytes. Repeatable.",
            AllowMultipleArgumentsPerToken = true,
        };
        var signingKey = new Option<FileInfo?>("--signing-key")
        {
            Description = $"The code-signing private key (PEM, PKCS#8 Ed25519) that signs every code file; default: {SigningKeyStore.KeyVariable}, "
                + $"else the development key {SigningKeyStore.DevelopmentKeyFile}, made on first use. The package's settings get its public key.",
        };
        var ship = new Option<string[]>("--ship")
        {
            Description = "Which bundles the package area ships: \"all\" (default), \"none\", or bundle-name patterns with \"*\". The manifest is always shipped.",
            AllowMultipleArgumentsPerToken = true,
        };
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
        var launchScene = new Option<string>("--launch-scene")
        {
            Description = "The scene (by file name, without .scene) copied into the package area to open first.",
            DefaultValueFactory = _ => "Launch",
        };
        var settings = new Option<FileInfo?>("--settings")
        {
            Description = "Build settings (a JSON object) for the package's settings.json (default: Package/settings.json of the content, if any).",
        };
        var key = new Option<string?>("--key")
        {
            Description = $"The 16-character content key. Prefer the environment variable {KeyVariable} or \"{SettingKeys.ContentKey}\" in the settings file: "
                + "a key on the command line is visible to other users of the machine.",
        };

        var command = new Command("build", "Builds one bundle per asset, the manifest bundle \"Android\", the server list \"Version.txt\" and the package area.")
        {
            content, output, version, packageVersion, code, references, hot, aot, signingKey, ship, onDemand, onDemandOnly, launchScene, settings, key,
        };
        command.SetAction(parse =>
        {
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
                SigningKeyFile = parse.GetValue(signingKey)?.FullName,
                Ship = parse.GetValue(ship) is { Length: > 0 } s ? s : new[] { "all" },
                OnDemand = parse.GetValue(onDemand) ?? Array.Empty<string>(),
                OnDemandOnly = parse.GetValue(onDemandOnly) ?? Array.Empty<string>(),
                LaunchScene = parse.GetValue(launchScene)!,
                SettingsFile = parse.GetValue(settings)?.FullName,
                Key = parse.GetValue(key) is { Length: > 0 } given ? given : Environment.GetEnvironmentVariable(KeyVariable),
            };
            try
            {
                new BuildPipeline(options, console).Run();
                return 0;
            }
            catch (PublishException ex)
            {
                console.Error.WriteLine("error: " + ex.Message);
                console.Error.WriteLine("Nothing was written.");
                return 1;
            }
        });
        return command;
    }
}
