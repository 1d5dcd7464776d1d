namespace Server.Faults;

public enum FaultKind
{
    /// <summary>Answer with an HTTP error status instead of the real answer.</summary>
    Status,

    /// <summary>Announce the whole body, send part of it, then drop the connection.</summary>
    CutBody,

    /// <summary>Hold the answer back for a while (for client time-outs).</summary>
    Delay,

    /// <summary>Send the answer at a bounded rate (a slow link, so a download can be watched).</summary>
    Slow,

    /// <summary>Hold the request until the test releases it (or a bound passes), then answer it normally.</summary>
    Hold,
}
