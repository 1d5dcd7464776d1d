/*
 * Checks the consent dialog at start and the flags that GetConfig answers with. Init brings up the
 * prompts, Listen turns the receiver's callbacks into a list of words, and the tests run some
 * frames before comparing that list. A later run is played by a second fixture on the same
 * directory, which is all the two have in common. Tests that need a native_config.json write it
 * before Init, which is when a fixture starts its work.
 */
using Desktop.NativeSide;
using Engine.Log;

namespace Desktop.Tests.NativeSide;

public sealed class ConsentAndConfigTests
{
    [Fact]
    public void Consent_is_asked_on_the_first_run_and_remembered_for_later_runs()
    {
        // The test owns this directory, since it must outlast the first fixture; it is deleted
        // once both are disposed.
        var dir = Directory.CreateTempSubdirectory("consent-").FullName;
        try
        {
            using (var f = new NativeSideFixture(dir))
            {
                var calls = Listen(f);
                f.Sdk.Init();
                Assert.Equal(new[] { "splash", "consent" }, f.Prompts.Shown);
                Assert.Equal("https://agree.example/user?package_name=com.qeto.drumo", f.Prompts.Consent!.UserAgreementUrl);
                Assert.Equal("https://agree.example/private?package_name=com.qeto.drumo", f.Prompts.Consent.PrivacyPolicyUrl);
                // An unanswered dialog must bring no callback, however many of these frames pass.
                f.Frames(3);
                Assert.Empty(calls);

                // Only the first answer counts: the refusal right after it adds nothing, so the
                // list holds "enter" alone.
                f.Prompts.Consent.Agree();
                f.Prompts.Consent.Refuse();
                f.Frames(2);
                Assert.Equal(new[] { "enter" }, calls);
            }

            using (var f = new NativeSideFixture(dir))
            {
                var calls = Listen(f);
                // A second Init must not report the remembered consent again, so "already" is
                // expected once.
                f.Sdk.Init();
                f.Sdk.Init();
                f.Frames(2);
                Assert.Equal(new[] { "already" }, calls);
                Assert.DoesNotContain("consent", f.Prompts.Shown);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_refusal_is_not_remembered_and_the_links_open_the_pages()
    {
        var dir = Directory.CreateTempSubdirectory("consent-").FullName;
        try
        {
            using (var f = new NativeSideFixture(dir))
            {
                var calls = Listen(f);
                f.Sdk.Init();
                f.Prompts.Consent!.OpenUserAgreement();
                // The page kind tells the two links apart: 1 for the user agreement, 0 for the
                // privacy policy.
                Assert.Equal((1, "用户协议", "https://agree.example/user?package_name=com.qeto.drumo"), (f.Prompts.Web!.Kind, f.Prompts.Web.Title, f.Prompts.Web.Url));
                f.Prompts.Consent.OpenPrivacyPolicy();
                Assert.Equal(0, f.Prompts.Web!.Kind);
                // Opening the pages leaves the dialog unanswered, so a refusal still gets through
                // after both.
                f.Prompts.Consent.Refuse();
                f.Frames(2);
                Assert.Equal(new[] { "userRule", "privacy", "refuse" }, calls);
            }

            using (var f = new NativeSideFixture(dir))
            {
                // Had the refusal been stored, this start would show no dialog and Consent would
                // be null.
                f.Sdk.Init();
                Assert.NotNull(f.Prompts.Consent);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Configuration_comes_from_the_data_file_at_once()
    {
        using var f = new NativeSideFixture(settings: new() { [NativeSideKeys.NativeConfig] = "{\"ck_flag\":true}" });
        f.Sdk.Init();
        Assert.Contains("\"ck_flag\":true", f.Sdk.GetConfig());

        using var g = new NativeSideFixture(settings: new() { [NativeSideKeys.NativeConfig] = "{\"ck_flag\":true}" });
        // The file takes the place of the setting and is not merged with it: ck_flag is on in the
        // setting but off in the result.
        File.WriteAllText(Path.Combine(g.DataDirectory, "native_config.json"), "{\"forbid_pai\":true,\"ysdk_flag\":true}");
        g.Sdk.Init();
        // Comparing the whole text also fixes the order of the flags and that those the file
        // leaves out are written as false.
        Assert.Equal(
            "{\"ck_flag\":false,\"tly_flag\":false,\"forbid_red_envelope\":false,\"forbid_used\":false,\"ok_spin_flag\":false,"
            + "\"dir_flag\":false,\"recog_ire\":false,\"recog_tf\":false,\"forbid_pai\":true,\"ysdk_flag\":true}",
            g.Sdk.GetConfig());
    }

    [Fact]
    public void A_delayed_configuration_answers_empty_and_arrives_through_the_callback()
    {
        using var f = new NativeSideFixture();
        File.WriteAllText(Path.Combine(f.DataDirectory, "native_config.json"), "{\"forbid_red_envelope\":true,\"delay_seconds\":1.5}");
        var got = new List<string>();
        f.Sdk.Init();
        // The callback is set after Init and still gets the configuration, because the delay has
        // not run out yet.
        f.Sdk.SetOnGetCoinfig(got.Add);
        Assert.Equal("", f.Sdk.GetConfig());
        Assert.Equal("", f.Sdk.GetConfig());
        // At 0.1 s a frame, 14 frames make 1.4 s, short of the 1.5 s delay; three more make 1.7 s,
        // past it.
        f.Frames(14);
        Assert.Empty(got);
        f.Frames(3);
        Assert.Single(got);
        Assert.Contains("\"forbid_red_envelope\":true", got[0]);
        Assert.Equal(got[0], f.Sdk.GetConfig());
        // The callback must come once, not again with later frames.
        f.Frames(30);
        Assert.Single(got);
    }

    /// <summary>
    /// JSON has no Infinity, so that value can come only through the setting; 1e308 is a valid JSON
    /// number and comes through the file.
    /// </summary>
    [Theory]
    [InlineData("file", "1e308")]
    [InlineData("setting", "Infinity")]
    public void A_delay_beyond_the_longest_wait_is_cut_to_it_and_said_in_the_log(string where, string seconds)
    {
        using var f = new NativeSideFixture(settings: where == "setting" ? new() { [NativeSideKeys.NativeConfigDelaySeconds] = seconds } : null);
        if (where == "file")
        {
            File.WriteAllText(Path.Combine(f.DataDirectory, "native_config.json"), "{\"forbid_pai\":true,\"delay_seconds\":" + seconds + "}");
        }

        var got = new List<string>();
        f.Sdk.Init();
        f.Sdk.SetOnGetCoinfig(got.Add);
        Assert.Equal("", f.Sdk.GetConfig());
        Assert.Contains(f.Runtime.Capture.MessagesAt(LogLevel.Warning), l => l.Contains("longer than the longest wait", StringComparison.Ordinal));

        // Frames of 0.1 s: just short of the longest wait nothing has come, just past it the configuration is there.
        f.Frames((int)(NativeSideOptions.LongestWaitSeconds * 10) - 10);
        Assert.Empty(got);
        // The frames above stop ten short of the longest wait, so twenty more end ten frames, or
        // one second, past it.
        f.Frames(20);
        Assert.Single(got);
    }

    [Fact]
    public void An_unreadable_configuration_file_leaves_every_flag_off_with_a_warning()
    {
        using var f = new NativeSideFixture();
        File.WriteAllText(Path.Combine(f.DataDirectory, "native_config.json"), "{not json");
        f.Sdk.Init();
        Assert.DoesNotContain("true", f.Sdk.GetConfig());
        Assert.Contains(f.Runtime.Capture.MessagesAt(LogLevel.Warning), l => l.Contains("native_config.json"));
    }

    /// <summary>
    /// Call it before Init, so that no callback is missed. Each call adds one word, which lets a
    /// test check order and repeats as well as the kind of answer.
    /// </summary>
    private static List<string> Listen(NativeSideFixture f)
    {
        var calls = new List<string>();
        f.Receiver.OnAgreeAlready = () => calls.Add("already");
        f.Receiver.OnAgreeAndEnter = () => calls.Add("enter");
        f.Receiver.OnRefuseAndExist = () => calls.Add("refuse");
        f.Receiver.OnClickPrivacy = () => calls.Add("privacy");
        f.Receiver.OnClickUserRule = () => calls.Add("userRule");
        return calls;
    }
}
