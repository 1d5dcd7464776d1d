using Formats.Releases;

namespace Server.Content;

/// <summary>
/// Which version a device is answered: its channel's (an unknown channel, or one with nothing served, is
/// production's), the rollout's when the device falls in its share, and never one whose code needs a newer
/// package than the device's: then the newest older version of the channel's history that it can run.
/// </summary>
public static class ReleaseChoice
{
    /// <summary>
    /// The version for the device, or null with <paramref name="problem"/> saying why none can be answered.
    /// <paramref name="current"/> is what "current" names (production's served version); <paramref name="present"/>
    /// tells whether a version's folder is in place.
    /// </summary>
    public static string? For(ReleaseBook? book, string? current, Func<string, bool> present, string? channelName, string deviceId, string? appVersion, out string? problem)
    {
        problem = null;
        if (book is null)
        {
            problem = current is null ? "no version published" : null;
            return current;
        }

        var channel = channelName is not null && channelName != ReleaseBook.DefaultChannel && book.Channels.TryGetValue(channelName, out var named) &&
                      (named.Served is not null || named.Rollout is not null)
            ? named
            : null;
        var production = channel is null;
        channel ??= book.Channels.GetValueOrDefault(ReleaseBook.DefaultChannel);
        var served = production ? current : channel!.Served is { } s && present(s) ? s : current;
        var chosen = channel?.Rollout is { } rollout && present(rollout.Version) && rollout.Reaches(deviceId) ? rollout.Version : served;
        if (chosen is null)
        {
            problem = "no version published";
            return null;
        }

        if (Runs(book, chosen, appVersion))
        {
            return chosen;
        }

        var fallback = (channel?.History ?? new List<string>()).Append(served).Append(production ? null : current)
            .OfType<string>()
            .Where(v => Order(v, chosen) < 0 && present(v) && Runs(book, v, appVersion))
            .OrderByDescending(v => Version.TryParse(v, out var parsed) ? parsed : new Version())
            .FirstOrDefault();
        if (fallback is null)
        {
            problem = $"no published version runs on app version {appVersion ?? "(none)"}";
        }

        return fallback;
    }

    /// <summary>True when <paramref name="version"/> asks for no package version above <paramref name="appVersion"/>; an unreadable app version meets no minimum.</summary>
    public static bool Runs(ReleaseBook book, string version, string? appVersion)
    {
        if (book.Version(version)?.MinAppVersion is not { } minimum)
        {
            return true;
        }

        return Version.TryParse(appVersion, out var app) && Version.TryParse(minimum, out var min) && app >= min;
    }

    private static int Order(string a, string b) =>
        Version.TryParse(a, out var left) && Version.TryParse(b, out var right) ? left.CompareTo(right) : string.CompareOrdinal(a, b);
}
