namespace Server.Usage;

/// <summary>The answers' shapes and orders, the same whichever store counted.</summary>
internal static class UsageRows
{
    /// <summary>Oldest hour first, the newest version first within an hour; hours without devices left out.</summary>
    public static IReadOnlyList<HourlyDevices> Hourly(IEnumerable<HourlyDevices> rows) =>
        rows.Where(r => r.Devices > 0)
            .OrderBy(r => r.Hour)
            .ThenBy(r => r.Version, Comparer<string>.Create(UsageValues.NewestFirst))
            .ToList();

    /// <summary>One row per version, newest first, from distinct devices per version and step (null: the check).</summary>
    public static IReadOnlyList<FunnelRow> Funnel(IEnumerable<(string Version, BootStep? Step, long Devices)> counts)
    {
        var rows = new Dictionary<string, (long Checks, long Finished, long Entries)>(StringComparer.Ordinal);
        foreach (var (version, step, devices) in counts)
        {
            rows.TryGetValue(version, out var row);
            rows[version] = step switch
            {
                null => row with { Checks = devices },
                BootStep.UpdateFinished => row with { Finished = devices },
                BootStep.EntryReached => row with { Entries = devices },
                _ => row,
            };
        }

        return rows.Where(r => r.Value != default)
            .OrderBy(r => r.Key, Comparer<string>.Create(UsageValues.NewestFirst))
            .Select(r => new FunnelRow(r.Key, r.Value.Checks, r.Value.Finished, r.Value.Entries))
            .ToList();
    }
}
