using AssetBundleFramework;
using Engine;
using Engine.Bundles;
using Engine.Log;
using Engine.Scene;
using Formats.Bundles;
using Formats.Settings;

namespace Game.Tests.Assets;

/// <summary>
/// A headless runtime over a temporary package area and data directory, with helpers that write bundles into
/// the package area or the download location and list files as downloaded. Resets the game layer before and after.
/// </summary>
public sealed class BundleWorld : IDisposable
{
    public const string Key = "TestContentKey16";

    private readonly TempDirectory _dir = new();

    public BundleWorld()
    {
        Directory.CreateDirectory(PackageArea);
        Directory.CreateDirectory(DataDirectory);
        Runtime = new EngineRuntime(new EngineOptions { PackageArea = PackageArea, DataDirectory = DataDirectory });
        GameLayer.Reset(Runtime);
        UseSettings();
        Debug.EnableLog = true;
    }

    public EngineRuntime Runtime { get; }

    public string PackageArea => _dir.Combine("package");

    public string DataDirectory => _dir.Combine("data");

    public string PackageRoot => Path.Combine(PackageArea, "Android");

    public string DownloadRoot => Path.Combine(DataDirectory, "bundle");

    public IReadOnlyList<string> Lines => Runtime.Capture.Messages;

    public IReadOnlyList<string> Errors => Runtime.Capture.MessagesAt(LogLevel.Error);

    public static TemplateNode Template(string name, string? componentType = null) => TemplateJson.ParseTemplate(
        componentType is null ? $$"""{"name":"{{name}}"}""" : $$"""{"name":"{{name}}","components":[{"type":"{{componentType}}"}]}""",
        name);

    /// <summary>Build settings in force: the content key and these values.</summary>
    public void UseSettings(params (string Key, string Value)[] values)
    {
        var settings = new Dictionary<string, string> { [SettingKeys.ContentKey] = Key };
        foreach (var (key, value) in values)
        {
            settings[key] = value;
        }

        BuildSettings.Override(new PackageSettings(settings));
    }

    /// <summary>Writes the manifest bundle "Android" below the package area (or the download location).</summary>
    public string WriteManifest(IReadOnlyDictionary<string, string[]> dependencies, bool downloaded = false)
    {
        var manifest = new BundleManifest(dependencies.ToDictionary(p => p.Key, p => (IReadOnlyList<string>)p.Value));
        return WriteBundle(BundleManifest.DefaultBundleName, downloaded, BundleEntry.ForManifest(manifest));
    }

    /// <summary>Writes a bundle file named <paramref name="bundleName"/> below the package area or the download location.</summary>
    public string WriteBundle(string bundleName, bool downloaded, params BundleEntry[] entries)
    {
        var file = Path.Combine(downloaded ? DownloadRoot : PackageRoot, bundleName);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, BundleWriter.Write(bundleName, entries, Key));
        return file;
    }

    public string WriteText(string bundlePath, string objectName, string text, bool downloaded = false) =>
        WriteBundle(bundlePath, downloaded, BundleEntry.ForText(objectName, System.Text.Encoding.UTF8.GetBytes(text)));

    /// <summary>Makes a version manager that lists these relative paths (exactly as given) as downloaded.</summary>
    public VersionMgr ListAsDownloaded(params string[] relativePaths)
    {
        var manager = VersionMgr.instance ?? new VersionMgr();
        foreach (var path in relativePaths)
        {
            manager.dicDownLoadLocalPath[path] = "0123456789abcdef0123456789abcdef";
        }

        return manager;
    }

    public void Dispose()
    {
        GameLayer.Reset(Runtime);
        Runtime.Dispose();
        _dir.Dispose();
    }
}
