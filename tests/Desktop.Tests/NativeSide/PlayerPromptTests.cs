/*
 * Checks what the player gets from bridge calls: toasts, vibration, web dialogs, logins, log lines
 * and quitting. Most tests go through a fixture whose Init has already run and read the scripted
 * prompts or the captured log. Prompts are recorded at once, while login answers need a frame. The
 * browser test and the automatic player test build their own objects instead.
 */
using Desktop.NativeSide;
using Engine.Log;
using Formats.Settings;

namespace Desktop.Tests.NativeSide;

public sealed class PlayerPromptTests
{
    [Fact]
    public void Toasts_vibration_and_shortcuts_reach_the_player()
    {
        using var f = Started();
        f.Sdk.ShowToast("hi");
        f.Sdk.ShowCustomToast("ok");
        f.Sdk.SetVibrator(40);
        f.Sdk.CancelVibrator();
        f.Sdk.showShortcutInfo("add to desktop");
        // Init accounts for the first two entries. The shortcut text arrives as an ordinary toast.
        Assert.Equal(new[] { "splash", "consent", "toast:hi", "customToast", "vibrate:40", "cancelVibration", "toast:add to desktop" }, f.Prompts.Shown);
        // The caller gives only the text "ok"; the size, the alpha and the other numbers are
        // filled in on the way.
        Assert.Equal(new CustomToast(500, 300, 0.8, "ok", 0, 30), f.Prompts.LastCustomToast);
    }

    [Fact]
    public void Web_dialogs_carry_title_address_and_kind_and_open_in_the_browser()
    {
        using var f = Started();
        f.Sdk.OpenHelpCenter("帮助中心", "https://help.example/c", new KeFuInfo { nikeName = "n" });
        var web = f.Prompts.Web!;
        Assert.Equal(("帮助中心", "https://help.example/c", 2), (web.Title, web.Url, web.Kind));
        Assert.Contains("\"nikeName\":\"n\"", web.Extra);
        Assert.True(web.OpenInBrowser());
        // A jump goes straight to the browser without a dialog for the player to confirm.
        f.Sdk.OnJump("https://jump.example/");
        Assert.Equal(new[] { "https://help.example/c", "https://jump.example/" }, f.Browser.Opened);
    }

    /// <summary>
    /// The real launcher runs here, so the list may hold only addresses it must refuse: a web
    /// address would start a browser on the test machine.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("--help")]
    [InlineData("javascript:alert(1)")]
    [InlineData("")]
    public void The_system_browser_opens_only_web_addresses(string url)
    {
        var log = new EngineLog();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        Assert.False(new SystemBrowser(log).Open(url));
        Assert.Single(capture.MessagesAt(LogLevel.Warning));
    }

    [Fact]
    public void Logins_answer_through_their_callbacks()
    {
        using var f = Started();
        var codes = new List<string>();
        f.Sdk.WxLogin(codes.Add);
        Assert.Equal("wechat", f.Prompts.Login!.Provider);
        f.Prompts.Login.Confirm();
        f.Sdk.WxLogin(codes.Add);
        f.Prompts.Login.Cancel();
        // One frame delivers both queued answers in order, so the first code belongs to the
        // confirmed login and the second to the cancelled one, which still answers, with an empty
        // code.
        f.Frames(1);
        Assert.Matches("^[0-9a-f]{32}$", codes[0]);
        Assert.Equal("", codes[1]);

        var ysdk = 0;
        f.Sdk.OnYSDKLoginSuccess(() => ysdk++);
        f.Sdk.YsdkLogin();
        f.Prompts.Login.Confirm();
        f.Frames(1);
        Assert.Equal(1, ysdk);
    }

    [Fact]
    public void Native_log_lines_take_their_level_and_finishing_the_activity_quits()
    {
        using var f = Started();
        // The first argument picks the level. The last is a flag passed as text: "true" on the
        // second line also shows it as a toast.
        f.Sdk.NativeLog("e", "broken", "false");
        f.Sdk.NativeLog("w", "odd", "true");
        f.Sdk.NativeLog("i", "fine", "false");
        Assert.Contains("broken", f.Runtime.Capture.MessagesAt(LogLevel.Error));
        Assert.Contains("odd", f.Runtime.Capture.MessagesAt(LogLevel.Warning));
        Assert.Contains("fine", f.Runtime.Capture.MessagesAt(LogLevel.Information));
        Assert.Contains("toast:odd", f.Prompts.Shown);

        Assert.False(f.Runtime.App.QuitRequested);
        f.Sdk.FinishActivity();
        Assert.True(f.Runtime.App.QuitRequested);
    }

    [Fact]
    public void The_automatic_player_agrees_and_watches_to_the_end()
    {
        var dir = Directory.CreateTempSubdirectory("auto-").FullName;
        try
        {
            SDK.SdkMgr.ResetForTests();
            // Both using variables end with the try block, helper first and then runtime, so the
            // directory is deleted after they are disposed.
            using var runtime = new Engine.EngineRuntime(new Engine.EngineOptions { DataDirectory = dir });
            var prompts = new AutoPlayerPrompts();
            using var helper = GameInteractHelper.Register(runtime, prompts, new PackageSettings(), options: new NativeSideOptions { RewardVideoSeconds = 0.5, EndCardSeconds = 0.1 });
            var receiver = new Engine.Scene.SceneObject(runtime, "r").AddComponent<SdkMono>();
            var seen = new List<string>();
            SDK.SdkMgr.Instance.Init();
            SDK.SdkMgr.Instance.OnAgreeAndEnter(() => seen.Add("enter"));
            // The open and info callbacks are null, which is why the expected list has neither.
            SDK.SdkMgr.Instance.showAd(false, _ => seen.Add("finish"), _ => seen.Add("error"), _ => seen.Add("close"), null, null);
            // 30 frames of 0.1 make 3 seconds, well past the 0.5 of video and 0.1 of end card, so
            // the close comes without anyone pressing it.
            runtime.RunFrames(30, 0.1f);
            Assert.Equal(new[] { "enter", "finish", "close" }, seen);
            Assert.True(prompts.SplashClosed);
        }
        finally
        {
            SDK.SdkMgr.ResetForTests();
            Directory.Delete(dir, recursive: true);
        }
    }

    private static NativeSideFixture Started()
    {
        var f = new NativeSideFixture();
        f.Sdk.Init();
        return f;
    }
}
