namespace Server.Faults;

/// <summary>
/// One injected fault: for requests to <see cref="Path"/> (exact, or a prefix when it ends with "*"), the next
/// <see cref="Times"/> answers go wrong in the way of <see cref="Kind"/>.
/// </summary>
public sealed record FaultRule(string Path, FaultKind Kind, int Times = 1)
{
    /// <summary>For <see cref="FaultKind.Status"/>.</summary>
    public int StatusCode { get; init; } = 503;

    /// <summary>For <see cref="FaultKind.CutBody"/>: bytes sent before the cut; negative for half the body.</summary>
    public long KeepBytes { get; init; } = -1;

    /// <summary>For <see cref="FaultKind.Delay"/>.</summary>
    public TimeSpan Delay { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>For <see cref="FaultKind.Slow"/>: bytes per second.</summary>
    public long BytesPerSecond { get; init; } = 100_000;

    /// <summary>For <see cref="FaultKind.Hold"/>: what releases the held requests.</summary>
    public FaultHold? Hold { get; init; }

    /// <summary>Parses "status:PATH:CODE[:TIMES]", "cut:PATH[:KEEPBYTES[:TIMES]]", "delay:PATH:MILLISECONDS[:TIMES]" or "slow:PATH:BYTESPERSECOND[:TIMES]".</summary>
    public static FaultRule Parse(string text)
    {
        var parts = text.Split(':');
        if (parts.Length < 2 || parts[1].Length == 0 || parts[1][0] != '/')
        {
            throw new FormatException($"Fault \"{text}\" must read KIND:/PATH[:ARG[:TIMES]].");
        }

        int Times(int index) => parts.Length > index ? int.Parse(parts[index], System.Globalization.CultureInfo.InvariantCulture) : 1;
        long Arg(long fallback) => parts.Length > 2 ? long.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture) : fallback;
        return parts[0] switch
        {
            "status" => new FaultRule(parts[1], FaultKind.Status, Times(3)) { StatusCode = (int)Arg(503) },
            "cut" => new FaultRule(parts[1], FaultKind.CutBody, Times(3)) { KeepBytes = Arg(-1) },
            "delay" => new FaultRule(parts[1], FaultKind.Delay, Times(3)) { Delay = TimeSpan.FromMilliseconds(Arg(5000)) },
            "slow" => new FaultRule(parts[1], FaultKind.Slow, Times(3)) { BytesPerSecond = Math.Max(1, Arg(100_000)) },
            _ => throw new FormatException($"Fault \"{text}\": the kind must be status, cut, delay or slow."),
        };
    }

    internal bool Matches(string path) =>
        Path.EndsWith('*') ? path.StartsWith(Path[..^1], StringComparison.Ordinal) : string.Equals(Path, path, StringComparison.Ordinal);
}
