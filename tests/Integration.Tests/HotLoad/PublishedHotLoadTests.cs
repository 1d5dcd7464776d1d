/*
 * Runs the publisher's build on the sample content and the GameHot module, then checks the result
 * by loading it in an EngineRuntime, verifying its signatures or comparing its files. Most tests
 * build through Publish, which writes under _temp and fails the test if the build fails. The tests
 * that load code create the runtime on the finished package, pass it to GameLayer.Reset, and only
 * then set statics and call HotDllMgr. The constructor and Dispose reset that static state around
 * each test.
 */
using AssetBundleFramework;
using Engine;
using Engine.Code;
using Engine.Scene;
using Engine.UI;
using Formats.Settings;
using Formats.Signing;
using Integration.Tests.Publisher;
using Match.Hot;

namespace Integration.Tests.HotLoad;

/// <summary>The sample game published with its module: the package alone boots into the game's entry object.</summary>
[Collection(GameLayerCollection.Name)]
public sealed class PublishedHotLoadTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("hotload").FullName;

    /// <summary>
    /// The test has no runtime of its own yet, and has disposed it again by the time Dispose runs,
    /// so both resets use SpareRuntime.CurrentOrSpare.
    /// </summary>
    public PublishedHotLoadTests() => GameLayer.Reset(SpareRuntime.CurrentOrSpare);

    public void Dispose()
    {
        GameLayer.Reset(SpareRuntime.CurrentOrSpare);
        Directory.Delete(_temp, recursive: true);
    }

    /// <summary>
    /// Matches only the default output name of Publish; tests that build into "a" or "b" put the
    /// path together themselves.
    /// </summary>
    private string Package => Path.Combine(_temp, "out", "package");

    [Fact]
    public void The_published_package_loads_the_signed_module_and_creates_the_entry_that_shows_the_version()
    {
        Publish(SigningKeyFile.Write(_temp));
        using var runtime = new EngineRuntime(new EngineOptions { PackageArea = Package, DataDirectory = Path.Combine(_temp, "data") });
        GameLayer.Reset(runtime);
        // This and the version are set after the reset, so that it cannot overwrite them. The
        // version comes back in the label and the log line checked below.
        Debug.EnableLog = true;
        GameDefine.resVersion = "1.0.3";
        var camera = new SceneObject(runtime, "Main Camera", new SceneObject(runtime, "Stage")) { Tag = "MainCamera" };

        HotDllMgr.InitAot();
        var entry = SimpleLoader.InstantiateGameObject("AppRes/Entry/GameEntry", camera.Parent, ".prefab");
        runtime.RunFrames(2);

        Assert.Equal(24, runtime.Capture.Messages.Count(m => m.StartsWith("LoadMetadataForAOTAssembly:", StringComparison.Ordinal) && m.EndsWith(" ret:Ok", StringComparison.Ordinal)));
        Assert.Same(camera.Parent, entry!.Parent);
        // The component is found by its type's name and read by reflection, because its type comes
        // from the module loaded at run time.
        var component = entry.Components.Single(c => c.GetType().FullName == "GameHot.GameEntry");
        Assert.Equal("Resource version 1.0.3", component.GetType().GetProperty("VersionText")!.GetValue(component));
        Assert.Equal("Resource version 1.0.3", entry.FindChild("Version")!.GetComponent<TextLabel>()!.Text);
        Assert.Contains("GameEntry started: Resource version 1.0.3", runtime.Capture.Messages);
        Assert.Contains(runtime.Gui.Labels, l => l.Text == "Resource version 1.0.3");
    }

    [Fact]
    public void The_package_copies_carry_signatures_by_the_key_whose_public_half_the_settings_hold()
    {
        Publish(SigningKeyFile.Write(_temp));
        var settings = PackageSettings.Load(Package);
        var publicKey = settings.Require(SettingKeys.CodeSigningPublicKey);

        // Pairs each module with its folder under Android: the metadata assemblies in AOT, the
        // game module in HotUpdate.
        var copies = HotDllMgr.AOTMetaAssemblyNames.Select(m => ("AOT", m)).Append(("HotUpdate", "GameHot.dll"));
        foreach (var (folder, name) in copies)
        {
            // Path without the ending, shared by the code and its signature: GameHot.dll gives
            // GameHot.dll.bytes and GameHot.dll.sig. Verify gets the bare name.
            var file = Path.Combine(Package, "Android", folder, name);
            var bytes = File.ReadAllBytes(file + ".bytes");
            Assert.True(CodeSignature.Verify(publicKey, name, bytes, File.ReadAllText(file + ".sig")), name);
        }

        var server = Path.Combine(_temp, "out", "server");
        // 24 metadata assemblies and GameHot.dll make 25 modules, each served as one code file and
        // one signature file: 25 x 2 = 50.
        Assert.Equal(50, Directory.GetFiles(Path.Combine(server, "appres", "hybrid")).Length);
        Assert.Contains(File.ReadAllLines(Path.Combine(server, "Version.txt")), l => l.StartsWith("appres/hybrid/gamehot.dll.sig.bytes,", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_builds_of_the_same_code_with_the_same_key_are_byte_identical()
    {
        var key = SigningKeyFile.Write(_temp);
        Publish(key, "a");
        Publish(key, "b");

        // Fresh folders both times: the signatures (Ed25519 is deterministic) and the bundles carrying them agree.
        string[] Files(string build) => Directory.GetFiles(Path.Combine(_temp, build), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Path.Combine(_temp, build), f)).Order(StringComparer.Ordinal).ToArray();
        // The loop below walks only the files of "a", so this comparison of names is what catches
        // an extra file in "b".
        Assert.Equal(Files("a"), Files("b"));
        // One signature for each of the 24 metadata assemblies and one for GameHot.dll; without
        // the count, two builds with no signatures would also pass as identical.
        Assert.Equal(25, Files("a").Count(f => f.EndsWith(".sig", StringComparison.Ordinal)));
        foreach (var file in Directory.GetFiles(Path.Combine(_temp, "a"), "*", SearchOption.AllDirectories))
        {
            var twin = Path.Combine(_temp, "b", Path.GetRelativePath(Path.Combine(_temp, "a"), file));
            Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(File.ReadAllBytes(twin)), file);
        }
    }

    [Fact]
    public void The_second_way_reads_the_package_copies_and_loads_the_module()
    {
        Publish(SigningKeyFile.Write(_temp));
        using var runtime = new EngineRuntime(new EngineOptions { PackageArea = Package, DataDirectory = Path.Combine(_temp, "data") });
        GameLayer.Reset(runtime);
        Debug.EnableLog = true;
        var host = new SceneObject(runtime, "Host");
        // The host is made inactive before Launcher is added, and the load is started by the
        // test's own call to StartDownLoad.
        host.SetActive(false);
        Launcher.instance = host.AddComponent<Launcher>();
        var done = false;

        // The load finishes over several ticks: the callback sets the flag, and TickUntil drives
        // the runtime until it sees it.
        HotDllMgr.StartDownLoad(() => done = true);
        Assert.True(runtime.TickUntil(() => done), "the module was not loaded");

        Assert.Contains("start download asset:file://" + Package + "/Android/HotUpdate/GameHot.dll.bytes", runtime.Capture.Messages);
        Assert.Contains("Key:System.Runtime.dll", runtime.Capture.Messages);
        Assert.Equal(24, runtime.Capture.Messages.Count(m => m.EndsWith(" mode:SuperSet ret:Ok", StringComparison.Ordinal)));
        Assert.NotNull(TypeResolver.Resolve("GameHot.GameEntry"));
    }

    [Fact]
    public void Without_a_key_of_its_own_the_build_makes_the_development_key_once_and_reuses_it()
    {
        // This key lies outside _temp and outlives the test, so the starting state is set
        // explicitly instead of taken as found.
        var keyFile = Path.Combine(PublisherDataHome.Folder, "Tolvane-publisher", "code-signing-dev.pem");
        if (File.Exists(keyFile))
        {
            File.Delete(keyFile);
        }

        // A P-256 key left by an earlier Publisher is replaced once, then the new key is kept.
        Directory.CreateDirectory(Path.GetDirectoryName(keyFile)!);
        using (var old = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256))
        {
            File.WriteAllText(keyFile, old.ExportPkcs8PrivateKeyPem());
        }

        var replaced = Publish(null, "old");
        Assert.Contains("warning: Replaced the old ECDSA development key", replaced.Error);
        // Removes the replacement key, so the next build finds none and must make one; the build
        // after that must find and reuse it.
        File.Delete(keyFile);

        var first = Publish(null, "a");
        var firstKey = PackageSettings.Load(Path.Combine(_temp, "a", "package")).Require(SettingKeys.CodeSigningPublicKey);
        var second = Publish(null, "b");

        Assert.Contains("Made a development code-signing key", first.Output);
        Assert.Contains("Signing code with the development key", second.Output);
        // Equal public keys in the two packages show that the second build signed with the same
        // key and did not make another.
        Assert.Equal(firstKey, PackageSettings.Load(Path.Combine(_temp, "b", "package")).Require(SettingKeys.CodeSigningPublicKey));
        if (!OperatingSystem.IsWindows())
        {
            // Only the owner may read or write the private key. Windows is left out because .NET
            // does not support Unix file modes there.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        }

        Assert.DoesNotContain(File.ReadAllText(keyFile).Trim(), File.ReadAllText(Path.Combine(_temp, "a", "package", "settings.json")));
    }

    [Fact]
    public void Bad_signing_keys_are_refused_before_anything_is_written()
    {
        var notAKey = Path.Combine(_temp, "not-a-key.pem");
        File.WriteAllText(notAKey, "hello");
        var content = Path.Combine(_temp, "content");
        // A copy is used because one case needs a key inside the content folder, which must not be
        // written into the sample itself.
        CopyDirectory(PublisherRun.SampleContent(), content);
        var inContent = SigningKeyFile.Write(Path.Combine(content, "Package"));
        // A well-formed private key of the wrong kind, so it tests the check of the algorithm and
        // not that of the PEM format.
        var ecdsa = Path.Combine(_temp, "ecdsa.pem");
        using (var old = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256))
        {
            File.WriteAllText(ecdsa, old.ExportPkcs8PrivateKeyPem());
        }

        // Exit code 2 is expected for a key path that does not exist, 1 for a key that exists but
        // is refused.
        foreach (var (key, problem, exitCode) in new[]
        {
            (notAKey, "not a PEM file with a private key", 1),
            (ecdsa, "must be an Ed25519 key, not an ECDSA key", 1),
            (Path.Combine(_temp, "missing.pem"), "does not exist", 2),
            (inContent, "inside the content folder", 1),
        })
        {
            // Started directly, because Publish asserts exit code 0.
            var run = PublisherRun.Start(["build", "--content", content, "--out", Path.Combine(_temp, "out"), "--version", "1.0.3", "--hot", GameHotBuild.ModulePath, "--signing-key", key, .. SampleModules()]);
            Assert.Equal(exitCode, run.ExitCode);
            Assert.Contains(problem, run.Error);
            // Checked after each refusal, so a case that left output behind is the one that fails.
            Assert.False(Directory.Exists(Path.Combine(_temp, "out")));
        }
    }

    /// <summary>
    /// A null key leaves out --signing-key, which makes the publisher fall back to its development
    /// key. The run is returned so that callers can read its messages.
    /// </summary>
    private PublisherRun Publish(string? signingKey, string output = "out")
    {
        List<string> args = ["build", "--content", PublisherRun.SampleContent(), "--out", Path.Combine(_temp, output), "--version", "1.0.3", "--hot", GameHotBuild.ModulePath, .. SampleModules()];
        if (signingKey is not null)
        {
            args.AddRange(new[] { "--signing-key", signingKey });
        }

        var run = PublisherRun.Start(args.ToArray());
        Assert.True(run.ExitCode == 0, run.Error);
        return run;
    }

    // The package's own modules for the launch scene's components; the game module ships with --hot.
    private static string[] SampleModules() => PublisherRun.SampleReferences()[..^2];

    /// <summary>
    /// Folders are created from the paths of the files, so empty ones are not copied. File.Copy
    /// throws if a target already exists, so the destination should be new.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
