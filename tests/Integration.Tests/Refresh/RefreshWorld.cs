using System.Security.Cryptography;
using System.Text;
using AssetBundleFramework;
using Engine;
using Engine.Assets;
using Engine.Bundles;
using Formats.Bundles;
using Formats.Settings;
using Integration.Tests.Server;

namespace Integration.Tests.Refresh;

/// <summary>
/// A server with an on-demand tree for version 1.0.3, a headless engine over a fresh data directory, and the
/// game layer reset for it (and again on dispose).
/// </summary>
internal sealed class RefreshWorld : IAsyncDisposable
{
    public const float Step = 0.25f;
    public const string Key = "TestContentKey16";

    private readonly SortedDictionary<string, string> _listed = new(StringComparer.Ordinal);

    private RefreshWorld(ServerFixture server, EngineRuntime runtime, string dataDirectory)
    {
        Server = server;
        Runtime = runtime;
        DataDirectory = dataDirectory;
    }

    public ServerFixture Server { get; }

    public EngineRuntime Runtime { get; }

    public string DataDirectory { get; }

    public string AsyncTree => Path.Combine(Server.Content, "1.0.3_async");

    public static VersionMgr_Async Mgr => VersionMgr_Async.instance;

    public static async Task<RefreshWorld> StartAsync()
    {
        var server = await ServerFixture.StartAsync();
        var data = Path.Combine(server.Root, "client-data");
        Directory.CreateDirectory(data);
        var package = Path.Combine(server.Root, "package");
        Directory.CreateDirectory(package);
        var runtime = new EngineRuntime(new EngineOptions { DataDirectory = data, PackageArea = package });
        GameLayer.Reset(runtime);
        BuildSettings.Override(new PackageSettings(new Dictionary<string, string> { [SettingKeys.ContentKey] = Key }));
        GameDefine.ResURL = server.Server.ResourceBaseFor("1.0.3");
        Debug.EnableLog = true;
        return new RefreshWorld(server, runtime, data);
    }

    public static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    public string PackageRoot => Path.Combine(Runtime.App.PackageArea, "Android");

    public static byte[] TextBundle(string bundleName, string text) =>
        BundleWriter.Write(bundleName, new[] { BundleEntry.ForText(AssetPath.ObjectName(bundleName), System.Text.Encoding.UTF8.GetBytes(text)) }, Key);

    public static byte[] ManifestBundle(IReadOnlyDictionary<string, string[]> dependencies) =>
        BundleWriter.Write(
            BundleManifest.DefaultBundleName,
            new[] { BundleEntry.ForManifest(new BundleManifest(dependencies.ToDictionary(p => p.Key, p => (IReadOnlyList<string>)p.Value))) },
            Key);

    /// <summary>Puts a bundle file below the on-demand tree and lists it in Version_async.txt.</summary>
    public void PublishBundle(string bundleName, byte[] bytes)
    {
        var file = Path.Combine(AsyncTree, bundleName);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        _listed[bundleName] = Convert.ToHexStringLower(MD5.HashData(bytes));
        WriteList("version,1.0.3\n" + string.Concat(_listed.Select(p => $"{p.Key},{p.Value}\n")));
    }

    /// <summary>Puts a bundle file into the package area, where the synchronous loader finds it.</summary>
    public void ShipBundle(string bundleName, byte[] bytes)
    {
        var file = Path.Combine(PackageRoot, bundleName);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>Writes the on-demand list exactly as given.</summary>
    public void WriteList(string text) => File.WriteAllText(Path.Combine(AsyncTree, "Version_async.txt"), text);

    /// <summary>Publishes a file below the on-demand tree and returns its digest.</summary>
    public string Publish(string path, string content)
    {
        var file = Path.Combine(AsyncTree, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, content);
        return Md5(content);
    }

    public int Requests(string path) => Server.Server.RequestCount("/res/1.0.3_async/" + path);

    public string LocalFile(string path) => AssetbundleLoader_Async.Download_Path_Async + "/" + path;

    public IReadOnlyList<string> Lines => Runtime.Capture.Messages;

    public IReadOnlyList<string> Errors => Runtime.Capture.MessagesAt(Engine.Log.LogLevel.Error);

    /// <summary>Calls the game layer as game code does, from the main thread, so what it awaits resumes in the frame loop.</summary>
    public T Start<T>(Func<T> call) => Runtime.OnMainThread(call);

    /// <summary>
    /// Runs frames of <see cref="Step"/> seconds until <paramref name="task"/> has ended; <paramref name="watch"/>
    /// looks at the state at each check (once per frame or more often).
    /// </summary>
    public void Finish(Task task, Action? watch = null) => Until(() => task.IsCompleted, watch, "the task did not end");

    /// <summary>Runs frames until <paramref name="task"/> has ended and gives its result.</summary>
    public T Result<T>(Task<T> task)
    {
        Finish(task);
        return task.Result;
    }

    /// <summary>Runs frames of <see cref="Step"/> seconds until <paramref name="condition"/> holds.</summary>
    public void Until(Func<bool> condition, Action? watch = null, string because = "the condition did not come true") =>
        Assert.True(Runtime.TickUntil(() => { watch?.Invoke(); return condition(); }, Step), because);

    public async ValueTask DisposeAsync()
    {
        GameLayer.Reset(Runtime);
        Runtime.Dispose();
        await Server.DisposeAsync();
    }
}
