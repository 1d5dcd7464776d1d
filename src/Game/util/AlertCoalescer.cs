using System.Globalization;

/// <summary>
/// Folds repeated alerts about one file and one cause into one per minute, with the count. A file that keeps failing
/// would otherwise post an alert on every attempt, and a whole player base would flood the maintainers' chat. Times are
/// seconds of real time (<see cref="OutsideClock"/>), so a manual clock drives it in tests.
/// </summary>
public sealed class AlertCoalescer
{
    /// <summary>At most one alert per file and cause in this many seconds.</summary>
    public const double WindowSeconds = 60;

    private readonly Dictionary<(string File, string Cause), Entry> _entries = new();

    /// <summary>The text to post now for this failure, or none when it is folded into the next one.</summary>
    public string? Offer(string file, string cause, string message, double now)
    {
        var key = (file, cause);
        if (!_entries.TryGetValue(key, out var entry))
        {
            _entries[key] = new Entry { SentAt = now };
            return message;
        }

        if (now - entry.SentAt < WindowSeconds)
        {
            entry.Folded++;
            entry.LastMessage = message;
            return null;
        }

        var count = entry.Folded + 1;
        entry.SentAt = now;
        entry.Folded = 0;
        entry.LastMessage = null;
        return count > 1 ? WithCount(message, count, recovered: false) : message;
    }

    /// <summary>
    /// The file has succeeded: forgets its failures and returns one text per cause whose folded failures were never
    /// posted, so the count still reaches the chat.
    /// </summary>
    public IReadOnlyList<string> Resolve(string file)
    {
        var texts = new List<string>();
        foreach (var key in _entries.Keys.Where(k => k.File == file).ToList())
        {
            var entry = _entries[key];
            if (entry.Folded > 0 && entry.LastMessage is { } last)
            {
                texts.Add(WithCount(last, entry.Folded, recovered: true));
            }

            _entries.Remove(key);
        }

        return texts;
    }

    private static string WithCount(string message, int count, bool recovered) =>
        message + string.Format(
            CultureInfo.InvariantCulture,
            recovered ? "（一分钟内同类报错又有 {0} 次，已恢复）" : "（一分钟内同类报错共 {0} 次）",
            count);

    private sealed class Entry
    {
        public double SentAt { get; set; }

        public int Folded { get; set; }

        public string? LastMessage { get; set; }
    }
}
