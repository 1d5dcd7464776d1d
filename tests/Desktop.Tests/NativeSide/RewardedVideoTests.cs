/*
 * Plays rewarded videos cut to 2 seconds, with a 1 second end card, and checks which callbacks
 * arrive and in what order. ShowAd returns a list that the callbacks go on filling as frames run,
 * so the frame counts decide what it holds at each check. A frame is 0.1 seconds: 20 frames cover
 * the video and 30 the end card too.
 */
using Desktop.NativeSide;

namespace Desktop.Tests.NativeSide;

public sealed class RewardedVideoTests
{
    private static readonly NativeSideOptions Short = new() { RewardVideoSeconds = 2, EndCardSeconds = 1 };

    [Fact]
    public void A_watched_video_reports_open_info_finish_and_close_in_order()
    {
        using var f = Started();
        var order = ShowAd(f, isForce: false);
        f.Frames(2);
        Assert.Equal(new[] { "open", "info" }, order);
        Assert.True(f.Prompts.Video!.SecondsLeft is > 1.5 and <= 2);

        // Brings the total to about 2.2 seconds: past the video but short of the 3 at which the
        // end card closes itself.
        f.Frames(20);
        Assert.Equal(new[] { "open", "info", "finish" }, order);
        Assert.Equal(RewardedVideoState.Finished, f.Prompts.Video.State);
        Assert.True(f.Prompts.Video.Close());
        f.Frames(1);
        Assert.Equal(new[] { "open", "info", "finish", "close" }, order);
        // Runs past the end card's own closing time to show that it does not report a second
        // close.
        f.Frames(20);
        Assert.Equal(4, order.Count);
        Assert.Null(f.Helper.CurrentVideo);
    }

    [Fact]
    public void The_end_screen_closes_by_itself()
    {
        using var f = Started();
        var order = ShowAd(f, isForce: false);
        f.Frames(40);
        Assert.Equal(new[] { "open", "info", "finish", "close" }, order);
    }

    [Fact]
    public void Closing_early_forfeits_the_reward_and_a_forced_video_cannot_be_closed_early()
    {
        using var f = Started();
        var order = ShowAd(f, isForce: false);
        f.Frames(5);
        Assert.True(f.Prompts.Video!.Close());
        // Long enough for the whole video and end card, so a late finish would show up in the
        // list.
        f.Frames(30);
        Assert.Equal(new[] { "open", "info", "close" }, order);

        order = ShowAd(f, isForce: true);
        f.Frames(5);
        Assert.False(f.Prompts.Video!.CanClose);
        Assert.False(f.Prompts.Video.Close());
        // About 2.5 seconds in all, so the reward has come but the end card is still up and no
        // close is expected.
        f.Frames(20);
        Assert.Equal(new[] { "open", "info", "finish" }, order);
    }

    [Fact]
    public void No_video_to_show_gives_only_an_error()
    {
        using var f = Started();
        // The prompts are asked and refuse, which gives an error with no open before it.
        f.Prompts.CanShowVideo = false;
        var order = ShowAd(f, isForce: false);
        f.Frames(30);
        Assert.Equal(new[] { "error" }, order);

        // A second video while one plays is refused; the slots already point at the second caller.
        f.Prompts.CanShowVideo = true;
        ShowAd(f, isForce: false);
        var second = ShowAd(f, isForce: false);
        // No frame ran between the two calls, so the first video's open and info were still queued
        // and land in the second list ahead of the error.
        f.Frames(1);
        Assert.Equal(new[] { "open", "info", "error" }, second);
    }

    [Fact]
    public void Ads_switched_off_in_the_settings_fail_without_showing_anything()
    {
        // Here the prompts are not even asked, unlike a refusal through CanShowVideo, where
        // "video" is still recorded.
        using var f = new NativeSideFixture(options: Short with { RewardVideoAvailable = false });
        f.Sdk.Init();
        var order = ShowAd(f, isForce: false);
        f.Frames(2);
        Assert.Equal(new[] { "error" }, order);
        Assert.DoesNotContain("video", f.Prompts.Shown);
    }

    private static NativeSideFixture Started()
    {
        var f = new NativeSideFixture(options: Short);
        f.Sdk.Init();
        return f;
    }

    private static List<string> ShowAd(NativeSideFixture f, bool isForce)
    {
        var order = new List<string>();
        // The bridge takes the callbacks as finish, error, close, open, info, which is not the
        // order in which they arrive.
        f.Sdk.showAd(isForce, _ => order.Add("finish"), _ => order.Add("error"), _ => order.Add("close"), _ => order.Add("open"), _ => order.Add("info"));
        return order;
    }
}
