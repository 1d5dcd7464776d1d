namespace GameHot.Services;

/// <summary>
/// Lets one alert per distinct message through per minute, so a fault repeating every frame posts once and not
/// sixty times a second. The memory is bounded: messages older than the window are forgotten.
/// </summary>
public sealed class AlertGate
{
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    private const int MaxRemembered = 64;
    private readonly Dictionary<string, DateTime> _lastSent = new(StringComparer.Ordinal);
    private readonly Func<DateTime> _now;

    public AlertGate(Func<DateTime> now) => _now = now;

    /// <summary>True when <paramref name="message"/> should be posted now (and it is then counted as posted).</summary>
    public bool ShouldSend(string message)
    {
        var now = _now();
        if (_lastSent.TryGetValue(message, out var last) && now - last < Window && now >= last)
        {
            return false;
        }

        if (_lastSent.Count >= MaxRemembered)
        {
            foreach (var old in _lastSent.Where(e => now - e.Value >= Window || now < e.Value).Select(e => e.Key).ToList())
            {
                _lastSent.Remove(old);
            }

            if (_lastSent.Count >= MaxRemembered)
            {
                _lastSent.Remove(_lastSent.MinBy(e => e.Value).Key);
            }
        }

        _lastSent[message] = now;
        return true;
    }
}
