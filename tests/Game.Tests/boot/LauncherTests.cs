/*
 * Follows the launcher from waking to the entry step by sending native callbacks into a
 * LaunchSceneFixture. Consent makes the launcher ask for the configuration; once one is there,
 * directly or through onGetConfig, the boot runs once and reports its steps as analytics events.
 * The tests check those events, the calls to the native helper and the flags in GameDefine. Each
 * test builds its own fixture, since launcher and flags are static.
 */
using Engine.Log;
using Engine.UI;

namespace Game.Tests.Boot;

public sealed class LauncherTests
{
    /// <summary>
    /// The flag ysdk_flag ends up in GameDefine.auth_type, the other two in the fields of the same
    /// name.
    /// </summary>
    private const string FullConfig = """{"forbid_red_envelope":true,"forbid_pai":true,"ysdk_flag":true}""";

    /// <summary>
    /// One page event followed by Begin and End for CheckVersion and then for LoadAllAsset.
    /// Comparing the whole list also catches a boot that runs twice.
    /// </summary>
    private static readonly string[] BootReports =
    {
        "reportData u_loading_page_show",
        "reportData GameProgress",
        "reportData GameProgress",
        "reportData GameProgress",
        "reportData GameProgress",
    };

    [Fact]
    public void Waking_records_the_launcher_sets_the_version_closes_the_splash_and_waits_for_consent()
    {
        // The version differs from the fixture's default and from the one in getClientInfo, both
        // 2.3.4, so it can only come from the runtime.
        using var boot = new LaunchSceneFixture(FullConfig, versionName: "3.1.4");

        Assert.Same(boot.Launcher, Launcher.instance);
        Assert.Equal("3.1.4", GameDefine.clientAppVersion);
        Assert.Equal(new[] { "FinishCustomSplash" }, boot.Helper.Names);

        // Without a consent callback nothing moves on, however long it runs.
        boot.Frames(600);
        Assert.Equal(new[] { "FinishCustomSplash" }, boot.Helper.Names);
        Assert.Null(boot.Launcher.netUrl);
        Assert.DoesNotContain(boot.Runtime.Capture.Entries, e => e.Level != LogLevel.Information);
    }

    [Theory]
    [InlineData("onAgreeAlready")]
    [InlineData("onAgreeAndEnter")]
    public void Consent_with_the_configuration_at_hand_runs_the_boot_to_the_entry_in_order(string consent)
    {
        using var boot = new LaunchSceneFixture(FullConfig);

        boot.Callback(consent);
        boot.Frames(1); // the code loading step reports one frame after it ran

        Assert.Equal(BootReports, boot.Events);
        // The event names alone repeat four times, so the first parameter is compared to show
        // which step each report belongs to.
        Assert.Equal(
            new[] { ("u_loading_page_show", "timeStemp"), ("GameProgress", "CheckVersion"), ("GameProgress", "CheckVersion"), ("GameProgress", "LoadAllAsset"), ("GameProgress", "LoadAllAsset") },
            boot.Reports.Select(r => ((string)r.Event["eventName"]!, (string)r.Event["params"]![0]!["paramName"]!)));
        Assert.Equal(
            new[] { "Begin", "End", "Begin", "End" },
            boot.Reports.Skip(1).Select(r => (string)r.Event["params"]![0]!["paramValue"]!));
        Assert.Equal(TimeUtil.GetNowTimeFrom1970().ToString(), (string)boot.Reports.First().Event["params"]![0]!["paramValue"]!);
        // Only the first three calls are compared, as the analytics reports are recorded in the
        // same list.
        Assert.Equal(new[] { "FinishCustomSplash", "getConfig", "getClientInfo" }, boot.Helper.Names.Take(3));
        Assert.NotNull(boot.Launcher.netUrl);
        Assert.Equal((true, true, true), (GameDefine.forbid_red_envelope, GameDefine.forbid_pai, GameDefine.auth_type));
    }

    [Fact]
    public void An_empty_configuration_waits_for_the_configuration_callback()
    {
        using var boot = new LaunchSceneFixture(config: "");
        // Set to true beforehand so that the false expected below must come from the configuration
        // and not from the default.
        GameDefine.forbid_pai = true;

        boot.Callback("onAgreeAndEnter");
        // Two seconds of frames pass at 60 per second, to show that the launcher waits for the
        // callback and does not give up and go on.
        boot.Frames(120);
        Assert.Empty(boot.Events);
        Assert.Null(boot.Launcher.netUrl);

        boot.Callback("onGetConfig", """{"forbid_pai":false,"ysdk_flag":true}""");
        boot.Frames(1); // the code loading step reports one frame after it ran

        Assert.Equal(BootReports, boot.Events);
        Assert.Equal((false, false, true), (GameDefine.forbid_red_envelope, GameDefine.forbid_pai, GameDefine.auth_type));
    }

