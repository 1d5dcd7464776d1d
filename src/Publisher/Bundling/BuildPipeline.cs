using Engine.Bundles;
using Engine.Scene;
using Formats;
using Formats.Bundles;
using Formats.Settings;
using Publisher.Lists;
using Publisher.Output;
using Publisher.Signing;

namespace Publisher.Bundling;

/// <summary>
/// One build: scan, check and compile every asset, refuse cycles, then write the server tree (one bundle
/// per asset, the manifest bundle, "Version.txt") and the package area (settings, launch scene, its own
/// resource list and the bundles it ships) into a staging folder that replaces the output when complete.
/// </summary>
public sealed class BuildPipeline
{
    public const string ServerFolder = "server";
    public const string PackageFolder = "package";
    public const string ResourceListName = ContentPaths.ResourceListName;
    public const string PackageListPath = ContentPaths.PackageListPath;
    public const string PackageBundleFolder = ContentPaths.PackageBundleFolder;

    private readonly BuildOptions _options;
    private readonly PublisherConsole _console;

    public BuildPipeline(BuildOptions options, PublisherConsole console)
    {
        _options = options;
        _console = console;
    }

    public void Run()
    {
        ResourceList.CheckVersion(_options.Version);
        var packageVersion = _options.PackageVersion ?? _options.Version;
        ResourceList.CheckVersion(packageVersion, "--package-version");
        var settings = ReadSettings();
        var key = string.IsNullOrEmpty(_options.Key) ? settings.Find(SettingKeys.ContentKey) : _options.Key;
        if (string.IsNullOrEmpty(key))
        {
            throw PublishException.Usage("--key", $"no content key: give --key, set {Commands.PublisherOptions.ContentKeyVariable} or put \"{SettingKeys.ContentKey}\" into the settings file.");
        }

        if (!BundleWriter.IsValidContentKey(key))
        {
            const string Problem = "the content key must be 16 printable ASCII characters.";
            throw string.IsNullOrEmpty(_options.Key)
                ? new PublishException(SettingsFileName() ?? "the settings", $"\"{SettingKeys.ContentKey}\": {Problem}")
                : PublishException.Usage("--key", Problem);
        }

        var packageValues = new Dictionary<string, string>(StringComparer.Ordinal) { [SettingKeys.ContentKey] = key! };

        var codeSet = CodeSet.From(_options);
        var (scanned, packageFiles) = ContentScanner.Scan(_options.ContentDirectory, codeSet.All, _console);
        using var signing = CodeSigningStep.Start(codeSet, _options, _console);
        var items = signing?.AddTo(scanned) ?? scanned;
        if (signing is not null)
        {
            if (settings.Find(SettingKeys.CodeSigningPublicKey) is { } given && given != signing.PublicKey)
            {
                _console.Warn($"the settings name another \"{SettingKeys.CodeSigningPublicKey}\"; the package gets the signing key's own.");
            }

            packageValues[SettingKeys.CodeSigningPublicKey] = signing.PublicKey;
        }

        _console.Info($"Content: {items.Count} assets, {packageFiles.Count} package files.");
        var types = new TypeCatalog();
        types.AddModule(typeof(Component).Assembly.Location);
        foreach (var file in codeSet.Plain.Concat(codeSet.HotModule is null ? Array.Empty<string>() : new[] { codeSet.HotModule }).Concat(_options.ReferenceFiles))
        {
            types.AddModule(file);
        }

        var compiler = new AssetCompiler(items, types);
        var checkedAssets = items.Where(i => i.Kind != ContentKind.GameFont).ToDictionary(i => i.BundleName, compiler.Compile, StringComparer.Ordinal);

        // Cut last: the font step is the slow one, and a fault in the other assets is reported sooner.
        var fonts = Fonts.GameFontStep.Build(items, codeSet.HotModule, _options, _console);
        var compiled = items.Select(i => i.Kind == ContentKind.GameFont
            ? new CompiledAsset(i, BundleEntry.ForFont(i.ObjectName, fonts[i.BundleName]), Array.Empty<string>())
            : checkedAssets[i.BundleName]).ToList();

        DependencyGraph.CheckForCycles(compiled);
        var launch = FindLaunchScene(items, compiler);

        var manifest = new BundleManifest(compiled.ToDictionary(c => c.Item.BundleName, c => c.Dependencies, StringComparer.Ordinal));
        var manifestBytes = BundleWriter.Write(ContentPaths.ManifestBundleName, new[] { BundleEntry.ForManifest(manifest) }, key!);
        var serverList = new ResourceList(_options.Version);
        var packageList = new ResourceList(packageVersion);
        var ship = new ShipRule(_options.Ship);
        var bootLeavesOut = OnDemandOnly(compiled, manifest);

        using var output = new StagedOutput(_options.OutputDirectory);
        var written = 0L;
        // Compressing is most of a build's time: the bundles are written on all cores, each one single-threaded with
        // its own fixed parameters (so its bytes do not depend on the others), then written out in order. The
        // compiled assets are in memory already; the compressed files are smaller than they are.
        var files = new byte[compiled.Count][];
        Parallel.For(0, compiled.Count, j => files[j] = BundleWriter.Write(compiled[j].Item.BundleName, new[] { compiled[j].Entry }, key!));
        for (var i = 0; i < compiled.Count; i++)
        {
            var asset = compiled[i];
            var bytes = files[i];
            _console.Progress(i + 1, compiled.Count, $"{asset.Item.BundleName} ({bytes.Length} bytes)");
            output.WriteBytes($"{ServerFolder}/{asset.Item.BundleName}", bytes);
            written += bytes.Length;
            if (bootLeavesOut(asset.Item.BundleName))
            {
                // Beside the others for the on-demand tree, but in no list the boot reads.
                continue;
            }

            serverList.Add(asset.Item.BundleName, bytes);
            if (ship.Ships(asset.Item.BundleName))
            {
                output.WriteBytes($"{PackageFolder}/{PackageBundleFolder}/{asset.Item.BundleName}", bytes);
                packageList.Add(asset.Item.BundleName, bytes);
            }
        }

        output.WriteBytes($"{ServerFolder}/{ContentPaths.ManifestBundleName}", manifestBytes);
        serverList.Add(ContentPaths.ManifestBundleName, manifestBytes);
        output.WriteBytes($"{PackageFolder}/{PackageBundleFolder}/{ContentPaths.ManifestBundleName}", manifestBytes);
        packageList.Add(ContentPaths.ManifestBundleName, manifestBytes);
        output.WriteBytes($"{ServerFolder}/{ResourceListName}", System.Text.Encoding.UTF8.GetBytes(serverList.ToText()));
        output.WriteBytes($"{PackageFolder}/{PackageListPath}", System.Text.Encoding.UTF8.GetBytes(packageList.ToText()));

        signing?.WritePackageCopies(output, $"{PackageFolder}/{PackageBundleFolder}");
        foreach (var (path, file) in packageFiles.Where(p => p.Path != PackageSettings.FileName))
        {
            File.Copy(file, output.PathOf($"{PackageFolder}/{path}"));
        }

        if (launch is not null)
        {
            output.WriteBytes($"{PackageFolder}/{launch.Value.Name}{SceneLibrary.FileExtension}", TemplateJson.WriteScene(launch.Value.Roots));
        }

        settings.With(packageValues).Save(output.PathOf(PackageFolder));
        if (_options.OnDemand.Count > 0 || _options.OnDemandOnly.Count > 0)
        {
            // OUT/VERSION_async: the chosen bundles with their dependencies, the manifest and Version_async.txt;
            // "publish" puts it beside the version in the content tree.
            var onDemand = new ShipRule(_options.OnDemand);
            var tree = new Publishing.OnDemandTree(output.PathOf(ServerFolder), _options.Version)
            {
                Include = name => (_options.OnDemand.Count > 0 && onDemand.Ships(name)) || bootLeavesOut(name),
                Dependencies = manifest.GetAllDependencies,
            };
            try
            {
                tree.Write(output.Root);
            }
            catch (InvalidDataException ex)
            {
                throw new PublishException("--on-demand", ex.Message);
            }

            _console.Info($"On demand: {tree.Files.Count} files in {_options.Version}{Publishing.OnDemandTree.FolderSuffix}.");
        }

        output.Commit();
        _console.Info($"Wrote {compiled.Count + 1} bundles ({written + manifestBytes.Length} bytes), version {_options.Version}; "
            + $"the package ships {packageList.Files.Count} of them as version {packageVersion}. Output: {_options.OutputDirectory}");
    }

