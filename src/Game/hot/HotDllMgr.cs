using System.Collections;
using AssetBundleFramework;
using Engine;
using Engine.Assets;
using Engine.Code;
using Engine.Loop;
using Engine.Scene;
using Engine.Web;
using Formats;
using Formats.Settings;
using Formats.Signing;

namespace Match.Hot;

/// <summary>
/// Loads the game module out of the resource bundles at boot: registers the metadata images of the modules
/// it builds on, then loads it from its bytes. Every file must carry a valid signature by the publisher's
/// key (the package's build setting "codeSigningPublicKey"); a missing, unsigned or wrongly signed one stops
/// the boot before anything is registered. Used only through its static members.
/// </summary>
public class HotDllMgr : Component
{
    private const string HybridFolder = ContentPaths.HybridFolder;
    private const string CodeExtension = ContentPaths.CodeAssetExtension;
    private const string SignatureBundleExtension = ContentPaths.SignatureAssetExtension;
    private const string SignatureFileExtension = ContentPaths.SignatureExtension;
    private const string AotFolder = ContentPaths.AotFolder;
    private const string HotUpdateFolder = ContentPaths.HotUpdateFolder;

    private static readonly Dictionary<string, byte[]> s_assetDatas = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string?> s_signatures = new(StringComparer.Ordinal);

    /// <summary>Forgets the code and signatures read so far; see <see cref="GameLayer.Reset"/>.</summary>
    internal static void ResetStatics()
    {
        s_assetDatas.Clear();
        s_signatures.Clear();
    }

    public HotDllMgr()
    {
    }

    /// <summary>
    /// The modules GameHot.dll builds on whose metadata images are registered, in registration order. Made from
    /// GameHot.dll's references and their closure over the reference builds it is compiled against, ordered by
    /// kind: class library (core library first), the launcher's own Game.dll and Sdk.dll, serialisation, the
    /// engine, web requests. Four leaves of the closure that only the framework's crypto and networking reach
    /// (Microsoft.Win32.Primitives, System.Runtime.Numerics, System.Formats.Asn1, System.Collections.NonGeneric)
    /// are left out. game/GameHot/GameHot.csproj ships the same list.
    /// </summary>
    public static IReadOnlyList<string> AOTMetaAssemblyNames { get; } = new[]
    {
        "System.Runtime.dll",
        "System.Collections.dll",
        "System.Linq.dll",
        "System.Collections.Concurrent.dll",
        "System.Collections.Immutable.dll",
        "System.Threading.dll",
        "System.Memory.dll",
        "System.Runtime.InteropServices.dll",
        "System.Runtime.Loader.dll",
        "System.Reflection.Metadata.dll",
        "System.IO.MemoryMappedFiles.dll",
        "System.Text.Encoding.Extensions.dll",
        "System.Console.dll",
        "System.Security.Cryptography.dll",
        "Game.dll",
        "Sdk.dll",
        "System.Text.Json.dll",
        "System.Text.Encodings.Web.dll",
        "System.IO.Pipelines.dll",
        "Engine.dll",
        "System.Net.Http.dll",
        "System.Net.Primitives.dll",
        "System.Net.Security.dll",
        "System.Diagnostics.DiagnosticSource.dll",
    };

    public static IReadOnlyList<string> hotPath { get; } = new[] { "GameHot.dll" };

    /// <summary>The bytes stored under <paramref name="dllName"/>; a name never stored is a missing-key error.</summary>
    public static byte[] GetAssetData(string dllName)
    {
        Debug.Log("GetAssetData:" + dllName);
        return s_assetDatas[dllName];
    }

    /// <summary>Reads the images and the game module out of the bundles, then registers and loads them.</summary>
    public static void InitAot()
    {
        if (!GameDefine.isVersion)
        {
            return;
        }

        foreach (var name in AOTMetaAssemblyNames.Concat(hotPath))
        {
            var code = SimpleLoader.Load<TextAsset>(HybridFolder + name + CodeExtension);
            if (code is null)
            {
                // Name the real cause: a bundle that would not open is not the same fault as a missing one.
                var path = HybridFolder + name + CodeExtension;
                Fail(name, AssetbundleLoader.OpenProblem(path) is { } problem
                    ? $"The code file {path} cannot be read: {problem}."
                    : $"The code file {path} is not in the resource bundles.");
            }

            s_assetDatas[name] = code!.Bytes;
            s_signatures[name] = SimpleLoader.Load<TextAsset>(HybridFolder + name + SignatureBundleExtension)?.Text;
        }

        LoadAot();
    }

