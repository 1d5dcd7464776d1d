namespace Desktop.NativeSide;

/// <summary>
/// One simulated rewarded video as the player sees it: it plays for a few seconds, then shows its end screen
/// until the player closes it (or it closes by itself). A video that is not forced may be closed early, which
/// forfeits the reward.
/// </summary>
public sealed class RewardedVideo
{
    private readonly Func<double> _now;
    private readonly Func<bool> _close;

    internal RewardedVideo(string adId, bool isForce, double durationSeconds, Func<double> now, Func<bool> close)
    {
        AdId = adId;
        IsForce = isForce;
        DurationSeconds = durationSeconds;
        _now = now;
        _close = close;
        StartedAt = now();
    }

    public string AdId { get; }

    public bool IsForce { get; }

    public double DurationSeconds { get; }

    public RewardedVideoState State { get; internal set; } = RewardedVideoState.Playing;

    /// <summary>Seconds until the reward, for the countdown on screen.</summary>
    public double SecondsLeft => State == RewardedVideoState.Playing ? Math.Max(0, StartedAt + DurationSeconds - _now()) : 0;

    public bool CanClose => State == RewardedVideoState.Finished || (State == RewardedVideoState.Playing && !IsForce);

    internal double StartedAt { get; }

    /// <summary>The player closes the video; false when it cannot be closed now.</summary>
    public bool Close() => _close();
}