    /// <summary>
    /// Which bundles the boot's list leaves out (--on-demand-only). A bundle the boot fetches may not depend on one:
    /// the synchronous loader would find it nowhere.
    /// </summary>
    private Func<string, bool> OnDemandOnly(IReadOnlyList<CompiledAsset> compiled, BundleManifest manifest)
    {
        if (_options.OnDemandOnly.Count == 0)
        {
            return _ => false;
        }

        var rule = new ShipRule(_options.OnDemandOnly);
        foreach (var name in compiled.Select(c => c.Item.BundleName).Where(n => !rule.Ships(n)))
        {
            if (manifest.GetAllDependencies(name).FirstOrDefault(rule.Ships) is { } dependency)
            {
                throw new PublishException("--on-demand-only", $"the bundle \"{name}\", which the boot fetches, depends on \"{dependency}\", which would be fetched on demand only.");
            }
        }

        return rule.Ships;
    }

    private (string Name, IReadOnlyList<TemplateNode> Roots)? FindLaunchScene(IReadOnlyList<ContentItem> items, AssetCompiler compiler)
    {
        if (_options.LaunchScene.Length == 0)
        {
            return null;
        }

        var scene = items.FirstOrDefault(i => i.Kind == ContentKind.Scene && i.ObjectName == _options.LaunchScene)
            ?? throw new PublishException(_options.ContentDirectory, $"there is no scene \"{_options.LaunchScene}.scene\" to open first (see --launch-scene).");
        var roots = compiler.ReadScene(scene);

        // The launch scene opens before the content key is handed over and any bundle is open.
        var assetRef = roots.SelectMany(r => r.SelfAndDescendants()).SelectMany(n => n.Node.Components)
            .SelectMany(c => c.Fields.Values).SelectMany(TemplateValue.References)
            .FirstOrDefault(r => r.Kind != TemplateValue.RefKey);
        if (assetRef.Kind is not null)
        {
            throw new PublishException(scene.Path, $"the launch scene opens before any bundle, so it cannot refer to the asset or atlas {assetRef.Value}.");
        }

        return (scene.ObjectName, roots);
    }

    /// <summary>The settings file the build reads: --settings, else the content's Package/settings.json when there is one.</summary>
    private string? SettingsFileName()
    {
        if (_options.SettingsFile is { } given)
        {
            return given;
        }

        var inContent = Path.Combine(_options.ContentDirectory, ContentScanner.PackageFolder, PackageSettings.FileName);
        return File.Exists(inContent) ? inContent : null;
    }

    private PackageSettings ReadSettings()
    {
        if (SettingsFileName() is not { } file)
        {
            return new PackageSettings();
        }

        try
        {
            return PackageSettings.LoadFile(file);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            throw new PublishException(file, "the settings cannot be read: " + ex.Message, ex);
        }
    }
}
