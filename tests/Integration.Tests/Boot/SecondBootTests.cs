using System.Text.RegularExpressions;
using Desktop.Boot;

namespace Integration.Tests.Boot;

/// <summary>
/// Two runtimes in a row in one process behave like two processes: a boot, the game layer reset, another boot
/// with other settings, the reset, and the first boot again, which must see nothing of the boot before it.
/// </summary>
[Collection(GameLayerCollection.Name)]
public sealed partial class SecondBootTests : IClassFixture<PublishedPackage>
{
    private readonly PublishedPackage _package;

    public SecondBootTests(PublishedPackage package) => _package = package;

    [Fact]
    public void A_boot_after_another_in_the_same_process_runs_as_the_first_one_did()
    {
        const string Plain = """{"forbid_red_envelope":true}""";
        const string Other = """{"forbid_red_envelope":false,"forbid_pai":false,"auth_type":true}""";

        var first = Boot(Plain);
        var other = Boot(Other);
        var again = Boot(Plain);

        Assert.NotEqual(first.Flags, other.Flags);
        Assert.Equal(first.Flags, again.Flags);
        Assert.Equal(first.Analytics, again.Analytics);
        Assert.Equal(first.Objects, again.Objects);
        Assert.Equal(first.Log, again.Log);
    }

    private Outcome Boot(string nativeConfig)
    {
        using var boot = new BootRun(_package.PackageArea, new BootScript { NativeConfig = nativeConfig });
        Assert.True(boot.Session.Start());
        boot.RunUntil(() => !boot.BarShown && boot.ProgressText == "60%");
        Assert.Same(Launcher.instance, boot.Runtime.Scene.Find("Launcher")!.GetComponent<Launcher>());
        return new Outcome(
            (GameDefine.forbid_red_envelope, GameDefine.forbid_pai, GameDefine.auth_type, GameDefine.resVersion),
            boot.Analytics,
            boot.Runtime.Scene.Roots.Select(o => o.Name).ToArray(),
            boot.Runtime.Capture.Messages.Select(m => Timestamp().Replace(m.Replace(boot.DataDirectory, "DATA", StringComparison.Ordinal), "T")).ToArray());
    }

    // Wall-clock times in milliseconds differ between any two runs, processes or not.
    [GeneratedRegex(@"\d{12,}")]
    private static partial Regex Timestamp();

    private sealed record Outcome(
        (bool RedEnvelope, bool Pai, bool Auth, string ResVersion) Flags,
        IReadOnlyList<string> Analytics,
        IReadOnlyList<string> Objects,
        IReadOnlyList<string> Log);
}
