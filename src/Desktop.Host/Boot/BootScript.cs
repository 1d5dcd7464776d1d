using System.Globalization;
using Desktop.NativeSide;
using Formats.Settings;

namespace Desktop.Boot;

/// <summary>
/// How a scripted boot plays the native side: the player's consent answer, the native configuration and
/// whether it comes at once or later, and whether the launcher's own log lines are written.
/// </summary>
public sealed record BootScript
{
    public ConsentAnswer Consent { get; init; } = ConsentAnswer.Agree;

    /// <summary>Whether the answer was asked for; only then does a window answer its own dialog.</summary>
    public bool ConsentScripted { get; init; }

    /// <summary>The native configuration flags as a JSON object; none keeps the package's setting.</summary>
    public string? NativeConfig { get; init; }

    /// <summary>Seconds until the configuration arrives through its callback; none keeps the package's setting (0: at once).</summary>
    public double? NativeConfigDelaySeconds { get; init; }

    /// <summary>Seconds without a version check that got through before the boot starts offline; none keeps the package's setting.</summary>
    public double? OfflineStartSeconds { get; init; }

    /// <summary>Seconds of play after which a version counts as good; none keeps the package's setting.</summary>
    public double? HealthyPlaySeconds { get; init; }

    /// <summary>Turns on the launcher's log switch, which is off in a normal run.</summary>
    public bool GameLog { get; init; }

    /// <summary>A published content tree to serve from a game server inside this process; none for an outside server.</summary>
    public string? EmbeddedContent { get; init; }

    /// <summary>
    /// Faults the embedded server injects (slow downloads to watch the progress bar, failures to try the retry),
    /// as the server's fault rules; the server reads them.
    /// </summary>
    public IReadOnlyList<string> ServerFaults { get; init; } = Array.Empty<string>();

    /// <summary>
    /// The package's settings with this run's values laid over them: a game server given on the command line
    /// (release address as given, test address with "/qeto" below it) and the native side's scripted keys.
    /// </summary>
    public PackageSettings Apply(PackageSettings package, Uri? server)
    {
        var overrides = new Dictionary<string, string>(StringComparer.Ordinal);
        if (server is not null)
        {
            var address = server.GetLeftPart(UriPartial.Path).TrimEnd('/');
            overrides[SettingKeys.ServerReleaseUrl] = address;
            overrides[SettingKeys.ServerTestUrl] = address + "/qeto";
        }

        if (NativeConfig is not null)
        {
            overrides[NativeSideKeys.NativeConfig] = NativeConfig;
        }

        if (NativeConfigDelaySeconds is { } delay)
        {
            overrides[NativeSideKeys.NativeConfigDelaySeconds] = delay.ToString("R", CultureInfo.InvariantCulture);
        }

        if (OfflineStartSeconds is { } offline)
        {
            overrides[LaunchSettings.OfflineStartSecondsKey] = offline.ToString("R", CultureInfo.InvariantCulture);
        }

        if (HealthyPlaySeconds is { } healthy)
        {
            overrides[LaunchSettings.HealthyPlaySecondsKey] = healthy.ToString("R", CultureInfo.InvariantCulture);
        }

        return overrides.Count == 0 ? package : package.With(overrides);
    }
}
