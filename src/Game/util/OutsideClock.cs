using Engine;
using Engine.Loop;

/// <summary>
/// The clock of waits on the outside world (the pauses between download attempts, the folding of repeated alerts):
/// real monotonic time in every host, since the servers live in real time whatever the frame rate. A host whose
/// engine clock follows its frames (the headless player steps them back to back) sets a stopwatch here; without one
/// the engine's real-time clock counts, which tests drive by hand.
/// </summary>
public sealed class OutsideClock
{
    public OutsideClock(IRealClock clock) => Clock = clock ?? throw new ArgumentNullException(nameof(clock));

    public IRealClock Clock { get; }

    /// <summary>Seconds on the outside-world clock of <paramref name="runtime"/>.</summary>
    public static double Now(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return (runtime.FindService<OutsideClock>()?.Clock ?? runtime.RealClock).RealtimeSinceStartup;
    }
}
