namespace Server.Faults;

/// <summary>
/// The faults a test has asked for. Off unless rules are added; each rule is used up after its count. Rules may be
/// added and cleared while the server runs.
/// </summary>
public sealed class FaultInjector
{
    private readonly List<ActiveFault> _active = new();
    private int _injected;

    /// <summary>How many answers have been spoiled so far.</summary>
    public int Injected => Volatile.Read(ref _injected);

    public void Add(FaultRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        if (rule.Times <= 0)
        {
            return;
        }

        lock (_active)
        {
            _active.Add(new ActiveFault(rule, rule.Times));
        }
    }

    /// <summary>The next <paramref name="times"/> requests to <paramref name="path"/> get <paramref name="statusCode"/>.</summary>
    public void FailWithStatus(string path, int statusCode, int times = 1) =>
        Add(new FaultRule(path, FaultKind.Status, times) { StatusCode = statusCode });

    /// <summary>The next <paramref name="times"/> answers for <paramref name="path"/> stop after <paramref name="keepBytes"/> bytes (half when negative).</summary>
    public void CutBody(string path, int times = 1, long keepBytes = -1) =>
        Add(new FaultRule(path, FaultKind.CutBody, times) { KeepBytes = keepBytes });

    public void Delay(string path, TimeSpan delay, int times = 1) =>
        Add(new FaultRule(path, FaultKind.Delay, times) { Delay = delay });

    /// <summary>
    /// The next <paramref name="times"/> requests to <paramref name="path"/> wait at the server until the returned
    /// hold is released (or for <paramref name="bound"/> at most), then get their real answer.
    /// </summary>
    public FaultHold Hold(string path, int times = 1, TimeSpan? bound = null)
    {
        var hold = new FaultHold(bound);
        Add(new FaultRule(path, FaultKind.Hold, times) { Hold = hold });
        return hold;
    }

    public void Clear()
    {
        lock (_active)
        {
            _active.Clear();
        }
    }

    /// <summary>Uses up one count of the first rule for <paramref name="path"/>, or null when none applies.</summary>
    internal FaultRule? Take(string path)
    {
        lock (_active)
        {
            for (var i = 0; i < _active.Count; i++)
            {
                var fault = _active[i];
                if (!fault.Rule.Matches(path))
                {
                    continue;
                }

                if (--fault.Remaining <= 0)
                {
                    _active.RemoveAt(i);
                }

                Interlocked.Increment(ref _injected);
                return fault.Rule;
            }
        }

        return null;
    }

    private sealed class ActiveFault
    {
        public ActiveFault(FaultRule rule, int remaining)
        {
            Rule = rule;
            Remaining = remaining;
        }

        public FaultRule Rule { get; }

        public int Remaining { get; set; }
    }
}
