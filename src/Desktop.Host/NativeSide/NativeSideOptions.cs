using System.Globalization;
using Formats.Settings;

namespace Desktop.NativeSide;

/// <summary>How the desktop native side behaves; the defaults suit a normal run, tests shorten the timings.</summary>
public sealed record NativeSideOptions
{
    // The game's own default host (the embedded server), so the dialog's links work without settings.
    public const string DefaultAgreementHost = "http://127.0.0.1:8080";

    public double RewardVideoSeconds { get; init; } = 5;

    /// <summary>How long a finished video's end screen stays before it closes by itself.</summary>
    public double EndCardSeconds { get; init; } = 2;

    public bool RewardVideoAvailable { get; init; } = true;

    public string ChannelName { get; init; } = "desktop";

    public string PackageName { get; init; } = "com.qeto.drumo";

    /// <summary>The agreement page host (scheme and host); the dialog's links are built on it.</summary>
    public string AgreementHost { get; init; } = DefaultAgreementHost;

    public int? VersionCode { get; init; }

    /// <summary>Files that hold this machine's identity, first readable one wins.</summary>
    public IReadOnlyList<string> MachineIdFiles { get; init; } = new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" };

    public static NativeSideOptions FromSettings(PackageSettings settings) => new()
    {
        RewardVideoSeconds = ReadDouble(settings, NativeSideKeys.RewardVideoSeconds, 5),
        RewardVideoAvailable = settings.GetBool(NativeSideKeys.RewardVideoAvailable, true),
        ChannelName = settings.Get(NativeSideKeys.ChannelName, "desktop"),
        AgreementHost = settings.Get(SettingKeys.AgreementHost, DefaultAgreementHost),
        VersionCode = settings.Find(NativeSideKeys.VersionCode) is { } code
            ? int.Parse(code, NumberStyles.Integer, CultureInfo.InvariantCulture)
            : null,
    };

    internal static double ReadDouble(PackageSettings settings, string key, double defaultValue)
    {
        var text = settings.Find(key);
        if (text is null)
        {
            return defaultValue;
        }

        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value >= 0
            ? value
            : throw new InvalidDataException($"The setting \"{key}\" must be a number of seconds, not \"{text}\".");
    }
}
