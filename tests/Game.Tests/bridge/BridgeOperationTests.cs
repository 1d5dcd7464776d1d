/*
 * Checks the SdkMgr operations one by one: the exact arguments that reach the native helper, the
 * conversion of its replies, and the handling of client information and device identifiers. A test
 * usually takes a started bridge from Started(), puts replies in Helper.Results, calls the
 * operation and reads the recorded arguments with ArgsOf. The device identifier tests manage their
 * own data directory, because they need it to survive a restart or need a fixed clock.
 */
using Engine.Loop;
using Engine;
using SDK;

namespace Game.Tests.Bridge;

public sealed class BridgeOperationTests
{
    [Fact]
    public void Json_texts_sent_to_the_native_side_are_exact()
    {
        using var f = Started();

        f.Sdk.ShowRewardVideoAd(true);
        Assert.Equal("{\"is_force\":true}", f.Helper.ArgsOf("showRewardVideoAd")[0]);
        f.Sdk.ShowRewardVideoAd(false);
        // The same index now gives the other text, because ArgsOf returns the arguments of the
        // latest call.
        Assert.Equal("{\"is_force\":false}", f.Helper.ArgsOf("showRewardVideoAd")[0]);

        f.Sdk.ShowCustomToast("ok");
        const string toast = "{\"width\":500,\"height\":300,\"alpha\":0.8,\"tips\":\"ok\",\"font\":0,\"rate\":30}";
        Assert.Equal(toast, f.Helper.ArgsOf("showCustomToast")[0]);
        Assert.Contains("+++showCustomToast" + toast, f.Log);

        f.Sdk.SetUserInfo(new ADUserInfo());
        // Unset user fields go out as empty strings, while the unset fields of KeFuInfo below go
        // out as null.
        Assert.Equal("{\"user_id\":\"\",\"yid\":\"\",\"gender\":\"\",\"create_time\":\"\"}", f.Helper.ArgsOf("setUserInfo")[0]);
        // The quotation mark inside yid checks that values are escaped and not simply pasted into
        // the text.
        f.Sdk.SetUserInfo(new ADUserInfo { user_id = "7", yid = "y\"1", gender = "f", create_time = "2024" });
        Assert.Equal("{\"user_id\":\"7\",\"yid\":\"y\\\"1\",\"gender\":\"f\",\"create_time\":\"2024\"}", f.Helper.ArgsOf("setUserInfo")[0]);

        f.Sdk.OpenHelpCenter("帮助", "https://h/help", new KeFuInfo());
        Assert.Equal(new object[] { "帮助", "https://h/help", 2, "{\"nikeName\":null,\"avatarImg\":null,\"gender\":null}" }, f.Helper.ArgsOf("openWebViewDialog"));
        f.Sdk.OpenHelpCenter("t", "u", null);
        // A missing record becomes the four-letter text null, not an empty string or a null
        // argument.
        Assert.Equal("null", f.Helper.ArgsOf("openWebViewDialog")[3]);
        f.Sdk.OpenPrivacyDialog("隐私协议", "p");
        // The third argument selects the page kind: 0 for privacy, 1 for the user agreement, 2 for
        // the help center. Only the help center sends a record as the fourth.
        Assert.Equal(new object[] { "隐私协议", "p", 0, "" }, f.Helper.ArgsOf("openWebViewDialog"));
        f.Sdk.OpenUserDialog("用户协议", "u");
        Assert.Equal(new object[] { "用户协议", "u", 1, "" }, f.Helper.ArgsOf("openWebViewDialog"));
    }

