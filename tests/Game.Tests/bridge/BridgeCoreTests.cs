/*
 * Checks how SdkMgr starts up, how native callbacks travel to the SdkMono receiver and what
 * happens when either side is missing. Init creates the helper object, then needs a receiver, and
 * only then closes the splash, so the failure tests tell by the log and the call counts how far it
 * got. Callbacks are sent with f.Callback, which queues a message under the receiver's fixed name
 * and runs one frame to deliver it. Handlers sit in slots on the receiver and stay there until
 * replaced.
 */
using Engine.Log;
using Engine.Native;
using Engine.Scene;
using SDK;

namespace Game.Tests.Bridge;

public sealed class BridgeCoreTests
{
    [Fact]
    public void Init_twice_keeps_one_helper_object_and_closes_the_splash_each_time()
    {
        using var f = new BridgeFixture();
        f.Sdk.Init();
        f.Sdk.Init();

        Assert.Equal(2, f.Helper.Count("FinishCustomSplash"));
        // Each Init logs the helper's text form, class name then "@". Two lines with one distinct
        // value show that the second Init reused the object.
        var helperLines = f.Log.Where(l => l.StartsWith(SdkMgr.NativeHelperClassName + "@", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, helperLines.Length);
        Assert.Single(helperLines.Distinct());
        Assert.Equal(2, f.Log.Count(l => l == "mHelperObject"));
        Assert.Same(SdkMgr.Instance, f.Sdk);
    }

    [Fact]
    public void Init_without_the_native_class_fails_before_the_splash_and_leaves_operations_failing()
    {
        using var f = new BridgeFixture(register: false);
        var error = Assert.Throws<NativeBridgeException>(() => f.Sdk.Init());
        Assert.Contains(SdkMgr.NativeHelperClassName, error.Message);
        // This line is logged once the helper exists, so its absence places the failure at the
        // creation step.
        Assert.DoesNotContain("mHelperObject", f.Log);
        // Later operations fail with InvalidOperationException, not with the bridge error that
        // Init raised.
        Assert.Throws<InvalidOperationException>(() => f.Sdk.GetConfig());
        Assert.Throws<InvalidOperationException>(() => f.Sdk.ReportKeyBehavior());
    }

    [Fact]
    public void Init_without_a_receiver_fails_after_creating_the_helper()
    {
        using var f = new BridgeFixture(withReceiver: false);
        Assert.Throws<InvalidOperationException>(() => f.Sdk.Init());
        // The helper class is registered here, so Init gets past creation and stops at the missing
        // receiver, before the splash call.
        Assert.Equal(0, f.Helper.Count("FinishCustomSplash"));
        Assert.Throws<InvalidOperationException>(() => f.Sdk.OnAgreeAndEnter(() => { }));
    }

    [Fact]
    public void The_receiver_takes_its_fixed_name_and_survives_scene_loads()
    {
        using var f = new BridgeFixture();
        // The fixture names the object "Receiver"; the component renames it. Native messages are
        // addressed by this fixed name, so without the rename they would not arrive.
        Assert.Equal(SdkMono.androidListenName, f.Receiver!.SceneObject.Name);
        f.Runtime.Scene.CloseOpenScene();
        Assert.Same(f.Receiver, f.Sdk.SDKListen);
    }

    [Fact]
    public void GetConfig_logs_and_returns_the_native_text_even_when_empty()
    {
        using var f = new BridgeFixture();
        f.Sdk.Init();
        f.Helper.Results["getConfig"] = "";
        Assert.Equal("", f.Sdk.GetConfig());
        f.Helper.Results["getConfig"] = "{\"forbid_pai\":true}";
        Assert.Equal("{\"forbid_pai\":true}", f.Sdk.GetConfig());
        // An empty reply still leaves a log line: the label with its trailing space.
        Assert.Contains("GetConfig ", f.Log);
        Assert.Contains("GetConfig {\"forbid_pai\":true}", f.Log);
    }

    [Fact]
    public void Consent_callbacks_arrive_through_the_queued_messages_and_keep_their_slot()
    {
        using var f = new BridgeFixture();
        f.Sdk.Init();
        var calls = new List<string>();

        // A callback with an empty slot must pass without an error.
        f.Callback("onAgreeAlready");
        Assert.Empty(calls);

        f.Sdk.OnAgreeAlready(() => calls.Add("first"));
        Assert.Contains("**********SdkListenManager (SdkMono)", f.Log);
        f.Sdk.OnAgreeAlready(() => calls.Add("second"));
        f.Runtime.NativeMessages.Send(SdkMono.androidListenName, "onAgreeAlready", "ignored");
        // Send only queues the message. The handler runs in the next Tick, so nothing may have
        // arrived yet.
        Assert.Empty(calls);
        f.Runtime.Tick(0.016f);
        f.Callback("onAgreeAlready");
        // Two deliveries, both to the second handler: storing replaces the first one, and running
        // a handler does not empty its slot.
        Assert.Equal(new[] { "second", "second" }, calls);

        f.Sdk.OnRefuseAndExist(() => calls.Add("refuse"));
        f.Sdk.OnAgreeAndEnter(() => calls.Add("enter"));
        f.Sdk.OnYSDKLoginSuccess(() => calls.Add("ysdk"));
        f.Callback("onRefuseAndExist");
        f.Callback("onAgreeAndEnter");
        f.Callback("onYSDKLoginSuccess");
        Assert.Contains("******OnRefuseAndExist", f.Log);
        Assert.Equal(new[] { "second", "second", "refuse", "enter", "ysdk" }, calls);

        f.Sdk.OnAgreeAlready(null);
        f.Callback("onAgreeAlready");
        // Storing null clears the slot, so the count stays at the five calls made before.
        Assert.Equal(5, calls.Count);
    }

    /// <summary>
    /// The expected lines differ in the spacing after the colon, and that is compared exactly. A
    /// null line means the callback writes nothing at information level.
    /// </summary>
    [Theory]
    [InlineData("onVideoOpensuccess", "onVideoOpensuccess: m")]
    [InlineData("onVideoFinish", "onVideoFinish: m")]
    [InlineData("onVideoClose", "onVideoClose:m")]
    [InlineData("onVideoError", "onVideoError:m")]
    [InlineData("onGetConfig", "onGetConfig m")]
    [InlineData("getSMId", null)]
    [InlineData("onGetWechatCode", null)]
    public void Text_callbacks_log_their_line_and_pass_the_text_on(string method, string? line)
    {
        using var f = new BridgeFixture();
        var got = new List<string>();
        var r = f.Receiver!;
        // One handler fills every text slot, so a single "m" in the list proves that the callback
        // reached one slot and no other.
        r.OnVideoOpensuccess = r.OnVideoFinish = r.OnVideoClose = r.OnVideoError = r.OnGetConfigCall =
            r.OnGetSMId = r.OnGetWechatCode = r.OnGetAdInfo = s => got.Add(s);
        f.Callback(method, "m");
        Assert.Equal(new[] { "m" }, got);
        var infoLines = f.Runtime.Capture.MessagesAt(LogLevel.Information);
        if (line is null)
        {
            Assert.Empty(infoLines);
        }
        else
        {
            Assert.Equal(new[] { line }, infoLines);
        }
    }

    [Fact]
    public void Ad_info_is_logged_at_error_level_after_a_line_break_and_hs_token_only_logs()
    {
        using var f = new BridgeFixture();
        string? got = null;
        f.Receiver!.OnGetAdInfo = s => got = s;
        f.Callback("onGetAdInfo", "{\"ecpm\":1}");
        f.Callback("onGetHSToken", "tok");
        Assert.Equal("{\"ecpm\":1}", got);
        // This entry has error level although the reply is good, so an error in the log does not
        // by itself mean a failure here.
        Assert.Equal(new[] { "onGetAdInfo\n{\"ecpm\":1}" }, f.Runtime.Capture.MessagesAt(LogLevel.Error));
        Assert.Contains("HSToken 回调获取的值 =tok", f.Log);
    }

    [Fact]
    public void Only_declared_callbacks_can_be_reached_by_message()
    {
        using var f = new BridgeFixture();
        var initCalled = false;
        f.Receiver!.OnAgreeAndEnter = () => initCalled = true;
        f.Callback("Init");
        f.Callback("ToString");
        f.Callback("Awake");
        Assert.False(initCalled);
        // Each refused name leaves one warning, three in all, and no handler runs.
        Assert.Equal(3, f.Runtime.Capture.MessagesAt(LogLevel.Warning).Count);
    }

    [Fact]
    public void A_destroyed_receiver_is_looked_up_again_by_name()
    {
        using var f = new BridgeFixture();
        f.Sdk.Init();
        f.Receiver!.SceneObject.Destroy();
        // With the old receiver destroyed and no other in the scene, the lookup fails instead of
        // using the dead object.
        Assert.Throws<InvalidOperationException>(() => f.Sdk.SetOnGetCoinfig(_ => { }));

        // Created as "Receiver2", yet it can be found, because the component gives its object the
        // fixed name.
        var second = new SceneObject(f.Runtime, "Receiver2").AddComponent<SdkMono>();
        f.Sdk.SetOnGetCoinfig(_ => { });
        Assert.Same(second, f.Sdk.SDKListen);
        Assert.NotNull(second.OnGetConfigCall);
    }
}
