/*
 * Exercises the boot step HotDllMgr.InitAot, which reads the signed code bundles, checks them,
 * registers the metadata images and then loads the game module. Every test starts from a
 * SignedCodeBundles that has written the full set with valid signatures; failure tests spoil one
 * file or the settings before they call InitAot. Results are judged by the log lines, the
 * runtime's registered images, the loaded modules and what GetAssetData returns. The order of the
 * log lines matters, since several tests use it to prove the order of the steps.
 */
using Engine.Code;
using Engine.Log;
using Formats.Bundles;
using Match.Hot;

namespace Game.Tests.Hot;

public sealed class HotDllMgrTests : IDisposable
{
    /// <summary>
    /// Start of the line logged for each registered image; filtering on it separates registrations
    /// from the other log output.
    /// </summary>
    private const string RegistrationPrefix = "LoadMetadataForAOTAssembly:";

    private readonly SignedCodeBundles _code = new();

    public void Dispose() => _code.Dispose();

    private IReadOnlyList<string> Lines => _code.World.Lines;

    [Fact]
    public void The_list_names_24_distinct_modules_and_the_game_build_ships_exactly_those_images()
    {
        Assert.Equal(24, HotDllMgr.AOTMetaAssemblyNames.Count);
        Assert.Equal(24, HotDllMgr.AOTMetaAssemblyNames.Distinct().Count());
        Assert.Equal(new[] { "GameHot.dll" }, HotDllMgr.hotPath);
        // Directory listings come in no promised order, so both sides are sorted and only the set
        // of names is compared. The two checks below cover positions in the list.
        Assert.Equal(
            HotDllMgr.AOTMetaAssemblyNames.Order(StringComparer.Ordinal),
            Directory.GetFiles(GameHotBuild.ImagesFolder, "*.dll").Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("System.Runtime.dll", HotDllMgr.AOTMetaAssemblyNames[0]);
        // IndexOf gives -1 for a missing name, yet the check cannot pass by accident: without
        // Game.dll the left side is 0, a place already shown to belong to System.Runtime.dll.
        Assert.True(HotDllMgr.AOTMetaAssemblyNames.ToList().IndexOf("Game.dll") + 1 == HotDllMgr.AOTMetaAssemblyNames.ToList().IndexOf("Sdk.dll"));
    }

    [Fact]
    public void Signed_files_register_24_images_in_order_then_the_module_loads_and_its_entry_type_resolves()
    {
        HotDllMgr.InitAot();

        // Compares whole sequences, so a missing, extra or reordered registration fails, as does a
        // result other than Ok.
        Assert.Equal(
            HotDllMgr.AOTMetaAssemblyNames.Select(m => $"{RegistrationPrefix}{m}. mode:SuperSet ret:Ok"),
            Lines.Where(l => l.StartsWith(RegistrationPrefix, StringComparison.Ordinal)));
        // The last file fetched is the game module, after the images that come before it in the
        // boot.
        Assert.Equal("GetAssetData:GameHot.dll", Lines.Last(l => l.StartsWith("GetAssetData:", StringComparison.Ordinal)));
        var entry = TypeResolver.Resolve<Engine.Scene.Component>("GameHot.GameEntry");
        Assert.NotNull(entry);
        Assert.Equal("GameHot", entry.Assembly.GetName().Name);
        Assert.Empty(_code.World.Errors);

        // A second run reads, registers and loads again.
        HotDllMgr.InitAot();
        // Both runs log to the same world, so the count is 2 x 24 = 48.
        Assert.Equal(48, Lines.Count(l => l.StartsWith(RegistrationPrefix, StringComparison.Ordinal)));
        Assert.Equal(File.ReadAllBytes(GameHotBuild.ModulePath), HotDllMgr.GetAssetData("GameHot.dll"));
    }

    [Fact]
    public void The_head_start_reads_registers_and_logs_nothing_and_the_boot_then_runs_as_before()
    {
        HotDllMgr.WarmUp(_code.Key.PublicKey);

        // WarmUp may prepare work but must leave no visible trace: no registered image, no log
        // line and no open bundle. The full InitAot below must then give the same lines as a boot
        // without it.
        Assert.Empty(_code.World.Runtime.MetadataImages.Registered);
        Assert.Empty(Lines);
        Assert.Empty(_code.World.Runtime.Bundles.OpenBundles);

        HotDllMgr.InitAot();
        Assert.Equal(
            HotDllMgr.AOTMetaAssemblyNames.Select(m => $"{RegistrationPrefix}{m}. mode:SuperSet ret:Ok"),
            Lines.Where(l => l.StartsWith(RegistrationPrefix, StringComparison.Ordinal)));
        Assert.Empty(_code.World.Errors);
    }

    /// <summary>
    /// The first text picks a case of the switch in the test below and the second is a part of the
    /// expected message. A new row needs its own case, or nothing is spoiled and InitAot does not
    /// throw.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "unsigned game module", "it is not signed" },
        { "tampered game module", "its signature does not match its content" },
        { "tampered image", "its signature does not match its content" },
        { "signed by another key", "its signature does not match its content" },
        { "signature of another file", "its signature does not match its content" },
        { "signature not Base64", "its signature is not Base64 text" },
        { "no public key in the settings", "no code-signing public key is configured" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_file_without_a_valid_signature_stops_the_boot_before_anything_is_registered(string fault, string reason)
    {
        var module = File.ReadAllBytes(GameHotBuild.ModulePath);
        var refusedName = "GameHot.dll";
        switch (fault)
        {
            case "unsigned game module":
                // Writing unsigned also deletes the signature bundle that the fixture had written.
                _code.WriteCode("GameHot.dll", module, signed: false);
                break;
            case "tampered game module":
                // The signature is made from the intact bytes, before one bit in the middle is
                // flipped. Only the code bundle is then rewritten, so the signature is well formed
                // but belongs to other content.
                _code.WriteSignature("GameHot.dll", _code.Key.Sign("GameHot.dll", module));
                module[module.Length / 2] ^= 0x20;
                _code.World.WriteBundle("appres/hybrid/gamehot.dll.bytes", false, BundleEntry.ForText("GameHot.dll", module));
                break;
            case "tampered image":
                refusedName = "System.Text.Json.dll";
                var image = File.ReadAllBytes(SignedCodeBundles.SourceOf(refusedName));
                var signature = _code.Key.Sign(refusedName, image);
                image[^1] ^= 1;
                _code.WriteCode(refusedName, image, signed: false);
                // This must follow WriteCode, which deletes the signature bundle when signed is
                // false; in the other order the file would count as unsigned.
                _code.WriteSignature(refusedName, signature);
                break;
            case "signed by another key":
                // The settings still carry the public key of _code.Key, so a sound signature by a
                // different key has to fail.
                _code.WriteCode("GameHot.dll", module, signer: new TestSigningKey());
                break;
            case "signature of another file":
                // The same bytes signed under another name do not pass for this one.
                _code.WriteCode("GameHot.dll", module, signedAs: "Game.dll");
                break;
            case "signature not Base64":
                _code.WriteSignature("GameHot.dll", "not a signature!");
                break;
            case "no public key in the settings":
                // Replaces the settings with empty ones. The files themselves are fine, so the
                // refusal falls on the first name in the list.
                _code.World.UseSettings();
                refusedName = HotDllMgr.AOTMetaAssemblyNames[0];
                break;
        }

        // The loaded modules are held statically and may include some from earlier tests, so the
        // count is compared with the one before the boot instead of zero.
        var loadedBefore = CodeModules.Loaded.Count;
        var error = Assert.Throws<CodeAssetException>(HotDllMgr.InitAot);

        Assert.Equal(refusedName, error.ModuleName);
        Assert.Contains(reason, error.Message);
        Assert.Equal(error.Message, Assert.Single(_code.World.Errors));
        // Holds even when the bad file is GameHot.dll, which is read last: the files are checked
        // before the first image is registered.
        Assert.DoesNotContain(Lines, l => l.StartsWith(RegistrationPrefix, StringComparison.Ordinal));
        Assert.Empty(_code.World.Runtime.MetadataImages.Registered);
        Assert.Equal(loadedBefore, CodeModules.Loaded.Count);
    }

    [Fact]
    public void A_missing_code_file_stops_reading_at_its_name_and_nothing_is_registered()
    {
        var missing = HotDllMgr.AOTMetaAssemblyNames[5];
        // Bundles are stored under the lower-case name, while the error below quotes the name as
        // the list spells it.
        File.Delete(Path.Combine(_code.World.PackageRoot, "appres/hybrid/" + missing.ToLowerInvariant() + ".bytes"));

        var error = Assert.Throws<CodeAssetException>(HotDllMgr.InitAot);

        Assert.Equal(missing, error.ModuleName);
        Assert.Contains("appres/hybrid/" + missing + ".bytes", error.Message);
        // Files read before the missing one stay available: index 4 returns its bytes, while index
        // 5 was never stored.
        Assert.NotEmpty(HotDllMgr.GetAssetData(HotDllMgr.AOTMetaAssemblyNames[4]));
        Assert.Throws<KeyNotFoundException>(() => HotDllMgr.GetAssetData(missing));
        // GetAssetData logs before it looks the name up, so this last line comes from the failed
        // call just above.
        Assert.Equal("GetAssetData:" + missing, Lines[^1]);
        Assert.Empty(_code.World.Runtime.MetadataImages.Registered);
    }

    [Fact]
    public void With_the_version_switch_off_nothing_is_read()
    {
        GameDefine.isVersion = false;

        HotDllMgr.InitAot();

        Assert.Empty(Lines);
        Assert.Throws<KeyNotFoundException>(() => HotDllMgr.GetAssetData("GameHot.dll"));
    }

    // The registration is a real check: each image must describe a module of this process.
    [Theory]
    [InlineData("garbage", "BadImageFormat")]
    [InlineData("foreign module", "ModuleNotLoaded")]
    [InlineData("Game of another version", "VersionMismatch")]
    [InlineData("Game with a type it lacks", "TypeMissing")]
    [InlineData("reference build of Game", "Ok")]
    [InlineData("reference build of System.Net.Http", "Ok")]
    public void A_metadata_image_registers_only_as_a_faithful_image_of_a_module_of_the_process(string image, string result)
    {
        // The emitted images of Game take the real version as their base, so each row differs in
        // one respect: the major version is raised by one, or the version matches and the type
        // does not exist.
        var gameVersion = typeof(GameDefine).Assembly.GetName().Version!;
        var bytes = image switch
        {
            "garbage" => new byte[] { 0x4D, 0x5A, 1, 2, 3 },
            "foreign module" => EmittedModule.Write("NoSuchModuleAnywhere", new Version(1, 0), "Foreign.Thing"),
            "Game of another version" => EmittedModule.Write("Game", new Version(gameVersion.Major + 1, 0), "GameDefine"),
            "Game with a type it lacks" => EmittedModule.Write("Game", gameVersion, "Match.Hot.NotThere"),
            "reference build of Game" => File.ReadAllBytes(SignedCodeBundles.SourceOf("Game.dll")),
            _ => File.ReadAllBytes(SignedCodeBundles.SourceOf("System.Net.Http.dll")),
        };

        Assert.Equal(result, _code.World.Runtime.MetadataImages.Register(bytes, MetadataImageMode.SuperSet).ToString());
        // The same bytes give UnknownMode in all six rows, garbage included, so an undefined mode
        // outweighs whatever is wrong with the image.
        Assert.Equal(MetadataImageResult.UnknownMode, _code.World.Runtime.MetadataImages.Register(bytes, (MetadataImageMode)7));
    }

    [Fact]
    public void Asking_for_a_file_never_stored_is_a_missing_key_error_after_its_line()
    {
        Assert.Throws<KeyNotFoundException>(() => HotDllMgr.GetAssetData("Nothing.dll"));
        // The request is logged although it fails, and the failure reaches the caller as an
        // exception without an error entry in the log.
        Assert.Equal(new[] { "GetAssetData:Nothing.dll" }, Lines);
        Assert.DoesNotContain(_code.World.Runtime.Capture.Entries, e => e.Level == LogLevel.Error);
    }
}
