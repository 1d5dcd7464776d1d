/*
 * Drives the window's prompts through real input and checks the panels on show, the receiver's
 * callbacks and what is painted. Tests of the consent dialog reach it through Init, which also
 * ends the splash; others call CloseSplash, so that no consent dialog lies in the way. Most then
 * call the helper directly and listen on the receiver's slots, running frames to deliver callbacks
 * or let time pass. Expected times follow from frames of 0.1 seconds.
 */
using Desktop.Input;
using Desktop.NativeSide;
using Desktop.Prompts;
using Desktop.Rendering;
using Desktop.Tests.Rendering;
using SDK;

namespace Desktop.Tests.Prompts;

public sealed class WindowPromptsTests
{
    [Fact]
    public void The_splash_holds_input_until_the_game_closes_it_then_fades_under_the_consent_dialog()
    {
        using var f = new PromptsFixture();
        var behind = f.SceneButtonBehind();
        Assert.IsType<SplashPanel>(f.Prompts.ModalPanel);
        f.Click(270, 480);
        f.Key(InputKey.Escape);
        Assert.Equal(0, behind());

        SdkMgr.Instance.Init();

        Assert.IsType<ConsentPanel>(f.Prompts.ModalPanel);
        // The splash is still fading beneath the consent dialog, so both are listed; three frames
        // later only the dialog is left.
        Assert.Equal(2, f.Prompts.Panels.Count);
        f.Frames(3);
        Assert.IsType<ConsentPanel>(Assert.Single(f.Prompts.Panels));
    }

    [Theory]
    [InlineData("key Enter", "enter")]
    [InlineData("key Escape", "refuse")]
    [InlineData("click agree", "enter")]
    [InlineData("click refuse", "refuse")]
    [InlineData("click off the buttons", "")]
    [InlineData("drag off agree", "")]
    public void The_consent_dialog_answers_by_key_or_button_and_nothing_behind_it_is_pressed(string action, string expected)
    {
        using var f = new PromptsFixture();
        var behind = f.SceneButtonBehind();
        var calls = Listen(f);
        SdkMgr.Instance.Init();

        // Splits at the first space only, so "click off the buttons" gives "click" and "off the
        // buttons". That case must stay above the general click, which would look the words up as
        // a button id.
        switch (action.Split(' ', 2))
        {
            case ["key", var key]:
                f.Key(Enum.Parse<InputKey>(key));
                break;
            case ["click", "off the buttons"]:
                f.Click(270, 100);
                // Lands inside the panel itself but on none of its buttons.
                f.Click(ConsentPanel.Panel.X + 20, ConsentPanel.Panel.Y + 150);
                break;
            case ["click", var id]:
                f.Click(f.Button(id).Rect);
                break;
            default:
                var agree = f.Button("agree").Rect;
                // Presses inside the button, slides 30 to the left of its edge and releases there.
                // The button stops being held as soon as the pointer leaves it, so the release
                // does not count as a click.
                f.Input.PointerDown(PromptsFixture.Pointer(agree.X + 10, agree.Y + 10));
                Assert.Equal("agree", f.Prompts.HeldButton(f.Prompts.ModalPanel!));
                f.Input.PointerMoved(PromptsFixture.Pointer(agree.X - 30, agree.Y + 10));
                Assert.Null(f.Prompts.HeldButton(f.Prompts.ModalPanel!));
                f.Input.PointerUp(PromptsFixture.Pointer(agree.X - 30, agree.Y + 10));
                break;
        }

        f.Frames(3);
        Assert.Equal(expected, string.Join(",", calls));
        // An empty expectation means nothing was answered, so the dialog must still be open; any
        // answer closes it.
        Assert.Equal(expected.Length == 0, f.Prompts.ModalPanel is ConsentPanel);
        Assert.Equal(0, behind());
    }

    [Fact]
    public void A_page_link_opens_the_web_dialog_on_top_which_takes_the_keys_first()
    {
        using var f = new PromptsFixture();
        var calls = Listen(f);
        SdkMgr.Instance.Init();

        f.Click(f.Button("user").Rect);
        var web = Assert.IsType<WebDialogPanel>(f.Prompts.ModalPanel);
        Assert.Equal(("用户协议", "https://agree.example/user?package_name=com.qeto.drumo"), (web.Dialog.Title, web.Dialog.Url));

        f.Click(f.Button("browser").Rect);
        Assert.Equal(new[] { web.Dialog.Url }, f.Browser.Opened);

        // Opening the browser left the web dialog up, so it takes this Escape. Had the consent
        // dialog got the key, "refuse" would be among the calls.
        f.Key(InputKey.Escape);
        Assert.IsType<ConsentPanel>(f.Prompts.ModalPanel);
        f.Click(f.Button("privacy").Rect);
        f.Click(f.Button("close").Rect);
        // Reaches the consent dialog only because the close button has just removed the web dialog
        // above it.
        f.Key(InputKey.Enter);
        f.Frames(2);

        Assert.Equal(new[] { "userRule", "privacy", "enter" }, calls);
        Assert.Null(f.Prompts.ModalPanel);
    }

