using System.Text.Json.Nodes;

namespace Desktop.Tests.EndToEnd;

/// <summary>The player on a data directory whose disk is full: it runs on, says once that its log is lost, and spoils no file.</summary>
public sealed class FullDiskTests
{
    [FullDiskFact]
    public async Task A_full_disk_neither_crashes_the_player_nor_damages_its_stored_files()
    {
        using var temp = new TempDirectory();
        using var disk = new FullTmpfs();
        var package = Directory.CreateDirectory(Path.Combine(temp.Path, "package")).FullName;
        File.WriteAllText(Path.Combine(package, "Launch.scene"), """{ "objects": [] }""");

        // What an earlier run stored, written while there was room.
        disk.Free();
        var store = Path.Combine(disk.Path, "native_side.json");
        const string Stored = """{"consent.agreed":"true","launches.2000-01-01":"3"}""";
        File.WriteAllText(store, Stored);
        disk.Fill();

        var start = ChildProcess.Dotnet(BuiltTools.Player, ["--headless", "--frames", "5", "--package", package, "--data-dir", disk.Path]);
        var (exit, output) = await ChildProcess.RunAsync(start, "The player", TimeSpan.FromMinutes(1));

        Assert.True(exit == 0, $"exit code {exit}:\n{output}");
        Assert.DoesNotContain("   at ", output);
        Assert.Single(output.Split('\n'), l => l.Contains("engine.log cannot be written", StringComparison.Ordinal));
        Assert.Equal(Stored, File.ReadAllText(store));
        Assert.NotNull(JsonNode.Parse(File.ReadAllText(store)));
        Assert.DoesNotContain(Directory.GetFiles(disk.Path), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }
}