    /// <summary>
    /// The first-use work of <see cref="InitAot"/> done ahead, on any thread, so the boot does not pay it in one
    /// frame: primes the signature check and the image check (on a module of ours, into a throw-away register),
    /// and loads the application's own modules that the metadata images describe with their public types. It
    /// reads no bundle, registers nothing with the runtime and logs nothing, so <see cref="InitAot"/> keeps its
    /// order and its lines.
    /// </summary>
    public static void WarmUp(string? codeSigningPublicKey)
    {
        // Verification comes first in LoadAot: a first check readies the signature code (this one fails, as it should).
        _ = CodeSignature.Problem(codeSigningPublicKey, "warm-up", ReadOnlySpan<byte>.Empty, Convert.ToBase64String(new byte[CodeSignature.SignatureSize]));

        // The image check of one small module of ours, into a throw-away register, readies the image reader.
        var own = typeof(HotDllMgr).Assembly.Location;
        if (own.Length > 0)
        {
            new MetadataImages().Register(File.ReadAllBytes(own), MetadataImageMode.SuperSet);
        }

        // The check then looks up every public type an image names in the module it describes: load the modules
        // and their public types now.
        foreach (var name in AOTMetaAssemblyNames)
        {
            try
            {
                System.Runtime.Loader.AssemblyLoadContext.Default.LoadFromAssemblyName(
                    new System.Reflection.AssemblyName(Path.GetFileNameWithoutExtension(name))).GetExportedTypes();
            }
            catch (Exception ex) when (ex is IOException or BadImageFormatException or TypeLoadException or NotSupportedException)
            {
                // Only a head start: InitAot meets the same module and reports what it finds.
            }
        }
    }

    /// <summary>Registers the metadata images, then loads the game module; each file is verified first.</summary>
    public static void LoadAot()
    {
        VerifySignatures();
        LoadMetadataForAOTAssemblies();
        CodeModules.Load(GetAssetData(hotPath[0]));
    }

    /// <summary>The second way in: reads the files from the package's read-only asset directory, then loads them.</summary>
    public static void StartDownLoad(Action? complate)
    {
        Debug.Log("StartDownLoad");
        var host = Launcher.instance ?? throw new InvalidOperationException("StartDownLoad needs Launcher.instance to run its routine on, and there is none.");
        host.StartRoutine(DownLoadAssets(complate));
    }

    private static void LoadMetadataForAOTAssemblies()
    {
        const MetadataImageMode mode = MetadataImageMode.SuperSet;
        foreach (var name in AOTMetaAssemblyNames)
        {
            var result = EngineRuntime.Current.MetadataImages.Register(GetAssetData(name), mode);
            Debug.Log(string.Format("LoadMetadataForAOTAssembly:{0}. mode:{1} ret:{2}", name, mode, result));
        }
    }

    // All files are checked before the first registration, so a bad one leaves nothing half done.
    private static void VerifySignatures()
    {
        var publicKey = BuildSettings.Find(SettingKeys.CodeSigningPublicKey);
        foreach (var name in AOTMetaAssemblyNames.Concat(hotPath))
        {
            // A file that was never read fails later, at its turn, as a missing entry.
            if (!s_assetDatas.TryGetValue(name, out var bytes))
            {
                continue;
            }

            if (CodeSignature.Problem(publicKey, name, bytes, s_signatures.GetValueOrDefault(name)) is { } problem)
            {
                if (s_signatures.GetValueOrDefault(name) is null && AssetbundleLoader.OpenProblem(HybridFolder + name + SignatureBundleExtension) is { } unreadable)
                {
                    problem += "; its signature cannot be read: " + unreadable;
                }

                Fail(name, $"The code file {name} is refused: {problem}. The game module is not loaded.");
            }
        }
    }

    private static void Fail(string name, string message)
    {
        Debug.LogError(message);
        throw new CodeAssetException(name, message);
    }

    private static IEnumerator DownLoadAssets(Action? onDownloadComplete)
    {
        var files = new List<string> { HotUpdateFolder + hotPath[0] };
        files.AddRange(AOTMetaAssemblyNames.Select(m => AotFolder + m));
        foreach (var file in files)
        {
            var address = GetWebRequestPath(file);
            Debug.Log("start download asset:" + address);
            byte[]? bytes;
            using (var request = EngineWebRequest.Get(EngineRuntime.Current, address))
            {
                yield return Wait.For(request);
                if (!request.IsSuccess)
                {
                    Debug.Log(request.Error);
                    continue;
                }

                bytes = request.Data;
            }

            bytes ??= Array.Empty<byte>();
            Debug.Log(string.Format("dll:{0}  size:{1}", file, bytes.Length));
            var key = file.Contains("AOT", StringComparison.Ordinal) ? file.Replace(AotFolder, string.Empty, StringComparison.Ordinal)
                : file.Replace(HotUpdateFolder, string.Empty, StringComparison.Ordinal);
            s_assetDatas[key] = bytes;
            Debug.Log("Key:" + key);

            string? signature = null;
            using (var request = EngineWebRequest.Get(EngineRuntime.Current, PackageAddress(file + SignatureFileExtension)))
            {
                yield return Wait.For(request);
                if (request.IsSuccess)
                {
                    signature = request.Text;
                }
            }

            s_signatures[key] = signature;
        }

        LoadAot();
        onDownloadComplete?.Invoke();
    }

    private static string GetWebRequestPath(string asset)
    {
        var path = PackageAddress(asset);
        if (path.EndsWith(".dll", StringComparison.Ordinal))
        {
            path += CodeExtension;
        }

        return path;
    }

    private static string PackageAddress(string asset)
    {
        var path = EngineRuntime.Current.App.PackageArea + "/" + asset;
        if (!path.Contains("://", StringComparison.Ordinal))
        {
            path = "file://" + path;
        }

        return path;
    }
}