    [Fact]
    public void A_page_the_browser_cannot_open_is_told_in_a_toast_and_one_without_a_web_address_offers_no_browser()
    {
        using var f = new PromptsFixture(browser: new RefusingBrowser());
        // Ends the splash without Init, so no consent dialog appears.
        f.Prompts.CloseSplash();
        f.Helper.OpenWebViewDialog("帮助", "https://help.example/?a=1", 2, "{}");
        f.Click(f.Button("browser").Rect);
        Assert.Equal(PromptTexts.BrowserFailed, Assert.Single(f.Prompts.Toasts.Visible(f.Prompts.Now)).Text);

        f.Helper.OpenWebViewDialog("帮助", "file:///etc/passwd", 2, "{}");
        // The button is there but disabled, and clicking it neither closes the dialog nor adds a
        // toast. No frame has run since, so the single toast is still the first one.
        Assert.False(f.Button("browser").Enabled);
        f.Click(f.Button("browser").Rect);
        Assert.IsType<WebDialogPanel>(f.Prompts.ModalPanel);
        Assert.Single(f.Prompts.Toasts.Visible(f.Prompts.Now));
    }

    [Theory]
    [InlineData(InputKey.Enter, true)]
    [InlineData(InputKey.Escape, false)]
    public void The_login_dialog_confirms_with_enter_and_cancels_with_escape(InputKey key, bool confirmed)
    {
        using var f = new PromptsFixture();
        f.Prompts.CloseSplash();
        var codes = new List<string>();
        // The slot is filled directly because the helper is called without going through the
        // bridge.
        f.Receiver.OnGetWechatCode = codes.Add;

        f.Helper.WxLogin();
        Assert.Equal(PromptTexts.WechatLogin, Assert.IsType<LoginPanel>(f.Prompts.ModalPanel).Title);
        f.Key(key);
        f.Frames(2);

        var code = Assert.Single(codes);
        Assert.Equal(confirmed ? 32 : 0, code.Length);
        Assert.Null(f.Prompts.ModalPanel);
    }

    [Fact]
    public void The_video_counts_down_can_be_skipped_unless_forced_and_closes_with_its_button_once_rewarded()
    {
        using var f = new PromptsFixture();
        f.Prompts.CloseSplash();
        var calls = ListenToVideos(f);

        f.Helper.ShowRewardVideoAd("{\"is_force\":false}");
        var video = Assert.IsType<VideoPanel>(f.Prompts.ModalPanel);
        Assert.Equal(PromptTexts.Skip, Assert.Single(video.Buttons).Text);
        // Skipping an unforced video closes it with no finish, so no reward is reported.
        f.Key(InputKey.Escape);
        f.Frames(2);
        Assert.Equal(new[] { "open", "info", "close" }, calls);
        Assert.Null(f.Prompts.ModalPanel);

        calls.Clear();
        f.Helper.ShowRewardVideoAd("{\"is_force\":true}");
        video = Assert.IsType<VideoPanel>(f.Prompts.ModalPanel);
        // A forced video offers no button, and the Escape below has no effect either: the video
        // plays on to its finish.
        Assert.Empty(video.Buttons);
        f.Key(InputKey.Escape);
        f.Frames(5);
        var countdown = new RecordingCanvas();
        video.Draw(countdown, f.Prompts.Now, null);
        // Five frames took 0.5 seconds off the 2 second video, leaving 1.5.
        Assert.Contains(countdown.Texts, t => t.Text == PromptTexts.SecondsLeft(1.5) && t.Rect == VideoPanel.Countdown);

        // 21 frames make 2.1 seconds: the reward is in, but the 1 second end card has not run out,
        // so the click below does the closing.
        f.Frames(16);
        Assert.Equal(new[] { "open", "info", "finish" }, calls);
        Assert.Equal(PromptTexts.Close, Assert.Single(video.Buttons).Text);
        f.Click(VideoPanel.CloseButton);
        f.Frames(1);
        Assert.Equal(new[] { "open", "info", "finish", "close" }, calls);
        Assert.Null(f.Prompts.ModalPanel);
    }

    [Fact]
    public void Toasts_show_three_at_a_time_for_their_time_and_the_others_wait_their_turn()
    {
        using var f = new PromptsFixture();
        f.Prompts.CloseSplash();
        foreach (var n in new[] { "1", "2", "3", "4" })
        {
            f.Helper.ShowToast(n);
        }

        string Visible() => string.Join(",", f.Prompts.Toasts.Visible(f.Prompts.Now).Select(t => t.Text));
        Assert.Equal("1,2,3", Visible());
        // 24 frames make 2.4 seconds and two more make 2.6, so a toast's time ends between the two
        // checks. The first three appeared together and leave together.
        f.Frames(24);
        Assert.Equal("1,2,3", Visible());
        f.Frames(2);
        Assert.Equal("4", Visible());
        // The waiting toast's time began only when it was shown, so it needs its own 26 frames to
        // be gone.
        f.Frames(26);
        Assert.Equal(string.Empty, Visible());

        // Toasts take no input: with only toasts up, presses and keys reach the scene.
        f.Helper.ShowToast("5");
        Assert.Null(f.Prompts.ModalPanel);
        Assert.False(f.Prompts.KeyPressed(InputKey.Enter));
    }