    [Fact]
    public void A_later_configuration_overrides_the_flags_but_does_not_start_the_boot_again()
    {
        using var boot = new LaunchSceneFixture(FullConfig);
        boot.Callback("onAgreeAlready");

        // Delivering this callback runs a frame of its own, which also lets the last report of the
        // boot out, so no extra frame is needed.
        boot.Callback("onGetConfig", """{"forbid_pai":true}""");

        Assert.Equal(BootReports, boot.Events);
        // A later configuration replaces the flags as a whole: the two it does not mention fall
        // back to false although the first one had set them.
        Assert.Equal((false, true, false), (GameDefine.forbid_red_envelope, GameDefine.forbid_pai, GameDefine.auth_type));
    }

    [Fact]
    public void Both_consent_callbacks_start_the_boot_once_and_ask_for_the_configuration_twice()
    {
        using var boot = new LaunchSceneFixture(FullConfig);

        boot.Callback("onAgreeAlready");
        var netUrl = boot.Launcher.netUrl;
        boot.Callback("onAgreeAndEnter");

        Assert.Equal(BootReports, boot.Events);
        // The second consent does reach the native side again, but the answer must not restart the
        // boot. The unchanged netUrl instance shows that as well.
        Assert.Equal(2, boot.Helper.Count("getConfig"));
        Assert.Same(netUrl, boot.Launcher.netUrl);
    }

    [Fact]
    public void Refusal_quits_without_asking_for_the_configuration()
    {
        using var boot = new LaunchSceneFixture(FullConfig);

        boot.Callback("onRefuseAndExist");

        Assert.True(boot.Runtime.App.QuitRequested);
        Assert.Equal(0, boot.Helper.Count("getConfig"));
        Assert.Empty(boot.Events);
    }

    [Fact]
    public void A_configuration_that_is_not_json_counts_as_one_without_flags()
    {
        // The broken text still counts as an answer, unlike the empty one: the boot goes ahead
        // with all three flags false instead of waiting.
        using var boot = new LaunchSceneFixture("{not json");

        boot.Callback("onAgreeAndEnter");
        boot.Frames(1); // the code loading step reports one frame after it ran

        Assert.Equal(BootReports, boot.Events);
        Assert.Equal((false, false, false), (GameDefine.forbid_red_envelope, GameDefine.forbid_pai, GameDefine.auth_type));
    }

    [Fact]
    public void Loading_ends_at_sixty_percent_and_the_entry_step_hides_the_bar_two_tenths_of_a_second_later()
    {
        using var boot = new LaunchSceneFixture(FullConfig);
        var bar = boot.LoadingObject.FindChild("bar_root")!;
        var label = boot.Child<TextLabel>("bar_root/lbl_Loading");
        var fill = boot.Child<Image>("bar_root/slider_Progress");

        boot.Callback("onAgreeAlready");
        boot.Frames(1); // the code loading step reports one frame after it ran

        Assert.Equal(("60%", 0.6f), (label.Text, fill.FillAmount));
        // The entry step is a delayed call on the launcher, looked up by its method name, so
        // renaming InitGameEntry would break this check.
        Assert.True(boot.Runtime.DelayedCalls.IsScheduled(boot.Launcher, "InitGameEntry"));
        Assert.True(bar.ActiveSelf);

        boot.Frames(11); // 0.183 s of game time since LoadComplate
        Assert.True(bar.ActiveSelf);

        // Thirteen frames make 0.217 s, past the 0.2 s delay. The test steps over frame twelve,
        // which falls on the limit itself, where rounding could decide either way.
        boot.Frames(2);
        Assert.False(bar.ActiveSelf);
        Assert.False(boot.Runtime.DelayedCalls.IsScheduled(boot.Launcher, "InitGameEntry"));

        // The launcher stays after the boot, and only LoadingEnd lets go of it.
        var launcher = boot.Launcher;
        launcher.LoadingEnd();
        Assert.Null(Launcher.instance);
        Assert.False(launcher.IsDestroyed);
    }

    /// <summary>
    /// The expected rates fit a frame time that starts at zero and moves a tenth of the way to 1/60
    /// s each frame. After n frames the rate is 60 / (1 - 0.9^n): 60 / 0.1 = 600, 60 / 0.19 = 316,
    /// 60 / 0.651 = 92, and it settles at 60.
    /// </summary>
    [Theory]
    [InlineData(1, "FPS: 600")]
    [InlineData(2, "FPS: 316")]
    [InlineData(10, "FPS: 92")]
    [InlineData(300, "FPS: 60")]
    public void Frame_rate_overlay_is_a_green_label_of_the_smoothed_rate(int frames, string text)
    {
        using var boot = new LaunchSceneFixture();

        boot.Frames(frames);

        // Exactly one label is expected even after 300 frames, so the overlay must not pile up
        // from frame to frame.
        var overlay = Assert.Single(boot.Runtime.Gui.Labels);
        Assert.Equal(new GuiLabel(new ScreenRect(10, 10, 200, 60), text, new GuiColor(0, 1, 0, 1), 24), overlay);
    }
}
