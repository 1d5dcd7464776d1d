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

    /// <summary>
    /// What a frame-stepped routine yields to wait <paramref name="seconds"/> on the outside-world clock: on a clock
    /// of the host's, an operation that ends on real time (the host keeps its pace meanwhile); on the engine's own
    /// clock, a check once per frame, so a test's manual clock decides.
    /// </summary>
    public static IEnumerable<object?> Pause(EngineRuntime runtime, double seconds)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var due = Now(runtime) + seconds;
        if (runtime.FindService<OutsideClock>() is not null)
        {
            yield return new RealTimePause(runtime.MainQueue, seconds);
        }

        // What a timer's rounding left, if anything.
        while (Now(runtime) < due)
        {
            yield return Wait.Frame;
        }
    }

    /// <summary>Seconds on the outside-world clock of <paramref name="runtime"/>.</summary>
    public static double Now(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return (runtime.FindService<OutsideClock>()?.Clock ?? runtime.RealClock).RealtimeSinceStartup;
    }
}