    [Fact]
    public void Wrappers_pass_their_arguments_and_convert_results()
    {
        using var f = Started();
        // Only 1 counts as available. The 2 rules out a conversion that treats any non-zero number
        // as true.
        f.Helper.Results["isNetworkAvailable"] = 2;
        Assert.False(f.Sdk.IsNetworkAvailable());
        f.Helper.Results["isNetworkAvailable"] = 1;
        Assert.True(f.Sdk.IsNetworkAvailable());

        f.Helper.Results["requestTDId"] = "null";
        Assert.Equal("", f.Sdk.RequestTDId());
        // The comparison with "null" is case-sensitive: the lower-case word becomes an empty
        // string, "Null" passes unchanged.
        f.Helper.Results["requestTDId"] = "Null";
        Assert.Equal("Null", f.Sdk.RequestTDId());
        f.Helper.Results["getHSToken"] = "null";
        Assert.Equal("", f.Sdk.Get_HSToken());
        // A real null is not converted, so callers of Get_HSToken can receive null as well as an
        // empty string.
        f.Helper.Results["getHSToken"] = null;
        Assert.Null(f.Sdk.Get_HSToken());

        f.Helper.Results["getNgister"] = "tok";
        Assert.Equal("tok", f.Sdk.GetNgister("/u3dupdate", 1700000300, "n-1"));
        // The time is given as a number but must reach the native side as text.
        Assert.Equal(new object[] { "/u3dupdate", "1700000300", "n-1" }, f.Helper.ArgsOf("getNgister"));

        f.Sdk.SetVibrator(40);
        Assert.Equal(new object[] { 40 }, f.Helper.ArgsOf("setVibrator"));
        f.Sdk.NativeLog("e", "msg", "true");
        Assert.Equal(new object[] { "e", "msg", "true" }, f.Helper.ArgsOf("gameLog"));
        f.Sdk.OnJump("https://x");
        Assert.Contains("OnJump: https://x", f.Log);
        f.Helper.Results["getVersionCode"] = 102;
        Assert.Equal(102, f.Sdk.GetVersionCode());
        // These calls have no result to compare; the test only requires that they go through
        // without an exception.
        f.Sdk.YsdkLogin();
        f.Sdk.FinishActivity();
        f.Sdk.CancelVibrator();
        Assert.Empty(f.Helper.ArgsOf("cancelVibrator"));
    }

    [Fact]
    public void Callback_storing_operations_fill_their_slots_before_calling_and_none_empties_them()
    {
        using var f = Started();
        var got = new List<string>();
        f.Sdk.showUnionRewardAd(false, s => got.Add("finish1"), s => got.Add("error1"), null, null, null);
        // The second call overwrites all its slots, including with null. The finish handler
        // becomes finish2, error1 is dropped and close2 is added, so the three callbacks below
        // yield only finish2 and close2.
        f.Sdk.showAd(true, s => got.Add("finish2"), null, s => got.Add("close2"), null, null);
        Assert.Equal(2, f.Helper.Count("showRewardVideoAd"));
        Assert.Equal("{\"is_force\":true}", f.Helper.ArgsOf("showRewardVideoAd")[0]);

        f.Callback("onVideoFinish");
        f.Callback("onVideoError");
        f.Callback("onVideoClose");
        Assert.Equal(new[] { "finish2", "close2" }, got);

        f.Sdk.RequestSMId(s => got.Add("sm:" + s));
        f.Sdk.WxLogin(s => got.Add("wx:" + s));
        f.Callback("getSMId", "S1");
        f.Callback("onGetWechatCode", "C1");
        // The video entries are still the same two, so the new requests used slots of their own.
        Assert.Equal(new[] { "finish2", "close2", "sm:S1", "wx:C1" }, got);
        Assert.Equal(1, f.Helper.Count("requestSMId"));
        Assert.Equal(1, f.Helper.Count("wxLogin"));
    }

    [Fact]
    public void Client_info_is_asked_once_and_a_bad_reply_is_asked_again()
    {
        using var f = Started();
        f.Helper.Results["getClientInfo"] = "";
        // Neither an empty text nor an array is accepted, and a refused reply is not kept, so the
        // next call asks again.
        Assert.Throws<InvalidDataException>(() => f.Sdk.GetClientInfo());
        f.Helper.Results["getClientInfo"] = "[1]";
        Assert.Throws<InvalidDataException>(() => f.Sdk.GetClientInfo());

        f.Helper.Results["getClientInfo"] = "{\"device_id\":\"dev\",\"network_type\":4,\"extra\":1,\"version_name\":\"1.0.3\"}";
        var info = f.Sdk.GetClientInfo();
        Assert.Same(info, f.Sdk.GetClientInfo());
        // Two refused replies and one good one make three native calls. The fourth request
        // returned the stored object.
        Assert.Equal(3, f.Helper.Count("getClientInfo"));
        // The unknown member "extra" is ignored, and channel_name, absent from the reply, keeps
        // its initial value "web".
        Assert.Equal(("dev", 4, "1.0.3", "web"), (info.device_id, info.network_type, info.version_name, info.channel_name));
        Assert.Equal("dev", f.Sdk.GetDeviceId());
    }

