/*
 * Runs one video at a time, held in _current. Show checks the request, offers the video to the
 * prompts and starts a timer that leads to Finish. Finish sends the reward callback and starts a
 * second timer, for the end screen, that leads to Close. The player's own close reaches that same
 * Close through the delegate given to the video, so both ways out share one path.
 */
using System.Text.Json.Nodes;
using Engine.Json;
using Engine.Log;

namespace Desktop.NativeSide;

/// <summary>
/// Plays simulated rewarded videos with the callbacks in the order an ad network sends them: opened, ad
/// info, then finished (the reward) and closed, or only closed when the player leaves early. When no video
/// can be shown the game gets "onVideoError" and nothing else.
/// </summary>
internal sealed class RewardedVideoPlayer
{
    private readonly IPlayerPrompts _prompts;
    private readonly NativeCallbacks _callbacks;
    private readonly NativeTimers _timers;
    private readonly NativeSideOptions _options;
    private readonly EngineLog _log;
    private RewardedVideo? _current;
    /// <summary>
    /// The one pending step of the current video: first the wait for Finish, then the wait for the
    /// automatic Close.
    /// </summary>
    private IDisposable? _timer;
    private int _count;

    public RewardedVideoPlayer(IPlayerPrompts prompts, NativeCallbacks callbacks, NativeTimers timers, NativeSideOptions options, EngineLog log)
    {
        _prompts = prompts;
        _callbacks = callbacks;
        _timers = timers;
        _options = options;
        _log = log;
    }

    public RewardedVideo? Current => _current;

    public void Show(string optionsJson)
    {
        bool isForce;
        try
        {
            isForce = JsonRecord.FromJson<SDK.ADData>(optionsJson).is_force;
        }
        catch (ArgumentException ex)
        {
            Fail("bad ad options: " + ex.Message);
            return;
        }

        if (_current is not null)
        {
            Fail("a video is already showing");
            return;
        }

        if (!_options.RewardVideoAvailable)
        {
            Fail("no ad available");
            return;
        }

        // The number is used up even when the prompts then decline the video, so ids can have gaps
        // but do not repeat within this player.
        var adId = "desktop-reward-" + (++_count).ToString(System.Globalization.CultureInfo.InvariantCulture);
        RewardedVideo? video = null;
        // The lambda needs the variable before it is assigned, hence the null start; the
        // constructor only stores the delegate, so it is not called too early.
        video = new RewardedVideo(adId, isForce, _options.RewardVideoSeconds, () => _timers.Now, () => Close(video!));
        if (!_prompts.ShowRewardedVideo(video))
        {
            Fail("no ad available");
            return;
        }

        _current = video;
        _callbacks.Send("onVideoOpensuccess", adId);
        _callbacks.Send("onGetAdInfo", new JsonObject
        {
            ["ad_id"] = adId,
            ["network"] = "desktop",
            ["placement"] = "reward_video",
            ["is_force"] = isForce,
            ["ecpm"] = 0,
        }.ToJsonString());
        _timer = _timers.After(video.DurationSeconds, () => Finish(video));
    }

    private void Finish(RewardedVideo video)
    {
        // A timer may fire for a video that was closed or replaced meanwhile; without this test it
        // would still grant a reward.
        if (!ReferenceEquals(_current, video) || video.State != RewardedVideoState.Playing)
        {
            return;
        }

        video.State = RewardedVideoState.Finished;
        _callbacks.Send("onVideoFinish", video.AdId);
        _timer = _timers.After(_options.EndCardSeconds, () => Close(video));
    }

    private bool Close(RewardedVideo video)
    {
        // A forced video refuses to close while Playing; a second close fails because _current has
        // moved on.
        if (!ReferenceEquals(_current, video) || !video.CanClose)
        {
            return false;
        }

        _timer?.Dispose();
        _timer = null;
        if (video.State == RewardedVideoState.Playing)
        {
            _log.Info($"Rewarded video {video.AdId} closed early, no reward.");
        }

        video.State = RewardedVideoState.Closed;
        // Cleared before the callback goes out, so a Show made in response is not refused as
        // already showing.
        _current = null;
        _callbacks.Send("onVideoClose", video.AdId);
        return true;
    }

    private void Fail(string reason)
    {
        _log.Warning("Rewarded video not shown: " + reason);
        _callbacks.Send("onVideoError", reason);
    }
}
