using System.Reflection;
using System.Text.RegularExpressions;
using Desktop.NativeSide;
using Desktop.Window;
using Formats.Settings;

namespace Desktop.Tests.EndToEnd;

/// <summary>
/// tools/package/release.py keeps its own list of the settings the player reads (a release's settings are filtered
/// through it): a key added to the player and not to the list would be left out of every release package.
/// </summary>
public sealed partial class ReleaseToolTests
{
    [Fact]
    public void The_packaging_ships_every_setting_the_player_reads()
    {
        var script = File.ReadAllText(Path.Combine(DevelopmentRun.RepositoryRoot, "tools", "package", "release.py"));
        var list = ClientKeys().Match(script);
        Assert.True(list.Success, "no CLIENT_KEYS list in release.py");
        var shipped = Quoted().Matches(list.Groups[1].Value).Select(m => m.Groups[1].Value).ToHashSet(StringComparer.Ordinal);

        var read = new[] { typeof(SettingKeys), typeof(NativeSideKeys), typeof(LaunchSettings) }
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static))
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!)
            .Append(FpsOverlay.SettingKey);
        var leftOut = read.Where(k => !shipped.Contains(k)).ToArray();

        Assert.True(leftOut.Length == 0, "read by the player but left out of a release package: " + string.Join(", ", leftOut));
    }

    [GeneratedRegex(@"CLIENT_KEYS = \[(.*?)\]", RegexOptions.Singleline)]
    private static partial Regex ClientKeys();

    [GeneratedRegex("\"([A-Za-z]+)\"")]
    private static partial Regex Quoted();
}