    /// <summary>
    /// The default stands only when the member is absent. An empty string in the reply is a value
    /// and replaces "web".
    /// </summary>
    [Theory]
    [InlineData("{}", "web")]
    [InlineData("{\"channel_name\":\"\"}", "")]
    [InlineData("{\"channel_name\":\"store1\"}", "store1")]
    public void Channel_name_keeps_web_only_when_the_member_is_missing(string reply, string channel)
    {
        using var f = Started();
        f.Helper.Results["getClientInfo"] = reply;
        Assert.Equal(channel, f.Sdk.GetClientInfo().channel_name);
    }

    [Fact]
    public void Device_identifier_precedence_holds_across_restarts()
    {
        // Created here and passed in, so that disposing one fixture does not delete the
        // preferences the next one must find.
        var dir = Directory.CreateTempSubdirectory("bridge-restart-").FullName;
        try
        {
            string first;
            using (var f = new BridgeFixture(dataDirectory: dir))
            {
                f.Sdk.Init();
                // No client information has been fetched yet, so an identifier is made up and
                // stored under "_deviceId".
                first = f.Sdk.GetDeviceId();
                Assert.StartsWith("_deviceId_", first);
                Assert.Equal(first, f.Sdk.GetDeviceId());
                Assert.Equal(first, f.Runtime.Preferences.GetString("_deviceId"));
            }

            using (var f = new BridgeFixture(dataDirectory: dir))
            {
                f.Sdk.Init();
                // Read from the stored preference: a fresh runtime returns the same identifier as
                // before the restart.
                Assert.Equal(first, f.Sdk.GetDeviceId());

                // The native identifier wins once the description arrives, and is never stored.
                f.Helper.Results["getClientInfo"] = "{\"device_id\":\"native-1\"}";
                f.Sdk.GetClientInfo();
                Assert.Equal("native-1", f.Sdk.GetDeviceId());
                Assert.Equal(first, f.Runtime.Preferences.GetString("_deviceId"));
            }

            using (var f = new BridgeFixture(dataDirectory: dir))
            {
                f.Sdk.Init();
                // An empty native identifier counts as none, so the stored one is used again. It
                // is still the first one, since the native value was not written over it.
                f.Helper.Results["getClientInfo"] = "{\"device_id\":\"\"}";
                f.Sdk.GetClientInfo();
                Assert.Equal(first, f.Sdk.GetDeviceId());
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_new_device_identifier_carries_the_local_date_and_time()
    {
        var dir = Directory.CreateTempSubdirectory("bridge-clock-").FullName;
        try
        {
            // This test does without BridgeFixture, so it must reset the static instance itself,
            // here and in the finally block.
            SdkMgr.Reset();
            var clock = new ManualWallClock(new DateTimeOffset(2024, 3, 5, 8, 9, 10, TimeSpan.Zero));
            // No helper is registered and Init is not called: making an identifier needs only the
            // preferences and the clock. Declared inside the try, the runtime is disposed before
            // the finally block deletes its directory.
            using var runtime = new EngineRuntime(new EngineOptions { DataDirectory = dir, WallClock = clock });
            // The "G" format depends on the culture, so the expected text is built with the
            // current culture instead of being written out.
            var expected = "_deviceId_" + new DateTime(2024, 3, 5, 8, 9, 10).ToString("G", System.Globalization.CultureInfo.CurrentCulture);
            Assert.Equal(expected, SdkMgr.Instance.GetDeviceId());
        }
        finally
        {
            SdkMgr.Reset();
            Directory.Delete(dir, recursive: true);
        }
    }

    private static BridgeFixture Started()
    {
        // The caller owns the fixture and must dispose it, hence the using in each test.
        var f = new BridgeFixture();
        f.Sdk.Init();
        return f;
    }
}
