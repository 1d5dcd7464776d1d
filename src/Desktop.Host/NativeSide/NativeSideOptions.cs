using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Formats.Settings;

namespace Desktop.NativeSide;

/// <summary>How the desktop native side behaves; the defaults suit a normal run, tests shorten the timings.</summary>
public sealed record NativeSideOptions
{
    // The game's own default host (the embedded server), so the dialog's links work without settings.
    public const string DefaultAgreementHost = "http://127.0.0.1:8080";

    /// <summary>The longest wait the native side plays (a video, a slow configuration); longer ones are cut to it.</summary>
    public const double LongestWaitSeconds = 300;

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
            ? ReadVersionCode(settings, code)
            : null,
    };

    /// <summary>The first problem with the native side's own settings, as one sentence naming the key, or none.</summary>
    public static string? Problem(PackageSettings settings)
    {
        try
        {
            _ = FromSettings(settings);
            _ = ReadDouble(settings, NativeSideKeys.NativeConfigDelaySeconds, 0);
        }
        catch (InvalidDataException ex)
        {
            return ex.Message;
        }

        if (settings.Find(NativeSideKeys.RewardVideoAvailable) is { } available && !(available is "1" or "0" || bool.TryParse(available, out _)))
        {
            return SettingsCheck.Named(settings, NativeSideKeys.RewardVideoAvailable, $"must be true or false, not \"{available}\"");
        }

        return settings.Find(NativeSideKeys.NativeConfig) is { } config && !IsJsonObject(config)
            ? SettingsCheck.Named(settings, NativeSideKeys.NativeConfig, "must be a JSON object of the native configuration flags")
            : null;
    }

    private static bool IsJsonObject(string text)
    {
        try
        {
            return JsonNode.Parse(text) is JsonObject;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary><paramref name="seconds"/>, or the longest wait when it is longer, with whether it was cut.</summary>
    public static (double Seconds, bool Cut) Clamped(double seconds) =>
        seconds > LongestWaitSeconds ? (LongestWaitSeconds, true) : (seconds, false);

    internal static double ReadDouble(PackageSettings settings, string key, double defaultValue)
    {
        var text = settings.Find(key);
        if (text is null)
        {
            return defaultValue;
        }

        // "Infinity" and "1e400" read as endless and are cut to the longest wait by the caller; "NaN" is no number.
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value >= 0
            ? value
            : throw new InvalidDataException(SettingsCheck.Named(settings, key, $"must be a number of seconds, not \"{text}\""));
    }

    private static int ReadVersionCode(PackageSettings settings, string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var code) && code >= 0
            ? code
            : throw new InvalidDataException(SettingsCheck.Named(settings, NativeSideKeys.VersionCode, $"must be a whole number, not \"{text}\""));
}
