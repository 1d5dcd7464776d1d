/*
 * Runs the Publisher's build command and checks its output both as files and as content the engine
 * can open. One group of tests compares output trees and resource lists; the other opens the built
 * bundles in an EngineRuntime, loads the code modules and instantiates the entry template. Build
 * makes the repository's sample content, while Content writes a small tree for a test that needs
 * its own. Everything is written under one temporary folder, which Dispose removes.
 */
using System.Security.Cryptography;
using Engine;
using Engine.Assets;
using Engine.Bundles;
using Engine.Code;
using Engine.Scene;
using Engine.UI;
using Integration.Tests.HotLoad;

namespace Integration.Tests.Publisher;

public sealed class PublisherBuildTests : IDisposable
{
    /// <summary>
    /// Has to match the key the bundles were built with. Build passes no --key, so for the sample
    /// content this must equal the key the build finds by itself; the code module test passes it
    /// explicitly.
    /// </summary>
    private const string SampleKey = "TolvaneDevKey001";
    private readonly string _temp = Directory.CreateTempSubdirectory("publisher").FullName;

    public void Dispose()
    {
        Directory.Delete(_temp, recursive: true);
    }

    [Fact]
    public void Two_builds_of_the_same_input_are_byte_identical()
    {
        var content = PublisherRun.SampleContent();
        // Both command lines differ only in --out, so a difference in the trees would come from
        // something outside the input, such as a time, a random value or the output path.
        var first = PublisherRun.Start(["build", "--content", content, "--out", Path.Combine(_temp, "a"), "--version", "1.0.3", .. PublisherRun.SampleReferences()]);
        var second = PublisherRun.Start(["build", "--content", content, "--out", Path.Combine(_temp, "b"), "--version", "1.0.3", .. PublisherRun.SampleReferences()]);
        Assert.True(first.ExitCode == 0, first.Error);
        Assert.Equal(0, second.ExitCode);
        Assert.Contains("[1/", first.Output);

        var a = Tree(Path.Combine(_temp, "a"));
        var b = Tree(Path.Combine(_temp, "b"));
        Assert.Equal(a.Keys, b.Keys);
        // Compares the bytes of each file by its relative path, after the key check has shown that
        // both trees hold the same names.
        Assert.All(a, f => Assert.Equal(f.Value, b[f.Key]));
        Assert.Contains("server/appres/entry/gameentry.prefab", a.Keys);
        Assert.Contains("package/Launch.scene", a.Keys);
        // The builds must leave no folder starting with a dot beside their outputs.
        Assert.DoesNotContain(Directory.GetDirectories(_temp), d => Path.GetFileName(d).StartsWith('.'));
    }

