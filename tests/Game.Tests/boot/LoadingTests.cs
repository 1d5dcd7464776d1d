/*
 * Drives the launch scene's loading screen through a LaunchSceneFixture and checks what it
 * displays and what it sends to the native helper. Tests call methods on boot.Loading or press
 * controls by their scene path, then read the child controls and boot.Events, where an entry is
 * the reporting route, a space and the event name. Nearly all start from Screen(), which has the
 * client information fetched and the recorded calls emptied, so a test sees only the events it
 * causes. The versions and the online flag are static members of GameDefine, so tests set them
 * before the action that uses them.
 */
using Engine.UI;

namespace Game.Tests.Boot;

public sealed class LoadingTests
{
    /// <summary>
    /// Compared as a sequence, so the order is part of the rule as well as the names.
    /// </summary>
    private static readonly string[] StandardKeys = { "user_id", "game_base_version", "game_version", "device_id" };

    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.23f, "23%")]
    [InlineData(0.29f, "29%")] // single precision: 0.29f × 100 is 29 exactly, in double it is 28.99…
    [InlineData(0.4f, "40%")]
    [InlineData(0.6f, "60%")]
    [InlineData(0.999f, "99%")]
    [InlineData(1f, "100%")]
    [InlineData(1.5f, "150%")]
    public void Progress_shows_whole_percentages_rounded_down_and_fills_the_bar_unclamped(float value, string text)
    {
        using var boot = Screen();

        boot.Loading.SetLoading(value);

        // The label drops the fraction instead of rounding to nearest: 0.999 shows 99%, and 100%
        // appears only from 1 upwards.
        Assert.Equal(text, boot.Child<TextLabel>("bar_root/lbl_Loading").Text);
        // The fill takes the raw value, so 1.5 must stay 1.5 and not be cut to 1.
        Assert.Equal(value, boot.Child<Image>("bar_root/slider_Progress").FillAmount);
    }

    [Fact]
    public void The_retry_notice_stands_in_for_the_bar_tip_while_a_download_waits_and_leaves_the_bar_alone()
    {
        using var boot = Screen();
        var tip = boot.Child<TextLabel>("bar_root/bar_tip");
        // Read before the notice appears, because hiding the notice must bring back exactly this
        // text.
        var usual = tip.Text;
        boot.Loading.SetLoading(0.45f);

        boot.Loading.ShowRetryNotice(true);
        // The repeated call matters: a screen that saved the current tip on every show would now
        // save the notice itself and could not restore the usual text.
        boot.Loading.ShowRetryNotice(true);
        Assert.Equal(("网络异常，正在重试…", "45%"), (tip.Text, boot.Child<TextLabel>("bar_root/lbl_Loading").Text));

        boot.Loading.ShowRetryNotice(false);
        Assert.Equal(usual, tip.Text);
    }

    [Fact]
    public void Info_states_set_the_health_notice_then_the_toggle_and_other_values_change_nothing()
    {
        using var boot = Screen();
        var health = boot.LoadingObject.FindChild("healthGo")!;
        var toggle = boot.Child<Toggle>("wx_root/read_toggle");
        (bool, bool) Now() => (health.ActiveSelf, toggle.IsOn);

        Assert.Equal((false, false), Now());
        var seen = new List<(bool, bool)>();
        // Each state builds on the one before. 1 shows the notice, 2 hides it and ticks the
        // toggle, and 3 and -1 come while the toggle is on, so "no change" can be told from a
        // reset. 0 then clears both.
        foreach (var state in new[] { 1, 2, 3, -1, 0 })
        {
            boot.Loading.SetInfoState(state);
            seen.Add(Now());
        }

        Assert.Equal(new[] { (true, false), (false, true), (false, true), (false, true), (false, false) }, seen);

        // The field is the wired child, so the two changes of the toggle were reported.
        Assert.Equal(4, boot.Events.Count(e => e.EndsWith(" u_click_agree_toggle_on", StringComparison.Ordinal)));
    }

    [Fact]
    public void Switching_the_toggle_on_and_off_reports_each_change_as_an_ordinary_then_a_core_event()
    {
        using var boot = Screen();

        boot.Press("wx_root/read_toggle");
        boot.Press("wx_root/read_toggle");

        // Two presses times two routes make four entries, and the ordinary report must precede the
        // core one each time.
        Assert.Equal(
            new[] { "reportData u_click_agree_toggle_on", "reportCoreData u_click_agree_toggle_on", "reportData u_click_agree_toggle_on", "reportCoreData u_click_agree_toggle_on" },
            boot.Events);
        // Both routes must carry the same four parameters in the same order, whichever way the
        // toggle moved.
        Assert.All(boot.Reports, r => Assert.Equal(StandardKeys, r.Event["params"]!.AsArray().Select(p => (string)p!["paramName"]!)));
    }

    [Fact]
    public void Showing_the_login_panel_reports_the_standard_parameters_and_shows_the_logos()
    {
        using var boot = Screen();
        // The two versions differ on purpose, so swapping game_base_version and game_version would
        // break the expected text below.
        GameDefine.baseVersion = "1.0.2.8";
        GameDefine.resVersion = "1.0.3.1";

        boot.Loading.ShowWxRoot(null, null);

        // Single also proves that showing the panel sends no core copy, unlike the toggle and the
        // login button.
        var (route, report) = Assert.Single(boot.Reports);
        Assert.Equal("reportData", route);
        // Comparing the whole text fixes the member order and shows that an empty user_id is still
        // sent. The device identifier comes from the client information fetched in Screen().
        Assert.Equal(
            """{"eventName":"u_login_page_show","params":[{"paramName":"user_id","paramValue":""},{"paramName":"game_base_version","paramValue":"1.0.2.8"},{"paramName":"game_version","paramValue":"1.0.3.1"},{"paramName":"device_id","paramValue":"dev-1"}]}""",
            report.ToJsonString());
        Assert.All(new[] { "wx_root", "logo", "agelogo" }, p => Assert.True(boot.LoadingObject.FindChild(p)!.ActiveSelf, p));

        boot.Loading.HideWxRoot();
        // Hiding the panel switches off wx_root alone; both logos stay visible.
        Assert.Equal((false, true, true), (boot.LoadingObject.FindChild("wx_root")!.ActiveSelf, boot.LoadingObject.FindChild("logo")!.ActiveSelf, boot.LoadingObject.FindChild("agelogo")!.ActiveSelf));
    }

    /// <summary>
    /// Each row holds a name for the failure message, the controls to press in order, the exact
    /// events expected, how often the login action runs and whether the pop-up is open at the end.
    /// Confirming the pop-up ticks the toggle only if it is off, so the third row has no second
    /// pair of toggle events.
    /// </summary>
    public static TheoryData<string, string[], string[], int, bool> LoginFlows => new()
    {
        {
            "login unread, confirm the pop-up",
            new[] { "wx_root/wx_btn", "agreement/root/btn_ok" },
            new[]
            {
                "reportData u_agreePage_page_show", "reportData u_click_doAgree",
                "reportData u_click_agree_toggle_on", "reportCoreData u_click_agree_toggle_on",
                "reportData u_click_wxlogin", "reportCoreData u_click_wxlogin",
            },
            1,
            false
        },
        {
            "tick first, then login",
            new[] { "wx_root/read_toggle", "wx_root/wx_btn" },
            new[] { "reportData u_click_agree_toggle_on", "reportCoreData u_click_agree_toggle_on", "reportData u_click_wxlogin", "reportCoreData u_click_wxlogin" },
            1,
            false
        },
        {
            "pop-up confirmed while the toggle is already on",
            new[] { "wx_root/read_toggle", "agreement/root/btn_ok" },
            new[] { "reportData u_click_agree_toggle_on", "reportCoreData u_click_agree_toggle_on", "reportData u_click_doAgree", "reportData u_click_wxlogin", "reportCoreData u_click_wxlogin" },
            1,
            false
        },
        {
            "login unread, cancel the pop-up",
            new[] { "wx_root/wx_btn", "agreement/root/btn_no" },
            new[] { "reportData u_agreePage_page_show" },
            0,
            false
        },
        {
            "login unread, pop-up left open",
            new[] { "wx_root/wx_btn" },
            new[] { "reportData u_agreePage_page_show" },
            0,
            true
        },
    };

    [Theory]
    [MemberData(nameof(LoginFlows))]
    public void Login_flows_report_every_step_and_run_the_login_action_only_once_agreed(
        string flow, string[] presses, string[] events, int logins, bool popupOpen)
    {
        using var boot = Screen();
        var loginCount = 0;
        boot.Loading.ShowWxRoot(null, () => loginCount++);
        // Showing the panel sends its own u_login_page_show report. Clearing here leaves only what
        // the presses cause, which is what the rows list.
        boot.Helper.Calls.Clear();

        foreach (var press in presses)
        {
            boot.Press(press);
        }

        // Compared by hand instead of with Assert.Equal so that a failure names the flow and
        // prints the events that really arrived.
        Assert.True(events.SequenceEqual(boot.Events), $"{flow}: {string.Join(", ", boot.Events)}");
        Assert.Equal(logins, loginCount);
        Assert.Equal(popupOpen, boot.LoadingObject.FindChild("agreement")!.ActiveSelf);
    }

    [Fact]
    public void Login_without_a_login_action_only_reports()
    {
        using var boot = Screen();
        // State 2 ticks the toggle, so the login press skips the agreement pop-up and reaches the
        // point where the action would run. The toggle's own two events are cleared next.
        boot.Loading.SetInfoState(2);
        boot.Helper.Calls.Clear();

        boot.Press("wx_root/wx_btn");

        Assert.Equal(new[] { "reportData u_click_wxlogin", "reportCoreData u_click_wxlogin" }, boot.Events);
        // The events alone would not reveal a failure after the reports, so the log is checked for
        // errors too.
        Assert.DoesNotContain(boot.Runtime.Capture.Entries, e => e.Level == Engine.Log.LogLevel.Error);
    }

    [Fact]
    public void Each_enabling_wires_the_handlers_again()
    {
        using var boot = Screen();

        boot.Loading.Enabled = false;
        boot.Loading.Enabled = true;
        boot.Press("wx_root/read_toggle");

        // Enabling adds a second set of handlers without removing the first, so one press reports
        // twice on two routes: 2 × 2 = 4.
        Assert.Equal(4, boot.Events.Count);
    }

    [Fact]
    public void A_loading_screen_without_a_wired_child_names_it_and_still_wires_the_others()
    {
        // The node is taken out of the scene data before the launch scene is built, so the screen
        // meets the gap while it wires its children.
        using var boot = new LaunchSceneFixture(editScene: scene =>
        {
            var (siblings, node) = LaunchSceneFixture.FindNode(scene, "Loading/agreement/root/btn_no");
            siblings.Remove(node);
        });

        // The message must give both the path and the expected component type.
        Assert.Contains(boot.Runtime.Capture.Entries, e => e.Level == Engine.Log.LogLevel.Error && e.Message.Contains("agreement/root/btn_no (Button)", StringComparison.Ordinal));
        boot.Press("wx_root/read_toggle");
        boot.Press("agreement/root/btn_privacy");
        // Two events from the toggle and one from the privacy link. Both work although btn_no
        // could not be wired.
        Assert.Equal(3, boot.Events.Count);
    }

    /// <summary>
    /// Only the user agreement path depends on the online flag: offline it gains debug=true, placed
    /// before rootfd. The privacy path is the same either way. The last number is the dialog kind,
    /// 1 for the user agreement and 0 for privacy.
    /// </summary>
    [Theory]
    [InlineData(true, "wx_root/btn_user", "u_click_user_agreement", "用户协议", "/user?package_name=com.qeto.drumo&rootfd=1", 1)]
    [InlineData(false, "wx_root/btn_user", "u_click_user_agreement", "用户协议", "/user?package_name=com.qeto.drumo&debug=true&rootfd=1", 1)]
    [InlineData(true, "agreement/root/btn_user", "u_click_user_agreement", "用户协议", "/user?package_name=com.qeto.drumo&rootfd=1", 1)]
    [InlineData(false, "agreement/root/btn_user", "u_click_user_agreement", "用户协议", "/user?package_name=com.qeto.drumo&debug=true&rootfd=1", 1)]
    [InlineData(true, "wx_root/btn_privacy", "u_click_user_privacy", "隐私协议", "/private?package_name=com.qeto.drumo", 0)]
    [InlineData(false, "wx_root/btn_privacy", "u_click_user_privacy", "隐私协议", "/private?package_name=com.qeto.drumo", 0)]
    [InlineData(false, "agreement/root/btn_privacy", "u_click_user_privacy", "隐私协议", "/private?package_name=com.qeto.drumo", 0)]
    public void Agreement_links_report_then_open_the_page_online_and_offline(bool online, string button, string eventName, string title, string path, int kind)
    {
        using var boot = Screen();
        GameDefine.IsOnLine = online;

        boot.Press(button);

        var (_, report) = Assert.Single(boot.Reports);
        // Link reports carry the device identifier alone, not the four standard parameters.
        Assert.Equal($$"""{"eventName":"{{eventName}}","params":[{"paramName":"device_id","paramValue":"dev-1"}]}""", report.ToJsonString());
        var dialog = boot.Helper.Calls.Single(c => c.Method == "openWebViewDialog").Args;
        Assert.Equal(new object[] { title, LaunchSceneFixture.AgreementHost + path, kind, string.Empty }, dialog);
        // The dialog must be the last native call, which proves that the report went out before
        // the page opened.
        Assert.Equal("openWebViewDialog", boot.Helper.Names.Last());
    }

    // The launch scene before the boot, with the device identifier the native side knows already fetched.
    private static LaunchSceneFixture Screen()
    {
        var boot = new LaunchSceneFixture();
        // Must run before the calls are cleared. It gives later reports their device identifier
        // without leaving a getClientInfo call in the record.
        SDK.SdkMgr.Instance.GetClientInfo();
        boot.Helper.Calls.Clear();
        return boot;
    }
}