    [Fact]
    public void Vibration_shakes_the_view_for_its_time_cut_to_a_bearable_length_and_can_be_cancelled()
    {
        using var f = new PromptsFixture();
        // Fetches the runtime's shared service, so the shaking started through the helper can be
        // seen here.
        var shake = f.Runtime.GetService(() => new ScreenShake());
        // No frame runs in this test, so each vibration begins at this moment and later times are
        // simply passed to IsShaking.
        var start = f.Prompts.Now;

        f.Helper.SetVibrator(300);
        Assert.True(shake.IsShaking(start + 0.29));
        Assert.False(shake.IsShaking(start + 0.31));

        // A minute is cut to the longest allowed shake, and this request takes over from the 300
        // millisecond one.
        f.Helper.SetVibrator(60_000);
        Assert.True(shake.IsShaking(start + 1.4));
        Assert.False(shake.IsShaking(start + (WindowPrompts.LongestShakeMilliseconds / 1000.0) + 0.01));

        f.Helper.CancelVibrator();
        Assert.False(shake.IsShaking(start));
    }

    [Fact]
    public void The_overlay_draws_the_dialogs_bottom_first_and_the_toasts_above_them_at_the_bottom()
    {
        using var f = new PromptsFixture();
        SdkMgr.Instance.Init();
        f.Frames(3);
        f.Helper.ShowToast("你好");
        // Requested after the plain toast yet painted before it, so the painting order follows the
        // kind of prompt and not the order of requests.
        f.Helper.ShowCustomToast("{\"width\":500,\"height\":300,\"alpha\":0.8,\"tips\":\"ok\",\"font\":0,\"rate\":30}");

        var canvas = new RecordingCanvas();
        PromptOverlayPainter.Paint(canvas, f.Prompts, f.Prompts.Now);

        var panel = canvas.Calls.FindIndex(c => c.Kind == "fill" && c.Rect == ConsentPanel.Panel && c.Color.Equals(PromptColors.Panel));
        var custom = canvas.Calls.FindIndex(c => c.Kind == "fill" && c.Rect.Width == 500 && c.Rect.Height == 300);
        var toast = canvas.Calls.FindIndex(c => c.Kind == "text" && c.Text == "你好");
        // FindIndex gives -1 for something not painted. Requiring the panel to be at least 0 and
        // the others to rise from it rules that out for all three.
        Assert.True(panel >= 0 && panel < custom && custom < toast, $"panel {panel}, custom toast {custom}, toast {toast}");
        // An alpha of 0.8 becomes 0.8 × 255 = 204.
        Assert.Equal(204, canvas.Calls[custom].Color.A);
        Assert.InRange(canvas.Calls[toast].Rect.Y, 800, 880);
    }

    [Fact]
    public void Every_character_the_prompts_show_is_in_the_shipped_font()
    {
        var font = File.ReadAllBytes(Path.Combine(BuiltTools.RepositoryRoot, "src", "Desktop", "Fonts", "LauncherSans.ttf"));
        var glyphs = FontFileInfo.Codepoints(font).ToHashSet();

        // Checks only the texts that PromptTexts.All returns, so a new text has to be listed
        // there. Runes keep a character made of two chars whole, and line breaks need no glyph.
        var missing = PromptTexts.All()
            .SelectMany(t => t.EnumerateRunes())
            .Where(r => r.Value != '\n' && !glyphs.Contains(r.Value))
            .Select(r => r.ToString())
            .Distinct();

        Assert.Empty(missing);
    }

    /// <summary>
    /// Fills the slots directly and returns a list that grows as callbacks are delivered.
    /// </summary>
    private static List<string> Listen(PromptsFixture f)
    {
        var calls = new List<string>();
        f.Receiver.OnAgreeAndEnter = () => calls.Add("enter");
        f.Receiver.OnRefuseAndExist = () => calls.Add("refuse");
        f.Receiver.OnClickUserRule = () => calls.Add("userRule");
        f.Receiver.OnClickPrivacy = () => calls.Add("privacy");
        return calls;
    }

    private static List<string> ListenToVideos(PromptsFixture f)
    {
        var calls = new List<string>();
        f.Receiver.OnVideoOpensuccess = _ => calls.Add("open");
        f.Receiver.OnGetAdInfo = _ => calls.Add("info");
        f.Receiver.OnVideoFinish = _ => calls.Add("finish");
        f.Receiver.OnVideoClose = _ => calls.Add("close");
        // Recorded too, so an unexpected error breaks the exact comparisons.
        f.Receiver.OnVideoError = _ => calls.Add("error");
        return calls;
    }

    private sealed class RefusingBrowser : IBrowserLauncher
    {
        public bool Open(string url) => false;
    }
}