    [Fact]
    public void Resource_list_names_every_bundle_with_its_digest_after_the_version_line()
    {
        // The package gets a version of its own, 1.0.0, and ships only the bundles under
        // appres/ui, so its list can be told apart from the server's.
        var output = Build("--version", "1.0.3", "--package-version", "1.0.0", "--ship", "appres/ui/*");
        var server = Path.Combine(output, "server");
        var lines = File.ReadAllText(Path.Combine(server, "Version.txt")).Split('\n');

        Assert.Equal("version,1.0.3", lines[0]);
        // The list ends with a newline, so the last piece of the split is empty. That is why the
        // entries are taken from index 1 up to, but not including, the last.
        Assert.Equal("", lines[^1]);
        var files = lines[1..^1].Select(l => l.Split(',')).ToArray();
        // Ordinal order does not depend on the machine's culture, so the list comes out the same
        // everywhere.
        Assert.Equal(files.Select(f => f[0]).Order(StringComparer.Ordinal), files.Select(f => f[0]));
        Assert.Contains(files, f => f[0] == "Android");
        Assert.All(files, f => Assert.Equal(Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(Path.Combine(server, f[0])))), f[1]));
        // One is taken off for Version.txt, which lies in the folder but does not list itself.
        // Together with the digest check this shows that no file is left out of the list.
        Assert.Equal(Directory.GetFiles(server, "*", SearchOption.AllDirectories).Length - 1, files.Length);

        var package = Path.Combine(output, "package");
        var packageLines = File.ReadAllLines(Path.Combine(package, "VersionFile", "Version.txt"));
        Assert.Equal("version,1.0.0", packageLines[0]);
        // Besides the four sprites matched by --ship, the package lists Android, the bundle that
        // holds the manifest. It comes first because capitals sort before small letters in ordinal
        // order.
        Assert.Equal(new[] { "Android", "appres/ui/sprites/bar.png", "appres/ui/sprites/coin.png", "appres/ui/sprites/gem.png", "appres/ui/sprites/logo.png" },
            packageLines[1..].Select(l => l.Split(',')[0]));
        Assert.True(File.Exists(Path.Combine(package, "Android", "appres", "ui", "sprites", "coin.png")));
        Assert.False(File.Exists(Path.Combine(package, "Android", "appres", "entry", "gameentry.prefab")));
        Assert.Contains("\"contentKey\"", File.ReadAllText(Path.Combine(package, "settings.json")));
    }

    [Fact]
    public void Published_entry_template_opens_with_its_dependencies_and_binds_sprites_and_atlas()
    {
        var server = Path.Combine(Build("--version", "1.0.3"), "server");
        using var runtime = new EngineRuntime(new EngineOptions { PackageArea = Path.Combine(_temp, "out", "package") });
        // The key must be set before the first Open, since the bundles were built with it.
        runtime.Bundles.SetContentKey(SampleKey);
        var manifestBundle = runtime.Bundles.Open(Path.Combine(server, "Android"))!;
        // The manifest object is taken out before its bundle is closed, and the dependency queries
        // below use only the object.
        var manifest = manifestBundle.LoadObject<BundleManifest>(BundleManifest.ObjectName)!;
        manifestBundle.Close();
        // Answers a sprite's request for its atlas by opening the atlas bundle at that moment. The
        // tag is lowercased for the path because bundle names are lower case, but kept as it is
        // for the object name. A bundle that does not open gives the answer null.
        runtime.Atlases.AtlasRequested += (tag, answer) =>
            answer(runtime.Bundles.Open(Path.Combine(server, "appres/altas/" + tag.ToLowerInvariant() + ".spriteatlas"))?.LoadObject<SpriteAtlas>(tag));

        // Coin is absent here although the template shows it, because that sprite comes through
        // the UI atlas. The query uses the asset's own casing and the next one lower case, so the
        // manifest has to accept both.
        Assert.Equal(new[] { "appres/ui/sprites/bar.png", "appres/ui/sprites/logo.png" }, manifest.GetDirectDependencies("AppRes/Entry/GameEntry.prefab"));
        // The dependencies are opened before the template is loaded, so the sprites it refers to
        // can be found.
        foreach (var dep in manifest.GetAllDependencies("appres/entry/gameentry.prefab"))
        {
            Assert.NotNull(runtime.Bundles.Open(Path.Combine(server, dep)));
        }

        var template = runtime.Bundles.Open(Path.Combine(server, "appres/entry/gameentry.prefab"))!.LoadObject<ObjectTemplate>("GameEntry")!;
        // Must come before Instantiate, which creates the entry's components and needs the game
        // module's types by then.
        CodeModules.Load(File.ReadAllBytes(GameHotBuild.ModulePath));
        // The camera is made as a child of Stage, and the entry is then instantiated under that
        // same parent.
        var camera = new SceneObject(runtime, "Main Camera", new SceneObject(runtime, "Stage")) { Tag = "MainCamera" };
        var entry = template.Instantiate(camera.Parent!);

        Assert.Equal("logo", entry.FindChild("Logo")!.GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal(("coin", "UI"), (entry.FindChild("Coin")!.GetComponent<Image>()!.Sprite!.Name, entry.FindChild("Coin")!.GetComponent<Image>()!.Sprite!.AtlasTag));
        Assert.Equal("Play", entry.FindChild("Play/Text")!.GetComponent<TextLabel>()!.Text);
        // Shows that the instantiated button can be reached by a pointer, not only that it exists
        // in the tree.
        Assert.Same(entry.FindChild("Play")!.GetComponent<Button>(), PointerRouter.Of(runtime).HitTest(270, 576));

        // The launch scene wakes the launcher, which needs a native side: the boot tests open it with one.
    }

    [Fact]
    public void A_template_carries_a_component_from_a_shipped_code_module()
    {
        // A loaded module's types stay known to the process, so a random suffix gives every run a
        // type that cannot be loaded yet. The check for an unresolved type below depends on it.
        var name = "GameHotSample" + Guid.NewGuid().ToString("N")[..6];
        var code = EmittedModule.WriteComponentFile(_temp, name, $"{name}.Entry", "Level");
        var content = Content(new()
        {
            ["AppRes/Entry/GameEntry.prefab"] = $$$"""{"name":"GameEntry","components":[{"type":"{{{name}}}.Entry","fields":{"Level":7}}]}""",
        });
        // The empty --launch-scene lets the build go through with content that has no scene. The
        // module is given with --code, so the build can check the template's type and ship the
        // file as a bundle.
        var run = PublisherRun.Start("build", "--content", content, "--out", Path.Combine(_temp, "out"), "--version", "2.0", "--key", SampleKey, "--launch-scene", "", "--code", code);
        Assert.True(run.ExitCode == 0, run.Error);
        var server = Path.Combine(_temp, "out", "server");
        using var runtime = new EngineRuntime();
        runtime.Bundles.SetContentKey(SampleKey);

        // The bundle path is all lower case while the object inside keeps the module's casing, so
        // the name is used in both forms.
        var moduleAsset = runtime.Bundles.Open(Path.Combine(server, $"appres/hybrid/{name.ToLowerInvariant()}.dll.bytes"))!.LoadObject<TextAsset>(name + ".dll")!;
        // The build ran in this same process, so this also shows that it did not leave the
        // module's types resolvable. Only loading the shipped bytes makes them so.
        Assert.Null(TypeResolver.Resolve($"{name}.Entry"));
        CodeModules.Load(moduleAsset.Bytes);
        var entry = runtime.Bundles.Open(Path.Combine(server, "appres/entry/gameentry.prefab"))!.LoadObject<ObjectTemplate>("GameEntry")!.Instantiate(runtime, null);

        var component = Assert.Single(entry.Components);
        Assert.Equal($"{name}.Entry", component.GetType().FullName);
        // The 7 from the template's JSON has to arrive in the field of the type that came out of
        // the bundle.
        Assert.Equal(7, component.GetType().GetField("Level")!.GetValue(component));
    }

    /// <summary>
    /// Builds the sample content into the folder "out" and returns it, failing the test with the
    /// Publisher's error text if the build fails. The path is fixed, so a second call in one test
    /// would build over the first.
    /// </summary>
    private string Build(params string[] extra)
    {
        var output = Path.Combine(_temp, "out");
        var run = PublisherRun.Start(new[] { "build", "--content", PublisherRun.SampleContent(), "--out", output }.Concat(extra).Concat(PublisherRun.SampleReferences()).ToArray());
        Assert.True(run.ExitCode == 0, run.Error);
        return output;
    }

    private string Content(Dictionary<string, string> files)
    {
        var dir = Path.Combine(_temp, "content");
        foreach (var (path, text) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dir, path))!);
            File.WriteAllText(Path.Combine(dir, path), text);
        }

        return dir;
    }

    /// <summary>
    /// Maps each file's path relative to the root, with forward slashes on every platform, to its
    /// bytes, so trees under different roots can be compared.
    /// </summary>
    private static Dictionary<string, byte[]> Tree(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllBytes);
}
