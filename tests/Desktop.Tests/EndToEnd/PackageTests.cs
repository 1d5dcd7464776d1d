using System.Diagnostics;
using StbImageSharp;

namespace Desktop.Tests.EndToEnd;

/// <summary>
/// The shippable client: ./package.sh's tarball unpacked elsewhere boots into the game against a standalone game
/// server with nothing but its own folder, carries its icon, install script, licences and README, and without its package area
/// says so in one line.
/// </summary>
public sealed class PackageTests : IClassFixture<PackagedClient>
{
    private readonly PackagedClient _client;

    public PackageTests(PackagedClient client) => _client = client;

    [Fact]
    public async Task The_unpacked_client_boots_into_the_game_against_a_standalone_server()
    {
        using var server = await StandaloneServer.StartAsync(_client.ContentTree, Path.Combine(_client.Folder, "package"), _client.TempPath("server-data"));

        var (code, output) = await RunPlayer("--headless", "--consent", "yes", "--frames", "600", "--server", server.BaseUrl,
            "--data-dir", _client.TempPath("player-data"));

        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.Contains("GameEntry started: Resource version 1.0.1", output);

        // The package area ships the whole served version: nothing to download.
        Assert.DoesNotContain("DownLoadFiles Begin", output);
        Assert.DoesNotContain("error:", output);
    }

    [Fact]
    public void The_folder_carries_an_icon_an_install_script_its_licences_and_a_readme()
    {
        var icon = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(_client.Folder, "tolvane.png")), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((256, 256), (icon.Width, icon.Height));

        // The menu entry is written by install.sh, with the path the game is installed at.
        Assert.Contains("Exec=$exec_path", File.ReadAllText(Path.Combine(_client.Folder, "install.sh")));
        Assert.True(File.Exists(Path.Combine(_client.Folder, "licenses", "THIRD-PARTY-NOTICES.txt")));

        var readme = File.ReadAllText(Path.Combine(_client.Folder, "README.txt"));
        Assert.Contains("./install.sh", readme);
        Assert.Contains("./tolvane", readme);
        Assert.True(File.Exists(Path.Combine(_client.Folder, "package", "Launch.scene")));
    }

    [PlayerWithoutServerFact]
    public void The_unpacked_client_carries_no_ASP_NET_Core()
    {
        Assert.Empty(Directory.GetFiles(_client.Folder, "Microsoft.AspNetCore*.dll").Select(Path.GetFileName));
    }

    [Fact]
    public async Task Without_its_package_area_the_player_says_where_it_looked_and_exits_with_1()
    {
        var package = Path.Combine(_client.Folder, "package");
        var away = Path.Combine(_client.Folder, "package.away");
        Directory.Move(package, away);
        try
        {
            var (code, output) = await RunPlayer("--headless", "--frames", "5", "--data-dir", _client.TempPath("no-package-data"));

            Assert.Equal(1, code);
            var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("no package area at " + package, line);
            Assert.Contains("--package", line);
        }
        finally
        {
            Directory.Move(away, package);
        }
    }

    /// <summary>Runs the unpacked executable as a player would: none of a developer's settings, no .NET of the machine.</summary>
    private Task<(int ExitCode, string Output)> RunPlayer(params string[] args)
    {
        var start = new ProcessStartInfo(_client.Executable)
        {
            WorkingDirectory = _client.Folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("LAUNCHER_", StringComparison.Ordinal) || k.StartsWith("DOTNET_", StringComparison.Ordinal)).ToArray())
        {
            start.Environment.Remove(name);
        }

        start.Environment["DOTNET_ROOT"] = _client.TempPath("no-dotnet-here");
        return ChildProcess.RunAsync(start, "The packaged player");
    }
}
