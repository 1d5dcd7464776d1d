namespace GameHot.Services;

/// <summary>
/// The "+5 moves for a video" offer of a lost attempt. The moves are granted on the native side's reward callback
/// (the video was watched to its end) and only once per video; a close or an error without it grants nothing.
/// </summary>
public sealed class RewardedVideoOffer
{
    public const int ExtraMoves = 5;

    private readonly Action<int> _grant;

    public RewardedVideoOffer(Action<int> grant) => _grant = grant;

    /// <summary>A video is being shown (between the request and its close or error).</summary>
    public bool IsShowing { get; private set; }

    /// <summary>The current (or last) video has paid out.</summary>
    public bool Rewarded { get; private set; }

    /// <summary>Starts an offer; false while one is already showing.</summary>
    public bool Begin()
    {
        if (IsShowing)
        {
            return false;
        }

        IsShowing = true;
        Rewarded = false;
        return true;
    }

    /// <summary>The reward callback: grants the moves, once.</summary>
    public void OnRewarded()
    {
        if (!IsShowing || Rewarded)
        {
            return;
        }

        Rewarded = true;
        _grant(ExtraMoves);
    }

    /// <summary>The video closed; true when it had paid out.</summary>
    public bool OnClosed()
    {
        IsShowing = false;
        return Rewarded;
    }

    /// <summary>The video could not be shown or broke off: nothing granted.</summary>
    public void OnFailed() => IsShowing = false;
}
