/*
 * Checks the text cipher, the request token, the device identifiers and the device queries offered
 * by f.Sdk. Cipher and token are checked against SealedText and RequestToken with the fixture's
 * own keys, so both ends must agree on the format. The identifier tests run several fixtures in
 * turn on one directory, since what must last or change between runs is kept there. Init comes
 * before any question to the Sdk; Started does both steps for tests that need no special settings.
 */
using System.Text.Json.Nodes;
using Desktop.NativeSide;
using Engine.Native;
using Formats.Security;
using Formats.Settings;

namespace Desktop.Tests.NativeSide;

public sealed class DeviceAndCipherTests
{
    [Fact]
    public void The_cipher_round_trips_and_refuses_foreign_text()
    {
        using var f = Started();
        var sealedText = f.Sdk.GetEncryptData("{\"data\":{\"url\":\"http://x/\"}}");
        // Sealing the same text twice gives different results, so sealed texts cannot be compared
        // with each other, only opened.
        Assert.NotEqual(sealedText, f.Sdk.GetEncryptData("{\"data\":{\"url\":\"http://x/\"}}"));
        Assert.Equal("{\"data\":{\"url\":\"http://x/\"}}", f.Sdk.GetDecryptData(sealedText));

        // What the game server seals with the shared key opens here too.
        var fromServer = SealedText.Seal("hello", SealedText.ParseKey(NativeSideFixture.CipherKey));
        Assert.Equal("hello", f.Sdk.GetDecryptData(fromServer));

        Assert.Throws<NativeBridgeException>(() => f.Sdk.GetDecryptData("not sealed"));
        // Changing just the last four characters must make the text fail to open, with the same
        // exception as text that was never sealed.
        Assert.Throws<NativeBridgeException>(() => f.Sdk.GetDecryptData(sealedText[..^4] + "AAAA"));
    }

    [Fact]
    public void A_missing_key_is_a_clear_error_and_no_secret_reaches_the_log()
    {
        using var f = new NativeSideFixture(settings: new() { [SettingKeys.NativeCipherKey] = "" });
        f.Sdk.Init();
        // Init goes through without the key; the error comes with the first use of the cipher and
        // names the setting to fill in.
        var error = Assert.Throws<NativeBridgeException>(() => f.Sdk.GetEncryptData("x"));
        Assert.Contains(SettingKeys.NativeCipherKey, error.Message);

        // Making a token puts the secret to use, so the search of the log below means something.
        f.Sdk.GetNgister("/u3dupdate", 1, "n");
        Assert.DoesNotContain(f.Runtime.Capture.Messages, l => l.Contains(NativeSideFixture.TokenSecret));
    }

    [Fact]
    public void The_request_token_verifies_with_the_shared_secret()
    {
        using var f = Started();
        var token = f.Sdk.GetNgister("/u3dupdate", 1700000300, "nonce-1");
        // The settings hold the secret as Base64, while Verify takes its bytes.
        var secret = Convert.FromBase64String(NativeSideFixture.TokenSecret);
        Assert.True(RequestToken.Verify(token, "/u3dupdate", "1700000300", "nonce-1", secret));
        // One second's difference must fail, which shows that the token covers the time.
        Assert.False(RequestToken.Verify(token, "/u3dupdate", "1700000301", "nonce-1", secret));
    }

