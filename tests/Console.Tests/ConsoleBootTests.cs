using System.Net;
using System.Text;
using Desktop.Boot;
using Formats.Settings;
using Integration.Tests.EndToEnd;
using Publisher.Releases;
using Server;

namespace Console.Tests;

/// <summary>
/// Devices at two versions, as the console counts them: a real player process boots at each version (a first
/// boot downloads the game), and more devices check and report with signed requests the way the client sends
/// them. The chart's and the funnel's numbers are read off the pages in Chromium.
/// </summary>
public sealed class ConsoleBootTests : IClassFixture<FirstBootWorld>, IClassFixture<Browser>, IAsyncLifetime
{
    private const string Older = FirstBootWorld.Version;
    private const string Newer = "1.0.4";

    private readonly FirstBootWorld _world;
    private readonly Browser _browser;
    private readonly string _root = Directory.CreateTempSubdirectory("console-boots-").FullName;
    private readonly HttpClient _http = new();
    private GameServer _server = null!;
    private PackageSettings _settings = null!;

    public ConsoleBootTests(FirstBootWorld world, Browser browser)
    {
        _world = world;
        _browser = browser;
    }

    public async Task InitializeAsync()
    {
        // A server with the console over the world's tree and secrets; the player's package names it.
        var shared = _world.Settings();
        _server = await GameServer.StartAsync(new GameServerOptions
        {
            ContentRoot = _world.Content,
            DataDirectory = Path.Combine(_root, "server-data"),
            SigningWord = shared.Require(SettingKeys.SigningWord),
            NativeTokenSecret = shared.Require(SettingKeys.NativeTokenSecret),
            NativeCipherKey = shared.Require(SettingKeys.NativeCipherKey),
            WebhookToken = ServerCommandLine.TokenOf(shared.Find(SettingKeys.WebhookUrl)) ?? string.Empty,
            OperatorPasswordHash = ConsoleWorld.PasswordHash,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
        _settings = new BootScript().Apply(shared, _server.BaseAddress);
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_root, recursive: true);
    }

    [ChromiumFact]
    public async Task After_boots_at_two_versions_the_chart_and_the_funnel_show_their_counts()
    {
        var usage = _server.Usage;
        await BootUntil("player-a", async () => (await usage.FunnelAsync(null)).Any(r => r.Version == Older && r.EntriesReached == 1));
        for (var i = 0; i < 3; i++)
        {
            await ScriptedBoot($"old-{i}", Older, reachesEntry: i < 2);
        }

        // The same content again as a newer version: every device's next check names it.
        RollbackPublisher.Rollback(_world.Content, Older, Newer, new ReleaseOptions());
        await BootUntil("player-b", async () => (await usage.FunnelAsync(null)).Any(r => r.Version == Newer && r.EntriesReached == 1));
        for (var i = 0; i < 4; i++)
        {
            await ScriptedBoot($"new-{i}", Newer, reachesEntry: true);
        }

        await usage.FlushAsync();
        var page = await _browser.NewPageAsync();
        await page.GotoAsync(_server.BaseUrl + "/console/versions");
        await page.FillAsync("#password", ConsoleWorld.Password);
        await page.ClickAsync("button[type=submit]");
        await page.WaitForSelectorAsync("#versions-chart");
        Assert.Equal("4", await page.InnerTextAsync($"#in-use tr[data-version='{Older}'] .devices"));
        Assert.Equal("5", await page.InnerTextAsync($"#in-use tr[data-version='{Newer}'] .devices"));
        Assert.Equal(2, await page.Locator("#versions-chart polyline.series").CountAsync());
        await Browser.ShotAsync(page, "10-versions-in-use");

        await page.ClickAsync("nav >> text=Boot funnel");
        string[] Cells(string version) => [$"#funnel tr[data-version='{version}'] .checks", $"#funnel tr[data-version='{version}'] .updates", $"#funnel tr[data-version='{version}'] .entries"];
        Assert.Equal(["4", "4", "3"], await Task.WhenAll(Cells(Older).Select(c => page.InnerTextAsync(c))));
        Assert.Equal(["5", "5", "5"], await Task.WhenAll(Cells(Newer).Select(c => page.InnerTextAsync(c))));
        await Browser.ShotAsync(page, "11-funnel");

        await page.ClickAsync("nav >> text=Failures and alerts");
        Assert.Contains("timeout", await page.InnerTextAsync("#failures"));
        Assert.Contains("appres/scenes/title.bundle", await page.InnerTextAsync("#failures"));
        await Browser.ShotAsync(page, "12-failures");
    }

    /// <summary>A device's boot as the client reports it: the signed version check, then its reports.</summary>
    private async Task ScriptedBoot(string device, string expected, bool reachesEntry)
    {
        using (var check = await _http.GetAsync(_server.BaseUrl + "/u3dupdate?" + Query(device, "/u3dupdate")))
        {
            Assert.Equal(HttpStatusCode.OK, check.StatusCode);
            Assert.Contains("/res/" + expected + "/", await check.Content.ReadAsStringAsync());
        }

        await Report(device, $"step=update_failed&version={expected}&cause=timeout&file=appres/scenes/title.bundle");
        await Report(device, $"step=update_finished&version={expected}");
        if (reachesEntry)
        {
            await Report(device, $"step=entry_reached&version={expected}");
        }
    }

    private async Task Report(string device, string step)
    {
        using var response = await _http.GetAsync(_server.BaseUrl + "/report?" + Query(device, "/report") + "&" + step);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    private string Query(string device, string route)
    {
        var et = (DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 300).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var nonce = Guid.NewGuid().ToString();
        var word = _settings.Require(SettingKeys.SigningWord);
        var digest = Convert.ToBase64String(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes($"{route} 1.0.2 store1 {device} {et} {nonce} {word}")));
        var token = Formats.Security.RequestToken.Make(route, et, nonce, Convert.FromBase64String(_settings.Require(SettingKeys.NativeTokenSecret)));
        return $"version_name=1.0.2&channel_name=store1&device_id={device}&platform=android&user_id=&yid=&game_version=1.0.2&base_version=1.0.2"
            + $"&nonce_str={nonce}&et={et}&sign={digest.Replace('/', '_').Replace("=", string.Empty)}&ngister={token}";
    }

    /// <summary>Boots the real player on a data directory of its own until <paramref name="done"/> holds (a minute at most), then ends it.</summary>
    private async Task BootUntil(string name, Func<Task<bool>> done)
    {
        var package = Path.Combine(_root, "package-" + name);
        PlayerProcess.CopyTree(_world.PackageArea, package);
        _settings.Save(package);

        // The package lists an older manifest than the served one, so the boot downloads it like its other bundles.
        var list = Path.Combine(package, "VersionFile", "Version.txt");
        File.WriteAllLines(list, File.ReadAllLines(list).Select(l => l.StartsWith("Android,", StringComparison.Ordinal) ? "Android," + new string('0', 32) : l));
        var (ok, _, output) = await PlayerProcess.RunUntil(package, Path.Combine(_root, "data-" + name), async () =>
        {
            await _server.Usage.FlushAsync();
            return await done();
        });
        Assert.True(ok, $"{name}'s reports did not arrive within a minute:\n" + PlayerProcess.Tail(output));
    }
}
