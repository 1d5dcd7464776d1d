using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Server.Usage;

/// <summary>
/// What the counting keeps of a request: bounded texts, devices as a 64-bit hash (never the id itself), hours as
/// the Unix second of their start. Both stores use these, so they count alike.
/// </summary>
public static class UsageValues
{
    public const int MaxChannel = 64;
    public const int MaxVersion = 32;
    public const int MaxDevice = 128;
    public const int MaxCause = 64;
    public const int MaxFile = 256;

    /// <summary>How long hourly counts are kept; a version nobody has checked for as long leaves the funnel too.</summary>
    public static readonly TimeSpan Retention = TimeSpan.FromDays(30);

    /// <summary>The names of the steps as the clients send them and the stores key them.</summary>
    public static string StepName(BootStep step) => step switch
    {
        BootStep.UpdateFinished => "update_finished",
        BootStep.EntryReached => "entry_reached",
        BootStep.UpdateFailed => "update_failed",
        _ => throw new ArgumentOutOfRangeException(nameof(step)),
    };

    public static BootStep? ParseStep(string? text) => text switch
    {
        "update_finished" => BootStep.UpdateFinished,
        "entry_reached" => BootStep.EntryReached,
        "update_failed" => BootStep.UpdateFailed,
        _ => null,
    };

    public static long HourOf(DateTimeOffset at)
    {
        var seconds = at.ToUnixTimeSeconds();
        return seconds - (((seconds % 3600) + 3600) % 3600);
    }

    /// <summary>The first 8 bytes of the id's SHA-256: a million devices an hour collide with odds of about 1 in 36 million.</summary>
    public static long DeviceHash(string deviceId)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(deviceId), digest);
        return BinaryPrimitives.ReadInt64LittleEndian(digest);
    }

    /// <summary>A channel, version or device id fit to count: not empty, not too long, no control characters.</summary>
    public static bool IsCountable(string? text, int maxLength) =>
        !string.IsNullOrEmpty(text) && text.Length <= maxLength && !text.Any(char.IsControl);

    /// <summary>A cause: letters, digits and " _.:-", at most <see cref="MaxCause"/>.</summary>
    public static bool IsCause(string? text) =>
        !string.IsNullOrEmpty(text) && text.Length <= MaxCause && text.All(c => char.IsAsciiLetterOrDigit(c) || c is ' ' or '_' or '.' or ':' or '-');

    /// <summary>A file as the resource list names it: a relative path of letters, digits and "/_.-", at most <see cref="MaxFile"/>.</summary>
    public static bool IsFile(string? text) =>
        !string.IsNullOrEmpty(text) && text.Length <= MaxFile && !text.StartsWith('/') &&
        text.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '_' or '.' or '-') &&
        !text.Split('/').Any(segment => segment is "" or "." or "..");

    /// <summary>A version text: two to four dot-separated numbers.</summary>
    public static bool IsVersion(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxVersion)
        {
            return false;
        }

        var parts = text.Split('.');
        return parts.Length is >= 2 and <= 4 && parts.All(p => p.Length is > 0 and <= 9 && p.All(char.IsAsciiDigit));
    }

    /// <summary>Newest version first: numbers compared part by part, anything else after them by text.</summary>
    public static int NewestFirst(string a, string b)
    {
        var pa = a.Split('.');
        var pb = b.Split('.');
        for (var i = 0; i < Math.Max(pa.Length, pb.Length); i++)
        {
            var na = i < pa.Length && long.TryParse(pa[i], out var x) ? x : -1;
            var nb = i < pb.Length && long.TryParse(pb[i], out var y) ? y : -1;
            if (na != nb)
            {
                return nb.CompareTo(na);
            }
        }

        return string.CompareOrdinal(a, b);
    }

    /// <summary>Most reported first, then the latest, then by cause and file, so both stores list ties alike.</summary>
    public static IReadOnlyList<FailureRow> Ranked(IEnumerable<FailureRow> rows, int count) =>
        rows.OrderByDescending(r => r.Count)
            .ThenByDescending(r => r.Last)
            .ThenBy(r => r.Cause, StringComparer.Ordinal)
            .ThenBy(r => r.File ?? string.Empty, StringComparer.Ordinal)
            .Take(Math.Max(0, count))
            .ToList();
}
