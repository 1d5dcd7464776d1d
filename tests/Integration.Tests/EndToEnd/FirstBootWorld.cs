using System.Security.Cryptography;
using Formats.Settings;
using Integration.Tests.HotLoad;
using Integration.Tests.Publisher;
using Server;

namespace Integration.Tests.EndToEnd;

/// <summary>
/// The sample game published as 1.0.3 to a content tree served on loopback, with a package area that ships no
/// bundles and claims 1.0.2, so a boot on an empty data directory downloads the whole game. One per test class.
/// </summary>
public sealed class FirstBootWorld : IAsyncLifetime
{
    public const string Version = "1.0.3";

    private readonly SharedSecrets _secrets = new();

    public string Root { get; } = Directory.CreateTempSubdirectory("first-boot-").FullName;

    public string PackageArea => Path.Combine(Root, "out", "package");

    public string Content => Path.Combine(Root, "content");

    /// <summary>The server's resource list of the published version, as built.</summary>
    public string ServerList => Path.Combine(Root, "out", "server", "Version.txt");

    public GameServer Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        GameLayer.Reset(SpareRuntime.CurrentOrSpare);
        var key = SigningKeyFile.Write(Root);
        var run = PublisherRun.Start(
        [
            "build", "--content", PublisherRun.SampleContent(), "--out", Path.Combine(Root, "out"), "--version", Version,
            "--package-version", "1.0.2", "--ship", "none", "--hot", GameHotBuild.ModulePath, "--signing-key", key,
            "--reference", typeof(Launcher).Assembly.Location, "--reference", typeof(SdkMono).Assembly.Location,
        ]);
        Assert.True(run.ExitCode == 0, run.Error);
        Directory.CreateDirectory(Content);
        var published = PublisherRun.Start("publish", "--from", Path.Combine(Root, "out", "server"), "--to", Content);
        Assert.True(published.ExitCode == 0, published.Error);

        // The boots of this world follow the download chain file by file (kills, faults per file): without the
        // version's first-install pack, which would bring every file in one request.
        Directory.Delete(Path.Combine(Content, Version, Formats.Delta.DeltaFolder.Name), recursive: true);

        Server = await _secrets.StartServerAsync(Content, Path.Combine(Root, "server-data"));
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        GameLayer.Reset(SpareRuntime.CurrentOrSpare);
        Directory.Delete(Root, recursive: true);
    }

    /// <summary>The package's settings pointed at the loopback server, with the secrets it shares.</summary>
    public PackageSettings Settings() => _secrets.PackageSettingsFor(PackageArea, Server);

    /// <summary>The file lines of the server's list: path to digest.</summary>
    public IReadOnlyDictionary<string, string> ServerFiles() => ReadList(ServerList);

    /// <summary>The served files whose package copy is not the served one: the ones a boot downloads.</summary>
    public IReadOnlyDictionary<string, string> DownloadedFiles()
    {
        var package = ReadList(Path.Combine(PackageArea, "VersionFile", "Version.txt"));
        return ServerFiles().Where(f => package.GetValueOrDefault(f.Key) != f.Value).ToDictionary(f => f.Key, f => f.Value, StringComparer.Ordinal);
    }

    private static Dictionary<string, string> ReadList(string file) =>
        File.ReadAllLines(file).Where(l => l.Length > 0 && !l.StartsWith("version,", StringComparison.Ordinal))
            .Select(l => l.Split(','))
            .ToDictionary(p => p[0], p => p[1], StringComparer.Ordinal);

    /// <summary>
    /// Why the downloaded version file below <paramref name="dataDirectory"/> is not true to the disk, or none: it
    /// must be at the served version and list every downloaded file with the digest of the copy on the disk.
    /// </summary>
    public string? RecordProblem(string dataDirectory)
    {
        var bundle = Path.Combine(dataDirectory, "bundle");
        var file = Path.Combine(bundle, "version.txt");
        if (!File.Exists(file))
        {
            return "there is no version file";
        }

        var lines = File.ReadAllLines(file);
        if (lines.Length == 0 || lines[0] != "version," + Version)
        {
            return "the version line is " + (lines.Length == 0 ? "missing" : lines[0]);
        }

        var listed = lines.Skip(1).Where(l => l.Length > 0).Select(l => l.Split(',')).ToDictionary(p => p[0], p => p[1], StringComparer.Ordinal);
        foreach (var (path, md5) in DownloadedFiles())
        {
            if (!listed.TryGetValue(path, out var recorded) || recorded != md5)
            {
                return $"{path} is listed as {recorded ?? "(nothing)"}, served as {md5}";
            }

            var copy = Path.Combine(bundle, path);
            if (!File.Exists(copy) || Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(copy))) != md5)
            {
                return $"the copy of {path} on the disk does not have the digest {md5}";
            }
        }

        var leftovers = Directory.GetFiles(bundle, "*.tmp", SearchOption.AllDirectories);
        return leftovers.Length > 0 ? "temporary files are left: " + string.Join(", ", leftovers) : null;
    }

    /// <summary>Boots the package in this process on <paramref name="dataDirectory"/> until the entry object is there.</summary>
    public HealedBoot Boot(string dataDirectory)
    {
        var game = new HealedBoot(PackageArea, dataDirectory, Settings());
        GameLayer.Reset(game.Runtime);
        Debug.EnableLog = false;
        Assert.True(game.Session.Start());
        var done = game.Runtime.RunUntil(
            () => game.Runtime.Scene.MainCamera?.Parent?.Children.Any(c => c.Name == "GameEntry") == true,
            1f / 60f,
            maxFrames: int.MaxValue,
            timeout: TimeSpan.FromSeconds(60));
        Assert.True(done, "the boot did not reach the entry object:\n"
            + string.Join("\n", game.Runtime.Capture.Entries.Where(e => e.Level != Engine.Log.LogLevel.Information).Select(e => e.Message)));
        return game;
    }
}
