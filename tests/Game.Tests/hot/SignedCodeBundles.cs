using Formats.Bundles;
using Formats.Settings;
using Game.Tests.Assets;
using Match.Hot;

namespace Game.Tests.Hot;

/// <summary>
/// The game module and its 24 metadata images from the GameHot build, written as code bundles below
/// "appres/hybrid/" with their signature bundles, signed by a key made for the test; the package's settings
/// carry its public key. The world resets the game layer before and after.
/// </summary>
public sealed class SignedCodeBundles : IDisposable
{
    public SignedCodeBundles()
    {
        World.UseSettings((SettingKeys.CodeSigningPublicKey, Key.PublicKey));
        World.WriteManifest(new Dictionary<string, string[]>());
        foreach (var name in Names)
        {
            WriteCode(name, File.ReadAllBytes(SourceOf(name)));
        }
    }

    public BundleWorld World { get; } = new();

    public TestSigningKey Key { get; } = new();

    public static IEnumerable<string> Names => HotDllMgr.AOTMetaAssemblyNames.Concat(HotDllMgr.hotPath);

    public static string SourceOf(string name) =>
        name == "GameHot.dll" ? GameHotBuild.ModulePath : Path.Combine(GameHotBuild.ImagesFolder, name);

    /// <summary>Writes the code bundle of <paramref name="name"/>, signed (by <paramref name="signer"/>, default the test key) unless told not to.</summary>
    public void WriteCode(string name, byte[] bytes, bool signed = true, TestSigningKey? signer = null, string? signedAs = null)
    {
        World.WriteBundle("appres/hybrid/" + name.ToLowerInvariant() + ".bytes", false, BundleEntry.ForText(name, bytes));
        var signature = "appres/hybrid/" + name.ToLowerInvariant() + ".sig.bytes";
        if (signed)
        {
            World.WriteText(signature, name + ".sig", (signer ?? Key).Sign(signedAs ?? name, bytes));
        }
        else
        {
            File.Delete(Path.Combine(World.PackageRoot, signature));
        }
    }

    public void WriteSignature(string name, string text) =>
        World.WriteText("appres/hybrid/" + name.ToLowerInvariant() + ".sig.bytes", name + ".sig", text);

    public void Dispose()
    {
        World.Dispose();
    }
}
