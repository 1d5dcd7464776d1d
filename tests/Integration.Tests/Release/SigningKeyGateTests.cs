using System.Text.Json.Nodes;
using Integration.Tests.HotLoad;
using Integration.Tests.Publisher;

namespace Integration.Tests.Release;

/// <summary>
/// A publish whose code is signed with another key than the served packages trust is refused before anything is
/// written (every device would download code it refuses to run), unless --new-signing-key says new packages ship.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SigningKeyGateTests : IDisposable
{
    private const string ContentKey = "TolvaneDevKey001";

    private readonly string _temp = Directory.CreateTempSubdirectory("signing-gate-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    private string Tree => Path.Combine(_temp, "tree");

    /// <summary>A real build of a small content folder with one code file, signed with <paramref name="key"/>.</summary>
    private async Task<string> Build(string version, string key, string text)
    {
        var content = Path.Combine(_temp, "content-" + version + "-" + Guid.NewGuid().ToString("N")[..4]);
        Directory.CreateDirectory(Path.Combine(content, "AppRes"));
        File.WriteAllText(Path.Combine(content, "AppRes", "a.txt"), text);
        var code = EmittedModule.WriteComponentFile(_temp, "GateCode", "GateCode.Entry", "Level");
        var output = Path.Combine(_temp, "out-" + version + "-" + Guid.NewGuid().ToString("N")[..4]);
        var (exit, printed) = await PublisherProcess.Run("build", "--content", content, "--out", output, "--version", version, "--key", ContentKey,
            "--launch-scene", "", "--code", code, "--signing-key", key);
        Assert.True(exit == 0, printed);
        return Path.Combine(output, "server");
    }

    private static string PublicKey(string keyFile) =>
        Convert.ToBase64String(global::Publisher.Signing.SigningKeyStore.Load(keyFile).GeneratePublicKey().GetEncoded());

    [Fact]
    public async Task Code_signed_with_a_key_the_served_packages_do_not_trust_is_refused_unless_new_packages_ship_for_it()
    {
        var trusted = SigningKeyFile.Write(_temp, "trusted.pem");
        var other = SigningKeyFile.Write(_temp, "other.pem");
        var (code, output) = await PublisherProcess.Run("publish", "--from", await Build("1.0.2", trusted, "a2"), "--to", Tree);
        Assert.True(code == 0, output);

        // Same key, new content: goes.
        (code, output) = await PublisherProcess.Run("publish", "--from", await Build("1.0.3", trusted, "a3"), "--to", Tree);
        Assert.True(code == 0, output);

        var before = TreeSnapshot.Of(Tree);
        var foreign = await Build("1.0.4", other, "a4");
        (code, output) = await PublisherProcess.Run("publish", "--from", foreign, "--to", Tree);

        Assert.Equal(1, code);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"the code of 1.0.4 is signed with the key {PublicKey(other)[..12]}", line);
        Assert.Contains($"the packages served 1.0.3 (production) trust {PublicKey(trusted)[..12]}", line);
        Assert.Contains("--new-signing-key", line);
        Assert.Equal(before, TreeSnapshot.Of(Tree));

        (code, output) = await PublisherProcess.Run("publish", "--from", foreign, "--to", Tree, "--new-signing-key");

        Assert.True(code == 0, output);
        Assert.Equal("1.0.4", File.ReadAllText(Path.Combine(Tree, "current")).Trim());
        var book = JsonNode.Parse(File.ReadAllText(Path.Combine(Tree, "releases.json")))!;
        Assert.Equal(PublicKey(other), (string)book["versions"]!["1.0.4"]!["signingKey"]!);
        Assert.Equal(PublicKey(trusted), (string)book["versions"]!["1.0.2"]!["signingKey"]!);

        // The packages now trust the new key: going back to 1.0.2's code is the same question again.
        (code, output) = await PublisherProcess.Run("rollback", "--to", "1.0.2", "--content", Tree);
        Assert.Equal(1, code);
        Assert.Contains("the packages served 1.0.4 (production) trust", output);
    }
}
