using System.Globalization;
using Formats.Settings;

/// <summary>
/// The launcher's own waits, beyond the document's settings: how long the boot tries the game server before it
/// starts from what the device holds, and how long a version must run before it counts as good. Both are build
/// settings in seconds, which a desktop run may lay over by option; unset, the defaults hold.
/// </summary>
public static class LaunchSettings
{
    /// <summary>Seconds without a version check that got through before the boot starts offline (default 8).</summary>
    public const string OfflineStartSecondsKey = "offlineStartSeconds";

    /// <summary>Seconds of play after the entry before a version counts as good (default 10).</summary>
    public const string HealthyPlaySecondsKey = "healthyPlaySeconds";

    public const double DefaultOfflineStartSeconds = 8;

    public const double DefaultHealthyPlaySeconds = 10;

    public static double OfflineStartSeconds => Seconds(BuildSettings.Settings, OfflineStartSecondsKey, DefaultOfflineStartSeconds);

    public static double HealthyPlaySeconds => Seconds(BuildSettings.Settings, HealthyPlaySecondsKey, DefaultHealthyPlaySeconds);

    /// <summary>The first bad value of these settings, as one sentence naming the key, or none.</summary>
    public static string? Problem(PackageSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        try
        {
            _ = Seconds(settings, OfflineStartSecondsKey, DefaultOfflineStartSeconds);
            _ = Seconds(settings, HealthyPlaySecondsKey, DefaultHealthyPlaySeconds);
            return null;
        }
        catch (InvalidDataException ex)
        {
            return ex.Message;
        }
    }

    private static double Seconds(PackageSettings settings, string key, double defaultValue)
    {
        var text = settings.Find(key);
        if (text is null)
        {
            return defaultValue;
        }

        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value >= 0 && double.IsFinite(value)
            ? value
            : throw new InvalidDataException(SettingsCheck.Named(settings, key, $"must be a number of seconds, 0 or more, not \"{text}\""));
    }
}