    [Fact]
    public void The_device_identifier_is_a_salted_hash_of_the_machine_and_stable_across_runs()
    {
        var dir = Directory.CreateTempSubdirectory("device-").FullName;
        try
        {
            string first;
            using (var f = new NativeSideFixture(dir))
            {
                f.Sdk.Init();
                var info = f.Sdk.GetClientInfo();
                first = info.device_id!;
                Assert.Matches("^[0-9a-f]{32}$", first);
                // This value has the same form as a hash, so the pattern above would not notice it
                // being passed through.
                Assert.NotEqual("0123456789abcdef0123456789abcdef", first);
                Assert.Equal(first, f.Sdk.GetDeviceId());
                Assert.Equal(("1.0.3", "desktop", "com.qeto.drumo"), (info.version_name, info.channel_name, info.package_name));
                Assert.Equal("", info.mac_addr);
                Assert.Equal("", info.wifi_mac_addr);
                Assert.Equal("", info.imei);
                Assert.False(string.IsNullOrEmpty(info.os_name));
                // The pattern also accepts an empty value, as a machine may not tell its model or
                // brand.
                Assert.All(new[] { info.os_name, info.os_version, info.platform, info.phone_model, info.phone_brand }, v => Assert.Matches("^[A-Za-z0-9._-]*$", v));
                // Only the presence of the locale is checked, as its value depends on the machine.
                var raw = JsonNode.Parse(f.Helper.GetClientInfo())!.AsObject();
                Assert.True(raw.ContainsKey("locale"));
            }

            using (var f = new NativeSideFixture(dir))
            {
                f.Sdk.Init();
                Assert.Equal(first, f.Sdk.GetClientInfo().device_id);
            }

            // The directory stays and only the identity changes, so an identifier merely
            // remembered from the first run would fail here.
            File.WriteAllText(Path.Combine(dir, "machine-id"), "another-machine");
            using (var f = new NativeSideFixture(dir))
            {
                f.Sdk.Init();
                Assert.NotEqual(first, f.Sdk.GetClientInfo().device_id);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Without_a_machine_identity_a_kept_random_one_serves()
    {
        var dir = Directory.CreateTempSubdirectory("device-").FullName;
        try
        {
            string first;
            // There is no machine identity to derive from here, so an equal identifier in the
            // second run must come from something kept in the directory.
            using (var f = new NativeSideFixture(dir, withMachineId: false))
            {
                f.Sdk.Init();
                first = f.Sdk.GetClientInfo().device_id!;
            }

            using (var f = new NativeSideFixture(dir, withMachineId: false))
            {
                f.Sdk.Init();
                Assert.Equal(first, f.Sdk.GetClientInfo().device_id);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Device_queries_answer_from_this_machine_and_the_settings()
    {
        using var f = new NativeSideFixture(settings: new() { [NativeSideKeys.ChannelName] = "store1" });
        f.Sdk.Init();
        // Set after Init and still answered, so the size is read when asked for and not stored at
        // start.
        f.Prompts.ScreenSize = new ScreenSize(800, 600);
        Assert.Equal((800, 600), (f.Sdk.GetScreenWidth(), f.Sdk.GetScreenHeight()));
        Assert.False(f.Sdk.HasSafeArea());
        // Compared with the platform's own answer, because the test machine may be offline.
        Assert.Equal(System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable(), f.Sdk.IsNetworkAvailable());
        Assert.Equal("1.0.3", f.Sdk.GetVersionName());
        Assert.Equal(10003, f.Sdk.GetVersionCode());
        Assert.Equal("store1", f.Sdk.GetChannelName());
        // Today's date comes from the runtime's clock. The first start counts as 1, and a text
        // that is no date gives 0, not an exception.
        Assert.Equal(1, f.Sdk.getActivityNumByDate(f.Runtime.WallClock.LocalNow.ToString("yyyy-MM-dd")));
        Assert.Equal(0, f.Sdk.getActivityNumByDate("someday"));

        f.Sdk.SetServerIpCountry("BR");
        Assert.Equal("BR", f.Sdk.GetRealCountry());
        // This depends on the machine, so only the form is checked, and an empty answer passes.
        Assert.Matches("^[A-Z]{0,2}$", f.Sdk.GetCurrentCountry());

        var td = f.Sdk.RequestTDId();
        Assert.Matches("^[0-9a-f]{32}$", td);
        Assert.NotEqual(td, f.Sdk.GetDeviceId());
        string? sm = null;
        // This identifier comes through a callback, so a frame is run before it is checked.
        f.Sdk.RequestSMId(s => sm = s);
        f.Frames(1);
        Assert.Matches("^[0-9a-f]{32}$", sm);
    }

    /// <summary>
    /// The caller owns the returned fixture and must dispose it.
    /// </summary>
    private static NativeSideFixture Started()
    {
        var f = new NativeSideFixture();
        f.Sdk.Init();
        return f;
    }
}
