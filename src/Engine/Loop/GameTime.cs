namespace Engine.Loop;

/// <summary>
/// Game time: frame deltas scaled by <see cref="TimeScale"/>. Advanced once per tick by the runtime;
/// a stalled frame is clamped to <see cref="MaximumDeltaTime"/> so a breakpoint never replays a backlog.
/// </summary>
public sealed class GameTime
{
    public float TimeScale { get; set; } = 1f;

    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the first frame.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    /// <summary>Number of ticks so far; 0 before the first tick.</summary>
    public long FrameCount { get; private set; }

    internal void Advance(float realDelta)
    {
        var clamped = Math.Clamp(realDelta, 0f, MaximumDeltaTime);
        UnscaledDeltaTime = clamped;
        DeltaTime = clamped * TimeScale;
        Time += DeltaTime;
        UnscaledTime += clamped;
        FrameCount++;
    }
}
