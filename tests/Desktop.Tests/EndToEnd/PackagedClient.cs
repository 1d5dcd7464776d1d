using System.Diagnostics;

namespace Desktop.Tests.EndToEnd;

/// <summary>
/// ./package.sh run once for a test class against a fresh development tree, its tarball unpacked into another
/// folder, as a player would get it.
/// </summary>
public sealed class PackagedClient : IAsyncLifetime
{
    private readonly DevelopmentRun _run = new();

    public string Folder { get; private set; } = string.Empty;

    public string Executable => Path.Combine(Folder, "tolvane");

    /// <summary>The development tree's content tree the package's version was published to.</summary>
    public string ContentTree => Path.Combine(_run.DevelopmentTree, "content");

    public string PackageOutput { get; private set; } = string.Empty;

    public string TempPath(string name) => _run.TempPath(name);

    public async Task InitializeAsync()
    {
        var dist = _run.TempPath("dist");
        var (code, output) = await _run.PackageAsync("--out", dist);
        Assert.True(code == 0, output);
        PackageOutput = output;
        var tarball = Assert.Single(Directory.GetFiles(dist, "tolvane-*-linux-x64.tar.gz"));

        var unpacked = _run.TempPath("unpacked");
        Directory.CreateDirectory(unpacked);
        var tar = new ProcessStartInfo("tar") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-xzf", tarball, "-C", unpacked })
        {
            tar.ArgumentList.Add(a);
        }

        var (tarCode, tarOutput) = await ChildProcess.RunAsync(tar, "tar");
        Assert.True(tarCode == 0, tarOutput);
        Folder = Assert.Single(Directory.GetDirectories(unpacked));
    }

    public Task DisposeAsync()
    {
        _run.Dispose();
        return Task.CompletedTask;
    }
}
